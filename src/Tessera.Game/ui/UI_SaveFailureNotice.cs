using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// A small notice on screen while the save file cannot be written (a read-only or full disk), so the player
/// knows before quitting; it goes as soon as a save succeeds. Lives with the boot scene's managers.
/// </summary>
public sealed class UI_SaveFailureNotice : Component
{
    // Shown exactly while saves fail.
    [DataField(Required = true)] private SceneObject? _notice;

    protected override void Start()
    {
        SaveManager.SavesFailingChanged += Show;
        Show(SaveManager.SavesFailing);
    }

    protected override void OnDestroy() => SaveManager.SavesFailingChanged -= Show;

    private void Show(bool failing) => _notice?.SetActive(failing);
}
