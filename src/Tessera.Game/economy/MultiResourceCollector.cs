using System.Collections;
using TarnGames.TileSystem;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>One resource a build site asks for, with its own pace.</summary>
[Serializable]
public sealed class ResourceToAmountMapping
{
    // The resource paid.
    [DataField] public Resource? Resource;

    // Units asked for.
    [DataField] public int Amount;

    // Seconds between two objects of this resource.
    [DataField] public float CollectInterval = 0.2f;

    // Seconds a visitor stands before the first object of this resource leaves.
    [DataField] public float CollectDelay;
}

/// <summary>A build site's progress: units counted so far, one per entry, in entry order.</summary>
public sealed class ResourceCollectorSaveData
{
    public int[] CollectedAmounts = [];
}

/// <summary>
/// A build site: while a carrier stands in one of its areas it pulls each resource it still lacks out of the
/// carrier's wallet on that resource's own timer, throws the objects onto its heap and counts them the moment they
/// leave the wallet. Paid in full, it announces completion, unlocks what it stands for, saves and switches off.
/// </summary>
public class MultiResourceCollector : Component, IDelayedObjectReceiver<ResourceObject>, IBuildSite, IBuildSiteRecord, ICompletableCollector
{
    // Save key of this site; unique per site.
    [DataField] protected string _saveSystemId = "";

    // What is asked for; the order is the order of the saved amounts and of the display.
    [DataField] protected ResourceToAmountMapping[] _resourceData = [];

    // Value per object against the seconds of collecting.
    [DataField] protected AnimationCurve _desiredAmountBySecondsCurve = AnimationCurve.Linear(0f, 1f, 5f, 20f);

    // Points of the heap; each thrown object lands on one of them (this object when none).
    [DataField] protected Transform[] _resourceDropPoints = [];

    // The throw onto the heap.
    [DataField] protected Ease _resourceDropJumpEase = Ease.Linear;
    [DataField] protected float _resourceDropJumpPower = 1f;
    [DataField] protected float _resourceDropDuration = 0.5f;

    // Squash the site at each landing.
    [DataField] protected bool _doPulse;
    [DataField] protected CustomPulseTransform _pulser = new();

    // Effect ids for the landing and the throw.
    [DataField] protected string _dropPlayableId = "";
    [DataField] protected string _throwPlayableId = "";

    // Unlockable this site stands for; empty for none.
    [DataField] protected string _objectToUnlock = "";

    // The building-speed stat: every entry's interval is divided by it. Unset (or not above 0) pays at the intervals as set.
    [DataField] protected StatSystem.FloatStatAsset? _buildSpeed;

    // Extra seconds before a completed site switches off.
    [DataField] protected float _disableDelay;

    protected ResourceCollectorSaveData _saveData = new();
    protected float _collectingTimer;
    protected float[] _collectDelayTimer = [];
    protected float[] _collectIntervalTimer = [];
    protected MultiResourceSource? _resourceSource;

    private int[] _requiredValues = [];
    private bool _woken;
    private bool? _paidInSave;
    private Resource?[] _resources = [];
    private Action<IAnimatedObject>? _onLanded;
    private Action? _save;
    private Action? _handleCollectCompleted;
    private bool _savesOnUpload;
    private PlayableManager.PlayableObjectPool? _throwPlayablePool;
    private PlayableManager.PlayableObjectPool? _dropPlayablePool;

    public event Action? CollectBegan;

    public event Action? CollectEnded;

    public event Action? CollectCompleted;

    public event Action? CollectProgressed;

    public event Action<ResourceObject>? ObjectReceiveBegan;

    public event Action<ResourceObject>? ObjectReceiveCompleted;

    public event Action<ResourceObject>? ObjectReceived;

    event Action ICompletableCollector.OnCollectCompleted
    {
        add => CollectCompleted += value;
        remove => CollectCompleted -= value;
    }

    bool ICompletableCollector.IsCollected => IsAllCollected();

    public IReadOnlyList<int> RequiredValues => _requiredValues;

    public IReadOnlyList<Resource?> Resources => _resources;

    /// <summary>The live saved amounts.</summary>
    public IReadOnlyList<int> CollectedValues => _saveData.CollectedAmounts;

    public int ResourcesCount => _requiredValues.Length;

    /// <summary>The required resources as the content lists them, also before the site has set itself up.</summary>
    public IReadOnlyList<ResourceToAmountMapping> ResourceData => _resourceData;

    public bool DoPulse => _doPulse;

    public bool IsCollecting => _resourceSource != null;

    /// <summary>Seconds of collecting since the current visitor arrived; runs once any entry's delay is over.</summary>
    public float CollectingTime => _collectingTimer;

    public string SaveSystemId => _saveSystemId;

    public string ObjectToUnlock => _objectToUnlock;

    /// <summary>From the designer entries, so it can be asked before the site has loaded.</summary>
    public int[] RequiredAmounts()
    {
        var amounts = new int[_resourceData.Length];
        for (int i = 0; i < amounts.Length; i++) amounts[i] = _resourceData[i]?.Amount ?? 0;
        return amounts;
    }

    /// <summary>The carrier now in the area; setting it restarts the delays and the value curve.</summary>
    public MultiResourceSource? ResourceSource
    {
        get => _resourceSource;
        set
        {
            ResetTimers();
            _resourceSource = value;
            if (value != null) CollectBegan?.Invoke();
            else CollectEnded?.Invoke();
        }
    }

    public bool IsAllCollected()
    {
        // A site that has not woken yet (its object has never been active: a later stage of a building) answers
        // from its save, not from amounts it has not read: asking nothing is not the same as paid.
        if (!_woken) return PaidInSave();
        for (int i = 0; i < _requiredValues.Length; i++)
            if (!IsIndexCollected(i)) return false;
        return true;
    }

    // Read once: nothing else writes this site's record while it sleeps.
    private bool PaidInSave() => _paidInSave ??= ReadPaidInSave();

    private bool ReadPaidInSave()
    {
        if (_resourceData.Length == 0) return true;
        if (!SaveManager.TryDownload(_saveSystemId, out ResourceCollectorSaveData? saved) || saved?.CollectedAmounts == null) return false;
        for (int i = 0; i < _resourceData.Length; i++)
        {
            int need = _resourceData[i]?.Amount ?? 0;
            int have = i < saved.CollectedAmounts.Length ? saved.CollectedAmounts[i] : 0;
            if (have < need) return false;
        }
        return true;
    }

    public bool IsIndexCollected(int index) => _saveData.CollectedAmounts[index] >= _requiredValues[index];

    public int GetIndexRemainingAmount(int index) => _requiredValues[index] - _saveData.CollectedAmounts[index];

    public int GetIndexDesiredAmount(int index) => _requiredValues[index];

    public int GetIndexCollectedAmount(int index) => _saveData.CollectedAmounts[index];

    /// <summary>Value per object now, to the nearest whole unit (halves to even), never below one.</summary>
    public int GetDesiredValueByTime()
    {
        // A curve that dips under one would throw worthless objects forever.
        int value = (int)MathF.Round(_desiredAmountBySecondsCurve.Evaluate(_collectingTimer));
        return value < 1 ? 1 : value;
    }

    /// <summary>Plays the arrival of an object handed in from elsewhere; it is not counted.</summary>
    public virtual void ReceiveObject(ResourceObject? newObject)
    {
        if (newObject == null)
        {
            TarnLogger.Error("Received object is null in build site " + Name, SceneObject);
            return;
        }
        AnimateReceivedObject(newObject);
    }

    protected override void Awake()
    {
        Load();
        _woken = true;
        int count = _resourceData.Length;
        _requiredValues = new int[count];
        _resources = new Resource?[count];
        for (int i = 0; i < count; i++)
        {
            // An empty entry asks for nothing; it stays so the timers and saved amounts keep their positions.
            var entry = _resourceData[i] ??= new ResourceToAmountMapping();
            _requiredValues[i] = entry.Amount;
            _resources[i] = entry.Resource;
            if (entry.Resource == null) TarnLogger.Error($"Build site '{Name}' ({_saveSystemId}): entry {i} names no resource; it is never paid.", SceneObject);
        }
        _collectDelayTimer = new float[count];
        _collectIntervalTimer = new float[count];
        _throwPlayablePool = FindPlayablePool(_throwPlayableId);
        _dropPlayablePool = FindPlayablePool(_dropPlayableId);

        _handleCollectCompleted = HandleCollectCompleted;
        CollectCompleted += _handleCollectCompleted;
        _save = Save;
        SaveManager.OnUpload += _save;
        _savesOnUpload = true;

        if (IsAllCollected()) SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_savesOnUpload && _save != null) SaveManager.OnUpload -= _save;
        _savesOnUpload = false;
    }

    /// <summary>Reads the saved amounts; a record written for another number of entries is fitted to the entries.</summary>
    protected virtual void Load()
    {
        int count = _resourceData.Length;
        if (_saveSystemId.Length == 0) TarnLogger.Warning($"Build site '{Name}' has no save key; its progress is not saved.", SceneObject);
        if (!SaveManager.TryDownload(_saveSystemId, out ResourceCollectorSaveData? saved) || saved == null)
        {
            _saveData = new ResourceCollectorSaveData { CollectedAmounts = new int[count] };
            return;
        }
        _saveData = saved;
        int[]? amounts = saved.CollectedAmounts;
        if (amounts != null && amounts.Length == count)
        {
            ClampNegatives(amounts);
            return;
        }

        // The entries changed since the save: amounts keep their positions, new entries start from zero and
        // amounts past the last entry are dropped (the next save writes the fitted array).
        var fitted = new int[count];
        int kept = amounts == null ? 0 : Math.Min(amounts.Length, count);
        if (amounts != null) Array.Copy(amounts, fitted, kept);
        TarnLogger.Warning($"Build site '{_saveSystemId}': saved {amounts?.Length ?? 0} amounts for {count} entries; the first {kept} are kept.", SceneObject);
        ClampNegatives(fitted);
        _saveData.CollectedAmounts = fitted;
    }

    private void ClampNegatives(int[] amounts)
    {
        for (int i = 0; i < amounts.Length; i++)
        {
            if (amounts[i] >= 0) continue;
            TarnLogger.Warning($"Build site '{_saveSystemId}': saved amount {amounts[i]} of entry {i} is below zero; it starts from 0.", SceneObject);
            amounts[i] = 0;
        }
    }

    protected virtual void HandleCollectCompleted()
    {
        Save();
        DeactivateSelf(_resourceDropDuration + _disableDelay);
    }

    public virtual void Save()
    {
        if (_saveSystemId.Length == 0) return;
        SaveManager.Upload(_saveSystemId, _saveData);
    }

    protected override void Update()
    {
        Collect();
        UpdateTimers();
    }

    protected virtual void UpdateTimers()
    {
        if (_resourceSource == null) return;
        float delta = World.Time.DeltaTime;
        bool anyDelayOver = false;
        for (int i = 0; i < _collectDelayTimer.Length; i++)
        {
            _collectDelayTimer[i] += delta;
            if (!IsDelayOver(i)) continue;
            _collectIntervalTimer[i] += delta;
            anyDelayOver = true;
        }
        if (anyDelayOver) _collectingTimer += delta;
    }

    protected virtual void Collect()
    {
        // A carrier removed while standing here leaves no exit behind.
        if (_resourceSource != null && !_resourceSource.IsAlive) _resourceSource = null;
        if (_resourceSource == null || IsAllCollected()) return;
        bool took = false;
        for (int i = 0; i < _requiredValues.Length; i++)
            took |= CollectAtIndex(i);

        if (IsAllCollected())
        {
            CollectCompleted?.Invoke();
            if (!string.IsNullOrEmpty(_objectToUnlock)) UnlockableManager.UnlockObject(_objectToUnlock);
        }
        if (took) CollectProgressed?.Invoke();
    }

    protected virtual bool CollectAtIndex(int index)
    {
        if (!IsDelayOver(index)) return false;
        float interval = _resourceData[index].CollectInterval;
        if (_buildSpeed != null && _buildSpeed.Value > 0f) interval /= _buildSpeed.Value;
        if (_collectIntervalTimer[index] < interval) return false;
        _collectIntervalTimer[index] -= interval;

        int remaining = GetIndexRemainingAmount(index);
        if (remaining <= 0) return false;
        int desired = GetDesiredValueByTime();

        var resource = _resources[index];
        var source = _resourceSource!;
        if (resource == null || !source.HasAccessToResource(resource) || resource.Amount <= 0) return false;

        var item = source.GetObject(resource, Math.Min(remaining, desired));
        if (item == null) return false;
        AnimateReceivedObject(item);
        _saveData.CollectedAmounts[index] += item.Value;
        return true;
    }

    protected virtual void AnimateReceivedObject(ResourceObject resourceObject)
    {
        ObjectReceiveBegan?.Invoke(resourceObject);
        ObjectReceived?.Invoke(resourceObject);
        PlayThrowSound();

        var dropPoint = _resourceDropPoints.Length > 0 ? _resourceDropPoints[World.Random.Next(_resourceDropPoints.Length)] : null;
        var t = resourceObject.Transform;
        resourceObject.AnimationHandler.Reparent(dropPoint ?? Transform);

        var random = World.Random;
        var spin = new Vector3(RandomTurn(random), RandomTurn(random), RandomTurn(random));
        var runner = TweenRunner.Of(World);
        // The spin and the jump share the drop duration, so the sequence ends when the object lands.
        var sequence = runner.Sequence()
            .Join(runner.Rotate(t, spin, _resourceDropDuration, RotateMode.Beyond360).SetEase(Ease.Linear))
            .Join(runner.Scale(t, 0.8f, 0.2f).SetEase(Ease.Linear))
            .Join(runner.LocalJump(t, Vector3.Zero, _resourceDropJumpPower, 1, _resourceDropDuration).SetEase(_resourceDropJumpEase));
        resourceObject.AnimationHandler.BeginAnimation(sequence, _onLanded ??= Land);
    }

    // Every axis uniform in [-360, 360].
    private static float RandomTurn(Random random) => (random.NextSingle() * 2f - 1f) * 360f;

    private void Land(IAnimatedObject animated)
    {
        var landed = (ResourceObject)animated;
        var position = landed.Transform.Position;
        ObjectReceiveCompleted?.Invoke(landed);
        if (_doPulse) _pulser.Pulse();
        // Off the heap first: idle pooled objects must not go down with a removed site.
        landed.Transform.SetParent(null, worldPositionStays: true);
        landed.ReturnToPool();
        PlayDropEffect(position);
    }

    protected virtual void PlayThrowSound() => _throwPlayablePool?.PlayAtPosition(Transform.Position);

    protected virtual void PlayDropEffect(Vector3 position) => _dropPlayablePool?.PlayAtPosition(position);

    private PlayableManager.PlayableObjectPool? FindPlayablePool(string id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        var pool = PlayableManager.GetPool(id);
        if (pool == null) TarnLogger.Error($"Build site '{Name}' ({_saveSystemId}): no playable '{id}'; it plays without that effect.", SceneObject);
        return pool;
    }

    protected virtual void ResetTimers()
    {
        _collectingTimer = 0f;
        Array.Clear(_collectDelayTimer);
        Array.Clear(_collectIntervalTimer);
    }

    protected virtual bool IsDelayOver(int index) => _collectDelayTimer[index] >= _resourceData[index].CollectDelay;

    protected virtual void DeactivateSelf(float delay)
    {
        if (delay > 0f) StartRoutine(DeactivateAfter(delay));
        else SceneObject.SetActive(false);
    }

    private IEnumerator DeactivateAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        SceneObject.SetActive(false);
    }
}
