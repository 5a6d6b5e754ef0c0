using BenchmarkDotNet.Attributes;
using Tessera.Engine.Runtime;
using Tessera.Game.Diagnostics;

namespace Tessera.Benchmarks;

/// <summary>One frame of a steady scene with walkers crossing trigger zones, waiting routines and cone queries.</summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 3 });
        SteadyStateScene.Build(_world.Scenes.CreateScene("steady"), new SteadyStateScene.Counts());
        _world.RunFrames(600);
    }

    [Benchmark(Description = "steady frame (routines, triggers, queries)")]
    public void Frame() => _world.RunFrames(1);
}
