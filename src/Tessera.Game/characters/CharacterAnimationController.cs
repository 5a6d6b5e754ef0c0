using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// Feeds the character's speed to its animation state machine each frame, and blends the swimming layer in and out.
/// </summary>
public class CharacterAnimationController : Component
{
    private const int SwimmingLayer = 2;
    private const float SwimBlendSeconds = 0.2f;

    // The character's animation state machine.
    [DataField]
    private Animator? _animationMachine;

    // The object that carries the movement controller.
    [DataField]
    private SceneObject? _characterControllerObject;

    // Float parameter that receives the speed.
    [DataField]
    private string _speedParameterName = "";

    private ICharacterMovementController? _controller;
    private int _speedParameterId;
    private Tween _layerTween;

    protected override void Awake()
    {
        _controller = _characterControllerObject?.GetComponent<ICharacterMovementController>();
        if (_controller == null)
        {
            TarnLogger.Warning($"CharacterAnimationController on '{SceneObject.Name}' found no movement controller on '{_characterControllerObject?.Name ?? "nothing"}'.", SceneObject);
        }
    }

    protected override void Start() => _speedParameterId = Animator.StringToHash(_speedParameterName);

    protected override void Update()
    {
        if (_controller == null || _animationMachine == null) return;
        _animationMachine.SetFloat(_speedParameterId, _controller.CurrentMoveSpeed);
    }

    protected override void OnDestroy() => _layerTween.Kill();

    public void ChangeToSwimming() => BlendSwimmingLayer(1f);

    public void ChangeToWalking() => BlendSwimmingLayer(0f);

    private void BlendSwimmingLayer(float weight)
    {
        if (_animationMachine == null) return;
        // The newer blend replaces the older one, so a quick in-and-out ends where it was last sent.
        _layerTween.Kill();
        _layerTween = TweenRunner.Of(World).LayerWeight(_animationMachine, SwimmingLayer, weight, SwimBlendSeconds);
    }
}
