using CarriedObjectsInterim;
using Tessera.Engine.Content;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

/// <summary>
/// The scene's resource objects, one idle stack per resource so kinds never swap models. Instances are made from
/// one template and given their resource's model when first made.
/// </summary>
// Pools wake with the save manager, before any singleton or ordinary component asks for an object.
[ExecutionOrder(-210)]
public class ResourceObjectPool : Singleton<ResourceObjectPool>
{
    // The object every instance is copied from; a bare object with a small pickup sphere when unset.
    [DataField] private SceneObject? _pooledObject;

    // Initial capacity of each resource's stack.
    [DataField] private int _startSize = 20;

    // Most idle instances kept per resource; releases beyond it are destroyed.
    [DataField] private int _maxSize = 1000;

    // The resources that can be dropped; one stack is made for each.
    [DataField] private Resource[] _keys = [];

    private readonly Dictionary<Resource, ObjectPoolPrimitive<ResourceObject>> _objectsPools = new();
    private readonly Action<ResourceObject> _onGet = static o => o.Spawn();
    private readonly Action<ResourceObject> _onRelease = static o => o.Despawn();

    public static bool Exists => HasInstance;

    /// <summary>An object of <paramref name="resource"/> worth <paramref name="value"/>, placed at <paramref name="position"/>.</summary>
    public static ResourceObject? Get(Resource resource, int value, Vector3 position)
    {
        if (!HasInstance)
        {
            TarnLogger.Error($"No resource object pool in the scene; cannot give an object of {resource.Id}.");
            return null;
        }
        var item = _instance!.GetObject(resource);
        item.Transform.Position = position;
        item.Value = value;
        return item;
    }

    public int IdleCount(Resource resource) => _objectsPools.TryGetValue(resource, out var pool) ? pool.IdleCount : 0;

    public ResourceObject GetObject(Resource resource)
    {
        if (!_objectsPools.TryGetValue(resource, out var pool))
        {
            // Not listed in the keys: serve it anyway so play goes on, and say so once.
            TarnLogger.Warning($"Resource object pool: '{resource.Id}' is not among its keys; a stack is made for it.", SceneObject);
            pool = MakePool(resource);
        }
        return pool.Get();
    }

    protected override void Awake()
    {
        // A pool left over from another world does not count as this scene's.
        if (_instance != null && (!_instance.IsAlive || _instance.SceneObject.World != SceneObject.World)) _instance = null;
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        foreach (var key in _keys)
        {
            if (key != null && !_objectsPools.ContainsKey(key)) MakePool(key);
        }
    }

    private ObjectPoolPrimitive<ResourceObject> MakePool(Resource key)
    {
        var pool = new ObjectPoolPrimitive<ResourceObject>(p => CreateAction(key, p), _onGet, _onRelease, _startSize, _maxSize);
        _objectsPools[key] = pool;
        return pool;
    }

    private ResourceObject CreateAction(Resource key, ObjectPoolPrimitive<ResourceObject> pool)
    {
        SceneObject obj;
        ResourceObject? item;
        if (_pooledObject != null)
        {
            obj = World.Instantiate(_pooledObject);
            item = obj.GetComponent<ResourceObject>() ?? obj.AddComponent<ResourceObject>();
        }
        else
        {
            obj = SceneObject.Scene!.CreateObject("ResourceObject " + key.Id);
            var volume = obj.AddComponent<SphereCollider>();
            volume.Radius = 0.35f;
            volume.IsTrigger = true;
            item = obj.AddComponent<ResourceObject>();
            item.SetPickupVolume(volume);
        }
        obj.Layer = _pooledObject?.Layer ?? SceneObject.Layer;
        item.SetPool(pool);
        item.Create(key);
        return item;
    }
}
