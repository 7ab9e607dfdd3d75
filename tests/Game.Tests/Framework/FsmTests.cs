/*
 * Pins down the state machine: entering, updating, leaving and destroying states, its typed
 * parameters, and the manager that numbers machines and shuts them down. Build makes a machine
 * with three states that write to one trace, so the expected lists show the exact order of
 * callbacks. The last test uses the real procedure machine of a loaded world instead.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Framework;

public class FsmTests
{
    private sealed class Owner;

    private sealed class TracingState(string name, List<string> trace) : FsmState<Owner>
    {
        public Action? OnEnterAction;

        public override void OnEnter()
        {
            trace.Add(name + ".enter");
            OnEnterAction?.Invoke();
        }

        public override void OnUpdate() => trace.Add(name + ".update");
        public override void OnLeave() => trace.Add(name + ".leave");
        public override void OnDestroy() => trace.Add(name + ".destroy");
    }

    /// <summary>
    /// A state's key is its position in the array: A is 0, B is 1 and C is 2. The states are
    /// returned as well, so that a test can set OnEnterAction or compare references.
    /// </summary>
    private static (Fsm<Owner> Fsm, TracingState[] States, List<string> Trace) Build(int fsmId = 0)
    {
        var trace = new List<string>();
        var states = new[] { new TracingState("A", trace), new TracingState("B", trace), new TracingState("C", trace) };
        var fsm = new Fsm<Owner>(fsmId, new Owner(), states);
        return (fsm, states, trace);
    }

    [Fact]
    public void A_new_machine_has_no_state_and_its_first_change_only_enters()
    {
        var (fsm, states, trace) = Build();
        // -1 stands for no current state, both before the first change and after shutdown.
        Assert.Equal(-1, fsm.CurrStateType);
        // Updating a machine that has no state must do nothing, as the empty trace shows.
        fsm.OnUpate();
        Assert.Empty(trace);
        Assert.All(states, s => Assert.Same(fsm, s.CurrFsm));

        fsm.ChangeState(1);
        // Changing to the state that is already current is ignored: B is neither left nor entered
        // again.
        fsm.ChangeState(1);
        fsm.OnUpate();
        Assert.Equal(["B.enter", "B.update"], trace);

        fsm.ChangeState(2);
        Assert.Equal(["B.enter", "B.update", "B.leave", "C.enter"], trace);
        Assert.Same(states[2], fsm.CurrState);
    }

    [Fact]
    public void A_change_made_inside_OnEnter_sticks()
    {
        var (fsm, states, trace) = Build();
        states[0].OnEnterAction = () => fsm.ChangeState(1);

        fsm.ChangeState(0);

        Assert.Equal(1, fsm.CurrStateType);
        Assert.Same(states[1], fsm.CurrState);
        // The nested change leaves A, so A must already be current when its OnEnter runs. If the
        // outer call stored A only afterwards, it would overwrite B and the change would be lost.
        Assert.Equal(["A.enter", "A.leave", "B.enter"], trace);
    }

    [Fact]
    public void An_unknown_key_is_refused_and_the_machine_keeps_its_state()
    {
        var (fsm, _, trace) = Build();
        fsm.ChangeState(0);
        // The key has to be checked before the current state is left, or the trace below would
        // also hold "A.leave".
        Assert.Throws<ArgumentOutOfRangeException>(() => fsm.ChangeState(7));
        Assert.Equal(0, fsm.CurrStateType);
        Assert.Equal(["A.enter"], trace);
    }

    [Fact]
    public void Parameters_keep_their_holder_and_read_back_with_their_type()
    {
        var (fsm, _, _) = Build();
        fsm.SetData("speed", 3);
        fsm.SetData("speed", 5);
        fsm.SetData("name", "agent");

        Assert.Equal(5, fsm.GetData<int>("speed"));
        Assert.Equal("agent", fsm.GetData<string>("name"));
        // Reading a name that was never set gives the type's default, 0 or null, and does not
        // throw.
        Assert.Equal(0, fsm.GetData<int>("missing"));
        Assert.Null(fsm.GetData<string>("missing"));
        // The stored value is the int 5. Asking for it as float gives 0, because no conversion is
        // made between types.
        Assert.Equal(0f, fsm.GetData<float>("speed"));
    }

    [Fact]
    public void ShutDown_leaves_the_current_state_before_destroying_all_in_key_order()
    {
        var (fsm, _, trace) = Build();
        fsm.ChangeState(2);
        fsm.SetData("x", 1);
        trace.Clear();

        fsm.ShutDown();

        // Only the current state is left, but all three are destroyed, by ascending key and not
        // starting from the current one.
        Assert.Equal(["C.leave", "A.destroy", "B.destroy", "C.destroy"], trace);
        Assert.Equal(-1, fsm.CurrStateType);
        Assert.Equal(0, fsm.GetData<int>("x"));
    }

    [Fact]
    public void The_manager_hands_out_ids_from_zero_and_shuts_machines_down()
    {
        var manager = new FsmManager();
        var trace = new List<string>();
        var m0 = manager.Create(new Owner(), [new TracingState("A", trace)]);
        var m1 = manager.Create(new Owner(), [new TracingState("B", trace)]);
        Assert.Equal((0, 1), (m0.FsmId, m1.FsmId));
        m0.ChangeState(0);

        manager.DestroyFsm(1);
        // Destroying an id that was never handed out is ignored.
        manager.DestroyFsm(42);
        Assert.Null(manager.GetFsm(1));
        // The second machine never entered a state, so it is destroyed without a "leave".
        Assert.Equal(["A.enter", "B.destroy"], trace);

        manager.Dispose();
        Assert.Equal(["A.enter", "B.destroy", "A.leave", "A.destroy"], trace);
        Assert.Equal(0, manager.Count);
    }

    [Fact]
    public void Launch_and_LogOn_never_stay_current()
    {
        using var world = new FrameworkWorld();
        var procedure = GameEntry.Procedure;
        // Start-up has already passed through Launch by the time the world is loaded.
        Assert.Equal(ProcedureState.CheckVersion, procedure.CurrProcedureState);
        Assert.IsType<ProcedureCheckVersion>(procedure.CurrProcedure);

        // the play procedure loads the saved progress from the engine's store
        string data = Path.Combine(Path.GetTempPath(), "fsm-tests-" + Guid.NewGuid().ToString("N"));
        EngineServices.Start(dataDir: data);
        try
        {
            procedure.ChangeState(ProcedureState.LogOn);
            // LogOn moves on by itself within the same call, so the caller finds WorldMap as the
            // current state without running a frame.
            Assert.Equal(ProcedureState.WorldMap, procedure.CurrProcedureState);
        }
        finally
        {
            // The services were started on this directory, so they are stopped before it is
            // deleted.
            EngineServices.Stop();
            Directory.Delete(data, true);
        }

        procedure.SetData("code", 12);
        Assert.Equal(12, procedure.GetData<int>("code"));
    }
}
