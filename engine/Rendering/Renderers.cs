using System.Numerics;

namespace Engine;

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>
/// Base of what draws in the world: shared materials (one per sub-mesh), own copies made on first use, a property
/// block laid over them, shadow casting and a sorting order for see-through drawing.
/// </summary>
public abstract class Renderer : Behaviour
{
    public Material? SharedMaterial;
    /// <summary>One material per sub-mesh; when empty, <see cref="SharedMaterial"/> serves every sub-mesh.</summary>
    public Material[] SharedMaterials = [];
    public ShadowCastingMode ShadowCasting = ShadowCastingMode.On;
    public bool ReceiveShadows = true;
    public int SortingOrder;
    [SerializeField] private protected Color color = Color.White;
    private Material? m_instance;
    private Material[]? m_instances;
    private MaterialPropertyBlock? m_block;

    /// <summary>This renderer's own material (copied from the shared one on first use).</summary>
    public Material Material
    {
        get
        {
            if (m_instance == null)
            {
                var src = SharedMaterial ?? (SharedMaterials.Length > 0 ? SharedMaterials[0] : null);
                m_instance = src != null ? new Material(src) : new Material { Color = color };
            }
            return m_instance;
        }
        set => m_instance = value;
    }

    /// <summary>Own copies of every sub-mesh material (made on first use, the first one shared with <see cref="Material"/>).</summary>
    public Material[] Materials
    {
        get
        {
            if (m_instances == null)
            {
                int n = Math.Max(1, SharedMaterials.Length);
                m_instances = new Material[n];
                m_instances[0] = Material;
                for (int i = 1; i < n; i++) m_instances[i] = SharedMaterials[i] != null ? new Material(SharedMaterials[i]) : new Material { Color = color };
            }
            return m_instances;
        }
        set
        {
            m_instances = value;
            SharedMaterials = value ?? [];
            m_instance = value is { Length: > 0 } ? value[0] : null;
        }
    }

    /// <summary>The material drawn for a sub-mesh: the own copy when made, else the shared one; null for the set colour.</summary>
    public Material? MaterialFor(int subMesh)
    {
        if (m_instances != null && subMesh < m_instances.Length) return m_instances[subMesh];
        if (subMesh == 0 && m_instance != null) return m_instance;
        if (subMesh < SharedMaterials.Length && SharedMaterials[subMesh] != null) return SharedMaterials[subMesh];
        return SharedMaterial ?? (SharedMaterials.Length > 0 ? SharedMaterials[0] : null) ?? m_instance;
    }

    public int MaterialCount => Math.Max(1, SharedMaterials.Length);

    /// <summary>The colour drawn: the instance material's, else the shared material's, else the set colour.</summary>
    public Color Color
    {
        get => m_instance?.Color ?? SharedMaterial?.Color ?? color;
        set
        {
            color = value;
            if (m_instance != null || SharedMaterial != null || SharedMaterials.Length > 0) Material.Color = value;
        }
    }

    /// <summary>The property block laid over the materials, or null.</summary>
    public MaterialPropertyBlock? PropertyBlock => m_block;

    public bool HasPropertyBlock => m_block != null;

    /// <summary>Copies <paramref name="block"/> onto this renderer (null removes it).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) { m_block = null; return; }
        m_block ??= new MaterialPropertyBlock();
        m_block.CopyFrom(block);
    }

    /// <summary>Fills <paramref name="dest"/> with this renderer's block (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (m_block == null) dest.Clear();
        else dest.CopyFrom(m_block);
    }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }
}

/// <summary>Draws a mesh (its own or its mesh filter's) with one material per sub-mesh at its object's world pose.</summary>
public class MeshRenderer : Renderer
{
    private static readonly List<MeshRenderer> s_enabled = new();
    internal int m_listIndex = -1;
    private MeshFilter? m_filter;
    private bool m_filterLooked;

    public Mesh? Mesh;

    /// <summary>Renderers currently drawn (enabled on active objects), in enable order.</summary>
    public static IReadOnlyList<MeshRenderer> Active => s_enabled;

    /// <summary>The mesh drawn: the renderer's own, else its object's mesh filter's.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            if (Mesh != null) return Mesh;
            if (!m_filterLooked || m_filter.IsGone())
            {
                m_filter = GameObject.GetComponent<MeshFilter>();
                m_filterLooked = m_filter != null;
            }
            return m_filter?.SharedMesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var m = DrawnMesh;
            return m == null ? new Bounds(Transform.Position, Vector3.Zero) : m.Bounds.Transformed(Transform.LocalToWorld);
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

/// <summary>
/// A mesh renderer with bones, for skins. Stand-in: the window host draws the mesh rigidly at the renderer's pose;
/// vertices do not follow the bones yet.
/// </summary>
public class SkinnedMeshRenderer : MeshRenderer
{
    public Transform[] Bones = [];
    public Transform? RootBone;

    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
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

    /// <summary>Per-layer draw distances (0 = the far clip); measured along the view, or from the camera when spherical.</summary>
    public float[] LayerCullDistances = new float[32];
    public bool LayerCullSpherical;

    /// <summary>How far an object on <paramref name="layer"/> is drawn.</summary>
    public float CullDistance(int layer)
    {
        float d = (uint)layer < (uint)LayerCullDistances.Length ? LayerCullDistances[layer] : 0f;
        return d > 0f ? Math.Min(d, FarClip) : FarClip;
    }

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

public enum RenderTextureFormat { Color, Depth }

/// <summary>
/// An off-screen target a camera can draw into: colour (with a depth buffer of <see cref="DepthBits"/>), or depth
/// only, where the texture holds each pixel's distance along the view as a share of the camera's far clip.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Color)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture needs a size of 1 to 8192, got {width}x{height}");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
        Name = $"RenderTexture {width}x{height}";
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>Frames the window host drew into this texture (0 in headless runs).</summary>
    public int DrawnFrames { get; internal set; }

    /// <summary>Backend handle; owned by the window host.</summary>
    internal object? BackendHandle { get; set; }
}
