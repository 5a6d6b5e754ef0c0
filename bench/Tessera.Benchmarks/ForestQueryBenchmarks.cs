using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Physics;
using Tessera.Engine.Runtime;

namespace Tessera.Benchmarks;

/// <summary>
/// The physics of one fixed step of the gathering forest at 1 and 16 times its size, without the rest of the game:
/// trees 2.2 m apart on one layer, wood lying among them on another, every chopper asking for the trees within 3 m
/// (with their places, as the swing's cone does) and for the wood within 4 m; and, apart, the pieces of wood
/// switched pickable or picked up (registered or unregistered) in such a step. Reported per step.
/// </summary>
[MemoryDiagnoser]
public class ForestQueryBenchmarks
{
    private const int TreeLayer = 8;
    private const int WoodLayer = 9;

    private readonly Collider[] _hits = new Collider[256];
    private readonly Vector3[] _places = new Vector3[256];
    private PhysicsWorld _physics = null!;
    private Vector3[] _choppers = [];
    private SphereCollider[] _wood = [];
    private int _head;
    private int _tail;

    [Params(1, 16)]
    public int Scale { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 7 });
        var scene = world.Scenes.CreateScene("forest");
        var random = new Random(7);
        int k = Scale == 1 ? 1 : 4;
        int columns = 20 * k, rows = 15 * k;
        var choppers = new List<Vector3>();
        var wood = new List<SphereCollider>();
        for (int x = 0; x < columns; x++)
        {
            for (int z = 0; z < rows; z++)
            {
                var at = new Vector3(x * 2.2f, 0f, z * 2.2f);
                var tree = scene.CreateObject("tree");
                tree.Layer = TreeLayer;
                tree.Transform.Position = at;
                tree.AddComponent<SphereCollider>().Radius = 0.4f;
                if ((x + z * columns) % 6 == 0) choppers.Add(at + new Vector3(1.1f, 0f, 0.3f));
                // A little more wood than trees, a third of it pickable at a time.
                for (int w = 0; w < 2; w++)
                {
                    var piece = scene.CreateObject("wood");
                    piece.Layer = WoodLayer;
                    piece.Transform.Position = at + new Vector3(random.NextSingle() * 2.4f - 1.2f, 0f, random.NextSingle() * 2.4f - 1.2f);
                    var volume = piece.AddComponent<SphereCollider>();
                    volume.Radius = 0.25f;
                    volume.IsTrigger = true;
                    wood.Add(volume);
                }
            }
        }
        _physics = world.Physics;
        _choppers = choppers.ToArray();
        // A third of the wood, anywhere, is pickable at a time: a window over the shuffled pieces that moves on.
        _wood = wood.ToArray();
        random.Shuffle(_wood);
        _head = _wood.Length / 3;
        for (int i = _head; i < _wood.Length; i++) _wood[i].Enabled = false;
        Queries();
        Churn();
    }

    [Benchmark]
    public int Queries()
    {
        int found = 0;
        for (int i = 0; i < _choppers.Length; i++)
        {
            found += _physics.OverlapSphere(_choppers[i], 3f, 1 << TreeLayer, _hits, _places);
            found += _physics.OverlapSphere(_choppers[i], 4f, 1 << WoodLayer, _hits);
        }
        return found;
    }

    // About one piece per six choppers is picked up and another switched pickable per step, as in the forest.
    [Benchmark]
    public void Churn()
    {
        for (int i = 0; i < _choppers.Length / 6 + 1; i++)
        {
            _wood[_tail].Enabled = false;
            _wood[_head].Enabled = true;
            _tail = (_tail + 1) % _wood.Length;
            _head = (_head + 1) % _wood.Length;
        }
    }
}
