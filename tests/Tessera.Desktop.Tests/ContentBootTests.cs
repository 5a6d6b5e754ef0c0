/*
 * Boots the whole game headless through GameApp.Run, once with the built-in content and once with
 * a deliberately broken content folder. Both tests go through RunWithLog, which gives each run a
 * fresh data folder and returns the exit code, both text streams and the log. The log is read
 * before the folder is deleted, so callers receive it as a string.
 */
using Tessera.Desktop;
using Tessera.Engine.Diagnostics;

namespace Tessera.Desktop.Tests;

public class ContentBootTests
{
    private static (int Code, string Output, string Error) Run(string? contentDir, int frames = 30) => RunWithLog(contentDir, frames, out _);

    private static (int Code, string Output, string Error) RunWithLog(string? contentDir, int frames, out string log)
    {
        string data = Path.Combine(Path.GetTempPath(), "tessera-boot-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var error = new StringWriter();
        try
        {
            int code = GameApp.Run(new LaunchOptions { DataDir = data, Headless = true, Frames = frames, ContentDir = contentDir }, output, error);
            string logFile = Path.Combine(data, "tessera.log");
            // A run that stops before creating a log yields an empty string instead of a failure
            // here.
            log = File.Exists(logFile) ? File.ReadAllText(logFile) : "";
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            // The sinks are static and outlive the run, so they are set back to the console before
            // the folder holding tessera.log is deleted.
            EngineLog.SetSinks(new ConsoleLogSink());
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_built_in_content_starts_scene_zero_and_runs()
    {
        var (code, output, error) = RunWithLog(null, 30, out string log);
        // Passing the error text as the message makes a failed boot show its cause in the test
        // report.
        Assert.True(code == 0, error);
        Assert.Contains("Ran 30 frames.", output);
        // Scene 0 went on to load the first gameplay scene.
        Assert.Contains("Loading Whole Scene Took: ", log);
    }

    [Fact]
    public void Broken_content_prints_each_error_as_file_line_field_message_and_exits_1()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-broken-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // The fault sits on the fifth line of this YAML, where a word stands in place of a curve;
        // the expected message below names that line, so adding lines above it changes the number.
        File.WriteAllText(Path.Combine(dir, "scenes", "a.yaml"), "scene: a\nobjects:\n  - id: x\n    components:\n      DemoSpinner: {speedOverTime: fast}\n");
        try
        {
            var (code, output, error) = Run(dir);
            Assert.Equal(1, code);
            Assert.Contains("scenes/a.yaml:5: x.DemoSpinner.speedOverTime: expected a curve", error);
            Assert.DoesNotContain("Ran ", output);
            // .NET stack trace lines begin with this text, so its absence shows that the error was
            // reported without a trace.
            Assert.DoesNotContain("   at ", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
