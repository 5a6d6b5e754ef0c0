/*
 * Checks how a holder turns a layer mask into trigger copies, switches them together and finds a
 * component above a shape. The Holder helper loads a scene with the holder and a prefab with the
 * volume, then adds a Hut to the holder's object as the thing to look for. Tests read the copies
 * through the scene tree and the log, and send a body through them to count reports.
 */
using System.Numerics;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Triggers;

public class MultiLayerTriggerHolderTests
{
    private sealed class Hut : Component;

    // The volume is a prefab, copied once per layer.
    private static MultiLayerTriggerHolder Holder(TestWorld t, int mask)
    {
        // With $$ only doubled braces interpolate; the blank before the last brace keeps two
        // literal ones from reading as a pair.
        t.Load(
            $$"""
            - id: hut
              components:
                MultiLayerTriggerHolder: {layerMask: {{mask}}, layerTriggerTemplate: {prefab: volume} }
            """,
            """
            prefabs:
              - id: volume
                components:
                  BoxCollider: {size: [2, 2, 2], isTrigger: true}
                  LayerTrigger: {triggerLayerMask: -1}
            """);
        t.Scene.Find("hut")!.AddComponent<Hut>();
        return t.Get<MultiLayerTriggerHolder>("hut");
    }

    [Fact]
    public void One_copy_per_layer_of_the_mask_under_one_holder_child_switched_together()
    {
        using var t = new TestWorld();
        // Bits 3 and 8 make the mask 8 + 256 = 264, which gives two copies, the lower layer first.
        var holder = Holder(t, (1 << 3) | (1 << 8));

        var parent = Assert.Single(holder.Transform.Children);
        Assert.Equal("LayerTriggersHolder", parent.SceneObject.Name);
        Assert.Equal([3, 8], parent.Children.Select(c => c.SceneObject.Layer));
        Assert.Same(parent.GetChild(0).SceneObject, holder.GetTrigger(3));
        Assert.Equal(["3", "8"], t.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message));

        var entered = 0;
        // Both copies add to one counter. The template's mask of -1 has all bits set, so a body on
        // layer 0 counts once per copy, 2 in total.
        foreach (var copy in parent.Children) copy.SceneObject.GetComponent<LayerTrigger>()!.OnEnter += _ => entered++;
        holder.EnableTriggers(false);
        Assert.All(parent.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        var body = t.Body("assistant");
        t.Enter(body);
        Assert.Equal(0, entered); // inactive copies report nothing
        // Moved out while the copies are still off, so that the next Enter is a fresh crossing.
        t.Leave(body);

        holder.EnableTriggers(true);
        t.Enter(body);
        Assert.Equal(2, entered);

        // From a copy's shape, two levels up is the holder's own object.
        var shape = holder.GetTrigger(8)!.GetComponent<BoxCollider>()!;
        Assert.Same(holder.GetComponent<Hut>(), MultiLayerTriggerHolder.GetComponentInParent<Hut>(shape));
    }

    [Fact]
    public void A_zero_mask_makes_nothing_and_switching_does_nothing()
    {
        using var t = new TestWorld();
        var holder = Holder(t, 0);
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Equal(0, holder.TriggerCount);
        holder.EnableTriggers(false);
        // Copies log their layer number when made, so an empty log confirms that none were.
        Assert.Empty(t.Log.Entries);
    }

    [Fact]
    public void Looking_two_levels_up_from_a_shape_without_them_gives_none()
    {
        using var t = new TestWorld();
        var lone = t.Create("lone");
        lone.AddComponent<Hut>();
        var shape = lone.AddComponent<SphereCollider>();
        Assert.Null(MultiLayerTriggerHolder.GetComponentInParent<Hut>(shape));

        // Here the Hut is one level up, on the direct parent, and still does not count.
        var child = t.Create("child", lone.Transform).AddComponent<SphereCollider>();
        Assert.Null(MultiLayerTriggerHolder.GetComponentInParent<Hut>(child)); // parent without a parent
    }
}
