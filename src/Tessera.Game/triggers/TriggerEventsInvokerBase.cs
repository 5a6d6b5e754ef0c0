using Tessera.Engine.Scene;

/// <summary>Base of volumes that filter by themselves and report plain enter and exit.</summary>
public abstract class TriggerEventsInvokerBase : Component
{
    public event Action? OnEnter;

    public event Action? OnExit;

    protected void RaiseEnterEvent() => OnEnter?.Invoke();

    protected void RaiseExitEvent() => OnExit?.Invoke();
}
