/*
 * Boots the game on save files damaged in different ways and checks what survives. The tests take
 * a test bed from Bed, put content on disk, boot or reboot, then look at the wood amount, the log
 * and the files set aside. A file unreadable as a whole, a wrong value inside one entry and a
 * missing file follow different rules. The backup tests save twice in a row, since the first save
 * has no earlier file to keep.
 */
using System.Text;
using SaveSystem.Internal;

public class BrokenSaveFileTests
{
    private const string GoodSave = """{ "gameData": { "resourceData": { "resources": { "wood": 12 } } }, "flag": true }""";

    /// <summary>
    /// GoodSave[..40] ends inside the key "resources", after "resou", leaving a string and three
    /// objects open. In the invalid UTF-8 case 0xC3 announces a two-byte character that 0x28 cannot
    /// complete, and 0xFF occurs nowhere in UTF-8.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "truncated", Encoding.UTF8.GetBytes(GoodSave[..40]) },
        { "not JSON", Encoding.UTF8.GetBytes("wood=12") },
        { "empty", [] },
        { "array root", Encoding.UTF8.GetBytes("[1, 2]") },
        { "null root", Encoding.UTF8.GetBytes("null") },
        { "deep nesting", Encoding.UTF8.GetBytes("{\"a\": " + new string('[', 5000) + new string(']', 5000) + "}") },
        { "repeated key", Encoding.UTF8.GetBytes("""{ "flag": true, "flag": false }""") },
        { "UTF-16", Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(GoodSave)).ToArray() },
        { "invalid UTF-8", Encoding.UTF8.GetBytes("{ \"name\": \"").Concat(new byte[] { 0xC3, 0x28, 0xFF }).Concat(Encoding.UTF8.GetBytes("\" }")).ToArray() },
    };

    /// <summary>
    /// These files parse as JSON, but a value at or below gameData does not fit its type.
    /// 99999999999 is above the int limit of 2147483647, and 1e400 is beyond even a double.
    /// </summary>
    public static TheoryData<string, string> BrokenEntries => new()
    {
        { "string where a record is expected", """{ "gameData": "wood 12" }""" },
        { "array where a record is expected", """{ "gameData": [12] }""" },
        { "huge integer", """{ "gameData": { "resourceData": { "resources": { "wood": 99999999999 } } } }""" },
        { "huge exponent", """{ "gameData": { "resourceData": { "resources": { "wood": 1e400 } } } }""" },
        { "map of the wrong kind", """{ "gameData": { "resourceData": { "resources": [ "wood" ] } } }""" },
    };

    /// <summary>
    /// Leaves the bed unbooted so that the caller can write a file first. Wood starts at 5, unlike
    /// the 12 in GoodSave, so the amount shows whether a file was read.
    /// </summary>
    private static SaveTestBed Bed(out Resource wood)
    {
        wood = Resource.Create("wood", startingAmount: 5);
        var bed = new SaveTestBed();
        bed.Subsystems.Add(ResourceSystem.Create(wood));
        return bed;
    }

    /// <summary>
    /// The 5 shows that nothing of the damaged file reached the resource, and the 9 after the
    /// reboot that saving and loading work again.
    /// </summary>
    private static void PlaysOnAndSavesCleanly(SaveTestBed bed, Resource wood)
    {
        Assert.Equal(5, wood.Amount);
        wood.Amount = 9;
        SaveManager.ForceSave();
        // The damage has logged an error by now, so the log is emptied before the reboot whose
        // errors are counted.
        bed.Log.Clear();
        bed.Reboot();
        Assert.Equal(9, wood.Amount);
        Assert.Equal(0, bed.Errors);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_is_not_a_json_object_is_kept_aside_with_one_error(string name, byte[] content)
    {
        using var bed = Bed(out var wood);
        bed.WriteSave(content);

        bed.Boot();

        var errors = bed.Log.Entries.Where(e => e.Level == Tessera.Engine.Diagnostics.LogLevel.Error).ToList();
        Assert.True(errors.Count == 1, name + ": " + string.Join(" | ", errors.Select(e => e.Message)));
        Assert.Contains(bed.SavePath, errors[0].Message);
        string kept = Assert.Single(bed.FilesAside(InternalSaveHandler.BrokenSuffix));
        // Compared as bytes, because some cases cannot be decoded to text without changing them.
        Assert.Equal(content, File.ReadAllBytes(kept));
        PlaysOnAndSavesCleanly(bed, wood);
    }

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void An_entry_of_the_wrong_shape_is_logged_once_and_the_file_copied_aside(string name, string content)
    {
        using var bed = Bed(out var wood);
        bed.WriteSave(content);

        bed.Boot();

        var error = Assert.Single(bed.Log.Entries, e => e.Level == Tessera.Engine.Diagnostics.LogLevel.Error);
        Assert.Contains("\"gameData\"", error.Message);
        Assert.Contains(bed.SavePath, error.Message);
        string kept = Assert.Single(bed.FilesAside(InternalSaveHandler.BrokenSuffix));
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.True(name.Length > 0);
        PlaysOnAndSavesCleanly(bed, wood);
    }

    /// <summary>
    /// The first save writes 7; the second turns that file into the backup and writes 8. With the
    /// main file cut off, 7 is the newest state left, while 5 would mean the backup was ignored.
    /// </summary>
    [Fact]
    public void A_broken_file_falls_back_to_the_last_good_backup()
    {
        using var bed = Bed(out var wood);
        bed.Boot();
        wood.Amount = 7;
        SaveManager.ForceSave();
        wood.Amount = 8;
        SaveManager.ForceSave();
        File.WriteAllText(bed.SavePath, "{ \"gameData\": {");

        bed.Reboot();

        Assert.Equal(7, wood.Amount);
        var error = Assert.Single(bed.Log.Entries, e => e.Level == Tessera.Engine.Diagnostics.LogLevel.Error);
        Assert.Contains("backup", error.Message);
        Assert.Contains("line 1", error.Message);
        Assert.Single(bed.FilesAside(InternalSaveHandler.BrokenSuffix));
    }

    [Fact]
    public void A_save_missing_after_an_interrupted_replace_comes_back_from_the_backup()
    {
        using var bed = Bed(out var wood);
        bed.Boot();
        wood.Amount = 7;
        SaveManager.ForceSave();
        SaveManager.ForceSave();
        // Imitates a stop after the old save became the backup and before the new one took its
        // place. Unlike a broken file, this must not log an error.
        File.Delete(bed.SavePath);

        bed.Reboot();

        Assert.Equal(7, wood.Amount);
        Assert.Equal(0, bed.Errors);
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        using var bed = Bed(out var wood);
        bed.WriteSave(Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(GoodSave)).ToArray());

        bed.Boot();

        Assert.Equal(12, wood.Amount);
        Assert.Equal(0, bed.Errors);
    }

    [Fact]
    public void An_entry_first_read_after_a_save_still_comes_from_the_backup_of_the_start_and_puts_it_back()
    {
        using var bed = Bed(out _);
        string backup = """{ "f_dbVersionCode": "1", "late": { "a": true } }""";
        // Still valid JSON, so "yes" only fails once "late" is read as a map of booleans.
        string damaged = """{ "f_dbVersionCode": "1", "late": { "a": "yes" } }""";
        bed.WriteSave(damaged);
        File.WriteAllText(bed.SavePath + InternalSaveHandler.BackupSuffix, backup);
        bed.Boot();

        // A save before the entry's owner exists (an island still loading) moves the damaged file over the backup...
        SaveManager.ForceSave();
        Assert.True(SaveManager.TryDownload("late", out Dictionary<string, bool>? late));

        // ...but the entry comes from the backup as it was, which is put back, and outlives the next save.
        Assert.True(late!["a"]);
        Assert.Equal(backup, File.ReadAllText(bed.SavePath + InternalSaveHandler.BackupSuffix));
        // The file this save replaces was written before the repair, so it must not become the
        // backup.
        SaveManager.ForceSave();
        Assert.Equal(backup, File.ReadAllText(bed.SavePath + InternalSaveHandler.BackupSuffix));
        Assert.Contains(bed.FilesAside(InternalSaveHandler.BrokenSuffix), f => File.ReadAllText(f) == damaged);

        // The repaired state is on disk now: the next save keeps it as the backup.
        string repaired = bed.ReadSave();
        SaveManager.ForceSave();
        Assert.Equal(repaired, File.ReadAllText(bed.SavePath + InternalSaveHandler.BackupSuffix));
    }
}
