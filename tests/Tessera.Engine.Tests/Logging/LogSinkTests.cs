using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.Tests.Logging;

/// <summary>A line built in a buffer reads in the console and the log file exactly as the same line given as a string.</summary>
public sealed class LogSinkTests
{
    public static TheoryData<LogLevel, string, string?> Lines => new()
    {
        { LogLevel.Info, "Average FPS: 60", null },
        { LogLevel.Warning, "No valid tile found to spawn chest.", "chest-spawner" },
        { LogLevel.Error, "", "" },
        // Longer than the sinks' first buffer: it grows and the line stays whole.
        { LogLevel.Info, new string('x', 700), "island" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_buffered_line_reads_as_the_same_line_given_as_a_string(LogLevel level, string message, string? context)
    {
        var sink = new ConsoleLogSink();
        var (stdout, stderr) = (Console.Out, Console.Error);
        var captured = new StringWriter();
        Console.SetOut(captured);
        Console.SetError(captured);
        try
        {
            sink.Write(level, message, context);
            sink.Write(level, message.AsSpan(), context);
        }
        finally
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
        var console = captured.ToString().Split(Environment.NewLine);
        Assert.Equal(3, console.Length);
        Assert.Equal(console[0], console[1]);

        string path = Path.Combine(Path.GetTempPath(), "tessera-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            using (var file = new FileLogSink(path))
            {
                file.Write(level, message, context);
                file.Write(level, message.AsSpan(), context);
            }
            var lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            // A local-time stamp in front of each ("yyyy-MM-dd HH:mm:ss.fff "), then the console's line.
            foreach (string line in lines)
            {
                Assert.True(DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", null, System.Globalization.DateTimeStyles.None, out _), line);
                Assert.Equal(' ', line[23]);
                Assert.Equal(console[0], line[24..]);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
