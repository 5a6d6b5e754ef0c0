using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// Answers a new target: picks the tool it needs, shows that tool in the hand and blends the hitting layer in or out.
/// Passing straight from a tree to a rock swaps the tool in the hand and its swing without blending the layer out.
/// </summary>
public class ChoppableAttacker : Component
{
    public static readonly int ANIMATION_LAYER_HIT = 1;

    // Hash of "chop{Tool}" per tool value.
    private static readonly int[] ChopParameters =
    [
        Animator.StringToHash("chop" + nameof(ToolType.Axe)),
        Animator.StringToHash("chop" + nameof(ToolType.Pickaxe)),
        Animator.StringToHash("chop" + nameof(ToolType.Sword)),
        Animator.StringToHash("chop" + nameof(ToolType.Shovel)),
    ];

    // The owner's animation state machine.
    [DataField] private Animator? _animationMachine;

    // Blend time of the hitting layer, in seconds.
    [DataField] private float _layerWeightTransitionDuration = 0.25f;

    // Whether tool models are switched with the tool.
    [DataField] private bool _usesMultipleTools = true;

    private ChoppableDetector? _choppableDetector;
    private bool _isHitting;
    private Action? _onTargetChanged;

    public Animator? ChoppableAnimationMachine => _animationMachine;

    public bool IsHitting => _isHitting;

    /// <summary>Shows the tool and sets its animation together.</summary>
    public void ActivateTool(ToolType toolType)
    {
        ShowToolModel(toolType);
        ActivateToolAnimation(toolType);
    }

    public void ActivateToolAnimation(ToolType activeToolType)
    {
        if (_animationMachine == null || _choppableDetector == null) return;
        var tools = _choppableDetector.Tools;
        for (int i = 0; i < tools.Count; i++)
        {
            var tool = tools[i];
            if (tool == null || tool.ToolType < 0 || (int)tool.ToolType >= ChopParameters.Length) continue;
            _animationMachine.SetBool(ChopParameters[(int)tool.ToolType], tool.ToolType == activeToolType);
        }
    }

    protected override void Start()
    {
        _choppableDetector = GetComponent<ChoppableDetector>();
        if (_choppableDetector == null)
        {
            TarnLogger.Error($"ChoppableAttacker on '{Name}' has no ChoppableDetector on its object.", SceneObject);
            return;
        }
        _onTargetChanged ??= OnTargetChanged;
        _choppableDetector.ClosestChoppableChanged += _onTargetChanged;
    }

    protected override void OnDestroy()
    {
        if (_choppableDetector != null && _onTargetChanged != null) _choppableDetector.ClosestChoppableChanged -= _onTargetChanged;
    }

    private void OnTargetChanged()
    {
        var detector = _choppableDetector!;
        var target = detector.ClosestChoppable;
        var previous = detector.CurrentToolType;
        detector.CurrentToolType = target != null ? target.ToolNeeded : ToolType.None;

        bool hitting = target != null;
        if (hitting == _isHitting)
        {
            // Straight from one target to the next: an axe swung at a rock reads as a bug, so the hand follows the tool.
            if (!hitting || previous == detector.CurrentToolType) return;
            if (_usesMultipleTools) ShowToolModel(detector.CurrentToolType);
            ActivateToolAnimation(detector.CurrentToolType);
            return;
        }
        _isHitting = hitting;
        if (_usesMultipleTools) ShowToolModel(detector.CurrentToolType);
        ActivateToolAnimation(detector.CurrentToolType);
        _animationMachine?.LayerWeightTo(ANIMATION_LAYER_HIT, hitting ? 1f : 0f, _layerWeightTransitionDuration);
    }

    // Matched by the tool's own type, not its place in the list: a character with no sword still lists its shovel.
    private void ShowToolModel(ToolType toolType)
    {
        if (_choppableDetector == null) return;
        var tools = _choppableDetector.Tools;
        for (int i = 0; i < tools.Count; i++)
        {
            var tool = tools[i];
            tool?.ActiveToolMesh?.SetActive(tool.ToolType == toolType);
        }
    }
}
