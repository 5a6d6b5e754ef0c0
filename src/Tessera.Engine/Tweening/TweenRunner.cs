using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tweening;

/// <summary>
/// Runs the tweens of one world after the frame's updates and routines. Tweens and sequences come from pools sized
/// up front (<see cref="Configure"/>); starting, running and finishing them allocates nothing once the pools are big
/// enough. A pool that runs dry grows, with one warning, rather than refusing a tween.
/// <para>
/// A newer tween on the same property of the same target does not kill the older one: both run and the one started
/// later writes last, so it wins each frame. Killing automatically would break prepared, paused tweens (shared
/// pulses) and handlers that own their one tween and cancel it themselves; callers that want a clean slate call
/// <see cref="KillTarget"/> or kill their handle.
/// </para>
/// </summary>
public sealed class TweenRunner : IFrameHook
{
    public const int DefaultTweenCapacity = 512;
    public const int DefaultSequenceCapacity = 128;

    /// <summary>Ease of a new tween when none is set (sequences start linear).</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private static World? _lastWorld;
    private static TweenRunner? _lastRunner;

    private readonly Stack<TweenCore> _freeTweens = new();
    private readonly Stack<TweenCore> _freeSequences = new();
    // Listed tweens in start order, and beside each the packed copy of what its per-frame step reads and, apart,
    // its mode, so the pass and the sweep skip paused and finished entries without reading their copies.
    private TweenCore?[] _listed;
    private HotTween[] _active;
    private HotMode[] _modes;
    private int _activeCount;

    // Where each tween (by id) sits in the list while listed; the sweep moves entries by the ids in their packed copies.
    private int[] _positions = new int[64];
    private int _cores;
    private int _tweenCapacity;
    private int _sequenceCapacity;
    private uint _seed = 0x2545F491u;
    private bool _warnedTweens;
    private bool _warnedSequences;
    private bool _updating;

    // Listed tweens by target, each chain in start order, so killing one target's tweens skips everyone else's.
    private readonly Dictionary<object, TargetChain> _byTarget = new(ReferenceEqualityComparer.Instance);
    private int _compactions;

    // Listed entries that are dead or inside a sequence, waiting for the sweep.
    private int _gone;

    // Places in the list left by swept entries (no tween, mode Gone), until the list is closed up.
    private int _holes;

    // Packed copies of running sequences; a listed entry names its own by index + 1.
    private PackedSequence[] _packs = new PackedSequence[64];
    private int[] _freePacks = new int[64];
    private int _freePackCount;
    private int _packHigh;

    // Set when a listed tween dies or joins a sequence; the list is swept only then.
    internal bool NeedsCompact;

    private struct TargetChain
    {
        public TweenCore Head;
        public TweenCore Tail;
    }

    public TweenRunner(int tweenCapacity = DefaultTweenCapacity, int sequenceCapacity = DefaultSequenceCapacity)
    {
        _active = new HotTween[Math.Max(16, tweenCapacity + sequenceCapacity)];
        _listed = new TweenCore?[_active.Length];
        _modes = new HotMode[_active.Length];
        Configure(tweenCapacity, sequenceCapacity);
    }

    /// <summary>After routines, before late updates: cameras following a tweened object see its new place.</summary>
    public int HookOrder => 100;

    /// <summary>Top-level tweens and sequences alive (running, paused or kept alive); members of sequences are not counted.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _activeCount; i++)
            {
                if (_listed[i] is { State: TweenState.Active, Parent: null }) n++;
            }
            return n;
        }
    }

    public int TweenCapacity => _tweenCapacity;

    public int SequenceCapacity => _sequenceCapacity;

    /// <summary>The runner of a world, added as a frame hook on first use.</summary>
    public static TweenRunner Of(World world)
    {
        if (ReferenceEquals(world, _lastWorld) && _lastRunner != null) return _lastRunner;
        var runner = world.GetHook<TweenRunner>();
        if (runner == null)
        {
            runner = new TweenRunner();
            world.AddHook(runner);
        }
        _lastWorld = world;
        _lastRunner = runner;
        return runner;
    }

    /// <summary>The runner of the world a transform lives in (or the current world).</summary>
    public static TweenRunner Of(Transform transform)
    {
        var world = transform.SceneObject.World ?? World.Current
            ?? throw new InvalidOperationException("Tweens need a world: the object is in none and no world exists.");
        return Of(world);
    }

    /// <summary>Makes the pools hold at least this many idle tweens and sequences (they never shrink).</summary>
    public void Configure(int tweenCapacity, int sequenceCapacity)
    {
        tweenCapacity = Math.Max(0, tweenCapacity);
        sequenceCapacity = Math.Max(0, sequenceCapacity);
        while (_tweenCapacity < tweenCapacity)
        {
            _freeTweens.Push(NewCore(false));
            _tweenCapacity++;
        }
        while (_sequenceCapacity < sequenceCapacity)
        {
            _freeSequences.Push(NewCore(true));
            _sequenceCapacity++;
        }
        EnsureActiveRoom(_tweenCapacity + _sequenceCapacity);
    }

    void IFrameHook.AfterUpdate(World world) => Update(world.Time.DeltaTime, world.Time.UnscaledDeltaTime);

    /// <summary>Advances every playing top-level tween; scaled ones by <paramref name="delta"/>, unscaled by the other.</summary>
    public void Update(float delta, float unscaledDelta)
    {
        // Tweens started during this pass begin next frame.
        int count = _activeCount;
        _updating = true;
        try
        {
            var hot = _active;
            var modes = _modes;
            for (int i = 0; i < count; i++)
            {
                var mode = modes[i];
                if (mode >= HotMode.Paused) continue;
                ref var h = ref hot[i];
                if (mode == HotMode.Sequence)
                {
                    if (StepPacked(ref h, delta, unscaledDelta)) continue;
                    StepSlow(i, delta, unscaledDelta);
                    hot = _active;
                    modes = _modes;
                    continue;
                }
                if (mode != HotMode.Slow)
                {
                    // Mid-flight plain tweens: only the packed copy is read; leaving the run takes the general step.
                    float time = h.Time + (h.Unscaled ? unscaledDelta : delta);
                    float local = time - h.Delay;
                    if (local >= 0f && local < h.Duration)
                    {
                        h.Time = time;
                        float e = Easing.Evaluate(h.Ease, local / h.Duration);
                        switch (mode)
                        {
                            case HotMode.Float:
                                Unsafe.As<Action<float>>(h.Target)!(h.From.X + h.Change.X * e);
                                // The setter may have started tweens and grown the list.
                                hot = _active;
                                modes = _modes;
                                break;
                            case HotMode.Move:
                                Unsafe.As<Transform>(h.Target)!.Position = h.From + h.Change * e;
                                break;
                            case HotMode.LocalMove:
                                Unsafe.As<Transform>(h.Target)!.LocalPosition = h.From + h.Change * e;
                                break;
                            case HotMode.Jump:
                            case HotMode.LocalJump:
                                {
                                    // Arcs whose tops are the power above the straight path, as the general step draws them.
                                    Vector3 p = h.From + h.Change * e;
                                    float phase = MathUtil.Clamp01(e) * h.Jumps;
                                    phase -= MathF.Floor(phase);
                                    p.Y += h.Power * 4f * phase * (1f - phase);
                                    if (mode == HotMode.Jump) Unsafe.As<Transform>(h.Target)!.Position = p;
                                    else Unsafe.As<Transform>(h.Target)!.LocalPosition = p;
                                    break;
                                }
                            case HotMode.PunchScale:
                                Unsafe.As<Transform>(h.Target)!.LocalScale = h.From + h.Change * TweenCore.PunchWave(e, h.Jumps, h.Power);
                                break;
                            default:
                                Unsafe.As<Transform>(h.Target)!.LocalScale = h.From + h.Change * e;
                                break;
                        }
                        continue;
                    }
                }
                StepSlow(i, delta, unscaledDelta);
                hot = _active;
                modes = _modes;
            }
        }
        finally
        {
            _updating = false;
        }
        // Swept once enough of the list is gone, so a frame costs the running tweens, not every one that ended.
        if (NeedsCompact && _gone > 16 + ((_activeCount - _holes) >> 3)) Compact();
    }

    private void StepSlow(int index, float delta, float unscaledDelta)
    {
        var c = _listed[index]!;
        if (c.State != TweenState.Active || c.Parent != null || !c.Playing) return;
        c.Advance(c.Unscaled ? unscaledDelta : delta);
        if (c.Listed) Refresh(c.ActiveIndex, c);
    }

    private void Refresh(int index, TweenCore c)
    {
        ref var h = ref _active[index];
        var mode = c.FastMode();
        if (mode == HotMode.Slow && c.Kind == TweenKind.Sequence && TryPack(ref h, c)) mode = HotMode.Sequence;
        SetMode(index, mode);
        if (mode is HotMode.Slow or >= HotMode.Paused) return;
        h.Target = mode switch
        {
            HotMode.Float => c.FloatSetter,
            HotMode.Sequence => null,
            _ => c.Transform,
        };
        h.From = new Vector3(c.From.X, c.From.Y, c.From.Z);
        h.Change = new Vector3(c.Change.X, c.Change.Y, c.Change.Z);
        h.Delay = c.Delay;
        h.Duration = c.Duration;
        h.Ease = c.Ease;
        h.Unscaled = c.Unscaled;
        h.Power = c.P.Power;
        h.Jumps = c.IntParam < 1 ? 1 : c.IntParam;
        if (mode == HotMode.PunchScale)
        {
            h.Change = c.P.Amount;
            h.Power = c.P.Elasticity;
        }
    }

    private void SetMode(int index, HotMode mode)
    {
        if (mode == HotMode.Gone && _modes[index] != HotMode.Gone)
        {
            _gone++;
            ref var h = ref _active[index];
            if (h.Pack != 0) FreePack(ref h);
        }
        _modes[index] = mode;
    }

    // ---- Packed sequences ----

    /// <summary>
    /// Packs a started sequence of up to <see cref="PackedChildren.Capacity"/> plain children (moves, jumps, scales,
    /// rotations without update callbacks or curves) so its mid-flight frames read one record, not four objects.
    /// </summary>
    private bool TryPack(ref HotTween h, TweenCore c)
    {
        if (!c.Captured || !c.Started || c.Completed || c.CompleteFired || c.LastLoop != 0 || c.Loops != 1
            || c.Curve != null || c.HasUpdateCallbacks) return false;
        var items = c.Items!;
        int count = c.ItemCount;
        if (count == 0 || count > PackedChildren.Capacity) return false;
        for (int i = 0; i < count; i++)
        {
            var child = items[i].Child;
            if (child == null || ChildMode(child) == HotMode.Slow) return false;
        }
        // Read before a fresh pack is taken: until then the tween's own copy is the current one.
        float seqTime = LastSeqTimeOf(c);
        if (h.Pack == 0)
        {
            if (_freePackCount > 0) h.Pack = _freePacks[--_freePackCount] + 1;
            else
            {
                if (_packHigh == _packs.Length)
                {
                    Array.Resize(ref _packs, _packs.Length * 2);
                    Array.Resize(ref _freePacks, _packs.Length);
                }
                h.Pack = ++_packHigh;
            }
        }
        ref var pack = ref _packs[h.Pack - 1];
        pack.Owner = c;
        pack.LastSeqTime = seqTime;
        pack.Overshoot = c.Overshoot;
        pack.Period = c.Period;
        pack.Count = count;
        for (int i = 0; i < count; i++)
        {
            var child = items[i].Child!;
            ref var k = ref pack.Children[i];
            k.Mode = ChildMode(child);
            k.Target = child.Transform;
            k.Start = items[i].Start;
            k.Span = child.Span;
            k.Delay = child.Delay;
            k.Duration = child.Duration;
            k.Ease = child.Ease;
            k.Overshoot = child.Overshoot;
            k.Period = child.Period;
            k.Captured = child.Captured;
            k.Started = child.Started;
            k.CompleteFired = child.CompleteFired;
            // Turns and the other kinds share the record's room for their values.
            if (k.Mode is HotMode.Rotate or HotMode.LocalRotate)
            {
                k.FromQ = child.P.FromQ;
                k.ToQ = child.P.ToQ;
            }
            else
            {
                k.From = new Vector3(child.From.X, child.From.Y, child.From.Z);
                k.Change = new Vector3(child.Change.X, child.Change.Y, child.Change.Z);
            }
            k.Power = child.P.Power;
            k.Jumps = child.IntParam < 1 ? 1 : child.IntParam;
        }
        return true;
    }

    private static HotMode ChildMode(TweenCore child)
    {
        if (child.State != TweenState.Active || child.Loops != 1 || child.Curve != null || child.HasUpdateCallbacks
            || child.Transform == null) return HotMode.Slow;
        bool all = child.AxisMask == Axes.All;
        bool shortest = child.P.RotateMode == RotateMode.Shortest;
        return child.Kind switch
        {
            TweenKind.Move when all => HotMode.Move,
            TweenKind.LocalMove when all => HotMode.LocalMove,
            TweenKind.Scale when all => HotMode.Scale,
            TweenKind.Jump => HotMode.Jump,
            TweenKind.LocalJump => HotMode.LocalJump,
            TweenKind.RotateEuler when shortest => HotMode.Rotate,
            TweenKind.LocalRotateEuler when shortest => HotMode.LocalRotate,
            TweenKind.RotateQuaternion or TweenKind.LookAt => HotMode.Rotate,
            TweenKind.LocalRotateQuaternion => HotMode.LocalRotate,
            _ => HotMode.Slow,
        };
    }

    private void FreePack(ref HotTween h)
    {
        ref var pack = ref _packs[h.Pack - 1];
        pack.Owner!.P.LastSeqTime = pack.LastSeqTime;
        pack.Owner = null;
        for (int i = 0; i < pack.Count; i++) pack.Children[i].Target = null;
        _freePacks[_freePackCount++] = h.Pack - 1;
        h.Pack = 0;
    }

    /// <summary>
    /// One frame of a packed sequence, computed as the general step computes it: the sequence's clock, its eased
    /// time, each member's own placement. Any frame in which something starts, ends, loops or runs backwards
    /// returns false before anything is written, and the general step takes it.
    /// </summary>
    private bool StepPacked(ref HotTween h, float delta, float unscaledDelta)
    {
        ref var pack = ref _packs[h.Pack - 1];
        float time = h.Time + (h.Unscaled ? unscaledDelta : delta);
        float duration = h.Duration;
        if (time < h.Delay || !(duration > 0f)) return false;
        float local = time - h.Delay;
        if (local >= duration) return false;
        int loop = (int)(local / duration);
        if (loop != 0) return false;
        float inLoop = local - loop * duration;
        float seqTime = Easing.Evaluate(h.Ease, inLoop / duration, pack.Overshoot, pack.Period) * duration;
        float prev = pack.LastSeqTime;
        if (!(seqTime >= prev)) return false;

        // Where each member stands this frame: skipped, or strictly inside its run (its eased value kept).
        Span<float> eased = stackalloc float[PackedChildren.Capacity];
        int count = pack.Count;
        for (int i = 0; i < count; i++)
        {
            ref var k = ref pack.Children[i];
            float prevLocal = prev - k.Start;
            float childLocal = seqTime - k.Start;
            float lo = MathF.Min(prevLocal, childLocal);
            float hi = MathF.Max(prevLocal, childLocal);
            eased[i] = float.NaN;
            if (hi < 0f || lo > k.Span) continue;
            if (childLocal < 0f && !k.Captured) continue;
            float clamped = childLocal < 0f ? 0f : childLocal > k.Span ? k.Span : childLocal;
            if (clamped < k.Delay || !k.Captured || !k.Started || k.CompleteFired || !(k.Duration > 0f)) return false;
            float own = clamped - k.Delay;
            if (own >= k.Duration) return false;
            int ownLoop = (int)(own / k.Duration);
            if (ownLoop != 0) return false;
            float ownIn = own - ownLoop * k.Duration;
            eased[i] = Easing.Evaluate(k.Ease, ownIn / k.Duration, k.Overshoot, k.Period);
        }

        h.Time = time;
        // Only the packed copy: the tween's own is brought up to date when the pack goes (see LastSeqTimeOf).
        pack.LastSeqTime = seqTime;
        for (int i = 0; i < count; i++)
        {
            float e = eased[i];
            if (float.IsNaN(e)) continue;
            ref var k = ref pack.Children[i];
            var tr = k.Target!;
            if (k.Mode == HotMode.Rotate)
            {
                tr.Rotation = Quaternion.Slerp(k.FromQ, k.ToQ, e);
                continue;
            }
            if (k.Mode == HotMode.LocalRotate)
            {
                tr.LocalRotation = Quaternion.Slerp(k.FromQ, k.ToQ, e);
                continue;
            }
            float m = e + 0f;
            Vector3 p = new(k.From.X + k.Change.X * m, k.From.Y + k.Change.Y * m, k.From.Z + k.Change.Z * m);
            switch (k.Mode)
            {
                case HotMode.Move:
                    tr.Position = p;
                    break;
                case HotMode.LocalMove:
                    tr.LocalPosition = p;
                    break;
                case HotMode.Scale:
                    tr.LocalScale = p;
                    break;
                case HotMode.Jump:
                case HotMode.LocalJump:
                    {
                        float phase = MathUtil.Clamp01(e) * k.Jumps;
                        phase -= MathF.Floor(phase);
                        p.Y += k.Power * 4f * phase * (1f - phase);
                        if (k.Mode == HotMode.Jump) tr.Position = p;
                        else tr.LocalPosition = p;
                        break;
                    }
            }
        }
        return true;
    }

    internal float HotTime(int index) => _active[index].Time;

    /// <summary>A sequence's clock of members: while it has a packed copy, that copy is the current one.</summary>
    internal float LastSeqTimeOf(TweenCore c)
    {
        if (c.Listed)
        {
            int pack = _active[c.ActiveIndex].Pack;
            if (pack != 0) return _packs[pack - 1].LastSeqTime;
        }
        return c.P.LastSeqTime;
    }

    /// <summary>A sequence's general step moved its clock of members: a packed copy follows.</summary>
    internal void SeqTimeChanged(int index, float seqTime)
    {
        int pack = _active[index].Pack;
        if (pack != 0) _packs[pack - 1].LastSeqTime = seqTime;
    }

    internal void SetHotTime(int index, float time) => _active[index].Time = time;

    /// <summary>A listed tween's settings changed: its next step takes the general path, which refreshes the copy.</summary>
    internal void InvalidateHot(int index, HotMode idle)
    {
        SetMode(index, idle);
        _active[index].Target = null;
    }

    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        int killed = 0;
    restart:
        if (!_byTarget.TryGetValue(target, out var chain)) return killed;
        int compactions = _compactions;
        // Callbacks of a kill may start tweens on the same target: they join the chain's end and are killed too.
        for (var c = chain.Head; c != null; c = c.NextByTarget)
        {
            TargetVisits++;
            if (c.State != TweenState.Active || c.Parent != null) continue;
            new Tween(c).Kill(complete);
            killed++;
            // A callback swept the list, and the chain with it: start again (what was killed is gone from it).
            if (_compactions != compactions) goto restart;
        }
        return killed;
    }

    /// <summary>Chain entries kill-by-target has looked at since the runner began.</summary>
    internal long TargetVisits { get; private set; }

    /// <summary>
    /// Files a listed top-level tween under its target, keeping the chain in start order. Members of sequences are not
    /// filed (kill-by-target passes them over): one leaves its chain when it joins, while the chain is still warm.
    /// </summary>
    internal void File(TweenCore c)
    {
        var target = c.Target;
        if (target == null || c.Parent != null) return;
        c.Filed = true;
        ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(_byTarget, target, out bool exists);
        if (!exists)
        {
            chain.Head = chain.Tail = c;
            c.PrevByTarget = c.NextByTarget = null;
            return;
        }
        // New tweens go last; only a retargeted older one walks back to its place.
        var after = chain.Tail;
        while (after != null && after.ActiveIndex > c.ActiveIndex) after = after.PrevByTarget;
        c.PrevByTarget = after;
        c.NextByTarget = after == null ? chain.Head : after.NextByTarget;
        if (after == null) chain.Head = c;
        else after.NextByTarget = c;
        if (c.NextByTarget == null) chain.Tail = c;
        else c.NextByTarget.PrevByTarget = c;
    }

    internal void Unfile(TweenCore c)
    {
        if (!c.Filed) return;
        c.Filed = false;
        var target = c.Target!;
        ref var chain = ref CollectionsMarshal.GetValueRefOrNullRef(_byTarget, target);
        if (Unsafe.IsNullRef(ref chain)) return;
        var prev = c.PrevByTarget;
        var next = c.NextByTarget;
        if (prev == null && next == null)
        {
            if (chain.Head == c) _byTarget.Remove(target);
            return;
        }
        if (prev == null) chain.Head = next!;
        else prev.NextByTarget = next;
        if (next == null) chain.Tail = prev!;
        else next.PrevByTarget = prev;
        c.PrevByTarget = c.NextByTarget = null;
    }

    /// <summary>Kills everything (scene change, tests).</summary>
    public void KillAll()
    {
        for (int i = 0; i < _activeCount; i++)
        {
            var c = _listed[i];
            if (c is { State: TweenState.Active, Parent: null }) c.KillInternal();
        }
        // A callback may kill everything mid-update; the pass in progress compacts when it ends.
        if (_updating) NeedsCompact = true;
        else Compact();
    }

    // ---- Making tweens ----

    public Tween Sequence() => new(Acquire(TweenKind.Sequence, null, 0f));

    /// <summary>A plain float from a start to an end value, written through a setter each frame.</summary>
    public Tween To(Action<float> setter, float from, float to, float duration)
    {
        var c = Acquire(TweenKind.FloatSetter, setter.Target, duration);
        c.FloatSetter = setter;
        c.From.X = from;
        c.P.To.X = to;
        c.Change.X = to - from;
        return new Tween(c);
    }

    /// <summary>A value read through a getter when the tween starts and driven to the end value through a setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var c = Acquire(TweenKind.FloatGetter, setter.Target, duration);
        c.P.FloatGetter = getter;
        c.FloatSetter = setter;
        c.P.To.X = to;
        return new Tween(c);
    }

    public Tween Move(Transform transform, Vector3 to, float duration, Axes axes = Axes.All)
        => Vector(TweenKind.Move, transform, to, duration, axes);

    public Tween LocalMove(Transform transform, Vector3 to, float duration, Axes axes = Axes.All)
        => Vector(TweenKind.LocalMove, transform, to, duration, axes);

    /// <summary>Jumps to a world position: <paramref name="jumps"/> arcs whose tops are <paramref name="power"/> above the straight path.</summary>
    public Tween Jump(Transform transform, Vector3 to, float power, int jumps, float duration)
        => JumpCore(TweenKind.Jump, transform, to, power, jumps, duration);

    public Tween LocalJump(Transform transform, Vector3 to, float power, int jumps, float duration)
        => JumpCore(TweenKind.LocalJump, transform, to, power, jumps, duration);

    public Tween Scale(Transform transform, Vector3 to, float duration, Axes axes = Axes.All)
        => Vector(TweenKind.Scale, transform, to, duration, axes);

    public Tween Scale(Transform transform, float to, float duration) => Scale(transform, new Vector3(to), duration);

    /// <summary>World rotation to Euler angles in degrees.</summary>
    public Tween Rotate(Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest)
        => RotateCore(TweenKind.RotateEuler, transform, euler, duration, mode);

    public Tween LocalRotate(Transform transform, Vector3 euler, float duration, RotateMode mode = RotateMode.Shortest)
        => RotateCore(TweenKind.LocalRotateEuler, transform, euler, duration, mode);

    public Tween Rotate(Transform transform, Quaternion to, float duration)
    {
        var c = Acquire(TweenKind.RotateQuaternion, transform, duration);
        c.Transform = transform;
        c.P.ToQ = Quaternion.Normalize(to);
        return new Tween(c);
    }

    public Tween LocalRotate(Transform transform, Quaternion to, float duration)
    {
        var c = Acquire(TweenKind.LocalRotateQuaternion, transform, duration);
        c.Transform = transform;
        c.P.ToQ = Quaternion.Normalize(to);
        return new Tween(c);
    }

    /// <summary>Turns the forward axis towards a world point; a constrained axis keeps its start angle.</summary>
    public Tween LookAt(Transform transform, Vector3 point, float duration, AxisConstraint constraint = AxisConstraint.None, Vector3? up = null)
    {
        var c = Acquire(TweenKind.LookAt, transform, duration);
        c.Transform = transform;
        c.P.To = new Vector4(point, 0f);
        c.P.Constraint = constraint;
        c.P.Up = up ?? Vector3.UnitY;
        return new Tween(c);
    }

    /// <summary>
    /// Punches the local position out by <paramref name="punch"/> and back to rest: <paramref name="vibrato"/> swings,
    /// each backward swing scaled by <paramref name="elasticity"/> (0 none, 1 as far as the forward one).
    /// </summary>
    public Tween PunchPosition(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(TweenKind.PunchPosition, transform, punch, duration, vibrato, elasticity);

    public Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(TweenKind.PunchScale, transform, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local rotation by Euler degrees.</summary>
    public Tween PunchRotation(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(TweenKind.PunchRotation, transform, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Shakes the local position around its start and back to it: <paramref name="vibrato"/> points per second,
    /// each up to <paramref name="strength"/> away and turned from the previous swing by up to
    /// <paramref name="randomness"/> degrees; with <paramref name="fadeOut"/> the points shrink towards the end.
    /// </summary>
    public Tween ShakePosition(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
        => Shake(TweenKind.ShakePosition, transform, duration, strength, vibrato, randomness, snapping, fadeOut, mode);

    /// <summary>Shakes the local rotation; <paramref name="strength"/> in Euler degrees.</summary>
    public Tween ShakeRotation(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool fadeOut = true, ShakeRandomnessMode mode = ShakeRandomnessMode.Full)
        => Shake(TweenKind.ShakeRotation, transform, duration, strength, vibrato, randomness, false, fadeOut, mode);

    public Tween Fade(IAlphaTarget target, float to, float duration) => Scalar(TweenKind.Alpha, target, to, duration);

    public Tween Color(IColorTarget target, Color to, float duration)
    {
        var c = Acquire(TweenKind.Color, target, duration);
        c.P.To = to.ToVector4();
        return new Tween(c);
    }

    public Tween Fill(IFillTarget target, float to, float duration) => Scalar(TweenKind.Fill, target, to, duration);

    public Tween MaterialFloat(IMaterialPropertyTarget target, string property, float to, float duration)
    {
        var c = Acquire(TweenKind.MaterialFloat, target, duration);
        c.P.PropertyName = property;
        c.P.To.X = to;
        return new Tween(c);
    }

    public Tween MaterialVector(IMaterialPropertyTarget target, string property, Vector4 to, float duration)
    {
        var c = Acquire(TweenKind.MaterialVector, target, duration);
        c.P.PropertyName = property;
        c.P.To = to;
        return new Tween(c);
    }

    public Tween AnchoredPosition(IAnchoredPositionTarget target, Vector2 to, float duration)
    {
        var c = Acquire(TweenKind.AnchoredPosition, target, duration);
        c.P.To = new Vector4(to.X, to.Y, 0f, 0f);
        return new Tween(c);
    }

    public Tween LayerWeight(ILayerWeightTarget target, int layer, float to, float duration)
    {
        var c = Acquire(TweenKind.LayerWeight, target, duration);
        c.IntParam = layer;
        c.P.To.X = to;
        return new Tween(c);
    }

    // ---- Internals ----

    private Tween Vector(TweenKind kind, Transform transform, Vector3 to, float duration, Axes axes)
    {
        var c = Acquire(kind, transform, duration);
        c.Transform = transform;
        c.P.To = new Vector4(to, 0f);
        c.AxisMask = axes == 0 ? Axes.All : axes;
        return new Tween(c);
    }

    private Tween JumpCore(TweenKind kind, Transform transform, Vector3 to, float power, int jumps, float duration)
    {
        var c = Acquire(kind, transform, duration);
        c.Transform = transform;
        c.P.To = new Vector4(to, 0f);
        c.P.Power = power;
        c.IntParam = Math.Max(1, jumps);
        return new Tween(c);
    }

    private Tween RotateCore(TweenKind kind, Transform transform, Vector3 euler, float duration, RotateMode mode)
    {
        var c = Acquire(kind, transform, duration);
        c.Transform = transform;
        c.P.To = new Vector4(euler, 0f);
        c.P.RotateMode = mode;
        return new Tween(c);
    }

    private Tween Punch(TweenKind kind, Transform transform, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var c = Acquire(kind, transform, duration);
        c.Transform = transform;
        c.P.Amount = punch;
        c.IntParam = Math.Max(1, vibrato);
        c.P.Elasticity = MathUtil.Clamp01(elasticity);
        return new Tween(c);
    }

    private Tween Shake(TweenKind kind, Transform transform, float duration, Vector3 strength, int vibrato, float randomness,
        bool snapping, bool fadeOut, ShakeRandomnessMode mode)
    {
        var c = Acquire(kind, transform, duration);
        c.Transform = transform;
        c.P.Amount = strength;
        c.IntParam = Math.Max(2, (int)MathF.Ceiling(Math.Max(1, vibrato) * duration));
        c.P.Randomness = Math.Clamp(randomness, 0f, 180f);
        c.P.Snapping = snapping;
        c.P.FadeOut = fadeOut;
        c.P.ShakeMode = mode;
        return new Tween(c);
    }

    private Tween Scalar(TweenKind kind, object target, float to, float duration)
    {
        var c = Acquire(kind, target, duration);
        c.P.To.X = to;
        return new Tween(c);
    }

    private TweenCore Acquire(TweenKind kind, object? target, float duration)
    {
        bool sequence = kind == TweenKind.Sequence;
        var pool = sequence ? _freeSequences : _freeTweens;
        if (!pool.TryPop(out var c))
        {
            if (sequence)
            {
                if (!_warnedSequences) EngineLog.Warning($"More than {_sequenceCapacity} sequences at once; the pool grows.");
                _warnedSequences = true;
                _sequenceCapacity++;
            }
            else
            {
                if (!_warnedTweens) EngineLog.Warning($"More than {_tweenCapacity} tweens at once; the pool grows.");
                _warnedTweens = true;
                _tweenCapacity++;
            }
            c = NewCore(sequence);
        }
        // Pooled cores were reset when they came back (new ones when made).
        c.Kind = kind;
        c.Target = target;
        c.Duration = MathF.Max(0f, duration);
        c.State = TweenState.Active;
        _seed = _seed * 1664525u + 1013904223u;
        c.P.Seed = _seed;
        EnsureActiveRoom(_activeCount + 1);
        _active[_activeCount] = default;
        _active[_activeCount].Id = c.Id;
        _modes[_activeCount] = HotMode.Slow;
        _listed[_activeCount] = c;
        _positions[c.Id] = _activeCount++;
        c.Listed = true;
        File(c);
        return c;
    }

    internal void Release(TweenCore c)
    {
        c.State = TweenState.Idle;
        c.Reset();
        (c.IsSequenceCore ? _freeSequences : _freeTweens).Push(c);
    }

    private void Compact()
    {
        NeedsCompact = false;
        _compactions++;
        _gone = 0;
        // Finished entries leave now, in list order (so the pools get their cores back as before), but their places
        // stay as holes that the pass skips like any finished entry; the list is closed up only once holes are a
        // quarter of it, so a sweep does not move every entry after the first finished one.
        for (int read = 0; read < _activeCount; read++)
        {
            if (_modes[read] != HotMode.Gone) continue;
            var c = _listed[read];
            if (c == null) continue;
            _listed[read] = null;
            _holes++;
            ref var h = ref _active[read];
            float time = h.Time;
            h.Target = null;
            c.Unlist(time);
            if (c.State == TweenState.Dead) Release(c);
        }
        if (_holes > (_activeCount >> 2)) CloseHoles();
    }

    /// <summary>Moves the listed entries together, keeping their order (newest writes last).</summary>
    private void CloseHoles()
    {
        int write = 0;
        for (int read = 0; read < _activeCount; read++)
        {
            if (_listed[read] == null) continue;
            if (write != read)
            {
                _active[write] = _active[read];
                _modes[write] = _modes[read];
                _listed[write] = _listed[read];
                _positions[_active[write].Id] = write;
            }
            write++;
        }
        Array.Clear(_active, write, _activeCount - write);
        Array.Clear(_modes, write, _activeCount - write);
        Array.Clear(_listed, write, _activeCount - write);
        _activeCount = write;
        _holes = 0;
    }

    private TweenCore NewCore(bool sequence)
    {
        if (_cores == _positions.Length) Array.Resize(ref _positions, _cores * 2);
        return new TweenCore(this, sequence, _cores++);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int PositionOf(int id) => _positions[id];

    private void EnsureActiveRoom(int needed)
    {
        if (needed <= _active.Length) return;
        int size = Math.Max(needed, _active.Length * 2);
        Array.Resize(ref _active, size);
        Array.Resize(ref _listed, size);
        Array.Resize(ref _modes, size);
    }
}

/// <summary>
/// The per-frame fields of a listed tween, packed small so the update walks one dense array.
/// <see cref="Time"/> is the tween's own clock; the rest is a copy, valid while its mode (kept beside it) is not
/// <see cref="HotMode.Slow"/>.
/// </summary>
internal struct HotTween
{
    public object? Target;
    public Vector3 From;
    public Vector3 Change;
    public float Time;
    public float Delay;
    public float Duration;
    public float Power;
    public int Jumps;
    public int Pack;

    /// <summary>The tween's <see cref="TweenCore.Id"/>.</summary>
    public int Id;
    public Ease Ease;
    public bool Unscaled;
}

/// <summary>
/// What the per-frame step of a packed sequence reads: its own easing, its clock of members (while the pack lives,
/// the current one: the tween's own copy is written back when the pack goes, so a step touches nothing outside the pack)
/// and up to three members.
/// </summary>
internal struct PackedSequence
{
    public TweenCore? Owner;
    public float LastSeqTime;
    public float Overshoot;
    public float Period;
    public int Count;
    public PackedChildren Children;
}

[InlineArray(Capacity)]
internal struct PackedChildren
{
    public const int Capacity = 3;

    private PackedChild _child;
}

/// <summary>
/// One member of a packed sequence: where it sits in the sequence and the values its kind writes. A turn's two
/// rotations share their room with the other kinds' start and change, which keeps the record at 80 bytes.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
internal struct PackedChild
{
    [FieldOffset(0)] public Transform? Target;
    [FieldOffset(8)] public Vector3 From;
    [FieldOffset(20)] public Vector3 Change;
    [FieldOffset(8)] public Quaternion FromQ;
    [FieldOffset(24)] public Quaternion ToQ;
    [FieldOffset(40)] public float Start;
    [FieldOffset(44)] public float Span;
    [FieldOffset(48)] public float Delay;
    [FieldOffset(52)] public float Duration;
    [FieldOffset(56)] public float Overshoot;
    [FieldOffset(60)] public float Period;
    [FieldOffset(64)] public float Power;
    [FieldOffset(68)] public int Jumps;
    [FieldOffset(72)] public HotMode Mode;
    [FieldOffset(73)] public Ease Ease;
    [FieldOffset(74)] public bool Captured;
    [FieldOffset(75)] public bool Started;
    [FieldOffset(76)] public bool CompleteFired;
}
