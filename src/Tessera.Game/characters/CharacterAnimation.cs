using System.Collections;
using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

/// <summary>Feeds the movement controller's speed to the animation state machine; blends the swimming layer in and out.</summary>
public sealed class CharacterAnimationController : Component
{
    private const int SwimmingLayer = 2;
    private const float SwimBlendTime = 0.2f;

    [DataField] private Animator? _animationMachine;

    // The object carrying the movement controller.
    [DataField] private SceneObject? _characterControllerObject;

    // Float parameter that receives the speed.
    [DataField] private string _speedParameterName = "Speed";

    private ICharacterMovementController? _controller;
    private int _speedId;
    private RoutineHandle _blend;
    private bool _blending;

    protected override void Awake() => _controller = (_characterControllerObject ?? SceneObject).GetComponent<ICharacterMovementController>();

    protected override void Start() => _speedId = Animator.StringToHash(_speedParameterName);

    protected override void Update()
    {
        if (_animationMachine != null && _controller != null) _animationMachine.SetFloat(_speedId, _controller.CurrentMoveSpeed);
    }

    public void ChangeToSwimming() => BlendSwimming(1f);

    public void ChangeToWalking() => BlendSwimming(0f);

    private void BlendSwimming(float target)
    {
        if (_animationMachine == null) return;
        // A newer blend replaces the running one, so the last call decides where the weight ends.
        if (_blending) StopRoutine(_blend);
        _blending = true;
        _blend = StartRoutine(Blend(target));
    }

    private IEnumerator Blend(float target)
    {
        var animator = _animationMachine!;
        float from = animator.GetLayerWeight(SwimmingLayer);
        for (float t = 0f; t < SwimBlendTime; t += World.Time.DeltaTime)
        {
            animator.SetLayerWeight(SwimmingLayer, from + (target - from) * (t / SwimBlendTime));
            yield return null;
        }
        animator.SetLayerWeight(SwimmingLayer, target);
        _blending = false;
    }
}

/// <summary>Receives the walk animation's footstep events.</summary>
public sealed class CharacterStepObserver : Component
{
    public event Action? OnLeftStep;

    public event Action? OnRightStep;

    public void LeftStep() => OnLeftStep?.Invoke();

    public void RightStep() => OnRightStep?.Invoke();
}

/// <summary>How hard something shakes what it carries, 0..1.</summary>
public abstract class ShiftIntensitySource : Component
{
    public abstract float ShiftIntensity { get; }
}

/// <summary>The carried stack sways with how hard the character moves.</summary>
public sealed class CharacterMoveIntensityTracker : ShiftIntensitySource
{
    private IMovingObject? _movementController;

    public override float ShiftIntensity => _movementController?.MoveIntensity ?? 0f;

    protected override void Awake() => _movementController = GetComponent<IMovingObject>();
}
