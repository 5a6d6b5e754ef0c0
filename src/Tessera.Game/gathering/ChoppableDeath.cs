using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>
/// A character's death: it stops fighting, lies a moment, vanishes, and (when it may) comes back whole at its
/// respawn point: the player at its checkpoint behind a black screen, an enemy where it first stood.
/// </summary>
public class ChoppableDeath : Component
{
    private static readonly int RespawnParameter = Tessera.Engine.Animation.Animator.StringToHash("Respawn");

    // Whether the character comes back.
    [DataField] private bool _canRespawnn = true;

    // The player (checkpoint, black screen) or an enemy (back where it started).
    [DataField] private bool _isPlayer;

    // Full-screen black image faded over the player's respawn.
    [DataField] private Image? _blackScreen;

    // The character's choppable.
    [DataField] private Choppable? _choppable;

    // The health whose death starts the sequence.
    [DataField] private ChoppableHealth? _choppableHealth;

    // Off while dead.
    [DataField] private ChoppableDetector? _choppableDetector;

    // Off while dead; its animator gets the respawn flag.
    [DataField] private ChoppableAttacker? _choppableAttacker;

    // The character's body, switched off while vanished.
    [DataField] private Collider? _body;

    // What moves the character (its movement controller or its enemy behaviour), switched off while vanished.
    [DataField] private Component? _movement;

    // Seconds lying on the ground.
    [DataField] private float _onGroundTime;

    // Seconds vanished.
    [DataField] private float _respawnTime;

    // Seconds after the fade before control and hitting return.
    [DataField] private float _beforeCanFightTime;

    // The vanishing scale; its duration is also that of the return.
    [DataField] private ObjectScaleTweenSettings _scaleSettings = new();

    // Where the death effect plays.
    [DataField] private Transform? _hitEffectPosition;

    // Key of the death effect.
    [DataField] private string _hitPlayableId = "";

    private PlayableManager.PlayableObjectPool? _hitPlayablePool;
    private Vector3 _respawnPoint;
    private Transform? _respawnParent;
    private Action? _onDied;

    public bool IsDead { get; private set; }

    public Choppable? Choppable => _choppable;

    protected override void Awake() => _hitPlayablePool = PlayableManager.GetPool(_hitPlayableId);

    protected override void Start()
    {
        // Kept in the parent's space: an enemy started while its tile still rose comes back on the risen tile.
        _respawnParent = Transform.Parent;
        _respawnPoint = Transform.LocalPosition;
        if (_choppableHealth == null) return;
        _onDied ??= OnDied;
        _choppableHealth.ChoppableDied += _onDied;
    }

    protected override void OnDestroy()
    {
        Cinematics.Of(World).End(this);
        if (_choppableHealth != null && _onDied != null) _choppableHealth.ChoppableDied -= _onDied;
    }

    private void OnDied()
    {
        if (IsDead) return;
        StartRoutine(Die());
    }

    private IEnumerator Die()
    {
        IsDead = true;
        SetFighting(false);
        if (_choppableHealth != null) _choppableHealth.CanRegenerate = false;
        yield return new WaitForSeconds(_onGroundTime);

        if (_isPlayer) FadeBlackScreen(1f);
        if (_body != null) _body.Enabled = false;
        if (_movement != null) _movement.Enabled = false;
        _hitPlayablePool?.PlayAtPosition((_hitEffectPosition ?? Transform).Position);
        _scaleSettings.CreateTween(Transform);
        yield return new WaitForSeconds(_respawnTime);

        if (!_canRespawnn) yield break;
        Transform.ScaleTo(1f, _scaleSettings.Duration);
        _choppableAttacker?.ChoppableAnimationMachine?.SetBool(RespawnParameter, true);
        Transform.Position = RespawnPosition();
        if (_choppableHealth != null)
        {
            _choppableHealth.CanRegenerate = true;
            _choppableHealth.RegenerateHealthInstantly();
        }
        // Whole again but not yet back: a blow now would start a second death over this one.
        if (_choppable != null) _choppable.IsAttackable = false;
        yield return new WaitForSeconds(0.4f);

        FadeBlackScreen(0f);
        yield return new WaitForSeconds(_beforeCanFightTime);

        if (_body != null) _body.Enabled = true;
        if (_movement != null) _movement.Enabled = true;
        if (_choppable != null) _choppable.IsAttackable = true;
        SetFighting(true);
        _choppableAttacker?.ChoppableAnimationMachine?.SetBool(RespawnParameter, false);
        IsDead = false;
    }

    private Vector3 RespawnPosition()
    {
        if (!_isPlayer) return _respawnParent != null ? _respawnParent.TransformPoint(_respawnPoint) : _respawnPoint;
        var checkpoint = GetComponent<PlayerCheckpoint>();
        return RespawnSpot.Near(World, checkpoint != null ? checkpoint.Checkpoint.Position : Transform.Position, SceneObject);
    }

    private void SetFighting(bool on)
    {
        if (_choppableDetector != null) _choppableDetector.Enabled = on;
        if (_choppableAttacker != null) _choppableAttacker.Enabled = on;
    }

    private void FadeBlackScreen(float alpha)
    {
        var image = _blackScreen;
        if (image == null) return;
        // The screen's own controls step aside while it is black.
        if (alpha > 0f) Cinematics.Of(World).Begin(this);
        else Cinematics.Of(World).End(this);
        Tweens.To(() => image.Color.A, a => image.Color = image.Color with { A = a }, alpha, 0.7f).SetEase(Ease.Linear);
    }
}
