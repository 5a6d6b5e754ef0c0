using BenchmarkDotNet.Attributes;
using BooleanExpressionParser;
using BooleanExpressionParser.Tokens;

namespace Tessera.Benchmarks.Unlocking;

/// <summary>
/// Unlock formulas at sizes far past any island's: parsing many distinct names (each looked up in a set, not a list)
/// and evaluating a chain as deep as it is long.
/// </summary>
[MemoryDiagnoser]
public class FormulaBenchmarks
{
    private string _text = "";
    private Node _root = null!;
    private Dictionary<string, bool> _map = null!;

    [Params(1_000, 100_000)]
    public int Names;

    [GlobalSetup]
    public void Setup()
    {
        var names = new string[Names];
        for (int i = 0; i < Names; i++) names[i] = "t" + i;
        _text = string.Join(" | ", names);
        _root = Parser.Parse(new ExpressionWrapper(_text)).Root;
        _map = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (string n in names) _map[n] = false;
    }

    [Benchmark]
    public int Parse() => Parser.Parse(new ExpressionWrapper(_text)).Variables.Count;

    [Benchmark]
    public bool Evaluate() => _root.Evaluate(_map);
}
