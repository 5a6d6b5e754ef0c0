using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// A choppable's hit points: hits lower them, they regrow after a quiet spell, and reaching zero switches the
/// choppable off and announces its death. Every change goes through one setter so the events always agree.
/// A forest of them mostly stands whole, so a health with nothing to do sleeps (its per-frame call passes it over)
/// until a hit, a change of health or of <see cref="CanRegenerate"/> wakes it.
/// </summary>
public class ChoppableHealth : Component
{
    // The maximum health; read each time it is needed, so upgrades apply at once.
    [DataField] private IntReference _maxHitPoints = new();

    // The choppable whose hits this health takes and whose attackability it drives.
    [DataField] private Choppable? _choppable;

    // Whether health regrows.
    [DataField] private bool _canRegenerate;

    // Regrow to full in one step instead of gradually.
    [DataField] private bool _regenerateInstantly;

    // Health regained per second when regrowing gradually.
    [DataField] private float _healthRegen;

    // A switched-off choppable is attackable again once its health rises above this.
    [DataField] private float _attackableHealthThreshold;

    // Seconds after the last hit before regrowing starts.
    [DataField] private float _regenDelay;

    private float _regenerationBeginTimer;
    private float _currentHealth;
    private Action<ChoppableHitData>? _onGotHit;

    public event Action<ChoppableHealthChangedEventData>? HealthChanged;

    public event Action? ChoppableDied;

    public float CurrentHealth
    {
        get => _currentHealth;
        private set => SetHealth(value);
    }

    public float MaxHealth => _maxHitPoints.Value;

    public bool CanRegenerate
    {
        get => _canRegenerate;
        set
        {
            _canRegenerate = value;
            IsAsleep = false;
        }
    }

    public bool IsDead() => CurrentHealth <= 0f;

    public void RegenerateHealthInstantly() => CurrentHealth = MaxHealth;

    /// <summary>Debugging aid: takes 30 health.</summary>
    public void Damag() => CurrentHealth -= 30f;

    protected override void Awake() => CurrentHealth = MaxHealth;

    protected override void Start()
    {
        if (_choppable == null) return;
        _onGotHit ??= OnGotHit;
        _choppable.GotHit += _onGotHit;
    }

    protected override void OnDestroy()
    {
        if (_choppable != null && _onGotHit != null) _choppable.GotHit -= _onGotHit;
    }

    protected override void Update()
    {
        if (!_canRegenerate)
        {
            IsAsleep = true;
            return;
        }
        if (_regenerationBeginTimer > 0f)
        {
            _regenerationBeginTimer -= World.Time.DeltaTime;
            return;
        }
        if (_regenerateInstantly)
        {
            CurrentHealth = MaxHealth;
            // Whole again, and the next frames would only write the same value: sleep, unless the maximum follows
            // an asset that may change under it.
            if (_currentHealth == MaxHealth && (_maxHitPoints.useValue || _maxHitPoints.assetReference == null)) IsAsleep = true;
        }
        else CurrentHealth = _currentHealth + _healthRegen * World.Time.DeltaTime;
    }

    private void OnGotHit(ChoppableHitData hit)
    {
        CurrentHealth = _currentHealth - hit.Damage;
        _regenerationBeginTimer = _regenDelay;
        IsAsleep = false;
    }

    private void SetHealth(float requested)
    {
        if (requested == _currentHealth) return;
        IsAsleep = false;
        float max = MaxHealth;
        float previous = _currentHealth;
        _currentHealth = Math.Clamp(requested, 0f, MathF.Max(0f, max));
        // Raised even when the clamp leaves the value where it was: gradual regrowth at full health relies on it.
        HealthChanged?.Invoke(new ChoppableHealthChangedEventData(previous, _currentHealth));

        if (_currentHealth == max) _choppable?.GotRegenerated();

        if (_currentHealth <= 0f)
        {
            if (_choppable != null) _choppable.IsAttackable = false;
            // Only the fall to zero is a death; a further hit on the stump must not fell it twice.
            if (previous > 0f) ChoppableDied?.Invoke();
        }
        else if (_choppable != null && !_choppable.IsAttackable && _currentHealth > _attackableHealthThreshold)
        {
            _choppable.IsAttackable = true;
        }
    }
}
