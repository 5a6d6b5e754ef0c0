/*
 * Checks which trigger enter and exit calls the physics world makes, in what order, and that
 * settled frames allocate no memory. Most tests start from Setup, which builds a trigger box and a
 * sphere that begins outside it, then move the sphere by writing its position, run frames and
 * compare the shared Log with an exact list. Probes on both objects fill that Log, so a missing,
 * repeated or reordered call fails the comparison. Log is static and has to be cleared before each
 * scenario; xUnit runs the tests of one class one after another, which lets them share it.
 */
using System.Numerics;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Physics;

public class TriggerReportTests
{
    /// <summary>
    /// Static because AddComponent creates the probes and gives them no link to the test. A new
    /// test instance does not reset it.
    /// </summary>
    private static readonly List<string> Log = new();

    /// <summary>
    /// Writes the listener first and the other collider second, so "zone+body" means the zone heard
    /// the body enter and "body-zone" means the body heard that it left the zone.
    /// </summary>
    private sealed class Probe : Component
    {
        protected override void OnTriggerEnter(Collider other) => Log.Add($"{Name}+{other.Name}");

        protected override void OnTriggerExit(Collider other) => Log.Add($"{Name}-{other.Name}");
    }

    private sealed class Thrower : Component
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("bad volume");
    }

    private static (PhysicsFixture f, SphereCollider body, BoxCollider zone) Setup(string bodyKind = "body")
    {
        // Entries left by an earlier test would otherwise show up in this test's exact comparison.
        Log.Clear();
        var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector3(5f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        zone.SceneObject.AddComponent<Probe>();
        var body = f.Sphere("body", Vector3.Zero, 0.5f);
        // Either component makes the sphere count as moving. Only "agent" picks the navigation
        // agent; other strings fall through to PhysicsBody.
        if (bodyKind == "agent") body.SceneObject.AddComponent<Tessera.Engine.Navigation.NavAgent>();
        else body.SceneObject.AddComponent<PhysicsBody>();
        body.SceneObject.AddComponent<Probe>();
        return (f, body, zone);
    }

    [Theory]
    [InlineData("body")]
    [InlineData("agent")]
    public void A_moving_body_enters_and_exits_a_trigger_once_each_and_both_sides_hear_it(string bodyKind)
    {
        var (f, body, _) = Setup(bodyKind);
        // A solid that never moves near the zone is static: no reports for it.
        f.Sphere("rock", new Vector3(5f, 0f, 0f), 0.3f).SceneObject.AddComponent<Probe>();
        f.World.RunFrames(3);
        Assert.Empty(Log);

        body.Transform.Position = new Vector3(4.2f, 0f, 0f);
        // Five frames for a single entry: a report repeated while the body stays inside would add
        // lines and fail the exact match. The trigger's side is expected first.
        f.World.RunFrames(5);
        Assert.Equal(["zone+body", "body+zone"], Log);
        // The rock lies inside the zone too, yet only the moving body's pair is counted.
        Assert.Equal(1, f.Physics.TriggerPairCount);

        Log.Clear();
        body.Transform.Position = new Vector3(8f, 0f, 0f);
        f.World.RunFrames(2);
        Assert.Equal(["zone-body", "body-zone"], Log);
        Assert.Equal(0, f.Physics.TriggerPairCount);
    }

    [Theory]
    [InlineData("disable-collider")]
    [InlineData("deactivate-object")]
    [InlineData("destroy-object")]
    [InlineData("disable-zone")]
    public void Switching_a_side_off_while_inside_gives_the_other_side_its_exit(string how)
    {
        var (f, body, zone) = Setup();
        body.Transform.Position = new Vector3(5f, 0f, 0f);
        f.World.RunFrames(2);
        // Drops the entry lines, so what follows holds just the exits.
        Log.Clear();

        switch (how)
        {
            case "disable-collider": body.Enabled = false; break;
            case "deactivate-object": body.SceneObject.SetActive(false); break;
            case "destroy-object": f.World.Destroy(body.SceneObject); break;
            case "disable-zone": zone.Enabled = false; break;
        }
        // More than one frame gives a deferred destroy time to take effect, and also shows that
        // the exit is not sent again.
        f.World.RunFrames(3);

        // Disabling one collider leaves both objects active, so both probes hear the exit. A
        // deactivated or destroyed body no longer has a listening probe, which leaves only the
        // zone's line.
        if (how == "disable-zone") Assert.Equal(["zone-body", "body-zone"], Log);
        else if (how == "disable-collider") Assert.Equal(["zone-body", "body-zone"], Log);
        else Assert.Equal(["zone-body"], Log);
        Assert.Equal(0, f.Physics.TriggerPairCount);

        // Coming back while still inside is a fresh entry.
        if (how is "disable-collider" or "disable-zone" or "deactivate-object")
        {
            Log.Clear();
            // All three switches are set whatever the case; those that were never turned off stay
            // as they are. A destroyed object cannot come back, so that case skips this part.
            body.Enabled = true;
            zone.Enabled = true;
            body.SceneObject.SetActive(true);
            f.World.RunFrames(2);
            Assert.Equal(["zone+body", "body+zone"], Log);
        }
    }

    [Fact]
    public void A_moving_trigger_sees_solids_and_triggers_but_two_solids_report_nothing()
    {
        // This test builds its own scene without Setup, so it has to clear the shared log itself.
        Log.Clear();
        var f = new PhysicsFixture();
        // The picker is both a trigger and a moving body, with radius 1. The log and the area sit
        // 0.5 from its centre, well inside, but about 0.71 from each other, more than their joint
        // radii of 0.4.
        var picker = f.Sphere("picker", Vector3.Zero, 1f, trigger: true);
        picker.SceneObject.AddComponent<PhysicsBody>();
        picker.SceneObject.AddComponent<Probe>();
        // A solid child of the body is part of it and never pairs with it.
        var hands = f.Sphere("hands", Vector3.Zero, 0.2f);
        hands.Transform.SetParent(picker.Transform);
        f.Sphere("log", new Vector3(0.5f, 0f, 0f), 0.2f).SceneObject.AddComponent<Probe>();
        f.Sphere("area", new Vector3(0f, 0f, 0.5f), 0.2f, trigger: true).SceneObject.AddComponent<Probe>();
        var solidBody = f.Sphere("solid-body", new Vector3(30f, 0f, 0f), 0.5f);
        solidBody.SceneObject.AddComponent<PhysicsBody>();
        // The wall is 0.5 from solid-body while their radii add up to 1, so the two do overlap.
        // The wall's probe would record any report between them.
        f.Sphere("wall", new Vector3(30.5f, 0f, 0f), 0.5f).SceneObject.AddComponent<Probe>();

        f.World.RunFrames(2);
        Assert.Equal(["picker+log", "log+picker", "picker+area", "area+picker"], Log);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_other_listeners_still_hear()
    {
        var (f, body, zone) = Setup();
        // The thrower shares the zone's object with a Probe, so its exception comes up in the
        // middle of delivering the same entry.
        zone.SceneObject.AddComponent<Thrower>();
        var sink = new MemoryLogSink();
        // The sinks are global state, so the finally block restores the console even when a frame
        // throws. The memory sink keeps its entries and can be read afterwards.
        EngineLog.SetSinks(sink);
        try
        {
            body.Transform.Position = new Vector3(5f, 0f, 0f);
            f.World.RunFrames(2);
        }
        finally
        {
            EngineLog.SetSinks(new ConsoleLogSink());
        }
        Assert.Equal(["zone+body", "body+zone"], Log);
        Assert.Contains(sink.Entries, e => e.Message.Contains("bad volume") && e.Message.Contains("OnTriggerEnter"));
    }

    [Fact]
    public void Steady_steps_with_bodies_inside_triggers_allocate_nothing()
    {
        var (f, body, _) = Setup();
        body.Transform.Position = new Vector3(5f, 0f, 0f);
        for (int i = 0; i < 20; i++) f.Box($"z{i}", new Vector3(5f + i * 0.1f, 0f, 0f), Vector3.One, trigger: true);
        // Warm-up: entries are reported here, and their strings and any growing buffers are paid
        // for before the measurement.
        f.World.RunFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // Moves the body between 5.00 and 5.04, so the steps work on a changing position. An
            // entry or exit here would make the probe build a string and break the zero.
            body.Transform.Position = new Vector3(5f + (i % 5) * 0.01f, 0f, 0f);
            f.World.RunFrames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
