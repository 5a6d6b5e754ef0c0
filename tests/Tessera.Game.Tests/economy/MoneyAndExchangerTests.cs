/*
 * Checks that a bill pile and an exchanger's queue come through a restart, and that a material's
 * glimmer value keeps to its timetable. The first class loads one small scene, and a test must
 * call Boot before it touches the pile or mill, since the boot fills those fields. Restart forces
 * a save and reboots, so what a test reads afterwards has passed through the saved record. The
 * glimmer class needs no save and samples the material as frames go by. Times count 60 frames to
 * the second.
 */
using System.Text.Json.Nodes;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Economy;

/// <summary>A money pile's save and an exchanger's queue, each across restarts of the same data folder.</summary>
public class MoneyAndExchangerTests : IDisposable
{
    private readonly SaveTestBed _bed = new();
    private readonly Resource _coins;
    private readonly Resource _wood;
    private readonly Resource _planks;
    /// <summary>
    /// Null until a boot runs the BuildBoot callback.
    /// </summary>
    private MoneyStack _pile = null!;
    private ResourceExchanger _mill = null!;

    public MoneyAndExchangerTests()
    {
        var content = _bed.Load("""
            - {id: money-pool, components: {MoneyObjectPool: {pooledObject: {prefab: bill}, startSize: 4}}}
            - {id: resource-pool, components: {ResourceObjectPool: {keys: [wood]}}}
            - id: pile
              components:
                MoneyStack: {}
                MoneyObjectStackInitializer: {startingAmount: 4}
                MoneyStackSaveHandler: {saveKey: pile}
            - {id: hands, components: {MoneyObjectPicker: {moneyResource: coins}}}
            - {id: mill, components: {ResourceExchanger: {resourceToReceive: wood, resourceToGive: planks, costForOneResource: 10, producingTime: 3, saveID: mill}}}
            """, """
            assets:
              - {id: coins, kind: Resource}
              - {id: wood, kind: Resource}
              - {id: planks, kind: Resource}
            prefabs:
              - {id: bill, components: {MoneyObject: {value: 5}}}
            """);
        (_coins, _wood, _planks) = (content.GetAsset<Resource>("coins"), content.GetAsset<Resource>("wood"), content.GetAsset<Resource>("planks"));
        _bed.WithDatabase = false;
        // The callback looks both components up in the scene it is handed, so after a restart the
        // fields point into the rebooted scene and not at the old objects.
        _bed.BuildBoot = scene => (_pile, _mill) = (scene.Get<MoneyStack>("pile"), scene.Get<ResourceExchanger>("mill"));
    }

    public void Dispose() => _bed.Dispose();

    private void Restart()
    {
        SaveManager.ForceSave();
        _bed.Reboot();
    }

    /// <summary>
    /// The record as raw JSON text, so order and form must match exactly; "(none)" keeps a missing
    /// record apart from an empty list, "[]".
    /// </summary>
    private static string Saved(string key) => SaveManager.Download<JsonNode>(key)?.ToJsonString() ?? "(none)";

    private int Flying()
    {
        var found = new List<ResourceObject>();
        var all = new List<ResourceObject>();
        // Searches both the active scene and the persistent one. Inactive objects do not count, so
        // the number can fall back to 0 once a flight is over.
        foreach (var root in _bed.World.Scenes.ActiveScene!.Roots.Concat(_bed.World.Scenes.Persistent.Roots))
        {
            found.Clear();
            root.GetComponentsInChildren(found, includeInactive: false);
            all.AddRange(found);
        }
        return all.Count;
    }

    private int[] PileValues() => _pile.GetObjectList().Select(b => b.Value).ToArray();

    [Fact]
    public void A_pile_of_5_5_20_is_saved_bottom_to_top_restored_in_its_slots_and_once_taken_stays_empty()
    {
        _bed.Boot();
        Assert.Equal([5, 5, 5, 5], PileValues()); // no record yet: the initializer fills it

        foreach (var b in _pile.GetEveryObject()) b.ReturnToPool();
        var bills = new List<MoneyObject>();
        foreach (int v in new[] { 5, 5, 20 })
        {
            var b = TarnGames.ObjectPool.GlobalObjectPool<MoneyObject>.Get()!;
            b.Value = v;
            bills.Add(b);
        }
        _pile.InitializeWithObjects(bills);
        SaveManager.ForceSave();
        Assert.Equal("[5,5,20]", Saved("pile"));

        Restart();
        // Three bills and not four fives: the saved record wins over the initializer's starting
        // amount.
        Assert.Equal([5, 5, 20], PileValues());
        for (int i = 0; i < 3; i++) Assert.Equal(_pile.GetObjectPosition(i), _pile.GetObjectList()[i].Transform.LocalPosition);
        SaveManager.ForceSave();
        Assert.Equal("[5,5,20]", Saved("pile"));

        var hands = _bed.Get<MoneyObjectPicker>("hands");
        _coins.InitializeValue(0);
        int picks = 0;
        hands.OnObjectsPicked += _ => picks++;
        hands.Pickup(_pile.GetEveryObject());
        hands.Pickup(_pile.GetEveryObject()); // an empty pile hands over nothing: no second pick
        Assert.Equal((30, 1), (_coins.Amount, picks));

        Restart();
        // An empty list counts as a record; were it treated as none, the initializer would put
        // four bills back.
        Assert.Empty(PileValues());
        Assert.Equal("[]", Saved("pile"));
    }

    [Fact]
    public void Three_paid_units_arrive_one_every_three_seconds_and_a_restart_goes_on_with_what_is_left()
    {
        _bed.Boot();
        _wood.InitializeValue(35);
        _planks.InitializeValue(0);
        _mill.Exchange(3);
        // 35 wood less 3 x 10 leaves 5. The queue is on record at once, with no ForceSave in
        // between.
        Assert.Equal((5, 3, "3"), (_wood.Amount, _mill.AmountToMake, Saved("mill")));
        Assert.Equal(6, Flying()); // a show of the payment: six objects fly in
        _bed.Frames(60);
        Assert.Equal(0, Flying());
        Assert.True(_mill.IsWorking);

        // 60 + 185 frames are about 4.1 s: past the first unit at 3 s, short of the second at 6 s.
        _bed.Frames(185);
        Assert.Equal((1, 2, "2"), (_planks.Amount, _mill.AmountToMake, Saved("mill")));

        Restart();
        Assert.Equal(2, _mill.AmountToMake);
        Assert.True(_mill.IsWorking);
        // About 6.1 s, enough for the two units left at 3 s each even if the one under way begins
        // anew.
        _bed.Frames(365);
        Assert.Equal((3, 0, "0"), (_planks.Amount, _mill.AmountToMake, Saved("mill")));
        Assert.False(_mill.IsWorking);
        // The whole payment was taken up front, so going on after the restart costs no more wood.
        Assert.Equal(5, _wood.Amount);
    }

    public static TheoryData<int, int, int, int, int> Asks => new()
    {
        // wood held, units asked: wood left, units queued, warnings
        { 35, 3, 5, 3, 0 },
        { 35, 9, 5, 3, 1 },   // more than the wallet pays for: cut to what it pays
        { 9, 1, 9, 0, 0 },    // less than one unit's cost: nothing
        { 35, 0, 35, 0, 0 },
        { 35, -2, 35, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Asks))]
    public void An_exchange_never_takes_more_than_the_wallet_holds(int held, int asked, int left, int queued, int warnings)
    {
        _bed.Boot();
        _wood.InitializeValue(held);
        _mill.Exchange(asked);
        Assert.Equal((left, queued), (_wood.Amount, _mill.AmountToMake));
        Assert.Equal(warnings, _bed.Log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData("-4", 0)]
    [InlineData("2000000000", ResourceExchanger.MostUnitsToMake)]
    public void A_broken_saved_queue_is_mended_with_one_warning(string saved, int queued)
    {
        // The save must be in place before Boot; the value goes in as a bare JSON number.
        _bed.WriteSave($$"""{"mill":{{saved}}}""");
        _bed.Boot();
        Assert.Equal(queued, _mill.AmountToMake);
        Assert.Single(_bed.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("mill"));
    }
}

public class MoneyGlimmerTests
{
    [Fact]
    public void The_glimmer_rests_for_its_interval_then_sweeps_the_money_material_from_minus_one_to_one_and_again()
    {
        using var t = new TestWorld();
        var content = t.Load("- {id: glimmer, components: {MoneyStackGimmerAnimator: {material: money, duration: 1, interval: 2}}}\n",
            "assets:\n  - {id: money, kind: MaterialAsset}\n");
        var material = content.GetAsset<Tessera.Engine.Rendering.MaterialAsset>("money");
        // NaN comes back when the material lacks the property, and that fails the checks below
        // instead of passing by chance.
        float At() => material.Material.GetFloat(MoneyStackGimmerAnimator.GlimmerProperty, float.NaN);
        t.Frames(60);
        Assert.Equal(1f, At()); // resting past the far edge
        // A cycle is 2 s of rest and 1 s of sweep, so sweeps start at 2 s and 5 s. Half way from
        // -1 to 1 is 0, and the range leaves room around it.
        t.Frames(90); // 2.5 s: half way through the first sweep
        Assert.InRange(At(), -0.2f, 0.2f);
        t.Frames(120); // 4.5 s: resting again, back at the near edge, off every bill
        Assert.Equal(-1f, At(), 3);
        t.Frames(60); // 5.5 s: half way through the second
        Assert.InRange(At(), -0.2f, 0.2f);
    }
}
