/*
 * Checks who gets a data folder when two runs want it, with the lock held by the test itself or by
 * a child process, and the second run made in this process or in a window of its own. A refused
 * run must exit with the usage error and name the holder's process id. xUnit creates a new
 * instance of the class for each test, so the constructor and Dispose give every test a folder of
 * its own.
 */
using System.Diagnostics;
using Tessera.Engine.Platform;

namespace Tessera.Desktop.Tests;

/// <summary>One run per data folder: a second one is turned away before it can touch anything.</summary>
public class DataFolderLockTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-lock-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Turns each file directly in the folder into its name and its bytes in hex, so a file "a"
    /// holding 01 FF becomes "a:01FF". Sorting makes two snapshots comparable; a changed byte or an
    /// added or removed file makes them differ.
    /// </summary>
    private static string[] Snapshot(string folder)
        => Directory.GetFiles(folder).Order().Select(f => Path.GetFileName(f) + ":" + Convert.ToHexString(File.ReadAllBytes(f))).ToArray();

    [Fact]
    public void A_second_run_on_a_held_folder_names_the_holder_exits_2_and_changes_no_file()
    {
        // The save and the preferences are in place before the lock is taken, so the snapshot
        // covers files that a run let in by mistake could overwrite.
        File.WriteAllText(Path.Combine(_folder, "SaveData"), """{ "f_dbVersionCode": "1", "mainIslandTiles": { "TilesBought": { "GroveEdge": true } } }""");
        File.WriteAllText(Path.Combine(_folder, "preferences.json"), """{ "f_dbVersionCode": "1" }""");
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(_folder, out var held, out _));
        using (held)
        {
            // Taken while the lock is already held, so that taking it does not count as a change.
            var before = Snapshot(_folder);

            var (code, output, error) = CommandLineTests.Run("--headless", "--frames", "5", "--data-dir", _folder);

            Assert.Equal(CommandLine.UsageError, code);
            Assert.Contains($"process {Environment.ProcessId}", error);
            Assert.Contains(_folder, error);
            Assert.DoesNotContain("Ran ", output);
            Assert.Equal(before, Snapshot(_folder));
        }

        // Released: the folder is free again.
        var (again, _, _) = CommandLineTests.Run("--headless", "--frames", "1", "--data-dir", _folder);
        Assert.Equal(0, again);
    }

    [Fact]
    public void The_lock_goes_with_the_process_that_held_it()
    {
        string dll = typeof(GameApp).Assembly.Location;
        // Without --frames the holder keeps running until it is killed, so it still has the folder
        // when the second run asks for it.
        using var holder = Process.Start(new ProcessStartInfo("dotnet", $"\"{dll}\" --headless --data-dir \"{_folder}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        try
        {
            string lockFile = Path.Combine(_folder, DataFolderLock.FileName);
            var wait = Stopwatch.StartNew();
            // The file's existence is not enough, as the id may not be written yet; the loop waits
            // until the file holds this child's id. It looks again after 50 ms and gives up after
            // a minute.
            while (!(File.Exists(lockFile) && File.ReadAllText(lockFile).Trim() == holder.Id.ToString()))
            {
                Assert.True(wait.Elapsed < TimeSpan.FromSeconds(60), "the other run never took the folder");
                Thread.Sleep(50);
            }
            var (code, _, error) = CommandLineTests.Run("--headless", "--frames", "1", "--data-dir", _folder);
            Assert.Equal(CommandLine.UsageError, code);
            Assert.Contains($"process {holder.Id}", error);
        }
        finally
        {
            // Killing gives the holder no chance to release the folder itself, which is the case
            // under test. Kill may return before the process is gone, so WaitForExit has to come
            // before the next run.
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }

        var (after, output, _) = CommandLineTests.Run("--headless", "--frames", "1", "--data-dir", _folder);
        Assert.Equal(0, after);
        Assert.Contains("Ran 1 frames.", output);
    }

    [DisplayFact]
    public void In_the_window_a_second_run_shows_who_holds_the_folder_and_exits_2()
    {
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(_folder, out var held, out _));
        using (held)
        {
            string shot = Path.Combine(_folder, "message.png");
            string dll = typeof(GameApp).Assembly.Location;
            using var p = Process.Start(new ProcessStartInfo("dotnet", $"\"{dll}\" --frames 5 --screenshot \"{shot}\" --data-dir \"{_folder}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            // Reading starts before the wait, so a long error text cannot fill the pipe and keep
            // the window from closing.
            var error = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the window never closed");
            Assert.Equal(CommandLine.UsageError, p.ExitCode);
            Assert.Contains($"process {Environment.ProcessId}", error.Result);
            // Only the size of the picture is checked: it shows that the refused run drew a full
            // window, not what the message says.
            var (w, h, _, _) = PngReader.Read(shot);
            Assert.Equal((1280, 720), (w, h));
            // The refused run may write the screenshot it was told to, but must not start a log in
            // a folder it does not hold.
            Assert.False(File.Exists(Path.Combine(_folder, "tessera.log")));
        }
    }
}
