/*
 * Tests ResourceDropper, whose health falls with each blow, drops wood and grows back after a
 * quiet time, and FloatingItem, which is picked up and returns. Each test loads inline objects
 * beside a wood resource and its pool, then moves time on with Frames at 60 to the second. The
 * frame counts are chosen to fall just before and just after a set time, so changing a timer in
 * the content means changing them too.
 */
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Economy;

/// <summary>Bushes and small rocks that wear down and grow back, and driftwood that washes up again.</summary>
public class DropperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own world and
    /// Dispose ends it.
    /// </summary>
    private readonly TestWorld _t = new();
    private Resource _wood = null!;

    public void Dispose() => _t.Dispose();

    /// <summary>Loads <paramref name="objects"/> beside the wood and its pool.</summary>
    private void Load(string objects)
    {
        // The objects are appended to a YAML list, so the text must start with "- " at the left
        // edge.
        _wood = _t.Load("- {id: pool, components: {ResourceObjectPool: {keys: [wood]}}}\n" + objects, "assets:\n  - {id: wood, kind: Resource}\n")
            .GetAsset<Resource>("wood");
        _t.Frames();
    }

    /// <summary>
    /// The smallest and largest drop per cut are equal, so the random draw is fixed and thrown
    /// objects can be counted exactly. Model 0 is the most worn, the last one the whole bush.
    /// </summary>
    private (ResourceDropper Dropper, Choppable Choppable, SceneObject[] Models) Bush(float perCut = 1f, int levels = 4)
    {
        var models = Enumerable.Range(0, levels).Select(i => "model" + i).ToArray();
        // Formatted invariantly because a culture with a decimal comma would write 1.5 as "1,5"
        // and break the YAML.
        Load(FormattableString.Invariant($$"""
            - id: bush
              components:
                HealthHandler: {maxHealth: 10}
                Choppable: {isAttackable: true}
                ResourceDropper:
                  choppableCollider: {ref: bush, component: Choppable}
                  dropResourceType: wood
                  meshLevels: [{{string.Join(", ", models.Select(m => $"{{ref: {m}}}"))}}]
                  resourceDropPerCutMin: {{perCut}}
                  resourceDropPerCutMax: {{perCut}}
                  timer: 3
                  growTimeAfterReset: 0.5
                  growthTime: 0.5
              children: [{{string.Join(", ", models.Select(m => $"{{id: {m}}}"))}}]
            """));
        return (_t.Get<ResourceDropper>("bush"), _t.Get<Choppable>("bush"), models.Select(m => _t.Scene.Find(m)!).ToArray());
    }

    /// <summary>
    /// Counts the wood objects lying in the scene. Inactive ones are left out, so idle objects in
    /// the pool do not count.
    /// </summary>
    private int Lying()
    {
        var found = new List<ResourceObject>();
        int n = 0;
        foreach (var root in _t.Scene.Roots)
        {
            found.Clear();
            root.GetComponentsInChildren(found, includeInactive: false);
            n += found.Count;
        }
        return n;
    }

    /// <summary>
    /// Four models over 10 health give each a span of 2.5: 8 is still in the top quarter, 7 in the
    /// next and 2 in the lowest. Zero stays at level 0 and never goes below it.
    /// </summary>
    [Theory]
    [InlineData(10f, 3)]
    [InlineData(8f, 3)]
    [InlineData(7f, 2)]
    [InlineData(2f, 0)]
    [InlineData(0f, 0)]
    public void The_model_shown_follows_the_health_worn_first_whole_last(float health, int level)
        => Assert.Equal(level, ResourceDropper.LevelFor(health, 10f, 4));

    /// <summary>
    /// The draw is rounded up for each point of damage and not on the total: 1.5 becomes 2 a point,
    /// so a blow of two throws 4, not 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 2)]
    [InlineData(1.5f, 4)]
    public void A_blow_of_two_throws_the_drawn_count_rounded_up_per_point(float perCut, int thrown)
    {
        var (dropper, choppable, models) = Bush(perCut);
        choppable.GetHit(new FloatReference(2f));
        Assert.Equal(8f, dropper.CurrentHealth);
        Assert.Equal(thrown, Lying());
        Assert.True(models[3].ActiveSelf && !models[2].ActiveSelf);
        // Health goes from 8 to 6, below the 7.5 where the top quarter ends, so the next model
        // takes over.
        choppable.GetHit(new FloatReference(2f));
        Assert.True(models[2].ActiveSelf && !models[3].ActiveSelf);
    }

    [Fact]
    public void Worn_to_nothing_it_cannot_be_hit_then_after_a_quiet_while_shrinks_regrows_whole_and_can_be_hit_again()
    {
        var (dropper, choppable, models) = Bush();
        for (int i = 0; i < 5; i++) choppable.GetHit(new FloatReference(2f));
        Assert.True(dropper.IsDead());
        Assert.False(choppable.IsAttackable);
        choppable.GetHit(new FloatReference(2f)); // no health left: ignored
        Assert.Equal(0f, dropper.CurrentHealth);

        _t.Frames(170); // under the 3 s quiet time: nothing yet
        Assert.False(dropper.IsRegrowing);
        // 190 frames since the last counted blow are 3.17 s, just past the quiet time.
        _t.Frames(20);
        Assert.True(dropper.IsRegrowing);
        _t.Frames(15);
        Assert.True(dropper.Transform.LocalScale.X < 0.5f); // shrinking away
        // 265 frames are 4.42 s. Health and the whole model are back by now, but hits stay off
        // until the bush has finished growing.
        _t.Frames(60);
        Assert.Equal(10f, dropper.CurrentHealth);
        Assert.True(models[3].ActiveSelf && !models[0].ActiveSelf);
        Assert.False(choppable.IsAttackable); // still growing in
        _t.Frames(40);
        Assert.True(choppable.IsAttackable);
        Assert.Equal(Vector3.One, dropper.Transform.LocalScale);
    }

    [Fact]
    public void A_blow_during_the_regrow_stops_it_and_the_quiet_time_starts_again()
    {
        var (dropper, choppable, _) = Bush();
        choppable.GetHit(new FloatReference(2f));
        _t.Frames(185);
        Assert.True(dropper.IsRegrowing);
        dropper.ReceiveDamage(2); // by wiring: its volume is off while it regrows
        Assert.False(dropper.IsRegrowing);
        // 10 - 2 - 2 = 6: the regrow was stopped before it gave any health back.
        Assert.Equal(6f, dropper.CurrentHealth);
        // Again 2.83 s, now counted from the second blow. Without a fresh start of the quiet time
        // it would be regrowing already.
        _t.Frames(170);
        Assert.False(dropper.IsRegrowing);
        _t.Frames(20);
        Assert.True(dropper.IsRegrowing);
    }

    [Fact]
    public void Driftwood_adds_two_to_four_once_and_washes_up_again_after_its_respawn_time()
    {
        // The upper bound of 5 is never drawn, so a pickup gives 2, 3 or 4.
        Load("- {id: driftwood, components: {FloatingItem: {resource: wood, minSpawnAmount: 2, maxSpawnAmount: 5, respawnTime: 30}}}\n");
        var item = _t.Get<FloatingItem>("driftwood");
        var obj = item.SceneObject;
        var gains = new HashSet<int>();
        for (int round = 0; round < 12; round++)
        {
            int before = _wood.Amount;
            item.PickupFloatingItem();
            item.PickupFloatingItem(); // touched again while away: nothing more
            gains.Add(_wood.Amount - before);
            Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
            // 29 of the 30 seconds: still away. The 70 frames after that bring it to 30.17 s, when
            // it must be back at full size.
            _t.Frames(60 * 29);
            Assert.True(item.IsPickedUp);
            _t.Frames(70);
            Assert.False(item.IsPickedUp);
            Assert.Equal(Vector3.One, obj.Transform.LocalScale);
        }
        Assert.Subset(new HashSet<int> { 2, 3, 4 }, gains);
        // Twelve rounds must show at least two different amounts, which rules out a fixed one. If
        // the three amounts are equally likely, twelve equal draws happen about once in 177,000
        // runs.
        Assert.True(gains.Count >= 2);
    }
}
