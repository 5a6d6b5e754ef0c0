/// <summary>
/// The live state of one unlockable. Its rule listens to the unlock events of the unlockables it names and
/// tells it when it holds; every listener drops its subscriptions once it has fired.
/// </summary>
public sealed class UnlockableLiveObject
{
    public UnlockableLiveObject(string id, UnlockableObjectSaveData saveData)
    {
        Id = id;
        Unlocked = saveData.Unlocked;
    }

    public string Id { get; }

    public UnlockableGroupCollection? Dependencies { get; private set; }

    public bool Unlocked { get; private set; }

    /// <summary>This unlockable became unlocked (explicitly or through its rule). Listeners run in subscription order.</summary>
    public event Action? UnlockEvent;

    public UnlockableObjectSaveData GetSaveData() => new() { Unlocked = Unlocked };

    /// <summary>Takes the rule; resolves at once and listens to it while still locked.</summary>
    public void SetDependencies(UnlockableGroupCollection dependencies)
    {
        Dependencies = dependencies;
        if (Unlocked) return;
        Resolve();
        if (!Unlocked) dependencies.UnlockEvent += Resolve;
    }

    /// <summary>Explicit unlock; false when it was already unlocked (no event then).</summary>
    public bool Unlock()
    {
        if (Unlocked) return false;
        Unlocked = true;
        if (Dependencies != null) Dependencies.UnlockEvent -= Resolve;
        UnlockEvent?.Invoke();
        return true;
    }

    private void Resolve()
    {
        if (Dependencies == null || Unlocked || !Dependencies.Unlocked) return;
        Unlocked = true;
        Dependencies.UnlockEvent -= Resolve;
        UnlockEvent?.Invoke();
    }
}

/// <summary>One id array of a rule: holds when it is non-empty and every member is unlocked.</summary>
public sealed class UnlockableGroup
{
    // A rule naming an id the database lacks can never hold.
    private readonly bool _unsatisfiable;

    public UnlockableGroup(UnlockableLiveObject[] dependencies, bool unsatisfiable = false)
    {
        Dependencies = dependencies;
        _unsatisfiable = unsatisfiable;
        Unlocked = Compute();
        if (Unlocked) return;
        foreach (UnlockableLiveObject member in dependencies) member.UnlockEvent += Reevaluate;
    }

    public UnlockableLiveObject[] Dependencies { get; }

    public bool Unlocked { get; private set; }

    public event Action? UnlockEvent;

    private bool Compute()
    {
        if (_unsatisfiable || Dependencies.Length == 0) return false;
        foreach (UnlockableLiveObject member in Dependencies)
            if (!member.Unlocked) return false;
        return true;
    }

    private void Reevaluate()
    {
        if (Unlocked || !Compute()) return;
        Unlocked = true;
        foreach (UnlockableLiveObject member in Dependencies) member.UnlockEvent -= Reevaluate;
        UnlockEvent?.Invoke();
    }
}

/// <summary>The whole rule of one unlockable: holds when at least one group holds.</summary>
public sealed class UnlockableGroupCollection
{
    public UnlockableGroupCollection(UnlockableGroup[] dependencies)
    {
        Dependencies = dependencies;
        Unlocked = Compute();
        if (Unlocked) return;
        foreach (UnlockableGroup group in dependencies) group.UnlockEvent += Reevaluate;
    }

    public UnlockableGroup[] Dependencies { get; }

    public bool Unlocked { get; private set; }

    public event Action? UnlockEvent;

    private bool Compute()
    {
        foreach (UnlockableGroup group in Dependencies)
            if (group.Unlocked) return true;
        return false;
    }

    private void Reevaluate()
    {
        if (Unlocked || !Compute()) return;
        Unlocked = true;
        foreach (UnlockableGroup group in Dependencies) group.UnlockEvent -= Reevaluate;
        UnlockEvent?.Invoke();
    }
}
