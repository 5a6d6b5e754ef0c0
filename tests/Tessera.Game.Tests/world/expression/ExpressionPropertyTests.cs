/*
 * Draws formulas as lists of pieces and evaluates each in two ways: Write turns the pieces into
 * text for the real parser, while Reference works on the pieces directly and so needs no
 * tokeniser. Both use the same variable map, and value or exact error type must agree. A second
 * test feeds in random characters and limits only which exceptions may come out.
 */
using BooleanExpressionParser;
using CsCheck;

namespace Tessera.Game.Tests.WorldSystem.Expression;

/// <summary>
/// Random formulas against a small evaluator written here from the language's rules: the same value, or the same kind
/// of error, and never any other exception.
/// </summary>
public class ExpressionPropertyTests
{
    /// <summary>
    /// Spellings of one operator share a kind, and so do the three bracket shapes, so Reference
    /// lets any closing bracket match any opening one.
    /// </summary>
    private enum Kind { Var, Not, And, Nand, Or, Nor, Xor, Xnor, Implies, Open, Close }

    private readonly record struct Piece(Kind Kind, string Text);

    /// <summary>
    /// GenPiece slices this table by index: 0 to 6 are variables, 7 to 23 operators, 24 to 29
    /// brackets. Adding or moving an entry means adjusting those ranges.
    /// </summary>
    private static readonly Piece[] Pieces =
    [
        new(Kind.Var, "a"), new(Kind.Var, "b"), new(Kind.Var, "c"), new(Kind.Var, "A"), new(Kind.Var, "andy"), new(Kind.Var, "or1"), new(Kind.Var, "t_2"),
        new(Kind.Not, "not"), new(Kind.Not, "!"), new(Kind.Not, "¬"), new(Kind.Not, "NOT"),
        new(Kind.And, "and"), new(Kind.And, "&"), new(Kind.And, "."), new(Kind.And, "AND"), new(Kind.Nand, "nand"),
        new(Kind.Or, "or"), new(Kind.Or, "+"), new(Kind.Or, "|"), new(Kind.Nor, "nor"), new(Kind.Xor, "xor"), new(Kind.Xnor, "Xnor"),
        new(Kind.Implies, "implies"), new(Kind.Implies, "=>"),
        new(Kind.Open, "("), new(Kind.Open, "["), new(Kind.Open, "{"), new(Kind.Close, ")"), new(Kind.Close, "]"), new(Kind.Close, "}"),
    ];

    /// <summary>
    /// Every variable text in Pieces must be listed here, or the map lookup in Reference throws.
    /// </summary>
    private static readonly string[] Names = ["a", "b", "c", "A", "andy", "or1", "t_2"];

    // Variables weighted up so that a good share of the formulas is well formed.
    private static readonly Gen<Piece> GenPiece = Gen.Frequency(
        (3, Gen.OneOf(Pieces[..7])),
        (2, Gen.OneOf(Pieces[7..24])),
        (1, Gen.OneOf(Pieces[24..])));

    /// <summary>
    /// Spaces has a fixed length equal to the longest piece list, so each piece has its own flag;
    /// raise both 24s together.
    /// </summary>
    private static readonly Gen<(Piece[] Pieces, bool[] Spaces, bool[] Values)> GenFormula =
        Gen.Select(GenPiece.Array[1, 24], Gen.Bool.Array[24], Gen.Bool.Array[Names.Length]);

    private static string Write(Piece[] pieces, bool[] spaces)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < pieces.Length; i++)
        {
            // Two words need a space between them, or they would read as one.
            if (i > 0 && (spaces[i] || (IsWord(pieces[i - 1].Text) && IsWord(pieces[i].Text)))) text.Append(' ');
            text.Append(pieces[i].Text);
        }
        return text.ToString();
    }

    /// <summary>
    /// The first character is enough, since each piece is either a whole word or a whole symbol.
    /// </summary>
    private static bool IsWord(string text) => char.IsLetterOrDigit(text[0]) || text[0] == '_';

    private static Dictionary<string, bool> Map(bool[] values)
    {
        var map = new Dictionary<string, bool>(StringComparer.Ordinal);
        for (int i = 0; i < Names.Length; i++) map[Names[i]] = values[i];
        return map;
    }

    /// <summary>
    /// Callers ask only about operators, so 0 here means implies.
    /// </summary>
    private static int Precedence(Kind k) => k switch
    {
        Kind.Not => 3,
        Kind.And or Kind.Nand => 2,
        Kind.Or or Kind.Nor or Kind.Xor or Kind.Xnor => 1,
        _ => 0,
    };

    private static bool IsOperator(Kind k) => k is not (Kind.Var or Kind.Open or Kind.Close);

    /// <summary>
    /// The reference: one pass with an operator stack, each operator applied to a value stack the moment it leaves the
    /// operator stack (so errors come in the order the language meets them). Every operator is left-associative, and
    /// a closing bracket also applies the operator standing before its opening bracket. The result is the value, or
    /// the type of error: the language's own, or the empty-stack error of a closing bracket without partner.
    /// </summary>
    private static (bool Value, Type? Error) Reference(Piece[] pieces, Dictionary<string, bool> map)
    {
        var ops = new Stack<Kind>();
        var values = new Stack<bool>();
        // Returns false when operands are missing, which the callers turn into an
        // ExpressionException.
        bool Apply(Kind op)
        {
            if (op == Kind.Not)
            {
                if (values.Count == 0) return false;
                values.Push(!values.Pop());
                return true;
            }
            if (values.Count < 2) return false;
            // The later operand is on top. For a => b with a=1 and b=0, second is false and first
            // is true, giving false; swapped, it would give true.
            bool second = values.Pop(), first = values.Pop();
            values.Push(op switch
            {
                Kind.And => first && second,
                Kind.Nand => !(first && second),
                Kind.Or => first || second,
                Kind.Nor => !(first || second),
                Kind.Xor => first != second,
                Kind.Xnor => first == second,
                _ => !first || second,
            });
            return true;
        }

        foreach (var piece in pieces)
        {
            switch (piece.Kind)
            {
                case Kind.Var:
                    values.Push(map[piece.Text]);
                    break;
                case Kind.Open:
                    ops.Push(Kind.Open);
                    break;
                case Kind.Close:
                    // Stops at the nearest opening bracket and leaves it on the stack, so an empty
                    // stack afterwards means there was no partner.
                    while (ops.Count > 0 && ops.Peek() != Kind.Open)
                    {
                        if (!Apply(ops.Pop())) return (false, typeof(ExpressionException));
                    }
                    if (ops.Count == 0) return (false, typeof(InvalidOperationException));
                    ops.Pop();
                    // Only one operator is taken: in "a => b | (c)" the "|" is applied here and
                    // "=>" waits.
                    if (ops.Count > 0 && IsOperator(ops.Peek()) && !Apply(ops.Pop())) return (false, typeof(ExpressionException));
                    break;
                default:
                    // Taking equal precedence as well gives left association. It also makes "!!a"
                    // fail, as the first "!" is applied with no value present. An opening bracket
                    // ends the loop.
                    while (ops.Count > 0 && IsOperator(ops.Peek()) && Precedence(ops.Peek()) >= Precedence(piece.Kind))
                    {
                        if (!Apply(ops.Pop())) return (false, typeof(ExpressionException));
                    }
                    ops.Push(piece.Kind);
                    break;
            }
        }
        while (ops.Count > 0)
        {
            Kind op = ops.Pop();
            // An opening bracket still here was never closed.
            if (op == Kind.Open || !Apply(op)) return (false, typeof(ExpressionException));
        }
        // "a b" leaves two values and "()" leaves none; both are errors.
        return values.Count == 1 ? (values.Pop(), null) : (false, typeof(ExpressionException));
    }

    [Fact]
    public void Random_formulas_evaluate_as_the_reference_or_fail_as_it_does()
    {
        GenFormula.Sample((pieces, spaces, values) =>
        {
            string text = Write(pieces, spaces);
            var map = Map(values);
            var (expected, expectedError) = Reference(pieces, map);
            bool actual = false;
            Exception? error = null;
            // Parsing and evaluation share the try, so an error from either is compared with the
            // reference.
            try
            {
                actual = Parser.Parse(new ExpressionWrapper(text)).Root.Evaluate(map);
            }
            catch (Exception e)
            {
                error = e;
            }
            if (expectedError != null)
            {
                // Types are compared exactly, so a subclass of the expected error does not pass.
                Assert.True(error != null && error.GetType() == expectedError, $"\"{text}\": expected {expectedError.Name}, got {error?.GetType().Name ?? "the value " + actual}");
            }
            else
            {
                Assert.True(error == null, $"\"{text}\": expected {expected}, got {error}");
                Assert.True(expected == actual, $"\"{text}\" with {string.Join(' ', map.Select(kv => $"{kv.Key}={kv.Value}"))}: expected {expected}");
            }
        }, iter: 20_000);
    }

    [Fact]
    public void Random_text_fails_only_with_the_documented_errors()
    {
        // Length 0 is included, and ";" and "," let the variable order part be reached too.
        var gen = Gen.Char["ab1_ ()[]{}!¬&.+|=>-;,$é\t"].Array[0, 40].Select(chars => new string(chars));
        gen.Sample(text =>
        {
            try
            {
                var ast = Parser.Parse(new ExpressionWrapper(text));
                var map = new Dictionary<string, bool>(StringComparer.Ordinal);
                // Only names reported by the tree get a value, so a variable missing from that
                // list would raise KeyNotFoundException when read, which the filter below lets
                // through to fail the test.
                foreach (string name in ast.Variables) map[name] = name.Length % 2 == 0;
                ast.Root.Evaluate(map);
            }
            catch (Exception e) when (e is ExpressionException or ArgumentException or InvalidOperationException)
            {
                // ArgumentException only for an empty formula.
                if (e is ArgumentException) Assert.Equal("", text.Split(';')[0].Trim());
            }
        }, iter: 20_000);
    }
}
