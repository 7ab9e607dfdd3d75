namespace Engine;

/// <summary>
/// Where the service stand-ins deliver their answers: callbacks posted from any thread run on the main thread early
/// in a later frame, after a delay in unscaled seconds (outside services do not stop with the game's time scale).
/// </summary>
public static class ServiceQueue
{
    private static readonly object s_lock = new();
    private static readonly List<(double Due, long Order, Action Action)> s_pending = new();
    private static readonly List<Action> s_ready = new();
    private static readonly Pump s_pump = new();
    private static long s_order;

    /// <summary>Answers waiting to run.</summary>
    public static int PendingCount
    {
        get { lock (s_lock) return s_pending.Count; }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="delaySeconds"/> of unscaled time have passed (0: next frame).</summary>
    public static void Post(Action action, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (s_lock)
        {
            s_pending.Add((Time.UnscaledTimeDouble + Math.Max(0, delaySeconds), s_order++, action));
        }
        // the world reset drops systems: join again on every post (a contains check on a short list)
        FrameDriver.AddSystem(s_pump);
    }

    /// <summary>Forgets every waiting answer (a new run in the same process).</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_pending.Clear();
            s_order = 0;
        }
    }

    private static void RunDue()
    {
        lock (s_lock)
        {
            if (s_pending.Count == 0) return;
            double now = Time.UnscaledTimeDouble;
            // answers due together run in the order they were posted
            int best;
            while ((best = NextDue(now)) >= 0)
            {
                s_ready.Add(s_pending[best].Action);
                s_pending.RemoveAt(best);
            }
        }
        for (int i = 0; i < s_ready.Count; i++)
        {
            try
            {
                s_ready[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, null, "service callback");
            }
        }
        s_ready.Clear();
    }

    // PERF: a handful of answers wait at a time; a linear pick of the earliest is cheaper than a heap here
    private static int NextDue(double now)
    {
        int best = -1;
        for (int i = 0; i < s_pending.Count; i++)
        {
            var p = s_pending[i];
            if (p.Due > now + 1e-9) continue;
            if (best < 0 || p.Due < s_pending[best].Due || (p.Due == s_pending[best].Due && p.Order < s_pending[best].Order)) best = i;
        }
        return best;
    }

    private sealed class Pump : IFrameSystem
    {
        public void EarlyFrame() => RunDue();

        public void LateFrame()
        {
        }
    }
}
