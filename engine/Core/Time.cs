namespace Engine;

/// <summary>Frame time. Scaled time stops at time scale 0; unscaled time always runs. Main thread only.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>A frame never advances game time by more than this (so a stall does not run hundreds of fixed steps).</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static float s_timeScale = 1f;

    private static float s_deltaTime;

    /// <summary>Scaled seconds of this frame; inside a fixed step it is the fixed step.</summary>
    public static float DeltaTime
    {
        get => FrameDriver.InFixedStep ? FixedDeltaTime : s_deltaTime;
        private set => s_deltaTime = value;
    }
    public static float UnscaledDeltaTime { get; private set; }
    public static double GameTimeDouble { get; private set; }
    public static double UnscaledTimeDouble { get; private set; }
    public static float GameTime => (float)GameTimeDouble;
    public static float UnscaledTime => (float)UnscaledTimeDouble;
    public static float RealtimeSinceStartup => (float)UnscaledTimeDouble;
    public static int FrameCount { get; private set; }
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static double FixedTimeDouble { get; private set; }
    public static float FixedTime => (float)FixedTimeDouble;

    /// <summary>Frames per second the window host aims for; -1 means as fast as the display allows. The headless host ignores it.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0f;
        GameTimeDouble = UnscaledTimeDouble = FixedTimeDouble = 0;
        FrameCount = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        TargetFrameRate = -1;
    }

    internal static void BeginFrame(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        UnscaledTimeDouble += realDelta;
        double scaled = Math.Min(realDelta, MaximumDeltaTime) * s_timeScale;
        DeltaTime = (float)scaled;
        GameTimeDouble += scaled;
    }

    internal static void AdvanceFixed() => FixedTimeDouble += FixedDeltaTime;
}
