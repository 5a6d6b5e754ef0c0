using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Input;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>Shows one tutorial target at a time; the target is active exactly while a pointer shows it.</summary>
public abstract class TutorialPointerBase<T> : Component where T : TutorialTargetBase
{
    protected T? _target;
    protected bool _hasTarget;

    public T? Target => _target;

    public bool HasTarget => _hasTarget;

    public virtual void SetTarget(T? target)
    {
        _target?.Deactivate();
        _target = target;
        target?.Activate();
        _hasTarget = target != null;
    }
}

/// <summary>A pointer whose arrow bobs in a loop while it has a target.</summary>
public abstract class AnimatedTutorialPointerBase<T> : TutorialPointerBase<T> where T : TutorialTargetBase
{
    [DataField] protected Transform? _animatedPointerTransform;
    [DataField] protected float _arrowMoveDistance = 1f;
    [DataField] protected float _arrowMoveDuration = 1f;
    [DataField] protected float _arrowAnimationOvershoot = 1f;
    [DataField] protected Ease _arrowAnimationEase = Ease.InOutSine;

    protected Tween _tween;

    public bool IsBobbing => _tween.IsPlaying;

    protected abstract Tween CreateTween();

    protected override void Start()
    {
        if (_animatedPointerTransform == null) return;
        _tween = CreateTween().SetKeepAlive();
        if (!_hasTarget) _tween.Pause();
    }

    public override void SetTarget(T? target)
    {
        base.SetTarget(target);
        if (!_tween.IsActive) return;
        if (target == null) _tween.Pause();
        else _tween.Restart().Play();
    }
}

/// <summary>An arrow over a screen widget, bobbing toward it.</summary>
public sealed class TutorialPointerUIElement : AnimatedTutorialPointerBase<TutorialTargetUIElement>
{
    private UIRect? _rect;
    private Canvas? _canvas;

    protected override void Awake()
    {
        _rect = GetComponent<UIRect>();
        _canvas = GetComponentInParent<Canvas>();
        Show();
    }

    protected override Tween CreateTween()
    {
        var t = _animatedPointerTransform!;
        return t.LocalMoveTo(t.LocalPosition - new Vector3(0f, _arrowMoveDistance, 0f), _arrowMoveDuration, Axes.Y)
            .SetEase(_arrowAnimationEase, _arrowAnimationOvershoot)
            .SetLoops(-1, LoopType.Yoyo);
    }

    public override void SetTarget(TutorialTargetUIElement? target)
    {
        base.SetTarget(target);
        Show();
        if (target != null) Place(target);
    }

    private void Show() => _animatedPointerTransform?.SceneObject.SetActive(_hasTarget);

    // A widget that is not on screen yet (a claim button before the quest is done) gets no arrow until it is.
    protected override void LateUpdate()
    {
        if (_target == null) return;
        bool shown = _target.TargetObject.ActiveInHierarchy;
        if (_animatedPointerTransform != null && _animatedPointerTransform.SceneObject.ActiveSelf != shown)
            _animatedPointerTransform.SceneObject.SetActive(shown);
        if (shown) Place(_target);
    }

    // In screen pixels, so the arrow may sit in another canvas than the widget it points at.
    private void Place(TutorialTargetUIElement target)
    {
        if (_rect == null || _canvas == null) return;
        float height = World.Services.Get<InputState>()?.ScreenSize.Y ?? 720f;
        if (target.ScreenPosition(height) is not { } screen) return;
        var goal = _canvas.FromScreen(screen, height) + new Vector2(target.PointerPositionOffset.X, target.PointerPositionOffset.Y);
        _rect.AnchorMin = Vector2.Zero;
        _rect.AnchorMax = Vector2.Zero;
        // Screen widgets are drawn upright: the arrow's own image points at the widget from the side the offset puts it.
        _rect.AnchoredPosition = goal;
    }
}

/// <summary>
/// A world arrow that stays beside the character and points the way to the target; once she is close it hangs over
/// the target and points down at it.
/// </summary>
public sealed class TutorialPointerWorldspace : AnimatedTutorialPointerBase<TutorialTargetWorldspace>
{
    // The object the arrow stays near, normally the character.
    [DataField] private Transform? _followTransform;
    [DataField] private float _distanceFromSourceFar = 3f;
    [DataField] private Vector3 _groundOffsetFar = new(0f, 2f, 0f);
    // Share of the way to its goal the arrow moves each frame.
    [DataField] private float _lerpSpeed = 0.5f;

    private bool _isClose;

    public bool IsClose => _isClose;

    public Transform? FollowTransform { get => _followTransform; set => _followTransform = value; }

    protected override void Awake() => Show();

    protected override Tween CreateTween()
        => _animatedPointerTransform!.LocalMoveTo(new Vector3(0f, 0f, 1f) * _arrowMoveDistance, _arrowMoveDuration)
            .SetEase(_arrowAnimationEase, _arrowAnimationOvershoot)
            .SetLoops(-1, LoopType.Yoyo);

    public override void SetTarget(TutorialTargetWorldspace? target)
    {
        base.SetTarget(target);
        Show();
    }

    private void Show() => _animatedPointerTransform?.SceneObject.SetActive(_hasTarget);

    public void HandlePerspective(float distance)
    {
        if (_target == null) return;
        if (distance < _target.CloseDistance && !_isClose) _isClose = true;
        else if (distance > _target.CloseDistance && _isClose) _isClose = false;
    }

    protected override void LateUpdate()
    {
        if (_target == null || _followTransform == null) return;
        var follow = _followTransform.Position;
        var v = _target.Position - follow;
        float d = v.Length();
        HandlePerspective(d);
        Vector3 direction, goal;
        if (_isClose)
        {
            direction = -Vector3.UnitY;
            goal = _target.Position + _target.CloseDistanceOffset;
        }
        else
        {
            direction = d <= 1e-5f ? Vector3.Zero : v / d;
            goal = follow + direction * _distanceFromSourceFar + _groundOffsetFar;
        }
        Transform.Position = Slerp(Transform.Position, goal, _lerpSpeed);
        if (direction != Vector3.Zero)
        {
            var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(direction, up), _lerpSpeed);
        }
    }

    // Between two position vectors: the angle and the length are interpolated on their own.
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var rel = nb - na * dot;
        var dir = rel.LengthSquared() < 1e-12f ? na : na * MathF.Cos(theta) + Vector3.Normalize(rel) * MathF.Sin(theta);
        return dir * (la + (lb - la) * t);
    }
}
