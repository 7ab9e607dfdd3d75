namespace Kalmir;

/// <summary>The procedure manager: the game's phases as the states of one state machine.</summary>
public sealed class ProcedureManager : ManagerBase
{
    private Fsm<ProcedureManager>? m_CurrFsm;

    public Fsm<ProcedureManager>? CurrFsm => m_CurrFsm;

    /// <summary>The current procedure's key; 0 while there is no machine.</summary>
    public ProcedureState CurrProcedureState => m_CurrFsm == null ? 0 : (ProcedureState)m_CurrFsm.CurrStateType;

    public ProcedureBase? CurrProcedure => m_CurrFsm?.CurrState as ProcedureBase;

    /// <summary>Builds the nine procedures in key order and the machine for them (the run's first machine).</summary>
    public override void Init()
    {
        FsmState<ProcedureManager>[] states =
        [
            new ProcedureLaunch(),
            new ProcedureCheckVersion(),
            new ProcedurePreload(),
            new ProcedureChangeScene(),
            new ProcedureLogOn(),
            new ProcedureSelectRole(),
            new ProcedureEnterGame(),
            new ProcedureWorldMap(),
            new ProcedureGameLevel(),
        ];
        m_CurrFsm = GameEntry.Fsm.Create(this, states);
    }

    public void ChangeState(ProcedureState state) => m_CurrFsm?.ChangeState((sbyte)state);

    public void OnUpdate() => m_CurrFsm?.OnUpate();

    public void SetData<T>(string key, T value) => m_CurrFsm?.SetData(key, value);

    public T GetData<T>(string key) => m_CurrFsm != null ? m_CurrFsm.GetData<T>(key) : default!;

    /// <summary>
    /// Leaves the current procedure and drops the machine, so that no procedure runs for the rest of the run and later
    /// changes do nothing. For developer tools that drive the content themselves (the map tour).
    /// </summary>
    internal void Halt()
    {
        var fsm = m_CurrFsm;
        if (fsm == null) return;
        m_CurrFsm = null;
        GameEntry.Fsm.DestroyFsm(fsm.FsmId);
    }

    /// <summary>Nothing: the state-machine manager shuts the machine down.</summary>
    public override void Dispose()
    {
    }
}
