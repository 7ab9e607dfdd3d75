namespace Engine;

/// <summary>
/// The device's vibration motor. There is none here: calls are recorded (for tests and the debug overlay) and handed
/// to <see cref="Device"/> when a platform sets one. Main thread only.
/// </summary>
public static class Vibration
{
    /// <summary>How many of the latest requests keep their pattern.</summary>
    public const int KeptPatterns = 32;

    // PERF: a ring of reused copies, so a long session's hits neither grow a list nor allocate a copy each
    private static readonly long[][] s_patterns = MakeSlots();
    private static readonly int[] s_lengths = new int[KeptPatterns];

    // copies made up front, long enough for the game's patterns, so no request in play makes one
    private static long[][] MakeSlots()
    {
        var slots = new long[KeptPatterns][];
        for (int i = 0; i < slots.Length; i++) slots[i] = new long[4];
        return slots;
    }

    /// <summary>A platform's real motor: pattern in milliseconds (off, on, off, on...) and the repeat index (-1 once).</summary>
    public static Action<long[], int>? Device { get; set; }

    /// <summary>Requests recorded since the last <see cref="Reset"/>.</summary>
    public static int Count { get; private set; }

    /// <summary>
    /// The pattern of request <paramref name="index"/> (a copy of what was asked); only the latest
    /// <see cref="KeptPatterns"/> requests are kept.
    /// </summary>
    public static long[] Pattern(int index)
    {
        if (index < 0 || index >= Count || index < Count - KeptPatterns)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{Count} requests recorded; only the latest {KeptPatterns} keep their pattern");
        int slot = index % KeptPatterns;
        return s_patterns[slot].AsSpan(0, s_lengths[slot]).ToArray();
    }

    public static int LastRepeat { get; private set; } = -1;

    public static void Vibrate(long[] pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        int slot = Count % KeptPatterns;
        var copy = s_patterns[slot];
        if (copy == null || copy.Length < pattern.Length) s_patterns[slot] = copy = new long[Math.Max(pattern.Length, 2)];
        pattern.CopyTo(copy, 0);
        s_lengths[slot] = pattern.Length;
        Count++;
        LastRepeat = repeat;
        Device?.Invoke(pattern, repeat);
    }

    public static void Reset()
    {
        Count = 0;
        LastRepeat = -1;
        Device = null;
    }
}
