/*
 * Checks path finding over walkable surfaces and the agents that follow the paths. Each test lays
 * surfaces in a fresh world, asks for a path through an agent or directly through the
 * NavigationWorld, and steps frames on a manual clock, 60 to the second, so distances and speeds
 * can be worked out exactly. The graph is rebuilt when surfaces change, at most once in a frame,
 * so some requests are answered only after frames have run. Two tests also require that walking
 * and path finding allocate no memory.
 */
using System.Numerics;
using Tessera.Engine.Navigation;
using Tessera.Engine.Physics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Navigation;

public class NavigationTests
{
    private readonly World _world = new(new WorldOptions { Clock = new ManualClock(), Seed = 1 });
    private readonly Tessera.Engine.Scene.Scene _scene;

    public NavigationTests() => _scene = _world.Scenes.CreateScene("nav");

    private NavigationWorld Nav => NavigationWorld.Of(_world);

    /// <summary>
    /// Size.X runs along the world's X axis and Size.Y along Z; the height comes from the position.
    /// </summary>
    private NavSurface Floor(string name, Vector3 at, Vector2 size)
    {
        var o = _scene.CreateObject(name);
        o.Transform.Position = at;
        var s = o.AddComponent<NavSurface>();
        s.Size = size;
        return s;
    }

    private NavSurface Hex(Vector3 at, float radius)
    {
        var o = _scene.CreateObject("hex");
        o.Transform.Position = at;
        var s = o.AddComponent<NavSurface>();
        s.Shape = NavSurfaceShape.Hexagon;
        s.Radius = radius;
        return s;
    }

    /// <summary>
    /// With these values an agent reaches its top speed in 3 / 10 = 0.3 s, or 18 frames; the
    /// timings in the tests rely on that.
    /// </summary>
    private NavAgent Agent(Vector3 at)
    {
        var o = _scene.CreateObject("agent");
        o.Transform.Position = at;
        var a = o.AddComponent<NavAgent>();
        a.Speed = 3f;
        a.Acceleration = 10f;
        return a;
    }

    [Fact]
    public void Agent_walks_around_an_obstacle_without_jumps_and_reports_arrival_once()
    {
        Floor("floor", Vector3.Zero, new Vector2(12f, 12f));
        // A wall across the straight line, open at the +Z end.
        var wall = _scene.CreateObject("wall");
        // The wall covers z from -5 to 3, so from z = 0 the way round its +Z end is the shorter
        // one.
        wall.Transform.Position = new Vector3(0f, 0.5f, -1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 8f);
        wall.AddComponent<NavObstacle>();

        var agent = Agent(new Vector3(-4f, 0f, 0f));
        int arrivals = 0;
        agent.Arrived += _ => arrivals++;
        Assert.True(agent.SetDestination(new Vector3(4f, 0f, 0f)));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        // The straight line is 8 m long, so more than 8.5 proves that the detour is counted.
        Assert.True(agent.RemainingDistance > 8.5f);
        // Around the wall's open end: one corner past each side of it, then the goal.
        Assert.Equal(3, agent.CornerCount);
        Assert.True(agent.GetCorner(0).Z > 3.3f && agent.GetCorner(1).Z > 3.3f);
        // Taken before walking, because the path is gone by the time the facing is checked.
        Vector3 lastLeg = Vector3.Normalize(agent.GetCorner(2) - agent.GetCorner(1));

        Vector3 last = agent.Transform.Position;
        float maxStep = 0f;
        bool touchedWall = false;
        // The limit of 600 frames, 10 s, ends the loop even if the agent never arrives.
        for (int i = 0; i < 600 && agent.HasPath; i++)
        {
            _world.RunFrames(1);
            var p = agent.Transform.Position;
            maxStep = MathF.Max(maxStep, Vector3.Distance(p, last));
            // Counts as touching when the agent's centre comes within 0.29 of the wall's side at x
            // = ±0.5 while not yet 0.29 past its end at z = 3.
            if (MathF.Abs(p.X) < 0.5f + 0.29f && p.Z < 3f + 0.29f) touchedWall = true;
            last = p;
        }
        // Extra frames after arrival would show a second Arrived call.
        _world.RunFrames(5);
        Assert.False(agent.HasPath);
        Assert.Equal(1, arrivals);
        Assert.Equal(4f, agent.Transform.Position.X, 2);
        Assert.Equal(0f, agent.Transform.Position.Z, 2);
        Assert.False(touchedWall);
        // At 3 m/s a frame covers at most 0.05 m; a larger step would be a jump, for instance at a
        // corner.
        Assert.True(maxStep <= 3f / 60f + 1e-3f, $"largest step {maxStep}");
        Assert.True(agent.RemainingDistance < 0.01f);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // It faces the way it last walked.
        Assert.True(Vector3.Dot(agent.Transform.Forward, lastLeg) > 0.99f);
    }

    [Fact]
    public void Speeds_up_with_acceleration_stops_at_the_stopping_distance_and_holds_when_stopped()
    {
        Floor("floor", Vector3.Zero, new Vector2(30f, 4f));
        var agent = Agent(new Vector3(-12f, 0f, 0f));
        agent.StoppingDistance = 1f;
        Assert.True(agent.SetDestination(new Vector3(12f, 0f, 0f)));
        _world.RunFrames(6);
        // 0.1 s at 10 m/s² gives about 1 m/s, far below the top speed of 3.
        Assert.InRange(agent.Velocity.Length(), 0.8f, 1.2f);

        // Measured only after six frames of walking, so the work of starting up and finding the
        // path is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3f, agent.Velocity.Length(), 2);
        // Stopping brakes the agent but keeps its path. From 3 m/s at 10 m/s² that takes 0.3 s,
        // within the 30 frames.
        agent.IsStopped = true;
        _world.RunFrames(30);
        Assert.Equal(0f, agent.Velocity.Length(), 3);
        Assert.True(agent.HasPath);
        float held = agent.Transform.Position.X;
        _world.RunFrames(10);
        Assert.Equal(held, agent.Transform.Position.X, 4);

        agent.IsStopped = false;
        Assert.True(_world.RunUntil(() => !agent.HasPath, 600));
        // The goal is at 12 and the stopping distance 1, so the agent ends at 11 and still reports
        // 1 m remaining.
        Assert.Equal(11f, agent.Transform.Position.X, 2);
        Assert.Equal(1f, agent.RemainingDistance, 2);

        agent.SetDestination(new Vector3(-12f, 0f, 0f));
        // The path is dropped before any frame runs, so the agent must not move at all.
        agent.ResetPath();
        _world.RunFrames(5);
        Assert.False(agent.HasPath);
        Assert.Equal(11f, agent.Transform.Position.X, 2);
    }

    [Fact]
    public void A_tile_bought_later_joins_the_graph_and_paths_cross_it_at_its_height()
    {
        // The two tiles cover x from -2 to 2 and from 4 to 8, which leaves a 2 m gap and no path.
        Hex(Vector3.Zero, 2f);
        var far = new Vector3(6f, 0.5f, 0f);
        Hex(far, 2f);
        var agent = Agent(Vector3.Zero);
        Assert.False(agent.SetDestination(far));
        // Read after the failed request, so later values count only the rebuilds caused by the
        // changes below.
        int version = Nav.BuildVersion;

        // A flat-topped hex of radius 2 spans 3.46 m across its flats along Z; this one bridges along X.
        var bridge = Floor("bridge", new Vector3(3f, 0.25f, 0f), new Vector2(4f, 2f));
        var second = Floor("bridge-2", new Vector3(3f, 0.25f, 1.5f), new Vector2(1f, 1f));
        // The graph was already built this frame: the request waits for the next one.
        Assert.True(agent.SetDestination(far));
        Assert.True(agent.PathPending);
        Assert.False(agent.HasPath);
        _world.RunFrames(2);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        // Two surfaces were added, yet the graph was rebuilt once.
        Assert.Equal(version + 1, Nav.BuildVersion);
        Assert.True(_world.RunUntil(() => !agent.HasPath, 600));
        Assert.Equal(far.X, agent.Transform.Position.X, 2);
        Assert.Equal(0.5f, agent.Transform.Position.Y, 3);

        // Moving a surface rebuilds once that frame; removing it cuts the way again.
        bridge.Transform.Position = new Vector3(3f, 0.25f, 20f);
        second.SceneObject.SetActive(false);
        _world.RunFrames(1);
        // The frame has already rebuilt the graph, so the refusal comes at once and nothing stays
        // pending.
        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.Equal(version + 2, Nav.BuildVersion);
        Assert.False(agent.PathPending);
    }

    [Fact]
    public void An_island_of_hex_tiles_finds_paths_between_far_tiles_and_snaps_off_ground_targets()
    {
        // Flat-topped hexes of radius 2 tiled in axial coordinates.
        float r = 2f;
        for (int q = -3; q <= 3; q++)
        {
            for (int s = -3; s <= 3; s++)
            {
                // Cuts the 7 x 7 range down to a hexagonal island: 7 tiles in the middle column,
                // then 6, 5 and 4 on either side, 37 in all.
                if (Math.Abs(q + s) > 3) continue;
                // Columns lie 3 m apart and tiles within a column 3.46 m; each step in q shifts
                // the column by half a tile.
                float x = 1.5f * r * q;
                float z = MathF.Sqrt(3f) * r * (s + q * 0.5f);
                // Laid with a hairline gap of about 5 cm between neighbours, as hand-placed tiles may be.
                Hex(new Vector3(x, 0f, z), r - 0.03f);
            }
        }
        Assert.Equal(37, Nav.SurfaceCount);
        var corners = new List<Vector3>();
        Assert.True(Nav.FindPath(new Vector3(-9f, 0f, -5f), new Vector3(9f, 0f, 5f), corners));
        // Open ground: string pulling leaves a straight line.
        Assert.Single(corners);
        // The island's north edge is at z = 12.1; off the edge a target snaps back onto it when near enough.
        Assert.False(Nav.SamplePosition(new Vector3(0f, 0f, 30f), 1f, out _));
        Assert.True(Nav.SamplePosition(new Vector3(0f, 0f, 13f), 2f, out var snapped));
        Assert.InRange(snapped.Z, 11.5f, 12.1f);
        Assert.True(Nav.IsWalkable(snapped));

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Reuses the list and the search warmed up above, while the goal shifts from z = 5 to 3.1
        // so that the searches differ.
        for (int i = 0; i < 20; i++) Nav.FindPath(new Vector3(-9f, 0f, -5f), new Vector3(9f, 0f, 5f - i * 0.1f), corners);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
