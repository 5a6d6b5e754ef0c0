using Tessera.Engine.Content;
using Tessera.Engine.Lifecycle;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

namespace TarnGames.TileSystem;

/// <summary>Something standing on a tile (a tree, a rock) that pops up after the tile's purchase animation, one after another.</summary>
// Moves under the tile before the tile's animation machine puts the body into its sunken entry pose, so the
// object keeps its place on the tile's resting top rather than the entry pose's.
[ExecutionOrder(-10)]
public sealed class TileChildObject : Component
{
    // The tile this object stands on.
    [DataField] private Tile? _parentTile;
    // Seconds the pop takes.
    [DataField] private float _resourcesAppearTime = 0.35f;
    // Seconds between one sibling's pop and the next.
    [DataField] private float _resourcesAppearDelay = 0.12f;
    // Ease of the pop.
    [DataField] private Ease _resourceAppearEase = Ease.OutBack;

    /// <summary>The tile it stands on (and shows with).</summary>
    public Tile? ParentTile => _parentTile;

    private Vector3 _defScale = Vector3.One;
    private Tile? _subscribedTile;
    private Tween _appear;

    protected override void Awake()
    {
        if (_parentTile == null) return;
        _defScale = Transform.LocalScale;
        Transform.SetParent(_parentTile.ChildObjectsParent, true);
        _subscribedTile = _parentTile;
        _parentTile.AnimationBegan += OnAnimationBegan;
        _parentTile.AnimationCompleted += OnAnimationCompleted;
    }

    protected override void OnDestroy()
    {
        StopAppear();
        if (_subscribedTile == null) return;
        _subscribedTile.AnimationBegan -= OnAnimationBegan;
        _subscribedTile.AnimationCompleted -= OnAnimationCompleted;
        _subscribedTile = null;
    }

    private void OnAnimationBegan()
    {
        StopAppear();
        Transform.LocalScale = Vector3.Zero;
    }

    // One after another: each sibling waits one more delay step.
    private void OnAnimationCompleted()
    {
        StopAppear();
        float delay = _resourcesAppearDelay * (Transform.GetSiblingIndex() + 1);
        _appear = Transform.ScaleTo(_defScale, _resourcesAppearTime).SetDelay(delay).SetEase(_resourceAppearEase);
    }

    private void StopAppear()
    {
        if (_appear.IsActive) _appear.Kill();
    }
}
