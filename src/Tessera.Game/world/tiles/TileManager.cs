using Tessera.Engine.Content;

namespace TarnGames.TileSystem;

/// <summary>The game-wide tile-bought news and where build-site triggers stand between two tiles.</summary>
public sealed class TileManager : Singleton<TileManager>
{
    // Shared tile settings.
    [DataField] private TileSettingsSO? _tileSettings;

    /// <summary>A tile was bought during play (not at loading).</summary>
    public static event Action<Tile>? TileBought;

    public static void RaiseTileBoughtEvent(Tile tile) => TileBought?.Invoke(tile);

    /// <summary>
    /// The source tile's centre moved towards the owner tile by the configured distance; the source's centre
    /// itself when the two centres coincide.
    /// </summary>
    public static Vector3 CalculateCollectorTriggerPosition(Tile triggerOwner, Tile triggerSource)
    {
        float distance = HasInstance && _instance!._tileSettings != null ? _instance._tileSettings.CollectorTriggerDistanceFromCenter : 0f;
        if (!HasInstance) TarnLogger.Error("TileManager: no instance to read the collector trigger distance from; the trigger stands at the tile's centre.");
        return CollectorTriggerPosition(triggerOwner.CenterPosition, triggerSource.CenterPosition, distance);
    }

    public static Vector3 CollectorTriggerPosition(Vector3 owner, Vector3 source, float distance)
    {
        Vector3 d = owner - source;
        float length = d.Length();
        if (length < 0.00001f) return source;
        return source + d / length * distance;
    }
}
