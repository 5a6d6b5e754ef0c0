/*
 * Checks how experience turns into levels, unlocks, events, saved state and the experience bar.
 * Each test sets up a QuestFixture with a table of thresholds, builds it, then sets the experience
 * amount and looks at what XPManager did in response. Options such as unlocks, the quest chain or
 * the bar are set before Build. XPManager and UnlockableManager raise static events, so the tests
 * that listen to them unsubscribe in a finally block.
 */
using Tessera.Engine.Diagnostics;
using static Tessera.Game.Tests.Progression.Quests;

namespace Tessera.Game.Tests.Progression;

public class XPManagerTests
{
    /// <summary>
    /// Thresholds are total experience, one per level index: with 0, 10, 30 an amount of 15 is
    /// index 1 and 35 is index 2.
    /// </summary>
    private static QuestFixture Levels(params int[] thresholds) => new() { Levels = thresholds };

    [Fact]
    public void One_gain_across_two_thresholds_applies_both_levels_in_order_with_all_their_effects_and_saves_the_last()
    {
        using var f = Levels(0, 10, 30);
        // Lists what each level unlocks by level index, so the starting level has an empty entry.
        f.LevelUnlocks = [[], ["gate"], ["bridge", "flag"]];
        // The level-ups note themselves through their wired events; the rest joins the same notes.
        var seen = new List<string>();
        // The handlers below capture the variable, not the list, so after this swap they write
        // into the fixture's own notes and everything lands in one ordered list.
        f.OnBoot += fx => seen = fx.LevelNotes.Lines;
        void OnUnlocked(string id) => seen.Add(id);
        // Notes the index as it stands when the event is raised. Reading "changed1" before
        // "changed2" proves that the index does not jump straight to 2.
        void OnLevel() => seen.Add($"changed{XPManager.CurrentLevelIndex}");
        void OnXp() => seen.Add("xp");
        UnlockableManager.ObjectUnlocked += OnUnlocked;
        XPManager.LevelChanged += OnLevel;
        XPManager.XpChanged += OnXp;
        try
        {
            f.Build();
            f.Xp.Amount = 35;
            // 35 passes both 10 and 30. Each level finishes its wired event, unlocks and change
            // event before the next begins, and the experience event comes last.
            Assert.Equal(["up1", "gate", "changed1", "up2", "bridge", "flag", "changed2", "xp"], seen);
            Assert.Equal(2, SaveManager.Download<int>(XPManager.DefaultSaveKey));
            Assert.True(XPManager.IsLastLevel());

            // At the last level a gain is only a gain.
            seen.Clear();
            f.Xp.Amount = 90;
            Assert.Equal(["xp"], seen);
            Assert.Equal(2, XPManager.CurrentLevelIndex);
        }
        finally
        {
            UnlockableManager.ObjectUnlocked -= OnUnlocked;
            XPManager.LevelChanged -= OnLevel;
            XPManager.XpChanged -= OnXp;
        }
    }

    [Fact]
    public void A_table_of_one_level_is_the_last_level_from_the_start()
    {
        // The only threshold is 0, so there is no higher level to reach, and 1000 experience must
        // leave the index at 0.
        using var f = Levels(0);
        f.Build();
        Assert.True(XPManager.IsLastLevel());
        f.Xp.Amount = 1000;
        Assert.Equal(0, XPManager.CurrentLevelIndex);
    }

    [Fact]
    public void A_restart_keeps_the_saved_level_raises_nothing_again_and_puts_back_an_unlock_the_save_lost()
    {
        using var f = Levels(0, 10, 30, 60);
        f.LevelUnlocks = [[], ["gate"], ["flag"], ["bridge"]];
        f.Build();
        f.Xp.Amount = 40;
        Assert.Equal(2, XPManager.CurrentLevelIndex);

        // The save keeps the level but has lost the flag (damaged, or from a build without it).
        SaveManager.ForceSave();
        var file = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(f.Bed.SavePath))!;
        // The flag belongs to level index 2, which the save still says was reached, so the unlock
        // and the level now contradict each other.
        file["unlockableData"]!["flag"]!["Unlocked"] = false;
        file["gameData"] = null;
        f.Bed.WriteSave(file.ToJsonString());

        int levelChanges = 0;
        void OnLevel() => levelChanges++;
        // Subscribed before the reboot, so a level change raised during startup would be counted
        // as well.
        XPManager.LevelChanged += OnLevel;
        try
        {
            f.Bed.Reboot();
            f.Xp.Amount = 40;
            Assert.Equal(2, XPManager.CurrentLevelIndex);
            Assert.Equal(0, levelChanges);
            Assert.True(UnlockableManager.IsObjectUnlocked("flag"));
            // The bridge belongs to index 3, which needs 60. Putting back lost unlocks must stop
            // at the level reached.
            Assert.False(UnlockableManager.IsObjectUnlocked("bridge"));
            Assert.Single(f.Bed.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'flag'"));
        }
        finally
        {
            XPManager.LevelChanged -= OnLevel;
        }
    }

    [Fact]
    public void A_claimed_reward_is_paid_after_the_chain_has_moved_on_and_can_raise_the_level()
    {
        using var f = Levels(0, 10);
        // Starts at -1 so that a reward never paid cannot be mistaken for a quest index.
        int indexWhenPaid = -1;
        f.Chain(Quest("Quest_ClickUIButton", "tap", $"button: {Refs.Button}, claimHandler: {Refs.Reward("xp", 12)}"));
        f.Build();
        // Captures the quest index at the moment of payment. A 1 there means the chain had already
        // left quest 0 when the 12 experience arrived, enough to pass the threshold of 10.
        f.Xp.AmountChanged += _ => indexWhenPaid = QuestSystem.QuestIndex;
        f.Seconds(1f);
        Assert.Equal("+12 xp", f.Current!.ClaimHandler!.RewardText);
        f.Button.Click();
        f.Current!.Claim();
        Assert.Equal(1, indexWhenPaid);
        Assert.Equal(12, f.Xp.Amount);
        Assert.Equal(1, XPManager.CurrentLevelIndex);
    }

    [Fact]
    public void The_xp_bar_shows_progress_into_the_level_moves_its_fill_and_says_max_level_at_the_top()
    {
        using var f = Levels(0, 10, 30);
        f.WithXpBar = true;
        f.Build();
        f.Frames(1);
        var bar = f.XpBar!;
        Assert.Equal(("1", "0/10", 0f), (bar.LevelText!.Content, bar.ProgressText!.Content, bar.ProgressFill!.FillAmount));

        // A punch shows as a scale away from one, so it has to be sampled a few frames after the
        // change, before the animation settles.
        bool Punching(Tessera.Engine.UI.Text text) => text.Transform.LocalScale != Vector3.One;

        // A gain punches the progress text, not the level.
        f.Xp.Amount = 5;
        Assert.Equal("5/10", bar.ProgressText.Content);
        f.Frames(3);
        Assert.True(Punching(bar.ProgressText));
        Assert.False(Punching(bar.LevelText));
        f.Frames(20);
        Assert.Equal(0.5f, bar.ProgressFill.FillAmount, 3);

        // A level-up: the level punches and the fill falls to the new fraction, taking longer than a rise.
        f.Xp.Amount = 15;
        // The text counts from the level's own threshold: 15 less 10 is 5, out of the 20 between
        // 10 and 30, so the fill must end at 0.25.
        Assert.Equal(("2", "5/20"), (bar.LevelText.Content, bar.ProgressText.Content));
        f.Frames(8);
        Assert.True(Punching(bar.LevelText));
        // After 8 frames the fill must be strictly between its old 0.5 and its goal of 0.25, which
        // shows the fall is still under way.
        Assert.InRange(bar.ProgressFill.FillAmount, 0.26f, 0.49f);
        f.Frames(20);
        Assert.Equal(0.25f, bar.ProgressFill.FillAmount, 3);

        // At the top the progress text says so and no longer punches.
        f.Xp.Amount = 31;
        // 31 passes the last threshold, so there is no next one to measure against: the bar reads
        // full and the text stays still.
        f.Frames(3);
        Assert.False(Punching(bar.ProgressText));
        f.Frames(20);
        Assert.Equal(("3", "Max Level", 1f), (bar.LevelText.Content, bar.ProgressText.Content, bar.ProgressFill.FillAmount));
    }
}
