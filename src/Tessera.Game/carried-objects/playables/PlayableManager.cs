using Tessera.Engine.Content;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Pooling;
using Tessera.Engine.Scene;

/// <summary>
/// Builds one pool per effect id from its database when created and lets any code play an effect by id, or keep a
/// handle to one pool for repeated use.
/// </summary>
[ExecutionOrder(-210)]
public sealed class PlayableManager : Singleton<PlayableManager>
{
    [DataField] private PlayablePooledObjectDatabase? _objectPoolDatabase;
    [DataField] private List<PlayableIdToDefaultParent> _defaultParentList = new();

    private Dictionary<string, ObjectPool<PlayablePooledObject>> _objectPools = new();
    private Dictionary<string, PlayableObjectPool> _publicObjectPools = new();

    private static readonly Action<PlayablePooledObject> GetAction = static p => p.Spawn();
    private static readonly Action<PlayablePooledObject> ReleaseAction = static p => p.Despawn();
    private static readonly Action<PlayablePooledObject> DestroyAction = static p =>
    {
        p.Destroy();
        p.World.Destroy(p.SceneObject);
    };

    /// <summary>A handle to the pool of one id.</summary>
    public sealed class PlayableObjectPool
    {
        private readonly ObjectPool<PlayablePooledObject> _objectPool;
        private readonly Type _kind;

        internal PlayableObjectPool(ObjectPool<PlayablePooledObject> pool, Type kind)
        {
            _objectPool = pool;
            _kind = kind;
        }

        public int IdleCount => _objectPool.CountInactive;

        public int TotalCount => _objectPool.CountAll;

        /// <summary>A spawned instance.</summary>
        public PlayablePooledObject? GetObject() => _objectPool.Get();

        /// <summary>A spawned instance of the requested kind, or null (nothing taken) when the pool holds another kind.</summary>
        public TPlayable? GetObject<TPlayable>() where TPlayable : PlayablePooledObject
        {
            // Checked against the template's kind, so a wrong request takes (and spawns) nothing.
            if (!typeof(TPlayable).IsAssignableFrom(_kind)) return null;
            return _objectPool.Get() as TPlayable;
        }

        /// <summary>Takes an instance, lets the caller set it up, then plays it.</summary>
        public void Play(Action<PlayablePooledObject>? beforePlay)
        {
            var o = _objectPool.Get();
            if (o == null) return;
            beforePlay?.Invoke(o);
            o.Play();
        }

        public void PlayAtPosition(Vector3 position)
        {
            var o = _objectPool.Get();
            if (o == null) return;
            o.PlaceAt(position);
            o.Play();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        _objectPools = new Dictionary<string, ObjectPool<PlayablePooledObject>>();
        _publicObjectPools = new Dictionary<string, PlayableObjectPool>();
        if (_objectPoolDatabase == null) return;
        foreach (var entry in _objectPoolDatabase.Entries)
        {
            if (entry.Value == null || string.IsNullOrEmpty(entry.Key))
            {
                TarnLogger.Error($"Playable entry '{entry.Key}' has no template.", SceneObject);
                continue;
            }
            if (_objectPools.ContainsKey(entry.Key))
            {
                TarnLogger.Error($"Playable id '{entry.Key}' is listed twice; the first entry serves it.", SceneObject);
                continue;
            }
            Transform? parent = null;
            foreach (var p in _defaultParentList)
            {
                if (p.PlayableId != entry.Key) continue;
                parent = p.DefaultParent;
                break;
            }
            var template = entry.Value.SceneObject;
            ObjectPool<PlayablePooledObject>? pool = null;
            pool = new ObjectPool<PlayablePooledObject>(() => Make(template, parent, pool!), GetAction, ReleaseAction, DestroyAction,
                true, entry.StartSize, entry.MaxSize);
            _objectPools.Add(entry.Key, pool);
            _publicObjectPools.Add(entry.Key, new PlayableObjectPool(pool, entry.Value.GetType()));
        }
    }

    private PlayablePooledObject? Make(SceneObject template, Transform? parent, ObjectPool<PlayablePooledObject> pool)
    {
        var copy = World.Instantiate(template, parent);
        var playable = copy.GetComponent<PlayablePooledObject>();
        if (playable == null)
        {
            TarnLogger.Error($"Playable template {template.Name} has no playable component.", SceneObject);
            World.Destroy(copy);
            return null;
        }
        playable.SetPool(pool);
        playable.Create();
        return playable;
    }

    /// <summary>The handle for an id, or null when the id has no pool (or is empty).</summary>
    public static PlayableObjectPool? GetPool(string? key)
    {
        if (string.IsNullOrEmpty(key) || !HasInstance) return null;
        return _instance!._publicObjectPools.TryGetValue(key, out var pool) ? pool : null;
    }

    /// <summary>A spawned instance of the id, or null when it has no pool; the caller places and plays it.</summary>
    public static PlayablePooledObject? GetPlayable(string? key) => GetPool(key)?.GetObject();

    public static void PlayAtPosition(string key, Vector3 position)
    {
        var pool = GetPool(key);
        if (pool == null)
        {
            TarnLogger.Error("Playable object not found with key: " + key);
            return;
        }
        pool.PlayAtPosition(position);
    }
}
