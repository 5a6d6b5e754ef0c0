/*
 * Pins down the exact text of the save file and the rules for storing and fetching entries by key.
 * The tests either upload values, force a save and compare the file, or write a file by hand and
 * check what is read from it. With WithDatabase set to false the file holds the version entry and
 * the test's own keys, which keeps the expected text short. Reboot is used where a value has to
 * make the trip through the disk.
 */
using System.Text.Json.Nodes;
using SaveSystem.Internal;

public class SaveFileFormatTests
{
    /// <summary>
    /// Stormy has a number unlike its position, so a 7 in the file shows that the value is written,
    /// not the index or the name.
    /// </summary>
    public enum Mood
    {
        Calm,
        Stormy = 7,
    }

    /// <summary>
    /// The initial values differ from the type defaults (5 instead of 0, "raft" instead of null),
    /// so a test can tell a member left alone from one that was cleared.
    /// </summary>
    public sealed class Sample
    {
        public int Count = 5;
        public float Speed = 1f;
        public Mood Mood = Mood.Calm;
        public string? Name = "raft";
        public List<int> Items = new();
        public Dictionary<string, bool> Flags = new();
    }

    public struct Point
    {
        public int X;
        public int Y;
    }

    [Fact]
    public void New_game_writes_the_game_data_entry_in_its_exact_form()
    {
        using var bed = new SaveTestBed();
        bed.Subsystems.Add(ResourceSystem.Create(Resource.Create("wood", 3), Resource.Create("coins")));
        var defaults = new SettingsDefaultValuesAsset { Booleans = [new("sound", true), new("music", false)] };
        bed.Boot(defaults);

        SaveManager.ForceSave();

        const string expected = """
            {
              "f_dbVersionCode": "1",
              "gameData": {
                "resourceData": {
                  "resources": {
                    "wood": 3,
                    "coins": 0
                  }
                },
                "statUpgradeData": {
                  "Upgrades": {}
                },
                "settingsData": {
                  "booleans": {
                    "sound": true,
                    "music": false
                  }
                }
              }
            }
            """;
        // 0xEF is the first byte of a UTF-8 byte order mark. It is looked for in the raw bytes
        // because decoding may drop the mark silently.
        byte[] bytes = File.ReadAllBytes(bed.SavePath);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(expected, bed.ReadSave());
    }

    [Fact]
    public void Records_keep_declaration_order_and_value_forms()
    {
        using var bed = new SaveTestBed { WithDatabase = false };
        bed.Boot();
        // The values check one form each: 3f must come out as 3.0, a null name stays in the
        // record, and "b" before "a" shows that maps keep insertion order instead of being sorted.
        var sample = new Sample { Count = 2, Speed = 3f, Mood = Mood.Stormy, Name = null, Items = [1, 2], Flags = { ["b"] = true, ["a"] = false } };
        SaveManager.Upload("sample", sample);
        SaveManager.Upload("flag", true);
        SaveManager.Upload("level", 4);
        SaveManager.ForceSave();

        const string expected = """
            {
              "f_dbVersionCode": "1",
              "sample": {
                "Count": 2,
                "Speed": 3.0,
                "Mood": 7,
                "Name": null,
                "Items": [
                  1,
                  2
                ],
                "Flags": {
                  "b": true,
                  "a": false
                }
              },
              "flag": true,
              "level": 4
            }
            """;
        Assert.Equal(expected, bed.ReadSave());
    }

    /// <summary>
    /// 16777216 is 2 to the 24th and must not turn into an exponent, 3.4028235E+38 is the largest
    /// float, and 1.401298E-45 is the smallest above zero, for which the short 1E-45 already reads
    /// back as the same value.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(16777216f, "16777216.0")]
    [InlineData(3.4028235E+38f, "3.4028235E+38")]
    [InlineData(1.401298E-45f, "1E-45")]
    public void Floats_read_back_exactly_and_whole_values_carry_a_fraction(float value, string text)
    {
        using var bed = new SaveTestBed { WithDatabase = false };
        bed.Boot();
        SaveManager.Upload("f", value);
        SaveManager.ForceSave();

        // The newline right after the number proves that no more digits follow and that no comma
        // is left behind the last member.
        Assert.Contains("\"f\": " + text + "\n", bed.ReadSave());
        bed.Reboot();
        Assert.Equal(value, SaveManager.Download<float>("f"));
    }

    [Fact]
    public void Reading_keeps_constructor_values_for_missing_members_and_ignores_unknown_ones()
    {
        using var bed = new SaveTestBed { WithDatabase = false };
        // Mood comes after the unknown member, so the reader has to step over the whole nested
        // value to reach it.
        bed.WriteSave("""{ "sample": { "Count": 9, "Unknown": [1, {"x": 2}], "Mood": 7 } }""");
        bed.Boot();

        var sample = SaveManager.Download<Sample>("sample")!;
        Assert.Equal(9, sample.Count);
        Assert.Equal(Mood.Stormy, sample.Mood);
        Assert.Equal(1f, sample.Speed);
        Assert.Equal("raft", sample.Name);
        Assert.Empty(sample.Items);
        Assert.Equal(0, bed.Errors);
    }

    [Fact]
    public void Storing_a_key_again_replaces_it_in_place_and_new_keys_go_last()
    {
        using var bed = new SaveTestBed { WithDatabase = false };
        bed.Boot();
        SaveManager.Upload("a", 5);
        SaveManager.Upload("b", 1);
        // Stored after "b", yet "a" must keep its place before it and only change from 5 to 7.
        SaveManager.Upload("a", 7);
        SaveManager.ForceSave();
        Assert.Equal(new[] { InternalSaveHandler.DB_VERSION_CODE_KEY, "a", "b" }, MemberNames(bed.ReadSave()));
        Assert.Equal(7, SaveManager.Download<int>("a"));

        // Members read from the file keep their order too.
        bed.Reboot();
        SaveManager.Upload("c", 0);
        SaveManager.Upload("a", 8);
        SaveManager.ForceSave();
        Assert.Equal(new[] { InternalSaveHandler.DB_VERSION_CODE_KEY, "a", "b", "c" }, MemberNames(bed.ReadSave()));
    }

    [Fact]
    public void Absent_and_null_entries_give_defaults()
    {
        using var bed = new SaveTestBed { WithDatabase = false };
        bed.WriteSave("""{ "record": null, "point": null, "name": null }""");
        bed.Boot();

        Assert.False(SaveManager.TryDownload<Sample>("record", out var record));
        Assert.Null(record);
        Assert.False(SaveManager.TryDownload<string>("name", out _));
        Assert.False(SaveManager.TryDownload<int>("missing", out int missing));
        Assert.Equal(0, missing);
        Assert.Null(SaveManager.Download<Sample>("missing"));
        Assert.Equal(default, SaveManager.Download<Point>("missing"));
        // A null entry counts as absent for the class and the string above, but for a struct it
        // counts as found and gives the default value.
        Assert.True(SaveManager.TryDownload<Point>("point", out var point));
        Assert.Equal(default, point);
        Assert.Equal(0, bed.Errors);
    }

    [Fact]
    public void Fetched_records_are_copies_of_the_document()
    {
        using var bed = new SaveTestBed { WithDatabase = false };
        bed.Boot();
        SaveManager.Upload("sample", new Sample { Count = 1 });

        // The edit goes to an object that is then dropped; without an Upload the stored 1 stays.
        SaveManager.Download<Sample>("sample")!.Count = 99;

        Assert.Equal(1, SaveManager.Download<Sample>("sample")!.Count);
    }

    [Fact]
    public void Storing_null_logs_the_error_and_keeps_the_entry()
    {
        using var bed = new SaveTestBed { WithDatabase = false };
        bed.Boot();
        SaveManager.Upload("sample", new Sample { Count = 3 });

        SaveManager.Upload<Sample?>("sample", null);

        Assert.Contains(bed.Log.Entries, e => e.Message == "You are trying to save null object for database key sample");
        Assert.Equal(3, SaveManager.Download<Sample>("sample")!.Count);
    }

    [Fact]
    public void Delete_removes_the_entry_from_the_next_file_without_marking_dirty()
    {
        using var bed = new SaveTestBed { WithDatabase = false };
        bed.Boot();
        SaveManager.Upload("gone", 1);
        SaveManager.ForceSave();
        Assert.False(SaveManager.IsDirty);

        // The removal leaves IsDirty false and reaches the disk through ForceSave, which writes
        // even when nothing is marked as changed.
        SaveManager.Delete("gone");

        Assert.False(SaveManager.IsDirty);
        SaveManager.ForceSave();
        Assert.DoesNotContain("gone", bed.ReadSave());
    }

    [Fact]
    public void Producing_the_text_allocates_nothing_but_the_text()
    {
        using var bed = new SaveTestBed();
        bed.Subsystems.Add(ResourceSystem.Create(Resource.Create("wood", 3)));
        bed.Boot(new SettingsDefaultValuesAsset { Booleans = [new("sound", true)] });
        // With 500 entries, even one small allocation per entry would far exceed the 32 bytes
        // allowed below.
        for (int i = 0; i < 500; i++) SaveManager.Upload("site" + i, new Sample { Count = i, Items = [i, 2 * i] });
        SaveManager.ForceSave();
        // A first call lets buffers grow and code compile, so that the measured call pays for
        // neither.
        InternalSaveHandler.ProduceText();

        long before = GC.GetAllocatedBytesForCurrentThread();
        byte[] text = InternalSaveHandler.ProduceText();
        // On a 64-bit runtime a byte array adds 24 bytes, and rounding up to a multiple of 8 at
        // most 7 more: 31 in all.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The array header is all that comes on top of the text's own bytes.
        Assert.InRange(allocated, text.Length, text.Length + 32);
    }

    private static string[] MemberNames(string json)
    {
        var root = JsonNode.Parse(json)!.AsObject();
        var names = new List<string>();
        foreach (var member in root)
        {
            // The database entry is left out, so its position is not compared. The other names
            // keep the order of the file.
            if (member.Key != GameDatabase.SaveKey) names.Add(member.Key);
        }
        return names.ToArray();
    }
}
