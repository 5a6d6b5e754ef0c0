/*
 * Reports upgrade content that would load but misbehave in play, such as levels that can't be
 * bought or progress that is not saved. The three passes are independent and keep no state: each
 * Check walks the database and appends what it finds to the caller's list, returning nothing. Stat
 * groups are read from the assets, while tool stations and upgradable objects are found as
 * components through SceneComponents.All. A finding does not end a pass, so one run can list
 * several for the same object; only an empty entry is skipped, because its fields can't be read.
 */
using StatSystem;
using Tessera.Engine.Content;

/// <summary>Every stat of an upgrade group has an id, a stat and a ladder whose levels past the first each have a price.</summary>
public sealed class StatLaddersLintPass : IContentLintPass
{
    public string Name => "stat ladders";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        foreach (var asset in database.Assets)
        {
            if (asset is not FloatStatUpgradeSystem group) continue;
            // The site found is that of the whole asset, so all findings of a group share its file
            // and line; the field path with its index is what tells the entries apart.
            database.TryGetAssetSite(asset.Id, out string file, out int line);
            // Made anew for each group, so an id has to be unique only within its own group; ids
            // that differ in case count as different.
            var ids = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < group.Upgrades.Count; i++)
            {
                var entry = group.Upgrades[i];
                string field = $"{asset.Id}.upgrades[{i}]";
                if (entry == null)
                {
                    errors.Add(new ContentError(file, line, field, "an empty slot: name a stat or remove the slot"));
                    continue;
                }
                // Blank ids never enter the set, so two of them are not also reported as
                // duplicates. For the ids a, b, a only index 2 is reported, as the first use is
                // accepted.
                if (string.IsNullOrWhiteSpace(entry.Id)) errors.Add(new ContentError(file, line, field, "the stat has no id, so its level is never saved"));
                else if (!ids.Add(entry.Id)) errors.Add(new ContentError(file, line, field, $"the id '{entry.Id}' is used by more than one stat; their levels would overwrite each other"));
                if (entry.Stat == null) errors.Add(new ContentError(file, line, field + ".stat", "no stat: buying a level changes nothing"));
                if (entry.UpgradeList.Count == 0) errors.Add(new ContentError(file, line, field + ".upgrades", "no levels: the stat has no value to start from"));
                // Level 0 is the value the stat starts from, so its price is not looked at: a
                // ladder of three entries has levels 1 and 2 checked, a ladder of one has none.
                for (int level = 1; level < entry.UpgradeList.Count; level++)
                {
                    var price = entry.UpgradeList[level].Price;
                    // The amount is judged only once a resource is named; an amount of 0 passes.
                    if (price.Resource == null) errors.Add(new ContentError(file, line, $"{field}.upgrades[{level}].price", "the level has no price resource: it could never be bought"));
                    else if (price.Amount < 0) errors.Add(new ContentError(file, line, $"{field}.upgrades[{level}].price", $"the price {price.Amount} is below 0: buying would add to the wallet"));
                }
            }
        }
    }
}

/// <summary>A tool upgrade names its tool and has levels, each with a damage and costs that name a resource.</summary>
public sealed class ToolUpgradesLintPass : IContentLintPass
{
    public string Name => "tool upgrades";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        foreach (var (upgrade, site) in SceneComponents.All<ToolUpgrade>(database))
        {
            // The model count can only be compared when there is a tool. Four levels with three
            // models give a warning rather than an error, and spare models pass.
            if (upgrade.Tool == null) errors.Add(site.ErrorAt("tool", "no tool: buying an upgrade would take the price and change nothing"));
            else if (upgrade.Tool.UpgradeModelCount < upgrade.Upgrades.Count)
                errors.Add(site.ErrorAt("upgrades", $"{upgrade.Upgrades.Count} levels but the tool '{upgrade.Tool.Name}' has {upgrade.Tool.UpgradeModelCount} models: the levels past them keep the old look") with { IsWarning = true });
            if (upgrade.Upgrades.Count == 0) errors.Add(site.ErrorAt("upgrades", "no upgrades: the station has nothing to sell"));
            if (string.IsNullOrWhiteSpace(upgrade.UpgradeDataId)) errors.Add(site.ErrorAt("upgradeDataId", "no save key: the tool's level would be lost on every restart"));
            for (int i = 0; i < upgrade.Upgrades.Count; i++)
            {
                var level = upgrade.Upgrades[i];
                if (level == null)
                {
                    errors.Add(site.ErrorAt("upgrades", $"upgrade {i} is empty"));
                    continue;
                }
                if (level.UpgradeValue <= 0) errors.Add(site.ErrorAt("upgrades", $"upgrade {i} sets the damage to {level.UpgradeValue}: a blow would do nothing"));
                // A level with no cost entries passes.
                foreach (var cost in level.ResourceEntries)
                {
                    if (cost.Resource == null) errors.Add(site.ErrorAt("upgrades", $"upgrade {i} has a cost that names no resource"));
                }
            }
        }
    }
}

/// <summary>An upgradable object has stages, and every stage but the last has a build site that advances it.</summary>
public sealed class UpgradableObjectsLintPass : IContentLintPass
{
    public string Name => "upgradable objects";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        foreach (var (upgradable, site) in SceneComponents.All<BasicUpgradableObject>(database))
        {
            var stages = upgradable.Stages;
            if (string.IsNullOrWhiteSpace(upgradable.UpgradableId)) errors.Add(site.ErrorAt("upgradableId", "no id: the stage reached would be lost on every restart"));
            if (stages.Count == 0)
            {
                errors.Add(site.ErrorAt("upgrades", "no stages: the object shows nothing"));
                continue;
            }
            // Stops before the last stage, which has nothing to grow into: three stages have 0 and
            // 1 checked, a single stage none.
            for (int i = 0; i < stages.Count - 1; i++)
            {
                // An empty stage slot gives a null collector here and is therefore reported as a
                // stage without a build site.
                var collector = stages[i]?.CollectorObject;
                if (collector == null || collector.GetComponentInChildren<MultiResourceCollector>(true) == null)
                    errors.Add(site.ErrorAt("upgrades", $"stage {i} has no build site (a collector object with a MultiResourceCollector): the object could never grow past it"));
            }
        }
    }
}
