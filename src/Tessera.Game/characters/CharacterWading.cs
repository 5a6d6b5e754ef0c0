using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// Lets a character who walked into the sea climb back out. While her feet are below the water line and she walks
/// into a ledge no higher than the climb height (a tile's edge seen from the shallows, the shallows seen from the
/// deeper sea), she hops up onto it, so walking back at the land is all it takes. In the water she walks slower.
/// The walking step of her capsule stays as it is: on land a tile edge is still a drop, never a stair.
/// </summary>
public class CharacterWading : Component
{
    // The capsule mover on this object; found when created if not wired.
    [DataField]
    private CharacterMover? _characterController;

    // The walking controller; switched off while a hop runs. Found when created if not wired.
    [DataField]
    private CharacterControllerDirection? _movementController;

    // The sea; its height is the water line. Without one the water line is at height 0.
    [DataField]
    private Transform? _water;

    // Walking speed in the water, as a share of the speed on land.
    [DataField]
    private float _wadingSpeed = 0.65f;

    // Highest ledge climbed out of the water, in metres above her feet.
    [DataField]
    private float _climbHeight = 0.9f;

    // How far onto the ledge the hop lands, in metres; at least the capsule's radius, so she stands on its top.
    [DataField]
    private float _climbReach = 0.4f;

    // Length of the hop, in seconds.
    [DataField]
    private float _climbDuration = 0.3f;

    // Extra height of the hop's arc, in metres.
    [DataField]
    private float _climbArc = 0.15f;

    private Tween _hop;
    private Action? _onHopDone;

    /// <summary>Her feet are below the water line.</summary>
    public bool IsWading { get; private set; }

    /// <summary>A hop out of the water is running.</summary>
    public bool IsClimbing => _hop.IsActive;

    public float WaterLine => _water != null ? _water.Position.Y : 0f;

    /// <summary>Raised when a hop out of the water begins.</summary>
    public event Action? ClimbStarted;

    protected override void Awake()
    {
        _characterController ??= SceneObject.GetComponent<CharacterMover>();
        _movementController ??= SceneObject.GetComponent<CharacterControllerDirection>();
        _onHopDone = EndHop;
    }

    // After the frame's walk, so a walk blocked by a ledge turns into a hop in the same frame.
    protected override void LateUpdate()
    {
        if (IsClimbing) return;
        IsWading = Transform.Position.Y < WaterLine;
        var mover = _characterController;
        var controller = _movementController;
        if (controller != null) controller.SpeedMultiplier = IsWading ? _wadingSpeed : 1f;
        if (!IsWading || mover == null || controller == null || !controller.IsActiveAndEnabled) return;
        if ((mover.LastFlags & CollisionFlags.Sides) == 0 || controller.MoveIntensity <= 0f) return;
        Vector3 direction = controller.MoveDirection;
        if (direction.LengthSquared() < 1e-6f) return;
        if (TryFindLedge(mover, Vector3.Normalize(direction), out Vector3 top)) BeginHop(top);
    }

    /// <summary>
    /// Tries the climb with the capsule itself: up by the climb height, forward by the reach, down onto what is
    /// there. A ledge counts when she ends grounded clearly higher, out of the water or on shallower ground. The
    /// capsule goes back to where it was either way; the hop moves it there in view.
    /// </summary>
    private bool TryFindLedge(CharacterMover mover, Vector3 direction, out Vector3 top)
    {
        var t = Transform;
        Vector3 start = t.Position;
        top = start;
        mover.Move(new Vector3(0f, _climbHeight, 0f));
        bool roomAbove = t.Position.Y >= start.Y + _climbHeight - 0.01f;
        if (roomAbove)
        {
            mover.Move(direction * MathF.Max(_climbReach, mover.Radius));
            mover.Move(new Vector3(0f, -(_climbHeight + mover.SkinWidth), 0f));
            top = t.Position;
        }
        t.Position = start;
        mover.Move(Vector3.Zero);
        return roomAbove && top.Y > start.Y + mover.StepOffset && new Vector2(top.X - start.X, top.Z - start.Z).LengthSquared() > 0.01f;
    }

    private void BeginHop(Vector3 top)
    {
        _movementController!.Enabled = false;
        _hop = Transform.JumpTo(top, _climbArc, 1, _climbDuration).OnComplete(_onHopDone);
        ClimbStarted?.Invoke();
    }

    private void EndHop()
    {
        if (_movementController != null) _movementController.Enabled = true;
        // Settle the capsule onto the ledge so the next walk starts grounded.
        _characterController?.Move(new Vector3(0f, -(_characterController.SkinWidth * 0.5f), 0f));
        IsWading = Transform.Position.Y < WaterLine;
        if (_movementController != null) _movementController.SpeedMultiplier = IsWading ? _wadingSpeed : 1f;
    }

    protected override void OnDisable()
    {
        if (_hop.IsActive)
        {
            _hop.Kill();
            if (_movementController != null) _movementController.Enabled = true;
        }
        IsWading = false;
        if (_movementController != null) _movementController.SpeedMultiplier = 1f;
    }
}
