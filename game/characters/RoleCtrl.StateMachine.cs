using Kalmir;

public partial class RoleCtrl
{
    /// <summary>
    /// The state gate: refused without a machine, for an injured AI role unless <c>Injury</c>, for <c>Die</c>, and
    /// during an attack unless <c>Injury</c>. Attack phases go past it through the machine owner directly.
    /// </summary>
    public void ChangeState(MyCommonEnum.RoleFSMState roleFSMState, BaseAction<MyCommonEnum.RoleFSMState>? OnComplete = null)
    {
        var fsm = m_CurrRoleFSMManager;
        if (fsm == null) return;
        if (RoleMonsterAI != null && RoleMonsterAI.IsEnemyInjury && roleFSMState != MyCommonEnum.RoleFSMState.Injury) return;
        if (roleFSMState == MyCommonEnum.RoleFSMState.Die) return;
        if (IsInAttack && roleFSMState != MyCommonEnum.RoleFSMState.Injury) return;
        fsm.ChangeState(roleFSMState, OnComplete, 0.5f, null);
    }

    /// <summary>The current state's number (Idle without a machine).</summary>
    public MyCommonEnum.RoleFSMState CurrRoleFSMState => m_CurrRoleFSMManager?.CurrRoleFSMState ?? MyCommonEnum.RoleFSMState.Idle;

    /// <summary>Plays a state's clip by animation id.</summary>
    internal void PlayStateAnim(int animId)
    {
        float length = 0f, cut = 0f;
        PlayAnimByAnimId(animId, ref length, ref cut);
    }

    /// <summary>Plays a state's clip by animation id; <paramref name="clipLength"/> keeps its value while the clip is not loaded.</summary>
    internal void PlayStateAnim(int animId, ref float clipLength)
    {
        float cut = 0f;
        PlayAnimByAnimId(animId, ref clipLength, ref cut);
    }

    /// <summary>Plays a category's clip; length and cut-in keep their values while the clip is not loaded.</summary>
    internal void PlayStateAnimByCategory(MyCommonEnum.RoleAnimCategory category, ref float clipLength, ref float cutInAdvance)
        => PlayAnimByAnimCategory(category, ref clipLength, ref cutInAdvance);
}
