using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// The ground circle of a progress trigger: a disc inside the ring grows with the progress and a short pop marks
/// each completion, so the player sees how long is left to stand.
/// </summary>
public sealed class ProgressCircle : Component
{
    // What reports progress (a ProgressTrigger).
    [DataField] private Component? _progressSource;
    // The disc scaled on its flat axes from 0 to full.
    [DataField] private Transform? _fill;
    // Swells once on completion.
    [DataField] private Transform? _ring;

    private IProgressEvents? _events;
    private Action<float>? _onChange;
    private Action? _onComplete;

    protected override void Awake()
    {
        _events = _progressSource as IProgressEvents;
        if (_events == null) TarnLogger.Error($"ProgressCircle on '{Name}': its progress source does not report progress.", SceneObject);
        _onChange = Show;
        _onComplete = Pop;
        Show(0f);
    }

    protected override void OnEnable()
    {
        if (_events == null) return;
        _events.OnProgressChange += _onChange;
        _events.OnProgressComplete += _onComplete;
    }

    protected override void OnDisable()
    {
        if (_events == null) return;
        _events.OnProgressChange -= _onChange;
        _events.OnProgressComplete -= _onComplete;
    }

    private void Show(float progress)
    {
        if (_fill == null) return;
        _fill.LocalScale = new Vector3(progress, 1f, progress);
        _fill.SceneObject.SetActive(progress > 0f);
    }

    private void Pop()
    {
        if (_ring == null) return;
        _ring.KillTweens(complete: true);
        _ring.PunchScale(new Vector3(0.25f, 0f, 0.25f), 0.35f, vibrato: 4);
    }
}
