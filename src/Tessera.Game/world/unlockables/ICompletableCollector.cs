/// <summary>What the unlockers need of a value collector: whether it is complete, and the news that it became so.</summary>
public interface ICompletableCollector
{
    bool IsCollected { get; }

    event Action OnCollectCompleted;
}
