using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// Makes received objects jump into it, spin and optionally shrink, then returns them to their pool. Holds no list:
/// an object belongs to it from receiving until its landing.
/// </summary>
public class AnimatedPooledObjectAbsorber<TPooledObject> : Component, IDelayedObjectReceiver<TPooledObject>
    where TPooledObject : TarnGames.ObjectPool.PooledObject<TPooledObject>, IAnimatedObject
{
    // Where objects jump to; none means the absorber's own origin.
    [DataField] protected Transform? _receivePoint;

    // Objects land at a random point within this radius of the receive point, on the horizontal plane.
    [DataField] protected float _receiveRadius;

    // The jump.
    [DataField] protected float _duration = 1f;
    [DataField] protected float _jumpPower = 1f;
    [DataField] protected int _jumpCount = 1;
    [DataField] protected bool _useCurve;
    [DataField] protected Ease _ease = Ease.Linear;
    [DataField] protected AnimationCurve? _curve;

    // Shrinking while jumping.
    [DataField] protected bool _downscale;
    [DataField] protected bool _downscaleUseCurve;
    [DataField] protected Ease _downscaleEase = Ease.Linear;
    [DataField] protected AnimationCurve? _downscaleCurve;
    [DataField] protected Vector3 _scale = Vector3.Zero;

    // Euler degrees added to the object's local rotation while it flies.
    [DataField] protected Vector3 _endRotation = Vector3.Zero;
    [DataField] protected float _rotationDuration = 1f;
    [DataField] protected bool _rotationUseCurve;
    [DataField] protected Ease _rotationEase = Ease.Linear;
    [DataField] protected AnimationCurve? _rotationCurve;

    // Effect played where an object lands.
    [DataField] protected string? _receiveEffectPlayableId;

    protected PlayableManager.PlayableObjectPool? _receiveEffectPlayablePool;

    private Action<IAnimatedObject>? _onLanded;

    public event Action<TPooledObject>? ObjectReceiveBegan;

    public event Action<TPooledObject>? ObjectReceiveCompleted;

    public event Action<TPooledObject>? ObjectReceived;

    public virtual Vector3 GetReceivePosition()
    {
        if (_receivePoint == null) return Vector3.Zero;
        Vector3 local = Transform.InverseTransformPoint(_receivePoint.Position);
        if (_receiveRadius <= 0f) return local;
        // Uniform over the disc: the square root keeps the centre from crowding.
        var random = World.Random;
        float r = _receiveRadius * MathF.Sqrt((float)random.NextDouble());
        float a = (float)random.NextDouble() * MathF.PI * 2f;
        return local + new Vector3(r * MathF.Cos(a), 0f, r * MathF.Sin(a));
    }

    public virtual Vector3 GetReceiveRotation() => _endRotation;

    protected override void Awake()
    {
        _onLanded = OnLanded;
        _receiveEffectPlayablePool = PlayableManager.GetPool(_receiveEffectPlayableId);
        if (_receiveEffectPlayablePool != null) ObjectReceiveCompleted += PlayReceiveEffectPlayable;
    }

    protected virtual void PlayReceiveEffectPlayable(TPooledObject pooledObject)
        => _receiveEffectPlayablePool?.PlayAtPosition(pooledObject.Transform.Position);

    protected override void Start()
    {
        if (_receivePoint == Transform) _receivePoint = null;
    }

    public virtual void ReceiveObject(TPooledObject? newObject)
    {
        if (newObject == null)
        {
            TarnLogger.Error("Received object is null in object absorber " + SceneObject.Name, SceneObject);
            return;
        }
        ObjectReceiveBegan?.Invoke(newObject);
        ObjectReceived?.Invoke(newObject);

        var handler = newObject.AnimationHandler;
        handler.Reparent(Transform);
        var t = newObject.Transform;
        var runner = TweenRunner.Of(World);

        var jump = runner.LocalJump(t, GetReceivePosition(), _jumpPower, _jumpCount, _duration);
        if (_useCurve && _curve != null) jump.SetEase(_curve);
        else jump.SetEase(_ease);

        var spin = runner.LocalRotate(t, GetReceiveRotation(), _rotationDuration, RotateMode.Relative);
        if (_rotationUseCurve && _rotationCurve != null) spin.SetEase(_rotationCurve);
        else spin.SetEase(_rotationEase);

        var sequence = runner.Sequence().Append(jump).Join(spin);
        if (_downscale)
        {
            var shrink = runner.Scale(t, _scale, _duration);
            if (_downscaleUseCurve && _downscaleCurve != null) shrink.SetEase(_downscaleCurve);
            else shrink.SetEase(_downscaleEase);
            sequence.Join(shrink);
        }
        handler.BeginAnimation(sequence, _onLanded);
    }

    private void OnLanded(IAnimatedObject landed)
    {
        var pooled = (TPooledObject)landed;
        ObjectReceiveCompleted?.Invoke(pooled);
        Keep(pooled);
    }

    /// <summary>What becomes of an object once it has landed: back to its pool unless a receiver keeps it.</summary>
    protected virtual void Keep(TPooledObject landed) => landed.ReturnToPool();
}
