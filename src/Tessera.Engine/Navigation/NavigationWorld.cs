using Tessera.Engine.Diagnostics;
using Tessera.Engine.Runtime;

namespace Tessera.Engine.Navigation;

/// <summary>
/// The walkable ground of one world as a grid of small cells sampled from the nav surfaces, minus obstacles and
/// a margin of the agent radius at the edges. Changes mark it dirty; it is rebuilt on first use, at most once a frame.
/// Paths are found with A* over the cells and straightened by line of sight.
/// </summary>
public sealed class NavigationWorld
{
    private const int MaxCells = 4_000_000;
    private const int MaxOutline = 32;
    private const int SmoothingWindow = 96;

    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    private readonly World _world;
    private readonly List<NavSurface> _surfaces = new();
    private readonly List<NavObstacle> _obstacles = new();
    private readonly List<int> _cellPath = new();
    private readonly List<Vector2> _kernel = new();
    private SurfacePlane[] _planes = [];
    private float[] _height = [];
    private int[] _surfaceOf = [];
    private bool[] _walkable = [];
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int[] _heapNodes = [];
    private float[] _heapKeys = [];
    private int _heapCount;
    private Vector2 _pathStart;
    private Vector2 _pathEnd;
    private int _search;
    private bool _dirty = true;
    private int _checkedFrame = -1;
    private int _builtFrame = -1;
    private float _cellSize = 0.25f;
    private float _agentRadius = 0.3f;
    private float _surfaceMargin = 0.1f;
    private float _buildCell;
    private Vector2 _origin;
    private int _width;
    private int _depth;

    private struct SurfacePlane
    {
        public Vector3 Point;
        public Vector3 Normal;
    }

    private NavigationWorld(World world) => _world = world;

    /// <summary>The navigation of <paramref name="world"/>, made on first use and kept in its services.</summary>
    public static NavigationWorld Of(World world)
    {
        var nav = world.Services.Get<NavigationWorld>();
        if (nav != null) return nav;
        nav = new NavigationWorld(world);
        world.Services.Set(nav);
        return nav;
    }

    /// <summary>Edge of a grid cell in metres.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value >= 0.05f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Cell size must be at least 0.05 m.");
            _cellSize = value;
            MarkDirty();
        }
    }

    /// <summary>Clearance kept from edges and obstacles.</summary>
    public float AgentRadius
    {
        get => _agentRadius;
        set
        {
            _agentRadius = MathF.Max(0f, value);
            MarkDirty();
        }
    }

    /// <summary>
    /// Surfaces count as this much wider when sampled, so tiles laid with a hairline gap still join up.
    /// The outer edge keeps its clearance: the agent radius margin is taken from the widened outline.
    /// </summary>
    public float SurfaceMargin
    {
        get => _surfaceMargin;
        set
        {
            _surfaceMargin = MathF.Max(0f, value);
            MarkDirty();
        }
    }

    /// <summary>How far off the walkable ground a start or destination may lie and still be snapped onto it.</summary>
    public float MaxSnapDistance { get; set; } = 3f;

    /// <summary>Bumped on every rebuild; agents re-plan when it changes.</summary>
    public int BuildVersion { get; private set; }

    public int SurfaceCount => _surfaces.Count;

    public int WalkableCellCount { get; private set; }

    internal void Add(NavSurface s)
    {
        if (s.Owner == this) return;
        s.Owner = this;
        s.CachedVersion = int.MinValue;
        _surfaces.Add(s);
        MarkDirty();
    }

    internal void Remove(NavSurface s)
    {
        if (s.Owner != this) return;
        s.Owner = null;
        _surfaces.Remove(s);
        MarkDirty();
    }

    internal void Add(NavObstacle o)
    {
        if (o.Owner == this) return;
        o.Owner = this;
        o.CachedVersion = int.MinValue;
        _obstacles.Add(o);
        MarkDirty();
    }

    internal void Remove(NavObstacle o)
    {
        if (o.Owner != this) return;
        o.Owner = null;
        _obstacles.Remove(o);
        MarkDirty();
    }

    public void MarkDirty() => _dirty = true;

    /// <summary>Rebuilds now if something changed and the graph was not already rebuilt this frame.</summary>
    public void Refresh()
    {
        int frame = _world.Time.FrameCount;
        if (_checkedFrame != frame)
        {
            _checkedFrame = frame;
            for (int i = 0; i < _surfaces.Count; i++)
            {
                var s = _surfaces[i];
                int v = s.Transform.Version;
                if (v != s.CachedVersion) _dirty = true;
            }
            for (int i = 0; i < _obstacles.Count; i++)
            {
                var o = _obstacles[i];
                int v = o.Transform.Version;
                if (v != o.CachedVersion) _dirty = true;
            }
        }
        if (_dirty && _builtFrame != frame) Build();
    }

    /// <summary>Changed since the last build, but already rebuilt this frame: the graph catches up next frame.</summary>
    public bool IsStale
    {
        get
        {
            Refresh();
            return _dirty;
        }
    }

    /// <summary>Rebuilds the graph at once, whatever was built this frame.</summary>
    public void Rebuild() => Build();

    private void Build()
    {
        _dirty = false;
        _builtFrame = _world.Time.FrameCount;
        BuildVersion++;
        for (int i = 0; i < _surfaces.Count; i++) _surfaces[i].CachedVersion = _surfaces[i].Transform.Version;
        for (int i = 0; i < _obstacles.Count; i++) _obstacles[i].CachedVersion = _obstacles[i].Transform.Version;

        Span<Vector2> local = stackalloc Vector2[MaxOutline];
        Span<Vector2> outline = stackalloc Vector2[MaxOutline];
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < _surfaces.Count; i++)
        {
            int n = WorldOutline(_surfaces[i], local, outline, out _);
            for (int k = 0; k < n; k++)
            {
                min = Vector2.Min(min, outline[k]);
                max = Vector2.Max(max, outline[k]);
            }
        }
        if (min.X > max.X)
        {
            _width = _depth = 0;
            WalkableCellCount = 0;
            return;
        }

        float cell = _cellSize;
        min -= new Vector2(_surfaceMargin);
        max += new Vector2(_surfaceMargin);
        Vector2 span = max - min;
        // A huge area gets coarser cells rather than an unbounded grid.
        while ((span.X / cell + 2f) * (span.Y / cell + 2f) > MaxCells) cell *= 2f;
        if (cell != _cellSize) EngineLog.Warning($"Navigation area {span.X:0}x{span.Y:0} m is too large for {_cellSize} m cells; using {cell} m.");
        _buildCell = cell;
        _origin = min;
        _width = (int)MathF.Ceiling(span.X / cell) + 1;
        _depth = (int)MathF.Ceiling(span.Y / cell) + 1;
        int count = _width * _depth;
        if (_height.Length < count)
        {
            _height = new float[count];
            _surfaceOf = new int[count];
            _walkable = new bool[count];
            _g = new float[count];
            _parent = new int[count];
            _seen = new int[count];
            _closed = new int[count];
            _heapNodes = new int[count * 2];
            _heapKeys = new float[count * 2];
            _search = 0;
        }
        Array.Fill(_height, float.NaN, 0, count);
        Array.Fill(_surfaceOf, -1, 0, count);
        if (_planes.Length < _surfaces.Count) _planes = new SurfacePlane[_surfaces.Count];

        for (int si = 0; si < _surfaces.Count; si++) RasterizeSurface(si, local, outline);

        // Covered and clear of obstacles...
        for (int i = 0; i < count; i++) _walkable[i] = !float.IsNaN(_height[i]);
        for (int oi = 0; oi < _obstacles.Count; oi++) RasterizeObstacle(_obstacles[oi]);

        // ...and at least the agent radius from uncovered ground, so paths keep off the edges.
        BuildKernel();
        int walkable = 0;
        for (int z = 0; z < _depth; z++)
        {
            for (int x = 0; x < _width; x++)
            {
                int i = z * _width + x;
                if (!_walkable[i]) continue;
                if (float.IsNaN(_height[i]) || NearEdge(x, z)) _walkable[i] = false;
                else walkable++;
            }
        }
        WalkableCellCount = walkable;
    }

    private void BuildKernel()
    {
        _kernel.Clear();
        int reach = (int)MathF.Ceiling(_agentRadius / _buildCell);
        for (int dz = -reach; dz <= reach; dz++)
        {
            for (int dx = -reach; dx <= reach; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                float d = MathF.Sqrt(dx * dx + dz * dz) * _buildCell;
                // A neighbour cell's centre within the radius means its area comes closer than that.
                if (d <= _agentRadius + _buildCell * 0.5f) _kernel.Add(new Vector2(dx, dz));
            }
        }
    }

    private bool NearEdge(int x, int z)
    {
        for (int k = 0; k < _kernel.Count; k++)
        {
            int nx = x + (int)_kernel[k].X, nz = z + (int)_kernel[k].Y;
            if (nx < 0 || nz < 0 || nx >= _width || nz >= _depth) return true;
            if (float.IsNaN(_height[nz * _width + nx])) return true;
        }
        return false;
    }

    private static int WorldOutline(NavSurface s, Span<Vector2> local, Span<Vector2> outline, out Vector3 center)
    {
        int n = s.LocalOutline(local);
        var t = s.Transform;
        Vector3 c = s.LocalCenter;
        center = t.TransformPoint(c);
        for (int k = 0; k < n; k++)
        {
            Vector3 w = t.TransformPoint(new Vector3(c.X + local[k].X, c.Y, c.Z + local[k].Y));
            outline[k] = new Vector2(w.X, w.Z);
        }
        return n;
    }

    private void RasterizeSurface(int si, Span<Vector2> local, Span<Vector2> outline)
    {
        var s = _surfaces[si];
        int n = WorldOutline(s, local, outline, out var center);
        Vector3 normal = s.Transform.Up;
        _planes[si] = new SurfacePlane { Point = center, Normal = normal };
        if (n < 3 || MathF.Abs(normal.Y) < 0.05f) return;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        float area = 0f;
        for (int k = 0; k < n; k++)
        {
            min = Vector2.Min(min, outline[k]);
            max = Vector2.Max(max, outline[k]);
            Vector2 a = outline[k], b = outline[(k + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        float winding = area >= 0f ? 1f : -1f;
        float margin = _surfaceMargin;
        CellRange(min - new Vector2(margin), max + new Vector2(margin), out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                Vector2 p = CellCenter(x, z);
                if (!InsideConvex(outline[..n], p, winding, margin)) continue;
                float y = PlaneHeight(_planes[si], p);
                int i = z * _width + x;
                // Where surfaces overlap the higher one is the floor.
                if (float.IsNaN(_height[i]) || y > _height[i])
                {
                    _height[i] = y;
                    _surfaceOf[i] = si;
                }
            }
        }
    }

    private static bool InsideConvex(ReadOnlySpan<Vector2> poly, Vector2 p, float winding, float margin)
    {
        for (int k = 0; k < poly.Length; k++)
        {
            Vector2 a = poly[k], b = poly[(k + 1) % poly.Length];
            float len = Vector2.Distance(a, b);
            if (len < 1e-6f) continue;
            // Signed distance inside the edge's line.
            float inside = ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X)) * winding / len;
            if (inside < -margin - 1e-5f) return false;
        }
        return true;
    }

    private void RasterizeObstacle(NavObstacle o)
    {
        if (!o.GetFootprint(out var fp)) return;
        fp.Bounds(_agentRadius, out var min, out var max);
        CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = z * _width + x;
                if (!_walkable[i]) continue;
                float h = _height[i];
                // Only what stands on (or just above) the floor blocks it: a bridge above or a tile below does not.
                if (fp.MaxY < h + 0.05f || fp.MinY > h + 2f) continue;
                if (fp.Contains(CellCenter(x, z), _agentRadius)) _walkable[i] = false;
            }
        }
    }

    private void CellRange(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Max(0, (int)MathF.Floor((min.X - _origin.X) / _buildCell));
        z0 = Math.Max(0, (int)MathF.Floor((min.Y - _origin.Y) / _buildCell));
        x1 = Math.Min(_width - 1, (int)MathF.Floor((max.X - _origin.X) / _buildCell));
        z1 = Math.Min(_depth - 1, (int)MathF.Floor((max.Y - _origin.Y) / _buildCell));
    }

    private Vector2 PathPoint(int k, int last)
    {
        if (k == 0) return _pathStart;
        if (k == last) return _pathEnd;
        int c = _cellPath[k];
        return CellCenter(c % _width, c / _width);
    }

    private Vector2 CellCenter(int x, int z) => new(_origin.X + (x + 0.5f) * _buildCell, _origin.Y + (z + 0.5f) * _buildCell);

    private static float PlaneHeight(in SurfacePlane plane, Vector2 p)
    {
        Vector3 n = plane.Normal;
        return plane.Point.Y - (n.X * (p.X - plane.Point.X) + n.Z * (p.Y - plane.Point.Z)) / n.Y;
    }

    private bool CellOf(Vector2 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - _origin.X) / _buildCell);
        z = (int)MathF.Floor((p.Y - _origin.Y) / _buildCell);
        return x >= 0 && z >= 0 && x < _width && z < _depth;
    }

    // ----- queries -----

    /// <summary>Whether the point's cell is walkable (its height is ignored).</summary>
    public bool IsWalkable(Vector3 position)
    {
        Refresh();
        return CellOf(new Vector2(position.X, position.Z), out int x, out int z) && _walkable[z * _width + x];
    }

    /// <summary>Height of the walkable floor under the point, if there is floor there.</summary>
    public bool SampleHeight(Vector3 position, out float height)
    {
        Refresh();
        height = 0f;
        var p = new Vector2(position.X, position.Z);
        if (!CellOf(p, out int x, out int z)) return false;
        int si = _surfaceOf[z * _width + x];
        if (si < 0) return false;
        height = PlaneHeight(_planes[si], p);
        return true;
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> (horizontally), on the floor.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 result)
    {
        Refresh();
        result = position;
        int cell = NearestWalkable(new Vector2(position.X, position.Z), maxDistance);
        if (cell < 0) return false;
        result = PointOf(new Vector2(position.X, position.Z), cell);
        return true;
    }

    private Vector3 PointOf(Vector2 wanted, int cell)
    {
        int x = cell % _width, z = cell / _width;
        // Keep the exact point when it lies in that cell; otherwise the cell centre.
        Vector2 p = CellOf(wanted, out int wx, out int wz) && wx == x && wz == z ? wanted : CellCenter(x, z);
        int si = _surfaceOf[cell];
        float y = si >= 0 ? PlaneHeight(_planes[si], p) : 0f;
        return new Vector3(p.X, y, p.Y);
    }

    private int NearestWalkable(Vector2 p, float maxDistance)
    {
        if (_width == 0) return -1;
        CellOf(p, out int cx, out int cz);
        if (cx >= 0 && cz >= 0 && cx < _width && cz < _depth && _walkable[cz * _width + cx]) return cz * _width + cx;
        int reach = (int)MathF.Ceiling(maxDistance / _buildCell) + 1;
        int best = -1;
        float bestD = maxDistance * maxDistance;
        // Rings outwards; stop once a ring cannot hold anything nearer than the best so far.
        for (int r = 1; r <= reach; r++)
        {
            float ringMin = (r - 1) * _buildCell;
            if (best >= 0 && ringMin * ringMin > bestD) break;
            for (int dz = -r; dz <= r; dz++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    int x = cx + dx, z = cz + dz;
                    if (x < 0 || z < 0 || x >= _width || z >= _depth) continue;
                    int i = z * _width + x;
                    if (!_walkable[i]) continue;
                    float d = Vector2.DistanceSquared(CellCenter(x, z), p);
                    if (d <= bestD && (best < 0 || d < bestD || i < best))
                    {
                        bestD = d;
                        best = i;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>
    /// A path over walkable ground from <paramref name="from"/> to <paramref name="to"/> as corner points (the start
    /// excluded, the last one the reachable end). False when either end is off the ground or they are not connected.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        Refresh();
        Vector2 a = new(from.X, from.Z), b = new(to.X, to.Z);
        int start = NearestWalkable(a, MaxSnapDistance);
        int goal = NearestWalkable(b, MaxSnapDistance);
        if (start < 0 || goal < 0) return false;
        if (!AStar(start, goal)) return false;

        // Walk the cells back from the goal, then keep only the corners that line of sight cannot skip.
        _cellPath.Clear();
        for (int c = goal; c != -1; c = _parent[c]) _cellPath.Add(c);
        _cellPath.Reverse();
        Vector2 startPoint = CellOf(a, out int sx, out int sz) && sz * _width + sx == start ? a : CellCenter(start % _width, start / _width);
        Vector3 endPoint = PointOf(b, goal);
        Vector2 end2 = new(endPoint.X, endPoint.Z);
        if (startPoint != a) corners.Add(PointOf(startPoint, start));
        _pathStart = startPoint;
        _pathEnd = end2;
        int last = _cellPath.Count - 1;
        int i = 0;
        while (i < last)
        {
            // The furthest point still in sight becomes the next corner; the window bounds the cost on long paths.
            int j = Math.Min(last, i + SmoothingWindow);
            Vector2 anchor = PathPoint(i, last);
            while (j > i + 1 && !LineOfSight(anchor, PathPoint(j, last))) j--;
            corners.Add(j == last ? endPoint : PointOf(PathPoint(j, last), _cellPath[j]));
            i = j;
        }
        if (corners.Count == 0 || corners[^1] != endPoint) corners.Add(endPoint);
        return true;
    }

    /// <summary>Whether the straight line between two points crosses only walkable cells.</summary>
    public bool Raycast(Vector3 from, Vector3 to)
    {
        Refresh();
        return LineOfSight(new Vector2(from.X, from.Z), new Vector2(to.X, to.Z));
    }

    private bool LineOfSight(Vector2 a, Vector2 b)
    {
        if (!CellOf(a, out int x, out int z) || !CellOf(b, out _, out _)) return false;
        if (!_walkable[z * _width + x]) return false;
        Vector2 d = b - a;
        int stepX = d.X > 0f ? 1 : d.X < 0f ? -1 : 0;
        int stepZ = d.Y > 0f ? 1 : d.Y < 0f ? -1 : 0;
        float cell = _buildCell;
        float tMaxX = stepX > 0 ? (_origin.X + (x + 1) * cell - a.X) / d.X : stepX < 0 ? (_origin.X + x * cell - a.X) / d.X : float.PositiveInfinity;
        float tMaxZ = stepZ > 0 ? (_origin.Y + (z + 1) * cell - a.Y) / d.Y : stepZ < 0 ? (_origin.Y + z * cell - a.Y) / d.Y : float.PositiveInfinity;
        float tDeltaX = stepX != 0 ? cell / MathF.Abs(d.X) : float.PositiveInfinity;
        float tDeltaZ = stepZ != 0 ? cell / MathF.Abs(d.Y) : float.PositiveInfinity;
        int guard = _width + _depth + 4;
        // Stop by distance, not by reaching b's cell: a b on a cell border is reached from the neighbouring cell.
        while (MathF.Min(tMaxX, tMaxZ) < 1f && guard-- > 0)
        {
            // Passing exactly through a corner touches both side cells: both must be walkable.
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                if (!Walkable(x + stepX, z) || !Walkable(x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!Walkable(x, z)) return false;
        }
        return true;
    }

    private bool Walkable(int x, int z) => x >= 0 && z >= 0 && x < _width && z < _depth && _walkable[z * _width + x];

    private bool AStar(int start, int goal)
    {
        if (++_search == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _search = 1;
        }
        int search = _search;
        int gx = goal % _width, gz = goal / _width;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _seen[start] = search;
        Push(start, Heuristic(start % _width, start / _width, gx, gz));
        while (_heapCount > 0)
        {
            int current = Pop();
            if (_closed[current] == search) continue;
            _closed[current] = search;
            if (current == goal) return true;
            int cx = current % _width, cz = current / _width;
            float gc = _g[current];
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!Walkable(nx, nz)) continue;
                    // No cutting corners past a blocked cell.
                    if (dx != 0 && dz != 0 && (!Walkable(cx + dx, cz) || !Walkable(cx, cz + dz))) continue;
                    int ni = nz * _width + nx;
                    if (_closed[ni] == search) continue;
                    float ng = gc + (dx != 0 && dz != 0 ? Sqrt2 : 1f);
                    if (_seen[ni] == search && ng >= _g[ni]) continue;
                    _seen[ni] = search;
                    _g[ni] = ng;
                    _parent[ni] = current;
                    Push(ni, ng + Heuristic(nx, nz, gx, gz));
                }
            }
        }
        return false;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        // A hair above the true distance breaks ties towards the goal, so open ground is not flooded.
        return (Math.Max(dx, dz) + (Sqrt2 - 1f) * Math.Min(dx, dz)) * 1.001f;
    }

    private void Push(int node, float key)
    {
        if (_heapCount == _heapNodes.Length)
        {
            Array.Resize(ref _heapNodes, _heapNodes.Length * 2);
            Array.Resize(ref _heapKeys, _heapKeys.Length * 2);
        }
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKeys[parent] <= key) break;
            _heapNodes[i] = _heapNodes[parent];
            _heapKeys[i] = _heapKeys[parent];
            i = parent;
        }
        _heapNodes[i] = node;
        _heapKeys[i] = key;
    }

    private int Pop()
    {
        int top = _heapNodes[0];
        int lastNode = _heapNodes[--_heapCount];
        float lastKey = _heapKeys[_heapCount];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= _heapCount) break;
            if (child + 1 < _heapCount && _heapKeys[child + 1] < _heapKeys[child]) child++;
            if (_heapKeys[child] >= lastKey) break;
            _heapNodes[i] = _heapNodes[child];
            _heapKeys[i] = _heapKeys[child];
            i = child;
        }
        if (_heapCount > 0)
        {
            _heapNodes[i] = lastNode;
            _heapKeys[i] = lastKey;
        }
        return top;
    }
}
