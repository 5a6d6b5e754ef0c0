using System.Text;
using BooleanExpressionParser.Tokens;

namespace BooleanExpressionParser;

/// <summary>Orders tokens by precedence and grows the expression tree from them.</summary>
public static class Parser
{
    /// <summary>How deep brackets may nest; deeper formulas are refused with a message rather than read.</summary>
    public const int MaxBracketDepth = 2000;

    /// <summary>
    /// Shunting-yard, every operator left-associative ("not" included, so "!!a" has a "not" without operand).
    /// A closing bracket also flushes the operator standing right before its opening bracket, whatever its
    /// precedence: "!(a | b)" negates the bracket, and "a | (b) &amp; c" reads as "(a | b) &amp; c".
    /// </summary>
    public static IEnumerable<Token> InfixToPostfix(IEnumerable<Token> tokens)
    {
        var stack = new Stack<Token>();
        int open = 0;
        foreach (Token token in tokens)
        {
            switch (token)
            {
                case VariableToken:
                    yield return token;
                    break;
                case OperatorToken op:
                    while (stack.Count > 0 && stack.Peek() is OperatorToken top && top.Precedence >= op.Precedence)
                        yield return stack.Pop();
                    stack.Push(op);
                    break;
                case OpenParenToken:
                    if (++open > MaxBracketDepth)
                        throw new ExpressionException($"Brackets nested more than {MaxBracketDepth} levels deep");
                    stack.Push(token);
                    break;
                case CloseParenToken:
                    while (stack.Count > 0 && stack.Peek() is not OpenParenToken)
                        yield return stack.Pop();
                    // An empty stack here means the closing bracket has no partner; Peek reports it.
                    if (stack.Peek() is OpenParenToken)
                    {
                        stack.Pop();
                        open--;
                        if (stack.Count > 0 && stack.Peek() is OperatorToken)
                            yield return stack.Pop();
                    }
                    break;
            }
        }

        while (stack.Count > 0)
        {
            Token top = stack.Pop();
            if (top is OpenParenToken) throw new ExpressionException("OPEN_PAREN on operator stack.");
            yield return top;
        }
    }

    /// <summary>
    /// Builds the tree from postfix tokens. <see cref="Ast.Variables"/> lists each name once in order of first
    /// appearance, then stably sorted by its place in <paramref name="variableOrder"/> (names not listed first).
    /// </summary>
    public static Ast GrowAst(IEnumerable<Token> tokens, IReadOnlyList<string> variableOrder)
    {
        var stack = new Stack<Node>();
        var variables = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Token token in tokens)
        {
            switch (token)
            {
                case VariableToken variable:
                    stack.Push(new VariableNode(variable.Name));
                    if (seen.Add(variable.Name)) variables.Add(variable.Name);
                    break;
                case NotOperatorToken:
                    if (stack.Count == 0) throw new ExpressionException($"1 parameter needed for operator ${token}");
                    stack.Push(new NotOperatorNode(stack.Pop()));
                    break;
                case OperatorToken:
                    if (stack.Count < 2) throw new ExpressionException($"2 parameters needed for operator ${token}");
                    Node r = stack.Pop();
                    Node l = stack.Pop();
                    stack.Push(Combine(token, r, l));
                    break;
            }
        }

        if (stack.Count != 1)
        {
            var text = new StringBuilder("Expression invalid - stack not empty. Stack: ");
            bool first = true;
            foreach (Node node in stack)
            {
                if (!first) text.Append(", ");
                text.Append(node.GetType().Name);
                first = false;
            }
            throw new ExpressionException(text.ToString());
        }

        return new Ast(stack.Pop(), SortByOrder(variables, variableOrder));
    }

    /// <summary>Tokenise, reorder and grow in one step, as the tiles use it.</summary>
    public static Ast Parse(ExpressionWrapper wrapper) =>
        GrowAst(InfixToPostfix(Tokeniser.Tokenise(wrapper.Expression)), wrapper.VariableOrder);

    private static Node Combine(Token token, Node left, Node right) => token switch
    {
        AndOperatorToken => new AndOperatorNode(left, right),
        NandOperatorToken => new NandOperatorNode(left, right),
        OrOperatorToken => new OrOperatorNode(left, right),
        NorOperatorToken => new NorOperatorNode(left, right),
        XorOperatorToken => new XorOperatorNode(left, right),
        XnorOperatorToken => new XnorOperatorNode(left, right),
        ImplicationOperatorToken => new ImplicationOperatorNode(left, right),
        _ => throw new ExpressionException($"Unknown operator ${token}"),
    };

    private static List<string> SortByOrder(List<string> variables, IReadOnlyList<string> order)
    {
        if (order.Count == 0) return variables;
        var sorted = new List<string>(variables.Count);
        // Stable: names keep their order of appearance within the same rank; -1 (not listed) ranks first.
        // A name listed twice ranks by its first place.
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < order.Count; i++) rank.TryAdd(order[i], i);
        var keyed = new (int Rank, int Seen, string Name)[variables.Count];
        for (int i = 0; i < variables.Count; i++) keyed[i] = (rank.GetValueOrDefault(variables[i], -1), i, variables[i]);
        Array.Sort(keyed, static (x, y) => x.Rank != y.Rank ? x.Rank.CompareTo(y.Rank) : x.Seen.CompareTo(y.Seen));
        foreach (var k in keyed) sorted.Add(k.Name);
        return sorted;
    }
}
