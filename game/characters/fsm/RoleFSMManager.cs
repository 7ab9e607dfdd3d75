using Kalmir;

/// <summary>
/// Owner of a role's twelve-state machine. One per role, made when the role wakes; <see cref="Init"/> builds a fresh
/// machine at each spawn, with no state current until the skin asks for <c>Idle</c>.
/// </summary>
public sealed class RoleFSMManager : ManagerBase
{
    private Fsm<RoleFSMManager>? m_CurrFsm;
    private RoleFSMBase[]? m_States;

    public RoleFSMManager(RoleCtrl owner)
    {
        CurrRoleCtrl = owner;
    }

    /// <summary>The owning role.</summary>
    public RoleCtrl CurrRoleCtrl { get; }

    /// <summary>The machine; null before the first <see cref="Init"/>.</summary>
    public Fsm<RoleFSMManager>? CurrFsm => m_CurrFsm;

    /// <summary>The current state object, or null.</summary>
    public RoleFSMBase? CurrRoleFSM => m_CurrFsm?.CurrState as RoleFSMBase;

    /// <summary>The current state's number; -1 while none is current, 0 without a machine.</summary>
    public MyCommonEnum.RoleFSMState CurrRoleFSMState
        => m_CurrFsm == null ? MyCommonEnum.RoleFSMState.Idle : (MyCommonEnum.RoleFSMState)m_CurrFsm.CurrStateType;

    /// <summary>The state object of a number, or null.</summary>
    public RoleFSMBase? GetState(MyCommonEnum.RoleFSMState state) => m_CurrFsm?.GetState((sbyte)state) as RoleFSMBase;

    /// <summary>Builds the twelve states in number order and a machine over them; no state is entered.</summary>
    public override void Init()
    {
        m_States = new RoleFSMBase[]
        {
            new RoleFSMIdle(), new RoleFSMWalk(), new RoleFSMRun(), new RoleFSMAttack(), new RoleFSMDie(),
            new RoleFSMInjury(), new RoleFSMTurnBack(), new RoleFSMSquat(), new RoleFSMPrepareToAttack(),
            new RoleFSMRetractAttack(), new RoleFSMBossTurnLeft(), new RoleFSMBossTurnRight(),
        };
        var fsms = GameEntry.Fsm;
        // Each spawn replaces the machine: the old one leaves the registry so the registry does not grow per spawn.
        if (m_CurrFsm != null && fsms != null) fsms.DestroyFsm(m_CurrFsm.FsmId);
        m_CurrFsm = fsms != null ? fsms.Create(this, m_States) : new Fsm<RoleFSMManager>(-1, this, m_States);
    }

    /// <summary>
    /// Stores the callbacks and keyframe time in the target state, then changes to it. The callbacks are stored even
    /// when the state is current, which keeps running with them.
    /// </summary>
    public void ChangeState(MyCommonEnum.RoleFSMState state, BaseAction<MyCommonEnum.RoleFSMState>? callBack,
        float KeyframeTime, BaseAction<MyCommonEnum.RoleFSMState>? OnKeyframeTime)
    {
        var fsm = m_CurrFsm;
        if (fsm == null) return;
        if (fsm.GetState((sbyte)state) is not RoleFSMBase target) return;
        target.KeyframeTime = KeyframeTime;
        target.OnKeyframeTime = OnKeyframeTime;
        target.OnComplete = callBack;
        fsm.ChangeState((sbyte)state);
    }

    /// <summary>
    /// Makes the next change leave the current state and enter the requested one even when it is the same state.
    /// </summary>
    public void ForceReenter() => m_CurrFsm?.ForgetCurrentState();

    /// <summary>The current state's frame.</summary>
    public void OnUpdate() => m_CurrFsm?.OnUpate();

    public T GetData<T>(string key) => m_CurrFsm != null ? m_CurrFsm.GetData<T>(key) : default!;

    public void SetData<T>(string key, T value) => m_CurrFsm?.SetData(key, value);

    public override void Dispose()
    {
        if (m_CurrFsm != null) GameEntry.Fsm?.DestroyFsm(m_CurrFsm.FsmId);
        m_CurrFsm = null;
    }
}
