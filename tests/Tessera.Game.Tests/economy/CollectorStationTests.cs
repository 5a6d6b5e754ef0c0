/*
 * Follows a ResourceStation together with its save handler, display and optional unlocker, from
 * payment through saving to the next start. StationFixture reads the content once and builds it
 * into the boot scene at every boot; Build also refills the wallet, resets the counters and
 * fetches the new components. Tests begin and end collecting directly on the station, run the
 * world until value has landed, and compare the saved record. The main rule checked is that a
 * completion is announced once, and that later starts only report it as loaded.
 */
using System.Text.Json.Nodes;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Economy;

public class CollectorStationTests
{
    /// <summary>
    /// The save handler's record key. The save texts in the tests spell out the same "station", so
    /// both must change together.
    /// </summary>
    private const string Key = "station";

    /// <summary>
    /// A wood-paid station of price 100 with its save handler and display in the boot scene: objects worth 10, one
    /// every 0.1 s from the first, each flying 0.25 s.
    /// </summary>
    private sealed class StationFixture : IDisposable
    {
        public readonly SaveTestBed Bed = new();
        public readonly Resource Wood;
        /// <summary>
        /// The material of the asset itself, kept to show that the display writes to a copy and
        /// leaves this one alone.
        /// </summary>
        public readonly Material SharedGauge;
        public ResourceStation Station = null!;
        public ResourceGiver Giver = null!;
        public ResourceCollectorUI Display = null!;
        public MeshRenderer Gauge = null!;
        public Text Label = null!;
        /// <summary>
        /// Completed counts announced completions and LoadedCompleted counts starts that found the
        /// station already paid. Both go back to zero at each boot.
        /// </summary>
        public int Completed;
        public int LoadedCompleted;
        /// <summary>
        /// The wood in the wallet at each boot. A restart sets it again, whatever was spent before.
        /// </summary>
        public int WoodHeld = 1000;
        private readonly ContentDatabase _content;

        /// <summary>
        /// The order matters: the save file and the Build callback must be in place before Boot,
        /// which reads the one and calls the other. A non-empty `unlocks` is the id to unlock and
        /// also adds the manager and the unlocker to the scene.
        /// </summary>
        public StationFixture(string? saveFile = null, string unlocks = "")
        {
            string unlocker = unlocks.Length > 0 ? $"ResourceCollectorObjectUnlocker: {{unlockableId: {unlocks}}}" : "";
            string manager = unlocks.Length > 0 ? "- {id: UnlockableManager, components: {UnlockableManager: {unlockableDatabase: unlockables}}}\n" : "";
            // The value curve is flat at 10, so the price of 100 takes ten objects. The station is
            // told not to switch itself off when paid, so its final scale can still be seen.
            _content = InlineContent.Read(manager + $$$"""
                - {id: Loader, components: {SceneObjectsDataLoader: {} }}
                - {id: pool, components: {ResourceObjectPool: {keys: [wood]} }}
                - id: station
                  components:
                    ResourceStation:
                      neededValue: {value: 100}
                      desiredValueByTime: [[0, 10], [1, 10]]
                      collectDelayPerSource: 0
                      duration: 0.25
                      rotationDuration: 0.25
                      deactivateSelfIfCollected: false
                    ResourceCollectorSaveHandler: {databaseKey: {{{Key}}}}
                    ResourceCollectorUI: {fillRenderer: {ref: gauge, component: MeshRenderer}, remainingAmountText: {ref: label, component: Text}}
                    {{{unlocker}}}
                  children:
                    - {id: gauge, components: {MeshRenderer: {material: gauge} }}
                    - {id: label, components: {Text: {} }}
                - {id: player, components: {ResourceGiver: {resource: wood} }}
                """, $$"""
                assets:
                  - {id: wood, kind: Resource}
                  - {id: gauge, kind: MaterialAsset}
                  - {id: unlockables, kind: UnlockableDatabase, unlockables: [{Id: "{{unlocks}}"}]}
                """);
            Wood = _content.GetAsset<Resource>("wood");
            SharedGauge = _content.GetAsset<MaterialAsset>("gauge").Material;
            Bed.WithDatabase = false;
            Bed.BuildBoot = Build;
            if (saveFile != null) Bed.WriteSave(saveFile);
            Bed.Boot();
        }

        /// <summary>
        /// Reads the record held by SaveManager, not the file, and gives "(none)" when there is no
        /// record under the key.
        /// </summary>
        public string Record() => SaveManager.Download<JsonObject>(Key)?.ToJsonString() ?? "(none)";

        public void Restart()
        {
            // Saves first, so that the reboot loads what this run reached and not an older file.
            SaveManager.ForceSave();
            Bed.Reboot();
        }

        public void Dispose() => Bed.Dispose();

        private void Build(Scene scene)
        {
            Completed = LoadedCompleted = 0;
            // The wallet is set before the objects are built, so no component sees the amount left
            // over from the last run.
            Wood.InitializeValue(WoodHeld);
            _content.BuildInto(scene);
            Station = scene.Get<ResourceStation>("station");
            // The listeners attach right after the objects are built. Events raised while a save
            // is restored come later than that, which is why the counters catch them.
            Station.CollectCompleteEvent.AddListener(() => Completed++);
            Station.LoadedCollectedEvent.AddListener(() => LoadedCompleted++);
            Display = scene.Get<ResourceCollectorUI>("station");
            Gauge = scene.Get<MeshRenderer>("gauge");
            Label = scene.Get<Text>("label");
            Giver = scene.Get<ResourceGiver>("player");
        }
    }

    [Fact]
    public void A_station_saved_paid_but_unannounced_announces_once_saves_that_and_next_time_only_reports_loaded()
    {
        // The full price is paid but the announcement is missing, as if the last run had stopped
        // between the two. Loading makes up for it with one real completion and sets the flag.
        using var f = new StationFixture("""{"station":{"collectedAmount":100,"collectEventInvoked":false}}""");
        Assert.Equal((1, 0), (f.Completed, f.LoadedCompleted));
        Assert.Equal("""{"collectedAmount":100,"collectEventInvoked":true}""", f.Record());

        f.Restart();
        // With the flag saved, the same amount now leads only to the loaded event.
        Assert.Equal((0, 1), (f.Completed, f.LoadedCompleted));
        Assert.True(f.Station.IsCollected);
    }

    [Fact]
    public void Leaving_with_value_in_flight_saves_it_counted_and_a_missing_record_starts_at_zero()
    {
        using var f = new StationFixture();
        Assert.Equal((0, false), (f.Station.CurrentValue, f.Station.IsCollected));

        // 40 wood is below the price, so the station cannot complete and the last object can be
        // caught in flight.
        f.Wood.Amount = 40;
        f.Station.BeginCollecting(f.Giver);
        // Objects leave every 0.1 s and fly for 0.25 s. When the third lands and makes 30, the
        // fourth is on its way.
        f.Bed.World.RunUntil(() => f.Station.CurrentValue == 30, 200);
        f.Station.EndCollecting(f.Giver);
        Assert.Equal(10, f.Station.PendingValue);
        SaveManager.ForceSave();
        // 30 landed and 10 in flight are saved as 40. The wood has already left the wallet, so
        // saving just the landed part would lose 10.
        Assert.Equal("""{"collectedAmount":40,"collectEventInvoked":false}""", f.Record());

        f.Restart();
        Assert.Equal(40, f.Station.CurrentValue);
        Assert.Equal(0, f.Completed);
    }

    [Fact]
    public void The_display_counts_down_fills_its_own_gauge_swells_while_paid_settles_on_leaving_and_vanishes_when_done()
    {
        using var f = new StationFixture();
        // The display scales the whole station, not just its gauge or label.
        var scaled = f.Station.Transform;
        Assert.Equal(("100", 0f), (f.Label.Content, f.Display.Fill));

        f.Wood.Amount = 30;
        f.Station.BeginCollecting(f.Giver);
        f.Bed.Frames(50);
        Assert.Equal(new Vector3(1.1f), scaled.LocalScale);
        Assert.Equal("70", f.Label.Content);
        // 30 of 100 paid gives a fill of 0.3 and leaves 70 on the label.
        Assert.Equal(0.3f, f.Gauge.Material!.GetFloat(ResourceCollectorUI.FillProperty), 3);
        Assert.NotSame(f.SharedGauge, f.Gauge.Material);
        Assert.False(f.SharedGauge.HasFloat(ResourceCollectorUI.FillProperty));

        f.Station.EndCollecting(f.Giver);
        f.Bed.Frames(40);
        Assert.Equal(Vector3.One, scaled.LocalScale);

        // Only 70 is still owed, so this is more than enough to finish.
        f.Wood.Amount = 100;
        f.Station.BeginCollecting(f.Giver);
        f.Bed.World.RunUntil(() => f.Station.IsCollected, 300);
        f.Bed.Frames(40);
        Assert.Equal(Vector3.Zero, scaled.LocalScale);
        Assert.Equal(("0", 1f), (f.Label.Content, f.Display.Fill));
    }

    [Fact]
    public void A_stations_unlocker_reads_the_restored_amount_and_unlocks_on_a_live_completion()
    {
        // Announced in an earlier run whose unlock never reached the file.
        using (var restored = new StationFixture("""{"station":{"collectedAmount":100,"collectEventInvoked":true}}""", unlocks: "hut"))
        {
            // Only the loaded event was raised in this run, so the unlock must come from the
            // restored amount and not from a completion.
            Assert.True(UnlockableManager.IsObjectUnlocked("hut"));
            Assert.Equal((0, 1), (restored.Completed, restored.LoadedCompleted));
            Assert.Equal(0, restored.Bed.Errors);
        }

        // The first fixture had to be disposed before this point, because UnlockableManager is
        // reached statically. The next line checks that no unlock carried over.
        using var f = new StationFixture(unlocks: "hut");
        Assert.False(UnlockableManager.IsObjectUnlocked("hut"));
        f.Station.BeginCollecting(f.Giver);
        f.Bed.World.RunUntil(() => f.Station.IsCollected, 300);
        Assert.True(UnlockableManager.IsObjectUnlocked("hut"));
        Assert.Equal(0, f.Bed.Errors);
    }
}
