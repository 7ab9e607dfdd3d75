using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A projectile that hurts the agent: soldiers' shots, bosses' flying bullets, the gas bomb and the camera's shot.
/// Flying ones hurt the other side and rescued hostages, never their own side; floors, walls, poison gas and hard
/// props stop them. One hurt per bullet.
/// </summary>
public class BulletEnemyCtrl : AmmunitionCtrl, ITriggerHandler
{
    public const float ProximityHit = 0.5f;
    public const float SureHitDelay = 0.3f;

    public bool m_IsDie;
    public bool m_IsInMove;
    public Vector3 m_MoveDir;
    public float m_MaxDistance = 10f;
    public float m_MoveDistance;
    public bool m_IsDespawnBulle;
    public bool m_IsSubHP;
    public Vector3 StartPoint, EndPoint;

    /// <summary>The base launch; false when the template has no rigid body (the flight settings are skipped).</summary>
    protected bool BaseLaunch(Vector3 startPoint, Vector3 targetPoint)
    {
        base.LaunchBullet(startPoint, targetPoint);
        if (m_Rigidbody == null) return false;
        m_MaxDistance = GameConfig.Instance.BulletFlyMaxDistance;
        Attack = RoleCtrl.IsAlive() ? RoleCtrl!.RoleInfo?.EquipmentInfo?.Attack ?? 0 : 0;
        Transform.Position = startPoint;
        m_IsDespawnBulle = false;
        m_MoveDistance = 0f;
        if (m_Collider != null) m_Collider.IsTrigger = true;
        m_IsDie = false;
        m_IsSubHP = false;
        if (GameObject.ActiveInHierarchy) ShowTrailNextFrame();
        return true;
    }

    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint) => BaseLaunch(startPoint, targetPoint);

    public void ToHurt(RoleCtrl? targetRole, float dealy)
    {
        if (m_IsSubHP || targetRole.IsGone() || RoleCtrl.IsGone() || RoleCtrl!.RoleInfo == null) return;
        m_IsSubHP = true;
        targetRole!.ToHurt(RoleCtrl.RoleInfo.EquipmentInfo?.Attack ?? 0, dealy);
    }

    public override void OnUpdate()
    {
        if (!m_IsInMove) return;
        if (RoleCtrl.IsGone() || RoleCtrl!.RoleInfo == null || m_MoveDistance >= m_MaxDistance)
        {
            DespawnBulle();
            return;
        }
        var enemy = RoleCtrl.LockEnemy;
        if (m_IsDie && enemy.IsAlive()) ToHurt(enemy, SureHitDelay);
        if (enemy.IsAlive() && Vector3.Distance(enemy!.Transform.Position, Transform.Position) <= ProximityHit)
        {
            ToHurt(enemy, 0f);
            DespawnBulle();
            return;
        }
        m_MoveDistance += Fly(m_MoveDir, AmmunitionSpeed());
    }

    public void OnTriggerEnter(Collider other) => OnTriggerContact(other);

    public virtual void OnTriggerContact(Collider other)
    {
        if (!InFlight || m_IsDespawnBulle) return;
        int layer = other.GameObject.Layer;
        if (layer == CombatLayers.Role)
        {
            var role = other.GetComponent<RoleCtrl>() ?? other.GetComponentInParent<RoleCtrl>();
            if (role == null) return;
            bool otherSide = RoleCtrl.IsAlive() && RoleCtrl!.IsMainPlayer != role.IsMainPlayer;
            bool rescued = role.IsHostage && role.Hostage is { IsRescued: true };
            if (!otherSide && !rescued) return;
            ToHurt(role, 0f);
            DespawnBulle();
            return;
        }
        if (layer == CombatLayers.Floor || layer == CombatLayers.Wall || layer == CombatLayers.PoisonGas || layer == CombatLayers.VFXHard)
            DespawnBulle();
    }

    public override void DespawnBulle()
    {
        if (m_IsDespawnBulle || m_IsRecovery) return;
        m_IsDespawnBulle = true;
        GiveBack(true, null);
    }

    public override void OnClose()
    {
        base.OnClose();
        m_IsInMove = false;
    }
}

/// <summary>
/// A soldier's shot: it does not fly. It hurts the locked enemy at launch when it is fast (30 or more) and the
/// soldier sees the agent, and otherwise misses; only its tracer line is seen, and it ends 0.15 s later.
/// </summary>
public class EnemyBullet : BulletEnemyCtrl
{
    public const float SureHitSpeed = 30f;
    public const float LifeSeconds = 0.15f;
    private const int EndStep = 1;

    protected new BaseAction? m_ActionCall;

    private BaseAction? m_MuzzleStep;
    private MeshRenderer[]? m_Meshes;

    // PERF: what a launch uses is made with the instance (a warmed pool's), not at its first shot
    public override void OnAwake()
    {
        base.OnAwake();
        m_Meshes ??= GetComponentsInChildren<MeshRenderer>(true);
        m_MuzzleStep ??= MuzzleStepThenDone;
    }

    private void MuzzleStepThenDone()
    {
        MuzzleStep(EndPoint, m_PlayerBallistic);
        m_MuzzleStepDone = true;
    }

    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint)
    {
        BaseLaunch(startPoint, targetPoint);
        float v = AmmunitionSpeed();
        Transform.Position = startPoint;
        m_MoveDir = CombatMath.Normalized(targetPoint - startPoint);
        Face(m_MoveDir);
        m_MoveDistance = 0f;
        m_IsInMove = true;
        m_Meshes ??= GetComponentsInChildren<MeshRenderer>(true);
        for (int i = 0; i < m_Meshes.Length; i++) m_Meshes[i].Enabled = false;
        StartPoint = startPoint;
        EndPoint = targetPoint;
        m_MuzzleStep ??= MuzzleStepThenDone;
        m_MuzzleStepDone = false;
        m_ActionCall = m_MuzzleStep;
        SpawnTracer(v);
        if (v >= SureHitSpeed && RoleCtrl.IsAlive() && RoleCtrl!.RoleInfo is RoleInfoMonster { IsLookPlayer: true }) m_IsDie = true;
        if (m_IsDie) ToHurt(RoleCtrl!.LockEnemy, 0f);
        GlassRay(startPoint, m_MoveDir, RoleCtrl.IsAlive() ? RoleCtrl!.RoleInfo?.AttackRange ?? 0f : 0f);
        ScheduleFlightStep(EndStep, LifeSeconds);
    }

    protected override void OnFlightStep(int kind, int arg, in CombatStepPoints points)
    {
        if (kind == EndStep) DespawnBulle();
    }

    protected override bool TracerWanted => !m_IsDespawnBulle;
    protected override Vector3 TracerStart => StartPoint;

    /// <summary>It does not move.</summary>
    public override void OnUpdate()
    {
    }

    public override void OnTriggerContact(Collider other)
    {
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

    public override void DespawnBulle()
    {
        if (m_IsDespawnBulle || m_IsRecovery) return;
        base.DespawnBulle();
        m_PlayerBallistic?.Recovery();
        m_PlayerBallistic = null;
    }

    public override void OnClose()
    {
        base.OnClose();
        // a shot given back by the level's close still gives back its line
        m_PlayerBallistic?.Recovery();
        m_PlayerBallistic = null;
        m_ActionCall = null;
    }
}

/// <summary>A boss's visible flying bullet with a trail; a fast one whose launch ray meets a role before a wall is a sure hit.</summary>
public class EnemyBossBullet : BulletEnemyCtrl
{
    public const float SureHitSpeed = 30f;

    public TrailRenderer? _TrailRenderer;
    private BaseAction? m_MuzzleStep;

    public override void OnAwake()
    {
        base.OnAwake();
        _TrailRenderer ??= GetComponentInChildren<TrailRenderer>(true);
    }

    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint)
    {
        BaseLaunch(startPoint, targetPoint);
        float v = AmmunitionSpeed();
        StartPoint = startPoint;
        EndPoint = targetPoint;
        m_MuzzleStep ??= MuzzleStart;
        base.m_ActionCall = m_MuzzleStep;
        m_MoveDir = CombatMath.Normalized(targetPoint - startPoint);
        m_MoveDistance = 0f;
        m_IsInMove = true;
        if (v >= SureHitSpeed && RoleCtrl.IsAlive() && RoleCtrl!.RoleInfo != null)
        {
            var d = targetPoint - startPoint;
            if (d.LengthSquared() > 1e-12f && Physics.Raycast(startPoint, d, out var hit, RoleCtrl.RoleInfo.AttackRange, CombatLayers.RoleWallMask)
                && hit.Collider.GameObject.Layer == CombatLayers.Role)
                m_IsDie = true;
        }
    }

    // The bullet leaves from the muzzle as it is at the first late update (the launch start when none is held).
    private void MuzzleStart()
    {
        var muzzle = OwnerMuzzle();
        var s = muzzle != null ? muzzle.Position : StartPoint;
        if (_TrailRenderer != null)
        {
            _TrailRenderer.Clear();
            _TrailRenderer.Enabled = true;
        }
        Transform.Position = s;
        m_MoveDir = CombatMath.Normalized(EndPoint - s);
        Face(m_MoveDir);
    }

    public override void OnClose()
    {
        base.OnClose();
        if (_TrailRenderer != null)
        {
            _TrailRenderer.Clear();
            _TrailRenderer.Enabled = false;
        }
    }
}

/// <summary>A security camera's shot: never seen, it hurts its target by the camera's damage at once.</summary>
public class EnemyCameraBullet : BulletEnemyCtrl
{
    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint)
    {
        base.LaunchBulletBase(startPoint, targetPoint);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + RecoveryLift, p.Z);
        if (m_Collider != null) m_Collider.IsTrigger = true;
        GameEntry.RemoveLateUpdateComponent(this);
        m_IsDespawnBulle = false;
        m_IsDie = false;
        m_IsSubHP = false;
        if (LockRoleCtrl.IsAlive()) LockRoleCtrl!.ToHurt(Attack, 0f);
        DespawnBulle();
    }

    public override void OnUpdate()
    {
    }

    public override void OnTriggerContact(Collider other)
    {
    }
}
