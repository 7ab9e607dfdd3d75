namespace Engine;

/// <summary>
/// The device's vibration motor. There is none here: calls are recorded (for tests and the debug overlay) and handed
/// to <see cref="Device"/> when a platform sets one. Main thread only.
/// </summary>
public static class Vibration
{
    private static readonly List<long[]> s_patterns = new();

    /// <summary>A platform's real motor: pattern in milliseconds (off, on, off, on...) and the repeat index (-1 once).</summary>
    public static Action<long[], int>? Device { get; set; }

    /// <summary>Requests recorded since the last <see cref="Reset"/>.</summary>
    public static int Count => s_patterns.Count;

    /// <summary>The pattern of request <paramref name="index"/> (a copy of what was asked).</summary>
    public static long[] Pattern(int index) => (long[])s_patterns[index].Clone();

    public static int LastRepeat { get; private set; } = -1;

    public static void Vibrate(long[] pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        s_patterns.Add((long[])pattern.Clone());
        LastRepeat = repeat;
        Device?.Invoke(pattern, repeat);
    }

    public static void Reset()
    {
        s_patterns.Clear();
        LastRepeat = -1;
        Device = null;
    }
}
