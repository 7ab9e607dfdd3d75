using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// A moving laser: its emitter shuttles between two points (reversing each time it passes the current end point)
/// while the agent is within reach, and its beams (<see cref="LaserLine"/>) hurt the agent once per entry, however
/// many of them it crosses at once. Emitter and points default to the children "MobileLaser", "StartPoint" and
/// "EndPoint".
/// </summary>
public class Laser : LevelUpdateSprite
{
    public GameObject? MobileLaser;
    public GameObject? StartPoint;
    public GameObject? EndPoint;
    public float LaserMoveSpeed = 2f;
    public int m_LaserTriggerCount;

    // the agent the count is kept for: a retry sets a new agent up while the old one may still lie in a beam
    private RoleCtrl? m_CountedAgent;

    public override void OnAwake()
    {
        base.OnAwake();
        m_LaserTriggerCount = 0;
        m_CountedAgent = null;
        MobileLaser ??= Transform.Find("MobileLaser")?.GameObject;
        StartPoint ??= Transform.Find("StartPoint")?.GameObject;
        EndPoint ??= Transform.Find("EndPoint")?.GameObject;
    }

    /// <summary>A beam of this laser touched the agent: a hit unless another beam already touches it.</summary>
    public void LaserLineTriggerEnter()
    {
        var agent = LevelObjects.Agent;
        CountFor(agent);
        if (m_LaserTriggerCount == 0 && agent != null) LevelObjects.Hurt(agent, LevelObjects.OrganAttack(OrganId.MobileLaser));
        m_LaserTriggerCount++;
    }

    /// <summary>A beam let go of the agent.</summary>
    public void LaserLineTriggerExit()
    {
        CountFor(LevelObjects.Agent);
        // an exit never reported as an entry (a beam switched on inside the agent) must not leave the count below 0
        if (m_LaserTriggerCount > 0) m_LaserTriggerCount--;
    }

    // the beams touching an agent since replaced say nothing about the new one
    private void CountFor(RoleCtrl? agent)
    {
        if (agent == m_CountedAgent) return;
        m_CountedAgent = agent;
        m_LaserTriggerCount = 0;
    }

    /// <summary>Whether <paramref name="role"/> is the agent now in play (not an earlier agent's body left behind).</summary>
    public static bool IsAgent(RoleCtrl? role) => role != null && role.IsMainPlayer && role == LevelObjects.Agent;

    public override void OnUpdate()
    {
        if (MobileLaser.IsGone() || StartPoint.IsGone() || EndPoint.IsGone()) return;
        var emitter = MobileLaser!.Transform;
        var agent = LevelObjects.Agent;
        if (agent != null && Vector3.Distance(agent.Transform.Position, emitter.Position) > GameConfig.Instance.EnemyToPlayerDisCheck) return;
        var start = StartPoint!.Transform;
        var end = EndPoint!.Transform;
        float s = Vector3.Distance(end.Position, start.Position);
        // two points in one place give no direction to move in
        if (s < 1e-4f) return;
        float a = Vector3.Distance(emitter.Position, start.Position);
        float b = Vector3.Distance(emitter.Position, end.Position);
        if (s <= a && a > b)
        {
            var p = start.Position;
            start.Position = end.Position;
            end.Position = p;
        }
        var dir = Vector3.Normalize(end.Position - start.Position);
        emitter.Position += dir * (Engine.Time.DeltaTime * LaserMoveSpeed);
    }
}

/// <summary>
/// One beam of a <see cref="Laser"/>: an object whose local z axis is the beam and whose local z scale is its
/// length. Each frame it shortens to what a ray along it hits first (a wall, a hard prop, a character; 0.5 past the
/// agent), and its trigger reports the agent to its laser and hurts a freed hostage on every entry.
/// </summary>
public class LaserLine : LevelUpdateSprite, ITriggerHandler
{
    public Laser? m_Laser;
    public Vector3 m_IniSlocalScale;
    public int m_LayerMask;
    public float m_ZAxialScale;
    public RaycastHit hit;
    public (Vector3 Origin, Vector3 Direction) ray;
    public RoleCtrl? m_RoleCtrl;

    /// <summary>How far a beam reaches past the agent it hits.</summary>
    public const float AgentOverreach = 0.5f;

    public override void OnAwake()
    {
        base.OnAwake();
        m_Laser = GetComponentInParent<Laser>(true);
        m_IniSlocalScale = Transform.LocalScale;
        m_ZAxialScale = m_IniSlocalScale.Z;
        m_LayerMask = (1 << Layers.NameToLayer(CommonConst.Wall)) | (1 << LevelObjects.RoleLayer) | (1 << Layers.NameToLayer(CommonConst.VFXHard));
    }

    public override void OnUpdate()
    {
        var origin = Transform.Position;
        var forward = Transform.Forward;
        ray = (origin, forward);
        if (Engine.Physics.Raycast(origin, forward, out hit, m_IniSlocalScale.Z, m_LayerMask, QueryTriggerInteraction.Ignore))
        {
            m_RoleCtrl = LevelObjects.RoleOf(hit.Collider);
            bool agent = Laser.IsAgent(m_RoleCtrl);
            if (m_RoleCtrl != null && !agent) return;
            SetLength(hit.Distance + (agent ? AgentOverreach : 0f));
            return;
        }
        SetLength(m_IniSlocalScale.Z);
    }

    // PERF: a rescaled beam rebuilds its trigger shape in the physics step; an unchanged length leaves it alone
    private void SetLength(float length)
    {
        m_ZAxialScale = length;
        if (Transform.LocalScale.Z != length) Transform.LocalScale = new Vector3(m_IniSlocalScale.X, m_IniSlocalScale.Y, length);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (m_Laser.IsGone()) return;
        var role = LevelObjects.RoleOf(other);
        if (role == null) return;
        if (Laser.IsAgent(role)) m_Laser!.LaserLineTriggerEnter();
        else if (LevelObjects.IsFreedHostage(role)) LevelObjects.Hurt(role, LevelObjects.OrganAttack(OrganId.MobileLaser));
    }

    public void OnTriggerExit(Collider other)
    {
        if (m_Laser.IsGone()) return;
        var role = LevelObjects.RoleOf(other);
        if (Laser.IsAgent(role)) m_Laser!.LaserLineTriggerExit();
    }
}
