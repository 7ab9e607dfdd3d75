using Engine;

namespace Kalmir;

/// <summary>
/// Shared wait objects for routines that start often (every hit, every vibration). A routine reads a wait only when
/// it yields it, so one object per length serves every routine; the first 64 lengths asked for are kept, others are
/// made per call.
/// </summary>
public static class WaitCache
{
    private const int MaxKept = 64;
    // per thread: the game asks from its main thread only, and test worlds run side by side
    [ThreadStatic] private static Dictionary<float, WaitForSeconds>? t_Scaled;
    [ThreadStatic] private static Dictionary<float, WaitForSecondsRealtime>? t_Realtime;
    private static Dictionary<float, WaitForSeconds> s_Scaled => t_Scaled ??= new();
    private static Dictionary<float, WaitForSecondsRealtime> s_Realtime => t_Realtime ??= new();

    /// <summary>A wait of <paramref name="seconds"/> of game (scaled) time.</summary>
    public static WaitForSeconds Seconds(float seconds)
    {
        if (s_Scaled.TryGetValue(seconds, out var wait)) return wait;
        wait = new WaitForSeconds(seconds);
        if (s_Scaled.Count < MaxKept) s_Scaled.Add(seconds, wait);
        return wait;
    }

    /// <summary>A wait of <paramref name="seconds"/> of real (unscaled) time.</summary>
    public static WaitForSecondsRealtime Realtime(float seconds)
    {
        if (s_Realtime.TryGetValue(seconds, out var wait)) return wait;
        wait = new WaitForSecondsRealtime(seconds);
        if (s_Realtime.Count < MaxKept) s_Realtime.Add(seconds, wait);
        return wait;
    }
}
