/*
 * Turns formula text into the token stream that Parser.InfixToPostfix reads. Tokenise walks the
 * text with one regex, and Create maps each matched piece to a token type. White space is consumed
 * behind a token, never before the first, so the input must arrive without leading blanks, which
 * ExpressionWrapper ensures by trimming.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using BooleanExpressionParser.Tokens;

namespace BooleanExpressionParser;

/// <summary>Cuts a formula into tokens, lazily: an unreadable position throws when the reader reaches it.</summary>
public static class Tokeniser
{
    // A bracket, a word, a one-character operator or "=>", then any white space.
    private static readonly Regex TokenPattern = new(@"([([{]|[)\]}]|[\w]+|[.&+!¬|]|=>)\s*", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    public static IEnumerable<Token> Tokenise(string input)
    {
        int p = 0;
        while (p < input.Length)
        {
            Match match = TokenPattern.Match(input, p);
            if (!match.Success)
                throw new ExpressionException("Invalid token (no match found) at position " + p.ToString(CultureInfo.InvariantCulture));
            // Match searches forward from p rather than only at p, so without this check
            // unreadable characters would be skipped: in "a - b" the search from 2 finds "b" at 4.
            if (match.Index != p)
            {
                throw new ExpressionException(string.Format(CultureInfo.InvariantCulture,
                    "Invalid token (match found at wrong position) at position {0}, match '{1}' found at position {2}",
                    p, match.Value, match.Index));
            }

            p += match.Length;
            yield return Create(match.Groups[1].Value);
        }
    }

    /// <summary>
    /// Operator words match in any letter case and so cannot name variables; matching takes whole
    /// words, so "nota" stays a variable.
    /// </summary>
    private static Token Create(string text) => text.ToLowerInvariant() switch
    {
        "not" or "!" or "¬" => new NotOperatorToken(),
        "and" or "&" or "." => new AndOperatorToken(),
        "nand" => new NandOperatorToken(),
        "or" or "+" or "|" => new OrOperatorToken(),
        "nor" => new NorOperatorToken(),
        "xor" => new XorOperatorToken(),
        "xnor" => new XnorOperatorToken(),
        "implies" or "=>" => new ImplicationOperatorToken(),
        "(" or "[" or "{" => new OpenParenToken(),
        ")" or "]" or "}" => new CloseParenToken(),
        _ => new VariableToken(text),
    };
}
