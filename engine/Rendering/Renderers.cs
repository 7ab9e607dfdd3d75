using System.Numerics;

namespace Engine;

/// <summary>Draws a mesh with a material at its object's world pose.</summary>
public class MeshRenderer : Behaviour
{
    private static readonly List<MeshRenderer> s_enabled = new();
    internal int m_listIndex = -1;

    public Mesh? Mesh;
    public Material? SharedMaterial;
    [SerializeField] private Color color = Color.White;
    private Material? m_instance;

    /// <summary>Renderers currently drawn (enabled on active objects), in enable order.</summary>
    public static IReadOnlyList<MeshRenderer> Active => s_enabled;

    /// <summary>This renderer's own material (copied from the shared one on first use).</summary>
    public Material Material
    {
        get
        {
            if (m_instance == null)
            {
                m_instance = SharedMaterial != null ? new Material(SharedMaterial) : new Material { Color = color };
                if (SharedMaterial == null) m_instance.Color = color;
            }
            return m_instance;
        }
        set => m_instance = value;
    }

    /// <summary>The colour drawn: the instance material's, else the shared material's, else the set colour.</summary>
    public Color Color
    {
        get => m_instance?.Color ?? SharedMaterial?.Color ?? color;
        set
        {
            color = value;
            if (m_instance != null || SharedMaterial != null) Material.Color = value;
        }
    }

    protected override void OnEnable()
    {
        m_listIndex = s_enabled.Count;
        s_enabled.Add(this);
    }

    protected override void OnDisable()
    {
        int i = m_listIndex;
        if (i < 0) return;
        int last = s_enabled.Count - 1;
        s_enabled[i] = s_enabled[last];
        s_enabled[i].m_listIndex = i;
        s_enabled.RemoveAt(last);
        m_listIndex = -1;
    }

    internal static void ResetAll() => s_enabled.Clear();
}

public enum CameraClear { SolidColor, Nothing }

/// <summary>A perspective camera. Cameras draw in order of <see cref="Depth"/>; the culling mask picks layers.</summary>
public class Camera : Behaviour
{
    private static readonly List<Camera> s_enabled = new();

    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 500f;
    public float Depth;
    public int CullingMask = -1;
    public CameraClear ClearFlags = CameraClear.SolidColor;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>
    /// A view without perspective, for point conversions (<see cref="ScreenToWorldPoint"/>); the window host draws
    /// every camera in perspective.
    /// </summary>
    public bool Orthographic;

    /// <summary>
    /// Half the orthographic view's height in world units, centred on the camera; 0 or less is one unit per screen
    /// pixel from the camera's position at the screen's bottom-left corner, the space of the screen-covering canvases.
    /// </summary>
    public float OrthographicSize;

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture;

    public static Camera? Main
    {
        get
        {
            for (int i = 0; i < s_enabled.Count; i++) if (s_enabled[i].CompareTag("MainCamera")) return s_enabled[i];
            return s_enabled.Count > 0 ? s_enabled[0] : null;
        }
    }

    public static IReadOnlyList<Camera> Active => s_enabled;

    protected override void OnEnable()
    {
        s_enabled.Add(this);
        s_enabled.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    protected override void OnDisable() => s_enabled.Remove(this);

    internal static void ResetAll() => s_enabled.Clear();

    /// <summary>Projects a world point to screen pixels (origin bottom-left, z = distance along the view).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var local = Transform.InverseTransformPoint(world);
        float tan = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float nx = local.X / (local.Z * tan * aspect);
        float ny = local.Y / (local.Z * tan);
        return new Vector3((nx * 0.5f + 0.5f) * screenWidth, (ny * 0.5f + 0.5f) * screenHeight, local.Z);
    }

    /// <summary>
    /// The world point under a screen pixel (origin bottom-left) at <c>screen.Z</c> world units in front of the camera:
    /// the inverse of <see cref="WorldToScreenPoint"/>.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, int screenWidth, int screenHeight)
    {
        int h = Math.Max(1, screenHeight);
        Vector3 local;
        if (Orthographic && OrthographicSize <= 0f)
        {
            local = screen;
        }
        else if (Orthographic)
        {
            float unit = 2f * OrthographicSize / h;
            local = new Vector3((screen.X - screenWidth * 0.5f) * unit, (screen.Y - h * 0.5f) * unit, screen.Z);
        }
        else
        {
            float tan = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
            float aspect = screenWidth / (float)h;
            float nx = screen.X / Math.Max(1, screenWidth) * 2f - 1f;
            float ny = screen.Y / h * 2f - 1f;
            local = new Vector3(nx * tan * aspect * screen.Z, ny * tan * screen.Z, screen.Z);
        }
        return Transform.TransformPoint(local);
    }

    /// <summary>The world ray through a screen pixel (origin bottom-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
    {
        float tan = MathF.Tan(FieldOfView * 0.5f * MathEx.Deg2Rad);
        float aspect = screenWidth / (float)Math.Max(1, screenHeight);
        float nx = screen.X / screenWidth * 2f - 1f;
        float ny = screen.Y / screenHeight * 2f - 1f;
        var dirLocal = new Vector3(nx * tan * aspect, ny * tan, 1f);
        return (Transform.Position, Vector3.Normalize(Transform.TransformDirection(dirLocal)));
    }
}

public enum LightKind { Directional, Point }

/// <summary>A light. The window host shades with the brightest directional light and an ambient term.</summary>
public class Light : Behaviour
{
    private static readonly List<Light> s_enabled = new();

    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;

    public static IReadOnlyList<Light> Active => s_enabled;

    protected override void OnEnable() => s_enabled.Add(this);
    protected override void OnDisable() => s_enabled.Remove(this);
    internal static void ResetAll() => s_enabled.Clear();
}

/// <summary>An off-screen colour target a camera can draw into.</summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
        Name = $"RenderTexture {width}x{height}";
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Backend handle; owned by the window host.</summary>
    internal object? BackendHandle { get; set; }
}
