using System.Numerics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Physics;

/// <summary>The broadphase and its sync keep their answers exact while their work follows what moved, not what exists.</summary>
public class PhysicsScalingTests
{
    // Enough spheres that the bucket table grows past its first size mid-run.
    [Theory]
    [InlineData(1, 300, 400)]
    [InlineData(2, 6000, 300)]
    public void Queries_match_a_brute_force_answer_through_moves_resizes_and_churn(int seed, int count, int steps)
    {
        var f = new PhysicsFixture();
        var random = new Random(seed);
        float side = MathF.Sqrt(count) * 1.5f;
        Vector3 RandomPoint() => new(random.NextSingle() * side, 0f, random.NextSingle() * side);
        var carrier = f.Scene.CreateObject("carrier");
        var spheres = new List<SphereCollider>();
        for (int i = 0; i < count; i++)
        {
            var c = f.Sphere("s" + i, RandomPoint(), 0.2f + random.NextSingle() * 0.6f);
            // Some ride on one parent, so they move when it does.
            if (i % 10 == 0) c.Transform.SetParent(carrier.Transform);
            spheres.Add(c);
            // And some objects carry a second and third shape, switched on and off on their own.
            for (int extra = 0; extra < i % 7 - 4; extra++)
            {
                var more = c.SceneObject.AddComponent<SphereCollider>();
                more.Radius = 0.2f + random.NextSingle();
                spheres.Add(more);
            }
        }
        // Boxes and capsules among them, some of them triggers, as are some spheres: a sphere query tests its own
        // kind from the world's records and the others by their shapes, and may leave triggers out.
        var others = new List<Collider>();
        for (int i = 0; i < count / 8; i++)
        {
            var at = RandomPoint();
            others.Add(i % 2 == 0
                ? f.Box("b" + i, at, new Vector3(0.3f, 1f, 0.3f) + new Vector3(random.NextSingle(), 0f, random.NextSingle()), random.NextSingle() * 360f, trigger: i % 3 == 0)
                : f.Capsule("c" + i, at, 0.2f + random.NextSingle() * 0.5f, 2f, trigger: i % 3 == 0));
        }
        for (int i = 0; i < spheres.Count; i += 9) spheres[i].IsTrigger = true;
        var all = spheres.Concat(others).ToList();
        var buffer = new Collider[all.Count];
        var places = new Vector3[all.Count];
        var rays = new RaycastHit[2 * all.Count];

        for (int step = 0; step < steps; step++)
        {
            if (random.Next(8) == 0)
            {
                var o = others[random.Next(others.Count)];
                switch (random.Next(3))
                {
                    case 0: o.Transform.Position = RandomPoint(); break;
                    case 1: o.Enabled = !o.Enabled; break;
                    case 2: o.IsTrigger = !o.IsTrigger; break;
                }
            }
            var s = spheres[random.Next(spheres.Count)];
            switch (random.Next(8))
            {
                case 7: s.IsTrigger = !s.IsTrigger; break;
                case 6: s.SceneObject.Layer = random.Next(3); break;
                case 5: s.Enabled = !s.Enabled; break;
                case 0: s.Transform.Position = RandomPoint(); break;
                case 1: s.Radius = 0.2f + random.NextSingle() * 1.5f; break;
                case 2: s.SceneObject.SetActive(!s.SceneObject.ActiveSelf); break;
                case 3: carrier.Transform.Position += new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f) * 4f; break;
                case 4: s.Transform.Position += new Vector3(0.3f, 0f, 0f); break;
            }
            if (step % 3 != 0) continue;

            var at = RandomPoint();
            float radius = random.NextSingle() * 4f;
            // Any one layer, two of them, or all.
            int mask = random.Next(3) switch { 0 => LayerMasks.All, 1 => LayerMasks.Of(random.Next(3)), _ => LayerMasks.Of(0) | LayerMasks.Of(2) };
            // Every other query also asks where each hit stands: the world's copy must be its transform's place.
            bool withPlaces = step % 2 == 1;
            // Some queries leave triggers out, and some have room for only the first few hits.
            var triggers = step % 4 == 0 ? TriggerQuery.Exclude : TriggerQuery.Default;
            int room = step % 5 == 0 ? 3 : buffer.Length;
            int n = withPlaces
                ? f.Physics.OverlapSphere(at, radius, mask, buffer.AsSpan(0, room), places, triggers)
                : f.Physics.OverlapSphere(at, radius, mask, buffer.AsSpan(0, room), triggers);
            var query = WorldShape.Sphere(at, radius);
            var expected = all
                .Where(c => c.IsRegistered && (mask & (1 << c.Layer)) != 0 && !(triggers == TriggerQuery.Exclude && c.IsTrigger))
                .Where(c => c is SphereCollider sphere
                    ? Vector3.Distance(c.Transform.Position, at) <= sphere.Radius + radius
                    : c.Bounds.Size.X > 0f && ShapeMath.Overlap(c.Shape, query))
                .OrderBy(c => c.RegisterOrder)
                .Take(room)
                .ToList();
            Assert.Equal(expected, buffer.Take(n));
            if (withPlaces) Assert.Equal(buffer.Take(n).Select(c => c.Transform.Position), places.Take(n));

            // A ray along the ground over the same layers.
            var from = RandomPoint();
            var direction = Vector3.Normalize(RandomPoint() - from + new Vector3(0.01f, 0f, 0f));
            int hits = f.Physics.RaycastAll(from, direction, 20f, mask, rays, triggers);
            var crossed = all
                .Where(c => c.IsRegistered && (mask & (1 << c.Layer)) != 0 && !(triggers == TriggerQuery.Exclude && c.IsTrigger))
                .Where(c => c is SphereCollider sphere
                    ? RayEnters(from, direction, 20f, c.Transform.Position, sphere.Radius)
                    : c.Bounds.Size.X > 0f && ShapeMath.Raycast(c.Shape, from, direction, 20f, out _, out _))
                .OrderBy(c => c.RegisterOrder)
                .ToList();
            Assert.Equal(crossed, rays.Take(hits).Select(h => h.Collider).OrderBy(c => c.RegisterOrder));
            Assert.Equal(hits > 0, f.Physics.Raycast(from, direction, 20f, mask, out var nearest, triggers));
            if (hits > 0) Assert.Same(rays[0].Collider, nearest.Collider);
        }
        Assert.Equal(all.Count(c => c.IsRegistered), f.Physics.SlotHigh);
    }

    // Where a ray from outside the sphere first touches it, within reach.
    private static bool RayEnters(Vector3 from, Vector3 direction, float reach, Vector3 center, float radius)
    {
        Vector3 m = from - center;
        float c = m.LengthSquared() - radius * radius;
        float b = Vector3.Dot(m, direction);
        if (c < 0f || b > 0f || b * b - c < 0f) return false;
        return MathF.Max(0f, -b - MathF.Sqrt(b * b - c)) <= reach;
    }

    [Fact]
    public void Shapes_wandering_into_cells_never_used_before_allocate_nothing()
    {
        // Dropped objects land in new places all game long; crowding or first use of a cell must not make arrays.
        var f = new PhysicsFixture();
        var spheres = new List<SphereCollider>();
        for (int i = 0; i < 400; i++) spheres.Add(f.Sphere("s" + i, new Vector3(i % 20, 0f, i / 20), 0.3f));
        var buffer = new Collider[64];
        f.Physics.OverlapSphere(Vector3.Zero, 1f, LayerMasks.All, buffer);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int step = 0; step < 200; step++)
        {
            for (int i = 0; i < spheres.Count; i++)
            {
                // Every fifth one piles into a single cell; the rest march out over fresh ground.
                spheres[i].Transform.Position = i % 5 == 0
                    ? new Vector3(500f, 0f, 500f)
                    : new Vector3(i % 20 + step * 3f, 0f, i / 20 - step * 2f);
            }
            f.Physics.OverlapSphere(new Vector3(step * 3f, 0f, 0f), 2f, LayerMasks.All, buffer);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(80, f.Physics.OverlapSphere(new Vector3(500f, 0f, 500f), 0.5f, LayerMasks.All, new Collider[100]));
    }

    [Fact]
    public void A_sync_looks_only_at_colliders_that_moved()
    {
        var f = new PhysicsFixture();
        var holder = f.Scene.CreateObject("holder");
        for (int i = 0; i < 2000; i++) f.Sphere("s" + i, new Vector3(i % 50, 0f, i / 50), 0.3f);
        var rider = f.Sphere("rider", Vector3.Zero, 0.3f);
        rider.Transform.SetParent(holder.Transform);
        var mover = f.Sphere("mover", Vector3.Zero, 0.3f);
        var buffer = new Collider[8];
        f.Physics.OverlapSphere(Vector3.Zero, 1f, LayerMasks.All, buffer);

        long before = f.Physics.SyncVisits;
        for (int i = 0; i < 100; i++)
        {
            // Moved twice between queries: still one visit. The holder has no collider but carries one.
            mover.Transform.Position = new Vector3(i, 0f, 3f);
            mover.Transform.Position = new Vector3(i, 0f, 4f);
            holder.Transform.Position = new Vector3(0f, 0f, i);
            Assert.True(f.Physics.OverlapSphere(new Vector3(i, 0f, 4f), 0.1f, LayerMasks.All, buffer) > 0);
            // A query with nothing moved in between costs no sync work.
            f.Physics.OverlapSphere(Vector3.Zero, 1f, LayerMasks.All, buffer);
        }
        Assert.Equal(200, f.Physics.SyncVisits - before);
        Assert.Equal(new Vector3(0f, 0f, 99f), rider.Bounds.Center);
    }

    [Fact]
    public void A_query_looks_at_about_the_same_entries_in_a_small_and_a_big_forest()
    {
        static long VisitsPerQuery(int side)
        {
            var f = new PhysicsFixture();
            for (int x = 0; x < side; x++)
                for (int z = 0; z < side; z++) f.Sphere("t", new Vector3(x * 2.2f, 0f, z * 2.2f), 0.4f);
            var buffer = new Collider[64];
            float mid = side * 1.1f;
            long before = f.Physics.BucketVisits;
            for (int i = 0; i < 50; i++) f.Physics.OverlapSphere(new Vector3(mid + i * 0.1f, 0f, mid), 3f, LayerMasks.All, buffer);
            return (f.Physics.BucketVisits - before) / 50;
        }

        long small = VisitsPerQuery(17);
        long big = VisitsPerQuery(277);
        Assert.InRange(big, small, small * 3 / 2);
    }
}
