using StatSystem;
using TarnGames.Analytics.EventInvokers;
using TarnGames.TileSystem;
using Tessera.Engine.Scene;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Analytics;

/// <summary>The invokers placed in the shipped island scene each report their own event to the channel.</summary>
public sealed class AnalyticsInvokerTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-invokers-" + Guid.NewGuid().ToString("N"));

    public AnalyticsInvokerTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static List<T> All<T>(Scene scene) where T : class
    {
        var found = new List<T>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(found, true);
        return found;
    }

    // What the case does once the island is running; null: the report comes while the island starts.
    private static Action<ShippedBoot>? Act(string name) => name switch
    {
        "gameplay start" or "quest begin" => null,
        "quest claim" => run => All<QuestSystem>(run.World.Scenes.ActiveScene!)[0].HandleQuestClaimed(),
        "tile bought" => run => TileManager.RaiseTileBoughtEvent(Tile("GroveEdge", run)),
        "object unlock" => _ => UnlockableManager.UnlockObject("level-camp-flag"),
        "setting" => _ => SettingsDatabase.SetBool("vibration", false),
        "stat upgrade" => _ => StatUpgradeEventsChannel.InvokeUpgradeEvent("player", "walk-speed", 2),
        "tool upgrade" => UpgradeAxe,
        // A minute and a little more of frames: one minute reached, one frame-rate window closed.
        "play time" or "frame rate" => run => run.World.RunFrames(3660, 1f / 60f),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    private static void UpgradeAxe(ShippedBoot run)
    {
        var axe = All<ToolUpgrade>(run.World.Scenes.ActiveScene!).Find(t => t.UpgradeDataId == "tool-axe")!;
        foreach (var entry in axe.CurrentUpgrade.ResourceEntries) entry.Resource!.Amount += entry.Cost;
        axe.Upgrade();
    }

    private static Tile Tile(string id, ShippedBoot run)
    {
        var tile = All<Tile>(run.World.Scenes.ActiveScene!).Find(t => t.Id == id)!;
        // The report names the tile as designers do, not by its code.
        Assert.NotEqual(tile.Id, tile.Code);
        return tile;
    }

    public static TheoryData<string, string> Cases => new()
    {
        { "gameplay start", "gameplay started" },
        { "quest begin", "quest chop-wood 0 Started" },
        // The index read when the claim fires: the claimed quest's own.
        { "quest claim", "quest chop-wood 0 Completed" },
        { "tile bought", "tile GroveEdge" },
        { "object unlock", "unlocked level-camp-flag" },
        { "setting", "setting vibration False" },
        { "stat upgrade", "stat upgrade player walk-speed 2" },
        { "tool upgrade", "tool upgrade tool-axe 0" },
        { "play time", "play time 1" },
        { "frame rate", "fps 60" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_invoker_of_the_island_reports_its_event_once(string name, string expected)
    {
        using var recorder = new ChannelRecorder();
        using var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island");
        Assert.True(run.World.RunUntil(() => QuestSystem.CurrentQuest != null, 600), "the island's first quest never began");
        var act = Act(name);
        if (act != null)
        {
            recorder.Lines.Clear();
            act(run);
        }
        Assert.Equal([expected], recorder.Kind(expected));
        Assert.Equal(0, run.Errors);
    }

    [Theory]
    // frames, seconds they took, the average reported: narrowed to float, then halves to even
    [InlineData(3000, 60.0, 50)]
    [InlineData(3030, 60.0, 50)]
    [InlineData(3090, 60.0, 52)]
    [InlineData(3600, 61.0, 59)]
    public void The_frame_rate_is_the_average_of_a_window_and_the_next_window_starts_afresh(int frames, double seconds, int expected)
    {
        using var t = new TestWorld();
        var fps = t.Add<AnalyticsInvoker_AverageFps>("fps");
        using var recorder = new ChannelRecorder();
        for (int window = 0; window < 2; window++)
        {
            // Every frame but the last is 1/128 s, which adds up exactly; the last makes up the window.
            for (int i = 0; i < frames - 1; i++) fps.Tick(1.0 / 128);
            Assert.Empty(recorder.Lines);
            fps.Tick(seconds - (frames - 1) / 128.0);
            Assert.Equal([$"fps {expected}"], recorder.Lines);
            recorder.Lines.Clear();
        }
    }

    [Fact]
    public void A_paused_game_still_measures_its_frame_rate_in_real_time()
    {
        using var t = new TestWorld();
        t.Add<AnalyticsInvoker_AverageFps>("fps");
        using var recorder = new ChannelRecorder();
        t.World.Time.TimeScale = 0;
        t.Frames(3660);
        Assert.Equal(["fps 60"], recorder.Lines);
    }

    [Fact]
    public void Play_time_reports_each_minute_and_drops_the_overshoot_of_the_last()
    {
        using var t = new TestWorld();
        var clock = t.Add<AnalyticsInvoker_PlayTime>("play-time");
        using var recorder = new ChannelRecorder();
        clock.Tick(59.9f);
        Assert.Empty(recorder.Lines);
        clock.Tick(0.5f);
        Assert.Equal(["play time 1"], recorder.Lines);
        // Had the 0.4 s been carried, this would close the second minute.
        clock.Tick(59.7f);
        Assert.Equal(["play time 1"], recorder.Lines);
        clock.Tick(1f);
        Assert.Equal(["play time 1", "play time 2"], recorder.Lines);
    }
}
