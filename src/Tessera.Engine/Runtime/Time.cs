namespace Tessera.Engine.Runtime;

/// <summary>A source of real time in seconds. The desktop uses the stopwatch; tests and headless runs a manual clock.</summary>
public interface IClock
{
    double Now { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; set; }

    public void Advance(double seconds) => Now += seconds;
}

/// <summary>Frame timing of one world.</summary>
public sealed class Time
{
    private readonly IClock _clock;
    private readonly double _startReal;
    private float _timeScale = 1f;

    internal Time(IClock clock)
    {
        _clock = clock;
        _startReal = clock.Now;
    }

    /// <summary>Scaled seconds of the current frame (the fixed delta inside a physics step).</summary>
    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Scaled seconds since the world started, at the start of this frame.</summary>
    public float TimeSinceStart => (float)TimeAsDouble;

    public double TimeAsDouble { get; internal set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Real seconds from the clock, moving even inside a frame.</summary>
    public float RealtimeSinceStartup => (float)(_clock.Now - _startReal);

    public double RealtimeAsDouble => _clock.Now - _startReal;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Largest frame delta the simulation accepts; longer frames are slowed down instead of spiralling.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public double FixedTime { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public int FrameCount { get; internal set; }

    internal float FixedAccumulator;
}
