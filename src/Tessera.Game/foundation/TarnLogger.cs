using System.Diagnostics;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

/// <summary>
/// The game's log. Builds without LOGGING_ENABLED drop every call, arguments included.
/// Callers build the whole text; nothing is added in front of it.
/// </summary>
public static class TarnLogger
{
    public const string DIRECTIVE = "LOGGING_ENABLED";

    [Conditional(DIRECTIVE)]
    public static void Message(object? message) => EngineLog.Info(message?.ToString() ?? "Null");

    /// <summary>A message built in a buffer, for reports that come back all through play: it makes no string.</summary>
    [Conditional(DIRECTIVE)]
    public static void Message(ReadOnlySpan<char> message) => EngineLog.Info(message);

    [Conditional(DIRECTIVE)]
    public static void Message(object? message, SceneObject? context) => EngineLog.Info(message?.ToString() ?? "Null", context);

    [Conditional(DIRECTIVE)]
    public static void Warning(object? message) => EngineLog.Warning(message?.ToString() ?? "Null");

    [Conditional(DIRECTIVE)]
    public static void Warning(object? message, SceneObject? context) => EngineLog.Warning(message?.ToString() ?? "Null", context);

    [Conditional(DIRECTIVE)]
    public static void Error(object? message) => EngineLog.Error(message?.ToString() ?? "Null");

    [Conditional(DIRECTIVE)]
    public static void Error(object? message, SceneObject? context) => EngineLog.Error(message?.ToString() ?? "Null", context);
}
