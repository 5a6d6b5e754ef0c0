/*
 * Checks what a player sees of a quest: the panel's texts, bar and claim view, the camera flights
 * and their preview, the slide to the goal, the burst and the hint. Most tests write a short chain
 * into a QuestFixture with the panel on, build it, and then alternate actions with a counted
 * number of frames, so the waits are tied to the delays in the fixture's panel YAML. The last test
 * instead boots the shipped island from a save file it writes itself.
 */
using static Tessera.Game.Tests.Progression.Quests;

namespace Tessera.Game.Tests.Progression;

public class QuestPanelTests
{
    [Fact]
    public void The_panel_shows_the_quest_and_its_reward_animates_progress_and_switches_to_claim_when_done()
    {
        // The panel option has to be set before Build, which writes the scene; without it f.Panel
        // is null.
        using var f = new QuestFixture { WithPanel = true };
        f.Chain(
            Quest("Quest_ClickUIButton", "tap", $"button: {Refs.Button}, maxCount: 2, sprite: icons/wood.png, claimHandler: {Refs.Reward("xp", 5)}"),
            Quest("Quest_ClickUIButton", "next", $"button: {Refs.Button}")).Build();
        var panel = f.Panel!;
        var events = new List<string>();
        // Attached after Build but before any further frames, and the panel's first showing is
        // still caught. The hidden entry also notes the quest index, to prove the order of chain
        // and panel.
        panel.Shown += () => events.Add("shown");
        panel.BecameClaimable += () => events.Add("claimable");
        panel.Hidden += () => events.Add($"hidden@{QuestSystem.QuestIndex}");
        panel.Claimed += () => events.Add("claimed");
        // Tries a direct child of the panel first and falls back to the progress view, because
        // text and reward sit on the panel itself while progress lies one level down.
        string Text(string name) => panel.Transform.Find(name)?.SceneObject.GetComponent<Tessera.Engine.UI.Text>()?.Content
            ?? panel.Transform.Find("progress-view")!.Find(name)!.SceneObject.GetComponent<Tessera.Engine.UI.Text>()!.Content;
        var fill = panel.Transform.Find("progress-view")!.Find("fill")!.SceneObject.GetComponent<Tessera.Engine.UI.Image>()!;
        var progressView = panel.Transform.Find("progress-view")!.SceneObject;
        var claimView = panel.Transform.Find("claim-view")!.SceneObject;

        f.Seconds(1f);
        Assert.Equal(["shown"], events);
        Assert.Equal(("Do tap", "0/2", "+5 xp"), (Text("text"), Text("progress"), Text("reward")));
        Assert.Equal("icons/wood.png", panel.Transform.Find("icon")!.SceneObject.GetComponent<Tessera.Engine.UI.Image>()!.Sprite);
        Assert.True(progressView.ActiveSelf);
        Assert.False(claimView.ActiveSelf);

        // Claim before it is done does nothing.
        panel.Claim();
        Assert.Equal("tap", f.Current!.QuestId);

        f.Button.Click();
        // No frame has run since the click, so the count must change at once, whereas the bar
        // below takes time.
        Assert.Equal("1/2", Text("progress"));
        f.Frames(3);
        // Three frames in, the bar must be on its way from 0 to 1/2; after five more it has to
        // rest at 0.5.
        Assert.InRange(fill.FillAmount, 0.05f, 0.45f);
        f.Frames(5);
        Assert.Equal(0.5f, fill.FillAmount, 3);

        f.Button.Click();
        // The second of two clicks completes the quest, and the switch of views is checked without
        // running a frame.
        Assert.Equal(["shown", "claimable"], events);
        Assert.False(progressView.ActiveSelf);
        Assert.True(claimView.ActiveSelf);

        panel.Claim();
        // The chain had moved on before the panel hid.
        Assert.Equal(["shown", "claimable", "hidden@1", "claimed"], events);
        // Between the claim and the start of the next quest the panel holds no quest at all.
        Assert.Null(panel.Quest);
        Assert.False(panel.IsClaimable);
        f.Seconds(1f);
        Assert.Equal("next", panel.Quest!.QuestId);
        // The next quest has no claim handler, so the reward may be either empty or hidden; only a
        // visible text fails.
        Assert.False(Text("reward").Length > 0 && panel.Transform.Find("reward")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The quest is finished but not claimed before the restart, so the new run has to restore it
    /// as complete.
    /// </summary>
    [Fact]
    public void A_quest_restored_complete_shows_straight_in_the_claim_view()
    {
        using var f = new QuestFixture { WithPanel = true };
        f.Chain(Quest("Quest_SimpleTrigger", "walk", $"simpleTrigger: {Refs.Trigger}")).Build();
        f.Seconds(1f);
        f.WalkThroughTrigger();
        f.Restart();
        var events = new List<string>();
        // The restart gave f.Panel a new panel, so the handlers go on after it. Nothing is
        // triggered in this run, yet both events must arrive, in this order.
        f.Panel!.Shown += () => events.Add("shown");
        f.Panel.BecameClaimable += () => events.Add("claimable");
        f.Seconds(1f);
        Assert.Equal(["shown", "claimable"], events);
        Assert.True(f.Panel.IsClaimable);
    }

    [Fact]
    public void A_flight_plays_when_the_quest_begins_and_the_preview_replays_it_only_once_the_camera_reached_its_last_stop()
    {
        using var f = new QuestFixture { WithPanel = true };
        // The first quest's flight has two stops: the wreck, and an empty one that falls back to
        // the quest's site. The second quest's flight is marked FirstTime.
        f.Chain(
            Quest("Quest_UnlockHex", "hex", $"collector: {Refs.Site(0)}, attentionTargetData: {{CameraSettings: [{{TargetTransform: {{ref: wreck}}}}, {{}}]}}"),
            Quest("Quest_UnlockHex", "once", $"collector: {Refs.Site(1)}, attentionTargetData: {{CameraAttentionFlags: FirstTime}}")).Build();
        var wreck = f.Wreck.Transform;
        var site = f.Sites[0].Transform;

        // Two stops; the one without a target shows the quest's site.
        TurnTo(f, wreck);
        // The camera is at the wreck, so only the site is still waiting.
        Assert.Equal(1, AttentionCamera.QueuedCount);
        // The pointer shows the site while the quest runs.
        Assert.Same(site, AttentionPointer.Current?.TargetTransform);

        // Still on its way: the preview button does nothing.
        f.Panel!.Preview();
        // Still 1: an accepted preview would have queued further stops.
        Assert.Equal(1, AttentionCamera.QueuedCount);
        TurnTo(f, site);
        f.Panel.Preview();
        // At the last stop the preview is accepted and queues both stops again.
        Assert.Equal(2, AttentionCamera.QueuedCount);
        TurnTo(f, wreck);
        TurnTo(f, site);

        // Site 0 asks for 10 wood, so 100 is ample.
        f.Wood.Amount = 100;
        f.Pay(0);
        // The pointer goes away when the site is paid, before the quest is claimed.
        Assert.Null(AttentionPointer.Current);
        f.Claim();

        // A flight for the first time only: played when the quest begins, never from the preview button.
        TurnTo(f, f.Sites[1].Transform);
        f.Panel.Preview();
        Assert.Equal(0, AttentionCamera.QueuedCount);
        // 151 frames let the single stop run out; attention after that would mean the preview had
        // been taken after all.
        f.Seconds(2.5f);
        Assert.False(AttentionCamera.HasAttention);
    }

    [Fact]
    public void A_quest_without_a_place_flies_nowhere_and_leaves_the_preview_free()
    {
        using var f = new QuestFixture { WithPanel = true };
        f.Chain(Quest("Quest_CollectOrConsumeResource", "chop", "resource: wood, maxCount: 3")).Build();
        // Long enough for the quest to begin and for any flight to have started.
        f.Seconds(1.2f);
        Assert.Equal("chop", f.Current?.QuestId);
        f.Panel!.Preview();
        f.Frames(2);
        Assert.False(AttentionCamera.HasAttention);
        Assert.True(f.Current!.CameraPreviewAllowed);
    }

    /// <summary>Runs until the attention camera turns to <paramref name="target"/>, at most 5 s.</summary>
    private static void TurnTo(QuestFixture f, Tessera.Engine.Scene.Transform target)
    {
        // 300 frames are 5 seconds. With no current stop the comparison simply fails and the wait
        // goes on, and the assertion after the loop reports a target that was never reached.
        for (int i = 0; i < 300 && AttentionCamera.CurrentStop?.TargetTransform != target; i++) f.Frames(1);
        Assert.Same(target, AttentionCamera.CurrentStop?.TargetTransform);
    }

    /// <summary>
    /// The fixture's panel waits 0.5 seconds, then moves for 0.4, from height -40 to the goal's
    /// -240.
    /// </summary>
    [Fact]
    public void A_quest_waiting_to_be_claimed_slides_the_panel_to_the_goal_and_the_claim_bursts_where_the_panel_stands()
    {
        using var f = new QuestFixture { WithPanel = true };
        f.Chain(Quest("Quest_ClickUIButton", "tap", $"button: {Refs.Button}"), Quest("Quest_ClickUIButton", "next", $"button: {Refs.Button}")).Build();
        f.Seconds(1f);
        var panel = f.Panel!;
        var rect = panel.GetComponent<Tessera.Engine.UI.UIRect>()!;
        var burst = panel.Transform.Parent!.Find("burst")!.SceneObject;
        var particles = burst.GetComponent<UI_QuestCompletionParticles>()!;
        var spark = burst.Transform.Find("spark0")!.SceneObject.GetComponent<Tessera.Engine.UI.Image>()!;
        Assert.Equal(0f, spark.Color.A);

        f.Button.Click();
        // It waits its delay, claimable, before it moves.
        f.Seconds(0.4f);
        // 25 frames, about 0.42 seconds, are still inside the delay. The next wait brings the
        // total to 62 frames, past the 0.9 seconds that delay and move take together.
        Assert.Equal(-40f, rect.AnchoredPosition.Y, 3);
        f.Seconds(0.6f);
        Assert.Equal(-240f, rect.AnchoredPosition.Y, 3);

        panel.Claim();
        f.Frames(1);
        Assert.Equal(1, particles.Plays);
        var burstRect = burst.GetComponent<Tessera.Engine.UI.UIRect>()!;
        // The panel is 200 high and hangs from its top edge, so at the goal its centre is at -340,
        // while the burst was written at -140. They match only if the burst was moved to the
        // panel.
        Assert.Equal(rect.Rect.Center.Y, burstRect.Rect.Center.Y, 1);
        Assert.True(spark.Color.A > 0.5f);
        // One second outlasts the burst's 0.5, so the spark has to be fully faded, and the next
        // quest has begun.
        f.Seconds(1f);
        Assert.Equal(0f, spark.Color.A, 3);

        // The next quest shows the panel back in its place.
        Assert.Equal("next", panel.Quest!.QuestId);
        Assert.Equal(-40f, rect.AnchoredPosition.Y, 3);
        Assert.Equal(0, f.Bed.Errors);
    }

    /// <summary>
    /// The hint delay in the fixture is 2 seconds. The first quest must ignore it and show the hint
    /// within one frame.
    /// </summary>
    [Fact]
    public void The_claim_hint_shows_at_once_on_the_first_quest_and_after_its_delay_on_later_ones()
    {
        using var f = new QuestFixture { WithPanel = true };
        f.Chain(Quest("Quest_ClickUIButton", "first", $"button: {Refs.Button}"), Quest("Quest_ClickUIButton", "second", $"button: {Refs.Button}")).Build();
        f.Seconds(1f);
        var hint = f.Panel!.GetComponent<UI_QuestHintDisplay>()!.HintObject!;
        f.Button.Click();
        f.Frames(1);
        Assert.True(hint.ActiveInHierarchy);
        f.Claim();

        f.Button.Click();
        // 91 frames fall short of the 2 seconds; the 37 that follow make about 2.1, just past
        // them.
        f.Seconds(1.5f);
        Assert.False(hint.ActiveInHierarchy);
        f.Seconds(0.6f);
        Assert.True(hint.ActiveInHierarchy);
    }
    [Fact]
    public void A_quest_already_done_when_the_island_opens_slides_its_panel_to_the_goal_and_stays_on_screen()
    {
        // A fresh folder name for each run keeps saves of parallel or earlier runs apart.
        string folder = Path.Combine(Path.GetTempPath(), "tessera-quest-panel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // She holds the first quest's ten wood already (brought from the sandbar, say): it is done as it shows.
            File.WriteAllText(Path.Combine(folder, "SaveData"), """{"f_dbVersionCode": "1", "gameData": {"resourceData": {"resources": {"wood": 13}}}}""");
            // Declared inside the try block, so the run is disposed before the finally block
            // deletes the folder it was given.
            using var run = new Tessera.Game.Tests.Scenes.ShippedBoot(folder, startScene: "main-island");
            Assert.True(run.World.RunUntil(() => run.World.Scenes.ActiveScene?.Name == "main-island" && !run.World.Scenes.IsLoading, 600), "the island never loaded");
            // Five seconds at 60 frames a second, for the quest to begin and the panel to finish
            // its slide.
            run.World.RunFrames(300, 1f / 60f);
            var found = new List<UI_QuestDisplay>();
            foreach (var root in run.World.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(found);
            // Single also checks that the island holds exactly one quest display; none or two
            // would throw.
            var display = found.Single();
            Assert.True(display.IsClaimable);
            var panel = display.Transform.Find("quest-panel")!.SceneObject.GetComponent<Tessera.Engine.UI.UIRect>()!;
            var goal = display.Transform.Find("quest-attention-point")!.SceneObject.GetComponent<Tessera.Engine.UI.UIRect>()!;
            // Compares centres to one decimal, after the slide, so a panel that left the screen or
            // stayed in its place would fail.
            Assert.Equal(goal.Rect.Center.Y, panel.Rect.Center.Y, 1);
            Assert.Equal(0, run.Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
