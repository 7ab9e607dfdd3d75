using Kalmir;
using Kalmir.DataTable;

/// <summary>A state of a role's machine: its keyframe time, cut-in and the two one-shot callbacks.</summary>
public abstract class RoleFSMBase : FsmState<RoleFSMManager>
{
    /// <summary>Seconds from entry to the keyframe callback (attacks).</summary>
    public float KeyframeTime;
    /// <summary>Seconds before the clip's end at which the state completes (attacks).</summary>
    public float CutInAdvance;
    /// <summary>Called once at the keyframe with the state's number.</summary>
    public BaseAction<MyCommonEnum.RoleFSMState>? OnKeyframeTime;
    /// <summary>Called once when the state has run its course.</summary>
    public BaseAction<MyCommonEnum.RoleFSMState>? OnComplete;

    protected RoleCtrl Role => CurrFsm.Owner.CurrRoleCtrl;

    protected DTRoleAnimCategory? Category => Role.m_CurrDTRoleAnimCategory;

    /// <summary>Hands out the completion once: the stored callback is dropped before it runs.</summary>
    protected void Complete(MyCommonEnum.RoleFSMState state)
    {
        var complete = OnComplete;
        OnComplete = null;
        complete?.Invoke(state);
    }
}
