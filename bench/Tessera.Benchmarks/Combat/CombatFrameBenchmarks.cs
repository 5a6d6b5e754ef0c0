using BenchmarkDotNet.Attributes;
using Tessera.Engine.Runtime;

namespace Tessera.Benchmarks.Combat;

/// <summary>
/// One frame of the island's hazards alone: 30 bandits on open ground chasing and striking a fighter who circles
/// among them (paths re-planned as she goes, spread round her, swing clips landing blows), and 10 sharks chasing a
/// swimmer out at sea. Warmed up so every chase is under way.
/// </summary>
[MemoryDiagnoser]
public class CombatFrameBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1 });
        var scene = _world.Scenes.CreateScene("bench");
        CombatBenchRig.Build(scene, System.Numerics.Vector3.Zero);
        _world.RunFrames(1200, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);
}
