using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// Developer walk for headless runs (<c>--walk</c>): while a level is in play it holds a finger on the on-screen
/// joystick through the host's scripted input and steers the agent to the exit elevator's front along the level's path
/// graph (round the walls; straight at it when the graph finds no way); the finger lifts when play ends. Used to drive
/// the road through a task without a player.
/// </summary>
public sealed class LevelWalk : Behaviour
{
    /// <summary>Finger id the walk uses (high, so it does not meet a test's fingers).</summary>
    public const int FingerId = 7;

    /// <summary>Where the finger goes down (the joystick's half of a 1280x720 screen) and how far it drags.</summary>
    public static readonly Vector2 Press = new(320f, 420f);
    public const float Drag = 80f;

    /// <summary>Frames between two path searches; a waypoint counts as reached within <see cref="WaypointReach"/> metres.</summary>
    public const int ReplanFrames = 30;
    public const float WaypointReach = 0.4f;

    private InputScript? m_Script;
    private bool m_Down;
    private int m_Unheld;
    private readonly List<Vector3> m_Path = new();
    private int m_Waypoint;
    private int m_SinceSearch = ReplanFrames;
    private GameLevel? m_PathLevel;

    public static LevelWalk Create(InputScript script)
    {
        var walk = new GameObject("LevelWalk").AddComponent<LevelWalk>();
        walk.m_Script = script;
        DontDestroyOnLoad(walk.GameObject);
        return walk;
    }

    protected override void Update()
    {
        var script = m_Script;
        if (script == null) return;
        int frame = InputScript.NextFrame;
        var joystick = GameEntry.Input?.Joystick;
        var level = GameEntry.Data?.PVEMapDataManager.OpenLevel;
        var agent = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
        bool play = GameLogic.GameState == MyCommonEnum.GameState.InTheGame && joystick.IsAlive() && joystick!.GameObject.ActiveInHierarchy
            && level != null && level.LevelEnd != null && agent.IsAlive();
        if (!play)
        {
            if (m_Down) script.TouchUp(frame, FingerId);
            m_Down = false;
            m_PathLevel = null;
            return;
        }
        var to = Steer(level!, agent!.Transform.Position) - agent.Transform.Position;
        var flat = new Vector2(to.X, to.Z);
        var aim = flat.LengthSquared() > 1e-4f ? Vector2.Normalize(flat) * Drag : Vector2.Zero;
        if (!m_Down)
        {
            script.TouchDown(frame, FingerId, Press);
            m_Down = true;
            return;
        }
        // a press that landed while a screen covered the joystick is lifted and tried again
        if (!joystick!.IsDraging && ++m_Unheld > 10)
        {
            script.TouchUp(frame, FingerId);
            m_Down = false;
            m_Unheld = 0;
            return;
        }
        if (joystick.IsDraging) m_Unheld = 0;
        script.TouchMove(frame, FingerId, Press + aim);
    }

    /// <summary>The point to head for now: the next waypoint of the graph's path to the exit's front, searched again every half second.</summary>
    private Vector3 Steer(GameLevel level, Vector3 from)
    {
        var goal = level.LevelEnd!.RidePoint(0f);
        var graph = level.m_AstarPath;
        if (graph == null || !graph.IsScanned) return goal;
        if (!ReferenceEquals(level, m_PathLevel) || ++m_SinceSearch >= ReplanFrames)
        {
            m_PathLevel = level;
            m_SinceSearch = 0;
            m_Waypoint = 0;
            if (!graph.FindPath(from, goal, m_Path)) m_Path.Clear();
        }
        while (m_Waypoint < m_Path.Count)
        {
            var d = m_Path[m_Waypoint] - from;
            if (d.X * d.X + d.Z * d.Z > WaypointReach * WaypointReach) break;
            m_Waypoint++;
        }
        return m_Waypoint < m_Path.Count ? m_Path[m_Waypoint] : goal;
    }
}
