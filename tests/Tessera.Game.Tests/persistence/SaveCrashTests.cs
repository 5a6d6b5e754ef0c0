/*
 * Runs a hundred rounds against one save folder. In each, Start launches the child and feeds its
 * output into a queue, Next waits for the child's "LOADED" line, and the process is killed shortly
 * after. The remaining "W" lines raise lastCompleted, which carries over between rounds and is the
 * least amount that both LoadsWithProgress and the next child may load. Problems are collected
 * rather than thrown, so a single run reports every bad round.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using SaveSystem.Internal;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Platform;
using Xunit.Abstractions;

/// <summary>
/// Kills a child process that autosaves in a tight loop at random moments, then loads what it left behind.
/// </summary>
public class SaveCrashTests(ITestOutputHelper output)
{
    private const int Kills = 100;

    [Fact]
    public void A_save_killed_at_random_moments_always_loads_with_its_last_completed_write()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Tessera.SaveCrashChild.dll");
        Assert.True(File.Exists(child), "missing " + child);
        using var bed = new SaveTestBed { VersionCode = "crash" };
        // The fixed seed repeats the sequence of delays, but where a kill lands within a write
        // still depends on process timing.
        var random = new Random(20261223);
        // Stays at -1 until a write is reported, so the first round accepts a new game with no
        // wood.
        int lastCompleted = -1;
        int failedLoads = 0;
        int killedMidWrite = 0;
        int fromBackup = 0;
        var failures = new List<string>();
        var watch = Stopwatch.StartNew();

        for (int kill = 0; kill < Kills; kill++)
        {
            var lines = new BlockingCollection<string>();
            using var process = Start(child, bed.Folder, lines);
            string? loaded = Next(lines, "LOADED ", TimeSpan.FromSeconds(30));
            Assert.True(loaded != null, "child did not start: " + string.Join(" | ", lines));
            int loadedAmount = int.Parse(loaded!["LOADED ".Length..]);
            if (loadedAmount < lastCompleted) failures.Add($"kill {kill}: child loaded {loadedAmount}, last completed write held {lastCompleted}");

            // The upper bound is exclusive, so the child gets 5 to 119 ms.
            Thread.Sleep(random.Next(5, 120));
            process.Kill(entireProcessTree: true);
            // Without a timeout this also waits until the redirected output has been read to its
            // end. That completes the queue, which the loop below needs in order to finish.
            process.WaitForExit();

            foreach (string line in lines.GetConsumingEnumerable())
            {
                // "W 41" means a write holding 41 was completed. A kill can come after a write but
                // before its line gets out, so the file may hold more than lastCompleted; the load
                // checks therefore only reject smaller amounts.
                if (line.StartsWith("W ", StringComparison.Ordinal)) lastCompleted = Math.Max(lastCompleted, int.Parse(line[2..]));
                else if (line.StartsWith("LOG Error", StringComparison.Ordinal)) failures.Add($"kill {kill}: child logged {line}");
            }
            // Both counters only feed the summary line. They are taken before LoadsWithProgress,
            // which boots on the same folder and could change what lies there.
            if (File.Exists(bed.SavePath + AtomicFile.TempSuffix)) killedMidWrite++;
            if (!File.Exists(bed.SavePath)) fromBackup++;

            if (!LoadsWithProgress(bed, lastCompleted, out string problem))
            {
                failedLoads++;
                failures.Add($"kill {kill}: {problem}");
            }
        }

        output.WriteLine($"{Kills} kills in {watch.Elapsed.TotalSeconds:F1} s; {killedMidWrite} left a half-written temporary file, " +
                         $"{fromBackup} fell between the two renames; {failedLoads} failed loads; last completed write held wood {lastCompleted}.");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(lastCompleted > 0, "no write completed");
    }

    /// <summary>
    /// Reloads the folder in this process and reports the first problem found: logged errors, then
    /// a file set aside, then lost progress. An empty problem means success.
    /// </summary>
    private static bool LoadsWithProgress(SaveTestBed bed, int lastCompleted, out string problem)
    {
        var wood = Resource.Create("wood");
        // Each round brings a new wood resource, so the previous one has to be removed or several
        // would share the same key.
        bed.Subsystems.Clear();
        bed.Subsystems.Add(ResourceSystem.Create(wood));
        bed.Log.Clear();
        bed.Reboot();
        problem = "";
        if (bed.Errors > 0) problem = "load logged " + string.Join(" | ", bed.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        else if (bed.FilesAside(InternalSaveHandler.BrokenSuffix).Length > 0) problem = "a broken file was set aside";
        else if (wood.Amount < lastCompleted) problem = $"loaded wood {wood.Amount}, but the last completed write held {lastCompleted}";
        return problem.Length == 0;
    }

    private static Process Start(string child, string folder, BlockingCollection<string> lines)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(child);
        info.ArgumentList.Add(folder);
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        // The handlers are attached before the process starts and reading begins, so no early line
        // is missed. A null Data marks the end of standard output and closes the queue.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null) lines.Add(e.Data);
            else lines.CompleteAdding();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            // The prefix matches what the main loop treats as a logged error, so any stderr text
            // read there fails the test. Lines arriving after the queue is closed are dropped,
            // since adding to a completed collection throws.
            if (e.Data != null && !lines.IsAddingCompleted) lines.TryAdd("LOG Error stderr: " + e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Returns the first line with the prefix, or null once the time is up. Skipped lines rejoin at
    /// the end of the queue, behind any that arrived meanwhile.
    /// </summary>
    private static string? Next(BlockingCollection<string> lines, string prefix, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        var skipped = new List<string>();
        try
        {
            while (true)
            {
                // Each take gets only the time that is left, so a steady flow of other lines
                // cannot stretch the wait beyond the timeout.
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !lines.TryTake(out string? line, left)) return null;
                if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
                skipped.Add(line);
            }
        }
        finally
        {
            // Put back what came before (log lines) so the caller still sees them.
            foreach (var s in skipped) lines.TryAdd(s);
        }
    }
}
