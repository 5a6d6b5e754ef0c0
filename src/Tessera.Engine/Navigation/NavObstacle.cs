using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Navigation;

public enum NavObstacleShape
{
    /// <summary>The footprint of the collider on the same object.</summary>
    Collider,

    /// <summary>A box of <c>Size</c> turned with the object.</summary>
    Box,

    /// <summary>An upright cylinder of <c>Radius</c> and height <c>Size.Y</c>.</summary>
    Cylinder,
}

/// <summary>Ground that agents must walk around: cuts its footprint, widened by the agent radius, out of the walkable graph.</summary>
public sealed class NavObstacle : Component
{
    // Where the footprint comes from.
    [DataField]
    private NavObstacleShape _shape;

    // Box size, and cylinder height in y, in local units.
    [DataField]
    private Vector3 _size = Vector3.One;

    // Cylinder radius in local units.
    [DataField]
    private float _radius = 0.5f;

    // Local offset of the box or cylinder.
    [DataField]
    private Vector3 _center;

    internal NavigationWorld? Owner;
    internal int CachedVersion = int.MinValue;

    public NavObstacleShape Shape
    {
        get => _shape;
        set
        {
            _shape = value;
            Owner?.MarkDirty();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Owner?.MarkDirty();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Owner?.MarkDirty();
        }
    }

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Owner?.MarkDirty();
        }
    }

    protected override void OnEnable() => NavigationWorld.Of(World).Add(this);

    protected override void OnDisable() => Owner?.Remove(this);

    /// <summary>The footprint on the ground plane with its height range; false when there is none.</summary>
    internal bool GetFootprint(out Footprint footprint)
    {
        footprint = default;
        var t = Transform;
        Vector3 s = t.LossyScale;
        switch (_shape)
        {
            case NavObstacleShape.Box:
                {
                    Vector3 c = t.TransformPoint(_center);
                    Vector3 half = Vector3.Abs(_size * s) * 0.5f;
                    footprint = Footprint.Box(c, half, t.Rotation);
                    return true;
                }
            case NavObstacleShape.Cylinder:
                {
                    Vector3 c = t.TransformPoint(_center);
                    float r = MathF.Abs(_radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                    float hy = MathF.Abs(_size.Y * s.Y) * 0.5f;
                    footprint = Footprint.Circle(c, r, c.Y - hy, c.Y + hy);
                    return true;
                }
            default:
                {
                    var collider = GetComponent<Collider>();
                    if (collider == null) return false;
                    var b = collider.Bounds;
                    if (collider is BoxCollider box)
                    {
                        Vector3 half = Vector3.Abs(box.Size * s) * 0.5f;
                        footprint = Footprint.Box(t.TransformPoint(box.Center), half, t.Rotation);
                        footprint.MinY = b.Min.Y;
                        footprint.MaxY = b.Max.Y;
                        return true;
                    }
                    // Spheres and upright capsules stand on a circle.
                    footprint = Footprint.Circle(b.Center, MathF.Max(b.Extents.X, b.Extents.Z), b.Min.Y, b.Max.Y);
                    return true;
                }
        }
    }

    /// <summary>A circle or a turned rectangle on the ground plane, with the heights it spans.</summary>
    internal struct Footprint
    {
        public bool IsCircle;
        public Vector2 Center;
        public Vector2 AxisU;
        public Vector2 AxisV;
        public Vector2 Half;
        public float Radius;
        public float MinY;
        public float MaxY;

        public static Footprint Circle(Vector3 c, float r, float minY, float maxY)
            => new() { IsCircle = true, Center = new Vector2(c.X, c.Z), Radius = r, MinY = minY, MaxY = maxY };

        public static Footprint Box(Vector3 c, Vector3 half, Quaternion rotation)
        {
            Vector3 ex = Vector3.Transform(Vector3.UnitX, rotation) * half.X;
            Vector3 ey = Vector3.Transform(Vector3.UnitY, rotation) * half.Y;
            Vector3 ez = Vector3.Transform(Vector3.UnitZ, rotation) * half.Z;
            // The turned box's own x and z axes laid flat; its vertical reach comes from all three.
            Vector2 u = new(ex.X, ex.Z), v = new(ez.X, ez.Z);
            float lu = u.Length(), lv = v.Length();
            float reachY = MathF.Abs(ex.Y) + MathF.Abs(ey.Y) + MathF.Abs(ez.Y);
            return new Footprint
            {
                Center = new Vector2(c.X, c.Z),
                AxisU = lu > 1e-6f ? u / lu : Vector2.UnitX,
                AxisV = lv > 1e-6f ? v / lv : Vector2.UnitY,
                Half = new Vector2(lu, lv),
                MinY = c.Y - reachY,
                MaxY = c.Y + reachY,
            };
        }

        /// <summary>Whether the point lies within <paramref name="margin"/> of the footprint.</summary>
        public readonly bool Contains(Vector2 p, float margin)
        {
            Vector2 d = p - Center;
            if (IsCircle) return d.LengthSquared() <= (Radius + margin) * (Radius + margin);
            return MathF.Abs(Vector2.Dot(d, AxisU)) <= Half.X + margin && MathF.Abs(Vector2.Dot(d, AxisV)) <= Half.Y + margin;
        }

        public readonly void Bounds(float margin, out Vector2 min, out Vector2 max)
        {
            if (IsCircle)
            {
                min = Center - new Vector2(Radius + margin);
                max = Center + new Vector2(Radius + margin);
                return;
            }
            Vector2 e = new(MathF.Abs(AxisU.X) * Half.X + MathF.Abs(AxisV.X) * Half.Y, MathF.Abs(AxisU.Y) * Half.X + MathF.Abs(AxisV.Y) * Half.Y);
            e += new Vector2(margin * 1.5f);
            min = Center - e;
            max = Center + e;
        }
    }
}
