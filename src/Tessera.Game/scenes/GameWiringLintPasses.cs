using System.Collections;
using TarnGames.TileSystem;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Every component of every scene with where it is written, for the passes below.</summary>
internal static class SceneComponents
{
    public static IEnumerable<(T Component, ComponentSite Site)> All<T>(ContentDatabase database) where T : class
    {
        foreach (string scene in database.SceneNames)
        {
            database.BuildSceneForCheck(scene, out _, out var sites);
            foreach (var (component, site) in sites)
            {
                if (component is T t) yield return (t, site);
            }
        }
    }
}

/// <summary>The scene indexes the start-up loader may load exist in the build order.</summary>
public sealed class StartSceneLintPass : IContentLintPass
{
    public string Name => "start scene";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        int count = database.BuildOrder.Count;
        foreach (var (loader, site) in SceneComponents.All<GameplaySceneLoader>(database))
        {
            int first = loader.StartSceneIndex(false), later = loader.StartSceneIndex(true);
            string field = first == later ? "startSceneOverride" : "startSceneIndex";
            foreach (int index in first == later ? [first] : new[] { first, later })
            {
                if (index >= 0 && index < count) continue;
                errors.Add(site.ErrorAt(field, $"play would start in scene {index}, but the build order has {count} scene{(count == 1 ? "" : "s")} (0 to {count - 1})"));
            }
        }
    }
}

/// <summary>Tile collectors with their tile, build site and entry trigger.</summary>
public sealed class TileCollectorsLintPass : IContentLintPass
{
    public string Name => "tile collectors";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        foreach (var (handler, site) in SceneComponents.All<TileCollectorHandler>(database))
        {
            if (handler.Tile == null) errors.Add(site.ErrorAt("tile", "no tile: the collector does nothing and its site is never offered"));
            if (handler.Collector == null) errors.Add(site.ErrorAt("collector", "no build site: the collector does nothing and its tile can never be paid"));
            if (handler.TriggerTemplate == null) errors.Add(site.ErrorAt("trigger", "no trigger template: the build site cannot be entered"));
        }
    }
}

/// <summary>A database saves through its subsystems: at least one, and no empty slot.</summary>
public sealed class DatabasesLintPass : IContentLintPass
{
    public string Name => "databases";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        foreach (var (db, site) in SceneComponents.All<BaseDatabase>(database))
        {
            var entries = db.SubsystemEntries;
            if (entries.Count == 0) errors.Add(site.ErrorAt("databaseSubsystemObjects", "no subsystems: nothing of this database is loaded or saved"));
            for (int i = 0; i < entries.Count; i++)
            {
                if (entries[i] == null) errors.Add(site.ErrorAt("databaseSubsystemObjects", $"entry {i} is empty: name a subsystem or remove the slot"));
            }
        }
    }
}

/// <summary>Each build site's progress is saved under its own key; two sites on one key would overwrite each other.</summary>
public sealed class SaveKeysLintPass : IContentLintPass
{
    public string Name => "save keys";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        // Every saved station writes one entry of the same file: a key used twice lets one overwrite the other.
        var first = new Dictionary<string, ComponentSite>(StringComparer.Ordinal);
        foreach (var (component, site) in SceneComponents.All<Component>(database))
        {
            var (field, key) = component switch
            {
                MultiResourceCollector c => ("saveSystemId", c.SaveSystemId),
                ResourceCollectorSaveHandler h => ("databaseKey", h.DatabaseKey),
                ResourceExchanger x => ("saveID", x.SaveId),
                MoneyStackSaveHandler m => ("saveKey", m.SaveKey),
                SavedChoppableDeath d => ("saveKey", d.SaveKey),
                _ => ("", ""),
            };
            if (key.Length == 0) continue;
            if (first.TryGetValue(key, out var other))
            {
                errors.Add(site.ErrorAt(field, $"the save key '{key}' is already used by {other.Path} ({other.File}:{other.Line}); the two would overwrite each other's progress"));
            }
            else
            {
                first[key] = site;
            }
        }
    }
}

/// <summary>Machines and huts name the goods they work with; one without does nothing a player can see.</summary>
public sealed class EconomyLintPass : IContentLintPass
{
    public string Name => "economy";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        foreach (var (component, site) in SceneComponents.All<Component>(database))
        {
            switch (component)
            {
                case ResourceExchanger x:
                    if (x.ResourceToReceive == null) errors.Add(site.ErrorAt("resourceToReceive", "no input resource: the exchanger could never be paid"));
                    if (x.ResourceToGive == null) errors.Add(site.ErrorAt("resourceToGive", "no output resource: the exchanger would take the price and make nothing"));
                    break;
                case StorageHut h:
                    if (h.HutType == null) errors.Add(site.ErrorAt("hutType", "no resource: the hut would store nothing its assistants bring"));
                    break;
            }
        }
    }
}

/// <summary>
/// A value reference that reads an asset follows its changes through a second field, `_assetReference`; when the two
/// differ the component reads one asset and hears about another (or about none).
/// </summary>
public sealed class ValueReferencesLintPass : IContentLintPass
{
    // Records inside components are walked this deep.
    private const int MaxDepth = 4;

    public string Name => "value references";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        foreach (var (component, site) in SceneComponents.All<Component>(database))
        {
            foreach (var member in DataMembers.Of(component.GetType()))
            {
                Walk(member.Get(component), member.Key, member.Key, site, errors, 0);
            }
        }
    }

    private static void Walk(object? value, string field, string path, ComponentSite site, List<ContentError> errors, int depth)
    {
        switch (value)
        {
            case null or string or DataAsset or Component or SceneObject:
                return;
            case IValueReference reference:
                if (!reference.UseValue && !ReferenceEquals(reference.AssetRead, reference.AssetSubscribed))
                {
                    errors.Add(site.ErrorAt(field,
                        $"{path} reads assetReference {NameOf(reference.AssetRead)} but follows the changes of _assetReference {NameOf(reference.AssetSubscribed)}; give both the same asset"));
                }
                return;
        }
        if (depth >= MaxDepth) return;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return;
        if (value is IList list)
        {
            for (int i = 0; i < list.Count; i++) Walk(list[i], field, $"{path}[{i}]", site, errors, depth + 1);
            return;
        }
        if (!type.IsClass || DataMembers.IsMarkedOnly(type)) return;
        foreach (var member in DataMembers.Of(type))
        {
            Walk(member.Get(value), field, $"{path}.{member.Key}", site, errors, depth + 1);
        }
    }

    private static string NameOf(DataAsset? asset) => asset == null ? "(none)" : $"'{asset.Id}'";
}
