using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// The wreck on the beach: once chopped down to nothing it is salvaged for good (saved), and what can be mended of
/// it (the stripped hull) pops up in its place. A restart after that shows the hull at once.
/// </summary>
public sealed class CrashShipChecker : Component, IPlaneWreck
{
    [DataField] private ChoppableResourceDropper? _resourceDropper;
    // What is left once the wreck has been taken apart.
    [DataField] private SceneObject? _fixableShip;

    [DataField] public WiredEvent OnDestroyed = new();

    // Never fired by the game; kept for designers wiring the wreck's hits.
    [DataField] public WiredEvent Hit = new();

    private bool _destroyed;
    private Action? _onShown;

    /// <summary>True once the wreck has been taken apart (now or in an earlier run).</summary>
    public bool IsSalvaged => _destroyed;

    bool IPlaneWreck.IsDestroyed => _destroyed;

    public event Action? Destroyed;

    protected override void Start()
    {
        if (!StoryFlags.Read(StoryFlags.ShipGathered))
        {
            _fixableShip?.SetActive(false);
            return;
        }
        _destroyed = true;
        _fixableShip?.SetActive(true);
        SceneObject.SetActive(false);
        RaiseDestroyed();
    }

    protected override void Update()
    {
        if (_destroyed || _resourceDropper?.Health is not { } health || health.CurrentHealth > 0f) return;
        _destroyed = true;
        StoryFlags.Write(StoryFlags.ShipGathered);
        if (_fixableShip == null)
        {
            SceneObject.SetActive(false);
            RaiseDestroyed();
            return;
        }
        _fixableShip.Transform.LocalScale = Vector3.Zero;
        _fixableShip.SetActive(true);
        _onShown ??= () =>
        {
            SceneObject.SetActive(false);
            RaiseDestroyed();
        };
        _fixableShip.Transform.ScaleTo(1f, 0.2f).SetEase(Ease.InCirc).OnComplete(_onShown);
    }

    private void RaiseDestroyed()
    {
        Destroyed?.Invoke();
        OnDestroyed.Invoke();
    }
}
