using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Shows or hides scene objects after the state of one unlockable. Loads with the scene's loadables; its
/// subscription lives in the manager, so it also hears the unlock while its own object is hidden.
/// </summary>
public class UnlockableObject : Component, ILoadable
{
    // The unlockable followed.
    [DataField] private string _unlockableId = "";
    // Fired when the unlockable is unlocked during play.
    [DataField] public WiredEvent OnUnlocked_Runtime = new();
    // Fired at load when the unlockable was already unlocked.
    [DataField] public WiredEvent OnUnlocked_Loaded = new();
    // Whether this object itself follows the state.
    [DataField] private bool _activateSelf = true;
    // Whether the activate list is also switched off while locked.
    [DataField] private bool _invertActivateActions = true;
    // Shown when unlocked.
    [DataField] private SceneObject[] _objectsToActivate = [];
    // Whether the deactivate list is also switched on while locked.
    [DataField] private bool _invertDeactivateActions = true;
    // Hidden when unlocked.
    [DataField] private SceneObject[] _objectsToDeactivate = [];

    private Action? _applyUnlocked;
    private string? _subscribedId;

    public string UnlockableId => _unlockableId;

    public virtual int LoadOrder => 0;

    public virtual void Load()
    {
        bool unlocked = IsUnlocked();
        SetUnlockState(unlocked, true);
        if (unlocked) return;
        _applyUnlocked ??= ApplyUnlockedState;
        _subscribedId = _unlockableId;
        UnlockableManager.SubscribeToUnlockEvent(_unlockableId, _applyUnlocked);
    }

    public bool IsUnlocked() => UnlockableManager.IsObjectUnlocked(_unlockableId);

    public virtual void ApplyUnlockedState()
    {
        // A component hidden before it was ever created gets no destroy step; it lets go here instead.
        if (!IsAlive)
        {
            OnDestroy();
            return;
        }
        SetUnlockState(true, false);
    }

    public virtual void HandleObjectActivation(bool unlockState)
    {
        if (unlockState || _invertActivateActions)
        {
            if (_activateSelf) SceneObject.SetActive(unlockState);
            foreach (SceneObject obj in _objectsToActivate) obj?.SetActive(unlockState);
        }
        if (unlockState || _invertDeactivateActions)
        {
            foreach (SceneObject obj in _objectsToDeactivate) obj?.SetActive(!unlockState);
        }
    }

    public virtual void SetUnlockState(bool unlockState, bool loaded)
    {
        HandleObjectActivation(unlockState);
        if (!unlockState) return;
        if (loaded) OnUnlocked_Loaded.Invoke();
        else OnUnlocked_Runtime.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_subscribedId != null && _applyUnlocked != null) UnlockableManager.UnsubscribeToUnlockEvent(_subscribedId, _applyUnlocked);
        _subscribedId = null;
    }
}
