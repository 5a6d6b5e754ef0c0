/*
 * Components that turn, move or punch a transform when Play is called, acting on the wired target
 * or, without one, on their own transform. The look and move components build a new tween for each
 * call, while the punch keeps a single tween and restarts it. An ease curve is used only when it
 * is both enabled and assigned; otherwise the plain ease applies.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>Turns a transform towards another one (or a point); designer-wired.</summary>
public sealed class TransformLookAnimation : Component
{
    [DataField] private Transform? _targetTransform;
    [DataField] private Transform? _lookAtTransform;
    [DataField] private bool _useAnimationCurve;
    [DataField] private AnimationCurve? _easeCurve;
    [DataField] private Ease _ease = Ease.InOutSine;
    [DataField] private float _duration = 1f;

    // The rotation axis left at its start angle.
    [DataField] private AxisConstraint _axisConstraint = AxisConstraint.None;

    public void Play()
    {
        if (_lookAtTransform == null) return;
        // The position is read once, so the turn does not follow a target that moves later.
        Play(_lookAtTransform.Position);
    }

    public void Play(Vector3 lookAtPoint)
    {
        var target = _targetTransform ?? Transform;
        var tween = TweenRunner.Of(target).LookAt(target, lookAtPoint, _duration, _axisConstraint);
        if (_useAnimationCurve && _easeCurve != null) tween.SetEase(_easeCurve);
        else tween.SetEase(_ease);
    }
}

/// <summary>Axes a move leaves where they are.</summary>
[Flags]
public enum IgnoredAxis
{
    /// <summary>
    /// Powers of two, so axes combine with a bitwise or: X and Z together are 5.
    /// </summary>
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

/// <summary>Moves a transform to a destination, keeping the flagged axes; designer-wired.</summary>
public sealed class TransformMoveAnimation : Component
{
    [DataField] private Transform? _targetTransform;
    [DataField] private Transform? _destination;
    [DataField] private bool _useAnimationCurve;
    [DataField] private AnimationCurve? _easeCurve;
    [DataField] private Ease _ease = Ease.InOutSine;
    [DataField] private float _duration = 1f;
    [DataField] private IgnoredAxis _ignoredAxis = IgnoredAxis.None;

    public void Play()
    {
        if (_destination == null) return;
        Play(_destination.Position);
    }

    /// <summary>
    /// Works in world space. Each ignored axis takes the target's coordinate at the time of the
    /// call: with Y ignored, going from (1, 2, 3) to (5, 6, 7) ends at (5, 2, 7).
    /// </summary>
    public void Play(Vector3 position)
    {
        var target = _targetTransform ?? Transform;
        var current = target.Position;
        if ((_ignoredAxis & IgnoredAxis.X) != 0) position.X = current.X;
        if ((_ignoredAxis & IgnoredAxis.Y) != 0) position.Y = current.Y;
        if ((_ignoredAxis & IgnoredAxis.Z) != 0) position.Z = current.Z;
        var tween = TweenRunner.Of(target).Move(target, position, _duration);
        if (_useAnimationCurve && _easeCurve != null) tween.SetEase(_easeCurve);
        else tween.SetEase(_ease);
    }
}

/// <summary>Punches a transform's scale with one tween made on first use and replayed; designer-wired.</summary>
public sealed class TransformPunchScaleAnimation : Component
{
    [DataField] private Transform? _targetTransform;
    [DataField] private float _duration = 0.2f;
    [DataField] private Vector3 _scale = new(0.2f, 0.2f, 0.2f);
    [DataField] private int _vibrato = 1;
    [DataField] private float _elasticity = 1f;

    private Tween _tween;

    public Tween Tween => _tween;

    public void Play()
    {
        // True on first use and after the tween was killed elsewhere. The settings are read only
        // here, so changing them has no effect on a tween that is still active.
        if (!_tween.IsActive)
        {
            var target = _targetTransform ?? Transform;
            // Kept alive past its end, or there would be nothing left to restart on the next call.
            _tween = TweenRunner.Of(target).PunchScale(target, _scale, _duration, _vibrato, _elasticity).SetKeepAlive();
        }
        _tween.Pause();
        _tween.Restart();
    }

    /// <summary>
    /// A kept-alive tween is not released when it finishes, so it has to be killed along with its
    /// component.
    /// </summary>
    protected override void OnDestroy() => _tween.Kill();
}
