/// <summary>A volume that reports what enters and leaves it.</summary>
public interface ITrigger<T>
{
    event Action<T>? OnEnter;

    event Action<T>? OnExit;
}
