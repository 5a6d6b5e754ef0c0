using System.Collections;
using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// A door that swings open away from whoever comes near (the first to enter its volume) and closes a while after
/// the last one has left; someone coming back during that wait keeps it open.
/// </summary>
public sealed class DoorController : Component
{
    // The volume around the door.
    [DataField] private TriggerCounter? _triggerCounter;
    // The swinging part, turned about its local up axis.
    [DataField] private Transform? _doorTransform;
    [DataField] private float _openAngle = 90f;
    [DataField] private float _openDuration = 0.5f;
    // Swaps the side it swings to.
    [DataField] private bool _invertDirection;
    [DataField] private Ease _openEase = Ease.Linear;
    [DataField] private float _openEaseOvershoot = 1f;
    [DataField] private float _closeDuration = 0.5f;
    [DataField] private Ease _closeEase = Ease.Linear;
    [DataField] private float _closeEaseOvershoot = 1f;
    // Seconds after the last one left before it closes.
    [DataField] private float _closeDelay = 2f;

    private RoutineHandle _closeRoutine;
    private bool _closePending;
    private WaitForSeconds? _waitForCloseDelay;
    private bool _isOpen;
    private Action<SceneObject>? _onFirstEnter;
    private Action<SceneObject>? _onLastExit;

    public bool IsOpen => _isOpen;

    protected override void Awake()
    {
        _onFirstEnter = HandleFirstEnter;
        _onLastExit = HandleLastExit;
        if (_triggerCounter == null) TarnLogger.Error($"DoorController on '{Name}' has no trigger counter; it never opens.", SceneObject);
    }

    protected override void Start()
    {
        if (_closeDelay > 0f) _waitForCloseDelay = new WaitForSeconds(_closeDelay);
    }

    protected override void OnEnable()
    {
        if (_triggerCounter == null) return;
        _triggerCounter.OnFirstEnter.AddListener(_onFirstEnter!);
        _triggerCounter.OnLastExit.AddListener(_onLastExit!);
    }

    protected override void OnDisable()
    {
        if (_triggerCounter == null) return;
        _triggerCounter.OnFirstEnter.RemoveListener(_onFirstEnter!);
        _triggerCounter.OnLastExit.RemoveListener(_onLastExit!);
    }

    private void HandleFirstEnter(SceneObject obj)
    {
        StopPendingClose();
        if (_isOpen) return;
        float d = Vector3.Dot(Transform.Position - obj.Transform.Position, Transform.Forward);
        Open(d >= 0f ? 1 : -1);
    }

    private void HandleLastExit(SceneObject obj)
    {
        StopPendingClose();
        if (_waitForCloseDelay == null)
        {
            Close();
            return;
        }
        _closeRoutine = StartRoutine(CloseLater());
        _closePending = true;
    }

    private IEnumerator CloseLater()
    {
        yield return _waitForCloseDelay;
        _closePending = false;
        Close();
    }

    private void StopPendingClose()
    {
        if (!_closePending) return;
        StopRoutine(_closeRoutine);
        _closePending = false;
    }

    /// <summary>Swings the door open to one side (+1 or -1), from wherever it is now.</summary>
    public void Open(int sign)
    {
        _isOpen = true;
        if (_doorTransform == null) return;
        _doorTransform.KillTweens();
        float angle = _openAngle * sign * (_invertDirection ? -1f : 1f);
        var to = _doorTransform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        _doorTransform.LocalRotateTo(to, _openDuration).SetEase(_openEase, _openEaseOvershoot);
    }

    public void Close()
    {
        _isOpen = false;
        if (_doorTransform == null) return;
        _doorTransform.KillTweens();
        _doorTransform.LocalRotateTo(Quaternion.Identity, _closeDuration).SetEase(_closeEase, _closeEaseOvershoot);
    }
}
