using Tessera.Engine.Lifecycle;
using Tessera.Engine.Scene;

namespace TarnGames.Analytics;

/// <summary>
/// A logger listens to the channel and forwards to one service, each forward guarded and announced with a debug
/// line. It subscribes when started, so it starts before the invoker that reports the start of play.
/// </summary>
[ExecutionOrderAttribute(AnalyticsOrder.Loggers)]
public abstract class AnalyticsLoggerBase : Component
{
    private static readonly IAnalyticsService Nowhere = new NoAnalyticsService();

    private IAnalyticsService? _service;

    protected abstract string NoExceptionTag { get; }

    protected abstract string DebugLogsTag { get; }

    /// <summary>The world's analytics service; a world without one forwards nowhere (the debug lines still show).</summary>
    protected IAnalyticsService Service => _service ??= (SceneObject.World?.Services.Get<IAnalyticsService>() ?? Nowhere);

    protected override void Start() => OnSubscribeToEvents();

    protected override void OnDestroy() => OnUnsubscribeToEvents();

    protected abstract void OnSubscribeToEvents();

    protected abstract void OnUnsubscribeToEvents();

    protected void SafeExecute(Action action)
    {
        // A logger of a world that has quit stays subscribed to the static channel until it is destroyed: silent.
        if (SceneObject.World is not { IsQuitting: false }) return;
        NoExceptionHelper.ExecuteAction(action, NoExceptionTag);
    }

    protected void LogMessage(string message) => TarnLogger.Message(DebugLogsTag + message);

    private sealed class NoAnalyticsService : IAnalyticsService
    {
        public void Initialize() { }
        public void DesignEvent(string eventId) { }
        public void ProgressionEvent(ProgressionStatus status, string progression01, string progression02, string? progression03 = null) { }
        public void GameplayStarted() { }
        public void TutorialStepStarted(int step) { }
        public void TutorialStepCompleted() { }
    }
}
