using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The launcher's grenade: it flies a ballistic arc to the target point, shows a countdown ring where it lands and
/// blows up half a second later, hurting every soldier within the weapon's blow radius and breaking props within 5
/// units. A grenade thrown by the agent's weapon (unless the weapon is the plain <c>NoMax</c> kind) then throws four
/// child grenades two units to the sides, front and back, which blast the same way without branching.
/// </summary>
public class PlayerGrenade : BulletPlayerCtrl
{
    public const float g = 9.8f;
    public const float delayedboom = 0.5f;

    /// <summary>How far from the blast the children land, and how high above it they start.</summary>
    public const float BranchSpread = 2f, BranchLift = 2f;

    public bool m_IsMoveEnd;
    public Vector3 target;
    public Vector3 moveDirection;
    public float speed;
    public float verticalSpeed;
    public float angleSpeed;
    public float angle;
    public float time;
    public bool isMotherbullet;
    public UIBossBombDelay? m_BossBombDelay;
    public float StartTime;

    private const int FuseStep = 1;
    private bool m_RingAsked;
    private bool m_Flying;
    private BaseAction<UIFormBase>? m_OnRing;

    /// <summary>The fuse has gone off for this flight.</summary>
    public bool HasBlasted { get; private set; }

    public override void LaunchBullet(Vector3 startPoint, Vector3 targetPoint)
    {
        base.LaunchBullet(startPoint, targetPoint);
        m_Flying = false;
        HasBlasted = false;
        if (m_Rigidbody == null) return;
        m_IsMoveEnd = false;
        Transform.Position = startPoint;
        m_MoveDir = BlastRules.Level(targetPoint - startPoint);
        Face(m_MoveDir);
        m_MoveDistance = 0f;
        StartPoint = startPoint;
        EndPoint = targetPoint;
        m_IsInMove = true;
        isMotherbullet = true;
        if (!m_RingAsked && m_BossBombDelay == null)
        {
            m_RingAsked = true;
            m_OnRing ??= OnRing;
            GameEntry.UI?.OpenUIForm(UIFormWindowId.UI_BossBombDelay, null, m_OnRing);
        }
        else m_BossBombDelay?.SetEnable(false);
        StartTime = speed = verticalSpeed = angleSpeed = angle = time = 0f;
        AimArc(targetPoint);
        m_Flying = true;
    }

    private void OnRing(UIFormBase form)
    {
        // a ring that opens after the grenade was given back is not kept
        if (this.IsGone() || !m_RingAsked || m_IsRecovery || form is not UIBossBombDelay ring)
        {
            GameEntry.UI?.CloseUIForm(form);
            return;
        }
        m_BossBombDelay = ring;
        ring.SetEnable(false);
    }

    /// <summary>The arc to <paramref name="t"/>: up fast enough to come back down there after twice half the flight time.</summary>
    private void AimArc(Vector3 t)
    {
        speed = AmmunitionSpeed();
        target = t;
        var at = Transform.Position;
        moveDirection = t - at;
        if (speed <= 0f)
        {
            // no speed in the data: it lands where it was aimed at once
            Transform.Position = t;
            return;
        }
        float h = Vector3.Distance(at, t) / speed * 0.5f;
        verticalSpeed = h * g;
        if (moveDirection.LengthSquared() > 1e-12f) Transform.Rotation = MathEx.LookRotation(moveDirection);
        angle = MathF.Atan(verticalSpeed / speed) * 180f / MathF.PI;
        SetPitch(-angle);
        angleSpeed = h > 0f ? angle / h : 0f;
    }

    private void SetPitch(float pitch)
    {
        var e = MathEx.ToEuler(Transform.Rotation);
        Transform.Rotation = MathEx.FromEuler(pitch, e.Y, e.Z);
    }

    public override void OnUpdate()
    {
        if (!m_Flying || m_IsRecovery) return;
        float dt = Time.DeltaTime;
        if (!m_IsMoveEnd)
        {
            if (Transform.Position.Y < target.Y || speed <= 0f)
            {
                time = 0f;
                m_IsMoveEnd = true;
                ScheduleFlightStep(FuseStep, delayedboom);
                return;
            }
            time += dt;
            var dir = CombatMath.Normalized(moveDirection);
            Transform.Translate(dir * (speed * dt), true);
            Transform.Translate(new Vector3(0f, (verticalSpeed - g * time) * dt, 0f), true);
            SetPitch(angleSpeed * time - angle);
            return;
        }
        StartTime += dt;
    }

    public override void OnLateUpdate()
    {
        base.OnLateUpdate();
        if (!m_IsMoveEnd || m_IsRecovery) return;
        var ring = m_BossBombDelay;
        if (ring.IsGone()) return;
        ring!.SetEnable(true);
        ring.SetTimerPos(Transform.Position);
        ring.SetTimerValue(delayedboom, StartTime);
    }

    public override void OnTriggerContact(Collider other)
    {
    }

    protected override void OnFlightStep(int kind, int arg, in CombatStepPoints points)
    {
        if (kind != FuseStep) return;
        HasBlasted = true;
        var p = Transform.Position;
        var owner = RoleCtrl;
        var weapon = owner.IsAlive() ? owner!.RoleInfo?.EquipmentInfo : null;
        if (weapon != null) BlastRules.HurtRolesAround(p, weapon.Blow, weapon.Attack, owner, p);
        Boom.RangeBoom(Transform);
        GameUtil.PlayEffect(SysEffectId.BombEffect, p);
        GameEntry.Audio?.PlayAudio(SysAudioId.RG6BOOM);
        Branch(p);
        DespawnBulle();
    }

    /// <summary>The four children of a mother grenade, to the sides, front and back of the line from its owner to the owner's target.</summary>
    private void Branch(Vector3 p)
    {
        if (!isMotherbullet || m_EquipmentType == MyCommonEnum.EquipmentType.NoMax) return;
        var owner = RoleCtrl;
        var registry = Registry;
        var row = default(DTAmmunitionList).GetEntity(AmmunitionId);
        if (owner.IsGone() || registry == null || row == null) return;
        // without a target the line is the grenade's own flight
        var d = owner!.LockEnemy.IsAlive() ? BlastRules.Level(owner.LockEnemy!.Transform.Position - owner.Transform.Position) : Vector3.Zero;
        if (d == Vector3.Zero) d = m_MoveDir != Vector3.Zero ? BlastRules.Level(m_MoveDir) : Vector3.UnitZ;
        var s = CombatMath.Normalized(Vector3.Cross(d, Vector3.UnitY));
        var birth = p + new Vector3(0f, BranchLift, 0f);
        string name = WeaponName;
        int ammunition = AmmunitionId;
        Span<Vector3> ends = [p - BranchSpread * s, p + BranchSpread * s, p - BranchSpread * d, p + BranchSpread * d];
        for (int i = 0; i < ends.Length; i++)
        {
            var end = ends[i];
            registry.CreateBulleByPrefabIdId(row.Value.PrefabId, child =>
            {
                if (owner.IsGone())
                {
                    child.RetireUnlaunched();
                    return;
                }
                child.RoleCtrl = owner;
                child.WeaponName = name;
                child.AmmunitionId = ammunition;
                child.LaunchBullet(birth, end);
                if (child is PlayerGrenade grenade) grenade.isMotherbullet = false;
            });
        }
    }

    public override void DespawnBulle()
    {
        if (m_IsRecovery) return;
        CloseRing();
        GiveBack(false, null);
    }

    private void CloseRing()
    {
        m_RingAsked = false;
        var ring = m_BossBombDelay;
        m_BossBombDelay = null;
        if (ring.IsAlive()) GameEntry.UI?.CloseUIForm(ring!);
    }

    public override void OnClose()
    {
        base.OnClose();
        // given back by the level's close as well: the ring goes with it
        CloseRing();
        m_Flying = false;
        m_IsMoveEnd = false;
    }
}
