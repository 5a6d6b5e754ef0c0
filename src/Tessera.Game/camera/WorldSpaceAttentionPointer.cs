using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>The arrow floating over the target, bobbing between two heights.</summary>
public sealed class WorldSpaceAttentionPointer : WorldSpaceAttentionPointerBase
{
    // The arrow model, a child of this object.
    [DataField] private Transform? _animatedPointerTransform;
    // The local position the arrow bobs toward (absolute, not added to the target's offset).
    [DataField] private Vector3 _animationOffset = new(0f, 1f, 0f);
    // Seconds of one leg of the bob.
    [DataField] private float _animationDuration = 0.5f;
    [DataField] private Ease _animationEase = Ease.InOutSine;

    private Transform? _targetTransform;
    private bool _followTarget;

    public Transform? TargetTransform => _targetTransform;

    public Transform? AnimatedPointerTransform { get => _animatedPointerTransform; set => _animatedPointerTransform = value; }

    protected override void Awake()
    {
        if (_targetTransform == null) _animatedPointerTransform?.SceneObject.SetActive(false);
    }

    public override void SetTarget(Transform? targetTransform, Vector3 offset, bool follow)
    {
        _followTarget = follow;
        _targetTransform = targetTransform;
        var model = _animatedPointerTransform;
        if (model == null) return;
        model.SceneObject.SetActive(targetTransform != null);
        model.KillTweens();
        if (targetTransform == null) return;
        Transform.Position = targetTransform.Position;
        model.LocalPosition = offset;
        model.LocalMoveTo(_animationOffset, _animationDuration).SetEase(_animationEase).SetLoops(-1, LoopType.Yoyo);
    }

    public override void ClearTarget()
    {
        _targetTransform = null;
        if (_animatedPointerTransform == null) return;
        _animatedPointerTransform.SceneObject.SetActive(false);
        _animatedPointerTransform.KillTweens();
    }

    protected override void Update()
    {
        if (_followTarget && _targetTransform != null) Transform.Position = _targetTransform.Position;
    }
}
