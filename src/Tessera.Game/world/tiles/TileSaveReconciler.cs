using SaveSystem.Internal;

namespace TarnGames.TileSystem;

/// <summary>
/// Puts the three records of each sold tile in agreement before their owners read them: the tile's bought flag,
/// its build site's amounts and the site's unlockable. A site paid in full means its tile is bought and its
/// unlockable unlocked, whatever the other two say. A bought tile means its site was paid (a tile is bought only
/// there, and a bought tile's site is never shown again, so nothing else could ever pay it); a site with no
/// readable record counts as paid when its unlockable says so. Without this a damaged save could leave a paid
/// site switched off next to a tile still for sale, or an unlockable behind a site that is gone for good.
/// </summary>
public static class TileSaveReconciler
{
    public static void Reconcile(string tilesKey, IReadOnlyCollection<Tile> tiles, IEnumerable<TileCollectorHandler> handlers)
    {
        bool tilesFound = SaveManager.TryDownload(tilesKey, out TileDatabase.SaveData? tileRecord) && tileRecord?.TilesBought != null;
        var bought = new Dictionary<string, bool>(tilesFound ? tileRecord!.TilesBought : [], StringComparer.Ordinal);
        bool unlocksFound = SaveManager.TryDownload(UnlockableManager.SaveKey, out Dictionary<string, UnlockableObjectSaveData>? unlockRecord) && unlockRecord != null;
        var unlocked = new Dictionary<string, UnlockableObjectSaveData>(unlocksFound ? unlockRecord! : [], StringComparer.Ordinal);

        var tileRepairs = new List<string>();
        var unlockRepairs = new List<string>();
        foreach (TileCollectorHandler handler in handlers)
        {
            Tile? tile = handler.Tile;
            if (tile == null || tile.BoughtByDefault || !tiles.Contains(tile)) continue;
            if (handler.Collector is not IBuildSiteRecord site || site.SaveSystemId.Length == 0) continue;

            int[] required = site.RequiredAmounts();
            bool siteFound = SaveManager.TryDownload(site.SaveSystemId, out ResourceCollectorSaveData? siteRecord) && siteRecord?.CollectedAmounts != null;
            bool? tileSays = bought.TryGetValue(tile.Id, out bool b) ? b : null;
            string unlockId = site.ObjectToUnlock ?? "";
            bool? unlockSays = unlockId.Length > 0 && unlocked.TryGetValue(unlockId, out UnlockableObjectSaveData u) ? u.Unlocked : null;

            bool paid = siteFound && IsPaid(siteRecord!.CollectedAmounts, required);
            if (!paid && (tileSays == true || (!siteFound && unlockSays == true)))
            {
                string because = tileSays == true ? $"its tile {tile.Id} is bought" : $"its unlockable {unlockId} is unlocked";
                string was = siteFound ? "it said unpaid" : "the record was missing";
                SaveManager.Upload(site.SaveSystemId, new ResourceCollectorSaveData { CollectedAmounts = (int[])required.Clone() });
                InternalSaveHandler.NoteRepair(site.SaveSystemId, $"{was}; it is now paid in full ({because})");
                paid = true;
            }
            if (!paid) continue;
            if (tileSays != true)
            {
                bought[tile.Id] = true;
                tileRepairs.Add($"{tile.Id} bought (its build site {site.SaveSystemId} is paid)");
            }
            if (unlockId.Length > 0 && unlockSays != true)
            {
                unlocked[unlockId] = new UnlockableObjectSaveData { Unlocked = true };
                unlockRepairs.Add($"{unlockId} unlocked (its build site {site.SaveSystemId} is paid)");
            }
        }

        if (tileRepairs.Count > 0)
        {
            SaveManager.Upload(tilesKey, new TileDatabase.SaveData { TilesBought = bought });
            InternalSaveHandler.NoteRepair(tilesKey, string.Join(", ", tileRepairs));
        }
        if (unlockRepairs.Count > 0)
        {
            SaveManager.Upload(UnlockableManager.SaveKey, unlocked);
            InternalSaveHandler.NoteRepair(UnlockableManager.SaveKey, string.Join(", ", unlockRepairs));
        }
    }

    /// <summary>Amounts by position, as the site reads them: missing ones count as 0, extra ones are ignored.</summary>
    private static bool IsPaid(int[] saved, int[] required)
    {
        for (int i = 0; i < required.Length; i++)
        {
            int amount = i < saved.Length ? saved[i] : 0;
            if (amount < required[i]) return false;
        }
        return true;
    }
}
