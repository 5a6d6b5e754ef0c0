using System.Collections;
using System.Diagnostics;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

/// <summary>
/// Loads a scene of the build order in the background and reports the progress of the scene and of every
/// registered loading task; the load is complete when both are. Lives in the boot scene.
/// </summary>
public sealed class SceneLoader : Singleton<SceneLoader>
{
    // Tasks share a fixed fifth of the bar, the scene the rest.
    private const float TaskShare = 0.2f;
    private const float SceneShare = 0.8f;

    // Only ever added to: a task stays registered for the rest of the run.
    private List<ILoadingTask> _loadingTasks = new();

    public static event Action? LoadingBegan;

    public static event Action? LoadingCompleted;

    /// <summary>Total progress of the load, 0 to 1.</summary>
    public static event Action<float>? LoadingProgressChanged;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        _loadingTasks = new List<ILoadingTask>();
    }

    /// <summary>Replaces the loaded scenes by scene <paramref name="buildIndex"/>; persistent objects survive.</summary>
    public static void LoadSceneAsync(int buildIndex)
    {
        if (!HasInstance)
        {
            TarnLogger.Error($"SceneLoader: no scene loader exists, so scene {buildIndex} is not loaded.");
            return;
        }
        _instance!.BeginLoad(buildIndex);
    }

    public static void RegisterLoadingTask(ILoadingTask task)
    {
        if (!HasInstance)
        {
            TarnLogger.Error("SceneLoader: no scene loader exists to register a loading task with.");
            return;
        }
        _instance!._loadingTasks.Add(task);
    }

    private void BeginLoad(int buildIndex)
    {
        var scenes = World.Scenes;
        if ((uint)buildIndex >= (uint)scenes.SceneCount)
        {
            TarnLogger.Error($"SceneLoader: there is no scene {buildIndex}; the build order has {scenes.SceneCount}.");
            return;
        }
        // The engine swaps one scene at a time; a second request would tear the first one's swap apart.
        if (scenes.IsLoading)
        {
            TarnLogger.Warning($"SceneLoader: scene {buildIndex} is not loaded because another scene is still loading.");
            return;
        }
        StartRoutine(Load(scenes.LoadSceneAsync(buildIndex)));
    }

    private IEnumerator Load(SceneLoadOperation operation)
    {
        long started = Stopwatch.GetTimestamp();
        LoadingBegan?.Invoke();
        while (true)
        {
            if (operation.IsDone && AllTasksCompleted())
            {
                if (operation.Error != null)
                {
                    // The cover still lifts: what was loaded before stays, and the log says why.
                    TarnLogger.Error($"SceneLoader: scene {operation.BuildIndex} could not be loaded: {operation.Error}");
                }
                LoadingProgressChanged?.Invoke(1f);
                LoadingCompleted?.Invoke();
                long elapsed = (long)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                EngineLog.Info($"Loading Whole Scene Took: {elapsed} Milliseconds");
                yield break;
            }
            LoadingProgressChanged?.Invoke(Progress(operation));
            yield return null;
        }
    }

    private bool AllTasksCompleted()
    {
        for (int i = 0; i < _loadingTasks.Count; i++)
        {
            if (!_loadingTasks[i].IsCompleted) return false;
        }
        return true;
    }

    private float Progress(SceneLoadOperation operation)
    {
        float tasks = TaskShare;
        if (_loadingTasks.Count > 0)
        {
            int completed = 0;
            for (int i = 0; i < _loadingTasks.Count; i++)
            {
                if (_loadingTasks[i].IsCompleted) completed++;
            }
            tasks = (float)completed / _loadingTasks.Count * TaskShare;
        }
        return tasks + operation.Progress * SceneShare;
    }
}
