using Tessera.Engine.Content;

/// <summary>
/// A stack whose objects fly into their slot. It reports an arrival when it begins (<see cref="ObjectReceiveBegan"/>),
/// counts the object at once (<see cref="ObjectStackBase{TObject}.ObjectReceived"/>) and reports the landing
/// (<see cref="ObjectReceiveCompleted"/>); it can pulse and play an effect on each arrival and departure.
/// </summary>
public abstract class AnimatedObjectStack<TObject> : ObjectStackBase<TObject>, ITransformHolder, IDelayedObjectReceiver<TObject>
    where TObject : class, IAnimatedObject
{
    // Travel animation of arriving objects.
    [DataField] protected ObjectTravelAnimationSettings _receiveAnimationSettings = new();

    // Pulses played on the stack itself.
    [DataField] protected SharedAnimationBase? _receivePulseAnimation;
    [DataField] protected SharedAnimationBase? _givePulseAnimation;

    // Effects played where an object lands or leaves.
    [DataField] protected string? _receiveEffectPlayableId;
    [DataField] protected string? _giveEffectPlayableId;

    protected PlayableManager.PlayableObjectPool? _receiveEffectPlayablePool;
    protected PlayableManager.PlayableObjectPool? _giveEffectPlayablePool;

    private Action<IAnimatedObject>? _onArrived;

    public event Action<TObject>? ObjectReceiveBegan;

    public event Action<TObject>? ObjectReceiveCompleted;

    protected override void Awake()
    {
        base.Awake();
        _onArrived = OnArrived;
        _receiveEffectPlayablePool = PlayableManager.GetPool(_receiveEffectPlayableId);
        _giveEffectPlayablePool = PlayableManager.GetPool(_giveEffectPlayableId);
        if (_receiveEffectPlayablePool != null) ObjectReceiveCompleted += PlayReceiveEffectPlayable;
        if (_giveEffectPlayablePool != null) OnGiveObject += PlayGiveEffectPlayable;
    }

    protected override void OnEnable()
    {
        if (_givePulseAnimation != null)
        {
            _givePulseAnimation.RegisterAnimatedObject(this);
            OnGiveObject += PlayGivePulseAnimation;
        }
        if (_receivePulseAnimation != null)
        {
            _receivePulseAnimation.RegisterAnimatedObject(this);
            ObjectReceiveCompleted += PlayReceivePulseAnimation;
        }
    }

    protected override void OnDisable()
    {
        if (_givePulseAnimation != null)
        {
            _givePulseAnimation.UnregisterAnimatedObject(this);
            OnGiveObject -= PlayGivePulseAnimation;
        }
        if (_receivePulseAnimation != null)
        {
            _receivePulseAnimation.UnregisterAnimatedObject(this);
            ObjectReceiveCompleted -= PlayReceivePulseAnimation;
        }
    }

    protected virtual void PlayReceivePulseAnimation(TObject o) => _receivePulseAnimation?.Animate(this);

    protected virtual void PlayGivePulseAnimation(TObject o) => _givePulseAnimation?.Animate(this);

    protected virtual void PlayReceiveEffectPlayable(TObject o) => _receiveEffectPlayablePool?.PlayAtPosition(o.Transform.Position);

    protected virtual void PlayGiveEffectPlayable(TObject o) => _giveEffectPlayablePool?.PlayAtPosition(o.Transform.Position);

    protected virtual void RaiseObjectReceiveBeginEvent(TObject o) => ObjectReceiveBegan?.Invoke(o);

    protected virtual void RaiseObjectReceiveCompleteEvent(TObject o) => ObjectReceiveCompleted?.Invoke(o);

    public override void ReceiveObject(TObject? newObject)
    {
        if (newObject == null) return;
        RaiseObjectReceiveBeginEvent(newObject);
        var handler = newObject.AnimationHandler;
        handler.Reparent(Transform);
        var tween = _receiveAnimationSettings.CreateLocalMoveSequence(newObject.Transform, GetNextObjectPosition(), GetNextObjectRotation());
        handler.BeginAnimation(tween, _onArrived);
        _objectList.Add(newObject);
        RaiseObjectReceived(newObject);
    }

    /// <summary>The cached arrival callback, for subclasses that start travel tweens of their own.</summary>
    protected Action<IAnimatedObject> ArrivedCallback => _onArrived ??= OnArrived;

    private void OnArrived(IAnimatedObject o) => RaiseObjectReceiveCompleteEvent((TObject)o);
}
