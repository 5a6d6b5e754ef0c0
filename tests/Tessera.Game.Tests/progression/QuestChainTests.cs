using static Tessera.Game.Tests.Progression.Quests;

namespace Tessera.Game.Tests.Progression;

public class QuestChainTests
{
    private sealed record Step(Func<QuestFixture, QuestBase> Make, Action<QuestFixture> Finish);

    // One quest of every type, each finished the way play would finish it.
    private static readonly Step[] EveryType =
    [
        new(f => Make<Quest_ClickUIButton>("click", ("_button", f.Button), ("_maxCount", 2)), f => { f.Button.Click(); f.Button.Click(); }),
        new(f => Make<Quest_CollectOrConsumeResource>("collect", ("_resource", f.Wood), ("_maxCount", 5)), f => f.Wood.Amount += 5),
        // Begun holding the 5 just collected, it counts those too.
        new(f => Make<Quest_CollectOrConsumeResource>("consume", ("_resource", f.Wood), ("_questType", ResourceQuestType.Consume), ("_maxCount", 8)), f => f.Wood.Amount -= 3),
        new(f => Make<Quest_MultiResourceCollector>("site-wood", ("_collector", f.Sites[0]), ("_maxCount", 10)), f => { f.Wood.Amount += 100; f.Pay(0); }),
        new(f => Make<Quest_ProgressTrigger>("progress", ("_progressTrigger", f.Progress)), f => f.Progress.Fill()),
        new(f => Make<Quest_PutMoneyOnStack>("money", ("_stack", f.Pile), ("_maxCount", 2)), f => { f.Pile.ReceiveObject(f.Bills[0]); f.Pile.ReceiveObject(f.Bills[1]); }),
        new(f => Make<Quest_SalvagePlane>("wreck", ("_plane", f.Wreck)), f => f.Wreck.BreakUp()),
        new(f => Make<Quest_SimpleTrigger>("walk", ("_simpleTrigger", f.Trigger)), f => f.WalkThroughTrigger()),
        new(f => Make<Quest_TileStateCheck>("tile", ("_tile", f.Cove)), f => { f.Cove.Buy(); f.Seconds(1.2f); }),
        new(f => Make<Quest_UnlockHex>("hex", ("_collector", f.Sites[1])), f => f.Pay(1)),
        new(f => Make<Quest_UnlockMultipleHex>("hexes", ("_collector", new MultiResourceCollector?[] { f.Sites[2] })), f => f.Pay(2)),
        new(f => Make<Quest_UnlockObject>("gate", ("_unlockableId", "gate")), _ => UnlockableManager.UnlockObject("gate")),
        new(f => Make<Quest_UnlockObjectBridge>("bridge", ("_unlockableObject", f.Bridge)), _ => UnlockableManager.UnlockObject("bridge")),
        new(f => Make<Quest_UpgradeFloatStat>("stat", ("_upgradeSystem", f.Stats), ("_upgradeId", "speed"), ("_maxUpgradeIndex", 5)), f => f.Stats.Speed.Upgrade()),
        new(f => Make<Quest_UpgradeTool>("tool", ("_toolUpgrade", f.Tool)), f => f.Tool.Upgrade()),
    ];

    [Fact]
    public void A_chain_of_every_type_begins_each_a_second_after_the_last_claim_and_completes_each_from_its_own_event()
    {
        using var f = new QuestFixture();
        var made = new List<QuestBase>();
        f.Chain(fx => EveryType.Select(s => s.Make(fx)).Select(q => { made.Add(q); return q; }).ToArray()).Build();

        Assert.Null(f.Current);
        f.Seconds(1f);
        for (int i = 0; i < EveryType.Length; i++)
        {
            var quest = f.Current;
            Assert.Same(made[i], quest);
            Assert.Equal(i, QuestSystem.QuestIndex);
            Assert.False(quest!.IsCompleted(), $"{quest.QuestId} is complete before anything happened");
            int completed = 0;
            quest.OnCompleted.AddListener(() => completed++);
            EveryType[i].Finish(f);
            Assert.True(quest.IsCompleted(), $"{quest.QuestId} did not complete");
            Assert.True(completed >= 1, $"{quest.QuestId} raised no completion");
            Assert.Equal(1f, quest.GetProgress());

            quest.Claim();
            Assert.Null(f.Current);
            f.Frames(30);
            Assert.Null(f.Current);
            f.Seconds(1f);
        }

        Assert.Null(f.Current);
        Assert.Equal(made.Select(q => q.QuestId), f.Begun);
        Assert.Equal(made.Select((q, i) => $"{q.QuestId}@{i}"), f.ClaimedAt);
        Assert.Equal(EveryType.Length, SaveManager.Download<QuestSystemSaveData>(QuestSystem.DefaultSaveKey)!.CurrentQuestIndex);
        Assert.False(SaveManager.TryDownload(QuestSystem.DefaultCurrentQuestSaveKey, out CounterSaveData? _));
        Assert.Equal(0, f.Bed.Errors);

        // Finished stays finished, also after a restart.
        f.Restart();
        f.Seconds(2f);
        Assert.Null(f.Current);
        Assert.Equal(EveryType.Length, f.Begun.Count);
    }

    [Theory]
    [InlineData(ResourceQuestType.Collect, "+3 -5 +3", "4/10 7/10 7/10 10/10")]
    [InlineData(ResourceQuestType.Consume, "-3 +5 -1", "4/10 7/10 7/10 8/10")]
    public void A_resource_quest_starts_from_what_is_held_and_counts_only_its_own_direction(ResourceQuestType type, string changes, string shown)
    {
        using var f = new QuestFixture { WoodHeld = 4 };
        f.Chain(fx => [Make<Quest_CollectOrConsumeResource>("wood", ("_resource", fx.Wood), ("_questType", type), ("_maxCount", 10))]).Build();
        f.Seconds(1f);
        var quest = f.Current!;
        var seen = new List<string> { quest.GetProgressString() };
        foreach (string change in changes.Split(' '))
        {
            f.Wood.Amount += int.Parse(change);
            seen.Add(quest.GetProgressString());
        }
        Assert.Equal(shown, string.Join(" ", seen));
        Assert.Equal(seen[^1] == "10/10", quest.IsCompleted());
    }

    [Theory]
    [InlineData(StackInteractionFlags.GiveOrReceive, 2)]
    [InlineData(StackInteractionFlags.Give, 1)]
    [InlineData(StackInteractionFlags.Receive, 1)]
    public void A_stack_quest_counts_the_moves_its_flags_name(StackInteractionFlags flags, int counted)
    {
        using var f = new QuestFixture();
        f.Chain(fx => [Make<Quest_PutMoneyOnStack>("money", ("_stack", fx.Pile), ("_interaction", flags), ("_maxCount", 5))]).Build();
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
        f.Chain(fx => [Make<Quest_PutMoneyOnStack>("money", ("_stack", fx.Pile), ("_maxCount", 30))]).Build();
        f.Seconds(1f);
        var quest = (SavedCounterQuestBase)f.Current!;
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
        f.Chain(fx =>
        {
            fx.Stats.Speed.CurrentUpgradeIndex = 2;
            return [Make<Quest_UpgradeStat>("stat", ("_upgradeSystem", fx.Stats), ("_upgradeId", "speed"), ("_maxUpgradeIndex", 2), ("_maxCount", 5))];
        }).Build();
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
        f.Chain(fx =>
        [
            Make<Quest_ClickUIButton>("first", ("_button", fx.Button)),
            Make<Quest_UnlockMultipleHex>("three", ("_collector", fx.Sites.Cast<MultiResourceCollector?>().ToArray()), ("_maxCount", 3)),
        ]).Build();
        f.Seconds(1f);
        f.Pay(0);
        f.Button.Click();
        f.Claim();

        var quest = (Quest_UnlockMultipleHex)f.Current!;
        Assert.Same(f.Sites[1].Transform, quest.Target);
        Assert.Same(f.Sites[1].Transform, AttentionPointer.Current?.TargetTransform);
        f.Pay(1);
        Assert.False(quest.IsCompleted());
        Assert.Same(f.Sites[2].Transform, quest.Target);
        // The markers move on with it.
        Assert.Same(f.Sites[2].Transform, AttentionPointer.Current?.TargetTransform);
        f.Pay(2);
        Assert.True(quest.IsCompleted());
        Assert.Equal("2/3", quest.GetProgressString());
    }

    [Fact]
    public void A_tile_bought_while_its_quest_is_current_completes_it_when_the_rise_ends_not_at_the_purchase()
    {
        using var f = new QuestFixture();
        f.Chain(fx => [Make<Quest_TileStateCheck>("cove", ("_tile", fx.Cove))]).Build();
        f.Seconds(1f);
        var quest = f.Current!;
        int completed = 0;
        quest.OnCompleted.AddListener(() => completed++);
        f.Cove.Buy();
        f.Frames(1);
        Assert.True(f.Cove.IsBought);
        Assert.Equal(0, completed);
        f.Seconds(1.1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_restart_mid_quest_resumes_the_chain_at_its_quest_with_its_count()
    {
        using var f = new QuestFixture();
        f.Chain(fx =>
        [
            Make<Quest_ClickUIButton>("tap", ("_button", fx.Button)),
            Make<Quest_SimpleTrigger>("walk", ("_simpleTrigger", fx.Trigger), ("_maxCount", 3)),
            Make<Quest_ClickUIButton>("after", ("_button", fx.Button)),
        ]).Build();
        f.Seconds(1f);
        f.Button.Click();
        f.Claim();
        f.WalkThroughTrigger();
        f.WalkThroughTrigger();
        Assert.Equal("2/3", f.Current!.GetProgressString());

        f.Restart();
        Assert.Null(f.Current);
        f.Seconds(1f);
        var quest = f.Current!;
        Assert.Equal("walk", quest.QuestId);
        Assert.Equal("2/3", quest.GetProgressString());
        f.WalkThroughTrigger();
        Assert.True(quest.IsCompleted());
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
        QuestBase? made = null;
        f.Chain(fx =>
        {
            made = Make<Quest_SimpleTrigger>("walk", ("_simpleTrigger", fx.Trigger), ("_maxCount", 1));
            made.ActivatedButIncomplete.AddListener(() => incomplete++);
            return [made];
        }).Build();
        f.Seconds(1f);
        Assert.Equal(1, incomplete);
        f.WalkThroughTrigger();
        f.Restart();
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
        f.Chain(fx => [Make<Quest_ClickUIButton>("quiet", ("_button", fx.Button), ("_saveOnComplete", false)), Make<Quest_ClickUIButton>("next", ("_button", fx.Button))]).Build();
        f.Seconds(1f);
        f.Button.Click();
        f.Current!.Claim();
        Assert.Null(SaveManager.Download<QuestSystemSaveData>(QuestSystem.DefaultSaveKey));
        SaveManager.ForceSave();
        Assert.Equal(1, SaveManager.Download<QuestSystemSaveData>(QuestSystem.DefaultSaveKey)!.CurrentQuestIndex);
    }

    [Theory]
    [InlineData("missing-unlockable", "'nowhere' is no unlockable")]
    [InlineData("no-site", "it has no build site")]
    [InlineData("zero-max", "its maxCount is 0")]
    public void A_quest_that_could_never_complete_logs_one_error_naming_it_and_lets_the_chain_go_on(string id, string problem)
    {
        using var f = new QuestFixture();
        f.Chain(fx =>
        [
            id switch
            {
                "missing-unlockable" => Make<Quest_UnlockObject>(id, ("_unlockableId", "nowhere")),
                "no-site" => Make<Quest_UnlockHex>(id),
                _ => Make<Quest_SimpleTrigger>(id, ("_simpleTrigger", fx.Trigger), ("_maxCount", 0)),
            },
            Make<Quest_ClickUIButton>("next", ("_button", fx.Button)),
        ]).Build();
        f.Seconds(1f);
        var errors = f.Bed.Log.Entries.Where(e => e.Level == Tessera.Engine.Diagnostics.LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Contains($"'{id}'", error.Message);
        Assert.Contains(problem, error.Message);
        Assert.True(f.Current!.IsCompleted());
        f.Frames(60);
        f.Claim();
        Assert.Equal("next", f.Current!.QuestId);
        Assert.Single(f.Bed.Log.Entries, e => e.Level == Tessera.Engine.Diagnostics.LogLevel.Error);
    }
}
