using Tessera.Engine.Content;
using Tessera.Engine.Rendering;

namespace Tessera.Game.Tests.Gathering;

/// <summary>The shipped player's ring marks what she will hit next, and goes when nothing is in reach.</summary>
public class TargetHighlightTests
{
    [Fact]
    public void The_ring_lies_under_the_target_follows_a_new_one_and_hides_when_the_target_falls()
    {
        ComponentRegistry.Default.Register(typeof(TargetHighlight).Assembly);
        var db = ContentDatabase.Load(new DirectoryContentSource(ShippedContent.Root));
        Assert.Empty(db.Errors);

        using var t = new TestWorld();
        db.InstantiatePrefab(t.World, "resource-pool");
        var player = db.InstantiatePrefab(t.World, "island-player");
        var ring = player.Transform.Find("target-ring")!;
        t.Frames(2);
        Assert.False(ring.SceneObject.ActiveInHierarchy);

        var tree = db.InstantiatePrefab(t.World, "tree");
        tree.Transform.Position = new Vector3(0.3f, 0.35f, 1.0f);
        t.Frames(30);
        Assert.True(ring.SceneObject.ActiveInHierarchy);
        Assert.Equal(0.3f, ring.Position.X, 3);
        Assert.Equal(1.0f, ring.Position.Z, 3);
        Assert.InRange(ring.Position.Y, 0.35f, 0.45f);
        Assert.InRange(ring.LocalScale.X, 0.9f, 1.1f);
        Assert.NotNull(ring.SceneObject.GetComponent<MeshRenderer>()!.Mesh);

        // A nearer rock takes over: the ring moves to it, small at first, then full size.
        var rock = db.InstantiatePrefab(t.World, "rock");
        rock.Transform.Position = new Vector3(-0.2f, 0.35f, 0.7f);
        t.Frames(2);
        Assert.Equal(-0.2f, ring.Position.X, 3);
        Assert.InRange(ring.LocalScale.X, 0.5f, 0.95f);
        t.Frames(30);
        Assert.InRange(ring.LocalScale.X, 0.9f, 1.1f);

        // Felled: nothing attackable is left in reach.
        rock.GetComponent<Choppable>()!.IsAttackable = false;
        tree.GetComponent<Choppable>()!.IsAttackable = false;
        t.Frames(2);
        Assert.False(ring.SceneObject.ActiveInHierarchy);
        Assert.Empty(t.Log.Entries);
    }
}
