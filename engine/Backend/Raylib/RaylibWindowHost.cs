using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine;

/// <summary>
/// The window host: a resizable 1280x720 window drawing the enabled cameras' mesh renderers with a simple
/// lit shader, and the debug overlay. Converts the engine's left-handed space to the renderer's right-handed
/// one by mirroring Z.
/// </summary>
public sealed unsafe class RaylibWindowHost : IHost
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragNormal;
        void main() {
            fragNormal = normalize(mat3(matModel) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float ambient;
        out vec4 finalColor;
        void main() {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 c = colDiffuse.rgb * (ambient + (1.0 - ambient) * d * lightColor);
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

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
    private readonly Dictionary<PrimitiveShape, Model> m_models = new();
    private readonly Dictionary<string, byte[]> m_utf8 = new(StringComparer.Ordinal);
    private readonly Shader m_shader;
    private readonly RaylibUiRenderer m_ui = new();
    private readonly RaylibInputSource m_input = new();
    private readonly int m_lightDirLoc, m_lightColorLoc, m_ambientLoc;
    private double m_last;
    private int m_appliedFps = int.MinValue;
    private bool m_disposed;

    public RaylibWindowHost(string title, int width = 1280, int height = 720)
    {
        RouteLibraryLog();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        m_shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        m_lightDirLoc = RL.GetShaderLocation(m_shader, "lightDir");
        m_lightColorLoc = RL.GetShaderLocation(m_shader, "lightColor");
        m_ambientLoc = RL.GetShaderLocation(m_shader, "ambient");
        foreach (PrimitiveShape s in Enum.GetValues<PrimitiveShape>())
        {
            if (s == PrimitiveShape.Custom) continue;
            var model = RL.LoadModelFromMesh(MakeMesh(s));
            model.Materials[0].Shader = m_shader;
            m_models[s] = model;
        }
        Screen.Set(RL.GetScreenWidth(), RL.GetScreenHeight());
        Input.Reset();
        m_last = m_clock.Elapsed.TotalSeconds;
    }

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
        Input.ReadFrom(m_input);
        double now = m_clock.Elapsed.TotalSeconds;
        double dt = now - m_last;
        m_last = now;
        return dt;
    }

    public void Render()
    {
        RL.BeginDrawing();
        var cameras = Camera.Active;
        RL.ClearBackground(cameras.Count > 0 ? ToRl(cameras[0].BackgroundColor) : Raylib_cs.Color.Black);
        SetLight();
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (cam.TargetTexture != null) continue;
            if (i > 0 && cam.ClearFlags == CameraClear.SolidColor) RL.ClearBackground(ToRl(cam.BackgroundColor));
            DrawCamera(cam);
        }
        m_ui.Draw();
        DrawOverlay();
        RL.EndDrawing();
    }

    private void SetLight()
    {
        Vector3 dir = Vector3.Normalize(new Vector3(0.4f, -1f, 0.3f));
        Vector3 color = Vector3.One;
        float best = -1f;
        var lights = Light.Active;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Directional || l.Intensity <= best) continue;
            best = l.Intensity;
            dir = Mirror(l.Transform.Forward);
            color = new Vector3(l.Color.R, l.Color.G, l.Color.B) * Math.Min(l.Intensity, 2f);
        }
        float ambient = 0.35f;
        RL.SetShaderValue(m_shader, m_lightDirLoc, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(m_shader, m_lightColorLoc, color, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(m_shader, m_ambientLoc, ambient, ShaderUniformDataType.Float);
    }

    private void DrawCamera(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var cam3 = new Camera3D
        {
            Position = Mirror(pos),
            Target = Mirror(pos + t.Forward),
            Up = Mirror(t.Up),
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        RL.BeginMode3D(cam3);
        Rlgl.DisableBackfaceCulling();
        var renderers = MeshRenderer.Active;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh == null || (cam.CullingMask & (1 << r.GameObject.Layer)) == 0) continue;
            if (!m_models.TryGetValue(r.Mesh.Shape, out var model)) continue;
            // row-vector world matrix, mirrored in Z on both sides, transposed for the renderer
            var m = r.Transform.LocalToWorld;
            var mirrored = s_mirror * m * s_mirror;
            model.Transform = Matrix4x4.Transpose(mirrored);
            RL.DrawModel(model, Vector3.Zero, 1f, ToRl(r.Color));
        }
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
    }

    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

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
        foreach (var m in m_models.Values) RL.UnloadModel(m);
        RL.UnloadShader(m_shader);
        RL.CloseWindow();
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp(c.R * 255f, 0f, 255f), (byte)Math.Clamp(c.G * 255f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f, 0f, 255f), (byte)Math.Clamp(c.A * 255f, 0f, 255f));

    private static Raylib_cs.Mesh MakeMesh(PrimitiveShape s) => s switch
    {
        PrimitiveShape.Cube => RL.GenMeshCube(1, 1, 1),
        PrimitiveShape.Sphere => RL.GenMeshSphere(0.5f, 16, 16),
        PrimitiveShape.Cylinder => RL.GenMeshCylinder(0.5f, 2f, 16),
        PrimitiveShape.Capsule => RL.GenMeshSphere(0.5f, 16, 16),
        PrimitiveShape.Plane => RL.GenMeshPlane(10, 10, 1, 1),
        PrimitiveShape.Quad => RL.GenMeshPlane(1, 1, 1, 1),
        _ => RL.GenMeshCube(1, 1, 1),
    };
}
