using System.Globalization;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// One quest of the chain: a record inside the quest system's list, not a component. It watches some part of the
/// game while it is current, and is claimed from the quest panel once complete.
/// </summary>
public abstract class QuestBase
{
    [DataField] public WiredEvent OnActivated = new();
    [DataField] public WiredEvent ActivatedButIncomplete = new();
    [DataField] public WiredEvent OnCompleted = new();
    [DataField] public WiredEvent OnProgressChanged = new();
    [DataField] public WiredEvent OnClaimed = new();

    // Camera flight and pointer settings.
    [DataField] protected QuestAttentionTargetData _attentionTargetData = new();
    // Icon shown by the quest panel.
    [DataField] protected string _sprite = "";
    // Identifier for analytics and logs.
    [DataField] protected string _questId = "";
    // Text shown by the quest panel.
    [DataField] protected string _questText = "";
    // Whether the chain record is written at once when this quest is claimed.
    [DataField] protected bool _saveOnComplete = true;
    // Reward paid on claim.
    [DataField] protected QuestClaimHandler? _claimHandler;

    // Refuses a second flight while one is queued or running.
    protected bool _cameraPreviewAllowed = true;

    private Action? _allowCameraPreview;
    private bool[]? _stopsWithoutTarget;
    private bool _targetMissing;
    private bool _designerTargetRead;
    private Transform? _designerTarget;

    public string QuestId => _questId;

    public bool SaveOnComplete => _saveOnComplete;

    public IQuestClaimHandler? ClaimHandler => _claimHandler;

    public QuestAttentionTargetData AttentionTargetData => _attentionTargetData;

    /// <summary>
    /// What the pointer and the camera show for this quest: the pointer target set in the content, else the
    /// quest's own (its build site, tile, trigger...). Null for a quest without a place.
    /// </summary>
    public Transform? Target
    {
        get
        {
            if (!_designerTargetRead)
            {
                _designerTarget = _attentionTargetData.PointerSettings.TargetTransform;
                _designerTargetRead = true;
            }
            return _designerTarget ?? DefaultTarget;
        }
    }

    /// <summary>The place this type of quest is about, when the content names none.</summary>
    protected virtual Transform? DefaultTarget => null;

    /// <summary>The quest's id and type, for messages.</summary>
    public string Describe() => $"quest '{_questId}' ({GetType().Name})";

    /// <summary>
    /// Why this quest could never complete as set up (a missing target, a maximum below 1), or null. The content
    /// check and the running game ask the same question.
    /// </summary>
    public virtual string? SetupProblem() => null;

    /// <summary>True once complete; a quest whose target is missing counts as complete so the chain goes on.</summary>
    public bool IsCompleted() => _targetMissing || CheckCompleted();

    protected abstract bool CheckCompleted();

    public abstract string GetProgressString();

    public abstract float GetProgress();

    public virtual void Claim()
    {
        OnClaimed.Invoke();
        _claimHandler?.Claim();
    }

    public virtual void Activate()
    {
        string? problem = SetupProblem();
        _targetMissing = problem != null;
        if (_targetMissing)
            TarnLogger.Error($"QuestSystem: {Describe()} can never complete: {problem}. It is shown as done so the chain goes on.");
        ActivateCommon();
    }

    /// <summary>The activation every type shares: preview, <see cref="OnActivated"/>, and the not-yet-done event.</summary>
    protected void ActivateCommon()
    {
        Preview(true);
        OnActivated.Invoke();
        if (!IsCompleted()) ActivatedButIncomplete.Invoke();
    }

    /// <summary>Did activation find the quest unable to complete?</summary>
    protected bool TargetMissing => _targetMissing;

    public virtual string GetDisplaySprite() => _sprite;

    public virtual string GetDisplayString() => _questText;

    /// <summary>Points at the target and flies the camera there; a replay from the panel passes false.</summary>
    public virtual void Preview(bool activating)
    {
        if (activating)
        {
            if (IsCompleted()) return;
            SetPointer();
        }
        CameraPreview(activating);
    }

    protected virtual void Complete()
    {
        ClearPointer();
        OnCompleted.Invoke();
    }

    protected virtual void CameraPreview(bool activating)
    {
        if (!_cameraPreviewAllowed) return;
        // Inside the cave a flight would show the cave's walls: let the outside be seen for a moment.
        CaveChecker.Instance?.ChangeCaveBrownState();
        var needed = activating ? AttentionFlags.FirstTime : AttentionFlags.Preview;
        if ((_attentionTargetData.CameraAttentionFlags & needed) == 0) return;
        // With no camera to answer, the flight would never reach its last stop and previews would stay refused.
        if (!AttentionCamera.IsPresent) return;
        var stops = _attentionTargetData.CameraSettings;
        // A stop without a target of its own shows the quest's, as it is now (the next of several sites).
        _stopsWithoutTarget ??= StopsWithoutTarget(stops);
        // A quest without a place (chop some wood) would hold the view still and her stick blocked for nothing.
        if (!FlightShowsSomething(stops)) return;
        DisallowCameraPreview();
        _allowCameraPreview ??= AllowCameraPreview;
        for (int i = 0; i < stops.Length; i++)
        {
            if (_stopsWithoutTarget[i]) stops[i].TargetTransform = Target;
            AttentionCamera.EnqueueAttentionTarget(stops[i], i == stops.Length - 1 ? _allowCameraPreview : null);
        }
    }

    private static bool[] StopsWithoutTarget(AttentionCameraSettings[] stops)
    {
        var without = new bool[stops.Length];
        for (int i = 0; i < stops.Length; i++) without[i] = stops[i] != null && stops[i].TargetTransform == null;
        return without;
    }

    private bool FlightShowsSomething(AttentionCameraSettings[] stops)
    {
        if (Target != null) return true;
        for (int i = 0; i < stops.Length; i++)
        {
            if (!_stopsWithoutTarget![i] && stops[i]?.TargetTransform != null) return true;
        }
        return false;
    }

    protected virtual void SetPointer()
    {
        if (!_attentionTargetData.HasPointerAttention) return;
        var settings = _attentionTargetData.PointerSettings;
        settings.TargetTransform = Target;
        AttentionPointer.SetTarget(settings);
    }

    protected virtual void ClearPointer()
    {
        if (_attentionTargetData.HasPointerAttention) AttentionPointer.ClearTarget();
    }

    protected virtual void AllowCameraPreview() => _cameraPreviewAllowed = true;

    protected virtual void DisallowCameraPreview() => _cameraPreviewAllowed = false;

    /// <summary>Can the panel's preview button start a flight now?</summary>
    public bool CameraPreviewAllowed => _cameraPreviewAllowed;

    public virtual void Update()
    {
    }

    public virtual void Load(IQuestSaveHandler saveProvider)
    {
    }

    public virtual void Save(IQuestSaveHandler saveProvider)
    {
    }
}

/// <summary>A quest that keeps a record of its own while it is current.</summary>
public abstract class SavedQuestBase<T> : QuestBase where T : class, new()
{
    protected T _saveData = new();

    public override void Load(IQuestSaveHandler saveProvider)
    {
        bool loaded = saveProvider.TryLoadData(out _saveData);
        Load(loaded);
    }

    protected virtual void Load(bool loaded)
    {
    }

    public override void Save(IQuestSaveHandler saveProvider) => saveProvider.SaveData(_saveData);
}

/// <summary>The counter record of a counting quest.</summary>
public sealed class CounterSaveData
{
    public int Count;
}

/// <summary>A quest that counts up to a maximum; its count is saved while it is current.</summary>
public abstract class SavedCounterQuestBase : SavedQuestBase<CounterSaveData>
{
    // The count at which the quest is complete.
    [DataField] protected int _maxCount = 1;

    // Progress texts by count, made once each; counts change many times a minute.
    private string?[]? _progressTexts;

    public int MaxCount => _maxCount;

    protected int Count
    {
        get => _saveData.Count;
        set
        {
            _saveData.Count = value;
            OnProgressChanged.Invoke();
            if (IsCompleted()) Complete();
        }
    }

    /// <summary>The count now, for displays and tests.</summary>
    public int CurrentCount => _saveData.Count;

    protected void IncrementCounter() => Count = Count + 1;

    public override string? SetupProblem() => _maxCount < 1 ? $"its maxCount is {_maxCount}; it must be at least 1" : null;

    protected override bool CheckCompleted() => Count >= _maxCount;

    public override float GetProgress() => _maxCount == 0 ? 1f : (float)Count / _maxCount;

    public override string GetProgressString()
    {
        int count = Count;
        if (count < 0 || count > _maxCount || _maxCount > 4096) return Format(count);
        _progressTexts ??= new string?[_maxCount + 1];
        return _progressTexts[count] ??= Format(count);
    }

    private string Format(int count) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, _maxCount);
}

/// <summary>A quest that checks a state of the world and saves nothing: it reads the world again on every start.</summary>
public abstract class StateQuestBase : QuestBase
{
    // Shown when complete.
    [DataField] protected string _progressStringBuilt = "1/1";
    // Shown otherwise.
    [DataField] protected string _progressStringNotBuilt = "0/1";

    public override string GetProgressString() => IsCompleted() ? _progressStringBuilt : _progressStringNotBuilt;

    public override float GetProgress() => IsCompleted() ? 1f : 0f;
}
