using BenchmarkDotNet.Attributes;
using Tessera.Engine.Runtime;

namespace Tessera.Benchmarks;

/// <summary>
/// One frame of a steady scene (content/scenes/stress-steady.yaml) with walkers crossing trigger zones, waiting
/// routines and cone queries.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_world, _) = StressScene.Open(seed: 3, scale: 1, StressScenes.Steady);
        _world.RunFrames(600);
    }

    [Benchmark(Description = "steady frame (routines, triggers, queries)")]
    public void Frame() => _world.RunFrames(1);
}
