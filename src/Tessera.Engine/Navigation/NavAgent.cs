using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Navigation;

/// <summary>
/// Walks its object along paths over the walkable ground: speeds up and brakes with <see cref="Acceleration"/>,
/// follows the floor height, turns towards where it goes, and re-plans when the ground changes.
/// It is also a moving body for trigger reports.
/// </summary>
public sealed class NavAgent : Component
{
    // Top speed in metres per second.
    [DataField]
    private float _speed = 3.5f;

    // Speed gained or lost per second.
    [DataField]
    private float _acceleration = 8f;

    // Turning speed in degrees per second.
    [DataField]
    private float _angularSpeed = 360f;

    // The agent stops this far before the destination.
    [DataField]
    private float _stoppingDistance;

    // Whether the agent turns its object to face where it walks.
    [DataField]
    private bool _updateRotation = true;

    // Slow down before the destination so it stops there instead of overshooting.
    [DataField]
    private bool _autoBraking = true;

    // Height of the object's origin above the floor.
    [DataField]
    private float _baseOffset;

    private readonly List<Vector3> _corners = new(32);
    private NavigationWorld? _nav;
    private int _cornerIndex;
    private int _pathVersion;
    private float _currentSpeed;
    private float _remaining;
    private Vector3 _destination;

    public float Speed
    {
        get => _speed;
        set => _speed = MathF.Max(0f, value);
    }

    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = MathF.Max(0f, value);
    }

    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = MathF.Max(0f, value);
    }

    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = MathF.Max(0f, value);
    }

    public bool UpdateRotation
    {
        get => _updateRotation;
        set => _updateRotation = value;
    }

    public bool AutoBraking
    {
        get => _autoBraking;
        set => _autoBraking = value;
    }

    public float BaseOffset
    {
        get => _baseOffset;
        set => _baseOffset = value;
    }

    /// <summary>While true the agent brakes to a halt and holds its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The ground changed after this frame's rebuild: the path is planned next frame.</summary>
    public bool PathPending { get; private set; }

    public bool HasPath { get; private set; }

    /// <summary>Where the agent was last sent (on the walkable ground).</summary>
    public Vector3 Destination => _destination;

    /// <summary>Distance left along the path; after arriving, the distance still to the destination.</summary>
    public float RemainingDistance => _remaining;

    public Vector3 Velocity { get; private set; }

    /// <summary>Corners still ahead, the next one first.</summary>
    public int CornerCount => HasPath ? _corners.Count - _cornerIndex : 0;

    public Vector3 GetCorner(int index) => _corners[_cornerIndex + index];

    /// <summary>Raised once each time the agent comes within the stopping distance of its destination.</summary>
    public event Action<NavAgent>? Arrived;

    /// <summary>Plans a path to <paramref name="target"/>; false (and no path) when it cannot be reached.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled) return false;
        _nav ??= NavigationWorld.Of(World);
        PathPending = false;
        if (_nav.IsStale)
        {
            ClearPath();
            _destination = target;
            PathPending = true;
            return true;
        }
        if (!_nav.FindPath(Transform.Position, target, _corners))
        {
            ClearPath();
            return false;
        }
        _pathVersion = _nav.BuildVersion;
        _cornerIndex = 0;
        _destination = _corners[^1];
        HasPath = true;
        _remaining = PathLength(Transform.Position);
        return true;
    }

    /// <summary>Drops the path; the agent stands still.</summary>
    public void ResetPath()
    {
        ClearPath();
        _currentSpeed = 0f;
        Velocity = Vector3.Zero;
    }

    /// <summary>Moves the agent straight to a point without walking; the path is dropped.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        Transform.Position = position;
    }

    private void ClearPath()
    {
        PathPending = false;
        HasPath = false;
        _corners.Clear();
        _cornerIndex = 0;
        _remaining = 0f;
    }

    protected override void OnEnable()
    {
        _nav = NavigationWorld.Of(World);
        World.Physics.RegisterBody(this);
    }

    protected override void OnDisable()
    {
        World.Physics.UnregisterBody(this);
        ResetPath();
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (PathPending && !_nav!.IsStale) SetDestination(_destination);
        if (!HasPath || dt <= 0f)
        {
            if (!HasPath) Velocity = Vector3.Zero;
            return;
        }
        var nav = _nav!;
        nav.Refresh();
        if (nav.BuildVersion != _pathVersion && !Replan()) return;

        var t = Transform;
        Vector3 pos = t.Position;
        float remaining = PathLength(pos);
        float left = remaining - _stoppingDistance;
        if (left <= 1e-3f)
        {
            Arrive(remaining);
            return;
        }

        float wanted = IsStopped ? 0f : _speed;
        if (_autoBraking && _acceleration > 0f) wanted = MathF.Min(wanted, MathF.Sqrt(2f * _acceleration * left));
        _currentSpeed = _acceleration > 0f ? MathUtil.MoveTowards(_currentSpeed, wanted, _acceleration * dt) : wanted;
        // Braking from full speed may still be short of the stop: never step past it.
        float travel = MathF.Min(_currentSpeed * dt, left);

        Vector3 start = pos;
        Vector3 heading = Vector3.Zero;
        while (travel > 0f && _cornerIndex < _corners.Count)
        {
            Vector3 corner = _corners[_cornerIndex];
            Vector2 d = new(corner.X - pos.X, corner.Z - pos.Z);
            float dist = d.Length();
            if (dist > 1e-6f) heading = new Vector3(d.X / dist, 0f, d.Y / dist);
            if (travel >= dist)
            {
                pos = new Vector3(corner.X, pos.Y, corner.Z);
                travel -= dist;
                _cornerIndex++;
            }
            else
            {
                pos += heading * travel;
                travel = 0f;
            }
        }
        if (nav.SampleHeight(pos, out float floor)) pos.Y = floor + _baseOffset;
        t.Position = pos;
        Velocity = (pos - start) / dt;
        _remaining = PathLength(pos);

        if (_updateRotation && heading != Vector3.Zero)
        {
            var look = MathUtil.LookRotation(heading);
            t.Rotation = _angularSpeed > 0f ? MathUtil.RotateTowards(t.Rotation, look, _angularSpeed * dt) : t.Rotation;
        }
        if (_remaining - _stoppingDistance <= 1e-3f) Arrive(_remaining);
    }

    private void Arrive(float remaining)
    {
        HasPath = false;
        _corners.Clear();
        _cornerIndex = 0;
        _remaining = remaining;
        _currentSpeed = 0f;
        Velocity = Vector3.Zero;
        var handler = Arrived;
        if (handler == null) return;
        try
        {
            handler(this);
        }
        catch (Exception e)
        {
            Diagnostics.EngineLog.Error($"NavAgent arrival listener on '{Name}' threw: {e}", SceneObject);
        }
    }

    /// <summary>The ground changed under the path: plan again to the same destination.</summary>
    private bool Replan()
    {
        var nav = _nav!;
        if (nav.FindPath(Transform.Position, _destination, _corners))
        {
            _pathVersion = nav.BuildVersion;
            _cornerIndex = 0;
            _destination = _corners[^1];
            return true;
        }
        ClearPath();
        _currentSpeed = 0f;
        Velocity = Vector3.Zero;
        return false;
    }

    private float PathLength(Vector3 from)
    {
        float total = 0f;
        Vector2 p = new(from.X, from.Z);
        for (int i = _cornerIndex; i < _corners.Count; i++)
        {
            Vector2 c = new(_corners[i].X, _corners[i].Z);
            total += Vector2.Distance(p, c);
            p = c;
        }
        return total;
    }
}
