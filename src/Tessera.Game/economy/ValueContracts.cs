
/// <summary>Something carrying a value.</summary>
public interface IValueHolder<TValue>
{
    TValue Value { get; set; }
}

/// <summary>A source of objects that each carry part of a value it holds.</summary>
public interface IValuedObjectSource<TObject> : IObjectSource<TObject>
{
    /// <summary>One object worth at most <paramref name="desiredValue"/>.</summary>
    TObject? GetObject(int desiredValue);

    /// <summary>Whether an object of at least <paramref name="minimumValue"/> can be given.</summary>
    bool HasObject(int minimumValue);
}

/// <summary>A station that needs a number of value units and counts what lands in it.</summary>
public interface IValueCollector
{
    event Action? OnCollectStarted;

    event Action? OnCollectEnded;

    event Action<int>? OnValueReceived;

    event Action<int>? OnCollectAmountChanged;

    event Action? OnCollectCompleted;

    void Initialize(int value, bool hasInvokedCollectCompletedEvent);

    int RemainingValue { get; }

    int PendingValue { get; }

    int NeededValue { get; }

    int CurrentValue { get; }

    int RemainingValueIncludingPending { get; }

    int CurrentValueIncludingPending { get; }

    bool IsCollectedIncludingPending { get; }

    bool IsCollected { get; }
}
