using BooleanExpressionParser;

namespace TarnGames.TileSystem;

/// <summary>What the content check needs of one tile.</summary>
public readonly record struct TileContentEntry(string Id, TileState DefaultState, string UnlockExpression);

/// <summary>
/// One problem of an island's tiles: the tile, the content field at fault ("id", "unlockExpression"), what is wrong.
/// A warning is content that works but may not do what its author meant.
/// </summary>
public readonly record struct TileContentError(string TileId, string Field, string Message, bool IsWarning = false)
{
    public override string ToString() => $"tile '{TileId}', {Field}: {(IsWarning ? "warning: " : "")}{Message}";
}

/// <summary>
/// Checks the tiles of one island without running the game: duplicate ids, formulas that do not parse or name
/// ids that are no tile, and tiles that can never be offered when play starts from the default purchases; and, as
/// warnings, formulas whose value can differ from what the usual precedence gives.
/// </summary>
public static class TileContentCheck
{
    public static List<TileContentError> Check(IEnumerable<Tile> tiles)
    {
        var entries = new List<TileContentEntry>();
        foreach (Tile t in tiles)
            if (t != null) entries.Add(new TileContentEntry(t.Id, t.DefaultState, t.UnlockExpression));
        return Check(entries);
    }

    public static List<TileContentError> Check(IReadOnlyList<TileContentEntry> tiles)
    {
        var errors = new List<TileContentError>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var unique = new List<TileContentEntry>();
        foreach (TileContentEntry tile in tiles)
        {
            if (string.IsNullOrWhiteSpace(tile.Id)) errors.Add(new(tile.Id ?? "", "id", "the tile has no id"));
            else if (!ids.Add(tile.Id)) errors.Add(new(tile.Id, "id", "the id is used by more than one tile"));
            else unique.Add(tile);
        }

        // Parse every formula once; a tile whose formula is broken cannot take part in the play-through below.
        var asts = new Dictionary<string, Ast>(StringComparer.Ordinal);
        var broken = new HashSet<string>(StringComparer.Ordinal);
        foreach (TileContentEntry tile in unique)
        {
            if (string.IsNullOrWhiteSpace(tile.UnlockExpression))
            {
                if (tile.DefaultState == TileState.Locked)
                {
                    errors.Add(new(tile.Id, "unlockExpression", "the tile is locked by default and has no unlock expression, so it can never be offered"));
                    broken.Add(tile.Id);
                }
                continue;
            }
            Ast ast;
            try
            {
                ast = Parser.Parse(new ExpressionWrapper(tile.UnlockExpression));
            }
            catch (Exception e)
            {
                errors.Add(new(tile.Id, "unlockExpression", $"\"{tile.UnlockExpression}\" does not parse: {e.Message}"));
                broken.Add(tile.Id);
                continue;
            }
            if (UsualPrecedenceCheck.MayDiffer(new ExpressionWrapper(tile.UnlockExpression).Expression, out string ours, out string usual))
            {
                string readings = ours.Length > 0 ? $" is read as {ours}, not as {usual} as the usual precedence would have it:" : "";
                errors.Add(new(tile.Id, "unlockExpression",
                    $"\"{tile.UnlockExpression}\"{readings} an operator written just before a bracket applies as soon as that bracket closes; add brackets to say which is meant",
                    IsWarning: true));
            }
            bool known = true;
            foreach (string name in ast.Variables)
            {
                if (ids.Contains(name)) continue;
                errors.Add(new(tile.Id, "unlockExpression", $"\"{tile.UnlockExpression}\" names '{name}', which is not the id of a tile"));
                known = false;
            }
            if (known) asts[tile.Id] = ast;
            else broken.Add(tile.Id);
        }

        foreach (string id in NeverOffered(unique, asts, broken))
        {
            string expression = unique.Find(t => t.Id == id).UnlockExpression;
            errors.Add(new(id, "unlockExpression", $"\"{expression}\" can never become true from the tiles bought by default"));
        }
        return errors;
    }

    /// <summary>
    /// Plays the island as the game resolves it: every tile is resolved against the default purchases, then every
    /// tile for sale is bought in turn and the locked tiles are resolved again, until nothing changes. A tile once
    /// for sale stays so. The locked tiles left at the end can never be offered.
    /// </summary>
    private static List<string> NeverOffered(List<TileContentEntry> tiles, Dictionary<string, Ast> asts, HashSet<string> broken)
    {
        var bought = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (TileContentEntry t in tiles) bought[t.Id] = t.DefaultState == TileState.Bought;
        var offered = new HashSet<string>(StringComparer.Ordinal);
        foreach (TileContentEntry t in tiles)
            if (t.DefaultState != TileState.Locked) offered.Add(t.Id);

        ResolveLocked(tiles, asts, bought, offered);
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (TileContentEntry t in tiles)
            {
                if (!offered.Contains(t.Id) || bought[t.Id]) continue;
                bought[t.Id] = true;
                ResolveLocked(tiles, asts, bought, offered);
                changed = true;
            }
        }

        var never = new List<string>();
        foreach (TileContentEntry t in tiles)
            if (!offered.Contains(t.Id) && !broken.Contains(t.Id)) never.Add(t.Id);
        return never;
    }

    private static void ResolveLocked(List<TileContentEntry> tiles, Dictionary<string, Ast> asts, Dictionary<string, bool> bought, HashSet<string> offered)
    {
        foreach (TileContentEntry t in tiles)
        {
            if (offered.Contains(t.Id) || !asts.TryGetValue(t.Id, out Ast? ast)) continue;
            if (ast.Root.Evaluate(bought)) offered.Add(t.Id);
        }
    }
}
