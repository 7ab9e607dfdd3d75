using System.Collections;

namespace Engine;

/// <summary>Resumes a routine after this many seconds of scaled time; 0 resumes on the next frame.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes a routine after this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes a routine right after the next fixed step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Resumes a routine on the first frame the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes a routine on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Handle of a running routine. Yielding null waits one frame; yielding another routine or an enumerator waits for it to end.
/// Routines resume in the frame's routine pass, after the frame callbacks; fixed-step waits resume right after the fixed step.
/// </summary>
public sealed class Routine
{
    internal Behaviour? m_host;
    internal readonly Stack<IEnumerator> m_stack = new(2);
    internal WaitKind m_wait;
    internal double m_until;
    internal Func<bool>? m_condition;
    internal Routine? m_waitFor;
    internal int m_resumeFrame;
    internal bool m_running;
    // started through Routines.Run: nobody holds the handle, so it goes back to the pool once dropped
    internal bool m_pooled;
    // in the scheduler's list (until the pass after it ended drops it)
    internal bool m_listed;

    internal enum WaitKind { Frame, Scaled, Real, Fixed, Until, While, Routine }

    public bool IsRunning => m_running;
    /// <summary>Ended or stopped, and dropped by the scheduler: <see cref="Routines.Start(Behaviour, IEnumerator, Routine?)"/> may reuse it.</summary>
    public bool IsDone => !m_running && !m_listed && !m_pooled;
    public Behaviour? Host => m_host;
}

/// <summary>The routine scheduler. Main thread only.</summary>
public static class Routines
{
    private static readonly List<Routine> s_active = new();
    private static bool s_inFixed;

    public static int ActiveCount => s_active.Count;

    internal static void Reset()
    {
        foreach (var r in s_active) { r.m_running = false; r.m_listed = false; }
        s_active.Clear();
        s_pool.Clear();
    }

    public static Routine Start(Behaviour host, IEnumerator<object?> body) => Start(host, (IEnumerator)body);

    public static Routine Start(Behaviour host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        // handles are not pooled: a caller may keep one and stop it later
        return Begin(new Routine(), host, body);
    }

    /// <summary>
    /// Starts like <see cref="Start(Behaviour, IEnumerator)"/>, with <paramref name="reuse"/> as the handle when it has
    /// ended and the scheduler has dropped it (else a new one): for a caller that keeps its last handle and starts
    /// the same routine again and again, so no start allocates a handle once warm.
    /// </summary>
    public static Routine Start(Behaviour host, IEnumerator body, Routine? reuse)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (reuse == null || !reuse.IsDone) return Begin(new Routine(), host, body);
        reuse.m_stack.Clear();
        reuse.m_condition = null;
        reuse.m_waitFor = null;
        reuse.m_wait = Routine.WaitKind.Frame;
        return Begin(reuse, host, body);
    }

    private static Routine Begin(Routine r, Behaviour host, IEnumerator body)
    {
        r.m_host = host;
        r.m_running = true;
        r.m_stack.Push(body);
        if (host.IsGone() || !host.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: '{Log.Describe(host)}' is inactive or destroyed", host);
            r.m_running = false;
            return r;
        }
        (host.m_routines ??= new List<Routine>(2)).Add(r);
        r.m_listed = true;
        s_active.Add(r);
        Step(r);
        return r;
    }

    // per thread: the game uses it from its main thread only, and test worlds run side by side
    [ThreadStatic] private static Stack<Routine>? t_pool;
    private static Stack<Routine> s_pool => t_pool ??= new();

    /// <summary>
    /// Starts a routine nobody will stop or wait for by its handle: the handle comes from a pool and goes back to it
    /// once the routine has ended (no allocation per start once warm). It still ends with its host like any other.
    /// </summary>
    public static void Run(Behaviour host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (host.IsGone() || !host.GameObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: '{Log.Describe(host)}' is inactive or destroyed", host);
            return;
        }
        Routine r = s_pool.Count > 0 ? s_pool.Pop() : new Routine { m_pooled = true };
        r.m_host = host;
        r.m_running = true;
        r.m_wait = Routine.WaitKind.Frame;
        r.m_stack.Push(body);
        (host.m_routines ??= new List<Routine>(2)).Add(r);
        r.m_listed = true;
        s_active.Add(r);
        Step(r);
    }

    /// <summary>
    /// Makes pooled handles for <see cref="Run"/> until <paramref name="idle"/> wait in the pool (ahead of a burst of
    /// short routines, so the pool does not grow inside it).
    /// </summary>
    public static void Reserve(int idle)
    {
        var pool = s_pool;
        while (pool.Count < idle) pool.Push(new Routine { m_pooled = true });
        // and room in the scheduler for them all running beside those running now
        s_active.EnsureCapacity(s_active.Count + idle);
    }

    /// <summary>
    /// Gives <paramref name="host"/> room for <paramref name="count"/> routines running at once, so its first
    /// routines in play (a role's first hit) make no list of their own.
    /// </summary>
    public static void ReserveFor(Behaviour host, int count)
    {
        var list = host.m_routines ??= new List<Routine>(count);
        list.EnsureCapacity(count);
    }

    public static void Stop(Routine? r)
    {
        if (r == null || !r.m_running) return;
        r.m_running = false;
        r.m_host?.m_routines?.Remove(r);
    }

    public static void StopAll(Behaviour host)
    {
        var list = host.m_routines;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) list[i].m_running = false;
        list.Clear();
    }

    /// <summary>Resumes routines waiting for a fixed step; called right after each fixed step.</summary>
    internal static void RunFixed()
    {
        s_inFixed = true;
        int n = s_active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = s_active[i];
            if (r.m_running && r.m_wait == Routine.WaitKind.Fixed) Step(r);
        }
        s_inFixed = false;
    }

    /// <summary>The frame's routine pass: resumes every routine whose wait is over, then drops finished ones.</summary>
    internal static void RunFrame()
    {
        int n = s_active.Count;
        for (int i = 0; i < n; i++)
        {
            var r = s_active[i];
            if (!r.m_running || r.m_resumeFrame > Time.FrameCount) continue;
            if (Ready(r)) Step(r);
        }
        // PERF: compaction in place, no allocation
        int w = 0;
        for (int i = 0; i < s_active.Count; i++)
        {
            var r = s_active[i];
            if (r.m_running) s_active[w++] = r;
            else
            {
                r.m_listed = false;
                r.m_stack.Clear();
                r.m_condition = null;
                r.m_waitFor = null;
                if (r.m_pooled)
                {
                    r.m_host = null;
                    s_pool.Push(r);
                }
            }
        }
        s_active.RemoveRange(w, s_active.Count - w);
    }

    private static bool Ready(Routine r)
    {
        switch (r.m_wait)
        {
            case Routine.WaitKind.Frame: return true;
            case Routine.WaitKind.Scaled: return Time.GameTimeDouble + 1e-9 >= r.m_until;
            case Routine.WaitKind.Real: return Time.UnscaledTimeDouble + 1e-9 >= r.m_until;
            case Routine.WaitKind.Fixed: return false;
            case Routine.WaitKind.Until: return Evaluate(r, true);
            case Routine.WaitKind.While: return !Evaluate(r, false);
            case Routine.WaitKind.Routine: return r.m_waitFor == null || !r.m_waitFor.m_running;
            default: return true;
        }
    }

    private static bool Evaluate(Routine r, bool failValue)
    {
        try { return r.m_condition!(); }
        catch (Exception e)
        {
            Log.Exception(e, r.m_host, "routine wait condition");
            r.m_running = false;
            return failValue;
        }
    }

    private static void Step(Routine r)
    {
        while (r.m_running)
        {
            var top = r.m_stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, r.m_host, "routine");
                Finish(r);
                return;
            }
            if (!r.m_running) return;
            if (!moved)
            {
                r.m_stack.Pop();
                if (r.m_stack.Count == 0) { Finish(r); return; }
                continue;
            }
            object? y = top.Current;
            r.m_resumeFrame = Time.FrameCount + 1;
            switch (y)
            {
                case null:
                    r.m_wait = Routine.WaitKind.Frame;
                    return;
                case WaitForSeconds ws:
                    r.m_wait = Routine.WaitKind.Scaled;
                    r.m_until = Time.GameTimeDouble + ws.Seconds;
                    return;
                case WaitForSecondsRealtime wr:
                    r.m_wait = Routine.WaitKind.Real;
                    r.m_until = Time.UnscaledTimeDouble + wr.Seconds;
                    return;
                case WaitForFixedStep:
                    r.m_wait = Routine.WaitKind.Fixed;
                    return;
                case WaitUntil wu:
                    r.m_wait = Routine.WaitKind.Until;
                    r.m_condition = wu.Condition;
                    return;
                case WaitWhile ww:
                    r.m_wait = Routine.WaitKind.While;
                    r.m_condition = ww.Condition;
                    return;
                case Routine other:
                    r.m_wait = Routine.WaitKind.Routine;
                    r.m_waitFor = other;
                    if (!other.m_running) continue;
                    return;
                case IEnumerator nested:
                    r.m_stack.Push(nested);
                    continue;
                default:
                    r.m_wait = Routine.WaitKind.Frame;
                    return;
            }
        }
    }

    private static void Finish(Routine r)
    {
        r.m_running = false;
        r.m_host?.m_routines?.Remove(r);
    }

    internal static bool InFixedPass => s_inFixed;
}
