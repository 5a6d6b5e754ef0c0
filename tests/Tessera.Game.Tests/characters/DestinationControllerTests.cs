/*
 * Checks a walker that is sent to points on navigation ground: how it reports arrival, how its
 * speed is worked out and who turns it. Walker builds the ground and loads the walker from
 * content; it is internal because the follower tests use it too. Tests run a frame first where
 * they need the walker settled, then set a destination and run the world until it arrives or a
 * frame limit ends the wait.
 */
using Tessera.Engine.Mathematics;
using Tessera.Engine.Navigation;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Characters;

public class DestinationControllerTests
{
    /// <summary>
    /// A walker on a 12 m square of navigation ground, its speed 3 from a designer value (or <paramref name="baseSpeed"/>,
    /// a speed reference as content writes it, with any assets it names in <paramref name="assets"/>).
    /// </summary>
    internal static CharacterControllerDestination Walker(TestWorld t, Vector3 at, string baseSpeed = "{value: 3}", RotationUpdater rotation = RotationUpdater.Controller, string? assets = null,
        string components = "", string objects = "")
    {
        // Ground is made only when the scene has no object of that name, so repeated calls in one
        // world share a single surface.
        if (t.Scene.Find("ground") == null)
        {
            t.Create("ground").AddComponent<NavSurface>().Size = new Vector2(12, 12);
        }
        // More components of the walker (content lines under it) and more objects beside it.
        t.Load(objects +
            FormattableString.Invariant($$"""
            - id: walker
              position: [{{at.X}}, {{at.Y}}, {{at.Z}}]
              components:
                NavAgent: {acceleration: 20}
                CharacterControllerDestination: {baseMoveSpeed: {{baseSpeed}}, rotationUpdater: {{rotation}} }

            """) + string.Concat(components.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => "    " + l + "\n")),
            assets);
        return t.Get<CharacterControllerDestination>("walker");
    }

    [Fact]
    public void Arrival_is_reported_once_with_its_callback()
    {
        using var t = new TestWorld();
        var walker = Walker(t, new Vector3(-4, 0, 0));
        t.Frames(1);
        // A walker that was never sent anywhere counts as arrived. The handler is attached only
        // after this frame, so the resting state cannot add to its count.
        Assert.True(walker.ReachedDestination);
        int reached = 0, callbacks = 0;
        walker.DestinationReached += () => reached++;

        walker.SetDestination(new Vector3(4, 0, 0), () => callbacks++);
        Assert.False(walker.ReachedDestination);
        Assert.True(t.World.RunUntil(() => walker.ReachedDestination, 600));
        // Another second at the destination would expose an arrival that is reported again from
        // frame to frame.
        t.Frames(60);

        Assert.Equal(1, reached);
        Assert.Equal(1, callbacks);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), walker.Transform.Position) < 0.05f);
        // The callback belongs to that destination; it stays until the next one replaces it.
        Assert.NotNull(walker.OneTimeDestinationReachedCallback);
    }

    [Fact]
    public void A_next_destination_set_on_arrival_keeps_its_callback_for_its_own_arrival()
    {
        using var t = new TestWorld();
        var walker = Walker(t, new Vector3(-4, 0, 0));
        t.Frames(1);
        var calls = new List<string>();
        bool sentOn = false;
        // The handler sends the walker back from inside the arrival event. The flag lets it do so
        // only once; without it, the second arrival would set the same destination again.
        walker.DestinationReached += () =>
        {
            if (sentOn) return;
            sentOn = true;
            walker.SetDestination(new Vector3(-4, 0, 0), () => calls.Add("back"));
        };
        walker.SetDestination(new Vector3(4, 0, 0), () => calls.Add("there"));

        Assert.True(t.World.RunUntil(() => calls.Count == 1, 600));
        // Only the first callback has run, although the second was already set during that
        // arrival. The flag read next is false because the walker is on its way back.
        Assert.Equal(["there"], calls);
        Assert.False(walker.ReachedDestination);
        Assert.True(t.World.RunUntil(() => walker.ReachedDestination, 600));
        Assert.Equal(["there", "back"], calls);
    }

    [Fact]
    public void A_destination_where_the_walker_stands_is_reached_in_the_next_frame()
    {
        using var t = new TestWorld();
        var walker = Walker(t, new Vector3(1, 0, 1));
        t.Frames(1);
        int callbacks = 0;
        // There is no distance to cover, yet the arrival must still be reported and the callback
        // run, here within a single frame.
        walker.SetDestination(walker.Transform.Position, () => callbacks++);
        t.Frames(1);
        Assert.Equal(1, callbacks);
        Assert.True(walker.ReachedDestination);
    }

    [Fact]
    public void A_second_destination_replaces_the_first_and_only_its_callback_runs()
    {
        using var t = new TestWorld();
        var walker = Walker(t, new Vector3(-4, 0, 0));
        t.Frames(1);
        int first = 0, second = 0, reached = 0;
        walker.DestinationReached += () => reached++;
        walker.SetDestination(new Vector3(4, 0, 0), () => first++);
        // At 3 m/s ten frames cover at most half a metre of the 8, so the first destination is
        // surely still ahead when the second replaces it.
        t.Frames(10);
        walker.SetDestination(new Vector3(-4, 0, 4), () => second++);

        Assert.True(t.World.RunUntil(() => walker.ReachedDestination, 600));
        t.Frames(30);

        // The abandoned destination must leave no trace: neither its callback nor an arrival event
        // of its own.
        Assert.Equal((0, 1, 1), (first, second, reached));
        Assert.True(Vector3.Distance(new Vector3(-4, 0, 4), walker.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Agent_speed_follows_intensity_and_a_shared_base_speed()
    {
        using var t = new TestWorld();
        var walker = Walker(
            t,
            Vector3.Zero,
            "{useValue: false, assetReference: assistantSpeed, _assetReference: assistantSpeed}",
            assets: "assets:\n  - {id: assistantSpeed, kind: FloatAsset, value: 4}\n");
        var shared = t.Content!.GetAsset<FloatAsset>("assistantSpeed");
        var agent = walker.Agent!;
        // The agent's speed is the base speed times the intensity: 4 x 1 here, then 4 x 0.5 = 2
        // and 6 x 0.5 = 3. No frame runs in this test, so a change must reach the agent at once
        // and not in an update.
        Assert.Equal(4f, agent.Speed);

        walker.MoveIntensity = 0.5f;
        Assert.Equal(2f, agent.Speed);
        shared.Value = 6f;
        Assert.Equal(3f, agent.Speed);

        // Disabled, it no longer listens to the shared value; enabled again, it catches up.
        walker.Enabled = false;
        shared.Value = 8f;
        Assert.Equal(3f, agent.Speed);
        walker.Enabled = true;
        // The value set while the walker was disabled is picked up on enabling: 8 x 0.5 = 4.
        Assert.Equal(4f, agent.Speed);
    }

    [Fact]
    public void The_rotation_handler_decides_who_turns_the_walker()
    {
        using var t = new TestWorld();
        var walker = Walker(t, new Vector3(-4, 0, 0), rotation: RotationUpdater.Controller);
        t.Frames(1);
        var agent = walker.Agent!;
        Assert.False(agent.UpdateRotation);

        // Walking +X: the controller turns it there, at most 360 x speed degrees a second.
        walker.SetDestination(new Vector3(4, 0, 0), null);
        t.Frames(2);
        float firstTurn = MathUtil.Angle(Quaternion.Identity, walker.Transform.Rotation);
        // Two frames at 360 x 3 degrees a second allow at most 36 degrees. The lower bound shows
        // that turning has begun, the upper one that it is not a snap to the full 90.
        Assert.InRange(firstTurn, 0.01f, 360f * 3f * 2f / 60f);
        t.Frames(60);
        // About a second has passed, while 8 m at 3 m/s take more than two and a half, so the
        // walker is still heading for +X when its facing is read.
        Assert.Equal(1f, walker.Transform.Forward.X, 3);

        // Changing the handler must switch the agent's own turning at once, since no frame runs
        // before the asserts.
        walker.RotationUpdateHandler = RotationUpdater.Agent;
        Assert.True(agent.UpdateRotation);
        walker.RotationUpdateHandler = RotationUpdater.None;
        Assert.False(agent.UpdateRotation);
    }
}
