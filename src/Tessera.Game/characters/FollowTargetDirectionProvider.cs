using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;

/// <summary>Points a direction walker at a moving object, slowing as it gets close.</summary>
public class FollowTargetDirectionProvider : FollowTargetProviderBase
{
    private const float ZeroLength = 1e-5f;

    // The walker being steered.
    [DataField]
    private CharacterControllerDirection? _controller;

    // Remaining distance beyond the stopping distance → move intensity.
    [DataField]
    private AnimationCurve _speedByRemainingDistance = new();

    // Distance from the followed object at which the curve reads 0.
    [DataField]
    private float _stoppingDistance;

    protected override void Provide()
    {
        if (_followTransform == null || _controller == null) return;
        Vector3 d = _followTransform.Position - _controller.Transform.Position;
        float length = d.Length();
        Vector3 direction = length <= ZeroLength ? Vector3.Zero : d / length;
        // Flattened without normalising again: something above the follower shortens its step.
        _controller.MoveDirection = direction with { Y = 0f };
        _controller.MoveIntensity = IntensityFromCurve(_speedByRemainingDistance.Evaluate(length - _stoppingDistance));
    }
}
