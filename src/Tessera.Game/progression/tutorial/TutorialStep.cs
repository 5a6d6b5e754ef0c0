using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>One step of the tutorial: its targets, shown one after the other; the last one done completes it.</summary>
public sealed class TutorialStep : Component
{
    [DataField] private List<TutorialTargetBase?> _targets = new();
    // Start the next step at once when this one completes; off, the next waits for a wired BeginNextStep.
    [DataField] private bool _beginNextOnComplete = true;

    [DataField] public WiredEvent OnComplete = new();

    [DataField] public WiredEvent OnBegin = new();

    private int _targetIndex;
    private Action? _onTargetCompleted;
    private TutorialTargetBase? _shown;

    public bool BeginNextStepOnComplete => _beginNextOnComplete;

    public IReadOnlyList<TutorialTargetBase?> Targets => _targets;

    public int TargetIndex => _targetIndex;

    /// <summary>The target the player is being shown, while the step runs.</summary>
    public TutorialTargetBase? CurrentTarget => _shown;

    protected override void Awake() => _onTargetCompleted = HandleTargetCompleted;

    public void Begin()
    {
        _targetIndex = 0;
        ShowCurrentTarget();
        OnBegin.Invoke();
    }

    public void ShowCurrentTarget()
    {
        Release();
        if (_targetIndex >= _targets.Count || _targets[_targetIndex] is not { } target)
        {
            TarnLogger.Error($"TutorialStep '{Name}' has no target at {_targetIndex}; the step completes.", SceneObject);
            Complete();
            return;
        }
        _shown = target;
        target.Completed.AddListener(_onTargetCompleted!);
        TutorialManager.PointToTarget(target);
    }

    /// <summary>Finishes the step by hand.</summary>
    public void Complete()
    {
        Release();
        OnComplete.Invoke();
    }

    // Only the shown target moves the step on: a finished target that a wired event completes again must not skip
    // the ones after it.
    private void HandleTargetCompleted()
    {
        Release();
        _targetIndex++;
        if (_targetIndex >= _targets.Count) OnComplete.Invoke();
        else ShowCurrentTarget();
    }

    private void Release()
    {
        if (_shown == null) return;
        _shown.Completed.RemoveListener(_onTargetCompleted!);
        _shown = null;
    }
}
