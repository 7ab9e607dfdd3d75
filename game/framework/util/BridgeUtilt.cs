using System.Collections;
using Engine;

namespace Kalmir;

/// <summary>Calls into the host platform: vibration.</summary>
public static class BridgeUtilt
{
    private const float Debounce = 0.04f;
    private static readonly long[] s_DefaultPattern = [100, 100];
    private static double s_CalledAt;

    /// <summary>A vibration was requested within the last 0.04 s; further requests are ignored meanwhile.</summary>
    public static bool isCall;

    /// <summary>
    /// Vibrates once with <paramref name="times"/> (milliseconds, off and on in turn; none means 100, 100). Requests
    /// within 0.04 s of real time of the last one are ignored, also while the game time is stopped. Failures of
    /// the host are swallowed.
    /// </summary>
    public static void Vibrator(long[]? times = null)
    {
        double now = Time.UnscaledTimeDouble;
        // the clearing routine may not run (no entry component, or it was stopped): the clock decides as well
        if (isCall && now - s_CalledAt >= Debounce) isCall = false;
        if (isCall) return;
        times ??= s_DefaultPattern;
        isCall = true;
        s_CalledAt = now;
        try
        {
            Vibration.Vibrate(times, -1);
        }
        catch (Exception e)
        {
            GameEntry.LogError("vibration failed: {0}", e.Message);
        }
        var entry = GameEntry.Instance;
        if (entry.IsAlive() && entry!.GameObject.ActiveInHierarchy) entry.RunRoutine(ClearCall.Take());
    }

    /// <summary>Vibrations whose clearing may wait at once in a fight (hits and pick-ups close together).</summary>
    public static void ReserveVibrations(int count) => ClearCall.Reserve(count);

    // PERF: every hit on the agent vibrates; the clearing routine is reused rather than a new iterator each time,
    // and one stopped with its host is just dropped
    private sealed class ClearCall : IEnumerator
    {
        // per thread: the game uses it from its main thread only, and test worlds run side by side
        [ThreadStatic] private static Stack<ClearCall>? t_Free;
        private static Stack<ClearCall> s_Free => t_Free ??= new();
        private int m_Step;
        private object? m_Current;

        /// <summary>Makes idle ones until <paramref name="idle"/> wait, so the vibrations of a fight take them.</summary>
        public static void Reserve(int idle)
        {
            while (s_Free.Count < idle) s_Free.Push(new ClearCall());
            // and its wait and the motor's record, made at the first vibration otherwise
            WaitCache.Realtime(Debounce);
            _ = Vibration.Count;
        }

        public static ClearCall Take()
        {
            var r = s_Free.Count > 0 ? s_Free.Pop() : new ClearCall();
            r.m_Step = 0;
            return r;
        }

        public object? Current => m_Current;

        public bool MoveNext()
        {
            if (m_Step == 0)
            {
                m_Step = 1;
                m_Current = WaitCache.Realtime(Debounce);
                return true;
            }
            if (m_Step != 1) return false;
            m_Step = 2;
            m_Current = null;
            isCall = false;
            s_Free.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    internal static void Reset()
    {
        isCall = false;
        s_CalledAt = 0;
    }
}
