using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

/// <summary>
/// Follows another object as if it were its child without being one: the offsets captured when started are applied
/// in the parent's space after each frame's updates, optionally smoothed and with axes held.
/// </summary>
public class FakeTransformChild : Component
{
    // The object followed.
    [DataField]
    private Transform? _fakeParentTransform;

    // World axes of the position kept from the stored offset instead of following.
    [DataField]
    private Axis _ignoredPositionAxis;

    // Euler axes of the rotation kept from the stored offset.
    [DataField]
    private Axis _ignoredRotationAxis;

    [DataField]
    private bool _lerpPosition;

    // 0 to 10: fraction per second of the way to the target.
    [DataField]
    private float _positionLerpSpeed = 1f;

    [DataField]
    private bool _lerpRotation;

    [DataField]
    private float _rotationLerpSpeed = 1f;

    [DataField]
    private bool _syncScale;

    private Vector3 _originalPosition;
    private Quaternion _originalRotation = Quaternion.Identity;
    private Vector3 _originalScale = Vector3.One;

    public Vector3 localPosition
    {
        get => _originalPosition;
        set => _originalPosition = value;
    }

    public Quaternion localRotation
    {
        get => _originalRotation;
        set => _originalRotation = value;
    }

    public Vector3 localScale
    {
        get => _originalScale;
        set => _originalScale = value;
    }

    public Transform? FakeParent
    {
        get => _fakeParentTransform;
        set => _fakeParentTransform = value;
    }

    protected override void Start()
    {
        _originalPosition = Transform.LocalPosition;
        _originalRotation = Transform.LocalRotation;
        _originalScale = Transform.LocalScale;
    }

    protected override void LateUpdate()
    {
        var parent = _fakeParentTransform;
        if (parent == null || !parent.SceneObject.IsAlive) return;

        var targetPosition = parent.TransformPoint(_originalPosition).IgnoreAxis(_ignoredPositionAxis, _originalPosition);

        var euler = MathUtil.ToEuler(parent.Rotation * _originalRotation);
        var heldEuler = MathUtil.ToEuler(_originalRotation);
        var targetRotation = MathUtil.FromEuler(euler.IgnoreAxis(_ignoredRotationAxis, heldEuler));

        var targetScale = _originalScale * parent.LocalScale;

        float dt = World.Time.DeltaTime;
        var position = _lerpPosition
            ? Vector3.Lerp(Transform.Position, targetPosition, MathUtil.Clamp01(dt * _positionLerpSpeed))
            : targetPosition;
        var rotation = _lerpRotation
            ? Quaternion.Slerp(Transform.Rotation, targetRotation, MathUtil.Clamp01(dt * _rotationLerpSpeed))
            : targetRotation;
        Transform.SetPositionAndRotation(position, rotation);

        if (_syncScale) Transform.LocalScale = targetScale;
    }
}
