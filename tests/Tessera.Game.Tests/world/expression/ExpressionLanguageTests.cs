/*
 * Pins down the boolean expression language stage by stage: splitting the formula from its
 * variable order, tokens, postfix order, the node tree, and evaluation against a map of names.
 * Most value tests go through Eval, which parses the text and evaluates the root with a map built
 * from a short string such as "a=1 b=0". The remaining tests fix error types and messages, lazy
 * tokenising, which operand is read first, allocation, and behaviour on very deep formulas.
 */
using BooleanExpressionParser;
using BooleanExpressionParser.Tokens;

namespace Tessera.Game.Tests.WorldSystem.Expression;

public class ExpressionLanguageTests
{
    /// <summary>
    /// The wrapper trims the text and splits off the order list before the parser sees it, so
    /// errors thrown by either step reach the caller of this helper.
    /// </summary>
    private static Ast Parse(string text) => Parser.Parse(new ExpressionWrapper(text));

    // "a=1 b=0": names with their values; a name left out is missing from the map.
    private static Dictionary<string, bool> Map(string values)
    {
        // Ordinal comparison keeps T1 and t1 apart, which the case-sensitivity rows rely on.
        var map = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (string pair in values.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each pair needs its "="; a value other than "1" reads as false.
            string[] kv = pair.Split('=');
            map[kv[0]] = kv[1] == "1";
        }
        return map;
    }

    private static bool Eval(string text, string values) => Parse(text).Root.Evaluate(Map(values));

    [Theory]
    // and, nand, or, nor, xor, xnor, implies over the four rows
    [InlineData("a and b", "0001"), InlineData("a nand b", "1110"), InlineData("a or b", "0111"), InlineData("a nor b", "1000")]
    [InlineData("a xor b", "0110"), InlineData("a xnor b", "1001"), InlineData("a implies b", "1101"), InlineData("a => b", "1101")]
    public void Truth_tables(string text, string expected)
    {
        // The rows count upwards in binary with a as the high bit, so expected[i] is the result
        // for row i. For implies, "1101" has its one 0 at i = 2, where a=1 and b=0.
        string[] rows = ["a=0 b=0", "a=0 b=1", "a=1 b=0", "a=1 b=1"];
        for (int i = 0; i < rows.Length; i++)
            Assert.True(Eval(text, rows[i]) == (expected[i] == '1'), $"{text} with {rows[i]}");
    }

    /// <summary>
    /// Values are mostly picked so that the wrong grouping gives the other answer. "a | (b) &amp;
    /// c" with a=1 and c=0 groups as (a | b) &amp; c and is false, while "a | b &amp; c" without
    /// the bracket is true. "a nand b nand c" with a=1, b=1, c=0 is true from the left and would be
    /// false from the right. Bracket shapes need not match, as "[a | b} &amp; (c]" shows.
    /// </summary>
    [Theory]
    // precedence: and over or, or over implies, not over everything
    [InlineData("A1 & B2 | C3", "A1=0 B2=0 C3=1", true)]
    [InlineData("A1 & B2 | C3", "A1=0 B2=1 C3=0", false)]
    [InlineData("A1 | B2 & C3", "A1=1 B2=0 C3=0", true)]
    [InlineData("a xor b and c", "a=1 b=1 c=0", true)]
    [InlineData("a | b => c", "a=1 b=0 c=0", false)]
    [InlineData("!a & b", "a=0 b=1", true)]
    [InlineData("!a & b", "a=1 b=1", false)]
    [InlineData("a & !b", "a=1 b=0", true)]
    // left associative: (a => b) => c
    [InlineData("a => b => c", "a=0 b=0 c=0", false)]
    [InlineData("a nand b nand c", "a=1 b=1 c=0", true)]
    // the bracket rule: the operator before a bracket closes with it
    [InlineData("a | (b) & c", "a=1 b=0 c=0", false)]
    [InlineData("a | b & c", "a=1 b=0 c=0", true)]
    [InlineData("!(a | b)", "a=0 b=1", false)]
    [InlineData("!(a | b)", "a=0 b=0", true)]
    [InlineData("!(!a)", "a=1", true)]
    [InlineData("[a | b} & (c]", "a=1 b=0 c=1", true)]
    [InlineData("(a | b) & c", "a=1 b=0 c=0", false)]
    [InlineData("a & (b | c)", "a=1 b=0 c=1", true)]
    public void Precedence_association_and_brackets(string text, string values, bool expected) =>
        Assert.Equal(expected, Eval(text, values));

    [Theory]
    [InlineData("NOT a"), InlineData("Not a"), InlineData("!a"), InlineData("¬a"), InlineData("not a")]
    public void Not_spellings(string text)
    {
        Assert.True(Eval(text, "a=0"));
        Assert.False(Eval(text, "a=1"));
    }

    /// <summary>
    /// The a=1 b=0 check tells and from or. The rows without spaces show that a symbol ends a name
    /// or follows a bracket without a gap.
    /// </summary>
    [Theory]
    [InlineData("a AND b"), InlineData("a & b"), InlineData("a . b"), InlineData("a and b"), InlineData("a&b")]
    [InlineData("(a)&(b)")]
    public void And_spellings(string text)
    {
        Assert.True(Eval(text, "a=1 b=1"));
        Assert.False(Eval(text, "a=1 b=0"));
    }

    /// <summary>
    /// With both operands false, or and xor give false, while nor, xnor, nand and implies give
    /// true; the flag marks the second group.
    /// </summary>
    [Theory]
    [InlineData("a OR b"), InlineData("a + b"), InlineData("a | b"), InlineData("a Nor b", true)]
    [InlineData("a XOR b"), InlineData("a XNOR b", true), InlineData("a NAND b", true), InlineData("a IMPLIES b", true)]
    public void Keywords_ignore_case(string text, bool negatedOnFalseFalse = false) =>
        Assert.Equal(negatedOnFalseFalse, Eval(text, "a=0 b=0"));

    /// <summary>
    /// Operators are named by their normal text form, so "&amp;" is reported as "$." and "|" as
    /// "$+". "!!a" fails because the second "!" has equal precedence and pushes the first out
    /// before an operand exists. "()" leaves nothing on the node stack, hence the blank after
    /// "Stack: ". For "a)" the message is null and only the type is checked. In " ; a, b" the
    /// formula part is blank even though an order is given.
    /// </summary>
    [Theory]
    [InlineData("!!a", typeof(ExpressionException), "1 parameter needed for operator $!")]
    [InlineData("not not a", typeof(ExpressionException), "1 parameter needed for operator $!")]
    [InlineData("!", typeof(ExpressionException), "1 parameter needed for operator $!")]
    [InlineData("a &", typeof(ExpressionException), "2 parameters needed for operator $.")]
    [InlineData("| a", typeof(ExpressionException), "2 parameters needed for operator $+")]
    [InlineData("a nand", typeof(ExpressionException), "2 parameters needed for operator $NAND")]
    [InlineData("a nor", typeof(ExpressionException), "2 parameters needed for operator $NOR")]
    [InlineData("a xor", typeof(ExpressionException), "2 parameters needed for operator $XOR")]
    [InlineData("a xnor", typeof(ExpressionException), "2 parameters needed for operator $XNOR")]
    [InlineData("a =>", typeof(ExpressionException), "2 parameters needed for operator $=>")]
    [InlineData("a b", typeof(ExpressionException), "Expression invalid - stack not empty. Stack: VariableNode, VariableNode")]
    [InlineData("a | b c", typeof(ExpressionException), "Expression invalid - stack not empty. Stack: OrOperatorNode, VariableNode")]
    [InlineData("()", typeof(ExpressionException), "Expression invalid - stack not empty. Stack: ")]
    [InlineData("(a", typeof(ExpressionException), "OPEN_PAREN on operator stack.")]
    [InlineData("a)", typeof(InvalidOperationException), null)]
    [InlineData("a = b", typeof(ExpressionException), "Invalid token (match found at wrong position) at position 2, match 'b' found at position 4")]
    [InlineData("a - b ", typeof(ExpressionException), "Invalid token (match found at wrong position) at position 2, match 'b' found at position 4")]
    [InlineData("a =", typeof(ExpressionException), "Invalid token (no match found) at position 2")]
    [InlineData("a & $", typeof(ExpressionException), "Invalid token (no match found) at position 4")]
    [InlineData("", typeof(ArgumentException), "Expression cannot be empty (Parameter 'input')")]
    [InlineData("   ", typeof(ArgumentException), "Expression cannot be empty (Parameter 'input')")]
    [InlineData(" ; a, b", typeof(ArgumentException), "Expression cannot be empty (Parameter 'input')")]
    public void Errors_carry_their_messages(string text, Type type, string? message)
    {
        var ex = Assert.ThrowsAny<Exception>(() => Parse(text));
        // ThrowsAny accepts subclasses, so the exact type is checked separately here.
        Assert.IsType(type, ex);
        if (message != null) Assert.Equal(message, ex.Message);
        if (ex is ArgumentException arg) Assert.Equal("input", arg.ParamName);
    }

    [Fact]
    public void Tokenise_is_lazy_and_reports_the_bad_position_only_when_reached()
    {
        // The three good tokens are a, & and b. The "=" at position 6 must raise its error on the
        // fourth MoveNext and not when the sequence is created.
        using var tokens = Tokeniser.Tokenise("a & b = c").GetEnumerator();
        for (int i = 0; i < 3; i++) Assert.True(tokens.MoveNext());
        Assert.Equal("b", tokens.Current.ToString());
        var ex = Assert.Throws<ExpressionException>(() => tokens.MoveNext());
        Assert.Equal("Invalid token (match found at wrong position) at position 6, match 'c' found at position 8", ex.Message);
    }

    [Fact]
    public void Leading_white_space_is_an_error_for_the_tokeniser_alone()
    {
        // ToList forces the enumeration; without it the lazy sequence would never reach the error.
        // The wrapper trims its text, so Parse does not meet this case.
        var ex = Assert.Throws<ExpressionException>(() => Tokeniser.Tokenise(" a").ToList());
        Assert.StartsWith("Invalid token (match found at wrong position) at position 0", ex.Message);
    }

    /// <summary>
    /// A precedence of -1 stands for a token that is not an operator. Different spellings share one
    /// text form, so "¬" prints as "!" and "{" as "(". The rows "andy" and "or1" guard against a
    /// keyword being matched at the start of a longer name.
    /// </summary>
    [Theory]
    [InlineData("not", typeof(NotOperatorToken), 3, "!"), InlineData("¬", typeof(NotOperatorToken), 3, "!")]
    [InlineData(".", typeof(AndOperatorToken), 2, "."), InlineData("NAND", typeof(NandOperatorToken), 2, "NAND")]
    [InlineData("|", typeof(OrOperatorToken), 1, "+"), InlineData("nor", typeof(NorOperatorToken), 1, "NOR")]
    [InlineData("xor", typeof(XorOperatorToken), 1, "XOR"), InlineData("xnor", typeof(XnorOperatorToken), 1, "XNOR")]
    [InlineData("=>", typeof(ImplicationOperatorToken), 0, "=>"), InlineData("implies", typeof(ImplicationOperatorToken), 0, "=>")]
    [InlineData("{", typeof(OpenParenToken), -1, "("), InlineData("]", typeof(CloseParenToken), -1, ")")]
    [InlineData("andy", typeof(VariableToken), -1, "andy"), InlineData("or1", typeof(VariableToken), -1, "or1")]
    [InlineData("Tile_07", typeof(VariableToken), -1, "Tile_07")]
    public void Token_kinds(string text, Type kind, int precedence, string textForm)
    {
        Token token = Assert.Single(Tokeniser.Tokenise(text));
        Assert.IsType(kind, token);
        Assert.Equal(precedence, token is OperatorToken op ? op.Precedence : -1);
        Assert.Equal(textForm, token.ToString());
    }

    /// <summary>
    /// In "a | (b) &amp; c" the closing bracket also releases the "|" before its partner, so "+"
    /// comes out ahead of c. In "!!a" the first "!" is released by the second, before a is written.
    /// </summary>
    [Theory]
    [InlineData("a & b | c", "a b . c +")]
    [InlineData("a | b & c", "a b c . +")]
    [InlineData("!!a", "! a !")]
    [InlineData("a | (b) & c", "a b + c .")]
    [InlineData("!(a | b)", "a b + !")]
    public void Postfix_order(string text, string expected) =>
        Assert.Equal(expected, string.Join(' ', Parser.InfixToPostfix(Tokeniser.Tokenise(text))));

    /// <summary>
    /// Swapping the two sides would not change the value of x &amp; y, but it would change which
    /// name is looked up first, and would turn an implication round. Not uses Left alone.
    /// </summary>
    [Fact]
    public void Two_operand_nodes_hold_the_later_operand_in_left()
    {
        var root = Assert.IsType<AndOperatorNode>(Parse("x & y").Root);
        Assert.Equal("y", Assert.IsType<VariableNode>(root.Left).Name);
        Assert.Equal("x", Assert.IsType<VariableNode>(root.Right).Name);
        var not = Assert.IsType<NotOperatorNode>(Parse("!x").Root);
        Assert.IsType<VariableNode>(not.Left);
        Assert.Null(not.Right);
    }

    /// <summary>
    /// In "B &amp; A &amp; C; C, A" the unlisted B comes first and the listed names follow in the
    /// given order. Text after a second ";" is ignored, and spaces around listed names are dropped.
    /// T1 and t1 count as two names.
    /// </summary>
    [Theory]
    [InlineData("T1 & t1", "T1 t1")]
    [InlineData("a | b & a | c", "a b c")]
    [InlineData("B & A & C; C, A", "B C A")]
    [InlineData("B & A & C; C, A; ignored", "B C A")]
    [InlineData("X & Y & Z;", "X Y Z")]
    [InlineData("Q | P; P ,Q ", "P Q")]
    public void Variables_once_in_appearance_order_then_by_given_order(string text, string expected) =>
        Assert.Equal(expected, string.Join(' ', Parse(text).Variables));

    [Fact]
    public void Wrapper_splits_formula_and_order()
    {
        var w = new ExpressionWrapper("  A2 & B1; B1, A2 ");
        Assert.Equal("A2 & B1", w.Expression);
        Assert.Equal(["B1", "A2"], w.VariableOrder);
        // Without a ";" the order is empty, not null.
        Assert.Empty(new ExpressionWrapper("A2").VariableOrder);
    }

    /// <summary>
    /// An expected null means that a missing name is read and throws. "a &amp; b" with b=0 is
    /// settled by b alone, but with b=1 it needs the missing a. Xor and xnor need both operands
    /// whatever the first one is, so one missing name throws in each of their rows.
    /// </summary>
    [Theory]
    // the operand written second is read first; a missing name throws only if it is read
    [InlineData("a & b", "b=0", false), InlineData("a nand b", "b=0", true)]
    [InlineData("a | b", "b=1", true), InlineData("a nor b", "b=1", false)]
    [InlineData("a => b", "b=1", true)]
    [InlineData("a & b", "b=1", null), InlineData("a | b", "b=0", null), InlineData("a => b", "b=0", null)]
    [InlineData("a xor b", "b=0", null), InlineData("a xnor b", "b=1", null)]
    [InlineData("a xor b", "a=1", null), InlineData("b & a", "b=0", null)]
    [InlineData("T1", "t1=1", null)]
    public void Short_circuit_order(string text, string values, bool? expected)
    {
        if (expected is bool value) Assert.Equal(value, Eval(text, values));
        else Assert.Throws<KeyNotFoundException>(() => Eval(text, values));
    }

    [Fact]
    public void Evaluation_allocates_nothing()
    {
        Ast ast = Parse("(a | b) & !c => d xor e");
        var map = Map("a=1 b=0 c=0 d=1 e=0");
        // This run comes before the measurement, so that one-time costs of the first call are not
        // counted. The counter covers the current thread only, so tests running beside this one do
        // not disturb it.
        ast.Root.Evaluate(map);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) ast.Root.Evaluate(map);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("(", ")")]
    [InlineData("!(", ")")]
    [InlineData("[a & ", "]")]
    public void Brackets_nested_past_the_cap_are_refused_with_a_message(string open, string close)
    {
        // The depth is far beyond what recursion could survive. A stack overflow ends the process
        // and cannot be caught, so the parser has to refuse the text with an ordinary exception.
        int depth = 200_000;
        string text = string.Concat(Enumerable.Repeat(open, depth)) + "a" + string.Concat(Enumerable.Repeat(close, depth));
        var ex = Assert.Throws<ExpressionException>(() => Parse(text));
        Assert.Equal($"Brackets nested more than {Parser.MaxBracketDepth} levels deep", ex.Message);
    }

    // Trees far deeper than any thread's stack: a long chain of operators, and negations nested up to the cap.
    [Fact]
    public void Deep_formulas_parse_and_evaluate_without_recursion()
    {
        // The chain is left-associative, so t0 sits at the deepest point of the tree. The nested
        // text uses exactly the cap, which must still be accepted.
        const int count = 100_000;
        string chain = string.Join(" | ", Enumerable.Range(0, count).Select(i => $"t{i}"));
        string nested = string.Concat(Enumerable.Repeat("!(", Parser.MaxBracketDepth)) + "a" + new string(')', Parser.MaxBracketDepth);
        bool? chainFalse = null, chainTrue = null, nestedValue = null;
        IReadOnlyList<string>? names = null;
        Exception? failure = null;
        // A stack of 256 KB makes recursion over these trees overflow quickly. Results travel
        // through captured locals, which are read only after Join.
        var thread = new Thread(() =>
        {
            try
            {
                Ast ast = Parse(chain);
                names = ast.Variables;
                var map = new Dictionary<string, bool>(StringComparer.Ordinal);
                foreach (string n in names) map[n] = false;
                chainFalse = ast.Root.Evaluate(map);
                // With the other names false, evaluation has to go all the way down to t0 before
                // the chain can be true.
                map["t0"] = true;
                chainTrue = ast.Root.Evaluate(map);
                nestedValue = Parse(nested).Root.Evaluate(Map("a=1"));
            }
            catch (Exception e)
            {
                // An exception left unhandled on this thread would end the test process, so it is
                // carried over to the asserting thread.
                failure = e;
            }
        }, maxStackSize: 256 * 1024);
        thread.Start();
        thread.Join();

        Assert.Null(failure);
        Assert.Equal(count, names!.Count);
        Assert.Equal("t99999", names[^1]);
        Assert.False(chainFalse);
        Assert.True(chainTrue);
        // Each level negates once, so this holds only while MaxBracketDepth is even; an odd cap
        // would need False here.
        Assert.True(nestedValue);
    }
}
