using System.Text.Json.Nodes;
using TarnGames.TileSystem;
using Tessera.Desktop;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Input;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Desktop.Tests;

/// <summary>--record and --replay on the shipped island: a replay ends with the recorded run's save, byte for byte.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessera-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        EngineLog.SetSinks(new ConsoleLogSink());
        Directory.Delete(_root, recursive: true);
    }

    private string Folder(string name) => Path.Combine(_root, name);

    private static (int Code, string Output, string Error) Run(LaunchOptions options)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameApp.Run(options, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private byte[] SaveOf(string folder) => File.ReadAllBytes(Path.Combine(Folder(folder), "SaveData"));

    /// <summary>Replays into a new folder and returns its save.</summary>
    private byte[] Replay(string recording, string folder)
    {
        var (code, output, error) = CommandLineTests.Run("--headless", "--replay", recording, "--data-dir", Folder(folder));
        Assert.True(code == 0, error);
        Assert.Contains("The world ended as recorded (", output);
        return SaveOf(folder);
    }

    [Fact]
    public void A_scripted_walk_chop_and_payment_recorded_with_record_replays_to_the_same_save_twice()
    {
        string recording = Path.Combine(_root, "walk.rec");
        WalkChopPay? script = null;
        var (code, output, error) = Run(new LaunchOptions
        {
            Headless = true,
            DataDir = Folder("played"),
            Frames = 2400,
            RecordPath = recording,
            InputDriver = world => (script = new WalkChopPay(world)).BeforeFrame,
        });
        Assert.True(code == 0, error);
        Assert.Contains($"Recorded 2400 frames to {recording}.", output);
        Assert.True(script!.Paying, $"the script got no further than step {script.Step}");

        // The session did what it says: wood chopped and some of it paid into a site.
        byte[] played = SaveOf("played");
        var paid = JsonNode.Parse(played)!.AsObject()
            .Where(e => e.Value is JsonObject site && site["CollectedAmounts"] is JsonArray)
            .Sum(e => e.Value!["CollectedAmounts"]!.AsArray().Sum(n => n!.GetValue<int>()));
        Assert.True(paid > 0, "nothing was paid");

        Assert.Equal(played, Replay(recording, "replay1"));
        Assert.Equal(played, Replay(recording, "replay2"));
    }

    [Fact]
    public void An_autoplay_session_records_through_the_input_layer_and_replays_to_the_same_save()
    {
        string recording = Path.Combine(_root, "bot.rec");
        var (code, output, error) = CommandLineTests.Run("--headless", "--autoplay", "--frames", "10000", "--record", recording, "--data-dir", Folder("bot"));
        Assert.True(code == 0, error);
        // Long enough for a few purchases and the unlocks that follow them.
        Assert.Contains("tile 2: ", output);
        // Quests are claimed by taps on the panel, so the pointer is recorded too.
        Assert.Contains("quest 1: chop-wood claimed", output);
        Assert.Equal(SaveOf("bot"), Replay(recording, "again"));
    }

    [DisplayFact]
    public void A_headless_recording_replays_in_the_window_to_the_same_world_and_save()
    {
        string recording = Path.Combine(_root, "bot.rec");
        Assert.Equal(0, CommandLineTests.Run("--headless", "--autoplay", "--frames", "240", "--record", recording, "--data-dir", Folder("bot")).Code);
        var (code, output) = WindowTests.RunDesktop($"--replay \"{recording}\" --data-dir \"{Folder("window")}\"");
        Assert.True(code == 0, output);
        Assert.Contains("The world ended as recorded (", output);
        Assert.Equal(SaveOf("bot"), SaveOf("window"));
    }

    [Fact]
    public void A_recording_carries_the_save_it_started_from()
    {
        // A first session leaves progress; the recorded second one starts from it.
        Assert.Equal(0, CommandLineTests.Run("--headless", "--autoplay", "--frames", "2600", "--data-dir", Folder("player")).Code);
        string recording = Path.Combine(_root, "later.rec");
        var (code, _, error) = CommandLineTests.Run("--headless", "--autoplay", "--frames", "900", "--record", recording, "--data-dir", Folder("player"));
        Assert.True(code == 0, error);
        Assert.Contains("\nfile SaveData ", File.ReadAllText(recording));
        Assert.Equal(SaveOf("player"), Replay(recording, "elsewhere"));
    }

    [Fact]
    public void A_replay_that_ends_elsewhere_than_its_recording_says_so_and_exits_1()
    {
        string rec = Path.Combine(_root, "r.rec");
        // Past the crash, so the bot has walked.
        Assert.Equal(0, CommandLineTests.Run("--headless", "--autoplay", "--frames", "600", "--record", rec, "--data-dir", Folder("rec")).Code);
        string text = File.ReadAllText(rec);
        // Another stick value on one frame: the character walks elsewhere, the save does not notice.
        File.WriteAllText(rec, text[..text.IndexOf("\nls ", StringComparison.Ordinal)] + "\nls 0.5 0.5" + text[(text.IndexOf('\n', text.IndexOf("\nls ", StringComparison.Ordinal) + 1))..]);
        var (code, _, error) = CommandLineTests.Run("--headless", "--replay", rec, "--data-dir", Folder("fresh"));
        Assert.Equal(1, code);
        Assert.Contains($"the replay of '{rec}' went differently: the world ended as ", error);
    }

    public static TheoryData<string, string[], string> Refusals => new()
    {
        // A replay never writes over progress that is not the one it started from.
        { "progress", ["--data-dir", "{progress}"], "holds a SaveData other than the one '{rec}' started from" },
        { "seed", ["--seed", "99"], "--seed 99 differs from the seed 5 that '{rec}' was recorded with" },
        { "content", ["--content", "{content}"], "'{rec}' was recorded on other content (content " },
        { "bot", ["--autoplay"], "--replay does not go with --autoplay" },
        { "both", ["--record", "{rec}.2"], "--replay does not go with --record" },
        { "broken", [], "cannot replay: {rec}, line 3: unknown field 'bogus'" },
        { "foreign file", [], "'{rec}' carries a file 'notes.txt'; a recording brings only" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_replay_that_cannot_be_faithful_says_why_and_touches_nothing(string fault, string[] extra, string message)
    {
        string rec = Path.Combine(_root, "r.rec");
        Assert.Equal(0, CommandLineTests.Run("--headless", "--frames", "30", "--seed", "5", "--record", rec, "--data-dir", Folder("rec")).Code);
        string progress = Folder("progress");
        Assert.Equal(0, CommandLineTests.Run("--headless", "--autoplay", "--frames", "300", "--data-dir", progress).Code);
        byte[] before = SaveOf("progress");
        if (fault == "broken") File.WriteAllText(rec, File.ReadAllText(rec).Replace("step ", "bogus "));
        if (fault == "foreign file") File.WriteAllText(rec, File.ReadAllText(rec).Replace("\ninput\n", "\nfile notes.txt AAAA\ninput\n"));
        string content = Folder("content");
        if (fault == "content")
        {
            ShippedContent.CopyTo(content);
            File.AppendAllText(Path.Combine(content, "build-order.yaml"), "\n# a designer's note\n");
        }

        var args = new List<string> { "--headless", "--replay", rec };
        foreach (string a in extra) args.Add(a.Replace("{progress}", progress).Replace("{content}", content).Replace("{rec}", rec));
        if (!args.Contains("--data-dir")) args.AddRange(["--data-dir", Folder("fresh")]);
        var (code, output, error) = CommandLineTests.Run(args.ToArray());

        Assert.Equal(CommandLine.UsageError, code);
        Assert.Contains(message.Replace("{rec}", rec), error);
        Assert.DoesNotContain("Ran ", output);
        Assert.Equal(before, SaveOf("progress"));
        Assert.False(File.Exists(Path.Combine(Folder("fresh"), "SaveData")));
    }

    /// <summary>
    /// Scripted stick input on the island a new game begins on: walk to the nearest tree, stand and chop it, carry the
    /// wood to the nearest build site that asks for wood and stand on its ring to pay. It reads the world only to aim, as a player looks at the screen.
    /// </summary>
    private sealed class WalkChopPay
    {
        private readonly World _world;
        private readonly ScriptedInput _input = new() { GamepadConnected = true };
        private Transform? _player;
        private Vector3 _goal;
        private int _wait;

        public WalkChopPay(World world)
        {
            _world = world;
            InputState.Install(world, _input);
        }

        public int Step { get; private set; }

        public bool Paying => Step >= 4;

        public void BeforeFrame()
        {
            _input.LeftStick = Vector2.Zero;
            var scene = _world.Scenes.ActiveScene;
            if (scene == null || scene.Name == "boot" || _world.Scenes.IsLoading) return;
            _player ??= scene.Roots.FirstOrDefault(r => r.Tag == "Player")?.Transform;
            // The island a new game begins on shows the crash first; she walks once she is ashore.
            if (_player == null || !_player.SceneObject.ActiveInHierarchy) return;
            switch (Step)
            {
                case 0:
                    // The nearest tree on land already bought, so the walk never meets the sea.
                    var tiles = All<Tile>(scene);
                    var tree = Nearest(All<Choppable>(scene).Where(c => c.IsAttackable && c.SceneObject.ActiveInHierarchy
                        && c.SceneObject.GetComponent<ChoppableResourceDropper>()?.DropResource?.Id == "wood"
                        && tiles.MinBy(t => Vector3.DistanceSquared(Flat(t.Transform.Position), Flat(c.Transform.Position)))!.IsBought).Select(c => c.Transform.Position));
                    var away = Vector3.Normalize(Flat(_player.Position - tree));
                    _goal = tree + away * 1.0f;
                    Step = 1;
                    break;
                case 1:
                    if (WalkedTo(_goal)) (Step, _wait) = (2, 600);
                    break;
                case 2:
                    // The character swings by itself while it stands at the tree; the drops hop into its hands.
                    if (--_wait > 0) break;
                    // The nearest site on sale that asks for wood.
                    _goal = Nearest(All<TileCollectorHandler>(scene)
                        .Where(h => h.Tile?.State == TileState.Unlocked && h.SpawnedTrigger is { ActiveInHierarchy: true } trigger
                            && trigger.GetComponent<MultiResourceCollectorTriggerDetector>()?.Collector?.Resources.Any(r => r?.Id == "wood") == true)
                        .Select(h => h.SpawnedTrigger!.Transform.Position));
                    Step = 3;
                    break;
                case 3:
                    if (WalkedTo(_goal)) Step = 4;
                    break;
            }
        }

        private bool WalkedTo(Vector3 goal)
        {
            var offset = Flat(goal - _player!.Position);
            if (offset.Length() < 0.3f) return true;
            float yaw = RenderRegistry.Of(_world).MainCamera?.Transform.EulerAngles.Y ?? 0f;
            var local = Vector3.Transform(Vector3.Normalize(offset), Quaternion.Inverse(MathUtil.FromEuler(0f, yaw, 0f)));
            _input.LeftStick = Vector2.Normalize(new Vector2(local.X, local.Z));
            return false;
        }

        private Vector3 Nearest(IEnumerable<Vector3> points) => points.OrderBy(p => Vector3.DistanceSquared(p, _player!.Position)).First();

        private static List<T> All<T>(Scene scene) where T : class
        {
            var found = new List<T>();
            foreach (var root in scene.Roots) root.GetComponentsInChildren(found, includeInactive: true);
            return found;
        }

        private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }
}
