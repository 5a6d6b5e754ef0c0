/*
 * Defines the tokens that Tokeniser creates and Parser consumes by type: operators are ordered by
 * Precedence, brackets group, and names become variable nodes. A new operator needs a class here,
 * a spelling in Tokeniser.Create and a case in Parser.Combine, which throws on kinds it does not
 * know.
 */
namespace BooleanExpressionParser.Tokens;

/// <summary>One piece of a formula. The text form is what error messages show.</summary>
public abstract class Token
{
    public abstract override string ToString();
}

public abstract class OperatorToken : Token
{
    /// <summary>
    /// Parser pops stacked operators of equal or higher precedence first, so "a | b &amp; c" groups
    /// b &amp; c (2 over 1), while equal ranks group from the left.
    /// </summary>
    protected OperatorToken(int precedence) => Precedence = precedence;

    /// <summary>Higher binds tighter.</summary>
    public int Precedence { get; }
}

public sealed class NotOperatorToken() : OperatorToken(3)
{
    public override string ToString() => "!";
}

public sealed class AndOperatorToken() : OperatorToken(2)
{
    public override string ToString() => ".";
}

public sealed class NandOperatorToken() : OperatorToken(2)
{
    public override string ToString() => "NAND";
}

public sealed class OrOperatorToken() : OperatorToken(1)
{
    public override string ToString() => "+";
}

public sealed class NorOperatorToken() : OperatorToken(1)
{
    public override string ToString() => "NOR";
}

public sealed class XorOperatorToken() : OperatorToken(1)
{
    public override string ToString() => "XOR";
}

public sealed class XnorOperatorToken() : OperatorToken(1)
{
    public override string ToString() => "XNOR";
}

public sealed class ImplicationOperatorToken() : OperatorToken(0)
{
    public override string ToString() => "=>";
}

public sealed class OpenParenToken : Token
{
    public override string ToString() => "(";
}

public sealed class CloseParenToken : Token
{
    public override string ToString() => ")";
}

/// <summary>
/// Parser compares names ordinally, so "A" and "a" are two variables.
/// </summary>
public sealed class VariableToken(string name) : Token
{
    /// <summary>The word as written, letter case kept.</summary>
    public string Name { get; } = name;

    public override string ToString() => Name;
}
