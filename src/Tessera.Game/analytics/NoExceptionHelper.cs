namespace TarnGames.Analytics;

/// <summary>Runs analytics work so that whatever it throws is logged and never reaches the game.</summary>
public static class NoExceptionHelper
{
    public static void ExecuteAction(Action action, string methodTag)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            TarnLogger.Error("Exception inside NoExceptionHelper: TAG: [" + methodTag + "] | MESSAGE: [" + e.Message + "]");
        }
    }
}
