using Tessera.Engine.Pooling;
using Tessera.Engine.Scene;

namespace TarnGames.ObjectPool;

/// <summary>
/// An object lent out by a pool. It is made once, then alternates between spawned (active, owned by whoever took it)
/// and despawned (inactive, idle in the pool). Owners hand it back with <see cref="ReturnToPool"/> and must not touch
/// it afterwards.
/// </summary>
public abstract class PooledObject<TPooledObject> : Component, ITransformHolder
    where TPooledObject : PooledObject<TPooledObject>
{
    protected ObjectPool<TPooledObject>? _pool;
    protected TPooledObject? _typedThis;

    /// <summary>Called once after the instance is made.</summary>
    public virtual void Create() { }

    public virtual void Spawn() => SceneObject.SetActive(true);

    public virtual void Despawn() => SceneObject.SetActive(false);

    /// <summary>Called just before the pool destroys the scene object.</summary>
    public virtual void Destroy() { }

    protected override void Awake() => _typedThis = (TPooledObject)this;

    public virtual void SetPool(ObjectPool<TPooledObject> pool) => _pool = pool;

    public virtual void ReturnToPool()
    {
        // The pool may hand back an instance whose object was never active, so Awake may not have run.
        _typedThis ??= (TPooledObject)this;
        // An idle object stays at the scene root: left under whoever last held it (an absorber, the hands), it
        // would die with that holder and the pool would hand out a destroyed object.
        if (_pool != null && Transform.Parent != null) Transform.SetParent(null, true);
        _pool?.Release(_typedThis);
    }
}

/// <summary>A pooled object whose identity comes from a key (a resource kind, an effect id).</summary>
public abstract class PooledObject<TKey, TPooledObject> : PooledObject<TPooledObject>
    where TPooledObject : PooledObject<TKey, TPooledObject>
{
    public abstract void InitializeWithKey(TKey key);

    public void Create(TKey key)
    {
        InitializeWithKey(key);
        Create();
    }
}
