/*
 * Passes quest begins and claims from QuestSystem to the analytics channel as Started and
 * Completed, both through Report. Awake subscribes the two kept delegates and OnDestroy removes
 * them.
 */
using Tessera.Engine.Scene;

namespace TarnGames.Analytics.EventInvokers;

/// <summary>Reports each quest's begin and claim with the chain index current at that moment.</summary>
public sealed class AnalyticsInvoker_QuestEvents : Component
{
    private readonly Action<QuestBase> _onBegin;
    private readonly Action<QuestBase> _onClaim;

    public AnalyticsInvoker_QuestEvents()
    {
        _onBegin = quest => Report(quest, StepStatus.Started);
        _onClaim = quest => Report(quest, StepStatus.Completed);
    }

    protected override void Awake()
    {
        QuestSystem.OnQuestBegin += _onBegin;
        QuestSystem.OnQuestClaim += _onClaim;
    }

    protected override void OnDestroy()
    {
        QuestSystem.OnQuestBegin -= _onBegin;
        QuestSystem.OnQuestClaim -= _onClaim;
    }

    private void Report(QuestBase quest, StepStatus status)
    {
        if (AnalyticsInvokers.Quit(this)) return;
        // The index comes from QuestSystem, not from the quest, so reading it after the handler
        // could pair this id with a later index.
        AnalyticsChannel.LogQuestStatus(quest.QuestId, QuestSystem.QuestIndex, status);
    }
}
