/*
 * Sends reports through the static AnalyticsChannel while two loggers listen, and compares what
 * reaches a recording service with what reaches the engine log. The constructor registers the
 * service before it adds the loggers, runs the world so they start, then clears both records, so
 * that a test sees just its own reports. In the table-driven test a name picks a channel call
 * through Report, and the calls and lines it causes are compared in order. The other tests make
 * the service throw, or build a second world, to check failure and lifetime.
 */
using TarnGames.Analytics;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Analytics;

/// <summary>Both loggers turn channel events into service calls and debug lines, and keep a failing service from the game.</summary>
public sealed class AnalyticsLoggerTests : IDisposable
{
    private const string ServiceTag = "<b><color=#4650F0>[Tessera Analytics]</color></b>: ";
    private const string OrvoTag = "<b><color=#FFCFFD>[Tarn Orvo Analytics]</color></b>: ";

    private readonly TestWorld _t = new();
    private readonly RecordingService _service = new();
    private readonly List<SceneObject> _loggers = new();

    public AnalyticsLoggerTests()
    {
        _t.World.Services.Set<IAnalyticsService>(_service);
        _loggers.Add(_t.Add<ServiceAnalyticsEventsLogger>("service").SceneObject);
        // Added second, which is the order the cases rely on: where both loggers respond, the
        // service logger's call and debug line are expected before this one's.
        _loggers.Add(_t.Add<OrvoAnalyticsEventsLogger>("orvo").SceneObject);
        _t.Frames();
        _t.Log.Clear();
        // Drops the "initialize" call that the service logger makes on starting; left in, it would
        // head the list of calls in each case.
        _service.Calls.Clear();
    }

    public void Dispose()
    {
        // The channel is static: loggers left alive would hear the next test's reports.
        foreach (var logger in _loggers) _t.World.DestroyImmediate(logger);
        _t.Dispose();
    }

    private sealed class RecordingService : IAnalyticsService
    {
        public List<string> Calls { get; } = new();
        public string? ThrowOn { get; set; }

        private void Call(string call)
        {
            // Throws before the call is added, so a failed call leaves no entry. The prefix match
            // lets "tutorial step started" catch whatever step number follows, while "tutorial
            // step completed" still passes.
            if (ThrowOn != null && call.StartsWith(ThrowOn, StringComparison.Ordinal)) throw new IOException("disk full");
            Calls.Add(call);
        }

        public void Initialize() => Call("initialize");
        public void DesignEvent(string eventId) => Call("design " + eventId);
        /// <summary>
        /// The third part is written only when it is given: a tile yields "progression Start
        /// tile_buy GroveEdge", a quest "progression Start quest 0 chop-wood".
        /// </summary>
        public void ProgressionEvent(ProgressionStatus status, string progression01, string progression02, string? progression03 = null)
            => Call($"progression {status} {progression01} {progression02}" + (progression03 != null ? " " + progression03 : ""));
        public void GameplayStarted() => Call("gameplay started");
        public void TutorialStepStarted(int step) => Call($"tutorial step started {step}");
        public void TutorialStepCompleted() => Call("tutorial step completed");
    }

    /// <summary>
    /// Hands back the channel call without making it. An unknown name throws, because a mistyped
    /// case that expects empty lists, as "level up" does, would otherwise pass unnoticed. The
    /// status cast from 7 has no name, so it prints as the number and leads to no service call.
    /// </summary>
    private static Action Report(string report) => report switch
    {
        "gameplay" => AnalyticsChannel.LogGameplayStarted,
        "quest 0 begun" => () => AnalyticsChannel.LogQuestStatus("chop-wood", 0, StepStatus.Started),
        "quest 4 claimed" => () => AnalyticsChannel.LogQuestStatus("open-ridge", 4, StepStatus.Completed),
        "quest odd status" => () => AnalyticsChannel.LogQuestStatus("open-ridge", 4, (StepStatus)7),
        "dotted unlock" => () => AnalyticsChannel.LogObjectUnlocked("camp.tent.big"),
        "plain unlock" => () => AnalyticsChannel.LogObjectUnlocked("tent"),
        "tile" => () => AnalyticsChannel.LogTileUnlocked("GroveEdge"),
        "setting" => () => AnalyticsChannel.LogBooleanSettingChanged("vibration", false),
        "play time" => () => AnalyticsChannel.LogPlayTimeReached(3),
        "fps" => () => AnalyticsChannel.LogAverageFPS(58),
        "stat upgrade" => () => AnalyticsChannel.LogStatUpgrade("player", "walk-speed", 2),
        "tool upgrade" => () => AnalyticsChannel.LogStatUpgradeCustom("tool-axe", 1),
        "level up" => () => AnalyticsChannel.LogLevelUpEvent(5),
        _ => throw new ArgumentOutOfRangeException(nameof(report)),
    };

    // report, the service calls (the tuning logger's, then the publishing logger's), the debug lines
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        { "gameplay", ["design GameplayStarted", "gameplay started"], [ServiceTag + "Gameplay Started", OrvoTag + "Gameplay Started"] },
        { "quest 0 begun", ["progression Start quest 0 chop-wood", "tutorial step started 0"], [ServiceTag + "Quest chop-wood Started", OrvoTag + "Quest chop-wood Started"] },
        { "quest 4 claimed", ["progression Complete quest 4 open-ridge", "tutorial step completed"], [ServiceTag + "Quest open-ridge Completed", OrvoTag + "Quest open-ridge Completed"] },
        { "quest odd status", [], [ServiceTag + "Quest open-ridge 7", OrvoTag + "Quest open-ridge 7"] },
        // The first dot splits; later dots stay in the second part.
        { "dotted unlock", ["progression Complete object_unlock_camp tent.big"], [ServiceTag + "Object Unlocked camp.tent.big"] },
        { "plain unlock", ["progression Complete object_unlock tent"], [ServiceTag + "Object Unlocked tent"] },
        // A tile is a start of progression, unlocks and upgrades completions.
        { "tile", ["progression Start tile_buy GroveEdge"], [ServiceTag + "Tile Bought GroveEdge"] },
        { "setting", ["design setting:vibration:off"], [ServiceTag + "Setting vibration changed to off"] },
        { "play time", ["design play_time_reached:3"], [ServiceTag + "Play Time Reached: 3"] },
        { "fps", ["design fps:58"], [ServiceTag + "Average FPS: 58"] },
        { "stat upgrade", ["progression Complete player walk-speed 2"], [ServiceTag + "Stat Upgrade: player walk-speed 2"] },
        { "tool upgrade", ["progression Complete tool-axe 1"], [ServiceTag + "Custom Stat Upgrade: tool-axe 1"] },
        // Nothing reports level-ups to a service yet.
        { "level up", [], [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_channel_event_becomes_its_service_calls_and_debug_lines(string report, string[] calls, string[] lines)
    {
        Report(report)();
        Assert.Equal(calls, _service.Calls);
        // The whole log is compared, so an extra line, such as an error from a logger, fails the
        // case as surely as a missing one.
        Assert.Equal(lines, _t.Log.Entries.Select(e => e.Message));
        Assert.All(_t.Log.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
    }

    [Fact]
    public void A_service_that_throws_is_logged_once_under_the_loggers_tag_and_the_others_still_hear_the_event()
    {
        // Beginning quest 0 causes a progression call from the service logger and a tutorial call
        // from the Orvo logger. This prefix hits just the second, so the first must still be
        // recorded.
        _service.ThrowOn = "tutorial step started";
        AnalyticsChannel.LogQuestStatus("chop-wood", 0, StepStatus.Started);
        var errors = _t.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(["Exception inside NoExceptionHelper: TAG: [Tarn Orvo Analytics] | MESSAGE: [disk full]"], errors);
        Assert.Equal(["progression Start quest 0 chop-wood"], _service.Calls);
        // The game goes on, and so do the loggers.
        _t.Frames(3);
        _service.ThrowOn = null;
        AnalyticsChannel.LogQuestStatus("chop-wood", 0, StepStatus.Completed);
        // The first entry is left from the failed round, since Calls was not cleared. The tutorial
        // start that threw is absent, and both loggers respond again to the completion.
        Assert.Equal(["progression Start quest 0 chop-wood", "progression Complete quest 0 chop-wood", "tutorial step completed"], _service.Calls);
    }

    [Fact]
    public void The_tuning_logger_initialises_its_service_when_created_and_a_destroyed_logger_hears_nothing()
    {
        // A service of its own, because the constructor has already cleared the start-up calls of
        // the shared one. The shared loggers also hear the tile report below, but they write to
        // _service, so this list shows the late logger alone.
        var service = new RecordingService();
        using var t = new TestWorld();
        t.World.Services.Set<IAnalyticsService>(service);
        var logger = t.Add<ServiceAnalyticsEventsLogger>("late");
        t.Frames();
        Assert.Equal(["initialize"], service.Calls);
        t.World.DestroyImmediate(logger.SceneObject);
        AnalyticsChannel.LogTileUnlocked("GroveEdge");
        Assert.Equal(["initialize"], service.Calls);
    }
}
