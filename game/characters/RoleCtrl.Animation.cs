using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>The role's animation graph and spine aiming (the graph itself is <see cref="RoleAnimation"/>).</summary>
public partial class RoleCtrl
{
    /// <summary>The role's graph; rebuilt at every skin load.</summary>
    public readonly RoleAnimation m_RoleAnimation = new();
    /// <summary>Spine aiming of the current skin.</summary>
    public AnimIK? m_animIK;

    /// <summary>Graph build when a skin arrives: a new graph on the skin's animator, slots of the role's group.</summary>
    internal void BuildAnimationGraph(Animator animator)
    {
        m_RoleAnimation.Build(m_SkinId + "-" + (RoleInfo?.Index ?? 0), animator, m_CurrDTRole?.AnimGroupId ?? 0);
        SyncAnimationFields();
    }

    internal void DestroyAnimationGraph()
    {
        m_RoleAnimation.Destroy();
        SyncAnimationFields();
    }

    partial void UpdateMix()
    {
        if (m_RoleAnimation.m_Mix <= 0f) return;
        m_RoleAnimation.UpdateMix(Time.DeltaTime);
        m_Mix = m_RoleAnimation.m_Mix;
    }

    partial void PlayAnimByAnimId(int animId, ref float clipLength, ref float cutInAdvance)
    {
        var slot = m_RoleAnimation.PlayAnimByAnimId(animId);
        SyncAnimationFields();
        TakeClipTimes(slot, ref clipLength, ref cutInAdvance);
    }

    partial void PlayAnimByAnimCategory(MyCommonEnum.RoleAnimCategory category, ref float clipLength, ref float cutInAdvance)
    {
        if (m_CurrDTRoleAnimCategory is not { } row) return;
        int attackIndex = EquipmentCtrl.IsAlive() ? EquipmentCtrl!.AttackAniIndex : 0;
        var slot = m_RoleAnimation.PlayAnimByAnimCategory(category, row, attackIndex);
        SyncAnimationFields();
        TakeClipTimes(slot, ref clipLength, ref cutInAdvance);
    }

    /// <summary>The current category row.</summary>
    public DTRoleAnimCategory? GetRoleAnimCategory() => m_CurrDTRoleAnimCategory;

    /// <summary>Starts or stops aiming the spine at <paramref name="targetPos"/> (enemy weapons in their aiming state).</summary>
    public void SetIK(bool Value, Transform? targetPos)
    {
        if (m_animIK == null) return;
        m_animIK.IsRunIK = Value;
        m_animIK.SetBoneLocalRotationData(HumanBone.Spine, targetPos, 0.8f);
    }

    private static void TakeClipTimes(RoleAnimInfo? slot, ref float clipLength, ref float cutInAdvance)
    {
        if (slot is not { IsLoad: true, CurrPlayable: { } p }) return;
        float speed = p.Speed > 0f ? p.Speed : 1f;
        clipLength = p.Clip.Length / speed;
        cutInAdvance = slot.CutInAdvance;
    }

    // the core's fields show the graph's state to the play procedure and the skin code
    private void SyncAnimationFields()
    {
        var a = m_RoleAnimation;
        m_PlayableGraph = a.m_PlayableGraph;
        m_AnimationMixerPlayable = a.m_AnimationMixerPlayable;
        m_ThePreviousId = a.m_ThePreviousId;
        m_CurrentId = a.m_CurrentId;
        m_Mix = a.m_Mix;
        m_CurrentMixSpeed = a.m_CurrentMixSpeed;
    }
}
