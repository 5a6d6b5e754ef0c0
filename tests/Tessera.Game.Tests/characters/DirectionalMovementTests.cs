/*
 * Checks how stick input becomes walking, turning and falling. Scripted touches, keys or a gamepad
 * go through the binder into the shared joystick input; the provider reads that and steers the
 * controller, and the tests read back the player's position, rotation and speed. The fixture
 * builds this whole chain, so a test only lays a floor, sets the input and runs frames. Most tests
 * of steady motion let a few frames pass before they measure, so that the input has worked its way
 * through.
 */
using Tessera.Engine.Input;
using Tessera.Engine.Mathematics;
using static Tessera.Game.Tests.Characters.CharacterFixture;

namespace Tessera.Game.Tests.Characters;

public class DirectionalMovementTests
{
    /// <summary>
    /// Presses start at this point, and the drag from it, divided by the radius of 100 pixels, is
    /// the stick's deflection.
    /// </summary>
    private static readonly Vector2 JoystickBase = new(600, 400);

    /// <summary>Presses the on-screen joystick and drags it by <paramref name="pixels"/> (radius 100), holding it there.</summary>
    private static void PushJoystick(PlayerRig rig, Vector2 pixels)
    {
        // The press is not released, so the stick stays deflected for the frames that follow.
        rig.Script.Press(JoystickBase).MoveTo(JoystickBase + pixels, 1);
    }

    /// <summary>
    /// The threshold itself counts as a push: 9 pixels are 0.09 and give no intensity, 10 pixels
    /// are 0.1 and pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f)]
    [InlineData(10f, 0.1f)]
    public void A_stick_below_the_threshold_neither_walks_nor_turns(float pixels, float expectedIntensity)
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-4, 0, -4), 4, 4);
        var rig = t.Player(Vector3.Zero);
        PushJoystick(rig, new Vector2(pixels, 0));
        t.Frames(3);
        // The input still reports the small deflection, so it is not the joystick that cuts it off
        // but a later step on the way to the controller.
        Assert.Equal(pixels / 100f, rig.Input.Direction.X, 5);

        Vector3 before = rig.Position;
        t.Frames(1);

        Assert.Equal(expectedIntensity, rig.Controller.MoveIntensity, 5);
        // With intensity 0.1 a single frame moves the player 0.1 x 5 / 60, about 0.0083 m.
        Assert.Equal(expectedIntensity * 5f * Frame, Flat(rig.Position, before), 4);
        float turned = MathUtil.Angle(Quaternion.Identity, rig.Body.Transform.Rotation);
        if (expectedIntensity == 0f) Assert.Equal(0f, turned);
        else Assert.True(turned > 0f);
    }

    [Theory]
    [InlineData("joystick")]
    [InlineData("W")]
    [InlineData("Up")]
    [InlineData("gamepad")]
    public void Every_stick_source_walks_the_player_at_the_base_speed(string source)
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-4, 0, -4), 4, 6);
        var rig = t.Player(Vector3.Zero, baseSpeed: 5f);
        switch (source)
        {
            // The drag is longer than the radius of 100, so this case also shows that over-pulling
            // does not exceed the base speed. Up is negative in screen pixels but positive on the
            // gamepad stick.
            case "joystick": PushJoystick(rig, new Vector2(0, -150)); break;
            case "W": rig.Script.SetKey(Key.W, true); break;
            case "Up": rig.Script.SetKey(Key.Up, true); break;
            default:
                rig.Script.GamepadConnected = true;
                rig.Script.LeftStick = new Vector2(0, 1);
                break;
        }
        // The distance is measured from a walk already under way, so frames in which the input has
        // yet to arrive do not shorten it.
        t.Frames(3);
        Vector3 before = rig.Position;
        t.Frames(30);

        // Half a second at 5 units per second, straight ahead, on the floor.
        Assert.Equal(2.5f, rig.Position.Z - before.Z, 3);
        Assert.Equal(before.X, rig.Position.X, 4);
        Assert.Equal(0f, rig.Position.Y, 2);
        Assert.Equal(5f, rig.Controller.CurrentMoveSpeed, 4);
    }

    [Theory]
    [InlineData(true, 1800f)]
    [InlineData(false, 360f)]
    public void Full_stick_at_speed_five_turns_five_times_faster_when_speed_drives_turning(bool speedAffectsTurning, float degreesPerSecond)
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-4, 0, -4), 4, 4);
        // The extra field begins with a comma because the fixture appends it inside the
        // controller's braces. The bool is spelled out because C# would print it as True or False.
        var rig = t.Player(Vector3.Zero, 5f, $", moveSpeedAffectsRotationSpeed: {(speedAffectsTurning ? "true" : "false")}");
        rig.Script.GamepadConnected = true;
        rig.Script.LeftStick = new Vector2(1, 0);

        t.Frames(1);

        // The first frame turns the player 1800 / 60 = 30 degrees, or 360 / 60 = 6. Even the
        // slower rate needs only 15 frames for the quarter turn, so both cases face +X well within
        // the next 60.
        Assert.Equal(degreesPerSecond * Frame, MathUtil.Angle(Quaternion.Identity, rig.Body.Transform.Rotation), 2);
        t.Frames(60);
        // Facing the stick in the end: +X.
        Assert.Equal(1f, rig.Body.Transform.Forward.X, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Walking_off_a_ledge_drops_by_the_whole_gravity_in_the_first_frame_in_the_air(bool lowerFloor)
    {
        using var t = new TestWorld();
        // This floor ends at x = 2, one metre ahead of the player; the lower one begins right
        // there, 1 m down.
        t.BoxFloor(new Vector3(-2, 0, -2), 2, 2);
        if (lowerFloor) t.BoxFloor(new Vector3(2, 0, -2), 3, 2, top: -1f);
        var rig = t.Player(new Vector3(1, 0, 0));
        rig.Script.SetKey(Key.D, true);

        bool wasGrounded = false;
        for (int frame = 0; frame < 120; frame++)
        {
            bool groundedBefore = rig.Mover.IsGrounded;
            float yBefore = rig.Position.Y;
            t.Frames(1);
            // Looks for the first frame that begins in the air after an earlier one began on the
            // ground. Having been grounded is required because the player may not count as
            // grounded before its first move.
            if (wasGrounded && !groundedBefore)
            {
                // The frame in which the ground was lost must not have lowered the player yet; the
                // whole drop belongs to the frame just run.
                Assert.Equal(0f, yBefore, 3);
                if (lowerFloor) Assert.Equal(-1f, rig.Position.Y, 2);
                // Over nothing the whole 9.81 is taken at once, less the little the capsule slides round the edge.
                else Assert.InRange(rig.Position.Y, -9.81f, -9.7f);
                return;
            }
            wasGrounded |= groundedBefore;
        }
        Assert.Fail("The player never left the ledge.");
    }

    [Fact]
    public void Let_go_in_mid_air_the_player_hangs_there_and_lands_once_pushed()
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-4, 0, -4), 4, 4);
        var rig = t.Player(new Vector3(0, 3, 0));
        t.Frames(20);
        // Without a push the controller does not move the player at all, so gravity does not act
        // either, and the comparison can be exact.
        Assert.Equal(new Vector3(0, 3, 0), rig.Position);

        rig.Script.SetKey(Key.W, true);
        t.Frames(1);
        // A single pushed frame takes the whole 9.81 of gravity, more than the 3 m to the floor,
        // so the player lands at once.
        Assert.Equal(0f, rig.Position.Y, 2);
        Assert.True(rig.Mover.IsGrounded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pushing_up_walks_away_from_the_camera(bool accountForCamera)
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-6, 0, -6), 6, 6);
        var camera = t.Create("camera");
        camera.Tag = Tessera.Engine.Rendering.Camera.MainCameraTag;
        camera.AddComponent<Tessera.Engine.Rendering.Camera>();
        camera.Transform.Position = new Vector3(-8, 6, 0);
        // The camera looks along +X and 35 degrees down, so with the camera counted, pushing up
        // means +X, and otherwise world +Z. Its forward is flattened and normalised before the
        // comparison because of the downward tilt.
        camera.Transform.EulerAngles = new Vector3(35, 90, 0);
        var rig = t.Player(Vector3.Zero, providerFields: $", accountForCameraRotation: {(accountForCamera ? "true" : "false")}");
        rig.Script.SetKey(Key.W, true);

        t.Frames(31);

        Vector3 walked = rig.Position;
        Vector3 expected = accountForCamera ? Vector3.Normalize(camera.Transform.Forward with { Y = 0 }) : Vector3.UnitZ;
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(walked with { Y = 0 }), expected), 3);
    }

    [Fact]
    public void Switching_the_binder_off_zeroes_the_stick_and_the_player_stops()
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-4, 0, -4), 4, 4);
        var rig = t.Player(Vector3.Zero);
        rig.Script.SetKey(Key.W, true);
        t.Frames(5);
        Assert.True(rig.Input.HasInput);

        rig.Binder.Enabled = false;
        // No frame has run since the switch, so disabling the binder must clear the shared input
        // itself. The one frame after it lets the controller take in the zero before the resting
        // position is noted.
        Assert.False(rig.Input.HasInput);
        t.Frames(1);
        Vector3 stopped = rig.Position;
        t.Frames(10);
        Assert.Equal(stopped, rig.Position);
        Assert.Equal(0f, rig.Controller.CurrentMoveSpeed);

        // Back on: it starts from zero and reads the held key again from the next frame.
        rig.Binder.Enabled = true;
        Assert.False(rig.Input.HasInput);
        t.Frames(1);
        Assert.True(rig.Input.HasInput);
    }

    [Fact]
    public void A_disabled_controller_does_not_move_whatever_the_stick_says()
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-4, 0, -4), 4, 4);
        var rig = t.Player(Vector3.Zero);
        rig.Controller.Enabled = false;
        rig.Script.SetKey(Key.W, true);
        t.Frames(10);
        // Exact equality also covers the height: a disabled controller applies no gravity, either.
        Assert.Equal(Vector3.Zero, rig.Position);
    }
}
