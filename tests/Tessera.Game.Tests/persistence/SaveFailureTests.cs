/*
 * Blocks the save's temporary file with a folder, lets autosave run against it, then removes the
 * folder and expects recovery. The first test does this on a bare test bed and reads the log and
 * the file; the second runs the shipped game and watches the notice panel. Neither forces a save,
 * so both depend on the autosave loop trying again.
 */
using SaveSystem.Internal;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;
using Tessera.Game.Tests.Scenes;

/// <summary>A data folder the save cannot be written to: the player is told once and shown a notice until saving works again.</summary>
public class SaveFailureTests
{
    // A folder where the temporary file would go blocks every write, also for a user who may write anywhere.
    private static string BlockWrites(string folder)
    {
        string blocker = Path.Combine(folder, InternalSaveHandler.SaveFileName + Tessera.Engine.Platform.AtomicFile.TempSuffix);
        Directory.CreateDirectory(blocker);
        return blocker;
    }

    [Fact]
    public void Failing_writes_are_reported_once_and_recovery_once_while_the_data_waits_in_memory()
    {
        var wood = Resource.Create("wood");
        using var bed = new SaveTestBed { AutoSave = true };
        bed.Subsystems.Add(ResourceSystem.Create(wood));
        bed.Boot();
        string blocker = BlockWrites(bed.Folder);

        for (int second = 0; second < 10; second++)
        {
            wood.Amount++;
            bed.RunSeconds(1);
        }

        Assert.True(SaveManager.SavesFailing);
        // Warnings count too, so ten seconds of blocked saving must leave one entry in all, not
        // one for each attempt.
        var failures = bed.Log.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
        var failure = Assert.Single(failures);
        Assert.Contains("not being saved", failure.Message);
        Assert.Contains(bed.SavePath, failure.Message);

        Directory.Delete(blocker);
        // Wood is not touched after the folder is gone, so this write comes from the change still
        // pending. Ten increments from 0 give the 10 expected in the file.
        bed.RunSeconds(1.5);

        Assert.False(SaveManager.SavesFailing);
        Assert.Single(bed.Log.Entries, e => e.Message.Contains("works again"));
        Assert.Contains("\"wood\": 10", bed.ReadSave());
    }

    [Fact]
    public void The_shipped_game_shows_the_notice_while_saves_fail_and_hides_it_once_one_succeeds()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessera-save-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string blocker = BlockWrites(folder);
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // its folder.
            using var run = new ShippedBoot(folder, startScene: "main-island");
            Assert.True(run.World.RunUntil(() => run.World.Scenes.ActiveScene?.Name == "main-island" && !run.World.Scenes.IsLoading, 240));
            var notice = run.World.Scenes.Persistent.Roots.Single().Transform.Find("save-notice")!.Find("save-notice-panel")!.SceneObject;
            Assert.False(notice.ActiveSelf);

            // Background writes land between frames, however busy the machine is.
            bool RunUntil(Func<bool> condition)
            {
                // 180 frames of 1/60 s give autosave three seconds of game time. The condition is
                // asked once more after the loop, which covers the state left by the last frame.
                for (int frame = 0; frame < 180 && !condition(); frame++)
                {
                    run.World.Frame(1f / 60f);
                    InternalSaveHandler.WaitForPendingWrite();
                }
                return condition();
            }

            // A change is needed to set off a save, which then fails on the blocked path.
            ShippedBoot.Content.GetAsset<Resource>("wood").Amount += 3;
            Assert.True(RunUntil(() => notice.ActiveSelf), "no notice while saves fail");

            Directory.Delete(blocker);
            ShippedBoot.Content.GetAsset<Resource>("wood").Amount += 1;
            Assert.True(RunUntil(() => !notice.ActiveSelf), "the notice stays after a save succeeded");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
