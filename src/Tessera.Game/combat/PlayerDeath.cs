using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// What the player's death takes away and the revival gives back: the controls hide and the stick stops at the
/// death, she falls, and the controls return when she is whole again.
/// </summary>
public class PlayerDeath : Component
{
    private static readonly int DeathState = Animator.StringToHash("Death");

    [DataField] private ChoppableHealth? _health;

    [DataField] private Choppable? _choppable;

    // The on-screen controls; may be empty.
    [DataField] private SceneObject? _inputUI;

    // The stick's binder: switched off while dead, so no key or pad walks a dead player.
    [DataField] private JoystickInputBinder? _inputBinder;

    [DataField] private Animator? _animationMachine;

    private Action? _onDied;
    private Action? _onRevived;

    /// <summary>The controls are hidden by a death and not yet back.</summary>
    public bool ControlsHidden { get; private set; }

    /// <summary>Raised once per death when the controls come back.</summary>
    public event Action? ControlsRestored;

    protected override void Start()
    {
        _onDied ??= OnDied;
        _onRevived ??= OnRevived;
        if (_health != null) _health.ChoppableDied += _onDied;
        if (_choppable != null) _choppable.RegeneratedFully += _onRevived;
    }

    protected override void OnDestroy()
    {
        if (_health != null && _onDied != null) _health.ChoppableDied -= _onDied;
        if (_choppable != null && _onRevived != null) _choppable.RegeneratedFully -= _onRevived;
    }

    private void OnDied()
    {
        ControlsHidden = true;
        _inputUI?.SetActive(false);
        if (_inputBinder != null) _inputBinder.Enabled = false;
        if (_animationMachine != null)
        {
            _animationMachine.Play(DeathState, 0);
            _animationMachine.SetLayerWeight(ChoppableAttacker.ANIMATION_LAYER_HIT, 0f);
        }
    }

    // Full health is also reported outside a revival (regrowth at full); only a death's hiding is undone, once.
    private void OnRevived()
    {
        if (!ControlsHidden) return;
        ControlsHidden = false;
        _inputUI?.SetActive(true);
        if (_inputBinder != null) _inputBinder.Enabled = true;
        ControlsRestored?.Invoke();
    }
}
