using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Hides screen controls while a cinematic plays (the crash and the crossing are pictures to watch, with nothing
/// to press), and shows them again after. A fold-out among them is folded first.
/// </summary>
public sealed class UI_HideDuringCinematics : Component
{
    [DataField] private SceneObject[] _hidden = [];

    private bool _hiding;
    private Action<bool>? _onChanged;

    protected override void OnEnable()
    {
        var cinematics = Cinematics.Of(World);
        _onChanged ??= Apply;
        cinematics.Changed += _onChanged;
        Apply(cinematics.IsPlaying);
    }

    protected override void OnDisable()
    {
        if (_onChanged != null) Cinematics.Of(World).Changed -= _onChanged;
    }

    // At once, in the middle of a frame too: a scene that opens on a cinematic never draws them over its first frame.
    private void Apply(bool playing)
    {
        if (playing == _hiding) return;
        _hiding = playing;
        foreach (var target in _hidden)
        {
            if (target == null) continue;
            if (playing) target.GetComponent<UI_PopupMenu>()?.Collapse();
            target.SetActive(!playing);
        }
    }
}
