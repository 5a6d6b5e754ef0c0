using Tessera.Engine.Animation;
using Tessera.Engine.Content;
using Tessera.Engine.Navigation;
using Tessera.Engine.Physics;
using Tessera.Engine.Runtime;
using Tessera.Engine.Scene;

/// <summary>
/// An enemy's mind: waits at its post, chases the player while she is within its search radius, walks home when she
/// is gone, and lies dead until its death sequence brings it back whole. The blows themselves come from its detector
/// and attacker, like anyone else's chopping.
/// </summary>
public class EnemyBehaviour : Component
{
    private static readonly int DeathState = Animator.StringToHash("Death");

    // Walks the enemy over the walkable ground.
    [DataField] private CharacterControllerDestination? _destinationController;

    // Switched off while dead.
    [DataField] public NavAgent? Agent;

    [DataField] public Animator? EnemyAnimationMachine;

    [DataField] public ChoppableHealth? Health;

    // The enemy's solid body, switched off while dead.
    [DataField] public Collider? BlockShape;

    // Layers searched for the player.
    [DataField] public int LayerToCheckForSearch;

    [DataField] public float SearchRadius = 5f;

    // How far from its post she may be and still be chased, in metres; 0 follows her as far as the search reaches.
    [DataField] private float _leashRadius;

    // How far from the player it stands to strike, and how much room it keeps from other enemies there.
    [DataField] private float _strikeDistance = 1f;
    [DataField] private float _personalSpace = 0.9f;

    private readonly StateMachine _stateMachine = new();
    private Vector3 _enemySpawnPoint;
    private Transform? _postParent;
    private Action? _onDied;

    /// <summary>The player found by the last search, or none.</summary>
    public Jungler? FoundPlayer { get; private set; }

    public CharacterControllerDestination? DestinationController => _destinationController;

    /// <summary>
    /// Its post: where it stood when started, kept in its parent's space, so a post taken while its tile still rose
    /// out of the sea is the place on the risen tile.
    /// </summary>
    public Vector3 EnemySpawnPoint => _postParent != null ? _postParent.TransformPoint(_enemySpawnPoint) : _enemySpawnPoint;

    public IState? ActiveState => _stateMachine.ActiveState;

    public float StrikeDistance => _strikeDistance;

    protected override void Awake() => _destinationController ??= GetComponent<CharacterControllerDestination>();

    protected override void OnEnable() => Registry.Of(World).Enemies.Add(this);

    protected override void OnDisable() => Registry.Of(World).Enemies.Remove(this);

    /// <summary>
    /// Where it goes to strike her: its own place at striking distance on her side facing it, pushed round away from
    /// other enemies there, so a band spreads round her instead of standing in one another.
    /// </summary>
    internal Vector3 StrikePoint(Vector3 target)
    {
        Vector3 me = Transform.Position;
        Vector3 from = me - target;
        from.Y = 0f;
        var enemies = Registry.Of(World).Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var other = enemies[i];
            if (other == this) continue;
            Vector3 gap = me - other.Transform.Position;
            gap.Y = 0f;
            float d = gap.Length();
            if (d >= _personalSpace) continue;
            // Two in one spot part sideways by their order in the list.
            Vector3 away = d > 1e-3f ? gap / d : (i < enemies.IndexOf(this) ? Vector3.UnitX : -Vector3.UnitX);
            from += away * (_personalSpace - d) * 2f;
        }
        float length = from.Length();
        if (length < 1e-4f) return target;
        return target + from / length * _strikeDistance;
    }

    /// <summary>The enemies of one world that are switched on.</summary>
    private sealed class Registry
    {
        public readonly List<EnemyBehaviour> Enemies = new();

        public static Registry Of(World world)
        {
            var registry = world.Services.Get<Registry>();
            if (registry != null) return registry;
            registry = new Registry();
            world.Services.Set(registry);
            return registry;
        }
    }

    protected override void Start()
    {
        _stateMachine.Initialize([
            new Enemy_LookForPlayerState(_stateMachine, this),
            new Enemy_ChasePlayerState(_stateMachine, this),
            new Enemy_DeathState(_stateMachine, this),
            new Enemy_RestState(_stateMachine, this),
        ]);
        _stateMachine.Enter<Enemy_LookForPlayerState>();
        _postParent = Transform.Parent;
        _enemySpawnPoint = Transform.LocalPosition;
        // The blow that kills lands in her frame: he drops there and then, not at his next look round.
        _onDied ??= () =>
        {
            if (_stateMachine.ActiveState is not Enemy_DeathState) _stateMachine.Enter<Enemy_DeathState>();
        };
        if (Health != null) Health.ChoppableDied += _onDied;
    }

    protected override void OnDestroy()
    {
        if (Health != null && _onDied != null) Health.ChoppableDied -= _onDied;
    }

    protected override void Update()
    {
        _stateMachine.Update();
        var found = TarnPhysicsUtility.ClosestInOverlapSphere<Jungler>(Transform.Position, SearchRadius, LayerToCheckForSearch);
        // A guard keeps to his post: she is let go once she is far enough from it, wherever he stands.
        if (found != null && _leashRadius > 0f)
        {
            Vector3 fromPost = found.Transform.Position - EnemySpawnPoint;
            if (fromPost.X * fromPost.X + fromPost.Z * fromPost.Z > _leashRadius * _leashRadius) found = null;
        }
        FoundPlayer = found;
        // Dead enemies search too (the death sequence switches the whole behaviour off only once they vanish), but
        // only the living give up the chase.
        if (FoundPlayer == null && _stateMachine.ActiveState is not Enemy_DeathState) _stateMachine.Enter<Enemy_RestState>();
    }

    // Its post was taken while its tile still rose out of the sea: it comes back standing on the ground, not in it.
    internal void StandOnGround()
    {
        var t = Transform;
        Vector3 p = t.Position;
        if (NavigationWorld.Of(World).SampleHeight(p, out float floor)) t.Position = new Vector3(p.X, floor, p.Z);
    }

    internal void PlayDeath()
    {
        if (EnemyAnimationMachine == null) return;
        EnemyAnimationMachine.SetLayerWeight(ChoppableAttacker.ANIMATION_LAYER_HIT, 0f);
        EnemyAnimationMachine.Play(DeathState, 0);
    }
}

/// <summary>Base of the enemy's states: the enemy they drive.</summary>
public abstract class EnemyStateBase(StateMachine stateMachine, EnemyBehaviour enemy) : StateBase(stateMachine)
{
    protected readonly EnemyBehaviour _enemy = enemy;
}

public class Enemy_LookForPlayerState(StateMachine stateMachine, EnemyBehaviour enemy) : EnemyStateBase(stateMachine, enemy)
{
    public override void Update()
    {
        var player = _enemy.FoundPlayer;
        if (player == null) return;
        GetState<Enemy_ChasePlayerState>().SetTarget(player.Transform);
        EnterState<Enemy_ChasePlayerState>();
    }
}

public class Enemy_ChasePlayerState(StateMachine stateMachine, EnemyBehaviour enemy) : EnemyStateBase(stateMachine, enemy)
{
    // A path is planned again once she has moved this far from where the last one led, or when it ran out.
    private const float ReplanDistanceSquared = 0.25f * 0.25f;

    private readonly CharacterControllerDestination? _destinationController = enemy.DestinationController;
    private Transform? _targetTransform;
    private Vector3 _plannedTo;
    private bool _planned;

    public void SetTarget(Transform target) => _targetTransform = target;

    public override void Enter() => _planned = false;

    public override void Update()
    {
        var health = _enemy.Health;
        if (health != null && health.CurrentHealth <= 0f) EnterState<Enemy_DeathState>();
        var target = _targetTransform;
        if (target == null) return;
        var t = _enemy.Transform;
        Vector3 to = target.Position - t.Position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-6f) t.Rotation = Tessera.Engine.Mathematics.MathUtil.LookRotation(Vector3.Normalize(to));
        var agent = _enemy.Agent;
        if (agent == null || !agent.IsActiveAndEnabled || _destinationController == null) return;
        Vector3 goal = _enemy.StrikePoint(target.Position);
        // Her every step would plan a fresh path; one per quarter metre she moves looks the same.
        if (_planned && agent.HasPath && Vector3.DistanceSquared(goal, _plannedTo) < ReplanDistanceSquared) return;
        _destinationController.SetDestination(goal, null);
        _plannedTo = goal;
        _planned = true;
    }
}

public class Enemy_DeathState(StateMachine stateMachine, EnemyBehaviour enemy) : EnemyStateBase(stateMachine, enemy)
{
    public override void Enter()
    {
        if (_enemy.BlockShape != null) _enemy.BlockShape.Enabled = false;
        if (_enemy.Agent != null) _enemy.Agent.Enabled = false;
        _enemy.PlayDeath();
    }

    public override void Update()
    {
        var health = _enemy.Health;
        if (health == null || health.CurrentHealth != health.MaxHealth) return;
        _enemy.StandOnGround();
        if (_enemy.Agent != null) _enemy.Agent.Enabled = true;
        if (_enemy.BlockShape != null) _enemy.BlockShape.Enabled = true;
        EnterState<Enemy_LookForPlayerState>();
    }
}

public class Enemy_RestState(StateMachine stateMachine, EnemyBehaviour enemy) : EnemyStateBase(stateMachine, enemy)
{
    private readonly CharacterControllerDestination? _destinationController = enemy.DestinationController;
    private Action? _onHome;
    private bool _goingHome;

    public override void Enter()
    {
        // Entered again every frame while she is away: the walk home already planned is the same walk, and one
        // standing at its post has no walk to plan.
        if (_goingHome && _destinationController is { ReachedDestination: false }) return;
        Vector3 home = _enemy.EnemySpawnPoint - _enemy.Transform.Position;
        if (home.X * home.X + home.Z * home.Z < 0.01f)
        {
            _goingHome = false;
            EnterState<Enemy_LookForPlayerState>();
            return;
        }
        _onHome ??= OnHome;
        _goingHome = true;
        _destinationController?.SetDestination(_enemy.EnemySpawnPoint, _onHome);
    }

    public override void Exit()
    {
        // A chase interrupts the walk home; the next rest plans it again.
        if (_enemy.FoundPlayer != null) _goingHome = false;
    }

    private void OnHome()
    {
        _goingHome = false;
        EnterState<Enemy_LookForPlayerState>();
    }
}
