namespace BooleanExpressionParser;

/// <summary>
/// Splits a designer's text "formula; name, name" into the formula and the preferred order of its variables.
/// Anything after a second ";" is ignored.
/// </summary>
public sealed class ExpressionWrapper
{
    public ExpressionWrapper(string? input)
    {
        string[] pieces = (input ?? "").Trim().Split(';');
        for (int i = 0; i < pieces.Length; i++) pieces[i] = pieces[i].Trim();
        if (pieces[0].Length == 0) throw new ArgumentException("Expression cannot be empty", nameof(input));

        Expression = pieces[0];
        if (pieces.Length > 1 && pieces[1].Length > 0)
        {
            string[] order = pieces[1].Split(',');
            for (int i = 0; i < order.Length; i++) order[i] = order[i].Trim();
            VariableOrder = order;
        }
        else
        {
            VariableOrder = [];
        }
    }

    public string Expression { get; }

    public string[] VariableOrder { get; }
}
