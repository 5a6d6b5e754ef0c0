using TarnGames.TileSystem;

namespace Tessera.Game.Tests.WorldSystem.Tiles;

public class TileContentCheckTests
{
    // "id:state:expression" per tile, state L, U or B; the result as "id field: message-start" lines.
    private static string Check(params string[] lines)
    {
        var entries = lines.Select(s =>
        {
            string[] p = s.Split(':', 3);
            var state = p[1] switch { "B" => TileState.Bought, "U" => TileState.Unlocked, _ => TileState.Locked };
            return new TileContentEntry(p[0], state, p.Length > 2 ? p[2] : "");
        }).ToList();
        return string.Join("\n", TileContentCheck.Check(entries).Select(e => $"{e.TileId} {e.Field}: {(e.IsWarning ? "warning: " : "")}{e.Message}"));
    }

    [Theory]
    [InlineData("H:B/A:L:H/B:L:H/C:L:A & B/D:L:(A | B) & !C", "")]
    [InlineData("H:B/A:U/X:L:A xor H", "")]
    [InlineData("H:B/W:L:!H", "W unlockExpression: \"!H\" can never become true from the tiles bought by default")]
    [InlineData("H:B/A:L:B/B:L:A", "A unlockExpression: \"B\" can never become true from the tiles bought by default\nB unlockExpression: \"A\" can never become true from the tiles bought by default")]
    [InlineData("H:B/A:L:H & Q", "A unlockExpression: \"H & Q\" names 'Q', which is not the id of a tile")]
    [InlineData("H:B/A:L:H &", "A unlockExpression: \"H &\" does not parse: 2 parameters needed for operator $.")]
    [InlineData("H:B/A:L:H/A:U", "A id: the id is used by more than one tile")]
    [InlineData("H:B/:U", " id: the tile has no id")]
    [InlineData("H:B/A:L", "A unlockExpression: the tile is locked by default and has no unlock expression, so it can never be offered")]
    // a tile behind a broken one is reported as unreachable too
    [InlineData("H:B/A:L:H = 1/B:L:A", "A unlockExpression: \"H = 1\" does not parse: Invalid token (match found at wrong position) at position 2, match '1' found at position 4\nB unlockExpression: \"A\" can never become true from the tiles bought by default")]
    // a tile once for sale stays so: !A holds at the start, before A is bought
    [InlineData("H:B/A:L:H/N:L:!A & H", "")]
    // a tile offered only while something is not yet bought is still offered at the start
    [InlineData("H:B/A:U/N:L:A & !H", "N unlockExpression: \"A & !H\" can never become true from the tiles bought by default")]
    // an operator just before a bracket closes with it: a warning wherever that can change the value
    [InlineData("H:B/A:U/B:U/C:L:H | (A) & B", "C unlockExpression: warning: \"H | (A) & B\" is read as (H | A) & B, not as H | (A & B) as the usual precedence would have it: an operator written just before a bracket applies as soon as that bracket closes; add brackets to say which is meant")]
    [InlineData("H:B/A:U/C:L:A xor (H) and H", "C unlockExpression: warning: \"A xor (H) and H\" is read as (A xor H) & H, not as A xor (H & H) as the usual precedence would have it: an operator written just before a bracket applies as soon as that bracket closes; add brackets to say which is meant")]
    [InlineData("H:B/A:U/C:L:H & (A) | H", "")]
    // read differently but always of the same value: no warning
    [InlineData("H:B/A:U/C:L:H | (A) & H", "")]
    [InlineData("H:B/A:U/C:L:H => (A) | H", "")]
    [InlineData("H:B/A:U/B:U/C:L:H | !(A) & B", "")]
    [InlineData("H:B/A:U/C:L:(H | A) & (A | H)", "")]
    public void Reports_every_broken_or_unreachable_tile(string island, string expected) =>
        Assert.Equal(expected, Check(island.Split('/')));
}
