/*
 * Checks how a MultiResourceCollector takes payment, entry by entry, from a carrier's wallet.
 * Options are set on the BuildSiteFixture before Build; entries read "amount/delay/interval", with
 * times in seconds. Collecting then starts either by setting ResourceSource directly or by moving
 * the carrier into an entry area, and time passes only through Frames. Results are read from the
 * collected amounts, the wallet, the saved record and the fixture's list of events.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

namespace Tessera.Game.Tests.Economy;

public class BuildSiteTests
{
    /// <summary>
    /// Length of one frame in seconds. It has to match the step of the fixture's world, since frame
    /// counts are turned into times with it.
    /// </summary>
    private const float Dt = 1f / 64f;

    [Fact]
    public void Each_entry_waits_its_delay_then_its_interval_and_the_value_clock_starts_with_the_first_delay()
    {
        // Wood's first object is due at 0.5 + 0.2 = 0.7 s and stone's at 1 + 0.5 = 1.5 s, because
        // a full interval follows the delay.
        using var f = new BuildSiteFixture { Entries = ["20/0.5/0.2", "10/1/0.5"] }.Build();
        var first = new Dictionary<string, int>();
        int frame = 0;
        // TryAdd keeps just the first arrival of each resource. The handler reads `frame` as it
        // runs, so the loops raise the counter before they step the world.
        f.Site.ObjectReceived += o => first.TryAdd(o.Resource!.Id, frame);
        f.Site.ResourceSource = f.Carrier;

        // 31 frames are 0.484 s, just under the shorter delay of 0.5 s. The 32nd frame reaches it
        // and starts the clock.
        while (frame < 31) { frame++; f.Frames(1); }
        Assert.Equal(0f, f.Site.CollectingTime);
        frame++;
        f.Frames(1);
        Assert.True(f.Site.CollectingTime > 0f, "the clock runs once the shorter delay is over");
        while (frame < 120) { frame++; f.Frames(1); }

        // Objects leave on whole frames, so each may come up to one frame after its exact time.
        Assert.InRange(first["wood"] * Dt, 0.7f, 0.7f + Dt);
        Assert.InRange(first["stone"] * Dt, 1.5f, 1.5f + Dt);
    }

    [Fact]
    public void Leaving_keeps_what_was_paid_through_a_restart_and_coming_back_starts_the_delays_and_curve_over()
    {
        // Only wood flows (stone waits 5 s); the curve gives 5 at first and grows 10 a second.
        using var f = new BuildSiteFixture { Entries = ["20/0.5/0.1", "10/5/0.1"], WoodHeld = 12, Curve = "[[0, 4], [10, 104]]" }.Build();
        var values = new List<int>();
        f.Site.ObjectReceived += o => values.Add(o.Value);
        f.Site.ResourceSource = f.Carrier;
        // 120 frames are 1.875 s: enough to use up the 12 wood, but short of stone's 5 s delay.
        f.Frames(120);
        f.Site.ResourceSource = null;
        Assert.Equal("12,0", f.Collected());
        Assert.Equal(0, f.Wood.Amount);
        int firstValue = values[0];

        // The wallet was emptied above, so it is refilled for the restart; otherwise the second
        // visit would have nothing to pay with.
        f.WoodHeld = 100;
        f.Restart();
        Assert.Equal("12,0", f.Collected());
        Assert.Equal("""{"CollectedAmounts":[12,0]}""", f.SavedRecord());

        values.Clear();
        // The restart built a new site, so the handler has to be attached again.
        f.Site.ObjectReceived += o => values.Add(o.Value);
        f.Site.ResourceSource = f.Carrier;
        // 32 frames are exactly the 0.5 s delay. Had the old timers carried on, an object would
        // already have left by now.
        f.Frames(32);
        Assert.Empty(values);
        f.Frames(10);
        // At 42 frames, or 0.656 s, only the object due at 0.6 s has left. Its value equals the
        // very first one, so the curve is read from its start again and not from where the last
        // visit ended.
        Assert.Equal(firstValue, values[0]);
        Assert.Equal(12 + values.Sum(), f.Site.GetIndexCollectedAmount(0));
    }

    [Fact]
    public void Paid_with_objects_in_the_air_it_completes_unlocks_saves_and_switches_off_once_they_landed()
    {
        var unlocked = new List<string>();
        using var f = new BuildSiteFixture { ObjectToUnlock = "gate", DisableDelay = 0.25f };
        // Unlocks go into the same list as the site's own events, which lets one assertion check
        // their order.
        void OnUnlocked(string id) => f.Events.Add("unlocked " + id);
        UnlockableManager.ObjectUnlocked += OnUnlocked;
        try
        {
            f.Build();
            f.Site.ResourceSource = f.Carrier;
            int frames = 0;
            while (!f.Site.IsAllCollected() && frames++ < 200) f.Frames(1);

            // Landings are filtered out because they fall between the other events at times that
            // do not matter here.
            Assert.Equal(["began", "completed", "unlocked gate"], f.Events.Where(e => e != "landed"));
            // The price makes six objects of 5: four of wood for 20 and two of stone for 10.
            // Completion comes when the last is paid, not when it lands.
            Assert.True(f.Events.Count(e => e == "landed") < 6, "the last objects are still flying");
            Assert.True(UnlockableManager.IsObjectUnlocked("gate"));
            Assert.Equal("""{"CollectedAmounts":[20,10]}""", f.SavedRecord());
            Assert.Equal((980, 990), (f.Wood.Amount, f.Stone.Amount));

            f.Frames(47); // 0.73 s of the 0.75 s
            Assert.True(f.Site.SceneObject.ActiveSelf);
            Assert.Equal(6, f.Events.Count(e => e == "landed"));
            // 49 frames are 0.766 s, just past the 0.75 s, so the site must now be off.
            f.Frames(2);
            Assert.False(f.Site.SceneObject.ActiveSelf);
            Assert.Equal(1, f.Events.Count(e => e == "completed"));
            // Each object that flew is back in its pool: four wood and two stone.
            Assert.Equal((4, 2), (f.Pool.IdleCount(f.Wood), f.Pool.IdleCount(f.Stone)));
        }
        finally
        {
            UnlockableManager.ObjectUnlocked -= OnUnlocked;
        }
    }

    [Fact]
    public void A_short_wallet_gives_what_it_holds_and_a_resource_the_carrier_may_not_give_is_skipped()
    {
        // The curve asks for 10 an object, but only 3 wood are held, so one object worth 3 leaves
        // and then nothing more. Stone is not among what the carrier gives, so its 1000 stay
        // untouched.
        using var f = new BuildSiteFixture { WoodHeld = 3, Curve = "[[0, 10], [1, 10]]", CarrierGives = "[wood]" }.Build();
        int thrown = 0;
        f.Site.ObjectReceived += o => thrown++;
        f.Site.ResourceSource = f.Carrier;
        f.Frames(60);

        Assert.Equal("3,0", f.Collected());
        Assert.Equal((0, 1000), (f.Wood.Amount, f.Stone.Amount));
        Assert.Equal(1, thrown);
    }

    [Fact]
    public void An_empty_entry_is_reported_and_the_other_entries_are_still_paid()
    {
        // "~" is YAML's null, so the first entry is empty. It keeps its place in the amounts,
        // hence "0,10", and does not hold up completion.
        using var f = new BuildSiteFixture { Entries = ["~", "10/0/0.1"] }.Build();
        f.Site.ResourceSource = f.Carrier;
        f.Frames(60);

        Assert.Equal("0,10", f.Collected());
        Assert.Contains("completed", f.Events);
        Assert.DoesNotContain(f.Bed.Log.Entries, e => e.Message.Contains("NullReferenceException"));
    }

    [Fact]
    public void A_site_saved_as_paid_starts_switched_off_without_events_or_unlock_and_its_entries_remove_themselves()
    {
        using var f = new BuildSiteFixture("""{"site":{"CollectedAmounts":[20,10]}}""") { ObjectToUnlock = "gate" }
            .With(BuildSiteFixture.Entry("entry", Vector3.Zero)).Build();
        // Fetched before the carrier moves, because the area removes itself and could not be found
        // afterwards.
        var detector = Assert.Single(f.EntryAreas);
        f.MoveCarrier(Vector3.Zero, 3);

        Assert.False(f.Site.SceneObject.ActiveSelf);
        Assert.False(detector.IsAlive);
        Assert.Empty(f.Events);
        // Loading a paid site does not repeat its unlock. The save holds no unlock for the gate,
        // so it stays locked.
        Assert.False(UnlockableManager.IsObjectUnlocked("gate"));
        Assert.Equal(0, f.Bed.Errors);
    }

    /// <summary>
    /// Amounts are matched by position: missing ones become 0, surplus ones are dropped and
    /// negative ones rise to 0. "[20,10,7]" still covers the full price after the cut, so that site
    /// starts switched off.
    /// </summary>
    [Theory]
    // saved array, amounts restored, site still active
    [InlineData("[5]", "5,0", true)]
    [InlineData("[5,3,9]", "5,3", true)]
    [InlineData("null", "0,0", true)]
    [InlineData("[20,10,7]", "20,10", false)]
    [InlineData("[-4,3]", "0,3", true)]
    public void A_saved_array_that_does_not_fit_the_entries_keeps_its_amounts_by_position(string saved, string restored, bool active)
    {
        using var f = new BuildSiteFixture($$$"""{"site":{"CollectedAmounts":{{{saved}}}}}""").Build();

        Assert.Equal(restored, f.Collected());
        Assert.Equal(active, f.Site.SceneObject.ActiveSelf);
        Assert.Contains(f.Bed.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Build site 'site'"));
        // The next save writes the repaired array, with one amount for each of the two entries.
        SaveManager.ForceSave();
        Assert.Equal($$"""{"CollectedAmounts":[{{restored}}]}""", f.SavedRecord());
    }

    [Fact]
    public void With_two_entry_areas_entering_the_second_restarts_the_timers_and_leaving_either_ends_collecting()
    {
        // Two 4 m areas overlapping between x = 1 and x = 2.
        using var f = new BuildSiteFixture { Entries = ["20/0.5/0.1", "10/0.5/0.1"] }
            .With(BuildSiteFixture.Entry("entry", Vector3.Zero, 4f) + BuildSiteFixture.Entry("entry2", new Vector3(3, 0, 0), 4f)).Build();
        f.Frames(12); // the areas have been there a while: walking in pays

        // 30 frames are 0.47 s, just short of the 0.5 s delay, so nothing is paid yet.
        f.MoveCarrier(Vector3.Zero, 30);
        Assert.True(f.Site.IsCollecting);
        Assert.True(f.Site.CollectingTime == 0f && f.Collected() == "0,0");
        f.MoveCarrier(new Vector3(1.5f, 0, 0), 30); // into the second, still in the first
        Assert.Equal(["began", "began"], f.Events);
        // The carrier has now been inside for about 0.94 s, longer than delay and interval
        // together. Still nothing is paid, because entering the second area set the timers back.
        Assert.Equal("0,0", f.Collected());
        // The second area spans x = 1 to 5, so the carrier is still inside it at 4. Leaving the
        // first is enough to end collecting.
        f.MoveCarrier(new Vector3(4, 0, 0), 3); // out of the first only
        Assert.False(f.Site.IsCollecting);
        Assert.Equal(["began", "began", "ended"], f.Events);
    }

    [Fact]
    public void A_carrier_standing_where_an_area_appears_pays_only_after_stepping_out_and_back_in()
    {
        using var f = new BuildSiteFixture { Entries = ["20/0/0.1", "10/0/0.1"] }.Build();
        f.MoveCarrier(Vector3.Zero);
        // The area is created around a carrier that already stands there, so no step into it ever
        // happens.
        var detector = f.Detector(f.Site.SceneObject.Scene!, Vector3.Zero);
        f.Frames(60);
        Assert.False(f.Site.IsCollecting);
        // The detector remembers the carrier and ignores it until it has left the area.
        Assert.Same(f.Carrier, detector.WaitingToLeave);
        Assert.Equal("0,0", f.Collected());

        f.MoveCarrier(new Vector3(5, 0, 0), 3);
        Assert.Null(detector.WaitingToLeave);
        // Stepping out raises no "ended", since collecting had never begun.
        Assert.Empty(f.Events);
        f.MoveCarrier(Vector3.Zero, 30);
        Assert.True(f.Site.IsCollecting);
        Assert.NotEqual("0,0", f.Collected());
    }

    [Fact]
    public void The_display_shows_what_each_entry_still_lacks_with_its_icon_and_hides_when_paid()
    {
        // Wood has an icon in the fixture's content, stone none.
        using var f = new BuildSiteFixture { Entries = ["20/0/0.1", "10/0.5/0.1"] }
            .WithOnSite("MultiResourceCollectorUI: {resourceDisplayParent: {ref: panel}, resourceUiTemplate: {prefab: entry-widget}}", "- {id: panel}")
            .Build();
        var ui = f.Get<MultiResourceCollectorUI>("site");
        var panel = f.Bed.World.Scenes.Persistent.Find("panel")!.Transform;
        // Gives "icon:text" for each entry. Stone has no icon, so its part starts with the colon.
        string Shown() => string.Join(" ", ui.ResourceUis.Select(w => $"{w.Image!.Sprite}:{w.Text!.Content}"));

        Assert.Equal("icons/wood:20 :10", Shown());
        Assert.All(ui.ResourceUis, w => Assert.Same(panel, w.Transform.Parent));
        f.Site.ResourceSource = f.Carrier;
        // 14 frames are 0.22 s, so wood has paid at 0.1 and 0.2 s while stone is still in its 0.5
        // s delay.
        f.Frames(14); // two wood objects of 5
        Assert.Equal("icons/wood:10 :10", Shown());
        f.Frames(120);
        Assert.Equal("icons/wood:\u2713 :\u2713", Shown());
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Steady_collecting_allocates_nothing()
    {
        // The prices are far too high to be reached in this time, so the site stays in steady
        // collecting.
        using var f = new BuildSiteFixture { Entries = ["100000/0/0.05", "100000/0/0.1"], WoodHeld = 1_000_000, StoneHeld = 1_000_000 }.Build();
        // The fixture's event list gets its room up front; growing it during the measurement would
        // count as an allocation.
        f.Events.Capacity = 10_000;
        f.Site.ResourceSource = f.Carrier;
        f.Frames(240); // pools, tweens and flights grown to their steady size

        // Counts allocations of this thread only, so it covers the site's work because Frames runs
        // the world on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against a zero that merely means nothing happened. The count includes the
        // warm-up, and it is taken after the measurement because the query itself allocates.
        Assert.True(f.Events.Count(e => e == "landed") > 100);
        Assert.Equal(0, allocated);
    }
}
