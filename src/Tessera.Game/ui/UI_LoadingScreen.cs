using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;

/// <summary>
/// The cover over the screen while a scene loads: a bar that climbs toward the loader's progress at a limited
/// speed, then a fade-out a moment after loading completed. Lives beside the scene loader in the boot scene.
/// </summary>
public sealed class UI_LoadingScreen : Component
{
    // The cover; shown while this object is active.
    [DataField] private SceneObject? _loadingScreen;
    // Faded out at the end.
    [DataField] private UIGroup? _backgroundImage;
    // The progress bar.
    [DataField] private Image? _progressFill;
    // Seconds to wait after completion before fading.
    [DataField] private float _disappearDelay;
    // Seconds the fade-out takes.
    [DataField] private float _fadeDuration;
    // Fastest rise of the bar, in fill per second.
    [DataField] private float _progressSpeed;

    private float _currentProgress;
    private RoutineHandle _disappear;
    private bool _subscribed;

    private bool IsShown
    {
        get => _loadingScreen != null && _loadingScreen.ActiveSelf;
        set => _loadingScreen?.SetActive(value);
    }

    protected override void Start()
    {
        SceneLoader.LoadingBegan += OnLoadingBegan;
        SceneLoader.LoadingProgressChanged += OnLoadingProgressChanged;
        SceneLoader.LoadingCompleted += OnLoadingCompleted;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        SceneLoader.LoadingBegan -= OnLoadingBegan;
        SceneLoader.LoadingProgressChanged -= OnLoadingProgressChanged;
        SceneLoader.LoadingCompleted -= OnLoadingCompleted;
    }

    protected override void Update()
    {
        if (!IsShown || _progressFill == null) return;
        float fill = _progressFill.FillAmount;
        // Climbs at a limited speed, drops at once. Real time: the cover must move even while the game's time stands still.
        _progressFill.FillAmount = _currentProgress > fill ? fill + _progressSpeed * World.Time.UnscaledDeltaTime : _currentProgress;
    }

    private void OnLoadingBegan()
    {
        // A load begun while the last cover is still fading keeps the cover up.
        StopRoutine(_disappear);
        IsShown = true;
        _currentProgress = 0f;
        if (_backgroundImage != null) _backgroundImage.Alpha = 1f;
    }

    private void OnLoadingProgressChanged(float progress) => _currentProgress = progress;

    private void OnLoadingCompleted()
    {
        _currentProgress = 1f;
        StopRoutine(_disappear);
        _disappear = StartRoutine(Disappear());
    }

    private IEnumerator Disappear()
    {
        yield return new WaitForSecondsRealtime(_disappearDelay);
        float elapsed = 0f;
        while (elapsed < _fadeDuration)
        {
            if (_backgroundImage != null) _backgroundImage.Alpha = 1f - elapsed / _fadeDuration;
            yield return null;
            elapsed += World.Time.UnscaledDeltaTime;
        }
        if (_backgroundImage != null) _backgroundImage.Alpha = 0f;
        IsShown = false;
    }
}
