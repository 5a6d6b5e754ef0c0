namespace BooleanExpressionParser.Tokens;

/// <summary>
/// A node of a parsed formula. Evaluation walks the tree with an explicit stack, not by recursion, so a formula a
/// hundred thousand operators deep cannot overflow the thread's stack; it allocates nothing once the stack has grown
/// to the deepest formula seen.
/// </summary>
public abstract class Node
{
    private protected Node()
    {
    }

    /// <summary>The subtree's value; a variable missing from the map throws only when it is actually read.</summary>
    public bool Evaluate(IReadOnlyDictionary<string, bool> variables) => Evaluator.Run(this, variables);

    private static class Evaluator
    {
        private struct Frame
        {
            public OperatorNode Node;
            public bool SecondDone;
            public bool Second;
        }

        // Shared per thread; a nested evaluation (a map that evaluates a formula itself) works above the caller's frames.
        [ThreadStatic] private static Frame[]? s_frames;
        [ThreadStatic] private static int s_top;

        public static bool Run(Node root, IReadOnlyDictionary<string, bool> variables)
        {
            int bottom = s_top;
            try
            {
                Node node = root;
                while (true)
                {
                    // Down the operand read first until a variable.
                    while (node is OperatorNode op)
                    {
                        Push(op);
                        node = op.Left;
                    }
                    bool value = variables[((VariableNode)node).Name];

                    // Up, until a two-operand node still needs its other operand.
                    while (true)
                    {
                        if (s_top == bottom) return value;
                        ref Frame f = ref s_frames![s_top - 1];
                        if (f.Node is BinaryOperatorNode binary)
                        {
                            if (!f.SecondDone)
                            {
                                if (binary.TryDecide(value, out bool decided))
                                {
                                    value = decided;
                                    s_top--;
                                    continue;
                                }
                                f.SecondDone = true;
                                f.Second = value;
                                node = binary.Right!;
                                break;
                            }
                            value = binary.Combine(value, f.Second);
                        }
                        else
                        {
                            value = !value;
                        }
                        s_top--;
                    }
                }
            }
            finally
            {
                s_top = bottom;
            }
        }

        private static void Push(OperatorNode node)
        {
            var frames = s_frames;
            if (frames == null || s_top == frames.Length)
            {
                Array.Resize(ref frames, Math.Max(32, s_top * 2));
                s_frames = frames;
            }
            frames[s_top++] = new Frame { Node = node };
        }
    }
}

public sealed class VariableNode(string name) : Node
{
    public string Name { get; } = name;
}

/// <summary>
/// For two-operand kinds <see cref="Left"/> is the operand written after the operator and <see cref="Right"/> the one
/// written before it. The written-second operand is evaluated first, which decides what short-circuits.
/// </summary>
public abstract class OperatorNode : Node
{
    private protected OperatorNode(Node left, Node? right)
    {
        Left = left;
        Right = right;
    }

    public Node Left { get; }

    public Node? Right { get; }
}

/// <summary>Base of the seven two-operand kinds.</summary>
public abstract class BinaryOperatorNode : OperatorNode
{
    private protected BinaryOperatorNode(Node left, Node right) : base(left, right)
    {
    }

    /// <summary>The value when the operand written second (read first) already decides it; the other is then not read.</summary>
    internal virtual bool TryDecide(bool second, out bool value)
    {
        value = false;
        return false;
    }

    /// <summary>The value from both operands, the one written first as <paramref name="first"/>.</summary>
    internal abstract bool Combine(bool first, bool second);
}

public sealed class NotOperatorNode(Node operand) : OperatorNode(operand, null)
{
}

public sealed class AndOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    internal override bool TryDecide(bool second, out bool value)
    {
        value = false;
        return !second;
    }

    internal override bool Combine(bool first, bool second) => first && second;
}

public sealed class NandOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    internal override bool TryDecide(bool second, out bool value)
    {
        value = true;
        return !second;
    }

    internal override bool Combine(bool first, bool second) => !(first && second);
}

public sealed class OrOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    internal override bool TryDecide(bool second, out bool value)
    {
        value = true;
        return second;
    }

    internal override bool Combine(bool first, bool second) => first || second;
}

public sealed class NorOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    internal override bool TryDecide(bool second, out bool value)
    {
        value = false;
        return second;
    }

    internal override bool Combine(bool first, bool second) => !(first || second);
}

/// <summary>Always reads both operands.</summary>
public sealed class XorOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    internal override bool Combine(bool first, bool second) => first != second;
}

/// <summary>Always reads both operands.</summary>
public sealed class XnorOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    internal override bool Combine(bool first, bool second) => first == second;
}

/// <summary>a =&gt; b: true when b is true (a is then not read), otherwise not a.</summary>
public sealed class ImplicationOperatorNode(Node left, Node right) : BinaryOperatorNode(left, right)
{
    internal override bool TryDecide(bool second, out bool value)
    {
        value = true;
        return second;
    }

    internal override bool Combine(bool first, bool second) => !first || second;
}
