using Tessera.Engine.Scene;

namespace Tessera.Engine.Diagnostics;

/// <summary>
/// The order counts: ConsoleLogSink compares levels with &lt;, so a new value must stand at its
/// place by severity.
/// </summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public interface ILogSink
{
    void Write(LogLevel level, string message, string? context);

    /// <summary>A message built in a buffer. A sink that writes it as it stands makes no string of it.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> message, string? context) => Write(level, message.ToString(), context);
}

/// <summary>The engine's log. Messages go to every registered sink; the context is the object's name.</summary>
public static class EngineLog
{
    private static ILogSink[] _sinks = [new ConsoleLogSink()];
    private static readonly object Gate = new();

    public static IReadOnlyList<ILogSink> Sinks => _sinks;

    public static void AddSink(ILogSink sink)
    {
        // Builds a new array instead of changing the current one, so a Write already looping keeps
        // a stable list; the lock stops two simultaneous changes from losing one.
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => s != sink);
    }

    /// <summary>Replaces all sinks (the desktop sets console plus file; tests a memory sink).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        // Keeps the passed array itself; with no arguments there are no sinks and messages are
        // dropped.
        lock (Gate) _sinks = sinks;
    }

    public static void Info(string message, SceneObject? context = null) => Write(LogLevel.Info, message, context?.Name);

    public static void Warning(string message, SceneObject? context = null) => Write(LogLevel.Warning, message, context?.Name);

    public static void Error(string message, SceneObject? context = null) => Write(LogLevel.Error, message, context?.Name);

    /// <summary>
    /// An info line built in a buffer, for a report that comes back all through play: the console and file sinks
    /// write it without making a string.
    /// </summary>
    public static void Info(ReadOnlySpan<char> message, SceneObject? context = null)
    {
        var sinks = _sinks;
        string? name = context?.Name;
        for (int i = 0; i < sinks.Length; i++)
        {
            try
            {
                sinks[i].Write(LogLevel.Info, message, name);
            }
            catch
            {
                // A broken sink must never take the game down with it.
            }
        }
    }

    public static void Write(LogLevel level, string message, string? context)
    {
        var sinks = _sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            try
            {
                sinks[i].Write(level, message, context);
            }
            catch
            {
                // A broken sink must never take the game down with it.
            }
        }
    }

    internal static void Exception(Exception e, Component c, string step)
    {
        // SceneObject is read only while the component is attached; otherwise a fixed text stands
        // in for the name.
        string obj = c.IsAttached ? c.SceneObject.Name : "(detached)";
        Write(LogLevel.Error, $"{c.GetType().Name}.{step} threw on '{obj}': {e}", obj);
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();
    private char[] _line = new char[256];

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message, string? context)
    {
        if (level < MinimumLevel) return;
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(Format(level, message, context));
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message, string? context)
    {
        if (level < MinimumLevel) return;
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        lock (_gate) w.WriteLine(FormatInto(ref _line, default, level, message, context));
    }

    internal static string Format(LogLevel level, string message, string? context)
    {
        string tag = Tag(level);
        return context == null ? $"[{tag}] {message}" : $"[{tag}] {message} (on '{context}')";
    }

    /// <summary>
    /// <paramref name="prefix"/> and the line <see cref="Format"/> makes, into <paramref name="buffer"/> (grown when
    /// too small, and kept); returns the written part.
    /// </summary>
    internal static ReadOnlySpan<char> FormatInto(ref char[] buffer, ReadOnlySpan<char> prefix, LogLevel level, ReadOnlySpan<char> message, string? context)
    {
        string tag = Tag(level);
        int length = prefix.Length + tag.Length + 3 + message.Length + (context == null ? 0 : context.Length + 8);
        if (buffer.Length < length) buffer = new char[Math.Max(length, buffer.Length * 2)];
        var line = buffer.AsSpan();
        int n = 0;
        Put(line, ref n, prefix);
        Put(line, ref n, "[");
        Put(line, ref n, tag);
        Put(line, ref n, "] ");
        Put(line, ref n, message);
        if (context != null)
        {
            Put(line, ref n, " (on '");
            Put(line, ref n, context);
            Put(line, ref n, "')");
        }
        return line[..n];
    }

    private static void Put(Span<char> line, ref int n, ReadOnlySpan<char> part)
    {
        part.CopyTo(line[n..]);
        n += part.Length;
    }

    private static string Tag(LogLevel level) => level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
}

/// <summary>Appends to a log file; the file is opened once and flushed after every line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        // GetFullPath gives a bare file name such as game.log a parent directory, which must exist
        // before the stream below can create the file.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        FilePath = path;
    }

    public string FilePath { get; }

    private char[] _line = new char[256];

    public void Write(LogLevel level, string message, string? context)
    {
        lock (_gate) _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {ConsoleLogSink.Format(level, message, context)}");
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message, string? context)
    {
        Span<char> stamp = stackalloc char[64];
        // The same stamp as the line above writes, in the same (current) culture.
        if (!DateTime.Now.TryFormat(stamp, out int written, "yyyy-MM-dd HH:mm:ss.fff ", null))
        {
            Write(level, message.ToString(), context);
            return;
        }
        lock (_gate) _writer.WriteLine(ConsoleLogSink.FormatInto(ref _line, stamp[..written], level, message, context));
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Keeps entries in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message, string? Context)> _entries = new();

    public IReadOnlyList<(LogLevel Level, string Message, string? Context)> Entries
    {
        get
        {
            // Returns a copy, so a reader can loop over it while other threads keep logging.
            lock (_entries) return _entries.ToArray();
        }
    }

    public void Write(LogLevel level, string message, string? context)
    {
        lock (_entries) _entries.Add((level, message, context));
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public int Count(LogLevel level)
    {
        lock (_entries) return _entries.Count(e => e.Level == level);
    }
}
