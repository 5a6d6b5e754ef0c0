/*
 * Places choppables around a character at the origin facing +Z and checks which one its detector
 * targets and which ones a blow damages. Each test builds the scene through the fixture, runs a
 * couple of frames so that the detector can pick its target, and then reads ClosestChoppable or
 * strikes with CastAttack or a tool's Hit. Health left over shows who was struck, since the tools
 * deal different damage. The last test follows a target's death through to the tool models and the
 * animator's hitting layer.
 */
using Tessera.Engine.Animation;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using static Tessera.Game.Tests.Gathering.GatheringFixture;

namespace Tessera.Game.Tests.Gathering;

public class ChoppableDetectorTests
{
    /// <summary>
    /// Turns a +Z vector about the vertical axis, so the point keeps its distance and its height of
    /// 0 and only the angle from the character's facing changes.
    /// </summary>
    private static Vector3 Off(float degrees, float distance)
        => Vector3.Transform(new Vector3(0, 0, distance), MathUtil.FromEuler(0, degrees, 0));

    /// <summary>
    /// The rows lie one degree either side of 45 on both sides, which pins a full cone of 90
    /// degrees and its symmetry.
    /// </summary>
    [Theory]
    [InlineData(44f, true)]
    [InlineData(-44f, true)]
    [InlineData(46f, false)]
    [InlineData(-46f, false)]
    public void Only_choppables_within_half_the_cone_are_targeted_and_struck(float degrees, bool inside)
    {
        using var t = new TestWorld();
        var detector = Character(t);
        var rock = Choppable(t, "rock", Off(degrees, 2f), ToolType.Pickaxe);
        detector.CurrentToolType = ToolType.Pickaxe;
        t.Frames(2);

        Assert.Equal(inside ? rock : null, detector.ClosestChoppable);
        detector.CastAttack();
        // The pickaxe deals 3 by default, so a struck rock falls from 10 to 7. Outside the cone
        // the same blow must leave it whole, so targeting and striking have to agree.
        Assert.Equal(inside ? 7f : 10f, HealthOf(rock).CurrentHealth);
    }

    [Fact]
    public void Of_two_equally_near_trees_the_first_the_query_reports_wins()
    {
        using var t = new TestWorld();
        var detector = Character(t);
        var left = Choppable(t, "left", new Vector3(-1, 0, 2));
        var right = Choppable(t, "right", new Vector3(1, 0, 2));
        t.Frames(2);

        // Both trees are the square root of 5, about 2.24, away, so distance can't decide. The
        // test repeats the query with the same centre and layer and takes its first hit as the
        // expected winner, rather than relying on left or right.
        var hits = new Collider[8];
        int n = t.World.Physics.OverlapSphere(Vector3.Zero, 3f, 1 << ChoppableLayer, hits);
        Assert.Equal(2, n);
        Assert.Same(hits[0].SceneObject, detector.ClosestChoppable!.SceneObject);
        Assert.Contains(detector.ClosestChoppable, new[] { left, right });
    }

    [Fact]
    public void Height_is_ignored_for_the_angle_but_counts_for_the_distance()
    {
        using var t = new TestWorld();
        var detector = Character(t);
        var high = Choppable(t, "high", new Vector3(0.6f, 2.6f, 0.5f)); // 50 degrees off on the ground plan, 2.7 away
        t.Frames(2);
        // At 2.7 the tree is within the reach of 3 that the query above uses, so it is the 50
        // degrees on the ground plan that rule it out. Measured in space, the angle to +Z would be
        // larger still.
        Assert.Null(detector.ClosestChoppable);

        var steep = Choppable(t, "steep", new Vector3(0, 2.5f, 0.5f)); // straight ahead from above, 2.55 away
        var flat = Choppable(t, "flat", new Vector3(0, 0, 2f)); // farther on the ground plan, nearer in space
        t.Frames(2);
        // On the ground plan steep is 0.5 away and flat 2, but in space it is 2.55 against 2. Flat
        // winning shows that height counts for the distance.
        Assert.Same(flat, detector.ClosestChoppable);

        // With the nearer one unattackable the target must pass to steep. That proves steep was a
        // valid candidate all along and lost above on distance alone.
        flat.IsAttackable = false;
        t.Frames(2);
        Assert.Same(steep, detector.ClosestChoppable);
        Assert.NotSame(high, detector.ClosestChoppable);
    }

    [Fact]
    public void One_blow_hits_every_choppable_of_the_current_tool_and_none_of_another()
    {
        using var t = new TestWorld();
        var detector = Character(t, axeDamage: 2f, pickaxeDamage: 3f);
        var near = Choppable(t, "tree near", new Vector3(0, 0, 1f));
        var far = Choppable(t, "tree far", new Vector3(0.5f, 0, 2.5f));
        var rock = Choppable(t, "rock", new Vector3(-0.5f, 0, 1.5f), ToolType.Pickaxe);
        t.Frames(2);

        detector.CastAttack();
        // Both trees lose the axe's 2 although only the nearer can be the target, while the rock,
        // also in front and in reach, keeps its 10 because it needs another tool.
        Assert.Equal((8f, 8f, 10f), (HealthOf(near).CurrentHealth, HealthOf(far).CurrentHealth, HealthOf(rock).CurrentHealth));

        // Target passed to a rock: the axe clip's blow now strikes rocks only, with the pickaxe's damage.
        detector.CurrentToolType = ToolType.Pickaxe;
        t.Frames(2);
        detector.Tools[0].Hit();
        Assert.Equal((8f, 8f, 7f), (HealthOf(near).CurrentHealth, HealthOf(far).CurrentHealth, HealthOf(rock).CurrentHealth));
    }

    [Fact]
    public void Targeting_allocates_nothing_in_steady_state()
    {
        using var t = new TestWorld();
        var detector = Character(t);
        // Integer division makes four rows of five: x runs from -2 to 2 and z from 1 to 2.5 in
        // steps of 0.5. Tree 7, for example, stands at (0, 0, 1.5).
        for (int i = 0; i < 20; i++) Choppable(t, "tree" + i, new Vector3(i % 5 - 2, 0, 1 + i / 5 * 0.5f));
        // These frames let first-time work such as buffers and compilation happen before the
        // measurement starts.
        t.Frames(30, 0.02f);
        // The counter belongs to the current thread, so it sees only what the frames allocate on
        // this one. Nothing else may stand between the two readings, or its allocations would be
        // counted too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(100, 0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotNull(detector.ClosestChoppable);
    }

    [Fact]
    public void A_dying_target_hands_over_then_the_hitting_layer_blends_out_and_tools_hide()
    {
        using var t = new TestWorld();
        var detector = Character(t, toolModels: true, components: """
            Animator: {controller: player-animator}
            ChoppableAttacker: {animationMachine: {ref: player, component: Animator}}
            """, assets: """
            assets:
              - id: player-animator
                kind: AnimatorController
                parameters: [{name: chopAxe, type: Bool}, {name: chopPickaxe, type: Bool}, {name: chopSword, type: Bool}, {name: chopShovel, type: Bool}]
                layers:
                  - {name: Base, states: [{name: Idle}]}
                  - {name: Hitting, defaultWeight: 0, states: [{name: Rest}]}
            """);
        var animator = t.Get<Animator>("player");
        var attacker = t.Get<ChoppableAttacker>("player");
        var models = new[] { "Axe", "Pickaxe", "Sword", "Shovel" }.Select(tool => t.Scene.Find(tool + "-model")!).ToList();
        var near = Choppable(t, "near", new Vector3(0, 0, 1f));
        var rock = Choppable(t, "rock", new Vector3(0, 0, 2f), ToolType.Pickaxe);
        // Half a second is enough for the hitting layer, which starts at weight 0, to blend in
        // fully.
        t.Frames(30);

        Assert.Same(near, detector.ClosestChoppable);
        Assert.Equal(1f, animator.GetLayerWeight(1), 3);
        Assert.True(animator.GetBool("chopAxe"));
        Assert.Equal(new[] { true, false, false, false }, models.ConvertAll(m => m.ActiveSelf));

        near.GetHit(new FloatReference(100f));
        // Two frames are too short for a visible blend, so a layer weight of 1 afterwards means
        // that it never began to fade between the two targets.
        t.Frames(2);
        // Straight on to the rock: the layer stays in, the pickaxe and its swing take over.
        Assert.Same(rock, detector.ClosestChoppable);
        Assert.Equal(ToolType.Pickaxe, detector.CurrentToolType);
        Assert.Equal(1f, animator.GetLayerWeight(1), 3);
        Assert.Equal((false, true), (animator.GetBool("chopAxe"), animator.GetBool("chopPickaxe")));
        Assert.Equal(new[] { false, true, false, false }, models.ConvertAll(m => m.ActiveSelf));

        rock.GetHit(new FloatReference(100f));
        t.Frames(2);
        Assert.Null(detector.ClosestChoppable);
        Assert.Equal(ToolType.None, detector.CurrentToolType);
        Assert.All(models, m => Assert.False(m.ActiveSelf));
        Assert.False(animator.GetBool("chopPickaxe"));
        // A weight strictly between 0 and 1 shows that the layer is fading and has not been cut
        // off, while the tool and its swing flag are already gone.
        Assert.InRange(animator.GetLayerWeight(1), 0.01f, 0.99f);
        t.Frames(15); // 0.25 s
        Assert.Equal(0f, animator.GetLayerWeight(1), 3);
        Assert.False(attacker.IsHitting);
    }
}
