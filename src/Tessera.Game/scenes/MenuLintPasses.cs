/*
 * Checks the settings switches, privacy links, island loaders and chest spawners that scenes hold,
 * and reports wiring that would leave them without effect. Both passes take their components from
 * SceneComponents.All, which builds each scene and yields a component together with its site, so
 * an error points at the field to correct. The menus pass first collects the boolean setting keys
 * from the assets, since the switches are compared with them.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Platform;

/// <summary>
/// The menus' wiring: every settings switch names a boolean setting that has a default, and the data-safety button
/// leads to an http or https address.
/// </summary>
public sealed class MenusLintPass : IContentLintPass
{
    public string Name => "menus";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        // Sorted so that the keys listed in the error message keep a steady order. Keys of several
        // defaults assets merge into one set, and the ordinal comparison makes upper and lower
        // case differ.
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var asset in database.Assets)
        {
            if (asset is not SettingsDefaultValuesAsset defaults) continue;
            foreach (var mapping in defaults.Booleans) keys.Add(mapping.Key);
        }
        foreach (var (toggle, site) in SceneComponents.All<UI_SettingsToggleItem>(database))
        {
            if (string.IsNullOrWhiteSpace(toggle.SettingsKey))
                errors.Add(site.ErrorAt("settingsKey", "no setting: the switch would change nothing"));
            else if (!keys.Contains(toggle.SettingsKey))
                errors.Add(site.ErrorAt("settingsKey", $"'{toggle.SettingsKey}' is no boolean setting with a default ({(keys.Count == 0 ? "there are none" : string.Join(", ", keys))}): nothing in the game reads it"));
        }
        foreach (var (opener, site) in SceneComponents.All<PrivacyPolicyUrlOpener>(database))
        {
            // Must come before the next test, which reads Settings without a null check. An opener
            // with its own url may leave Settings null and goes straight on to the address test.
            if (!opener.OverrideUrl && opener.Settings == null)
            {
                errors.Add(site.ErrorAt("settings", "no game settings and no override url: the button has no address to open"));
                continue;
            }
            if (!opener.OverrideUrl && string.IsNullOrWhiteSpace(opener.Settings!.ApplicationId))
                errors.Add(site.ErrorAt("settings", $"the game settings '{opener.Settings.Id}' have no applicationId: the store's page would be for no application"));
            string? address = opener.Address;
            // The error names the field the address came from: url when the override is on,
            // settings otherwise.
            if (!WebOpener.TryParse(address, out _))
                errors.Add(site.ErrorAt(opener.OverrideUrl ? "url" : "settings", $"'{address}' is no absolute http or https address: the button would open nothing"));
        }
    }
}

/// <summary>The island's clouds can part, and its chest spawner can find a tile and places a chest that gives something.</summary>
public sealed class IslandArrivalLintPass : IContentLintPass
{
    public string Name => "island arrival";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        foreach (var (loader, site) in SceneComponents.All<IslandLoader>(database))
        {
            if (loader.Clouds == null) errors.Add(site.ErrorAt("clouds", "no clouds: there is nothing to part"));
            // A missing machine and a machine without a controller both end up as null here and
            // share one error.
            var controller = loader.AnimationMachine?.Controller;
            if (controller == null)
            {
                errors.Add(site.ErrorAt("animationMachine", "no animation machine with a controller: the clouds would vanish without parting"));
                continue;
            }
            bool found = false;
            foreach (var layer in controller.Layers)
            {
                // The state counts in whichever layer it stands, so found is gathered over all
                // layers before it is judged.
                foreach (var state in layer.States) found |= state.Name == IslandLoader.OutroState;
            }
            if (!found) errors.Add(site.ErrorAt("animationMachine", $"the controller '{controller.Id}' has no state '{IslandLoader.OutroState}': the clouds would vanish without parting"));
        }
        foreach (var (spawner, site) in SceneComponents.All<ChestSpawner>(database))
        {
            if (spawner.LayerToFindOn == 0) errors.Add(site.ErrorAt("layerToFindOn", "no layers: no tile is ever found, so no chest ever comes"));
            if (spawner.TileFindRadius <= 0) errors.Add(site.ErrorAt("tileFindRadius", $"the radius {spawner.TileFindRadius} reaches no tile"));
            // Zero seconds is accepted for both times, whereas a radius of zero is already an
            // error.
            if (spawner.ChestSpawnTime < 0) errors.Add(site.ErrorAt("chestSpawnTime", $"{spawner.ChestSpawnTime} seconds is below 0"));
            if (spawner.ChestDespawnTime < 0) errors.Add(site.ErrorAt("chestDespawnTime", $"{spawner.ChestDespawnTime} seconds is below 0"));
            // Null either because there is no template or because the template has no ChestReward;
            // the warning is kept for the second case, and both skip the reward list.
            var reward = spawner.ChestTemplate?.GetComponentInChildren<ChestReward>(true);
            if (spawner.ChestTemplate != null && reward == null)
                errors.Add(site.ErrorAt("chestTemplateToSpawn", "the chest has no ChestReward: it gives nothing") with { IsWarning = true });
            if (reward == null) continue;
            for (int i = 0; i < reward.Rewards.Count; i++)
            {
                var entry = reward.Rewards[i];
                // The resource is tested first because the amount message prints its id. An amount
                // of 0 is reported just as a negative one is.
                if (entry == null || entry.Resource == null) errors.Add(site.ErrorAt("chestTemplateToSpawn", $"the chest's reward {i} names no resource"));
                else if (entry.Amount <= 0) errors.Add(site.ErrorAt("chestTemplateToSpawn", $"the chest's reward {i} gives {entry.Amount} {entry.Resource.Id}: nothing"));
            }
        }
    }
}
