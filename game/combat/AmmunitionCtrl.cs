using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A pooled projectile: gun bullets, darts, thrown knives, grenades, the enemies' bullets, the gas bomb and the
/// security camera's shot. A launcher spawns it through the role registry, fills in its owner and weapon data when it
/// is handed over and calls <see cref="LaunchBullet"/>; the subclass moves and hits by its own rules and ends by
/// <see cref="DespawnBulle"/>, which gives it back to the pool through the registry. Pooled objects are not reset:
/// a field keeps its value until a launch or a close overwrites it.
/// </summary>
public partial class AmmunitionCtrl : BaseSprite, IUpdateComponent, ILateUpdateComponent, ICombatTimed, ICollisionHandler
{
    /// <summary>How far a given-back bullet is lifted before it goes to the pool.</summary>
    public const float RecoveryLift = 100f;

    /// <summary>The owner: the character whose weapon fired (none for a camera shot).</summary>
    public RoleCtrl? RoleCtrl;
    /// <summary>The character a camera shot is aimed at.</summary>
    public RoleCtrl? LockRoleCtrl;
    public ParticleSystem? m_Trail;
    public Collider? m_Collider;
    public Rigidbody? m_Rigidbody;
    protected bool m_IsRecovery;
    /// <summary>The kind of tracer line the bullet asks for.</summary>
    public PlayerBallistic.BulletType BulletType;
    /// <summary>One-shot steps of the next late update: first, middle, last.</summary>
    public BaseAction? OnLateUpdateCALLStart;
    public BaseAction? m_ActionCall;
    public BaseAction? OnLateUpdateCALLEnd;

    // Counts launches: a timed step scheduled for one flight carries it and does nothing on a later flight.
    private int m_Flight;
    private int m_TrailShowAfterFrame = -1;
    private Vector3 m_EndPlacement;
    private BaseAction? m_EndPlacementStep;

    /// <summary>Damage carried by the bullet itself (the camera's shot; enemy bullets copy their weapon's).</summary>
    public int Attack { get; set; }
    /// <summary>The ammunition row id, where the launcher sets it.</summary>
    public int AmmunitionId { get; set; }
    /// <summary>The owner's weapon name.</summary>
    public string WeaponName { get; set; } = "";

    /// <summary>Given back (closed and pooled) and not launched since.</summary>
    public bool GetIsRecovery => m_IsRecovery;

    /// <summary>The launch count of this pooled object; a step scheduled with it is stale once it changes.</summary>
    public int Flight => m_Flight;

    /// <summary>In flight: launched and not given back since.</summary>
    public bool InFlight => !m_IsRecovery && m_Flight > 0;

    public void SetBulletType(PlayerBallistic.BulletType type) => BulletType = type;

    protected static RoleDataManager? Registry => GameEntry.Data?.RoleDataManager;

    /// <summary>
    /// The base launch: clears the given-back mark, takes the collider, rigid body and trail once per object, joins
    /// both update lists and makes the collider a trigger. It does not move the object; subclasses place and aim it.
    /// </summary>
    public virtual void LaunchBullet(Vector3 startPoint, Vector3 targetPoint) => LaunchBulletBase(startPoint, targetPoint);

    /// <summary>The steps of the base launch, for a subclass whose parent launches differently.</summary>
    protected void LaunchBulletBase(Vector3 startPoint, Vector3 targetPoint)
    {
        m_IsRecovery = false;
        m_Flight++;
        if (m_Collider == null) m_Collider = GetComponent<Collider>();
        if (m_Rigidbody == null) m_Rigidbody = GetComponent<Rigidbody>();
        if (m_Trail == null) m_Trail = GetComponentInChildren<ParticleSystem>(true);
        // a bullet launched twice without a close would run twice a frame
        if (!GameEntry.IsUpdateComponentRegistered(this)) GameEntry.RegisterUpdateComponent(this);
        if (!GameEntry.IsLateUpdateComponentRegistered(this)) GameEntry.RegisterLateUpdateComponent(this);
        if (m_Collider != null) m_Collider.IsTrigger = true;
    }

    /// <summary>Gives the bullet back; nothing in the base class.</summary>
    public virtual void DespawnBulle()
    {
    }

    public virtual void OnUpdate()
    {
    }

    /// <summary>Runs the one-shot steps set since the last late update, then shows a trail that waited a frame.</summary>
    public virtual void OnLateUpdate()
    {
        var start = OnLateUpdateCALLStart;
        if (start != null) { OnLateUpdateCALLStart = null; start(); }
        var mid = m_ActionCall;
        if (mid != null) { m_ActionCall = null; mid(); }
        var end = OnLateUpdateCALLEnd;
        if (end != null) { OnLateUpdateCALLEnd = null; end(); }
        if (m_TrailShowAfterFrame >= 0 && Time.FrameCount > m_TrailShowAfterFrame)
        {
            m_TrailShowAfterFrame = -1;
            if (m_Trail != null && GameObject.ActiveInHierarchy) m_Trail.GameObject.SetActive(true);
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        m_IsRecovery = true;
        m_TrailShowAfterFrame = -1;
        if (m_Trail != null) m_Trail.GameObject.SetActive(false);
        GameEntry.RemoveUpdateComponent(this);
        GameEntry.RemoveLateUpdateComponent(this);
    }

    public override void OnBeforDestroy()
    {
        base.OnBeforDestroy();
        GameEntry.RemoveUpdateComponent(this);
        GameEntry.RemoveLateUpdateComponent(this);
    }

    /// <summary>A timed step of a flight; one of an earlier flight, or of a bullet given back since, is dropped.</summary>
    void ICombatTimed.OnCombatStep(int kind, int arg, int ticket, in CombatStepPoints points)
    {
        if (this.IsGone() || ticket != m_Flight || m_IsRecovery) return;
        OnFlightStep(kind, arg, in points);
    }

    /// <summary>A timed step scheduled with <see cref="ScheduleFlightStep"/> is due for this same flight.</summary>
    protected virtual void OnFlightStep(int kind, int arg, in CombatStepPoints points)
    {
    }

    /// <summary>Schedules a step of this flight on the combat clock (it outlives the bullet's object).</summary>
    protected void ScheduleFlightStep(int kind, float delay, int arg = 0, in CombatStepPoints points = default)
        => CombatClock.Schedule(this, kind, delay, arg, m_Flight, in points);

    /// <summary>Hides the trail now and shows it again one frame later, when the bullet is still active then.</summary>
    protected void ShowTrailNextFrame()
    {
        if (m_Trail == null) return;
        m_Trail.GameObject.SetActive(false);
        m_TrailShowAfterFrame = Time.FrameCount;
    }

    /// <summary>After its first late update the bullet is put at <paramref name="p"/> once.</summary>
    public void PlaceAfterFirstLateUpdate(Vector3 p)
    {
        m_EndPlacement = p;
        m_EndPlacementStep ??= () => Transform.Position = m_EndPlacement;
        OnLateUpdateCALLEnd = m_EndPlacementStep;
    }

    /// <summary>
    /// The despawn convention: nothing when already given back; otherwise lifted 100 units (unless
    /// <paramref name="lift"/> is false), its tracer given back, and the bullet back to the registry's pool.
    /// </summary>
    protected void GiveBack(bool lift, PlayerBallistic? tracer)
    {
        if (m_IsRecovery) return;
        if (lift)
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y + RecoveryLift, p.Z);
        }
        tracer?.Recovery();
        Registry?.DespawnBulle(this);
    }

    /// <summary>
    /// A bullet handed over but not to be launched (its owner's lock went meanwhile) goes straight back to the pool,
    /// whatever its own despawn guards say from an earlier flight.
    /// </summary>
    public void RetireUnlaunched()
    {
        var registry = Registry;
        if (registry != null && registry.Bullets.Contains(this)) registry.DespawnBulle(this);
        else if (!m_IsRecovery) OnClose();
    }

    /// <summary>
    /// Units per second: the ammunition row of the owner's current weapon record, looked up on every use; without an
    /// owner, the bullet's own row; 0 with no row (a data error).
    /// </summary>
    protected float AmmunitionSpeed()
    {
        int id = RoleCtrl.IsAlive() && RoleCtrl!.RoleInfo?.EquipmentInfo is { } w ? w.AmmunitionId : AmmunitionId;
        var row = default(DTAmmunitionList).GetEntity(id);
        return row?.AmmunitionSpeed ?? 0f;
    }

    /// <summary>The owner's weapon muzzle, when it still holds a weapon with one.</summary>
    protected Transform? OwnerMuzzle()
    {
        if (RoleCtrl.IsGone()) return null;
        var weapon = RoleCtrl!.EquipmentCtrl;
        if (weapon.IsGone() || weapon!.Muzzle.IsGone()) return null;
        return weapon.Muzzle!.Transform;
    }

    /// <summary>The muzzle step: one unit ahead of the owner's muzzle toward the target, and the tracer marked ready.</summary>
    protected void MuzzleStep(Vector3 target, PlayerBallistic? tracer)
    {
        var muzzle = OwnerMuzzle();
        if (muzzle != null)
        {
            var m = muzzle.Position;
            var d = target - m;
            float len = d.Length();
            Transform.Position = len > 1e-6f ? m + d / len : m;
        }
        if (tracer.IsAlive()) tracer!.IsgetReady = true;
    }

    /// <summary>Clears the local rotation and faces along <paramref name="direction"/>.</summary>
    protected void Face(Vector3 direction)
    {
        Transform.LocalRotation = Quaternion.Identity;
        if (direction.LengthSquared() > 1e-12f) Transform.Rotation = MathEx.LookRotation(direction);
    }

    /// <summary>Moves along <paramref name="direction"/> at <paramref name="speed"/> for this frame; returns the distance.</summary>
    protected float Fly(Vector3 direction, float speed)
    {
        float step = speed * Time.DeltaTime;
        Transform.Translate(direction * step, true);
        return step;
    }

    /// <summary>A collision (not a trigger contact) with a bone makes the collider a trigger again.</summary>
    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        if (collision.Layer == CombatLayers.RoleBones && m_Collider != null) m_Collider.IsTrigger = true;
    }

    /// <summary>
    /// The glass ray of a launch: the first collider on layer "Glass" within <paramref name="length"/> along the ray
    /// is told it was shot, when it is a piece of a breakable prop.
    /// </summary>
    protected static void GlassRay(Vector3 start, Vector3 direction, float length)
    {
        if (length <= 0f || direction.LengthSquared() < 1e-12f) return;
        if (!Physics.Raycast(start, direction, out var hit, length, CombatLayers.GlassMask)) return;
        GlassHit?.Invoke(hit.Collider);
    }

    /// <summary>
    /// Breaks the breakable prop a shot, a flame or a ray touched (the collider of one of its pieces). Set by the
    /// breakable props when they load; unset, glass does not break.
    /// </summary>
    public static Action<Collider>? GlassHit { get; set; }
}

/// <summary>The physics layers combat code tests, looked up once the layer table is in place.</summary>
public static class CombatLayers
{
    private static int s_Role = -2, s_RoleBones = -2, s_Floor = -2, s_Wall = -2, s_VFXHard = -2, s_PoisonGas = -2, s_Glass = -2;
    private static int s_GlassMask, s_RoleWallMask, s_RoleMask;

    private static int L(ref int cache, string name)
    {
        if (cache < 0) cache = Layers.NameToLayer(name);
        return cache;
    }

    public static int Role => L(ref s_Role, CommonConst.Role);
    public static int RoleBones => L(ref s_RoleBones, CommonConst.RoleBones);
    public static int Floor => L(ref s_Floor, CommonConst.Floor);
    public static int Wall => L(ref s_Wall, CommonConst.Wall);
    public static int VFXHard => L(ref s_VFXHard, CommonConst.VFXHard);
    public static int PoisonGas => L(ref s_PoisonGas, CommonConst.PoisonGas);
    public static int Glass => L(ref s_Glass, CommonConst.Glass);

    public static int GlassMask => s_GlassMask != 0 ? s_GlassMask : s_GlassMask = Layers.GetMask(CommonConst.Glass);
    public static int RoleMask => s_RoleMask != 0 ? s_RoleMask : s_RoleMask = Layers.GetMask(CommonConst.Role);
    public static int RoleWallMask => s_RoleWallMask != 0 ? s_RoleWallMask : s_RoleWallMask = Layers.GetMask(CommonConst.Role, CommonConst.Wall);

    /// <summary>Layers a player bullet passes without effect.</summary>
    public static bool IsPlayerPassLayer(int layer)
    {
        string name = Layers.LayerToName(layer);
        return name is CommonConst.Equipment or CommonConst.Bullet or CommonConst.RoleBones or CommonConst.DetectionCamera
            or CommonConst.Laser or CommonConst.Dollar or CommonConst.VFX or CommonConst.VFXHard or CommonConst.Glass;
    }
}
