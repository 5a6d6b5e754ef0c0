using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

/// <summary>How hard a carrier is moving, 0 standing to 1 running flat out.</summary>
public abstract class ShiftIntensitySource : Component
{
    public abstract float ShiftIntensity { get; }
}

/// <summary>
/// Makes a carried stack lean back while its carrier runs and sway upright when it stops: the lean builds with
/// running, and on stopping a sprung joint is kicked by the built force and the lean follows it back.
/// </summary>
public class ObjectStackShiftSource : Component, IObjectStackShiftSource
{
    // The carrier's movement intensity.
    [DataField] private ShiftIntensitySource? _shiftIntensitySource;

    // The sprung joint whose local height measures the sway after stopping.
    [DataField] private Transform? _shiftJoint;

    // Height at which the curve reaches its end.
    [DataField] private float _maxHeight = 40f;

    // Lean distance at full force.
    [DataField] private float _multiplier = 3f;

    // How fast running builds the lean.
    [DataField] private float _shiftSpeed = 1f;

    // The lean left standing still.
    [DataField] private float _shiftPositionCorrection = 0.1f;

    // Lean over normalized height.
    [DataField] private AnimationCurve _heightCurve = AnimationCurve.Constant(0f, 1f, 1f);

    // Stiffness of the joint's spring, per second squared.
    [DataField] private float _springStiffness = 60f;

    // Damping of the joint's spring, per second.
    [DataField] private float _springDamping = 6f;

    private float _collectedForce;
    private float _shiftMultiplier;
    private float _jointVelocity;

    public float ShiftMultiplier => _shiftMultiplier;

    public float GetShiftAmount(float height) => _heightCurve.Evaluate(height / _maxHeight) * _multiplier * _shiftMultiplier;

    protected override void Start()
    {
        if (_shiftJoint != null) _shiftJoint.LocalPosition = Vector3.Zero;
    }

    protected override void Update()
    {
        if (_shiftIntensitySource == null) return;
        float dt = World.Time.DeltaTime;
        StepSpring(dt);
        float intensity = _shiftIntensitySource.ShiftIntensity;
        if (intensity > 0f)
        {
            _collectedForce = MathUtil.Clamp01(_collectedForce + (intensity - 0.5f) * 2f * (dt * _shiftSpeed));
            _shiftMultiplier = _collectedForce;
            return;
        }
        float jointY = _shiftJoint?.LocalPosition.Y ?? 0f;
        if (_collectedForce > 0f)
        {
            jointY = _collectedForce;
            if (_shiftJoint != null) _shiftJoint.LocalPosition = new Vector3(0f, jointY, 0f);
            _jointVelocity = 0f;
            _collectedForce = 0f;
        }
        _shiftMultiplier = jointY + _shiftPositionCorrection;
    }

    // A damped spring pulling the joint's height back to 0.
    private void StepSpring(float dt)
    {
        if (_shiftJoint == null || dt <= 0f) return;
        float y = _shiftJoint.LocalPosition.Y;
        _jointVelocity += (-_springStiffness * y - _springDamping * _jointVelocity) * dt;
        y += _jointVelocity * dt;
        if (MathF.Abs(y) < 1e-5f && MathF.Abs(_jointVelocity) < 1e-4f) y = _jointVelocity = 0f;
        _shiftJoint.LocalPosition = new Vector3(0f, y, 0f);
    }
}
