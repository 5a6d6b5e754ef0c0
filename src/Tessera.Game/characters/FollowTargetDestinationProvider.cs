using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;

/// <summary>Keeps a navigation walker heading for a moving object, slowing as it gets close.</summary>
public class FollowTargetDestinationProvider : FollowTargetProviderBase
{
    // The walker being steered.
    [DataField]
    private CharacterControllerDestination? _controller;

    // Remaining distance beyond the stopping distance → move intensity.
    [DataField]
    private AnimationCurve _speedByRemainingDistance = new();

    protected override void Provide()
    {
        if (_followTransform == null || _controller == null) return;
        _controller.SetDestination(_followTransform.Position, null);
        float value = _speedByRemainingDistance.Evaluate(_controller.RemainingDistance - _controller.StoppingDistance);
        _controller.MoveIntensity = IntensityFromCurve(value);
    }
}
