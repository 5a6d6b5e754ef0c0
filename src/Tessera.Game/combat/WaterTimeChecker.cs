using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>
/// Brings the player back from the sea: the screen goes black, she is put at her last checkpoint, and the screen
/// clears. One blackout at a time, and none while a death is already bringing her back.
/// </summary>
public class WaterTimeChecker : Component
{
    // The source of the respawn point.
    [DataField] private PlayerCheckpoint? _checkpoint;

    // Set by wiring; nothing reads it but the debugger.
    [DataField] private bool _isPlayerInWater;

    // Length of the blackout, in seconds: half fading in, then this long black, then half fading out.
    [DataField] private float _blackScreenDelay = 1f;

    // Full-screen black image.
    [DataField] private Image? _blackScreen;

    // The player.
    [DataField] private Transform? _player;

    // Where she comes back when no checkpoint is set.
    [DataField] private Transform? _playerSpawnPoint;

    // The player's death sequence: a blackout never starts while it runs, and a death takes a blackout over.
    [DataField] private ChoppableDeath? _death;

    // The stick's binder, off while the screen is black.
    [DataField] private JoystickInputBinder? _inputBinder;

    private RoutineHandle _routine;
    private Action? _onDied;
    private bool _frozeInput;

    public bool IsRespawning { get; private set; }

    public bool IsPlayerInWater => _isPlayerInWater;

    /// <summary>Raised when the player has been put back, while the screen is still black.</summary>
    public event Action? PlayerRespawned;

    public void SetPlayerInWaterState(bool active) => _isPlayerInWater = active;

    protected override void Start()
    {
        var health = _death?.GetComponent<ChoppableHealth>();
        if (health == null) return;
        _onDied ??= OnPlayerDied;
        health.ChoppableDied += _onDied;
    }

    protected override void OnDestroy()
    {
        Cinematics.Of(World).End(this);
        var health = _death?.GetComponent<ChoppableHealth>();
        if (health != null && _onDied != null) health.ChoppableDied -= _onDied;
    }

    /// <summary>Starts the blackout; a catch while one runs or while she is dying changes nothing.</summary>
    public void RespawnPlayer()
    {
        if (IsRespawning || _death is { IsDead: true }) return;
        _routine = StartRoutine(Blackout());
    }

    private IEnumerator Blackout()
    {
        IsRespawning = true;
        // The screen's own controls step aside while it is black.
        Cinematics.Of(World).Begin(this);
        // Without one the checkpoint is she herself, which in the sea would put her back where she was caught.
        if (_checkpoint is { HasCheckpoint: true }) _playerSpawnPoint = _checkpoint.Checkpoint;
        if (_inputBinder is { Enabled: true })
        {
            _inputBinder.Enabled = false;
            _frozeInput = true;
        }
        float half = _blackScreenDelay * 0.5f;
        if (_blackScreen != null)
        {
            _blackScreen.RaycastTarget = true;
            Fade(_blackScreen, 1f, half);
        }
        yield return new WaitForSeconds(_blackScreenDelay);

        // A free spot by the checkpoint: a rock that grew back or a ring there must not hold her or take from her.
        if (_player != null && _playerSpawnPoint != null) _player.Position = RespawnSpot.Near(World, _playerSpawnPoint.Position, _player.SceneObject);
        PlayerRespawned?.Invoke();
        if (_blackScreen != null)
        {
            _blackScreen.RaycastTarget = false;
            Fade(_blackScreen, 0f, half);
        }
        Finish();
    }

    private static void Fade(Image image, float alpha, float duration)
        => Tweens.To(() => image.Color.A, a => image.Color = image.Color with { A = a }, alpha, duration).SetEase(Ease.Linear);

    private void Finish()
    {
        Cinematics.Of(World).End(this);
        if (_frozeInput && _inputBinder != null) _inputBinder.Enabled = true;
        _frozeInput = false;
        IsRespawning = false;
    }

    // The death sequence owns the screen and the respawn from here: one respawn, not two.
    private void OnPlayerDied()
    {
        if (!IsRespawning) return;
        StopRoutine(_routine);
        Cinematics.Of(World).End(this);
        if (_blackScreen != null) _blackScreen.RaycastTarget = false;
        _frozeInput = false;
        IsRespawning = false;
    }
}
