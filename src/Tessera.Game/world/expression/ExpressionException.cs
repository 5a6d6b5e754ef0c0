namespace BooleanExpressionParser;

/// <summary>A formula that cannot be read; the message says what and where.</summary>
public sealed class ExpressionException(string message) : Exception(message)
{
}
