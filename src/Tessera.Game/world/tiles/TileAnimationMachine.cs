using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

namespace TarnGames.TileSystem;

/// <summary>
/// A small animation state machine for world pieces: a rest pose, an entry pose offset from it, and one
/// boolean parameter that plays the move from entry to rest. While enabled and not yet played the target waits
/// in its entry pose; disabling it before it played leaves the target at rest (pieces bought before loading).
/// </summary>
public sealed class TileAnimationMachine : Component
{
    /// <summary>Hash of a parameter name, the same for the whole run.</summary>
    public static int ParameterId(string name)
    {
        unchecked
        {
            int hash = (int)2166136261;
            foreach (char c in name) hash = (hash ^ c) * 16777619;
            return hash;
        }
    }

    // The transform that moves; this object's own when unset.
    [DataField] private Transform? _target;
    // Entry pose relative to the rest pose (a tile starts below its place and rises).
    [DataField] private Vector3 _entryOffset = new(0f, -1.5f, 0f);
    // Scale factor of the entry pose.
    [DataField] private float _entryScale = 0.6f;
    // Length of the move in seconds.
    [DataField] private float _duration = 0.6f;
    // The move's ease; the overshoot of a back ease reads as a bounce.
    [DataField] private Ease _ease = Ease.OutBack;
    // The boolean parameter that plays the move.
    [DataField] private string _playParameter = "Unlock";
    // Plays as soon as the machine is enabled, without a parameter (blockers that move away).
    [DataField] private bool _playOnEnable;
    // Called as the move starts (a rising rumble) and as it settles at rest (the landing: splash, shake).
    [DataField] private WiredEvent _onBegan = new();
    [DataField] private WiredEvent _onLanded = new();

    private Vector3 _restPosition;
    private Vector3 _restScale;
    private bool _played;
    private int _playParameterId;
    private Tween _move;
    private Tween _scale;
    private Action? _onPlayed;

    public bool Played => _played;

    public bool IsPlaying { get; private set; }

    private Transform TargetTransform => _target ?? Transform;

    protected override void Awake()
    {
        _restPosition = TargetTransform.LocalPosition;
        _restScale = TargetTransform.LocalScale;
        _playParameterId = ParameterId(_playParameter);
    }

    protected override void OnEnable()
    {
        if (_played) return;
        if (_playOnEnable) Play();
        else HoldEntryPose();
    }

    protected override void OnDisable()
    {
        if (_played && !IsPlaying) return;
        StopTweens();
        IsPlaying = false;
        RestPose();
    }

    protected override void OnDestroy() => StopTweens();

    public void SetBool(int parameterId, bool value)
    {
        if (!value || parameterId != _playParameterId || !IsActiveAndEnabled || _played) return;
        Play();
    }

    private void Play()
    {
        _played = true;
        IsPlaying = true;
        Transform t = TargetTransform;
        StopTweens();
        HoldEntryPose();
        _onPlayed ??= OnPlayed;
        _move = t.LocalMoveTo(_restPosition, _duration).SetEase(_ease).OnComplete(_onPlayed);
        _scale = t.ScaleTo(_restScale, _duration).SetEase(_ease);
        _onBegan.Invoke();
    }

    private void OnPlayed()
    {
        RestPose();
        IsPlaying = false;
        _onLanded.Invoke();
    }

    private void StopTweens()
    {
        if (_move.IsActive) _move.Kill();
        if (_scale.IsActive) _scale.Kill();
    }

    private void HoldEntryPose()
    {
        TargetTransform.LocalPosition = _restPosition + _entryOffset;
        TargetTransform.LocalScale = _restScale * _entryScale;
    }

    private void RestPose()
    {
        TargetTransform.LocalPosition = _restPosition;
        TargetTransform.LocalScale = _restScale;
    }
}
