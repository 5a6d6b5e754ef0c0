/// <summary>The saved flags of the story's one-time parts; a missing flag reads as false.</summary>
public static class StoryFlags
{
    /// <summary>The crash has been shown.</summary>
    public const string FinishedAnimation = "FinishedAnimation";

    /// <summary>The plane part of the introduction is over: the main island may part its clouds.</summary>
    public const string FinishedTutorialPlane = "FinishedTutorialPlane";

    /// <summary>The wreck has been taken apart.</summary>
    public const string ShipGathered = "ShipGathered";

    /// <summary>The arrival on the main island has been shown.</summary>
    public const string PlaneCrashed = "PlaneCrashed";

    public static bool Read(string key) => SaveManager.TryDownload(key, out bool value) && value;

    public static void Write(string key) => SaveManager.Upload(key, true);
}
