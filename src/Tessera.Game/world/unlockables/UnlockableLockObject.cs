using Tessera.Engine.Content;

/// <summary>
/// A lock in front of something: shown once its own unlockable is unlocked, gone for good once the locked
/// unlockable is. A lock whose own unlockable comes after the locked one stays hidden.
/// </summary>
public class UnlockableLockObject : UnlockableObject
{
    // The unlockable whose unlocking removes the lock.
    [DataField] private string _lockedUnlockableId = "";

    private Action? _removeLock;
    private string? _subscribedLockedId;

    public override void Load()
    {
        if (UnlockableManager.IsObjectUnlocked(_lockedUnlockableId))
        {
            HandleObjectActivation(false);
            return;
        }
        _removeLock ??= RemoveLock;
        _subscribedLockedId = _lockedUnlockableId;
        UnlockableManager.SubscribeToUnlockEvent(_lockedUnlockableId, _removeLock);
        base.Load();
    }

    public override void HandleObjectActivation(bool unlockState) =>
        base.HandleObjectActivation(unlockState && !UnlockableManager.IsObjectUnlocked(_lockedUnlockableId));

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribedLockedId != null && _removeLock != null) UnlockableManager.UnsubscribeToUnlockEvent(_subscribedLockedId, _removeLock);
        _subscribedLockedId = null;
    }

    private void RemoveLock()
    {
        if (IsAlive) HandleObjectActivation(false);
        else OnDestroy();
    }
}
