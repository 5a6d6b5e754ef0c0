/*
 * Checks how a stored version code decides whether an existing save is loaded or set aside. Each
 * test boots a test bed, which puts its VersionCode into the save store, and then reboots over the
 * same folder to act as the next start. Results are read from the files as well as through
 * SaveManager, because the outcome lies in which files exist under which names.
 */
using SaveSystem.Internal;
using Tessera.Engine.Platform;

public class SaveVersionCodeTests
{
    /// <summary>
    /// Opens a new store over the preference file, so the answer comes from disk and not from the
    /// running world's memory.
    /// </summary>
    private static string? StoredCode(SaveTestBed bed)
        => new PreferenceStore(Path.Combine(bed.Folder, PreferenceStore.FileName)).GetString(InternalSaveHandler.DB_VERSION_CODE_KEY);

    [Fact]
    public void First_start_stores_the_code_and_starts_empty()
    {
        using var bed = new SaveTestBed { VersionCode = "7" };
        bed.Boot();

        Assert.Equal("7", StoredCode(bed));
        Assert.Empty(Directory.GetFiles(bed.Folder, "SaveData*"));
        Assert.False(SaveManager.TryDownload<int>("anything", out _));
        Assert.Equal(0, bed.Errors);
    }

    [Fact]
    public void A_new_code_starts_over_and_keeps_the_old_save_aside_under_its_code()
    {
        using var bed = new SaveTestBed { VersionCode = "1" };
        bed.Boot();
        SaveManager.Upload("progress", 42);
        SaveManager.ForceSave();
        // The second save is needed for a backup to exist beside the save; the .version-1.bak
        // check below relies on it.
        SaveManager.ForceSave();
        string oldText = bed.ReadSave();

        bed.VersionCode = "2";
        bed.Reboot();

        Assert.Equal("2", StoredCode(bed));
        Assert.False(SaveManager.TryDownload<int>("progress", out _));
        Assert.False(File.Exists(bed.SavePath));
        Assert.Equal(oldText, File.ReadAllText(bed.SavePath + ".version-1"));
        Assert.True(File.Exists(bed.SavePath + ".version-1.bak"));
        // With the backup gone from its usual name too, the old progress cannot be restored from
        // it under the new code.
        Assert.False(File.Exists(bed.SavePath + InternalSaveHandler.BackupSuffix));

        // The same code again: progress made under it is kept.
        SaveManager.Upload("progress", 3);
        SaveManager.ForceSave();
        bed.Reboot();
        Assert.Equal(3, SaveManager.Download<int>("progress"));
    }

    [Fact]
    public void An_old_save_that_cannot_be_moved_aside_is_left_untouched_and_the_run_saves_nothing()
    {
        using var bed = new SaveTestBed { VersionCode = "1" };
        bed.Boot();
        SaveManager.Upload("progress", 42);
        SaveManager.ForceSave();
        SaveManager.ForceSave();
        string oldText = bed.ReadSave();
        Directory.CreateDirectory(bed.SavePath + ".version-1"); // the aside name is taken by a folder

        bed.VersionCode = "2";
        bed.Reboot();
        SaveManager.Upload("progress", 1);
        SaveManager.ForceSave();
        SaveManager.ForceSave();

        Assert.Equal(oldText, bed.ReadSave());
        // The code stays at 1 along with the untouched save, so the two still match each other.
        Assert.Equal("1", StoredCode(bed));
        Assert.Contains(bed.Log.Entries, e => e.Message.Contains("could not be moved aside") && e.Message.Contains(bed.SavePath));
    }
}
