using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Lays out copies of prefabs when it wakes, so a scene can hold hundreds of objects without writing each one.
/// Cells and jitter come from the seed alone, so a scene is laid out the same way every run; copies are roots of
/// this object's scene, made column by column from its position.
/// </summary>
public sealed class PrefabGrid : Component
{
    /// <summary>More copies than this from one grid is a mistake in the numbers, not a stress scene.</summary>
    public const int MaxCopies = 200_000;

    /// <summary>Grids inside copies of grids deeper than this are a prefab that copies itself.</summary>
    public const int MaxNesting = 16;

    // Copied in turn, copy by copy.
    [DataField] private SceneObject[] _prefabs = [];
    [DataField(Min = 0, Max = 10_000)] private int _columns = 1;
    [DataField(Min = 0, Max = 10_000)] private int _rows = 1;

    // From one column or row to the next; a sheared step makes a hex patch.
    [DataField] private Vector3 _columnStep = new(1f, 0f, 0f);
    [DataField] private Vector3 _rowStep = new(0f, 0f, 1f);

    // Only every so many columns and rows: copies between the cells of a denser grid of the same numbers, on its
    // places to the last bit.
    [DataField(Min = 1, Max = 10_000)] private int _columnStride = 1;
    [DataField(Min = 1, Max = 10_000)] private int _rowStride = 1;

    // That many copies on cells picked at random instead of one per cell.
    [DataField(Min = 0, Max = MaxCopies)] private int _count;

    // Each copy moves up to half of it either way on each axis.
    [DataField] private Vector3 _jitter;
    [DataField] private int _seed = 1;

    // Grows with the logic bench's stress factor (--scale K): K times the copies at the same density.
    [DataField] private bool _scaled;

    // Grids copying on this thread, one inside a copy of the other: a prefab whose grid copies it again goes on for ever.
    [ThreadStatic] private static int _depth;
    [ThreadStatic] private static bool _looped;

    private bool _endless;

    public IReadOnlyList<SceneObject> Prefabs => _prefabs;

    /// <summary>Copies made when it woke.</summary>
    public int Made { get; private set; }

    /// <summary>Columns and rows at a stress factor: each side times its square root, as a scaled grid lays out.</summary>
    public (int Columns, int Rows) SizeAt(int factor)
    {
        if (!_scaled || factor <= 1) return (_columns, _rows);
        double side = Math.Sqrt(factor);
        return ((int)Math.Round(_columns * side), (int)Math.Round(_rows * side));
    }

    /// <summary>Copies the grid makes at a stress factor.</summary>
    public long CopiesAt(int factor)
    {
        if (_count > 0) return _scaled ? (long)_count * Math.Max(1, factor) : _count;
        var (columns, rows) = SizeAt(factor);
        return (long)((columns + _columnStride - 1) / _columnStride) * ((rows + _rowStride - 1) / _rowStride);
    }

    protected override void Awake()
    {
        if (_prefabs.Length == 0) return;
        int factor = World.Services.Get<StressFactor>()?.Value ?? 1;
        var (columns, rows) = SizeAt(factor);
        if (columns == 0 || rows == 0 || CopiesAt(factor) > MaxCopies) return;
        var random = new Random(_seed);
        if (_count > 0)
        {
            long count = CopiesAt(factor);
            for (int i = 0; i < count && !_endless; i++) Copy(i, random.Next(columns), random.Next(rows), random);
            return;
        }
        int n = 0;
        for (int x = 0; x < columns && !_endless; x += _columnStride)
            for (int z = 0; z < rows && !_endless; z += _rowStride)
                Copy(n++, x, z, random);
    }

    private void Copy(int index, int column, int row, Random random)
    {
        var template = _prefabs[index % _prefabs.Length];
        if (template == null) return;
        if (_depth >= MaxNesting)
        {
            _endless = _looped = true;
            TarnLogger.Error($"PrefabGrid on '{SceneObject.Name}' lies {MaxNesting} grids deep copying '{template.Name}': a prefab that copies itself would never end, so it stops.", SceneObject);
            return;
        }
        _depth++;
        try
        {
            CopyOf(template, column, row, random);
        }
        finally
        {
            _depth--;
        }
        // The grids outside stop too, so the one error is all the log gets.
        if (_looped) _endless = true;
        if (_depth == 0) _looped = false;
    }

    private void CopyOf(SceneObject template, int column, int row, Random random)
    {
        var local = column * _columnStep + row * _rowStep;
        if (_jitter != Vector3.Zero)
        {
            local += new Vector3(
                (random.NextSingle() - 0.5f) * _jitter.X, (random.NextSingle() - 0.5f) * _jitter.Y, (random.NextSingle() - 0.5f) * _jitter.Z);
        }
        var at = Transform.TransformPoint(local + template.Transform.LocalPosition);
        var copy = World.Instantiate(template, at, Transform.Rotation * template.Transform.LocalRotation);
        if (SceneObject.Scene is { } scene && copy.Scene != scene) scene.Add(copy);
        Made++;
    }
}

/// <summary>The stress factor scaled grids grow by (the logic bench's <c>--scale K</c>); 1 when none is set.</summary>
public sealed class StressFactor(int value)
{
    public int Value { get; } = Math.Max(1, value);
}

/// <summary>A grid copies at least one prefab, has no empty slot, and makes no more copies than a scene can hold.</summary>
public sealed class PrefabGridLintPass : IContentLintPass
{
    public string Name => "prefab grids";

    public void Check(ContentDatabase database, List<ContentError> errors)
    {
        foreach (var (grid, site) in SceneComponents.All<PrefabGrid>(database))
        {
            if (grid.Prefabs.Count == 0) errors.Add(site.ErrorAt("prefabs", "no prefab to copy: the grid makes nothing"));
            for (int i = 0; i < grid.Prefabs.Count; i++)
            {
                if (grid.Prefabs[i] == null) errors.Add(site.ErrorAtItem("prefabs", i, null, "an empty slot: its turns make nothing"));
            }
            if (CopiedWithin(grid, new List<SceneObject>()) is { } looped)
                errors.Add(site.ErrorAt("prefabs", $"the prefab '{looped.Name}' holds a grid that copies it again: the copies would never end"));
            if (grid.CopiesAt(1) > PrefabGrid.MaxCopies)
                errors.Add(site.ErrorAt("columns", $"{grid.CopiesAt(1)} copies; a grid makes at most {PrefabGrid.MaxCopies}"));
        }
    }

    // A prefab on the path of grids that copy it again, or null.
    private static SceneObject? CopiedWithin(PrefabGrid grid, List<SceneObject> path)
    {
        var grids = new List<PrefabGrid>();
        foreach (var template in grid.Prefabs)
        {
            if (template == null) continue;
            if (path.Contains(template)) return template;
            path.Add(template);
            grids.Clear();
            template.GetComponentsInChildren(grids, includeInactive: true);
            foreach (var inner in grids)
            {
                if (CopiedWithin(inner, path) is { } looped) return looped;
            }
            path.RemoveAt(path.Count - 1);
        }
        return null;
    }
}
