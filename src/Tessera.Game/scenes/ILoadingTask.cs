/// <summary>Work a scene load waits for besides the scene itself (shader warm-up and the like).</summary>
public interface ILoadingTask
{
    /// <summary>0 to 1.</summary>
    float Progress { get; }

    bool IsCompleted { get; }
}
