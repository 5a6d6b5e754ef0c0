using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// Something hit for resources that wears down and comes back: a health pool, a hit volume that goes away while it
/// cannot be hit, and after a quiet while a shrink and a regrow to full health.
/// </summary>
public class ResourceDropperParent : Component
{
    [DataField] protected ToolType _toolNeeded;

    // The hit volume: the choppable on this object, attackable only while it can be hit. Its hits come here.
    [DataField] protected Choppable? _choppableCollider;

    [DataField] protected CustomPulseTransform _pulser = new();

    // Quiet seconds after the last hit before it regrows.
    [DataField] protected float _timer = 6f;

    // Seconds after regrowing before it can be hit again.
    [DataField] protected float _growthTime = 0.5f;

    // Seconds of the shrink-and-grow.
    [DataField] protected float _growTimeAfterReset = 0.6f;
    [DataField] protected Ease _growEase = Ease.OutBack;
    [DataField] protected Ease _rotationEase = Ease.OutQuad;

    protected HealthHandler? _health;
    protected float _currentTime;
    protected bool _regrow;
    protected Vector3 _defScale = Vector3.One;
    protected Vector3 _defRotation;
    private Tween _regrowRoutine;
    private Action<ChoppableHitData>? _onHit;

    public ToolType ToolNeeded => _toolNeeded;

    public HealthHandler? Health => _health;

    public float MaxHealth => _health?.MaxHealth ?? 0f;

    public float CurrentHealth => _health?.CurrentHealth ?? 0f;

    public bool IsDead() => CurrentHealth <= 0f;

    public bool IsFullHealth() => CurrentHealth >= MaxHealth;

    /// <summary>Whether a regrow is under way (shrinking, growing or waiting to be hittable again).</summary>
    public bool IsRegrowing => _regrowRoutine.IsActive;

    protected override void Start()
    {
        _health = GetComponent<HealthHandler>();
        if (_health == null)
        {
            TarnLogger.Error($"{GetType().Name} '{Name}' has no HealthHandler; it cannot be worn down.", SceneObject);
            return;
        }
        _health.CurrentHealth = _health.MaxHealth;
        _defScale = Transform.LocalScale;
        _defRotation = Transform.LocalEulerAngles;
        if (_choppableCollider != null)
        {
            _onHit = hit => ReceiveDamage((int)MathF.Round(hit.Damage));
            _choppableCollider.GotHit += _onHit;
            SetHittable(true);
        }
    }

    protected override void OnDestroy()
    {
        if (_choppableCollider != null && _onHit != null) _choppableCollider.GotHit -= _onHit;
        if (_regrowRoutine.IsActive) _regrowRoutine.Kill();
    }

    protected void SetHittable(bool on)
    {
        if (_choppableCollider != null) _choppableCollider.IsAttackable = on;
    }

    protected override void Update()
    {
        if (_health == null || IsFullHealth()) return;
        _currentTime += World.Time.DeltaTime;
        if (_currentTime >= _timer && !_regrow)
        {
            _regrow = true;
            HandleDeath();
        }
    }

    /// <summary>One hit; ignored once the health is gone.</summary>
    public virtual void ReceiveDamage(int damage)
    {
        if (!BeginHit(damage)) return;
        if (_pulser.pulsableTransform != null) _pulser.Pulse();
    }

    protected bool BeginHit(int damage)
    {
        if (_health == null || CurrentHealth <= 0f) return false;
        _currentTime = 0f;
        if (_regrowRoutine.IsActive) _regrowRoutine.Kill();
        _health.TakeDamage(damage);
        if (CurrentHealth < 1f) SetHittable(false);
        return true;
    }

    /// <summary>Shrinks away, regrows to full health, and can be hit again a little later.</summary>
    public virtual void HandleDeath()
    {
        _regrow = false;
        _currentTime = 0f;
        SetHittable(false);
        var runner = TweenRunner.Of(World);
        var t = Transform;
        _regrowRoutine = runner.Sequence()
            .Append(runner.Scale(t, Vector3.Zero, _growTimeAfterReset * 0.5f).SetEase(_growEase))
            .AppendCallback(() => t.LocalEulerAngles = Vector3.Zero)
            .AppendInterval(_growTimeAfterReset * 0.5f)
            .AppendCallback(OnRegrown)
            .Append(runner.Scale(t, _defScale, _growTimeAfterReset).SetEase(_growEase))
            .Join(runner.LocalRotate(t, _defRotation, _growTimeAfterReset).SetEase(_rotationEase))
            .AppendCallback(() => { if (_health != null) _health.CurrentHealth = _health.MaxHealth; })
            .AppendInterval(_growthTime)
            .AppendCallback(() => SetHittable(true));
    }

    /// <summary>The moment it starts growing back (the full model comes back here).</summary>
    protected virtual void OnRegrown() { }
}

/// <summary>
/// A bush or a small rock: every hit shows a more worn model, throws a few pickable resource objects around it,
/// and after a quiet while it shrinks away and grows back whole.
/// </summary>
public class ResourceDropper : ResourceDropperParent
{
    [DataField] private Resource? _dropResourceType;

    // Models from most worn (first) to whole (last).
    [DataField] private SceneObject[] _meshLevels = [];
    [DataField] private SceneObject[] _meshLevelsParticles = [];
    [DataField] private bool _hasSeveralParticles;

    // Sound effect ids in the clip database, played on each hit.
    [DataField("sounds")] private string[] _Sounds = [];

    // Objects thrown per point of damage.
    [DataField] private float _resourceDropPerCutMin = 1f;
    [DataField] private float _resourceDropPerCutMax = 1f;

    [DataField] private float _jumpPower = 1f;
    [DataField] private float _jumpDuration = 0.25f;
    [DataField] private float _scaleDuration = 0.25f;
    [DataField] private Ease _jumpEase = Ease.InOutSine;
    [DataField] private Vector3 _resourceDropOffset = new(0f, 1f, 0f);
    [DataField] private float _resourceDropRadius = 1f;

    public Resource? DropResourceType => _dropResourceType;

    /// <summary>The model shown for a health: floor(health / max * n), within the n models.</summary>
    public static int LevelFor(float health, float max, int levels)
    {
        if (levels <= 0 || max <= 0f) return 0;
        return Math.Clamp((int)MathF.Floor(health / max * levels), 0, levels - 1);
    }

    /// <summary>Objects thrown for one point of damage with a drawn count c: one per whole k below c.</summary>
    public static int ObjectsFor(float c) => c <= 0f ? 0 : (int)MathF.Ceiling(c);

    public override void ReceiveDamage(int damage)
    {
        if (!BeginHit(damage)) return;
        ShowLevel(LevelFor(CurrentHealth, MaxHealth, _meshLevels.Length));
        int n = _meshLevels.Length;
        for (int i = 0; i < n; i++) PlayHitEffect(_hasSeveralParticles ? i : 0);
        _pulser.Pulse();
        for (int i = 0; i < damage; i++) DropOnce();
    }

    private void ShowLevel(int level)
    {
        for (int i = 0; i < _meshLevels.Length; i++) _meshLevels[i]?.SetActive(i == level);
    }

    private void PlayHitEffect(int index)
    {
        if (index < _meshLevelsParticles.Length && _meshLevelsParticles[index]?.GetComponent<Tessera.Engine.Rendering.ParticleEmitter>() is { } particles)
        {
            particles.Clear();
            particles.Play();
        }
        if (_Sounds.Length == 0) return;
        string sound = _hasSeveralParticles ? _Sounds[World.Random.Next(_Sounds.Length)] : _Sounds[0];
        if (sound.Length > 0) AudioManager.PlayAtPosition(sound, Transform.Position);
    }

    private void DropOnce()
    {
        _regrow = false;
        _currentTime = 0f;
        if (_dropResourceType == null) return;
        float lo = MathF.Min(_resourceDropPerCutMin, _resourceDropPerCutMax), hi = MathF.Max(_resourceDropPerCutMin, _resourceDropPerCutMax);
        float c = lo + World.Random.NextSingle() * (hi - lo);
        int count = ObjectsFor(c);
        var at = Transform.Position;
        for (int k = 0; k < count; k++)
            ResourceFlights.Throw(_dropResourceType, at + _resourceDropOffset, at, _resourceDropRadius, _jumpPower, _jumpDuration, _scaleDuration, _jumpEase);
    }

    protected override void OnRegrown() => ShowLevel(_meshLevels.Length - 1);
}

/// <summary>Pulses its target every time it is switched on (a station's part appearing).</summary>
public sealed class ResourceStationPartsPulser : Component
{
    [DataField] private CustomPulseTransform _pulser = new();

    protected override void OnEnable()
    {
        _pulser.pulsableTransform ??= Transform;
        _pulser.Pulse();
    }
}

/// <summary>
/// Something washed up that she picks up by walking into it: a few units straight into the wallet, then it is gone
/// for a while and comes back.
/// </summary>
public sealed class FloatingItem : Component
{
    [DataField] private Resource? _resource;

    // Units added, from the minimum up to (not including) the maximum.
    [DataField] private int _minSpawnAmount = 1;
    [DataField] private int _maxSpawnAmount = 2;

    [DataField] private float _respawnTime = 30f;

    // A gentle bob on the water while it lies there: height and seconds per bob; 0 for none.
    [DataField] private float _bobHeight;
    [DataField] private float _bobPeriod = 2.5f;

    private float _timer;
    private bool _pickedUp;
    private float _baseY;
    private float _bobTime;

    public bool IsPickedUp => _pickedUp;

    protected override void Start() => _baseY = Transform.Position.Y;

    /// <summary>Adds its units once; touching it again while it is away adds nothing.</summary>
    public void PickupFloatingItem()
    {
        if (_pickedUp) return;
        Transform.LocalScale = Vector3.Zero;
        _pickedUp = true;
        _timer = 0f;
        int lo = Math.Min(_minSpawnAmount, _maxSpawnAmount), hi = Math.Max(_minSpawnAmount, _maxSpawnAmount);
        int amount = hi > lo ? lo + World.Random.Next(hi - lo) : lo;
        if (_resource != null && amount != 0) _resource.Amount += amount;
    }

    public void Spawn()
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        Transform.LocalScale = Vector3.One;
        Transform.Rotation = Quaternion.Identity;
        _timer = 0f;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (_pickedUp)
        {
            _timer += dt;
            if (_timer < _respawnTime) return;
            _pickedUp = false;
            Spawn();
            return;
        }
        if (_bobHeight <= 0f || _bobPeriod <= 0f) return;
        _bobTime += dt;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, _baseY + MathF.Sin(_bobTime * MathF.Tau / _bobPeriod) * _bobHeight, p.Z);
    }
}

/// <summary>Adds ten units of a resource; wired from quests and buttons.</summary>
public sealed class Resource_Add_For_Quests : Component
{
    public void AddResource(Resource resource) => resource.Amount += 10;
}
