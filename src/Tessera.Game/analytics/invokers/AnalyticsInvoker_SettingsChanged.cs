/*
 * Relays boolean setting changes from SettingsDatabase to the analytics channel between Start and
 * OnDestroy, except when AnalyticsInvokers.Quit returns true.
 */
using Tessera.Engine.Scene;

namespace TarnGames.Analytics.EventInvokers;

/// <summary>Reports every change of a boolean setting with its key.</summary>
public sealed class AnalyticsInvoker_SettingsChanged : Component
{
    private readonly Action<string, bool> _onChanged;

    public AnalyticsInvoker_SettingsChanged() => _onChanged = (key, value) =>
    {
        if (!AnalyticsInvokers.Quit(this)) AnalyticsChannel.LogBooleanSettingChanged(key, value);
    };

    /// <summary>
    /// Registered without a key, so the handler is told which setting changed; AnalyticsSwitch
    /// listens to one key.
    /// </summary>
    protected override void Start() => SettingsDatabase.AddBooleanChangeListener(_onChanged);

    protected override void OnDestroy() => SettingsDatabase.RemoveBooleanChangeListener(_onChanged);
}
