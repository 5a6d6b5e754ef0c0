/*
 * Checks the game record that GameDatabase keeps under the "gameData" key, and how the subsystems
 * around it are called. The tests boot a SaveTestBed, look at or change the record, and then force
 * a save or reboot to see what reached the file. ProbeSubsystem stands in for a real subsystem and
 * writes its calls to a shared list, so their order can be compared.
 */
using System.Text.Json.Nodes;

public class GameDatabaseTests
{
    [Fact]
    public void New_game_has_an_empty_record_and_the_first_save_writes_all_three_maps()
    {
        using var bed = new SaveTestBed();
        bed.Boot();

        var data = GameDatabase.GameData!;
        Assert.Empty(data.ResourceData.Resources);
        Assert.Empty(data.StatUpgradeData.Upgrades);
        Assert.Empty(data.SettingsData.Booleans);

        SaveManager.ForceSave();
        var entry = JsonNode.Parse(bed.ReadSave())!["gameData"]!.AsObject();
        // The comparison is ordered, so it pins the sequence of the maps as well as their
        // presence.
        Assert.Equal(new[] { "resourceData", "statUpgradeData", "settingsData" }, entry.Select(m => m.Key));
    }

    [Fact]
    public void A_null_game_data_entry_starts_a_new_record()
    {
        using var bed = new SaveTestBed();
        bed.WriteSave("""{ "gameData": null }""");
        bed.Boot();

        Assert.NotNull(GameDatabase.GameData);
        Assert.Equal(0, bed.Errors);
    }

    [Fact]
    public void Asking_for_a_stat_group_without_an_entry_adds_it_to_the_record()
    {
        using var bed = new SaveTestBed();
        bed.Boot();

        // The indexer has to store the group it creates. If it returned a detached one, the value
        // written to it below would be missing after the reboot.
        var group = GameDatabase.GameData!.StatUpgradeData["speed"];
        Assert.Empty(group);
        group["boots"] = 2;
        SaveManager.ForceSave();

        bed.Reboot();
        Assert.Equal(2, GameDatabase.GameData!.StatUpgradeData["speed"]["boots"]);
    }

    [Fact]
    public void Subsystems_download_in_order_and_their_changes_mark_the_save_dirty()
    {
        var calls = new List<string>();
        var first = new ProbeSubsystem("first", calls);
        var second = new ProbeSubsystem("second", calls);
        using var bed = new SaveTestBed();
        bed.Subsystems.Add(first);
        bed.Subsystems.Add(second);
        bed.Boot();
        Assert.Equal(new[] { "first.Download", "second.Download" }, calls);

        calls.Clear();
        SaveManager.ForceSave();
        Assert.Equal(new[] { "first.Upload", "second.Upload" }, calls);

        // The forced save has just left nothing pending, so the dirty flag must come from the
        // Updated event raised here.
        second.Change();
        Assert.True(SaveManager.IsDirty);
    }

    [Fact]
    public void The_subsystem_check_names_each_entry_that_is_not_a_subsystem()
    {
        var resource = Resource.Create("wood");
        Assert.Null(BaseDatabase.ValidateSubsystemObjects([ResourceSystem.Create()]));
        // Only the failing entry is named, one name per line, followed by a line break and the
        // message. A null entry has no name to give, so the next case starts directly with that
        // line break.
        Assert.Equal("wood\n\ncan not be cast to IDatabaseSubsystem!", BaseDatabase.ValidateSubsystemObjects([resource, ResourceSystem.Create()]));
        Assert.Equal("\ncan not be cast to IDatabaseSubsystem!", BaseDatabase.ValidateSubsystemObjects([null]));
    }

    private sealed class ProbeSubsystem(string name, List<string> calls) : IDatabaseSubsystem
    {
        public event Action? Updated;

        public void Download() => calls.Add(name + ".Download");

        public void Upload() => calls.Add(name + ".Upload");

        public void Change() => Updated?.Invoke();
    }
}
