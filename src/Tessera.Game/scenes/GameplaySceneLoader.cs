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
    // while the tutorial island is still being made.
    [DataField] private int _startSceneOverride = -1;

    /// <summary>The scene play starts in, given the saved flag.</summary>
    public int StartSceneIndex(bool finishedTutorialIsland)
        => _startSceneOverride >= 0 ? _startSceneOverride : finishedTutorialIsland ? _startSceneIndex + 2 : _startSceneIndex;

    protected override void Start()
    {
        SaveManager.TryDownload(FinishedTutorialIslandKey, out bool finished);
        SceneLoader.LoadSceneAsync(StartSceneIndex(finished));
    }
}
