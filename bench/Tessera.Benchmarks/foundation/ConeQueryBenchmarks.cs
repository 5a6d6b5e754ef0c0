/*
 * Times two physics queries around the origin: the closest-target search in a cone from the
 * player, and a sphere cast that returns its hits as a new result to count. Setup scatters sphere
 * colliders carrying a Target component, using a fixed seed so that layouts repeat.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Physics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Benchmarks.Foundation;

/// <summary>The targeting query run every physics step: nearest choppable in the cone in front of the character.</summary>
[MemoryDiagnoser]
public class ConeQueryBenchmarks
{
    public sealed class Target : Component;

    private Transform _player = null!;

    [Params(10, 200)]
    public int Targets;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 7 });
        var scene = world.Scenes.CreateScene("bench");
        var random = new Random(7);
        for (int i = 0; i < Targets; i++)
        {
            var obj = scene.CreateObject($"tree {i}");
            // Coordinates run from -4 to 4, so a corner is about 5.7 from the centre and targets
            // can fall beyond the queries' reach of 3.
            obj.Transform.Position = new Vector3(random.NextSingle() * 8f - 4f, 0f, random.NextSingle() * 8f - 4f);
            obj.AddComponent<SphereCollider>().Radius = 0.4f;
            obj.AddComponent<Target>();
        }
        _player = scene.CreateObject("player").Transform;
    }

    [Benchmark]
    public Target? ClosestInCone() => TarnPhysicsUtility.ClosestInOverlapCone<Target>(_player, 3f, 120f, 1);

    [Benchmark]
    public int SphereCast() => CastUtilities.GenerateCast(Vector3.Zero, 3f, 1).Length;
}
