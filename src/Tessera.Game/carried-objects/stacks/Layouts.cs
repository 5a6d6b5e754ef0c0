using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;

/// <summary>One column: slot i sits <c>_objectOffset</c> × i above the starting offset.</summary>
public abstract class SingleColumnStack<TObject> : AnimatedObjectStack<TObject>
    where TObject : class, IAnimatedObject
{
    [DataField] protected Vector3 _startingObjectOffset = Vector3.Zero;
    [DataField] protected Vector3 _objectOffset = new(0f, 0.25f, 0f);

    // Tween the objects above a taken one into their new slots instead of snapping them.
    [DataField] protected bool _animateAdjustment;
    /// <summary>
    /// Read only when _animateAdjustment is on; otherwise objects are placed at once.
    /// </summary>
    [DataField] protected ObjectTravelAnimationSettings _adjustAnimationSettings = new();

    // Objects still travelling in.
    protected List<TObject> _objectReceiveWaitlist = new();

    protected override void Awake()
    {
        base.Awake();
        // The stack's own events keep the waitlist: an object enters when its travel begins and
        // leaves when it completes, so being on the list means its arrival is still unreported.
        ObjectReceiveBegan += AddToWaitlist;
        ObjectReceiveCompleted += RemoveFromWaitlist;
    }

    private void AddToWaitlist(TObject o) => _objectReceiveWaitlist.Add(o);

    private void RemoveFromWaitlist(TObject o) => _objectReceiveWaitlist.Remove(o);

    public override Vector3 GetObjectPosition(int index) => _startingObjectOffset + _objectOffset * index;

    public override Vector3 GetObjectRotation(int index) => Vector3.Zero;

    /// <summary>Objects taken in flight leave the waiting list too, or a later arrival of one is reported twice.</summary>
    public override List<TObject> GetEveryObject()
    {
        _objectReceiveWaitlist.Clear();
        return base.GetEveryObject();
    }

    /// <summary>
    /// Passes the last index on, so the adjusting loop finds nothing above it and runs zero times.
    /// </summary>
    public override TObject? GetObject() => _objectList.Count == 0 ? null : GetObject(_objectList.Count - 1);

    /// <summary>Hands out the object at an index and closes the gap above it.</summary>
    public virtual TObject? GetObject(int index)
    {
        // The cast covers both bounds in one test: -1 becomes 4294967295, which is beyond any
        // count.
        if ((uint)index >= (uint)_objectList.Count) return null;
        var o = _objectList[index];
        // An object taken in mid-travel must not stay listed as arriving; for one that has landed,
        // Remove finds nothing and does no harm.
        _objectReceiveWaitlist.Remove(o);
        _objectList.RemoveAt(index);
        // Handlers run when the object is already off the list but before those above it have
        // moved.
        RaiseGiveObjectEvent(o);
        AdjustObjectPositions(index);
        return o;
    }

    /// <summary>
    /// After the removal, startIndex is the first slot whose occupant changed. With five objects
    /// and index 1 taken, the former 2, 3 and 4 now go to slots 1, 2 and 3; at the default offset
    /// the first drops from 0.5 to 0.25.
    /// </summary>
    protected virtual void AdjustObjectPositions(int startIndex)
    {
        for (int i = startIndex; i < _objectList.Count; i++)
        {
            var o = _objectList[i];
            var handler = o.AnimationHandler;
            // A cut-short arrival still reports its landing exactly once: from here, not from the killed tween.
            handler.CancelAnimation(false);
            bool waiting = _objectReceiveWaitlist.Contains(o);
            if (_animateAdjustment)
            {
                var tween = _adjustAnimationSettings.CreateLocalMoveSequence(o.Transform, GetObjectPosition(i), GetObjectRotation(i));
                // Only an object still waiting carries the arrival callback into its new tween;
                // one that has landed gets null, or it would be reported twice.
                handler.BeginAnimation(tween, waiting ? ArrivedCallback : null);
            }
            else
            {
                InitializeObjectPositionAndRotation(o, i);
                // Without a tween there is no callback to wait for, so the arrival is reported
                // right after placing.
                if (waiting) RaiseObjectReceiveCompleteEvent(o);
            }
        }
    }
}

/// <summary>
/// A block of columns: rows fill along x first, then z, then the next layer up, centred on the stack's origin with
/// the first layer at height 0.
/// </summary>
public abstract class MultiColumnStack<TObject> : AnimatedObjectStack<TObject>
    where TObject : class, IAnimatedObject
{
    [DataField] protected int _xRows = 3;
    [DataField] protected int _zRows = 3;
    [DataField] protected Vector3 _objectSize = new(0.2f, 0.2f, 0.2f);
    [DataField] protected Vector3 _objectMargin = new(0.1f, 0.1f, 0.1f);

    protected Vector3 _objectAreaCached;
    protected Vector3 _halfObjectAreaCached;
    protected Vector3 _objectPositionOffsetCached;
    private bool _cached;

    protected override void Awake()
    {
        // Runs before the base Awake so that slot positions are ready for whatever happens there.
        CacheGeometry();
        base.Awake();
    }

    protected void CacheGeometry()
    {
        // At least one row each way, because the column and layer formulas divide by these counts.
        if (_xRows < 1) _xRows = 1;
        if (_zRows < 1) _zRows = 1;
        _objectAreaCached = _objectSize + _objectMargin;
        _halfObjectAreaCached = _objectAreaCached * 0.5f;
        // Centre of the first cell, half a block back from the origin plus half a cell. With the
        // defaults a cell is 0.3 wide, so x starts at 0.15 - 0.45 = -0.3 and the columns stand at
        // -0.3, 0 and 0.3.
        _objectPositionOffsetCached = new Vector3(
            _halfObjectAreaCached.X - _objectAreaCached.X * _xRows * 0.5f,
            0f,
            _halfObjectAreaCached.Z - _objectAreaCached.Z * _zRows * 0.5f);
        _cached = true;
    }

    protected int ColumnX(int index) => index % _xRows;

    /// <summary>
    /// Integer division counts the full layers below. In a 3 by 3 block, index 14 is layer 14 / 9 =
    /// 1, column x 14 % 3 = 2 and column z 14 / 3 % 3 = 1.
    /// </summary>
    protected int Layer(int index) => index / (_xRows * _zRows);

    protected int ColumnZ(int index) => index / _xRows % _zRows;

    public override Vector3 GetObjectPosition(int index)
    {
        // Covers a position asked for before Awake; the row counts are clamped here too, ahead of
        // the divisions below.
        if (!_cached) CacheGeometry();
        return new Vector3(
            _objectAreaCached.X * ColumnX(index) + _objectPositionOffsetCached.X,
            _objectAreaCached.Y * Layer(index),
            _objectAreaCached.Z * ColumnZ(index) + _objectPositionOffsetCached.Z);
    }

    public override Vector3 GetObjectRotation(int index) => Vector3.Zero;

    public override TObject? GetObject()
    {
        if (_objectList.Count == 0) return null;
        int last = _objectList.Count - 1;
        var o = _objectList[last];
        _objectList.RemoveAt(last);
        RaiseGiveObjectEvent(o);
        return o;
    }
}

/// <summary>A single column whose objects lean backwards with the carrier's movement.</summary>
public abstract class ShiftedSingleColumnStack<TObject> : SingleColumnStack<TObject>
    where TObject : class, IAnimatedObject
{
    protected IObjectStackShiftSource? _shifter;

    protected override void Awake()
    {
        base.Awake();
        _shifter = GetComponent<IObjectStackShiftSource>();
    }

    /// <summary>
    /// The slot index serves as the height, and the lean runs along local -z. With no shift source
    /// it is zero.
    /// </summary>
    public override Vector3 GetObjectPosition(int index)
        => base.GetObjectPosition(index) + new Vector3(0f, 0f, -1f) * (_shifter?.GetShiftAmount(index) ?? 0f);

    protected override void Update() => ShiftIdleObjects(this, _objectList);

    /// <summary>
    /// Shared by both leaning stacks, which have different base classes. Objects in mid-animation
    /// are skipped because their tween is writing the position; they join the lean once it ends.
    /// Rotation is left alone.
    /// </summary>
    internal static void ShiftIdleObjects(ObjectStackBase<TObject> stack, List<TObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.AnimationHandler.IsAnimating()) continue;
            o.Transform.LocalPosition = stack.GetObjectPosition(i);
        }
    }
}

/// <summary>A block of columns whose layers lean backwards with the carrier's movement.</summary>
public abstract class ShiftedMultiColumnObjectStack<TObject> : MultiColumnStack<TObject>
    where TObject : class, IAnimatedObject
{
    protected IObjectStackShiftSource? _shifter;

    protected override void Awake()
    {
        base.Awake();
        _shifter = GetComponent<IObjectStackShiftSource>();
    }

    /// <summary>
    /// Passes the layer, not the index, so all objects of one layer lean by the same amount.
    /// </summary>
    public override Vector3 GetObjectPosition(int index)
        => base.GetObjectPosition(index) + new Vector3(0f, 0f, -1f) * (_shifter?.GetShiftAmount(Layer(index)) ?? 0f);

    protected override void Update() => ShiftedSingleColumnStack<TObject>.ShiftIdleObjects(this, _objectList);
}

/// <summary>Three flags, one per axis.</summary>
[Serializable]
public sealed record Vector3Bool
{
    public bool x { get; init; }
    public bool y { get; init; }
    public bool z { get; init; }

    public bool Any() => x || y || z;
}

/// <summary>A block of columns with a random jitter per slot, repeatable per slot when seeded by its cell.</summary>
public abstract class RandomizedObjectStack<TObject> : MultiColumnStack<TObject>
    where TObject : class, IAnimatedObject
{
    [Serializable]
    public sealed record RandomVectorOptions
    {
        public Vector3 min { get; init; }
        public Vector3 max { get; init; }
        public Vector3Bool randomize { get; init; } = new();
        /// <summary>
        /// Picks which cell coordinates feed the seed, not which axes repeat: with one flag set,
        /// all randomized axes repeat together.
        /// </summary>
        public Vector3Bool repeat { get; init; } = new();
        public int seedOffset { get; init; }
    }

    [DataField] protected RandomVectorOptions _positionOptions = new();
    [DataField] protected RandomVectorOptions _rotationOptions = new();

    public override Vector3 GetObjectPosition(int index) => base.GetObjectPosition(index) + RandomVector(_positionOptions, index);

    public override Vector3 GetObjectRotation(int index) => base.GetObjectRotation(index) + RandomVector(_rotationOptions, index);

    protected Vector3 RandomVector(RandomVectorOptions options, int index)
    {
        if (!options.randomize.Any()) return Vector3.Zero;
        int seed;
        if (options.repeat.Any())
        {
            seed = options.seedOffset
                + (options.repeat.x ? _xRows * (ColumnX(index) + 1) : 0)
                + (options.repeat.y ? _xRows * (Layer(index) + 1) * _zRows : 0)
                + (options.repeat.z ? ColumnZ(index) + 1 : 0);
        }
        else
        {
            // Drawn from the game's generator, not the clock, so a replayed session stacks the same way.
            seed = World.Random.Next();
        }
        // A private generator per draw: reseeding the game's shared one would make all other randomness repeat.
        var random = new SeededRandom(seed);
        float x = options.randomize.x ? random.Range(options.min.X, options.max.X) : 0f;
        float y = options.randomize.y ? random.Range(options.min.Y, options.max.Y) : 0f;
        float z = options.randomize.z ? random.Range(options.min.Z, options.max.Z) : 0f;
        return new Vector3(x, y, z);
    }
}

/// <summary>A small allocation-free generator: equal seeds give equal draws.</summary>
public struct SeededRandom
{
    private ulong _state;

    /// <summary>
    /// Going through uint keeps a negative seed from being sign-extended; the arithmetic relies on
    /// ulong wrap-around.
    /// </summary>
    public SeededRandom(int seed) => _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public float Next01()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        // The shift leaves 24 bits, which a float holds exactly, so the result runs from 0 to
        // 16777215 / 16777216 and never reaches 1.
        return (z >> 40) * (1f / 16777216f);
    }

    public float Range(float min, float max) => MathUtil.LerpUnclamped(min, max, Next01());
}
