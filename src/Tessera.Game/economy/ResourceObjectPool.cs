using TarnGames.ObjectPool;
using Tessera.Engine.Physics;
using Tessera.Engine.Pooling;

/// <summary>
/// The scene's resource objects, one stack per resource so kinds never swap models. Without a template an instance
/// is a bare object with a small pickup sphere on the pool's layer.
/// </summary>
public class ResourceObjectPool : GlobalObjectPool<Resource, ResourceObject>
{
    /// <summary>An object of <paramref name="resource"/> worth <paramref name="value"/>, placed at <paramref name="position"/>.</summary>
    public static ResourceObject? Get(Resource resource, int value, Vector3 position)
    {
        var item = Get(resource);
        if (item == null) return null;
        item.Transform.Position = position;
        item.Value = value;
        return item;
    }

    /// <summary>The same from a primitive found with <see cref="GlobalObjectPool{TKey, TPooledObject}.PrimitiveOf"/>.</summary>
    public static ResourceObject? Get(ObjectPool<ResourceObject> primitive, int value, Vector3 position)
    {
        var item = primitive.Get();
        if (item == null) return null;
        item.Transform.Position = position;
        item.Value = value;
        return item;
    }

    /// <summary>Objects of a resource now out of the pool.</summary>
    public int ActiveCount(Resource resource) => _objectsPools.TryGetValue(resource, out var pool) ? pool.CountActive : 0;

    protected override void Awake()
    {
        // A pool left over from another world (tests, a reloaded game) is not this scene's.
        if (_instance != null && (!_instance.IsAlive || _instance.SceneObject.World != SceneObject.World)) _instance = null;
        base.Awake();
    }

    protected override ResourceObject? CreateAction(Resource key, ObjectPool<ResourceObject> pool)
    {
        if (_pooledObject != null) return base.CreateAction(key, pool);
        var obj = SceneObject.Scene!.CreateObject("ResourceObject " + key.Id);
        obj.Layer = SceneObject.Layer;
        var volume = obj.AddComponent<SphereCollider>();
        volume.Radius = 0.35f;
        volume.IsTrigger = true;
        var item = obj.AddComponent<ResourceObject>();
        item.SetPickupVolume(volume);
        item.SetPool(pool);
        item.Create(key);
        return item;
    }
}
