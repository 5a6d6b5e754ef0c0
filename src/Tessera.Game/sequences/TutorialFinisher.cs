using System.Numerics;
using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;
using Tessera.Engine.UI;

/// <summary>
/// The escape from the tutorial island: the player jumps onto the finished raft, it sets off, the screen fades and
/// the next scene (the crossing) loads. The tutorial island counts as finished from the jump on, so a game closed
/// on the way starts on the main island.
/// </summary>
public sealed class TutorialFinisher : Component
{
    public const string TutorialFinishedSaveID = GameplaySceneLoader.FinishedTutorialIslandKey;

    [DataField] private SceneObject? _UI;
    [DataField] private Image? _fadeImage;
    [DataField] private float _fadeTime = 0.6f;
    [DataField] private Transform? _player;
    [DataField] private Transform? _escapingVehicle;
    [DataField] private Animator? _playerAnimationMachine;
    [DataField] private Animator? _vehicleAnimationMachine;
    [DataField] private ParticleEmitter? _particle;
    [DataField] private float _jumpTime = 0.5f;
    [DataField] private float _jumpPower = 1.5f;
    [DataField] private Ease _jumpEase = Ease.Linear;
    [DataField] private CustomPulseTransform? _pulser;

    private bool _gotIntoVehicle;
    private Action? _onLanded;

    public bool GotIntoVehicle => _gotIntoVehicle;

    protected override void Start()
    {
        if (_fadeImage != null) GraphicTarget.For(_fadeImage).FadeTo(0f, _fadeTime).SetEase(Ease.Linear);
    }

    public void JumpPlayer()
    {
        if (_gotIntoVehicle || _player == null || _escapingVehicle == null) return;
        // From the jump the raft sails off on its own: a picture to watch, like the crossing after it.
        Cinematics.Of(World).Begin(this);
        _UI?.SetActive(false);
        HideSitePanels();
        // Her own walking would fight the jump: the stick lets go of her here.
        var walker = _player.SceneObject.GetComponent<CharacterControllerDirection>();
        if (walker != null) walker.Enabled = false;
        var mover = _player.SceneObject.GetComponent<Tessera.Engine.Physics.CharacterMover>();
        if (mover != null) mover.Enabled = false;
        if (_playerAnimationMachine != null && _playerAnimationMachine.HasState(0, "Jump")) _playerAnimationMachine.Play("Jump");
        var to = _escapingVehicle.Position;
        var look = new Vector3(to.X - _player.Position.X, 0f, to.Z - _player.Position.Z);
        if (look.LengthSquared() > 1e-6f) _player.RotateTo(MathUtil.LookRotation(Vector3.Normalize(look)), 0.2f).SetEase(Ease.Linear);
        _player.ScaleTo(0f, _jumpTime + 1f).SetEase(Ease.Linear);
        _onLanded ??= Landed;
        _player.JumpTo(to, _jumpPower, 1, _jumpTime).SetEase(_jumpEase).OnComplete(_onLanded);
        _gotIntoVehicle = true;
        SaveManager.Upload(TutorialFinishedSaveID, true);
    }

    // The island's cost panels float in world space, outside the hidden HUD: they would ride along the crossing.
    private void HideSitePanels()
    {
        var scene = SceneObject.Scene;
        if (scene == null) return;
        var panels = new List<MultiResourceCollectorUI>();
        foreach (var root in scene.Roots)
        {
            root.GetComponentsInChildren(panels, includeInactive: true);
            foreach (var panel in panels) panel.HidePanel();
        }
    }

    private void Landed()
    {
        if (_player == null || _escapingVehicle == null) return;
        _player.SetParent(_escapingVehicle, worldPositionStays: true);
        _particle?.Play();
        _pulser?.Pulse();
        _vehicleAnimationMachine?.SetBool("Go", true);
    }

    protected override void OnDestroy() => Cinematics.Of(World).End(this);

    public void StartFade()
    {
        if (_fadeImage != null) GraphicTarget.For(_fadeImage).FadeTo(1f, _fadeTime).SetEase(Ease.Linear);
    }

    public void ChangeScene() => SceneLoader.LoadSceneAsync(World.Scenes.ActiveSceneIndex + 1);

    /// <summary>
    /// The raft was paid in a run that ended before the jump was saved: the tutorial island is over, so go on
    /// at once instead of leaving her on a finished island.
    /// </summary>
    public void ResumeAfterPaid()
    {
        if (_gotIntoVehicle) return;
        _gotIntoVehicle = true;
        SaveManager.Upload(TutorialFinishedSaveID, true);
        StartRoutine(GoOnOnceLoaded());
    }

    // Called while this scene is still being loaded: the next load waits for that one to end.
    private System.Collections.IEnumerator GoOnOnceLoaded()
    {
        while (World.Scenes.IsLoading) yield return null;
        SceneLoader.LoadSceneAsync(World.Scenes.ActiveSceneIndex + 2);
    }
}
