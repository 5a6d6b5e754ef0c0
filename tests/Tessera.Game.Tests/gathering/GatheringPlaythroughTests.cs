/*
 * Plays one whole gathering loop on a scene and assets written inline as YAML: a scripted thumb
 * walks the player to a tree, the looping hit clip drives the axe, and each lost hit point becomes
 * wood in the wallet. The save bed owns the world, and the test world wraps that same one, so
 * input, chopping, regrowth and autosave share one clock of frames. The test checks each stage
 * before it starts the next, so a failure points at the step that broke.
 */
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
    /// <summary>
    /// Used twice, and both must agree: as the layer the wood pool sits on and, shifted to 1
    /// &lt;&lt; 9 = 512, as the mask the player's picker searches.
    /// </summary>
    private const int ResourceLayer = 9;

    [Fact]
    public void Walking_up_to_a_tree_chops_it_down_fills_the_wallet_and_the_tree_regrows_and_the_autosave_keeps_it()
    {
        // The tree: 10 hit points, an object per point, three stages, regrows 2 s after it falls.
        string treeYaml = ChoppableYaml("tree", Vector3.Zero, maxHealth: 10, canRegenerate: true, instant: true, delay: 2f, threshold: 1f,
            components: """
                ChoppableResourceDropper: {health: {ref: tree, component: ChoppableHealth}, resource: wood, resourceAmountPerHitPoint: {value: 1}, resourceDropRadius: 1.5}
                ChoppableVisualsHandler: {choppableHealth: {ref: tree, component: ChoppableHealth}, meshes: [{ref: stage0}, {ref: stage1}, {ref: stage2}]}
                ChoppableEffects: {choppableHealth: {ref: tree, component: Choppable}, pulseTransform: {ref: stage2}}
                """,
            children: "- {id: stage0}\n- {id: stage1}\n- {id: stage2}\n");
        // The player: capsule, joystick-driven direction controller, detector with its tools, hitting clip whose blow
        // calls the axe; the hands reach past the tree: wood lands on every side of it, up to 1.5 away.
        var (playerYaml, tools) = CharacterYaml(axeDamage: 2f, at: new Vector3(0, 0, -8), components: $$"""
            CharacterMover: {collisionMask: {{1 << ChoppableLayer}}}
            JoystickInputBinder: {input: stick}
            CharacterControllerDirection: {characterController: {ref: player, component: CharacterMover}, gravityMultiplier: 0, baseMoveSpeed: {value: 5} }
            DirectionalMovementInputProvider: {input: stick, target: {ref: player, component: CharacterControllerDirection} }
            Animator: {controller: player-animator}
            HitAnimationEvent: {axe: {ref: player, component: Axe} }
            ChoppableAttacker: {animationMachine: {ref: player, component: Animator} }
            ResourceObjectPicker: {resourcesLayer: {{1 << ResourceLayer}}, detectionRadius: 4.5}
            """, children: "- {id: Arm}\n");
        // In a raw string opened with two dollar signs only doubled braces interpolate, so the
        // YAML maps keep single ones. Closing braces are spaced apart because two together would
        // be read as the end of an interpolation. The chop clip strikes at 0.4 s of its 0.8 s loop
        // through the CallHitAxe event.
        var content = InlineContent.Read($$"""
            - {id: pool, layer: {{ResourceLayer}}, components: {ResourceObjectPool: {keys: [wood]} } }
            {{treeYaml}}{{playerYaml}}- id: wood-counter
              components: {UI_ResourceDisplay: {resource: wood, amountText: {ref: amount, component: Text} } }
              children: [{id: amount, components: {Text: {} } }]
            """, [tools, """
            assets:
              - {id: wood, kind: Resource}
              - {id: wallet, kind: ResourceSystem, resources: [wood]}
              - {id: stick, kind: JoystickInputSO}
              - id: chop-axe
                kind: AnimationClip
                length: 0.8
                loop: true
                tracks: [{path: Arm, property: EulerRotation, interpolation: Smooth, keys: [{time: 0, value: [0, 0, 0]}, {time: 0.4, value: [-70, 0, 0]}, {time: 0.8, value: [0, 0, 0]}]}]
                events: [{time: 0.4, function: CallHitAxe}]
              - id: player-animator
                kind: AnimatorController
                parameters: [{name: chopAxe, type: Bool}, {name: chopPickaxe, type: Bool}, {name: chopSword, type: Bool}, {name: chopShovel, type: Bool}]
                clips: [chop-axe]
                layers:
                  - {name: Base, states: [{name: Idle}]}
                  - name: Hitting
                    defaultWeight: 0
                    states: [{name: Rest}, {name: Chop, clip: chop-axe}]
                    transitions: [{from: "", to: Chop, duration: 0.1, conditions: [{parameter: chopAxe, mode: If}]}]
            """]);
        var wood = content.GetAsset<Resource>("wood");
        using var bed = new SaveTestBed { AutoSave = true, Interval = 1f };
        // The wallet joins the bed before Boot; its amounts are read back from the save at the
        // end.
        bed.Subsystems.Add(content.GetAsset<ResourceSystem>("wallet"));
        bed.Boot();
        var t = new TestWorld(bed.World);
        var script = new ScriptedInput();
        InputState.Install(t.World, script);
        OnScreenJoystick.Install(t.World, 100f);
        content.BuildInto(t.Scene);
        var tree = t.Get<Choppable>("tree");
        var visuals = t.Get<ChoppableVisualsHandler>("tree");
        var detector = t.Get<ChoppableDetector>("player");
        var player = detector.SceneObject;
        var counter = t.Scene.Find("wood-counter")!;
        var label = t.Get<Text>("amount");

        // Counted from before the walk, so a fall or regrowth that comes too early is not missed.
        int fell = 0, regrew = 0;
        HealthOf(tree).ChoppableDied += () => fell++;
        tree.RegeneratedFully += () => regrew++;

        // Thumb down, pushed up (forward) for about a second, let go.
        script.Press(new Vector2(600, 500)).MoveTo(new Vector2(600, 400), 5).Wait(55).Release();
        t.World.RunUntil(() => script.Finished, 200);
        // About one second at speed 5 from z -8 ends near -3, short of the tree at the origin.
        Assert.InRange(player.Transform.Position.Z, -3.5f, -0.3f);
        Assert.Same(tree, detector.ClosestChoppable);
        // Subscribed after the stage handler, so each change reads the stage it has just shown.
        var stagesSeen = new List<int>();
        // Repeats are dropped: five blows of 2 raise five changes, but the list grows only when
        // the shown stage differs from the last one noted.
        HealthOf(tree).HealthChanged += _ => { if (stagesSeen.Count == 0 || stagesSeen[^1] != visuals.MeshIndex) stagesSeen.Add(visuals.MeshIndex); };

        // The first blow comes at 0.4 s and four more follow 0.8 s apart, so about 3.6 s of
        // hitting fells the tree. The limit of 600 frames leaves room, and a timeout shows up as a
        // count of 0 below.
        t.World.RunUntil(() => fell > 0, 60 * 10);
        Assert.Equal(1, fell);
        t.Frames(60); // the last wood hops in
        // Ten hit points at one wood each give 10. The second just waited is shorter than the 2 s
        // regrowth delay, so no wood from a second felling can be in the count.
        Assert.Equal(10, wood.Amount);
        Assert.Equal("10", label.Content);
        Assert.True(counter.ActiveSelf);
        // Only the first three are compared, since regrowth and further chopping may add more
        // stages by the time the list is read.
        Assert.Equal(new[] { 2, 1, 0 }, stagesSeen.Take(3));

        t.World.RunUntil(() => regrew > 0, 60 * 3);
        Assert.True(tree.IsAttackable);
        Assert.Equal(2, visuals.MeshIndex);

        // Longer than the 1 s autosave interval, so at least one save falls after the first tree's
        // wood was collected.
        bed.RunSeconds(1.5);
        using var save = System.Text.Json.JsonDocument.Parse(bed.ReadSave());
        // The character goes on chopping the regrown tree, so the last save holds at least the first tree's wood.
        int saved = save.RootElement.GetProperty("gameData").GetProperty("resourceData").GetProperty("resources").GetProperty("wood").GetInt32();
        Assert.InRange(saved, 10, wood.Amount);
        Assert.Equal(0, bed.Errors);
    }
}
