using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.CameraRig;

/// <summary>Shipped trees seen from the island camera's height: only those between the camera and her fade.</summary>
public class CameraOccluderFadeTests
{
    // The island camera's offset from the player.
    private static readonly Vector3 CameraOffset = new(0, 12, -10.5f);

    private static ContentDatabase Content()
    {
        ComponentRegistry.Default.Register(typeof(CameraOccluderFade).Assembly);
        var db = ContentDatabase.Load(new DirectoryContentSource(ShippedContent.Root));
        Assert.Empty(db.Errors);
        return db;
    }

    private static (CameraOccluderFade Fade, SceneObject Player) Rig(TestWorld t)
    {
        // She stands on a tile top, as the choppables do.
        var at = new Vector3(0, 0.35f, 0) + CameraOffset;
        t.Load(FormattableString.Invariant($$"""
            - {id: player, position: [0, 0.35, 0]}
            - {id: camera, position: [{{at.X}}, {{at.Y}}, {{at.Z}}], components: {CameraOccluderFade: {target: {ref: player} } } }
            """));
        return (t.Get<CameraOccluderFade>("camera"), t.Scene.Find("player")!);
    }

    private static List<MeshRenderer> Renderers(SceneObject obj)
    {
        var list = new List<MeshRenderer>();
        obj.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Theory]
    [InlineData("tree", 0f, -1.2f, true)]    // crown straight in the sight line
    [InlineData("palm", 0.3f, -0.9f, true)]
    [InlineData("tree", 0f, 1.2f, false)]    // behind her
    [InlineData("tree", 1.6f, -0.5f, false)] // beside her, clear of the line
    [InlineData("rock", 0f, -1.0f, false)]   // too low to hide her
    public void Only_what_stands_between_the_camera_and_her_fades(string prefab, float x, float z, bool fades)
    {
        var db = Content();
        using var t = new TestWorld();
        var (fade, _) = Rig(t);
        var obj = db.InstantiatePrefab(t.World, prefab);
        obj.Transform.Position = new Vector3(x, 0.35f, z);
        t.Frames(30);

        Assert.Equal(fades ? 0.3f : 1f, fade.AlphaOf(obj), 2);
        foreach (var r in Renderers(obj))
        {
            if (fades) Assert.True(r.EffectiveMaterial!.Transparent, $"{r.Name} is drawn solid");
            else Assert.Null(r.OverrideMaterial);
        }
    }

    [Fact]
    public void A_faded_tree_comes_back_once_she_walks_on_and_a_hit_flash_is_left_alone()
    {
        var db = Content();
        using var t = new TestWorld();
        var (fade, player) = Rig(t);
        var tree = db.InstantiatePrefab(t.World, "tree");
        tree.Transform.Position = new Vector3(0, 0.35f, -1.2f);
        var crown = tree.Transform.Find("crown")!.SceneObject.GetComponent<MeshRenderer>()!;
        var trunk = tree.Transform.Find("trunk")!.SceneObject.GetComponent<MeshRenderer>()!;
        t.Frames(3);
        // Still on its way: the fade takes a fifth of a second.
        Assert.InRange(fade.AlphaOf(tree), 0.31f, 0.99f);
        t.Frames(30);
        Assert.Equal(0.3f, fade.AlphaOf(tree), 2);
        Assert.Equal(0.3f, crown.EffectiveMaterial!.Color.A, 2);

        // Someone else's material (a flash) wins over the fade and is never taken away.
        var flash = new Material("flash", Tessera.Engine.Mathematics.Color.White);
        trunk.OverrideMaterial = flash;

        player.Transform.Position = new Vector3(4, 0.35f, 0);
        t.Frames(30);
        Assert.Equal(1f, fade.AlphaOf(tree));
        Assert.Null(crown.OverrideMaterial);
        Assert.Same(flash, trunk.OverrideMaterial);

        // Steady fading and clearing makes no garbage.
        player.Transform.Position = new Vector3(0, 0.35f, 0);
        t.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 4; i++)
        {
            player.Transform.Position = new Vector3(i % 2 * 4, 0.35f, 0);
            t.Frames(30);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(t.Log.Entries);
    }
}
