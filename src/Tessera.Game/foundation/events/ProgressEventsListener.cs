/*
 * Passes the progress reported by another component on to designer-wired events. Awake casts the
 * assigned component to the progress interface once, and the inherited lifecycle methods then
 * choose when the four handlers are attached and detached. Without a usable source, Awake logs an
 * error and both subscription methods do nothing.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>The four events of something that fills up over time while the player stays (a progress trigger).</summary>
public interface IProgressEvents
{
    event Action? OnProgressBegin;

    event Action? OnProgressComplete;

    event Action<float>? OnProgressChange;

    event Action<float>? OnProgressCancel;
}

/// <summary>Forwards a progress source's four events to designer-wired events.</summary>
public class ProgressEventsListener : BaseEventListener
{
    // The component that reports progress; it must implement IProgressEvents.
    [DataField]
    private Component? _progressEventsObject;

    [DataField]
    public WiredEvent OnProgressBegin = new();

    [DataField]
    public WiredEvent OnProgressComplete = new();

    [DataField]
    public WiredEvent<float> OnProgressChange = new();

    [DataField]
    public WiredEvent<float> OnProgressCancel = new();

    /// <summary>
    /// Resolved only in Awake, so assigning _progressEventsObject later does not change the source.
    /// </summary>
    private IProgressEvents? _progressEvents;

    protected override void Awake()
    {
        _progressEvents = _progressEventsObject as IProgressEvents;
        if (_progressEvents == null)
        {
            // The cast gives null for an unset field and for an unsuitable component alike; the
            // text tells them apart.
            string what = _progressEventsObject == null ? "is not set" : $"'{_progressEventsObject}' does not report progress";
            TarnLogger.Error($"ProgressEventsListener on '{Name}': its progress source {what}.", SceneObject);
        }
        // Must follow the cast: with CreateDestroy the base subscribes during this call and would
        // otherwise find no source.
        base.Awake();
    }

    protected override void SubscribeToEvents()
    {
        if (_progressEvents == null) return;
        _progressEvents.OnProgressBegin += InvokeBegin;
        _progressEvents.OnProgressComplete += InvokeComplete;
        _progressEvents.OnProgressChange += InvokeChange;
        _progressEvents.OnProgressCancel += InvokeCancel;
    }

    protected override void UnsubscribeToEvents()
    {
        if (_progressEvents == null) return;
        // Removal works because these are the same named methods that were added; fresh lambdas
        // would not match.
        _progressEvents.OnProgressBegin -= InvokeBegin;
        _progressEvents.OnProgressComplete -= InvokeComplete;
        _progressEvents.OnProgressChange -= InvokeChange;
        _progressEvents.OnProgressCancel -= InvokeCancel;
    }

    private void InvokeBegin() => OnProgressBegin.Invoke();

    private void InvokeComplete() => OnProgressComplete.Invoke();

    private void InvokeChange(float value) => OnProgressChange.Invoke(value);

    private void InvokeCancel(float value) => OnProgressCancel.Invoke(value);
}
