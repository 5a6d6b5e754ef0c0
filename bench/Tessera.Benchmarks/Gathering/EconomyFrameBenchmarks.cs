using BenchmarkDotNet.Attributes;
using Tessera.Engine.Runtime;

namespace Tessera.Benchmarks.Gathering;

/// <summary>
/// One frame of the gathering road with the island working beside it, as in <c>--bench-logic</c>
/// (content/scenes/stress-forest.yaml and stress-economy.yaml): 20 assistants walking, chopping and unloading into
/// their huts, and 20 exchangers producing. Warmed up so pools are at full size; the huts are emptied after, and
/// the exchangers given a queue that outlasts the run.
/// </summary>
[MemoryDiagnoser]
public class EconomyFrameBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        var (world, scene) = StressScene.Open(seed: 1, scale: 1, StressScenes.Forest, StressScenes.Economy);
        _world = world;
        _world.RunFrames(12000, 1f / 60f);
        foreach (var hut in StressScenes.All<StorageHut>(scene)) hut.CurrentResourceAmount = 0;
        // A queue long enough that every exchanger is still producing when the last iteration runs.
        foreach (var exchanger in StressScenes.All<ResourceExchanger>(scene))
        {
            exchanger.ResourceToReceive!.Amount += 3600;
            exchanger.Exchange(3600);
        }
        _world.RunFrames(600, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);
}
