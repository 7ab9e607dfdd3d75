using System.Numerics;
using Engine;
using Kalmir;

/// <summary>Plays the category's idle clip.</summary>
public sealed class RoleFSMIdle : RoleFSMBase
{
    public override void OnEnter() => Role.PlayStateAnim(Category?.IdleNormalAnimId ?? 0);
}

public sealed class RoleFSMWalk : RoleFSMBase
{
    public override void OnEnter() => Role.PlayStateAnim(Category?.WalkAnimId ?? 0);
}

public sealed class RoleFSMRun : RoleFSMBase
{
    public override void OnEnter() => Role.PlayStateAnim(Category?.RunAnimId ?? 0);
}

public sealed class RoleFSMTurnBack : RoleFSMBase
{
    public override void OnEnter() => Role.PlayStateAnim(Category?.TurnBackId ?? 0);
}

public sealed class RoleFSMSquat : RoleFSMBase
{
    public override void OnEnter() => Role.PlayStateAnim(Category?.SquatAnimId ?? 0);
}

public sealed class RoleFSMBossTurnLeft : RoleFSMBase
{
    public override void OnEnter() => Role.PlayStateAnim(Category?.BossTurnLeft ?? 0);
}

public sealed class RoleFSMBossTurnRight : RoleFSMBase
{
    public override void OnEnter() => Role.PlayStateAnim(Category?.BossTurnRight ?? 0);
}

/// <summary>Switches the animator off; never entered through the gate (a death is the damage code's).</summary>
public sealed class RoleFSMDie : RoleFSMBase
{
    public override void OnEnter()
    {
        if (Role.m_Animator != null) Role.m_Animator.Enabled = false;
    }
}

/// <summary>
/// An attack: the keyframe callback fires once after <see cref="RoleFSMBase.KeyframeTime"/>, the completion once when
/// the clip's remaining time reaches the cut-in; the keyframe always comes first.
/// </summary>
public sealed class RoleFSMAttack : RoleFSMBase
{
    /// <summary>Remaining clip time.</summary>
    public float m_AnimLen;
    public float m_EnterTime;
    /// <summary>Keyframe countdown.</summary>
    public float m_KeyframeTime;
    /// <summary>The keyframe has fired.</summary>
    public bool IsAattack;

    public override void OnEnter()
    {
        float cut = CutInAdvance;
        Role.PlayStateAnimByCategory(MyCommonEnum.RoleAnimCategory.Attack, ref m_AnimLen, ref cut);
        CutInAdvance = cut;
        m_EnterTime = Engine.Time.GameTime;
        IsAattack = false;
        m_KeyframeTime = KeyframeTime;
    }

    public override void OnUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        m_KeyframeTime -= dt;
        if (m_KeyframeTime <= 0f && !IsAattack && OnKeyframeTime != null) FireKeyframe();
        m_AnimLen -= dt;
        if (CutInAdvance >= m_AnimLen && OnComplete != null)
        {
            if (!IsAattack) FireKeyframe();
            Complete(MyCommonEnum.RoleFSMState.Attack);
        }
    }

    private void FireKeyframe()
    {
        IsAattack = true;
        var keyframe = OnKeyframeTime;
        OnKeyframeTime = null;
        keyframe?.Invoke(MyCommonEnum.RoleFSMState.Attack);
    }

    public override void OnLeave()
    {
        OnKeyframeTime = null;
        OnComplete = null;
    }
}

/// <summary>Pushed back away from the player at <see cref="m_Speed"/> while the injury clip plays.</summary>
public sealed class RoleFSMInjury : RoleFSMBase
{
    public float m_Speed = 3f;
    public float m_AnimLen;
    public float m_EnterTime;
    public bool IsComplete;
    /// <summary>Direction from the player's agent to this role.</summary>
    public Vector3 Dir;

    public override void OnEnter()
    {
        var role = Role;
        role.PlayStateAnim(Category?.InjuryAnimId ?? 0, ref m_AnimLen);
        var player = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
        if (player.IsAlive() && !ReferenceEquals(player, role))
        {
            var away = role.Transform.Position - player!.Transform.Position;
            Dir = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
            GameUtil.OrientedTargetPos(role.Transform, player.Transform.Position);
        }
        else
        {
            Dir = Vector3.Zero;
        }
        m_EnterTime = Engine.Time.GameTime;
        IsComplete = false;
    }

    public override void OnUpdate()
    {
        if (IsComplete) return;
        Role.Move(Dir * Engine.Time.DeltaTime * m_Speed);
        if (Engine.Time.GameTime > m_EnterTime + m_AnimLen && OnComplete != null)
        {
            IsComplete = true;
            Complete(MyCommonEnum.RoleFSMState.Injury);
        }
    }
}

/// <summary>The AI's attack preparation: completes after the clip's length in real time.</summary>
public sealed class RoleFSMPrepareToAttack : RoleFSMBase
{
    public float m_AnimLen;

    public override void OnEnter() => Role.PlayStateAnim(Category?.PrepareToAttack ?? 0, ref m_AnimLen);

    public override void OnUpdate()
    {
        m_AnimLen -= Engine.Time.UnscaledDeltaTime;
        if (m_AnimLen <= 0f) Complete(MyCommonEnum.RoleFSMState.PrepareToAttack);
    }

    public override void OnLeave() => OnComplete = null;
}

/// <summary>The AI's attack retraction: completes after the clip's length in real time.</summary>
public sealed class RoleFSMRetractAttack : RoleFSMBase
{
    public float m_AnimLen;

    public override void OnEnter() => Role.PlayStateAnim(Category?.RetractAttack ?? 0, ref m_AnimLen);

    public override void OnUpdate()
    {
        m_AnimLen -= Engine.Time.UnscaledDeltaTime;
        if (m_AnimLen <= 0f) Complete(MyCommonEnum.RoleFSMState.RetractAttack);
    }

    public override void OnLeave() => OnComplete = null;
}
