using BenchmarkDotNet.Attributes;
using Tessera.Engine.Runtime;

namespace Tessera.Benchmarks.Gathering;

/// <summary>
/// One frame of the gathering road at scale (content/scenes/stress-forest.yaml): 300 trees, 50 choppers swinging
/// through their hitting clips, about 500 resource objects out (dropping, lying, hopping into hands). Warmed up so
/// pools and lists are at full size. With quests, the quest chain, its panel and the XP bar (stress-quests.yaml)
/// run over it as in <c>--bench-logic</c>.
/// </summary>
[MemoryDiagnoser]
public class GatheringFrameBenchmarks
{
    private World _world = null!;

    [Params(false, true)]
    public bool WithQuests { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_world, _) = WithQuests
            ? StressScene.Open(seed: 1, scale: 1, StressScenes.Forest, StressScenes.Quests)
            : StressScene.Open(seed: 1, scale: 1, StressScenes.Forest);
        _world.RunFrames(12000, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);
}
