using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A held weapon or shield: a pooled object mounted under a role's skin. The role calls it at the three moments of
/// every attack (<see cref="StateAction"/> at the start, <see cref="LaunchBullet"/> at the animation's keyframe,
/// <see cref="OnAttackComplete"/> at the end); it spawns bullets from the ammunition table and launches them at the
/// owner's locked enemy (one shot, or a timed volley fanned out by angle), plays the muzzle flash, keeps a main-player
/// owner facing its target, runs the slow motion of the agent's killing blow, switches its colliders, and falls loose
/// when its owner dies. The template decides the class; the weapon record decides the numbers.
/// </summary>
public class EquipmentCtrl : BaseSprite, IUpdateComponent, ICombatTimed, ICollisionHandler, ITriggerHandler
{
    public const int RifleFlash = 105005;
    public const int PistolFlash = 105022;
    public const float SlowTimeScale = 0.45f;
    /// <summary>The return to normal time ends once the scale is this close to 1 ...</summary>
    public const float SlowMotionTolerance = 0.01f;
    /// <summary>... or this many real seconds after the slow phase, whatever the camera does.</summary>
    public const float SlowMotionReturnTimeout = 2f;

    protected const int VolleyStep = 1;
    protected const int BurstStep = 2;
    protected const int ResetStep = 3;

    /// <summary>Which entry of the owner's attack animations the next attack plays.</summary>
    public int AttackAniIndex;
    /// <summary>Where bullets leave and the flash plays; may be empty.</summary>
    public GameObject? Muzzle;
    /// <summary>The owner; set when it takes the weapon, kept when the weapon closes.</summary>
    public RoleCtrl? RoleCtrl;
    /// <summary>The weapon template it was spawned from.</summary>
    public int PrefabId;
    public Collider[] colliders = [];
    public Rigidbody? Rigidbody;
    /// <summary>Length of the slow motion in real seconds.</summary>
    public float continued = 0.8f;
    /// <summary>Real time at which the slow motion was armed.</summary>
    public float starttimes;

    private bool m_CalibrationAngle;
    private bool m_SlowMotion;

    // The time scale was last set by a killing blow's slow motion; only then does a weapon put it back.
    private static bool s_OwnsTimeScale;

    // Bullets asked for and not yet handed over, in order (the pool hands them over in the order asked).
    // PERF: room for a volley's orders from the start, so the first shots grow nothing
    private readonly Queue<ShotOrder> m_Orders = new(8);
    private BaseAction<AmmunitionCtrl>? m_OnBullet;

    protected enum ShotKind { Single, Volley, Burst, Own }

    /// <summary>What a bullet asked for is to do when it is handed over.</summary>
    protected struct ShotOrder
    {
        public ShotKind Kind;
        public int Index;
        public Vector3 A, B, C;
        public PlayerBallistic.BulletType Type;
    }

    protected bool CalibrationAngle { get => m_CalibrationAngle; set => m_CalibrationAngle = value; }

    public bool SlowMotion { get => m_SlowMotion; set => m_SlowMotion = value; }

    /// <summary>The first collider (the hit box the role switches at a sword's keyframe).</summary>
    public Collider? Collider => colliders.Length > 0 ? colliders[0] : null;

    /// <summary>A sword or a hammer: glass stops its lock-on and the joystick keeps full speed with no enemy near.</summary>
    public bool IsSaberOrHammer => this is Saber or Hammer;

    /// <summary>Whether a slow motion's time scale is in force.</summary>
    public static bool SlowMotionOwnsTimeScale => s_OwnsTimeScale;

    protected static RoleDataManager? Registry => GameEntry.Data?.RoleDataManager;

    public override void OnAwake()
    {
        base.OnAwake();
        colliders = GetComponentsInChildren<Collider>(true);
        Rigidbody = GetComponentInChildren<Rigidbody>(true);
        if (Muzzle == null) Muzzle = FindChild(Transform, "Muzzle")?.GameObject;
        IsColliderEnabled(false);
        IsKinematic(true);
        // PERF: made with the weapon, not at its first shot
        m_OnBullet ??= OnBulletHandedOver;
    }

    private static Transform? FindChild(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Name == name) return c;
            var deeper = FindChild(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public override void OnOpen()
    {
        base.OnOpen();
        IsColliderEnabled(false);
        IsKinematic(true);
        if (Rigidbody != null) Rigidbody.Velocity = Vector3.Zero;
        m_CalibrationAngle = false;
        m_SlowMotion = false;
        if (!GameEntry.IsUpdateComponentRegistered(this)) GameEntry.RegisterUpdateComponent(this);
    }

    public override void OnClose()
    {
        base.OnClose();
        GameEntry.RemoveUpdateComponent(this);
        m_Orders.Clear();
    }

    public override void OnBeforDestroy()
    {
        base.OnBeforDestroy();
        GameEntry.RemoveUpdateComponent(this);
    }

    // ---- the attack cycle ----

    /// <summary>The attack starts (the argument is not read): the killing-blow slow motion is armed or disarmed.</summary>
    public virtual void StateAction(bool SlowMotion) => ArmSlowMotion();

    protected void ArmSlowMotion()
    {
        m_SlowMotion = false;
        if (RoleCtrl.IsAlive() && RoleCtrl!.IsMainPlayer && IsSaberOrHammer && TheLastEnemy())
        {
            m_SlowMotion = true;
            starttimes = Time.RealtimeSinceStartup;
        }
    }

    public virtual void OnUpdate()
    {
        var owner = RoleCtrl;
        if (owner.IsGone() || !owner!.IsMainPlayer) return;
        var enemy = owner.LockEnemy;
        if (m_CalibrationAngle && IsAlive(enemy)) owner.ToRotateMandatory(enemy!.Transform.Position);
        ActionSlowMotion();
    }

    public virtual int GetAttackAniIndex() => AttackAniIndex;

    public virtual void ChangeAttackAction()
    {
    }

    /// <summary>The attack animation ended: colliders off, the owner steers and moves again, facing released.</summary>
    public virtual void OnAttackComplete()
    {
        IsColliderEnabled(false);
        if (RoleCtrl.IsAlive())
        {
            RoleCtrl!.IsSetRotate = true;
            RoleCtrl.IsMove = true;
        }
        m_CalibrationAngle = false;
    }

    /// <summary>The keyframe: the weapon fires or strikes, only while its owner has a locked enemy.</summary>
    public void LaunchBullet()
    {
        if (RoleCtrl.IsAlive() && RoleCtrl!.LockEnemy.IsAlive()) InternalLaunchBullet();
    }

    /// <summary>One bullet at the locked enemy's focus, or a volley of <c>AmmunitionNumber</c>; the flash once.</summary>
    public virtual void InternalLaunchBullet()
    {
        var owner = RoleCtrl!;
        var weapon = owner.RoleInfo?.EquipmentInfo;
        if (weapon == null) return;
        int n = weapon.AmmunitionNumber;
        if (n == 1)
        {
            if (!SpawnSingle(PlayerBallistic.BulletType.Procrastination)) return;
        }
        else
        {
            for (int i = 0; i < n; i++) CreateBullet(weapon.BulletTime * i, i);
        }
        PlayEffect();
    }

    /// <summary>Asks for one bullet from the owner's focus toward the enemy's focus, marked <paramref name="type"/>; false without an ammunition row.</summary>
    protected bool SpawnSingle(PlayerBallistic.BulletType type)
    {
        var owner = RoleCtrl!;
        var enemy = owner.LockEnemy!;
        var focus = owner.GetFocusPoiont();
        var end = enemy.GetFocusPoiont();
        return SpawnShot(new ShotOrder { Kind = ShotKind.Single, A = CombatMath.Normalized(end - focus), B = end, Type = type });
    }

    /// <summary>Volley bullet <paramref name="i"/> leaves after <paramref name="delayed"/> seconds of game time.</summary>
    public virtual void CreateBullet(float delayed, int i) => CombatClock.Schedule(this, VolleyStep, delayed, i);

    /// <summary>Asks the registry for a bullet of the owner's ammunition row; false (and nothing asked) without a row.</summary>
    protected bool SpawnShot(in ShotOrder order)
    {
        var registry = Registry;
        var weapon = RoleCtrl.IsAlive() ? RoleCtrl!.RoleInfo?.EquipmentInfo : null;
        if (registry == null || weapon == null) return false;
        var row = default(DTAmmunitionList).GetEntity(weapon.AmmunitionId);
        if (row == null)
        {
            Engine.Log.Warning("weapon " + weapon.Name + " names ammunition " + weapon.AmmunitionId + ", which has no row; the shot is dropped", this);
            return false;
        }
        m_Orders.Enqueue(order);
        m_OnBullet ??= OnBulletHandedOver;
        registry.CreateBulleByPrefabIdId(row.Value.PrefabId, m_OnBullet);
        return true;
    }

    private void OnBulletHandedOver(AmmunitionCtrl bullet)
    {
        if (!m_Orders.TryDequeue(out var order))
        {
            // nothing waits for it any more (the weapon closed meanwhile)
            bullet.RetireUnlaunched();
            return;
        }
        switch (order.Kind)
        {
            case ShotKind.Single: HandOverSingle(bullet, in order); break;
            case ShotKind.Volley: HandOverVolley(bullet, in order); break;
            case ShotKind.Burst: HandOverBurst(bullet, in order); break;
            default: HandOverOwn(bullet, in order); break;
        }
    }

    /// <summary>
    /// Gives <paramref name="bullet"/> its owner, weapon name and ammunition; retires it unlaunched (and returns
    /// false) when the owner has no weapon or lost its lock.
    /// </summary>
    protected bool HandOverToOwner(AmmunitionCtrl bullet, out RoleCtrl owner)
    {
        owner = RoleCtrl!;
        var weapon = owner.IsAlive() ? owner.RoleInfo?.EquipmentInfo : null;
        if (weapon == null || owner.LockEnemy.IsGone())
        {
            bullet.RetireUnlaunched();
            return false;
        }
        bullet.RoleCtrl = owner;
        bullet.WeaponName = weapon.Name;
        bullet.AmmunitionId = weapon.AmmunitionId;
        return true;
    }

    /// <summary>A single shot: owner, weapon name and ammunition set; retired unlaunched when the lock went.</summary>
    protected virtual void HandOverSingle(AmmunitionCtrl bullet, in ShotOrder order)
    {
        if (!HandOverToOwner(bullet, out var owner)) return;
        bullet.SetBulletType(order.Type);
        var start = SingleStart(owner, order.A);
        bullet.LaunchBullet(start, order.B);
    }

    /// <summary>Where a single shot starts: the muzzle, else one unit ahead of the owner's focus.</summary>
    protected virtual Vector3 SingleStart(RoleCtrl owner, Vector3 direction)
        => Muzzle.IsAlive() ? Muzzle!.Transform.Position : owner.GetFocusPoiont() + direction;

    /// <summary>Volley bullet <paramref name="i"/> is due: spawned when the weapon is still active and its owner and record exist.</summary>
    protected virtual void OnVolleyDue(int i)
    {
        if (this.IsGone() || !GameObject.ActiveInHierarchy || RoleCtrl.IsGone() || RoleCtrl!.RoleInfo?.EquipmentInfo == null) return;
        SpawnShot(new ShotOrder { Kind = ShotKind.Volley, Index = i });
    }

    /// <summary>The fan of a volley: bullet i turned by LaunchAngle × i − LaunchAngle × (N div 2), aimed AttackRange ahead.</summary>
    protected bool VolleyAim(int i, out RoleCtrl owner, out EquipmentBaseInfo weapon, out Vector3 focus, out Vector3 aim)
    {
        owner = RoleCtrl!;
        weapon = null!;
        focus = aim = default;
        if (owner.IsGone() || owner.LockEnemy.IsGone() || owner.RoleInfo?.EquipmentInfo is not { } w) return false;
        weapon = w;
        focus = owner.GetFocusPoiont();
        var d = CombatMath.Normalized(owner.LockEnemy!.GetFocusPoiont() - focus);
        d = CombatMath.Turn(d, CombatMath.FanAngle(w.LaunchAngle, i, w.AmmunitionNumber));
        aim = focus + d * owner.RoleInfo.AttackRange;
        return true;
    }

    protected virtual void HandOverVolley(AmmunitionCtrl bullet, in ShotOrder order)
    {
        if (!VolleyAim(order.Index, out var owner, out var weapon, out var focus, out var aim))
        {
            bullet.RetireUnlaunched();
            return;
        }
        var u = CombatMath.Normalized(aim - focus);
        bullet.RoleCtrl = owner;
        bullet.WeaponName = weapon.Name;
        if (!bullet.GameObject.ActiveInHierarchy) return;
        var start = Muzzle.IsAlive() ? Muzzle!.Transform.Position : focus + u;
        bullet.LaunchBullet(start, aim);
    }

    protected virtual void HandOverBurst(AmmunitionCtrl bullet, in ShotOrder order) => bullet.RetireUnlaunched();

    protected virtual void HandOverOwn(AmmunitionCtrl bullet, in ShotOrder order) => bullet.RetireUnlaunched();

    /// <summary>The rifle flash on the muzzle (earlier ones hidden); none for a dead owner or without a muzzle.</summary>
    public virtual void PlayEffect()
    {
        if (RoleCtrl.IsAlive() && RoleCtrl!.RoleInfo is { IsDie: true }) return;
        if (Muzzle.IsGone()) return;
        GameUtil.PlayEffect(RifleFlash, Muzzle!.Transform.Position, Muzzle.Transform, true);
    }

    /// <summary>A flash of <paramref name="id"/> on the muzzle that leaves earlier flashes visible.</summary>
    protected void PlayOwnFlash(int id)
    {
        if (Muzzle.IsAlive()) GameUtil.PlayEffect(id, Muzzle!.Transform.Position, Muzzle.Transform, false);
    }

    void ICombatTimed.OnCombatStep(int kind, int arg, int ticket, in CombatStepPoints points)
    {
        if (this.IsGone()) return;
        OnTimedStep(kind, arg, in points);
    }

    /// <summary>A step scheduled on the combat clock is due (volley shots, bursts, aim releases).</summary>
    protected virtual void OnTimedStep(int kind, int arg, in CombatStepPoints points)
    {
        if (kind == VolleyStep) OnVolleyDue(arg);
    }

    // ---- colliders, body, drop ----

    public void IsColliderEnabled(bool enabled)
    {
        for (int i = 0; i < colliders.Length; i++)
            if (colliders[i].IsAlive()) colliders[i].Enabled = enabled;
    }

    public void IsKinematic(bool isKinematic)
    {
        if (Rigidbody != null) Rigidbody.IsKinematic = isKinematic;
    }

    public bool TheLastEnemy() => RoleCtrl.IsAlive() && RoleCtrl!.TheLastEnemy();

    /// <summary>Drops free of the holder: unparented, colliders on, the body falling.</summary>
    public void Separate()
    {
        Transform.SetParent(null, true);
        IsColliderEnabled(true);
        IsKinematic(false);
    }

    /// <summary>A dropped weapon that lands on the floor moves to layer "Role".</summary>
    public virtual void OnCollisionEnter(Collision collision)
    {
        if (collision.Layer == CombatLayers.Floor) GameObject.Layer = CombatLayers.Role;
    }

    void ICollisionHandler.OnCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    void ITriggerHandler.OnTriggerEnter(Collider other) => OnTriggerContact(other);

    /// <summary>A trigger contact of the weapon's colliders; nothing in the base class.</summary>
    public virtual void OnTriggerContact(Collider other)
    {
    }

    protected static bool IsAlive(RoleCtrl? role) => role.IsAlive() && role!.RoleInfo != null && !role.RoleInfo.IsDie;

    // ---- slow motion of the killing blow ----

    /// <summary>
    /// Once a frame: 0.8 real seconds at time scale 0.45 with the camera moving in, then easing back to 1 while it
    /// moves out, ending when the camera is back, the scale is within a tolerance of 1, or a time-out passed. A
    /// paused game (time scale 0) is left alone, and outside a slow motion only a scale the slow motion set is put back.
    /// </summary>
    public void ActionSlowMotion()
    {
        var cam = GameEntry.CameraCtrl;
        if (Time.TimeScale == 0f) return;
        if (m_SlowMotion)
        {
            float now = Time.RealtimeSinceStartup;
            if (now < starttimes + continued)
            {
                if (cam.IsAlive()) cam!.SetCameraZoomIn(0);
                SetSlowScale(SlowTimeScale);
                return;
            }
            if (cam.IsAlive()) cam!.SetCameraZoomOut(1);
            SetSlowScale(MathEx.Lerp(Time.TimeScale, 1f, 0.07f));
            bool cameraBack = cam.IsGone() || cam!.GetCameraContainerZ() == 0f;
            if (cameraBack || MathF.Abs(Time.TimeScale - 1f) <= SlowMotionTolerance || now >= starttimes + continued + SlowMotionReturnTimeout)
            {
                m_SlowMotion = false;
                RestoreTimeScale();
            }
            return;
        }
        if (cam.IsAlive()) cam!.SetCameraZoomOut(1);
        if (s_OwnsTimeScale && Time.TimeScale != 1f) RestoreTimeScale();
    }

    private static void SetSlowScale(float scale)
    {
        Time.TimeScale = scale;
        s_OwnsTimeScale = true;
        var agent = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
        var mixer = agent.IsAlive() ? agent!.AnimationMixerPlayable : null;
        if (mixer == null) return;
        int input = agent!.CurrentAnimId;
        if (input > 0 && input < mixer.InputCount && mixer.GetInput(input) is { } clip) clip.Speed = scale;
    }

    /// <summary>Normal time again, when a slow motion had changed it.</summary>
    public static void RestoreTimeScale()
    {
        if (!s_OwnsTimeScale) return;
        s_OwnsTimeScale = false;
        Time.TimeScale = 1f;
    }

    /// <summary>Raises a slow motion's time scale by <paramref name="step"/>, to 1 at most (the assault rifle's return).</summary>
    protected static void RaiseTimeScale(float step)
    {
        if (!s_OwnsTimeScale || Time.TimeScale == 0f || Time.TimeScale == 1f) return;
        float t = Time.TimeScale + step;
        if (t >= 1f) RestoreTimeScale();
        else Time.TimeScale = t;
    }

    /// <summary>Forgets a slow motion's hold on the time scale (a new world).</summary>
    internal static void ResetStatics() => s_OwnsTimeScale = false;
}
