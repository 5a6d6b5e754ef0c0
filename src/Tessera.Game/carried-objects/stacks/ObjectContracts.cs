/// <summary>Hands out objects one at a time.</summary>
public interface IObjectSource<TObject>
{
    /// <summary>One object, or null when there is none.</summary>
    TObject? GetObject();

    bool HasObject();

    event Action<TObject>? OnGiveObject;
}

/// <summary>Takes ownership of objects.</summary>
public interface IObjectReceiver<TObject>
{
    void ReceiveObject(TObject? newObject);

    event Action<TObject>? ObjectReceived;
}

/// <summary>A receiver whose objects travel in before they arrive.</summary>
public interface IDelayedObjectReceiver<TObject> : IObjectReceiver<TObject>
{
    event Action<TObject>? ObjectReceiveBegan;

    event Action<TObject>? ObjectReceiveCompleted;
}

/// <summary>How far the objects of a stack at a given height lean backwards.</summary>
public interface IObjectStackShiftSource
{
    float GetShiftAmount(float height);
}
