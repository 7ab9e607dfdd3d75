using System.Buffers;
using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// The agent's thrown knife: it homes on its target's focus point with no range limit and hurts every role of the
/// other side it touches once (hostages count as the other side). From an upgraded weapon (<c>Max</c>) it flies on
/// after each hit to the first attackable soldier in the weapon's range that no wall, door or hard prop hides;
/// otherwise, and once its target is dead or already hurt, it is given back.
/// </summary>
public class PlayerKnife : BulletPlayerCtrl
{
    /// <summary>Already given back; true until the pool first opens it.</summary>
    public bool isDes = true;

    /// <summary>The knife's current target.</summary>
    public RoleCtrl? m_Enemy;

    /// <summary>
    /// Roles this knife has hurt in its flight. Each knife keeps its own, so a knife thrown while another one chains
    /// still reaches a target the other one has hurt.
    /// </summary>
    public readonly List<RoleCtrl> IsAttacked = new();

    private const int QueryRoom = 64;
    private static int s_CoverMask;

    /// <summary>What hides a role from a chaining knife.</summary>
    private static int CoverMask => s_CoverMask != 0 ? s_CoverMask : s_CoverMask = Layers.GetMask(CommonConst.Wall, CommonConst.Door, CommonConst.VFXHard);

    public override void OnOpen()
    {
        base.OnOpen();
        isDes = false;
    }

    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint)
    {
        base.LaunchBullet(startPoint, targetPoint);
        isDes = false;
        IsAttacked.Clear();
        Transform.Position = startPoint;
        m_MoveDir = BlastRules.Level(targetPoint - startPoint);
        Face(m_MoveDir);
        m_IsInMove = true;
        m_MoveDistance = 0f;
        m_Enemy = LockedEnemy;
        StartPoint = startPoint;
        EndPoint = targetPoint;
        ShowTrailNextFrame();
    }

    public override void OnUpdate()
    {
        if (!m_IsInMove) return;
        var enemy = m_Enemy;
        if (RoleCtrl.IsAlive() && RoleCtrl!.RoleInfo != null && IsAlive(enemy) && !IsAttacked.Contains(enemy!))
        {
            m_MoveDir = BlastRules.Level(enemy!.GetFocusPoiont() - Transform.Position);
            m_MoveDistance += Fly(m_MoveDir, AmmunitionSpeed());
            GameUtil.OrientedTargetPos(Transform, enemy.Transform.Position);
            return;
        }
        DespawnBulle();
    }

    public override void OnTriggerContact(Collider other)
    {
        if (!InFlight || other.GameObject.Layer != CombatLayers.Role) return;
        if (m_Enemy == null)
        {
            DespawnBulle();
            return;
        }
        var owner = RoleCtrl;
        var role = other.GetComponent<RoleCtrl>() ?? other.GetComponentInParent<RoleCtrl>();
        // the owner's side, the dead and the roles already hurt are passed through
        if (owner.IsGone() || !IsAlive(role) || role!.IsMainPlayer == owner!.IsMainPlayer || IsAttacked.Contains(role)) return;
        var weapon = owner.RoleInfo?.EquipmentInfo;
        if (weapon == null) return;
        GameEntry.Audio?.PlayAudio(weapon.AudioId);
        role.ToHurt(weapon.Attack, 0f, null, false);
        IsAttacked.Add(role);
        if (m_EquipmentType == MyCommonEnum.EquipmentType.Max)
        {
            var next = NextTarget();
            if (next != null)
            {
                m_Enemy = next;
                return;
            }
        }
        DespawnBulle();
    }

    /// <summary>
    /// The first role the sphere of the weapon's range around the knife meets that is an attackable soldier in plain
    /// sight of the knife and not hurt by it yet.
    /// </summary>
    public RoleCtrl? NextTarget()
    {
        if (RoleCtrl.IsGone() || RoleCtrl!.RoleInfo?.EquipmentInfo is not MainPlayerEquipmentInfo weapon) return null;
        var at = Transform.Position;
        var hits = ArrayPool<Collider>.Shared.Rent(QueryRoom);
        try
        {
            int n = Physics.OverlapSphere(at, weapon.AttackRange, hits, CombatLayers.RoleMask, QueryTriggerInteraction.Collide);
            for (int i = 0; i < n; i++)
            {
                var role = hits[i].IsAlive() ? hits[i].GetComponent<RoleCtrl>() : null;
                if (role == null || role.IsMainPlayer || role.IsHostage || IsAttacked.Contains(role)) continue;
                if (role.RoleInfo is not RoleInfoMonster monster || !monster.IsCanAttack()) continue;
                var to = role.GetFocusPoiont() - at;
                float d = to.Length();
                if (d > 1e-4f && Physics.Raycast(at, to / d, d, CoverMask, QueryTriggerInteraction.Ignore)) continue;
                return role;
            }
            return null;
        }
        finally
        {
            Array.Clear(hits);
            ArrayPool<Collider>.Shared.Return(hits);
        }
    }

    public override void DespawnBulle()
    {
        if (isDes || m_IsRecovery) return;
        isDes = true;
        GiveBack(false, null);
    }

    public override void OnClose()
    {
        base.OnClose();
        IsAttacked.Clear();
        m_Enemy = null;
    }
}
