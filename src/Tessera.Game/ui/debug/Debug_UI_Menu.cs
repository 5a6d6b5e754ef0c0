/*
 * Awake loads the typed amounts first, then builds the rows and hands each one its resource and
 * this menu, so SaveData is filled before any row sees it. The time scale field listens only while
 * the menu is enabled, and a valid edit goes straight to World.Time. Both restart methods end in
 * Debug_ReloadHandler and differ in what they do to the save beforehand.
 */
using System.Globalization;
using System.Text.Json;
using Tessera.Engine.Content;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>
/// The developer menu: a row per resource to add a typed amount to it, the game's time scale, and buttons to
/// reload the game or to wipe the save and reload. The typed amounts live in the preference store.
/// </summary>
public sealed class Debug_UI_Menu : Component
{
    public const string SaveKey = "Debug_SaveData";

    [DataField] private int _defaultResourceAddAmount = 100;

    [DataField(Required = true)] private ResourceSystem? _resourceSystem = null;

    // Template of one row.
    [DataField(Required = true)] private SceneObject? _resourceView = null;

    [DataField(Required = true)] private Transform? _resourceViewContainer = null;

    [DataField] private InputField? _timeScaleInputField = null;

    private Action<string>? _onTimeScaleEdited;

    public Debug_MenuSaveData SaveData { get; private set; } = new();

    public ResourceSystem? Resources => _resourceSystem;

    protected override void Awake()
    {
        Load();
        if (_resourceSystem != null && _resourceView != null && _resourceViewContainer != null)
        {
            foreach (var resource in _resourceSystem.Resources)
            {
                var row = World.Instantiate(_resourceView, _resourceViewContainer);
                row.SetActive(true);
                row.GetComponent<Debug_UI_ResourceView>()?.Initialize(resource, this);
            }
        }
    }

    protected override void OnEnable()
    {
        if (_timeScaleInputField == null) return;
        // Filled before the handler is added and without notifying, so showing the current scale
        // does not count as an edit.
        _timeScaleInputField.SetWithoutNotify(World.Time.TimeScale.ToString(CultureInfo.InvariantCulture));
        _onTimeScaleEdited ??= OnTimeScaleEdited;
        _timeScaleInputField.ValueChanged += _onTimeScaleEdited;
    }

    protected override void OnDisable()
    {
        if (_timeScaleInputField != null && _onTimeScaleEdited != null) _timeScaleInputField.ValueChanged -= _onTimeScaleEdited;
    }

    /// <summary>
    /// Without a storage service nothing is written, and SaveData lives only in memory.
    /// </summary>
    public void Save()
    {
        Preferences()?.SetString(SaveKey, JsonSerializer.Serialize(SaveData));
    }

    /// <summary>
    /// Changes the field's text only, 1.5 to 2.5 for example; World.Time is set in
    /// OnTimeScaleEdited. Text that is no finite number stays as it is.
    /// </summary>
    public void IncrementTimeScale()
    {
        if (_timeScaleInputField != null && TryParseFloat(_timeScaleInputField.Content, out float scale))
            _timeScaleInputField.Content = (scale + 1f).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Wipes the save, in memory too, and starts the game over: the reload begins a new game.</summary>
    public void ClearApplicationData()
    {
        SaveManager.ClearSaveData();
        Debug_ReloadHandler.ForceReloadApplication();
    }

    public void ReloadApplication()
    {
        // Must come before the reload, which destroys the persistent managers.
        SaveManager.ForceSave();
        Debug_ReloadHandler.ForceReloadApplication();
    }

    /// <summary>
    /// Expects a decimal point whatever the system language, so "0.5" passes and "0,5" fails; NaN
    /// and infinities parse but are refused.
    /// </summary>
    public static bool TryParseFloat(string text, out float value)
        => float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private void OnTimeScaleEdited(string text)
    {
        if (TryParseFloat(text, out float scale)) World.Time.TimeScale = scale;
    }

    /// <summary>
    /// Stored data is taken as it is, with no defaults added for resources it lacks. Missing, null
    /// or unreadable data falls through to the defaults, which are written back at once.
    /// </summary>
    private void Load()
    {
        var prefs = Preferences();
        string? text = prefs?.GetString(SaveKey);
        if (text != null)
        {
            try
            {
                var loaded = JsonSerializer.Deserialize<Debug_MenuSaveData>(text);
                if (loaded != null)
                {
                    // An explicit null in the JSON would otherwise replace the dictionary.
                    loaded.ResourcesAddAmounts ??= new();
                    SaveData = loaded;
                    return;
                }
            }
            catch (JsonException e)
            {
                TarnLogger.Warning($"The developer menu's data under \"{SaveKey}\" in the preferences could not be read ({e.Message}); it starts afresh.");
            }
        }
        SaveData = new Debug_MenuSaveData();
        if (_resourceSystem != null)
        {
            foreach (var resource in _resourceSystem.Resources)
                SaveData.ResourcesAddAmounts.TryAdd(resource.Id, _defaultResourceAddAmount.ToString(CultureInfo.InvariantCulture));
        }
        Save();
    }

    private PreferenceStore? Preferences() => World.Services.Get<PersistentStorage>()?.Preferences;
}
