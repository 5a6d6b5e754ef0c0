using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Physics;

/// <summary>
/// A collision shape on a scene object: solid or trigger, on the object's layer. It takes part in queries and
/// trigger reports while it is active and enabled.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextUid;

    // A trigger reports overlaps and blocks nothing.
    [DataField]
    private bool _isTrigger;

    // Offset of the shape from the object's origin, in local space.
    [DataField]
    private Vector3 _center;

    internal readonly int Uid = Interlocked.Increment(ref _nextUid);
    internal PhysicsWorld? Owner;
    internal SceneObject? Host;
    internal int Slot = -1;
    internal int RegisterOrder;
    internal int CachedVersion = int.MinValue;
    internal WorldShape Shape;
    internal Vector3 BoundsMin;
    internal Vector3 BoundsMax;
    internal int CellMinX;
    internal int CellMinZ;
    internal int CellMaxX;
    internal int CellMaxZ;
    internal bool InLargeList;
    internal bool Binned;

    // The world whose list of moved colliders holds this one, so a collider that moves twice is listed once.
    internal PhysicsWorld? QueuedIn;

    /// <summary>A trigger reports overlaps and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            // Pairs that stop qualifying end at the next physics step.
            if (_isTrigger == value) return;
            _isTrigger = value;
            Owner?.TriggerFlagChanged(this);
        }
    }

    /// <summary>Offset of the shape from the object's origin, in local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeDirty();
        }
    }

    /// <summary>True while the collider takes part in queries and trigger reports.</summary>
    public bool IsRegistered => Owner != null;

    /// <summary>Layer of the collider's object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>World-space axis-aligned bounds of the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureCurrent();
            return Bounds.FromMinMax(BoundsMin, BoundsMax);
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        EnsureCurrent();
        switch (Shape.Kind)
        {
            case ShapeKind.Box:
                return ShapeMath.ClosestOnBox(point, Shape);
            default:
                Vector3 c = ShapeMath.ClosestOnSegment(point, Shape.A, Shape.B);
                Vector3 d = point - c;
                float len = d.Length();
                return len <= Shape.Radius ? point : c + d * (Shape.Radius / len);
        }
    }

    protected override void OnEnable() => World.Physics.Register(this);

    protected override void OnDisable() => Owner?.Unregister(this);

    /// <summary>Size settings changed: recompute the world shape on next use.</summary>
    protected void MarkShapeDirty()
    {
        CachedVersion = int.MinValue;
        Moved();
    }

    /// <summary>The transform or the shape changed: the world refreshes this collider before its next query.</summary>
    internal void Moved()
    {
        if (Owner == null || QueuedIn == Owner) return;
        QueuedIn = Owner;
        Owner.Enqueue(this);
    }

    /// <summary>The shape in world space from the current transform.</summary>
    internal abstract WorldShape ComputeShape();

    /// <summary>Registered shapes are refreshed through the world, so the grid and its caches move with them.</summary>
    private void EnsureCurrent()
    {
        if (Owner != null) Owner.Sync();
        else RefreshShape();
    }

    /// <summary>Brings the cached world shape up to date; true when it changed.</summary>
    internal bool RefreshShape()
    {
        var t = Transform;
        int version = t.Version;
        if (version == CachedVersion) return false;
        CachedVersion = version;
        Shape = ComputeShape();
        Shape.GetBounds(out BoundsMin, out BoundsMax);
        return true;
    }

    /// <summary>World centre of the shape.</summary>
    internal Vector3 WorldCenter(Transform t) => t.TransformPoint(_center);

    /// <summary>Largest absolute world scale across the given axes; shapes that cannot stretch use it.</summary>
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
