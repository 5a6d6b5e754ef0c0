/*
 * Checks the XP level tables among the assets, then the quest chains and XP managers in each
 * scene. The unlockable ids are collected first, because levels and quests both refer to them and
 * an asset that names an id may come before the database that defines it. CheckLevels reports at
 * the asset's own file and line, CheckChain at the quest's entry in the component's list. Faults
 * that stop play from advancing are errors; lesser ones, such as a missing sprite, are warnings.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Quest chains and XP levels: a chain is not empty, every quest can complete as set up (its target is there, its
/// maximum is at least 1, the unlockable it waits for exists, it has an icon), and level thresholds rise.
/// </summary>
public sealed class ProgressionLintPass : IContentLintPass
{
    public string Name => "progression";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        var unlockables = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in database.Assets)
        {
            if (asset is not UnlockableDatabase db) continue;
            // Blank ids stay out of the set, so a level or quest that names a blank id is reported
            // as naming no unlockable.
            foreach (var u in db.Unlockables)
                if (u != null && !string.IsNullOrWhiteSpace(u.Id)) unlockables.Add(u.Id);
        }
        foreach (var asset in database.Assets)
            if (asset is XPLevelData levels) CheckLevels(database, levels, unlockables, errors);

        var systems = new List<QuestSystem>();
        var managers = new List<XPManager>();
        foreach (string scene in database.SceneNames)
        {
            var roots = database.BuildSceneForCheck(scene, out string file, out var sites);
            // Both lists are reused and gather over all roots of one scene, so they are emptied
            // before the root loop and not inside it.
            systems.Clear();
            managers.Clear();
            foreach (SceneObject root in roots)
            {
                root.GetComponentsInChildren(systems, includeInactive: true);
                root.GetComponentsInChildren(managers, includeInactive: true);
            }
            foreach (var system in systems)
            {
                // A system without a site has no place to report at, so its chain is not checked.
                if (!sites.TryGetValue(system, out var site)) continue;
                CheckChain(system, site, unlockables, errors);
            }
            foreach (var manager in managers)
            {
                if (manager.LevelTable == null && sites.TryGetValue(manager, out var site))
                    errors.Add(site.ErrorAt("levelData", "the XP manager has no level table"));
            }
        }
    }

    /// <summary>
    /// One quest can collect several findings, since the setup, id and sprite tests do not depend
    /// on each other. Only an empty entry skips the rest of its tests.
    /// </summary>
    private static void CheckChain(QuestSystem system, ComponentSite site, HashSet<string> unlockables, List<ContentError> errors)
    {
        var chain = system.Chain;
        if (chain.Count == 0)
        {
            errors.Add(site.ErrorAt("quests", "the quest chain is empty"));
            return;
        }
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < chain.Count; i++)
        {
            var quest = chain[i];
            if (quest == null)
            {
                errors.Add(site.ErrorAtItem("quests", i, null, "an empty entry in the quest chain"));
                continue;
            }
            string name = QuestName(quest, i);
            // The unlockable lookup runs only when the quest finds no problem in itself, so a
            // quest gets at most one "can never complete" error.
            string? problem = quest.SetupProblem() ?? UnknownUnlockable(quest, unlockables);
            if (problem != null) errors.Add(site.ErrorAtItem("quests", i, null, $"{name} can never complete: {problem}"));
            if (string.IsNullOrWhiteSpace(quest.QuestId))
                errors.Add(site.ErrorAtItem("quests", i, null, $"{name} has no questId") with { IsWarning = true });
            else if (!ids.Add(quest.QuestId))
                errors.Add(site.ErrorAtItem("quests", i, "questId", $"the questId '{quest.QuestId}' is used by more than one quest") with { IsWarning = true });
            // The panel hides an empty icon, which leaves its round backing blank.
            if (string.IsNullOrWhiteSpace(quest.GetDisplaySprite()))
                errors.Add(site.ErrorAtItem("quests", i, null, $"{name} has no sprite: the quest panel shows an empty icon") with { IsWarning = true });
        }
    }

    private static string QuestName(QuestBase quest, int index)
        => string.IsNullOrWhiteSpace(quest.QuestId) ? $"quest {index} ({quest.GetType().Name})" : $"quest '{quest.QuestId}' ({quest.GetType().Name})";

    /// <summary>
    /// Null means no complaint: the quest waits for no unlockable, its id is known, or it is a
    /// bridge quest with no object set, which the property pattern sends to the default case.
    /// </summary>
    private static string? UnknownUnlockable(QuestBase quest, HashSet<string> unlockables)
    {
        string? id = quest switch
        {
            Quest_UnlockObject q => q.UnlockableId,
            Quest_UnlockObjectBridge { UnlockableObject: { } o } => o.UnlockableId,
            _ => null,
        };
        return id != null && !unlockables.Contains(id) ? $"'{id}' is no unlockable" : null;
    }

    private static void CheckLevels(ContentDatabase database, XPLevelData data, HashSet<string> unlockables, List<ContentError> errors)
    {
        database.TryGetAssetSite(data.Id, out string file, out int line);
        if (data.XpResource == null) errors.Add(new ContentError(file, line, $"{data.Id}.xpResource", "no XP resource"));
        var levels = data.Levels;
        if (levels.Count == 0)
        {
            errors.Add(new ContentError(file, line, $"{data.Id}.levels", "no levels"));
            return;
        }
        for (int i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            // Thresholds are compared between direct neighbours only, so an empty entry is skipped
            // and the level after it has nothing to be compared with.
            if (level == null) continue;
            // Equal thresholds fail too. With 0, 100, 100 the error is at levels[2], and the
            // message, counting from 1, says level 3 is not above level 2's 100.
            if (i > 0 && levels[i - 1] != null && level.XpThreshold <= levels[i - 1].XpThreshold)
                errors.Add(new ContentError(file, line, $"{data.Id}.levels[{i}].XpThreshold",
                    $"level {i + 1} is reached at {level.XpThreshold} XP, not above level {i}'s {levels[i - 1].XpThreshold}; thresholds must rise"));
            foreach (string id in level.UnlockableIds ?? [])
            {
                // An id on the first level gets this warning and no lookup, so an unknown id there
                // is not reported a second time.
                if (i == 0)
                {
                    errors.Add(new ContentError(file, line, $"{data.Id}.levels[0].UnlockableIds", $"'{id}' is listed for the first level, which is never reached by a rise, so it is never unlocked") { IsWarning = true });
                    continue;
                }
                if (!unlockables.Contains(id))
                    errors.Add(new ContentError(file, line, $"{data.Id}.levels[{i}].UnlockableIds", $"'{id}' is no unlockable"));
            }
        }
    }
}
