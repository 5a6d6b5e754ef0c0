using Tessera.Engine.Content;

/// <summary>The player's on/off settings and their defaults; the project holds one.</summary>
public sealed class SettingsDefaultValuesAsset : EditorOnlySingletonAsset<SettingsDefaultValuesAsset>
{
    // Every boolean setting key with its default; keys must be unique.
    [DataField("booleans")] private StringToBoolMapping[] _booleans = [];

    public StringToBoolMapping[] Booleans
    {
        get => _booleans;
        set => _booleans = value;
    }
}

/// <summary>A setting key and its default value.</summary>
public struct StringToBoolMapping
{
    [DataField("key")] public string Key;

    [DataField("value")] public bool Value;

    public StringToBoolMapping(string key, bool value)
    {
        Key = key;
        Value = value;
    }
}
