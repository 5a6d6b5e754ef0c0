using System.Text.Json.Serialization;

/// <summary>The record under "gameData". Its saved members are its private fields; the properties are views.</summary>
public sealed class GameData : IJsonOnDeserialized
{
    [JsonInclude, JsonPropertyName("resourceData")]
    private ResourceData _resourceData = new();

    [JsonInclude, JsonPropertyName("statUpgradeData")]
    private StatUpgradeData _statUpgradeData = new();

    [JsonInclude, JsonPropertyName("settingsData")]
    private SettingsData _settingsData = new();

    [JsonIgnore] public ResourceData ResourceData => _resourceData;

    [JsonIgnore] public StatUpgradeData StatUpgradeData => _statUpgradeData;

    [JsonIgnore] public SettingsData SettingsData => _settingsData;

    // A saved null must not leave a subsystem without its map.
    void IJsonOnDeserialized.OnDeserialized()
    {
        _resourceData ??= new ResourceData();
        _statUpgradeData ??= new StatUpgradeData();
        _settingsData ??= new SettingsData();
    }
}

/// <summary>Resource amounts by resource id.</summary>
public sealed class ResourceData : IJsonOnDeserialized
{
    [JsonInclude, JsonPropertyName("resources")]
    private Dictionary<string, int> _resources = new();

    [JsonIgnore] public Dictionary<string, int> Resources => _resources;

    void IJsonOnDeserialized.OnDeserialized() => _resources ??= new Dictionary<string, int>();
}

/// <summary>Upgrade indices by stat-upgrade group id, then by upgrade id.</summary>
public sealed class StatUpgradeData : IJsonOnDeserialized
{
    public Dictionary<string, Dictionary<string, int>> Upgrades = new();

    /// <summary>The group's map; an empty one is added (and saved from then on) when the group has none.</summary>
    public Dictionary<string, int> this[string groupId]
    {
        get
        {
            if (!Upgrades.TryGetValue(groupId, out var group) || group == null)
            {
                group = new Dictionary<string, int>();
                Upgrades[groupId] = group;
            }
            return group;
        }
    }

    void IJsonOnDeserialized.OnDeserialized() => Upgrades ??= new Dictionary<string, Dictionary<string, int>>();
}

/// <summary>Boolean settings by setting key.</summary>
public sealed class SettingsData : IJsonOnDeserialized
{
    [JsonInclude, JsonPropertyName("booleans")]
    private Dictionary<string, bool> _booleans = new();

    [JsonIgnore] public Dictionary<string, bool> Booleans => _booleans;

    void IJsonOnDeserialized.OnDeserialized() => _booleans ??= new Dictionary<string, bool>();
}
