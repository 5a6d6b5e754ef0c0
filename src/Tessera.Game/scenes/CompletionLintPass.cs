/*
 * Finds dead ends by growing sets of what can be had until a pass adds nothing, then reporting
 * what is still outside them. Check does this for resources, scene by scene, using Stranded to
 * leave out whatever sits on a tile that can never be offered. Along the way it gathers the ids
 * that XP levels and reachable sites unlock into one set for the whole database. CheckRules
 * extends that same set, so it has to run after the last scene.
 */
using TarnGames.TileSystem;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// The game can be finished without playing it: every build site asks only for what some source on a reachable tile
/// gives (a choppable's drop, or a machine that makes it from what is given), and every unlockable rule names only
/// what can be unlocked (by a paid site, an XP level or another rule that can come true). A tile is reachable when
/// the tile check finds it can be offered; things on no tile are always reachable.
/// </summary>
public sealed class CompletionLintPass : IContentLintPass
{
    public string Name => "completion";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        var unlockers = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in database.Assets)
        {
            if (asset is not XPLevelData levels) continue;
            foreach (var level in levels.Levels)
                if (level?.UnlockableIds != null) unlockers.UnionWith(level.UnlockableIds);
        }

        var tiles = new List<Tile>();
        var droppers = new List<ChoppableResourceDropper>();
        var plainDroppers = new List<ResourceDropper>();
        var machines = new List<ResourceExchanger>();
        var sites = new List<MultiResourceCollector>();
        foreach (string scene in database.SceneNames)
        {
            var roots = database.BuildSceneForCheck(scene, out string file, out var where);
            // Emptied once per scene and not per root, because the roots of a scene fill the same
            // lists together.
            tiles.Clear();
            droppers.Clear();
            plainDroppers.Clear();
            machines.Clear();
            sites.Clear();
            foreach (var root in roots)
            {
                root.GetComponentsInChildren(tiles, includeInactive: true);
                root.GetComponentsInChildren(droppers, includeInactive: true);
                root.GetComponentsInChildren(plainDroppers, includeInactive: true);
                root.GetComponentsInChildren(machines, includeInactive: true);
                root.GetComponentsInChildren(sites, includeInactive: true);
            }
            var stranded = Stranded(tiles);
            bool Reachable(Component c)
            {
                // The tile a TileChildObject names comes before the tile found among the parents,
                // which is used only when there is no such object or it names none.
                var tile = c.GetComponentInParent<TileChildObject>()?.ParentTile ?? c.GetComponentInParent<Tile>();
                return tile == null || !stranded.Contains(tile.Id ?? "");
            }

            // Starts empty for each scene, so a drop in one scene does not satisfy a site in
            // another.
            var given = new HashSet<Resource>();
            foreach (var d in droppers)
                if (d.DropResource is { } r && Reachable(d)) given.Add(r);
            foreach (var d in plainDroppers)
                if (d.DropResourceType is { } r && Reachable(d)) given.Add(r);
            // Machines make their goods from what is given, and one machine's goods may feed another.
            bool more = true;
            // Repeats because the order of machines is arbitrary. If B to C is listed before A to
            // B and only A drops, the first pass adds B, the second adds C and the third adds
            // nothing and ends the loop.
            while (more)
            {
                more = false;
                // The Add stays last: it runs only when the other conditions hold, and it is true
                // only for a new resource, so machines that feed each other in a circle cannot
                // loop forever.
                foreach (var m in machines)
                    if (m.ResourceToGive is { } made && m.ResourceToReceive is { } taken && given.Contains(taken) && Reachable(m) && given.Add(made)) more = true;
            }

            foreach (var site in sites)
            {
                if (!Reachable(site)) continue;
                // Counted before the site's demands are checked, so a missing resource is reported
                // at the site and not again at every rule that needs its unlock.
                if (!string.IsNullOrWhiteSpace(site.ObjectToUnlock)) unlockers.Add(site.ObjectToUnlock);
                var data = site.ResourceData;
                for (int i = 0; i < data.Count; i++)
                {
                    if (data[i]?.Resource is not { } wanted || data[i].Amount <= 0 || given.Contains(wanted)) continue;
                    string message = $"build site '{site.SaveSystemId}' asks for {wanted.Id}, which nothing on a reachable tile gives: no choppable drops it and no machine makes it";
                    errors.Add(where.TryGetValue(site, out var at) ? at.ErrorAt($"resourceData[{i}]", message) : new ContentError(file, 1, $"resourceData[{i}]", message));
                }
            }
        }

        CheckRules(database, unlockers, errors);
    }

    // The tiles the tile check finds can never be offered.
    private static HashSet<string> Stranded(List<Tile> tiles)
    {
        var stranded = new HashSet<string>(StringComparer.Ordinal);
        if (tiles.Count == 0) return stranded;
        // Only errors on the unlock expression strand a tile; warnings and problems in other
        // fields leave it reachable.
        foreach (var problem in TileContentCheck.Check(tiles))
            if (!problem.IsWarning && problem.Field == "unlockExpression") stranded.Add(problem.TileId);
        return stranded;
    }

    private static void CheckRules(ContentDatabase database, HashSet<string> unlockable, List<ContentError> errors)
    {
        var rules = new List<(UnlockableDatabase Db, int Index, UnlockableDataObject Data)>();
        foreach (var asset in database.Assets)
        {
            if (asset is not UnlockableDatabase db) continue;
            for (int i = 0; i < db.Unlockables.Count; i++)
            {
                var u = db.Unlockables[i];
                if (u == null || string.IsNullOrWhiteSpace(u.Id)) continue;
                if (u.UnlockedByDefault) unlockable.Add(u.Id);
                if (u.Dependencies.Length > 0) rules.Add((db, i, u));
            }
        }
        bool more = true;
        while (more)
        {
            more = false;
            foreach (var (_, _, u) in rules)
            {
                if (unlockable.Contains(u.Id)) continue;
                foreach (var group in u.Dependencies)
                {
                    // One complete group is enough, but all ids within it are needed. The length
                    // test matters because TrueForAll is true for an empty array.
                    if (group.UnlockableIds.Length == 0 || !Array.TrueForAll(group.UnlockableIds, unlockable.Contains)) continue;
                    unlockable.Add(u.Id);
                    more = true;
                    break;
                }
            }
        }
        // Rules that only wait for each other, such as A needing B and B needing A, never enter
        // the set, so both are reported here.
        foreach (var (db, index, u) in rules)
        {
            if (unlockable.Contains(u.Id)) continue;
            database.TryGetAssetSite(db.Id, out string file, out int line);
            errors.Add(new ContentError(file, line, $"unlockables[{index}].Dependencies",
                $"the rule of '{u.Id}' can never come true: each of its groups names something no paid site, XP level or other rule unlocks"));
        }
    }
}
