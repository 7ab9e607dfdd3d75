using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A pooled tracer line of two points drawing a shot: either it trails its flying bullet and fades after the bullet is
/// gone (<see cref="BulletType.Procrastination"/>), or it joins the owner's muzzle to the locked enemy for a moment
/// (<see cref="BulletType.Ballistic"/>). The bullet hands it its owner, kind and speed, sets its first points with a
/// one-shot step in the line's next late update and gives it back when the bullet itself is given back.
/// </summary>
public class PlayerBallistic : BaseSprite, ILateUpdateComponent, ICombatTimed
{
    public enum BulletType { Procrastination = 0, Ballistic = 1 }

    /// <summary>A trailing line longer than this pulls its tail after the head.</summary>
    public const float MaxTrailLength = 16f;
    public const float TrailEndDelay = 0.4f;
    public const float MuzzleEndDelay = 0.06f;
    private const int RecoveryStep = 1;

    /// <summary>The drawn line: point 0 is the tail, point 1 the head.</summary>
    public LineRenderer? line;
    public Color startColor;
    public Color endColor;
    /// <summary>One-shot step set by the bullet, run in the next late update.</summary>
    public BaseAction? ActionCall;
    /// <summary>The bullet the line follows.</summary>
    public GameObject? Follow;
    public bool Destruction;
    public BulletType bulletType;
    public Vector3 m_Singlestartpos;
    public bool IsRecovery;

    // Counts openings from the pool: a scheduled end of an earlier use does nothing.
    private int m_Use;

    public RoleCtrl? roleCtrl { get; set; }
    public float AmmunitionSpeed { get; set; }
    /// <summary>The line may draw (set by its bullet's muzzle step).</summary>
    public bool IsgetReady { get; set; }

    public override void OnAwake()
    {
        base.OnAwake();
        line = GetComponent<LineRenderer>();
        if (line == null) return;
        line.StartWidth = 0.1f;
        line.EndWidth = 0.1f;
        line.PositionCount = 2;
        startColor = line.StartColor;
        endColor = line.EndColor;
    }

    public override void OnOpen()
    {
        base.OnOpen();
        if (line != null)
        {
            line.StartColor = startColor;
            line.EndColor = endColor;
        }
        Destruction = false;
        IsRecovery = false;
        m_Use++;
        if (!GameEntry.IsLateUpdateComponentRegistered(this)) GameEntry.RegisterLateUpdateComponent(this);
    }

    public override void OnClose()
    {
        base.OnClose();
        IsgetReady = false;
        roleCtrl = null;
        ActionCall = null;
        Follow = null;
        GameEntry.RemoveLateUpdateComponent(this);
    }

    public override void OnBeforDestroy()
    {
        base.OnBeforDestroy();
        GameEntry.RemoveLateUpdateComponent(this);
    }

    /// <summary>Head (point 1) at <paramref name="startpos"/>, tail (point 0) at <paramref name="endpos"/>.</summary>
    public void SetPositions(Vector3 startpos, Vector3 endpos)
    {
        if (line == null) return;
        line.SetPosition(1, startpos);
        line.SetPosition(0, endpos);
        m_Singlestartpos = endpos;
    }

    public void SetWidth(float startWidth, float endWidth)
    {
        if (line == null) return;
        line.StartWidth = startWidth;
        line.EndWidth = endWidth;
    }

    public void SetBulletType(RoleCtrl? owner, BulletType type)
    {
        bulletType = type;
        roleCtrl = owner;
    }

    /// <summary>Gives the line back to the pool, once.</summary>
    public void Recovery()
    {
        if (IsRecovery) return;
        IsRecovery = true;
        var registry = GameEntry.Data?.RoleDataManager;
        if (registry != null) registry.DespawnePlayerBallistic(this);
        else OnClose();
    }

    public void OnLateUpdate()
    {
        var call = ActionCall;
        if (call != null)
        {
            ActionCall = null;
            call();
        }
        if (!IsgetReady || line == null) return;
        if (bulletType == BulletType.Procrastination) TrailUpdate();
        else MuzzleUpdate();
    }

    private void TrailUpdate()
    {
        if (Follow.IsAlive() && Follow!.ActiveInHierarchy)
        {
            var head = Follow.Transform.Position;
            line!.SetPosition(1, head);
            var tail = line.GetPosition(0);
            if (Vector3.Distance(head, tail) > MaxTrailLength)
                line.SetPosition(0, MathEx.MoveTowards(tail, head, AmmunitionSpeed * Time.DeltaTime));
        }
        else if (!Destruction)
        {
            Destruction = true;
            CombatClock.Schedule(this, RecoveryStep, TrailEndDelay, 0, m_Use);
        }
        Fade(1.2f);
    }

    private void MuzzleUpdate()
    {
        var owner = roleCtrl;
        if (owner.IsGone()) return;
        var enemy = owner!.LockEnemy;
        var weapon = owner.EquipmentCtrl;
        if (enemy.IsGone() || weapon.IsGone() || enemy!.RoleInfo == null || enemy.RoleInfo.IsDie) return;
        line!.SetPosition(1, enemy.GetFocusPoiont());
        line.SetPosition(0, weapon!.Muzzle.IsAlive() ? weapon.Muzzle!.Transform.Position : weapon.Transform.Position);
        if (!Destruction)
        {
            Destruction = true;
            CombatClock.Schedule(this, RecoveryStep, MuzzleEndDelay, 0, m_Use);
        }
        Fade(5f);
    }

    private void Fade(float speed)
    {
        float t = Time.DeltaTime * speed;
        var s = line!.StartColor;
        var e = line.EndColor;
        s.A = MathEx.Lerp(s.A, 0f, t);
        e.A = MathEx.Lerp(e.A, 0f, t);
        line.StartColor = s;
        line.EndColor = e;
    }

    void ICombatTimed.OnCombatStep(int kind, int arg, int ticket, in CombatStepPoints points)
    {
        // the end of an earlier use, or a line destroyed meanwhile
        if (this.IsGone() || ticket != m_Use || IsRecovery) return;
        if (kind == RecoveryStep) Recovery();
    }
}

/// <summary>A pooled tracer stretched along its forward axis for 0.05 s.</summary>
public class BulletTrajectory : BaseSprite, IUpdateComponent, ICombatTimed
{
    public const float ShowSeconds = 0.05f;
    private int m_Use;

    public override void OnOpen()
    {
        base.OnOpen();
        m_Use++;
        if (!GameEntry.IsUpdateComponentRegistered(this)) GameEntry.RegisterUpdateComponent(this);
    }

    public override void OnClose()
    {
        base.OnClose();
        GameEntry.RemoveUpdateComponent(this);
    }

    public override void OnBeforDestroy()
    {
        base.OnBeforDestroy();
        GameEntry.RemoveUpdateComponent(this);
    }

    public void OnUpdate()
    {
    }

    /// <summary>Stretches to <paramref name="length"/> along its forward axis and goes back to the pool 0.05 s later.</summary>
    public void Show(float length)
    {
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, s.Y, length);
        CombatClock.Schedule(this, 0, ShowSeconds, 0, m_Use);
    }

    void ICombatTimed.OnCombatStep(int kind, int arg, int ticket, in CombatStepPoints points)
    {
        if (this.IsGone() || ticket != m_Use) return;
        GameEntry.Data?.RoleDataManager.DespawneBulletTrajectory(this);
    }
}
