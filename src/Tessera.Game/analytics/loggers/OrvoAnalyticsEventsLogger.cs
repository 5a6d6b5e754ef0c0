/*
 * Turns the channel's gameplay-start and quest-status events into calls on the world's analytics
 * service. The base class adds the two handlers in Start and removes them in OnDestroy. Each
 * handler runs its step through SafeExecute, which skips it once the world has quit.
 */
namespace TarnGames.Analytics;

/// <summary>The publishing side: the start of play, and the quest chain as tutorial steps numbered by quest index.</summary>
public sealed class OrvoAnalyticsEventsLogger : AnalyticsLoggerBase
{
    private readonly GameplayStartEventHandler _onGameplayStarted;
    private readonly QuestStatusEventHandler _onQuestStatus;

    public OrvoAnalyticsEventsLogger()
    {
        _onGameplayStarted = () => SafeExecute(GameplayStarted);
        _onQuestStatus = (id, index, status) => SafeExecute(() => QuestStatus(id, index, status));
    }

    protected override string NoExceptionTag => "Tarn Orvo Analytics";

    protected override string DebugLogsTag => "<b><color=#FFCFFD>[Tarn Orvo Analytics]</color></b>: ";

    protected override void OnSubscribeToEvents()
    {
        AnalyticsChannel.GameplayStartedEvent += _onGameplayStarted;
        AnalyticsChannel.QuestStatusEvent += _onQuestStatus;
    }

    protected override void OnUnsubscribeToEvents()
    {
        AnalyticsChannel.GameplayStartedEvent -= _onGameplayStarted;
        AnalyticsChannel.QuestStatusEvent -= _onQuestStatus;
    }

    private void GameplayStarted()
    {
        LogMessage("Gameplay Started");
        Service.GameplayStarted();
    }

    /// <summary>
    /// Only Started passes the quest index on; the completion call carries no step number. A status
    /// other than these two writes the debug line and sends nothing.
    /// </summary>
    private void QuestStatus(string questId, int questIndex, StepStatus status)
    {
        LogMessage($"Quest {questId} {status}");
        if (status == StepStatus.Completed) Service.TutorialStepCompleted();
        else if (status == StepStatus.Started) Service.TutorialStepStarted(questIndex);
    }
}
