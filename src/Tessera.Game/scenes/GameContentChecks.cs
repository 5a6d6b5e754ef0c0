/*
 * Supplies the game's lint passes to ContentValidator and holds two of them, one for scene tiles
 * and one for unlockable ids. Each pass appends its findings to the error list it is given. To
 * check a scene, a pass calls BuildSceneForCheck, which yields the roots and a map from component
 * to the place it is written, and that map puts an error at the right field. The unlockables pass
 * reads the assets before the scenes, because scene objects are compared with the ids gathered
 * there.
 */
using TarnGames.TileSystem;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>The game's own content checks, run by the content lint after loading found no error of its own kind.</summary>
public static class GameContentChecks
{
    /// <summary>
    /// One instance of each pass is built with the class, and Register hands over these same
    /// instances on each call. A new pass must be listed here for Register to add it.
    /// </summary>
    private static readonly IContentLintPass[] All =
    [
        new SceneTilesLintPass(), new UnlockablesLintPass(), new StartSceneLintPass(), new TileCollectorsLintPass(),
        new DatabasesLintPass(), new SaveKeysLintPass(), new ValueReferencesLintPass(), new ProgressionLintPass(),
        new StatLaddersLintPass(), new ToolUpgradesLintPass(), new UpgradableObjectsLintPass(), new MenusLintPass(),
        new IslandArrivalLintPass(), new EconomyLintPass(), new SceneFlowLintPass(), new TutorialLintPass(), new CompletionLintPass(), new PrefabGridLintPass(),
        new SavedChoppableDeathLintPass(),
    ];

    /// <summary>Adds the game's passes to the lint (once; adding again changes nothing).</summary>
    public static void Register()
    {
        foreach (var pass in All) ContentValidator.AddPass(pass);
    }
}

/// <summary>Runs the tile check over the tiles of every scene: each island is checked on its own.</summary>
public sealed class SceneTilesLintPass : IContentLintPass
{
    public string Name => "tiles";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        var tiles = new List<Tile>();
        foreach (string scene in database.SceneNames)
        {
            var roots = database.BuildSceneForCheck(scene, out string file, out var sites);
            // Cleared once per scene, not per root: the check needs the tiles of all roots
            // together, but two scenes may use the same tile id without being compared.
            tiles.Clear();
            foreach (var root in roots) root.GetComponentsInChildren(tiles, includeInactive: true);
            if (tiles.Count == 0) continue;
            foreach (var problem in TileContentCheck.Check(tiles))
            {
                string message = $"tile '{problem.TileId}': {problem.Message}";
                var tile = Find(tiles, problem);
                var error = tile != null && sites.TryGetValue(tile, out var site)
                    ? site.ErrorAt(problem.Field, message)
                    : new ContentError(file, 1, problem.Field, message);
                errors.Add(error with { IsWarning = problem.IsWarning });
            }
        }
    }

    // The tile a problem is about; for a repeated id, the later tile (the one the game leaves out).
    private static Tile? Find(List<Tile> tiles, TileContentError problem)
    {
        // With tiles a, b, a, a problem on the field "id" of a runs through to the third tile,
        // while a problem on another field stops at the first.
        bool repeated = problem.Field == "id" && !string.IsNullOrWhiteSpace(problem.TileId);
        Tile? found = null;
        foreach (var tile in tiles)
        {
            // A null id is compared as empty text, so a problem reported with an empty TileId
            // still finds a tile that has no id.
            if ((tile.Id ?? "") != problem.TileId) continue;
            found = tile;
            if (!repeated) break;
        }
        return found;
    }
}

/// <summary>Unlockable ids: each defined once, and every id a rule or a scene object names defined somewhere.</summary>
public sealed class UnlockablesLintPass : IContentLintPass
{
    public string Name => "unlockables";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        bool any = false;
        foreach (var asset in database.Assets)
        {
            if (asset is not UnlockableDatabase unlockables) continue;
            any = true;
            database.TryGetAssetSite(asset.Id, out string file, out int line);
            // Belongs to one database, while known spans them all: repeats and dependencies are
            // judged within a database, scene objects against every database.
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var u in unlockables.Unlockables)
            {
                if (u == null) continue;
                if (string.IsNullOrWhiteSpace(u.Id)) errors.Add(new ContentError(file, line, $"{asset.Id}.unlockables", "an unlockable has no id"));
                else if (!ids.Add(u.Id)) errors.Add(new ContentError(file, line, $"{asset.Id}.unlockables", $"the id '{u.Id}' is used by more than one unlockable"));
                known.Add(u.Id);
            }
            // A second loop, because a rule may name an unlockable listed further down; ids must
            // be complete before the first lookup.
            foreach (var u in unlockables.Unlockables)
            {
                if (u == null) continue;
                foreach (var rule in u.Dependencies)
                {
                    foreach (string id in rule?.UnlockableIds ?? [])
                    {
                        if (!ids.Contains(id)) errors.Add(new ContentError(file, line, $"{asset.Id}.unlockables", $"'{u.Id}' depends on '{id}', which is no unlockable"));
                    }
                }
            }
        }
        // Without an unlockable database known is empty, and every UnlockableObject with a site
        // would be reported.
        if (!any) return;

        var objects = new List<UnlockableObject>();
        foreach (string scene in database.SceneNames)
        {
            var roots = database.BuildSceneForCheck(scene, out _, out var sites);
            objects.Clear();
            foreach (SceneObject root in roots) root.GetComponentsInChildren(objects, includeInactive: true);
            foreach (var o in objects)
            {
                if (known.Contains(o.UnlockableId) || !sites.TryGetValue(o, out var site)) continue;
                errors.Add(site.ErrorAt("unlockableId", $"'{o.UnlockableId}' is no unlockable"));
            }
        }
    }
}
