using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Engine;

/// <summary>
/// The window host: a resizable 1280x720 window drawing the enabled cameras' mesh renderers with a simple
/// lit shader, and the debug overlay. Converts the engine's left-handed space to the renderer's right-handed
/// one by mirroring Z.
/// </summary>
public sealed unsafe class RaylibWindowHost : IHost
{
    /// <summary>Where the drawing library's own log lines go (standard error: standard output carries the program's results).</summary>
    internal static Action<string> LibraryLogSink = static line => Console.Error.WriteLine(line);

    /// <summary>Sends the library's log lines to <see cref="LibraryLogSink"/> instead of its own printing to standard output.</summary>
    internal static void RouteLibraryLog() => RL.SetTraceLogCallback(&OnLibraryLog);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnLibraryLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)) ?? "";
            string prefix = (TraceLogLevel)level switch
            {
                TraceLogLevel.Trace => "TRACE",
                TraceLogLevel.Debug => "DEBUG",
                TraceLogLevel.Info => "INFO",
                TraceLogLevel.Warning => "WARNING",
                TraceLogLevel.Error => "ERROR",
                TraceLogLevel.Fatal => "FATAL",
                _ => "LOG",
            };
            LibraryLogSink(prefix + ": " + message);
        }
        catch (Exception)
        {
            // nothing may leave a native callback
        }
    }

    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private readonly Dictionary<string, byte[]> m_utf8 = new(StringComparer.Ordinal);
    private readonly RaylibSceneRenderer m_scene;
    private readonly RaylibUiRenderer m_ui;
    private readonly RaylibInputSource m_input = new();
    private bool? m_focused;
    private bool m_minimised;
    private double m_last;
    private int m_appliedFps = int.MinValue;
    private bool m_disposed;

    public RaylibWindowHost(string title, int width = 1280, int height = 720, WindowOptions? options = null)
    {
        RouteLibraryLog();
        Options = options ?? WindowOptions.Default;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (Options.Multisampling >= 2) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        m_scene = new RaylibSceneRenderer(Options);
        m_ui = new RaylibUiRenderer(m_scene);
        Screen.Set(RL.GetScreenWidth(), RL.GetScreenHeight());
        Input.Reset();
        m_last = m_clock.Elapsed.TotalSeconds;
    }

    public WindowOptions Options { get; }

    /// <summary>When set, the frames read their input from this script instead of the window's devices (a developer walk).</summary>
    public InputScript? Script { get; set; }

    public bool IsHeadless => false;
    public bool ShouldClose => RL.WindowShouldClose();

    public double BeginFrame()
    {
        if (Time.TargetFrameRate != m_appliedFps)
        {
            m_appliedFps = Time.TargetFrameRate;
            RL.SetTargetFPS(m_appliedFps > 0 ? m_appliedFps : 0);
        }
        Screen.Set(RL.GetScreenWidth(), RL.GetScreenHeight());
        ReportFocus();
        Input.ReadFrom(Script != null ? Script : m_input);
        double now = m_clock.Elapsed.TotalSeconds;
        double dt = now - m_last;
        m_last = now;
        return dt;
    }

    /// <summary>Where the last frame's drawing time went.</summary>
    public RenderTimings LastTimings { get; private set; }

    /// <summary>Draw statistics of the last main-camera draw.</summary>
    public RenderStats LastStats => new(RaylibSceneRenderer.LastStats.Renderers, RaylibSceneRenderer.LastStats.Culled,
        RaylibSceneRenderer.LastStats.DrawCalls, RaylibSceneRenderer.LastStats.Instances);

    /// <summary>Milliseconds the last main-camera draw spent choosing and grouping what to draw.</summary>
    public double CollectMs => RaylibSceneRenderer.LastStats.CollectMs;

    public void Render()
    {
        long t0 = Stopwatch.GetTimestamp();
        m_scene.BeginFrame();
        m_scene.DrawTargets();
        long t1 = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        var cameras = Camera.Active;
        RL.ClearBackground(cameras.Count > 0 ? RaylibSceneRenderer.ToRl(cameras[0].BackgroundColor) : Raylib_cs.Color.Black);
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.TargetTexture != null) continue;
            if (i > 0 && cam.ClearFlags == CameraClear.SolidColor) RL.ClearBackground(RaylibSceneRenderer.ToRl(cam.BackgroundColor));
            m_scene.DrawCamera(cam, w, h);
        }
        // rows no cone has read yet (the cones may be out of view): sent up now, so the next frame starts clean
        m_scene.FinishRows();
        long t2 = Stopwatch.GetTimestamp();
        m_ui.Draw();
        DrawOverlay();
        long t3 = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        long t4 = Stopwatch.GetTimestamp();
        LastTimings = new RenderTimings(Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2), Ms(t4 - t3));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Focus and minimising of the window become the application's focus and pause.</summary>
    private void ReportFocus()
    {
        bool focused = RL.IsWindowFocused();
        bool minimised = RL.IsWindowMinimized();
        // the first look only sets the baseline: a window that opens without focus (a virtual screen) is not a pause
        if (m_focused == null) { m_focused = focused; m_minimised = minimised; return; }
        if (focused != m_focused) { m_focused = focused; Application.ReportFocus(focused); }
        if (minimised != m_minimised) { m_minimised = minimised; Application.ReportPause(minimised || !focused); }
    }

    private void DrawOverlay()
    {
        if (!DebugOverlay.Visible) return;
        int y = 8;
        for (int i = 0; i < DebugOverlay.LineCount; i++)
        {
            var line = DebugOverlay.GetLine(i);
            if (line == null) continue;
            var bytes = Utf8(line);
            fixed (byte* p = bytes)
            {
                RL.DrawText((sbyte*)p, 9, y + 1, 18, Raylib_cs.Color.Black);
                RL.DrawText((sbyte*)p, 8, y, 18, Raylib_cs.Color.RayWhite);
            }
            y += 22;
        }
    }

    /// <summary>Zero-terminated UTF-8 of a string, cached so drawing the same text does not convert it again.</summary>
    private byte[] Utf8(string s)
    {
        if (m_utf8.TryGetValue(s, out var b)) return b;
        if (m_utf8.Count > 512) m_utf8.Clear();
        b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        m_utf8[s] = b;
        return b;
    }

    public IAudioBackend CreateAudioBackend() => RaylibAudioBackend.CreateOrSilent(m => Log.Warning(m));

    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = RL.LoadImageFromScreen();
        try
        {
            var bytes = Encoding.UTF8.GetBytes(full + "\0");
            fixed (byte* p = bytes) return RL.ExportImage(image, (sbyte*)p);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_ui.Dispose();
        m_scene.Dispose();
        RL.CloseWindow();
    }

}
