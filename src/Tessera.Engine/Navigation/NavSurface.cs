using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Navigation;

public enum NavSurfaceShape
{
    /// <summary>A rectangle of <c>Size</c> (x by z) around the centre.</summary>
    Rectangle,

    /// <summary>A regular hexagon with corners <c>Radius</c> from the centre, the first on the local +X axis.</summary>
    Hexagon,

    /// <summary>A convex polygon of local x/z points.</summary>
    Polygon,
}

/// <summary>
/// Walkable ground for navigation agents: a flat convex area in the object's local x/z plane, placed, turned and
/// scaled with the object (a tile top, a bridge deck). Adding, removing or moving one rebuilds the walkable graph.
/// </summary>
public sealed class NavSurface : Component
{
    // Outline kind.
    [DataField]
    private NavSurfaceShape _shape;

    // Rectangle size in local units (x, z).
    [DataField]
    private Vector2 _size = Vector2.One;

    // Hexagon corner distance in local units.
    [DataField]
    private float _radius = 1f;

    // Polygon corners in local x/z, in order around the outline.
    [DataField]
    private Vector2[] _points = [];

    // Local offset of the area; its y is the walking height.
    [DataField]
    private Vector3 _center;

    internal NavigationWorld? Owner;
    internal int CachedVersion = int.MinValue;

    public NavSurfaceShape Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            Changed();
        }
    }

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            Changed();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Changed();
        }
    }

    /// <summary>Corners of a polygon outline; the array is copied.</summary>
    public Vector2[] Points
    {
        get => _points;
        set
        {
            _points = value == null ? [] : (Vector2[])value.Clone();
            Changed();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Changed();
        }
    }

    protected override void OnEnable() => NavigationWorld.Of(World).Add(this);

    protected override void OnDisable() => Owner?.Remove(this);

    private void Changed() => Owner?.MarkDirty();

    /// <summary>Writes the outline's corners in local x/z; returns how many.</summary>
    internal int LocalOutline(Span<Vector2> into)
    {
        switch (_shape)
        {
            case NavSurfaceShape.Rectangle:
                Vector2 h = Vector2.Abs(_size) * 0.5f;
                into[0] = new Vector2(-h.X, -h.Y);
                into[1] = new Vector2(h.X, -h.Y);
                into[2] = new Vector2(h.X, h.Y);
                into[3] = new Vector2(-h.X, h.Y);
                return 4;
            case NavSurfaceShape.Hexagon:
                for (int i = 0; i < 6; i++)
                {
                    float a = i * (MathF.PI / 3f);
                    into[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * MathF.Abs(_radius);
                }
                return 6;
            default:
                int n = Math.Min(_points.Length, into.Length);
                for (int i = 0; i < n; i++) into[i] = _points[i];
                return n;
        }
    }

    internal Vector3 LocalCenter => _center;
}
