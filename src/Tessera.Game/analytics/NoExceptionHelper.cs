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
            Report(e, methodTag);
        }
    }

    /// <summary>The same for a step that takes an argument: a kept step and its argument make no closure per call.</summary>
    public static void ExecuteAction<T>(Action<T> action, T argument, string methodTag)
    {
        try
        {
            action(argument);
        }
        catch (Exception e)
        {
            Report(e, methodTag);
        }
    }

    private static void Report(Exception e, string methodTag)
        => TarnLogger.Error("Exception inside NoExceptionHelper: TAG: [" + methodTag + "] | MESSAGE: [" + e.Message + "]");
}
