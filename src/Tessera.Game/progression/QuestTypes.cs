using TarnGames.TileSystem;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>Counts clicks of a UI button.</summary>
public sealed class Quest_ClickUIButton : SavedCounterQuestBase
{
    // The button counted.
    [DataField] private Button? _button;

    private Action? _onClick;

    public Button? Button => _button;

    public override string? SetupProblem() => _button == null ? "it has no button" : base.SetupProblem();

    public override void Activate()
    {
        base.Activate();
        if (_button == null || IsCompleted()) return;
        _onClick ??= IncrementCounter;
        _button.Clicked += _onClick;
    }

    // Stops counting once done, like the other counters: a claimed quest hears nothing more.
    protected override void Complete()
    {
        base.Complete();
        if (_button != null && _onClick != null) _button.Clicked -= _onClick;
    }
}

/// <summary>Whether a resource quest counts what comes in or what goes out.</summary>
public enum ResourceQuestType
{
    Collect = 0,
    Consume = 1,
}

/// <summary>Counts an amount of one resource gained (or spent) while it is current.</summary>
public sealed class Quest_CollectOrConsumeResource : SavedCounterQuestBase
{
    // The resource watched.
    [DataField] private Resource? _resource;
    // Counting gains or spending.
    [DataField] private ResourceQuestType _questType;

    private int _oldResourceValue;
    private Action<int>? _onAmountChanged;
    private bool _watching;

    public Resource? Resource => _resource;

    public ResourceQuestType QuestType => _questType;

    public override string? SetupProblem() => _resource == null ? "it has no resource" : base.SetupProblem();

    public override void Activate()
    {
        base.Activate();
        if (_resource == null) return;
        _onAmountChanged ??= OnAmountChanged;
        _resource.AmountChanged += _onAmountChanged;
        _watching = true;
        _oldResourceValue = _resource.Amount;
        Count = _resource.Amount;
    }

    private void OnAmountChanged(int amount)
    {
        int old = _oldResourceValue;
        _oldResourceValue = amount;
        if (_questType == ResourceQuestType.Collect ? amount > old : amount < old) Count += Math.Abs(amount - old);
    }

    protected override void Complete()
    {
        base.Complete();
        if (_watching && _resource != null) _resource.AmountChanged -= _onAmountChanged;
        _watching = false;
    }
}

/// <summary>Follows how much of one required resource a build site has been paid.</summary>
public sealed class Quest_MultiResourceCollector : SavedCounterQuestBase
{
    // The build site.
    [DataField] private MultiResourceCollector? _collector;
    // Which of its required resources.
    [DataField] private int _indexToCollect;

    private Action? _onProgressed;
    private bool _watching;

    public MultiResourceCollector? Collector => _collector;

    protected override Transform? DefaultTarget => _collector?.Transform;

    public override string? SetupProblem()
    {
        if (_collector == null) return "it has no build site";
        int count = _collector.ResourceData.Count;
        if (_indexToCollect < 0 || _indexToCollect >= count)
            return $"indexToCollect {_indexToCollect} is not one of the {count} resources of '{_collector.Name}'";
        return base.SetupProblem();
    }

    public override void Activate()
    {
        base.Activate();
        if (TargetMissing || _collector == null) return;
        _onProgressed ??= OnProgressed;
        _collector.CollectProgressed += _onProgressed;
        _watching = true;
        OnProgressed();
    }

    private void OnProgressed()
    {
        var values = _collector!.CollectedValues;
        Count = _indexToCollect < values.Count ? values[_indexToCollect] : 0;
    }

    protected override void Complete()
    {
        base.Complete();
        if (_watching && _collector != null) _collector.CollectProgressed -= _onProgressed;
        _watching = false;
    }
}

/// <summary>Counts completions of a progress trigger (a spot the player fills by standing on it).</summary>
public sealed class Quest_ProgressTrigger : SavedCounterQuestBase
{
    // The progress trigger; any component reporting progress serves.
    [DataField] private Component? _progressTrigger;

    private Action? _onComplete;
    private IProgressEvents? _watched;

    protected override Transform? DefaultTarget => _progressTrigger?.Transform;

    public Component? ProgressTriggerComponent => _progressTrigger;

    public override string? SetupProblem()
        => _progressTrigger is not IProgressEvents ? (_progressTrigger == null ? "it has no progress trigger" : $"'{_progressTrigger.Name}' reports no progress") : base.SetupProblem();

    public override void Activate()
    {
        base.Activate();
        if (_progressTrigger is not IProgressEvents events || IsCompleted()) return;
        _onComplete ??= IncrementCounter;
        events.OnProgressComplete += _onComplete;
        _watched = events;
    }

    protected override void Complete()
    {
        base.Complete();
        if (_watched != null) _watched.OnProgressComplete -= _onComplete;
        _watched = null;
    }
}

/// <summary>Which moves of a stack a stack quest counts.</summary>
[Flags]
public enum StackInteractionFlags
{
    Give = 1,
    Receive = 2,
    GiveOrReceive = 3,
}

/// <summary>Counts objects given out of a stack, put onto it, or both.</summary>
public abstract class Quest_PutObjectsOnStack<T> : SavedCounterQuestBase where T : class, ITransformHolder
{
    // The stack watched.
    [DataField] private ObjectStackBase<T>? _stack;
    // Which moves count.
    [DataField] private StackInteractionFlags _interaction = StackInteractionFlags.Receive;

    private Action<T>? _onObject;
    private bool _watching;

    protected override Transform? DefaultTarget => _stack?.Transform;

    public ObjectStackBase<T>? Stack => _stack;

    public override string? SetupProblem()
    {
        if (_stack == null) return "it has no stack";
        if ((_interaction & StackInteractionFlags.GiveOrReceive) == 0) return "its interaction counts neither giving nor receiving";
        return base.SetupProblem();
    }

    public override void Activate()
    {
        base.Activate();
        if (_stack == null || IsCompleted()) return;
        _onObject ??= HandleObjectReceived;
        if ((_interaction & StackInteractionFlags.Give) != 0) _stack.OnGiveObject += _onObject;
        if ((_interaction & StackInteractionFlags.Receive) != 0) _stack.ObjectReceived += _onObject;
        _watching = true;
    }

    protected virtual bool CheckObject(T receivedObject) => true;

    protected virtual void HandleObjectReceived(T receivedObject)
    {
        if (CheckObject(receivedObject)) IncrementCounter();
    }

    protected override void Complete()
    {
        base.Complete();
        if (!_watching || _stack == null) return;
        _stack.OnGiveObject -= _onObject;
        _stack.ObjectReceived -= _onObject;
        _watching = false;
    }
}

/// <summary>Counts the coins of the bills put onto (or taken from) a money pile: a station hands bills of growing value.</summary>
public sealed class Quest_PutMoneyOnStack : Quest_PutObjectsOnStack<MoneyObject>
{
    protected override void HandleObjectReceived(MoneyObject bill)
    {
        if (CheckObject(bill) && bill.Value > 0) Count = Math.Min(MaxCount, Count + bill.Value);
    }
}

/// <summary>Done once the plane's wreck has been broken up.</summary>
public sealed class Quest_SalvagePlane : SavedCounterQuestBase
{
    // The wreck; any component that is a plane wreck serves.
    [DataField] private Component? _plane;

    private Action? _onDestroyed;
    private IPlaneWreck? _watched;

    protected override Transform? DefaultTarget => _plane?.Transform;

    public Component? Plane => _plane;

    public override string? SetupProblem()
        => _plane is not IPlaneWreck ? (_plane == null ? "it has no wreck" : $"'{_plane.Name}' is no wreck") : base.SetupProblem();

    protected override bool CheckCompleted() => _plane is IPlaneWreck { IsDestroyed: true };

    public override void Activate()
    {
        base.Activate();
        if (_plane is not IPlaneWreck wreck || IsCompleted()) return;
        _onDestroyed ??= IncrementCounter;
        wreck.Destroyed += _onDestroyed;
        _watched = wreck;
    }

    protected override void Complete()
    {
        base.Complete();
        if (_watched != null) _watched.Destroyed -= _onDestroyed;
        _watched = null;
    }
}

/// <summary>Counts accepted entries into a trigger volume.</summary>
public sealed class Quest_SimpleTrigger : SavedCounterQuestBase
{
    // The trigger volume.
    [DataField] private SimpleTrigger? _simpleTrigger;

    private Action<SceneObject>? _onEnter;
    private bool _watching;

    public SimpleTrigger? Trigger => _simpleTrigger;

    protected override Transform? DefaultTarget => _simpleTrigger?.Transform;

    public override string? SetupProblem() => _simpleTrigger == null ? "it has no trigger" : base.SetupProblem();

    public override void Activate()
    {
        base.Activate();
        if (_simpleTrigger == null || IsCompleted()) return;
        _onEnter ??= OnEnter;
        _simpleTrigger.OnEnter += _onEnter;
        _watching = true;
    }

    private void OnEnter(SceneObject entered) => IncrementCounter();

    protected override void Complete()
    {
        base.Complete();
        if (_watching && _simpleTrigger != null) _simpleTrigger.OnEnter -= _onEnter;
        _watching = false;
    }
}

/// <summary>Done once a tile is bought; a tile bought while current completes when it has finished rising.</summary>
public sealed class Quest_TileStateCheck : StateQuestBase
{
    // The tile.
    [DataField] private Tile? _tile;

    private Action? _onRisen;
    private bool _watching;

    public Tile? Tile => _tile;

    protected override Transform? DefaultTarget => _tile?.Transform;

    public override string? SetupProblem() => _tile == null ? "it has no tile" : null;

    protected override bool CheckCompleted() => _tile != null && _tile.IsBought;

    public override void Activate()
    {
        base.Activate();
        if (_tile == null || IsCompleted()) return;
        _onRisen ??= Complete;
        _tile.AnimationCompleted += _onRisen;
        _watching = true;
    }

    protected override void Complete()
    {
        base.Complete();
        if (_watching && _tile != null) _tile.AnimationCompleted -= _onRisen;
        _watching = false;
    }
}

/// <summary>Done once a build site is paid in full.</summary>
public sealed class Quest_UnlockHex : StateQuestBase
{
    // The build site.
    [DataField] private MultiResourceCollector? _collector;

    private Action? _onCompleted;
    private bool _watching;

    public MultiResourceCollector? Collector => _collector;

    protected override Transform? DefaultTarget => _collector?.Transform;

    public override string? SetupProblem() => _collector == null ? "it has no build site" : null;

    protected override bool CheckCompleted() => _collector != null && _collector.IsAllCollected();

    public override void Activate()
    {
        base.Activate();
        if (_collector == null || IsCompleted()) return;
        _onCompleted ??= Complete;
        _collector.CollectCompleted += _onCompleted;
        _watching = true;
    }

    protected override void Complete()
    {
        base.Complete();
        if (_watching && _collector != null) _collector.CollectCompleted -= _onCompleted;
        _watching = false;
    }
}

/// <summary>Done once every listed build site is paid; counts each one paid while current.</summary>
public sealed class Quest_UnlockMultipleHex : SavedCounterQuestBase
{
    // The build sites.
    [DataField] private MultiResourceCollector?[] _collector = [];

    private Action? _onCompleted;
    private bool _watching;

    public IReadOnlyList<MultiResourceCollector?> Collectors => _collector;

    /// <summary>The first site still to pay, so a pointer moves on as they are paid.</summary>
    protected override Transform? DefaultTarget
    {
        get
        {
            foreach (var c in _collector)
                if (c != null && !c.IsAllCollected()) return c.Transform;
            return null;
        }
    }

    public override string? SetupProblem()
    {
        for (int i = 0; i < _collector.Length; i++)
            if (_collector[i] == null) return $"build site {i} of its list is missing";
        return base.SetupProblem();
    }

    protected override bool CheckCompleted()
    {
        foreach (var c in _collector)
            if (c == null || !c.IsAllCollected()) return false;
        return true;
    }

    public override void Activate()
    {
        base.Activate();
        if (IsCompleted()) return;
        _onCompleted ??= OnSitePaid;
        foreach (var c in _collector)
            if (c != null) c.CollectCompleted += _onCompleted;
        _watching = true;
    }

    // The markers move on to the next site still to pay.
    private void OnSitePaid()
    {
        IncrementCounter();
        if (!IsCompleted()) SetPointer();
    }

    protected override void Complete()
    {
        base.Complete();
        if (!_watching) return;
        foreach (var c in _collector)
            if (c != null) c.CollectCompleted -= _onCompleted;
        _watching = false;
    }
}

/// <summary>Done once an unlockable is unlocked.</summary>
public sealed class Quest_UnlockObject : StateQuestBase
{
    // The unlockable's id.
    [DataField] private string _unlockableId = "";

    private Action? _onUnlocked;
    private bool _watching;

    public string UnlockableId => _unlockableId;

    public override string? SetupProblem()
    {
        if (string.IsNullOrWhiteSpace(_unlockableId)) return "it names no unlockable";
        if (UnlockableManager.IsReady && !UnlockableManager.Exists(_unlockableId)) return $"'{_unlockableId}' is no unlockable";
        return null;
    }

    protected override bool CheckCompleted() => UnlockableManager.IsObjectUnlocked(_unlockableId);

    public override void Activate()
    {
        base.Activate();
        if (TargetMissing || IsCompleted()) return;
        _onUnlocked ??= Complete;
        UnlockableManager.SubscribeToUnlockEvent(_unlockableId, _onUnlocked);
        _watching = true;
    }

    protected override void Complete()
    {
        base.Complete();
        if (_watching) UnlockableManager.UnsubscribeToUnlockEvent(_unlockableId, _onUnlocked!);
        _watching = false;
    }
}

/// <summary>Done once the unlockable a scene object follows is unlocked (a bridge, a building).</summary>
public sealed class Quest_UnlockObjectBridge : StateQuestBase
{
    // The scene object's unlockable.
    [DataField] private UnlockableObject? _unlockableObject;

    private Action? _onUnlocked;
    private string? _watchedId;

    public UnlockableObject? UnlockableObject => _unlockableObject;

    protected override Transform? DefaultTarget => _unlockableObject?.Transform;

    public override string? SetupProblem()
    {
        if (_unlockableObject == null) return "it has no unlockable object";
        if (UnlockableManager.IsReady && !UnlockableManager.Exists(_unlockableObject.UnlockableId)) return $"'{_unlockableObject.UnlockableId}' is no unlockable";
        return null;
    }

    protected override bool CheckCompleted() => _unlockableObject != null && UnlockableManager.IsObjectUnlocked(_unlockableObject.UnlockableId);

    // Watches the unlock too: without it an unlock while current would show only after a restart.
    public override void Activate()
    {
        base.Activate();
        if (TargetMissing || _unlockableObject == null || IsCompleted()) return;
        _onUnlocked ??= Complete;
        _watchedId = _unlockableObject.UnlockableId;
        UnlockableManager.SubscribeToUnlockEvent(_watchedId, _onUnlocked);
    }

    protected override void Complete()
    {
        base.Complete();
        if (_watchedId != null) UnlockableManager.UnsubscribeToUnlockEvent(_watchedId, _onUnlocked!);
        _watchedId = null;
    }
}

/// <summary>Counts upgrades of one stat; done at once when the stat is already at the wanted level.</summary>
public class Quest_UpgradeStat : SavedCounterQuestBase
{
    // The upgrade's id in its group.
    [DataField] private string _upgradeId = "";
    // The upgrade level that completes the quest whatever the count.
    [DataField] private int _maxUpgradeIndex;
    // The group of stat upgrades; any component that is one serves.
    [DataField] private Component? _upgradeSystem;

    public string UpgradeId => _upgradeId;

    public Component? UpgradeSystem => _upgradeSystem;

    private IStatUpgradeEntry? _upgrade;
    private Action? _onUpgrade;

    public override string? SetupProblem()
    {
        if (_upgradeSystem is not IStatUpgradeGroup) return _upgradeSystem == null ? "it has no upgrade group" : $"'{_upgradeSystem.Name}' is no upgrade group";
        if (string.IsNullOrWhiteSpace(_upgradeId)) return "it names no upgrade";
        return base.SetupProblem();
    }

    protected override bool CheckCompleted()
        => _upgrade != null && _upgrade.CurrentUpgradeIndex >= _maxUpgradeIndex || base.CheckCompleted();

    // The entry is looked up first: the completion test of the common activation needs it.
    public override void Activate()
    {
        _upgrade = (_upgradeSystem as IStatUpgradeGroup)?.GetUpgradeById(_upgradeId);
        if (_upgrade == null && _upgradeSystem is IStatUpgradeGroup)
            TarnLogger.Error($"QuestSystem: {Describe()}: the upgrade group '{_upgradeSystem.Name}' has no upgrade '{_upgradeId}'.");
        if (_upgrade != null)
        {
            _onUpgrade ??= IncrementCounter;
            _upgrade.OnUpgrade += _onUpgrade;
        }
        base.Activate();
    }

    protected override void Complete()
    {
        if (_upgrade != null) _upgrade.OnUpgrade -= _onUpgrade;
        base.Complete();
    }
}

/// <summary>Counts upgrades of a float stat (speed, capacity).</summary>
public sealed class Quest_UpgradeFloatStat : Quest_UpgradeStat;

/// <summary>Counts a tool's upgrades, starting from the level it has.</summary>
public sealed class Quest_UpgradeTool : SavedCounterQuestBase
{
    // The tool's upgrade track; any component that is one serves.
    [DataField] private Component? _toolUpgrade;

    public Component? ToolUpgrade => _toolUpgrade;

    private Action? _onUpgrade;
    private IToolUpgrade? _watched;

    protected override Transform? DefaultTarget => _toolUpgrade?.Transform;

    public override string? SetupProblem()
        => _toolUpgrade is not IToolUpgrade ? (_toolUpgrade == null ? "it has no tool upgrade" : $"'{_toolUpgrade.Name}' is no tool upgrade") : base.SetupProblem();

    public override void Activate()
    {
        base.Activate();
        if (_toolUpgrade is not IToolUpgrade tool) return;
        _onUpgrade ??= IncrementCounter;
        tool.UpgradeFinished += _onUpgrade;
        _watched = tool;
        Count = tool.CurrentUpgradeIndex;
    }

    // Stops counting once done, like the other counters.
    protected override void Complete()
    {
        base.Complete();
        if (_watched != null) _watched.UpgradeFinished -= _onUpgrade;
        _watched = null;
    }
}
