using System.Globalization;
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
    private char[] _line = new char[128];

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

    /// <summary>The same for a step that takes an argument, without a closure per call.</summary>
    protected void SafeExecute<T>(Action<T> action, T argument)
    {
        if (SceneObject.World is not { IsQuitting: false }) return;
        NoExceptionHelper.ExecuteAction(action, argument, NoExceptionTag);
    }

    protected void LogMessage(string message) => TarnLogger.Message(DebugLogsTag + message);

    /// <summary>
    /// The debug line of <paramref name="text"/> followed by <paramref name="number"/> in decimal, as
    /// <c>LogMessage(text + number)</c> writes it, built in a kept buffer: a report that comes back every minute
    /// makes no string.
    /// </summary>
    protected void LogMessage(string text, int number)
    {
        string tag = DebugLogsTag;
        int length = tag.Length + text.Length + 11;
        if (_line.Length < length) _line = new char[length];
        tag.CopyTo(_line);
        text.CopyTo(_line.AsSpan(tag.Length));
        int start = tag.Length + text.Length;
        number.TryFormat(_line.AsSpan(start), out int digits, default, CultureInfo.InvariantCulture);
        TarnLogger.Message(_line.AsSpan(0, start + digits));
    }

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
