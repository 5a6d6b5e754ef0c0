using TarnGames.TileSystem;
using Tessera.Engine.Scene;

namespace TarnGames.Analytics.EventInvokers;

/// <summary>Reports each tile bought in play by its id (the name designers use, not its code).</summary>
public sealed class AnalyticsInvoker_TileUnlock : Component
{
    private readonly Action<Tile> _onBought;

    public AnalyticsInvoker_TileUnlock() => _onBought = tile =>
    {
        if (!AnalyticsInvokers.Quit(this)) AnalyticsChannel.LogTileUnlocked(tile.Id);
    };

    protected override void Start() => TileManager.TileBought += _onBought;

    protected override void OnDestroy() => TileManager.TileBought -= _onBought;
}
