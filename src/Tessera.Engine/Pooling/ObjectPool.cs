using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.Pooling;

/// <summary>
/// Idle instances kept for reuse. Get hands out the most recently released one (last in, first out: the likeliest to
/// be warm in cache and still set up) or makes a new one; Release keeps it idle up to a maximum and destroys the rest.
/// There is no limit on instances out at once.
/// <para>
/// A pool that has to make an instance again after it destroyed surplus ones is too small for the game's waves:
/// from then on it keeps every instance it has (at most the most ever out at once), so a steady game stops making
/// and destroying them.
/// </para>
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    private readonly Func<T?> _create;
    private readonly Action<T>? _onGet;
    private readonly Action<T>? _onRelease;
    private readonly Action<T>? _onDestroy;
    private readonly Stack<T> _idle;
    private readonly HashSet<T>? _idleSet;
    private readonly int _maxSize;
    private bool _destroyedSurplus;
    private bool _keepAll;

    /// <param name="collectionCheck">Refuse (and log) a release of an instance that is already idle.</param>
    /// <param name="defaultCapacity">Room reserved for idle instances; none is made in advance.</param>
    /// <param name="maxSize">Most idle instances kept.</param>
    public ObjectPool(Func<T?> create, Action<T>? onGet = null, Action<T>? onRelease = null, Action<T>? onDestroy = null,
        bool collectionCheck = false, int defaultCapacity = 10, int maxSize = 10000)
    {
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        _maxSize = Math.Max(1, maxSize);
        _idle = new Stack<T>(Math.Max(0, defaultCapacity));
        if (collectionCheck) _idleSet = new HashSet<T>(ReferenceEqualityComparer.Instance);
    }

    public int CountInactive => _idle.Count;

    /// <summary>Instances made and not destroyed, idle or out.</summary>
    public int CountAll { get; private set; }

    public int CountActive => CountAll - _idle.Count;

    /// <summary>Instances made since the pool began; stays put once a steady game has all it needs.</summary>
    public int CountCreated { get; private set; }

    /// <summary>True once the pool keeps every instance instead of destroying those beyond the idle maximum.</summary>
    public bool KeepsAll => _keepAll;

    /// <summary>An instance, or null when the create callback could make none.</summary>
    public T? Get()
    {
        T? item;
        if (_idle.Count == 0)
        {
            item = _create();
            if (item == null) return null;
            CountAll++;
            CountCreated++;
            if (_destroyedSurplus) _keepAll = true;
        }
        else
        {
            item = _idle.Pop();
            _idleSet?.Remove(item);
        }
        _onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        if (_idleSet != null && !_idleSet.Add(item))
        {
            EngineLog.Error($"{typeof(T).Name} released to its pool twice; the second release is ignored.");
            return;
        }
        _onRelease?.Invoke(item);
        if (_keepAll || _idle.Count < _maxSize)
        {
            _idle.Push(item);
            return;
        }
        _destroyedSurplus = true;
        _idleSet?.Remove(item);
        CountAll--;
        _onDestroy?.Invoke(item);
    }

    /// <summary>Destroys every idle instance.</summary>
    public void Clear()
    {
        while (_idle.Count > 0)
        {
            var item = _idle.Pop();
            CountAll--;
            _onDestroy?.Invoke(item);
        }
        _idleSet?.Clear();
    }
}
