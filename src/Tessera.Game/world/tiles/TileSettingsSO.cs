using Tessera.Engine.Content;

namespace TarnGames.TileSystem;

public sealed class TileSettingsSO : DataAsset
{
    // How far from a neighbour's centre, towards the tile for sale, its build-site trigger stands (world units).
    [DataField] private float _collectorTriggerDistanceFromCenter = 3f;

    public float CollectorTriggerDistanceFromCenter => _collectorTriggerDistanceFromCenter;
}
