using SaveSystem.Internal;
using Tessera.Engine.Content;
using Tessera.Engine.Lifecycle;

/// <summary>
/// Chooses where play starts: the tutorial island on a first run, the main island once the tutorial island is
/// finished. The build order is: boot, tutorial island, the crossing, main island.
/// </summary>
// Starts after the rest of the boot scene, so the loading screen is listening when the first load begins.
[ExecutionOrder(100)]
public sealed class GameplaySceneLoader : Tessera.Engine.Scene.Component
{
    public const string FinishedTutorialIslandKey = "FinishedTutorialIsland";

    // Build index of the tutorial island; the main island is two after it.
    [DataField] private int _startSceneIndex;

    // When set (0 or more), the scene every run starts in whatever the flag says: lets play begin on an island
    // while it is being made. Never set in the shipped boot scene; `--scene NAME` does the same for one run.
    [DataField] private int _startSceneOverride = -1;

    /// <summary>The scene play starts in, given the saved flag.</summary>
    public int StartSceneIndex(bool finishedTutorialIsland)
        => _startSceneOverride >= 0 ? _startSceneOverride : finishedTutorialIsland ? _startSceneIndex + 2 : _startSceneIndex;

    /// <summary>The scene a run asked for by name (a developer option), else the save's choice.</summary>
    public int ChooseStartScene()
    {
        if (World.Services.Get<StartSceneRequest>() is { } request)
        {
            int named = World.Scenes.IndexOf(request.SceneName);
            if (named >= 0) return named;
            TarnLogger.Error($"GameplaySceneLoader: there is no scene '{request.SceneName}' to start in; the save decides.");
        }
        return StartSceneIndex(FinishedTutorialIsland());
    }

    /// <summary>
    /// The saved flag. A save without it that holds progress was made before the story began with the tutorial
    /// island: that game goes on where it was, on the main island, and the flag is written so it stays there. A new
    /// game writes the flag as false at once, so a game closed during the crash is still known as a new one.
    /// </summary>
    public static bool FinishedTutorialIsland()
    {
        if (SaveManager.TryDownload(FinishedTutorialIslandKey, out bool finished)) return finished;
        bool earlier = InternalSaveHandler.HasProgress();
        SaveManager.Upload(FinishedTutorialIslandKey, earlier);
        if (earlier) TarnLogger.Message("GameplaySceneLoader: this save was made before the tutorial island; play goes on on the main island.");
        return earlier;
    }

    protected override void Start() => SceneLoader.LoadSceneAsync(ChooseStartScene());
}

/// <summary>A run's request to start in a named scene instead of where the save would (`--scene NAME`).</summary>
public sealed record StartSceneRequest(string SceneName);
