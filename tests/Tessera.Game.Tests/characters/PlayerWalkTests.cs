/*
 * Walks the player with scripted stick input and checks the motion itself: that it is smooth and
 * nearly straight across floor tiles, and that it costs no managed memory once warmed up. The
 * first test lets PlayerDriver steer and measures the player after each frame; the second holds
 * fixed stick directions through Lap.
 */
using static Tessera.Game.Tests.Characters.CharacterFixture;

namespace Tessera.Game.Tests.Characters;

public class PlayerWalkTests
{
    [Fact]
    public void Held_stick_walks_the_player_across_a_tiled_floor_to_a_point_without_jumps()
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-1, 0, -1), 4, 4);
        var camera = t.Create("camera");
        camera.Tag = Tessera.Engine.Rendering.Camera.MainCameraTag;
        camera.AddComponent<Tessera.Engine.Rendering.Camera>();
        // The yaw of 30 degrees makes stick directions differ from world directions, so the player
        // arrives only if the driver's correction matches the controller's camera-relative
        // movement.
        camera.Transform.EulerAngles = new Vector3(40, 30, 0);
        var rig = t.Player(Vector3.Zero, baseSpeed: 5f);
        var driver = new PlayerDriver(t.World, rig.Script, rig.Body.Transform, camera.Transform);

        var target = new Vector3(6, 0, 5);
        Vector3 last = rig.Position;
        float longest = 0f;
        float travelled = 0f;
        bool arrived = driver.WalkTo(target, afterFrame: () =>
        {
            float step = Vector3.Distance(last, rig.Position);
            longest = MathF.Max(longest, step);
            travelled += step;
            last = rig.Position;
        });

        Assert.True(arrived, $"stopped at {rig.Position} after {driver.FramesTaken} frames");
        // The driver runs one more frame after releasing the stick, so one step is allowed on top
        // of the arrival radius.
        Assert.True(Flat(rig.Position, target) <= driver.ArrivalRadius + 5f * Frame);
        Assert.True(longest <= 5f * Frame + 1e-4f, $"a frame moved {longest}");
        // Near enough a straight line over the seams between the tiles, at floor height.
        Assert.InRange(travelled, target.Length() - 0.3f, target.Length() * 1.1f);
        Assert.Equal(0f, rig.Position.Y, 2);
        Assert.False(rig.Input.HasInput);
    }

    [Fact]
    public void Walking_back_and_forth_allocates_nothing()
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-4, 0, -4), 4, 4);
        var rig = t.Player(Vector3.Zero);
        rig.Script.GamepadConnected = true;

        // The first lap fills the physics grid's cells along the way; later laps over the same ground must not allocate.
        Lap(t, rig);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Lap(t, rig);
        Lap(t, rig);
        // Taken before the assertions, because building their message string allocates too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(Flat(rig.Position, Vector3.Zero) < 0.01f, $"ended at {rig.Position}");
    }

    /// <summary>
    /// Two opposite stick directions held for 40 frames each cancel out, bringing the player back
    /// to its start so that later laps cover the same ground.
    /// </summary>
    private static void Lap(TestWorld t, PlayerRig rig)
    {
        rig.Script.LeftStick = new Vector2(0.3f, 1f);
        t.Frames(40);
        rig.Script.LeftStick = new Vector2(-0.3f, -1f);
        t.Frames(40);
    }
}
