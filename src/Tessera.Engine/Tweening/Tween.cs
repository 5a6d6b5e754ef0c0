using Tessera.Engine.Diagnostics;
using Tessera.Engine.Mathematics;

namespace Tessera.Engine.Tweening;

/// <summary>
/// Handle to a running tween or sequence. Tweens are pooled: once a tween is killed its handle goes stale and every
/// operation on it does nothing (<see cref="IsActive"/> turns false), so holding a handle past the end is safe.
/// Settings return the handle for chaining. Callbacks are plain delegates: cache them, a lambda per call allocates.
/// Members of a sequence are driven by it and ignore their own control calls.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>No tween.</summary>
    public static Tween None => default;

    internal TweenCore? Core => _core != null && _core.Version == _version && _core.State == TweenState.Active ? _core : null;

    /// <summary>Alive: not killed (a completed tween kept alive is still active).</summary>
    public bool IsActive => Core != null;

    /// <summary>Alive, not paused and not yet complete.</summary>
    public bool IsPlaying => Core is { } c && (c.Parent == null ? c.Playing && !c.Completed : c.Parent.Playing);

    public bool IsComplete => Core is { Completed: true };

    public bool IsSequence => Core is { Kind: TweenKind.Sequence };

    /// <summary>Length of one loop, delay excluded.</summary>
    public float Duration => Core?.Duration ?? 0f;

    /// <summary>Seconds played, delay included.</summary>
    public float Elapsed => Core?.Time ?? 0f;

    /// <summary>The object the tween animates (a transform, a fade target...), for kill-by-target.</summary>
    public object? Target => Core?.Target;

    // ---- Settings ----

    public Tween SetEase(Ease ease, float overshootOrAmplitude = Easing.FamilyDefault, float period = 0f)
    {
        if (Core is { } c)
        {
            c.Ease = ease;
            c.Curve = null;
            c.Overshoot = overshootOrAmplitude;
            c.Period = period;
        }
        return this;
    }

    /// <summary>A designer curve as the ease: its value at the normalised time.</summary>
    public Tween SetEase(AnimationCurve? curve)
    {
        if (Core is { } c && curve != null) c.Curve = curve;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Core is { } c) c.Delay = seconds < 0f ? 0f : seconds;
        return this;
    }

    /// <summary>Loops: a count, or -1 for endless.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Core is { } c)
        {
            c.Loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>Run on real time, ignoring the time scale (menus, pause screens).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Core is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>Keep the tween after it completes so it can be restarted (prepared, replayed tweens).</summary>
    public Tween SetKeepAlive(bool keepAlive = true)
    {
        if (Core is { } c) c.KeepAlive = keepAlive;
        return this;
    }

    /// <summary>Changes the object kill-by-target matches (by default the animated object).</summary>
    public Tween SetTarget(object? target)
    {
        if (Core is { } c) c.Target = target;
        return this;
    }

    /// <summary>Adds a callback for when the tween starts (after its delay), once per run.</summary>
    public Tween OnStart(Action? callback) => AddCallback(TweenCore.OnStartSlot, callback);

    /// <summary>Adds a callback for every frame the tween changes its target.</summary>
    public Tween OnUpdate(Action? callback) => AddCallback(TweenCore.OnUpdateSlot, callback);

    /// <summary>Adds a callback for the end of the last loop; it runs before the kill callbacks.</summary>
    public Tween OnComplete(Action? callback) => AddCallback(TweenCore.OnCompleteSlot, callback);

    /// <summary>Adds a callback for when the tween is killed, completed or not.</summary>
    public Tween OnKill(Action? callback) => AddCallback(TweenCore.OnKillSlot, callback);

    private Tween AddCallback(int slot, Action? callback)
    {
        Core?.AddCallback(slot, callback);
        return this;
    }

    // ---- Control ----

    public Tween Pause()
    {
        if (Top is { } c) c.Playing = false;
        return this;
    }

    public Tween Play()
    {
        if (Top is { } c && !c.Completed) c.Playing = true;
        return this;
    }

    /// <summary>Back to the start values and play again, waiting the delay again unless told not to.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (Top is { } c)
        {
            c.RewindInternal();
            if (!includeDelay) c.Time = c.Delay;
            c.Playing = true;
        }
        return this;
    }

    /// <summary>Back to the start values, paused.</summary>
    public Tween Rewind()
    {
        if (Top is { } c)
        {
            c.RewindInternal();
            c.Playing = false;
        }
        return this;
    }

    /// <summary>Jumps to the end, runs the completion callbacks, then kills the tween unless it is kept alive.</summary>
    public void Complete()
    {
        if (Top is not { } c || c.Completed) return;
        c.ForceEnd();
        if (c.State == TweenState.Active) c.Finish();
    }

    /// <summary>Kills the tween, completing it first (end state and completion callbacks) when asked.</summary>
    public void Kill(bool complete = false)
    {
        if (Top is not { } c) return;
        if (complete && !c.Completed)
        {
            c.ForceEnd();
            if (c.State != TweenState.Active) return;
            c.Completed = true;
            c.Playing = false;
            Complete(c);
        }
        c.KillInternal();
    }

    private static void Complete(TweenCore c)
    {
        // Completion callbacks without the automatic kill, which the caller does next.
        bool keep = c.KeepAlive;
        c.KeepAlive = true;
        c.Finish();
        c.KeepAlive = keep;
    }

    // ---- Sequences ----

    /// <summary>Adds a tween after everything already in the sequence.</summary>
    public Tween Append(Tween tween)
    {
        if (Seq is { } s && Adopt(s, tween) is { } child) AddChild(s, child, s.Duration);
        return this;
    }

    /// <summary>Adds a tween that starts together with the last one appended or inserted.</summary>
    public Tween Join(Tween tween)
    {
        if (Seq is { } s && Adopt(s, tween) is { } child) AddChild(s, child, s.P.LastJoinStart);
        return this;
    }

    /// <summary>Adds a tween that starts at a time of the sequence.</summary>
    public Tween Insert(float time, Tween tween)
    {
        if (Seq is { } s && Adopt(s, tween) is { } child) AddChild(s, child, MathF.Max(0f, time));
        return this;
    }

    public Tween AppendInterval(float seconds)
    {
        if (Seq is { } s) s.Duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Moves everything in the sequence later by an interval.</summary>
    public Tween PrependInterval(float seconds)
    {
        if (Seq is not { } s) return this;
        seconds = MathF.Max(0f, seconds);
        var items = s.Items!;
        for (int i = 0; i < s.ItemCount; i++) items[i].Start += seconds;
        s.Duration += seconds;
        s.P.LastJoinStart += seconds;
        return this;
    }

    public Tween AppendCallback(Action callback) => InsertCallback(Core is { } c ? c.Duration : 0f, callback);

    public Tween InsertCallback(float time, Action callback)
    {
        if (Seq is { } s && callback != null)
        {
            s.AddItem(new SequenceItem { Callback = callback, Start = MathF.Max(0f, time) });
        }
        return this;
    }

    private TweenCore? Top => Core is { Parent: null } c ? c : null;

    private TweenCore? Seq
    {
        get
        {
            var c = Core;
            if (c == null) return null;
            if (c.Kind != TweenKind.Sequence)
            {
                EngineLog.Error("Only a sequence takes members.");
                return null;
            }
            return c;
        }
    }

    private static TweenCore? Adopt(TweenCore sequence, Tween tween)
    {
        var child = tween.Core;
        if (child == null || child == sequence || child.Parent != null) return null;
        for (var p = sequence.Parent; p != null; p = p.Parent)
        {
            if (p == child) return null;
        }
        if (child.Loops < 0)
        {
            EngineLog.Warning("An endless tween inside a sequence plays one loop.");
            child.Loops = 1;
        }
        child.Parent = sequence;
        if (child.Listed)
        {
            child.Runner.Unfile(child);
            child.Runner.NeedsCompact = true;
        }
        return child;
    }

    private static void AddChild(TweenCore sequence, TweenCore child, float start)
    {
        sequence.AddItem(new SequenceItem { Child = child, Start = start });
        sequence.P.LastJoinStart = start;
        float end = start + child.Span;
        if (end > sequence.Duration) sequence.Duration = end;
    }

    public bool Equals(Tween other) => _core == other._core && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
