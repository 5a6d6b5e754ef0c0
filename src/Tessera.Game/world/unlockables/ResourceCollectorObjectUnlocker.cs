using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Unlocks an unlockable when the value collector on the same object is complete.</summary>
public sealed class ResourceCollectorObjectUnlocker : Component, ILoadable
{
    // The unlockable the collector stands for.
    [DataField] private string _unlockableId = "";

    private ICompletableCollector? _collector;

    public int LoadOrder => 2;

    public void Load()
    {
        _collector = SceneObject.GetComponent<ICompletableCollector>();
        if (_collector == null)
        {
            TarnLogger.Error($"ResourceCollectorObjectUnlocker '{Name}' finds no value collector on its object; \"{_unlockableId}\" is never unlocked by it.", SceneObject);
            return;
        }
        // A site completed in a run that ended before its unlock was saved.
        if (_collector.IsCollected && !UnlockableManager.IsObjectUnlocked(_unlockableId)) UnlockableManager.UnlockObject(_unlockableId);
        _collector.OnCollectCompleted += Unlock;
    }

    protected override void OnDestroy()
    {
        if (_collector != null) _collector.OnCollectCompleted -= Unlock;
        _collector = null;
    }

    private void Unlock() => UnlockableManager.UnlockObject(_unlockableId);
}
