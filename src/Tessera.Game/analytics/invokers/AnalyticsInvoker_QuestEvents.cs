using Tessera.Engine.Scene;

namespace TarnGames.Analytics.EventInvokers;

/// <summary>Reports each quest's begin and claim with the chain index current at that moment.</summary>
public sealed class AnalyticsInvoker_QuestEvents : Component
{
    private readonly Action<QuestBase> _onBegin = quest => AnalyticsChannel.LogQuestStatus(quest.QuestId, QuestSystem.QuestIndex, StepStatus.Started);
    private readonly Action<QuestBase> _onClaim = quest => AnalyticsChannel.LogQuestStatus(quest.QuestId, QuestSystem.QuestIndex, StepStatus.Completed);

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
}
