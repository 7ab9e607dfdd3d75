using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A projectile of the agent's weapons. Its rules make a shot at a living locked enemy land: a flying bullet hurts
/// the locked enemy once a fixed time after launch wherever it is, flies through walls while the locked enemy lives,
/// and never hurts the agent or a hostage. One hurt per bullet.
/// </summary>
public class BulletPlayerCtrl : AmmunitionCtrl, ITriggerHandler
{
    public const float m_MaxDistance = 20f;
    public const float ProximityHit = 0.3f;

    public bool m_IsDie;
    public bool m_IsInMove;
    private Vector3 _MoveDir;
    public float m_MoveDistance;
    public bool m_IsSubHP;
    public Vector3 StartPoint, EndPoint;
    public MyCommonEnum.EquipmentType m_EquipmentType;

    /// <summary>The flight direction; kept level (its height is dropped, without normalising again).</summary>
    public Vector3 m_MoveDir
    {
        get => _MoveDir;
        set => _MoveDir = new Vector3(value.X, 0f, value.Z);
    }

    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint)
    {
        base.LaunchBullet(startPoint, targetPoint);
        if (RoleCtrl.IsAlive() && RoleCtrl!.RoleInfo?.EquipmentInfo is MainPlayerEquipmentInfo w) m_EquipmentType = w.EquipmentType;
        m_MoveDistance = 0f;
        if (m_Collider != null) m_Collider.IsTrigger = true;
        m_IsDie = true;
        m_IsSubHP = false;
    }

    /// <summary>Hurts <paramref name="targetRole"/> by the owner's weapon once per bullet.</summary>
    public virtual void ToHurt(RoleCtrl? targetRole, float dealy)
    {
        if (m_IsSubHP || targetRole.IsGone() || !OwnerHasRecord(out var attack)) return;
        m_IsSubHP = true;
        targetRole!.ToHurt(attack, dealy);
    }

    protected bool OwnerHasRecord(out int attack)
    {
        attack = 0;
        if (RoleCtrl.IsGone() || RoleCtrl!.RoleInfo == null) return false;
        attack = RoleCtrl.RoleInfo.EquipmentInfo?.Attack ?? 0;
        return true;
    }

    protected RoleCtrl? LockedEnemy => RoleCtrl.IsAlive() ? RoleCtrl!.LockEnemy : null;

    protected static bool IsAlive(RoleCtrl? role) => role.IsAlive() && role!.RoleInfo != null && !role.RoleInfo.IsDie;

    /// <summary>A role that may be hurt by the agent's bullets: present, not the agent, alive, not a hostage.</summary>
    protected static bool IsHittableRole(Collider other, out RoleCtrl? role)
    {
        role = other.GetComponent<RoleCtrl>() ?? other.GetComponentInParent<RoleCtrl>();
        return role != null && !role.IsMainPlayer && IsAlive(role) && !role.IsHostage;
    }

    public void OnTriggerEnter(Collider other) => OnTriggerContact(other);

    /// <summary>The base contact rule (gun bullets and the splitting bullet).</summary>
    public virtual void OnTriggerContact(Collider other)
    {
        if (!InFlight) return;
        int layer = other.GameObject.Layer;
        if (layer == CombatLayers.Role)
        {
            if (!IsHittableRole(other, out var role)) return;
            if (LeavesContactToLockedHit()) return;
            ToHurt(role, 0f);
            DespawnBulle();
            return;
        }
        if (CombatLayers.IsPlayerPassLayer(layer)) return;
        // walls and floors stop it once there is no living locked enemy to reach (no lock at all counts as dead)
        if (!IsAlive(LockedEnemy)) DespawnBulle();
    }

    /// <summary>Bullets of a multi-bullet shot reach a living locked enemy only by the timed and the proximity hit.</summary>
    protected virtual bool LeavesContactToLockedHit()
    {
        int number = RoleCtrl.IsAlive() ? RoleCtrl!.RoleInfo?.EquipmentInfo?.AmmunitionNumber ?? 1 : 1;
        return number != 1 && IsAlive(LockedEnemy);
    }

    public override void OnClose()
    {
        base.OnClose();
        m_IsInMove = false;
    }
}

/// <summary>A straight, level-flying gun bullet with a trailing tracer.</summary>
public class PlayerBullet : BulletPlayerCtrl
{
    protected virtual float m_Endstarttime => 0.2f;

    /// <summary>The bullet's own one-shot step, run after the base ones.</summary>
    protected new BaseAction? m_ActionCall;
    public float m_StartTime;

    private BaseAction? m_MuzzleStep;

    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint)
    {
        base.LaunchBullet(startPoint, targetPoint);
        float v = AmmunitionSpeed();
        m_MoveDir = Normalized(targetPoint - startPoint);
        Face(m_MoveDir);
        m_MoveDistance = 0f;
        m_StartTime = 0f;
        m_IsInMove = true;
        StartPoint = startPoint;
        EndPoint = targetPoint;
        m_MuzzleStep ??= () =>
        {
            MuzzleStep(EndPoint, m_PlayerBallistic);
            m_MuzzleStepDone = true;
        };
        m_MuzzleStepDone = false;
        m_ActionCall = m_MuzzleStep;
        SpawnTracer(v);
        m_IsDie = true;
        GlassRay(startPoint, m_MoveDir, RoleCtrl.IsAlive() ? RoleCtrl!.RoleInfo?.AttackRange ?? 0f : 0f);
    }

    protected static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitZ;

    protected override Vector3 TracerStart => StartPoint;

    protected override float TracerWidth =>
        RoleCtrl.IsAlive() && RoleCtrl!.RoleInfo?.EquipmentInfo is MainPlayerEquipmentInfo info ? info.BallisticWidth : 0.1f;

    public override void OnUpdate()
    {
        if (!m_IsInMove) return;
        if (RoleCtrl.IsGone() || RoleCtrl!.RoleInfo == null || m_MoveDistance >= m_MaxDistance)
        {
            DespawnBulle();
            return;
        }
        var enemy = LockedEnemy;
        if (TimedHitDue() && IsAlive(enemy))
        {
            ToHurt(enemy, 0f);
            DespawnBulle();
            m_IsInMove = false;
            return;
        }
        if (IsAlive(enemy) && Vector3.Distance(enemy!.Transform.Position, Transform.Position) <= ProximityHit)
        {
            ToHurt(enemy, 0f);
            DespawnBulle();
            m_IsInMove = false;
            return;
        }
        m_MoveDistance += Fly(m_MoveDir, AmmunitionSpeed());
    }

    /// <summary>Runs the timed hit's clock; true once, in the frame it runs out.</summary>
    protected bool TimedHitDue()
    {
        if (!m_IsDie) return false;
        m_StartTime += Time.DeltaTime;
        if (m_StartTime < m_Endstarttime) return false;
        m_IsDie = false;
        return true;
    }

    public override void OnLateUpdate()
    {
        base.OnLateUpdate();
        var own = m_ActionCall;
        if (own != null)
        {
            m_ActionCall = null;
            own();
        }
    }

    public override void DespawnBulle() => GiveBack(true, m_PlayerBallistic);

    public override void OnClose()
    {
        base.OnClose();
        m_MoveDistance = 0f;
        m_PlayerBallistic = null;
        m_ActionCall = null;
    }
}

/// <summary>Darts pierce: each hurts every role it touches once (a list shared by all darts, emptied by every launch).</summary>
public class PlayerDarts : PlayerBullet
{
    public static List<RoleCtrl> AlreadyHurt = new();

    public override void OnAwake()
    {
        base.OnAwake();
        AlreadyHurt = new List<RoleCtrl>();
    }

    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint)
    {
        base.LaunchBullet(startPoint, targetPoint);
        if (m_Collider != null) m_Collider.Enabled = true;
        AlreadyHurt.Clear();
    }

    public override void ToHurt(RoleCtrl? targetRole, float dealy)
    {
        if (targetRole.IsGone() || !OwnerHasRecord(out int attack) || AlreadyHurt.Contains(targetRole!)) return;
        AlreadyHurt.Add(targetRole!);
        targetRole!.ToHurt(attack, dealy);
    }

    public override void OnUpdate()
    {
        var enemy = LockedEnemy;
        if (m_IsDie && InFlight)
        {
            m_StartTime += Time.DeltaTime;
            if (m_StartTime >= m_Endstarttime)
            {
                if (IsAlive(enemy)) ToHurt(enemy, 0f);
                m_IsDie = false;
            }
        }
        if (!m_IsInMove) return;
        if (RoleCtrl.IsGone() || RoleCtrl!.RoleInfo == null || m_MoveDistance >= m_MaxDistance)
        {
            DespawnBulle();
            return;
        }
        if (IsAlive(enemy) && Vector3.Distance(enemy!.Transform.Position, Transform.Position) <= ProximityHit)
        {
            ToHurt(enemy, 0f);
            m_IsInMove = false;
            return;
        }
        m_MoveDistance += Fly(m_MoveDir, AmmunitionSpeed());
    }

    public override void OnTriggerContact(Collider other)
    {
        if (!InFlight) return;
        int layer = other.GameObject.Layer;
        if (layer == CombatLayers.Role)
        {
            if (IsHittableRole(other, out var role))
            {
                ToHurt(role, 0f);
                m_IsInMove = true;
            }
        }
        if (layer == CombatLayers.Wall || layer == CombatLayers.VFXHard || layer == CombatLayers.Floor)
        {
            int number = RoleCtrl.IsAlive() ? RoleCtrl!.RoleInfo?.EquipmentInfo?.AmmunitionNumber ?? 1 : 1;
            if (number > 1 || !IsAlive(LockedEnemy))
            {
                // stuck: stays in place until the level closes
                m_PlayerBallistic?.Recovery();
                m_PlayerBallistic = null;
                if (m_Collider != null) m_Collider.Enabled = false;
                m_IsInMove = false;
            }
        }
    }
}

/// <summary>A sniper bullet homes on the locked enemy; with a top-grade rifle it pierces every role.</summary>
public class SniperRifleBullet : PlayerBullet
{
    protected override float m_Endstarttime => 0.25f;

    // the roles a piercing bullet has hurt on this flight: each once, however long it stays near one
    private readonly List<RoleCtrl> m_Pierced = new(4);

    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint)
    {
        m_Pierced.Clear();
        base.LaunchBullet(startPoint, targetPoint);
    }

    public override void ToHurt(RoleCtrl? targetRole, float dealy)
    {
        if (targetRole.IsGone() || !OwnerHasRecord(out int attack)) return;
        if (m_EquipmentType == MyCommonEnum.EquipmentType.Max)
        {
            if (m_Pierced.Contains(targetRole!)) return;
            m_Pierced.Add(targetRole!);
        }
        targetRole!.ToHurt(attack, dealy);
    }

    private bool Piercing => m_EquipmentType == MyCommonEnum.EquipmentType.Max;

    public override void OnUpdate()
    {
        if (!m_IsInMove) return;
        if (RoleCtrl.IsGone() || RoleCtrl!.RoleInfo == null)
        {
            DespawnBulle();
            return;
        }
        if (m_MoveDistance >= m_MaxDistance)
        {
            // the range ends even a piercing bullet; its line ends by itself
            GiveBack(true, null);
            return;
        }
        var enemy = LockedEnemy;
        // a piercing bullet that has hurt its target flies on straight
        bool homing = IsAlive(enemy) && !(Piercing && m_Pierced.Contains(enemy!));
        if (homing) m_MoveDir = Normalized(enemy!.Transform.Position - Transform.Position);
        if (TimedHitDue() && IsAlive(enemy))
        {
            ToHurt(enemy, 0f);
            DespawnBulle();
            if (!Piercing) return;
        }
        if (homing && Vector3.Distance(enemy!.Transform.Position, Transform.Position) <= ProximityHit)
        {
            ToHurt(enemy, 0f);
            DespawnBulle();
            if (!Piercing) return;
        }
        m_MoveDistance += Fly(m_MoveDir, AmmunitionSpeed());
    }

    // any role it touches is hurt, multi-bullet shot or not
    protected override bool LeavesContactToLockedHit() => false;

    /// <summary>A top-grade bullet is not ended by hits; others end without giving back their line.</summary>
    public override void DespawnBulle()
    {
        if (m_EquipmentType == MyCommonEnum.EquipmentType.Max) return;
        GiveBack(true, null);
    }
}

/// <summary>A straight bullet that, fired from a top-grade weapon, splits into a fan from the locked enemy when it ends.</summary>
public class SynapsidaBullet : PlayerBullet
{
    public bool IsSeparate;

    private BaseAction<AmmunitionCtrl>? m_OnChild;
    private int m_ChildIndex;
    private RoleCtrl? m_SplitOwner;
    private Vector3 m_SplitDir, m_SplitFocus;

    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint)
    {
        IsSeparate = false;
        base.LaunchBullet(startPoint, targetPoint);
    }

    public override void OnLateUpdate()
    {
        // a split child starts where it was launched, not at the owner's muzzle
        if (IsSeparate && m_ActionCall != null)
        {
            m_ActionCall = null;
            Transform.Position = StartPoint;
            m_MuzzleStepDone = true;
            if (m_PlayerBallistic.IsAlive()) m_PlayerBallistic!.IsgetReady = true;
        }
        base.OnLateUpdate();
    }

    public override void DespawnBulle()
    {
        if (!m_IsRecovery && m_EquipmentType == MyCommonEnum.EquipmentType.Max && !IsSeparate) Split();
        GiveBack(true, m_PlayerBallistic);
    }

    private void Split()
    {
        var owner = RoleCtrl;
        var registry = Registry;
        if (owner.IsGone() || owner!.RoleInfo?.EquipmentInfo is not { } weapon || registry == null) return;
        var enemy = owner.LockEnemy;
        // no lock: nowhere to split from
        if (enemy.IsGone()) return;
        var row = default(Kalmir.DataTable.DTAmmunitionList).GetEntity(weapon.AmmunitionId);
        if (row == null) return;
        m_SplitOwner = owner;
        m_SplitDir = m_MoveDir;
        m_SplitFocus = enemy!.GetFocusPoiont();
        m_OnChild ??= OnChild;
        for (int i = 0; i < weapon.AmmunitionNumber; i++)
        {
            m_ChildIndex = i;
            registry.CreateBulleByPrefabIdId(row.Value.PrefabId, m_OnChild);
        }
    }

    // PERF: children are handed over inside the spawn call when the template is loaded; a late one takes the last index
    private void OnChild(AmmunitionCtrl child)
    {
        var owner = m_SplitOwner;
        if (owner.IsGone() || owner!.RoleInfo?.EquipmentInfo is not { } weapon)
        {
            Registry?.DespawnBulle(child);
            return;
        }
        int n = weapon.AmmunitionNumber, i = m_ChildIndex;
        float a = weapon.LaunchAngle;
        var v = CombatMath.Turn(m_SplitDir, a * i - a * (n / 2));
        child.RoleCtrl = owner;
        child.WeaponName = weapon.Name;
        float range = owner.RoleInfo.AttackRange;
        child.LaunchBullet(m_SplitFocus, m_SplitFocus + v * range + m_SplitDir);
        if (child is SynapsidaBullet s) s.IsSeparate = true;
    }

}
