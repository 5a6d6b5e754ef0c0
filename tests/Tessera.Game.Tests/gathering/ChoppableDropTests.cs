/*
 * Checks what a choppable gives and shows as its health falls: drops per hit, drops on death,
 * stage models, and the list an assistant keeps of choppables in reach. The drop tests load a pool
 * and a resource with the tree, hit it, and count spawned objects among the scene's roots. Drop
 * counts and stage numbers are also checked as plain calculations without a scene. Where a tween
 * or a delay matters, the tests look shortly before and shortly after the moment it ends.
 */
using Tessera.Engine.Scene;
using static Tessera.Game.Tests.Gathering.GatheringFixture;

namespace Tessera.Game.Tests.Gathering;

public class ChoppableDropTests
{
    // The wood and its pool, loaded with the tree.
    private const string Wood = "assets:\n  - {id: wood, kind: Resource}\n";
    /// <summary>
    /// The key must name the resource the tree drops; a pool with another key is one of the error
    /// cases below.
    /// </summary>
    private const string Pool = "- {id: pool, components: {ResourceObjectPool: {keys: [wood]}}}\n";

    /// <summary>
    /// Counts only spawned objects, so those waiting in the pool are left out. It looks at roots
    /// alone and would miss a drop parented to something else.
    /// </summary>
    private static int Out(TestWorld t)
    {
        int n = 0;
        foreach (var root in t.Scene.Roots)
            if (root.GetComponent<ResourceObject>() is { IsSpawned: true }) n++;
        return n;
    }

    /// <summary>
    /// Returns a list taken at this moment, so a test can hold on to the same objects and watch
    /// them change over later frames.
    /// </summary>
    private static List<ResourceObject> Flying(TestWorld t)
    {
        var list = new List<ResourceObject>();
        foreach (var root in t.Scene.Roots)
            if (root.GetComponent<ResourceObject>() is { IsSpawned: true } o) list.Add(o);
        return list;
    }

    /// <summary>
    /// The product of damage and rate is rounded up for each hit: 3 x 1.5 = 4.5 gives 5, and 5 x
    /// 0.25 = 1.25 gives 2. Small hits therefore yield more in total than one large hit of the same
    /// damage.
    /// </summary>
    [Theory]
    [InlineData(3f, 1.5f, 5)]
    [InlineData(0.2f, 1f, 1)]
    [InlineData(1f, 0.25f, 1)]
    [InlineData(4f, 0.25f, 1)]
    [InlineData(5f, 0.25f, 2)]
    [InlineData(3f, 0.1f, 1)] // 0.3 becomes a whole object, not less
    [InlineData(30f, 0.1f, 3)] // float noise over 3 must not make it 4
    public void Every_hit_rounds_its_own_share_up(float damage, float perPoint, int expected)
        => Assert.Equal(expected, ChoppableResourceDropper.DropCountFor(damage, perPoint));

    [Fact]
    public void Hits_drop_objects_that_become_pickable_after_their_scale_tween_and_regrowth_drops_none()
    {
        using var t = new TestWorld();
        var tree = Choppable(t, "tree", Vector3.Zero, maxHealth: 10, canRegenerate: true, regen: 5f, objects: Pool, assets: Wood,
            components: "ChoppableResourceDropper: {health: {ref: tree, component: ChoppableHealth}, resource: wood, resourceAmountPerHitPoint: {value: 1.5}}");
        t.Frames();

        tree.GetHit(new FloatReference(3f));
        var drops = Flying(t);
        Assert.Equal(5, drops.Count);
        // Five objects worth 1 each, none of them ready to be picked up yet.
        Assert.All(drops, d => Assert.Equal((1, false), (d.Value, d.IsPickupable)));

        t.Frames(12); // 0.2 s: the 0.25 s scale tween is still running
        Assert.All(drops, d => Assert.False(d.IsPickupable));
        // 18 frames make 0.3 s, just past the 0.25 s tween.
        t.Frames(6);
        Assert.All(drops, d => Assert.True(d.IsPickupable));

        // The 3 lost points return at 5 a second, in about 0.6 s. Regrowth changes the health as a
        // hit does, so the count below must still be 5 to show that only losses drop.
        t.Frames(120); // regrows to full
        Assert.Equal(10f, HealthOf(tree).CurrentHealth);
        Assert.Equal(5, Out(t));
        // Distance is taken on the ground plan from the tree at the origin; the extra 0.001 allows
        // for float rounding at the rim of the radius of 2.
        Assert.All(drops, d => Assert.InRange(Vector2.Distance(Vector2.Zero, new Vector2(d.Transform.Position.X, d.Transform.Position.Z)), 0f, 2.001f));
    }

    // A hit finds the pool once for all its drops: without one (or without the resource's stack) it says so once
    // and drops nothing, and the health still falls.
    [Theory]
    [InlineData("", "No object pool of ResourceObject in the scene.")]
    [InlineData("- {id: pool, components: {ResourceObjectPool: {keys: [stone]}}}\n", "Object pool pool has no pool for key Resource 'wood'")]
    public void Without_a_pool_for_its_resource_a_hit_logs_once_and_drops_nothing(string pool, string error)
    {
        using var t = new TestWorld();
        var tree = Choppable(t, "tree", Vector3.Zero, maxHealth: 10, objects: pool, assets: Wood + "  - {id: stone, kind: Resource}\n",
            components: "ChoppableResourceDropper: {health: {ref: tree, component: ChoppableHealth}, resource: wood, resourceAmountPerHitPoint: {value: 1.5}}");
        t.Frames();
        // Clears whatever loading logged, so the single error asserted below can only come from
        // the hit.
        t.Log.Clear();

        tree.GetHit(new FloatReference(3f));
        Assert.Equal(0, Out(t));
        Assert.Equal(7f, HealthOf(tree).CurrentHealth);
        var logged = Assert.Single(t.Log.Entries, e => e.Level == Tessera.Engine.Diagnostics.LogLevel.Error);
        Assert.StartsWith(error, logged.Message);
    }

    [Theory]
    [InlineData(2, 5)]
    [InlineData(3, 3)]
    public void A_death_drop_draws_below_its_upper_bound_drops_once_and_vanishes(int min, int max)
    {
        var seen = new HashSet<int>();
        // The count is random, so forty seeds are run to see each possible value at least once. A
        // change in how the random numbers are used could call for more seeds.
        for (int seed = 0; seed < 40; seed++)
        {
            using var t = new TestWorld(seed);
            var tree = Choppable(t, "tree", Vector3.Zero, maxHealth: 10, objects: Pool, assets: Wood,
                components: $"ChoppableDeathDrop: {{resource: wood, minDropCount: {min}, maxDropCount: {max}, resourceAmountPerHitPoint: {{value: 1}}}}");
            var drop = tree.GetComponent<ChoppableDeathDrop>()!;
            t.Frames();
            tree.GetHit(new FloatReference(4f)); // no drops per hit
            Assert.Equal(0, Out(t));
            tree.GetHit(new FloatReference(40f));
            // 55 frames are about 0.92 s and the next 10 bring it to 1.08 s, so the drops must
            // appear around one second after death and not with the blow.
            t.Frames(55);
            Assert.Equal(0, Out(t));
            t.Frames(10);
            Assert.Equal(drop.DropCount, Out(t));
            seen.Add(drop.DropCount);
            t.Frames(60 + 70);
            Assert.True(tree.SceneObject.IsDestroyed);
        }
        // For 2 and 5 the draws are 2, 3 and 4, never 5. With equal bounds the range would be
        // empty, and the bound itself, 3, is what drops.
        Assert.Equal(min == max ? new[] { 3 } : new[] { 2, 3, 4 }, seen.Order().ToArray());
    }

    /// <summary>
    /// The rows fit the health's share times the number of stages, rounded half to even and held at
    /// the last index. Full health gives 4, held to 3; 1 of 10 gives 0.4, so 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 3)]
    [InlineData(5f, 2)]
    [InlineData(6.25f, 2)] // 2.5 to the even 2
    [InlineData(3.75f, 2)] // 1.5 to the even 2
    [InlineData(1f, 0)]
    [InlineData(0f, 0)]
    public void Four_stage_models_follow_the_health(float health, int stage)
        => Assert.Equal(stage, ChoppableVisualsHandler.StageFor(health, 10f, 4));

    /// <summary>
    /// With 6 damage, 4 of 10 health over three stages is 1.2, so stage 1. Replace shows that model
    /// alone, compose shows it and those before it. The first row's hit of 0 leaves a single model
    /// in view at full health.
    /// </summary>
    [Theory]
    [InlineData(ChoppableMeshActivationType.MeshReplace, 1, 0f, "1")]
    [InlineData(ChoppableMeshActivationType.MeshCompose, 3, 6f, "110")]
    [InlineData(ChoppableMeshActivationType.MeshReplace, 3, 6f, "010")]
    public void Stage_models_are_shown_by_the_activation_rule(ChoppableMeshActivationType type, int count, float damage, string shown)
    {
        using var t = new TestWorld();
        var stages = Enumerable.Range(0, count).Select(i => "stage" + i).ToArray();
        var tree = Choppable(t, "tree", Vector3.Zero, maxHealth: 10,
            components: $"ChoppableVisualsHandler: {{meshActivationType: {type}, choppableHealth: {{ref: tree, component: ChoppableHealth}}, meshes: [{string.Join(", ", stages.Select(s => $"{{ref: {s}}}"))}]}}",
            children: string.Concat(stages.Select(s => $"- {{id: {s}}}\n")));
        var meshes = stages.Select(s => t.Scene.Find(s)!).ToArray();
        t.Frames();
        tree.GetHit(new FloatReference(damage));
        Assert.Equal(shown, string.Concat(meshes.Select(m => m.ActiveSelf ? "1" : "0")));
    }

    [Fact]
    public void The_assistant_list_keeps_duplicates_and_removes_one_at_a_time()
    {
        using var t = new TestWorld();
        var targeter = t.Add<ChoppableTargeter>("assistant");
        var tree = t.Create("tree");
        tree.AddComponent<ChoppableResourceDropper>();
        targeter.ChoppableEntered(tree);
        targeter.ChoppableEntered(tree);
        targeter.ChoppableExited(tree);
        // Entering twice and leaving once must leave one entry. With a set, the first exit would
        // already have lost a choppable that is still in reach.
        Assert.Single(targeter.Choppables);
    }
}
