using BenchmarkDotNet.Attributes;
using Tessera.Engine.Runtime;

namespace Tessera.Benchmarks.Gathering;

/// <summary>
/// One frame of the gathering road with the island working beside it, as in <c>--bench-logic</c>: 20 assistants
/// walking, chopping and unloading into their huts, and 20 exchangers producing. Warmed up so pools are at full size.
/// </summary>
[MemoryDiagnoser]
public class EconomyFrameBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1 });
        var scene = _world.Scenes.CreateScene("bench");
        var bench = GatheringBenchScene.Build(_world, scene, columns: 20, rows: 15, damage: 11f, treeHealth: 120);
        var economy = EconomyBenchLayer.Build(_world, scene, bench, new System.Numerics.Vector3(-40f, 0f, 0f), queue: 4000);
        _world.RunFrames(12000, 1f / 60f);
        economy.EmptyHuts();
    }

    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);
}
