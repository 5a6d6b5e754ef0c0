using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>One stage of an upgradable object: the build site that advances it and what shows while it is current.</summary>
[Serializable]
public class UpgradableObjectIndexData
{
    // Carries this stage's build site; none on a last stage that nothing advances.
    [DataField] public SceneObject? CollectorObject;

    // Shown while this stage is current.
    [DataField] public List<SceneObject> ObjectsToActivate = new();
}

/// <summary>
/// A scene object grown in stages (a hut, then a house): each stage shows its own objects and its build site;
/// paying the site moves to the next stage. The stage index is saved under the object's id.
/// </summary>
public abstract class UpgradableObject<T> : Component where T : UpgradableObjectIndexData
{
    // Save key of the stage index; never rename one that has shipped.
    [DataField] protected string _upgradableId = "";

    // The stages in order.
    [DataField] protected List<T> _upgrades = new();

    protected int _currentUpgradeIndex;

    private readonly List<MultiResourceCollector> _subscribed = new();
    private Action? _upgrade;

    public event Action? Upgraded;

    public int CurrentUpgradeIndex => _currentUpgradeIndex;

    public string UpgradableId => _upgradableId;

    public IReadOnlyList<T> Stages => _upgrades;

    protected override void Start()
    {
        _upgrade = Upgrade;
        _currentUpgradeIndex = Math.Max(0, SaveManager.Download<int>(_upgradableId));
        ActivationPass();
    }

    protected override void OnDestroy()
    {
        if (_upgrade == null) return;
        foreach (var site in _subscribed) site.CollectCompleted -= _upgrade;
        _subscribed.Clear();
    }

    public void Upgrade()
    {
        _currentUpgradeIndex++;
        SaveManager.Upload(_upgradableId, _currentUpgradeIndex);
        ActivationPass();
        Upgraded?.Invoke();
    }

    // Every stage takes the look of the current index first; only then may a stage found already paid (a save
    // written between the payment and the stage's own save) move on, so no stage is left half-switched and no
    // site is subscribed twice.
    private void ActivationPass()
    {
        for (int i = 0; i < _upgrades.Count; i++) HandleUpgradeIndex(_upgrades[i], i == _currentUpgradeIndex);
        if (_currentUpgradeIndex < _upgrades.Count && SiteOf(_upgrades[_currentUpgradeIndex]) is { } site && site.IsAllCollected()) Upgrade();
    }

    protected virtual void HandleUpgradeIndex(T currentUpgrade, bool isCurrentUpgrade)
    {
        var collectorObject = currentUpgrade.CollectorObject;
        if (collectorObject != null)
        {
            var site = SiteOf(currentUpgrade);
            if (site != null && _upgrade != null)
            {
                site.CollectCompleted -= _upgrade;
                _subscribed.Remove(site);
                if (isCurrentUpgrade && !site.IsAllCollected())
                {
                    site.CollectCompleted += _upgrade;
                    _subscribed.Add(site);
                }
            }
            // A paid site switches itself off once its last throw has landed (a restored one starts off); doing it
            // here would strand the objects still in the air.
            bool paid = site != null && site.IsAllCollected();
            if (!(paid && !isCurrentUpgrade)) collectorObject.SetActive(isCurrentUpgrade);
        }
        foreach (var shown in currentUpgrade.ObjectsToActivate) shown?.SetActive(isCurrentUpgrade);
    }

    private static MultiResourceCollector? SiteOf(T stage)
        => stage.CollectorObject?.GetComponentInChildren<MultiResourceCollector>(true);
}

/// <summary>An upgradable object whose stages need nothing beyond a site and the objects they show.</summary>
public class BasicUpgradableObject : UpgradableObject<UpgradableObjectIndexData>;
