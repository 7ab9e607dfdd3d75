using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>
/// Turns one spine bone of a skin toward a target after the blend, so an enemy's upper body aims its weapon while its
/// legs keep their clip. Added to every skin instance when it arrives.
/// </summary>
public sealed class AnimIK : Behaviour
{
    public RoleCtrl? m_roleCtrl;
    public Animator? m_animator;
    public bool m_IsRunIK;
    /// <summary>A reset of the bone to identity is pending.</summary>
    public bool m_identity;
    public HumanBone m_RotHumanBoneId = HumanBone.Spine;
    public Transform? m_targetPos;
    public float m_Time;
    public Quaternion m_Quat = Quaternion.Identity;

    private Action<Animator>? m_OnPostBlend;

    public bool IsRunIK
    {
        get => m_IsRunIK;
        set
        {
            m_IsRunIK = value;
            if (value) m_Quat = Quaternion.Identity;
            else if (m_animator != null) m_identity = true;
        }
    }

    public void Init(RoleCtrl? role)
    {
        m_IsRunIK = false;
        m_identity = false;
        m_roleCtrl = role;
        var animator = GameObject.GetComponentInChildren<Animator>();
        if (!ReferenceEquals(animator, m_animator))
        {
            if (m_animator != null && m_OnPostBlend != null) m_animator.PostBlend -= m_OnPostBlend;
            m_animator = animator;
            if (m_animator != null) m_animator.PostBlend += m_OnPostBlend ??= OnAnimatorIK;
        }
    }

    public void SetBoneLocalRotationData(HumanBone humanBoneId, Transform? targetPos, float time)
    {
        m_RotHumanBoneId = humanBoneId;
        m_targetPos = targetPos;
        m_Time = time;
    }

    protected override void OnDestroy()
    {
        if (m_animator != null && m_OnPostBlend != null) m_animator.PostBlend -= m_OnPostBlend;
    }

    private void OnAnimatorIK(Animator animator)
    {
        if (m_roleCtrl.IsGone())
        {
            m_IsRunIK = false;
            return;
        }
        if (!m_IsRunIK) return;
        if (m_identity)
        {
            animator.SetBoneLocalRotation(m_RotHumanBoneId, Quaternion.Identity);
            m_identity = false;
        }
        if (m_targetPos.IsGone()) return;
        animator.SetBoneLocalRotation(m_RotHumanBoneId, AimRotation(Transform.Position, Transform.Forward, m_targetPos!.Position));
    }

    /// <summary>
    /// The bone's turn about the axis it runs along (local y: the humanoid rig's spine runs up its y axis), by the
    /// angle between the forward direction and the direction to the target, to the right when the target is on the
    /// right. Turned about a crosswise axis the upper body would tip back or forward instead, and a gun held in
    /// the aiming pose would point over or under a target to the side.
    /// </summary>
    internal static Quaternion AimRotation(Vector3 position, Vector3 forward, Vector3 target)
    {
        var to = target - position;
        var dir = to.LengthSquared() > 1e-12f ? Vector3.Normalize(to) : forward;
        float a = MathF.Acos(Math.Clamp(Vector3.Dot(forward, dir), -1f, 1f)) * MathEx.Rad2Deg;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        var horizontal = new Vector3(target.X - position.X, -position.Y, target.Z - position.Z);
        var h = horizontal.LengthSquared() > 1e-12f ? Vector3.Normalize(horizontal) : Vector3.Zero;
        float c = Vector3.Cross(flat, h).Y;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, (c > 0f ? a : -a) * MathEx.Deg2Rad);
    }
}
