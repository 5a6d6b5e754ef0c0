using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// Switches the player's input off while the attention camera shows something and back on when it is done, so she
/// stands still during a flight (the bot's stick too).
/// </summary>
public sealed class AttentionCameraInputBlocker : Component
{
    // The object that carries the player's input controls.
    [DataField] private SceneObject? _inputObject;

    private Action? _disable;
    private Action? _enable;

    public SceneObject? InputObject { get => _inputObject; set => _inputObject = value; }

    protected override void OnEnable()
    {
        _disable ??= DisableInput;
        _enable ??= EnableInput;
        AttentionCamera.AddAttentionBeginListener(_disable);
        AttentionCamera.AddAttentionEndListener(_enable);
    }

    protected override void OnDisable()
    {
        if (_disable != null) AttentionCamera.RemoveAttentionBeginListener(_disable);
        if (_enable != null) AttentionCamera.RemoveAttentionEndListener(_enable);
    }

    public void DisableInput() => SetInputActive(false);

    public void EnableInput() => SetInputActive(true);

    public void SetInputActive(bool active)
    {
        // The camera's listeners are game-wide; a blocker left in another world stays out of it.
        if (_inputObject == null || !IsAlive || SceneObject.World != Tessera.Engine.Runtime.World.Current) return;
        _inputObject.SetActive(active);
    }
}
