#pragma warning disable CS0649 // designer fields are set by the content loader
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace TarnGames.TileSystem;

/// <summary>Something standing on a tile (a tree, a rock) that pops up after the tile's purchase animation, one after another.</summary>
public sealed class TileChildObject : Component
{
    // The tile this object stands on.
    [DataField] private Tile? _parentTile;
    // Seconds the pop takes.
    [DataField] private float _resourcesAppearTime = 0.35f;
    // Seconds between one sibling's pop and the next.
    [DataField] private float _resourcesAppearDelay = 0.12f;
    // Ease of the pop.
    [DataField] private WorldEase _resourceAppearEase = WorldEase.OutBack;

    private Vector3 _defScale = Vector3.One;
    private Tile? _subscribedTile;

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
        if (_subscribedTile == null) return;
        _subscribedTile.AnimationBegan -= OnAnimationBegan;
        _subscribedTile.AnimationCompleted -= OnAnimationCompleted;
        _subscribedTile = null;
    }

    private void OnAnimationBegan() => Transform.LocalScale = Vector3.Zero;

    private void OnAnimationCompleted()
    {
        float delay = _resourcesAppearDelay * (Transform.GetSiblingIndex() + 1);
        if (IsActiveAndEnabled) WorldTweens.ScaleTo(this, Transform, _defScale, _resourcesAppearTime, delay, _resourceAppearEase);
        else Transform.LocalScale = _defScale;
    }
}
