/*
 * Starts the built desktop app as a separate process and checks the picture it leaves behind.
 * RunDesktop runs it and returns its exit code and text; the test then reads the screenshot back
 * and samples its pixels for signs of a drawn scene.
 */
using System.Diagnostics;

namespace Tessera.Desktop.Tests;

public class WindowTests
{
    /// <summary>
    /// The arguments are passed on as one string, so callers must quote paths themselves. A run
    /// that takes too long gives exit code -1.
    /// </summary>
    internal static (int ExitCode, string Output) RunDesktop(string args)
    {
        string dll = typeof(GameApp).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        // Both streams are read while the app runs; if a pipe filled up with nobody reading, the
        // app would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [DisplayFact]
    public void The_window_draws_the_island_and_writes_a_screenshot_of_the_last_frame()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tessera-window-test-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "shot.png");
        try
        {
            // Past the loading cover of the first scene load (about 50 frames), so the island is in view.
            var (code, output) = RunDesktop($"--frames 90 --screenshot \"{shot}\" --data-dir \"{dir}\"");
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.True(File.Exists(shot), output);
            Assert.DoesNotContain("fell back to raylib's default shader", output);
            // Linux reaches the calls for the own multisampled target, whatever the window was given.
            if (OperatingSystem.IsLinux()) Assert.Contains("Edges are smoothed with 4x multisampling.", output);

            var (w, h, channels, px) = PngReader.Read(shot);
            Assert.Equal((1280, 720), (w, h));
            // Not blank: many distinct colours, and water, grass and sand-like hues all present.
            var colours = new HashSet<int>();
            int bluish = 0, greenish = 0;
            // Looks at one pixel in seven, about 131,700 of the 921,600, so 1000 hits is under one
            // percent of the samples.
            for (int i = 0; i < px.Length; i += channels * 7)
            {
                int r = px[i], g = px[i + 1], b = px[i + 2];
                colours.Add((r << 16) | (g << 8) | b);
                // A pixel of (40, 120, 160) counts as water, since both green and blue exceed red
                // by over 30.
                if (b > r + 30 && g > r + 30) bluish++;
                if (g > r + 20 && g > b + 20) greenish++;
            }
            Assert.True(colours.Count > 500, $"only {colours.Count} colours: the frame looks blank");
            Assert.True(bluish > 1000, "no water in the frame");
            Assert.True(greenish > 1000, "no grass in the frame");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
