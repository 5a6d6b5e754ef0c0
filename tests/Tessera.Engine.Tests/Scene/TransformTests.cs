/*
 * Checks how a transform's local and world poses, Euler angles, version and child list behave as
 * objects are moved and reparented. Each test builds its own world through TestWorld.Create, so no
 * state passes between tests. Poses are mostly compared through Near, because rotation and scale
 * leave rounding errors that exact equality would reject.
 */
using Tessera.Engine.Mathematics;

namespace Tessera.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// One tolerance covers the whole vector, as the distance between both points is measured. A
    /// NaN in either vector fails too, since the comparison is then false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var (_, scene) = TestWorld.Create();
        var parent = scene.CreateObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        // Posed while still a root, so these are world values that the rotated, doubled parent
        // must not disturb. A lossy scale of one under a parent scale of 2 needs a local scale of
        // 0.5.
        var child = scene.CreateObject("child").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.SetParent(parent);
        Near(new Vector3(1, 2, 3), child.Position);
        Near(Vector3.One, child.LossyScale);

        // With worldPositionStays false the local position is carried over, so the world position
        // becomes whatever the new parent makes of it.
        child.SetParent(null, worldPositionStays: false);
        var kept = child.LocalPosition;
        child.SetParent(parent, worldPositionStays: false);
        Near(kept, child.LocalPosition);
        Near(parent.TransformPoint(kept), child.Position);
    }

    [Fact]
    public void Points_and_directions_round_trip_between_spaces()
    {
        var (_, scene) = TestWorld.Create();
        var t = scene.CreateObject("t").Transform;
        t.Position = new Vector3(3, -1, 2);
        t.EulerAngles = new Vector3(20, 130, -40);
        t.LocalScale = new Vector3(1.5f, 0.5f, 2f);
        var p = new Vector3(0.3f, 4f, -2f);
        Near(p, t.InverseTransformPoint(t.TransformPoint(p)));
        Near(p, t.InverseTransformDirection(t.TransformDirection(p)));
    }

    /// <summary>
    /// Forward is +Z at zero rotation: a yaw of 90 turns it to +X, and a pitch of -90 turns it up
    /// to +Y.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(-90f, 0f, 0f, 0f, 1f, 0f)]
    public void Forward_follows_yaw_and_pitch(float x, float y, float z, float fx, float fy, float fz)
    {
        var (_, scene) = TestWorld.Create();
        var t = scene.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    /// <summary>
    /// Whole turns are taken out or added: -720.5 + 3 * 360 = 359.5, and 360 itself reads back as
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(360f, 0f)]
    [InlineData(-720.5f, 359.5f)]
    public void Euler_angles_read_back_in_0_to_360(float set, float expected)
    {
        var (_, scene) = TestWorld.Create();
        var t = scene.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(0, set, 0);
        Assert.Equal(expected, t.EulerAngles.Y, 2);
        Assert.InRange(t.EulerAngles.X, 0f, 360f);
    }

    [Fact]
    public void Euler_conversion_round_trips_off_the_poles()
    {
        // The pitch of 35 is well away from 90 or -90, where yaw and roll turn about the same axis
        // and can't be told apart.
        var e = new Vector3(35f, 200f, 75f);
        var back = MathUtil.ToEuler(MathUtil.FromEuler(e));
        Near(e, back, 1e-2f);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_moving_a_parent_moves_children()
    {
        var (_, scene) = TestWorld.Create();
        var t = scene.CreateObject("t").Transform;
        t.LookAt(new Vector3(5, 0, 5));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), t.Forward);

        var child = scene.CreateObject("c", t).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        int version = child.Version;
        t.Position = new Vector3(0, 10, 0);
        Assert.NotEqual(version, child.Version);
        // The child sits one unit along the parent's local Z, and the parent is unscaled, so its
        // offset is exactly the parent's forward.
        Near(new Vector3(0, 10, 0) + t.Forward, child.Position);

        // Moved again and again before anyone reads: the grandchild still sees a new version and the last place.
        var grandchild = scene.CreateObject("g", child).Transform;
        int grandVersion = grandchild.Version;
        t.Position = new Vector3(0, 20, 0);
        child.LocalPosition = new Vector3(0, 0, 2);
        t.Position = new Vector3(0, 30, 0);
        Assert.NotEqual(grandVersion, grandchild.Version);
        Near(new Vector3(0, 30, 0) + 2 * t.Forward, grandchild.Position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var (_, scene) = TestWorld.Create();
        var a = scene.CreateObject("a").Transform;
        var b = scene.CreateObject("b", a).Transform;
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    // A leaf keeps no list of children until it needs one; what callers see must not tell.
    [Fact]
    public void A_leaf_has_no_children_until_given_some_and_its_child_list_stays_live()
    {
        var (_, scene) = TestWorld.Create();
        var leaf = scene.CreateObject("leaf").Transform;
        // Taken while the leaf has no children; the same reference must later show the additions,
        // the new order and the removals.
        var seen = leaf.Children;
        Assert.Equal((0, 0), (leaf.ChildCount, seen.Count));
        Assert.Null(leaf.Find("bud"));
        Assert.Throws<ArgumentOutOfRangeException>(() => leaf.GetChild(0));

        var bud = scene.CreateObject("bud", leaf).Transform;
        var twig = scene.CreateObject("twig").Transform;
        twig.SetParent(leaf);
        // Children were added as bud, twig; moving twig to the front pushes bud to index 1.
        twig.SetSiblingIndex(0);
        Assert.Equal([twig, bud], seen);
        Assert.Equal((2, bud, 1), (leaf.ChildCount, leaf.Find("bud"), bud.GetSiblingIndex()));

        // Moving a leaf's parent still moves it, before and after it has children of its own.
        var version = bud.Version;
        leaf.Position = new Vector3(0, 5, 0);
        Assert.NotEqual(version, bud.Version);
        Near(new Vector3(0, 5, 0), bud.Position);

        bud.SetParent(null);
        twig.SetParent(null);
        Assert.Empty(seen);
        Assert.Equal(0, leaf.ChildCount);
    }
}
