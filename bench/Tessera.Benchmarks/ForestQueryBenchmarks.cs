using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Physics;
using Tessera.Engine.Runtime;

namespace Tessera.Benchmarks;

/// <summary>
/// The physics of one fixed step of the gathering forest at 1 and 16 times its size, without the rest of the game:
/// trees 2.2 m apart on one layer, wood lying among them on another, every chopper asking for the trees within 3 m
/// (with their places, as the swing's cone does) and for the wood within 4 m, and a few pieces of wood switched
/// pickable or picked up (registered or unregistered) per step. Reported per step.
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
    private int _next;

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
                    volume.Enabled = random.Next(3) == 0;
                    wood.Add(volume);
                }
            }
        }
        _physics = world.Physics;
        _choppers = choppers.ToArray();
        _wood = wood.ToArray();
        for (int i = 0; i < 10; i++) Step();
    }

    [Benchmark]
    public int Step()
    {
        int found = 0;
        for (int i = 0; i < _choppers.Length; i++)
        {
            found += _physics.OverlapSphere(_choppers[i], 3f, 1 << TreeLayer, _hits, _places);
            found += _physics.OverlapSphere(_choppers[i], 4f, 1 << WoodLayer, _hits);
        }
        // About one piece per three choppers comes or goes per step, as in the forest.
        for (int i = 0; i < _choppers.Length / 3 + 1; i++)
        {
            var piece = _wood[_next];
            piece.Enabled = !piece.Enabled;
            _next = (_next + 7919) % _wood.Length;
        }
        return found;
    }
}
