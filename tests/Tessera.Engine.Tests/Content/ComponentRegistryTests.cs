/*
 * Checks how kind names in content text map to C# types, and how objects of those kinds load. The
 * tests share one registry built over the test assembly. They send names through TryResolve and
 * NameOf in both directions, then look up implementers and the refusal messages. The last test
 * passes the same registry to ContentDatabase, so the generic names are also exercised by real
 * YAML.
 */
using Tessera.Engine.Content;
using Tessera.Engine.Scene;

namespace Tessera.Engine.Tests.Content;

public class ComponentRegistryTests
{
    /// <summary>
    /// Built once and shared by the tests, which only query it, so they can run in any order.
    /// </summary>
    private static readonly ComponentRegistry Registry = new(typeof(ComponentRegistryTests).Assembly);

    [Theory]
    [InlineData("Glower", typeof(Glower))]
    [InlineData("Tessera.Engine.Tests.Content.Glower", typeof(Glower))]
    [InlineData("IGlow", typeof(IGlow))]
    [InlineData("Holder<float>", typeof(Holder<float>))]
    [InlineData("Holder<List<Tuning>>", typeof(Holder<List<Tuning>>))]
    [InlineData("Tessera.Engine.Tests.Lifecycle.LifecycleOrderTests+Counter", null)]
    public void Kinds_resolve_by_short_full_and_generic_names(string name, Type? expected)
    {
        // The error is passed as the assert's message, so a failed lookup prints the registry's
        // own reason.
        Assert.True(Registry.TryResolve(name, null, out var type, out string error), error);
        // A null expectation marks the nested Counter case, which is compared by simple name
        // because the row carries no type.
        if (expected != null) Assert.Equal(expected, type);
        else Assert.Equal("Counter", type.Name);
    }

    [Fact]
    public void A_closed_generic_kind_is_named_the_way_content_writes_it()
    {
        // NameOf must write a name TryResolve can read back, here with one generic nested in
        // another.
        string name = ComponentRegistry.NameOf(typeof(Holder<List<Tuning>>));
        Assert.Equal("Holder<List<Tuning>>", name);
        Assert.True(Registry.TryResolve(name, null, out var type, out string error), error);
        Assert.Equal(typeof(Holder<List<Tuning>>), type);
    }

    [Fact]
    public void Interfaces_match_their_implementers_and_wrong_or_unknown_kinds_say_so()
    {
        // The exact list also proves that IGlow is not counted among its own implementers.
        Assert.Equal([typeof(Glower)], Registry.ImplementersOf(typeof(IGlow)));
        var obj = new SceneObject("o");
        obj.AddComponent<Glower>();
        Assert.NotNull(obj.GetComponent(Registry.Resolve("IGlow")));

        // Resolving and being usable as a component are separate steps: Tuning and IGlow are both
        // known types, yet TryResolveComponent refuses each of them.
        Assert.False(Registry.TryResolveComponent("Tuning", out _, out string notComponent));
        Assert.Contains("is not a component kind", notComponent);
        Assert.False(Registry.TryResolveComponent("IGlow", out _, out string notConcrete));
        Assert.Contains("is not", notConcrete);
        Assert.False(Registry.TryResolve("Nope<int>", null, out _, out string unknown));
        Assert.Contains("unknown generic kind 'Nope'", unknown);
    }

    [Fact]
    public void Generic_assets_and_records_of_several_kinds_bind_from_content()
    {
        // The child asset gives no kind or value, so Holder<int> and 4 must both come from its
        // parent. The parent is abstract: it can be inherited from but not fetched. The rewards
        // list mixes two record kinds, each chosen by its own kind entry.
        var db = ContentDatabase.Load(new InlineContentSource(
            ("a.yaml", "assets:\n  - {id: n, kind: Holder<float>, value: 2.5}\n  - {id: base, kind: Holder<int>, abstract: true, value: 4}\n  - {id: child, parent: base}\n"),
            ("p.yaml", "prefabs:\n  - id: g\n    components:\n      Glower:\n        brightness: 3\n        rewards: [{kind: CoinReward, amount: 2, shiny: true}, {kind: GemReward, colour: red}]\n")),
            Registry);
        Assert.Empty(db.Errors);
        Assert.Equal(2.5f, db.GetAsset<Holder<float>>("n").Value);
        Assert.Equal(4, db.GetAsset<Holder<int>>("child").Value);
        Assert.False(db.TryGetAsset<Holder<int>>("base", out _));
        var rewards = db.GetPrefab("g").GetComponent<Glower>()!.Rewards;
        Assert.True(rewards[0] is CoinReward { amount: 2, shiny: true });
        Assert.True(rewards[1] is GemReward { colour: "red" });
    }
}
