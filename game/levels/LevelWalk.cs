using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// Developer walk for headless runs (<c>--walk</c>): while a level is in play it holds a finger on the on-screen
/// joystick through the host's scripted input and steers the agent straight at the exit elevator's front; the finger
/// lifts when play ends. Used to drive the road through a task without a player.
/// </summary>
public sealed class LevelWalk : Behaviour
{
    /// <summary>Finger id the walk uses (high, so it does not meet a test's fingers).</summary>
    public const int FingerId = 7;

    /// <summary>Where the finger goes down (the joystick's half of a 1280x720 screen) and how far it drags.</summary>
    public static readonly Vector2 Press = new(320f, 420f);
    public const float Drag = 80f;

    private InputScript? m_Script;
    private bool m_Down;
    private int m_Unheld;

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
            return;
        }
        var to = level!.LevelEnd!.RidePoint(0f) - agent!.Transform.Position;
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
}
