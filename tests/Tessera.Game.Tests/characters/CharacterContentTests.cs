/*
 * Loads the shipped content, puts its player prefab on a test floor and drives it with scripted
 * input. The frame count of a walk ties the designer speed to real movement, and a change to the
 * shared speed asset must then reach the same living player.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Input;

namespace Tessera.Game.Tests.Characters;

public class CharacterContentTests
{
    [Fact]
    public void The_shipped_player_walks_at_its_designer_speed_from_the_stick()
    {
        ComponentRegistry.Default.Register(typeof(CharacterControllerDirection).Assembly);
        var db = ContentDatabase.Load(new DirectoryContentSource(ShippedContent.Root));
        Assert.Empty(db.Errors);

        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-2, 0, -2), 5, 5);
        var script = new ScriptedInput();
        InputState.Install(t.World, script);
        var player = db.InstantiatePrefab(t.World, "player");
        var controller = player.GetComponent<CharacterControllerDirection>()!;
        Assert.Equal(5f, controller.BaseMoveSpeed);

        var driver = new PlayerDriver(t.World, script, player.Transform);
        Assert.True(driver.WalkTo(new Vector3(5, 0, 6)));
        Assert.Equal(0f, player.Transform.Position.Y, 2);
        // 7.8 m at 5 m/s is about 94 frames; a slower or stuttering walk shows here.
        Assert.InRange(driver.FramesTaken, 90, 100);

        // The shared speed is tuning: raising it speeds the player up at once.
        db.GetAsset<StatSystem.FloatStatAsset>("player-move-speed").Value = 8f;
        // A full push on the stick gives intensity 1, so the current speed equals the base speed.
        // The player is not instantiated again, so the 8 can only come through the asset it
        // shares.
        script.GamepadConnected = true;
        script.LeftStick = new Vector2(0, -1);
        t.Frames(2);
        Assert.Equal(8f, controller.CurrentMoveSpeed, 4);
        Assert.Equal(1f, player.GetComponent<CharacterMoveIntensityTracker>()!.ShiftIntensity, 4);
    }
}
