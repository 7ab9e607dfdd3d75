using System.Numerics;
using Engine;
using Kalmir;

/// <summary>Something a <see cref="CombatClock"/> step calls back when it comes due.</summary>
public interface ICombatTimed
{
    /// <summary>The step <paramref name="kind"/> scheduled with <paramref name="arg"/> and the given points is due.</summary>
    void OnCombatStep(int kind, int arg, int ticket, in CombatStepPoints points);
}

/// <summary>Up to three points a step carries from when it was scheduled.</summary>
public readonly struct CombatStepPoints(Vector3 a, Vector3 b, Vector3 c)
{
    public readonly Vector3 A = a, B = b, C = c;
}

/// <summary>
/// The timed steps of weapons and bullets (volley and burst shots, aim releases, a shot's end, fuses): each comes due
/// after its delay in game (scaled) time, outliving the weapon or bullet that scheduled it, and is told the ticket it
/// was scheduled with so that a step of an earlier flight can tell it is stale. Steps live in a flat list of structs,
/// so scheduling and running them allocates nothing once the list has grown. Run from the entry component's update
/// list; main thread only.
/// </summary>
public sealed class CombatClock : IUpdateComponent
{
    private struct Step
    {
        public ICombatTimed Target;
        public int Kind, Arg, Ticket;
        public double Due;
        public CombatStepPoints Points;
    }

    public static readonly CombatClock Instance = new();

    private Step[] m_Steps = new Step[64];
    private Step[] m_Due = new Step[64];
    private int m_Count;
    private bool m_Running;

    /// <summary>Steps waiting.</summary>
    public static int Pending => Instance.m_Count;

    /// <summary>Room for <paramref name="steps"/> waiting at once (a busy fight's shots, flights and effects), made ahead of it.</summary>
    public static void Reserve(int steps)
    {
        var c = Instance;
        if (c.m_Steps.Length < steps) Array.Resize(ref c.m_Steps, steps);
        if (c.m_Due.Length < steps) Array.Resize(ref c.m_Due, steps);
    }

    /// <summary>Schedules a step <paramref name="delay"/> seconds of game time from now.</summary>
    public static void Schedule(ICombatTimed target, int kind, float delay, int arg = 0, int ticket = 0, in CombatStepPoints points = default)
    {
        var c = Instance;
        // the entry component's list is the one place frames run from; a new run or test world starts it empty
        if (!GameEntry.IsUpdateComponentRegistered(c)) GameEntry.RegisterUpdateComponent(c);
        if (c.m_Count == c.m_Steps.Length) Array.Resize(ref c.m_Steps, c.m_Steps.Length * 2);
        c.m_Steps[c.m_Count++] = new Step { Target = target, Kind = kind, Arg = arg, Ticket = ticket, Due = Time.GameTimeDouble + delay, Points = points };
    }

    /// <summary>Drops every waiting step (a new world).</summary>
    public static void Clear()
    {
        var c = Instance;
        Array.Clear(c.m_Steps, 0, c.m_Count);
        c.m_Count = 0;
    }

    public void OnUpdate()
    {
        if (m_Running) return;
        m_Running = true;
        int d = 0;
        try
        {
            double now = Time.GameTimeDouble;
            int n = m_Count, w = 0;
            if (m_Due.Length < n) Array.Resize(ref m_Due, m_Steps.Length);
            for (int i = 0; i < n; i++)
            {
                if (m_Steps[i].Due <= now) m_Due[d++] = m_Steps[i];
                else m_Steps[w++] = m_Steps[i];
            }
            Array.Clear(m_Steps, w, n - w);
            m_Count = w;
            // steps a running step schedules wait in the list for a later pass
            for (int j = 0; j < d; j++)
            {
                ref var s = ref m_Due[j];
                try
                {
                    s.Target.OnCombatStep(s.Kind, s.Arg, s.Ticket, in s.Points);
                }
                catch (Exception e)
                {
                    Engine.Log.Error("combat step " + s.Kind + " failed: " + e);
                }
            }
        }
        finally
        {
            Array.Clear(m_Due, 0, d);
            m_Running = false;
        }
    }
}

/// <summary>Small vector helpers of the weapons.</summary>
public static class CombatMath
{
    /// <summary><paramref name="d"/> turned about the vertical axis by <paramref name="degrees"/>; positive turns clockwise seen from above.</summary>
    public static Vector3 Turn(Vector3 d, float degrees) => Vector3.Transform(d, MathEx.FromEuler(0f, degrees, 0f));

    public static Vector3 Normalized(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>The angle of bullet <paramref name="i"/> of <paramref name="n"/> in a fan <paramref name="step"/> degrees apart, centred by integer division.</summary>
    public static float FanAngle(int step, int i, int n) => step * i - step * (n / 2);
}
