#pragma warning disable CS0649 // designer fields are set by the content loader
using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

/// <summary>
/// Answers attention requests with the gameplay camera: it pans to each requested target in turn, stays for the
/// request's time and pans back to the player. A stand-in until a camera of its own takes the requests over.
/// </summary>
public sealed class FollowCameraAttention : Component
{
    // The camera that pans; the one on this object when unset.
    [DataField] private FollowCamera? _camera;

    // Seconds the pan is given to arrive before the stay is counted.
    [DataField] private float _travelTime = 0.7f;

    private readonly Queue<(AttentionCameraSettings Settings, Action? OnFocus)> _queue = new();
    private Action<AttentionCameraSettings, Action?>? _onRequested;
    private AttentionCameraSettings? _current;
    private Action? _currentOnFocus;
    private float _left;
    private bool _focused;

    /// <summary>The stop being shown, if any.</summary>
    public AttentionCameraSettings? Current => _current;

    protected override void Awake() => _camera ??= GetComponent<FollowCamera>();

    protected override void OnEnable()
    {
        _onRequested ??= OnRequested;
        AttentionRequests.Requested += _onRequested;
    }

    protected override void OnDisable()
    {
        if (_onRequested != null) AttentionRequests.Requested -= _onRequested;
        _queue.Clear();
        End();
    }

    private void OnRequested(AttentionCameraSettings settings, Action? onFocus)
    {
        // Requests are game-wide; only those about this world's objects are ours.
        if (settings.Target == null || settings.Target.SceneObject.World != SceneObject.World) return;
        _queue.Enqueue((settings, onFocus));
    }

    protected override void Update()
    {
        if (_camera == null) return;
        if (_current != null)
        {
            _left -= World.Time.DeltaTime;
            if (!_focused && _left <= _current.Duration)
            {
                _focused = true;
                Call(_currentOnFocus);
            }
            if (_left > 0f && _current.Target != null && _current.Target.SceneObject.ActiveInHierarchy) return;
            End();
        }
        while (_queue.Count > 0)
        {
            var (settings, onFocus) = _queue.Dequeue();
            if (settings.Target == null || !settings.Target.SceneObject.ActiveInHierarchy) continue;
            _current = settings;
            _currentOnFocus = onFocus;
            _left = _travelTime + settings.Duration;
            _focused = false;
            _camera.Focus = settings.Target;
            return;
        }
    }

    private void End()
    {
        _current = null;
        _currentOnFocus = null;
        if (_camera != null) _camera.Focus = null;
    }

    private void Call(Action? callback)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            TarnLogger.Error($"An attention callback on '{Name}' failed: {e.Message}", SceneObject);
        }
    }
}
