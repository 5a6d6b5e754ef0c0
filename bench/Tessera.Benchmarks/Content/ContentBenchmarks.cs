using BenchmarkDotNet.Attributes;
using Tessera.Engine.Content;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Benchmarks.Content;

/// <summary>What a pool pays to make one more object, and what a designer-wired event costs to raise.</summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private const string Prefab = """
        prefabs:
          - id: crate
            components:
              DemoSpinner:
                speedOverTime: [[0, 90], [1, 180], [2, 360]]
                onFullTurn:
                  - {target: lid, call: SetActive, arg: true}
                  - {target: lid, component: DemoBlinker, call: Blink}
            children:
              - id: lid
                components: {DemoBlinker: ~}
              - id: side-a
                components: {DemoBlinker: ~}
              - id: side-b
                components: {DemoBlinker: ~}
        """;

    private World _world = null!;
    private ContentDatabase _db = null!;
    private SceneObject _template = null!;
    private WiredEvent _event = null!;

    [GlobalSetup]
    public void Setup()
    {
        ComponentRegistry.Default.Register(typeof(DemoSpinner).Assembly);
        _db = ContentDatabase.Load(new InlineContentSource(("p.yaml", Prefab))).ThrowIfErrors();
        _world = new World(new WorldOptions { Clock = new ManualClock() });
        _world.Scenes.CreateScene("bench");
        _template = _db.GetPrefab("crate");
        var live = _db.InstantiatePrefab(_world, "crate");
        _event = live.GetComponent<DemoSpinner>()!.OnFullTurn;
        _event.Invoke();
    }

    /// <summary>Copy of a template with four objects and five components, live at once, then removed.</summary>
    [Benchmark]
    public SceneObject ClonePrefab()
    {
        var copy = ObjectCloner.Instantiate(_world, _template, null);
        _world.DestroyImmediate(copy);
        return copy;
    }

    /// <summary>Two bound calls: show an object, call a method on a component.</summary>
    [Benchmark]
    public void InvokeWiredEvent() => _event.Invoke();
}
