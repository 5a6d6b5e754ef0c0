using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>One short line of the tutorial on the screen; tutorial steps show theirs when they begin.</summary>
public sealed class UI_TutorialHint : Component
{
    [DataField] private Text? _text;
    // Shown and hidden with the hint.
    [DataField] private SceneObject? _panel;

    public string Shown => _panel is { ActiveSelf: true } && _text != null ? _text.Content : "";

    protected override void Awake() => _panel?.SetActive(false);

    public void Show(string hint)
    {
        if (_text != null) _text.Content = hint;
        _panel?.SetActive(true);
    }

    public void Hide() => _panel?.SetActive(false);
}
