using BenchmarkDotNet.Attributes;
using Tessera.Engine.Runtime;

namespace Tessera.Benchmarks.Gathering;

/// <summary>
/// One frame of the gathering road (content/scenes/stress-forest.yaml) at 1, 4 and 16 times the forest (300, 1,200
/// and 4,800 trees; 50, 200 and 800 choppers) at the same density, warmed up like <c>--bench-logic --scale K</c>.
/// The frame should cost about K times the 1x one, and nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class GatheringScaleBenchmarks
{
    private World _world = null!;

    [Params(1, 4, 16)]
    public int Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_world, _) = StressScene.Open(seed: 1, scale: Scale, StressScenes.Forest);
        _world.RunFrames(12000, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);
}
