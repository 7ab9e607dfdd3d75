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
/// A mesh renderer with bones, for skins. With bones and per-vertex bone weights on its mesh, the vertices follow
/// the bones: they are skinned on the CPU into a copy of the mesh the renderer owns, only when a bone or the
/// renderer moved. Without them it draws its mesh rigidly at its pose.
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

    private Mesh? m_skinned;
    private Mesh? m_skinnedFrom;
    private int m_sourceVersion = -1;
    private Matrix4x4[] m_bind = [];
    private Matrix4x4[] m_skin = [];
    private int m_poseStamp;
    private bool m_posed;

    /// <summary>Whether the mesh is drawn skinned: bones, and a weight for every vertex.</summary>
    public bool Skins
    {
        get
        {
            var m = Mesh;
            return m != null && Bones.Length > 0 && m.BoneWeights.Length == m.Vertices.Length && m.Vertices.Length > 0;
        }
    }

    /// <summary>
    /// The mesh to draw now: the skinned copy posed by the bones as they are, or the shared mesh when the renderer
    /// does not skin. The copy is reused; it is only recomputed when a bone or the renderer moved.
    /// </summary>
    public Mesh? Deformed()
    {
        var src = Mesh;
        if (src == null || !Skins) return src;
        if (m_skinnedFrom != src || m_sourceVersion != src.Version) Prepare(src);
        var bones = Bones;
        int stamp = Transform.Version;
        // PERF: a bone's version moves with any change above it too, so the sum changes whenever the pose does
        for (int i = 0; i < bones.Length; i++) stamp = stamp * 31 + (bones[i].IsAlive() ? bones[i].Version : -1);
        if (m_posed && stamp == m_poseStamp) return m_skinned;
        m_poseStamp = stamp;
        m_posed = true;
        Skin(src);
        return m_skinned;
    }

    private void Prepare(Mesh src)
    {
        m_skinnedFrom = src;
        m_sourceVersion = src.Version;
        m_posed = false;
        m_skinned ??= new Mesh(src.Name + " (skinned)") { Dynamic = true };
        m_skinned.Vertices = (Vector3[])src.Vertices.Clone();
        m_skinned.Normals = (Vector3[])src.Normals.Clone();
        m_skinned.Uv = src.Uv;
        var parts = new int[src.SubMeshCount][];
        for (int i = 0; i < parts.Length; i++) parts[i] = src.GetTriangles(i);
        m_skinned.SetSubMeshes(parts);
        var bones = Bones;
        if (m_bind.Length != bones.Length) { m_bind = new Matrix4x4[bones.Length]; m_skin = new Matrix4x4[bones.Length]; }
        var given = src.BindPoses;
        var here = Transform.LocalToWorld;
        for (int i = 0; i < bones.Length; i++)
        {
            if (i < given.Length) { m_bind[i] = given[i]; continue; }
            // no pose given: the bones' pose now is the one the mesh fits
            var bone = bones[i].IsAlive() && Matrix4x4.Invert(bones[i].LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
            m_bind[i] = here * bone;
        }
    }

    private void Skin(Mesh src)
    {
        var bones = Bones;
        bool toLocal = Matrix4x4.Invert(Transform.LocalToWorld, out var worldToHere);
        for (int i = 0; i < bones.Length; i++)
            m_skin[i] = toLocal && bones[i].IsAlive() ? m_bind[i] * bones[i].LocalToWorld * worldToHere : Matrix4x4.Identity;
        var v = src.Vertices; var n = src.Normals; var w = src.BoneWeights;
        var outV = m_skinned!.Vertices; var outN = m_skinned.Normals;
        bool normals = n.Length == v.Length && outN.Length == v.Length;
        int count = bones.Length;
        for (int k = 0; k < v.Length; k++)
        {
            ref readonly var bw = ref w[k];
            var p = Vector3.Zero; var q = Vector3.Zero; float total = 0f;
            Add(bw.BoneIndex0, bw.Weight0, v[k], normals ? n[k] : default, count, ref p, ref q, ref total);
            Add(bw.BoneIndex1, bw.Weight1, v[k], normals ? n[k] : default, count, ref p, ref q, ref total);
            Add(bw.BoneIndex2, bw.Weight2, v[k], normals ? n[k] : default, count, ref p, ref q, ref total);
            Add(bw.BoneIndex3, bw.Weight3, v[k], normals ? n[k] : default, count, ref p, ref q, ref total);
            // weights that do not sum to one are scaled to; none at all leave the vertex where the mesh has it
            if (total > 1e-6f && float.IsFinite(total)) { outV[k] = p / total; if (normals) outN[k] = SafeNormal(q, n[k]); }
            else { outV[k] = v[k]; if (normals) outN[k] = n[k]; }
        }
        m_skinned.VerticesMoved();
    }

    private void Add(int bone, float weight, Vector3 v, Vector3 n, int count, ref Vector3 p, ref Vector3 q, ref float total)
    {
        if (!(weight > 0f) || (uint)bone >= (uint)count) return;
        ref readonly var m = ref m_skin[bone];
        p += Vector3.Transform(v, m) * weight;
        q += Vector3.TransformNormal(n, m) * weight;
        total += weight;
    }

    private static Vector3 SafeNormal(Vector3 q, Vector3 fallback)
    {
        float l = q.Length();
        return l > 1e-12f && float.IsFinite(l) ? q / l : fallback;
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
