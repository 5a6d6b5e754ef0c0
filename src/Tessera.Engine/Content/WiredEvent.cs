namespace Tessera.Engine.Content;

/// <summary>
/// Common part of designer-wired events: the designer's calls, run in list order, each guarded so one failing
/// call is logged and the others still run. Code listeners run after the wired calls.
/// </summary>
public abstract class WiredEventBase
{
    private readonly List<WiredCall> _calls = new();

    public IReadOnlyList<WiredCall> Calls => _calls;

    /// <summary>The argument type passed to calls that ask for the event's argument (null: none).</summary>
    public abstract Type? ArgumentType { get; }

    public void AddCall(WiredCall call) => _calls.Add(call);

    public void ClearCalls() => _calls.Clear();

    /// <summary>Binds every call now; returns one message per call that cannot run (empty when all can).</summary>
    public List<string> Resolve()
    {
        var errors = new List<string>();
        for (int i = 0; i < _calls.Count; i++)
        {
            string? e = _calls[i].Resolve(ArgumentType);
            if (e != null) errors.Add($"call {i + 1}: {e}");
        }
        return errors;
    }

    /// <summary>A copy whose call targets go through <paramref name="remap"/>; code listeners are run-time state and are not copied.</summary>
    public WiredEventBase CopyWith(Func<object?, object?> remap)
    {
        var copy = CreateEmpty();
        foreach (var c in _calls) copy._calls.Add(c.WithTarget(remap(c.Target)));
        return copy;
    }

    protected abstract WiredEventBase CreateEmpty();

    public override string ToString() => $"{GetType().Name} ({_calls.Count} calls)";
}

/// <summary>A designer-wired event without an argument.</summary>
public sealed class WiredEvent : WiredEventBase
{
    private readonly List<Action> _listeners = new();
    private Action[] _listenerArray = [];

    public override Type? ArgumentType => null;

    public int ListenerCount => _listenerArray.Length;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _listenerArray = _listeners.ToArray();
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener)) _listenerArray = _listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _listenerArray = [];
    }

    public void Invoke()
    {
        var calls = Calls;
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke();
        var listeners = _listenerArray;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                Diagnostics.EngineLog.Error($"Listener of a wired event threw: {e}");
            }
        }
    }

    protected override WiredEventBase CreateEmpty() => new WiredEvent();
}

/// <summary>A designer-wired event with one argument, passed to the calls that ask for it.</summary>
public sealed class WiredEvent<T> : WiredEventBase
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _listenerArray = [];

    public override Type? ArgumentType => typeof(T);

    public int ListenerCount => _listenerArray.Length;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener);
        _listenerArray = _listeners.ToArray();
    }

    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener)) _listenerArray = _listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _listenerArray = [];
    }

    public void Invoke(T argument)
    {
        var calls = Calls;
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke(argument);
        var listeners = _listenerArray;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](argument);
            }
            catch (Exception e)
            {
                Diagnostics.EngineLog.Error($"Listener of a wired event threw: {e}");
            }
        }
    }

    protected override WiredEventBase CreateEmpty() => new WiredEvent<T>();
}
