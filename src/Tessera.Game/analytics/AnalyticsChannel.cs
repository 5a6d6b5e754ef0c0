namespace TarnGames.Analytics;

/// <summary>How far a quest has got, as the analytics see it.</summary>
public enum StepStatus
{
    Started = 0,
    Completed = 1,
}

public delegate void AverageFPSEventHandler(int averageFps);
public delegate void QuestStatusEventHandler(string tutorialStepId, int questIndex, StepStatus status);
public delegate void ObjectUnlockedEventHandler(string objectId);
public delegate void TileUnlockedEventHandler(string objectId);
public delegate void BooleanSettingChangedEventHandler(string settingId, bool value);
public delegate void LevelUpEventEventHandler(int level);
public delegate void GameplayStartEventHandler();
public delegate void PlayTimeReachedEventHandler(int playTimeMinutes);
public delegate void StatUpgradeEventHandler(string upgradeGroup, string upgradeId, int upgradeIndex);
public delegate void StatUpgradeCustomEventHandler(string upgradeId, int upgradeIndex);

/// <summary>
/// The one hub between gameplay and analytics: invokers report here, loggers listen here. Gameplay code never
/// sees a logger, so removing every logger leaves the game as it is. Handlers run in subscription order inside
/// the report, unguarded: the loggers guard their own work. Main thread only.
/// </summary>
public static class AnalyticsChannel
{
    public static event AverageFPSEventHandler? AverageFPSEvent;
    public static event QuestStatusEventHandler? QuestStatusEvent;
    public static event ObjectUnlockedEventHandler? ObjectUnlockedEvent;
    public static event TileUnlockedEventHandler? TileUnlockedEvent;
    public static event BooleanSettingChangedEventHandler? BooleanSettingChangedEvent;
    // Nothing reports level-ups yet, and no logger listens; kept for when levels report.
    public static event LevelUpEventEventHandler? LevelUpEventEvent;
    public static event GameplayStartEventHandler? GameplayStartedEvent;
    public static event PlayTimeReachedEventHandler? PlayTimeReachedEvent;
    public static event StatUpgradeEventHandler? StatUpgradeEvent;
    public static event StatUpgradeCustomEventHandler? StatUpgradeCustomEvent;

    public static void LogAverageFPS(int averageFps) => AverageFPSEvent?.Invoke(averageFps);

    public static void LogQuestStatus(string questId, int questIndex, StepStatus status) => QuestStatusEvent?.Invoke(questId, questIndex, status);

    public static void LogObjectUnlocked(string objectId) => ObjectUnlockedEvent?.Invoke(objectId);

    public static void LogTileUnlocked(string objectId) => TileUnlockedEvent?.Invoke(objectId);

    public static void LogBooleanSettingChanged(string settingId, bool value) => BooleanSettingChangedEvent?.Invoke(settingId, value);

    public static void LogLevelUpEvent(int newLevel) => LevelUpEventEvent?.Invoke(newLevel);

    public static void LogGameplayStarted() => GameplayStartedEvent?.Invoke();

    public static void LogPlayTimeReached(int playTimeMinutes) => PlayTimeReachedEvent?.Invoke(playTimeMinutes);

    public static void LogStatUpgrade(string upgradeGroup, string upgradeId, int upgradeIndex) => StatUpgradeEvent?.Invoke(upgradeGroup, upgradeId, upgradeIndex);

    public static void LogStatUpgradeCustom(string upgradeId, int upgradeIndex) => StatUpgradeCustomEvent?.Invoke(upgradeId, upgradeIndex);
}
