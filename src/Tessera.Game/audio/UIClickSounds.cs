using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>Plays the click sound for every button or toggle the player presses, in every scene.</summary>
public sealed class UIClickSounds : Component
{
    // Sound effect id in the clip database.
    [DataField] private string _clickSoundId = "click";

    private Action<Selectable>? _onClicked;

    protected override void OnEnable()
    {
        _onClicked ??= OnClicked;
        UISystem.Of(World).ControlClicked += _onClicked;
    }

    protected override void OnDisable()
    {
        if (_onClicked != null) UISystem.Of(World).ControlClicked -= _onClicked;
    }

    private void OnClicked(Selectable control) => AudioManager.Play(_clickSoundId);
}
