using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A coin or gold block lying in the level: once the agent comes within reach it flies to the agent and is credited,
/// once, on contact. The coin sound plays at most once per 0.05 s of real time, however many pieces land together.
/// </summary>
public class Dollar : LevelUpdateSprite, ITriggerHandler
{
    public enum CurrencyType { DOLLAR = 0, GOLDBLOCK = 1 }

    public int Price = 2;
    public CurrencyType type = CurrencyType.DOLLAR;
    /// <summary>The kind as a level sets it (a template's "type" key names the component, so it cannot set <see cref="type"/>).</summary>
    public CurrencyType Currency = CurrencyType.DOLLAR;
    public MeshRenderer? m_MeshRenderer;
    public float m_Speed = 10f;
    public bool m_IsFlyTriggerEat;
    public bool m_IsEat;

    /// <summary>Real time of the last coin sound of any piece.</summary>
    public static float AudioLastTime = float.NegativeInfinity;

    /// <summary>Real seconds a coin sound keeps the next ones quiet.</summary>
    public const float AudioGap = 0.05f;

    public override void OnAwake()
    {
        base.OnAwake();
        type = Currency;
        m_MeshRenderer = GetComponent<MeshRenderer>() ?? GetComponentInChildren<MeshRenderer>(true);
    }

    public override void OnOpen()
    {
        base.OnOpen();
        m_IsFlyTriggerEat = false;
        m_IsEat = false;
        if (m_MeshRenderer != null) m_MeshRenderer.Enabled = true;
    }

    public override void OnUpdate()
    {
        if (GameLogic.GameState == MyCommonEnum.GameState.GameOver || m_IsEat) return;
        var agent = LevelObjects.Agent;
        if (agent == null) return;
        var focus = agent.GetFocusPoiont();
        if (!m_IsFlyTriggerEat)
        {
            if (Vector3.Distance(Transform.Position, focus) > GameConfig.Instance.EatDollarDistance) return;
            m_IsFlyTriggerEat = true;
        }
        float t = Math.Clamp(Engine.Time.DeltaTime * m_Speed, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, focus, t);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (m_IsEat || LevelObjects.AgentOf(other) == null) return;
        m_IsEat = true;
        OnEat();
        if (m_MeshRenderer != null) m_MeshRenderer.Enabled = false;
    }

    /// <summary>Credits the piece's price; the sound (not too often) and the pick-up effect of its kind.</summary>
    public void OnEat()
    {
        GameEntry.Data?.UserDataManager.AddMoney(Price);
        float now = Engine.Time.RealtimeSinceStartup;
        // a clock that went back (a new world in the same process) owes no quiet to the old one's last sound
        if (now - AudioLastTime >= AudioGap || now < AudioLastTime)
        {
            AudioLastTime = now;
            LevelObjects.PlayAudio(SysAudioId.PickDollar);
        }
        if (type == CurrencyType.DOLLAR) LevelObjects.PlayEffect(SysEffectId.PickDollar, Transform.Position);
        else if (type == CurrencyType.GOLDBLOCK) LevelObjects.PlayEffect(SysEffectId.PickGold, Transform.Position);
    }
}

/// <summary>A balloon that floats away once the agent touches it: it rises with a little sway until it is 50 units
/// up, then stays there.</summary>
public class Balloon : Behaviour, ITriggerHandler, IUpdateComponent
{
    /// <summary>0 waiting, 1 rising, 2 gone.</summary>
    public int state;

    /// <summary>Height at which a rising balloon stops.</summary>
    public const float TopHeight = 50f;

    private bool m_Registered;

    protected override void Awake()
    {
        GameEntry.RegisterUpdateComponent(this);
        m_Registered = true;
    }

    protected override void OnDestroy()
    {
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (state == 0 && LevelObjects.AgentOf(other) != null) state = 1;
    }

    public void OnUpdate()
    {
        if (state != 1) return;
        float t = Engine.Time.GameTime;
        Transform.Translate(new Vector3(0.01f * MathF.Sin(t), 2f * Engine.Time.DeltaTime, 0.01f * MathF.Cos(t)));
        if (Transform.Position.Y > TopHeight) state = 2;
    }
}
