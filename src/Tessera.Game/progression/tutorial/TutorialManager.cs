using Tessera.Engine.Content;

/// <summary>The saved position of the tutorial: the index of the next step to run.</summary>
public sealed class TutorialData
{
    public int currentIndex;
}

/// <summary>
/// Runs the first-time tutorial step by step and shows each target with the pointer of its kind. The index of the
/// next step is saved, so a restart resumes at the step that was running (from its first target).
/// </summary>
public sealed class TutorialManager : Singleton<TutorialManager>
{
    [DataField(Required = true)] private string _saveSystemKey = "";
    [DataField] private TutorialPointerBase<TutorialTargetWorldspace>? _worldspacePointer;
    [DataField] private TutorialPointerBase<TutorialTargetUIElement>? _uiPointer;
    [DataField] private List<TutorialStep?> _steps = new();

    [DataField] public WiredEvent<TutorialStep> OnTutorialStepBegin = new();

    [DataField] public WiredEvent<TutorialStep> OnTutorialStepComplete = new();

    private TutorialData _tutorialData = new();
    private TutorialStep? _running;
    private Action? _onStepCompleted;
    private Action? _upload;
    private bool _subscribed;

    public static TutorialManager? Instance => HasInstance ? _instance : null;

    public IReadOnlyList<TutorialStep?> Steps => _steps;

    public int CurrentIndex => _tutorialData.currentIndex;

    /// <summary>The step running now, or null while the tutorial waits or is over.</summary>
    public TutorialStep? RunningStep => _running;

    public bool IsFinished => _tutorialData.currentIndex >= _steps.Count;

    public bool HasWorldspacePointer => _worldspacePointer != null;

    public bool HasUIPointer => _uiPointer != null;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        _onStepCompleted = HandleStepCompleted;
        _upload = UploadData;
        var saved = SaveManager.Download<TutorialData>(_saveSystemKey);
        _tutorialData = new TutorialData { currentIndex = Math.Max(0, saved?.currentIndex ?? 0) };
    }

    protected override void Start()
    {
        if (!ReferenceEquals(_instance, this)) return;
        Hide();
        SaveManager.OnUpload += _upload;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) SaveManager.OnUpload -= _upload;
        _subscribed = false;
    }

    private void UploadData() => SaveManager.Upload(_saveSystemKey, _tutorialData);

    /// <summary>Starts the step at the saved index; nothing once the tutorial is over or while a step runs.</summary>
    public void BeginNextStep()
    {
        if (_running != null || _tutorialData.currentIndex >= _steps.Count) return;
        var step = _steps[_tutorialData.currentIndex];
        if (step == null)
        {
            TarnLogger.Error($"TutorialManager: step {_tutorialData.currentIndex} is empty; it is skipped.", SceneObject);
            _tutorialData.currentIndex++;
            SaveManager.SetDirty();
            BeginNextStep();
            return;
        }
        _running = step;
        step.OnComplete.AddListener(_onStepCompleted!);
        step.Begin();
        OnTutorialStepBegin.Invoke(step);
    }

    public void HandleStepCompleted()
    {
        var step = _running;
        if (step == null) return;
        Hide();
        step.OnComplete.RemoveListener(_onStepCompleted!);
        _running = null;
        OnTutorialStepComplete.Invoke(step);
        _tutorialData.currentIndex++;
        SaveManager.SetDirty();
        if (step.BeginNextStepOnComplete) BeginNextStep();
    }

    /// <summary>Shows a target with the pointer of its kind, and nothing else.</summary>
    public static void PointToTarget(TutorialTargetBase target)
    {
        if (!HasInstance) return;
        var manager = _instance!;
        manager.Hide();
        switch (target.Type)
        {
            case TutorialTargetType.UIElement:
                if (target is TutorialTargetUIElement ui) manager._uiPointer?.SetTarget(ui);
                break;
            case TutorialTargetType.Worldspace:
                if (target is TutorialTargetWorldspace world) manager._worldspacePointer?.SetTarget(world);
                break;
        }
    }

    public void Hide()
    {
        _worldspacePointer?.SetTarget(null);
        _uiPointer?.SetTarget(null);
    }

    public void CancelStep() => Hide();
}
