namespace SaveSystem.Internal;

/// <summary>A background write of the save file; the main thread polls it once per frame.</summary>
public sealed class SaveWriteHandle
{
    private readonly Task _task;

    internal SaveWriteHandle(Task task) => _task = task;

    public bool IsCompleted => _task.IsCompleted;

    /// <summary>Why the write failed, once completed; null when it succeeded or is still running.</summary>
    public Exception? Error => _task.IsFaulted ? _task.Exception?.GetBaseException() : null;

    /// <summary>Blocks until the write has finished; only for the quit path, where there is no next frame.</summary>
    public void Wait()
    {
        try
        {
            _task.Wait();
        }
        catch (AggregateException)
        {
            // The failure stays readable through Error.
        }
    }
}
