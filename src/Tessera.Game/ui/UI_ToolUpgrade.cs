using System.Globalization;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>
/// One tool's card at the upgrade station: its next level, what it adds, its price (each entry white or red by
/// what the wallet holds) and the button that buys it; the maximum-level look once the ladder is done.
/// </summary>
public class UI_ToolUpgrade : Component
{
    [DataField] private ToolUpgrade? _toolUpgrade;

    // Shown after each purchase (the bought tool's icon).
    [DataField] private SceneObject? _upgradeUIParent;

    // The icon of the upgrade just bought.
    [DataField] private Image? _upgradeToolIcon;

    // Buys the next level.
    [DataField] private Button? _upgradeButton;

    // The card, shown while the player stands at the station; this object when unset.
    [DataField] private SceneObject? _upgradeUI;

    // Fill of the upgrade's progress.
    [DataField] private Image? _filler;

    [DataField] private Text? _powerText;

    [DataField] private Text? _levelText;

    // The next level's icon.
    [DataField] private Image? _toolIcon;

    // Where the price entries go; every child is replaced on a refresh.
    [DataField] private Transform? _resourceNeededParent;

    // One price entry, with a UI_ResourceEntryDisplay.
    [DataField] private SceneObject? _resourceUITemplate;

    // Hidden at the maximum level.
    [DataField] private SceneObject? _background;

    // Shown at the maximum level.
    [DataField] private SceneObject? _maxLevel;

    [DataField] private Image? _maxLevelIcon;

    // Shown while the next level cannot be afforded.
    [DataField] private SceneObject? _cantUpgradeObject;

    // Shown while it can.
    [DataField] private SceneObject? _canUpgradeObject;

    // Gap between two price entries, canvas units.
    [DataField] private float _entrySpacing = 8f;

    [DataField] private string _upgradeTextFormat = "Lv. {0} > {1}";

    [DataField] private string _powerTextFormat = "Power + {0}";

    private readonly List<SceneObject> _entries = new();
    private Action? _onStarted;
    private Action? _onProgressing;
    private Action? _onFinished;
    private Action? _onAffordability;
    private Action? _onClicked;

    public ToolUpgrade? ToolUpgrade => _toolUpgrade;

    public Button? UpgradeButton => _upgradeButton;

    /// <summary>The price entries shown now, in price order.</summary>
    public IReadOnlyList<SceneObject> Entries => _entries;

    protected override void Start()
    {
        if (_toolUpgrade == null)
        {
            TarnLogger.Error($"UI_ToolUpgrade '{Name}' has no tool upgrade; it shows nothing.", SceneObject);
            return;
        }
        _upgradeUI ??= SceneObject;
        _onStarted = OnUpgradeStarted;
        _onProgressing = OnUpgradeProgressing;
        _onFinished = OnUpgradeFinished;
        _onAffordability = RefreshAffordability;
        _toolUpgrade.UpgradeStarted += _onStarted;
        _toolUpgrade.UpgradeProgressing += _onProgressing;
        _toolUpgrade.UpgradeFinished += _onFinished;
        _toolUpgrade.AffordabilityMayHaveChanged += _onAffordability;
        if (_upgradeButton != null)
        {
            _onClicked = _toolUpgrade.Upgrade;
            _upgradeButton.Clicked += _onClicked;
        }
        ShowLevelInformation();
        _upgradeUI?.SetActive(false);
        _upgradeUIParent?.SetActive(false);
        RefreshAffordability();
        WriteLevelText();
    }

    protected override void OnDestroy()
    {
        if (_toolUpgrade == null || _onStarted == null) return;
        _toolUpgrade.UpgradeStarted -= _onStarted;
        _toolUpgrade.UpgradeProgressing -= _onProgressing;
        _toolUpgrade.UpgradeFinished -= _onFinished;
        _toolUpgrade.AffordabilityMayHaveChanged -= _onAffordability;
        if (_upgradeButton != null && _onClicked != null) _upgradeButton.Clicked -= _onClicked;
    }

    /// <summary>Shows or hides the card; the station's area calls it as the player walks in and out.</summary>
    public void ShowUpgradeUI(bool active)
    {
        RefreshAffordability();
        if (active) _toolUpgrade?.UpgradePanelTutorialChecker();
        _upgradeUI?.SetActive(active);
    }

    private void ShowLevelInformation()
    {
        var upgrade = _toolUpgrade!;
        if (upgrade.Upgrades.Count == 0) return;
        if (upgrade.IsMaxLevel())
        {
            _background?.SetActive(false);
            _maxLevel?.SetActive(true);
            if (_maxLevelIcon != null) _maxLevelIcon.Sprite = upgrade.Upgrades[^1].ToolIcon;
            ClearEntries();
            return;
        }
        _background?.SetActive(true);
        _maxLevel?.SetActive(false);
        var next = upgrade.CurrentUpgrade;
        if (_powerText != null) _powerText.Content = string.Format(CultureInfo.InvariantCulture, _powerTextFormat, next.UpgradeValue - upgrade.PreviousUpgradePower);
        if (_toolIcon != null) _toolIcon.Sprite = next.ToolIcon;
        ClearEntries();
        if (_resourceUITemplate == null) return;
        var parent = _resourceNeededParent ?? Transform;
        foreach (var cost in next.ResourceEntries)
        {
            var entry = World.Instantiate(_resourceUITemplate, parent);
            entry.SetActive(true);
            // Side by side from the left edge, in price order.
            if (entry.GetComponent<UIRect>() is { } rect)
            {
                rect.AnchorMin = new Vector2(0f, 0.5f);
                rect.AnchorMax = new Vector2(0f, 0.5f);
                rect.Pivot = new Vector2(0f, 0.5f);
                rect.AnchoredPosition = new Vector2(_entries.Count * (rect.SizeDelta.X + _entrySpacing), 0f);
            }
            var display = entry.GetComponent<UI_ResourceEntryDisplay>();
            if (display != null && cost.Resource != null) display.UpdateVisuals(new Price(cost.Resource, cost.Cost));
            _entries.Add(entry);
        }
    }

    private void ClearEntries()
    {
        foreach (var entry in _entries) World.Destroy(entry);
        _entries.Clear();
        // Anything else a designer left under the parent goes too, so only this level's price shows.
        if (_resourceNeededParent == null) return;
        for (int i = _resourceNeededParent.ChildCount - 1; i >= 0; i--)
        {
            var child = _resourceNeededParent.GetChild(i).SceneObject;
            if (child != _resourceUITemplate) World.Destroy(child);
        }
    }

    private void RefreshAffordability()
    {
        if (_toolUpgrade == null) return;
        bool canAfford = _toolUpgrade.CanAffordUpgrade();
        _canUpgradeObject?.SetActive(canAfford);
        _cantUpgradeObject?.SetActive(!canAfford);
        if (_upgradeButton != null) _upgradeButton.Interactable = canAfford;
    }

    private void WriteLevelText()
    {
        if (_levelText == null || _toolUpgrade == null) return;
        int level = _toolUpgrade.CurrentUpgradeIndex;
        _levelText.Content = _toolUpgrade.IsMaxLevel()
            ? string.Format(CultureInfo.InvariantCulture, "Lv. {0}", level)
            : string.Format(CultureInfo.InvariantCulture, _upgradeTextFormat, level, level + 1);
    }

    private void OnUpgradeStarted()
    {
        if (_upgradeButton != null) _upgradeButton.Interactable = false;
    }

    private void OnUpgradeProgressing()
    {
        if (_filler != null && _toolUpgrade != null) _filler.FillAmount = _toolUpgrade.CurrentUpgradeProgress;
    }

    private void OnUpgradeFinished()
    {
        var upgrade = _toolUpgrade!;
        if (_upgradeButton != null) _upgradeButton.Interactable = true;
        if (_upgradeToolIcon != null && upgrade.CurrentUpgradeIndex > 0) _upgradeToolIcon.Sprite = upgrade.PreviousUpgrade.ToolIcon;
        if (_filler != null) _filler.FillAmount = 0f;
        _upgradeUIParent?.SetActive(true);
        WriteLevelText();
        ShowLevelInformation();
        RefreshAffordability();
    }
}
