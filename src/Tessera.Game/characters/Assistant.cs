using Tessera.Engine.Content;
using Tessera.Engine.Scene;

/// <summary>
/// A worker that gathers one kind of resource on its own: walks to a standing choppable of its kind, chops it with
/// its own detector and tools, lets its collector pick up what falls, carries the load to its hut and starts again.
/// While the hut is full it waits at the hut's rest point under a "storage full" label.
/// </summary>
public class Assistant : Component
{
    // The huts of its kind; the first is the one it delivers to unless one is chosen.
    [DataField] public StorageHut[] storageHuts = [];

    // The label over its head while the hut is full.
    [DataField] public SceneObject? storageFullTextParent;

    [DataField] public CharacterControllerDestination? controller;

    // The kind it gathers.
    [DataField] public Resource? resourceType;

    // The choppables it may visit.
    [DataField] public ChoppableResourceDropper[] droppers = [];

    [DataField] public StorageHut? chosenStorageHut;

    // Its own reach for chopping: switched off on the way, on at the choppable.
    [DataField] public ChoppableDetector? choppableTargeter;

    [DataField] public CustomPulseTransform? pulser;

    // How near the choppable it starts gathering, and how near the hut it unloads; the island is small, so the
    // content sets both well below these.
    [DataField] public float stationReachDistance = 4f;
    [DataField] public float hutReachDistance = 4.5f;

    [NonSerialized] public ChoppableResourceDropper? chosenDropper;

    private const float RetryInterval = 0.5f;

    private Assistant_StateMachine? _stateMachine;
    private Vector3 _walkTarget;
    private bool _walking;
    private float _retryIn;
    private ResourceCollector? _collector;

    public ResourceCollector? Collector => _collector;

    public float CurrentResourceAmount => _collector?.ResourceCount ?? 0f;

    public Assistant_StateBase? CurrentState => _stateMachine?.CurrentState;

    protected override void Awake()
    {
        _collector = GetComponent<ResourceCollector>();
        if (controller == null) controller = GetComponent<CharacterControllerDestination>();
        if (chosenStorageHut == null && storageHuts.Length > 0) chosenStorageHut = storageHuts[0];
        storageFullTextParent?.SetActive(false);
    }

    protected override void Start()
    {
        if (chosenStorageHut == null || controller == null)
        {
            TarnLogger.Error($"Assistant '{Name}' has no {(controller == null ? "movement controller" : "storage hut")}; it stands idle.", SceneObject);
            return;
        }
        SetCollecting(false);
        _stateMachine = new Assistant_StateMachine();
        _stateMachine.Initialize(
        [
            new Assistant_FindAvailableResourceStation(_stateMachine, this),
            new Assistant_GoToResourceStation(_stateMachine, this),
            new Assistant_GatherResources(_stateMachine, this),
            new Assistant_GoToStorageHut(_stateMachine, this),
            new Assistant_GoToRest(_stateMachine, this),
        ]);
        _stateMachine.EnterState<Assistant_FindAvailableResourceStation>();
    }

    protected override void Update()
    {
        _stateMachine?.Update();
        KeepWalking();
    }

    // A walk asked for while the ground under it was still rising (a tile just bought) finds no path; it is asked
    // again now and then until the agent has one or is there.
    private void KeepWalking()
    {
        if (!_walking || controller?.Agent is not { } agent) return;
        if (agent.HasPath || agent.PathPending)
        {
            _retryIn = RetryInterval;
            return;
        }
        if (Vector3.Distance(Transform.Position, _walkTarget) <= agent.StoppingDistance + 0.25f)
        {
            _walking = false;
            return;
        }
        _retryIn -= World.Time.DeltaTime;
        if (_retryIn > 0f) return;
        _retryIn = RetryInterval;
        controller.SetDestination(_walkTarget, null);
    }

    /// <summary>A standing dropper of its list, chosen at random; none when all are down.</summary>
    public ChoppableResourceDropper? FindAvailableResourceStation()
    {
        int standing = 0;
        for (int i = 0; i < droppers.Length; i++)
        {
            if (IsStanding(droppers[i])) standing++;
        }
        if (standing == 0) return null;
        int pick = World.Random.Next(standing);
        for (int i = 0; i < droppers.Length; i++)
        {
            if (!IsStanding(droppers[i])) continue;
            if (pick-- == 0) return droppers[i];
        }
        return null;
    }

    internal static bool IsStanding(ChoppableResourceDropper? dropper)
        => dropper != null && dropper.IsAlive && dropper.IsActiveAndEnabled && dropper.Health is { } h && h.CurrentHealth > 0f;

    /// <summary>0 reaches nothing (on the way); 1 reaches the choppable it stands at.</summary>
    public void ChangeChoppableTrigger(float scale)
    {
        if (choppableTargeter != null) choppableTargeter.ReachScale = scale;
    }

    public void SetCollecting(bool on)
    {
        if (_collector != null) _collector.Enabled = on;
    }

    public void ShowStorageFull(bool show) => storageFullTextParent?.SetActive(show);

    public void WalkTo(Vector3 point)
    {
        _walkTarget = point;
        _walking = true;
        _retryIn = RetryInterval;
        controller?.SetDestination(point, null);
    }

    public void PlayPulse() => pulser?.Pulse();

    // Degrees per second it turns to face the choppable it works on.
    private const float FacingSpeed = 540f;

    /// <summary>Turns towards a point on the ground, so its swing's cone takes in what it came for.</summary>
    public void Face(Vector3 point)
    {
        var to = new Vector3(point.X - Transform.Position.X, 0f, point.Z - Transform.Position.Z);
        if (to.LengthSquared() < 1e-4f) return;
        var want = Tessera.Engine.Mathematics.MathUtil.LookRotation(Vector3.Normalize(to));
        Transform.Rotation = Tessera.Engine.Mathematics.MathUtil.RotateTowards(Transform.Rotation, want, FacingSpeed * World.Time.DeltaTime);
    }
}

/// <summary>The assistant's five states, one object each, the current one updated once per frame.</summary>
public sealed class Assistant_StateMachine
{
    private readonly Dictionary<Type, Assistant_StateBase> states = new();
    private Assistant_StateBase? _currentState;

    public Assistant_StateBase? CurrentState => _currentState;

    public void Initialize(IReadOnlyList<Assistant_StateBase> stateBases)
    {
        for (int i = 0; i < stateBases.Count; i++) states[stateBases[i].GetType()] = stateBases[i];
    }

    public void EnterState<TState>() where TState : Assistant_StateBase
    {
        _currentState?.Exit();
        _currentState = states[typeof(TState)];
        _currentState.Enter();
    }

    public void Update() => _currentState?.Update();

    public TState GetState<TState>() where TState : Assistant_StateBase => (TState)states[typeof(TState)];
}

public abstract class Assistant_StateBase
{
    protected readonly Assistant_StateMachine _stateMachine;
    protected readonly Assistant _assistant;

    protected Assistant_StateBase(Assistant_StateMachine stateMachine, Assistant assistant)
    {
        _stateMachine = stateMachine;
        _assistant = assistant;
    }

    public virtual void Enter() { }

    public virtual void Exit() { }

    public virtual void Update() { }

    protected static float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    protected Vector3 Position => _assistant.Transform.Position;
}

public sealed class Assistant_FindAvailableResourceStation(Assistant_StateMachine m, Assistant a) : Assistant_StateBase(m, a)
{
    public override void Enter() => _assistant.ChangeChoppableTrigger(0f);

    public override void Update()
    {
        var chosen = _assistant.chosenDropper;
        if (chosen != null && chosen.IsAlive)
        {
            _stateMachine.EnterState<Assistant_GoToResourceStation>();
            return;
        }
        // Tried again every frame while all of its kind are down; the move happens next frame.
        _assistant.chosenDropper = _assistant.FindAvailableResourceStation();
    }
}

public sealed class Assistant_GoToResourceStation(Assistant_StateMachine m, Assistant a) : Assistant_StateBase(m, a)
{
    private float _timer;
    private float _delayTime = 2f;

    public override void Enter()
    {
        // Gives the hut time to take what the assistant still carries before its collector comes on again.
        _delayTime = _assistant.CurrentResourceAmount * 0.04f;
        _timer = 0f;
        if (_assistant.chosenDropper != null) _assistant.WalkTo(_assistant.chosenDropper.Transform.Position);
    }

    public override void Update()
    {
        var dropper = _assistant.chosenDropper;
        if (dropper == null || !dropper.IsAlive)
        {
            _assistant.chosenDropper = null;
            _stateMachine.EnterState<Assistant_FindAvailableResourceStation>();
            return;
        }
        if (Distance(Position, dropper.Transform.Position) >= _assistant.stationReachDistance) return;
        _timer += _assistant.World.Time.DeltaTime;
        if (_timer < _delayTime) return;
        _timer = 0f;
        _assistant.SetCollecting(true);
        _stateMachine.EnterState<Assistant_GatherResources>();
    }
}

public sealed class Assistant_GatherResources(Assistant_StateMachine m, Assistant a) : Assistant_StateBase(m, a)
{
    // The chopped pieces land all around the choppable, many beyond the collector's own reach; once it is down the
    // assistant gathers them all before it leaves, or they would lie there until the player happened by.
    private const float GleanMargin = 0.6f;
    private const float GleanLongest = 2f;

    private Vector3 _felledAt;
    private float _gleanRadius;
    private float _gleaning = -1f;

    public override void Enter()
    {
        _assistant.ChangeChoppableTrigger(1f);
        _gleaning = -1f;
        if (_assistant.chosenDropper is { } dropper)
        {
            _felledAt = dropper.Transform.Position;
            _gleanRadius = dropper.DropRadius + GleanMargin;
        }
    }

    public override void Update()
    {
        var dropper = _assistant.chosenDropper;
        if (dropper != null && dropper.IsAlive && dropper.Health is { } h && h.CurrentHealth > 0f)
        {
            _felledAt = dropper.Transform.Position;
            _gleanRadius = dropper.DropRadius + GleanMargin;
            _assistant.Face(_felledAt);
            return;
        }
        if (_gleaning < 0f)
        {
            _gleaning = 0f;
            _assistant.ChangeChoppableTrigger(0f);
        }
        // Swept until nothing is still landing there, with a bound in case something never settles.
        int falling = _assistant.Collector?.GatherAround(_felledAt, _gleanRadius) ?? 0;
        _gleaning += _assistant.World.Time.DeltaTime;
        if (falling > 0 && _gleaning < GleanLongest) return;
        _assistant.chosenDropper = null;
        var hut = _assistant.chosenStorageHut!;
        if (!hut.IsHutAvailable())
        {
            _stateMachine.EnterState<Assistant_GoToRest>();
            return;
        }
        _stateMachine.EnterState<Assistant_GoToStorageHut>();
        _assistant.ChangeChoppableTrigger(0f);
    }
}

public sealed class Assistant_GoToStorageHut(Assistant_StateMachine m, Assistant a) : Assistant_StateBase(m, a)
{
    public override void Enter() => _assistant.WalkTo(_assistant.chosenStorageHut!.TriggerPoint.Position);

    public override void Update()
    {
        var hut = _assistant.chosenStorageHut!;
        if (Distance(Position, hut.Transform.Position) >= _assistant.hutReachDistance) return;
        if (hut.IsHutAvailable())
        {
            // Handed over here rather than by an area at the door, which a walker turning back at the reach could skirt.
            hut.ReceiveResources(_assistant.SceneObject);
            _assistant.SetCollecting(false);
            _stateMachine.EnterState<Assistant_FindAvailableResourceStation>();
            return;
        }
        _stateMachine.EnterState<Assistant_GoToRest>();
    }
}

public sealed class Assistant_GoToRest(Assistant_StateMachine m, Assistant a) : Assistant_StateBase(m, a)
{
    public override void Enter()
    {
        _assistant.WalkTo(_assistant.chosenStorageHut!.RestPoint.Position);
        _assistant.ShowStorageFull(true);
    }

    public override void Update()
    {
        if (!_assistant.chosenStorageHut!.IsHutAvailable()) return;
        _assistant.ShowStorageFull(false);
        _stateMachine.EnterState<Assistant_FindAvailableResourceStation>();
    }
}
