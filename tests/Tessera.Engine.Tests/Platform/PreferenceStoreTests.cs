/*
 * Checks that preferences survive on disk with their kinds, that broken files are set aside, and
 * that AtomicFile replaces a file while keeping a backup. Each test gets its own temporary folder
 * and a memory log sink from the constructor, and Dispose removes both. Persistence is checked by
 * opening a second PreferenceStore on the same path, since that one can know only what the first
 * wrote.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test instances from sharing files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tessera-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public PreferenceStoreTests()
    {
        Directory.CreateDirectory(_folder);
        // Set before a store exists, because load errors are logged while the store is being
        // constructed.
        EngineLog.SetSinks(_log);
    }

    private string FilePath => Path.Combine(_folder, PreferenceStore.FileName);

    public void Dispose()
    {
        EngineLog.SetSinks(new ConsoleLogSink());
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_keep_their_kind_across_a_reopen()
    {
        var store = new PreferenceStore(FilePath);
        // A string that looks like a number must come back as a string.
        store.SetString("code", "1.4");
        store.SetInt("count", -3);
        store.SetFloat("volume", 1f);
        store.SetFloat("gain", 0.1f);

        // No save call comes before this, so the setters themselves must have written the file.
        var reopened = new PreferenceStore(FilePath);

        Assert.Equal("1.4", reopened.GetString("code"));
        Assert.Equal(-3, reopened.GetInt("count"));
        Assert.Equal(1f, reopened.GetFloat("volume"));
        Assert.Equal(0.1f, reopened.GetFloat("gain"));
        // Asking for the wrong kind gives the fallback, not a conversion.
        Assert.Equal(7, reopened.GetInt("volume", 7));
        Assert.Null(reopened.GetString("count"));
        // A whole float is written with a decimal point; this keeps 1.0 apart from the integer 1
        // when the file is read back.
        Assert.Contains("\"volume\": 1.0", File.ReadAllText(FilePath));
        Assert.False(File.Exists(FilePath + AtomicFile.TempSuffix));
    }

    [Fact]
    public void Deleting_a_key_is_written_at_once()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");

        var reopened = new PreferenceStore(FilePath);
        Assert.False(reopened.HasKey("a"));
        Assert.True(reopened.HasKey("b"));
    }

    [Theory]
    [InlineData("{ \"a\": ")]
    [InlineData("[1]")]
    [InlineData("")]
    public void A_broken_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        // The cases are a truncated object, valid JSON whose root is an array, and an empty file.
        File.WriteAllText(FilePath, content);

        var store = new PreferenceStore(FilePath);

        Assert.False(store.HasKey("a"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".broken"));
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(FilePath, error.Message);
        // After the failed load the store must still accept values and write a readable file at
        // the normal path.
        store.SetInt("a", 1);
        Assert.Equal(1, new PreferenceStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void An_atomic_write_keeps_the_replaced_file_as_backup()
    {
        string path = Path.Combine(_folder, "data");
        AtomicFile.Write(path, "one"u8, path + ".bak");
        // The first write had no old file to keep; this one replaces "one", which therefore moves
        // to the backup.
        AtomicFile.Write(path, "two"u8, path + ".bak");

        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal("one", File.ReadAllText(path + ".bak"));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
    }
}
