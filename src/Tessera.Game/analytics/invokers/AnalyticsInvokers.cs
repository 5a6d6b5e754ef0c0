using Tessera.Engine.Scene;

namespace TarnGames.Analytics.EventInvokers;

internal static class AnalyticsInvokers
{
    /// <summary>
    /// The invoker's world has quit. The game's events are static, so a world that ran to its end without being
    /// torn down (a run inside a test process) would otherwise report a later world's events a second time.
    /// </summary>
    public static bool Quit(Component invoker) => invoker.SceneObject.World is not { IsQuitting: false };
}
