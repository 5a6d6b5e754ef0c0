using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>
/// Plays the crash once: while the plane comes down the player and the screen's controls are hidden, the wreck
/// appears on the beach (from the animation), and then play begins. A restart after the crash skips it.
/// </summary>
public sealed class PlaneAnimChecker : Component
{
    // Plays the crash when shown.
    [DataField] private SceneObject? _planeAnimationObject;
    [DataField] private SceneObject? _player;
    // The wreck on the beach; the animation shows it when the plane hits.
    [DataField] private SceneObject? _crashedPlane;
    // The screen's controls, hidden while the crash plays.
    [DataField] private UIGroup? _UI;
    [DataField] private float crashedTrain_AppearDelay = 3f;
    [DataField] private float gameplayTransitionDelay = 2f;
    // The camera looks at this while the crash plays (it moves with the plane).
    [DataField] private FollowCamera? _camera;
    [DataField] private Transform? _cameraFocus;
    // Shown in the world rather than under the screen's group (the sites' panels): hidden while the crash plays too.
    [DataField] private SceneObject[] _hiddenWhilePlaying = [];

    // Once play begins: after the crash, or at once when it was shown before.
    [DataField] public WiredEvent OnGameplayBegan = new();

    private bool _didAnim;

    public bool DidAnim => _didAnim;

    /// <summary>True while the crash is playing.</summary>
    public bool IsPlaying { get; private set; }

    protected override void Start()
    {
        if (StoryFlags.Read(StoryFlags.FinishedAnimation))
        {
            _planeAnimationObject?.SetActive(false);
            OnGameplayBegan.Invoke();
            return;
        }
        _planeAnimationObject?.SetActive(true);
        StartRoutine(PlayCrash());
    }

    private IEnumerator PlayCrash()
    {
        IsPlaying = true;
        Cinematics.Of(World).Begin(this);
        _player?.SetActive(false);
        if (_UI != null) _UI.Alpha = 0f;
        _crashedPlane?.SetActive(false);
        foreach (var hidden in _hiddenWhilePlaying) hidden?.SetActive(false);
        if (_camera != null && _cameraFocus != null) _camera.Focus = _cameraFocus;
        yield return new WaitForSeconds(crashedTrain_AppearDelay);
        yield return new WaitForSeconds(gameplayTransitionDelay);
        _planeAnimationObject?.SetActive(false);
        if (_camera != null) _camera.Focus = null;
        if (_UI != null) _UI.Alpha = 1f;
        foreach (var hidden in _hiddenWhilePlaying) hidden?.SetActive(true);
        _player?.SetActive(true);
        _crashedPlane?.SetActive(true);
        _didAnim = true;
        IsPlaying = false;
        Cinematics.Of(World).End(this);
        StoryFlags.Write(StoryFlags.FinishedAnimation);
        // The plane part is over with it: nothing later depends on more of the crash.
        StoryFlags.Write(StoryFlags.FinishedTutorialPlane);
        OnGameplayBegan.Invoke();
    }

    // Leaving the scene mid-crash ends the cinematic too.
    protected override void OnDestroy() => Cinematics.Of(World).End(this);

    /// <summary>Shows the wreck on the beach; an animation event of the crash.</summary>
    public void TrainCrashAppearer() => _crashedPlane?.SetActive(true);
}
