using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A pooled money piece of a burst: it spins, flies out from the burst centre and falls (never below 0.2) for 0.4 s,
/// then streams into the agent and goes back to the pool with its pick-up effect. Decoration only: the money is
/// credited by whatever spawned the burst. The first piece of a burst to arrive vibrates the device and plays the
/// arrival sound; the others arrive silently.
/// </summary>
public class BlastDollar : BaseSprite, IUpdateComponent
{
    public Vector3 m_PositionZero;
    public bool m_OutwardFlight;
    public bool m_FlyBack;
    public float m_FlyLenght;
    public float m_RotationSpeed = 10f;
    public float m_FlyBackSpeed;
    public float m_Starttimer;
    public float m_EndTimer = 0.4f;
    public float m_timer;
    /// <summary>Effect played at the pick-up.</summary>
    public int effectID = SysEffectId.PickDollar;
    public bool IsUse;

    /// <summary>The burst's vibration is still due.</summary>
    public static bool m_Vibrator;
    /// <summary>The burst's arrival sound is still due.</summary>
    public static bool m_PickDollar;

    /// <summary>Lowest height of a piece on its way out.</summary>
    public const float MinHeight = 0.2f;

    /// <summary>How near the agent a piece counts as arrived.</summary>
    public const float ArriveDistance = 0.8f;

    public static readonly long[] VibratePattern = { 35, 35 };

    private bool m_Registered;

    public bool m_IsUse => IsUse;

    public override void OnAwake()
    {
        base.OnAwake();
        // the pieces fly by their transform; a body of their own would fight it
        var body = GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
    }

    public void Init(Vector3 pos, float FlyLenght)
    {
        m_PositionZero = pos;
        m_FlyLenght = FlyLenght;
        m_FlyBackSpeed = 0f;
        m_Starttimer = 0f;
        m_timer = 0f;
        m_OutwardFlight = true;
        m_FlyBack = false;
        m_EndTimer = 0.4f;
        m_RotationSpeed = 10f;
        IsUse = true;
        m_Vibrator = true;
        m_PickDollar = true;
        if (!m_Registered) GameEntry.RegisterUpdateComponent(this);
        m_Registered = true;
    }

    public void setType(int id) => effectID = id;

    /// <summary>Moves the piece around <paramref name="center"/> by <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
    public void RotateAround(Vector3 center, Vector3 axis, float angle)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * MathEx.Deg2Rad);
        Transform.Position = center + Vector3.Transform(Transform.Position - center, q);
        Transform.Rotation = q * Transform.Rotation;
    }

    public void OnUpdate()
    {
        if (!IsUse) return;
        float dt = Engine.Time.DeltaTime;
        m_Starttimer += dt;
        m_RotationSpeed = MathF.Max(m_RotationSpeed - 9f * dt, 1f);
        Transform.Rotate(new Vector3(0f, -m_RotationSpeed, 0f), true);
        if (m_OutwardFlight)
        {
            m_timer += dt;
            var p = Transform.Position;
            var away = p - m_PositionZero;
            var d = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
            d.Y -= 9.8f * m_timer;
            p += d * (m_FlyLenght * dt * (3f - m_Starttimer));
            if (p.Y < MinHeight) p.Y = MinHeight;
            Transform.Position = p;
        }
        if (m_FlyBack)
        {
            var agent = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
            if (agent.IsAlive())
            {
                m_FlyBackSpeed += dt;
                var target = agent!.Transform.Position;
                Transform.Position = Vector3.Lerp(Transform.Position, target, Math.Clamp(m_FlyBackSpeed * 0.25f + 0.1f, 0f, 1f));
                if (Vector3.Distance(Transform.Position, target) < ArriveDistance)
                {
                    DestroyAllDollar();
                    return;
                }
            }
        }
        if (m_OutwardFlight && m_Starttimer >= m_EndTimer)
        {
            m_OutwardFlight = false;
            m_FlyBack = true;
        }
    }

    /// <summary>The piece arrived: the burst's signals if still due, its effect, and back to the pool.</summary>
    public void DestroyAllDollar()
    {
        OnClose();
        GameUtil.PlayEffect(effectID, Transform.Position);
        IsUse = false;
        var pool = GameEntry.Pool;
        if (pool != null) pool.GameObjectDespawn(Transform);
        else GameObject.SetActive(false);
    }

    public override void OnClose()
    {
        if (m_Vibrator)
        {
            BridgeUtilt.Vibrator(VibratePattern);
            m_Vibrator = false;
        }
        if (m_PickDollar)
        {
            GameEntry.Audio?.PlayAudio(SysAudioId.EnemyDollar);
            m_PickDollar = false;
        }
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
    }

    public override void OnBeforDestroy()
    {
        IsUse = false;
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
    }
}
