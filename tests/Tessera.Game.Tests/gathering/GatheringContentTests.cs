/*
 * Loads a tree, a player and a resource pool as prefabs from a content text and plays them
 * together, so that the content's names and references are tested along with the behaviour. The
 * first test follows one axe blow from the animation event through health, stage model and drops
 * to the collected amount. The second uses the same prefabs to check when the tree's health sleeps
 * and wakes. Both spawn the pool first, then the tree and the player, and place the tree in front
 * of the player before any frame runs.
 */
using Tessera.Engine.Content;

namespace Tessera.Game.Tests.Gathering;

public class GatheringContentTests
{
    /// <summary>
    /// The masks must match the layers: 256 is bit 8, the tree's layer, and 512 is bit 9, the
    /// pool's. Changing a layer without its mask would leave the player blind to trees or drops.
    /// </summary>
    private const string Content = """
        assets:
          - {id: wood, kind: Resource, displayName: Wood}
          - {id: axe-damage, kind: FloatStatAsset, value: 3}
        prefabs:
          - id: tree
            layer: 8
            components:
              SphereCollider: {radius: 0.4}
              Choppable: {isAttackable: true, bodyShape: {ref: tree, component: SphereCollider}, toolNeeded: Axe}
              ChoppableHealth:
                maxHitPoints: {value: 9}
                choppable: {ref: tree, component: Choppable}
                canRegenerate: true
                regenerateInstantly: true
                regenDelay: 8
                attackableHealthThreshold: 1
              ChoppableResourceDropper:
                health: {ref: tree, component: ChoppableHealth}
                resource: wood
                resourceAmountPerHitPoint: {value: 1}
                resourceDropRadius: 1.5
              ChoppableVisualsHandler:
                meshActivationType: MeshReplace
                choppableHealth: {ref: tree, component: ChoppableHealth}
                meshes: [{ref: stump}, {ref: half}, {ref: full}]
              ChoppableEffects: {choppableHealth: {ref: tree, component: Choppable}, pulseTransform: {ref: full}}
            children:
              - {id: stump}
              - {id: half}
              - {id: full}
          - id: player
            components:
              ChoppableDetector:
                detectionLayer: 256
                tools: [{ref: axe, component: Axe}, {ref: pickaxe, component: Pickaxe}]
              HitAnimationEvent: {axe: {ref: axe, component: Axe}, pickaxe: {ref: pickaxe, component: Pickaxe}}
              ResourceObjectPicker: {resourcesLayer: 512, detectionRadius: 3, resourcePickPoint: {ref: hands}}
            children:
              - id: hands
                position: [0, 1, 0.3]
              - id: axe
                components:
                  Axe: {detector: {ref: player, component: ChoppableDetector}, damage: axe-damage, toolType: Axe, playerTool: true}
              - id: pickaxe
                components:
                  Pickaxe: {detector: {ref: player, component: ChoppableDetector}, toolType: Pickaxe}
          - id: resource-pool
            layer: 9
            components:
              ResourceObjectPool: {keys: [wood], startSize: 8}
        """;

    [Fact]
    public void A_tree_and_a_player_written_as_content_chop_and_drop()
    {
        var db = ContentDatabase.Load(new InlineContentSource(("gathering.yaml", Content)));
        // Checked before anything is spawned, so a mistake in the content shows up here and not as
        // a puzzling failure further down.
        Assert.Empty(db.Errors);

        using var t = new TestWorld();
        db.InstantiatePrefab(t.World, "resource-pool");
        var tree = db.InstantiatePrefab(t.World, "tree");
        tree.Transform.Position = new Vector3(0, 0, 1.5f);
        var player = db.InstantiatePrefab(t.World, "player");
        t.Frames(2);

        var detector = player.GetComponent<ChoppableDetector>()!;
        Assert.Same(tree.GetComponent<Choppable>(), detector.ClosestChoppable);
        // Strikes through the method an animation clip would call, so no animator is needed.
        player.GetComponent<HitAnimationEvent>()!.CallHitAxe();
        // The axe's damage of 3 comes from the axe-damage asset: 9 - 3 = 6.
        Assert.Equal(6f, tree.GetComponent<ChoppableHealth>()!.CurrentHealth);
        // 6 of 9 health over three stages is exactly 2, so the last model still stands after this
        // blow.
        Assert.Equal(2, tree.GetComponent<ChoppableVisualsHandler>()!.MeshIndex);
        // One second covers the drops' flight and pick-up. 3 damage at 1 per point makes 3
        // objects, and the amount counts them only once they are collected.
        t.Frames(60);
        Assert.Equal(3, db.GetAsset<Resource>("wood").Amount);
        Assert.Empty(t.Log.Entries);
    }

    // A whole tree sleeps through its frames; a hit wakes it, it regrows on the frame the delay runs out and sleeps
    // again. One that may not regrow sleeps after a hit until it may.
    [Fact]
    public void A_whole_tree_sleeps_and_a_hit_wakes_it_to_regrow_on_time()
    {
        var db = ContentDatabase.Load(new InlineContentSource(("gathering.yaml", Content)));
        using var t = new TestWorld();
        db.InstantiatePrefab(t.World, "resource-pool");
        var tree = db.InstantiatePrefab(t.World, "tree");
        tree.Transform.Position = new Vector3(0, 0, 1.5f);
        var player = db.InstantiatePrefab(t.World, "player");
        var health = tree.GetComponent<ChoppableHealth>()!;
        var hit = player.GetComponent<HitAnimationEvent>()!;
        t.Frames(2);
        Assert.True(health.IsAsleep);

        // The frames the 8 s delay takes at 1/60 s, counted the way the health counts them.
        int delayFrames = 0;
        // Subtracts step by step instead of using 480, because the rounding error of 1/60 adds up
        // and can shift the frame on which the timer reaches 0.
        for (float left = 8f; left > 0f; left -= 1f / 60f) delayFrames++;
        // Both passes share one tree, so each must end with it whole and asleep for the next to
        // start from the same state.
        foreach (bool mayRegrow in new[] { true, false })
        {
            health.CanRegenerate = mayRegrow;
            hit.CallHitAxe();
            Assert.False(health.IsAsleep);
            float hurt = health.CurrentHealth;
            t.Frames(delayFrames);
            // Nothing may regrow while the delay runs, with or without permission. Only the sleep
            // differs: a tree waiting to regrow has to stay awake to count.
            Assert.Equal(hurt, health.CurrentHealth);
            Assert.Equal(!mayRegrow, health.IsAsleep);
            if (!mayRegrow)
            {
                // Setting the flag must itself wake the health, since a sleeping component would
                // not notice the change in its own frame.
                health.CanRegenerate = true;
                Assert.False(health.IsAsleep);
                t.Frames(delayFrames);
            }
            // The frame in which the timer runs out only counts down, so regrowth needs this one
            // more.
            t.Frames(1);
            Assert.Equal(9f, health.CurrentHealth);
            Assert.True(health.IsAsleep);
        }
        Assert.Empty(t.Log.Entries);
    }
}
