/*
 * Checks when a save happens (autosave, pause, quit or on demand) and what it leaves on disk. Most
 * of the timing is driven by RunSeconds, so intervals are game time and not real time. OnUpload
 * counts saves as they are handed over, CompletedWrites counts those that finished, and SavedWood
 * reads the result back from the file. The difference between the first two matters wherever a
 * background write is still running.
 */
using SaveSystem.Internal;

public class SaveManagerTests
{
    private static SaveTestBed BootWithWood(out Resource wood, bool autoSave, float interval = 1f)
    {
        wood = Resource.Create("wood");
        var bed = new SaveTestBed { AutoSave = autoSave, Interval = interval };
        bed.Subsystems.Add(ResourceSystem.Create(wood));
        bed.Boot();
        return bed;
    }

    /// <summary>
    /// Reads the file and not the game, so it shows what a restart would find. A missing file or
    /// member throws and fails the test.
    /// </summary>
    private static int SavedWood(SaveTestBed bed)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(bed.ReadSave())!;
        return node["gameData"]!["resourceData"]!["resources"]!["wood"]!.GetValue<int>();
    }

    [Fact]
    public void A_change_is_on_disk_within_about_one_interval_and_nothing_is_written_while_nothing_changes()
    {
        using var bed = BootWithWood(out var wood, autoSave: true);
        // Lets a write caused by starting up finish before the baseline is taken.
        bed.RunSeconds(1.2);
        int writes = InternalSaveHandler.CompletedWrites;

        // Minutes without a change: no writes at all.
        bed.RunSeconds(300, delta: 0.1f);
        Assert.Equal(writes, InternalSaveHandler.CompletedWrites);

        // After a quiet spell the loop is only waiting for a change: the first one goes out on the next frame.
        wood.Amount = 5;
        bed.RunSeconds(0.05);
        Assert.Equal(writes + 1, InternalSaveHandler.CompletedWrites);
        Assert.Equal(5, SavedWood(bed));

        // A change right after a write waits for the rest of the interval.
        wood.Amount = 6;
        // 0.05 + 0.8 s since the last write is still under the interval of 1 s; another 0.3 s
        // makes 1.15 s and lets the change out.
        bed.RunSeconds(0.8);
        Assert.Equal(writes + 1, InternalSaveHandler.CompletedWrites);
        bed.RunSeconds(0.3);
        Assert.Equal(writes + 2, InternalSaveHandler.CompletedWrites);
        Assert.Equal(6, SavedWood(bed));
        Assert.False(SaveManager.IsDirty);
    }

    [Fact]
    public void At_most_one_write_per_interval_however_often_things_change()
    {
        using var bed = BootWithWood(out var wood, autoSave: true);
        int writes = InternalSaveHandler.CompletedWrites;
        for (int frame = 0; frame < 300; frame++)
        {
            wood.Amount++;
            bed.RunSeconds(1f / 60f);
        }
        // Five seconds of changes every frame: one write per one-second turn.
        int made = InternalSaveHandler.CompletedWrites - writes;
        // Four is accepted as well as five, because it depends on where the turns fall whether a
        // last one fits into the 300 frames.
        Assert.InRange(made, 4, 5);
    }

    [Fact]
    public void Pause_saves_at_once_but_not_while_a_background_write_runs()
    {
        using var bed = BootWithWood(out var wood, autoSave: true);
        int uploads = 0;
        SaveManager.OnUpload += () => uploads++;

        wood.Amount = 1;
        Assert.True(bed.World.RunUntil(() => uploads == 1, 200));
        // The upload has been raised but its write is still running, so the pause that follows
        // finds it busy and adds no upload.
        Assert.True(SaveManager.IsAsyncSaving);
        wood.Amount = 2;
        bed.World.NotifyPause(true);
        Assert.Equal(1, uploads);
        bed.World.NotifyPause(false);

        bed.RunSeconds(0.1);
        Assert.False(SaveManager.IsAsyncSaving);
        wood.Amount = 3;
        bed.World.NotifyPause(true);
        // The count was still 1 before this pause, so the second upload is the pause's own, and
        // the file is complete when NotifyPause returns.
        Assert.Equal(2, uploads);
        Assert.Equal(3, SavedWood(bed));
    }

    [Fact]
    public void Without_autosave_the_file_changes_only_on_pause_and_forced_saves()
    {
        using var bed = BootWithWood(out var wood, autoSave: false);
        wood.Amount = 4;
        bed.RunSeconds(10, delta: 0.1f);
        // The bed started without a save, so a missing file means that ten seconds with a pending
        // change wrote nothing.
        Assert.False(File.Exists(bed.SavePath));

        bed.World.NotifyPause(true);
        Assert.Equal(4, SavedWood(bed));

        wood.Amount = 6;
        SaveManager.ForceSave();
        Assert.Equal(6, SavedWood(bed));
    }

    [Fact]
    public void Quit_waits_for_a_running_write_then_saves_what_changed_after_it()
    {
        using var bed = BootWithWood(out var wood, autoSave: true);
        int uploads = 0;
        SaveManager.OnUpload += () => uploads++;
        wood.Amount = 1;
        Assert.True(bed.World.RunUntil(() => uploads == 1, 200));
        wood.Amount = 2;

        // Unlike a pause, a quit has to wait for the running write: skipping the save here would
        // leave 1 in the file.
        bed.World.NotifyQuit();

        Assert.Equal(2, SavedWood(bed));
        Assert.Equal(2, uploads);
    }

    [Fact]
    public void Every_save_keeps_the_previous_good_file_as_a_backup()
    {
        using var bed = BootWithWood(out var wood, autoSave: false);
        wood.Amount = 1;
        SaveManager.ForceSave();
        wood.Amount = 2;
        // The first save had no file to keep; this one turns it into the backup, which therefore
        // stays one save behind.
        SaveManager.ForceSave();

        Assert.Equal(2, SavedWood(bed));
        Assert.Contains("\"wood\": 1", File.ReadAllText(bed.SavePath + InternalSaveHandler.BackupSuffix));
        Assert.False(File.Exists(bed.SavePath + ".tmp"));
    }

    [Fact]
    public void Download_and_upload_cycles_raise_their_events_in_order()
    {
        var calls = new List<string>();
        using var bed = new SaveTestBed();
        // Set before Boot, so that the listener is subscribed by the time the loading events are
        // raised.
        bed.BuildBoot = scene => scene.CreateObject("listener").AddComponent<CycleListener>().Calls = calls;
        bed.Boot();
        Assert.Equal(new[] { "download", "afterDownload" }, calls);

        calls.Clear();
        SaveManager.ForceSave();
        Assert.Equal(new[] { "beforeUpload", "upload" }, calls);
        Assert.False(SaveManager.IsDirty);
    }

    [Fact]
    public void Clear_deletes_the_file_and_its_backup_so_the_next_run_starts_empty()
    {
        using var bed = BootWithWood(out var wood, autoSave: false);
        wood.Amount = 1;
        SaveManager.ForceSave();
        // The second save creates the backup. If clearing left that behind, the reboot would bring
        // 1 back from it.
        SaveManager.ForceSave();

        SaveManager.ClearSaveData();
        Assert.False(File.Exists(bed.SavePath));
        Assert.False(File.Exists(bed.SavePath + InternalSaveHandler.BackupSuffix));

        bed.Reboot();
        Assert.Equal(0, wood.Amount);
    }

    private sealed class CycleListener : Tessera.Engine.Scene.Component
    {
        public List<string> Calls = new();

        protected override void Awake()
        {
            // The handlers look up Calls when they run, so they fill the list assigned after
            // AddComponent even if Awake ran before the assignment.
            SaveManager.OnDownload += () => Calls.Add("download");
            SaveManager.OnAfterDownload += () => Calls.Add("afterDownload");
            SaveManager.OnBeforeUpload += () => Calls.Add("beforeUpload");
            SaveManager.OnUpload += () => Calls.Add("upload");
        }
    }

    [Theory]
    [InlineData("paused before the first frame")]
    [InlineData("quit before the first frame")]
    public void Nothing_is_saved_before_the_saved_state_has_been_loaded(string how)
    {
        using var bed = new SaveTestBed { AutoSave = true };
        bed.Subsystems.Add(ResourceSystem.Create(Resource.Create("wood")));
        // With zero frames run, the saved state is not loaded yet. A save now would put starting
        // values in place of the player's progress.
        bed.Boot(frames: 0);

        // The branch goes by the first word of the case's text; any other wording runs the quit
        // case.
        if (how.StartsWith("paused")) bed.World.NotifyPause(true);
        else bed.World.NotifyQuit();

        Assert.Equal(0, bed.Errors);
        Assert.False(File.Exists(bed.SavePath));
    }
}
