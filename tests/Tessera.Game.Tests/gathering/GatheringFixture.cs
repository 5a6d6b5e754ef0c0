using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Gathering;

/// <summary>Choppables and characters built the way content builds them: fields set while the object is inactive.</summary>
internal static class GatheringFixture
{
    /// <summary>
    /// A layer index; masks for queries need 1 &lt;&lt; ChoppableLayer, which is 256.
    /// </summary>
    public const int ChoppableLayer = 8;

    public static Choppable Choppable(TestWorld t, string name, Vector3 at, ToolType tool = ToolType.Axe, int maxHealth = 10,
        bool canRegenerate = false, bool instant = false, float regen = 0f, float delay = 0f, float threshold = 0f,
        string components = "", string children = "", string objects = "", string? assets = null, string? maxHitPoints = null)
    {
        // More components and children of the choppable, and objects loaded before it, as content lines.
        t.Load(objects + ChoppableYaml(name, at, tool, maxHealth, canRegenerate, instant, regen, delay, threshold, components, children, maxHitPoints), assets);
        return t.Get<Choppable>(name);
    }

    private static string Indent(string yaml, string by) => string.Concat(yaml.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => by + l + "\n"));

    /// <summary>The choppable as content lines, with more components and children of its own.</summary>
    public static string ChoppableYaml(string name, Vector3 at, ToolType tool = ToolType.Axe, int maxHealth = 10,
        bool canRegenerate = false, bool instant = false, float regen = 0f, float delay = 0f, float threshold = 0f,
        string components = "", string children = "", string? maxHitPoints = null)
    {
        // The maximum is a number unless given as content (a shared value asset, say).
        maxHitPoints ??= FormattableString.Invariant($"{{value: {maxHealth}}}");
        return FormattableString.Invariant($$"""
            - id: {{name}}
              layer: {{ChoppableLayer}}
              position: [{{at.X}}, {{at.Y}}, {{at.Z}}]
              components:
                SphereCollider: {radius: 0.3}
                Choppable: {bodyShape: {ref: {{name}}, component: SphereCollider}, toolNeeded: {{tool}} }
                ChoppableHealth:
                  maxHitPoints: {{maxHitPoints}}
                  choppable: {ref: {{name}}, component: Choppable}
                  canRegenerate: {{Yaml(canRegenerate)}}
                  regenerateInstantly: {{Yaml(instant)}}
                  healthRegen: {{regen}}
                  regenDelay: {{delay}}
                  attackableHealthThreshold: {{threshold}}
            {{Indent(components, "    ")}}
            """) + (children == "" ? "" : "  children:\n" + Indent(children, "    "));
    }

    private static string Yaml(bool value) => value ? "true" : "false";

    /// <summary>
    /// The ! only silences the compiler: for an object without the component this returns null.
    /// </summary>
    public static ChoppableHealth HealthOf(Choppable c) => c.GetComponent<ChoppableHealth>()!;

    public static Collider Body(Choppable c) => c.GetComponent<Collider>()!;

    /// <summary>A character at the origin facing +Z with a detector and one tool per kind, each dealing its own damage.</summary>
    public static ChoppableDetector Character(TestWorld t, float axeDamage = 2f, float pickaxeDamage = 3f,
        string components = "", bool toolModels = false, string? assets = null)
    {
        var (objects, damage) = CharacterYaml(axeDamage, pickaxeDamage, components: components, toolModels: toolModels);
        t.Load(objects, assets == null ? [damage] : [damage, assets]);
        return t.Get<ChoppableDetector>("player");
    }

    /// <summary>
    /// The character as content lines (its object, and a file of its tools' damage), with more of its own; with
    /// <paramref name="toolModels"/> each tool shows a model child ("Axe-model", ...) while in hand.
    /// </summary>
    public static (string Objects, string Assets) CharacterYaml(float axeDamage = 2f, float pickaxeDamage = 3f, Vector3 at = default,
        string components = "", string children = "", bool toolModels = false)
    {
        string Model(string tool) => toolModels ? $", activeMesh: {{ref: {tool}-model, component: MeshRenderer}}" : "";
        if (toolModels) children += string.Concat(new[] { "Axe", "Pickaxe", "Sword", "Shovel" }.Select(tool => $"- {{id: {tool}-model, components: {{MeshRenderer: {{}}}}}}\n"));
        string objects = FormattableString.Invariant($$"""
            - id: player
              position: [{{at.X}}, {{at.Y}}, {{at.Z}}]
              components:
                ChoppableDetector:
                  detectionLayer: {{1 << ChoppableLayer}}
                  tools: [{ref: player, component: Axe}, {ref: player, component: Pickaxe}, {ref: player, component: Sword}, {ref: player, component: Shovel}]
                Axe: {detector: {ref: player, component: ChoppableDetector}, damage: axe-damage, toolType: Axe{{Model("Axe")}} }
                Pickaxe: {detector: {ref: player, component: ChoppableDetector}, damage: pickaxe-damage, toolType: Pickaxe{{Model("Pickaxe")}} }
                Sword: {detector: {ref: player, component: ChoppableDetector}, damage: one-damage, toolType: Sword{{Model("Sword")}} }
                Shovel: {detector: {ref: player, component: ChoppableDetector}, damage: one-damage, toolType: Shovel{{Model("Shovel")}} }

            """) + Indent(components, "    ") + (children == "" ? "" : "  children:\n" + Indent(children, "    "));
        string assets = FormattableString.Invariant($$"""
            assets:
              - {id: axe-damage, kind: FloatStatAsset, value: {{axeDamage}} }
              - {id: pickaxe-damage, kind: FloatStatAsset, value: {{pickaxeDamage}} }
              - {id: one-damage, kind: FloatStatAsset, value: 1}
            """);
        return (objects, assets);
    }
}
