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

    /// <summary>The scene play starts in, given the saved flag.</summary>
    public int StartSceneIndex(bool finishedTutorialIsland) => finishedTutorialIsland ? _startSceneIndex + 2 : _startSceneIndex;

    protected override void Start()
    {
        SaveManager.TryDownload(FinishedTutorialIslandKey, out bool finished);
        SceneLoader.LoadSceneAsync(StartSceneIndex(finished));
    }
}
