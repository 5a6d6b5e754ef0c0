using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Gathering;

/// <summary>Choppables and characters built the way content builds them: fields set while the object is inactive.</summary>
internal static class GatheringFixture
{
    public const int ChoppableLayer = 8;

    public static Choppable Choppable(TestWorld t, string name, Vector3 at, ToolType tool = ToolType.Axe, int maxHealth = 10,
        bool canRegenerate = false, bool instant = false, float regen = 0f, float delay = 0f, float threshold = 0f)
    {
        var obj = t.Create(name);
        obj.SetActive(false);
        obj.Layer = ChoppableLayer;
        obj.Transform.Position = at;
        var body = obj.AddComponent<SphereCollider>();
        body.Radius = 0.3f;
        var choppable = obj.AddComponent<Choppable>().Set("_bodyShape", body).Set("_toolNeeded", tool);
        obj.AddComponent<ChoppableHealth>()
            .Set("_maxHitPoints", new IntReference(maxHealth))
            .Set("_choppable", choppable)
            .Set("_canRegenerate", canRegenerate)
            .Set("_regenerateInstantly", instant)
            .Set("_healthRegen", regen)
            .Set("_regenDelay", delay)
            .Set("_attackableHealthThreshold", threshold);
        obj.SetActive(true);
        return choppable;
    }

    public static ChoppableHealth HealthOf(Choppable c) => c.GetComponent<ChoppableHealth>()!;

    public static Collider Body(Choppable c) => c.GetComponent<Collider>()!;

    /// <summary>A character at the origin facing +Z with a detector and one tool per kind, each dealing its own damage.</summary>
    public static ChoppableDetector Character(TestWorld t, float axeDamage = 2f, float pickaxeDamage = 3f)
    {
        var obj = t.Create("player");
        obj.SetActive(false);
        var detector = obj.AddComponent<ChoppableDetector>().Set("_detectionLayer", 1 << ChoppableLayer);
        var tools = new List<ToolBase>
        {
            Tool<Axe>(t, obj, detector, ToolType.Axe, axeDamage),
            Tool<Pickaxe>(t, obj, detector, ToolType.Pickaxe, pickaxeDamage),
            Tool<Sword>(t, obj, detector, ToolType.Sword, 1f),
            Tool<Shovel>(t, obj, detector, ToolType.Shovel, 1f),
        };
        detector.Set("_tools", tools);
        obj.SetActive(true);
        return detector;
    }

    private static T Tool<T>(TestWorld t, SceneObject owner, ChoppableDetector detector, ToolType type, float damage) where T : ToolBase, new()
    {
        var asset = new StatSystem.FloatStatAsset { Value = damage };
        return owner.AddComponent<T>().Set("_detector", detector).Set("_damage", asset).Set("_toolType", type);
    }
}
