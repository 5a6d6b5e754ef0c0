/*
 * Checks the components that steer a walker towards something: followers that chase an object, and
 * a ground click that sends a walker to a point. A follower provides as soon as it is started and
 * then at the rhythm of its update mode, turning the remaining distance into an intensity through
 * a curve. The direction follower steers the player's controller, the destination follower a
 * navigation walker; the timing tests use a follower that only notes the time. The click tests
 * place a camera and solid ground so that a screen point maps to a known spot.
 */
using Tessera.Engine.Input;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using static Tessera.Game.Tests.Characters.CharacterFixture;

namespace Tessera.Game.Tests.Characters;

public class FollowTargetProviderTests
{
    /// <summary>A follower that only notes when it was asked to provide.</summary>
    private sealed class NotingFollower : FollowTargetProviderBase
    {
        /// <summary>
        /// World time at each provision, kept as double so that differences of a single frame can
        /// be compared.
        /// </summary>
        public List<double> Times { get; } = new();

        protected override void Provide() => Times.Add(World.Time.TimeAsDouble);
    }

    /// <summary>Nothing at the stop, rising evenly to full speed <paramref name="full"/> metres past it, as content writes the curve.</summary>
    private static string Linear(float full) => FormattableString.Invariant($"[[0, 0, {1f / full}, {1f / full}], [{full}, 1, {1f / full}, {1f / full}]]");

    /// <summary>
    /// Two keys of equal height make the curve flat, so the intensity does not depend on how far
    /// away the followed object is. Invariant formatting keeps the decimal point whatever the
    /// machine's culture.
    /// </summary>
    private static string Constant(float value) => FormattableString.Invariant($"[[0, {value}], [100, {value}]]");

    /// <summary>The player with a direction follower after the object "followed"; the follower steers the controller itself.</summary>
    private static (PlayerRig Rig, FollowTargetDirectionProvider Follower) DirectionFollower(TestWorld t, string curve, float stopping = 0f)
    {
        var rig = t.Player(Vector3.Zero, objects: "- {id: followed}\n", components: FormattableString.Invariant(
            $"FollowTargetDirectionProvider: {{controller: {{ref: player, component: CharacterControllerDirection}}, speedByRemainingDistance: {curve}, stoppingDistance: {stopping}, followTransform: {{ref: followed}}}}"));
        // The stick path is switched off.
        rig.Binder.Enabled = false;
        // The stick provider steers the same controller, so it is kept from competing with the
        // follower for direction and intensity.
        rig.Provider.Enabled = false;
        return (rig, t.Get<FollowTargetDirectionProvider>("player"));
    }

    [Fact]
    public void Per_interval_provides_at_once_then_every_interval_and_a_new_mode_applies_from_the_next_wait()
    {
        using var t = new TestWorld();
        var follower = t.Add<NotingFollower>("follower");
        follower.UpdateMode = TargetUpdateMode.PerInterval;
        follower.UpdateInterval = 0.5f;
        t.Frames(1);
        double start = t.World.Time.TimeAsDouble;

        follower.StartProviding();
        // Seventy frames are about 1.17 s, which takes in the provisions at 0, 0.5 and 1.0 and
        // stops in the middle of the wait that ends at 1.5.
        t.Frames(70);
        Assert.Equal([0.0, 0.5, 1.0], follower.Times.Select(x => Math.Round(x - start, 2)));

        // Switched to every frame while waiting: the wait under way still ends at 1.5 s, then one a frame.
        follower.UpdateMode = TargetUpdateMode.OnUpdate;
        // Clearing the list makes the end of the pending wait its first entry, so the old rhythm
        // can be told from the new one.
        follower.Times.Clear();
        t.Frames(50);
        Assert.Equal(1.5, Math.Round(follower.Times[0] - start, 2));
        // The second and third entries are compared because both were made after the switch took
        // effect.
        Assert.Equal(1.0 / 60, follower.Times[2] - follower.Times[1], 4);

        follower.StopProviding();
        int count = follower.Times.Count;
        t.Frames(10);
        Assert.Equal(count, follower.Times.Count);
    }

    [Fact]
    public void Play_on_start_follows_every_physics_step()
    {
        using var t = new TestWorld();
        // Following starts from the content flag alone; the test never calls StartProviding.
        t.Load("- {id: follower, components: {NotingFollower: {playOnStart: true, updateMode: OnFixedUpdate}}}\n");
        var follower = t.Get<NotingFollower>("follower");
        t.Frames(60);
        // One second of 0.02 s steps, plus the first provision at the start.
        Assert.InRange(follower.Times.Count, 50, 52);
    }

    /// <summary>
    /// The limit belongs to standing still: 0.05 becomes intensity 0, while 0.06 passes through as
    /// it is and is not rescaled from the limit.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(0.06f, 0.06f)]
    public void A_curve_value_of_a_twentieth_or_less_stands_the_follower_still(float curveValue, float intensity)
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-4, 0, -4), 4, 4);
        var (rig, follower) = DirectionFollower(t, Constant(curveValue));
        follower.FollowTransform!.Position = new Vector3(3, 0, 0);
        follower.StartProviding();
        t.Frames(2);

        Assert.Equal(intensity, rig.Controller.MoveIntensity, 5);
        // The position backs up the intensity: the player has moved towards +X only in the case
        // that lies above the limit.
        Assert.Equal(intensity > 0f, rig.Position.X > 0f);
    }

    [Fact]
    public void Something_straight_above_neither_moves_nor_turns_the_direction_follower()
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-4, 0, -4), 4, 4);
        var (rig, follower) = DirectionFollower(t, Constant(1f));
        follower.FollowTransform!.Position = new Vector3(0, 6, 0);
        follower.StartProviding();
        t.Frames(30);

        // The 6 m of height count as distance, so the intensity is full, but nothing is left of
        // the direction once its height is dropped. The zero direction must also leave the
        // rotation as it was.
        Assert.Equal(1f, rig.Controller.MoveIntensity);
        Assert.Equal(Vector3.Zero, rig.Controller.MoveDirection);
        Assert.Equal(0f, Flat(rig.Position, Vector3.Zero), 4);
        Assert.Equal(Quaternion.Identity, rig.Body.Transform.Rotation);
    }

    [Fact]
    public void A_height_difference_shortens_the_step_and_the_follower_slows_near_its_stop()
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-4, 0, -4), 8, 4);
        // Full speed beyond 2 m past the stop, easing to nothing at it.
        var (rig, follower) = DirectionFollower(t, Linear(2f), stopping: 1f);
        follower.FollowTransform!.Position = new Vector3(8, 6, 0);
        follower.StartProviding();
        // The offset is (8, 6, 0) and its length 10. The direction is scaled to length 1 first and
        // loses its height afterwards, which leaves (0.8, 0, 0).
        t.Frames(1);

        // 10 m away, 8 of them across: the direction is 0.8 long.
        Assert.Equal(0.8f, rig.Controller.MoveDirection.Length(), 4);

        // With the height gone, the distance is purely horizontal, and five seconds are ample for
        // the player to come to rest.
        follower.FollowTransform.Position = new Vector3(8, 0, 0);
        t.Frames(300);
        Assert.Equal(0f, rig.Controller.MoveIntensity);
        // The follower stops a little before the stopping distance: the curve falls to 0.05 when
        // (distance - 1) / 2 = 0.05, that is at 1.1 m, and from there the intensity is 0.
        Assert.InRange(8f - rig.Position.X, 1.05f, 1.15f);
    }

    [Fact]
    public void Losing_the_followed_object_keeps_the_routine_but_provides_nothing()
    {
        using var t = new TestWorld();
        t.BoxFloor(new Vector3(-4, 0, -4), 6, 4);
        var (rig, follower) = DirectionFollower(t, Constant(1f));
        var followed = follower.FollowTransform!;
        followed.Position = new Vector3(5, 0, 0);
        follower.StartProviding();
        t.Frames(2);
        Assert.Equal(Vector3.UnitX, rig.Controller.MoveDirection);

        follower.FollowTransform = null;
        // The intensity is cleared by hand so that a follower still providing would show itself by
        // setting it back to 1.
        rig.Controller.MoveIntensity = 0f;
        t.Frames(10);
        Assert.Equal(0f, rig.Controller.MoveIntensity);

        followed.Position = new Vector3(0, 0, 5);
        // StartProviding is not called again, so renewed steering proves that the routine kept
        // running while there was nothing to follow.
        follower.FollowTransform = followed;
        t.Frames(2);
        Assert.Equal(1f, rig.Controller.MoveIntensity);
        // The tolerance is loose because the player already took a few steps along +X, so the way
        // to the object is not exactly +Z.
        Assert.Equal(1f, rig.Controller.MoveDirection.Z, 2);
    }

    [Fact]
    public void The_destination_follower_walks_a_navigation_walker_after_a_moving_object()
    {
        using var t = new TestWorld();
        var walker = DestinationControllerTests.Walker(t, new Vector3(-4, 0, 0), objects: "- {id: followed, position: [-4, 0, 4]}\n",
            components: $"FollowTargetDestinationProvider: {{controller: {{ref: walker, component: CharacterControllerDestination}}, speedByRemainingDistance: {Linear(2f)}, followTransform: {{ref: followed}}}}");
        // The stop is set on the walker itself, unlike the direction follower, which carries its
        // own stopping distance in the content.
        walker.StoppingDistance = 1f;
        var followed = t.Scene.Find("followed")!;
        var follower = t.Get<FollowTargetDestinationProvider>("walker");
        t.Frames(1);

        follower.StartProviding();
        // 4 m away, 3 past the stop: full speed at once.
        Assert.Equal(1f, walker.MoveIntensity);
        // Both values are read before any frame has run, so starting must provide once
        // immediately.
        Assert.Equal(3f, walker.Agent!.Speed);
        t.Frames(180);
        // The same limit applies here: the curve reaches 0.05 at 1.1 m from the object, and the
        // walker stands there with intensity 0.
        Assert.InRange(Vector3.Distance(walker.Transform.Position, followed.Transform.Position), 1.05f, 1.15f);
        Assert.Equal(0f, walker.MoveIntensity);

        // It moves on: the walker follows.
        followed.Transform.Position = new Vector3(4, 0, 4);
        // The follower was not restarted; standing still had not ended its routine. The remaining
        // 7 m or so, with the slow approach at the end, fit into these five seconds.
        t.Frames(300);
        Assert.InRange(Vector3.Distance(walker.Transform.Position, followed.Transform.Position), 1.05f, 1.15f);
    }
}

/// <summary>
/// Checks which touches send a walker to the ground under the finger. A touch counts when it lands
/// while another is already held, whichever of the two has the lower index; a lone touch, or two
/// that are merely held, must leave the walker where it is.
/// </summary>
public class GroundClickDestinationProviderTests
{
    [Theory]
    [InlineData("one finger", false)]
    [InlineData("second finger lands", true)]
    [InlineData("first finger lands beside a held one", true)]
    [InlineData("both held, nothing new", false)]
    public void Only_a_finger_landing_beside_another_sends_the_walker(string gesture, bool sent)
    {
        using var t = new TestWorld();
        var script = new ScriptedInput();
        InputState.Install(t.World, script);
        // The main camera looks straight down at (3, 0, 2); the middle of the screen is the point under it.
        var camera = t.Create("camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(3, 10, 2);
        camera.Transform.EulerAngles = new Vector3(90, 0, 0);
        camera.AddComponent<Camera>().ViewportSize = new Vector2(1280, 720);
        // The name differs from "ground" on purpose of the lookup in Walker, which would otherwise
        // find this box and make no navigation surface.
        var ground = t.Create("solid ground");
        // The box is half a metre thick, so this offset puts its top at height 0, level with the
        // navigation ground.
        ground.Transform.Position = new Vector3(0, -0.25f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(12, 0.5f, 12);
        var walker = DestinationControllerTests.Walker(t, Vector3.Zero,
            components: "GroundClickDestinationProvider: {target: {ref: walker, component: CharacterControllerDestination}}");
        // The walker needs to be settled first, because the final check reads an unsent walker as
        // one that has reached its destination.
        t.Frames(2);

        // This point lies outside the 1280 x 720 viewport, while the tap below is its exact middle
        // and therefore the ground at (3, 0, 2).
        var joystickFinger = new Vector2(-100, -100);
        var tap = new Vector2(640, 360);
        switch (gesture)
        {
            case "one finger":
                script.SetTouch(0, true, tap);
                break;
            case "second finger lands":
                script.SetTouch(0, true, joystickFinger);
                // These frames make the first finger an already held one before the second lands.
                t.Frames(3);
                script.SetTouch(1, true, tap);
                break;
            case "first finger lands beside a held one":
                // The fingers swap indices here, so a check that looked only at the second touch
                // would miss this landing.
                script.SetTouch(1, true, joystickFinger);
                t.Frames(3);
                script.SetTouch(0, true, tap);
                break;
            default:
                script.SetTouch(0, true, joystickFinger);
                script.SetTouch(1, true, tap);
                t.Frames(1);
                // Two fingers landing together may themselves have sent the walker, so it is
                // called back to the origin. The next two frames let it arrive, and with no new
                // landing it must stay there.
                walker.SetDestination(Vector3.Zero, null);
                t.Frames(2);
                break;
        }
        t.Frames(1);

        // The point is about 3.6 m away, so one frame after being sent the walker cannot have
        // arrived yet.
        Assert.Equal(!sent, walker.ReachedDestination);
        if (sent) Assert.True(Vector3.Distance(new Vector3(3, 0, 2), walker.Agent!.Destination) < 0.2f, $"sent to {walker.Agent!.Destination}");
    }
}
