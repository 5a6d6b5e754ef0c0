/*
 * Times a full rebuild of the walkable grid and a path query over it. Setup lays out hexagonal
 * surfaces with three cylinder obstacles on each, then builds the grid once so that PathAcross has
 * one to search even if Rebuild has not run. Fixed seeds keep the tree layout the same from run to
 * run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Navigation;
using Tessera.Engine.Runtime;

namespace Tessera.Benchmarks;

/// <summary>Rebuilding the walkable grid of a 37-tile hex island with trees on it, and a path across it.</summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private readonly List<Vector3> _corners = new();
    private NavigationWorld _nav = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 3 });
        var scene = world.Scenes.CreateScene("island");
        var rng = new Random(3);
        const float R = 3f;
        for (int q = -3; q <= 3; q++)
        {
            for (int s = -3; s <= 3; s++)
            {
                // Trims the 7 by 7 range to a hexagon of 37 tiles; q = 3, for instance, keeps only
                // s from -3 to 0.
                if (Math.Abs(q + s) > 3) continue;
                var tile = scene.CreateObject("tile");
                // Turns hex coordinates into centres: q = 1, s = 0 gives x = 4.5, z = 2.6, which
                // is 5.2 from the origin, the spacing at which hexagons of radius 3 share an edge.
                tile.Transform.Position = new Vector3(1.5f * R * q, 0f, MathF.Sqrt(3f) * R * (s + q * 0.5f));
                var surface = tile.AddComponent<NavSurface>();
                surface.Shape = NavSurfaceShape.Hexagon;
                surface.Radius = R;
                for (int t = 0; t < 3; t++)
                {
                    var tree = scene.CreateObject("tree");
                    tree.Transform.Position = tile.Transform.Position + new Vector3(rng.NextSingle() * 3f - 1.5f, 0.5f, rng.NextSingle() * 3f - 1.5f);
                    var obstacle = tree.AddComponent<NavObstacle>();
                    obstacle.Shape = NavObstacleShape.Cylinder;
                    obstacle.Radius = 0.4f;
                }
            }
        }
        _nav = NavigationWorld.Of(world);
        _nav.Rebuild();
    }

    [Benchmark]
    public int Rebuild()
    {
        _nav.Rebuild();
        return _nav.WalkableCellCount;
    }

    [Benchmark]
    public int PathAcross()
    {
        // The ends lie within the opposite corner tiles centred near (-13.5, -7.8) and (13.5,
        // 7.8).
        _nav.FindPath(new Vector3(-13f, 0f, -7f), new Vector3(13f, 0f, 7f), _corners);
        return _corners.Count;
    }
}
