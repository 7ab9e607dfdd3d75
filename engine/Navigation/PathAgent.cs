using System.Numerics;

namespace Engine;

/// <summary>
/// Moves its object along grid paths to a target: set <see cref="Destination"/> and <see cref="MaxSpeed"/>; the agent
/// finds a path on its graph (or <see cref="GridGraph.Current"/>), repaths every <see cref="repathRate"/> seconds and
/// after each rescan, and turns and walks along it each frame. <see cref="ReachedDestination"/> is set at the end of
/// the path. Agents keep apart by local avoidance (<see cref="AgentAvoidance"/>, 10 times a second). The agent moves
/// the transform itself, or hands each step to <see cref="Mover"/> (a character controller's move) when one is set.
/// Switched off, it stands still and keeps its target.
/// </summary>
public sealed class PathAgent : Behaviour
{
    public float maxSpeed = 3f;
    /// <summary>Degrees per second the agent turns toward where it walks; 0 does not turn it.</summary>
    public float rotationSpeed = 720f;
    public float radius = 0.4f;
    /// <summary>Seconds between path searches while a target is set.</summary>
    public float repathRate = 1f;
    /// <summary>Distance to the end of the path that counts as reached.</summary>
    public float endReachedDistance = 0.2f;
    /// <summary>Distance at which a corner of the path counts as passed.</summary>
    public float pickNextWaypointDistance = 0.3f;
    /// <summary>Takes part in local avoidance.</summary>
    public bool avoid = true;
    /// <summary>Moves through the object's character controller (collide and slide) when it has one.</summary>
    public bool useCharacterController = true;
    public GridGraph? graph;

    // PERF: sized for long paths up front, so a path longer than any before does not grow the list during play
    private readonly List<Vector3> m_Path = new(64);
    private int m_Waypoint;
    private Vector3 m_Destination;
    private bool m_HasDestination;
    private bool m_Reached;
    private float m_NextRepath;
    private int m_ScanSeen = -1;
    private GridGraph? m_PathGraph;
    private float m_RepathOffset;
    private CharacterController? m_Controller;

    internal Vector3 m_Desired;        // velocity the path asks for
    internal Vector3 m_Avoid;          // correction from the last avoidance update
    internal int m_AvoidIndex = -1;
    internal readonly PathAgent?[] m_Near = new PathAgent?[8]; // agents close enough to touch soon
    internal int m_NearCount;

    internal void AddNear(PathAgent other)
    {
        if (m_NearCount < m_Near.Length) m_Near[m_NearCount++] = other;
    }

    /// <summary>Receives each frame's step instead of the transform being moved (for a character controller).</summary>
    public Action<Vector3>? Mover { get; set; }

    public float MaxSpeed
    {
        get => maxSpeed;
        set => maxSpeed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Where the agent is going; setting it searches a path at once.</summary>
    public Vector3 Destination
    {
        get => m_Destination;
        set
        {
            if (!Geometry.IsFinite(value)) return;
            m_Destination = value;
            m_HasDestination = true;
            m_Reached = false;
            SearchPath();
        }
    }

    public bool HasDestination => m_HasDestination;

    /// <summary>The end of the path was reached; cleared by a new target.</summary>
    public bool ReachedDestination => m_Reached;

    /// <summary>The velocity of the last frame's step.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Bumped by every path search.</summary>
    public int PathVersion { get; private set; }

    /// <summary>The corners of the current path (start first).</summary>
    public IReadOnlyList<Vector3> Path => m_Path;

    /// <summary>The end of the current path: the target, or the walkable point nearest to it.</summary>
    public Vector3 PathEnd => m_Path.Count > 0 ? m_Path[^1] : Transform.Position;

    /// <summary>Forgets the target and stops.</summary>
    public void ClearDestination()
    {
        m_HasDestination = false;
        m_Reached = false;
        m_Path.Clear();
        m_Desired = Vector3.Zero;
    }

    /// <summary>Searches a path to the target now.</summary>
    public void SearchPath()
    {
        GridGraph? g = graph != null && !graph.IsGone() ? graph : GridGraph.Current;
        m_PathGraph = g;
        m_Waypoint = 1;
        m_NextRepath = Time.GameTime + Math.Max(0.05f, repathRate);
        if (g == null || !m_HasDestination)
        {
            m_Path.Clear();
            return;
        }
        m_ScanSeen = g.ScanCount;
        g.FindPath(Transform.Position, m_Destination, m_Path);
        PathVersion++;
    }

    protected override void Awake()
    {
        // spread the agents' repaths over the repath interval instead of all in one frame (by id: the same every run)
        m_RepathOffset = (uint)(InstanceId * 7919) % 1000 / 1000f;
    }

    protected override void OnEnable()
    {
        m_Controller = GetComponent<CharacterController>();
        m_NextRepath = Time.GameTime + m_RepathOffset * Math.Max(0.05f, repathRate);
        AgentAvoidance.Add(this);
    }

    protected override void OnDisable()
    {
        AgentAvoidance.Remove(this);
        Velocity = Vector3.Zero;
        m_Desired = Vector3.Zero;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        AgentAvoidance.Tick(Time.GameTime);
        if (!m_HasDestination || dt <= 0f)
        {
            m_Desired = Vector3.Zero;
            Velocity = Vector3.Zero;
            return;
        }
        GridGraph? g = m_PathGraph;
        if (Time.GameTime >= m_NextRepath || g == null || g.IsGone() || g.ScanCount != m_ScanSeen)
        {
            SearchPath();
            g = m_PathGraph;
        }

        Vector3 pos = Transform.Position;
        Vector3 desired = Vector3.Zero;
        if (m_Path.Count > 0)
        {
            // pass the corners already close enough
            while (m_Waypoint < m_Path.Count - 1 && Flat(m_Path[m_Waypoint] - pos).Length() < pickNextWaypointDistance) m_Waypoint++;
            Vector3 end = m_Path[^1];
            float toEnd = Flat(end - pos).Length();
            if (toEnd <= endReachedDistance) m_Reached = true;
            else if (m_Waypoint < m_Path.Count)
            {
                Vector3 to = Flat(m_Path[m_Waypoint] - pos);
                float len = to.Length();
                if (len > 1e-5f)
                {
                    // slow down over the last stretch so the end is not overshot
                    float speed = m_Waypoint == m_Path.Count - 1 ? Math.Min(maxSpeed, toEnd / Math.Max(dt, 1e-4f)) : maxSpeed;
                    desired = to / len * speed;
                }
            }
        }
        m_Desired = m_Reached ? Vector3.Zero : desired;
        Vector3 v = m_Desired + (m_Reached ? Vector3.Zero : m_Avoid);
        float vl = v.Length();
        if (vl > maxSpeed && vl > 0f) v *= maxSpeed / vl;
        Vector3 step = v * dt;
        if (step.LengthSquared() > 1e-12f && g != null && !g.IsGone())
        {
            // avoidance must not push the agent off the walkable grid
            if (!g.Clear(pos, pos + step))
            {
                step = m_Desired * dt;
                v = m_Desired;
            }
        }
        if (avoid && m_NearCount > 0)
        {
            // never into another agent, even between avoidance updates
            Vector3 to = AgentAvoidance.Separate(this, pos + step);
            if (g == null || g.IsGone() || g.Clear(pos, to)) step = to - pos;
            v = step / dt;
        }
        Velocity = v;
        if (step.LengthSquared() > 1e-12f)
        {
            if (Mover != null) Mover(step);
            else if (useCharacterController && m_Controller != null && m_Controller.IsActiveAndEnabled) m_Controller.Move(step);
            else Transform.Position = pos + step;
        }
        if (rotationSpeed > 0f && m_Desired.LengthSquared() > 1e-6f)
        {
            Quaternion goal = MathEx.LookRotation(Flat(m_Desired));
            Transform.Rotation = RotateTowards(Transform.Rotation, goal, rotationSpeed * dt);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(from, to)), 0f, 1f);
        float angle = 2f * MathF.Acos(dot) * MathEx.Rad2Deg;
        if (angle <= maxDegrees || angle < 1e-3f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
