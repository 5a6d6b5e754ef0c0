using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;

/// <summary>
/// An ordered list of objects, bottom first, laid out in slots under the stack's transform and handed out newest
/// first. Slot positions are local positions; slot rotations local Euler degrees. The stack never returns objects to
/// a pool: whoever takes them does.
/// </summary>
public abstract class ObjectStackBase<TObject> : Component, IObjectSource<TObject>, IObjectReceiver<TObject>
    where TObject : class, ITransformHolder
{
    protected List<TObject> _objectList = new();

    public event Action<TObject>? OnGiveObject;

    public event Action<IReadOnlyList<TObject>>? OnGiveObjects;

    public event Action<TObject>? ObjectReceived;

    /// <summary>Hands out every object at once as a new list; the stack is empty afterwards.</summary>
    public virtual List<TObject> GetEveryObject()
    {
        var result = _objectList.Count > 0 ? new List<TObject>(_objectList) : new List<TObject>();
        _objectList.Clear();
        RaiseGiveObjectsEvent(result);
        return result;
    }

    public abstract TObject? GetObject();

    public virtual bool HasObject() => _objectList.Count > 0;

    /// <summary>Places objects into the next slots at once (no animation, no events); for filling a stack at start-up.</summary>
    public virtual void InitializeWithObjects(IReadOnlyList<TObject> startingObjects)
    {
        for (int i = 0; i < startingObjects.Count; i++)
        {
            var o = startingObjects[i];
            if (o == null) continue;
            o.Transform.SetParent(Transform, true);
            InitializeObjectPositionAndRotation(o, _objectList.Count);
            _objectList.Add(o);
        }
    }

    protected virtual void RaiseGiveObjectsEvent(IReadOnlyList<TObject> list) => OnGiveObjects?.Invoke(list);

    protected virtual void RaiseGiveObjectEvent(TObject o) => OnGiveObject?.Invoke(o);

    public virtual void ReceiveObject(TObject? newObject)
    {
        if (newObject == null) return;
        newObject.Transform.SetParent(Transform, true);
        InitializeObjectPositionAndRotation(newObject, _objectList.Count);
        _objectList.Add(newObject);
        RaiseObjectReceived(newObject);
    }

    protected void RaiseObjectReceived(TObject o) => ObjectReceived?.Invoke(o);

    protected override void Awake() { }

    public virtual Vector3 GetNextObjectPosition() => GetObjectPosition(_objectList.Count);

    public virtual Vector3 GetNextObjectRotation() => GetObjectRotation(_objectList.Count);

    public abstract Vector3 GetObjectPosition(int index);

    public abstract Vector3 GetObjectRotation(int index);

    protected virtual void InitializeObjectPositionAndRotation(TObject pooledObject, int index)
    {
        var t = pooledObject.Transform;
        t.SetLocalPositionAndRotation(GetObjectPosition(index), MathUtil.FromEuler(GetObjectRotation(index)));
    }

    public IReadOnlyList<TObject> GetObjectList() => _objectList;

    public int ObjectCount() => _objectList.Count;
}

public static class ObjectStackExtensions
{
    /// <summary>Index of the first object from the bottom for which the check holds, or -1.</summary>
    public static int FindFirstIndex<TObject>(this ObjectStackBase<TObject> stack, Func<TObject, bool> checkMethod)
        where TObject : class, ITransformHolder
    {
        var list = stack.GetObjectList();
        for (int i = 0; i < list.Count; i++)
        {
            if (checkMethod(list[i])) return i;
        }
        return -1;
    }

    /// <summary>Index of the last object for which the check holds, or -1.</summary>
    public static int FindLastIndex<TObject>(this ObjectStackBase<TObject> stack, Func<TObject, bool> checkMethod)
        where TObject : class, ITransformHolder
    {
        var list = stack.GetObjectList();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (checkMethod(list[i])) return i;
        }
        return -1;
    }
}
