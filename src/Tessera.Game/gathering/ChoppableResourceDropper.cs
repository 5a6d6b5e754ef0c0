using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// Throws resource objects out of a choppable with every hit, in proportion to the damage. Each object flies to a
/// random spot around the choppable and can be picked up only once its own scale tween is done.
/// </summary>
public class ChoppableResourceDropper : Component
{
    // Where dropped objects appear.
    [DataField] protected Transform? _resourceDropsOrigin;

    // The health whose falls cause drops.
    [DataField] protected ChoppableHealth? _health;

    // The resource dropped.
    [DataField] protected Resource? _resource;

    // Not read: every dropped object is worth 1.
    [DataField] protected IntReference _resourceValue = new();

    // Objects dropped per point of damage.
    [DataField] protected FloatReference _resourceAmountPerHitPoint = new();

    // Radius of the circle the objects land in.
    [DataField] protected float _resourceDropRadius = 2f;

    // The flight of each object.
    [DataField] protected ObjectJumpTweenSettings _jumpTweenSettings = new();

    // The scale of each object during the flight.
    [DataField] protected ObjectScaleTweenSettings _downScaleTweenSettings = new();

    private Action<ChoppableHealthChangedEventData>? _onHealthChanged;

    public Resource? DropResource => _resource;

    public ChoppableHealth? Health => _health;

    /// <summary>Radius of the circle around the choppable its objects land in.</summary>
    public float DropRadius => _resourceDropRadius;

    /// <summary>Whole objects for one hit: rounded up per hit, so every hit that does damage drops something.</summary>
    public static int DropCountFor(float damage, float perHitPoint)
    {
        float exact = damage * perHitPoint;
        // A hair of float noise (0.1 * 30) must not round up into a whole extra object.
        return exact <= 0f ? 0 : (int)MathF.Ceiling(exact - 1e-4f);
    }

    public void DropResources(int dropCount)
    {
        if (_resource == null || dropCount <= 0) return;
        // A hit drops a handful at once: the pool, the runner and the choppable's place are found once for all of them
        // (taking an object from the pool moves nothing but that object).
        var pool = ResourceObjectPool.PrimitiveOf(_resource);
        if (pool == null) return;
        var origin = (_resourceDropsOrigin ?? Transform).Position;
        var center = Transform.Position;
        var random = World.Random;
        TweenRunner? runner = null;
        for (int i = 0; i < dropCount; i++)
        {
            var item = ResourceObjectPool.Get(pool, 1, origin);
            if (item == null) return;

            float angle = random.NextSingle() * MathF.Tau;
            float r = _resourceDropRadius * MathF.Sqrt(random.NextSingle());
            var landing = center + new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
            var spin = new Vector3(random.NextSingle() * 720f - 360f, random.NextSingle() * 720f - 360f, random.NextSingle() * 180f - 90f);

            var t = item.Transform;
            // Every object of the primitive lives in one world, so the first one's runner serves the rest.
            runner ??= TweenRunner.Of(t);
            var sequence = runner.Sequence()
                .Join(_downScaleTweenSettings.CreateTween(runner, t).OnComplete(item.MakePickupable))
                .Join(runner.Rotate(t, spin, _jumpTweenSettings.Duration, RotateMode.Shortest))
                .Join(_jumpTweenSettings.CreateTween(runner, t, landing));
            item.AnimationHandler.BeginAnimation(sequence, null);
        }
    }

    protected virtual bool DropsPerHit => true;

    protected override void Start()
    {
        if (!DropsPerHit || _health == null) return;
        _onHealthChanged ??= OnHealthChanged;
        _health.HealthChanged += _onHealthChanged;
    }

    protected override void OnDestroy()
    {
        if (_health != null && _onHealthChanged != null) _health.HealthChanged -= _onHealthChanged;
    }

    private void OnHealthChanged(ChoppableHealthChangedEventData change)
    {
        if (change.PreviousHealth <= change.CurrentHealth) return;
        DropResources(DropCountFor(change.PreviousHealth - change.CurrentHealth, _resourceAmountPerHitPoint.Value));
    }
}
