using Tessera.Engine.Content;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

// Just enough of the carried-object layer (pooled objects, their flight handler, the absorber, tween settings) for
// resource objects to drop, fly and be collected. The full layer lives in the global namespace; once it is in the
// build its types shadow these by name and this file can go.
namespace CarriedObjectsInterim;

/// <summary>Hands out objects one at a time.</summary>
public interface IObjectSource<TObject>
{
    TObject? GetObject();

    bool HasObject();
}

/// <summary>Something that flies: its transform and the handler owning its one tween.</summary>
public interface IAnimatedObject
{
    Transform Transform { get; }

    ObjectAnimationHandler AnimationHandler { get; }
}

/// <summary>Owns the one tween an object is running and reports when it begins, completes or is killed.</summary>
public class ObjectAnimationHandler
{
    private readonly IAnimatedObject _animatedObject;
    private readonly Action _handleComplete;
    private readonly Action _handleKill;
    private Tween _tween;

    public ObjectAnimationHandler(IAnimatedObject animatedObject)
    {
        _animatedObject = animatedObject;
        _handleComplete = HandleAnimationComplete;
        _handleKill = HandleAnimationKill;
    }

    public Action? OnAnimationComplete { get; private set; }

    public event Action? OnAnimationKill;

    public event Action? OnAnimationBegin;

    public virtual void BeginAnimation(Tween tween, Action? onComplete)
    {
        _tween = tween;
        OnAnimationComplete = onComplete;
        OnAnimationBegin?.Invoke();
        tween.OnComplete(_handleComplete).OnKill(_handleKill);
    }

    public virtual bool IsAnimating() => _tween.IsActive && _tween.IsPlaying;

    public virtual void CancelAnimation(bool complete)
    {
        var t = _animatedObject.Transform;
        if (t.LocalScale != Vector3.One) t.LocalScale = Vector3.One;
        if (_tween.IsActive) _tween.Kill(complete);
    }

    /// <summary>Moves the object under a new parent where it stands, at unit scale, with its flight stopped.</summary>
    public void Reparent(Transform? newParent)
    {
        var t = _animatedObject.Transform;
        var scale = t.LocalScale;
        t.SetParent(newParent, worldPositionStays: true);
        t.LocalScale = scale;
        CancelAnimation(false);
    }

    protected virtual void HandleAnimationKill()
    {
        _tween = Tween.None;
        OnAnimationKill?.Invoke();
    }

    protected virtual void HandleAnimationComplete() => OnAnimationComplete?.Invoke();
}

/// <summary>A pooled object, keyed, that flies with its own animation handler.</summary>
public abstract class AnimatedPooledObject<TKey, TPooledObject> : Component, IAnimatedObject
    where TPooledObject : AnimatedPooledObject<TKey, TPooledObject>
{
    private ObjectPoolPrimitive<TPooledObject>? _pool;
    private ObjectAnimationHandler? _handler;

    public ObjectAnimationHandler AnimationHandler => _handler ??= new ObjectAnimationHandler(this);

    /// <summary>Whether the object is out of its pool.</summary>
    public bool IsSpawned { get; private set; }

    public void SetPool(ObjectPoolPrimitive<TPooledObject> pool) => _pool = pool;

    public void Create(TKey key)
    {
        InitializeWithKey(key);
        Create();
    }

    public virtual void Create() => _ = AnimationHandler;

    public abstract void InitializeWithKey(TKey key);

    public virtual void Spawn()
    {
        IsSpawned = true;
        SceneObject.SetActive(true);
    }

    public virtual void Despawn()
    {
        IsSpawned = false;
        SceneObject.SetActive(false);
    }

    /// <summary>Gives the object back; its owner must not touch it afterwards. A second return is ignored.</summary>
    public void ReturnToPool()
    {
        if (!IsSpawned) return;
        AnimationHandler.CancelAnimation(false);
        if (_pool != null) _pool.Release((TPooledObject)this);
        else World.Destroy(SceneObject);
    }
}

/// <summary>Last in, first out; makes an instance when none is idle, destroys releases beyond the idle cap.</summary>
public sealed class ObjectPoolPrimitive<T> where T : Component
{
    private readonly Stack<T> _idle;
    private readonly Func<ObjectPoolPrimitive<T>, T> _create;
    private readonly Action<T> _onGet;
    private readonly Action<T> _onRelease;
    private readonly int _maxSize;

    public ObjectPoolPrimitive(Func<ObjectPoolPrimitive<T>, T> create, Action<T> onGet, Action<T> onRelease, int startSize, int maxSize)
    {
        _idle = new Stack<T>(startSize);
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _maxSize = maxSize;
    }

    public int IdleCount => _idle.Count;

    public T Get()
    {
        T item;
        do item = _idle.Count > 0 ? _idle.Pop() : _create(this);
        while (!item.IsAlive);
        _onGet(item);
        return item;
    }

    public void Release(T item)
    {
        _onRelease(item);
        if (_idle.Count >= _maxSize) item.World.Destroy(item.SceneObject);
        else _idle.Push(item);
    }
}

/// <summary>Lets received pooled objects jump into it, spin and shrink, then gives them back to their pool.</summary>
public abstract class AnimatedPooledObjectAbsorber<TPooledObject> : Component
    where TPooledObject : Component, IAnimatedObject, IPoolReturn
{
    // The point objects jump to; none means this object's origin.
    [DataField] protected Transform? _receivePoint;

    // Objects land within this radius of the receive point.
    [DataField] protected float _receiveRadius;

    // Flight time in seconds.
    [DataField] protected float _duration = 1f;

    // Height of the jump.
    [DataField] protected float _jumpPower = 1f;

    // Number of hops.
    [DataField] protected int _jumpCount = 1;

    // Ease of the jump.
    [DataField] protected Ease _ease = Ease.Linear;

    // Shrink while flying.
    [DataField] protected bool _downscale;

    // Ease of the shrink.
    [DataField] protected Ease _downscaleEase = Ease.Linear;

    // The scale objects shrink to.
    [DataField] protected Vector3 _scale = Vector3.Zero;

    // Degrees added to the object's rotation during the flight.
    [DataField] protected Vector3 _endRotation = Vector3.Zero;

    // Spin time in seconds.
    [DataField] protected float _rotationDuration = 1f;

    // Ease of the spin.
    [DataField] protected Ease _rotationEase = Ease.Linear;

    public event Action<TPooledObject>? ObjectReceiveBegan;

    public event Action<TPooledObject>? ObjectReceiveCompleted;

    public event Action<TPooledObject>? ObjectReceived;

    protected override void Start()
    {
        if (_receivePoint == Transform) _receivePoint = null;
    }

    public virtual Vector3 GetReceivePosition()
    {
        if (_receivePoint == null) return Vector3.Zero;
        var local = Transform.InverseTransformPoint(_receivePoint.Position);
        if (_receiveRadius > 0f)
        {
            var random = World.Random;
            float angle = random.NextSingle() * MathF.Tau;
            float r = _receiveRadius * MathF.Sqrt(random.NextSingle());
            local += new Vector3(MathF.Cos(angle) * r, 0f, MathF.Sin(angle) * r);
        }
        return local;
    }

    public virtual Vector3 GetReceiveRotation() => _endRotation;

    public virtual void ReceiveObject(TPooledObject? newObject)
    {
        if (newObject == null)
        {
            TarnLogger.Error("Received object is null in object absorber " + Name, SceneObject);
            return;
        }
        ObjectReceiveBegan?.Invoke(newObject);
        ObjectReceived?.Invoke(newObject);
        var handler = newObject.AnimationHandler;
        handler.Reparent(Transform);
        var t = newObject.Transform;
        var runner = TweenRunner.Of(t);
        var sequence = runner.Sequence()
            .Join(runner.LocalJump(t, GetReceivePosition(), _jumpPower, _jumpCount, _duration).SetEase(_ease))
            .Join(runner.LocalRotate(t, GetReceiveRotation(), _rotationDuration, RotateMode.Relative).SetEase(_rotationEase));
        if (_downscale) sequence.Join(runner.Scale(t, _scale, _duration).SetEase(_downscaleEase));
        newObject.Landing = this;
        handler.BeginAnimation(sequence, newObject.LandedCallback);
    }

    /// <summary>Called by a landed object: counts it, then gives it back.</summary>
    public void Land(TPooledObject landed)
    {
        landed.Landing = null;
        ObjectReceiveCompleted?.Invoke(landed);
        landed.ReturnToPool();
    }
}

/// <summary>What an absorber needs of a pooled object beyond flying: where it lands, and giving it back.</summary>
public interface IPoolReturn
{
    object? Landing { get; set; }

    Action LandedCallback { get; }

    void ReturnToPool();
}

/// <summary>A jump: duration, height, hops and ease.</summary>
[Serializable]
public class ObjectJumpTweenSettings
{
    [DataField] public float Duration = 0.4f;
    [DataField] public float JumpPower = 1f;
    [DataField] public Ease Ease = Ease.Linear;
    [DataField] public float EaseOvershoot = 1f;
    [DataField] public int JumpCount = 1;

    public Tween Jump(Transform t, Vector3 to) => TweenRunner.Of(t).Jump(t, to, JumpPower, JumpCount, Duration).SetEase(Ease, EaseOvershoot);
}

/// <summary>A scale change: duration, end scale and ease.</summary>
[Serializable]
public class ObjectScaleTweenSettings
{
    [DataField] public float Duration = 0.25f;
    [DataField] public Vector3 EndScale = new(1.1f);
    [DataField] public Ease Ease = Ease.InOutSine;
    [DataField] public float EaseOvershoot = 1f;

    public Tween Scale(Transform t) => TweenRunner.Of(t).Scale(t, EndScale, Duration).SetEase(Ease, EaseOvershoot);
}

/// <summary>A pooled one-shot effect, played where asked.</summary>
public interface IPlayablePool
{
    void PlayAtPosition(Vector3 position);
}

/// <summary>One-shot effects by id for the current world.</summary>
public static class PlayableManager
{
    private sealed class Registry : Dictionary<string, IPlayablePool>;

    public static void Register(World world, string id, IPlayablePool pool)
    {
        var registry = world.Services.Get<Registry>();
        if (registry == null) world.Services.Set(registry = new Registry());
        registry[id] = pool;
    }

    public static IPlayablePool? GetPool(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        var registry = World.Current?.Services.Get<Registry>();
        return registry != null && registry.TryGetValue(id, out var pool) ? pool : null;
    }
}
