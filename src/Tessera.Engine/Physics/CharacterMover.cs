using Tessera.Engine.Content;

namespace Tessera.Engine.Physics;

/// <summary>Which sides of a mover touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A kinematic upright capsule that moves by code and stops at solid colliders, sliding along them and
/// stepping up low edges. It is itself a solid collider on its object's layer, and a body for trigger reports.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int MaxResolveIterations = 4;

    // Capsule radius in metres.
    [DataField]
    private float _radius = 0.5f;

    // Capsule height in metres, caps included.
    [DataField]
    private float _height = 2f;

    // How far below the capsule ground still counts as touching it.
    [DataField]
    private float _skinWidth = 0.08f;

    // Ledges up to this height are climbed while walking.
    [DataField]
    private float _stepOffset = 0.3f;

    // Steepest ground (degrees) that counts as floor rather than wall.
    [DataField]
    private float _slopeLimit = 45f;

    // Layers of solid colliders that block the mover.
    [DataField]
    private int _collisionMask = LayerMasks.All;

    private readonly Collider[] _contacts = new Collider[32];

    public CharacterMover() => Center = new Vector3(0f, 1f, 0f);

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            MarkShapeDirty();
        }
    }

    public float SkinWidth
    {
        get => _skinWidth;
        set => _skinWidth = MathF.Max(0f, value);
    }

    public float StepOffset
    {
        get => _stepOffset;
        set => _stepOffset = MathF.Max(0f, value);
    }

    public float SlopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = Math.Clamp(value, 0f, 90f);
    }

    public int CollisionMask
    {
        get => _collisionMask;
        set => _collisionMask = value;
    }

    /// <summary>Solid ground was found within the skin width below after the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Distance actually travelled in the last move, per second of that frame.</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags LastFlags { get; private set; }

    /// <summary>Moves by <paramref name="delta"/> (world space, metres), stopping at and sliding along solid colliders.</summary>
    public CollisionFlags Move(Vector3 delta)
    {
        if (!IsActiveAndEnabled || Owner == null || float.IsNaN(delta.X + delta.Y + delta.Z)) return CollisionFlags.None;
        var t = Transform;
        Vector3 start = t.Position;
        bool wasGrounded = IsGrounded;
        Vector3 end = Sweep(start, delta, out var flags);

        // Blocked sideways on the ground: try the same walk lifted by the step height, then settle back down.
        Vector3 horizontal = new(delta.X, 0f, delta.Z);
        if ((flags & CollisionFlags.Sides) != 0 && wasGrounded && _stepOffset > 0f && horizontal.LengthSquared() > 1e-10f)
        {
            Vector3 lifted = Sweep(start, new Vector3(0f, _stepOffset, 0f), out var upFlags);
            if ((upFlags & CollisionFlags.Above) == 0)
            {
                Vector3 across = Sweep(lifted, horizontal, out _);
                float drop = (lifted.Y - start.Y) + _skinWidth - MathF.Min(0f, delta.Y);
                Vector3 landed = Sweep(across, new Vector3(0f, -drop, 0f), out var downFlags);
                float plain = HorizontalDistance(start, end);
                float stepped = HorizontalDistance(start, landed);
                if ((downFlags & CollisionFlags.Below) != 0 && stepped > plain + 1e-3f)
                {
                    end = landed;
                    flags = (flags & ~CollisionFlags.Sides) | CollisionFlags.Below;
                }
            }
        }

        t.Position = end;
        IsGrounded = (flags & CollisionFlags.Below) != 0 || ProbeGround(end);
        float dt = World.Time.DeltaTime;
        Velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        LastFlags = flags;
        return flags;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(b.X - a.X, b.Z - a.Z).Length();

    /// <summary>Moves in sub-steps short enough that nothing thinner than half the radius is jumped over.</summary>
    private Vector3 Sweep(Vector3 from, Vector3 delta, out CollisionFlags flags)
    {
        flags = CollisionFlags.None;
        float r = ScaledRadius();
        float len = delta.Length();
        int steps = len <= 0f ? 0 : Math.Min(256, (int)MathF.Ceiling(len / MathF.Max(0.01f, r * 0.5f)));
        Vector3 step = steps > 0 ? delta / steps : Vector3.Zero;
        Vector3 pos = from;
        for (int i = 0; i < steps; i++)
        {
            pos += step;
            Resolve(ref pos, ref flags);
        }
        if (steps == 0) Resolve(ref pos, ref flags);
        return pos;
    }

    /// <summary>Pushes the capsule out of every solid it overlaps at <paramref name="pos"/>.</summary>
    private void Resolve(ref Vector3 pos, ref CollisionFlags flags)
    {
        var physics = Owner!;
        float r = ScaledRadius();
        float floorY = MathF.Cos(_slopeLimit * (MathF.PI / 180f)) - 1e-4f;
        for (int iter = 0; iter < MaxResolveIterations; iter++)
        {
            var capsule = ShapeAt(pos);
            capsule.GetBounds(out var min, out var max);
            int n = physics.GatherSolids(min, max, _collisionMask, Transform, _contacts);
            bool pushed = false;
            // The most upward contact first: on a floor of touching boxes, a neighbour's edge gives a slightly tilted
            // normal that would shove a capsule pressed onto a seam sideways, more with every sub-step. Standing on
            // the box under it first, those edges no longer overlap.
            int first = -1;
            float bestUp = float.MinValue;
            for (int i = 0; i < n; i++)
            {
                if (!ShapeMath.CapsulePenetration(capsule.A, capsule.B, r, _contacts[i].Shape, out var normal, out float depth)) continue;
                if (depth <= 1e-5f || normal.Y <= bestUp) continue;
                bestUp = normal.Y;
                first = i;
            }
            if (first >= 0) Push(first, ref pos, ref capsule, ref flags, ref pushed, r, floorY);
            for (int i = 0; i < n; i++)
            {
                if (i != first) Push(i, ref pos, ref capsule, ref flags, ref pushed, r, floorY);
            }
            if (!pushed) break;
        }
        Array.Clear(_contacts);
    }

    private void Push(int contact, ref Vector3 pos, ref WorldShape capsule, ref CollisionFlags flags, ref bool pushed, float r, float floorY)
    {
        if (!ShapeMath.CapsulePenetration(capsule.A, capsule.B, r, _contacts[contact].Shape, out var normal, out float depth)) return;
        if (depth <= 1e-5f) return;
        pos += normal * depth;
        capsule = ShapeAt(pos);
        pushed = true;
        if (normal.Y >= floorY) flags |= CollisionFlags.Below;
        else if (normal.Y <= -floorY) flags |= CollisionFlags.Above;
        else flags |= CollisionFlags.Sides;
    }

    private bool ProbeGround(Vector3 pos)
    {
        float r = ScaledRadius();
        var capsule = ShapeAt(pos - new Vector3(0f, _skinWidth, 0f));
        capsule.GetBounds(out var min, out var max);
        int n = Owner!.GatherSolids(min, max, _collisionMask, Transform, _contacts);
        float floorY = MathF.Cos(_slopeLimit * (MathF.PI / 180f)) - 1e-4f;
        bool found = false;
        for (int i = 0; i < n && !found; i++)
        {
            if (ShapeMath.CapsulePenetration(capsule.A, capsule.B, r, _contacts[i].Shape, out var normal, out _) && normal.Y >= floorY) found = true;
        }
        Array.Clear(_contacts);
        return found;
    }

    private float ScaledRadius()
    {
        Vector3 s = Transform.LossyScale;
        return MathF.Max(0f, _radius) * MaxAbs(s.X, s.Z);
    }

    private WorldShape ShapeAt(Vector3 position)
    {
        Vector3 s = Transform.LossyScale;
        // The capsule stays upright whatever way the character faces.
        return CapsuleCollider.Build(position + Center * s, Vector3.UnitY, ScaledRadius(), _height * MathF.Abs(s.Y));
    }

    internal override WorldShape ComputeShape() => ShapeAt(Transform.Position);

    protected override void OnEnable()
    {
        base.OnEnable();
        World.Physics.RegisterBody(this);
    }

    protected override void OnDisable()
    {
        World.Physics.UnregisterBody(this);
        base.OnDisable();
        IsGrounded = false;
        Velocity = Vector3.Zero;
    }
}
