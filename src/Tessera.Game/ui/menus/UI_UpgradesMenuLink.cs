using Tessera.Engine.Scene;

/// <summary>
/// Lets the game's menu reach the island's stat upgrade menu, which lives in the island's scene rather than with the
/// menu: sits beside a <see cref="UI_StatUpgradeMenu"/> and stands for it while its scene is loaded.
/// </summary>
public sealed class UI_UpgradesMenuLink : Component
{
    private static UI_UpgradesMenuLink? _current;
    private UI_StatUpgradeMenu? _menu;

    /// <summary>The link of the loaded island, or null where the island has no upgrade menu.</summary>
    public static UI_UpgradesMenuLink? Current
        => _current != null && _current.IsAlive && _current.SceneObject.World == Tessera.Engine.Runtime.World.Current ? _current : null;

    public bool IsOpen => _menu != null && _menu.IsOpen;

    public void Open() => _menu?.Open();

    public void Close() => _menu?.Close();

    protected override void Awake()
    {
        _menu = GetComponent<UI_StatUpgradeMenu>();
        if (_menu == null) TarnLogger.Error("UI_UpgradesMenuLink needs a UI_StatUpgradeMenu on the same object.", SceneObject);
    }

    protected override void OnEnable() => _current = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
