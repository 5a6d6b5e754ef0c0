using Tessera.Engine.Animation;
using Tessera.Engine.Physics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// A headless stress scene for the gathering road: a forest of regrowing trees, choppers swinging axes through
/// real hitting clips whose blow event strikes, wood flying out and hopping into the choppers' hands.
/// </summary>
public sealed class GatheringBenchScene
{
    /// <summary>
    /// A layer index, not a mask: objects take the number as it is, while the queries in Chopper
    /// are given 1 &lt;&lt; index, so 8 becomes 256.
    /// </summary>
    public const int ChoppableLayer = 8;
    public const int ResourceLayer = 9;

    private GatheringBenchScene(Resource wood, ResourceObjectPool pool)
    {
        Wood = wood;
        Pool = pool;
    }

    public Resource Wood { get; }

    public ResourceObjectPool Pool { get; }

    /// <summary>
    /// Counted up by Build as trees are placed; the default 20 by 15 grid gives 300.
    /// </summary>
    public int Choppables { get; private set; }

    /// <summary>The choppers' controller: idle, and a hitting layer whose chop clip strikes on its blow event.</summary>
    public AnimatorController ChopController { get; private set; } = null!;

    public int Choppers { get; private set; }

    /// <summary>Resource objects out of the pool right now: flying out, lying, or hopping into hands.</summary>
    public int InFlight => Pool.ActiveCount(Wood);

    /// <summary>
    /// The forest at <paramref name="scale"/> times the 20 × 15 trees and 50 choppers, at the same density: each side
    /// grows by the square root of the factor.
    /// </summary>
    public static (int Columns, int Rows) ScaledSize(int scale)
    {
        double side = Math.Sqrt(Math.Max(1, scale));
        return ((int)Math.Round(20 * side), (int)Math.Round(15 * side));
    }

    /// <summary>Builds <paramref name="columns"/> × <paramref name="rows"/> trees with a chopper in every other gap of every third row.</summary>
    public static GatheringBenchScene Build(World world, Scene scene, int columns = 20, int rows = 15, float damage = 4f, int treeHealth = 20)
    {
        // Hundreds of objects fly at once, each with a sequence of three tweens.
        TweenRunner.Of(world).Configure(tweenCapacity: 4096, sequenceCapacity: 1024);
        var wood = Resource.Create("wood");
        wood.InitializeValue(0);
        var poolObject = scene.CreateObject("Resource pool");
        poolObject.SetActive(false);
        poolObject.Layer = ResourceLayer;
        var pool = poolObject.AddComponent<ResourceObjectPool>();
        BenchFields.Set(pool, "_keys", new[] { wood });
        poolObject.SetActive(true);
        var bench = new GatheringBenchScene(wood, pool);

        var chop = new AnimationClip("chopAxe", 0.8f, loop: true)
            .Keys("Arm", TrackProperty.EulerRotation, Interpolation.Smooth, (0f, Vector3.Zero), (0.4f, new Vector3(-70, 0, 0)), (0.8f, Vector3.Zero))
            .Event(0.4f, nameof(HitAnimationEvent.CallHitAxe));
        var controller = bench.ChopController = new AnimatorController("chopper").Bool("chopAxe").Bool("chopPickaxe").Bool("chopSword").Bool("chopShovel")
            .Layer("Base", l => l.State("Idle", null))
            .Layer("Hitting", l => l.State("Rest", null).State("Chop", chop).Transition("", "Chop", 0.1f, null, "chopAxe"), weight: 0f);

        const float spacing = 2.2f;
        for (int x = 0; x < columns; x++)
            for (int z = 0; z < rows; z++)
            {
                bench.AddTree(scene, new Vector3(x * spacing, 0, z * spacing), treeHealth);
            }
        // A chopper in every other gap of every other row, facing the trees ahead of it.
        for (int x = 0; x < columns; x += 2)
            for (int z = 0; z < rows; z += 3)
            {
                bench.Chopper(scene, controller, new Vector3(x * spacing + spacing * 0.5f, 0, z * spacing - spacing * 0.5f), damage, world.Random.NextSingle() * 0.8f);
                bench.Choppers++;
            }
        return bench;
    }

    /// <summary>One more regrowing tree dropping this scene's wood.</summary>
    public SceneObject AddTree(Scene scene, Vector3 at, int maxHealth)
    {
        Choppables++;
        var obj = scene.CreateObject("Tree");
        obj.SetActive(false);
        obj.Layer = ChoppableLayer;
        obj.Transform.Position = at;
        var body = obj.AddComponent<SphereCollider>();
        body.Radius = 0.4f;
        var choppable = obj.AddComponent<Choppable>();
        BenchFields.Set(choppable, "_bodyShape", body);
        BenchFields.Set(choppable, "_toolNeeded", ToolType.Axe);
        var health = obj.AddComponent<ChoppableHealth>();
        BenchFields.Set(health, "_maxHitPoints", new IntReference(maxHealth));
        BenchFields.Set(health, "_choppable", choppable);
        BenchFields.Set(health, "_canRegenerate", true);
        BenchFields.Set(health, "_regenerateInstantly", true);
        BenchFields.Set(health, "_regenDelay", 3f);
        BenchFields.Set(health, "_attackableHealthThreshold", 5f);
        var dropper = obj.AddComponent<ChoppableResourceDropper>();
        BenchFields.Set(dropper, "_health", health);
        BenchFields.Set(dropper, "_resource", Wood);
        BenchFields.Set(dropper, "_resourceAmountPerHitPoint", new FloatReference(1f));
        BenchFields.Set(dropper, "_resourceDropRadius", 1.2f);
        var stages = new SceneObject[3];
        for (int i = 0; i < stages.Length; i++) stages[i] = scene.CreateObject("Stage" + i, obj.Transform);
        var visuals = obj.AddComponent<ChoppableVisualsHandler>();
        BenchFields.Set(visuals, "_choppableHealth", health);
        BenchFields.Set(visuals, "_meshes", stages);
        var effects = obj.AddComponent<ChoppableEffects>();
        BenchFields.Set(effects, "_choppableHealth", choppable);
        BenchFields.Set(effects, "_pulseTransform", stages[2].Transform);
        BenchFields.Set(effects, "_visuals", visuals);
        obj.SetActive(true);
        return obj;
    }

    private void Chopper(Scene scene, AnimatorController controller, Vector3 at, float damage, float phase)
    {
        var obj = scene.CreateObject("Chopper");
        obj.SetActive(false);
        obj.Transform.Position = at;
        scene.CreateObject("Arm", obj.Transform);
        var detector = obj.AddComponent<ChoppableDetector>();
        BenchFields.Set(detector, "_detectionLayer", 1 << ChoppableLayer);
        var tools = new List<ToolBase>
        {
            Tool<Axe>(obj, detector, ToolType.Axe, damage),
            Tool<Pickaxe>(obj, detector, ToolType.Pickaxe, damage),
            Tool<Sword>(obj, detector, ToolType.Sword, damage),
            Tool<Shovel>(obj, detector, ToolType.Shovel, damage),
        };
        BenchFields.Set(detector, "_tools", tools);
        var hit = obj.AddComponent<HitAnimationEvent>();
        // The axe must stay first in the list: the field is typed Axe, and reflection throws on
        // another tool. The other three need no link here because the clip only calls CallHitAxe.
        BenchFields.Set(hit, "_axe", tools[0]);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        // Phase is below 0.8, so speeds run from 1 to just under 1.08 and the choppers drift out
        // of step.
        animator.Speed = 1f + phase * 0.1f;
        var attacker = obj.AddComponent<ChoppableAttacker>();
        BenchFields.Set(attacker, "_animationMachine", animator);
        var picker = obj.AddComponent<ResourceObjectPicker>();
        BenchFields.Set(picker, "_resourcesLayer", 1 << ResourceLayer);
        // Wood lands within 1.2 of its tree, so at most about 2.76 from a chopper at 1.56, well
        // inside this radius.
        BenchFields.Set(picker, "_detectionRadius", 4f);
        obj.SetActive(true);
    }

    private static T Tool<T>(SceneObject owner, ChoppableDetector detector, ToolType type, float damage) where T : ToolBase, new()
    {
        var tool = owner.AddComponent<T>();
        BenchFields.Set(tool, "_detector", detector);
        BenchFields.Set(tool, "_damage", new StatSystem.FloatStatAsset { Value = damage });
        BenchFields.Set(tool, "_toolType", type);
        return tool;
    }
}

/// <summary>Sets designer fields by name, the way content does, for scenes built in code.</summary>
internal static class BenchFields
{
    public static void Set(object target, string field, object? value)
    {
        // Reflection on a derived type does not return private fields of its bases, so each level
        // is searched in turn; "_detector" on an Axe is found at ToolBase.
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var f = type.GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly);
            if (f == null) continue;
            f.SetValue(target, value);
            return;
        }
        // A renamed or misspelt field stops the build of the scene here instead of leaving a
        // component half set up.
        throw new MissingFieldException(target.GetType().Name, field);
    }
}
