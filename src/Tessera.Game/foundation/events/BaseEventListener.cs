using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>When a listener subscribes and unsubscribes.</summary>
public enum EventSubscribeMethod
{
    CreateDestroy = 0,
    StartDestroy = 1,
    EnableDisable = 2,
}

/// <summary>
/// Base of listeners that choose when they subscribe; subclasses only say what subscribing means.
/// A listener that subscribes when created unsubscribes when destroyed, so a destroyed listener is never called.
/// </summary>
public abstract class BaseEventListener : Component
{
    // When to subscribe and unsubscribe.
    [DataField]
    protected EventSubscribeMethod _subscribeMethod = EventSubscribeMethod.EnableDisable;

    protected abstract void SubscribeToEvents();

    protected abstract void UnsubscribeToEvents();

    protected override void Awake()
    {
        if (_subscribeMethod == EventSubscribeMethod.CreateDestroy) SubscribeToEvents();
    }

    protected override void OnEnable()
    {
        if (_subscribeMethod == EventSubscribeMethod.EnableDisable) SubscribeToEvents();
    }

    protected override void Start()
    {
        if (_subscribeMethod == EventSubscribeMethod.StartDestroy) SubscribeToEvents();
    }

    protected override void OnDisable()
    {
        if (_subscribeMethod == EventSubscribeMethod.EnableDisable) UnsubscribeToEvents();
    }

    protected override void OnDestroy()
    {
        if (_subscribeMethod != EventSubscribeMethod.EnableDisable) UnsubscribeToEvents();
    }
}
