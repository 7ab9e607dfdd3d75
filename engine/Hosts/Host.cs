namespace Engine;

/// <summary>Screen size in pixels, set by the host.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;

    internal static void Set(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>Lines of text the window host draws over the scene (frame time, debug values).</summary>
public static class DebugOverlay
{
    private static readonly string?[] s_lines = new string?[16];

    public static bool Visible { get; set; } = true;

    /// <summary>Sets line <paramref name="index"/> (0..15); null clears it. Set when the value changes, not every frame.</summary>
    public static void SetLine(int index, string? text)
    {
        if ((uint)index < s_lines.Length) s_lines[index] = text;
    }

    public static string? GetLine(int index) => (uint)index < s_lines.Length ? s_lines[index] : null;
    public static int LineCount => s_lines.Length;

    internal static void Clear() => Array.Clear(s_lines);
}

/// <summary>What runs the frame driver: a window with a renderer, or a quiet headless twin.</summary>
public interface IHost : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>True once the user closed the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Waits as the target frame rate asks and returns the real seconds since the last frame.</summary>
    double BeginFrame();

    /// <summary>Draws the frame (after the frame driver ran it).</summary>
    void Render();

    /// <summary>Writes the last drawn frame as a PNG; false when the host cannot.</summary>
    bool SaveScreenshot(string path);

    /// <summary>The sound output: the device where there is one, else a silent twin with the same timing.</summary>
    IAudioBackend CreateAudioBackend();
}

/// <summary>
/// No window, no GPU, no audio device: a fixed 1/60 s step per frame, as fast as the CPU allows. Input comes from
/// <see cref="Script"/>, read at the start of each frame like the window's devices.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const double Step = 1.0 / 60.0;

    public HeadlessHost(int width = 1280, int height = 720) : this(new InputScript(), width, height) { }

    public HeadlessHost(InputScript script, int width = 1280, int height = 720)
    {
        Script = script ?? throw new ArgumentNullException(nameof(script));
        Screen.Set(width, height);
        Input.Reset();
    }

    /// <summary>The scripted input timeline this host feeds to <see cref="Input"/>.</summary>
    public InputScript Script { get; }

    /// <summary>Changes the screen size, as a resized window would.</summary>
    public void Resize(int width, int height) => Screen.Set(width, height);

    public bool IsHeadless => true;
    public bool ShouldClose => false;

    public double BeginFrame()
    {
        Input.ReadFrom(Script);
        return Step;
    }

    public void Render() { }
    public bool SaveScreenshot(string path) => false;
    public IAudioBackend CreateAudioBackend() => new SilentAudioBackend();
    public void Dispose() { }
}

/// <summary>Runs frames on a host.</summary>
public static class HostRunner
{
    /// <summary>Runs until the window closes or <paramref name="maxFrames"/> frames ran (0 = no limit). Returns the frames run.</summary>
    public static int Run(IHost host, int maxFrames, Action? afterFrame = null)
    {
        int frames = 0;
        while (!host.ShouldClose && (maxFrames <= 0 || frames < maxFrames))
        {
            RunOne(host);
            frames++;
            afterFrame?.Invoke();
        }
        return frames;
    }

    public static void RunOne(IHost host)
    {
        double dt = host.BeginFrame();
        FrameDriver.RunFrame(dt);
        host.Render();
    }
}
