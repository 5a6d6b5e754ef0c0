using BenchmarkDotNet.Attributes;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Benchmarks;

/// <summary>
/// The engine's per-component update dispatch against the floor: a bare loop making the same virtual calls.
/// One engine frame also pays for the rest of the frame (starts, fixed steps, routines, destroy queue).
/// </summary>
[MemoryDiagnoser]
public class UpdateDispatchBenchmarks
{
    private const int Count = 5000;

    private World _world = null!;
    private TickerBase[] _bare = null!;

    public abstract class TickerBase : Component
    {
        public int Ticks;

        public abstract void Tick();
    }

    public sealed class Ticker : TickerBase
    {
        public override void Tick() => Ticks++;

        protected override void Update() => Ticks++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 1 });
        var scene = _world.Scenes.CreateScene("bench");
        _bare = new TickerBase[Count];
        for (int i = 0; i < Count; i++) _bare[i] = scene.CreateObject("t").AddComponent<Ticker>();
        _world.Time.FixedDeltaTime = 0f; // update dispatch only
        _world.RunFrames(2);
    }

    [Benchmark(Baseline = true, Description = "bare loop of 5000 virtual calls")]
    public void BareLoop()
    {
        var items = _bare;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    [Benchmark(Description = "engine frame updating 5000 components")]
    public void EngineFrame() => _world.Frame(1f / 60f);
}
