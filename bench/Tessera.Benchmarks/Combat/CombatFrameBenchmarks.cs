using BenchmarkDotNet.Attributes;
using Tessera.Engine.Runtime;

namespace Tessera.Benchmarks.Combat;

/// <summary>
/// One frame of the island's hazards alone (content/scenes/stress-hazards.yaml): 30 bandits on open ground chasing
/// and striking a fighter who circles among them (paths re-planned as she goes, spread round her, swing clips
/// landing blows), and 10 sharks chasing a swimmer out at sea. Warmed up so every chase is under way.
/// </summary>
[MemoryDiagnoser]
public class CombatFrameBenchmarks
{
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_world, _) = StressScene.Open(seed: 1, scale: 1, StressScenes.Hazards);
        _world.RunFrames(1200, 1f / 60f);
    }

    [Benchmark]
    public void Frame() => _world.Frame(1f / 60f);
}
