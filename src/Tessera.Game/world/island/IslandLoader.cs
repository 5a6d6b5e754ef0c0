using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// The clouds over the island on arrival: they part once, the first time the island is reached after the plane
/// part of the introduction, and are gone at once on every later start.
/// </summary>
public sealed class IslandLoader : Component
{
    /// <summary>Saved once the clouds have parted; they never come back.</summary>
    public const string PlaneCrashedKey = "PlaneCrashed";

    /// <summary>Saved when the plane part of the introduction is over; before it, the clouds stay.</summary>
    public const string FinishedTutorialPlaneKey = "FinishedTutorialPlane";

    public const string OutroState = "Cloud_Outro";

    // The clouds' state machine; it holds the outro.
    [DataField] private Animator? _animationMachine;

    // Run-time: the clouds have parted, now or on an earlier start.
    [DataField] private bool _planeCrashed;

    [DataField] private SceneObject? _clouds;

    private bool _parting;

    public bool PlaneCrashed => _planeCrashed;

    public Animator? AnimationMachine => _animationMachine;

    public SceneObject? Clouds => _clouds;

    /// <summary>The outro is playing; the clouds go when it ends.</summary>
    public bool Parting => _parting;

    /// <summary>Removes the clouds; also for animation or designer wiring.</summary>
    public void DestroyClouds()
    {
        _parting = false;
        if (_clouds != null && _clouds.IsAlive) World.Destroy(_clouds);
        _clouds = null;
    }

    protected override void Start()
    {
        _planeCrashed = SaveManager.Download<bool>(PlaneCrashedKey);
        if (_planeCrashed)
        {
            DestroyClouds();
            return;
        }
        if (!SaveManager.Download<bool>(FinishedTutorialPlaneKey)) return;
        _planeCrashed = true;
        SaveManager.Upload(PlaneCrashedKey, true);
        if (_animationMachine == null)
        {
            DestroyClouds();
            return;
        }
        _animationMachine.Play(OutroState);
        _parting = true;
    }

    protected override void Update()
    {
        if (!_parting) return;
        if (_animationMachine == null || !_animationMachine.IsAlive)
        {
            DestroyClouds();
            return;
        }
        // Gone once the outro has played to its end (or something moved the machine on).
        var state = _animationMachine.GetCurrentStateInfo();
        if (!state.IsName(OutroState) || state.NormalizedTime >= 1f) DestroyClouds();
    }
}
