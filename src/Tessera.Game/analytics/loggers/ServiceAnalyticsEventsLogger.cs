/*
 * Translates the analytics channel's events into design and progression events on the world's
 * analytics service. Awake initializes the service, then the base class subscribes the handlers in
 * Start and removes them in OnDestroy. An event reaches a handler field, which passes a step
 * method to SafeExecute; that drops it if the world has quit and otherwise runs it under the
 * exception guard. Each step writes its debug line first, then makes its service call.
 */
using System.Globalization;

namespace TarnGames.Analytics;

/// <summary>The tuning side: design events and progression events for everything the channel reports but level-ups.</summary>
public sealed class ServiceAnalyticsEventsLogger : AnalyticsLoggerBase
{
    private const string DisplayName = "Tessera Analytics";

    /// <summary>
    /// The handlers live in fields because the channel's events are static: unsubscribing needs an
    /// equal delegate, and one left behind would keep this component reachable after it is
    /// destroyed.
    /// </summary>
    private readonly GameplayStartEventHandler _onGameplayStarted;
    private readonly QuestStatusEventHandler _onQuestStatus;
    private readonly ObjectUnlockedEventHandler _onObjectUnlocked;
    private readonly TileUnlockedEventHandler _onTileUnlocked;
    private readonly BooleanSettingChangedEventHandler _onSettingChanged;
    private readonly PlayTimeReachedEventHandler _onPlayTime;
    private readonly AverageFPSEventHandler _onAverageFps;
    private readonly StatUpgradeEventHandler _onStatUpgrade;
    private readonly StatUpgradeCustomEventHandler _onStatUpgradeCustom;
    // The steps of the reports that come every minute, kept: a report makes no closure.
    private readonly Action<int> _playTimeStep;
    private readonly Action<int> _averageFpsStep;

    public ServiceAnalyticsEventsLogger()
    {
        _onGameplayStarted = () => SafeExecute(GameplayStarted);
        // This lambda captures the event's arguments, so each quest event allocates a closure;
        // that is acceptable for events that do not recur on a timer.
        _onQuestStatus = (id, index, status) => SafeExecute(() => QuestStatus(id, index, status));
        _onObjectUnlocked = id => SafeExecute(() => ObjectUnlocked(id));
        _onTileUnlocked = id => SafeExecute(() => TileUnlocked(id));
        _onSettingChanged = (id, value) => SafeExecute(() => SettingChanged(id, value));
        _playTimeStep = PlayTimeReached;
        _averageFpsStep = AverageFps;
        // Hands over the stored delegate and the number separately, through the generic
        // SafeExecute. Writing PlayTimeReached here instead would create a new delegate per
        // report, as it captures this instance.
        _onPlayTime = minutes => SafeExecute(_playTimeStep, minutes);
        _onAverageFps = fps => SafeExecute(_averageFpsStep, fps);
        _onStatUpgrade = (group, id, index) => SafeExecute(() => StatUpgrade(group, id, index));
        _onStatUpgradeCustom = (id, index) => SafeExecute(() => StatUpgradeCustom(id, index));
    }

    protected override string NoExceptionTag => DisplayName;

    protected override string DebugLogsTag => "<b><color=#4650F0>[" + DisplayName + "]</color></b>: ";

    /// <summary>
    /// Service is read inside the guarded step, so the first lookup, which the base class then
    /// caches, also happens under the guard. Nothing is initialized if the world is already
    /// quitting.
    /// </summary>
    protected override void Awake() => SafeExecute(() => Service.Initialize());

    protected override void OnSubscribeToEvents()
    {
        AnalyticsChannel.GameplayStartedEvent += _onGameplayStarted;
        AnalyticsChannel.QuestStatusEvent += _onQuestStatus;
        AnalyticsChannel.ObjectUnlockedEvent += _onObjectUnlocked;
        AnalyticsChannel.TileUnlockedEvent += _onTileUnlocked;
        AnalyticsChannel.BooleanSettingChangedEvent += _onSettingChanged;
        AnalyticsChannel.PlayTimeReachedEvent += _onPlayTime;
        AnalyticsChannel.AverageFPSEvent += _onAverageFps;
        AnalyticsChannel.StatUpgradeEvent += _onStatUpgrade;
        AnalyticsChannel.StatUpgradeCustomEvent += _onStatUpgradeCustom;
    }

    /// <summary>
    /// Must mirror OnSubscribeToEvents line for line; an event added there needs its removal here.
    /// </summary>
    protected override void OnUnsubscribeToEvents()
    {
        AnalyticsChannel.GameplayStartedEvent -= _onGameplayStarted;
        AnalyticsChannel.QuestStatusEvent -= _onQuestStatus;
        AnalyticsChannel.ObjectUnlockedEvent -= _onObjectUnlocked;
        AnalyticsChannel.TileUnlockedEvent -= _onTileUnlocked;
        AnalyticsChannel.BooleanSettingChangedEvent -= _onSettingChanged;
        AnalyticsChannel.PlayTimeReachedEvent -= _onPlayTime;
        AnalyticsChannel.AverageFPSEvent -= _onAverageFps;
        AnalyticsChannel.StatUpgradeEvent -= _onStatUpgrade;
        AnalyticsChannel.StatUpgradeCustomEvent -= _onStatUpgradeCustom;
    }

    /// <summary>
    /// Invariant culture keeps the digits and minus sign in event ids the same whatever the
    /// player's locale.
    /// </summary>
    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void GameplayStarted()
    {
        LogMessage("Gameplay Started");
        Service.DesignEvent("GameplayStarted");
    }

    /// <summary>
    /// Index 3 with Started sends Start, "quest", "3" and the quest id; Completed sends the same
    /// parts with Complete. Other statuses are only logged.
    /// </summary>
    private void QuestStatus(string questId, int questIndex, StepStatus status)
    {
        LogMessage($"Quest {questId} {status}");
        if (status == StepStatus.Started) Service.ProgressionEvent(ProgressionStatus.Start, "quest", Decimal(questIndex), questId);
        else if (status == StepStatus.Completed) Service.ProgressionEvent(ProgressionStatus.Complete, "quest", Decimal(questIndex), questId);
    }

    private void ObjectUnlocked(string objectId)
    {
        LogMessage("Object Unlocked " + objectId);
        // The first dot splits: camp.tent.big is camp / tent.big.
        int dot = objectId.IndexOf('.');
        // For camp.tent.big the dot is at 4, giving "object_unlock_camp" and "tent.big". An id
        // without a dot goes whole under "object_unlock".
        if (dot >= 0) Service.ProgressionEvent(ProgressionStatus.Complete, "object_unlock_" + objectId[..dot], objectId[(dot + 1)..]);
        else Service.ProgressionEvent(ProgressionStatus.Complete, "object_unlock", objectId);
    }

    private void TileUnlocked(string tileId)
    {
        LogMessage("Tile Bought " + tileId);
        Service.ProgressionEvent(ProgressionStatus.Start, "tile_buy", tileId);
    }

    /// <summary>
    /// Setting "music" switched off sends "setting:music:off".
    /// </summary>
    private void SettingChanged(string settingId, bool value)
    {
        string state = value ? "on" : "off";
        LogMessage("Setting " + settingId + " changed to " + state);
        Service.DesignEvent("setting:" + settingId + ":" + state);
    }

    private void PlayTimeReached(int minutes)
    {
        LogMessage("Play Time Reached: ", minutes);
        // Text and number go as separate arguments, so no joined string is built here, matching
        // the buffered debug line above.
        Service.DesignEvent("play_time_reached:", minutes);
    }

    private void AverageFps(int averageFps)
    {
        LogMessage("Average FPS: ", averageFps);
        Service.DesignEvent("fps:", averageFps);
    }

    /// <summary>
    /// The group leads, so group "axe", id "speed", index 2 is sent as "axe", "speed", "2".
    /// </summary>
    private void StatUpgrade(string upgradeGroup, string upgradeId, int upgradeIndex)
    {
        LogMessage(string.Format(CultureInfo.InvariantCulture, "Stat Upgrade: {0} {1} {2}", upgradeGroup, upgradeId, upgradeIndex));
        Service.ProgressionEvent(ProgressionStatus.Complete, upgradeGroup, upgradeId, Decimal(upgradeIndex));
    }

    /// <summary>
    /// Without a group the id moves up to the first part and the index to the second, leaving the
    /// optional third part null.
    /// </summary>
    private void StatUpgradeCustom(string upgradeId, int upgradeIndex)
    {
        LogMessage(string.Format(CultureInfo.InvariantCulture, "Custom Stat Upgrade: {0} {1}", upgradeId, upgradeIndex));
        Service.ProgressionEvent(ProgressionStatus.Complete, upgradeId, Decimal(upgradeIndex));
    }
}
