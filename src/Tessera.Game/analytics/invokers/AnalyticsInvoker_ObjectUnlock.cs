/*
 * Forwards UnlockableManager.ObjectUnlocked to the analytics channel from Start until OnDestroy,
 * except when AnalyticsInvokers.Quit returns true.
 */
using Tessera.Engine.Scene;

namespace TarnGames.Analytics.EventInvokers;

/// <summary>Reports each explicit unlock by the unlockable's id.</summary>
public sealed class AnalyticsInvoker_ObjectUnlock : Component
{
    /// <summary>
    /// Kept in a field so OnDestroy removes the same delegate that Start added.
    /// </summary>
    private readonly Action<string> _onUnlocked;

    public AnalyticsInvoker_ObjectUnlock() => _onUnlocked = id =>
    {
        if (!AnalyticsInvokers.Quit(this)) AnalyticsChannel.LogObjectUnlocked(id);
    };

    protected override void Start() => UnlockableManager.ObjectUnlocked += _onUnlocked;

    protected override void OnDestroy() => UnlockableManager.ObjectUnlocked -= _onUnlocked;
}
