using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

/// <summary>
/// Takes the view away from the character for a few seconds at a time to show something: a new quest's target, a
/// site just offered, a building just unlocked. Stops are queued and shown one after another through two virtual
/// cameras of the rig, switched in turn so the rig blends from stop to stop; the first stop blends from the gameplay
/// camera and the end of the queue blends back to it. Listeners hear when a sequence begins and ends (input is
/// blocked in between).
/// </summary>
public sealed class AttentionCamera : Singleton<AttentionCamera>
{
    /// <summary>Two virtual cameras used in turn, so consecutive stops blend into each other.</summary>
    public sealed class DualCamera
    {
        private readonly VirtualCamera?[] _cameras;
        private int _currentCameraIndex;

        public DualCamera(VirtualCamera? first, VirtualCamera? second) => _cameras = [first, second];

        public VirtualCamera? Current => _cameras[_currentCameraIndex];

        public VirtualCamera? Previous => _cameras[(_currentCameraIndex + 1) % 2];

        public void Switch() => _currentCameraIndex = (_currentCameraIndex + 1) % 2;

        public void EnableCurrent()
        {
            Previous?.SceneObject.SetActive(false);
            Current?.SceneObject.SetActive(true);
        }

        public void DisableBoth()
        {
            _cameras[0]?.SceneObject.SetActive(false);
            _cameras[1]?.SceneObject.SetActive(false);
        }

        public bool IsActive() => Current != null && Current.SceneObject.ActiveInHierarchy;
    }

    private static readonly List<Action> BeginListeners = new();
    private static readonly List<Action> EndListeners = new();

    [DataField] private VirtualCamera? _camera1;
    [DataField] private VirtualCamera? _camera2;
    // Fired when a sequence of stops starts.
    [DataField("onAttentionBegin")] private WiredEvent OnAttentionBegin = new();
    // Fired when the last stop of a sequence is over.
    [DataField("onAttentionEnd")] private WiredEvent OnAttentionEnd = new();

    private float _attentionTimer;
    private DualCamera? _dualCamera;
    private AttentionTargetWithCallback? _currentTargetWithCallback;
    private readonly Queue<AttentionTargetWithCallback> _targetsQueue = new();
    private bool _hasAttention;

    /// <summary>True while a stop's time is running.</summary>
    public static bool HasAttention => HasInstance && _instance!._hasAttention;

    /// <summary>Is there an attention camera to show stops? Without one a stop is dropped, its callback never runs.</summary>
    public static bool IsPresent => HasInstance;

    /// <summary>The stop on show, if any.</summary>
    public static AttentionCameraSettings? CurrentStop => HasAttention ? _instance!._currentTargetWithCallback?.TargetSettings : null;

    /// <summary>Stops waiting behind the current one.</summary>
    public static int QueuedCount => HasInstance ? _instance!._targetsQueue.Count : 0;

    /// <summary>
    /// Queues a stop; <paramref name="onCameraFocus"/> runs as the camera turns to it. Without an attention camera in
    /// the scene the stop is dropped.
    /// </summary>
    public static void EnqueueAttentionTarget(AttentionCameraSettings? target, Action? onCameraFocus = null)
    {
        if (!HasInstance) return;
        _instance!._targetsQueue.Enqueue(new AttentionTargetWithCallback(target, onCameraFocus));
    }

    public static void AddAttentionBeginListener(Action listener) => BeginListeners.Add(listener);

    public static void RemoveAttentionBeginListener(Action listener) => BeginListeners.Remove(listener);

    public static void AddAttentionEndListener(Action listener) => EndListeners.Add(listener);

    public static void RemoveAttentionEndListener(Action listener) => EndListeners.Remove(listener);

    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(_instance, this)) return;
        _dualCamera = new DualCamera(_camera1, _camera2);
        _dualCamera.DisableBoth();
    }

    protected override void Update()
    {
        if (_hasAttention)
        {
            _attentionTimer -= World.Time.DeltaTime;
            if (_attentionTimer <= 0f) _hasAttention = false;
        }
        TryPayAttention();
    }

    private void TryPayAttention()
    {
        if (_hasAttention || _dualCamera == null) return;
        while (_targetsQueue.Count > 0 && _targetsQueue.Peek().TargetSettings == null) _targetsQueue.Dequeue();
        ClearTargets(_dualCamera.Current);
        if (_targetsQueue.Count > 0)
        {
            var stop = _targetsQueue.Dequeue();
            _currentTargetWithCallback = stop;
            if (!_dualCamera.IsActive()) Raise(OnAttentionBegin, BeginListeners);
            _dualCamera.Switch();
            _dualCamera.EnableCurrent();
            PointToTarget(stop);
        }
        else if (_dualCamera.IsActive())
        {
            _currentTargetWithCallback = null;
            _dualCamera.DisableBoth();
            Raise(OnAttentionEnd, EndListeners);
        }
    }

    private void PointToTarget(AttentionTargetWithCallback stop)
    {
        var settings = stop.TargetSettings!;
        _hasAttention = true;
        _attentionTimer = settings.AttentionTime;
        var target = settings.TargetTransform;
        var camera = _dualCamera!.Current;
        if (target != null && camera != null)
        {
            camera.Follow = target;
            camera.LookAt = target;
            // Placed first so the blend starts from the right place.
            camera.Transform.Position = target.Position + settings.FollowOffset;
            camera.FollowOffset = settings.FollowOffset;
            camera.AimOffset = settings.TrackedObjectOffset;
        }
        else if (camera != null)
        {
            // Nothing to show: the view holds still where it is rather than swinging to wherever this camera was left.
            var main = RenderRegistry.Of(World).MainCamera;
            if (main != null) camera.Transform.SetPositionAndRotation(main.Transform.Position, main.Transform.Rotation);
        }
        // Called for a stop without a target too: a quest waits for this call before it lets the panel replay its
        // flight, and would wait for ever.
        if (stop.OnCameraFocus == null) return;
        try
        {
            stop.OnCameraFocus();
        }
        catch (Exception e)
        {
            TarnLogger.Error($"AttentionCamera: a focus callback failed: {e.Message}", SceneObject);
        }
    }

    private static void ClearTargets(VirtualCamera? camera)
    {
        if (camera == null) return;
        camera.Follow = null;
        camera.LookAt = null;
    }

    private static void Raise(WiredEvent wired, List<Action> listeners)
    {
        wired.Invoke();
        for (int i = 0; i < listeners.Count; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                TarnLogger.Error($"AttentionCamera: a listener failed: {e.Message}");
            }
        }
    }
}
