/*
 * Checks what a start does with an existing save once the running version code is compared with
 * the one found on disk. Most tests boot a bed, upload a value and force saves, then change the
 * code or the files in the folder and reboot over them. The code lives in two places, the
 * preferences file and the save itself, and the tests remove or damage one or both to show which
 * decides. A differing code moves the save aside, while a matching or unknown one leaves it in
 * use.
 */
using SaveSystem.Internal;
using Tessera.Engine.Platform;

public class SaveVersionCodeTests
{
    /// <summary>
    /// Opens the bed's preferences file through a store of its own, so the result is what reached
    /// the disk.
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
        // The second save turns the first file into the backup; without it there would be no
        // backup for the start under code 2 to move aside.
        SaveManager.ForceSave();
        string oldText = bed.ReadSave();

        bed.VersionCode = "2";
        bed.Reboot();

        Assert.Equal("2", StoredCode(bed));
        Assert.False(SaveManager.TryDownload<int>("progress", out _));
        Assert.False(File.Exists(bed.SavePath));
        Assert.Equal(oldText, File.ReadAllText(bed.SavePath + ".version-1"));
        Assert.True(File.Exists(bed.SavePath + ".version-1.bak"));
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
        // Were saving still on, these calls would replace the old file, whose progress is 42, with
        // one holding 1.
        SaveManager.ForceSave();
        SaveManager.ForceSave();

        Assert.Equal(oldText, bed.ReadSave());
        // The stored code stays with the file still in place; moving it on to 2 would label the
        // old save as written under the new code.
        Assert.Equal("1", StoredCode(bed));
        Assert.Contains(bed.Log.Entries, e => e.Message.Contains("could not be moved aside") && e.Message.Contains(bed.SavePath));
    }

    private static string PreferencesPath(SaveTestBed bed) => Path.Combine(bed.Folder, PreferenceStore.FileName);

    /// <summary>
    /// A null entry means the file is deleted; the others are written byte for byte, which allows a
    /// byte-order mark or cut-off text. For "another code" the preferences say 0 while the save was
    /// written under 1, and the save wins.
    /// </summary>
    public static TheoryData<string, byte[]?> DamagedPreferences => new()
    {
        { "missing", null },
        { "empty", [] },
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. "{ \"f_dbVersionCode\": \"1\" }"u8.ToArray()] },
        { "truncated", "{ \"f_dbVersionCode\": \"1"u8.ToArray() },
        { "code as a number", "{ \"f_dbVersionCode\": 1 }"u8.ToArray() },
        { "another code", "{ \"f_dbVersionCode\": \"0\" }"u8.ToArray() },
        { "not JSON", "version=1"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedPreferences))]
    public void A_save_keeps_its_progress_whatever_became_of_the_preferences(string name, byte[]? preferences)
    {
        using var bed = new SaveTestBed { VersionCode = "1" };
        bed.Boot();
        SaveManager.Upload("progress", 42);
        SaveManager.ForceSave();
        if (preferences == null) File.Delete(PreferencesPath(bed));
        else File.WriteAllBytes(PreferencesPath(bed), preferences);

        bed.Reboot();

        Assert.True(SaveManager.Download<int>("progress") == 42, name);
        Assert.Empty(bed.FilesAside(InternalSaveHandler.VersionSuffix));
        Assert.Equal("1", StoredCode(bed));
    }

    [Fact]
    public void The_code_inside_the_save_decides_when_the_preferences_are_gone()
    {
        using var bed = new SaveTestBed { VersionCode = "2" };
        bed.WriteSave("""{ "f_dbVersionCode": "1", "progress": 42 }""");
        // WriteSave also stores the bed's code, here 2, in the preferences, so the deletion has to
        // come after it.
        File.Delete(PreferencesPath(bed));

        bed.Boot();

        Assert.False(SaveManager.TryDownload<int>("progress", out _));
        Assert.Single(bed.FilesAside(InternalSaveHandler.VersionSuffix + "1"));
        Assert.Equal("2", StoredCode(bed));
    }

    [Fact]
    public void A_save_whose_code_cannot_be_told_is_kept_and_read()
    {
        using var bed = new SaveTestBed { VersionCode = "1" };
        // This text carries no code and the preferences go next, so nothing names a version. The
        // next save writes the running code 1 into the file.
        bed.WriteSave("""{ "progress": 42 }""");
        File.Delete(PreferencesPath(bed));

        bed.Boot();

        Assert.Equal(42, SaveManager.Download<int>("progress"));
        Assert.Empty(bed.FilesAside(InternalSaveHandler.VersionSuffix));
        Assert.Contains(bed.Log.Entries, e => e.Message.Contains("version code") && e.Message.Contains("kept"));
        SaveManager.ForceSave();
        Assert.Contains("\"f_dbVersionCode\": \"1\"", bed.ReadSave());
    }
}
