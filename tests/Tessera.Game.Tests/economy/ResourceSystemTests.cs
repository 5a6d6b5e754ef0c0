/*
 * Tests the wallet that loads resource amounts from the save, writes them back and reports
 * changes, along with the price check. Boot creates the resources, registers their ResourceSystem
 * with the save test bed and starts it; tests then set Amount and look at the events, the dirty
 * flag or the file.
 */
using System.Text.Json.Nodes;
using SaveSystem.Internal;

public class ResourceSystemTests
{
    private static SaveTestBed Boot(out Resource wood, out Resource coins, bool autoSave = false, string? save = null)
    {
        wood = Resource.Create("wood", startingAmount: 10);
        coins = Resource.Create("coins");
        var bed = new SaveTestBed { AutoSave = autoSave };
        // The save file and the subsystem must both be there before Boot, which loads the one into
        // the other.
        if (save != null) bed.WriteSave(save);
        bed.Subsystems.Add(ResourceSystem.Create(wood, coins));
        bed.Boot();
        return bed;
    }

    [Fact]
    public void New_game_starts_every_kind_at_its_starting_amount_and_the_first_save_writes_them_all()
    {
        using var bed = Boot(out var wood, out var coins);
        Assert.Equal((10, 0), (wood.Amount, coins.Amount));

        SaveManager.ForceSave();

        var saved = JsonNode.Parse(bed.ReadSave())!["gameData"]!["resourceData"]!["resources"]!.AsObject();
        Assert.Equal(new[] { ("wood", 10), ("coins", 0) }, saved.Select(m => (m.Key, m.Value!.GetValue<int>())));
    }

    [Fact]
    public void Saved_amounts_are_restored_and_ids_of_no_kind_survive_every_save()
    {
        using var bed = Boot(out var wood, out _, save: """{ "gameData": { "resourceData": { "resources": { "gems": 4, "wood": -3 } } } }""");
        // A negative saved amount is restored as it stands, not raised to 0 or replaced by the
        // starting 10.
        Assert.Equal(-3, wood.Amount);

        wood.Amount = 1;
        SaveManager.ForceSave();

        var saved = JsonNode.Parse(bed.ReadSave())!["gameData"]!["resourceData"]!["resources"]!;
        Assert.Equal(4, saved["gems"]!.GetValue<int>());
        Assert.Equal(1, saved["wood"]!.GetValue<int>());
    }

    [Fact]
    public void Setting_the_same_amount_raises_nothing_and_leaves_the_save_clean()
    {
        using var bed = Boot(out var wood, out _);
        // A new game may have unsaved state, so it is saved first; the flag can then turn dirty
        // only through the assignment below.
        SaveManager.ForceSave();
        int changes = 0;
        wood.AmountChanged += _ => changes++;

        wood.Amount = 10;

        Assert.Equal(0, changes);
        Assert.False(SaveManager.IsDirty);
    }

    [Fact]
    public void The_wallet_hears_a_change_first_and_handlers_added_before_the_download_are_dropped()
    {
        var wood = Resource.Create("wood");
        var order = new List<string>();
        wood.AmountChanged += _ => order.Add("early display");
        var wallet = ResourceSystem.Create(wood);
        using var bed = new SaveTestBed();
        bed.Subsystems.Add(wallet);
        bed.Boot();
        // Clears the dirty flag, so the "dirty True" seen in Updated must stem from this change
        // and proves that the save is marked before displays hear of it.
        SaveManager.ForceSave();
        wallet.Updated += () => order.Add("wallet (dirty " + SaveManager.IsDirty + ")");
        wood.AmountChanged += v => order.Add("display " + v);

        wood.Amount = 2;

        Assert.Equal(new[] { "wallet (dirty True)", "display 2" }, order);
    }

    [Fact]
    public void Two_changes_in_one_frame_raise_twice_and_save_once()
    {
        using var bed = Boot(out var wood, out var coins, autoSave: true);
        // Lets any save due after booting finish, so that the baseline holds only earlier writes.
        bed.RunSeconds(1.5);
        int writes = InternalSaveHandler.CompletedWrites;
        int changes = 0;
        wood.AmountChanged += _ => changes++;

        wood.Amount += 1;
        wood.Amount += 1;
        coins.Amount += 5;
        bed.RunSeconds(1.5);

        // Only wood's handler counts, so the coins change is not among the two, yet all three
        // changes share one write.
        Assert.Equal(2, changes);
        Assert.Equal(writes + 1, InternalSaveHandler.CompletedWrites);
        Assert.Contains("\"wood\": 12", bed.ReadSave());
    }

    [Theory]
    [InlineData(4, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, true)]
    public void A_price_is_affordable_from_exactly_its_amount(int held, int price, bool affordable)
    {
        var coins = Resource.Create("coins");
        coins.InitializeValue(held);
        Assert.Equal(affordable, new Price(coins, price).CanAfford());
    }
}
