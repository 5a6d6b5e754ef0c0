using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

/// <summary>Turns an object about the vertical axis to face the main camera, after everything has moved.</summary>
[Tessera.Engine.Lifecycle.ExecutionOrder(10100)]
public sealed class UIFaceCamera : Component
{
    // Face away from the camera instead (for models whose front is their back).
    [DataField] private bool _rotateBackward;

    private Transform? _cameraTransform;
    private Vector3 _directionToCamera;

    public Vector3 DirectionToCamera => _directionToCamera;

    protected override void Start() => _cameraTransform = RenderRegistry.Of(World).MainCamera?.Transform;

    protected override void LateUpdate()
    {
        if (_cameraTransform == null || !_cameraTransform.SceneObject.IsAlive)
        {
            _cameraTransform = RenderRegistry.Of(World).MainCamera?.Transform;
            if (_cameraTransform == null) return;
        }
        var d = _rotateBackward ? Transform.Position - _cameraTransform.Position : _cameraTransform.Position - Transform.Position;
        d.Y = 0f;
        _directionToCamera = d;
        if (d.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(d));
    }
}
