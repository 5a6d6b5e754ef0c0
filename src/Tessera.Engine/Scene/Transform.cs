using System.Numerics;
using Tessera.Engine.Mathematics;

namespace Tessera.Engine.Scene;

/// <summary>Position, rotation and scale of a scene object relative to its parent.</summary>
public sealed class Transform
{
    // Made with the first child (or the first look at Children): most transforms are leaves (a piece of wood, a
    // tree's stage, an arm), and a leaf's walks then stop at this field instead of reading a list object.
    private List<Transform>? _children;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    // World values are computed on demand and cached until this transform or a parent changes.
    private bool _worldDirty = true;
    /// <summary>
    /// The three cached world values are valid only while the dirty flag is clear, so read them
    /// through EnsureWorld.
    /// </summary>
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private int _version;

    // Registered colliders on this object: told when it or a parent moves, so physics refreshes only what moved.
    // The first sits here, so the usual object with one collider reaches it without another array.
    private Physics.Collider? _collider;
    private Physics.Collider[]? _moreColliders;
    private int _colliderCount;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;

    public int ChildCount => _children?.Count ?? 0;

    public Transform GetChild(int index) => (_children ?? throw new ArgumentOutOfRangeException(nameof(index), index, "The transform has no children."))[index];

    public IReadOnlyList<Transform> Children => _children ??= new List<Transform>();

    /// <summary>
    /// Differs from the value last read whenever this transform or a parent changed since; renderers use it to skip
    /// unchanged objects.
    /// </summary>
    public int Version
    {
        get
        {
            // Reading has to clean the cache: a later parent change reaches and bumps only clean
            // descendants, so without this the count could stand still while the object moves.
            EnsureWorld();
            return _version;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _worldPosition;
        }
        // World input is stored as local. Under an unrotated parent at x = 10 with scale 2,
        // setting x = 14 stores (14 - 10) / 2 = 2.
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        // World rotation is parent * local, so the parent's inverse goes on the left to leave the
        // local part.
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Product of the local scales up the hierarchy (rotation-free approximation of world scale).</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>
    /// Writes both values with a single dirty pass, where setting Position and Rotation separately
    /// would make two.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent == null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = _parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>
    /// Works from the local fields of each level instead of inverting the cached matrix, so it
    /// needs no clean cache and still gives a result when a scale is zero: that axis becomes 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undo position, rotation, then scale, one level at a time from the root down.
        Vector3 p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector from local to world space, scale included, position ignored.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        Vector3 dir = worldTarget - Position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation stays
        // as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>
    /// The new turn is multiplied on the right, so it is about the transform's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * MathUtil.FromEuler(eulerDegrees);

    /// <summary>Changes the parent; by default the world position, rotation and scale stay where they are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (Transform? p = parent; p != null; p = p._parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
        }

        bool wasActive = SceneObject.ActiveInHierarchy;
        Transform? oldParent = _parent;
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        _parent?._children!.Remove(this);
        _parent = parent;
        if (parent != null) (parent._children ??= new List<Transform>()).Add(this);

        if (worldPositionStays)
        {
            _localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            Vector3 ps = parent == null ? Vector3.One : parent.LossyScale;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        SceneObject.OnParentChanged(oldParent, wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var siblings = _parent._children!;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public int GetSiblingIndex() => _parent?._children!.IndexOf(this) ?? 0;

    public Transform? Find(string childName)
    {
        if (_children == null) return null;
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == childName) return c;
        }
        return null;
    }

    /// <summary>
    /// Counts a transform as a child of itself, and accepts ancestors at any depth.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? p = this; p != null; p = p._parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>
    /// A divisor near zero gives 0 instead of infinity or NaN, which would otherwise spread into
    /// the stored local values.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    internal void AddCollider(Physics.Collider c)
    {
        if (_colliderCount == 0)
        {
            _collider = c;
            _colliderCount = 1;
            return;
        }
        _moreColliders ??= new Physics.Collider[2];
        if (_colliderCount - 1 == _moreColliders.Length) Array.Resize(ref _moreColliders, _moreColliders.Length * 2);
        _moreColliders[_colliderCount++ - 1] = c;
    }

    internal void RemoveCollider(Physics.Collider c)
    {
        if (_colliderCount == 0) return;
        int last = _colliderCount - 1;
        var lastCollider = last == 0 ? _collider! : _moreColliders![last - 1];
        if (_collider == c) _collider = lastCollider;
        else
        {
            int i = 0;
            while (i < last && _moreColliders![i] != c) i++;
            if (i == last) return;
            _moreColliders![i] = lastCollider;
        }
        if (last > 0) _moreColliders![last - 1] = null!;
        else _collider = null;
        _colliderCount = last;
    }

    private void MarkDirty()
    {
        _version++;
        if (_colliderCount > 0)
        {
            _collider!.Moved();
            for (int i = 1; i < _colliderCount; i++) _moreColliders![i - 1].Moved();
        }
        // A transform turns clean only after its parents did, so below a dirty one every descendant is dirty
        // already and has been bumped since anyone last read it.
        if (_worldDirty) return;
        _worldDirty = true;
        var children = _children;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's LocalToWorld property cleans the parent first; the next two
            // lines rely on that when they read its fields directly. Matrices apply left to right,
            // so local comes first, while quaternions apply right to left, so the parent is on the
            // left.
            _localToWorld = local * _parent.LocalToWorld;
            _worldPosition = Vector3.Transform(_localPosition, _parent._localToWorld);
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _worldDirty = false;
    }
}
