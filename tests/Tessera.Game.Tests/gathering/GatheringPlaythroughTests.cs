using Tessera.Engine.Animation;
using Tessera.Engine.Input;
using Tessera.Engine.Mathematics;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;
using Tessera.Engine.UI;
using static Tessera.Game.Tests.Gathering.GatheringFixture;

namespace Tessera.Game.Tests.Gathering;

/// <summary>Walk to a tree with the on-screen joystick, let the character chop it down, watch the wood arrive.</summary>
public class GatheringPlaythroughTests
{
    private const int ResourceLayer = 9;

    [Fact]
    public void Walking_up_to_a_tree_chops_it_down_fills_the_wallet_and_the_tree_regrows_and_the_autosave_keeps_it()
    {
        var wood = Resource.Create("wood");
        using var bed = new SaveTestBed { AutoSave = true, Interval = 1f };
        bed.Subsystems.Add(ResourceSystem.Create(wood));
        bed.Boot();
        var t = new TestWorld(bed.World);
        var script = new ScriptedInput();
        var input = InputState.Install(t.World, script);
        var joystick = OnScreenJoystick.Install(t.World, 100f);

        var poolObject = t.Create("pool");
        poolObject.SetActive(false);
        poolObject.Layer = ResourceLayer;
        poolObject.AddComponent<ResourceObjectPool>().Set("_keys", new[] { wood });
        poolObject.SetActive(true);

        // The tree: 10 hit points, an object per point, three stages, regrows 2 s after it falls.
        var tree = Choppable(t, "tree", new Vector3(0, 0, 0), maxHealth: 10, canRegenerate: true, instant: true, delay: 2f, threshold: 1f);
        var stages = new SceneObject[3];
        for (int i = 0; i < 3; i++) stages[i] = t.Create("stage" + i, tree.Transform);
        tree.SceneObject.SetActive(false);
        tree.SceneObject.AddComponent<ChoppableResourceDropper>().Set("_health", HealthOf(tree)).Set("_resource", wood)
            .Set("_resourceAmountPerHitPoint", new FloatReference(1f)).Set("_resourceDropRadius", 1.5f);
        var visuals = tree.SceneObject.AddComponent<ChoppableVisualsHandler>().Set("_choppableHealth", HealthOf(tree)).Set("_meshes", stages);
        tree.SceneObject.AddComponent<ChoppableEffects>().Set("_choppableHealth", tree).Set("_pulseTransform", stages[2].Transform);
        tree.SceneObject.SetActive(true);

        // The player: capsule, joystick-driven direction controller, detector with its tools, hitting clip whose blow calls the axe.
        var detector = Character(t, axeDamage: 2f);
        var player = detector.SceneObject;
        player.SetActive(false);
        player.Transform.Position = new Vector3(0, 0, -8);
        t.Create("Arm", player.Transform);
        var mover = player.AddComponent<CharacterMover>();
        mover.CollisionMask = 1 << ChoppableLayer;
        var stick = new JoystickInputSO();
        var binder = player.AddComponent<JoystickInputBinder>();
        binder.Input = stick;
        binder.Joystick = new MoveInput(input, joystick);
        var walker = player.AddComponent<CharacterControllerDirection>().Set("_characterController", mover).Set("_gravityMultiplier", 0f);
        walker.BaseMoveSpeed = 5f;
        player.AddComponent<DirectionalMovementInputProvider>().Set("_input", stick).Set("_target", walker);
        var chop = new AnimationClip("chopAxe", 0.8f, loop: true)
            .Keys("Arm", TrackProperty.EulerRotation, Interpolation.Smooth, (0f, Vector3.Zero), (0.4f, new Vector3(-70, 0, 0)), (0.8f, Vector3.Zero))
            .Event(0.4f, nameof(HitAnimationEvent.CallHitAxe));
        var animator = player.AddComponent<Animator>();
        animator.Controller = new AnimatorController("player").Bool("chopAxe").Bool("chopPickaxe").Bool("chopSword").Bool("chopShovel")
            .Layer("Base", l => l.State("Idle", null))
            .Layer("Hitting", l => l.State("Rest", null).State("Chop", chop).Transition("", "Chop", 0.1f, null, "chopAxe"), weight: 0f);
        player.AddComponent<HitAnimationEvent>().Set("_axe", detector.Tools[0]);
        player.AddComponent<ChoppableAttacker>().Set("_animationMachine", animator);
        // The hands reach past the tree: wood lands on every side of it, up to 1.5 away.
        player.AddComponent<ResourceObjectPicker>().Set("_resourcesLayer", 1 << ResourceLayer).Set("_detectionRadius", 4.5f);
        player.SetActive(true);

        // The HUD counter.
        var counter = t.Create("wood counter");
        var label = t.Create("amount", counter.Transform).AddComponent<Text>();
        counter.SetActive(false);
        counter.AddComponent<UI_ResourceDisplay>().Set("_resource", wood).Set("_amountText", label);
        counter.SetActive(true);

        int fell = 0, regrew = 0;
        HealthOf(tree).ChoppableDied += () => fell++;
        tree.RegeneratedFully += () => regrew++;

        // Thumb down, pushed up (forward) for about a second, let go.
        script.Press(new Vector2(600, 500)).MoveTo(new Vector2(600, 400), 5).Wait(55).Release();
        t.World.RunUntil(() => script.Finished, 200);
        Assert.InRange(player.Transform.Position.Z, -3.5f, -0.3f);
        Assert.Same(tree, detector.ClosestChoppable);
        // Subscribed after the stage handler, so each change reads the stage it has just shown.
        var stagesSeen = new List<int>();
        HealthOf(tree).HealthChanged += _ => { if (stagesSeen.Count == 0 || stagesSeen[^1] != visuals.MeshIndex) stagesSeen.Add(visuals.MeshIndex); };

        t.World.RunUntil(() => fell > 0, 60 * 10);
        Assert.Equal(1, fell);
        t.Frames(60); // the last wood hops in
        Assert.Equal(10, wood.Amount);
        Assert.Equal("10", label.Content);
        Assert.True(counter.ActiveSelf);
        Assert.Equal(new[] { 2, 1, 0 }, stagesSeen.Take(3));

        t.World.RunUntil(() => regrew > 0, 60 * 3);
        Assert.True(tree.IsAttackable);
        Assert.Equal(2, visuals.MeshIndex);

        bed.RunSeconds(1.5);
        using var save = System.Text.Json.JsonDocument.Parse(bed.ReadSave());
        // The character goes on chopping the regrown tree, so the last save holds at least the first tree's wood.
        int saved = save.RootElement.GetProperty("gameData").GetProperty("resourceData").GetProperty("resources").GetProperty("wood").GetInt32();
        Assert.InRange(saved, 10, wood.Amount);
        Assert.Equal(0, bed.Errors);
    }
}
