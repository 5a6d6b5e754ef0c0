using BooleanExpressionParser.Tokens;

namespace BooleanExpressionParser;

/// <summary>A parsed formula and the names it reads, each once.</summary>
public sealed class Ast(Node root, IReadOnlyList<string> variables)
{
    public Node Root { get; } = root;

    public IReadOnlyList<string> Variables { get; } = variables;
}
