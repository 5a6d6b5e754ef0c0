using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>
/// A toggle bound to one boolean setting: it shows the setting (also when something else changes it) and writes
/// the player's flips into it, where they take effect at once and are saved with the game.
/// </summary>
public sealed class UI_SettingsToggleItem : Component
{
    // Default: the toggle on the same object.
    [DataField] private Toggle? _toggle;

    // Shows the on or off look.
    [DataField] private Image? _displayImage;

    // Sprites of the two states; none keeps the image's own.
    [DataField] private string? _onSprite;

    [DataField] private string? _offSprite;

    [DataField] private Color _onColor = new(0.35f, 0.72f, 0.42f);

    [DataField] private Color _offColor = new(0.55f, 0.55f, 0.58f);

    // Says the state in words.
    [DataField] private Text? _stateText;

    [DataField] private string _onText = "On";

    [DataField] private string _offText = "Off";

    // A boolean setting of the settings database.
    [DataField] private string _settingsKey = "";

    private Action<bool>? _onSetting;
    private Action<bool>? _onToggle;

    public string SettingsKey => _settingsKey;

    protected override void OnEnable()
    {
        _toggle ??= GetComponent<Toggle>();
        if (_toggle == null) return;
        _onSetting ??= Show;
        _onToggle ??= Write;
        bool value = SettingsDatabase.GetBool(_settingsKey);
        Show(value);
        _toggle.SetWithoutNotify(value);
        SettingsDatabase.AddBooleanChangeListener(_settingsKey, _onSetting);
        _toggle.ValueChanged += _onToggle;
    }

    protected override void OnDisable()
    {
        if (_onSetting != null) SettingsDatabase.RemoveBooleanChangeListener(_settingsKey, _onSetting);
        if (_toggle != null && _onToggle != null) _toggle.ValueChanged -= _onToggle;
    }

    private void Write(bool value) => SettingsDatabase.SetBool(_settingsKey, value);

    private void Show(bool value)
    {
        // Set elsewhere (the developer menu, a test): the toggle follows without writing back.
        _toggle?.SetWithoutNotify(value);
        if (_displayImage != null)
        {
            _displayImage.Color = value ? _onColor : _offColor;
            var sprite = value ? _onSprite : _offSprite;
            if (sprite != null) _displayImage.Sprite = sprite;
        }
        if (_stateText != null) _stateText.Content = value ? _onText : _offText;
    }
}
