using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>Fires its wired event when created.</summary>
public class OnCreatedHook : Component
{
    [DataField]
    public WiredEvent Event = new();

    protected override void Awake() => Event.Invoke();
}

/// <summary>Fires its wired event when started.</summary>
public class OnStartedHook : Component
{
    [DataField]
    public WiredEvent Event = new();

    protected override void Start() => Event.Invoke();
}

/// <summary>Fires its wired event each time it is enabled.</summary>
public class OnEnabledHook : Component
{
    [DataField]
    public WiredEvent Event = new();

    protected override void OnEnable() => Event.Invoke();
}

/// <summary>Fires its wired event each time it is disabled.</summary>
public class OnDisabledHook : Component
{
    [DataField]
    public WiredEvent Event = new();

    protected override void OnDisable() => Event.Invoke();
}

/// <summary>One wired event for enabling, one for disabling.</summary>
public class OnEnabledDisabledHook : Component
{
    [DataField]
    public WiredEvent EnableEvent = new();

    [DataField]
    public WiredEvent DisableEvent = new();

    protected override void OnEnable() => EnableEvent.Invoke();

    protected override void OnDisable() => DisableEvent.Invoke();
}

/// <summary>Fires its wired event when destroyed.</summary>
public class OnDestroyedHook : Component
{
    [DataField]
    public WiredEvent Event = new();

    protected override void OnDestroy() => Event.Invoke();
}
