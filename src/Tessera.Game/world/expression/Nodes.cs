namespace BooleanExpressionParser.Tokens;

/// <summary>A node of a parsed formula. Evaluation is a plain recursive walk and allocates nothing.</summary>
public abstract class Node
{
    /// <summary>The subtree's value; a variable missing from the map throws only when it is actually read.</summary>
    public abstract bool Evaluate(IReadOnlyDictionary<string, bool> variables);
}

public sealed class VariableNode(string name) : Node
{
    public string Name { get; } = name;

    public override bool Evaluate(IReadOnlyDictionary<string, bool> variables) => variables[Name];
}

/// <summary>
/// For two-operand kinds <see cref="Left"/> is the operand written after the operator and <see cref="Right"/> the one
/// written before it. The written-second operand is evaluated first, which decides what short-circuits.
/// </summary>
public abstract class OperatorNode(Node left, Node? right) : Node
{
    public Node Left { get; } = left;

    public Node? Right { get; } = right;
}

/// <summary>Base of the seven two-operand kinds: <c>First</c> is the operand written first.</summary>
public abstract class BinaryOperatorNode(Node left, Node right) : OperatorNode(left, right)
{
    protected Node First { get; } = right;

    protected Node Second => Left;
}

public sealed class NotOperatorNode(Node operand) : OperatorNode(operand, null)
{
    public override bool Evaluate(IReadOnlyDictionary<string, bool> variables) => !Left.Evaluate(variables);
}

public sealed class AndOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    public override bool Evaluate(IReadOnlyDictionary<string, bool> variables) =>
        Second.Evaluate(variables) && First.Evaluate(variables);
}

public sealed class NandOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    public override bool Evaluate(IReadOnlyDictionary<string, bool> variables) =>
        !(Second.Evaluate(variables) && First.Evaluate(variables));
}

public sealed class OrOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    public override bool Evaluate(IReadOnlyDictionary<string, bool> variables) =>
        Second.Evaluate(variables) || First.Evaluate(variables);
}

public sealed class NorOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    public override bool Evaluate(IReadOnlyDictionary<string, bool> variables) =>
        !(Second.Evaluate(variables) || First.Evaluate(variables));
}

public sealed class XorOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    public override bool Evaluate(IReadOnlyDictionary<string, bool> variables)
    {
        bool b = Second.Evaluate(variables);
        bool a = First.Evaluate(variables);
        return a != b;
    }
}

public sealed class XnorOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    public override bool Evaluate(IReadOnlyDictionary<string, bool> variables)
    {
        bool b = Second.Evaluate(variables);
        bool a = First.Evaluate(variables);
        return a == b;
    }
}

/// <summary>a =&gt; b: true when b is true (a is then not read), otherwise not a.</summary>
public sealed class ImplicationOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    public override bool Evaluate(IReadOnlyDictionary<string, bool> variables) =>
        Second.Evaluate(variables) || !First.Evaluate(variables);
}
