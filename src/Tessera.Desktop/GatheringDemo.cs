/*
 * Builds a playable chopping scene straight from code and returns the player's transform. Build
 * lays the ground, creates the resources with their templates and pool, then hands over to Tree,
 * Spot and Player, and last points the camera and the counter at what they made. Tree and Spot
 * share AddChoppable, while Player calls HeldTool once per tool. Components are wired through Set,
 * which writes their fields by name with reflection, so a renamed field shows up only at run time.
 * Objects whose components depend on such fields are kept inactive while they are wired and
 * switched on afterwards.
 */
using System.Numerics;
using System.Reflection;
using Tessera.Engine.Animation;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Physics;
using Tessera.Engine.Rendering;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

namespace Tessera.Desktop;

/// <summary>
/// A small grove to chop in the window, built in code until the island content exists: trees whose stages fall
/// away hit by hit, a character who swings the axe at whatever tree it faces, wood that flies out and hops into
/// its hands, and the wood counter.
/// </summary>
public static class GatheringDemo
{
    /// <summary>
    /// Layer numbers, not masks: the object gets the number, and the detector and the picker search
    /// for the bit, 1 &lt;&lt; 8 = 256 for choppables and 1 &lt;&lt; 9 = 512 for wood. Rocks and
    /// dig spots use this layer too, otherwise the one detector would not find them.
    /// </summary>
    private const int TreeLayer = 8;
    private const int WoodLayer = 9;

    /// <summary>
    /// The order matters: the resources must exist before the trees and spots that drop them, and
    /// the player before the camera that follows it.
    /// </summary>
    public static Transform Build(World world, Scene scene)
    {
        var p = new Showcase.Palette();
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(38f, -35f, 0f);
        sun.AddComponent<DirectionalLight>().ShadowDistance = 24f;
        scene.CreateObject("Water").AddComponent<WaterSurface>();
        for (int q = -2; q <= 2; q++)
        for (int r = -2; r <= 2; r++)
        {
            // Cuts the 5 by 5 square of axial coordinates down to a hexagon of 19 tiles. For
            // example q = 2, r = 1 sums to 3 and is skipped, while q = 2, r = -1 sums to 1 and
            // stays.
            if (Math.Abs(q + r) > 2) continue;
            var tile = scene.CreateObject($"Tile {q},{r}");
            tile.Transform.Position = Showcase.HexToWorld(q, r, 0.3f - 1.3f);
            Showcase.Add(tile, p.GrassTile, p.Lit, isStatic: true);
        }
        // One box stands in for all the tiles. It is 1 high and centred at -0.2, so its top lies
        // at 0.3, the height at which the trees, spots and player are placed; change one and the
        // others must follow.
        var land = scene.CreateObject("Land collider");
        land.Transform.Position = new Vector3(0f, -0.2f, 0f);
        land.AddComponent<BoxCollider>().Size = new Vector3(12f, 1f, 12f);

        // Wood: a short log, the model every wood object carries.
        var wood = Resource.Create("wood", displayName: "Wood");
        // This one Resource instance goes to the pool, the tree droppers and the counter. They are
        // linked by sharing the object, so a second "wood" made elsewhere would not count here.
        wood.InitializeValue(0);
        var templates = scene.CreateObject("Templates");
        // The inactive parent hides every template below it, so the templates need no switching
        // off of their own.
        templates.SetActive(false);
        var log = scene.CreateObject("Log", templates.Transform);
        var logMesh = scene.CreateObject("Mesh", log.Transform);
        // The turn that lays the cylinder on its side sits on a child, which leaves the Log root
        // unrotated for whoever places it.
        logMesh.Transform.Rotation = MathUtil.FromEuler(0f, 0f, 90f);
        Showcase.Add(logMesh, MeshFactory.Cylinder(0.09f, 0.34f, 6, new Color(0.62f, 0.42f, 0.26f), new Color(0.92f, 0.78f, 0.55f)), p.Lit);
        Set(wood, "_visualTemplate", log);
        var poolObject = scene.CreateObject("Resource pool");
        // Inactive until the keys are set, so the pool does not come alive with an empty key list.
        poolObject.SetActive(false);
        poolObject.Layer = WoodLayer;
        Set(poolObject.AddComponent<ResourceObjectPool>(), "_keys", new[] { wood });
        poolObject.SetActive(true);

        var stone = Resource.Create("stone", displayName: "Stone");
        stone.InitializeValue(0);
        var rockBit = scene.CreateObject("Rock bit", templates.Transform);
        Showcase.Add(scene.CreateObject("Mesh", rockBit.Transform), MeshFactory.IcoSphere(0.12f, 0, new Color(0.66f, 0.66f, 0.70f)), p.Lit);
        Set(stone, "_visualTemplate", rockBit);
        var sand = Resource.Create("sand", displayName: "Sand");
        sand.InitializeValue(0);
        var sandBit = scene.CreateObject("Sand bit", templates.Transform);
        Showcase.Add(scene.CreateObject("Mesh", sandBit.Transform), MeshFactory.Box(0.16f, new Color(0.93f, 0.81f, 0.58f)), p.Lit);
        Set(sand, "_visualTemplate", sandBit);
        Set(poolObject.GetComponent<ResourceObjectPool>()!, "_keys", new[] { wood, stone, sand });

        // The stages run from what is left at the end to the untouched rock. At 16 hit points and
        // 0.5 stone per hit point the whole rock is worth 8 stone; the sand spot below, with 8 hit
        // points, is worth 4.
        Spot(scene, stone, new Vector3(-2.6f, 0.3f, -1.0f), ToolType.Pickaxe, 16,
            (MeshFactory.IcoSphere(0.28f, 0, new Color(0.62f, 0.62f, 0.66f)), new Vector3(0f, 0.12f, 0f)),
            (MeshFactory.IcoSphere(0.45f, 0, new Color(0.70f, 0.70f, 0.74f)), new Vector3(0.05f, 0.3f, 0.05f)));
        Spot(scene, sand, new Vector3(2.5f, 0.3f, -1.2f), ToolType.Shovel, 8,
            (MeshFactory.Cylinder(0.35f, 0.04f, 8, new Color(0.45f, 0.33f, 0.22f)), Vector3.Zero),
            (MeshFactory.IcoSphere(0.35f, 1, new Color(0.88f, 0.76f, 0.52f)), new Vector3(0f, 0.05f, 0f)));

        var treeSpots = new[] { new Vector3(0f, 0.3f, 1.6f), new Vector3(-1.9f, 0.3f, 0.9f), new Vector3(2.0f, 0.3f, 1.2f), new Vector3(-1.2f, 0.3f, 3.0f), new Vector3(1.3f, 0.3f, 3.2f) };
        foreach (var at in treeSpots) Tree(scene, p, wood, at);

        var player = Player(world, scene, p, new Vector3(0f, 0.3f, 0.3f));

        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.AddComponent<Camera>().BackgroundColor = Showcase.Sky;
        var follow = camObj.AddComponent<FollowCamera>();
        follow.Offset = new Vector3(3.2f, 4.2f, -5.2f);
        follow.Target = player;
        camObj.AddComponent<CameraBrain>();

        var ui = ShowcaseUi.Build(scene);
        // The counter is the text itself, and its parent is the object that gets the display. That
        // parent must exist, and it is switched off so that the display starts with its resource
        // and text already set.
        var counter = ui.Counter.SceneObject.Transform.Parent!.SceneObject;
        counter.SetActive(false);
        var display = counter.AddComponent<UI_ResourceDisplay>();
        Set(display, "_resource", wood);
        Set(display, "_amountText", ui.Counter);
        counter.SetActive(true);
        return player;
    }

    /// <summary>
    /// Builds one tree from three stacked parts. With 12 hit points and 1 wood per hit point it is
    /// worth 12 wood, and the axe's damage of 2 makes that six blows.
    /// </summary>
    private static void Tree(Scene scene, Showcase.Palette p, Resource wood, Vector3 at)
    {
        var tree = scene.CreateObject("Tree");
        tree.SetActive(false);
        tree.Layer = TreeLayer;
        tree.Transform.Position = at;
        // The turn is derived from the position, so the trees look different without any random
        // numbers: x = 2.0 gives 100 degrees, x = -1.9 gives -95.
        tree.Transform.Rotation = MathUtil.FromEuler(0f, at.X * 50f, 0f);
        var body = tree.AddComponent<SphereCollider>();
        body.Radius = 0.35f;
        body.Center = new Vector3(0f, 0.4f, 0f);
        // Stages from the stump up: each hit band takes the top off.
        var stump = scene.CreateObject("Stump", tree.Transform);
        Showcase.Add(stump, MeshFactory.Cylinder(0.13f, 0.18f, 7, new Color(0.55f, 0.38f, 0.26f), new Color(0.90f, 0.76f, 0.52f)), p.Lit);
        var trunk = scene.CreateObject("Trunk", tree.Transform);
        // 0.18 is the stump's height, so the trunk begins where the stump ends. Change both
        // together or a gap opens.
        trunk.Transform.LocalPosition = new Vector3(0f, 0.18f, 0f);
        Showcase.Add(trunk, MeshFactory.Cylinder(0.11f, 0.75f, 7, new Color(0.55f, 0.38f, 0.26f)), p.Lit);
        var crown = scene.CreateObject("Crown", tree.Transform);
        crown.Transform.LocalPosition = new Vector3(0f, 1.15f, 0f);
        Showcase.Add(crown, MeshFactory.IcoSphere(0.55f, 1, new Color(0.36f, 0.68f, 0.32f)), p.Lit);

        var (choppable, health, dropper) = AddChoppable(tree, body, ToolType.Axe, 12, wood, 1f, 1.6f);
        Set(dropper, "_jumpTweenSettings", new ObjectJumpTweenSettings { Duration = 0.55f, JumpPower = 1.4f });
        Set(dropper, "_downScaleTweenSettings", new ObjectScaleTweenSettings { Duration = 0.35f, EndScale = Vector3.One });
        var visuals = tree.AddComponent<ChoppableVisualsHandler>();
        // Compose, because stump, trunk and crown are parts of one model that stand together. Spot
        // uses MeshReplace, since each of its stages is a model for one state.
        Set(visuals, "_meshActivationType", ChoppableMeshActivationType.MeshCompose);
        Set(visuals, "_choppableHealth", health);
        Set(visuals, "_meshes", new[] { stump, trunk, crown });
        var effects = tree.AddComponent<ChoppableEffects>();
        // Despite the field's name this takes the Choppable, while the field of the same name on
        // the visuals handler takes the ChoppableHealth. The compiler cannot catch a mix-up,
        // because Set accepts any object.
        Set(effects, "_choppableHealth", choppable);
        Set(effects, "_pulseTransform", crown.Transform);
        Set(effects, "_scale", new Vector3(-0.12f, 0.2f, -0.12f));
        tree.AddComponent<ChoppableEffectsShake>();
        Set(tree.GetComponent<ChoppableEffectsShake>()!, "_shakeStrength", 0.05f);
        tree.SetActive(true);
    }

    // A rock or a dig spot: stage models from bare to full, a resource of its own, the tool it needs.
    private static void Spot(Scene scene, Resource resource, Vector3 at, ToolType tool, int health, params (Mesh Mesh, Vector3 Offset)[] stages)
    {
        var p = new Showcase.Palette();
        // Only the pickaxe makes a "Rock"; every other tool gives a "Dig spot". The name has no
        // effect on which tool works, which AddChoppable sets from the same argument.
        var spot = scene.CreateObject(tool == ToolType.Pickaxe ? "Rock" : "Dig spot");
        spot.SetActive(false);
        spot.Layer = TreeLayer;
        spot.Transform.Position = at;
        var body = spot.AddComponent<SphereCollider>();
        body.Radius = 0.4f;
        body.Center = new Vector3(0f, 0.25f, 0f);
        var meshes = new SceneObject[stages.Length];
        for (int i = 0; i < stages.Length; i++)
        {
            meshes[i] = scene.CreateObject("Stage" + i, spot.Transform);
            meshes[i].Transform.LocalPosition = stages[i].Offset;
            Showcase.Add(meshes[i], stages[i].Mesh, p.Lit);
        }
        var (choppable, hp, dropper) = AddChoppable(spot, body, tool, health, resource, 0.5f, 1.3f);
        Set(dropper, "_downScaleTweenSettings", new ObjectScaleTweenSettings { Duration = 0.3f, EndScale = Vector3.One });
        var visuals = spot.AddComponent<ChoppableVisualsHandler>();
        Set(visuals, "_meshActivationType", ChoppableMeshActivationType.MeshReplace);
        Set(visuals, "_choppableHealth", hp);
        Set(visuals, "_meshes", meshes);
        var effects = spot.AddComponent<ChoppableEffects>();
        Set(effects, "_choppableHealth", choppable);
        // The last stage is the full model, and it is the one that pulses. At least one stage is
        // required: with none, this index throws.
        Set(effects, "_pulseTransform", meshes[^1].Transform);
        spot.SetActive(true);
    }

    // The parts every choppable of the grove shares: its body, health that regrows at once after a while, and drops.
    private static (Choppable Choppable, ChoppableHealth Health, ChoppableResourceDropper Dropper) AddChoppable(
        SceneObject obj, Collider body, ToolType tool, int hitPoints, Resource resource, float perHitPoint, float dropRadius)
    {
        // Callers pass an object that is still inactive and activate it themselves once their own
        // visuals and effects are added. The references run one way: the health knows the
        // choppable, and the dropper knows the health.
        var choppable = obj.AddComponent<Choppable>();
        Set(choppable, "_bodyShape", body);
        Set(choppable, "_toolNeeded", tool);
        var health = obj.AddComponent<ChoppableHealth>();
        Set(health, "_maxHitPoints", new IntReference(hitPoints));
        Set(health, "_choppable", choppable);
        Set(health, "_canRegenerate", true);
        Set(health, "_regenerateInstantly", true);
        Set(health, "_regenDelay", 6f);
        Set(health, "_attackableHealthThreshold", 1f);
        var dropper = obj.AddComponent<ChoppableResourceDropper>();
        Set(dropper, "_health", health);
        Set(dropper, "_resource", resource);
        Set(dropper, "_resourceAmountPerHitPoint", new FloatReference(perHitPoint));
        Set(dropper, "_resourceDropRadius", dropRadius);
        return (choppable, health, dropper);
    }

    /// <summary>
    /// Adds the tool component to the player but hangs its model on the arm, so the arm's swing
    /// carries the model along. The detector must already exist.
    /// </summary>
    private static ToolBase HeldTool<T>(Scene scene, SceneObject player, Transform arm, ChoppableDetector detector, ToolType type, float damage,
        Mesh handleMesh, Mesh headMesh, Vector3 headOffset) where T : ToolBase, new()
    {
        var p = new Showcase.Palette();
        var model = scene.CreateObject(type + " model", arm);
        model.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.3f);
        // Tips the model forward, so that its upward axis points ahead of the player. Head offsets
        // are therefore given along y: 0.58 puts the axe head near the end of the 0.65 handle.
        model.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
        var handle = Showcase.Add(model, handleMesh, p.Lit);
        var head = scene.CreateObject("Head", model.Transform);
        head.Transform.LocalPosition = headOffset;
        Showcase.Add(head, headMesh, p.Lit);
        // Each tool starts hidden; Player then shows the axe alone.
        model.SetActive(false);
        var tool = player.AddComponent<T>();
        Set(tool, "_detector", detector);
        // A stat object per tool, so changing one tool's damage leaves the others alone.
        Set(tool, "_damage", new StatSystem.FloatStatAsset { Value = damage });
        Set(tool, "_toolType", type);
        Set(tool, "_activeMesh", handle);
        Set(tool, "_playerTool", true);
        return tool;
    }

    /// <summary>
    /// Assembles the player while it is inactive, in order of dependence: arm and detector first,
    /// then the tools that need both, then the components that refer to the tools, and the animator
    /// last.
    /// </summary>
    private static Transform Player(World world, Scene scene, Showcase.Palette p, Vector3 at)
    {
        var player = scene.CreateObject("Player");
        player.SetActive(false);
        player.Transform.Position = at;
        var body = scene.CreateObject("Body", player.Transform);
        Showcase.Add(body, p.Body, p.Lit);
        var head = scene.CreateObject("Head", body.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.12f, 0f);
        Showcase.Add(head, p.Head, p.Lit);
        var hands = scene.CreateObject("Hands", player.Transform);
        hands.Transform.LocalPosition = new Vector3(0f, 0.9f, 0.25f);

        // The arm swings the axe: shoulder pivot, the axe held out in front.
        var arm = scene.CreateObject("Arm", player.Transform);
        arm.Transform.LocalPosition = new Vector3(0.3f, 0.9f, 0f);
        var mover = player.AddComponent<CharacterMover>();
        mover.Radius = 0.3f;
        mover.Height = 1.3f;
        // Half the height of 1.3, which puts the bottom of the body at the player's origin, on the
        // ground.
        mover.Center = new Vector3(0f, 0.65f, 0f);
        var controller = player.AddComponent<CharacterControllerDirection>();
        controller.BaseMoveSpeed = 3.5f;
        // The binder and the movement provider must share this one instance; with two, the
        // provider would not see the input the binder handles.
        var input = new JoystickInputSO { Id = "playerJoystick" };
        player.AddComponent<JoystickInputBinder>().Input = input;
        var provider = player.AddComponent<DirectionalMovementInputProvider>();
        Set(provider, "_input", input);
        Set(provider, "_target", controller);

        var detector = player.AddComponent<ChoppableDetector>();
        Set(detector, "_detectionLayer", 1 << TreeLayer);
        // From the start position the nearest tree is 1.3 away and within reach, while the rock
        // and the sand, about 2.9 away, have to be walked to.
        Set(detector, "_detectionRadius", 2.2f);
        var wood = new Color(0.45f, 0.30f, 0.20f);
        var steel = new Color(0.78f, 0.80f, 0.84f);
        var handleMesh = MeshFactory.Cylinder(0.035f, 0.65f, 6, wood);
        var axe = HeldTool<Axe>(scene, player, arm.Transform, detector, ToolType.Axe, 2f, handleMesh, MeshFactory.Box(new Vector3(0.05f, 0.16f, 0.2f), steel), new Vector3(0f, 0.58f, 0.09f));
        var pickaxe = HeldTool<Pickaxe>(scene, player, arm.Transform, detector, ToolType.Pickaxe, 2f, handleMesh, MeshFactory.Box(new Vector3(0.05f, 0.07f, 0.42f), steel), new Vector3(0f, 0.6f, 0f));
        var sword = HeldTool<Sword>(scene, player, arm.Transform, detector, ToolType.Sword, 2f, MeshFactory.Cylinder(0.03f, 0.2f, 6, wood), MeshFactory.Box(new Vector3(0.03f, 0.6f, 0.08f), steel), new Vector3(0f, 0.45f, 0f));
        var shovel = HeldTool<Shovel>(scene, player, arm.Transform, detector, ToolType.Shovel, 2f, handleMesh, MeshFactory.Box(new Vector3(0.2f, 0.24f, 0.03f), steel), new Vector3(0f, 0.7f, 0f));
        axe.ActiveToolMesh!.SetActive(true);
        // The tools already hold the detector, and the detector needs the tools, so this half of
        // the link can only be made once all four exist.
        Set(detector, "_tools", new List<ToolBase> { axe, pickaxe, sword, shovel });
        var hit = player.AddComponent<HitAnimationEvent>();
        Set(hit, "_pickaxe", pickaxe);
        Set(hit, "_sword", sword);
        Set(hit, "_shovel", shovel);
        Set(hit, "_axe", axe);
        var picker = player.AddComponent<ResourceObjectPicker>();
        Set(picker, "_resourcesLayer", 1 << WoodLayer);
        // Wider than the tool reach, so scattered wood is covered: a drop radius of 1.6 round a
        // tree 1.3 ahead ends 2.9 from the player.
        Set(picker, "_detectionRadius", 3.6f);
        Set(picker, "_resourcePickPoint", hands.Transform);
        Set(picker, "_jumpSettings", new ObjectJumpTweenSettings { Duration = 0.35f, JumpPower = 0.8f });

        // Two bobs per 0.4 s loop. First and last keys are equal so the loop has no jump, and the
        // track name must match the child object called "Body".
        var walk = new AnimationClip("walk", 0.4f, loop: true)
            .Keys("Body", TrackProperty.Position, Interpolation.Smooth, (0f, Vector3.Zero), (0.1f, new Vector3(0f, 0.07f, 0f)), (0.2f, Vector3.Zero), (0.3f, new Vector3(0f, 0.07f, 0f)), (0.4f, Vector3.Zero));
        var idle = new AnimationClip("idle", 2f, loop: true)
            .Keys("Body", TrackProperty.Position, Interpolation.Smooth, (0f, Vector3.Zero), (1f, new Vector3(0f, 0.02f, 0f)), (2f, Vector3.Zero));
        var animator = player.AddComponent<Animator>();
        // The parameter names are plain strings that must match the conditions below and the name
        // given to the bridge. At a speed of exactly 0.2 neither transition fires, so the current
        // state holds.
        animator.Controller = new AnimatorController("player").Float("Speed").Bool("chopAxe").Bool("chopPickaxe").Bool("chopSword").Bool("chopShovel")
            .Layer("Base", l => l.State("Idle", idle).State("Walk", walk)
                .Transition("Idle", "Walk", 0.12f, null, "Speed > 0.2").Transition("Walk", "Idle", 0.15f, null, "Speed < 0.2"))
            .Layer("Hitting", l =>
            {
                l.State("Rest", null);
                foreach (var (tool, call) in new[] { ("Axe", "CallHitAxe"), ("Pickaxe", "CallHitPickaxe"), ("Sword", "CallHitSword"), ("Shovel", "CallHitShovel") })
                {
                    // Wind up over the shoulder, strike down; the blow lands at 0.45 s (the shovel digs lower).
                    float low = tool == "Shovel" ? 55f : 30f;
                    // The clip loops, so while the chop flag stays on the blows land at 0.45 s,
                    // 1.25 s, 2.05 s and so on, one every 0.8 s.
                    var clip = new AnimationClip("chop" + tool, 0.8f, loop: true)
                        .Keys("Arm", TrackProperty.EulerRotation, Interpolation.Smooth,
                            (0f, new Vector3(-20f, 0f, 0f)), (0.3f, new Vector3(-110f, -10f, 0f)), (0.45f, new Vector3(low, 5f, 0f)), (0.8f, new Vector3(-20f, 0f, 0f)))
                        .Keys("Body", TrackProperty.EulerRotation, Interpolation.Smooth, (0f, Vector3.Zero), (0.3f, new Vector3(-6f, -8f, 0f)), (0.45f, new Vector3(10f, 6f, 0f)), (0.8f, Vector3.Zero))
                        .Event(0.45f, call);
                    // State and parameter names are built from the tool name: "Axe" gives the
                    // state ChopAxe and the flag chopAxe. A new tool needs its entry in the list
                    // above and its own Bool on the controller.
                    l.State("Chop" + tool, clip).Transition("", "Chop" + tool, 0.1f, null, "chop" + tool).Transition("Chop" + tool, "Rest", 0.1f, null, "!chop" + tool);
                }
            }, weight: 0f);
        var bridge = player.AddComponent<CharacterAnimationController>();
        Set(bridge, "_animationMachine", animator);
        Set(bridge, "_characterControllerObject", player);
        Set(bridge, "_speedParameterName", "Speed");
        // Works on the same Animator as the walking bridge. The Hitting layer starts at weight 0,
        // so its weight has to be raised at run time before a chop shows on the arm.
        Set(player.AddComponent<ChoppableAttacker>(), "_animationMachine", animator);
        player.SetActive(true);
        return player.Transform;
    }

    /// <summary>
    /// Writes a field of any visibility on the target. The value's type is checked only when it is
    /// assigned, and a mismatch throws ArgumentException.
    /// </summary>
    private static void Set(object target, string field, object? value)
    {
        // Climbs from the object's own type through its base types, because reflection does not
        // return a base class's private fields when asked on the derived type. If a name occurs
        // twice, the most derived field wins.
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var f = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f == null) continue;
            f.SetValue(target, value);
            return;
        }
        // Fails loudly on an unknown name; returning quietly would leave a component half wired
        // with no hint why.
        throw new MissingFieldException(target.GetType().Name, field);
    }
}
