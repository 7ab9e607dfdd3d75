using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The soldiers' submachine guns: while firing the owner holds still and faces its target; the bullet's line is
/// raised by 0.3 and starts one unit in front of the weapon.
/// </summary>
public class MP5 : EquipmentCtrl
{
    public const float Raise = 0.3f;
    /// <summary>Marks a single shot as a muzzle line.</summary>
    protected virtual PlayerBallistic.BulletType SingleType => PlayerBallistic.BulletType.Procrastination;

    public override void InternalLaunchBullet()
    {
        var owner = RoleCtrl!;
        var weapon = owner.RoleInfo?.EquipmentInfo;
        if (weapon == null) return;
        owner.IsSetRotate = false;
        owner.IsMove = false;
        CalibrationAngle = true;
        int n = weapon.AmmunitionNumber;
        if (n == 1)
        {
            if (!SpawnSingle(SingleType)) return;
        }
        else
        {
            for (int i = 0; i < n; i++) CreateBullet(weapon.BulletTime * i, i);
        }
        PlayEffect();
    }

    /// <summary>From one unit in front of the raised weapon toward the raised target.</summary>
    protected void RaisedLine(Vector3 target, out Vector3 start, out Vector3 end)
    {
        var p = Transform.Position + new Vector3(0f, Raise, 0f);
        end = target + new Vector3(0f, Raise, 0f);
        start = p + CombatMath.Normalized(end - p);
    }

    protected override void HandOverSingle(AmmunitionCtrl bullet, in ShotOrder order)
    {
        if (!HandOverToOwner(bullet, out var owner)) return;
        bullet.SetBulletType(order.Type);
        if (Muzzle.IsAlive())
        {
            RaisedLine(order.B, out var start, out var end);
            bullet.LaunchBullet(start, end);
        }
        else bullet.LaunchBullet(owner.GetFocusPoiont() + order.A, order.B);
    }

    protected override void HandOverVolley(AmmunitionCtrl bullet, in ShotOrder order)
    {
        if (!VolleyAim(order.Index, out var owner, out var weapon, out var focus, out var aim))
        {
            bullet.RetireUnlaunched();
            return;
        }
        bullet.RoleCtrl = owner;
        bullet.WeaponName = weapon.Name;
        if (!bullet.GameObject.ActiveInHierarchy) return;
        if (Muzzle.IsAlive())
        {
            RaisedLine(aim, out var start, out var end);
            bullet.LaunchBullet(start, end);
        }
        else bullet.LaunchBullet(focus + CombatMath.Normalized(aim - focus), aim);
    }

    public override void OnAttackComplete()
    {
        base.OnAttackComplete();
        IsColliderEnabled(false);
    }
}

public class BossMP5 : MP5
{
}

/// <summary>As <see cref="MP5"/>; its single shot draws a muzzle line.</summary>
public class MP7 : MP5
{
    protected override PlayerBallistic.BulletType SingleType => PlayerBallistic.BulletType.Ballistic;

    public override void OnOpen()
    {
        base.OnOpen();
        AttackAniIndex = 1;
    }
}

/// <summary>
/// The boss shotgun: a sideways-spread fan of pellets with a sound each; later pellets start further along the line
/// and every pellet is put at height 1 after its first late update.
/// </summary>
public class BossWBS12K : EquipmentCtrl
{
    public const int PelletSound = 113;

    protected override void HandOverVolley(AmmunitionCtrl bullet, in ShotOrder order)
    {
        if (!VolleyAim(order.Index, out var owner, out var weapon, out _, out var aim))
        {
            bullet.RetireUnlaunched();
            return;
        }
        GameEntry.Audio?.PlayAudio(PelletSound);
        bullet.RoleCtrl = owner;
        bullet.WeaponName = weapon.Name;
        int i = order.Index, n = weapon.AmmunitionNumber;
        // no muzzle on the template: the pellets leave from the weapon itself
        var m = Muzzle.IsAlive() ? Muzzle!.Transform.Position : Transform.Position;
        var w = CombatMath.Normalized(aim - m);
        var q = new Vector3(w.Z, 0f, -w.X);
        float along = 0.3f * i;
        var start = m + w * (along * along);
        var target = aim - q * (n / 2) + q * i;
        bullet.LaunchBullet(start, target);
        bullet.PlaceAfterFirstLateUpdate(new Vector3(start.X, 1f, start.Z));
    }

    public override void OnAttackComplete()
    {
        base.OnAttackComplete();
        IsColliderEnabled(false);
    }
}

/// <summary>The soldiers' shotgun: the base firing.</summary>
public class S12K : EquipmentCtrl
{
    public override void OnAttackComplete()
    {
        base.OnAttackComplete();
        IsColliderEnabled(false);
    }
}

/// <summary>The boss's gas bomb thrower: the base firing (the bomb is the ammunition's).</summary>
public class GasBomb : EquipmentCtrl
{
    public override void OnAttackComplete()
    {
        base.OnAttackComplete();
        IsColliderEnabled(false);
    }
}

/// <summary>
/// The flamethrower sprays while its owner sees the uncamouflaged agent, attack or not, and burns by accumulated
/// contact time: <c>DamageOver</c> per second of contact builds up, and each full unit hurts the touched role by 20.
/// </summary>
public class Flamethrower : EquipmentCtrl
{
    public const int BurnDamage = 20;
    public const float BurnDelay = 0.1f;

    public EnemyFlameSpray? m_FlameSpray;
    public bool m_IsAttack;
    public float m_Attack;

    /// <summary>A touch counts as contact for this long, so a stream of particles burns steadily.</summary>
    public const float ContactHold = 0.1f;

    private BaseAction<GameObject>? m_OnFlame;
    private RoleCtrl? m_BurnTarget;
    private double m_LastTouch = double.NegativeInfinity;

    public override void OnAwake()
    {
        base.OnAwake();
        m_FlameSpray = GetComponentInChildren<EnemyFlameSpray>(true);
    }

    public override void OnOpen()
    {
        base.OnOpen();
        if (m_FlameSpray == null) return;
        m_OnFlame ??= OnFlameCollision;
        m_FlameSpray.OnFlameCollision -= m_OnFlame;
        m_FlameSpray.OnFlameCollision += m_OnFlame;
    }

    public override void OnClose()
    {
        base.OnClose();
        if (m_FlameSpray == null) return;
        m_FlameSpray.IsActive = false;
        if (m_OnFlame != null) m_FlameSpray.OnFlameCollision -= m_OnFlame;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        var owner = RoleCtrl;
        if (owner.IsAlive() && owner!.RoleInfo is { IsDie: true })
        {
            m_IsAttack = false;
            if (m_FlameSpray != null) m_FlameSpray.IsActive = false;
            return;
        }
        if (owner.IsGone() || owner!.RoleMonsterAI == null) return;
        var enemy = owner.LockEnemy;
        m_IsAttack = enemy.IsAlive() && !enemy!.IsShowCactus && owner.RoleInfo is RoleInfoMonster { IsLookPlayer: true };
        if (m_FlameSpray != null)
        {
            m_FlameSpray.IsActive = m_IsAttack;
            // the nozzle follows the target whatever the hand's pose
            if (m_IsAttack) m_FlameSpray.AimAt(enemy!.GetFocusPoiont());
        }
        if (!m_IsAttack) StopAttackAudio();
        Burn();
    }

    public override void InternalLaunchBullet()
    {
        if (m_FlameSpray != null) m_FlameSpray.IsActive = true;
    }

    /// <summary>A flame particle touched <paramref name="other"/>: a role of the other side is in the flame now.</summary>
    public void OnFlameCollision(GameObject other)
    {
        if (other.Layer != CombatLayers.Role) return;
        var owner = RoleCtrl;
        var target = other.GetComponent<RoleCtrl>();
        if (target == null || owner.IsGone() || target.IsMainPlayer == owner!.IsMainPlayer) return;
        if (owner.RoleInfo?.EquipmentInfo is not EnemyEquipmentInfo) return;
        m_BurnTarget = target;
        m_LastTouch = Time.GameTimeDouble;
    }

    // Contact time builds the burn once a frame while particles keep touching, however many touch in one frame.
    private void Burn()
    {
        var target = m_BurnTarget;
        if (target.IsGone() || Time.GameTimeDouble - m_LastTouch > ContactHold) return;
        if (RoleCtrl.IsGone() || RoleCtrl!.RoleInfo?.EquipmentInfo is not EnemyEquipmentInfo weapon) return;
        m_Attack += Time.DeltaTime * weapon.DamageOver;
        if (m_Attack < 1f) return;
        target!.ToHurt(BurnDamage, BurnDelay);
        m_Attack = 0f;
    }

    public void StopAttackAudio()
    {
        if (RoleCtrl.IsAlive()) GameEntry.Audio?.StopAudio(RoleCtrl!.AttackAudioSerialId, AudioStopMode.Immediate);
    }

    public override void OnAttackComplete()
    {
        base.OnAttackComplete();
        IsColliderEnabled(false);
    }
}

/// <summary>The flame's particle emitter: tells its weapon each role a particle hits, and breaks glass it hits.</summary>
public class EnemyFlameSpray : Behaviour, IParticleCollisionHandler
{
    public BaseAction<GameObject>? OnFlameCollision;
    public ParticleSystem? m_Particle;
    public bool m_IsActive;

    public bool IsActive
    {
        get => m_IsActive;
        set
        {
            if (m_IsActive == value) return;
            m_IsActive = value;
            if (m_Particle == null) return;
            if (value) m_Particle.Play();
            else m_Particle.Stop();
        }
    }

    protected override void Awake()
    {
        m_Particle = GetComponent<ParticleSystem>();
        m_IsActive = false;
        m_Particle?.Stop();
    }

    /// <summary>Turns the emitter toward <paramref name="point"/>.</summary>
    public void AimAt(Vector3 point)
    {
        var d = point - Transform.Position;
        if (d.LengthSquared() > 1e-6f) Transform.Rotation = MathEx.LookRotation(d);
    }

    public void OnParticleCollision(GameObject other)
    {
        if (other.Layer == CombatLayers.Role) OnFlameCollision?.Invoke(other);
        else if (other.Layer == CombatLayers.Glass)
        {
            var c = other.GetComponent<Collider>();
            if (c != null) AmmunitionCtrl.GlassHit?.Invoke(c);
        }
    }
}

/// <summary>A held shield: its colliders are on from the moment it opens.</summary>
public class Shield : EquipmentCtrl
{
    public override void OnOpen()
    {
        base.OnOpen();
        IsColliderEnabled(true);
    }
}
