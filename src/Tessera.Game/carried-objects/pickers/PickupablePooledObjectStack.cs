using TarnGames.ObjectPool;
using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// A pile on the ground: the first picker to step in gets every object at once while the pile shrinks away.
/// Others wait until that one has left and someone enters again.
/// </summary>
public class PickupablePooledObjectStack<TPooledObject> : Component
    where TPooledObject : PooledObject<TPooledObject>, IAnimatedObject
{
    // The stack holding the pile.
    [DataField] protected AnimatedObjectStack<TPooledObject>? _stack;

    // Objects landing on the pile while a picker stands in it are handed over too.
    [DataField] protected bool _autoPickOnStay;

    // Seconds of the shrink.
    [DataField] protected float _shrinkDuration = 0.5f;

    // Ease of the shrink.
    [DataField] protected Ease _shrinkEase = Ease.OutSine;

    // Overshoot of the shrink's ease.
    [DataField] protected float _shrinkEaseOvershoot = 2f;

    protected PooledObjectPicker<TPooledObject>? _picker;
    private Action<TPooledObject>? _onLanded;

    public PooledObjectPicker<TPooledObject>? Picker => _picker;

    protected override void OnEnable()
    {
        if (_stack == null || !_autoPickOnStay) return;
        _onLanded ??= OnObjectLanded;
        _stack.ObjectReceiveCompleted += _onLanded;
    }

    protected override void OnDisable()
    {
        if (_stack != null && _onLanded != null) _stack.ObjectReceiveCompleted -= _onLanded;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_picker != null) return;
        _picker = other.SceneObject.GetComponent<PooledObjectPicker<TPooledObject>>();
        if (_picker != null) GiveEveryObjectFromStack();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var picker = other.SceneObject.GetComponent<PooledObjectPicker<TPooledObject>>();
        if (picker != null && picker == _picker) _picker = null;
    }

    protected void GiveEveryObjectFromStack()
    {
        var picker = _picker;
        if (picker == null || _stack == null) return;
        var stack = _stack;
        Transform.ScaleTo(0f, _shrinkDuration).SetEase(_shrinkEase, _shrinkEaseOvershoot).OnComplete(() =>
        {
            picker.Pickup(stack.GetEveryObject());
            Transform.LocalScale = Vector3.One;
        });
    }

    private void OnObjectLanded(TPooledObject landed)
    {
        if (_picker != null) GiveEveryObjectFromStack();
    }
}
