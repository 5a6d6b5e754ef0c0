/*
 * Runs quest chains in a booted fixture and checks when a quest begins, what moves its count, when
 * it completes and what survives a restart. A test writes quests as content text, hands them to
 * Chain in order and calls Build. No quest is current until a second of clock time has passed, so
 * time must run before Current is read. Play is imitated by acting on the fixture's objects, and a
 * claim moves the chain on after the same wait. The attention pointer is static state, so tests
 * expecting no target clear it before the quest begins.
 */
using static Tessera.Game.Tests.Progression.Quests;

namespace Tessera.Game.Tests.Progression;

public class QuestChainTests
{
    /// <summary>
    /// Pairs a quest's content text with the action that finishes it. The table below runs in order
    /// against one fixture, so an entry inherits what earlier ones left: "consume" begins with the
    /// 5 wood collected before it, and the 3 it spends bring the count to 8, its maxCount. Moving
    /// or inserting a step can change the numbers another one needs.
    /// </summary>
    private sealed record Step(string Quest, Action<QuestFixture> Finish);

    // One quest of every type, each finished the way play would finish it.
    private static readonly Step[] EveryType =
    [
        new(Quest("Quest_ClickUIButton", "click", $"button: {Refs.Button}, maxCount: 2"), f => { f.Button.Click(); f.Button.Click(); }),
        new(Quest("Quest_CollectOrConsumeResource", "collect", "resource: wood, maxCount: 5"), f => f.Wood.Amount += 5),
        // Begun holding the 5 just collected, it counts those too.
        new(Quest("Quest_CollectOrConsumeResource", "consume", "resource: wood, questType: Consume, maxCount: 8"), f => f.Wood.Amount -= 3),
        new(Quest("Quest_MultiResourceCollector", "site-wood", $"collector: {Refs.Site(0)}, maxCount: 10"), f => { f.Wood.Amount += 100; f.Pay(0); }),
        new(Quest("Quest_ProgressTrigger", "progress", $"progressTrigger: {Refs.Progress}"), f => f.Progress.Fill()),
        new(Quest("Quest_PutMoneyOnStack", "money", $"stack: {Refs.Pile}, maxCount: 2"), f => { f.Pile.ReceiveObject(f.Bills[0]); f.Pile.ReceiveObject(f.Bills[1]); }),
        new(Quest("Quest_SalvagePlane", "wreck", $"plane: {Refs.Wreck}"), f => f.Wreck.BreakUp()),
        new(Quest("Quest_SimpleTrigger", "walk", $"simpleTrigger: {Refs.Trigger}"), f => f.WalkThroughTrigger()),
        new(Quest("Quest_TileStateCheck", "tile", $"tile: {Refs.Cove}"), f => { f.Cove.Buy(); f.Seconds(1.2f); }),
        new(Quest("Quest_UnlockHex", "hex", $"collector: {Refs.Site(1)}"), f => f.Pay(1)),
        new(Quest("Quest_UnlockMultipleHex", "hexes", $"collector: [{Refs.Site(2)}]"), f => f.Pay(2)),
        new(Quest("Quest_UnlockObject", "gate", "unlockableId: gate"), _ => UnlockableManager.UnlockObject("gate")),
        new(Quest("Quest_UnlockObjectBridge", "bridge", $"unlockableObject: {Refs.Bridge}"), _ => UnlockableManager.UnlockObject("bridge")),
        new(Quest("Quest_UpgradeFloatStat", "stat", $"upgradeSystem: {Refs.Stats}, upgradeId: speed, maxUpgradeIndex: 5"), f => f.Stats.Speed.Upgrade()),
        new(Quest("Quest_UpgradeTool", "tool", $"toolUpgrade: {Refs.Tool}"), f => f.Tool.Upgrade()),
    ];

    [Fact]
    public void A_chain_of_every_type_begins_each_a_second_after_the_last_claim_and_completes_each_from_its_own_event()
    {
        using var f = new QuestFixture();
        f.Chain(EveryType.Select(s => s.Quest).ToArray()).Build();
        // The built quests in chain order, kept so that each one that becomes current can be
        // compared by reference and not only by id.
        var made = f.System.Chain;

        Assert.Null(f.Current);
        f.Seconds(1f);
        for (int i = 0; i < EveryType.Length; i++)
        {
            var quest = f.Current;
            Assert.Same(made[i], quest);
            Assert.Equal(i, QuestSystem.QuestIndex);
            // Catches a quest that an earlier step has already satisfied; its own finishing action
            // would then prove nothing.
            Assert.False(quest!.IsCompleted(), $"{quest.QuestId} is complete before anything happened");
            int completed = 0;
            quest.OnCompleted.AddListener(() => completed++);
            EveryType[i].Finish(f);
            Assert.True(quest.IsCompleted(), $"{quest.QuestId} did not complete");
            // At least one is asked for, not exactly one: this loop does not limit how often a
            // type raises the event.
            Assert.True(completed >= 1, $"{quest.QuestId} raised no completion");
            Assert.Equal(1f, quest.GetProgress());

            quest.Claim();
            Assert.Null(f.Current);
            // Thirty frames after the claim the wait must still be running; the full second that
            // follows carries the chain past it.
            f.Frames(30);
            Assert.Null(f.Current);
            f.Seconds(1f);
        }

        Assert.Null(f.Current);
        Assert.Equal(made.Select(q => q.QuestId), f.Begun);
        // The recorded index is the claimed quest's own, taken before the chain moves on: click@0,
        // collect@1 and so forth.
        Assert.Equal(made.Select((q, i) => $"{q.QuestId}@{i}"), f.ClaimedAt);
        // The stored index ends one past the last quest, 15 for these 15 entries, which tells a
        // finished chain from one still at its last quest, index 14.
        Assert.Equal(EveryType.Length, SaveManager.Download<QuestSystemSaveData>(QuestSystem.DefaultSaveKey)!.CurrentQuestIndex);
        Assert.False(SaveManager.TryDownload(QuestSystem.DefaultCurrentQuestSaveKey, out CounterSaveData? _));
        Assert.Equal(0, f.Bed.Errors);

        // Finished stays finished, also after a restart.
        f.Restart();
        f.Seconds(2f);
        Assert.Null(f.Current);
        // Begun keeps its entries over the restart, so an unchanged count shows that no quest
        // began again.
        Assert.Equal(EveryType.Length, f.Begun.Count);
    }

    /// <summary>
    /// Both cases begin with 4 wood held, shown as 4/10. Collecting: +3 gives 7, -5 is ignored, +3
    /// gives 10, although only 5 wood is then held. Consuming: -3 gives 7, +5 is ignored, -1 gives
    /// 8, so that quest stays open.
    /// </summary>
    [Theory]
    [InlineData(ResourceQuestType.Collect, "+3 -5 +3", "4/10 7/10 7/10 10/10")]
    [InlineData(ResourceQuestType.Consume, "-3 +5 -1", "4/10 7/10 7/10 8/10")]
    public void A_resource_quest_starts_from_what_is_held_and_counts_only_its_own_direction(ResourceQuestType type, string changes, string shown)
    {
        using var f = new QuestFixture { WoodHeld = 4 };
        f.Chain(Quest("Quest_CollectOrConsumeResource", "wood", $"resource: wood, questType: {type}, maxCount: 10")).Build();
        f.Seconds(1f);
        var quest = f.Current!;
        var seen = new List<string> { quest.GetProgressString() };
        foreach (string change in changes.Split(' '))
        {
            f.Wood.Amount += int.Parse(change);
            seen.Add(quest.GetProgressString());
        }
        Assert.Equal(shown, string.Join(" ", seen));
        // The expected completion is derived from the last text shown: true for the collecting
        // case at 10/10, false for the consuming one at 8/10.
        Assert.Equal(seen[^1] == "10/10", quest.IsCompleted());
    }

    /// <summary>
    /// The test makes one move each way, a bill onto the pile and then one off it, so naming both
    /// directions counts 2 and naming one counts 1. The target of 5 lies above both results, so the
    /// cap cannot hide a wrong count.
    /// </summary>
    [Theory]
    [InlineData(StackInteractionFlags.GiveOrReceive, 2)]
    [InlineData(StackInteractionFlags.Give, 1)]
    [InlineData(StackInteractionFlags.Receive, 1)]
    public void A_stack_quest_counts_the_moves_its_flags_name(StackInteractionFlags flags, int counted)
    {
        using var f = new QuestFixture();
        f.Chain(Quest("Quest_PutMoneyOnStack", "money", $"stack: {Refs.Pile}, interaction: {flags}, maxCount: 5")).Build();
        f.Seconds(1f);
        var quest = (SavedCounterQuestBase)f.Current!;
        f.Pile.ReceiveObject(f.Bills[0]);
        f.Pile.GetObject();
        Assert.Equal(counted, quest.CurrentCount);
    }

    [Fact]
    public void A_money_stack_quest_counts_coins_so_a_bill_worth_more_counts_more_and_the_count_stops_at_its_target()
    {
        using var f = new QuestFixture();
        f.Chain(Quest("Quest_PutMoneyOnStack", "money", $"stack: {Refs.Pile}, maxCount: 30")).Build();
        f.Seconds(1f);
        var quest = (SavedCounterQuestBase)f.Current!;
        // The value is set before the bill is handed over, because the count is raised by the
        // bill's worth on receipt. The first brings 10; the second, worth 25, would make 35 and is
        // cut to the target of 30.
        f.Bills[0].Value = 10;
        f.Pile.ReceiveObject(f.Bills[0]);
        Assert.Equal(10, quest.CurrentCount);
        f.Bills[1].Value = 25;
        f.Pile.ReceiveObject(f.Bills[1]);
        Assert.Equal(30, quest.CurrentCount);
        Assert.True(quest.IsCompleted());
    }

    [Fact]
    public void A_stat_quest_whose_stat_is_already_at_the_wanted_upgrade_is_complete_at_once_whatever_its_count()
    {
        using var f = new QuestFixture();
        // Puts the stat at index 2, the quest's maxUpgradeIndex, before the quest begins.
        // Completion then follows from the stat, while the count stays at 0 of 5.
        f.OnBoot += fx => fx.Stats.Speed.CurrentUpgradeIndex = 2;
        f.Chain(Quest("Quest_UpgradeStat", "stat", $"upgradeSystem: {Refs.Stats}, upgradeId: speed, maxUpgradeIndex: 2, maxCount: 5")).Build();
        // Cleared before the quest begins, so a target found afterwards could only have been set
        // since.
        AttentionPointer.ClearTarget();
        f.Seconds(1f);
        var quest = (SavedCounterQuestBase)f.Current!;
        Assert.True(quest.IsCompleted());
        Assert.Equal(0, quest.CurrentCount);
        // Done when it began: nothing to point at.
        Assert.Null(AttentionPointer.Current);
    }

    [Fact]
    public void Several_sites_one_already_paid_complete_when_the_others_are_paid_with_the_count_showing_those_two()
    {
        using var f = new QuestFixture { WoodHeld = 200 };
        f.Chain(
            Quest("Quest_ClickUIButton", "first", $"button: {Refs.Button}"),
            Quest("Quest_UnlockMultipleHex", "three", $"collector: [{Refs.Site(0)}, {Refs.Site(1)}, {Refs.Site(2)}], maxCount: 3")).Build();
        f.Seconds(1f);
        // Paid while the first quest is still current, so the quest for three sites never sees
        // this payment happen and has to find the site already paid when it begins.
        f.Pay(0);
        f.Button.Click();
        f.Claim();

        var quest = (Quest_UnlockMultipleHex)f.Current!;
        // The target is the first site in the list that is still unpaid, so site 0 is passed over;
        // paying site 1 moves it to site 2.
        Assert.Same(f.Sites[1].Transform, quest.Target);
        Assert.Same(f.Sites[1].Transform, AttentionPointer.Current?.TargetTransform);
        f.Pay(1);
        Assert.False(quest.IsCompleted());
        Assert.Same(f.Sites[2].Transform, quest.Target);
        // The markers move on with it.
        Assert.Same(f.Sites[2].Transform, AttentionPointer.Current?.TargetTransform);
        f.Pay(2);
        Assert.True(quest.IsCompleted());
        // Completion depends on all the sites being paid and not on the count reaching maxCount:
        // only the two payments made during the quest are counted, and it is complete at 2/3.
        Assert.Equal("2/3", quest.GetProgressString());
    }

    [Fact]
    public void A_tile_bought_while_its_quest_is_current_completes_it_when_the_rise_ends_not_at_the_purchase()
    {
        using var f = new QuestFixture();
        f.Chain(Quest("Quest_TileStateCheck", "cove", $"tile: {Refs.Cove}")).Build();
        f.Seconds(1f);
        var quest = f.Current!;
        int completed = 0;
        quest.OnCompleted.AddListener(() => completed++);
        f.Cove.Buy();
        // One frame is enough for the tile to count as bought but not for the rise to end, so the
        // two states can be told apart here.
        f.Frames(1);
        Assert.True(f.Cove.IsBought);
        Assert.Equal(0, completed);
        f.Seconds(1.1f);
        // Exactly one: the purchase and the end of the rise must not each raise a completion.
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_restart_mid_quest_resumes_the_chain_at_its_quest_with_its_count()
    {
        using var f = new QuestFixture();
        f.Chain(
            Quest("Quest_ClickUIButton", "tap", $"button: {Refs.Button}"),
            Quest("Quest_SimpleTrigger", "walk", $"simpleTrigger: {Refs.Trigger}, maxCount: 3"),
            Quest("Quest_ClickUIButton", "after", $"button: {Refs.Button}")).Build();
        f.Seconds(1f);
        f.Button.Click();
        f.Claim();
        f.WalkThroughTrigger();
        f.WalkThroughTrigger();
        Assert.Equal("2/3", f.Current!.GetProgressString());

        f.Restart();
        // The one-second wait applies after a restart too, so the saved quest is not current
        // straight away.
        Assert.Null(f.Current);
        f.Seconds(1f);
        var quest = f.Current!;
        Assert.Equal("walk", quest.QuestId);
        Assert.Equal("2/3", quest.GetProgressString());
        f.WalkThroughTrigger();
        Assert.True(quest.IsCompleted());
        // The fixture's Claim leaves the next quest current, whereas calling Claim on a quest
        // leaves none until the wait has passed.
        f.Claim();

        // The next quest starts from nothing.
        Assert.Equal("0/1", f.Current!.GetProgressString());
        Assert.Equal(0, f.Bed.Errors);
    }

    [Fact]
    public void A_counter_restored_complete_is_claimable_at_once_with_no_pointer_and_no_not_yet_done_event()
    {
        using var f = new QuestFixture();
        int incomplete = 0;
        f.OnBoot += fx => fx.System.Chain[0].ActivatedButIncomplete.AddListener(() => incomplete++);
        f.Chain(Quest("Quest_SimpleTrigger", "walk", $"simpleTrigger: {Refs.Trigger}, maxCount: 1")).Build();
        f.Seconds(1f);
        // The first run raises the event once, which shows that the listener works and gives
        // meaning to the zero expected after the restart.
        Assert.Equal(1, incomplete);
        f.WalkThroughTrigger();
        f.Restart();
        // The pointer and the counter both hold leftovers of the first run. They are reset after
        // the restart but before time runs, so what is checked below comes from the restored quest
        // alone.
        AttentionPointer.ClearTarget();
        incomplete = 0;
        f.Seconds(1f);
        Assert.True(f.Current!.IsCompleted());
        Assert.Equal(0, incomplete);
        Assert.Null(AttentionPointer.Current);
    }

    [Fact]
    public void With_save_on_complete_off_the_raised_index_reaches_the_store_only_at_the_next_upload()
    {
        using var f = new QuestFixture();
        f.Chain(Quest("Quest_ClickUIButton", "quiet", $"button: {Refs.Button}, saveOnComplete: false"), Quest("Quest_ClickUIButton", "next", $"button: {Refs.Button}")).Build();
        f.Seconds(1f);
        f.Button.Click();
        // Claimed on the quest itself, so no clock time passes before the store is read. The index
        // has risen in memory only, and the store still has no entry for it.
        f.Current!.Claim();
        Assert.Null(SaveManager.Download<QuestSystemSaveData>(QuestSystem.DefaultSaveKey));
        // A forced save makes the quest system hand over its state, so the index 1 raised by the
        // claim arrives now.
        SaveManager.ForceSave();
        Assert.Equal(1, SaveManager.Download<QuestSystemSaveData>(QuestSystem.DefaultSaveKey)!.CurrentQuestIndex);
    }

    /// <summary>
    /// The id both names the quest and picks its content in the switch below. An id the switch does
    /// not list falls through to the zero maxCount arm, so a new case needs an arm of its own.
    /// </summary>
    [Theory]
    [InlineData("missing-unlockable", "'nowhere' is no unlockable")]
    [InlineData("no-site", "it has no build site")]
    [InlineData("zero-max", "its maxCount is 0")]
    public void A_quest_that_could_never_complete_logs_one_error_naming_it_and_lets_the_chain_go_on(string id, string problem)
    {
        using var f = new QuestFixture();
        f.Chain(
            id switch
            {
                "missing-unlockable" => Quest("Quest_UnlockObject", id, "unlockableId: nowhere"),
                "no-site" => Quest("Quest_UnlockHex", id),
                _ => Quest("Quest_SimpleTrigger", id, $"simpleTrigger: {Refs.Trigger}, maxCount: 0"),
            },
            Quest("Quest_ClickUIButton", "next", $"button: {Refs.Button}")).Build();
        f.Seconds(1f);
        var errors = f.Bed.Log.Entries.Where(e => e.Level == Tessera.Engine.Diagnostics.LogLevel.Error).ToList();
        // The filter goes by level alone, so an error from anywhere else in the run fails the test
        // as well.
        var error = Assert.Single(errors);
        Assert.Contains($"'{id}'", error.Message);
        Assert.Contains(problem, error.Message);
        // The broken quest counts as complete once it has begun, which is what lets it be claimed
        // and the chain reach "next".
        Assert.True(f.Current!.IsCompleted());
        // Keeps the broken quest current for sixty more frames, so an error repeated while it
        // waits would show up in the final count.
        f.Frames(60);
        f.Claim();
        Assert.Equal("next", f.Current!.QuestId);
        Assert.Single(f.Bed.Log.Entries, e => e.Level == Tessera.Engine.Diagnostics.LogLevel.Error);
    }
}
