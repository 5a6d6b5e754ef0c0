/*
 * Passes each stat upgrade on to the analytics channel from Awake until OnDestroy, dropping those
 * that arrive once this component's world is quitting or gone.
 */
using StatSystem;
using Tessera.Engine.Scene;

namespace TarnGames.Analytics.EventInvokers;

/// <summary>Reports each stat upgrade with its group, id and new index.</summary>
public sealed class AnalyticsInvoker_UpgradeEvents : Component
{
    /// <summary>
    /// Held in a field so OnDestroy removes the same delegate Awake added.
    /// </summary>
    private readonly UpgradeEventHandler _onUpgrade;

    public AnalyticsInvoker_UpgradeEvents() => _onUpgrade = (group, id, index) =>
    {
        if (!AnalyticsInvokers.Quit(this)) AnalyticsChannel.LogStatUpgrade(group, id, index);
    };

    protected override void Awake() => StatUpgradeEventsChannel.UpgradeEvent += _onUpgrade;

    protected override void OnDestroy() => StatUpgradeEventsChannel.UpgradeEvent -= _onUpgrade;
}
