using System.Runtime.CompilerServices;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Physics;

/// <summary>
/// Colliders, overlap and ray queries, and trigger reports of one world. Queries write into caller buffers and
/// allocate nothing; results come in the order the colliders were registered.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Buckets of a hashed grid over the ground plane: unbounded world. The table doubles whenever it holds more
    // cell entries than buckets, so a query's buckets hold about its own cells however big the island grows.
    private const int InitialBucketCount = 4096;

    // Colliders covering more cells than this (ground planes, sea) are kept in one list that every query checks.
    private const int LargeCellLimit = 256;

    // Only the sort reads the delegate; the nearest-only ray calls the method, so a run's first ray does not make
    // the class's statics (made on the first read of one of them).
    private static readonly Comparison<RaycastHit> NearestFirst = CompareNearest;

    private static int CompareNearest(RaycastHit a, RaycastHit b)
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.RegisterOrder.CompareTo(b.Collider.RegisterOrder);
    }

    private readonly World _world;
    private readonly Action<SceneObject> _layerChanged;
    private int _bucketCount = InitialBucketCount;
    private int _bucketMask = InitialBucketCount - 1;
    private int _rowStride = RowStrideFor(InitialBucketCount);
    // Each bucket is a chain of nodes (1-based; 0 ends a chain) from one pool. The pool is sized with the table,
    // which already holds more entries than are binned, so binning in a steady game never allocates.
    private Bucket[] _buckets = new Bucket[InitialBucketCount];
    private Node[] _nodes = new Node[2 * InitialBucketCount + LargeCellLimit + 1];
    private int _freeNode;
    private int _nodeHigh;
    private int _binnedEntries;
    private readonly List<Collider> _large = new();

    // Registered colliders fill slots 0.._slotHigh-1 without gaps: one that leaves hands its slot to the last.
    private Collider?[] _slots = new Collider?[64];

    // What a query asks of each candidate, one small record per slot, so a candidate costs one read: its stamp,
    // layer, trigger flag and order, and a sphere's centre and radius, from which its bounds and its overlap with a
    // sphere query follow. Only other kinds read their bounds and shape from the arrays beside it.
    private SlotInfo[] _info = new SlotInfo[64];
    private SlotBounds[] _bounds = new SlotBounds[64];
    private WorldShape[] _shapes = new WorldShape[64];
    // Where each slot's object stands (its transform's world position) as of the last sync, so a caller that
    // sorts hits by place need not read the objects.
    private Vector3[] _places = new Vector3[64];
    private int _slotHigh;

    // Colliders whose transform or shape changed since the last sync.
    private Collider?[] _moved = new Collider?[64];
    private int _movedCount;
    private int _count;
    private int _sequence;
    private int _stamp;
    private long[] _candidates = new long[64];
    private RaycastHit[] _hitScratch = new RaycastHit[64];
    private float _cellSize = 2f;
    private float _invCellSize = 0.5f;
    /// <summary>
    /// Bounds of what the grid has held, used to clip rays. They start inverted, so ClipXZ rejects
    /// every ray until something is binned. They grow in Bin and Rebin and do not shrink on Unbin,
    /// which costs a longer walk but loses no hit.
    /// </summary>
    private Vector3 _occupiedMin = new(float.MaxValue);
    private Vector3 _occupiedMax = new(float.MinValue);

    // A node names its slot and the collider's layer, so a query skips other layers' entries without reading
    // their slots.
    private struct Node
    {
        public int Entry;
        public int Next;

        public readonly int Slot => Entry >> LayerBits;

        public readonly int Layer => Entry & LayerMask;
    }

    private const int LayerBits = 5;
    private const int LayerMask = (1 << LayerBits) - 1;

    private static int EntryOf(int slot, int layer) => (slot << LayerBits) | layer;

    // A cell's first two entries sit in its bucket, the rest in a chain of nodes, so a query reads no node for the
    // usual cell of one or two shapes. Layers holds the layers of its entries (every layer there is, perhaps one more that left),
    // so a query for other layers passes the bucket over; 0 only when it is empty.
    private struct Bucket
    {
        public int First;
        public int Second;
        public int Head;
        public int Layers;
        public int Count;
    }

    private struct SlotInfo
    {
        public Vector3 Center;
        public float Radius;
        public int Stamp;
        public int LayerBit;
        public int Order;
        public int Flags;

        public readonly bool IsTrigger => (Flags & TriggerFlag) != 0;

        public readonly bool IsSphere => (Flags & SphereFlag) != 0;
    }

    private struct SlotBounds
    {
        public Vector3 Min;
        public Vector3 Max;
    }

    private const int TriggerFlag = 1;
    private const int SphereFlag = 2;

    // Marks a candidate whose shape test a sphere query already made (slots stay below 2^31).
    private const long KnownHit = 1L << 31;

    internal PhysicsWorld(World world)
    {
        _world = world;
        _layerChanged = OnLayerChanged;
        // Sorting a span makes its sort helper on first use: here, not in the first wide query of some later frame.
        Span<long> warm = stackalloc long[2];
        warm.Sort();
    }

    /// <summary>Colliders a sync has looked at since the world began; grows with what moved, not with what exists.</summary>
    internal long SyncVisits { get; private set; }

    /// <summary>Bucket entries the broadphase has looked at since the world began.</summary>
    internal long BucketVisits { get; private set; }

    /// <summary>Slots in use: equal to the registered colliders.</summary>
    internal int SlotHigh => _slotHigh;

    internal int BucketCount => _bucketCount;

    public World World => _world;

    /// <summary>Whether queries see trigger colliders unless a call says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The world's gravity in metres per second squared; movers read it, nothing applies it by itself.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Colliders currently registered.</summary>
    public int ColliderCount => _count;

    /// <summary>Edge of a broadphase cell in metres; about the size of a typical query works best.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            // Written as a negated comparison so that NaN is refused too, since each comparison
            // with NaN is false.
            if (!(value > 0.01f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Cell size must be above 0.01 m.");
            if (value == _cellSize) return;
            // Every collider leaves by the cell range stored when it was binned, then goes back in
            // under the new size. A collider left in its old cells would be missed by queries that
            // hash with the new size.
            for (int i = 0; i < _slotHigh; i++)
            {
                if (_slots[i] is { } c) Unbin(c);
            }
            _cellSize = value;
            _invCellSize = 1f / value;
            for (int i = 0; i < _slotHigh; i++)
            {
                if (_slots[i] is { } c) Bin(c);
            }
        }
    }

    // ----- registration -----

    internal void Register(Collider c)
    {
        if (c.Owner != null) return;
        c.Owner = this;
        c.Host = c.SceneObject;
        c.RegisterOrder = ++_sequence;
        if (_slotHigh == _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
            Array.Resize(ref _info, _slots.Length);
            Array.Resize(ref _bounds, _slots.Length);
            Array.Resize(ref _shapes, _slots.Length);
            Array.Resize(ref _places, _slots.Length);
        }
        int slot = _slotHigh++;
        _slots[slot] = c;
        c.Slot = slot;
        _count++;
        // Buffers grow here, never inside a query.
        if (_candidates.Length < _count) Array.Resize(ref _candidates, _candidates.Length * 2);
        if (_hitScratch.Length < _count) Array.Resize(ref _hitScratch, _hitScratch.Length * 2);
        c.CachedVersion = int.MinValue;
        c.RefreshShape();
        _info[slot] = new SlotInfo
        {
            LayerBit = 1 << c.Host.Layer,
            Order = c.RegisterOrder,
            Flags = c.IsTrigger ? TriggerFlag : 0,
        };
        StoreShape(c, slot);
        c.Host.LayerChanged += _layerChanged;
        c.Transform.AddCollider(c);
        Bin(c);
    }

    private void OnLayerChanged(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.Owner != this) continue;
            _info[c.Slot].LayerBit = 1 << obj.Layer;
            RewriteEntries(c, c.Slot, c.Slot, obj.Layer);
        }
    }

    internal void TriggerFlagChanged(Collider c)
    {
        ref var info = ref _info[c.Slot];
        info.Flags = c.IsTrigger ? info.Flags | TriggerFlag : info.Flags & ~TriggerFlag;
    }

    /// <summary>Copies the collider's current shape, bounds and place into its slot.</summary>
    private void StoreShape(Collider c, int slot)
    {
        ref var info = ref _info[slot];
        ref readonly var shape = ref c.Shape;
        if (shape.Kind == ShapeKind.Sphere)
        {
            info.Center = shape.Center;
            info.Radius = shape.Radius;
            info.Flags |= SphereFlag;
        }
        else info.Flags &= ~SphereFlag;
        _bounds[slot] = new SlotBounds { Min = c.BoundsMin, Max = c.BoundsMax };
        _shapes[slot] = shape;
        _places[slot] = c.Transform.Position;
    }

    internal void Unregister(Collider c)
    {
        if (c.Owner != this) return;
        c.Host!.LayerChanged -= _layerChanged;
        c.Transform.RemoveCollider(c);
        Unbin(c);
        int slot = c.Slot, last = _slotHigh - 1;
        if (slot != last) MoveSlot(last, slot);
        _slots[last] = null;
        _slotHigh = last;
        c.Slot = -1;
        c.Owner = null;
        _count--;
        EndPairsOf(c);
    }

    /// <summary>Moves the collider in slot <paramref name="from"/> to the free slot <paramref name="to"/>, grid entries included.</summary>
    private void MoveSlot(int from, int to)
    {
        var m = _slots[from]!;
        _slots[to] = m;
        _info[to] = _info[from];
        _bounds[to] = _bounds[from];
        _shapes[to] = _shapes[from];
        _places[to] = _places[from];
        m.Slot = to;
        // The layer from the record, not the object: a slot move is part of every leave.
        RewriteEntries(m, from, to, BitOperations.Log2((uint)_info[to].LayerBit));
    }

    /// <summary>Points the grid entries of <paramref name="c"/>, filed under slot <paramref name="from"/>, at slot <paramref name="to"/> and its layer.</summary>
    private void RewriteEntries(Collider c, int from, int to, int layer)
    {
        if (!c.Binned || c.InLargeList) return;
        for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
        {
            for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            {
                ref var bucket = ref _buckets[Hash(x, z)];
                bucket.Layers |= 1 << layer;
                if (bucket.Count > 0 && (bucket.First >> LayerBits) == from)
                {
                    bucket.First = EntryOf(to, layer);
                    continue;
                }
                if (bucket.Count > 1 && (bucket.Second >> LayerBits) == from)
                {
                    bucket.Second = EntryOf(to, layer);
                    continue;
                }
                for (int k = bucket.Head; k != 0; k = _nodes[k].Next)
                {
                    if (_nodes[k].Slot != from) continue;
                    _nodes[k].Entry = EntryOf(to, layer);
                    break;
                }
            }
        }
    }

    internal void Enqueue(Collider c)
    {
        if (_movedCount == _moved.Length) Array.Resize(ref _moved, _moved.Length * 2);
        _moved[_movedCount++] = c;
    }

    /// <summary>Brings the shapes and grid cells of the colliders that moved up to date; free when nothing moved.</summary>
    internal void Sync()
    {
        var moved = _moved;
        for (int i = 0; i < _movedCount; i++)
        {
            var c = moved[i]!;
            moved[i] = null;
            SyncVisits++;
            // Left (and maybe joined another world) since it was listed: nothing to refresh here.
            if (c.QueuedIn != this) continue;
            c.QueuedIn = null;
            if (c.Owner != this || !c.RefreshShape()) continue;
            StoreShape(c, c.Slot);
            Rebin(c);
        }
        _movedCount = 0;
    }

    // ----- broadphase grid -----

    // Neighbouring cells of a row sit in neighbouring buckets, so a query reads a few runs of the table instead of a
    // line per cell; rows start a golden-ratio share of the table apart, which keeps the rows of a wide island apart.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Hash(int cx, int cz) => (cx + cz * _rowStride) & _bucketMask;

    private static int RowStrideFor(int bucketCount) => (int)(bucketCount * 0.6180339887) | 1;

    /// <summary>
    /// Floor, not truncation, keeps cells even across zero: with size 2, -1 falls in cell -1 and 1
    /// in cell 0. The clamp keeps far coordinates within int, and the difference of two cells as
    /// well.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v * _invCellSize, -1e9f, 1e9f));

    private void Bin(Collider c)
    {
        int x0 = Cell(c.BoundsMin.X), z0 = Cell(c.BoundsMin.Z), x1 = Cell(c.BoundsMax.X), z1 = Cell(c.BoundsMax.Z);
        c.CellMinX = x0;
        c.CellMinZ = z0;
        c.CellMaxX = x1;
        c.CellMaxZ = z1;
        c.Binned = true;
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        if (cells > LargeCellLimit)
        {
            c.InLargeList = true;
            _large.Add(c);
            return;
        }
        c.InLargeList = false;
        _occupiedMin = Vector3.Min(_occupiedMin, c.BoundsMin);
        _occupiedMax = Vector3.Max(_occupiedMax, c.BoundsMax);
        int entry = EntryOf(c.Slot, c.Host!.Layer);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                Append(Hash(x, z), entry);
            }
        }
        _binnedEntries += (int)cells;
        if (_binnedEntries > _bucketCount) Grow();
    }

    private void Append(int bucket, int entry)
    {
        ref var b = ref _buckets[bucket];
        b.Layers |= 1 << (entry & LayerMask);
        int count = b.Count++;
        if (count == 0)
        {
            b.First = entry;
            return;
        }
        if (count == 1)
        {
            b.Second = entry;
            return;
        }
        int node = _freeNode;
        if (node != 0) _freeNode = _nodes[node].Next;
        else
        {
            node = ++_nodeHigh;
            if (node == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        }
        _nodes[node].Entry = entry;
        _nodes[node].Next = b.Head;
        b.Head = node;
    }

    /// <summary>Doubles the bucket table and re-files every binned collider by the cells it already covers.</summary>
    private void Grow()
    {
        while (_binnedEntries > _bucketCount) _bucketCount *= 2;
        _bucketMask = _bucketCount - 1;
        _rowStride = RowStrideFor(_bucketCount);
        _buckets = new Bucket[_bucketCount];
        if (_nodes.Length < 2 * _bucketCount + LargeCellLimit + 1) _nodes = new Node[2 * _bucketCount + LargeCellLimit + 1];
        _freeNode = 0;
        _nodeHigh = 0;
        for (int i = 0; i < _slotHigh; i++)
        {
            var c = _slots[i]!;
            if (!c.Binned || c.InLargeList) continue;
            int entry = EntryOf(i, c.Host!.Layer);
            for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
            {
                for (int x = c.CellMinX; x <= c.CellMaxX; x++) Append(Hash(x, z), entry);
            }
        }
    }

    private void Unbin(Collider c)
    {
        if (!c.Binned) return;
        c.Binned = false;
        if (c.InLargeList)
        {
            _large.Remove(c);
            return;
        }
        for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
        {
            for (int x = c.CellMinX; x <= c.CellMaxX; x++)
            {
                ref var bucket = ref _buckets[Hash(x, z)];
                bool isFirst = (bucket.First >> LayerBits) == c.Slot;
                if (isFirst || (bucket.Count > 1 && (bucket.Second >> LayerBits) == c.Slot))
                {
                    // An entry in the bucket leaves: the second moves up if the first left, and the chain's head
                    // takes the second place.
                    if (isFirst) bucket.First = bucket.Second;
                    int head = bucket.Head;
                    if (head != 0)
                    {
                        bucket.Second = _nodes[head].Entry;
                        bucket.Head = _nodes[head].Next;
                        Free(head);
                    }
                }
                else
                {
                    int prev = 0;
                    for (int k = bucket.Head; k != 0; prev = k, k = _nodes[k].Next)
                    {
                        if (_nodes[k].Slot != c.Slot) continue;
                        if (prev == 0) bucket.Head = _nodes[k].Next;
                        else _nodes[prev].Next = _nodes[k].Next;
                        Free(k);
                        break;
                    }
                }
                // The chains are short: the layers left are read off what remains.
                int layers = 0;
                if (--bucket.Count > 0)
                {
                    layers = 1 << (bucket.First & LayerMask);
                    if (bucket.Count > 1) layers |= 1 << (bucket.Second & LayerMask);
                    for (int k = bucket.Head; k != 0; k = _nodes[k].Next) layers |= 1 << _nodes[k].Layer;
                }
                bucket.Layers = layers;
            }
        }
        _binnedEntries -= (c.CellMaxX - c.CellMinX + 1) * (c.CellMaxZ - c.CellMinZ + 1);
    }

    private void Free(int node)
    {
        _nodes[node].Next = _freeNode;
        _freeNode = node;
    }

    private void Rebin(Collider c)
    {
        int x0 = Cell(c.BoundsMin.X), z0 = Cell(c.BoundsMin.Z), x1 = Cell(c.BoundsMax.X), z1 = Cell(c.BoundsMax.Z);
        if (c.Binned && x0 == c.CellMinX && z0 == c.CellMinZ && x1 == c.CellMaxX && z1 == c.CellMaxZ)
        {
            // Within the same cells the buckets stay valid, but the bounds may still have crept
            // outward, and the ray clip has to include them.
            if (!c.InLargeList)
            {
                _occupiedMin = Vector3.Min(_occupiedMin, c.BoundsMin);
                _occupiedMax = Vector3.Max(_occupiedMax, c.BoundsMax);
            }
            return;
        }
        Unbin(c);
        Bin(c);
    }

    /// <summary>
    /// Collects the registered colliders whose bounds touch the box and that pass the filters into the candidate
    /// buffer, sorted by registration order. Returns their number.
    /// </summary>
    private int Gather(Vector3 min, Vector3 max, int layerMask, bool hitTriggers)
        => Gather(new Probe(min, max, layerMask, hitTriggers));

    /// <summary>
    /// The same for a sphere query: sphere candidates get their shape test here, from their record, and only hits
    /// are kept (marked <see cref="KnownHit"/>); other kinds stay candidates by their bounds.
    /// </summary>
    private int GatherAroundSphere(in WorldShape sphere, int layerMask, bool hitTriggers)
    {
        sphere.GetBounds(out var min, out var max);
        return Gather(new Probe(min, max, layerMask, hitTriggers) { Sphere = true, Center = sphere.Center, Radius = sphere.Radius });
    }

    // What one gather looks for.
    private struct Probe(Vector3 min, Vector3 max, int layerMask, bool hitTriggers)
    {
        public readonly Vector3 Min = min;
        public readonly Vector3 Max = max;
        public readonly int LayerMask = layerMask;
        public readonly bool HitTriggers = hitTriggers;
        public bool Sphere;
        public Vector3 Center;
        public float Radius;
    }

    private int Gather(in Probe probe)
    {
        Vector3 min = probe.Min, max = probe.Max;
        int layerMask = probe.LayerMask;
        int stamp = ++_stamp;
        int n = 0;
        int x0 = Cell(min.X), z0 = Cell(min.Z), x1 = Cell(max.X), z1 = Cell(max.Z);
        long cells = (long)(x1 - x0 + 1) * (z1 - z0 + 1);
        var info = _info;
        if (cells > _bucketCount)
        {
            // Wider than the grid itself: a straight scan is cheaper than visiting every bucket several times.
            BucketVisits += _slotHigh;
            for (int i = 0; i < _slotHigh; i++) Consider(i, ref info[i], stamp, probe, ref n);
        }
        else
        {
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var nodes = _nodes;
                    ref readonly var bucket = ref _buckets[Hash(x, z)];
                    if ((bucket.Layers & layerMask) == 0) continue;
                    // A bucket on the mask's layers holds at least its first entry.
                    BucketVisits++;
                    int first = bucket.First;
                    if (((layerMask >> (first & LayerMask)) & 1) != 0)
                    {
                        int slot = first >> LayerBits;
                        Consider(slot, ref info[slot], stamp, probe, ref n);
                    }
                    if (bucket.Count < 2) continue;
                    BucketVisits++;
                    int second = bucket.Second;
                    if (((layerMask >> (second & LayerMask)) & 1) != 0)
                    {
                        int slot = second >> LayerBits;
                        Consider(slot, ref info[slot], stamp, probe, ref n);
                    }
                    for (int k = bucket.Head; k != 0; k = nodes[k].Next)
                    {
                        BucketVisits++;
                        ref readonly var node = ref nodes[k];
                        // Other layers are passed over from the node alone.
                        if (((layerMask >> node.Layer) & 1) == 0) continue;
                        int slot = node.Slot;
                        Consider(slot, ref info[slot], stamp, probe, ref n);
                    }
                }
            }
            for (int i = 0; i < _large.Count; i++)
            {
                int slot = _large[i].Slot;
                Consider(slot, ref info[slot], stamp, probe, ref n);
            }
        }
        SortCandidates(n);
        return n;
    }

    /// <summary>Registration order; insertion sort, since a query rarely holds more than a few dozen.</summary>
    private void SortCandidates(int n)
    {
        // Keys are unique because registration orders are, so both sorts give the same result.
        var a = _candidates;
        if (n > 48)
        {
            a.AsSpan(0, n).Sort();
            return;
        }
        for (int i = 1; i < n; i++)
        {
            long v = a[i];
            int j = i - 1;
            while (j >= 0 && a[j] > v)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = v;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Consider(int slot, ref SlotInfo info, int stamp, in Probe probe, ref int n)
    {
        if (info.Stamp == stamp) return;
        info.Stamp = stamp;
        if ((probe.LayerMask & info.LayerBit) == 0 || (!probe.HitTriggers && info.IsTrigger)) return;
        long key = ((long)info.Order << 32) | (uint)slot;
        if (info.IsSphere)
        {
            // The bounds and the sphere test exactly as the shape's own would compute them.
            var r = new Vector3(info.Radius);
            if (!ShapeMath.BoundsOverlap(probe.Min, probe.Max, info.Center - r, info.Center + r)) return;
            if (probe.Sphere)
            {
                float reach = info.Radius + probe.Radius;
                if (!(Vector3.DistanceSquared(probe.Center, info.Center) <= reach * reach)) return;
                key |= KnownHit;
            }
        }
        else
        {
            ref readonly var b = ref _bounds[slot];
            if (!ShapeMath.BoundsOverlap(probe.Min, probe.Max, b.Min, b.Max)) return;
        }
        _candidates[n++] = key;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int SlotOf(long candidate) => (int)(candidate & 0x7fffffff);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Collider CandidateAt(int i) => _slots[SlotOf(_candidates[i])]!;

    private bool HitsTriggers(TriggerQuery q) => q == TriggerQuery.Default ? QueriesHitTriggers : q == TriggerQuery.Include;

    // ----- queries -----

    /// <summary>Colliders on the mask's layers that touch the sphere; returns how many were written (at most the buffer's length).</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, Collider[] results, TriggerQuery triggers = TriggerQuery.Default)
        => OverlapSphere(center, radius, layerMask, results.AsSpan(), triggers);

    public int OverlapSphere(Vector3 center, float radius, int layerMask, Span<Collider> results, TriggerQuery triggers = TriggerQuery.Default)
    {
        var shape = WorldShape.Sphere(center, MathF.Max(0f, radius));
        return Overlap(shape, layerMask, results, default, triggers);
    }

    /// <summary>
    /// The same, and beside each hit where its object stands (its transform's world position), from the world's own
    /// copy; <paramref name="places"/> must be as long as <paramref name="results"/>.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, Span<Collider> results, Span<Vector3> places, TriggerQuery triggers = TriggerQuery.Default)
    {
        if (places.Length < results.Length) throw new ArgumentException($"{places.Length} places for {results.Length} results.", nameof(places));
        var shape = WorldShape.Sphere(center, MathF.Max(0f, radius));
        return Overlap(shape, layerMask, results, places, triggers);
    }

    /// <summary>Colliders on the mask's layers that touch the box of <paramref name="halfExtents"/> turned by <paramref name="rotation"/>.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, Collider[] results, TriggerQuery triggers = TriggerQuery.Default)
        => OverlapBox(center, halfExtents, rotation, layerMask, results.AsSpan(), triggers);

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, Span<Collider> results, TriggerQuery triggers = TriggerQuery.Default)
    {
        var shape = WorldShape.Box(center, Vector3.Abs(halfExtents), Quaternion.Normalize(rotation));
        return Overlap(shape, layerMask, results, default, triggers);
    }

    /// <summary>Colliders on the mask's layers that touch the capsule around the segment <paramref name="a"/>-<paramref name="b"/>.</summary>
    public int OverlapCapsule(Vector3 a, Vector3 b, float radius, int layerMask, Span<Collider> results, TriggerQuery triggers = TriggerQuery.Default)
        => Overlap(WorldShape.Capsule(a, b, MathF.Max(0f, radius)), layerMask, results, default, triggers);

    private int Overlap(in WorldShape shape, int layerMask, Span<Collider> results, Span<Vector3> places, TriggerQuery triggers)
    {
        if (results.Length == 0) return 0;
        Sync();
        int n;
        if (shape.Kind == ShapeKind.Sphere) n = GatherAroundSphere(shape, layerMask, HitsTriggers(triggers));
        else
        {
            shape.GetBounds(out var min, out var max);
            n = Gather(min, max, layerMask, HitsTriggers(triggers));
        }
        int written = 0;
        for (int i = 0; i < n; i++)
        {
            long candidate = _candidates[i];
            int slot = SlotOf(candidate);
            if ((candidate & KnownHit) == 0 && !ShapeMath.Overlap(_shapes[slot], shape)) continue;
            if (places.Length != 0) places[written] = _places[slot];
            results[written++] = _slots[slot]!;
            if (written == results.Length) break;
        }
        return written;
    }

    /// <summary>The nearest collider on the mask's layers along the ray. A ray starting inside a collider does not hit that collider.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, TriggerQuery triggers = TriggerQuery.Default)
    {
        hit = default;
        float len = direction.Length();
        // Refuses a direction too short to normalise, a negative or NaN distance, and a NaN
        // origin. An infinite distance passes.
        if (len < 1e-9f || !(maxDistance >= 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        // With a unit direction, ray parameters and hit distances are world units, whatever length
        // the caller passed.
        Vector3 dir = direction / len;
        Sync();
        int n = WalkRay(origin, dir, maxDistance, layerMask, HitsTriggers(triggers), nearestOnly: true);
        if (n == 0) return false;
        hit = _hitScratch[0];
        return true;
    }

    /// <summary>Every collider on the mask's layers along the ray, nearest first; returns how many were written.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, RaycastHit[] results, TriggerQuery triggers = TriggerQuery.Default)
        => RaycastAll(origin, direction, maxDistance, layerMask, results.AsSpan(), triggers);

    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Span<RaycastHit> results, TriggerQuery triggers = TriggerQuery.Default)
    {
        float len = direction.Length();
        if (results.Length == 0 || len < 1e-9f || !(maxDistance >= 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return 0;
        Vector3 dir = direction / len;
        Sync();
        int n = WalkRay(origin, dir, maxDistance, layerMask, HitsTriggers(triggers), nearestOnly: false);
        // Sorted before the copy, so a short buffer receives the nearest hits rather than the
        // first ones found.
        if (n > 1) _hitScratch.AsSpan(0, n).Sort(NearestFirst);
        int written = Math.Min(n, results.Length);
        _hitScratch.AsSpan(0, written).CopyTo(results);
        return written;
    }

    /// <summary>
    /// Walks the grid cells under the ray in order and tests what they hold. With <paramref name="nearestOnly"/> it stops
    /// once no later cell can hold a nearer hit and leaves the nearest in slot 0 of the hit scratch.
    /// </summary>
    private int WalkRay(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, bool hitTriggers, bool nearestOnly)
    {
        int stamp = ++_stamp;
        int n = 0;
        for (int i = 0; i < _large.Count; i++) TestRay(_large[i], stamp, origin, dir, maxDistance, layerMask, hitTriggers, nearestOnly, ref n);

        // Only the part of the ray over ground that holds colliders is walked.
        float t0 = 0f, t1 = maxDistance;
        if (!ClipXZ(origin.X, dir.X, _occupiedMin.X, _occupiedMax.X, ref t0, ref t1)) return n;
        if (!ClipXZ(origin.Z, dir.Z, _occupiedMin.Z, _occupiedMax.Z, ref t0, ref t1)) return n;
        Vector3 start = origin + dir * t0;
        int cx = Cell(start.X), cz = Cell(start.Z);
        int stepX = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0;
        int stepZ = dir.Z > 0f ? 1 : dir.Z < 0f ? -1 : 0;
        float tMaxX = stepX > 0 ? ((cx + 1) * _cellSize - origin.X) / dir.X : stepX < 0 ? (cx * _cellSize - origin.X) / dir.X : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? ((cz + 1) * _cellSize - origin.Z) / dir.Z : stepZ < 0 ? (cz * _cellSize - origin.Z) / dir.Z : float.PositiveInfinity;
        float tDeltaX = stepX != 0 ? _cellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? _cellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;
        var slots = _slots;
        for (int guard = 0; guard < 1_000_000; guard++)
        {
            ref readonly var bucket = ref _buckets[Hash(cx, cz)];
            if ((bucket.Layers & layerMask) != 0)
            {
                TestRay(slots[bucket.First >> LayerBits]!, stamp, origin, dir, maxDistance, layerMask, hitTriggers, nearestOnly, ref n);
                if (bucket.Count > 1) TestRay(slots[bucket.Second >> LayerBits]!, stamp, origin, dir, maxDistance, layerMask, hitTriggers, nearestOnly, ref n);
                for (int k = bucket.Head; k != 0; k = _nodes[k].Next)
                    TestRay(slots[_nodes[k].Slot]!, stamp, origin, dir, maxDistance, layerMask, hitTriggers, nearestOnly, ref n);
            }
            float cellExit = MathF.Min(MathF.Min(tMaxX, tMaxZ), t1);
            if (nearestOnly && n > 0 && _hitScratch[0].Distance <= cellExit) break;
            if (cellExit >= t1) break;
            if (tMaxX < tMaxZ)
            {
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cz += stepZ;
                tMaxZ += tDeltaZ;
            }
        }
        return n;
    }

    /// <summary>
    /// Narrows t0 to t1 to the stretch where one axis lies between lo and hi. From 1 with direction
    /// -0.5 and range -3 to 0, the crossings are 8 and 2, swapped to 2 and 8, so 0 to 5 becomes 2
    /// to 5.
    /// </summary>
    private static bool ClipXZ(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (lo > hi) return false;
        // A ray almost parallel to the slab would divide by nearly zero; it is either inside for
        // its whole length or misses.
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void TestRay(Collider c, int stamp, Vector3 origin, Vector3 dir, float maxDistance, int layerMask, bool hitTriggers, bool nearestOnly, ref int n)
    {
        ref var info = ref _info[c.Slot];
        if (info.Stamp == stamp) return;
        info.Stamp = stamp;
        if ((layerMask & info.LayerBit) == 0 || (!hitTriggers && info.IsTrigger)) return;
        if (!ShapeMath.Raycast(_shapes[c.Slot], origin, dir, maxDistance, out float t, out var normal)) return;
        var hit = new RaycastHit { Collider = c, Distance = t, Point = origin + dir * t, Normal = normal };
        if (!nearestOnly)
        {
            _hitScratch[n++] = hit;
            return;
        }
        if (n == 0 || CompareNearest(hit, _hitScratch[0]) < 0) _hitScratch[0] = hit;
        n = 1;
    }

    // ----- shared with the mover -----

    /// <summary>Solid colliders whose bounds touch the box, except those under <paramref name="ignoreRoot"/>; read with <see cref="CandidateAt"/>.</summary>
    internal int GatherSolids(Vector3 min, Vector3 max, int layerMask, Transform ignoreRoot, Span<Collider> into)
    {
        // Tests bounds only, so callers still need their own exact shape test. Ignored colliders
        // take no room in the buffer, and a full one keeps the earliest registered.
        Sync();
        int n = Gather(min, max, layerMask, hitTriggers: false);
        int w = 0;
        for (int i = 0; i < n && w < into.Length; i++)
        {
            var c = CandidateAt(i);
            if (c.Transform.IsChildOf(ignoreRoot)) continue;
            into[w++] = c;
        }
        return w;
    }
}
