/*
 * Checks the static unlock API against small databases: rule cascades, listener order, repeated
 * and unknown ids, saving and loading. Each test builds a fixture, acts through
 * `UnlockableManager`, then compares the unlocked ids, the announcements or the saved JSON.
 * Expected id strings follow database order, whatever order the unlocks happened in.
 */
using System.Text.Json.Nodes;
using Tessera.Engine.Diagnostics;

namespace Tessera.Game.Tests.WorldSystem.Unlockables;

public class UnlockableManagerTests
{
    /// <summary>
    /// A rule passes when one of its groups has every id unlocked. An empty group never passes, so
    /// "E=+" stays locked while "E=|A" opens through A. An unknown id counts as locked: it blocks
    /// "Nope+A" but not "Nope|A". With "A* B=A C=B+D D", B opens at load from the default A, and C
    /// waits for D.
    /// </summary>
    [Theory]
    // database, explicit unlocks in order, unlocked afterwards
    [InlineData("A B C D=A+B|C", "A", "A")]
    [InlineData("A B C D=A+B|C", "A B", "A B D")]
    [InlineData("A B C D=A+B|C", "C", "C D")]
    [InlineData("A B=A C=B", "A", "A B C")]
    [InlineData("A E=", "A", "A")]
    [InlineData("A E=", "A E", "A E")]
    [InlineData("A E=|A", "A", "A E")]
    [InlineData("A E=+", "A", "A")]
    [InlineData("A* B=A C=B+D D", "", "A B")]
    [InlineData("A* B=A C=B+D D", "D", "A B C D")]
    // a rule may name an unlockable listed after it
    [InlineData("C=B B=A A", "A", "C B A")]
    [InlineData("A X=Nope|A", "A", "A X")]
    [InlineData("A X=Nope+A", "A", "A")]
    public void Explicit_unlocks_cascade_through_the_rules(string database, string unlocks, string expected)
    {
        using var f = new UnlockableFixture(database).Build();
        foreach (string id in unlocks.Split(' ', StringSplitOptions.RemoveEmptyEntries)) UnlockableManager.UnlockObject(id);
        Assert.Equal(expected, f.Unlocked());
    }

    [Fact]
    public void A_rule_unlock_runs_inside_the_unlock_before_later_listeners_and_only_the_explicit_id_is_announced()
    {
        using var f = new UnlockableFixture("A B=A C=B").Build();
        var log = new List<string>();
        // Records whether C is already unlocked when A's own listener runs, which shows that the
        // cascade came first.
        UnlockableManager.SubscribeToUnlockEvent("A", () => log.Add($"A listener (C={UnlockableManager.IsObjectUnlocked("C")})"));
        UnlockableManager.SubscribeToUnlockEvent("C", () => log.Add("C unlocked"));
        void Announced(string id) => log.Add("announced " + id);
        UnlockableManager.ObjectUnlocked += Announced;
        try
        {
            UnlockableManager.UnlockObject("A");
        }
        finally
        {
            UnlockableManager.ObjectUnlocked -= Announced;
        }
        // Unlocking A opens B and then C before A's listener here is reached, and the announcement
        // comes last. B and C open by rule, so they are never announced.
        Assert.Equal(["C unlocked", "A listener (C=True)", "announced A"], log);
        Assert.Equal(["A"], f.Announced);
    }

    [Fact]
    public void Unlocking_an_unlocked_id_announces_again_without_an_unlock_event()
    {
        using var f = new UnlockableFixture("A").Build();
        int events = 0;
        UnlockableManager.SubscribeToUnlockEvent("A", () => events++);
        UnlockableManager.UnlockObject("A");
        // The second call changes no state, so the listener count stays at one, yet the id is
        // announced twice.
        UnlockableManager.UnlockObject("A");
        Assert.Equal(1, events);
        Assert.Equal(["A", "A"], f.Announced);
    }

    [Fact]
    public void Subscriptions_stay_after_running_and_can_be_removed()
    {
        using var f = new UnlockableFixture("A B=A").Build();
        int a = 0, b = 0;
        void OnA() => a++;
        void OnB() => b++;
        UnlockableManager.SubscribeToUnlockEvent("A", OnA);
        UnlockableManager.SubscribeToUnlockEvent("B", OnB);
        // Removing A's listener must not disturb the rule that opens B: the cascade still runs and
        // B's listener counts one.
        UnlockableManager.UnsubscribeToUnlockEvent("A", OnA);
        UnlockableManager.UnlockObject("A");
        Assert.Equal((0, 1), (a, b));
        Assert.Equal(1, UnlockableManager.GetLiveObject("B")!.GetSaveData().Unlocked ? 1 : 0);
    }

    [Fact]
    public void An_unknown_id_is_logged_and_changes_nothing()
    {
        using var f = new UnlockableFixture("A").Build();
        Assert.False(UnlockableManager.IsObjectUnlocked("Nope"));
        UnlockableManager.UnlockObject("Nope");
        UnlockableManager.SubscribeToUnlockEvent("Nope", () => { });
        Assert.Empty(f.Announced);
        // Each of the three calls above logs the error once and returns normally; the query
        // answers false.
        Assert.Equal(3, f.Bed.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Unlockable with id:[Nope] was not found!"));
    }

    [Fact]
    public void The_save_record_holds_every_unlockable_of_the_database()
    {
        using var f = new UnlockableFixture("A B=A C*").Build();
        UnlockableManager.UnlockObject("A");
        // The unlock alone must mark the save as dirty, before anything is written.
        Assert.True(SaveManager.IsDirty);
        SaveManager.ForceSave();
        var record = JsonNode.Parse(f.Bed.ReadSave())![UnlockableManager.SaveKey]!.ToJsonString();
        // B was opened by rule and C by default, yet both are stored just like the explicitly
        // unlocked A.
        Assert.Equal("""{"A":{"Unlocked":true},"B":{"Unlocked":true},"C":{"Unlocked":true}}""", record);
    }

    [Fact]
    public void Loading_keeps_defaults_unlocked_adds_new_entries_and_applies_their_rules()
    {
        // D is saved as locked although the database now unlocks it by default, "Old" is no longer
        // in the database, and New, Other and Z are missing from the save.
        string save = """{"unlockableData":{"A":{"Unlocked":true},"D":{"Unlocked":false},"Old":{"Unlocked":true}}}""";
        using var f = new UnlockableFixture("A D* New=A Other=Z Z", save).Build();
        // The default wins over the saved false for D, and New opens because its rule finds A
        // unlocked. Other stays locked because Z is. None of these load-time unlocks is announced.
        Assert.Equal("A D New", f.Unlocked());
        Assert.Empty(f.Announced);

        SaveManager.ForceSave();
        var record = JsonNode.Parse(f.Bed.ReadSave())![UnlockableManager.SaveKey]!.AsObject();
        // The next save drops "Old" and adds the entries that were missing.
        Assert.Equal(["A", "D", "New", "Other", "Z"], record.Select(p => p.Key));
    }

    [Fact]
    public void Unlocks_survive_a_restart()
    {
        using var f = new UnlockableFixture("A B=A C").Build();
        UnlockableManager.UnlockObject("A");
        f.Restart();
        // B, opened only by rule, is back after the restart along with A, while C is still locked.
        Assert.Equal("A B", f.Unlocked());
    }
}
