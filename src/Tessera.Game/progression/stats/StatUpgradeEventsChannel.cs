using Tessera.Engine.Scene;

namespace StatSystem;

public delegate void UpgradeEventHandler(string upgradeGroup, string upgradeId, int upgradeIndex);

/// <summary>Announces every stat purchase to whoever listens (quests, analytics) without them knowing the groups.</summary>
public class StatUpgradeEventsChannel : Component
{
    public static event UpgradeEventHandler? UpgradeEvent;

    public static void InvokeUpgradeEvent(string upgradeGroup, string upgradeId, int upgradeIndex)
        => UpgradeEvent?.Invoke(upgradeGroup, upgradeId, upgradeIndex);
}
