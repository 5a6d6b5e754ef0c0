using Tessera.Engine.Animation;
using Tessera.Engine.Navigation;
using Tessera.Engine.Physics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

/// <summary>
/// The island working for the player, for the headless bench: assistants each with a hut and a small grove on
/// walkable ground, gathering round after round, and exchangers working through a long queue.
/// </summary>
public sealed class EconomyBenchLayer
{
    private readonly List<StorageHut> _huts = new();
    private readonly List<ResourceExchanger> _exchangers = new();

    public int Assistants { get; private set; }

    public int Exchangers => _exchangers.Count;

    public Resource Output { get; }

    private EconomyBenchLayer(Resource output) => Output = output;

    /// <summary>Wood stored in all huts.</summary>
    public int Stored
    {
        get
        {
            int sum = 0;
            foreach (var h in _huts) sum += h.CurrentResourceAmount;
            return sum;
        }
    }

    /// <summary>
    /// <paramref name="groups"/> assistants with their huts and three trees each, in a row of plots beside the
    /// gathering forest at <paramref name="origin"/>, and as many exchangers turning wood into planks, each with
    /// <paramref name="queue"/> units paid for, one every <paramref name="producingTime"/> seconds.
    /// </summary>
    public static EconomyBenchLayer Build(World world, Scene scene, GatheringBenchScene gathering, Vector3 origin, int groups = 20, int queue = 400, float producingTime = 0.75f)
    {
        var planks = Resource.Create("planks");
        planks.InitializeValue(0);
        var layer = new EconomyBenchLayer(planks);
        var wood = gathering.Wood;
        const float plot = 7f;
        // Every assistant's pick-ups and every hut's unloading fly as sequences too.
        Tessera.Engine.Tweening.TweenRunner.Of(world).Configure(tweenCapacity: 6144, sequenceCapacity: 2048);
        for (int g = 0; g < groups; g++)
        {
            var at = origin + new Vector3(g % 5 * plot, 0f, g / 5 * plot);
            var ground = scene.CreateObject("Plot");
            ground.Transform.Position = at;
            var surface = ground.AddComponent<NavSurface>();
            surface.Shape = NavSurfaceShape.Rectangle;
            surface.Size = new Vector2(plot - 0.5f, plot - 0.5f);
            var droppers = new ChoppableResourceDropper[3];
            for (int i = 0; i < droppers.Length; i++)
                droppers[i] = gathering.AddTree(scene, at + new Vector3(-2f + i * 2f, 0f, 2f), 30).GetComponent<ChoppableResourceDropper>()!;
            var hut = layer.Hut(scene, at + new Vector3(0f, 0f, -2.2f), wood);
            layer.Assistant(scene, gathering.ChopController, at, wood, hut, droppers);
        }
        // The exchangers' price is paid before the run, so the gathering's wood count is left as it was.
        wood.Amount += groups * queue;
        for (int e = 0; e < groups; e++)
        {
            var obj = scene.CreateObject("Exchanger");
            obj.SetActive(false);
            obj.Transform.Position = origin + new Vector3(e * 2f, 0f, -6f);
            var x = obj.AddComponent<ResourceExchanger>();
            BenchFields.Set(x, "_resourceToReceive", wood);
            BenchFields.Set(x, "_resourceToGive", planks);
            BenchFields.Set(x, "_costForOneResource", 1);
            BenchFields.Set(x, "_producingTime", producingTime);
            BenchFields.Set(x, "_workingPart", scene.CreateObject("Blade", obj.Transform).Transform);
            obj.SetActive(true);
            layer._exchangers.Add(x);
        }
        world.RunFrames(1, 1f / 60f);
        foreach (var x in layer._exchangers) x.Exchange(queue);
        return layer;
    }

    /// <summary>
    /// Empties every hut, as the player would: a hut holds up to its capacity, and the measured frames should see
    /// the counts a player sees, not the hundreds a run without her piles up.
    /// </summary>
    public void EmptyHuts()
    {
        foreach (var h in _huts) h.CurrentResourceAmount = 0;
    }

    /// <summary>Whether every exchanger still has units to make.</summary>
    public bool AllExchangersWorking
    {
        get
        {
            foreach (var x in _exchangers)
                if (!x.IsWorking) return false;
            return true;
        }
    }

    private StorageHut Hut(Scene scene, Vector3 at, Resource wood)
    {
        var obj = scene.CreateObject("Hut");
        obj.SetActive(false);
        obj.Transform.Position = at;
        var hut = obj.AddComponent<StorageHut>();
        BenchFields.Set(hut, "_hutType", wood);
        // Room for the whole run: a full hut would send its assistant to rest.
        BenchFields.Set(hut, "_hutCapacity", 1_000_000);
        var pile = scene.CreateObject("Pile", obj.Transform).AddComponent<StorageResourceStter>();
        pile.resources = [scene.CreateObject("Piece0", pile.Transform).Transform, scene.CreateObject("Piece1", pile.Transform).Transform];
        BenchFields.Set(hut, "_resourceSetter", pile);
        BenchFields.Set(hut, "_amountText", scene.CreateObject("Amount", obj.Transform).AddComponent<Tessera.Engine.UI.Text>());
        BenchFields.Set(hut, "_moveTimeToUp", 0.2f);
        BenchFields.Set(hut, "_moveTimeToReceivePoint", 0.2f);
        obj.SetActive(true);
        _huts.Add(hut);
        return hut;
    }

    private void Assistant(Scene scene, AnimatorController controller, Vector3 at, Resource wood, StorageHut hut, ChoppableResourceDropper[] droppers)
    {
        var obj = scene.CreateObject("Assistant");
        obj.SetActive(false);
        obj.Transform.Position = at;
        scene.CreateObject("Arm", obj.Transform);
        var agent = obj.AddComponent<NavAgent>();
        agent.Speed = 3f;
        agent.StoppingDistance = 0.6f;
        var move = obj.AddComponent<CharacterControllerDestination>();
        BenchFields.Set(move, "_baseMoveSpeed", new FloatReference(3f));
        BenchFields.Set(move, "_rotationUpdater", RotationUpdater.Controller);
        var detector = obj.AddComponent<ChoppableDetector>();
        BenchFields.Set(detector, "_detectionLayer", 1 << GatheringBenchScene.ChoppableLayer);
        BenchFields.Set(detector, "_detectionRadius", 1.3f);
        BenchFields.Set(detector, "_onlyWithOwnTool", true);
        var axe = obj.AddComponent<Axe>();
        BenchFields.Set(axe, "_detector", detector);
        BenchFields.Set(axe, "_damage", new StatSystem.FloatStatAsset { Value = 10f });
        BenchFields.Set(axe, "_toolType", ToolType.Axe);
        BenchFields.Set(detector, "_tools", new List<ToolBase> { axe });
        var hit = obj.AddComponent<HitAnimationEvent>();
        BenchFields.Set(hit, "_axe", axe);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        var attacker = obj.AddComponent<ChoppableAttacker>();
        BenchFields.Set(attacker, "_animationMachine", animator);
        var collector = obj.AddComponent<ResourceCollector>();
        BenchFields.Set(collector, "_productTypes", new List<Resource> { wood });
        BenchFields.Set(collector, "_productsLayerMask", 1 << GatheringBenchScene.ResourceLayer);
        BenchFields.Set(collector, "_pickRadius", 1.6f);
        BenchFields.Set(collector, "_pickAnimationDuration", 0.4f);
        var assistant = obj.AddComponent<Assistant>();
        assistant.storageHuts = [hut];
        assistant.controller = move;
        assistant.resourceType = wood;
        assistant.droppers = droppers;
        assistant.choppableTargeter = detector;
        assistant.stationReachDistance = 1.8f;
        assistant.hutReachDistance = 2.0f;
        obj.SetActive(true);
        Assistants++;
    }
}
