using System.Numerics;
using Tessera.Engine.Raylib;

namespace Tessera.Desktop.Tests;

/// <summary>The two places the renderer leaves work out: the sky under a sea that fills the view, and shadows redrawn for objects that keep still.</summary>
public class RendererShortcutTests
{
    private const float SeaSize = 240f;

    // Row-vector view times projection, as the renderer combines them.
    private static Matrix4x4 ViewProj(Vector3 eye, Vector3 target, float farClip = 160f)
        => Matrix4x4.CreateLookAt(eye, target, Vector3.UnitY) * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI * 40f / 180f, 16f / 9f, 0.1f, farClip);

    public static TheoryData<string, Vector3, Vector3, Vector3, bool> Views => new()
    {
        // The island camera: high over the island, looking down.
        { "looking down over the island", new Vector3(13, 20, -12), new Vector3(13, 0, 8), Vector3.Zero, true },
        { "straight down from 40 m", new Vector3(13, 40, 8.01f), new Vector3(13, 0, 8), Vector3.Zero, true },
        // The horizon is in view: sky above it.
        { "looking at the horizon", new Vector3(0, 3, 0), new Vector3(0, 2.5f, 50), Vector3.Zero, false },
        // The same downward view near the sea's edge: open sky beyond it.
        { "over the sea's edge", new Vector3(13, 20, -12), new Vector3(13, 0, 8), new Vector3(0, 0, -110), false },
        { "under the surface", new Vector3(13, -2, 0), new Vector3(13, -10, 20), Vector3.Zero, false },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_sky_is_left_out_only_when_the_sea_covers_every_corner_of_the_view(string view, Vector3 eye, Vector3 target, Vector3 seaAt, bool covered)
    {
        bool result = RaylibRenderer.SeaCoversView(ViewProj(eye, target), Matrix4x4.CreateTranslation(seaAt), SeaSize);
        Assert.True(result == covered, $"{view}: expected covered = {covered}");
    }

    [Fact]
    public void The_sea_beyond_the_far_plane_leaves_the_sky_drawn()
    {
        // Looking down at a shallow angle: the corners meet the sea, but further away than the far plane reaches.
        var viewProj = ViewProj(new Vector3(0, 10, 0), new Vector3(0, 0, 60), farClip: 30f);
        Assert.False(RaylibRenderer.SeaCoversView(viewProj, Matrix4x4.Identity, SeaSize));
    }

    [Fact]
    public void A_still_object_is_kept_after_settling_on_a_join_frame_and_leaves_the_frame_it_moves()
    {
        var still = new StillObjects<object>();
        var tree = new object();
        var at = Matrix4x4.CreateTranslation(4, 0, 2);
        int settled = StillObjects<object>.SettleFrames;
        Assert.False(still.Kept(tree, at, 0, joinFrame: true));
        // Still long enough, but only taken in on a join frame.
        Assert.False(still.Kept(tree, at, settled, joinFrame: false));
        Assert.True(still.Kept(tree, at, settled + 1, joinFrame: true));
        Assert.True(still.Kept(tree, at, settled + 2, joinFrame: false));
        // It moves: out at once, and it has to keep still all over again.
        var moved = Matrix4x4.CreateTranslation(4, 0.01f, 2);
        Assert.False(still.Kept(tree, moved, settled + 3, joinFrame: true));
        Assert.False(still.Kept(tree, moved, settled * 2 + 2, joinFrame: true));
        Assert.True(still.Kept(tree, moved, settled * 2 + 3, joinFrame: true));
    }

    [Fact]
    public void Objects_not_seen_for_a_while_are_forgotten_and_start_over()
    {
        var still = new StillObjects<object>();
        var pile = new object();
        var at = Matrix4x4.Identity;
        int settled = StillObjects<object>.SettleFrames;
        still.Kept(pile, at, 0, joinFrame: true);
        Assert.True(still.Kept(pile, at, settled, joinFrame: true));
        still.ForgetGone(settled + StillObjects<object>.ForgetFrames + 1);
        Assert.Equal(0, still.Count);
        Assert.False(still.Kept(pile, at, settled + StillObjects<object>.ForgetFrames + 2, joinFrame: true));
    }
}
