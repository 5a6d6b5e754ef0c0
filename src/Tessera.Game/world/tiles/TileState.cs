/*
 * Gives a tile's three states explicit values; a default TileState is Locked.
 */
namespace TarnGames.TileSystem;

public enum TileState
{
    Locked = 0,
    Unlocked = 1,
    Bought = 2,
}
