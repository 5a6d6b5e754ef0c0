using System.Globalization;

namespace TarnGames.Analytics;

/// <summary>Progression status in the service's numbering: 0 undefined, 3 fail.</summary>
public enum ProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>
/// What the loggers call: design and progression events for the tuning side, gameplay start and tutorial steps
/// for the publishing side. Called on the main thread; an implementation must not block it.
/// </summary>
public interface IAnalyticsService
{
    void Initialize();

    void DesignEvent(string eventId);

    /// <summary>
    /// The design event <paramref name="eventIdPrefix"/> followed by <paramref name="number"/> in decimal ("fps:58"):
    /// a service that keeps the two parts apart until it writes them makes no string per report.
    /// </summary>
    void DesignEvent(string eventIdPrefix, int number) => DesignEvent(eventIdPrefix + number.ToString(CultureInfo.InvariantCulture));

    void ProgressionEvent(ProgressionStatus status, string progression01, string progression02, string? progression03 = null);

    void GameplayStarted();

    void TutorialStepStarted(int step);

    void TutorialStepCompleted();
}

/// <summary>The session's pacing beside the events: what the player holds over time and when a level is reached.</summary>
public interface ISessionPacingLog
{
    void ResourceHeld(string resourceId, int amount);

    void LevelReached(int level);
}

/// <summary>Lifecycle orders: the switch reads the player's setting, then loggers subscribe, then invokers report.</summary>
public static class AnalyticsOrder
{
    public const int Switch = -160;
    public const int Loggers = -150;
    public const int Invokers = -140;
}
