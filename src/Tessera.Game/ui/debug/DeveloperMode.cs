using Tessera.Engine.Content;
using Tessera.Engine.Input;
using Tessera.Engine.Platform;
using Tessera.Engine.Scene;

/// <summary>Published in the world's services by a run started with --debug: the developer menu is there.</summary>
public sealed class DeveloperMode
{
    public static bool IsOn(Tessera.Engine.Runtime.World world) => world.Services.Get<DeveloperMode>() != null;
}

/// <summary>
/// F1 shows and hides the developer menu, in a run with developer mode on; otherwise the menu never appears and
/// this does nothing.
/// </summary>
public sealed class Debug_MenuSwitch : Component
{
    [DataField(Required = true)] private SceneObject? _menu = null;

    [DataField] private Key _key = Key.F1;

    protected override void Start() => _menu?.SetActive(false);

    protected override void Update()
    {
        if (_menu == null || !DeveloperMode.IsOn(World)) return;
        if (World.Services.Get<InputState>()?.GetKeyDown(_key) == true) _menu.SetActive(!_menu.ActiveSelf);
    }
}

/// <summary>The developer menu's own small settings, kept in the preference store rather than the save.</summary>
public sealed class Debug_MenuSaveData
{
    /// <summary>Resource id to the amount typed for it, as typed.</summary>
    public Dictionary<string, string> ResourcesAddAmounts { get; set; } = new();
}
