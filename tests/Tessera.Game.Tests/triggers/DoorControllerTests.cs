/*
 * Drives a door through stepped frames and checks which way it swings, when it closes and what
 * calls a close off. The Door helper loads a scene whose door reads a counter on a separate zone,
 * and returns a world that the caller must dispose. Tests move bodies over the zone's edge, then
 * read IsOpen and the leaf's yaw. Waits are counted in frames, sixty to the second, and must stay
 * in step with the delays and durations in the scene.
 */
using System.Numerics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Triggers;

public class DoorControllerTests
{
    // A door at the origin facing +Z, its leaf a child, its volume the 2 m zone around it.
    private static (DoorController Door, Transform Leaf, TestWorld World) Door(float closeDelay)
    {
        var t = new TestWorld();
        t.Load(FormattableString.Invariant($$"""
            - id: zone
              components:
                BoxCollider: {size: [2, 2, 2], isTrigger: true}
                TriggerCounter: {triggerType: Layer}
            - id: leaf
            - id: door
              components:
                DoorController:
                  triggerCounter: {ref: zone, component: TriggerCounter}
                  doorTransform: {ref: leaf}
                  closeDelay: {{closeDelay}}
                  openDuration: 0.25
                  closeDuration: 0.25
            """));
        var door = t.Get<DoorController>("door");
        var leaf = t.Scene.Find("leaf")!.Transform;
        return (door, leaf, t);
    }

    /// <summary>
    /// Taken as a signed turn from 0, so that a swing to the other side compares as -90 and not as
    /// 270.
    /// </summary>
    private static float Yaw(Transform leaf) => MathUtil.DeltaAngle(0f, MathUtil.ToEuler(leaf.LocalRotation).Y);

    [Theory]
    [InlineData(-3f, 90f)]   // coming from the front, it swings one way
    [InlineData(3f, -90f)]   // from the back, the other
    public void It_swings_open_away_from_whoever_comes_near(float fromZ, float expectedYaw)
    {
        var (door, leaf, t) = Door(closeDelay: 2f);
        using var _ = t;
        var body = t.Body("her");
        body.Transform.Position = new Vector3(0, 0, fromZ);
        t.Frames(2);
        // A fifth of 3 m is 0.6 m: within the zone's 1 m half-width, yet still on the side the
        // body came from.
        body.Transform.Position = new Vector3(0, 0, fromZ * 0.2f);
        t.Frames(30);
        Assert.True(door.IsOpen);
        Assert.Equal(expectedYaw, Yaw(leaf), 1);
    }

    [Fact]
    public void It_closes_a_while_after_the_last_one_left_and_someone_coming_back_keeps_it_open()
    {
        var (door, leaf, t) = Door(closeDelay: 1f);
        using var _ = t;
        var a = t.Body("a");
        var b = t.Body("b");
        t.Enter(a);
        t.Enter(b);
        t.Leave(a);
        t.Frames(90);
        Assert.True(door.IsOpen); // b is still inside

        t.Leave(b);
        // Leave steps 3 frames itself, so about 43 of the delay's 60 are used up; the 60 after the
        // return would expose a close still pending.
        t.Frames(40);
        t.Enter(b);               // back within the delay: the close is called off
        t.Frames(60);
        Assert.True(door.IsOpen);
        Assert.Equal(90f, Yaw(leaf), 1); // a standing on the door's own spot counts as in front

        t.Leave(b);
        // With Leave's 3 this makes 53 frames, short of the 60-frame delay; the next 30 go past
        // it.
        t.Frames(50);
        Assert.True(door.IsOpen);
        t.Frames(30);
        Assert.False(door.IsOpen);
        t.Frames(20);
        Assert.Equal(0f, Yaw(leaf), 1);
    }

    [Fact]
    public void Without_a_delay_it_starts_closing_in_the_frame_of_the_last_exit()
    {
        var (door, leaf, t) = Door(closeDelay: 0f);
        using var _ = t;
        var body = t.Body("her");
        t.Enter(body);
        t.Frames(30);
        body.Transform.Position = TriggerFixture.Outside;
        bool closedAtOnce = false;
        // Looks after every single frame, allowing up to three for physics to notice the exit;
        // Leave would step all three before the door could be read.
        for (int i = 0; i < 3 && !closedAtOnce; i++)
        {
            t.Frames();
            closedAtOnce = !door.IsOpen;
        }
        Assert.True(closedAtOnce);
        t.Frames(30);
        Assert.Equal(0f, Yaw(leaf), 1);
    }
}
