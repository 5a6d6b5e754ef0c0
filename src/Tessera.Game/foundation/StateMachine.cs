/// <summary>One state of a <see cref="StateMachine"/>.</summary>
public interface IState
{
    void Enter();

    void Exit();

    void Update();
}

public interface IStateMachine
{
    void Update();

    void Enter<TState>() where TState : IState;

    TState GetState<TState>() where TState : IState;
}

/// <summary>
/// Holds one state object per state class and runs the active one. The owner calls <see cref="Initialize"/> once,
/// enters the first state and drives <see cref="Update"/> from its own update.
/// </summary>
public class StateMachine : IStateMachine
{
    protected Dictionary<Type, IState> _states = new();
    protected IState? _activeState;

    /// <summary>The running state, or null before the first enter.</summary>
    public IState? ActiveState => _activeState;

    /// <summary>Registers the states by their concrete class; two of the same class are a caller error.</summary>
    public virtual void Initialize(IEnumerable<IState> states)
    {
        var map = new Dictionary<Type, IState>();
        foreach (var state in states)
        {
            var type = state.GetType();
            if (!map.TryAdd(type, state))
                throw new ArgumentException($"State machine got two states of class {type.Name}.", nameof(states));
        }
        _states = map;
    }

    public virtual void Update() => _activeState?.Update();

    /// <summary>Exits the active state (even when it is <typeparamref name="TState"/>) and enters the given one.</summary>
    public virtual void Enter<TState>() where TState : IState
    {
        // Look up first, so a bad call leaves the running state untouched.
        var next = Lookup<TState>();
        _activeState?.Exit();
        _activeState = next;
        next.Enter();
    }

    public virtual TState GetState<TState>() where TState : IState => (TState)Lookup<TState>();

    private IState Lookup<TState>()
    {
        if (_states.TryGetValue(typeof(TState), out var state)) return state;
        throw new InvalidOperationException($"State {typeof(TState).Name} is not registered in this state machine.");
    }
}

/// <summary>Base of states: does nothing until overridden, and changes state through its machine.</summary>
public abstract class StateBase : IState
{
    protected readonly StateMachine _stateMachine;

    protected StateBase(StateMachine stateMachine) => _stateMachine = stateMachine;

    protected virtual void EnterState<TState>() where TState : IState => _stateMachine.Enter<TState>();

    protected virtual TState GetState<TState>() where TState : IState => _stateMachine.GetState<TState>();

    public virtual void Enter()
    {
    }

    public virtual void Exit()
    {
    }

    public virtual void Update()
    {
    }
}
