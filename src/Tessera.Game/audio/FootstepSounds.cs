using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Plays a footstep where the character stands on each step its walk clip marks.</summary>
public sealed class FootstepSounds : Component
{
    // The step events of the walk clip.
    [DataField]
    private CharacterStepObserver? _stepObserver;

    // Sound effect id in the clip database.
    [DataField]
    private string _soundId = "footstep";

    private Action? _onStep;

    protected override void OnEnable()
    {
        if (_stepObserver == null)
        {
            TarnLogger.Warning($"FootstepSounds on '{SceneObject.Name}' has no step observer.", SceneObject);
            return;
        }
        _onStep ??= Step;
        _stepObserver.OnLeftStep += _onStep;
        _stepObserver.OnRightStep += _onStep;
    }

    protected override void OnDisable()
    {
        if (_stepObserver == null || _onStep == null) return;
        _stepObserver.OnLeftStep -= _onStep;
        _stepObserver.OnRightStep -= _onStep;
    }

    private void Step() => AudioManager.PlayAtPosition(_soundId, Transform.Position);
}
