using Tessera.Engine.Content;
using Tessera.Engine.Scene;
using Tessera.Engine.Tweening;

/// <summary>
/// A shark: hidden a while after it comes, then it surfaces and swims straight at the player along the water
/// line; close enough, it catches her and sinks away.
/// </summary>
public class SharkBehaviour : Component
{
    // Seconds hidden before the chase.
    [DataField] private float _timeToStartChasing = 3f;

    // Swimming speed, metres per second; faster than she swims, slower than she walks on land.
    [DataField] private float _swimSpeed = 4.2f;

    // Degrees per second it turns towards her.
    [DataField] private float _turnSpeed = 270f;

    // Closer than this is a catch.
    [DataField] private float _catchDistance = 2f;

    private readonly StateMachine _stateMachine = new();

    public WaterTimeChecker? PlayerDeath { get; set; }

    public Transform? TargetToFollow { get; set; }

    public float TimeToStartChasing => _timeToStartChasing;

    public float CatchDistance => _catchDistance;

    public IState? ActiveState => _stateMachine.ActiveState;

    protected override void Start()
    {
        _stateMachine.Initialize([new Shark_WaitForPlayerState(_stateMachine, this), new Shark_ChasePlayerState(_stateMachine, this), new Shark_DisappearState(_stateMachine, this)]);
        _stateMachine.Enter<Shark_WaitForPlayerState>();
    }

    protected override void Update() => _stateMachine.Update();

    /// <summary>One frame of swimming towards a point on the water line.</summary>
    internal void SwimTowards(Vector3 target)
    {
        var t = Transform;
        Vector3 pos = t.Position;
        Vector3 to = target - pos;
        to.Y = 0f;
        float distance = to.Length();
        if (distance < 1e-4f) return;
        float dt = World.Time.DeltaTime;
        Vector3 direction = to / distance;
        t.Rotation = CharacterTurning.TurnTowards(t.Rotation, direction, _turnSpeed * dt);
        t.Position = pos + direction * MathF.Min(distance, _swimSpeed * dt);
    }
}

/// <summary>Base of the shark's states: the shark they drive.</summary>
public abstract class SharkStateBase(StateMachine stateMachine, SharkBehaviour shark) : StateBase(stateMachine)
{
    protected readonly SharkBehaviour _shark = shark;
}

public class Shark_WaitForPlayerState(StateMachine stateMachine, SharkBehaviour shark) : SharkStateBase(stateMachine, shark)
{
    private float _timer;

    public override void Enter()
    {
        _shark.Transform.LocalScale = Vector3.Zero;
        _timer = 0f;
    }

    public override void Update()
    {
        if (_shark.TargetToFollow == null) return;
        _timer += _shark.World.Time.DeltaTime;
        if (_timer < _shark.TimeToStartChasing) return;
        _timer = 0f;
        GetState<Shark_ChasePlayerState>().SetTarget(_shark.TargetToFollow);
        EnterState<Shark_ChasePlayerState>();
    }
}

public class Shark_ChasePlayerState(StateMachine stateMachine, SharkBehaviour shark) : SharkStateBase(stateMachine, shark)
{
    private Transform? _targetTransform;
    private Tween _surfacing;

    public void SetTarget(Transform target) => _targetTransform = target;

    public override void Enter() => _surfacing = _shark.Transform.ScaleTo(1f, 0.5f).SetEase(Ease.Linear);

    // A catch right after surfacing must not let the rise go on under the sinking.
    public override void Exit() => _surfacing.Kill();

    public override void Update()
    {
        if (_targetTransform != null) _shark.SwimTowards(_targetTransform.Position);
        var target = _shark.TargetToFollow;
        if (target == null) return;
        Vector3 gap = target.Position - _shark.Transform.Position;
        gap.Y = 0f;
        if (gap.Length() < _shark.CatchDistance) EnterState<Shark_DisappearState>();
    }
}

public class Shark_DisappearState(StateMachine stateMachine, SharkBehaviour shark) : SharkStateBase(stateMachine, shark)
{
    public override void Enter()
    {
        _shark.TargetToFollow = null;
        _shark.PlayerDeath?.RespawnPlayer();
        _shark.Transform.ScaleTo(0f, 0.5f).SetEase(Ease.Linear);
        EnterState<Shark_WaitForPlayerState>();
    }
}
