/*
 * Checks the order in which StateMachine calls Enter, Exit and Update on its states, and that
 * wrong use throws without disturbing the active state. The states share one list of calls with
 * the test, which compares it with the expected sequence. A machine has to be given its states
 * through Initialize before one can be entered by type.
 */
namespace Tessera.Game.Tests.Foundation;

public class StateMachineTests
{
    private sealed class Recorder : StateBase
    {
        private readonly string _name;
        private readonly List<string> _calls;

        public Recorder(StateMachine machine, string name, List<string> calls) : base(machine)
        {
            _name = name;
            _calls = calls;
        }

        public override void Enter() => _calls.Add(_name + ".Enter");

        public override void Exit() => _calls.Add(_name + ".Exit");

        public override void Update() => _calls.Add(_name + ".Update");
    }

    private sealed class Idle(StateMachine m, List<string> c) : StateBase(m)
    {
        public override void Enter() => c.Add("Idle.Enter");

        public override void Exit() => c.Add("Idle.Exit");

        // States move on by themselves.
        public override void Update() => EnterState<Chase>();
    }

    private sealed class Chase(StateMachine m, List<string> c) : StateBase(m)
    {
        public override void Enter() => c.Add("Chase.Enter");

        public override void Update() => c.Add("Chase.Update");
    }

    [Fact]
    public void Entering_the_active_state_exits_then_reenters_it_and_states_switch_from_their_update()
    {
        var calls = new List<string>();
        var machine = new StateMachine();
        machine.Initialize([new Idle(machine, calls), new Chase(machine, calls)]);

        machine.Update(); // never entered: nothing at all
        Assert.Empty(calls);
        Assert.Null(machine.ActiveState);

        machine.Enter<Idle>();
        machine.Enter<Idle>();
        machine.Update();
        // The first update only switches from Idle to Chase; Chase is not updated in that same
        // call, so the single Chase.Update comes from this second one.
        machine.Update();
        Assert.Equal(["Idle.Enter", "Idle.Exit", "Idle.Enter", "Idle.Exit", "Chase.Enter", "Chase.Update"], calls);
        Assert.Same(machine.GetState<Chase>(), machine.ActiveState);
    }

    [Fact]
    public void Caller_errors_fail_loudly_and_leave_the_running_state_alone()
    {
        var calls = new List<string>();
        var machine = new StateMachine();
        // States are looked up by type, so two Recorders clash even though their names differ.
        Assert.Throws<ArgumentException>(() => machine.Initialize([new Recorder(machine, "a", calls), new Recorder(machine, "b", calls)]));

        machine.Initialize([new Idle(machine, calls)]);
        machine.Enter<Idle>();
        // The missing state is noticed before Idle is left: no Idle.Exit is logged.
        var e = Assert.Throws<InvalidOperationException>(() => machine.Enter<Chase>());
        Assert.Contains("Chase", e.Message);
        Assert.Equal(["Idle.Enter"], calls);
        Assert.IsType<Idle>(machine.ActiveState);
    }
}
