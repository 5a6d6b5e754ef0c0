using Tessera.Engine.Content;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Pooling;
using Tessera.Engine.Scene;

namespace TarnGames.ObjectPool;

/// <summary>
/// A scene-wide pool component. Instances are copies of one template object; none is made in advance. Each pool
/// primitive keeps at most <c>_maxSize</c> idle instances and destroys what is released beyond that, until it has to
/// make instances again after such a destroy: then it keeps all it has (see <see cref="ObjectPool{T}"/>).
/// </summary>
[ExecutionOrder(-210)]
public abstract class GlobalObjectPoolBase<TPooledObject, TGlobalObjectPool> : Singleton<TGlobalObjectPool>
    where TPooledObject : PooledObject<TPooledObject>
    where TGlobalObjectPool : GlobalObjectPoolBase<TPooledObject, TGlobalObjectPool>
{
    // Template the instances are copied from; it must carry the pooled component.
    [DataField] protected SceneObject? _pooledObject;

    // Initial room of each pool primitive.
    [DataField] protected int _startSize = 20;

    // Most idle instances each pool primitive keeps.
    [DataField] protected int _maxSize = 1000;

    private Action<TPooledObject>? _getAction;
    private Action<TPooledObject>? _releaseAction;
    private Action<TPooledObject>? _destroyAction;

    protected Action<TPooledObject> GetCallback => _getAction ??= GetAction;

    protected Action<TPooledObject> ReleaseCallback => _releaseAction ??= ReleaseAction;

    protected Action<TPooledObject> DestroyCallback => _destroyAction ??= DestroyAction;

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        OnInitialize();
    }

    protected abstract void OnInitialize();

    protected virtual void GetAction(TPooledObject pooledObject) => pooledObject.Spawn();

    protected virtual void ReleaseAction(TPooledObject pooledObject) => pooledObject.Despawn();

    protected virtual void DestroyAction(TPooledObject pooledObject)
    {
        pooledObject.Destroy();
        World.Destroy(pooledObject.SceneObject);
    }

    /// <summary>A new copy of the template at the scene root; null (logged) when the template is missing or wrong.</summary>
    protected virtual TPooledObject? InstantiateTemplate()
    {
        if (_pooledObject == null)
        {
            TarnLogger.Error($"Object pool {Name} has no template object.", SceneObject);
            return null;
        }
        var copy = World.Instantiate(_pooledObject);
        var pooled = copy.GetComponent<TPooledObject>();
        if (pooled == null)
        {
            TarnLogger.Error($"Template {_pooledObject.Name} of object pool {Name} has no {typeof(TPooledObject).Name}.", SceneObject);
            World.Destroy(copy);
        }
        return pooled;
    }
}

/// <summary>A pool with one primitive per key; one template serves every key.</summary>
public abstract class GlobalObjectPoolBase<TKey, TPooledObject, TGlobalObjectPool> : GlobalObjectPoolBase<TPooledObject, TGlobalObjectPool>
    where TKey : notnull
    where TPooledObject : PooledObject<TKey, TPooledObject>
    where TGlobalObjectPool : GlobalObjectPoolBase<TKey, TPooledObject, TGlobalObjectPool>
{
    // One pool primitive is made for each key.
    [DataField] protected TKey[] _keys = [];

    protected Dictionary<TKey, ObjectPool<TPooledObject>> _objectsPools = new();

    protected override void OnInitialize()
    {
        _objectsPools = new Dictionary<TKey, ObjectPool<TPooledObject>>();
        foreach (var key in _keys)
        {
            if (_objectsPools.ContainsKey(key))
            {
                TarnLogger.Warning($"Object pool {Name} lists key {key} twice; the first primitive serves it.", SceneObject);
                continue;
            }
            ObjectPool<TPooledObject>? pool = null;
            var k = key;
            pool = new ObjectPool<TPooledObject>(() => CreateAction(k, pool!), GetCallback, ReleaseCallback, DestroyCallback,
                false, _startSize, _maxSize);
            _objectsPools.Add(key, pool);
        }
    }

    /// <summary>An instance for the key, or null (logged) when the key has no primitive.</summary>
    public TPooledObject? GetObject(TKey key)
    {
        if (_objectsPools.TryGetValue(key, out var pool)) return pool.Get();
        TarnLogger.Error($"Object pool {Name} has no pool for key {key}.", SceneObject);
        return null;
    }

    /// <summary>Idle instances held for a key (0 for an unknown key).</summary>
    public int IdleCount(TKey key) => _objectsPools.TryGetValue(key, out var pool) ? pool.CountInactive : 0;

    protected virtual TPooledObject? CreateAction(TKey key, ObjectPool<TPooledObject> pool)
    {
        var instance = InstantiateTemplate();
        if (instance == null) return null;
        instance.SetPool(pool);
        instance.Create(key);
        return instance;
    }
}

/// <summary>A pool of one kind, reached through <see cref="Get"/> by every user.</summary>
public class GlobalObjectPool<TPooledObject> : GlobalObjectPoolBase<TPooledObject, GlobalObjectPool<TPooledObject>>
    where TPooledObject : PooledObject<TPooledObject>
{
    protected ObjectPool<TPooledObject>? _objectPool;

    /// <summary>The registered pool, or null when the scene has none.</summary>
    public static GlobalObjectPool<TPooledObject>? GetPool() => HasInstance ? _instance : null;

    /// <summary>An instance from the registered pool, or null (logged) when there is no pool.</summary>
    public static TPooledObject? Get()
    {
        if (HasInstance) return _instance!.GetObject();
        TarnLogger.Error($"No object pool of {typeof(TPooledObject).Name} in the scene.");
        return null;
    }

    public int IdleCount => _objectPool?.CountInactive ?? 0;

    protected override void OnInitialize()
        => _objectPool = new ObjectPool<TPooledObject>(CreateAction, GetCallback, ReleaseCallback, DestroyCallback,
            false, _startSize, _maxSize);

    public TPooledObject? GetObject() => _objectPool?.Get();

    protected virtual TPooledObject? CreateAction()
    {
        var instance = InstantiateTemplate();
        if (instance == null) return null;
        instance.SetPool(_objectPool!);
        instance.Create();
        return instance;
    }
}

/// <summary>A keyed pool, reached through <see cref="Get"/> by every user.</summary>
public class GlobalObjectPool<TKey, TPooledObject> : GlobalObjectPoolBase<TKey, TPooledObject, GlobalObjectPool<TKey, TPooledObject>>
    where TKey : notnull
    where TPooledObject : PooledObject<TKey, TPooledObject>
{
    public static GlobalObjectPool<TKey, TPooledObject>? GetPool() => HasInstance ? _instance : null;

    public static TPooledObject? Get(TKey key)
    {
        if (HasInstance) return _instance!.GetObject(key);
        TarnLogger.Error($"No object pool of {typeof(TPooledObject).Name} in the scene.");
        return null;
    }

    /// <summary>
    /// The pool primitive of the key, for a caller taking several objects at once: found once instead of per object.
    /// Null, logged as <see cref="Get"/> would, when there is no pool or it has no primitive for the key.
    /// </summary>
    public static ObjectPool<TPooledObject>? PrimitiveOf(TKey key)
    {
        if (!HasInstance)
        {
            TarnLogger.Error($"No object pool of {typeof(TPooledObject).Name} in the scene.");
            return null;
        }
        if (_instance!._objectsPools.TryGetValue(key, out var pool)) return pool;
        TarnLogger.Error($"Object pool {_instance.Name} has no pool for key {key}.", _instance.SceneObject);
        return null;
    }
}
