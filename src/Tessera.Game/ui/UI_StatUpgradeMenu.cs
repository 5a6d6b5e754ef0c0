using System.Globalization;
using StatSystem;
using Tessera.Engine.Content;
using Tessera.Engine.Input;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>
/// The stat upgrade menu: one row per stat of its group. It opens on its own (a HUD button, a key) or from
/// another menu through <see cref="Open"/>; while it is shut its rows stay live, so they are right when it opens.
/// It stands for its group where a scene object is wanted (a quest watching a stat).
/// </summary>
public class UI_StatUpgradeMenu : Component, IStatUpgradeGroup
{
    [DataField] private FloatStatUpgradeSystem? _upgradeSystem;

    // One row, copied per stat.
    [DataField] private SceneObject? _item;

    // Where the rows go.
    [DataField] private Transform? _itemsParent;

    // The panel shown and hidden; the rows live under it.
    [DataField] private SceneObject? _panel;

    // Opens and shuts the panel (a HUD button).
    [DataField] private Button? _openButton;

    // Shuts the panel.
    [DataField] private Button? _closeButton;

    // Opens and shuts the panel from the keyboard; None for no key.
    [DataField] private Key _toggleKey = Key.None;

    // The world stands still while the panel is open, so the keys that move its focus do not walk her too.
    [DataField] private bool _pauseWorld = true;

    private readonly List<UI_StatUpgradeItem> _items = new();
    private Action? _toggle;
    private Action? _close;

    public IReadOnlyList<UI_StatUpgradeItem> Items => _items;

    public bool IsOpen => _panel != null && _panel.ActiveSelf;

    /// <summary>Raised when the panel opens (quests that ask the player to look at the upgrades listen).</summary>
    public event Action? Opened;

    protected override void Start()
    {
        if (_upgradeSystem == null || _item == null)
        {
            TarnLogger.Error($"UI_StatUpgradeMenu '{Name}' needs an upgrade group and a row template; it shows nothing.", SceneObject);
            return;
        }
        var parent = _itemsParent ?? Transform;
        foreach (var entry in _upgradeSystem.Upgrades)
        {
            var row = World.Instantiate(_item, parent);
            row.SetActive(true);
            var item = row.GetComponent<UI_StatUpgradeItem>();
            if (item == null)
            {
                TarnLogger.Error($"UI_StatUpgradeMenu '{Name}': the row template has no UI_StatUpgradeItem.", SceneObject);
                World.Destroy(row);
                continue;
            }
            item.Initialize(entry.GetUpgradeAgent());
            _items.Add(item);
        }
        _toggle = Toggle;
        _close = Close;
        if (_openButton != null) _openButton.Clicked += _toggle;
        if (_closeButton != null) _closeButton.Clicked += _close;
    }

    protected override void OnDestroy()
    {
        if (_openButton != null && _toggle != null) _openButton.Clicked -= _toggle;
        if (_closeButton != null && _close != null) _closeButton.Clicked -= _close;
    }

    protected override void Update()
    {
        if (_toggleKey == Key.None) return;
        var input = World.Services.Get<InputState>();
        if (input != null && input.GetKeyDown(_toggleKey)) Toggle();
    }

    public IStatUpgradeEntry? GetUpgradeById(string id) => _upgradeSystem?.GetUpgradeById(id);

    public void Open()
    {
        if (_panel == null || _panel.ActiveSelf) return;
        if (_pauseWorld) WorldPause.Of(World).Hold(this);
        _panel.SetActive(true);
        Opened?.Invoke();
    }

    public void Close()
    {
        if (_panel == null) return;
        _panel.SetActive(false);
        if (SceneObject.World is { } world) WorldPause.Of(world).Release(this);
    }

    protected override void OnDisable() => Close();

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }
}

/// <summary>One stat's row: caption, the current and next level, the price and the button that buys the next level.</summary>
public class UI_StatUpgradeItem : Component
{
    private FloatStatUpgradeSystem.StatUpgradeData.UpgradeAgent? _upgradeAgent;

    [DataField] private Image? _iconImage;

    [DataField] private Text? _upgradeLabelText;

    [DataField] private Text? _upgradeNameText;

    [DataField] private Text? _upgradeInfoText;

    [DataField] private string _upgradeInfoTextFormat = "{0} > {1}";

    [DataField] private string _maxUpgradeInfoText = "MAX";

    [DataField] private Image? _resourceIconImage;

    [DataField] private Text? _resourceCostText;

    [DataField] private Button? _upgradeButton;

    private Action? _refresh;
    private Action<bool>? _onAffordability;
    private Action? _upgrade;

    public FloatStatUpgradeSystem.StatUpgradeData.UpgradeAgent? Agent => _upgradeAgent;

    public Button? UpgradeButton => _upgradeButton;

    public Text? InfoText => _upgradeInfoText;

    public Text? CostText => _resourceCostText;

    public void Initialize(FloatStatUpgradeSystem.StatUpgradeData.UpgradeAgent agent)
    {
        Unsubscribe();
        _upgradeAgent = agent;
        _refresh ??= Refresh;
        _onAffordability ??= OnAffordabilityChanged;
        agent.OnUpgrade += _refresh;
        agent.OnAffordabilityChanged += _onAffordability;
        if (_upgradeButton != null && _upgrade == null)
        {
            _upgrade = Upgrade;
            _upgradeButton.Clicked += _upgrade;
        }
        Refresh();
    }

    public void Upgrade() => _upgradeAgent?.Upgrade();

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (_upgradeButton != null && _upgrade != null) _upgradeButton.Clicked -= _upgrade;
    }

    private void Unsubscribe()
    {
        if (_upgradeAgent == null) return;
        if (_refresh != null) _upgradeAgent.OnUpgrade -= _refresh;
        if (_onAffordability != null) _upgradeAgent.OnAffordabilityChanged -= _onAffordability;
    }

    private void Refresh()
    {
        var agent = _upgradeAgent;
        if (agent == null) return;
        if (_iconImage != null) _iconImage.Sprite = agent.UpgradeIcon;
        if (_upgradeLabelText != null) _upgradeLabelText.Content = agent.UpgradeLabel;
        if (_upgradeNameText != null) _upgradeNameText.Content = agent.CurrentUpgradeName;
        bool max = agent.IsMaxLevel;
        if (_upgradeButton != null) _upgradeButton.Interactable = agent.CanAffordUpgrade && !max;
        _resourceIconImage?.SceneObject.SetActive(!max);
        _resourceCostText?.SceneObject.SetActive(!max);
        if (max)
        {
            if (_upgradeInfoText != null) _upgradeInfoText.Content = _maxUpgradeInfoText;
            return;
        }
        if (_upgradeInfoText != null) _upgradeInfoText.Content = string.Format(CultureInfo.InvariantCulture, _upgradeInfoTextFormat, agent.CurrentUpgradeName, agent.NextUpgradeName);
        if (agent.NextUpgradePrice is { } price)
        {
            if (_resourceIconImage != null) _resourceIconImage.Sprite = price.Resource?.Icon;
            if (_resourceCostText != null) _resourceCostText.Content = price.Amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OnAffordabilityChanged(bool canAfford)
    {
        if (_upgradeButton != null) _upgradeButton.Interactable = canAfford && !(_upgradeAgent?.IsMaxLevel ?? true);
    }
}
