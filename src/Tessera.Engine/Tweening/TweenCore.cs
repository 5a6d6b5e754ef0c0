using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tweening;

/// <summary>
/// Selects the branch taken in CaptureValues and ApplyValue. A new kind needs a case in ApplyValue,
/// and one in CaptureValues if its start is read from the target. Sequence has a case in neither,
/// because ApplyAt hands it to DriveChildren before a value would be written.
/// </summary>
internal enum TweenKind : byte
{
    None,
    Sequence,
    FloatSetter,
    FloatGetter,
    Move,
    LocalMove,
    Jump,
    LocalJump,
    Scale,
    RotateEuler,
    LocalRotateEuler,
    RotateQuaternion,
    LocalRotateQuaternion,
    LookAt,
    PunchPosition,
    PunchScale,
    PunchRotation,
    ShakePosition,
    ShakeRotation,
    Alpha,
    Color,
    Fill,
    MaterialFloat,
    MaterialVector,
    AnchoredPosition,
    LayerWeight,
}

/// <summary>Values only some kinds read; a struct inside the core, so reading them is no second object.</summary>
internal struct TweenColdData
{
    public string? PropertyName;
    public Func<float>? FloatGetter;
    /// <summary>
    /// End value for the interpolated kinds, Euler angles for the Euler kinds, and the world point
    /// to face for LookAt. It must be set before Capture, which derives Change or ToQ from it.
    /// </summary>
    public Vector4 To;
    public Quaternion FromQ;
    /// <summary>
    /// Set beforehand for the two quaternion kinds, but computed during capture for LookAt and for
    /// Euler rotations in Shortest mode.
    /// </summary>
    public Quaternion ToQ;
    /// <summary>
    /// Per-axis strength of a punch or shake, multiplied by the wave or the random direction, so an
    /// axis left at zero does not move.
    /// </summary>
    public Vector3 Amount;
    public float Power;
    public float Elasticity;
    public float Randomness;
    public bool Snapping;
    public bool FadeOut;
    public bool HasFrom;
    public ShakeRandomnessMode ShakeMode;
    public RotateMode RotateMode;
    public AxisConstraint Constraint;
    public Vector3 Up;
    public uint Seed;
    /// <summary>
    /// Sequence time of the last drive, compared with the new time to see which callbacks were
    /// crossed. It rests at -1 before the first drive.
    /// </summary>
    public float LastSeqTime;
    public float LastJoinStart;

    /// <summary>A new tween's values (the seed is drawn when the tween is made).</summary>
    public static readonly TweenColdData Fresh = new()
    {
        FromQ = Quaternion.Identity,
        ToQ = Quaternion.Identity,
        ShakeMode = ShakeRandomnessMode.Full,
        RotateMode = RotateMode.Shortest,
        Constraint = AxisConstraint.None,
        Up = Vector3.UnitY,
        LastSeqTime = -1f,
    };
}

[InlineArray(4)]
internal struct FirstCallbacks
{
    private Action? _callback;
}

/// <summary>How the runner's per-frame path drives a listed tween: the general step, or a specialised write.</summary>
internal enum HotMode : byte
{
    Slow,
    Float,
    Move,
    LocalMove,
    Scale,
    Jump,
    LocalJump,

    // A punch of the local scale (a hit's squash): the copy holds the punch in Change, the elasticity in Power and
    // the swings in Jumps.
    PunchScale,

    // Child kinds of a packed sequence only.
    Rotate,
    LocalRotate,

    // A sequence of plain children, stepped from a packed copy of itself and its children.
    Sequence,

    // Paused: the step does nothing, so the per-frame pass does not even look at the tween.
    Paused,

    // Dead or inside a sequence: waits for the next sweep of the list.
    Gone,
}

internal enum TweenState : byte
{
    Idle,
    Active,
    Dead,
}

/// <summary>
/// Holds either a callback or a child. DriveItem tests Callback first and otherwise takes Child as
/// non-null, so an item needs one of them. Start is measured in the sequence's own time.
/// </summary>
internal struct SequenceItem
{
    public TweenCore? Child;
    public Action? Callback;
    public float Start;
}

/// <summary>
/// One pooled tween or sequence. A single class with a kind switch keeps every tween in one pool and the update
/// free of virtual calls; handles (<see cref="Tween"/>) reach it through a version so reuse is detected.
/// </summary>
internal sealed class TweenCore
{
    internal const int CallbackSlots = 4;
    internal const int OnStartSlot = 0;
    internal const int OnUpdateSlot = 1;
    internal const int OnCompleteSlot = 2;
    internal const int OnKillSlot = 3;

    // The first callback of each kind sits in the core and the others in an array made with it: most tweens have at
    // most one of a kind, so starting and ending them reads no second object.
    private FirstCallbacks _firstCallbacks;
    private readonly Action?[] _moreCallbacks = new Action?[4 * (CallbackSlots - 1)];

    // Callbacks per slot, so the per-frame path never touches the callback array when there are none.
    private byte _startCount;
    private byte _updateCount;
    private byte _completeCount;
    private byte _killCount;

    internal readonly TweenRunner Runner;

    // Values only some kinds read. The runner's packed copy holds what the per-frame path needs, so these stay in
    // the core: one object per tween, not two.
    internal TweenColdData P;
    internal readonly bool IsSequenceCore;

    // A sequence's members in the order they were added (an array and a count, so a step reads no list object).
    internal SequenceItem[]? Items;
    internal int ItemCount;

    /// <summary>
    /// Raised in KillInternal before the kill callbacks run, so a version taken earlier no longer
    /// matches by the time they do.
    /// </summary>
    internal int Version;

    // While listed, the runner keeps a packed copy of what the per-frame path reads (see TweenRunner.Update).
    // Every setting that copy depends on goes through a setter that tells the runner to refresh it.
    internal bool Listed;

    /// <summary>Names this tween's place in the runner's list, so moving it there never touches the tween itself.</summary>
    internal readonly int Id;

    internal int ActiveIndex => Runner.PositionOf(Id);

    private TweenState _state;
    private TweenKind _kind;
    private Transform? _transform;
    private Action<float>? _floatSetter;
    private Axes _axisMask;
    private float _duration;
    private float _delay;
    private int _loops;
    private bool _unscaled;
    private Ease _ease;
    private float _overshoot;
    private AnimationCurve? _curve;
    private float _time;
    private bool _playing;
    private bool _started;
    private bool _completed;
    private TweenCore? _parent;

    internal TweenState State { get => _state; set { _state = value; Touch(); } }

    internal TweenKind Kind { get => _kind; set { _kind = value; Touch(); } }

    // Target and values
    private object? _target;

    /// <summary>What kill-by-target matches; a listed tween is filed under it with the runner.</summary>
    internal object? Target
    {
        get => _target;
        set
        {
            if (ReferenceEquals(_target, value)) return;
            if (Listed) Runner.Unfile(this);
            _target = value;
            if (Listed) Runner.File(this);
        }
    }

    // Filed under its target with the runner, and its neighbours there among the listed tweens, in start order.
    internal bool Filed;
    internal TweenCore? PrevByTarget;
    internal TweenCore? NextByTarget;

    internal Transform? Transform { get => _transform; set { _transform = value; Touch(); } }

    internal Action<float>? FloatSetter { get => _floatSetter; set { _floatSetter = value; Touch(); } }

    /// <summary>
    /// Meaning depends on the kind: number of jumps, half-swings of a punch, segments of a shake,
    /// or the layer index for LayerWeight.
    /// </summary>
    internal int IntParam;
    /// <summary>
    /// From and Change are plain fields, so writing them does not call Touch as the properties do.
    /// Capture calls it once after both are set.
    /// </summary>
    internal Vector4 From;
    internal Vector4 Change;

    internal Axes AxisMask { get => _axisMask; set { _axisMask = value; Touch(); } }

    // Timing
    internal float Duration { get => _duration; set { _duration = value; Touch(); } }

    internal float Delay { get => _delay; set { _delay = value; Touch(); } }

    internal int Loops { get => _loops; set { _loops = value; Touch(); } }

    internal LoopType LoopType;

    internal bool Unscaled { get => _unscaled; set { _unscaled = value; Touch(); } }

    internal bool KeepAlive;

    internal Ease Ease { get => _ease; set { _ease = value; Touch(); } }

    internal float Overshoot { get => _overshoot; set { _overshoot = value; Touch(); } }

    internal float Period;

    internal AnimationCurve? Curve { get => _curve; set { _curve = value; Touch(); } }

    // Run state. A listed tween's time lives in the runner's packed copy, which the per-frame path advances.
    internal float Time
    {
        get => Listed ? Runner.HotTime(ActiveIndex) : _time;
        set
        {
            if (Listed) Runner.SetHotTime(ActiveIndex, value);
            else _time = value;
        }
    }

    internal bool Playing { get => _playing; set { _playing = value; Touch(); } }

    internal bool Captured;

    internal bool Started { get => _started; set { _started = value; Touch(); } }

    internal bool Completed { get => _completed; set { _completed = value; Touch(); } }

    internal bool CompleteFired;
    internal int LastLoop;

    internal TweenCore? Parent { get => _parent; set { _parent = value; Touch(); } }

    /// <summary>Time kept here again once the runner no longer lists the tween.</summary>
    internal void Unlist(float time)
    {
        Runner.Unfile(this);
        Listed = false;
        _time = time;
    }

    private void Touch()
    {
        if (Listed) Runner.InvalidateHot(ActiveIndex, IdleMode());
        // A sequence's packed copy holds its children's settings too.
        _parent?.Touch();
    }

    /// <summary>Members were moved: the packed copy of a running sequence is out of date.</summary>
    internal void ItemsChanged() => Touch();

    internal bool HasUpdateCallbacks => _updateCount != 0;

    /// <summary>What the per-frame pass does with this tween before it looks at it again: skip it, or take the general step.</summary>
    private HotMode IdleMode()
        => _state != TweenState.Active || _parent != null ? HotMode.Gone : !_playing ? HotMode.Paused : HotMode.Slow;

    /// <summary>
    /// The fast per-frame form of this tween, or <see cref="HotMode.Slow"/>: a started, playing, top-level,
    /// single-loop tween of a plain kind, with no update callbacks, curve or shaped ease, in the middle of its run.
    /// </summary>
    internal HotMode FastMode()
    {
        var idle = IdleMode();
        if (idle != HotMode.Slow) return idle;
        if (_completed || !_started || _loops != 1) return HotMode.Slow;
        if (_curve != null || _updateCount != 0 || _ease is >= Ease.InElastic and <= Ease.InOutElastic) return HotMode.Slow;
        // The packed copy has no room for an overshoot: back eases with their own one take the general step.
        if (_ease is >= Ease.InBack and <= Ease.InOutBack && !float.IsNaN(_overshoot)) return HotMode.Slow;
        return _kind switch
        {
            TweenKind.FloatSetter or TweenKind.FloatGetter => HotMode.Float,
            TweenKind.Move when _axisMask == Axes.All => HotMode.Move,
            TweenKind.LocalMove when _axisMask == Axes.All => HotMode.LocalMove,
            TweenKind.Scale when _axisMask == Axes.All => HotMode.Scale,
            TweenKind.Jump => HotMode.Jump,
            TweenKind.LocalJump => HotMode.LocalJump,
            TweenKind.PunchScale => HotMode.PunchScale,
            _ => HotMode.Slow,
        };
    }

    internal TweenCore(TweenRunner runner, bool sequence, int id)
    {
        Runner = runner;
        Id = id;
        IsSequenceCore = sequence;
        if (sequence) Items = new SequenceItem[8];
        Reset();
    }

    internal void AddItem(in SequenceItem item)
    {
        if (ItemCount == Items!.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[ItemCount++] = item;
        Touch();
    }

    /// <summary>Delay plus all loops; a child's infinite loops count once inside a sequence.</summary>
    internal float Span => Delay + Duration * (Loops < 1 ? 1 : Loops);

    /// <summary>
    /// Back to a new tween's settings. Runs when a core is made and when it goes back to the pool, never while it is
    /// listed, so a core taken from the pool is already in this state. The fields are written directly: each setter
    /// would tell a parent's packed copy it is out of date, and once is enough.
    /// </summary>
    internal void Reset()
    {
        Debug.Assert(!Listed, "A listed tween is never reset.");
        _parent?.Touch();
        _kind = TweenKind.None;
        _target = null;
        _transform = null;
        _floatSetter = null;
        _curve = null;
        IntParam = 0;
        From = Change = default;
        P = TweenColdData.Fresh;
        _axisMask = Axes.All;
        _duration = _delay = 0f;
        _loops = 1;
        LoopType = LoopType.Restart;
        _unscaled = false;
        KeepAlive = false;
        _ease = IsSequenceCore ? Ease.Linear : TweenRunner.DefaultEase;
        _overshoot = Easing.FamilyDefault;
        Period = 0f;
        _time = 0f;
        _playing = true;
        Captured = _started = _completed = CompleteFired = false;
        LastLoop = 0;
        _parent = null;
        _firstCallbacks = default;
        if ((_startCount | _updateCount | _completeCount | _killCount) > 1) Array.Clear(_moreCallbacks);
        _startCount = _updateCount = _completeCount = _killCount = 0;
        if (ItemCount != 0) Array.Clear(Items!, 0, ItemCount);
        ItemCount = 0;
    }

    private int CountOf(int slot) => slot switch
    {
        OnStartSlot => _startCount,
        OnUpdateSlot => _updateCount,
        OnCompleteSlot => _completeCount,
        _ => _killCount,
    };

    internal void AddCallback(int slot, Action? callback)
    {
        if (callback == null) return;
        int count = CountOf(slot);
        if (count == CallbackSlots)
        {
            EngineLog.Error($"A tween takes at most {CallbackSlots} callbacks of one kind; one was dropped.");
            return;
        }
        if (count == 0) _firstCallbacks[slot] = callback;
        else _moreCallbacks[slot * (CallbackSlots - 1) + count - 1] = callback;
        Touch();
        switch (slot)
        {
            case OnStartSlot: _startCount++; break;
            case OnUpdateSlot: _updateCount++; break;
            case OnCompleteSlot: _completeCount++; break;
            default: _killCount++; break;
        }
    }

    private void Fire(int slot)
    {
        if (CountOf(slot) == 0) return;
        for (int i = 0; i < CallbackSlots; i++)
        {
            // Read afresh each turn: a callback may add another of the same kind, which then runs too.
            if (i >= CountOf(slot)) return;
            var callback = i == 0 ? _firstCallbacks[slot] : _moreCallbacks[slot * (CallbackSlots - 1) + i - 1];
            try
            {
                callback!();
            }
            catch (Exception e)
            {
                EngineLog.Error($"Tween callback failed: {e}", Transform?.SceneObject);
            }
            if (State != TweenState.Active) return;
        }
    }

    // ---- Running ----

    /// <summary>Advances a top-level tween by a frame.</summary>
    internal void Advance(float delta)
    {
        // A finished tween that is kept alive stays at its end and does not fire completion again
        // until Completed is cleared, as RewindInternal does.
        if (Completed) return;
        float time = Time += delta;
        // The common case, a started single-loop tween in mid-flight, skips the general placement.
        if (Started && Loops == 1 && Kind != TweenKind.Sequence)
        {
            // With Delay 1, Duration 2 and time 2, local is 1 and the eased input 0.5. No capture
            // check is needed, because Started is set only after the start value has been
            // captured.
            float local = time - Delay;
            if (local >= 0f && local < Duration)
            {
                ApplyValue(EaseValue(local / Duration), 0);
                // Writing the value can run user code through FloatSetter, which may have killed
                // the tween, hence the state check before firing.
                if (_updateCount != 0 && State == TweenState.Active) Fire(OnUpdateSlot);
                return;
            }
        }
        if (GotoTime(time)) Finish();
    }

    /// <summary>Places the tween at a time (delay included). True when it reached its end for the first time.</summary>
    internal bool GotoTime(float time)
    {
        // Still inside the delay. A tween that has already run, such as a child moved backward,
        // shows its start value again, while one that has not started leaves its target alone.
        // Clearing CompleteFired lets it complete again later.
        if (time < Delay)
        {
            if (Captured && Started) ApplyAt(0, 0f);
            CompleteFired = false;
            return false;
        }
        // The start is read only once the delay has passed, so it reflects the target at that
        // moment. Rewinding keeps Captured set, so a replay starts from the same value.
        if (!Captured)
        {
            Capture();
            Captured = true;
        }
        if (!Started)
        {
            // Set before the callbacks run, so a callback that moves the tween again does not fire
            // the start slot a second time.
            Started = true;
            Fire(OnStartSlot);
            if (State != TweenState.Active) return false;
        }

        float local = time - Delay;
        // With Duration 2 and Loops 3 the end is at local time 6. A Loops of 0 counts as one loop,
        // and a negative one never ends.
        bool atEnd = Loops >= 0 && local >= Duration * (Loops < 1 ? 1 : Loops);
        int loop;
        float inLoop;
        if (atEnd)
        {
            // At local time 6 of three 2-second loops this gives loop 2 at its full Duration.
            // Plain division would give loop 3 at time 0 and show a start value instead of the
            // end.
            loop = (Loops < 1 ? 1 : Loops) - 1;
            inLoop = Duration;
        }
        else if (Duration <= 0f)
        {
            // Reached only by an endless tween without a duration, where the division below would
            // be by zero. ApplyAt then uses a fraction of 1.
            loop = 0;
            inLoop = 0f;
        }
        else
        {
            // With Duration 2 and local 5 this gives loop 2, one second in.
            loop = (int)(local / Duration);
            inLoop = local - loop * Duration;
        }
        ApplyAt(loop, inLoop);
        if (State != TweenState.Active) return false;
        Fire(OnUpdateSlot);
        if (State != TweenState.Active) return false;
        if (!atEnd)
        {
            // Moving back off the end arms completion again, so a looping sequence can complete
            // the same child once per pass.
            CompleteFired = false;
            return false;
        }
        // Staying at the end, or being placed there again, does not report a second completion.
        if (CompleteFired) return false;
        CompleteFired = true;
        return true;
    }

    /// <summary>The end of a top-level tween: completion callbacks, then the kill unless kept alive.</summary>
    internal void Finish()
    {
        // An object destroyed mid-flight gets no completion: its callbacks would act on something gone.
        if (Transform != null && Transform.SceneObject.IsDestroyed)
        {
            KillInternal();
            return;
        }
        // Set before the complete callbacks, so that one of them can restart the tween and have
        // its changes respected by the check below.
        Completed = true;
        Playing = false;
        Fire(OnCompleteSlot);
        // A complete callback may have killed the tween already, or rewound it and so cleared
        // Completed. In either case the kill here must not happen.
        if (State == TweenState.Active && Completed && !KeepAlive) KillInternal();
    }

    /// <summary>Jumps to the end state (of the first loop when looping forever).</summary>
    internal void ForceEnd()
    {
        float end = Loops < 0 ? Delay + Duration : Span;
        if (Loops < 0)
        {
            // An endless tween has no last loop: complete shows the end of the first.
            if (!Captured)
            {
                Capture();
                Captured = true;
            }
            // The endless path sets the flag without firing start or update callbacks, unlike the
            // finite path, which goes through GotoTime.
            Started = true;
            ApplyAt(0, Duration);
            Time = end;
            CompleteFired = true;
            return;
        }
        Time = end;
        // The result is ignored, so this method shows the end state but does not fire the tween's
        // own completion callbacks or call Finish.
        GotoTime(end);
        CompleteFired = true;
    }

    internal void KillInternal()
    {
        if (State != TweenState.Active) return;
        State = TweenState.Dead;
        Version++;
        Playing = false;
        Fire(OnKillSlot);
        if (Items != null)
        {
            for (int i = 0; i < ItemCount; i++) Items[i].Child?.KillInternal();
        }
        if (!Listed) Runner.Release(this);
        else Runner.NeedsCompact = true;
    }

    /// <summary>Back to before the start: start values shown, run flags cleared, captured values kept.</summary>
    internal void RewindInternal()
    {
        if (Captured) ApplyAt(0, 0f);
        Time = 0f;
        Started = Completed = CompleteFired = false;
        LastLoop = 0;
        SetLastSeqTime(-1f);
        if (Items == null) return;
        for (int i = ItemCount - 1; i >= 0; i--)
        {
            var child = Items[i].Child;
            if (child == null) continue;
            child.RewindInternal();
        }
    }

    private float EaseValue(float t)
    {
        // A curve takes priority over the ease. The result is not clamped, so an ease or curve may
        // leave the 0 to 1 range and carry the value past its end.
        if (Curve != null) return Curve.Evaluate(t);
        return Easing.Evaluate(Ease, t, Overshoot, Period);
    }

    private void ApplyAt(int loop, float inLoop)
    {
        // A tween without a duration counts as finished, so it shows its end value rather than
        // dividing by zero.
        float t = Duration > 0f ? inLoop / Duration : 1f;
        // Odd loops run backward. With Duration 2, half a second into loop 1 gives 0.25, flipped
        // to 0.75. Flipping before the ease retraces the forward motion exactly.
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        float e = EaseValue(t);
        if (Kind == TweenKind.Sequence)
        {
            DriveChildren(e * Duration, loop);
            return;
        }
        // Incremental loops add the loop number to the eased fraction: from 0 with a change of 10,
        // loop 2 at 0.5 gives 25.
        ApplyValue(e, LoopType == LoopType.Incremental ? loop : 0);
    }

    // ---- Sequences ----

    private void SetLastSeqTime(float time)
    {
        P.LastSeqTime = time;
        if (Listed) Runner.SeqTimeChanged(ActiveIndex, time);
    }

    private void DriveChildren(float seqTime, int loop)
    {
        if (loop != LastLoop)
        {
            bool yoyo = LoopType == LoopType.Yoyo;
            DriveTo(yoyo && (LastLoop & 1) == 1 ? 0f : Duration, true);
            float start = yoyo && (loop & 1) == 1 ? Duration : 0f;
            DriveTo(start, false);
            // Callbacks at the loop's first instant fire in the new loop.
            SetLastSeqTime(start + (start == 0f ? -1f : 1f));
            LastLoop = loop;
        }
        DriveTo(seqTime, true);
    }

    private void DriveTo(float time, bool fireCallbacks)
    {
        float prev = Runner.LastSeqTimeOf(this);
        SetLastSeqTime(time);
        // Each member is read afresh: a callback may add members (and grow the array) during the walk.
        if (time >= prev)
        {
            for (int i = 0; i < ItemCount; i++)
            {
                var item = Items![i];
                if (!DriveItem(item, prev, time, fireCallbacks)) return;
            }
        }
        else
        {
            for (int i = ItemCount - 1; i >= 0; i--)
            {
                var item = Items![i];
                if (!DriveItem(item, prev, time, fireCallbacks)) return;
            }
        }
    }

    // False when the sequence was killed by a callback.
    private bool DriveItem(in SequenceItem item, float prev, float time, bool fireCallbacks)
    {
        if (item.Callback != null)
        {
            // The starting edge is excluded and the landing edge included, so adjoining steps fire
            // a callback once. With Start 1, a step from 0.9 to 1 fires it and one from 1 to 1.1
            // does not; a step back from 1.1 to 1 fires it again.
            bool crossed = time >= prev ? item.Start > prev && item.Start <= time : item.Start < prev && item.Start >= time;
            if (!crossed || !fireCallbacks) return true;
            try
            {
                item.Callback();
            }
            catch (Exception e)
            {
                EngineLog.Error($"Sequence callback failed: {e}");
            }
            return State == TweenState.Active;
        }

        var child = item.Child!;
        // Includes the child's own delay and loops, with an endless child counted as one loop.
        float span = child.Span;
        float prevLocal = prev - item.Start;
        float local = time - item.Start;
        float lo = MathF.Min(prevLocal, local);
        float hi = MathF.Max(prevLocal, local);
        // Untouched unless this step overlaps the child's own span: children on the same property must not fight.
        if (hi < 0f || lo > span) return true;
        // The step went back past the start of a child that never ran, so there is no start value
        // to restore.
        if (local < 0f && !child.Captured) return true;
        // A step that overshoots still lands exactly on the child's edge. For a child at 2 with
        // span 1, a step from 2.5 to 4 gives local 2, clamped to 1; the next step lies wholly
        // beyond the span and leaves it alone.
        float clamped = local < 0f ? 0f : local > span ? span : local;
        if (child.GotoTime(clamped))
        {
            // Only the callbacks are fired, not Finish, so the child stays active and can be
            // driven again when the sequence loops or rewinds.
            child.Fire(OnCompleteSlot);
        }
        return State == TweenState.Active;
    }

    // ---- Values ----

    private void Capture()
    {
        CaptureValues();
        // From and Change do not notify the runner themselves, so a listed tween's packed copy
        // would keep the old values without this.
        Touch();
    }

    private void CaptureValues()
    {
        var tr = Transform;
        switch (Kind)
        {
            case TweenKind.FloatGetter:
                From.X = P.FloatGetter!();
                break;
            case TweenKind.Move:
            case TweenKind.Jump:
                From = new Vector4(tr!.Position, 0f);
                break;
            case TweenKind.LocalMove:
            case TweenKind.LocalJump:
            case TweenKind.PunchPosition:
            case TweenKind.ShakePosition:
                From = new Vector4(tr!.LocalPosition, 0f);
                break;
            case TweenKind.Scale:
            case TweenKind.PunchScale:
                From = new Vector4(tr!.LocalScale, 0f);
                break;
            case TweenKind.RotateEuler:
            case TweenKind.LocalRotateEuler:
                {
                    Quaternion q = Kind == TweenKind.RotateEuler ? tr!.Rotation : tr!.LocalRotation;
                    P.FromQ = q;
                    Vector3 fromEuler = MathUtil.ToEuler(q);
                    From = new Vector4(fromEuler, 0f);
                    Vector3 to = new(P.To.X, P.To.Y, P.To.Z);
                    if (P.RotateMode == RotateMode.Shortest) P.ToQ = MathUtil.FromEuler(to);
                    else if (P.RotateMode == RotateMode.Beyond360) Change = new Vector4(to - fromEuler, 0f);
                    else Change = new Vector4(to, 0f);
                    return;
                }
            case TweenKind.RotateQuaternion:
                P.FromQ = tr!.Rotation;
                return;
            case TweenKind.LocalRotateQuaternion:
            case TweenKind.PunchRotation:
            case TweenKind.ShakeRotation:
                P.FromQ = tr!.LocalRotation;
                return;
            case TweenKind.LookAt:
                {
                    P.FromQ = tr!.Rotation;
                    Vector3 dir = new Vector3(P.To.X, P.To.Y, P.To.Z) - tr.Position;
                    Quaternion look = dir.LengthSquared() < 1e-12f ? P.FromQ : MathUtil.LookRotation(dir, P.Up);
                    if (P.Constraint is AxisConstraint.X or AxisConstraint.Y or AxisConstraint.Z)
                    {
                        Vector3 a = MathUtil.ToEuler(P.FromQ);
                        Vector3 b = MathUtil.ToEuler(look);
                        if (P.Constraint == AxisConstraint.X) b.X = a.X;
                        else if (P.Constraint == AxisConstraint.Y) b.Y = a.Y;
                        else b.Z = a.Z;
                        look = MathUtil.FromEuler(b);
                    }
                    P.ToQ = look;
                    return;
                }
            case TweenKind.Alpha:
                From.X = ((IAlphaTarget)Target!).Alpha;
                break;
            case TweenKind.Color:
                From = ((IColorTarget)Target!).Color.ToVector4();
                break;
            case TweenKind.Fill:
                From.X = ((IFillTarget)Target!).FillAmount;
                break;
            case TweenKind.MaterialFloat:
                From.X = ((IMaterialPropertyTarget)Target!).GetFloat(P.PropertyName!);
                break;
            case TweenKind.MaterialVector:
                From = ((IMaterialPropertyTarget)Target!).GetVector(P.PropertyName!);
                break;
            case TweenKind.AnchoredPosition:
                {
                    Vector2 p = ((IAnchoredPositionTarget)Target!).AnchoredPosition;
                    From = new Vector4(p.X, p.Y, 0f, 0f);
                    break;
                }
            case TweenKind.LayerWeight:
                From.X = ((ILayerWeightTarget)Target!).GetLayerWeight(IntParam);
                break;
            default:
                // Explicit start values (setter floats) and kinds without a start.
                break;
        }
        Change = P.To - From;
    }

    private void ApplyValue(float e, int loopOffset)
    {
        var tr = Transform;
        float k = e + loopOffset;
        switch (Kind)
        {
            case TweenKind.FloatSetter:
            case TweenKind.FloatGetter:
                FloatSetter!(From.X + Change.X * k);
                break;
            case TweenKind.Move:
                // Reading the world position forces a matrix rebuild, so only per-axis moves do it.
                tr!.Position = AxisMask == Axes.All ? Lerp3(k) : Masked(tr.Position, Lerp3(k));
                break;
            case TweenKind.LocalMove:
                tr!.LocalPosition = AxisMask == Axes.All ? Lerp3(k) : Masked(tr.LocalPosition, Lerp3(k));
                break;
            case TweenKind.Jump:
            case TweenKind.LocalJump:
                {
                    Vector3 p = Lerp3(k);
                    // Each jump is a parabola whose top is P.Power above the straight line.
                    float phase = MathUtil.Clamp01(e) * (IntParam < 1 ? 1 : IntParam);
                    phase -= MathF.Floor(phase);
                    p.Y += P.Power * 4f * phase * (1f - phase);
                    if (Kind == TweenKind.Jump) tr!.Position = p;
                    else tr!.LocalPosition = p;
                    break;
                }
            case TweenKind.Scale:
                tr!.LocalScale = AxisMask == Axes.All ? Lerp3(k) : Masked(tr.LocalScale, Lerp3(k));
                break;
            case TweenKind.RotateEuler:
            case TweenKind.LocalRotateEuler:
                {
                    Quaternion q = P.RotateMode == RotateMode.Shortest
                        ? Quaternion.Slerp(P.FromQ, P.ToQ, e)
                        : MathUtil.FromEuler(new Vector3(From.X, From.Y, From.Z) + new Vector3(Change.X, Change.Y, Change.Z) * k);
                    if (Kind == TweenKind.RotateEuler) tr!.Rotation = q;
                    else tr!.LocalRotation = q;
                    break;
                }
            case TweenKind.RotateQuaternion:
            case TweenKind.LookAt:
                tr!.Rotation = Quaternion.Slerp(P.FromQ, P.ToQ, e);
                break;
            case TweenKind.LocalRotateQuaternion:
                tr!.LocalRotation = Quaternion.Slerp(P.FromQ, P.ToQ, e);
                break;
            case TweenKind.PunchPosition:
                tr!.LocalPosition = new Vector3(From.X, From.Y, From.Z) + P.Amount * PunchWave(e);
                break;
            case TweenKind.PunchScale:
                tr!.LocalScale = new Vector3(From.X, From.Y, From.Z) + P.Amount * PunchWave(e);
                break;
            case TweenKind.PunchRotation:
                tr!.LocalRotation = P.FromQ * MathUtil.FromEuler(P.Amount * PunchWave(e));
                break;
            case TweenKind.ShakePosition:
                tr!.LocalPosition = new Vector3(From.X, From.Y, From.Z) + ShakeOffset(e);
                break;
            case TweenKind.ShakeRotation:
                tr!.LocalRotation = P.FromQ * MathUtil.FromEuler(ShakeOffset(e));
                break;
            case TweenKind.Alpha:
                ((IAlphaTarget)Target!).Alpha = From.X + Change.X * k;
                break;
            case TweenKind.Color:
                {
                    Vector4 c = From + Change * k;
                    ((IColorTarget)Target!).Color = new Color(c.X, c.Y, c.Z, c.W);
                    break;
                }
            case TweenKind.Fill:
                ((IFillTarget)Target!).FillAmount = From.X + Change.X * k;
                break;
            case TweenKind.MaterialFloat:
                ((IMaterialPropertyTarget)Target!).SetFloat(P.PropertyName!, From.X + Change.X * k);
                break;
            case TweenKind.MaterialVector:
                ((IMaterialPropertyTarget)Target!).SetVector(P.PropertyName!, From + Change * k);
                break;
            case TweenKind.AnchoredPosition:
                ((IAnchoredPositionTarget)Target!).AnchoredPosition = new Vector2(From.X + Change.X * k, From.Y + Change.Y * k);
                break;
            case TweenKind.LayerWeight:
                ((ILayerWeightTarget)Target!).SetLayerWeight(IntParam, From.X + Change.X * k);
                break;
        }
    }

    private Vector3 Lerp3(float k) => new(From.X + Change.X * k, From.Y + Change.Y * k, From.Z + Change.Z * k);

    /// <summary>
    /// Axes outside the mask keep the value they have now, so other code can move them while the
    /// tween runs.
    /// </summary>
    private Vector3 Masked(Vector3 current, Vector3 value)
    {
        if (AxisMask == Axes.All) return value;
        if ((AxisMask & Axes.X) != 0) current.X = value.X;
        if ((AxisMask & Axes.Y) != 0) current.Y = value.Y;
        if ((AxisMask & Axes.Z) != 0) current.Z = value.Z;
        return current;
    }

    /// <summary>
    /// Punch wave: <see cref="IntParam"/> half-swings, each smaller than the one before, the backward ones scaled by
    /// the elasticity; the first reaches the full punch and the last ends at rest.
    /// </summary>
    private float PunchWave(float e) => PunchWave(e, IntParam < 1 ? 1 : IntParam, P.Elasticity);

    /// <summary><paramref name="n"/> swings, each smaller than the last; backward ones scaled by <paramref name="elasticity"/>.</summary>
    internal static float PunchWave(float e, int n, float elasticity)
    {
        float u = MathUtil.Clamp01(e) * n;
        int swing = (int)u;
        if (swing >= n) return 0f;
        float frac = u - swing;
        float envelope = 1f - (float)swing / n;
        float sign = (swing & 1) == 0 ? 1f : -elasticity;
        return MathF.Sin(MathF.PI * frac) * envelope * sign;
    }

    /// <summary>
    /// Shake: <see cref="IntParam"/> random points between rest and rest, joined by straight lines. The points are
    /// derived from the seed, so no buffer is needed and a replay shakes the same way.
    /// </summary>
    private Vector3 ShakeOffset(float e)
    {
        // Both ends are at rest, so at least two segments are needed for one moving point; n
        // segments have n - 1 of them.
        int n = IntParam < 2 ? 2 : IntParam;
        float u = MathUtil.Clamp01(e) * n;
        int j = (int)u;
        if (j >= n) return Vector3.Zero;
        float frac = u - j;
        // With n = 10 and e = 0.25, u is 2.5, which is halfway between points 2 and 3.
        return Vector3.Lerp(ShakePoint(j, n), ShakePoint(j + 1, n), frac);
    }

    private Vector3 ShakePoint(int j, int n)
    {
        if (j <= 0 || j >= n) return Vector3.Zero;
        Vector3 baseDir = RandomDirection(P.Seed, 0);
        // The points share one base direction and odd ones flip it, so the shake swings from side
        // to side instead of wandering.
        if ((j & 1) == 1) baseDir = -baseDir;
        float spread = P.ShakeMode == ShakeRandomnessMode.Harmonic ? P.Randomness * 0.25f : P.Randomness;
        // Maps the hash from 0..1 to an angle within plus or minus the spread. A Randomness of 90
        // gives up to 90 degrees either way, or 22.5 in Harmonic mode.
        float angle = (Hash01(P.Seed, j * 3 + 1) * 2f - 1f) * spread * MathUtil.Deg2Rad;
        // The step of three per point gives each its own hash indices for angle, axis and
        // strength.
        Vector3 axis = RandomDirection(P.Seed, j * 3 + 2);
        Vector3 dir = Vector3.Transform(baseDir, Quaternion.CreateFromAxisAngle(axis, angle));
        // Fading falls linearly with the point's index: point 5 of 10 has half the strength. Full
        // mode then scales it by a further 0.5 to 1.
        float amplitude = P.FadeOut ? 1f - (float)j / n : 1f;
        if (P.ShakeMode == ShakeRandomnessMode.Full) amplitude *= 0.5f + 0.5f * Hash01(P.Seed, j * 3 + 3);
        Vector3 p = dir * P.Amount * amplitude;
        // Rounds the points only; the path between two of them still passes through fractional
        // values.
        if (P.Snapping) p = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        return p;
    }

    /// <summary>
    /// Picks a unit vector evenly over the sphere, from a uniform height z and a uniform angle
    /// around it. Doubling the index gives each direction its own pair of hashes.
    /// </summary>
    private static Vector3 RandomDirection(uint seed, int index)
    {
        float z = Hash01(seed, index * 2 + 1000) * 2f - 1f;
        float a = Hash01(seed, index * 2 + 1001) * (2f * MathF.PI);
        // Max keeps rounding from putting a negative number under the root.
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>
    /// Depends only on its arguments, so the same seed and index give the same number on every
    /// replay.
    /// </summary>
    private static float Hash01(uint seed, int index)
    {
        uint h = seed ^ ((uint)index * 0x9E3779B9u);
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        // The top 24 bits divided by 2^24 fit a float exactly, so the result stays below 1; using
        // all 32 bits could round up to 1.
        return (h >> 8) * (1f / 16777216f);
    }
}
