/*
 * Covers the physics helpers: the ConeTest angle check, the sphere and cone searches of
 * TarnPhysicsUtility, and the sphere and box casts of CastUtilities. Tests plant small sphere
 * colliders carrying a Tree component at known places, use a player as the cone's origin, and
 * compare which trees come back. Layers are given as bit masks, so 1 means layer 0 and -1 means
 * every layer. The later tests pin down the buffer limits and that repeated queries allocate
 * nothing.
 */
using System.Numerics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Foundation;

public class ConeTestTests
{
    /// <summary>
    /// The angle is the full opening, half to each side, with the edge included. For 90 the limit
    /// is 45 degrees: (1, 0, 1) lies on it and passes, (1.01, 0, 1) is about 45.3 off and fails.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -1, 180, false)] // straight behind: 180 is not within 90
    [InlineData(0, 0, -1, 360, true)]
    [InlineData(1, 0, 0, 180, true)] // exactly at the edge
    [InlineData(1, 0, 0, 179.9f, false)]
    [InlineData(1, 0, 1, 90, true)]
    [InlineData(1, 0, 1.01f, 90, true)]
    [InlineData(1.01f, 0, 1, 90, false)]
    [InlineData(0, 5, 0, 0, true)] // straight above: no horizontal direction at all
    [InlineData(0, 0, 0, 0, true)] // at the source itself
    [InlineData(0, 40, 1, 1, true)] // steep but ahead: the vertical is ignored
    public void Horizontal_cone(float x, float y, float z, float angle, bool inside)
        => Assert.Equal(inside, TarnPhysicsUtility.ConeTest(Vector3.UnitZ, new Vector3(x, y, z), angle, ignoreY: true));

    [Fact]
    public void Without_ignoring_the_vertical_a_point_above_is_ninety_degrees_off()
    {
        Assert.False(TarnPhysicsUtility.ConeTest(Vector3.UnitZ, Vector3.UnitY, 179f, ignoreY: false));
        Assert.True(TarnPhysicsUtility.ConeTest(Vector3.UnitZ, Vector3.UnitY, 180f, ignoreY: false));
    }
}

public class TarnPhysicsUtilityTests
{
    public interface IChoppable;

    private sealed class Tree : Component, IChoppable
    {
        public bool Alive = true;
    }

    private static Tree Plant(TestWorld t, string name, Vector3 at, int layer = 0)
    {
        var obj = t.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = at;
        obj.AddComponent<SphereCollider>().Radius = 0.25f;
        return obj.AddComponent<Tree>();
    }

    private static Transform Character(TestWorld t, float yaw = 0f)
    {
        var obj = t.Create("player");
        obj.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        return obj.Transform;
    }

    [Fact]
    public void Closest_in_cone_skips_what_is_behind_or_rejected_and_measures_in_3d()
    {
        using var t = new TestWorld();
        var player = Character(t);
        Plant(t, "behind", new Vector3(0, 0, -1));
        // Its true angle from forward is about 68 degrees, outside the 45 allowed, so finding it
        // shows that the cone ignores height while the distance does not.
        var high = Plant(t, "high ahead", new Vector3(0, 2.5f, 1));
        var far = Plant(t, "far ahead", new Vector3(0.5f, 0, 2.8f));
        // At 0.5 this is the nearest tree of all, so it would win if the mask 1 let layer 5
        // through.
        Plant(t, "other layer", new Vector3(0, 0, 0.5f), layer: 5);

        // (0, 2.5, 1) is 2.69 away in 3D, (0.5, 0, 2.8) is 2.84: the high one is nearer although it is ahead by less.
        Assert.Same(high, TarnPhysicsUtility.ClosestInOverlapCone<Tree>(player, 3f, 90f, 1));
        high.Alive = false;
        Assert.Same(far, TarnPhysicsUtility.ClosestInOverlapCone<Tree>(player, 3f, 90f, 1, x => x.Alive));
        Assert.Null(TarnPhysicsUtility.ClosestInOverlapCone<Tree>(player, 3f, 90f, 1, _ => false));

        // Turned around, only the one behind is in front.
        player.Rotation = MathUtil.FromEuler(0, 180, 0);
        Assert.Equal("behind", TarnPhysicsUtility.ClosestInOverlapCone<IChoppable>(player, 3f, 90f, 1) is Tree tr ? tr.Name : null);

        var seen = new List<string>();
        TarnPhysicsUtility.ForEachInOverlapCone<Tree>(player, 3f, 360f, -1, x => seen.Add(x.Name));
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Of_equally_near_candidates_the_first_in_result_order_wins()
    {
        using var t = new TestWorld();
        Plant(t, "left", new Vector3(-1, 0, 1));
        Plant(t, "right", new Vector3(1, 0, 1));
        var player = Character(t);

        // Both trees are equally far from the origin. The query's own order is read first, since
        // the test does not presume which tree the physics engine lists first.
        var order = TarnPhysicsUtility.OverlapSphere(Vector3.Zero, 2f, 1);
        string first = order[0].SceneObject.Name;
        Assert.Equal(2, order.Length);
        Assert.Equal(first, TarnPhysicsUtility.ClosestInOverlapCone<Tree>(player, 2f, 180f, 1)!.Name);
        Assert.Equal(first, TarnPhysicsUtility.ClosestInOverlapSphere<Tree>(Vector3.Zero, 2f, 1)!.Name);
    }

    [Fact]
    public void Queries_see_at_most_their_buffer_and_the_two_buffers_are_separate()
    {
        using var t = new TestWorld();
        // Fills 20 columns and 15 rows, at most 1.9 by 1.4 in size, since i / 20 is an integer
        // division. All 300 lie within the queries, so only the buffers, 256 and 128, limit the
        // results.
        for (int i = 0; i < 300; i++) Plant(t, $"tree {i}", new Vector3(i % 20 * 0.1f, 0, i / 20 * 0.1f));

        var hits = TarnPhysicsUtility.OverlapSphere(Vector3.Zero, 10f, -1);
        Assert.Equal(TarnPhysicsUtility.BufferSize, hits.Length);
        var firstHit = hits[0];
        int visited = 0;
        TarnPhysicsUtility.ForEachInOverlapSphere<Tree>(Vector3.Zero, 10f, -1, _ => visited++);
        Assert.Equal(256, visited);

        Assert.Equal(CastUtilities.BufferSize, CastUtilities.GenerateCast(Vector3.Zero, 10f, -1).Length);
        Assert.Equal(128, CastUtilities.GenerateBoxCast(Vector3.Zero, new Vector3(5), -1).Length);
        hits = TarnPhysicsUtility.OverlapSphere(Vector3.Zero, 10f, -1);
        Assert.Same(firstHit, hits[0]);

        // A smaller query leaves nothing of the bigger one behind.
        Assert.Equal(0, TarnPhysicsUtility.OverlapSphere(new Vector3(500, 0, 0), 1f, -1).Length);
    }

    [Fact]
    public void The_box_cast_uses_half_extents_and_no_rotation()
    {
        using var t = new TestWorld();
        Plant(t, "inside", new Vector3(1.9f, 0, 0));
        Plant(t, "outside", new Vector3(2.5f, 0, 0));
        // The box reaches from -2 to 2 along X. Read as a full size it would end at 1 and miss the
        // tree at 1.9, whose sphere begins at 1.65.
        var hits = CastUtilities.GenerateBoxCast(Vector3.Zero, new Vector3(2f, 0.1f, 0.1f), 1);
        Assert.Equal("inside", Assert.Single(hits.ToArray()).SceneObject.Name);
    }

    [Fact]
    public void Steady_queries_allocate_nothing()
    {
        using var t = new TestWorld();
        for (int i = 0; i < 20; i++) Plant(t, $"tree {i}", new Vector3(i * 0.2f, 0, 1));
        var player = Character(t);
        Func<Tree, bool> alive = x => x.Alive;
        // One round runs before counting so that one-time allocations do not enter the
        // measurement. The counter covers the current thread only, so tests on other threads do
        // not disturb it.
        TarnPhysicsUtility.ClosestInOverlapCone(player, 5f, 120f, 1, alive);
        CastUtilities.GenerateCast(Vector3.Zero, 5f, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            TarnPhysicsUtility.ClosestInOverlapCone(player, 5f, 120f, 1, alive);
            CastUtilities.GenerateCast(Vector3.Zero, 5f, 1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
