/*
 * Checks which objects a trigger accepts, by tag, layer or component kind, and in what order its
 * listeners hear of them. Filter writes the designer fields as scene text, the zone is loaded from
 * it, and Listen records entries and exits in one list. Tests then walk bodies in and out and
 * compare that list with the expected names. Listeners must be attached before the first body
 * moves, since only later events are recorded.
 */
using System.Numerics;
using Tessera.Engine.Content;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Triggers;

/// <summary>Wired calls land here with the entering object.</summary>
public sealed class Visitors
{
    public List<string> Seen { get; } = new();

    /// <summary>
    /// Receives the event's own object, whereas Note receives a text fixed when the call is wired.
    /// </summary>
    public void Wired(SceneObject obj) => Seen.Add("wired " + obj.Name);

    public void Note(string text) => Seen.Add(text);
}

public interface IWorker;

/// <summary>
/// Filters name this type and its interface as text, so renaming either means changing the strings
/// in Kinds too.
/// </summary>
public sealed class Worker : Component, IWorker;

public sealed class Cargo<T> : Component;

/// <summary>
/// Serves only as the type argument of Cargo, so it need not be a component.
/// </summary>
public sealed class Plank;

public class SimpleTriggerTests
{
    // The filter's designer fields as a scene file writes them.
    private static string Filter(TriggerType type, string value = "", int? mask = null, string? generic = null, string extra = "")
        => $"{{triggerType: {type}, stringValue: '{value}'"
            + (mask != null ? $", triggerLayerMask: {mask}" : "")
            + (generic != null ? $", genericTypeInfo: {generic}" : "")
            + extra + "}";

    /// <summary>
    /// The returned list is live: it keeps growing as frames are stepped, with "+" for an entry and
    /// "-" for an exit.
    /// </summary>
    private static List<string> Listen(ITrigger<SceneObject> trigger)
    {
        var seen = new List<string>();
        trigger.OnEnter += o => seen.Add("+" + o.Name);
        trigger.OnExit += o => seen.Add("-" + o.Name);
        return seen;
    }

    [Fact]
    public void A_tag_trigger_reports_only_its_exact_tag_on_entry_and_exit()
    {
        using var t = new TestWorld();
        var trigger = t.Zone<SimpleTrigger>(Filter(TriggerType.Tag, "Player"));
        var seen = Listen(trigger);
        var player = t.Body("player", tag: "Player");
        var other = t.Body("other", tag: "player"); // case matters

        t.Enter(player);
        t.Enter(other);
        t.Leave(other);
        t.Leave(player);
        Assert.Equal(["+player", "-player"], seen);

        // A tag that changes inside is judged again on the way out.
        t.Enter(player);
        // The exit is checked against the new tag and rejected, so listeners see an entry with no
        // matching exit.
        player.Tag = "Untagged";
        t.Leave(player);
        Assert.Equal(["+player", "-player", "+player"], seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_default_layer_mask_accepts_layer_zero_only(bool light)
    {
        using var t = new TestWorld();
        // Both forms leave triggerLayerMask out of the scene text, so it is the component's own
        // default that gets tested.
        ITrigger<SceneObject> trigger = light
            ? t.Zone<LayerTrigger>()
            : t.Zone<SimpleTrigger>(Filter(TriggerType.Layer));
        var seen = Listen(trigger);
        var ground = t.Body("ground walker");
        var boat = t.Body("boat", layer: 4);
        t.Enter(ground);
        t.Enter(boat);
        t.Leave(boat);
        t.Leave(ground);
        Assert.Equal(["+ground walker", "-ground walker"], seen);
    }

    [Fact]
    public void A_layer_mask_accepts_each_of_its_layers()
    {
        using var t = new TestWorld();
        // The mask is 8 + 256 = 264. Bit 0 is not in it, so the body on layer 0 is turned away.
        var seen = Listen(t.Zone<SimpleTrigger>(Filter(TriggerType.Layer, mask: (1 << 3) | (1 << 8))));
        var a = t.Body("a", layer: 3);
        var b = t.Body("b", layer: 8);
        var c = t.Body("c", layer: 0);
        t.Enter(a);
        t.Enter(b);
        t.Enter(c);
        Assert.Equal(["+a", "+b"], seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Wired_listeners_run_before_code_listeners_and_only_when_switched_on(bool useWired)
    {
        using var t = new TestWorld();
        var visitors = new Visitors();
        // The extra text is appended as it stands after the other fields, so it has to bring its
        // own leading comma.
        var trigger = t.Zone<SimpleTrigger>(Filter(TriggerType.Layer, extra: $", useWiredEvents: {(useWired ? "true" : "false")}"));
        // The wired calls are added in both cases; with the switch off they stay attached but do
        // not run.
        trigger.OnWiredEnter.AddCall(WiredCall.WithEventArgument(visitors, nameof(Visitors.Wired)));
        trigger.OnWiredExit.AddCall(WiredCall.WithConstant(visitors, nameof(Visitors.Note), "wired exit"));
        trigger.OnEnter += o => visitors.Note("code " + o.Name);
        trigger.OnExit += _ => visitors.Note("code exit");

        var body = t.Body("assistant");
        t.Enter(body);
        t.Leave(body);
        Assert.Equal(
            useWired ? ["wired assistant", "code assistant", "wired exit", "code exit"] : ["code assistant", "code exit"],
            visitors.Seen);
    }

    [Fact]
    public void The_reported_object_is_the_one_holding_the_shape_not_the_body_root()
    {
        using var t = new TestWorld();
        var seen = Listen(t.Zone<SimpleTrigger>(Filter(TriggerType.Layer)));
        var root = t.Create("character");
        root.Transform.Position = TriggerFixture.Outside;
        // The body sits on the root and the shape on a child, so the reported name tells which of
        // the two objects was passed on.
        root.AddComponent<PhysicsBody>();
        var feet = t.Create("feet", root.Transform);
        feet.AddComponent<SphereCollider>().Radius = 0.3f;
        t.Enter(root);
        Assert.Equal(["+feet"], seen);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the filter text and the expected list. The
    /// last two rows name types that do not exist, Wizard and Gold, and so accept nothing.
    /// </summary>
    public static TheoryData<string, string, string[]> Kinds => new()
    {
        { "interface", Filter(TriggerType.Interface, "IWorker"), ["+worker"] },
        { "component", Filter(TriggerType.Component, "Worker"), ["+worker"] },
        { "generic", Filter(TriggerType.GenericComponent, generic: "{TypeName: Cargo, GenericParameterTypeNames: [Plank]}"), ["+cart"] },
        { "unknown", Filter(TriggerType.Component, "Wizard"), [] },
        { "generic unknown", Filter(TriggerType.GenericInterface, generic: "{TypeName: Cargo, GenericParameterTypeNames: [Gold]}"), [] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Kind_filters_look_at_the_shapes_own_object(string kind, string filter, string[] expected)
    {
        using var t = new TestWorld();
        var seen = Listen(t.Zone<SimpleTrigger>(filter));
        // Worker also implements IWorker, so this one body answers both the interface row and the
        // component row.
        t.Body("worker").AddComponent<Worker>();
        t.Body("cart").AddComponent<Cargo<Plank>>();
        // A worker on a child of the shape's object is not looked for.
        var carrier = t.Body("carrier");
        t.Create("rider", carrier.Transform).AddComponent<Worker>();
        // The bodies enter one after another and none leaves, so the list can hold entries only.
        foreach (var name in new[] { "worker", "cart", "carrier" }) t.Enter(t.Scene.Find(name)!);

        // Compared by hand so that the failure message can name the row and show what was seen.
        Assert.True(expected.SequenceEqual(seen), $"{kind}: {string.Join(",", seen)}");
        // An unresolved name is logged and matches nothing; it does not throw.
        if (expected.Length == 0) Assert.Contains(t.Log.Entries, e => e.Message.Contains("names no component kind"));
    }
}
