using BooleanExpressionParser;
using BooleanExpressionParser.Tokens;

namespace TarnGames.TileSystem;

/// <summary>
/// Finds formulas whose value can differ from what the usual precedence gives. The formula language closes the
/// operator written just before a bracket together with that bracket, so "a | (b) &amp; c" is (a | b) &amp; c where
/// anyone reading it expects a | (b &amp; c). The lint warns about those so a designer is never surprised.
/// </summary>
public static class UsualPrecedenceCheck
{
    // Up to this many names every assignment is tried; beyond it two different trees are taken to differ.
    private const int MaxNamesToTryAll = 12;

    // Readings longer than this are not spelled out in the message.
    private const int MaxTokensToShow = 40;

    /// <summary>
    /// True when the formula (one that parses) can give another value than under the usual precedence; the two
    /// readings come fully bracketed, or empty when the formula is too long to show.
    /// </summary>
    public static bool MayDiffer(string expression, out string ours, out string usual)
    {
        ours = usual = "";
        List<Token> oursPostfix, usualPostfix;
        Ast oursAst, usualAst;
        try
        {
            oursPostfix = [.. Parser.InfixToPostfix(Tokeniser.Tokenise(expression))];
            usualPostfix = UsualPostfix(Tokeniser.Tokenise(expression));
            oursAst = Parser.GrowAst(oursPostfix, []);
            usualAst = Parser.GrowAst(usualPostfix, []);
        }
        catch (Exception e) when (e is ExpressionException or InvalidOperationException)
        {
            return false;
        }
        if (SameSequence(oursPostfix, usualPostfix)) return false;
        if (oursAst.Variables.Count <= MaxNamesToTryAll && SameTruthTable(oursAst, usualAst)) return false;
        if (oursPostfix.Count <= MaxTokensToShow)
        {
            ours = Infix(oursPostfix);
            usual = Infix(usualPostfix);
        }
        return true;
    }

    /// <summary>
    /// The usual reading: the same precedences and left association, a closing bracket closes only its own bracket,
    /// and a prefix "not" takes the operand that follows it (so "!!a" is not(not a)).
    /// </summary>
    internal static List<Token> UsualPostfix(IEnumerable<Token> tokens)
    {
        var output = new List<Token>();
        var stack = new Stack<Token>();
        foreach (Token token in tokens)
        {
            switch (token)
            {
                case VariableToken:
                    output.Add(token);
                    break;
                case NotOperatorToken:
                    stack.Push(token);
                    break;
                case OperatorToken op:
                    while (stack.Count > 0 && stack.Peek() is OperatorToken top && top.Precedence >= op.Precedence) output.Add(stack.Pop());
                    stack.Push(op);
                    break;
                case OpenParenToken:
                    stack.Push(token);
                    break;
                case CloseParenToken:
                    while (stack.Count > 0 && stack.Peek() is not OpenParenToken) output.Add(stack.Pop());
                    if (stack.Count == 0) throw new ExpressionException("a closing bracket without partner");
                    stack.Pop();
                    break;
            }
        }
        while (stack.Count > 0)
        {
            Token top = stack.Pop();
            if (top is OpenParenToken) throw new ExpressionException("an opening bracket without partner");
            output.Add(top);
        }
        return output;
    }

    private static bool SameSequence(List<Token> a, List<Token> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (a[i].GetType() != b[i].GetType()) return false;
            if (a[i] is VariableToken va && va.Name != ((VariableToken)b[i]).Name) return false;
        }
        return true;
    }

    private static bool SameTruthTable(Ast a, Ast b)
    {
        var map = new Dictionary<string, bool>(StringComparer.Ordinal);
        int n = a.Variables.Count;
        for (int mask = 0; mask < 1 << n; mask++)
        {
            for (int i = 0; i < n; i++) map[a.Variables[i]] = (mask & (1 << i)) != 0;
            if (a.Root.Evaluate(map) != b.Root.Evaluate(map)) return false;
        }
        return true;
    }

    // Fully bracketed text of a postfix reading, outer bracket left off.
    private static string Infix(List<Token> postfix)
    {
        var stack = new Stack<(string Text, bool Simple)>();
        foreach (Token token in postfix)
        {
            switch (token)
            {
                case VariableToken v:
                    stack.Push((v.Name, true));
                    break;
                case NotOperatorToken:
                    {
                        var x = stack.Pop();
                        stack.Push(("!" + Wrap(x), true));
                        break;
                    }
                default:
                    {
                        var after = stack.Pop();
                        var before = stack.Pop();
                        stack.Push(($"{Wrap(before)} {Symbol(token)} {Wrap(after)}", false));
                        break;
                    }
            }
        }
        return stack.Pop().Text;
    }

    private static string Wrap((string Text, bool Simple) x) => x.Simple ? x.Text : $"({x.Text})";

    private static string Symbol(Token token) => token switch
    {
        AndOperatorToken => "&",
        OrOperatorToken => "|",
        NandOperatorToken => "nand",
        NorOperatorToken => "nor",
        XorOperatorToken => "xor",
        XnorOperatorToken => "xnor",
        _ => "=>",
    };
}
