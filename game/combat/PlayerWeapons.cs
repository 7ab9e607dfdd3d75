using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A melee weapon whose owner lunges at its locked enemy: while the lunge lasts the owner neither turns nor walks by
/// itself and keeps facing the enemy.
/// </summary>
public abstract class LungeWeapon : EquipmentCtrl
{
    public bool MoveCalibration;

    public void InitState()
    {
        if (RoleCtrl.IsAlive())
        {
            RoleCtrl!.IsSetRotate = false;
            RoleCtrl.IsMove = false;
        }
        CalibrationAngle = true;
        MoveCalibration = true;
    }

    public void CloseState()
    {
        if (RoleCtrl.IsAlive())
        {
            RoleCtrl!.IsSetRotate = true;
            RoleCtrl.IsMove = true;
            RoleCtrl.SetRotate(RoleCtrl.Transform.Rotation);
        }
        CalibrationAngle = false;
        MoveCalibration = false;
    }
}

/// <summary>
/// The swords: the agent dashes at its locked enemy and strikes it a fixed 0.25 s of game time after the attack
/// starts; touches of the blade hurt nobody.
/// </summary>
public class Saber : LungeWeapon
{
    public const float FixedSabertime = 0.25f;

    public bool IsAttack;
    public Vector3 StartPos;
    public Vector3 m_Dic;
    public float standardspeed;
    public float starSabertime;
    public float endSabertime;
    public bool CriAttack;

    public override void StateAction(bool SlowMotion)
    {
        ArmSlowMotion();
        GameEntry.CameraCtrl?.freeQuater();
        var owner = RoleCtrl;
        if (owner.IsGone()) return;
        StartPos = owner!.Transform.Position;
        var enemy = owner.LockEnemy;
        standardspeed = 6f;
        if (enemy.IsAlive())
        {
            var to = enemy!.Transform.Position - StartPos;
            float d = to.Length();
            m_Dic = CombatMath.Normalized(to) * 0.3f * (d / standardspeed);
        }
        InitState();
        CriAttack = true;
        starSabertime = Time.GameTime;
        endSabertime = Time.GameTime + FixedSabertime;
        IsAttack = false;
    }

    public override void OnUpdate()
    {
        ActionSlowMotionForMainPlayer();
        if (!MoveCalibration) return;
        var owner = RoleCtrl;
        if (owner.IsGone()) return;
        IsColliderEnabled(true);
        endSabertime -= Time.DeltaTime;
        var enemy = owner!.LockEnemy;
        if (CriAttack && endSabertime < starSabertime)
        {
            if (!IsAttack && IsAlive(enemy))
            {
                enemy!.ToHurt(owner.RoleInfo?.EquipmentInfo?.Attack ?? 0, 0f, StartPos);
                IsAttack = true;
                if (SlowMotion && owner.RoleInfo?.EquipmentInfo is { } w && GameEntry.Audio != null)
                    owner.AttackAudioSerialId = GameEntry.Audio.PlayAudio(w.AudioId);
            }
            CloseState();
            CriAttack = false;
        }
        if (IsAlive(enemy) && !owner.IsMove) owner.PlayerMove(m_Dic);
        if (owner.IsSetRotate || !IsAlive(enemy)) owner.IsSetRotate = true;
        else owner.SlerpTargetPos(enemy!.Transform.Position, 0.1f);
    }

    private void ActionSlowMotionForMainPlayer()
    {
        if (RoleCtrl.IsAlive() && RoleCtrl!.IsMainPlayer) ActionSlowMotion();
    }

    public override void InternalLaunchBullet()
    {
    }

    public override void ChangeAttackAction() => AttackAniIndex = 0;

    public override void OnAttackComplete()
    {
        base.OnAttackComplete();
        ChangeAttackAction();
        CloseState();
        IsColliderEnabled(false);
    }

    public override void OnClose()
    {
        base.OnClose();
        RestoreTimeScale();
        CloseState();
    }
}

/// <summary>
/// The hammers and long blades: the agent lunges at its locked enemy and strikes it at the animation's keyframe, or
/// strikes the first enemy the head touches; one role per swing. The animation cycles 0, 1, 4.
/// </summary>
public class Hammer : LungeWeapon
{
    public bool IsAttack;

    public override void OnAwake()
    {
        base.OnAwake();
        IsAttack = false;
    }

    public override void StateAction(bool SlowMotion)
    {
        ArmSlowMotion();
        InitState();
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        var owner = RoleCtrl;
        if (!MoveCalibration || owner.IsGone() || owner!.LockEnemy.IsGone()) return;
        var here = owner.Transform.Position;
        var enemy = owner.LockEnemy!.Transform.Position;
        float d = Vector3.Distance(here, enemy);
        if (d <= 0.5f) return;
        var goal = enemy + CombatMath.Normalized(here - enemy) * 0.8f;
        owner.Transform.Position = Vector3.Lerp(here, goal, 0.1f);
    }

    public override void InternalLaunchBullet()
    {
        CloseState();
        var owner = RoleCtrl!;
        var enemy = owner.LockEnemy;
        if (IsAttack || enemy.IsGone()) return;
        if (SlowMotion && owner.RoleInfo?.EquipmentInfo is { } w && GameEntry.Audio != null)
            owner.AttackAudioSerialId = GameEntry.Audio.PlayAudio(w.AudioId);
        enemy!.ToHurt(owner.RoleInfo?.EquipmentInfo?.Attack ?? 0);
        IsAttack = true;
    }

    public override void OnTriggerContact(Collider other)
    {
        if (IsAttack || other.GameObject.Layer != CombatLayers.Role || RoleCtrl.IsGone()) return;
        var role = other.GetComponent<RoleCtrl>();
        if (role == null || role.IsMainPlayer || role.IsHostage) return;
        role.ToHurt(RoleCtrl!.RoleInfo?.EquipmentInfo?.Attack ?? 0);
        IsAttack = true;
    }

    public override void ChangeAttackAction()
    {
        AttackAniIndex = AttackAniIndex switch { 0 => 1, 1 => 4, 4 => 0, var other => other };
    }

    public override void OnAttackComplete()
    {
        base.OnAttackComplete();
        ChangeAttackAction();
        CloseState();
        IsColliderEnabled(false);
        IsAttack = false;
    }
}

/// <summary>
/// The agent's guns and throwing weapons: each aims the agent's upper body at the locked enemy when the attack
/// starts, fires at the keyframe and releases the aim after a short delay. Subclasses pick the pattern, the flash and
/// the delay; <see cref="Launch"/> is the one step a subclass replaces to throw something else.
/// </summary>
public abstract class EPWeapon : EquipmentCtrl
{
    /// <summary>Game seconds after firing until the aim is released.</summary>
    protected abstract float ResetSeconds { get; }
    /// <summary>Whether the attack's end releases the aim too.</summary>
    protected virtual bool AimOffAtEnd => true;
    /// <summary>The animation entry the weapon sets when it wakes (-1: the template's).</summary>
    protected virtual int WakeAttackAniIndex => -1;

    public override void OnAwake()
    {
        base.OnAwake();
        if (WakeAttackAniIndex >= 0) AttackAniIndex = WakeAttackAniIndex;
    }

    public override void StateAction(bool SlowMotion)
    {
        ArmSlowMotion();
        InitState();
    }

    public override void OnUpdate()
    {
        if (RoleCtrl.IsAlive() && RoleCtrl!.IsMainPlayer) ActionSlowMotion();
    }

    public override void InternalLaunchBullet()
    {
        Launch();
        Reset(ResetSeconds);
    }

    /// <summary>The firing step at the keyframe (and its flash).</summary>
    protected virtual void Launch() => base.InternalLaunchBullet();

    public override void OnAttackComplete()
    {
        base.OnAttackComplete();
        IsColliderEnabled(false);
        if (AimOffAtEnd) CloseState();
    }

    /// <summary>Aim on at the locked enemy.</summary>
    public void InitState()
    {
        if (RoleCtrl.IsAlive()) RoleCtrl!.SetIK(true, RoleCtrl.LockEnemy.IsAlive() ? RoleCtrl.LockEnemy!.Transform : null);
    }

    /// <summary>Aim off.</summary>
    public void CloseState()
    {
        if (RoleCtrl.IsAlive()) RoleCtrl!.SetIK(false, null);
    }

    /// <summary>Releases the aim after <paramref name="seconds"/> of game time, whether or not the weapon is still held.</summary>
    protected void Reset(float seconds) => CombatClock.Schedule(this, ResetStep, seconds);

    protected override void OnTimedStep(int kind, int arg, in CombatStepPoints points)
    {
        if (kind == ResetStep) CloseState();
        else base.OnTimedStep(kind, arg, in points);
    }

    /// <summary>One bullet marked <paramref name="type"/> at the enemy's focus, then the flash <paramref name="flash"/>.</summary>
    protected void SingleShot(PlayerBallistic.BulletType type, int flash)
    {
        if (!SpawnSingle(type)) return;
        PlayOwnFlash(flash);
    }
}

/// <summary>The pistol: one tracer shot from the muzzle to the enemy, or a volley when the record fires more.</summary>
public class EPPistol : EPWeapon
{
    protected override float ResetSeconds => 0.3f;
    protected override int WakeAttackAniIndex => 2;

    protected override void Launch()
    {
        var weapon = RoleCtrl!.RoleInfo?.EquipmentInfo;
        if (weapon == null) return;
        if (weapon.AmmunitionNumber == 1) SingleShot(PlayerBallistic.BulletType.Ballistic, PistolFlash);
        else base.Launch();
    }

    public override void PlayEffect() => PlayOwnFlash(PistolFlash);
}

/// <summary>The golden revolver: always one shot; what it fires is its ammunition row's.</summary>
public class EPGoldenLeftWheel : EPWeapon
{
    protected override float ResetSeconds => 0.2f;
    protected override int WakeAttackAniIndex => 2;

    protected override void Launch() => SingleShot(PlayerBallistic.BulletType.Ballistic, PistolFlash);

    public override void PlayEffect() => PlayOwnFlash(PistolFlash);
}

/// <summary>The sniper rifle: always one unmarked shot.</summary>
public class EPSniperRifle : EPWeapon
{
    protected override float ResetSeconds => 0.6f;

    protected override void Launch() => SingleShot(PlayerBallistic.BulletType.Procrastination, PistolFlash);

    public override void PlayEffect() => PlayOwnFlash(PistolFlash);
}

/// <summary>The splitting gun: always one unmarked shot.</summary>
public class EPSynapsida : EPWeapon
{
    protected override float ResetSeconds => 0.6f;

    protected override void Launch() => SingleShot(PlayerBallistic.BulletType.Procrastination, PistolFlash);

    public override void PlayEffect() => PlayOwnFlash(PistolFlash);
}

/// <summary>The shotgun: the base firing (a fan of pellets); the aim stays until 0.2 s after firing.</summary>
public class EPS12K : EPWeapon
{
    protected override float ResetSeconds => 0.2f;
    protected override bool AimOffAtEnd => false;

    public override void PlayEffect() => PlayOwnFlash(RifleFlash);
}

/// <summary>Throwing darts: the held darts are hidden during the throw; no flash, no per-frame step.</summary>
public class EPDarts : EPWeapon
{
    protected override float ResetSeconds => 0.2f;
    protected override bool AimOffAtEnd => false;
    protected override int WakeAttackAniIndex => 3;

    public override void StateAction(bool SlowMotion)
    {
        base.StateAction(SlowMotion);
        ShowMesh(this, false);
    }

    public override void OnUpdate()
    {
    }

    public override void OnAttackComplete()
    {
        base.OnAttackComplete();
        ShowMesh(this, true);
    }

    public override void PlayEffect()
    {
    }

    internal static void ShowMesh(EquipmentCtrl weapon, bool show)
    {
        var renderers = weapon.GetComponentsInChildren<MeshRenderer>(true);
        for (int i = 0; i < renderers.Length; i++) renderers[i].Enabled = show;
    }
}

/// <summary>
/// The throwing knife: one knife from one unit ahead of the agent's focus to the enemy's focus; the knife gets only
/// its owner. The aim is released right after the knife is asked for.
/// </summary>
public class EPFlyKnife : EPWeapon
{
    protected override float ResetSeconds => 0f;
    protected override bool AimOffAtEnd => false;
    protected override int WakeAttackAniIndex => 3;

    public override void StateAction(bool SlowMotion)
    {
        base.StateAction(SlowMotion);
        EPDarts.ShowMesh(this, false);
    }

    public override void OnAttackComplete()
    {
        base.OnAttackComplete();
        EPDarts.ShowMesh(this, true);
    }

    public override void InternalLaunchBullet()
    {
        var owner = RoleCtrl!;
        var focus = owner.GetFocusPoiont();
        var end = owner.LockEnemy!.GetFocusPoiont();
        SpawnShot(new ShotOrder { Kind = ShotKind.Own, A = CombatMath.Normalized(end - focus), B = end });
        CloseState();
    }

    protected override void HandOverOwn(AmmunitionCtrl bullet, in ShotOrder order)
    {
        var owner = RoleCtrl;
        if (owner.IsGone() || owner!.LockEnemy.IsGone())
        {
            bullet.RetireUnlaunched();
            return;
        }
        bullet.RoleCtrl = owner;
        bullet.LaunchBullet(owner.GetFocusPoiont() + order.A, order.B);
    }

    public override void PlayEffect()
    {
    }
}

/// <summary>
/// The burst guns: <c>AmmunitionNumber</c> shots 0.04 s apart, each shifted sideways by up to 0.2 and turned by up to
/// <c>LaunchAngle</c> degrees at random.
/// </summary>
public abstract class EPBurstWeapon : EPWeapon
{
    public const float BurstInterval = 0.04f;
    protected override float ResetSeconds => 0.2f;
    /// <summary>The flash of the burst.</summary>
    protected abstract int Flash { get; }
    /// <summary>Positions fixed at the keyframe (else taken as each shot leaves).</summary>
    protected virtual bool FixedAtKeyframe => true;

    protected override void Launch()
    {
        var owner = RoleCtrl!;
        var weapon = owner.RoleInfo?.EquipmentInfo;
        if (weapon == null) return;
        var points = new CombatStepPoints(Transform.Position, owner.GetFocusPoiont(), owner.LockEnemy!.GetFocusPoiont());
        for (int i = 0; i < weapon.AmmunitionNumber; i++) CombatClock.Schedule(this, BurstStep, BurstInterval * i, i, 0, in points);
        PlayOwnFlash(Flash);
    }

    public override void PlayEffect() => PlayOwnFlash(Flash);

    protected override void OnTimedStep(int kind, int arg, in CombatStepPoints points)
    {
        if (kind == BurstStep) Randomlaunch(arg, in points);
        else base.OnTimedStep(kind, arg, in points);
    }

    /// <summary>Shot <paramref name="i"/> of a burst is due.</summary>
    protected void Randomlaunch(int i, in CombatStepPoints points)
    {
        var owner = RoleCtrl;
        if (owner.IsGone() || owner!.LockEnemy.IsGone() || owner.RoleInfo?.EquipmentInfo is not { } weapon) return;
        Vector3 p, from, to;
        if (FixedAtKeyframe) { p = points.A; from = points.B; to = points.C; }
        else { p = Transform.Position; from = owner.GetFocusPoiont(); to = owner.LockEnemy!.GetFocusPoiont(); }
        var m = CombatMath.Normalized(to - from);
        m.Y = 0f;
        var side = CombatMath.Normalized(new Vector3(-m.Z, 0f, m.X));
        float s = EngineRandom.Range(-0.2f, 0.2f);
        float a = EngineRandom.Range(-(float)weapon.LaunchAngle, weapon.LaunchAngle);
        var start = p + side * s;
        var target = start + CombatMath.Turn(m, a) * owner.RoleInfo.AttackRange;
        SpawnShot(new ShotOrder { Kind = ShotKind.Burst, A = start, B = target });
    }

    protected override void HandOverBurst(AmmunitionCtrl bullet, in ShotOrder order)
    {
        var owner = RoleCtrl;
        if (owner.IsGone() || owner!.LockEnemy.IsGone() || owner.RoleInfo?.EquipmentInfo is not { } weapon)
        {
            bullet.RetireUnlaunched();
            return;
        }
        bullet.RoleCtrl = owner;
        bullet.WeaponName = weapon.Name;
        bullet.AmmunitionId = weapon.AmmunitionId;
        if (bullet.GameObject.ActiveInHierarchy) bullet.LaunchBullet(order.A, order.B);
    }
}

/// <summary>The assault rifle; it also returns a slowed time scale to 1 by 1.5 per second.</summary>
public class EPAK47 : EPBurstWeapon
{
    protected override int Flash => RifleFlash;

    public override void OnUpdate()
    {
        var owner = RoleCtrl;
        if (owner.IsGone() || !owner!.IsMainPlayer) return;
        GameEntry.CameraCtrl?.SetCameraZoomOut(1);
        RaiseTimeScale(1.5f * Time.DeltaTime);
    }
}

public class EPMP7 : EPBurstWeapon
{
    protected override int Flash => PistolFlash;
}

public class EPVictor : EPBurstWeapon
{
    protected override int Flash => RifleFlash;
    protected override int WakeAttackAniIndex => 2;
    protected override bool FixedAtKeyframe => false;
}

/// <summary>
/// The rocket launcher: one rocket from one unit ahead of the agent's focus to the enemy's feet, with a charge ring
/// above the agent that runs down over the agent's attack interval.
/// </summary>
public class EPRG6 : EPWeapon, ILateUpdateComponent
{
    public UIBossBombDelay? m_BossBombDelay;
    public float StartTime;
    public float FillingTime;

    private bool m_RingAsked;
    private BaseAction<UIFormBase>? m_OnRing;

    protected override float ResetSeconds => 0f;
    protected override bool AimOffAtEnd => false;

    public override void OnOpen()
    {
        base.OnOpen();
        if (!GameEntry.IsLateUpdateComponentRegistered(this)) GameEntry.RegisterLateUpdateComponent(this);
    }

    public override void StateAction(bool SlowMotion)
    {
        ArmSlowMotion();
        StartTime = 0f;
        FillingTime = RoleCtrl.IsAlive() ? RoleCtrl!.RoleInfo?.AttackSpeed ?? 0f : 0f;
        if (m_BossBombDelay == null && !m_RingAsked)
        {
            m_RingAsked = true;
            m_OnRing ??= OnRing;
            GameEntry.UI?.OpenUIForm(UIFormWindowId.UI_BossBombDelay, null, m_OnRing);
        }
        else m_BossBombDelay?.SetEnable(false);
        InitState();
    }

    private void OnRing(UIFormBase form)
    {
        // a ring that opens after the weapon closed is not kept
        if (this.IsGone() || !m_RingAsked || form is not UIBossBombDelay ring)
        {
            GameEntry.UI?.CloseUIForm(form);
            return;
        }
        m_BossBombDelay = ring;
        ring.SetEnable(false);
    }

    public override void OnUpdate()
    {
        if (RoleCtrl.IsAlive() && RoleCtrl!.IsMainPlayer) ActionSlowMotion();
    }

    public void OnLateUpdate()
    {
        if (StartTime >= FillingTime) return;
        StartTime += Time.DeltaTime;
        var ring = m_BossBombDelay;
        if (ring.IsGone() || RoleCtrl.IsGone()) return;
        ring!.SetEnable(true);
        ring.SetTimerPos(RoleCtrl!.Transform.Position + new Vector3(0f, 1.5f, 0f));
        ring.SetTimerValue(FillingTime, StartTime);
    }

    public override void InternalLaunchBullet()
    {
        var owner = RoleCtrl!;
        var focus = owner.GetFocusPoiont();
        var d = CombatMath.Normalized(owner.LockEnemy!.GetFocusPoiont() - focus);
        if (SpawnShot(new ShotOrder { Kind = ShotKind.Own, A = d, B = owner.LockEnemy.Transform.Position })) PlayEffect();
        CloseState();
    }

    protected override void HandOverOwn(AmmunitionCtrl bullet, in ShotOrder order)
    {
        if (!HandOverToOwner(bullet, out var owner)) return;
        bullet.LaunchBullet(owner.GetFocusPoiont() + order.A, order.B);
    }

    /// <summary>The base flash (single, not for a dead owner).</summary>
    public override void PlayEffect()
    {
        if (RoleCtrl.IsAlive() && RoleCtrl!.RoleInfo is { IsDie: true }) return;
        if (Muzzle.IsAlive()) GameUtil.PlayEffect(RifleFlash, Muzzle!.Transform.Position, Muzzle.Transform, true);
    }

    public override void OnClose()
    {
        base.OnClose();
        m_RingAsked = false;
        var ring = m_BossBombDelay;
        m_BossBombDelay = null;
        if (ring.IsAlive()) GameEntry.UI?.CloseUIForm(ring!);
        GameEntry.RemoveLateUpdateComponent(this);
    }

    public override void OnBeforDestroy()
    {
        base.OnBeforDestroy();
        GameEntry.RemoveLateUpdateComponent(this);
    }
}

/// <summary>A held pistol model without behaviour of its own.</summary>
public class Pistol : Behaviour
{
}

/// <summary>A held knife model without behaviour of its own.</summary>
public class FlyKnife : Behaviour
{
}
