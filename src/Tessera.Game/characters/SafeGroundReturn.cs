using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

/// <summary>
/// The safety net under the world: remembers the last dry ground the character stood on and puts her back there
/// should she ever drop below the lowest height (a gap in the floor, the sea floor's far edge), so no walk ends in
/// an endless fall.
/// </summary>
public class SafeGroundReturn : Component
{
    // The capsule mover on this object; found when created if not wired.
    [DataField]
    private CharacterMover? _characterController;

    // The sea; ground counts as dry at or above its height. Without one the water line is at height 0.
    [DataField]
    private Transform? _water;

    // Below this height she is out of the world.
    [DataField]
    private float _lowestHeight = -10f;

    private Vector3 _safePosition;

    /// <summary>Where she would be put back now.</summary>
    public Vector3 SafePosition => _safePosition;

    /// <summary>Raised after she was put back.</summary>
    public event Action? Returned;

    protected override void Awake() => _characterController ??= SceneObject.GetComponent<CharacterMover>();

    protected override void Start() => _safePosition = Transform.Position;

    protected override void LateUpdate()
    {
        var t = Transform;
        Vector3 p = t.Position;
        if (p.Y < _lowestHeight || !float.IsFinite(p.X + p.Y + p.Z))
        {
            TarnLogger.Warning($"'{SceneObject.Name}' fell out of the world at {p}; put back on {_safePosition}.", SceneObject);
            t.Position = _safePosition;
            Returned?.Invoke();
            return;
        }
        float waterLine = _water != null ? _water.Position.Y : 0f;
        if (_characterController is { IsGrounded: true } && p.Y >= waterLine) _safePosition = p;
    }
}
