/*
 * Drives the state machine through priority changes, stops, queued and default states, enter times
 * and listeners, and checks what it calls on its states. The Rec states append their name and
 * callback to the static Calls list, so a test can read the order of exits and enters from it. The
 * constructor empties that list, and some tests empty it again after their setup. The fixture
 * supplies the clock and the frames, which the last two tests use to step a behaviour that holds a
 * machine.
 */
using Engine;

namespace Quenlit.Tests.Core;

public sealed class FsmTests : IDisposable
{
    readonly EngineFixture _f = new();
    /// <summary>
    /// Static because the nested states have no reference to the test object. xUnit runs the tests
    /// of one class one after another, so they do not mix their entries.
    /// </summary>
    static readonly List<string> Calls = [];

    public FsmTests() => Calls.Clear();

    public void Dispose() => _f.Dispose();

    class Rec(string name) : BaseState
    {
        public override void Enter() => Calls.Add(name + ".enter");
        public override void Execute() => Calls.Add(name + ".exec");
        public override void Exit() => Calls.Add(name + ".exit");
    }

    /// <summary>
    /// Separate classes rather than one with a name, since the machine keeps enter times by class.
    /// </summary>
    sealed class A() : Rec("A");
    sealed class B() : Rec("B");
    sealed class D() : Rec("D");

    [Theory]
    [InlineData(2, 1, false)]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, true)]
    [InlineData(1, 1, true)]
    [InlineData(3, 2, false)]
    public void ChangeIsTakenOnlyAtOrAboveTheRunningPriority(int running, int requested, bool taken)
    {
        var fsm = new FSM();
        fsm.ChangeState(new A(), running);
        Calls.Clear();
        var b = new B();
        Assert.Equal(taken, fsm.IsPriEqualOrThanCurrent(requested));
        fsm.ChangeState(b, requested);
        if (taken)
        {
            Assert.Equal(["A.exit", "B.enter"], Calls);
            Assert.Same(b, fsm.GetCurrentState());
        }
        else
        {
            Assert.Empty(Calls);
            Assert.IsType<A>(fsm.GetCurrentState());
            // A refused request is dropped, not queued for later.
            Assert.Null(fsm.GetNextState());
        }
    }

    [Fact]
    public void AfterAGuardedStateIsLeftAnyPriorityIsAcceptedAgain()
    {
        var fsm = new FSM();
        fsm.ChangeState(new A(), 3);
        fsm.StopCurrentState();
        // The priority 3 went away with A, so a request that names no priority gets in.
        fsm.ChangeState(new B());
        Assert.IsType<B>(fsm.GetCurrentState());
    }

    [Fact]
    public void StopWithoutNextOrDefaultLeavesNoState()
    {
        var fsm = new FSM();
        fsm.ChangeState(new A(), 2);
        fsm.StopCurrentState();
        Assert.Null(fsm.GetCurrentState());
        Assert.True(fsm.IsPriEqualOrThanCurrent(1));
    }

    [Fact]
    public void StopEntersTheDefaultStateEvenWhenItWasTheOneLeft()
    {
        var fsm = new FSM();
        var d = new D();
        fsm.SetDefaultState(d);
        fsm.ChangeState(d);
        Calls.Clear();
        fsm.StopCurrentState();
        // The default is left and entered again as the same object; being the state just stopped
        // does not exclude it.
        Assert.Equal(["D.exit", "D.enter"], Calls);
        Assert.Same(d, fsm.GetCurrentState());
    }

    [Fact]
    public void NextStateIsEnteredAtTheStopAndClearingItFallsBackToTheDefault()
    {
        var fsm = new FSM();
        fsm.SetDefaultState(new D());
        fsm.SetNextState(new B());
        // Queuing enters nothing by itself; the stop does, even with no state to leave.
        Assert.Null(fsm.GetCurrentState());
        fsm.StopCurrentState();
        Assert.IsType<B>(fsm.GetCurrentState());
        // B was queued without a priority, yet it runs above 0.
        Assert.False(fsm.IsPriEqualOrThanCurrent(0));

        fsm.SetNextState(new A(), 5);
        fsm.ClearNextState();
        fsm.StopCurrentState();
        Assert.IsType<D>(fsm.GetCurrentState());
    }

    [Fact]
    public void UpdateQuietlyEntersTheDefaultThenExecutes()
    {
        var fsm = new FSM();
        var d = new D();
        var enters = new List<BaseState>();
        fsm.stateEnters = [enters.Add];
        fsm.SetDefaultState(d);
        // The first update spends itself on entering the default: no execute, no enter listener
        // and no recorded time, hence -1 below.
        fsm.Update();
        Assert.Equal(["D.enter"], Calls);
        Assert.Empty(enters);
        Assert.Equal(-1f, fsm.GetLastStateEnterTime(d));
        fsm.Update();
        Assert.Equal(["D.enter", "D.exec"], Calls);
    }

    [Fact]
    public void EnterTimeIsRecordedPerStateClass()
    {
        var fsm = new FSM();
        _f.Step(0.1f, 5);
        fsm.ChangeState(new A());
        var at = Clock.Time;
        // The lookup goes by class, so a fresh A finds the time of the one entered; -1 means never
        // entered.
        Assert.Equal(at, fsm.GetLastStateEnterTime(new A()));
        Assert.Equal(-1f, fsm.GetLastStateEnterTime(new B()));
    }

    [Fact]
    public void EnterTimesStayPerClassAcrossReentriesAndOtherObjects()
    {
        var fsm = new FSM();
        var a = new A();
        var b = new B();
        // Steps the clock before entering, so that two entries in a row get different times.
        float Enter(BaseState s)
        {
            _f.Step(0.1f, 1);
            fsm.ChangeState(s);
            return Clock.Time;
        }
        var a1 = Enter(a);
        var a2 = Enter(a);
        Assert.NotEqual(a1, a2);
        Assert.Equal(a2, fsm.GetLastStateEnterTime(a));
        var b1 = Enter(b);
        Assert.Equal(a2, fsm.GetLastStateEnterTime(a));
        Assert.Equal(b1, fsm.GetLastStateEnterTime(new B()));
        // A second A object overwrites the time of the class, which the old object then reports.
        var a3 = Enter(new A());
        Assert.Equal(a3, fsm.GetLastStateEnterTime(a));
        Assert.Equal(b1, fsm.GetLastStateEnterTime(b));
        var b2 = Enter(b);
        var b3 = Enter(b);
        Assert.Equal(a3, fsm.GetLastStateEnterTime(a));
        Assert.Equal(b3, fsm.GetLastStateEnterTime(b));
        Assert.NotEqual(b2, b3);
    }

    [Fact]
    public void ListenersRunInOrderAfterExitAndEnterAndErrorsAreSkipped()
    {
        var fsm = new FSM();
        var seen = new List<string>();
        fsm.stateExits = [s => seen.Add("x1:" + s.GetType().Name), _ => throw new Exception("exit listener"), s => seen.Add("x2:" + s.GetType().Name)];
        fsm.stateEnters = [s => seen.Add("e1:" + s.GetType().Name), _ => throw new Exception("enter listener")];
        fsm.ChangeState(new A());
        fsm.ChangeState(new B());
        // The first change has no state to leave, so no exit listener runs for it.
        Assert.Equal(["e1:A", "x1:A", "x2:A", "e1:B"], seen);
        // One enter error for A, one exit error for A and one enter error for B.
        Assert.Equal(3, _f.Errors.Count());
        Assert.Contains(_f.Errors, m => m.Contains("exit listener"));
    }

    sealed class Flow : BaseFSMCom
    {
        public readonly List<string> Pre = [];
        protected override void OnPreChangeState(BaseState? current, BaseState? next) =>
            Pre.Add($"{current?.GetType().Name ?? "-"}>{next?.GetType().Name ?? "-"}");
        public FSM Machine => fsm!;
    }

    [Fact]
    public void BehaviourStepsItsMachineEveryFrameAndHooksEveryChange()
    {
        var flow = new SceneObject("flow").AddBehaviour<Flow>();
        flow.SetDefaultState(new D());
        _f.Step(0.02f, 2);
        Assert.Equal(["D.enter", "D.exec"], Calls);

        // Going straight to the machine bypasses the hook, so Pre holds no entry for this change.
        flow.Machine.ChangeState(new A(), 2);
        flow.ChangeState(new B());
        // The hook runs also for a request the machine then ignores.
        Assert.Equal(["A>B"], flow.Pre);
        Assert.IsType<A>(flow.GetCurrentState());
    }

    [Fact]
    public void DestroyingTheBehaviourLeavesTheStateAndEntersTheDefault()
    {
        var flow = new SceneObject("flow").AddBehaviour<Flow>();
        flow.SetDefaultState(new D());
        flow.ChangeState(new A());
        flow.SetNextState(new B());
        Calls.Clear();
        flow.Owner.Destroy();
        _f.Step();
        // The frame still executes A before the destruction leaves it. The queued B is passed over
        // in favour of the default.
        Assert.Equal(["A.exec", "A.exit", "D.enter"], Calls);
    }
}
