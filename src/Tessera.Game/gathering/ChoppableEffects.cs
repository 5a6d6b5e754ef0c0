using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>A choppable's answer to a hit: a punch of its model and a one-shot effect where it was struck.</summary>
public class ChoppableEffectsBase : Component
{
    // Source of the current stage model for effects played at it.
    [DataField] protected ChoppableVisualsHandler? _visuals;

    // Play the hit effect at the current stage model instead of the fixed point.
    [DataField] protected bool _hasMultipleParticles;

    // The choppable whose hits and regrowth drive the effects.
    [DataField] protected Choppable? _choppableHealth;

    // What the punch scales.
    [DataField] protected Transform? _pulseTransform;

    // Punch duration in seconds.
    [DataField] protected float _duration = 0.35f;

    // Regrow duration in seconds.
    [DataField] protected float _regrowDuration = 0.65f;

    // Punch ease.
    [DataField] protected Ease _ease = Ease.InSine;

    // Punch vector: squat and stretch.
    [DataField] protected Vector3 _scale = new(-0.05f, 0.1f, -0.05f);

    // Where the hit effect plays.
    [DataField] protected Transform? _hitEffectPosition;

    // Key of the pooled hit effect.
    [DataField] protected string _hitPlayableId = "";

    protected PlayableManager.PlayableObjectPool? _hitPlayablePool;
    protected Tween _punchScaleTween;
    private Action<ChoppableHitData>? _onGotHit;
    private Action? _onRespawn;

    protected override void Awake() => _hitPlayablePool = PlayableManager.GetPool(_hitPlayableId);

    protected override void Start()
    {
        if (_choppableHealth != null)
        {
            _onGotHit ??= OnGotHit;
            _onRespawn ??= OnRespawn;
            _choppableHealth.GotHit += _onGotHit;
            _choppableHealth.RegeneratedFully += _onRespawn;
        }
        if (_pulseTransform != null)
            _punchScaleTween = _pulseTransform.PunchScale(_scale, _duration, 10, 1f).SetEase(_ease).SetKeepAlive().Pause();
    }

    protected override void OnDestroy()
    {
        if (_choppableHealth != null && _onGotHit != null)
        {
            _choppableHealth.GotHit -= _onGotHit;
            _choppableHealth.RegeneratedFully -= _onRespawn;
        }
        if (_punchScaleTween.IsActive) _punchScaleTween.Kill();
    }

    protected virtual void OnGotHit(ChoppableHitData hitData)
    {
        if (_punchScaleTween.IsActive) _punchScaleTween.Restart();
        if (_hitPlayablePool == null) return;
        if (_hasMultipleParticles && _visuals != null && _visuals.Meshes.Count > 0)
            _hitPlayablePool.PlayAtPosition(_visuals.Meshes[_visuals.MeshIndex].Transform.Position);
        else
            _hitPlayablePool.PlayAtPosition((_hitEffectPosition ?? Transform).Position);
    }

    protected virtual void OnRespawn()
    {
    }
}

/// <summary>Hit effects plus a regrow: back to full health, the choppable grows up out of the ground.</summary>
public class ChoppableEffects : ChoppableEffectsBase
{
    private Vector3 _defScale;
    private Vector3 _defRotation;

    protected override void Awake()
    {
        base.Awake();
        _defScale = Transform.LocalScale;
        _defRotation = Transform.LocalEulerAngles;
    }

    protected override void OnRespawn()
    {
        var t = Transform;
        t.KillTweens();
        t.LocalScale = Vector3.Zero;
        t.LocalEulerAngles = -_defRotation;
        t.ScaleTo(_defScale, _regrowDuration).SetEase(Ease.InCirc);
        t.LocalRotateTo(_defRotation, _regrowDuration, RotateMode.Shortest).SetEase(Ease.Linear);
    }
}

/// <summary>Hit effects plus a short flash of the body in another material.</summary>
public class ChoppableEffectsWithFlash : ChoppableEffectsBase
{
    // Seconds the flash lasts.
    [DataField] public float flashDuration = 0.1f;

    // The material flashed (a material asset, so content can name it).
    [DataField] public MaterialAsset? flashMaterial;

    // The body renderer.
    [DataField] public MeshRenderer? skinnedMeshRenderer;

    private Material? _originalMaterial;

    public void Flash() => StartRoutine(FlashRoutine());

    protected override void Start()
    {
        base.Start();
        _originalMaterial = skinnedMeshRenderer?.OverrideMaterial;
    }

    protected override void OnGotHit(ChoppableHitData hitData)
    {
        base.OnGotHit(hitData);
        Flash();
    }

    private IEnumerator FlashRoutine()
    {
        if (skinnedMeshRenderer == null) yield break;
        skinnedMeshRenderer.OverrideMaterial = flashMaterial?.Material;
        yield return new WaitForSeconds(flashDuration);
        skinnedMeshRenderer.OverrideMaterial = _originalMaterial;
    }
}

/// <summary>Shakes the camera whenever the health falls.</summary>
public class ChoppableEffectsShake : Component
{
    // How hard the camera shakes.
    [DataField] private float _shakeStrength;

    private ChoppableHealth? _health;
    private Action<ChoppableHealthChangedEventData>? _onHealthChanged;

    protected override void Start()
    {
        _health = GetComponent<ChoppableHealth>();
        if (_health == null) return;
        _onHealthChanged ??= OnHealthChanged;
        _health.HealthChanged += _onHealthChanged;
    }

    protected override void OnDestroy()
    {
        if (_health != null && _onHealthChanged != null) _health.HealthChanged -= _onHealthChanged;
    }

    private void OnHealthChanged(ChoppableHealthChangedEventData change)
    {
        if (change.PreviousHealth > change.CurrentHealth) CameraShake.Of(World).Shake(_shakeStrength, 1f);
    }
}
