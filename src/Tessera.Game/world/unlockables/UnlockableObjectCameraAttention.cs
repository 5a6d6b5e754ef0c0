using Tessera.Engine.Content;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Scene;

/// <summary>Asks the attention camera to show an unlockable when it unlocks during play.</summary>
public sealed class UnlockableObjectCameraAttention : Component
{
    // The unlockable watched.
    [DataField] private string _unlockableId = "";
    // The camera stop that shows the unlocked object.
    [DataField] private AttentionCameraSettings? _attentionCameraSettings;

    private bool _subscribed;
    private Action? _onUnlocked;

    protected override void OnEnable()
    {
        // An unlockable raises its unlock event at most once, so one that is already unlocked, for
        // instance from the save, has nothing left to announce and moves no camera.
        if (UnlockableManager.IsObjectUnlocked(_unlockableId))
        {
            _subscribed = false;
            return;
        }
        _subscribed = true;
        EngineLog.Info("Subscribing", SceneObject);
        _onUnlocked ??= OnUnlocked;
        UnlockableManager.SubscribeToUnlockEvent(_unlockableId, _onUnlocked);
    }

    protected override void OnDisable()
    {
        // Skips the manager when OnEnable found the unlockable already unlocked.
        if (!_subscribed || _onUnlocked == null) return;
        UnlockableManager.UnsubscribeToUnlockEvent(_unlockableId, _onUnlocked);
        _subscribed = false;
    }

    private void OnUnlocked()
    {
        if (_attentionCameraSettings != null) AttentionCamera.EnqueueAttentionTarget(_attentionCameraSettings);
    }
}
