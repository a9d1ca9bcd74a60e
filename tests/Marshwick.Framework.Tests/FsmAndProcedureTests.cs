/*
 * Tests state machines, the procedures built on them, and the game speed settings. Traced states
 * write each lifecycle call into their owner's list, and procedures write into the shared
 * s_ProcTrace, so a test can compare the whole order of calls at once. Machines are created in
 * code and started with Start, while procedures are named on the component in the harness's
 * configure callback and start once frames run. Game speed is checked through the engine's time
 * scale.
 */
using Marshwick.Engine;

namespace Marshwick.Framework.Tests;

/// <summary>
/// Each machine's owner carries its own trace, so states of different machines do not mix their
/// entries.
/// </summary>
public sealed class Owner { public readonly List<string> Trace = new(); }

public sealed class FsmAndProcedureTests
{
    private abstract class Traced : FsmState<Owner>
    {
        /// <summary>
        /// Takes the name of the concrete state, so Idle and Walk share these overrides and still
        /// show up apart.
        /// </summary>
        private string N => GetType().Name;
        protected internal override void OnInit(IFsm<Owner> fsm) => fsm.Owner.Trace.Add($"init {N}");
        protected internal override void OnEnter(IFsm<Owner> fsm) => fsm.Owner.Trace.Add($"enter {N}");
        protected internal override void OnLeave(IFsm<Owner> fsm, bool isShutdown) => fsm.Owner.Trace.Add($"leave {N} {isShutdown}");
        protected internal override void OnDestroy(IFsm<Owner> fsm) => fsm.Owner.Trace.Add($"destroy {N}");
        /// <summary>
        /// Lets a test ask for a state change from outside the machine's own update.
        /// </summary>
        public void Go<T>(IFsm<Owner> fsm) where T : FsmState<Owner> => ChangeState<T>(fsm);
    }

    private sealed class Idle : Traced
    {
        protected internal override void OnUpdate(IFsm<Owner> fsm, float e, float r)
        {
            // The time counts from entering the state. At 1/60 s a frame, three frames come to
            // about 0.05 and rounding could go either way, so the test runs four, about 0.067.
            if (fsm.CurrentStateTime >= 0.05f) ChangeState<Walk>(fsm);
        }
    }

    private sealed class Walk : Traced { }

    [Fact]
    public void A_machine_inits_all_states_enters_changes_and_is_destroyed()
    {
        using var h = new FrameworkHarness();
        var fsmc = h.Get<FsmComponent>();
        var owner = new Owner();
        var fsm = fsmc.CreateFsm(owner, new Idle(), new Walk())!;
        Assert.Equal(new[] { "init Idle", "init Walk" }, owner.Trace);
        // A different owner object does not help: the machine is refused because its owner type
        // and name are already taken.
        Assert.Null(fsmc.CreateFsm(new Owner(), new Idle()));   // same owner type and name
        Assert.True(h.Logged("Already exist FSM"));

        fsm.Start<Idle>();
        fsm.SetData<VarInt32>("Hits", 3);
        h.Frames(4); // 4 × 1/60 s passes 0.05 s
        Assert.IsType<Walk>(fsm.CurrentState);

        // A handler outside the update changes state too.
        ((Traced)fsm.CurrentState!).Go<Idle>(fsm);
        Assert.IsType<Idle>(fsm.CurrentState);
        Assert.Equal(3, (int)fsm.GetData<VarInt32>("Hits"));
        Assert.Equal(0, (int)fsm.GetData<VarInt32>("Missing"));

        Assert.True(fsmc.DestroyFsm(fsm));
        Assert.True(fsm.IsDestroyed);
        // Destroying the machine first leaves the current state, with isShutdown false, and then
        // destroys both states in the order they were given. The data goes too, as the check on
        // "Hits" shows.
        Assert.Equal(new[]
        {
            "init Idle", "init Walk", "enter Idle", "leave Idle False", "enter Walk", "leave Walk False", "enter Idle",
            "leave Idle False", "destroy Idle", "destroy Walk",
        }, owner.Trace);
        Assert.False(fsm.HasData("Hits"));
    }

    [Fact]
    public void Changing_to_a_state_the_machine_lacks_is_logged_and_ignored()
    {
        using var h = new FrameworkHarness();
        var owner = new Owner();
        // Only Idle is given to this machine, so the change to Walk has no target.
        var fsm = h.Get<FsmComponent>().CreateFsm("named", owner, new Idle())!;
        fsm.Start<Idle>();
        ((Traced)fsm.CurrentState!).Go<Walk>(fsm);
        Assert.IsType<Idle>(fsm.CurrentState);
        Assert.True(h.Logged("which is not exist"));
    }

    /// <summary>
    /// Static because the component creates the procedures from their type names, so the test has
    /// no instance to hand a list to. A test that reads it must clear it first.
    /// </summary>
    public static readonly List<string> s_ProcTrace = new();

    public sealed class ProcFirst : ProcedureBase
    {
        protected internal override void OnEnter(IFsm<IProcedureManager> fsm) => Add($"enter First");
        /// <summary>
        /// Changes on its first update, so it is traced once. NextSceneId has to be set before
        /// ChangeState, because ProcSecond reads it in OnEnter.
        /// </summary>
        protected internal override void OnUpdate(IFsm<IProcedureManager> fsm, float elapsed, float real)
        {
            Add($"update First {elapsed:0.000} {real:0.000}");
            fsm.SetData<VarInt32>("NextSceneId", 2);
            ChangeState<ProcSecond>(fsm);
        }
        protected internal override void OnLeave(IFsm<IProcedureManager> fsm, bool isShutdown) => Add($"leave First {isShutdown}");
    }

    public sealed class ProcSecond : ProcedureBase
    {
        protected internal override void OnEnter(IFsm<IProcedureManager> fsm) => Add($"enter Second {(int)fsm.GetData<VarInt32>("NextSceneId")}");
        protected internal override void OnLeave(IFsm<IProcedureManager> fsm, bool isShutdown) => Add($"leave Second {isShutdown}");
    }

    private static void Add(string s) { lock (s_ProcTrace) s_ProcTrace.Add(s); }

    [Fact]
    public void Procedures_named_on_the_component_start_in_the_entrance_share_data_and_leave_on_shutdown()
    {
        lock (s_ProcTrace) s_ProcTrace.Clear();
        using var h = new FrameworkHarness(configure: root =>
        {
            var p = root.GetComponent<ProcedureComponent>()!;
            // One name is given in full and the other short, to show that both forms are found.
            p.AvailableProcedureTypeNames = [typeof(ProcFirst).FullName!, nameof(ProcSecond)];
            p.EntranceProcedureTypeName = nameof(ProcFirst);
        });
        // Half speed separates the two times: a frame of 1/60 s gives 0.008 elapsed and 0.017 real
        // in the trace.
        h.Ctx.Time.TimeScale = 0.5f;
        h.Frames(2);
        var procedures = h.Get<ProcedureComponent>();
        Assert.IsType<ProcSecond>(procedures.CurrentProcedure);
        Assert.Equal(2, (int)procedures.GetData<VarInt32>("NextSceneId"));
        Assert.True(procedures.HasProcedure<ProcFirst>());

        // Shutting down leaves the current procedure with isShutdown true, unlike an ordinary
        // change, which passes false.
        h.Get<BaseComponent>().Shutdown(ShutdownType.Quit);
        Assert.True(h.Ctx.QuitRequested);
        Assert.Equal(new[] { "enter First", "update First 0.008 0.017", "leave First False", "enter Second 2", "leave Second True" }, s_ProcTrace);
        Assert.Null(FrameworkEntry.GetComponent<ProcedureComponent>());
    }

    /// <summary>
    /// FileInfo is a real type but not a procedure, and it gets the same refusal as a name that
    /// matches nothing. With no valid entrance, no procedure starts.
    /// </summary>
    [Fact]
    public void An_unknown_or_foreign_procedure_type_name_is_refused()
    {
        using var h = new FrameworkHarness(configure: root =>
        {
            var p = root.GetComponent<ProcedureComponent>()!;
            p.AvailableProcedureTypeNames = ["System.IO.FileInfo", "NoSuchProcedure"];
            p.EntranceProcedureTypeName = "NoSuchProcedure";
        });
        h.Frames(1);
        Assert.True(h.Logged("Can not find procedure type 'System.IO.FileInfo'"));
        Assert.True(h.Logged("Entrance procedure is invalid."));
        Assert.Null(h.Get<ProcedureComponent>().CurrentProcedure);
    }

    [Fact]
    public void Game_speed_maps_to_the_time_scale()
    {
        using var h = new FrameworkHarness();
        var b = h.Get<BaseComponent>();
        b.GameSpeed = 2f;
        // Pausing sets the time scale to 0 but keeps the earlier speed, so resuming brings back 2
        // and not 1.
        b.PauseGame();
        Assert.True(b.IsGamePaused);
        Assert.Equal(0f, h.Ctx.Time.TimeScale);
        b.ResumeGame();
        Assert.Equal(2f, h.Ctx.Time.TimeScale);
        b.ResetNormalGameSpeed();
        Assert.Equal(1f, h.Ctx.Time.TimeScale);
        Assert.False(b.EditorResourceMode);
    }
}
