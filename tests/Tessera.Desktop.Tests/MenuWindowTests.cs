using System.Diagnostics;
using System.Text;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The menu through a real window, driven by xdotool as a player would: Esc opens it, a click turns the music off,
/// the game closes, starts again, and the switch is still off. Needs a display and xdotool (CI has both).
/// </summary>
public class MenuWindowTests
{
    // Screen pixels of the music switch at the default 1280x720 window (the menu's canvas is 1920x1080, scaled 2/3).
    private const int MusicX = 640, MusicY = 321, MusicPillX = 784;

    private static bool HasXdotool() => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    private sealed class Game : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();
        private readonly TaskCompletionSource _islandLoaded = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Game(string args)
        {
            string dll = typeof(GameApp).Assembly.Location;
            var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            _process = Process.Start(psi)!;
            _process.OutputDataReceived += (_, e) => Seen(e.Data);
            _process.ErrorDataReceived += (_, e) => Seen(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Output
        {
            get
            {
                lock (_output) return _output.ToString();
            }
        }

        private void Seen(string? line)
        {
            if (line == null) return;
            lock (_output) _output.AppendLine(line);
            if (line.Contains("Loading Whole Scene Took", StringComparison.Ordinal)) _islandLoaded.TrySetResult();
        }

        /// <summary>Waits for the island and the loading cover to go, then focuses the window.</summary>
        public void WaitUntilPlayable()
        {
            Assert.True(_islandLoaded.Task.Wait(60_000), "the island never loaded: " + Output);
            Thread.Sleep(2000);
            string window = Xdotool("search --sync --name ^Tessera$").Trim().Split('\n')[0];
            Xdotool($"windowfocus --sync {window}");
        }

        public int WaitForExit()
        {
            if (!_process.WaitForExit(120_000))
            {
                _process.Kill(entireProcessTree: true);
                Assert.Fail("the game did not end: " + Output);
            }
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    private static string Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20_000);
        return output;
    }

    // Held across a few frames, so the game's per-frame poll sees the press and the release.
    private static void Press(string key)
    {
        Xdotool($"keydown {key}");
        Thread.Sleep(150);
        Xdotool($"keyup {key}");
        Thread.Sleep(400);
    }

    private static void Click(int x, int y)
    {
        Xdotool($"mousemove {x} {y}");
        Thread.Sleep(150);
        Xdotool("mousedown 1");
        Thread.Sleep(150);
        Xdotool("mouseup 1");
        Thread.Sleep(400);
    }

    [DisplayFact]
    public void Esc_opens_the_menu_a_click_turns_the_music_off_and_it_stays_off_after_a_restart()
    {
        if (!HasXdotool()) Assert.Fail("xdotool is not installed; .ci/run installs it.");
        string dir = Path.Combine(Path.GetTempPath(), "tessera-menu-window-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "menu.png");
        try
        {
            // The first run ends by its frame count, which closes it as the window's close button would.
            using (var first = new Game($"--frames 450 --data-dir \"{dir}\""))
            {
                first.WaitUntilPlayable();
                Press("Escape");
                Click(MusicX, MusicY);
                Assert.Equal(0, first.WaitForExit());
            }
            string save = File.ReadAllText(Path.Combine(dir, "SaveData"));
            Assert.Contains("\"music\": false", save);
            Assert.Contains("\"sound\": true", save);

            using (var second = new Game($"--frames 320 --screenshot \"{shot}\" --data-dir \"{dir}\""))
            {
                second.WaitUntilPlayable();
                Press("Escape");
                Assert.True(second.WaitForExit() == 0, second.Output);
            }
            // The menu is open on the last frame: the music pill is grey (off), the sound pill beside it green (on).
            var (w, _, channels, px) = PngReader.Read(shot);
            (int R, int G, int B) At(int x, int y)
            {
                int i = (y * w + x) * channels;
                return (px[i], px[i + 1], px[i + 2]);
            }
            var music = At(MusicPillX - 40, MusicY);
            var sound = At(MusicPillX - 40, MusicY - 76);
            Assert.True(sound.G > sound.R + 40, $"the sound switch should show on (green), not {sound}");
            Assert.True(Math.Abs(music.G - music.R) < 30, $"the music switch should show off (grey), not {music}");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
