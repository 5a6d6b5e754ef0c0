/*
 * Relays ToolUpgrade.UpgradeHappened to the channel's custom upgrade event from Awake until
 * OnDestroy, except when AnalyticsInvokers.Quit returns true.
 */
using Tessera.Engine.Scene;

namespace TarnGames.Analytics.EventInvokers;

/// <summary>Reports each tool upgrade with its save key and index.</summary>
public sealed class AnalyticsInvoker_UpgradeCustomEvents : Component
{
    /// <summary>
    /// Subscribing and unsubscribing need this same instance; a new lambda in OnDestroy would
    /// remove nothing.
    /// </summary>
    private readonly Action<string, int> _onUpgrade;

    public AnalyticsInvoker_UpgradeCustomEvents() => _onUpgrade = (id, index) =>
    {
        if (!AnalyticsInvokers.Quit(this)) AnalyticsChannel.LogStatUpgradeCustom(id, index);
    };

    protected override void Awake() => ToolUpgrade.UpgradeHappened += _onUpgrade;

    protected override void OnDestroy() => ToolUpgrade.UpgradeHappened -= _onUpgrade;
}
