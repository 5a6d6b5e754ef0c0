using System.Text.Json.Nodes;
using Tessera.Engine.Diagnostics;

/// <summary>
/// Damaged or missing records of the tiles, the build sites and the unlockables: the game starts with every paid
/// site's tile bought and its unlockable unlocked, says once what it repaired, and keeps the damaged file.
/// </summary>
public class SaveRepairTests
{
    private static readonly Dictionary<string, (string Record, Action<JsonObject> Damage)> Damages = new()
    {
        ["a tile's line deleted"] = ("mainIslandTiles", r => r["mainIslandTiles"]!["TilesBought"]!.AsObject().Remove("GroveEdge")),
        ["a tile's flag as text"] = ("mainIslandTiles", r => r["mainIslandTiles"]!["TilesBought"]!["GroveEdge"] = "yes"),
        ["a paid tile saved as not bought"] = ("mainIslandTiles", r => r["mainIslandTiles"]!["TilesBought"]!["GroveEdge"] = false),
        ["the tile record deleted"] = ("mainIslandTiles", r => r.Remove("mainIslandTiles")),
        ["an unlock flag as text"] = ("unlockableData", r => r["unlockableData"]!["pier"]!["Unlocked"] = "true"),
        ["a paid site's unlockable saved as locked"] = ("unlockableData", r => r["unlockableData"]!["site-grove-edge"]!["Unlocked"] = false),
        ["a bought tile's site record deleted"] = ("site-grove-edge", r => r.Remove("site-grove-edge")),
        ["a bought tile's site saved as unpaid, its unlockable as locked"] = ("site-grove-edge", r =>
        {
            r["site-grove-edge"]!["CollectedAmounts"] = new JsonArray(3, 0);
            r["unlockableData"]!["site-grove-edge"]!["Unlocked"] = false;
        }
        ),
    };

    public static TheoryData<string> DamageNames => new(Damages.Keys);

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void Every_paid_site_comes_back_with_its_tile_bought_and_its_unlockable_unlocked(string damage)
    {
        var (record, damageIt) = Damages[damage];
        using var folder = new IslandSave();
        string damaged = IslandSave.Damaged(damageIt);
        File.WriteAllText(folder.SavePath, damaged);

        using (var run = folder.Start())
        {
            var island = IslandSave.Island(run);
            foreach (var (tile, site) in IslandSave.Sites(island).Where(s => IslandSave.BoughtTiles.Contains(s.Tile.Id)))
            {
                Assert.True(tile.IsBought, $"{damage}: {tile.Id} is not bought");
                Assert.True(site.IsAllCollected(), $"{damage}: {site.SaveSystemId} is not paid");
                Assert.False(site.SceneObject.ActiveSelf, $"{damage}: {site.SaveSystemId} is shown");
                Assert.True(UnlockableManager.IsObjectUnlocked(site.SaveSystemId), $"{damage}: {site.SaveSystemId} is locked");
            }
            Assert.True(UnlockableManager.IsObjectUnlocked("pier"), damage);

            var repaired = run.Log.Entries.Where(e => e.Level >= LogLevel.Warning && e.Message.Contains($"\"{record}\"") && e.Message.Contains("repaired")).ToList();
            Assert.True(repaired.Count == 1, $"{damage}: {repaired.Count} repair messages for {record}: {string.Join(" | ", run.Log.Entries.Select(e => e.Message))}");
            Assert.Contains(folder.KeptAside(), f => File.ReadAllText(f) == damaged);
        }

        // The repaired records are what the next save holds.
        var saved = IslandSave.Parse(File.ReadAllText(folder.SavePath));
        Assert.True(saved["mainIslandTiles"]!["TilesBought"]!["GroveEdge"]!.GetValue<bool>());
        Assert.True(saved["unlockableData"]!["site-grove-edge"]!["Unlocked"]!.GetValue<bool>());
        Assert.Equal("[36,9]", saved["site-grove-edge"]!["CollectedAmounts"]!.ToJsonString());
    }

    [Fact]
    public void An_unreadable_entry_comes_from_the_backup_and_the_backup_outlives_the_next_save()
    {
        using var folder = new IslandSave();
        // The backup is the previous save: it knew four tiles.
        string backup = IslandSave.Damaged(r => r["mainIslandTiles"]!["TilesBought"]!["RidgeTop"] = false);
        File.WriteAllText(folder.BackupPath, backup);
        string damaged = IslandSave.Damaged(r => r["mainIslandTiles"]!["TilesBought"]!["GroveEdge"] = "yes");
        File.WriteAllText(folder.SavePath, damaged);

        using (var run = folder.Start())
        {
            var error = Assert.Single(run.Log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("\"mainIslandTiles\"", error.Message);
            Assert.Contains("taken from the backup", error.Message);
            // The backup's entry, then RidgeTop from its paid site.
            Assert.All(IslandSave.Tiles(IslandSave.Island(run)).Where(t => IslandSave.BoughtTiles.Contains(t.Id)), t => Assert.True(t.IsBought, t.Id));
        }

        // The quit save replaced the damaged file but left the good backup alone.
        Assert.Equal(backup, File.ReadAllText(folder.BackupPath));
        Assert.Contains(folder.KeptAside(), f => File.ReadAllText(f) == damaged);
        string repaired = File.ReadAllText(folder.SavePath);
        Assert.True(IslandSave.Parse(repaired)["mainIslandTiles"]!["TilesBought"]!["GroveEdge"]!.GetValue<bool>());

        // Once a save of the repaired state is on disk, saving goes back to keeping the previous file.
        using (var again = folder.Start()) Assert.Equal(0, again.Errors);
        Assert.Equal(repaired, File.ReadAllText(folder.BackupPath));
    }
}
