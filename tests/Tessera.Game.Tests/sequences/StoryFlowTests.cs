/*
 * Plays the shipped game headless, mostly through AutoplayBot, and checks what the story shows and
 * what it saves. A restart is modelled by disposing one ShippedBoot and opening another on the
 * same folder: disposal writes the save on quit, and the next boot reads it. Each run loads its
 * content anew, so asset values cannot carry over in memory and only the save links two runs.
 * Managers such as TutorialManager and QuestSystem are reached through statics, so a test reads
 * them while its run is still open.
 */
using System.Text.Json.Nodes;
using Tessera.Engine.Scene;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Sequences;

/// <summary>
/// The story's one-time parts on the shipped content, played by the bot from a new game and stopped inside each of
/// them: every restart goes on at a sound point and never plays a finished part again.
/// </summary>
public class StoryFlowTests : IDisposable
{
    /// <summary>
    /// Unique per test, as xunit builds a new instance of the class for each one. No test sees
    /// another's save.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-story-" + Guid.NewGuid().ToString("N"));

    public StoryFlowTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Searches inactive objects too, since much of what the tests ask about is hidden at the time.
    /// Gives null when there is no active scene or no match, so it can be polled during a load.
    /// </summary>
    private static T? Find<T>(ShippedBoot run) where T : class
    {
        var scene = run.World.Scenes.ActiveScene;
        if (scene == null) return null;
        foreach (var root in scene.Roots)
            if (root.GetComponentInChildren<T>(true) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Finds her even while the crash has her switched off. Throws when the active scene has no
    /// root with that tag.
    /// </summary>
    private static SceneObject Player(ShippedBoot run) => run.World.Scenes.ActiveScene!.Roots.First(r => r.Tag == "Player");

    // Plays with the bot until the condition holds; false when the budget ran out first.
    private static bool PlayUntil(ShippedBoot run, AutoplayBot bot, Func<bool> done, int budget)
    {
        for (int i = 0; i < budget; i++)
        {
            if (done()) return true;
            bot.BeforeFrame();
            run.World.Frame(1f / 60f);
        }
        return done();
    }

    /// <summary>
    /// Null during a load, so a scene that is only half in never matches a name.
    /// </summary>
    private static string? Scene(ShippedBoot run) => run.World.Scenes.IsLoading ? null : run.World.Scenes.ActiveScene?.Name;

    /// <summary>
    /// Reads the file on disk, so call it after the run has been disposed; before that the file may
    /// be missing or stale.
    /// </summary>
    private JsonNode Save() => JsonNode.Parse(File.ReadAllText(Path.Combine(_folder, "SaveData")))!;

    [Fact]
    public void The_crash_plays_once_a_game_closed_during_it_plays_it_again_and_after_it_a_restart_skips_it()
    {
        // Closed in the middle of the crash: the next start is still a new game on the sandbar.
        using (var run = new ShippedBoot(_folder, freshContent: true))
        {
            Assert.True(run.World.RunUntil(() => Scene(run) == "sandbar", 60));
            // About 1.7 seconds in, while the crash is still playing.
            run.World.RunFrames(100);
            Assert.True(Find<PlaneAnimChecker>(run)!.IsPlaying);
            Assert.False(Player(run).ActiveSelf);
        }
        // The flag is absent rather than false: an interrupted crash leaves no trace in the save.
        Assert.Null(Save()[StoryFlags.FinishedAnimation]);

        using (var run = new ShippedBoot(_folder, freshContent: true))
        {
            Assert.True(run.World.RunUntil(() => Scene(run) == "sandbar", 60));
            var crash = Find<PlaneAnimChecker>(run)!;
            run.World.RunFrames(2);
            Assert.True(crash.IsPlaying);
            // No bot is needed here, as the crash runs to its end by itself.
            Assert.True(run.World.RunUntil(() => !crash.IsPlaying, 600));
            Assert.True(crash.DidAnim);
            Assert.True(Player(run).ActiveSelf);
            Assert.False(crash.SceneObject.ActiveSelf);
            // Play begins with the tutorial's first step.
            Assert.Equal(0, TutorialManager.Instance!.CurrentIndex);
            Assert.NotNull(TutorialManager.Instance.RunningStep);
        }
        Assert.True(Save()[StoryFlags.FinishedAnimation]!.GetValue<bool>());

        using (var run = new ShippedBoot(_folder, freshContent: true))
        {
            Assert.True(run.World.RunUntil(() => Scene(run) == "sandbar", 60));
            // The same two frames after which the crash was playing in the run before, so its
            // absence here means it was skipped.
            run.World.RunFrames(2);
            var crash = Find<PlaneAnimChecker>(run)!;
            Assert.False(crash.IsPlaying);
            Assert.False(crash.SceneObject.ActiveSelf);
            Assert.True(Player(run).ActiveSelf);
            Assert.Equal(0, run.Errors);
        }
    }

    [Fact]
    public void The_tutorial_place_and_the_salvaged_wreck_survive_a_restart_in_the_middle_of_a_step()
    {
        // Lives outside the first run so that the save and the second run can both be held against
        // it.
        int index;
        using (var run = new ShippedBoot(_folder, freshContent: true))
        {
            var bot = new AutoplayBot(run.World, TextWriter.Null);
            try
            {
                // Past the wreck and the claim, into the step that sends her to pay for the dune.
                Assert.True(PlayUntil(run, bot, () => TutorialManager.Instance is { CurrentIndex: 3, RunningStep: not null }, 3000));
            }
            finally
            {
                bot.Stop();
            }
            // Taken before the run closes, because the manager belongs to that run's world.
            index = TutorialManager.Instance!.CurrentIndex;
            Assert.True(Find<CrashShipChecker>(run)!.IsSalvaged);
        }
        // Compares with the file itself first, so a failure tells whether saving or loading went
        // wrong.
        Assert.Equal(index, Save()["sandbarTutorial"]!["currentIndex"]!.GetValue<int>());
        Assert.True(Save()[StoryFlags.ShipGathered]!.GetValue<bool>());

        using (var again = new ShippedBoot(_folder, freshContent: true))
        {
            Assert.True(again.World.RunUntil(() => Scene(again) == "sandbar", 60));
            again.World.RunFrames(3);
            var manager = TutorialManager.Instance!;
            Assert.Equal(index, manager.CurrentIndex);
            Assert.Same(manager.Steps[index], manager.RunningStep);
            // Only the step's index is restored. The step itself starts over at its first target.
            Assert.Equal(0, manager.RunningStep!.TargetIndex);
            // The wreck stays salvaged: its bare frame shows at once, the wreck itself is gone.
            var wreck = Find<CrashShipChecker>(again)!;
            Assert.True(wreck.IsSalvaged);
            Assert.False(wreck.SceneObject.ActiveSelf);
            Assert.True(again.World.Scenes.ActiveScene!.Roots.Single(r => r.Name == "wreck-frame").ActiveSelf);
            Assert.Equal(0, again.Errors);
        }
    }

    [Fact]
    public void The_sandbar_shows_one_tap_marker_at_a_time_and_leaves_no_panel_or_quest_behind_when_she_sails()
    {
        using var run = new ShippedBoot(_folder, freshContent: true);
        var bot = new AutoplayBot(run.World, TextWriter.Null);
        // The first count proves that the marker was shown at all; without it, never showing a
        // marker would pass the overlap check.
        int markerFrames = 0, bothFrames = 0;
        try
        {
            // The condition doubles as a probe: it runs before each frame and counts markers, and
            // its return value alone decides when to stop.
            Assert.True(PlayUntil(run, bot, () =>
            {
                if (Scene(run) == "sandbar" && Find<UI_QuestHintDisplay>(run)?.HintObject is { } hint && FindObject(run, "tutorial-tap-marker") is { } marker)
                {
                    if (marker.ActiveInHierarchy) markerFrames++;
                    if (marker.ActiveInHierarchy && hint.ActiveInHierarchy) bothFrames++;
                }
                return Find<TutorialFinisher>(run) is { GotIntoVehicle: true };
            }, 4000));
            // Stopped here so that the bot does not steer during the next five frames. The finally
            // block repeats the call for the case where the play above fails.
            bot.Stop();
            run.World.RunFrames(5);
        }
        finally
        {
            bot.Stop();
        }
        Assert.True(markerFrames > 30, "the tutorial pointed at Claim");
        // The marker appears after the frame's updates: at most that one frame overlaps.
        Assert.True(bothFrames <= 1, $"both markers showed for {bothFrames} frames");

        var panels = new List<MultiResourceCollectorUI>();
        foreach (var root in run.World.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(panels, includeInactive: true);
        Assert.NotEmpty(panels);
        // A site without a panel object counts as hidden.
        foreach (var site in panels)
            Assert.False(FindObject(site.SceneObject, "panel")?.ActiveInHierarchy ?? false, $"{site.Name}'s cost panel rides along");
        // An index equal to the count lies past the last quest, which means all of them are done.
        Assert.Equal(QuestSystem.Quests.Count, QuestSystem.QuestIndex);
        Assert.Null(QuestSystem.CurrentQuest);
        Assert.Equal(0, run.Errors);
    }

    /// <summary>
    /// Tries the roots in order and returns the first match, active or not.
    /// </summary>
    private static SceneObject? FindObject(ShippedBoot run, string name)
    {
        foreach (var root in run.World.Scenes.ActiveScene!.Roots)
            if (FindObject(root, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Depth first, the object itself before its children, so with duplicate names the first one on
    /// that path wins.
    /// </summary>
    private static SceneObject? FindObject(SceneObject from, string name)
    {
        if (from.Name == name) return from;
        foreach (var child in from.Transform.Children)
            if (FindObject(child.SceneObject, name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// She is placed by hand at each spot, because a bot would approach the wreck from one
    /// direction only. The crash has to be over first, since she is switched off while it plays.
    /// </summary>
    [Fact]
    public void Breaking_up_the_wreck_from_any_side_stands_her_on_no_site_ring()
    {
        using var run = new ShippedBoot(_folder, freshContent: true);
        var bot = new AutoplayBot(run.World, TextWriter.Null);
        try
        {
            Assert.True(PlayUntil(run, bot, () => Scene(run) == "sandbar" && Find<PlaneAnimChecker>(run) is { DidAnim: true }, 2000));
        }
        finally
        {
            bot.Stop();
        }
        var player = Player(run);
        var wreck = Find<CrashShipChecker>(run)!.Transform.Position;
        var entries = new List<MultiResourceCollectorTriggerDetector>();
        foreach (var root in run.World.Scenes.ActiveScene!.Roots) root.GetComponentsInChildren(entries);
        Assert.NotEmpty(entries);
        // Several detectors can lead to the same collector, and some to none, so each site is kept
        // once.
        var sites = entries.Where(e => e.Collector != null).Select(e => e.Collector!).Distinct().ToList();
        Assert.NotEmpty(sites);
        // Up against the wreck on each of eight sides, facing it, as a player walking up to it stands.
        for (int side = 0; side < 8; side++)
        {
            // Steps of 45 degrees. Side 2 gives 90 degrees: she stands 1.1 units from the wreck
            // along positive Z and looks back along negative Z.
            float angle = side * MathF.Tau / 8f;
            var away = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            player.Transform.Position = new Vector3(wreck.X, 0.4f, wreck.Z) + away * 1.1f;
            player.Transform.Rotation = Tessera.Engine.Mathematics.MathUtil.LookRotation(-away);
            // Gives the triggers time to notice the new position, and to let go of the previous
            // one.
            run.World.RunFrames(3);
            // A site with a resource source has someone standing on its ring.
            var paying = sites.Where(s => s.ResourceSource != null).Select(s => s.Name).ToList();
            Assert.True(paying.Count == 0, $"from side {side} ({player.Transform.Position}) she stands on the ring of {string.Join(", ", paying)}; rings at {string.Join(" ", entries.Select(e => e.Transform.Position))}");
        }
    }

    /// <summary>
    /// Sorts each played frame into a part of the story and counts there whether the button was
    /// visible. One run then covers the whole way from the crash to the main island.
    /// </summary>
    [Fact]
    public void The_round_menu_button_hides_through_the_crash_the_raft_sailing_off_and_the_crossing_and_is_back_on_the_main_island()
    {
        using var run = new ShippedBoot(_folder, freshContent: true);
        var bot = new AutoplayBot(run.World, TextWriter.Null);
        var seen = new Dictionary<string, (int Shown, int Hidden)>();
        try
        {
            // The button sits among the persistent objects, so one reference stays valid through
            // all the scene changes.
            Assert.True(run.World.RunUntil(() => run.World.Scenes.Persistent.Roots.Any(r => r.GetComponentInChildren<UI_PopupMenu>(true) != null), 60));
            var button = run.World.Scenes.Persistent.Roots.Select(r => r.GetComponentInChildren<UI_PopupMenu>(true)).First(p => p != null)!.SceneObject;
            Assert.True(PlayUntil(run, bot, () =>
            {
                string? scene = Scene(run);
                // Frames spent loading belong to no part and are not counted.
                if (scene == null) return false;
                // The sandbar is split further: the crash while it plays, sailing once she is
                // aboard, and ordinary play otherwise.
                string part = scene != "sandbar" ? scene
                    : Find<PlaneAnimChecker>(run) is { IsPlaying: true } ? "crash"
                    : Find<TutorialFinisher>(run) is { GotIntoVehicle: true } ? "sailing" : "sandbar";
                // A part met for the first time starts from 0 shown and 0 hidden.
                var (shown, hidden) = seen.GetValueOrDefault(part);
                seen[part] = button.ActiveInHierarchy ? (shown + 1, hidden) : (shown, hidden + 1);
                // Stops at the 31st frame on the main island, enough to tell a late button from a
                // missing one.
                return part == "main-island" && seen[part].Shown + seen[part].Hidden > 30;
            }, 20000));
        }
        finally
        {
            bot.Stop();
        }
        // A part that was never reached has no entry, so the lookup throws and the test fails.
        Assert.Equal(0, seen["crash"].Shown);
        Assert.True(seen["crash"].Hidden > 100, "the crash was not seen");
        Assert.Equal(0, seen["sailing"].Shown);
        Assert.True(seen["sailing"].Hidden > 30, "the raft was not seen sailing off");
        Assert.Equal(0, seen["crossing"].Shown);
        Assert.True(seen["crossing"].Hidden > 100, "the crossing was not seen");
        // Play shows it, at most a frame late.
        Assert.True(seen["sandbar"].Hidden <= 1, $"hidden for {seen["sandbar"].Hidden} frames of play on the sandbar");
        Assert.True(seen["main-island"].Hidden <= 1, $"hidden for {seen["main-island"].Hidden} frames of play on the island");
        Assert.Equal(0, run.Errors);
    }

    [Theory]
    // Closed just after jumping aboard: the tutorial island counts as finished from the jump.
    [InlineData("jump")]
    // Closed at sea.
    [InlineData("crossing")]
    public void A_game_closed_on_the_way_off_the_sandbar_starts_on_the_main_island(string stopAt)
    {
        using (var run = new ShippedBoot(_folder, freshContent: true))
        {
            var bot = new AutoplayBot(run.World, TextWriter.Null);
            try
            {
                // Both stops come before the main island has been reached, so its name cannot have
                // come from simply saving the current scene.
                Func<bool> there = stopAt == "jump"
                    ? () => Find<TutorialFinisher>(run) is { GotIntoVehicle: true }
                    : () => Scene(run) == "crossing" && Find<CrossingSequence>(run) is { Time: > 2f };
                // Asserted so that a bot that got stuck is reported as such, not as a wrong save.
                Assert.True(PlayUntil(run, bot, there, 4000), $"never got to the {stopAt}");
            }
            finally
            {
                bot.Stop();
            }
        }
        Assert.True(Save()[GameplaySceneLoader.FinishedTutorialIslandKey]!.GetValue<bool>());

        using var again = new ShippedBoot(_folder, freshContent: true);
        var scenes = new List<string>();
        Assert.True(again.World.RunUntil(() =>
        {
            // Notes a scene only when it differs from the last one noted, which turns many frames
            // into a short route. The boot scene is left out, as each run passes through it.
            if (Scene(again) is { } name && name != "boot" && (scenes.Count == 0 || scenes[^1] != name)) scenes.Add(name);
            return Scene(again) == "main-island";
        }, 120));
        // The route has a single stop, so neither the sandbar nor the crossing was entered on the
        // way.
        Assert.Equal(["main-island"], scenes);
        Assert.Equal(0, again.Errors);
    }
}
