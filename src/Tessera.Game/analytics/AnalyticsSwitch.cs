using Tessera.Engine.Content;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Scene;

namespace TarnGames.Analytics;

/// <summary>
/// Follows the player's analytics setting: the local event log records only while it is on, and a player who
/// switched it off gets no file at all. Starts before the loggers, so the first events already know the answer.
/// </summary>
[ExecutionOrderAttribute(AnalyticsOrder.Switch)]
public sealed class AnalyticsSwitch : Component
{
    public const string DefaultKey = "analytics";

    // The boolean setting the player switches the event log with.
    [DataField] private string _settingKey = DefaultKey;

    private readonly Action<bool> _onChanged;
    private LocalAnalyticsLog? _log;

    public AnalyticsSwitch() => _onChanged = value =>
    {
        if (_log != null) _log.Enabled = value;
    };

    protected override void Start()
    {
        _log = World.Services.Get<LocalAnalyticsLog>();
        if (_log == null) return;
        _log.Enabled = SettingsDatabase.GetBool(_settingKey);
        SettingsDatabase.AddBooleanChangeListener(_settingKey, _onChanged);
    }

    protected override void OnDestroy()
    {
        if (_log == null) return;
        SettingsDatabase.RemoveBooleanChangeListener(_settingKey, _onChanged);
        // Between gameplay scenes nothing is recorded until the next scene's switch has read the setting again.
        _log.Enabled = false;
    }
}
