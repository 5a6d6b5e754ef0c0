/*
 * Runs LocalAnalyticsLog against real files in a temporary folder and reads them back, either raw
 * or through AnalyticsLogReader. Events are written by a thread other than the caller's, so a test
 * calls Flush before it looks at a file. The engine log's sinks are shared by the whole process:
 * the constructor puts a memory sink there to catch warnings, and Dispose puts a console sink
 * back. Some tests call the log directly, while others register it as a service in a world and let
 * the game's loggers feed it.
 */
using TarnGames.Analytics;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Input;
using Tessera.Engine.Runtime;
using Tessera.Engine.UI;
using Tessera.Game.Tests.Scenes;

namespace Tessera.Game.Tests.Analytics;

/// <summary>The event log on disk: its lines, its rotation, a failing disk, the player's switch and a log cut short.</summary>
public sealed class LocalAnalyticsLogTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A fresh GUID keeps runs apart. The folder is not created here: a test may need it missing,
    /// or blocked by a file of the same name.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public LocalAnalyticsLogTests() => EngineLog.SetSinks(_log);

    public void Dispose()
    {
        EngineLog.SetSinks(new ConsoleLogSink());
        // The check covers tests that never made the folder. It is also false when a plain file
        // has this path, so the failing-disk test deletes its file itself.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private string File0 => Path.Combine(_folder, LocalAnalyticsLog.FileName);

    [Fact]
    public void Each_event_is_one_json_line_with_utc_time_session_play_time_and_its_fields()
    {
        // The log reads this variable through the closure, so assigning 70.25 further down moves
        // its play clock. The first line must still say 12.5 although Flush comes after the last
        // call, so the time has to be taken when an event is reported, not when it is written.
        double play = 12.5;
        var utc = new DateTime(2027, 1, 3, 1, 2, 3, 456, DateTimeKind.Utc);
        using (var log = new LocalAnalyticsLog(_folder, () => play, utcNow: () => utc) { Enabled = true })
        {
            log.DesignEvent("setting:vibration:off");
            play = 70.25;
            log.ProgressionEvent(ProgressionStatus.Start, "tile_buy", "GroveEdge");
            log.ProgressionEvent(ProgressionStatus.Complete, "quest", "4", "open-ridge");
            log.TutorialStepStarted(4);
            log.ResourceHeld("wood", 17);
            log.LevelReached(3);
            // A number after a prefix, kept apart until written, reads as the whole id given at once.
            log.DesignEvent("fps:", 58);
            log.DesignEvent("fps:58");
            log.DesignEvent("play_time_reached:", -1);
            log.Flush(Wait);
            // Compared as raw text, so the order of fields and the form of values count: the time
            // has milliseconds and a Z, steps and amounts are numbers, and the "4" within a
            // progression stays a string. The doubled dollar sign lets single braces stand for
            // themselves.
            Assert.Equal(
                [
                    $$"""{"utc":"2027-01-03T01:02:03.456Z","session":"{{log.SessionId}}","playSeconds":12.5,"event":"design","id":"setting:vibration:off"}""",
                    $$"""{"utc":"2027-01-03T01:02:03.456Z","session":"{{log.SessionId}}","playSeconds":70.25,"event":"progression","status":"Start","progression":["tile_buy","GroveEdge"]}""",
                    $$"""{"utc":"2027-01-03T01:02:03.456Z","session":"{{log.SessionId}}","playSeconds":70.25,"event":"progression","status":"Complete","progression":["quest","4","open-ridge"]}""",
                    $$"""{"utc":"2027-01-03T01:02:03.456Z","session":"{{log.SessionId}}","playSeconds":70.25,"event":"tutorial_step_started","step":4}""",
                    $$"""{"utc":"2027-01-03T01:02:03.456Z","session":"{{log.SessionId}}","playSeconds":70.25,"event":"resource_held","resource":"wood","amount":17}""",
                    $$"""{"utc":"2027-01-03T01:02:03.456Z","session":"{{log.SessionId}}","playSeconds":70.25,"event":"level_reached","level":3}""",
                    $$"""{"utc":"2027-01-03T01:02:03.456Z","session":"{{log.SessionId}}","playSeconds":70.25,"event":"design","id":"fps:58"}""",
                    $$"""{"utc":"2027-01-03T01:02:03.456Z","session":"{{log.SessionId}}","playSeconds":70.25,"event":"design","id":"fps:58"}""",
                    $$"""{"utc":"2027-01-03T01:02:03.456Z","session":"{{log.SessionId}}","playSeconds":70.25,"event":"design","id":"play_time_reached:-1"}""",
                ],
                File.ReadAllLines(File0));
        }
        // Successful writing says nothing in the engine log.
        Assert.Empty(_log.Entries);
    }

    /// <summary>Keeps the lines written as spans in one kept buffer, so taking them makes nothing; lines given as strings are listed.</summary>
    private sealed class KeptLines : ILogSink
    {
        /// <summary>
        /// Allocated once, before measuring begins, and never grown; text beyond 8192 characters
        /// would throw. The test below writes eight lines of about 70 characters, under 600 in all.
        /// </summary>
        private readonly char[] _text = new char[8192];
        private int _length;

        public List<string> Strings { get; } = new();

        /// <summary>
        /// Builds new strings, so it may be read only after the allocation count has been taken.
        /// </summary>
        public IEnumerable<string> Lines => new string(_text, 0, _length).Split('\n', StringSplitOptions.RemoveEmptyEntries);

        /// <summary>
        /// Lines that arrive as strings are kept apart, so the test can show that none did: a
        /// formatted string would itself have been an allocation.
        /// </summary>
        public void Write(LogLevel level, string message, string? context) => Strings.Add(message);

        public void Write(LogLevel level, ReadOnlySpan<char> message, string? context)
        {
            message.CopyTo(_text.AsSpan(_length));
            _length += message.Length;
            _text[_length++] = '\n';
        }
    }

    [Fact]
    public void The_minute_reports_write_their_lines_and_debug_lines_and_make_nothing_on_the_main_thread()
    {
        const string Tag = "<b><color=#4650F0>[Tessera Analytics]</color></b>: ";
        var lines = new KeptLines();
        using var t = new TestWorld();
        using var log = new LocalAnalyticsLog(_folder, () => t.World.Time.TimeAsDouble) { Enabled = true };
        t.World.Services.Set<IAnalyticsService>(log);
        t.Load("""
            - id: analytics
              components:
                ServiceAnalyticsEventsLogger: ~
                AnalyticsInvoker_AverageFps: {logIntervalSeconds: 60}
                AnalyticsInvoker_PlayTime: ~
            """);
        // Swapped in after the scene has loaded, so lines written during loading do not reach the
        // buffer.
        EngineLog.SetSinks(lines);
        try
        {
            // The first minute's reports make what every later one reuses.
            t.Frames(3611);
            // At 60 frames a second a minute takes 3600 frames. The 3611 already run close the
            // first minute with a few frames to spare, and each later round of 3600 closes one
            // more. This counter covers the calling thread alone, so what the writer thread
            // allocates is not measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Minute by minute, each report finding the writer asleep: waking it must make nothing either.
            for (int minute = 0; minute < 3; minute++)
            {
                t.Frames(3600);
                // Lies inside the measured stretch, so Flush itself must not allocate on this
                // thread either.
                log.Flush(Wait);
            }
            t.Frames(300);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            log.Flush(Wait);

            Assert.Equal(0, allocated);
            var ids = AnalyticsLogReader.Read([File0], out int skipped).Select(e => e.Id).ToList();
            Assert.Equal(0, skipped);
            Assert.Equal(["fps:60", "fps:60", "fps:60", "fps:60"], ids.Where(id => id!.StartsWith("fps:", StringComparison.Ordinal)));
            Assert.Equal(["play_time_reached:1", "play_time_reached:2", "play_time_reached:3", "play_time_reached:4"], ids.Where(id => id!.StartsWith("play_time", StringComparison.Ordinal)));
            // In all 3611 + 3 × 3600 + 300 = 14711 frames run, a little over four minutes, which
            // gives four reports of each of the two kinds and nothing else.
            Assert.Equal(8, ids.Count);
            // Sorting makes the order of the two reports within a minute irrelevant; ordinal order
            // puts "Average" before "Play".
            Assert.Equal(
                [.. Enumerable.Repeat(Tag + "Average FPS: 60", 4), Tag + "Play Time Reached: 1", Tag + "Play Time Reached: 2", Tag + "Play Time Reached: 3", Tag + "Play Time Reached: 4"],
                lines.Lines.Order(StringComparer.Ordinal));
            Assert.Empty(lines.Strings);
        }
        finally
        {
            // The channel is static: a logger left alive would hear the next test's reports.
            t.World.DestroyImmediate(t.Scene.Find("analytics")!);
        }
    }

    [Fact]
    public void At_the_size_limit_the_file_rotates_keeping_three_and_the_newest_events_survive_in_order()
    {
        // Enough to overflow three files: even without its session id a line is over 80
        // characters, so 200 lines exceed 16,000 bytes, while three files of 4096 hold 12,288.
        // Some events must therefore be lost.
        const int Events = 200;
        using (var log = new LocalAnalyticsLog(_folder, () => 0, maxFileBytes: 4096) { Enabled = true })
        {
            for (int i = 0; i < Events; i++) log.DesignEvent($"event:{i}");
            log.Flush(Wait);
        }
        var files = AnalyticsLogReader.FilesOf(_folder);
        // The higher the number, the older the file, and the current one comes last. Reading the
        // files in this order yields the events in the order they were reported.
        Assert.Equal([Path.Combine(_folder, "analytics.2.jsonl"), Path.Combine(_folder, "analytics.1.jsonl"), File0], files);
        Assert.False(File.Exists(Path.Combine(_folder, "analytics.3.jsonl")));
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, 4096));
        var ids = AnalyticsLogReader.Read(files, out int skipped).Select(e => int.Parse(e.Id!.Split(':')[1])).ToList();
        Assert.Equal(0, skipped);
        // What is left is an unbroken run up to the last event: the oldest files went first.
        Assert.True(ids.Count < Events);
        // If 90 events were left, they would have to be 110 to 199. A gap, a repeat or a missing
        // last event breaks the match.
        Assert.Equal(Enumerable.Range(Events - ids.Count, ids.Count), ids);
    }

    [Fact]
    public void A_disk_that_fails_is_one_warning_for_the_run_and_every_call_returns()
    {
        // A file where the folder should be: nothing can be made under it.
        File.WriteAllText(_folder, "");
        try
        {
            using var log = new LocalAnalyticsLog(Path.Combine(_folder, "data"), () => 0) { Enabled = true };
            // A flush after each batch makes the log face the failure several times, which shows
            // that the warning is given once for the run and not once for each batch.
            for (int batch = 0; batch < 3; batch++)
            {
                log.DesignEvent("GameplayStarted");
                log.TutorialStepCompleted();
                log.Flush(Wait);
            }
            var warnings = _log.Entries.Where(e => e.Level != LogLevel.Info).ToList();
            Assert.Single(warnings);
            Assert.Equal(LogLevel.Warning, warnings[0].Level);
            // Only the beginning is compared, because what follows the bracket is left open.
            Assert.StartsWith($"Analytics cannot be written to {Path.Combine(_folder, "data", "analytics.jsonl")} (", warnings[0].Message);
        }
        finally
        {
            File.Delete(_folder);
        }
    }

    [Fact]
    public void A_log_whose_last_line_was_cut_off_still_reads_and_the_next_session_starts_on_a_fresh_line()
    {
        Directory.CreateDirectory(_folder);
        const string Whole = """{"utc":"2027-01-03T01:00:00.000Z","session":"a","playSeconds":1,"event":"progression","status":"Start","progression":["tile_buy","GroveEdge"]}""";
        // Two whole lines, then a third that stops inside a key and has no line break. The reader
        // is expected to return the two and count the third as skipped.
        File.WriteAllText(File0, Whole + "\n" + Whole + "\n" + """{"utc":"2027-01-03T01:00:01.000Z","session":"a","playSe""");
        var before = AnalyticsLogReader.Read([File0], out int skipped);
        Assert.Equal(2, before.Count);
        Assert.Equal(1, skipped);
        Assert.Equal(["tile_buy", "GroveEdge"], before[0].Progression);

        // Were the new event appended straight to the broken line, both would form one unreadable
        // line. The skipped count would still be 1, so it is the third event, GroveHeart, that
        // proves a fresh line was started.
        using (var log = new LocalAnalyticsLog(_folder, () => 3) { Enabled = true })
        {
            log.ProgressionEvent(ProgressionStatus.Start, "tile_buy", "GroveHeart");
            log.Flush(Wait);
        }
        var after = AnalyticsLogReader.Read([File0], out skipped);
        Assert.Equal(1, skipped);
        Assert.Equal(["GroveEdge", "GroveEdge", "GroveHeart"], after.Select(e => e.Progression[1]));
    }

    /// <summary>
    /// Registers one instance under three types, so code that asks for any of them reaches the same
    /// log. Enabled is not set here, unlike in the tests above, which leaves the switch to the
    /// player's setting. The caller owns the log and disposes it.
    /// </summary>
    private static LocalAnalyticsLog Serve(World world, string folder)
    {
        var log = new LocalAnalyticsLog(folder, () => world.Time.TimeAsDouble);
        world.Services.Set<IAnalyticsService>(log);
        world.Services.Set<ISessionPacingLog>(log);
        world.Services.Set(log);
        return log;
    }

    private static void Play(World world, ScriptedInput input)
    {
        // A script that does not finish within the limit fails here, not at a later check. The few
        // frames after it let the game respond to the last input.
        Assert.True(world.RunUntil(() => input.Finished, 600));
        world.RunFrames(3);
    }

    [Fact]
    public void Switched_off_in_the_menu_no_file_is_written_and_the_choice_is_kept_for_the_next_start()
    {
        using (var run = new ShippedBoot(_folder, freshContent: true, startScene: "main-island"))
        {
            var world = run.World;
            using var log = Serve(world, _folder);
            var input = new ScriptedInput();
            InputState.Install(world, input);
            var ui = UISystem.Of(world);
            Assert.True(world.RunUntil(() => QuestSystem.CurrentQuest != null, 600));
            log.Flush(Wait);
            // The baseline for the comparison after the switch. The check below makes sure
            // recording worked beforehand; otherwise an unchanged file would prove nothing.
            var before = File.ReadAllLines(File0);
            Assert.Contains(before, l => l.Contains("\"GameplayStarted\""));

            // The player opens the menu and taps the switch. Not even the switch itself is recorded once it is off.
            input.HoldKey(Key.Escape).Wait(2);
            Play(world, input);
            var managers = world.Scenes.Persistent.Roots.Single(r => r.GetComponentInChildren<SaveManager>() != null);
            // Found by object names, one level at a time, so renaming or moving one of these
            // objects in the menu breaks the test here.
            var toggle = managers.Transform.Find("game-menu")!.Find("menu-panel")!.Find("menu-window")!.Find("settings-page")!.Find("toggle-analytics")!.SceneObject;
            var rect = toggle.GetComponent<UIRect>()!.Rect;
            // The rectangle is in canvas units, so its centre is converted to a screen point,
            // which needs the screen height, before the tap.
            input.Tap(toggle.GetComponentInParent<Canvas>()!.ToScreen(rect.Center, ui.ScreenSize.Y), 2).Wait(2);
            input.HoldKey(Key.Escape).Wait(2);
            Play(world, input);
            // Confirms that the tap hit the switch, so that the unchanged file below is due to the
            // setting.
            Assert.False(SettingsDatabase.GetBool("analytics"));
            UnlockableManager.UnlockObject("level-camp-flag");
            run.World.RunFrames(1200);
            log.Flush(Wait);
            Assert.Equal(before, File.ReadAllLines(File0));
        }
        // Removed so that the file's mere existence after the second start would show that
        // something had been recorded. The save in the same folder stays and carries the choice
        // over.
        File.Delete(File0);

        // The save kept the choice: a new start records nothing from its first frame on.
        using (var again = new ShippedBoot(_folder, freshContent: true, startScene: "main-island"))
        {
            using var log = Serve(again.World, _folder);
            Assert.True(again.World.RunUntil(() => QuestSystem.CurrentQuest != null, 600));
            again.World.RunFrames(1200);
            log.Flush(Wait);
            Assert.False(File.Exists(File0));
            Assert.Equal(0, again.Errors);
        }
    }
}
