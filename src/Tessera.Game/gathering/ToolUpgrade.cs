using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>One cost of a tool upgrade.</summary>
[Serializable]
public struct UpgradeResourceEntry
{
    [DataField] public Resource? Resource;

    [DataField] public int Cost;
}

/// <summary>One level of a tool: its icon, its price and the tool's damage once bought.</summary>
[Serializable]
public sealed class Upgrade
{
    [DataField] public string ToolIcon = "";

    [DataField] public UpgradeResourceEntry[] ResourceEntries = [];

    [DataField] public int UpgradeValue;
}

/// <summary>
/// A tool's upgrades at the smith: the ladder, the saved level, and the purchase that raises the tool's damage and
/// swaps its model for the next one.
/// </summary>
public class ToolUpgrade : Component, IToolUpgrade
{
    public const string DefaultTutorialFinishedDataId = "tutorialUIFinished";

    // The levels in order.
    [DataField] private Upgrade[] _upgrades = [];

    // The tool upgraded.
    [DataField] private ToolBase? _tool;

    // The station's animator; told "Work" on each upgrade.
    [DataField] private Animator? _animationMachine;

    // The panel's animator; its "TutorialOn" shows the upgrade hint.
    [DataField] private Animator? _uiAnimationMachine;

    // Save key of this tool's level; never rename one that has shipped.
    [DataField] private string _upgradeDataId = "";

    // Pulsed on every upgrade.
    [DataField] private CustomPulseTransform _pulser = new();

    // Played at the station on every upgrade (sparks and a clang); none when empty.
    [DataField] private string _upgradePlayableId = "";

    // Where that effect plays; this object when unset.
    [DataField] private Transform? _upgradePlayablePoint;

    // Save key of the flag that an upgrade was ever bought; tools that keep the default share one hint.
    [DataField("tutorialFinishedDataID")] private string _tutorialFinishedDataID = DefaultTutorialFinishedDataId;

    private bool _tutorialFinished;
    private Action<int>? _onPriceChanged;
    private readonly List<Resource> _watched = new();

    /// <summary>Raised on every upgrade with the level's save key and the level before it.</summary>
    public static event Action<string, int>? UpgradeHappened;

    public event Action? UpgradeStarted;

    // Nothing here raises it (a purchase is instant); the panel's progress fill listens for a timed upgrade.
#pragma warning disable CS0067
    public event Action? UpgradeProgressing;
#pragma warning restore CS0067

    public event Action? UpgradeFinished;

    public event Action? AffordabilityMayHaveChanged;

    public IReadOnlyList<Upgrade> Upgrades => _upgrades;

    public ToolBase? Tool => _tool;

    public string UpgradeDataId => _upgradeDataId;

    public bool TutorialFinished => _tutorialFinished;

    /// <summary>Fill of the panel's progress image; the purchase is instant, so nothing here moves it.</summary>
    public float CurrentUpgradeProgress { get; set; }

    /// <summary>Upgrades bought, 0 to the number of upgrades.</summary>
    public int CurrentUpgradeIndex { get; set; }

    public Upgrade CurrentUpgrade => _upgrades[CurrentUpgradeIndex];

    public Upgrade PreviousUpgrade => _upgrades[CurrentUpgradeIndex - 1];

    /// <summary>
    /// The damage the tool has now: the last bought level's, or before any purchase the tool's own starting damage
    /// (1 without a tool), so the card's "Power + N" is what the next level really adds.
    /// </summary>
    public int PreviousUpgradePower => CurrentUpgradeIndex >= 1 ? PreviousUpgrade.UpgradeValue
        : _tool?.Damage is { } damage ? (int)MathF.Round(damage.Value) : 1;

    public int MaxUpgradeIndex => _upgrades.Length - 1;

    protected override void Awake()
    {
        // A saved level past the ladder (levels removed since) stops at its end.
        CurrentUpgradeIndex = Math.Clamp(SaveManager.Download<int>(_upgradeDataId), 0, _upgrades.Length);
        _tutorialFinished = SaveManager.Download<bool>(_tutorialFinishedDataID);
        _onPriceChanged = OnPriceChanged;
        foreach (var upgrade in _upgrades)
        {
            foreach (var entry in upgrade.ResourceEntries)
            {
                if (entry.Resource == null || _watched.Contains(entry.Resource)) continue;
                _watched.Add(entry.Resource);
                entry.Resource.AmountChanged += _onPriceChanged;
            }
        }
    }

    protected override void Start()
    {
        if (CurrentUpgradeIndex <= 0 || _tool == null) return;
        _tool.UpradeToolDamage(PreviousUpgrade.UpgradeValue);
        _tool.UpgradeToolMesh(CurrentUpgradeIndex - 1);
    }

    protected override void OnDestroy()
    {
        if (_onPriceChanged == null) return;
        foreach (var resource in _watched) resource.AmountChanged -= _onPriceChanged;
        _watched.Clear();
    }

    public bool IsMaxLevel() => CurrentUpgradeIndex > MaxUpgradeIndex;

    public bool CanAffordUpgrade()
    {
        if (IsMaxLevel()) return false;
        foreach (var entry in CurrentUpgrade.ResourceEntries)
        {
            if (entry.Resource == null || entry.Resource.Amount < entry.Cost) return false;
        }
        return true;
    }

    public void UpgradePanelTutorialChecker()
    {
        // The flag is shared by every tool on the default key: another tool's purchase since this one loaded
        // counts too, or its card would bring the hint back.
        if (!_tutorialFinished) _tutorialFinished = SaveManager.Download<bool>(_tutorialFinishedDataID);
        SetTutorialOn(!_tutorialFinished);
    }

    public void Upgrade()
    {
        if (!CanAffordUpgrade()) return;
        _tutorialFinished = true;
        SaveManager.Upload(_tutorialFinishedDataID, true);
        UpgradeHappened?.Invoke(_upgradeDataId, CurrentUpgradeIndex);

        if (_animationMachine != null && _animationMachine.HasParameter("Work")) _animationMachine.SetTrigger("Work");
        SetTutorialOn(false);
        _pulser.Pulse();
        if (_upgradePlayableId.Length > 0) PlayableManager.PlayAtPosition(_upgradePlayableId, (_upgradePlayablePoint ?? Transform).Position);
        HapticsManager.LightImpactHaptic();
        UpgradeStarted?.Invoke();

        var bought = CurrentUpgrade;
        if (_tool != null)
        {
            _tool.UpradeToolDamage(bought.UpgradeValue);
            _tool.UpgradeToolMesh(CurrentUpgradeIndex);
        }
        foreach (var entry in bought.ResourceEntries)
        {
            if (entry.Resource != null) entry.Resource.Amount -= entry.Cost;
        }
        CurrentUpgradeIndex++;
        SaveManager.Upload(_upgradeDataId, CurrentUpgradeIndex);
        UpgradeFinished?.Invoke();
    }

    private void SetTutorialOn(bool on)
    {
        if (_uiAnimationMachine != null && _uiAnimationMachine.HasParameter("TutorialOn")) _uiAnimationMachine.SetBool("TutorialOn", on);
    }

    private void OnPriceChanged(int amount) => AffordabilityMayHaveChanged?.Invoke();
}
