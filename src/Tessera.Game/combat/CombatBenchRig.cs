/*
 * Build assembles a running combat scene in code and returns a rig that only observes it. The
 * fighter, the bandits and the shark manager are each created switched off, given their private
 * fields through BenchFields, and switched on last, so their components start with the wiring in
 * place. From then on the Driver moves the two targets each frame from the world clock, while
 * bandits and sharks act through their own state machines. The chase counts are polled from those
 * states on every read, whereas Blows is pushed up by the fighter's hit event.
 */
using System.Numerics;
using Tessera.Engine.Animation;
using Tessera.Engine.Navigation;
using Tessera.Engine.Physics;
using Tessera.Engine.Scene;

/// <summary>
/// The island's hazards for the logic bench: a band of bandits on open ground chasing a fighter who circles among
/// them and striking her with their swing clips, and a pack of sharks chasing a swimmer who circles out at sea a
/// little faster than they swim, so both chases go on for good.
/// </summary>
public sealed class CombatBenchRig
{
    /// <summary>
    /// A layer index, not a mask: objects take it as it is, while searches need it shifted, 1
    /// &lt;&lt; 10 = 1024.
    /// </summary>
    public const int CharacterLayer = 10;

    private CombatBenchRig(ChoppableHealth fighter, SharksManager sharks)
    {
        Fighter = fighter;
        Sharks = sharks;
    }

    public ChoppableHealth Fighter { get; }

    public SharksManager Sharks { get; }

    /// <summary>
    /// Filled by Build in ring order; a bandit that dies stays in the list and merely stops
    /// counting as chasing.
    /// </summary>
    public List<EnemyBehaviour> Bandits { get; } = new();

    /// <summary>Bandits in their chase right now.</summary>
    public int Chasing
    {
        get
        {
            int n = 0;
            // A bandit that has not entered its first state has no ActiveState to match, so it
            // counts as not chasing.
            for (int i = 0; i < Bandits.Count; i++) if (Bandits[i].ActiveState is Enemy_ChasePlayerState) n++;
            return n;
        }
    }

    /// <summary>Sharks out of their wait and after the swimmer right now.</summary>
    public int SharksChasing
    {
        get
        {
            int n = 0;
            var sharks = Sharks.Sharks;
            for (int i = 0; i < sharks.Count; i++) if (sharks[i].ActiveState is Shark_ChasePlayerState) n++;
            return n;
        }
    }

    /// <summary>Blows the bandits have landed on her.</summary>
    public int Blows { get; private set; }

    public static CombatBenchRig Build(Scene scene, Vector3 centre, int bandits = 30, int sharks = 10)
    {
        var ground = scene.CreateObject("Bandit ground");
        ground.Transform.Position = centre;
        ground.AddComponent<NavSurface>().Size = new Vector2(40f, 40f);

        var fighter = MakeFighter(scene, centre);
        // The blow event sits at 0.7 s, on the key where the arm is swung furthest, so hit and
        // pose coincide. The clip loops, which gives one blow attempt per 1.3 s for as long as a
        // bandit swings. The event finds its method by name on the bandit's EnemySword.
        var swing = new AnimationClip("bandit-swing", 1.3f, loop: true)
            .Keys("Arm", TrackProperty.EulerRotation, Interpolation.Smooth, (0f, Vector3.Zero), (0.7f, new Vector3(-100, 40, 0)), (1.3f, Vector3.Zero))
            .Event(0.7f, nameof(EnemySword.HitPlayer));
        // One controller serves the whole band. "Death" has to exist in the first layer because
        // EnemyBehaviour.PlayDeath plays it on layer 0 by name. The hitting layer starts at weight
        // 0, so the swing does not show until that weight is raised.
        var controller = new AnimatorController("bandit").Float("Speed").Bool("chopSword").Bool("Respawn")
            .Layer("Base", l => l.State("Idle", null).State("Death", null))
            .Layer("Hitting", l => l.State("Rest", null).State("Swing", swing).Transition("", "Swing", 0.1f, null, "chopSword"), weight: 0f);

        var sharkTemplate = SharkTemplate(scene);
        var swimmer = scene.CreateObject("Swimmer").Transform;
        var sea = scene.CreateObject("Sharks");
        sea.SetActive(false);
        var manager = sea.AddComponent<SharksManager>();
        var blackout = sea.AddComponent<WaterTimeChecker>();
        BenchFields.Set(blackout, "_player", swimmer);
        BenchFields.Set(blackout, "_playerSpawnPoint", swimmer);
        BenchFields.Set(manager, "_sharksToSpawnCount", (float)sharks);
        BenchFields.Set(manager, "_playerDeath", blackout);
        BenchFields.Set(manager, "_sharkTemplate", sharkTemplate);
        BenchFields.Set(manager, "_sharkSpawnPosition", swimmer);
        BenchFields.Set(manager, "_sharkTarget", swimmer);
        BenchFields.Set(manager, "_spawnSpacing", 1.5f);
        sea.SetActive(true);

        var rig = new CombatBenchRig(fighter.GetComponent<ChoppableHealth>()!, manager);
        // The handler writes to the rig, so the rig has to exist before it is hooked up, and it is
        // hooked up before any bandit is made.
        fighter.GetComponent<Choppable>()!.GotHit += _ => rig.Blows++;
        for (int i = 0; i < bandits; i++)
        {
            float a = i * MathF.PI * 2f / bandits;
            // Bandits stand at even angles on three rings of 8, 10 and 12 m, chosen by i % 3. With
            // 30 of them, number 7 stands at 84 degrees on the 10 m ring. The ground above must be
            // large enough to hold the widest ring.
            rig.Bandits.Add(Bandit(scene, controller, centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (8f + i % 3 * 2f)));
        }

        var driver = scene.CreateObject("Combat driver").AddComponent<Driver>();
        driver.Fighter = fighter.Transform;
        driver.Swimmer = swimmer;
        driver.Centre = centre;
        driver.Sea = centre + new Vector3(0f, 0f, 70f);
        // The same point the Driver gives at time zero, so the swimmer is already on her circle
        // when the sharks are given their target.
        swimmer.Position = driver.Sea + new Vector3(20f, 0f, 0f);
        manager.SetSharksTarget();
        return rig;
    }

    // She cannot fall: a deep well of health that comes back at once, so the band never stops.
    private static SceneObject MakeFighter(Scene scene, Vector3 at)
    {
        var obj = scene.CreateObject("Fighter");
        obj.SetActive(false);
        obj.Layer = CharacterLayer;
        obj.Transform.Position = at;
        var body = obj.AddComponent<CapsuleCollider>();
        body.Radius = 0.3f;
        body.Height = 1.3f;
        // The bandits' search looks for a Jungler among colliders on CharacterLayer; without this
        // component, the capsule or the layer they would never find her.
        obj.AddComponent<Jungler>();
        var choppable = obj.AddComponent<Choppable>();
        BenchFields.Set(choppable, "_isAttackable", true);
        BenchFields.Set(choppable, "_toolNeeded", ToolType.Sword);
        var health = obj.AddComponent<ChoppableHealth>();
        BenchFields.Set(health, "_maxHitPoints", new IntReference(1_000_000));
        BenchFields.Set(health, "_choppable", choppable);
        BenchFields.Set(health, "_canRegenerate", true);
        BenchFields.Set(health, "_regenerateInstantly", true);
        BenchFields.Set(health, "_regenDelay", 0.5f);
        obj.SetActive(true);
        return obj;
    }

    private static EnemyBehaviour Bandit(Scene scene, AnimatorController controller, Vector3 at)
    {
        var obj = scene.CreateObject("Bandit");
        obj.SetActive(false);
        obj.Layer = GatheringBenchScene.ChoppableLayer;
        obj.Transform.Position = at;
        // The swing clip's track addresses this child by name, so the two names must stay the
        // same.
        scene.CreateObject("Arm", obj.Transform);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1.5f, 0.6f);
        var agent = obj.AddComponent<NavAgent>();
        agent.Speed = 2.6f;
        agent.Acceleration = 12f;
        var mover = obj.AddComponent<CharacterControllerDestination>();
        mover.BaseMoveSpeed = 2.6f;
        var choppable = obj.AddComponent<Choppable>();
        BenchFields.Set(choppable, "_isAttackable", true);
        BenchFields.Set(choppable, "_bodyShape", box);
        BenchFields.Set(choppable, "_toolNeeded", ToolType.Sword);
        var health = obj.AddComponent<ChoppableHealth>();
        BenchFields.Set(health, "_maxHitPoints", new IntReference(6));
        BenchFields.Set(health, "_choppable", choppable);
        var detector = obj.AddComponent<ChoppableDetector>();
        BenchFields.Set(detector, "_detectionLayer", 1 << CharacterLayer);
        // Must exceed the distance at which a bandit stops to strike, 1 m by default in
        // EnemyBehaviour, or it would stand in place and hit nothing.
        BenchFields.Set(detector, "_detectionRadius", 1.5f);
        BenchFields.Set(detector, "_detectionAngle", 100f);
        var sword = obj.AddComponent<Sword>();
        BenchFields.Set(sword, "_detector", detector);
        BenchFields.Set(sword, "_damage", new StatSystem.FloatStatAsset { Value = 1.5f });
        BenchFields.Set(sword, "_toolType", ToolType.Sword);
        BenchFields.Set(detector, "_tools", new List<ToolBase> { sword });
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        var attacker = obj.AddComponent<ChoppableAttacker>();
        BenchFields.Set(attacker, "_animationMachine", animator);
        BenchFields.Set(attacker, "_usesMultipleTools", false);
        var blade = obj.AddComponent<EnemySword>();
        BenchFields.Set(blade, "_choppableDetector", detector);
        var knockback = obj.AddComponent<EnemyKnockback>();
        BenchFields.Set(knockback, "_health", health);
        BenchFields.Set(knockback, "_navigationAgent", agent);
        var enemy = obj.AddComponent<EnemyBehaviour>();
        BenchFields.Set(enemy, "_destinationController", mover);
        enemy.Agent = agent;
        enemy.EnemyAnimationMachine = animator;
        enemy.Health = health;
        enemy.BlockShape = box;
        enemy.LayerToCheckForSearch = 1 << CharacterLayer;
        // Wide enough to see her from any starting place: at most 12 m out plus her 4 m circle is
        // 16 m, which the default of 5 m would miss. The leash stays at its default of 0, so
        // distance from the post never ends a chase.
        enemy.SearchRadius = 40f;
        var death = obj.AddComponent<ChoppableDeath>();
        BenchFields.Set(death, "_choppable", choppable);
        BenchFields.Set(death, "_choppableHealth", health);
        BenchFields.Set(death, "_choppableDetector", detector);
        BenchFields.Set(death, "_choppableAttacker", attacker);
        BenchFields.Set(death, "_body", box);
        BenchFields.Set(death, "_movement", enemy);
        obj.SetActive(true);
        return enemy;
    }

    private static SceneObject SharkTemplate(Scene scene)
    {
        var template = scene.CreateObject("Shark template");
        // Left switched off for good, unlike the other objects built here; the sharks that get
        // counted come from the manager's own list.
        template.SetActive(false);
        template.AddComponent<SharkBehaviour>();
        scene.CreateObject("Fin", template.Transform);
        return template;
    }

    /// <summary>Walks her round among the band, and the swimmer round out at sea, faster than a shark swims.</summary>
    private sealed class Driver : Component
    {
        /// <summary>
        /// Build sets these right after adding the component; Update uses both transforms
        /// unchecked, so they must be set before the first frame.
        /// </summary>
        public Transform Fighter = null!;
        public Transform Swimmer = null!;
        public Vector3 Centre;
        public Vector3 Sea;

        protected override void Update()
        {
            float t = (float)World.Time.TimeAsDouble;
            // A slow walk on a 4 m circle: the band re-plans as she goes, and strikes when she is in reach.
            float a = t * 0.25f;
            // Placed from absolute time rather than moved by steps, so the circle never drifts.
            // 0.25 rad/s at 4 m is 1 m/s, well below the bandits' 2.6 m/s, and a lap takes about
            // 25 s.
            Fighter.Position = Centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 4f;
            // 5.5 m/s on a 20 m circle: the sharks at 4.2 m/s settle on a circle inside hers, never within 2 m.
            float b = t * 5.5f / 20f;
            // She turns at 5.5 / 20 = 0.275 rad/s. A shark heading straight for her at 4.2 m/s
            // keeps pace on a circle of 4.2 / 0.275, about 15.3 m, which leaves it some 12.9 m
            // behind her. Changing either speed or the radius shifts that balance.
            Swimmer.Position = Sea + new Vector3(MathF.Cos(b), 0f, MathF.Sin(b)) * 20f;
        }
    }
}
