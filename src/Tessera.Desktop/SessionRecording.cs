using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Input;
using Tessera.Engine.Runtime;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>
/// --record FILE and --replay FILE. A recording carries everything a session's outcome depends on besides the
/// program: the seed, the frame time, a digest of the content, the save files it started from and the input of
/// every frame. Replaying it on the same build gives the same game, down to the bytes of the final save, so a bug
/// report is one file.
/// </summary>
public sealed class SessionRecording : IDisposable
{
    /// <summary>The files of the data folder a session starts from; the log and leftovers do not count.</summary>
    public static readonly string[] StartFileNames = ["SaveData", "SaveData.bak", "preferences.json"];

    private readonly string _path;
    private readonly InputRecording _recording;
    private StreamWriter? _writer;
    private InputRecorder? _recorder;
    private InputReplay? _replay;

    private SessionRecording(string path, InputRecording recording, bool replaying)
    {
        _path = path;
        _recording = recording;
        IsReplay = replaying;
    }

    public bool IsReplay { get; }

    /// <summary>Game seconds per frame: every recorded or replayed frame lasts exactly this long.</summary>
    public float FrameTime => _recording.FixedStep ?? GameApp.HeadlessFrameTime;

    /// <summary>The seed the world must use, or null to let the options decide.</summary>
    public int? Seed => IsReplay ? _recording.Seed : null;

    /// <summary>
    /// Reads the options; a bad combination or an unreadable recording is said on <paramref name="error"/> and
    /// gives the exit code, else 0 with <paramref name="session"/> set (null when neither option is given).
    /// </summary>
    public static int Open(LaunchOptions options, TextWriter error, out SessionRecording? session)
    {
        session = null;
        if (options.RecordPath == null && options.ReplayPath == null) return 0;
        string option = options.ReplayPath != null ? "--replay" : "--record";
        string? clash = options.RecordPath != null && options.ReplayPath != null ? "--record"
            : options.ReplayPath != null && options.Autoplay ? "--autoplay"
            : options.BenchRender ? "--bench-render"
            : options.BenchLogic ? "--bench-logic"
            : options.GatheringDemo ? "--gathering-demo"
            : null;
        if (clash != null)
        {
            error.WriteLine($"tessera: {option} does not go with {clash}.");
            return CommandLine.UsageError;
        }
        if (options.RecordPath != null)
        {
            session = new SessionRecording(options.RecordPath, new InputRecording { FixedStep = GameApp.HeadlessFrameTime, Build = BuildIdentity() }, replaying: false);
            return 0;
        }

        InputRecording recording;
        try
        {
            recording = InputRecording.Load(options.ReplayPath!);
        }
        catch (FormatException e)
        {
            error.WriteLine($"tessera: cannot replay: {e.Message}");
            return CommandLine.UsageError;
        }
        foreach (var f in recording.StartFiles)
        {
            if (Array.IndexOf(StartFileNames, f.Name) < 0)
            {
                error.WriteLine($"tessera: cannot replay: '{options.ReplayPath}' carries a file '{f.Name}'; a recording brings only {string.Join(", ", StartFileNames)}.");
                return CommandLine.UsageError;
            }
        }
        if (options.Seed is int asked && recording.Seed is int recorded && asked != recorded)
        {
            error.WriteLine($"tessera: --seed {asked} differs from the seed {recorded} that '{options.ReplayPath}' was recorded with; leave --seed out to replay it.");
            return CommandLine.UsageError;
        }
        if (!recording.Complete)
        {
            error.WriteLine($"tessera: '{options.ReplayPath}' has no end line (the session never closed); replaying its {recording.FrameCount} whole frames.");
        }
        if (recording.Build != null && recording.Build != BuildIdentity())
        {
            error.WriteLine($"tessera: '{options.ReplayPath}' was recorded by another build ({recording.Build}, this is {BuildIdentity()}); the replay may go differently.");
        }
        session = new SessionRecording(options.ReplayPath!, recording, replaying: true);
        return 0;
    }

    /// <summary>Records the content's digest, or refuses to replay over content other than the recorded.</summary>
    public bool MatchContent(IContentSource source, TextWriter error)
    {
        string identity = ContentIdentity(source);
        if (!IsReplay)
        {
            _recording.Content = identity;
            return true;
        }
        if (_recording.Content == null || _recording.Content == identity) return true;
        error.WriteLine($"tessera: '{_path}' was recorded on other content (content {_recording.Content}, this is {identity} from the {source.Description}); replay it on the content it was made with (--content DIR).");
        return false;
    }

    /// <summary>
    /// Recording: keeps the start files of the data folder in the recording and opens the file. Replaying: puts
    /// the recorded start files into the folder, which must hold none of them or exactly these, so that no
    /// progress is ever overwritten by a replay.
    /// </summary>
    public bool PrepareDataFolder(string dataDir, TextWriter error)
    {
        if (!IsReplay)
        {
            try
            {
                foreach (string name in StartFileNames)
                {
                    string file = Path.Combine(dataDir, name);
                    if (File.Exists(file)) _recording.StartFiles.Add(new RecordedFile(name, File.ReadAllBytes(file)));
                }
                _writer = new StreamWriter(_path, append: false, new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error.WriteLine($"tessera: cannot record to '{_path}': {e.Message}");
                return false;
            }
            return true;
        }

        bool anyThere = false;
        string? different = null;
        foreach (string name in StartFileNames)
        {
            string file = Path.Combine(dataDir, name);
            if (!File.Exists(file)) continue;
            anyThere = true;
            var recorded = _recording.StartFiles.Find(f => f.Name == name);
            if (recorded == null || !File.ReadAllBytes(file).AsSpan().SequenceEqual(recorded.Bytes)) different ??= name;
        }
        if (anyThere && (different != null || !AllPresent(dataDir)))
        {
            error.WriteLine($"tessera: the data folder '{dataDir}' holds a {different ?? "save"} other than the one '{_path}' started from; replay into an empty folder (--data-dir DIR) so no progress is overwritten.");
            return false;
        }
        if (anyThere) return true;
        try
        {
            foreach (var f in _recording.StartFiles) File.WriteAllBytes(Path.Combine(dataDir, f.Name), f.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tessera: cannot put the recorded save into '{dataDir}': {e.Message}");
            return false;
        }
        return true;
    }

    private bool AllPresent(string dataDir)
    {
        foreach (var f in _recording.StartFiles)
        {
            if (!File.Exists(Path.Combine(dataDir, f.Name))) return false;
        }
        return true;
    }

    /// <summary>The backend that feeds a replay's input, or null when the host's own input (or a bot) drives the game.</summary>
    public IInputBackend? Backend => IsReplay ? _replay ??= new InputReplay(_recording) : null;

    /// <summary>Starts capturing (after the input backend and any bot are in place) or feeding the replay.</summary>
    public void Begin(World world)
    {
        // The window's pointer paths (the floating joystick, UI presses) exist headless too, so a session recorded
        // in the window replays the same without one.
        WindowHost.InstallJoystick(world);
        UISystem.Of(world);
        if (IsReplay)
        {
            InputState.Install(world, Backend);
            return;
        }
        _recording.Seed = world.Seed;
        InputState.Install(world);
        _recorder = InputRecorder.Start(world, _recording, _writer);
    }

    /// <summary>How many frames to run: a replay stops with its recording (or earlier with --frames).</summary>
    public int FrameBudget(int? frames) => IsReplay ? Math.Min(frames ?? int.MaxValue, _recording.FrameCount) : frames ?? int.MaxValue;

    /// <summary>
    /// Ends the recording (its end line, with the world's digest) before the game quits, and says what was recorded
    /// or replayed. A replay that ran its whole recording and ended elsewhere than the recorded world is a fault of
    /// determinism: said on <paramref name="error"/>, exit code 1.
    /// </summary>
    public int End(World world, TextWriter output, TextWriter error)
    {
        if (_recorder != null)
        {
            _recorder.Stop(world, WorldDigest.Of(world));
            _writer?.Dispose();
            _writer = null;
            output.WriteLine($"Recorded {_recording.FrameCount} frames to {_path}.");
            return 0;
        }
        if (_replay == null) return 0;
        int ran = Math.Min(_replay.Frame, _recording.FrameCount);
        output.WriteLine($"Replayed {ran} of {_recording.FrameCount} frames of {_path}.");
        if (ran < _recording.FrameCount || _recording.EndDigest == null) return 0;
        string digest = WorldDigest.Of(world);
        if (digest == _recording.EndDigest)
        {
            output.WriteLine($"The world ended as recorded ({digest}).");
            return 0;
        }
        error.WriteLine($"tessera: the replay of '{_path}' went differently: the world ended as {digest}, the recording as {_recording.EndDigest}.");
        return 1;
    }

    public void Dispose() => _writer?.Dispose();

    /// <summary>A short digest of every content file, by path and text, in the source's order.</summary>
    public static string ContentIdentity(IContentSource source)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in source.Files())
        {
            hash.AppendData(Encoding.UTF8.GetBytes(file.Path));
            hash.AppendData([0]);
            hash.AppendData(Encoding.UTF8.GetBytes(file.Text));
            hash.AppendData([0]);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }

    /// <summary>The compiled game logic (engine and game assemblies; deterministic builds give equal ids for equal code).</summary>
    public static string BuildIdentity()
    {
        var sb = new StringBuilder();
        sb.Append(typeof(World).Assembly.ManifestModule.ModuleVersionId.ToString("N", CultureInfo.InvariantCulture));
        sb.Append(typeof(AutoplayBot).Assembly.ManifestModule.ModuleVersionId.ToString("N", CultureInfo.InvariantCulture));
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(sb.ToString())))[..12];
    }
}
