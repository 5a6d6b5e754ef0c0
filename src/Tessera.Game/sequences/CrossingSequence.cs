using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>
/// The crossing on the raft: the camera pulls back from her on the raft until the horizon shows, the clouds there
/// drift apart and the big island rises out of the sea behind them; then the screen fades and the next scene loads.
/// Driven by the scene's own time, so it plays the same in every run.
/// </summary>
public sealed class CrossingSequence : Component
{
    [DataField] private Transform? _camera;
    // Camera positions at the start and at the end of the pull-back, relative to the raft.
    [DataField] private Vector3 _cameraFrom = new(0f, 3f, -5f);
    [DataField] private Vector3 _cameraTo = new(0f, 9f, -16f);
    [DataField] private float _pullBackDuration = 4f;
    [DataField] private Ease _pullBackEase = Ease.InOutSine;
    [DataField] private Transform? _raft;
    [DataField] private float _raftBobHeight = 0.08f;
    // The island rises from this far below its place.
    [DataField] private Transform? _island;
    [DataField] private float _islandDepth = 6f;
    [DataField] private float _riseDelay = 1.5f;
    [DataField] private float _riseDuration = 3f;
    [DataField] private Ease _riseEase = Ease.OutCubic;
    // The clouds drift this far away from the island and shrink away meanwhile.
    [DataField] private Transform[] _clouds = [];
    [DataField] private float _cloudDrift = 14f;
    [DataField] private float _cloudDelay = 1f;
    [DataField] private float _cloudDuration = 4f;
    // Share of their size the clouds lose as they drift.
    [DataField] private float _cloudShrink = 0.6f;
    [DataField] private Image? _fadeImage;
    [DataField] private float _fadeInTime = 0.6f;
    [DataField] private float _fadeOutTime = 0.6f;
    // Seconds from the start until the fade out begins.
    [DataField] private float _duration = 7f;

    private float _time;
    private bool _leaving;
    private Vector3 _islandRest;
    private Vector3 _raftRest;
    private Vector3[] _cloudRest = [];
    private Vector3[] _cloudScale = [];

    public float Time => _time;

    public bool IsLeaving => _leaving;

    /// <summary>How far the island has risen, 0 to 1.</summary>
    public float IslandRisen => _riseDuration <= 0f ? 1f : MathUtil.Clamp01((_time - _riseDelay) / _riseDuration);

    protected override void Awake()
    {
        Cinematics.Of(World).Begin(this);
        if (_island != null) _islandRest = _island.Position;
        if (_raft != null) _raftRest = _raft.Position;
        _cloudRest = new Vector3[_clouds.Length];
        _cloudScale = new Vector3[_clouds.Length];
        for (int i = 0; i < _clouds.Length; i++)
        {
            if (_clouds[i] == null) continue;
            _cloudRest[i] = _clouds[i].Position;
            _cloudScale[i] = _clouds[i].LocalScale;
        }
        if (_fadeImage != null) GraphicTarget.For(_fadeImage).Alpha = 1f;
        Pose();
    }

    protected override void Start()
    {
        if (_fadeImage != null) GraphicTarget.For(_fadeImage).FadeTo(0f, _fadeInTime);
    }

    protected override void Update()
    {
        _time += World.Time.DeltaTime;
        Pose();
        if (_leaving || _time < _duration) return;
        _leaving = true;
        if (_fadeImage != null) GraphicTarget.For(_fadeImage).FadeTo(1f, _fadeOutTime).OnComplete(ChangeScene);
        else ChangeScene();
    }

    protected override void OnDestroy() => Cinematics.Of(World).End(this);

    private void ChangeScene() => SceneLoader.LoadSceneAsync(World.Scenes.ActiveSceneIndex + 1);

    private void Pose()
    {
        if (_raft != null) _raft.Position = _raftRest + new Vector3(0f, MathF.Sin(_time * 2.1f) * _raftBobHeight, 0f);
        float rise = Easing.Evaluate(_riseEase, IslandRisen);
        if (_island != null) _island.Position = _islandRest + new Vector3(0f, -_islandDepth * (1f - rise), 0f);
        float drift = Easing.Evaluate(Ease.InOutSine, _cloudDuration <= 0f ? 1f : MathUtil.Clamp01((_time - _cloudDelay) / _cloudDuration));
        for (int i = 0; i < _clouds.Length; i++)
        {
            var cloud = _clouds[i];
            if (cloud == null) continue;
            var away = new Vector3(_cloudRest[i].X - _islandRest.X, 0f, _cloudRest[i].Z - _islandRest.Z);
            away = away.LengthSquared() < 1e-4f ? Vector3.UnitX : Vector3.Normalize(away);
            cloud.Position = _cloudRest[i] + away * (_cloudDrift * drift);
            cloud.LocalScale = _cloudScale[i] * (1f - _cloudShrink * drift);
        }
        if (_camera == null || _raft == null) return;
        float pull = Easing.Evaluate(_pullBackEase, _pullBackDuration <= 0f ? 1f : MathUtil.Clamp01(_time / _pullBackDuration));
        var position = _raftRest + Vector3.Lerp(_cameraFrom, _cameraTo, pull);
        // From her on the raft to the island on the horizon.
        var aim = Vector3.Lerp(_raftRest + new Vector3(0f, 0.8f, 0f), _islandRest + new Vector3(0f, 1.5f, 0f), pull);
        var dir = aim - position;
        if (dir.LengthSquared() > 1e-8f) _camera.SetPositionAndRotation(position, MathUtil.LookRotation(Vector3.Normalize(dir)));
    }
}
