/*
 * Drives SceneLoader through loads of fake scenes and checks the events, progress values and log
 * lines it produces. LoaderBed owns the world, puts one stepped scene per constructor argument in
 * the build order and records each event the loader raises. A test registers tasks, starts a load
 * and then advances frames through the bed, which also notes when the engine itself had finished.
 * Progress has two parts: finished tasks share 0.2 and the scene fills the other 0.8. The loader's
 * events are static, so a bed has to be disposed before the next one starts.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Scenes;

/// <summary>A scene that takes a number of frames to build, reporting even steps of progress.</summary>
internal sealed class SteppedSceneSource(string name, int steps) : ISceneSource
{
    public string Name { get; } = name;

    /// <summary>
    /// A lazy iterator: the ground object is made when the first step is asked for. With 4 steps it
    /// reports 0.25, 0.5, 0.75 and 1.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        scene.CreateObject(Name + " ground");
        for (int i = 1; i <= steps; i++) yield return (float)i / steps;
    }
}

/// <summary>
/// Both values are set by hand and independently, so a task can be complete while its progress
/// still reads 0.
/// </summary>
internal sealed class FakeLoadingTask : ILoadingTask
{
    public float Progress { get; set; }

    public bool IsCompleted { get; set; }
}

/// <summary>A persistent scene loader over a build order of stepped scenes, recording what it raises, frame by frame.</summary>
internal sealed class LoaderBed : IDisposable
{
    /// <summary>
    /// The position of an argument is the scene's build index: LoaderBed(1, 4) gives scene0 with
    /// one step and scene1 with four.
    /// </summary>
    public LoaderBed(params int[] stepsPerScene)
    {
        for (int i = 0; i < stepsPerScene.Length; i++) World.Scenes.AddToBuildOrder(new SteppedSceneSource("scene" + i, stepsPerScene[i]));
        var obj = Test.Create("Loader");
        // Without this the loader would go away with the scene it was created in when a load
        // replaces that scene.
        World.Scenes.MarkPersistent(obj);
        Loader = obj.AddComponent<SceneLoader>();
        SceneLoader.LoadingBegan += OnBegan;
        SceneLoader.LoadingProgressChanged += OnProgress;
        SceneLoader.LoadingCompleted += OnCompleted;
    }

    public TestWorld Test { get; } = new();

    public Tessera.Engine.Runtime.World World => Test.World;

    public SceneLoader Loader { get; }

    public List<int> Began { get; } = new();

    public List<int> Completed { get; } = new();

    public List<float> Progress { get; } = new();

    /// <summary>The frame (its count while it ran) at whose end the engine had finished loading.</summary>
    public int? SceneDoneFrame { get; private set; }

    /// <summary>
    /// Steps one frame at a time so that the frame in which loading ended can be told exactly.
    /// </summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            bool wasLoading = World.Scenes.IsLoading;
            Test.Frames();
            // The frame count has already moved on when the frame returns, so the frame that just
            // ran is one less.
            if (wasLoading && !World.Scenes.IsLoading) SceneDoneFrame = World.Time.FrameCount - 1;
        }
    }

    private void OnBegan() => Began.Add(World.Time.FrameCount);

    private void OnProgress(float p) => Progress.Add(p);

    private void OnCompleted() => Completed.Add(World.Time.FrameCount);

    /// <summary>
    /// The static events would otherwise keep calling this bed during later tests. Persistent roots
    /// are destroyed by hand before the test world is disposed.
    /// </summary>
    public void Dispose()
    {
        SceneLoader.LoadingBegan -= OnBegan;
        SceneLoader.LoadingProgressChanged -= OnProgress;
        SceneLoader.LoadingCompleted -= OnCompleted;
        foreach (var root in World.Scenes.Persistent.Roots.ToList()) World.DestroyImmediate(root);
        Test.Dispose();
    }
}

public class SceneLoaderTests
{
    /// <summary>
    /// Equal neighbours pass, because progress may stand still while a task is pending.
    /// </summary>
    private static void AssertNonDecreasing(List<float> values)
    {
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1], $"progress fell from {values[i - 1]} to {values[i]} at report {i}");
    }

    [Fact]
    public void Without_tasks_progress_starts_at_the_task_share_rises_and_completes_the_frame_after_the_scene_loaded()
    {
        using var bed = new LoaderBed(1, 4);
        SceneLoader.LoadSceneAsync(1);
        // The load has begun within the call itself, before any frame has run.
        Assert.Equal([bed.World.Time.FrameCount], bed.Began);
        // With no tasks registered the task share counts as full.
        Assert.Equal(0.2f, bed.Progress[0]);

        bed.Frames(20);
        Assert.Equal("scene1", bed.World.Scenes.ActiveScene!.Name);
        // The loader notices the finished scene one frame after the engine is done with it.
        Assert.Equal([bed.SceneDoneFrame!.Value + 1], bed.Completed);
        Assert.Equal(1f, bed.Progress[^1]);
        Assert.Contains(bed.Progress, p => p > 0.2f && p < 1f);
        AssertNonDecreasing(bed.Progress);
        Assert.True(bed.Loader.IsAlive);
        Assert.Contains(bed.Test.Log.Entries, e => e.Message.StartsWith("Loading Whole Scene Took: ") && e.Message.EndsWith(" Milliseconds"));
    }

    [Fact]
    public void An_unfinished_task_holds_completion_back_at_the_scene_share_plus_the_finished_tasks_share()
    {
        using var bed = new LoaderBed(1, 2);
        var pending = new FakeLoadingTask();
        SceneLoader.RegisterLoadingTask(new FakeLoadingTask { IsCompleted = true, Progress = 1 });
        SceneLoader.RegisterLoadingTask(pending);
        SceneLoader.LoadSceneAsync(1);
        // One of two tasks is done, which gives half of the 0.2 task share.
        Assert.Equal(0.1f, bed.Progress[0]);

        bed.Frames(60);
        Assert.NotNull(bed.SceneDoneFrame);
        // The scene is in, yet the pending task alone keeps completion from being raised.
        Assert.Empty(bed.Completed);
        Assert.Equal(0.1f + 0.8f, bed.Progress[^1], 5);
        AssertNonDecreasing(bed.Progress);

        pending.IsCompleted = true;
        bed.Frames(1);
        Assert.Single(bed.Completed);
        Assert.Equal(1f, bed.Progress[^1]);

        // Tasks stay registered: the next load waits for them too, and they are all done now.
        var late = new FakeLoadingTask();
        SceneLoader.RegisterLoadingTask(late);
        SceneLoader.LoadSceneAsync(0);
        bed.Frames(10);
        // Ten frames are ample for a one-step scene, so the count stays at one only because the
        // late task is unfinished.
        Assert.Single(bed.Completed);
        late.IsCompleted = true;
        bed.Frames(1);
        Assert.Equal(2, bed.Completed.Count);
    }

    /// <summary>
    /// Index 7 lies outside the two-scene build order and raises no start event. The request for
    /// scene 0 comes while scene 1 is loading and is dropped, not queued: scene 1 is still active
    /// after 20 frames.
    /// </summary>
    [Fact]
    public void A_missing_scene_or_a_second_load_during_a_load_is_logged_and_the_first_load_completes_once()
    {
        using var bed = new LoaderBed(1, 3);
        SceneLoader.LoadSceneAsync(7);
        Assert.Empty(bed.Began);
        Assert.Contains(bed.Test.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("there is no scene 7"));

        SceneLoader.LoadSceneAsync(1);
        SceneLoader.LoadSceneAsync(0);
        Assert.Contains(bed.Test.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("another scene is still loading"));
        bed.Frames(20);
        Assert.Single(bed.Began);
        Assert.Single(bed.Completed);
        Assert.Equal("scene1", bed.World.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_logged_and_the_load_still_completes_on_what_was_loaded()
    {
        using var bed = new LoaderBed(1);
        bed.World.Scenes.AddToBuildOrder(new DelegateSceneSource("broken", _ => throw new InvalidOperationException("no ground")));
        // Loads a good scene first, so there is an active scene to fall back on when the broken
        // one throws.
        SceneLoader.LoadSceneAsync(0);
        bed.Frames(5);
        SceneLoader.LoadSceneAsync(1);
        bed.Frames(5);
        // The failed load raises completion as well, so whoever waits on that event is not left
        // hanging.
        Assert.Equal(2, bed.Completed.Count);
        Assert.Equal("scene0", bed.World.Scenes.ActiveScene!.Name);
        Assert.Contains(bed.Test.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("SceneLoader: scene 1 could not be loaded: no ground"));
    }

    [Fact]
    public void The_scene_changer_moves_on_to_the_scene_after_the_active_one()
    {
        using var bed = new LoaderBed(1, 1, 1);
        SceneLoader.LoadSceneAsync(1);
        bed.Frames(5);
        // Created inside scene1, the active scene, so the next build index is 2.
        var changer = bed.World.Scenes.ActiveScene!.CreateObject("changer").AddComponent<SceneChanger>();
        changer.ChangeScene();
        bed.Frames(5);
        Assert.Equal("scene2", bed.World.Scenes.ActiveScene!.Name);
    }

    /// <summary>
    /// Keeps the program names in the order they were handed over, which lets the test check order
    /// as well as content.
    /// </summary>
    private sealed class RecordingWarmUp : IShaderWarmUp
    {
        public List<string> Compiled { get; } = new();

        public void WarmUp(IReadOnlyList<string> programs) => Compiled.AddRange(programs);
    }

    /// <summary>
    /// The empty entry between the two collections must be passed over. Without a renderer no
    /// warm-up service is set, and the loader still has to finish, or loads would wait for it
    /// forever.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_shader_warm_up_compiles_every_collection_when_started_and_registers_as_a_finished_task(bool withRenderer)
    {
        using var bed = new LoaderBed(1, 1);
        var warmUp = new RecordingWarmUp();
        if (withRenderer) bed.World.Services.Set<IShaderWarmUp>(warmUp);
        bed.Test.Load(
            "- {id: Shaders, components: {ShaderVariantLoader: {collections: [first, ~, second]}}}\n",
            """
            assets:
              - {id: first, kind: ShaderVariantCollection, programs: [lit, water]}
              - {id: second, kind: ShaderVariantCollection, programs: [shadow depth]}
            """);
        var loader = bed.Test.Get<ShaderVariantLoader>("Shaders");
        // The component exists after the load but has not started; its work happens in the first
        // frame.
        Assert.False(loader.IsCompleted);
        Assert.Equal(0f, loader.Progress);

        bed.Frames(1);
        Assert.True(loader.IsCompleted);
        Assert.Equal(1f, loader.Progress);
        Assert.Equal(withRenderer ? ["lit", "water", "shadow depth"] : [], warmUp.Compiled);
        Assert.Contains(bed.Test.Log.Entries, e => e.Message.StartsWith("Shader Variants Loaded in "));

        // Registered and complete: a load now needs only its scene, and the task's share is full from the start.
        SceneLoader.LoadSceneAsync(1);
        Assert.Equal(0.2f, bed.Progress[0]);
    }
}
