/*
 * Copies the build output to a temp folder and starts the copy as a process of its own, twice:
 * headless to create a save, then in the window to take a screenshot. Between the two runs the
 * test edits the save so that the counters have something to show. It then reads each icon from
 * the assembly's embedded resources, works out its main colour and counts the pixels of that
 * colour in the screenshot, so a redrawn icon needs no new numbers here.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Tessera.Desktop.Tests;

/// <summary>The build output moved to a folder with no content tree anywhere above it still draws what it embeds.</summary>
public class CopiedBuildTests
{
    private static (int ExitCode, string Output) Run(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If nobody emptied them, a full pipe would
        // block the child and it would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the run counts as hung. The whole process tree is killed, so that
        // nothing keeps files open in the folder about to be deleted, and -1 makes the caller's
        // check for 0 fail.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static void Copy(string from, string to)
    {
        // Folders come first because File.Copy does not create the folder it writes into.
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    // The colour most of an icon's opaque pixels have: what its face looks like once drawn.
    private static (int R, int G, int B) FaceColour(byte[] png)
    {
        // PngReader takes a path, so the bytes go through a temp file, which is removed even if
        // reading fails.
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, png);
            var (_, _, channels, px) = PngReader.Read(file);
            var counts = new Dictionary<int, int>();
            for (int i = 0; i < px.Length; i += channels)
            {
                // Only four-channel images carry alpha. Pixels below 250 are skipped, since on
                // screen they mix with whatever lies behind them.
                if (channels == 4 && px[i + 3] < 250) continue;
                // Packs the colour into one number to serve as a key: (255, 128, 0) becomes
                // 0xFF8000, and the shifts below take it apart again.
                int key = (px[i] << 16) | (px[i + 1] << 8) | px[i + 2];
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            // MaxBy throws on an empty dictionary, so an icon needs at least one opaque pixel.
            int face = counts.MaxBy(kv => kv.Value).Key;
            return (face >> 16, (face >> 8) & 0xFF, face & 0xFF);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [DisplayFact]
    public void A_copied_build_folder_shows_every_icon_on_the_hud()
    {
        string root = Path.Combine(Path.GetTempPath(), "tessera-copied-build-" + Guid.NewGuid().ToString("N"));
        string app = Path.Combine(root, "app"), data = Path.Combine(root, "data"), shot = Path.Combine(root, "shot.png");
        try
        {
            Copy(Path.GetDirectoryName(typeof(GameApp).Assembly.Location)!, app);
            string dll = Path.Combine(app, "Tessera.Desktop.dll");

            // A first run makes the save; then every counter gets something to show.
            var (code, output) = Run(dll, "--headless", "--frames", "60", "--data-dir", data);
            Assert.True(code == 0, $"exit code {code}: {output}");
            string savePath = Path.Combine(data, "SaveData");
            var save = JsonNode.Parse(File.ReadAllText(savePath))!;
            var resources = save["gameData"]!["resourceData"]!["resources"]!.AsObject();
            // These ids serve twice: as keys in the save's resources and as file names of the
            // embedded icons.
            string[] counters = ["wood", "stone", "clay", "planks", "coins"];
            foreach (string id in counters) resources[id] = 60;
            // On the main island, where every counter is at rest (on the sandbar the crash hides them).
            save["FinishedTutorialIsland"] = true;
            File.WriteAllText(savePath, save.ToJsonString());

            (code, output) = Run(dll, "--frames", "90", "--screenshot", shot, "--data-dir", data);
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.DoesNotContain("Sprite '", output);

            // Each counter's icon face colour is on the HUD, top left; a sprite that failed would be a white square.
            var (w, h, channels, px) = PngReader.Read(shot);
            var assembly = typeof(GameApp).Assembly;
            foreach (string icon in counters.Select(id => $"content/icons/{id}.png"))
            {
                using var stream = assembly.GetManifestResourceStream(icon)!;
                using var bytes = new MemoryStream();
                stream.CopyTo(bytes);
                var (r, g, b) = FaceColour(bytes.ToArray());
                int matching = 0;
                // Searches the upper half of the left quarter; in a 1280 by 720 shot that is x
                // below 320 and y below 360.
                for (int y = 0; y < h / 2; y++)
                {
                    for (int x = 0; x < w / 4; x++)
                    {
                        int i = (y * w + x) * channels;
                        // Each channel may be off by 8, so a face value of 200 accepts 192 to 208.
                        if (Math.Abs(px[i] - r) <= 8 && Math.Abs(px[i + 1] - g) <= 8 && Math.Abs(px[i + 2] - b) <= 8) matching++;
                    }
                }
                // More than 100 pixels are asked for, so a few stray ones of a similar colour do
                // not pass for an icon.
                Assert.True(matching > 100, $"{icon} (face #{r:X2}{g:X2}{b:X2}) is not on the HUD: {matching} pixels of its colour");
            }
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
