using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Tessera.Engine.Diagnostics;

namespace TarnGames.Analytics;

/// <summary>
/// The one analytics service of this game: every event goes to <c>analytics.jsonl</c> in the data folder, one JSON
/// object per line, and nowhere else. The frame only enqueues a small record; a writer thread of its own formats and
/// appends. The file rotates at <see cref="MaxFileBytes"/> keeping <see cref="KeptFiles"/> files. A disk that
/// fails is said once as a warning and play goes on; later batches try again. Nothing is recorded, and no file is
/// made, while <see cref="Enabled"/> is off.
/// </summary>
public sealed class LocalAnalyticsLog : IAnalyticsService, ISessionPacingLog, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const long MaxFileBytes = 1024 * 1024;
    // The current file and two older ones: analytics.1.jsonl, analytics.2.jsonl.
    public const int KeptFiles = 3;
    // Far more than a session makes; a stalled disk drops the newest records rather than growing without end.
    private const int QueueCapacity = 4096;

    private readonly string _folder;
    private readonly long _maxBytes;
    private readonly Func<double> _playTime;
    private readonly Func<DateTime> _utcNow;
    // The records waiting for the writer, a ring under _gate. A thread of its own that sleeps on the gate wakes
    // without the thread pool, whose queue now and then makes a segment on the waking (the frame's) thread.
    private readonly Entry[] _queue = new Entry[QueueCapacity];
    private readonly object _gate = new();
    private readonly Thread _writer;
    private int _head;
    private int _queued;
    private bool _closed;
    private readonly ArrayBufferWriter<byte> _line = new(512);
    // The writer thread's own: one JSON writer and one id buffer for every line.
    private readonly Utf8JsonWriter _json;
    private char[] _id = new char[64];
    private FileStream? _file;
    private bool _warned;
    private volatile bool _enabled;
    private int _pending;

    /// <param name="playTime">Seconds of play so far (the world's time), read on the main thread at each event.</param>
    public LocalAnalyticsLog(string folder, Func<double> playTime, long maxFileBytes = MaxFileBytes, Func<DateTime>? utcNow = null)
    {
        _folder = folder;
        _maxBytes = maxFileBytes;
        _playTime = playTime;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        // Never the game's seeded generator: drawing from it would shift every later draw of the game.
        SessionId = Guid.NewGuid().ToString("N");
        _json = new Utf8JsonWriter(_line);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
        _writer.Start();
    }

    public string SessionId { get; }

    public string FilePath => Path.Combine(_folder, FileName);

    /// <summary>The player's analytics switch; off drops every event at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public void Initialize() { }

    public void DesignEvent(string eventId) => Enqueue(new Entry(Kind.Design, eventId));

    // The number is put after the prefix by the writer, so the report itself makes no string.
    public void DesignEvent(string eventIdPrefix, int number) => Enqueue(new Entry(Kind.NumberedDesign, eventIdPrefix, Number: number));

    public void ProgressionEvent(ProgressionStatus status, string progression01, string progression02, string? progression03 = null)
        => Enqueue(new Entry(Kind.Progression, progression01, progression02, progression03, (int)status));

    public void GameplayStarted() => Enqueue(new Entry(Kind.GameplayStarted));

    public void TutorialStepStarted(int step) => Enqueue(new Entry(Kind.TutorialStepStarted, Number: step));

    public void TutorialStepCompleted() => Enqueue(new Entry(Kind.TutorialStepCompleted));

    public void ResourceHeld(string resourceId, int amount) => Enqueue(new Entry(Kind.ResourceHeld, resourceId, Number: amount));

    public void LevelReached(int level) => Enqueue(new Entry(Kind.LevelReached, Number: level));

    /// <summary>Waits until everything enqueued so far is on disk (or given up on); for reports and tests.</summary>
    public void Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _pending) > 0 && DateTime.UtcNow < until) Thread.Sleep(2);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join(TimeSpan.FromSeconds(5));
    }

    private void Enqueue(Entry entry)
    {
        if (!_enabled) return;
        entry = entry with { Utc = _utcNow(), PlayTime = _playTime() };
        lock (_gate)
        {
            // A stalled disk drops the newest records.
            if (_closed || _queued == QueueCapacity) return;
            _queue[(_head + _queued) % QueueCapacity] = entry;
            _queued++;
            Interlocked.Increment(ref _pending);
            if (_queued == 1) Monitor.Pulse(_gate);
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            Entry entry;
            lock (_gate)
            {
                while (_queued == 0 && !_closed) Monitor.Wait(_gate);
                if (_queued == 0) break;
                entry = _queue[_head];
                _queue[_head] = default;
                _head = (_head + 1) % QueueCapacity;
                _queued--;
            }
            try
            {
                Append(entry);
                // The file is flushed once the queue is empty, so a burst of records is one write.
                if (Volatile.Read(ref _queued) == 0) _file?.Flush();
            }
            catch (Exception e)
            {
                // Whatever the disk or the path throws, the writer lives on: the game never waits on it.
                Fail(e);
                // The rest of what is waiting is dropped; the next record tries the disk again.
                lock (_gate)
                {
                    Interlocked.Add(ref _pending, -_queued);
                    for (; _queued > 0; _queued--)
                    {
                        _queue[_head] = default;
                        _head = (_head + 1) % QueueCapacity;
                    }
                }
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
        Fail(null);
    }

    private void Append(in Entry entry)
    {
        _line.Clear();
        _json.Reset();
        Format(_json, entry);
        _json.Flush();
        _line.GetSpan(1)[0] = (byte)'\n';
        _line.Advance(1);
        var file = Open();
        if (file.Length > 0 && file.Length + _line.WrittenCount > _maxBytes)
        {
            Rotate();
            file = Open();
        }
        file.Write(_line.WrittenSpan);
    }

    private void Format(Utf8JsonWriter json, in Entry entry)
    {
        json.WriteStartObject();
        Span<byte> utc = stackalloc byte[64];
        entry.Utc.TryFormat(utc, out int utcLength, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        json.WriteString("utc", utc[..utcLength]);
        json.WriteString("session", SessionId);
        json.WriteNumber("playSeconds", Math.Round(entry.PlayTime, 3));
        switch (entry.Kind)
        {
            case Kind.Design:
                json.WriteString("event", "design");
                json.WriteString("id", entry.A);
                break;
            case Kind.NumberedDesign:
                json.WriteString("event", "design");
                json.WriteString("id", NumberedId(entry.A!, entry.Number));
                break;
            case Kind.Progression:
                json.WriteString("event", "progression");
                json.WriteString("status", ((ProgressionStatus)entry.Number).ToString());
                json.WriteStartArray("progression");
                json.WriteStringValue(entry.A);
                json.WriteStringValue(entry.B);
                if (entry.C != null) json.WriteStringValue(entry.C);
                json.WriteEndArray();
                break;
            case Kind.GameplayStarted:
                json.WriteString("event", "gameplay_started");
                break;
            case Kind.TutorialStepStarted:
                json.WriteString("event", "tutorial_step_started");
                json.WriteNumber("step", entry.Number);
                break;
            case Kind.TutorialStepCompleted:
                json.WriteString("event", "tutorial_step_completed");
                break;
            case Kind.ResourceHeld:
                json.WriteString("event", "resource_held");
                json.WriteString("resource", entry.A);
                json.WriteNumber("amount", entry.Number);
                break;
            case Kind.LevelReached:
                json.WriteString("event", "level_reached");
                json.WriteNumber("level", entry.Number);
                break;
        }
        json.WriteEndObject();
    }

    private ReadOnlySpan<char> NumberedId(string prefix, int number)
    {
        if (_id.Length < prefix.Length + 11) _id = new char[prefix.Length + 11];
        prefix.CopyTo(_id);
        number.TryFormat(_id.AsSpan(prefix.Length), out int digits, default, CultureInfo.InvariantCulture);
        return _id.AsSpan(0, prefix.Length + digits);
    }

    private FileStream Open()
    {
        if (_file != null) return _file;
        Directory.CreateDirectory(_folder);
        var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        // A game killed mid-line left a broken last line: start on a fresh one so the first record here survives.
        if (file.Length > 0 && !EndsWithNewline(FilePath, file.Length)) file.WriteByte((byte)'\n');
        _file = file;
        return file;
    }

    private static bool EndsWithNewline(string path, long length)
    {
        using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        read.Seek(length - 1, SeekOrigin.Begin);
        return read.ReadByte() == '\n';
    }

    private void Rotate()
    {
        _file?.Dispose();
        _file = null;
        string oldest = RotatedPath(_folder, KeptFiles - 1);
        if (File.Exists(oldest)) File.Delete(oldest);
        for (int i = KeptFiles - 2; i >= 1; i--)
        {
            string from = RotatedPath(_folder, i);
            if (File.Exists(from)) File.Move(from, RotatedPath(_folder, i + 1));
        }
        File.Move(FilePath, RotatedPath(_folder, 1));
    }

    /// <summary>The n-th older file (1 is the newest of them); 0 is the current file.</summary>
    public static string RotatedPath(string folder, int n)
        => Path.Combine(folder, n == 0 ? FileName : $"analytics.{n}.jsonl");

    /// <summary>Closes the file; with a fault, says it once for the whole run.</summary>
    private void Fail(Exception? e)
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception)
        {
            // Closing a file on a failed disk may throw the same fault again; it is already being said.
        }
        _file = null;
        if (e == null || _warned) return;
        _warned = true;
        EngineLog.Warning($"Analytics cannot be written to {FilePath} ({e.Message}); the game goes on without them.");
    }

    private enum Kind { Design, NumberedDesign, Progression, GameplayStarted, TutorialStepStarted, TutorialStepCompleted, ResourceHeld, LevelReached }

    private readonly record struct Entry(Kind Kind, string? A = null, string? B = null, string? C = null, int Number = 0)
    {
        public DateTime Utc { get; init; }
        public double PlayTime { get; init; }
    }
}
