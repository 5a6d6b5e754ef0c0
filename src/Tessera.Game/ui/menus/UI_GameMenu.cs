using Tessera.Engine.Content;
using Tessera.Engine.Input;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>
/// The game's menu: Esc (or the gamepad's Start) opens and closes it, the gamepad's east button closes it, and the
/// world stands still while it is open. It shows one of its pages at a time, and hands over to the island's stat
/// upgrade menu, which Esc and the east button then close first.
/// </summary>
public sealed class UI_GameMenu : Component
{
    // Everything the open menu shows; inactive while closed.
    [DataField(Required = true)] private SceneObject? _panel;

    // The pages, one shown at a time; the first opens by default.
    [DataField] private List<SceneObject> _pages = new();

    // Keyboard and gamepad focus over the panel.
    [DataField] private UI_MenuNavigation? _navigation;

    [DataField] private bool _pauseWorld = true;

    // Opens the island's upgrade menu; usable only where the island has one.
    [DataField] private Button? _upgradesButton;

    private int _page;

    public bool IsOpen => _panel != null && _panel.ActiveSelf;

    public int Page => _page;

    /// <summary>Raised with true when the menu opens and false when it closes.</summary>
    public event Action<bool>? OpenChanged;

    public void Open() => OpenPage(_page);

    public void OpenPage(int page)
    {
        ShowPage(page);
        if (IsOpen || _panel == null) return;
        if (_pauseWorld) WorldPause.Of(World).Hold(this);
        if (_upgradesButton != null) _upgradesButton.Interactable = UI_UpgradesMenuLink.Current != null;
        _panel.SetActive(true);
        _navigation?.FocusFirst();
        OpenChanged?.Invoke(true);
    }

    public void Close()
    {
        if (!IsOpen) return;
        _panel!.SetActive(false);
        if (_pauseWorld) WorldPause.Of(World).Release(this);
        OpenChanged?.Invoke(false);
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Closes this menu and opens the island's upgrade menu, if the island has one.</summary>
    public void OpenUpgrades()
    {
        var upgrades = UI_UpgradesMenuLink.Current;
        if (upgrades == null) return;
        Close();
        upgrades.Open();
    }

    public void ShowPage(int page)
    {
        if (_pages.Count == 0) return;
        _page = Math.Clamp(page, 0, _pages.Count - 1);
        for (int i = 0; i < _pages.Count; i++) _pages[i]?.SetActive(i == _page);
        if (IsOpen) _navigation?.FocusFirst();
    }

    protected override void Start()
    {
        _panel?.SetActive(false);
        ShowPage(0);
    }

    protected override void OnDisable() => Close();

    protected override void Update()
    {
        var input = World.Services.Get<InputState>();
        if (input == null) return;
        bool escape = input.GetKeyDown(Key.Escape);
        bool back = input.GetButtonDown(GamepadButton.East);
        // The upgrade menu is open on its own: backing out closes it rather than pausing.
        var upgrades = UI_UpgradesMenuLink.Current;
        if ((escape || back) && !IsOpen && upgrades is { IsOpen: true }) upgrades.Close();
        else if (escape || input.GetButtonDown(GamepadButton.Start)) Toggle();
        else if (IsOpen && back) Close();
    }
}
