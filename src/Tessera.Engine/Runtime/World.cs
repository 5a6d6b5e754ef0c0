using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Physics;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Runtime;

/// <summary>A subsystem that takes part in the frame at fixed points (input, tweens, audio, rendering prep).</summary>
public interface IFrameHook
{
    /// <summary>Lower runs first among hooks of the same phase.</summary>
    int HookOrder => 0;

    void BeforeFrame(World world) { }

    void AfterFixedStep(World world) { }

    void AfterUpdate(World world) { }

    void AfterLateUpdate(World world) { }

    void EndOfFrame(World world) { }
}

public sealed class WorldOptions
{
    public IClock? Clock { get; init; }

    /// <summary>Seed of the world's shared random generator; null picks one from the clock.</summary>
    public int? Seed { get; init; }
}

/// <summary>
/// One running game: scenes, lifecycle, routines, physics and the hooks of other subsystems.
/// <see cref="Frame"/> defines the order of a frame in one place.
/// </summary>
public sealed class World
{
    private readonly List<IFrameHook> _hooks = new();
    private IFrameHook[] _hookArray = [];

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = options.Clock ?? new StopwatchClock();
        Seed = options.Seed ?? Environment.TickCount;
        Random = new Random(Seed);
        Time = new Time(Clock);
        Lifecycle = new LifecycleManager(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Current = this;
    }

    /// <summary>The world most recently created or stepped; static game utilities act on it.</summary>
    public static World? Current { get; private set; }

    public IClock Clock { get; }

    public int Seed { get; }

    /// <summary>The game's shared random generator, seeded from the options.</summary>
    public Random Random { get; }

    public Time Time { get; }

    public LifecycleManager Lifecycle { get; }

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>Services that subsystems publish for each other (input state, renderer, audio...).</summary>
    public ServiceRegistry Services { get; } = new();

    public bool IsQuitting { get; private set; }

    public bool IsPaused { get; private set; }

    public event Action<bool>? PauseChanged;

    public event Action? Quitting;

    public void AddHook(IFrameHook hook)
    {
        _hooks.Add(hook);
        _hooks.Sort(static (a, b) => a.HookOrder.CompareTo(b.HookOrder));
        _hookArray = _hooks.ToArray();
    }

    public void RemoveHook(IFrameHook hook)
    {
        _hooks.Remove(hook);
        _hookArray = _hooks.ToArray();
    }

    public T? GetHook<T>() where T : class, IFrameHook
    {
        foreach (var h in _hookArray)
        {
            if (h is T t) return t;
        }
        return null;
    }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDelta"/> real seconds.</summary>
    public void Frame(float unscaledDelta)
    {
        Current = this;
        var time = Time;
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        float clamped = MathF.Min(unscaledDelta, time.MaximumDeltaTime);
        time.UnscaledDeltaTime = unscaledDelta;
        time.UnscaledTimeAsDouble += unscaledDelta;
        time.DeltaTime = clamped * time.TimeScale;
        time.TimeAsDouble += time.DeltaTime;
        var hooks = _hookArray;

        for (int i = 0; i < hooks.Length; i++) hooks[i].BeforeFrame(this);

        Lifecycle.RunPendingStarts();

        // Physics steps: as many fixed steps as the scaled time asks for.
        time.FixedAccumulator += time.DeltaTime;
        float frameDelta = time.DeltaTime;
        float fixedDelta = time.FixedDeltaTime;
        while (fixedDelta > 0f && time.FixedAccumulator >= fixedDelta - 1e-6f)
        {
            time.FixedAccumulator -= fixedDelta;
            time.InFixedStep = true;
            time.DeltaTime = fixedDelta;
            time.FixedTime += fixedDelta;
            Lifecycle.RunFixedUpdate();
            Physics.Step(fixedDelta);
            Routines.RunFixedStep();
            for (int i = 0; i < hooks.Length; i++) hooks[i].AfterFixedStep(this);
            time.InFixedStep = false;
            time.DeltaTime = frameDelta;
        }

        Lifecycle.RunUpdate();
        Routines.RunFrame();
        for (int i = 0; i < hooks.Length; i++) hooks[i].AfterUpdate(this);

        Lifecycle.RunLateUpdate();
        for (int i = 0; i < hooks.Length; i++) hooks[i].AfterLateUpdate(this);

        Routines.RunEndOfFrame();
        Lifecycle.FlushDestroyQueue();
        Scenes.Step();
        for (int i = 0; i < hooks.Length; i++) hooks[i].EndOfFrame(this);
        time.FrameCount++;
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="delta"/> seconds each (tests, headless runs).</summary>
    public void RunFrames(int count, float delta = 1f / 60f)
    {
        for (int i = 0; i < count; i++)
        {
            if (Clock is ManualClock manual) manual.Advance(delta);
            Frame(delta);
        }
    }

    /// <summary>Runs frames until the condition holds or the frame budget is used; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float delta = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrames(1, delta);
        }
        return condition();
    }

    /// <summary>A new object in the active scene (or the persistent one when no scene is loaded).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
        => (Scenes.ActiveScene ?? Scenes.Persistent).CreateObject(name, parent);

    /// <summary>Makes a copy of a template object and its children; the copy is live at once when active.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null)
        => ObjectCloner.Instantiate(this, template, parent);

    /// <summary>A copy at <paramref name="position"/> and <paramref name="rotation"/> (local to the parent), placed before it wakes.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => ObjectCloner.Instantiate(this, template, parent, (position, rotation));

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj) => Lifecycle.QueueDestroy(obj);

    public void Destroy(Component component) => Lifecycle.QueueDestroy(component);

    /// <summary>Destroys at once; for tools and tests, never from inside a lifecycle call.</summary>
    public void DestroyImmediate(SceneObject obj) => Lifecycle.DestroyNow(obj);

    /// <summary>The application lost focus or was minimised (paused) or came back.</summary>
    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Current = this;
        Lifecycle.BroadcastPause(Scenes.AllRoots(), paused);
        try
        {
            PauseChanged?.Invoke(paused);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Pause handler failed: {e}");
        }
    }

    /// <summary>The application is closing: components hear it once.</summary>
    public void NotifyQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Current = this;
        Lifecycle.BroadcastQuit(Scenes.AllRoots());
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            EngineLog.Error($"Quit handler failed: {e}");
        }
    }
}
