using System.Diagnostics;

namespace Engine;

/// <summary>
/// Where a frame's time goes, for measurements: while <see cref="On"/>, the frame driver adds each phase's
/// stopwatch ticks to <see cref="PhaseTicks"/> and the callback lists add each behaviour's to its type's entry of
/// <see cref="TypeTicks"/>. Off (the default) it costs one flag test per phase.
/// </summary>
public static class FrameProfile
{
    public enum Phase { Early, Starts, PhysicsSync, PhysicsSimulate, PhysicsReportSync, PhysicsReports, PhysicsDispatch, FixedUpdate, FixedRoutines, Update, Routines, ScenePoll, Animation, LateUpdate, Late, Destroys, Count }

    public static bool On;
    public static readonly long[] PhaseTicks = new long[(int)Phase.Count];
    /// <summary>Bytes the main thread allocated in each phase.</summary>
    public static readonly long[] PhaseBytes = new long[(int)Phase.Count];
    /// <summary>Bytes allocated per behaviour type and callback list.</summary>
    public static readonly Dictionary<(Type Type, string List), long> TypeBytes = new();
    private static long s_bytes;
    /// <summary>Ticks per behaviour type and callback list ("Update", "LateUpdate", "FixedUpdate").</summary>
    public static readonly Dictionary<(Type Type, string List), long> TypeTicks = new();

    public static void Clear()
    {
        Array.Clear(PhaseTicks);
        Array.Clear(PhaseBytes);
        TypeTicks.Clear();
        TypeBytes.Clear();
    }

    internal static long Mark(Phase phase, long since)
    {
        long now = Stopwatch.GetTimestamp();
        PhaseTicks[(int)phase] += now - since;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        PhaseBytes[(int)phase] += bytes - s_bytes;
        s_bytes = bytes;
        return Stopwatch.GetTimestamp();
    }

    private static long s_probe;
    /// <summary>Adds the bytes since the last probe to <paramref name="name"/>'s entry (for finding what allocates).</summary>
    public static void Probe(string name)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (On && now != s_probe && name.Length > 0) AddType(typeof(FrameProfile), name, 0, now - s_probe);
        s_probe = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Starts a frame's byte count.</summary>
    internal static void Begin() => s_bytes = GC.GetAllocatedBytesForCurrentThread();

    public static void AddType(Type type, string list, long ticks, long bytes)
    {
        TypeTicks.TryGetValue((type, list), out long t);
        TypeTicks[(type, list)] = t + ticks;
        if (bytes == 0) return;
        TypeBytes.TryGetValue((type, list), out long b);
        TypeBytes[(type, list)] = b + bytes;
    }
}
