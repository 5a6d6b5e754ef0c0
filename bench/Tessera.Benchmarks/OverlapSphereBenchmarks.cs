/*
 * Compares two ways of answering the same 64 sphere queries over the same 2,000 colliders: a scan
 * of the whole array and the physics world's own query. Setup fills the world, the collider array
 * and the query points from one seeded generator, so both methods see identical data. They also
 * share the result buffer, whose contents are overwritten from one query to the next; only the
 * summed hit counts are returned.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Engine.Physics;
using Tessera.Engine.Runtime;

namespace Tessera.Benchmarks;

/// <summary>
/// A picker-sized sphere query among 2,000 colliders spread over an island of about 40 x 40 m:
/// the grid broadphase against testing every collider with the same shape test.
/// </summary>
[MemoryDiagnoser]
public class OverlapSphereBenchmarks
{
    private const int Queries = 64;
    private const float Radius = 2f;

    private readonly Collider[] _buffer = new Collider[256];
    private readonly Vector3[] _points = new Vector3[Queries];
    private World _world = null!;
    private Collider[] _all = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Clock = new ManualClock(), Seed = 7 });
        var scene = _world.Scenes.CreateScene("bench");
        var rng = new Random(7);
        _all = new Collider[2000];
        for (int i = 0; i < _all.Length; i++)
        {
            var o = scene.CreateObject($"c{i}");
            // Layer, shape and trigger flag cycle with periods 4, 3 and 5, so every combination
            // turns up once in each 60 colliders.
            o.Layer = i % 4;
            o.Transform.Position = new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 2f, rng.NextSingle() * 40f - 20f);
            o.Transform.EulerAngles = new Vector3(0f, rng.NextSingle() * 360f, 0f);
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<SphereCollider>(),
                1 => o.AddComponent<BoxCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            c.IsTrigger = i % 5 == 0;
            _all[i] = c;
        }
        for (int i = 0; i < Queries; i++) _points[i] = new Vector3(rng.NextSingle() * 40f - 20f, 1f, rng.NextSingle() * 40f - 20f);
        // Must follow the last collider change, so that the queries do not start with the setup's
        // pending work.
        _world.Physics.Sync();
    }

    /// <summary>
    /// OperationsPerInvoke divides the measured time by 64, so the report shows the cost of one
    /// query.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Queries)]
    public int BruteForce()
    {
        int total = 0;
        for (int q = 0; q < Queries; q++)
        {
            var shape = WorldShape.Sphere(_points[q], Radius);
            Vector3 min = _points[q] - new Vector3(Radius), max = _points[q] + new Vector3(Radius);
            int n = 0;
            // Stops at 256 hits, as the buffer holds no more; without the second condition the
            // write below could run past its end.
            for (int i = 0; i < _all.Length && n < _buffer.Length; i++)
            {
                var c = _all[i];
                // The cheap bounds test first, as any sensible scan would.
                if (!ShapeMath.BoundsOverlap(min, max, c.BoundsMin, c.BoundsMax)) continue;
                // Rejects nothing with the All mask, but keeps the cost of a layer test in the
                // baseline.
                if (!LayerMasks.Includes(LayerMasks.All, c.Layer)) continue;
                if (ShapeMath.Overlap(c.Shape, shape)) _buffer[n++] = c;
            }
            total += n;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int Grid()
    {
        int total = 0;
        for (int q = 0; q < Queries; q++) total += _world.Physics.OverlapSphere(_points[q], Radius, LayerMasks.All, _buffer);
        return total;
    }
}
