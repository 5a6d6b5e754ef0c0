/*
 * Runs overlap and ray queries against small scenes of spheres, boxes and capsules and compares
 * the hits with answers worked out by hand. Each test builds its own PhysicsFixture, so no
 * colliders carry over between tests. A query writes into an array the caller owns and returns a
 * count, and only that many entries belong to it. Overlap hits come in registration order, ray
 * hits by distance. The expected numbers rest on boxes given by full size, yaw in degrees and a
 * sphere radius of 0.5 where none is given.
 */
using System.Numerics;
using Tessera.Engine.Physics;

namespace Tessera.Engine.Tests.Physics;

public class PhysicsQueryTests
{
    [Fact]
    public void Overlap_sphere_filters_by_layer_and_triggers_and_keeps_registration_order()
    {
        var f = new PhysicsFixture();
        f.Sphere("far", new Vector3(5f, 0f, 0f));
        f.Sphere("b", new Vector3(0.9f, 0f, 0f));
        f.Sphere("a", new Vector3(-0.9f, 0f, 0f));
        f.Sphere("other-layer", Vector3.Zero, layer: 3);
        f.Sphere("trigger", new Vector3(0f, 0f, 0.5f), trigger: true);
        var buffer = new Collider[8];

        // Both b and a stand 0.9 away and the radii add up to 1.0, so they are hit, while far at 5
        // is not. b comes before a only because it was registered first.
        int n = f.Physics.OverlapSphere(Vector3.Zero, 0.5f, LayerMasks.Of(0), buffer);
        Assert.Equal(["b", "a", "trigger"], PhysicsFixture.Names(buffer, n));

        n = f.Physics.OverlapSphere(Vector3.Zero, 0.5f, LayerMasks.Of(0), buffer, TriggerQuery.Exclude);
        Assert.Equal(["b", "a"], PhysicsFixture.Names(buffer, n));

        // This switch decides for calls that pass no TriggerQuery. An explicit Include overrides
        // it, so the second query below gets the trigger back and counts 4.
        f.Physics.QueriesHitTriggers = false;
        n = f.Physics.OverlapSphere(Vector3.Zero, 0.5f, LayerMasks.All, buffer);
        Assert.Equal(["b", "a", "other-layer"], PhysicsFixture.Names(buffer, n));
        n = f.Physics.OverlapSphere(Vector3.Zero, 0.5f, LayerMasks.All, buffer, TriggerQuery.Include);
        Assert.Equal(4, n);

        // Exactly touching counts: b's surface is at 0.4, a sphere of 0.4 reaches it.
        n = f.Physics.OverlapSphere(Vector3.Zero, 0.4f, LayerMasks.Of(0), buffer, TriggerQuery.Exclude);
        Assert.Equal(["b", "a"], PhysicsFixture.Names(buffer, n));
    }

    [Fact]
    public void Results_are_capped_at_the_buffer_length_and_the_first_registered_win()
    {
        var f = new PhysicsFixture();
        // Rows of 17, 0.1 apart, put the last sphere, s299, at (1.0, 0, 1.7). The whole patch lies
        // within 5 of the query centre, so all 300 overlap and 44 have to be dropped.
        for (int i = 0; i < 300; i++) f.Sphere($"s{i}", new Vector3(i % 17 * 0.1f, 0f, i / 17 * 0.1f));
        var buffer = new Collider[256];
        int n = f.Physics.OverlapSphere(new Vector3(0.8f, 0f, 0.8f), 5f, LayerMasks.All, buffer);
        Assert.Equal(256, n);
        Assert.Equal("s0", buffer[0].Name);
        Assert.Equal("s255", buffer[255].Name);
        // A zero-length buffer gives 0 rather than an exception, so a count of 0 does not prove
        // that the place is empty.
        Assert.Equal(0, f.Physics.OverlapSphere(Vector3.Zero, 5f, LayerMasks.All, Array.Empty<Collider>()));
    }

    /// <summary>
    /// The probe has radius 0.1 and the box reaches 2 along its length but only 0.5 across it. At
    /// 45 degrees the bounds reach about 1.77 on X and Z, so (1.3, 1.3) is inside them, yet it lies
    /// 1.84 from the long axis and must miss. A test against bounds alone would fail that case.
    /// </summary>
    [Theory]
    // A 4 x 1 x 1 box turned 90 degrees now lies along Z.
    [InlineData(90f, 0f, 1.8f, true)]
    [InlineData(90f, 1.8f, 0f, false)]
    [InlineData(0f, 1.8f, 0f, true)]
    [InlineData(0f, 0f, 1.8f, false)]
    // Turned 45 degrees (+X towards -Z) its end reaches (1.41, -1.41); the other corner of its bounds stays empty.
    [InlineData(45f, 1.3f, -1.3f, true)]
    [InlineData(45f, 1.3f, 1.3f, false)]
    public void Rotated_box_colliders_are_tested_by_their_true_shape(float yaw, float x, float z, bool hit)
    {
        var f = new PhysicsFixture();
        f.Box("box", Vector3.Zero, new Vector3(4f, 1f, 1f), yaw);
        var buffer = new Collider[4];
        Assert.Equal(hit ? 1 : 0, f.Physics.OverlapSphere(new Vector3(x, 0f, z), 0.1f, LayerMasks.All, buffer));
    }

    /// <summary>
    /// The centres are offset * 1.414 apart along the face normal, and the half sizes add up to 1.
    /// So 0.6 gives 0.85 and overlaps, while 0.8 gives 1.13 and leaves a gap. The bounds reach
    /// 0.707 each way and would overlap up to an offset of 1.414.
    /// </summary>
    [Theory]
    // Two unit boxes turned 45 degrees, offset along their shared face normal: their bounds overlap in both cases.
    [InlineData(0.6f, true)]
    [InlineData(0.8f, false)]
    public void Turned_boxes_are_separated_by_their_faces_not_their_bounds(float offset, bool hit)
    {
        var f = new PhysicsFixture();
        f.Box("box", Vector3.Zero, Vector3.One, 45f);
        var buffer = new Collider[4];
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // OverlapBox takes half extents, so 0.5 here is the same size as the fixture's
        // Vector3.One.
        Assert.Equal(hit ? 1 : 0, f.Physics.OverlapBox(new Vector3(offset, 0f, offset), new Vector3(0.5f), turned, LayerMasks.All, buffer));
    }

    /// <summary>
    /// The capsule's segment runs at y = 0.6 and the box top is at 0.5, a gap of 0.1 that 0.15
    /// bridges and 0.05 does not. Both ends lie well outside the box, so contact has to be found
    /// along the middle of the segment, not at its end points.
    /// </summary>
    [Theory]
    [InlineData(0.15f, true)]
    [InlineData(0.05f, false)]
    public void A_capsule_lying_over_a_box_touches_it_by_its_radius(float radius, bool hit)
    {
        var f = new PhysicsFixture();
        f.Box("box", Vector3.Zero, Vector3.One, 30f);
        var buffer = new Collider[4];
        Assert.Equal(hit ? 1 : 0, f.Physics.OverlapCapsule(new Vector3(-2f, 0.6f, 0.3f), new Vector3(2f, 0.6f, -0.2f), radius, LayerMasks.All, buffer));
    }

    [Fact]
    public void Overlap_box_honours_its_rotation_and_scaled_colliders_grow()
    {
        var f = new PhysicsFixture();
        f.Sphere("s", new Vector3(0f, 0f, 1.8f), 0.1f);
        var buffer = new Collider[4];
        var half = new Vector3(2f, 0.5f, 0.5f);
        // Unturned, the query box reaches only 0.5 along Z and the sphere begins at 1.7. A quarter
        // turn swings the half length of 2 onto Z and takes it in.
        Assert.Equal(0, f.Physics.OverlapBox(Vector3.Zero, half, Quaternion.Identity, LayerMasks.All, buffer));
        Assert.Equal(1, f.Physics.OverlapBox(Vector3.Zero, half, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), LayerMasks.All, buffer));

        var box = f.Box("scaled", new Vector3(10f, 0f, 0f), Vector3.One);
        // Scaling by 3 moves the box face from 10.5 to 11.5, so a probe at 11.4 touches only if
        // the scale is applied.
        box.Transform.LocalScale = new Vector3(3f);
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(11.4f, 0f, 0f), 0.01f, LayerMasks.All, buffer));

        var capsule = f.Capsule("capsule", new Vector3(20f, 0f, 0f), 0.5f, 2f);
        // Only Y is scaled, so the capsule must reach the probe at 1.9 while its radius stays 0.5.
        // The probe at 20.6 then stops 0.09 short of the side.
        capsule.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(20f, 1.9f, 0f), 0.01f, LayerMasks.All, buffer));
        Assert.Equal(0, f.Physics.OverlapSphere(new Vector3(20.6f, 0f, 0f), 0.01f, LayerMasks.All, buffer));
    }

    [Fact]
    public void Moved_disabled_and_destroyed_colliders_are_seen_where_they_are_now()
    {
        var f = new PhysicsFixture();
        var mover = f.Sphere("mover", Vector3.Zero);
        var buffer = new Collider[4];
        // This query comes before the move so that the collider has already been found at its old
        // place, and the next one would show a stale entry.
        Assert.Equal(1, f.Physics.OverlapSphere(Vector3.Zero, 0.1f, LayerMasks.All, buffer));

        // Far enough to change grid cells.
        mover.Transform.Position = new Vector3(30f, 0f, -12f);
        Assert.Equal(0, f.Physics.OverlapSphere(Vector3.Zero, 0.1f, LayerMasks.All, buffer));
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(30f, 0f, -12f), 0.1f, LayerMasks.All, buffer));

        // Moving a parent moves the child collider too.
        var parent = f.Scene.CreateObject("parent");
        mover.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(35f, 0f, -12f), 0.1f, LayerMasks.All, buffer));

        // The surface now reaches x = 38, so the probe at 37.5 is inside. With the earlier radius
        // of 0.5 it would end at 35.5.
        mover.Radius = 3f;
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(37.5f, 0f, -12f), 0.1f, LayerMasks.All, buffer));

        mover.SceneObject.Layer = 4;
        Assert.Equal(0, f.Physics.OverlapSphere(new Vector3(35f, 0f, -12f), 0.1f, LayerMasks.Of(0), buffer));
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(35f, 0f, -12f), 0.1f, LayerMasks.Of(4), buffer));

        mover.Enabled = false;
        Assert.Equal(0, f.Physics.OverlapSphere(new Vector3(35f, 0f, -12f), 0.1f, LayerMasks.All, buffer));
        mover.Enabled = true;
        // The collider itself stays enabled here; an inactive parent is enough to hide it, and
        // reactivating the parent brings it back without touching the child.
        parent.SetActive(false);
        Assert.Equal(0, f.Physics.OverlapSphere(new Vector3(35f, 0f, -12f), 0.1f, LayerMasks.All, buffer));
        parent.SetActive(true);
        Assert.Equal(1, f.Physics.OverlapSphere(new Vector3(35f, 0f, -12f), 0.1f, LayerMasks.All, buffer));
        // Destroying the parent takes the child collider with it. The count is read after a frame
        // has run, and mover was the only collider, so 0 is expected.
        f.World.Destroy(parent);
        f.World.RunFrames(1);
        Assert.Equal(0, f.Physics.ColliderCount);
    }

    [Fact]
    public void Raycast_finds_the_nearest_hit_with_point_and_normal_and_ray_all_sorts_by_distance()
    {
        var f = new PhysicsFixture();
        f.Box("wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));
        f.Sphere("ball", new Vector3(0f, 0f, 5f), 1f);
        f.Capsule("pole", new Vector3(0f, 0f, 20f), 0.5f, 4f);
        f.Box("ground", new Vector3(0f, -1f, 0f), new Vector3(500f, 0.2f, 500f), layer: 2);

        // The ball is registered after the wall but its near surface is at 5 - 1 = 4, so distance
        // decides, not registration.
        Assert.True(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMasks.All, out var hit));
        Assert.Equal("ball", hit.Collider.Name);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        var hits = new RaycastHit[8];
        // The direction has length 3, yet distances stay in world units: the wall's front face is
        // at 10 - 0.5 = 9.5. The ground's top is at -0.9, below the ray, which leaves three hits.
        int n = f.Physics.RaycastAll(Vector3.Zero, new Vector3(0f, 0f, 3f), 100f, LayerMasks.All, hits);
        Assert.Equal(3, n);
        Assert.Equal(["ball", "wall", "pole"], new[] { hits[0].Collider.Name, hits[1].Collider.Name, hits[2].Collider.Name });
        Assert.Equal(9.5f, hits[1].Distance, 3);
        Assert.Equal(19.5f, hits[2].Distance, 3);

        // With room for one hit the nearest is kept, not the first registered, unlike the overlap
        // queries.
        Assert.Equal(1, f.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, LayerMasks.All, hits.AsSpan(0, 1)));
        Assert.Equal("ball", hits[0].Collider.Name);
        Assert.False(f.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3.9f, LayerMasks.All, out _));

        // The large ground is found from far away and straight down, and only on its layer.
        Assert.True(f.Physics.Raycast(new Vector3(200f, 50f, -180f), -Vector3.UnitY, 100f, LayerMasks.Of(2), out hit));
        // From y = 50 down to the ground's top at -1 + 0.1 = -0.9 is 50.9.
        Assert.Equal(50.9f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.False(f.Physics.Raycast(new Vector3(200f, 50f, -180f), -Vector3.UnitY, 100f, LayerMasks.Of(0), out _));

        // A slanted ray from outside the occupied area still reaches the wall.
        Assert.True(f.Physics.Raycast(new Vector3(-40f, 0f, 10f), Vector3.UnitX, float.PositiveInfinity, LayerMasks.Of(0), out hit));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.Equal(38f, hit.Distance, 3);
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        var f = new PhysicsFixture();
        var rng = new Random(3);
        for (int i = 0; i < 500; i++) f.Sphere($"s{i}", new Vector3(rng.NextSingle() * 40f, 0f, rng.NextSingle() * 40f), trigger: i % 3 == 0);
        var buffer = new Collider[64];
        var hits = new RaycastHit[16];
        // These two calls run before the byte count is read, so whatever they create on first use
        // falls outside the measurement.
        var first = f.Physics.OverlapSphere(new Vector3(20f, 0f, 20f), 3f, LayerMasks.All, buffer);
        f.Physics.RaycastAll(new Vector3(0f, 0f, 20f), Vector3.UnitX, 100f, LayerMasks.All, hits);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            f.Physics.OverlapSphere(new Vector3(20f, 0f, 20f), 3f, LayerMasks.All, buffer);
            f.Physics.OverlapBox(new Vector3(10f, 0f, 10f), new Vector3(2f), Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f), LayerMasks.All, buffer);
            f.Physics.Raycast(new Vector3(0f, 0f, 20f), Vector3.UnitX, 100f, LayerMasks.All, out _);
            f.Physics.RaycastAll(new Vector3(0f, 0f, 20f), Vector3.UnitX, 100f, LayerMasks.All, hits);
            // Moving a hit collider gives the next round's queries a change to take in, so the
            // zero covers updating as well as searching. The check on first shows that the sphere
            // query found something, without which buffer[0] could be null.
            buffer[0].Transform.Position += new Vector3(0.01f, 0f, 0f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(first > 0);
    }
}
