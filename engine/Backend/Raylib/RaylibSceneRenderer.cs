using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Engine;

/// <summary>A camera's render target on the GPU, with the eye pose of its last draw (read by the sight cones).</summary>
internal sealed class RaylibRenderTarget
{
    public RenderTexture2D Native;
    /// <summary>The renderer that made it (a handle left by a closed window is made again).</summary>
    public object? Owner;
    /// <summary>For depth targets: the row of the shared depth texture (-1 while it has none).</summary>
    public int Row = -1;
    public bool Drawn;
    /// <summary>The window frame of its last draw.</summary>
    public int LastDrawn;
    public Vector3 EyePos, EyeFwd, EyeRight;
    public float EyeTanHalf, EyeFar;
}

/// <summary>
/// Draws the world for one camera: culls renderers against the view (and per-layer distances), groups what shares a
/// mesh part and a material look into instanced draws, then draws planar shadows, see-through and additive
/// materials, sight cones, world sprites, lines, trails and particles. All per-frame lists are reused.
/// </summary>
internal sealed unsafe partial class RaylibSceneRenderer : IDisposable
{
    /// <summary>What the last draw of the main camera did (tests, the bench and the debug overlay read it).</summary>
    internal struct Stats
    {
        public int Renderers, Culled, Batches, DrawCalls, Instances, Effects;
        public double CollectMs;
    }

    internal static Stats LastStats;

    private sealed class GpuMesh
    {
        public int Version = -1;
        public int VertexVersion = -1;
        public RlMesh[] Parts = [];
        // per part, the mesh vertex behind each GPU vertex (for in-place updates of a skinned copy)
        public int[][] Sources = [];
        public int[] Ids = [];
        // per part, whether it closes a surface (its flattened shadow then covers each pixel twice)
        public bool[] Closed = [];
        public Bounds LocalBounds;
    }

    private sealed class LookCache
    {
        public int Version = -1;
        public Look Look;
    }

    /// <summary>A material's resolved values, minus its base colour (that goes per instance).</summary>
    private struct Look : IEquatable<Look>
    {
        public ShaderKind Kind;
        public Color Tint, ShadowColor;
        public Vector3 Emission;
        public float Hit, Injured, Found, Glow, Dissolve, ShadowVisible, PlaneHeight, ClipOffset, ConeFov, ConeRadius;
        public object? Texture;

        public readonly bool Equals(Look o) => Kind == o.Kind && Tint == o.Tint && ShadowColor == o.ShadowColor && Emission == o.Emission
            && Hit == o.Hit && Injured == o.Injured && Found == o.Found && Glow == o.Glow && Dissolve == o.Dissolve
            && ShadowVisible == o.ShadowVisible && PlaneHeight == o.PlaneHeight && ClipOffset == o.ClipOffset
            && ConeFov == o.ConeFov && ConeRadius == o.ConeRadius && ReferenceEquals(Texture, o.Texture);

        public override readonly bool Equals(object? obj) => obj is Look l && Equals(l);

        public override readonly int GetHashCode()
            => HashCode.Combine(Kind, Hit, Injured, Found, Glow, Dissolve, HashCode.Combine(ShadowVisible, PlaneHeight, Tint.R, Tint.G, Emission, Texture is null ? 0 : RuntimeHelpers.GetHashCode(Texture)));
    }

    private sealed class Batch
    {
        public RlMesh Part;
        public int LookId;
        public bool Transparent, Closed;
        public int Count;
        public Matrix4x4[] Matrices = new Matrix4x4[16];
        public float[] Depth = new float[16];

        public void Add(in Matrix4x4 m, float depth)
        {
            if (Count == Matrices.Length)
            {
                Array.Resize(ref Matrices, Count * 2);
                Array.Resize(ref Depth, Count * 2);
            }
            Depth[Count] = depth;
            Matrices[Count++] = m;
        }

        /// <summary>Nearest first, so the depth test drops the hidden pixels before they are shaded.</summary>
        public void SortFrontToBack() => Array.Sort(Depth, Matrices, 0, Count);
    }

    private struct ConeDraw
    {
        public MeshRenderer Renderer;
        public RlMesh Part;
        public Look Look;
        public Color Color;
        public Matrix4x4 Matrix;
    }

    /// <summary>One compiled variant of the shader and its uniform locations.</summary>
    private sealed class Program
    {
        public RlShader Shader;
        public readonly int[] Loc = new int[s_uniformNames.Length];
        /// <summary>The camera draw whose shared values (light, view) this program holds.</summary>
        public int CommonStamp = -1;
    }

    private readonly Program?[] m_variants = new Program?[RaylibShaders.VariantCount];
    private Program? m_flat;
    private int m_commonStamp;
    private Camera? m_commonCam;
    // the program of the draw being set up (every draw makes its own current first)
    private Program m_program = null!;
    private RlMaterial m_material;
    private readonly Dictionary<Mesh, GpuMesh> m_meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, (Raylib_cs.Texture2D Native, int Version)> m_textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Look, int> m_lookIds = new();
    private readonly List<Look> m_looks = new();
    private readonly Dictionary<long, int> m_batchIndex = new();
    private readonly List<Batch> m_batches = new();
    private int m_batchCount;
    private readonly Dictionary<int, int> m_shadowIndex = new();
    private readonly List<Batch> m_shadowBatches = new();
    private int m_shadowCount;
    private ConeDraw[] m_cones = new ConeDraw[8];
    private int m_coneCount;
    private readonly RaylibEffectsRenderer m_effects;
    private int m_nextPartId = 1;
    private readonly Dictionary<RlMesh, int> m_partIds = new();
    private Stats m_stats;
    private Vector3 m_eye;
    private float m_time;

    private enum U
    {
        BaseColor, TintColor, Glow, Dissolve, ShadowColor, LightDir, LightColor, Ambient, ViewPos,
        PlaneHeight, ClipOffset, ConeCenter, ConeFwd, ConeRight, ConeHalfAngle, ConeRadius, ConeHasDepth, EyePos, EyeFwd,
        EyeRight, EyeTanHalf, EyeFar, ConeRow, LookMul, LookAdd,
    }

    private static readonly string[] s_uniformNames =
    [
        "baseColor", "tintColor", "glow", "dissolve", "shadowColor", "lightDir", "lightColor", "ambient", "viewPos",
        "planeHeight", "clipOffset", "coneCenter", "coneFwd", "coneRight", "coneHalfAngle", "coneRadius", "coneHasDepth", "eyePos", "eyeFwd",
        "eyeRight", "eyeTanHalf", "eyeFar", "coneRow", "lookMul", "lookAdd",
    ];

    private static readonly int s_baseColor = Shader.PropertyToID(Shader.BaseColor);
    private static readonly int s_baseMap = Shader.PropertyToID(Shader.BaseMap);
    private static readonly int s_tint = Shader.PropertyToID(Shader.TintColor);
    private static readonly int s_emission = Shader.PropertyToID(Shader.EmissionColor);
    private static readonly int s_hit = Shader.PropertyToID(Shader.HitFlash);
    private static readonly int s_injured = Shader.PropertyToID(Shader.Injured);
    private static readonly int s_found = Shader.PropertyToID(Shader.Found);
    private static readonly int s_glow = Shader.PropertyToID(Shader.Glow);
    private static readonly int s_dissolve = Shader.PropertyToID(Shader.Dissolve);
    private static readonly int s_shadowVisible = Shader.PropertyToID(Shader.ShadowVisible);
    private static readonly int s_shadowColor = Shader.PropertyToID(Shader.ShadowColor);
    private static readonly int s_planeHeight = Shader.PropertyToID(Shader.PlaneHeight);
    private static readonly int s_clipOffset = Shader.PropertyToID(Shader.ClipOffset);
    private static readonly int s_coneFov = Shader.PropertyToID(Shader.ConeFov);
    private static readonly int s_coneRadius = Shader.PropertyToID(Shader.ConeRadius);
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    private static readonly Color s_engineShadow = new(0f, 0f, 0f, 0.35f);

    private Vector3 m_lightDir = Vector3.Normalize(new Vector3(0.4f, -1f, -0.3f));
    private Vector3 m_lightColor = Vector3.One;

    public RaylibSceneRenderer(WindowOptions options)
    {
        Options = options;
        m_material = RL.LoadMaterialDefault();
        // PERF: no program is compiled here, so the window opens sooner: the ones every world draws are compiled
        // one per frame over the first frames (a loading screen's frames have time to spare), any other the first
        // time a draw needs it
        m_effects = new RaylibEffectsRenderer(this);
        m_fan = MakeFan(48);
    }

    private readonly RlMesh m_fan;

    /// <summary>The faces the solid pass drops: the renderer calls them front (0), as the mirror into its space flips the winding.</summary>
    internal const int CullFace = 0;

    /// <summary>The attribute slot of the instance matrix in every program (its four columns take four slots).</summary>
    private const uint InstanceSlot = 10;

    private static Program Compile(string fragment, string vertex)
    {
        var p = new Program { Shader = RL.LoadShaderFromMemory(vertex, fragment) };
        if (p.Shader.Id == 0 || !RL.IsShaderValid(p.Shader)) throw new InvalidOperationException("the window's shader did not compile (see the log)");
        for (int i = 0; i < s_uniformNames.Length; i++) p.Loc[i] = RL.GetShaderLocation(p.Shader, s_uniformNames[i]);
        return p;
    }

    /// <summary>The scene variant with these features, compiled the first time it is asked for.</summary>
    private Program Variant(RaylibShaders.Feature f)
    {
        var p = m_variants[(int)f];
        if (p != null) return p;
        var (vertex, fragment) = RaylibShaders.Variant(f);
        return m_variants[(int)f] = Compile(fragment, vertex);
    }

    /// <summary>Makes <paramref name="p"/> current, first giving it the camera draw's shared values if it lacks them.</summary>
    private void Use(Program p)
    {
        if (!ReferenceEquals(m_program, p))
        {
            m_program = p;
            m_material.Shader = p.Shader;
        }
        if (p.CommonStamp != m_commonStamp && m_commonCam != null)
        {
            p.CommonStamp = m_commonStamp;
            SetCommonOn(m_commonCam);
        }
    }

    /// <summary>A unit fan: x the share of the half-angle (-1..1), z the share of the radius (0 at the apex).</summary>
    private static RlMesh MakeFan(int segments)
    {
        int count = segments * 3;
        var m = new RlMesh { VertexCount = count, TriangleCount = segments };
        m.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
        for (int i = 0; i < segments; i++)
        {
            float a0 = -1f + 2f * i / segments, a1 = -1f + 2f * (i + 1) / segments;
            int k = i * 9;
            m.Vertices[k] = 0; m.Vertices[k + 1] = 0; m.Vertices[k + 2] = 0;
            m.Vertices[k + 3] = a0; m.Vertices[k + 4] = 0; m.Vertices[k + 5] = 1;
            m.Vertices[k + 6] = a1; m.Vertices[k + 7] = 0; m.Vertices[k + 8] = 1;
        }
        for (int i = 0; i < count; i++)
        {
            m.Normals[i * 3] = 0; m.Normals[i * 3 + 1] = 1; m.Normals[i * 3 + 2] = 0;
            m.TexCoords[i * 2] = 0; m.TexCoords[i * 2 + 1] = 0;
        }
        RL.UploadMesh(ref m, false);
        return m;
    }

    public WindowOptions Options { get; set; }

    /// <summary>Draws the cameras that target textures (depth first, so the cones of this frame read fresh depth).</summary>
    public void DrawTargets()
    {
        FinishRows();
        m_time = Time.UnscaledTime;
        SetLight();
        var cams = Camera.Active;
        m_depthGathered = false;
        m_frame++;
        bool rows = false;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < cams.Count; i++)
            {
                var cam = cams[i];
                var rt = cam.TargetTexture;
                if (rt == null || rt.IsGone()) continue;
                if ((rt.Format == RenderTextureFormat.Depth) != (pass == 0)) continue;
                var target = Target(rt);
                if (rt.Format == RenderTextureFormat.Depth)
                {
                    // PERF: the cones read one row of their eye's depth, so every eye works out that row only, on
                    // the CPU, into its own row of one shared texture sent up once a frame
                    if (target.Row < 0 && !TakeRow(rt, target)) continue;
                    QueueRow(cam, rt, target.Row);
                    rows = true;
                }
                else
                {
                    // the eyes' rows go to the worker before the first picture is drawn, so it works on them meanwhile
                    if (rows) { StartRows(); rows = false; }
                    RL.BeginTextureMode(target.Native);
                    if (cam.ClearFlags == CameraClear.SolidColor) RL.ClearBackground(ToRl(cam.BackgroundColor));
                    DrawCamera(cam, rt.Width, rt.Height);
                    RL.EndTextureMode();
                }
                var t = cam.Transform;
                target.Drawn = true;
                target.LastDrawn = m_frame;
                target.EyePos = Mirror(t.Position);
                target.EyeFwd = Mirror(t.Forward);
                target.EyeRight = Mirror(t.Right);
                target.EyeTanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathEx.Deg2Rad) * rt.Width / (float)rt.Height;
                target.EyeFar = cam.FarClip;
                rt.DrawnFrames++;
            }
        if (rows) StartRows();
        m_depthGathered = false;
    }

    /// <summary>Width and rows of the shared texture holding each depth target's middle row.</summary>
    public const int AtlasWidth = 256, AtlasRows = 64;
    private Raylib_cs.Texture2D m_atlas;
    private readonly byte[] m_atlasPixels = new byte[AtlasWidth * AtlasRows * 4];
    private readonly RaylibRenderTarget?[] m_rowOwner = new RaylibRenderTarget?[AtlasRows];
    private int m_frame;
    private bool m_rowsWarned;

    /// <summary>
    /// A row of the shared depth texture for a depth target: a free one, else the one of the target drawn longest
    /// ago, if that was before the last frame (an eye whose object went away keeps no row for good).
    /// </summary>
    private bool TakeRow(RenderTexture rt, RaylibRenderTarget target)
    {
        int row = Array.IndexOf(m_rowOwner, null);
        if (row < 0)
        {
            for (int i = 0; i < AtlasRows; i++)
                if (m_rowOwner[i]!.LastDrawn < m_frame - 1 && (row < 0 || m_rowOwner[i]!.LastDrawn < m_rowOwner[row]!.LastDrawn)) row = i;
            if (row < 0)
            {
                if (!m_rowsWarned) Log.Warning($"more than {AtlasRows} depth targets drawn at once: {rt.Name} is not drawn and its sight cone is not cut");
                m_rowsWarned = true;
                return false;
            }
            var old = m_rowOwner[row]!;
            old.Row = -1;
            old.Drawn = false;
        }
        m_rowOwner[row] = target;
        target.Row = row;
        return true;
    }

    public RaylibRenderTarget Target(RenderTexture rt)
    {
        if (rt.BackendHandle is RaylibRenderTarget t && ReferenceEquals(t.Owner, this)) return t;
        t = new RaylibRenderTarget { Owner = this };
        if (rt.Format == RenderTextureFormat.Depth)
        {
            if (m_atlas.Id == 0)
            {
                Array.Fill(m_atlasPixels, (byte)255);
                fixed (byte* p = m_atlasPixels)
                    m_atlas = RL.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = AtlasWidth, Height = AtlasRows, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                RL.SetTextureFilter(m_atlas, TextureFilter.Point);
            }
            t.Native = new RenderTexture2D { Texture = m_atlas };
            // depth targets own nothing on the GPU: their rows are taken when they first draw
            rt.BackendHandle = t;
            return t;
        }
        else
        {
            t.Native = RL.LoadRenderTexture(rt.Width, rt.Height);
            RL.SetTextureFilter(t.Native.Texture, TextureFilter.Bilinear);
        }
        rt.BackendHandle = t;
        m_targets.Add(rt);
        return t;
    }

    private readonly List<RenderTexture> m_targets = new();

    /// <summary>Draws one camera.</summary>
    public void DrawCamera(Camera cam, int width, int height)
    {
        m_stats = default;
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
        // the camera's own clip planes instead of the renderer's fixed ones
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double near = Math.Max(0.01, cam.NearClip), far = Math.Max(near + 0.01, cam.FarClip);
        double top = near * Math.Tan(cam.FieldOfView * 0.5 * Math.PI / 180.0), right = top * width / Math.Max(1, height);
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);

        long c0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Collect(cam, width, height);
        m_stats.CollectMs = System.Diagnostics.Stopwatch.GetElapsedTime(c0).TotalMilliseconds;
        SetCommon(cam);
        // solid meshes show their outside only: half the triangles
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFace);
        DrawBatches(transparent: false);
        // PERF: the solid world goes to the GPU now: a software renderer's threads shade it while this thread sets
        // up the shadows, cones and effects, instead of shading the whole frame only once it is presented
        Rlgl.DrawRenderBatchActive();
        GlFlush.Submit();
        Rlgl.DisableBackfaceCulling();
        DrawShadows();
        DrawBatches(transparent: true);
        DrawCones();
        Rlgl.DrawRenderBatchActive();
        m_effects.Draw(cam, width, height);
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        if (cam.TargetTexture == null && ReferenceEquals(cam, Camera.Main)) LastStats = m_stats;
    }

    private void Collect(Camera cam, int width, int height)
    {
        m_batchIndex.Clear();
        m_lookIds.Clear();
        m_looks.Clear();
        m_shadowIndex.Clear();
        for (int i = 0; i < m_batchCount; i++) m_batches[i].Count = 0;
        for (int i = 0; i < m_shadowCount; i++) m_shadowBatches[i].Count = 0;
        m_batchCount = 0;
        m_shadowCount = 0;
        m_coneCount = 0;

        var frustum = new Frustum(cam, width / (float)Math.Max(1, height));
        m_eye = cam.Transform.Position;
        bool cull = Options.Culling;
        bool engineShadows = Options.Shadows;
        var renderers = MeshRenderer.Active;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            int layer = r.GameObject.Layer;
            if ((cam.CullingMask & (1 << layer)) == 0) continue;
            var mesh = r is SkinnedMeshRenderer skin ? skin.Deformed() : r.DrawnMesh;
            if (mesh == null) continue;
            m_stats.Renderers++;
            var gpu = Gpu(mesh);
            if (gpu.Parts.Length == 0) continue;
            var world = r.Transform.LocalToWorld;
            var b = gpu.LocalBounds.Transformed(world);
            if (cull && !frustum.Visible(b.Center, b.Extents.Length(), cam.CullDistance(layer), cam.LayerCullSpherical))
            {
                m_stats.Culled++;
                continue;
            }
            // PERF: a caster lying on or under the ground (a floor tile) casts nothing there: no blended copy
            bool castsOnGround = b.Center.Y + b.Extents.Y > 0.02f;
            // uploaded as is: GL reads each row of this row-vector matrix as a column of its own
            var rl = world * s_mirror;
            int parts = gpu.Parts.Length;
            for (int p = 0; p < parts; p++)
            {
                var mat = r.MaterialFor(Math.Min(p, r.MaterialCount - 1));
                Color color;
                Look look = ResolveLook(r, mat, out color);
                if (look.Kind == ShaderKind.SightCone)
                {
                    if (m_coneCount == m_cones.Length) Array.Resize(ref m_cones, m_coneCount * 2);
                    m_cones[m_coneCount++] = new ConeDraw { Renderer = r, Part = gpu.Parts[p], Look = look, Color = color, Matrix = rl };
                    continue;
                }
                if (r.ShadowCasting != ShadowCastingMode.ShadowsOnly)
                {
                    bool transparent = look.Kind != ShaderKind.Lit || color.A < 0.999f;
                    AddInstance(gpu.Parts[p], gpu.Ids[p], gpu.Closed[p], LookId(look), transparent, rl, color);
                }
                if (engineShadows && castsOnGround && r.ShadowCasting != ShadowCastingMode.Off && look.ShadowVisible <= 0f && look.Kind == ShaderKind.Lit)
                    AddShadow(gpu.Parts[p], gpu.Ids[p], gpu.Closed[p], rl);
            }
        }
    }

    private void AddInstance(RlMesh part, int partId, bool closed, int lookId, bool transparent, Matrix4x4 rl, Color color)
    {
        long key = ((long)partId << 32) | ((long)lookId << 1) | (transparent ? 1L : 0L);
        if (!Options.Batching) key = m_batchCount;
        if (!m_batchIndex.TryGetValue(key, out int bi))
        {
            bi = m_batchCount++;
            if (bi == m_batches.Count) m_batches.Add(new Batch());
            var nb = m_batches[bi];
            nb.Part = part;
            nb.Closed = closed;
            nb.LookId = lookId;
            nb.Transparent = transparent;
            nb.Count = 0;
            m_batchIndex[key] = bi;
        }
        // the instance colour rides in the matrix's last column (unused by affine transforms)
        // distance from the camera, from the matrix's translation (un-mirrored)
        float depth = Vector3.DistanceSquared(new Vector3(rl.M41, rl.M42, -rl.M43), m_eye);
        rl.M14 = color.R; rl.M24 = color.G; rl.M34 = color.B; rl.M44 = color.A;
        m_batches[bi].Add(rl, depth);
        m_stats.Instances++;
    }

    private void AddShadow(RlMesh part, int partId, bool closed, Matrix4x4 rl)
    {
        if (!m_shadowIndex.TryGetValue(partId, out int bi))
        {
            bi = m_shadowCount++;
            if (bi == m_shadowBatches.Count) m_shadowBatches.Add(new Batch());
            m_shadowBatches[bi].Part = part;
            m_shadowBatches[bi].Closed = closed;
            m_shadowBatches[bi].Count = 0;
            m_shadowIndex[partId] = bi;
        }
        rl.M14 = 0; rl.M24 = 0; rl.M34 = 0; rl.M44 = 1;
        m_shadowBatches[bi].Add(rl, 0f);
    }

    private int LookId(in Look look)
    {
        if (m_lookIds.TryGetValue(look, out int id)) return id;
        id = m_looks.Count;
        m_looks.Add(look);
        m_lookIds[look] = id;
        return id;
    }

    private Look ResolveLook(Renderer r, Material? mat, out Color color)
    {
        Look look;
        if (mat == null)
        {
            look = DefaultLook;
            color = r.Color;
        }
        else
        {
            if (mat.m_RenderCache is not LookCache cache) mat.m_RenderCache = cache = new LookCache();
            if (cache.Version != mat.Version || cache.Version < 0)
            {
                cache.Look = FromMaterial(mat);
                cache.Version = mat.Version;
            }
            look = cache.Look;
            color = mat.Color;
        }
        var block = r.PropertyBlock;
        if (block != null && !block.IsEmpty)
        {
            var shader = mat?.Shader ?? Shader.Standard;
            if (block.TryGetColor(s_baseColor, out var bc)) color = bc;
            Override(block, shader, s_tint, ref look.Tint);
            Override(block, shader, s_shadowColor, ref look.ShadowColor);
            Override(block, shader, s_hit, ref look.Hit);
            Override(block, shader, s_injured, ref look.Injured);
            Override(block, shader, s_found, ref look.Found);
            Override(block, shader, s_glow, ref look.Glow);
            Override(block, shader, s_dissolve, ref look.Dissolve);
            Override(block, shader, s_shadowVisible, ref look.ShadowVisible);
            Override(block, shader, s_planeHeight, ref look.PlaneHeight);
            Override(block, shader, s_clipOffset, ref look.ClipOffset);
            Override(block, shader, s_coneFov, ref look.ConeFov);
            Override(block, shader, s_coneRadius, ref look.ConeRadius);
            if (shader.HasProperty(s_baseMap) && block.TryGetTexture(s_baseMap, out var tex)) look.Texture = tex;
        }
        return look;
    }

    private static void Override(MaterialPropertyBlock block, Shader shader, int id, ref float value)
    {
        if (shader.HasProperty(id) && block.TryGetFloat(id, out var v)) value = v;
    }

    private static void Override(MaterialPropertyBlock block, Shader shader, int id, ref Color value)
    {
        if (shader.HasProperty(id) && block.TryGetColor(id, out var v)) value = v;
    }

    private static readonly Look DefaultLook = FromMaterial(new Material());

    /// <summary>The values the shader reads; a property the shader lacks keeps the neutral value, whatever was set.</summary>
    private static Look FromMaterial(Material m)
    {
        var s = m.Shader;
        float F(int id, float neutral) => s.HasProperty(id) ? m.GetFloat(id) : neutral;
        Color C(int id, Color neutral) => s.HasProperty(id) ? m.GetColor(id) : neutral;
        var e = C(s_emission, Color.Black);
        return new Look
        {
            Kind = s.Kind,
            Tint = C(s_tint, Color.White),
            Emission = new Vector3(e.R, e.G, e.B),
            Hit = F(s_hit, -1f),
            Injured = F(s_injured, -1f),
            Found = F(s_found, 0f),
            Glow = F(s_glow, 0f),
            Dissolve = F(s_dissolve, 1f),
            ShadowVisible = F(s_shadowVisible, -1f),
            ShadowColor = C(s_shadowColor, Color.Black),
            PlaneHeight = F(s_planeHeight, 0f),
            ClipOffset = F(s_clipOffset, 0f),
            ConeFov = F(s_coneFov, 60f),
            ConeRadius = F(s_coneRadius, 1f),
            Texture = s.HasProperty(s_baseMap) ? m.GetTexture(s_baseMap) : null,
        };
    }

    /// <summary>Starts a camera draw: each program gets the shared values (light, view) when it is first used in it.</summary>
    private void SetCommon(Camera cam)
    {
        m_commonStamp++;
        m_commonCam = cam;
    }

    private void SetCommonOn(Camera cam)
    {
        var t = cam.Transform;
        SetVec3(U.LightDir, m_lightDir);
        SetVec3(U.LightColor, m_lightColor);
        SetFloat(U.Ambient, 0.35f);
        SetVec3(U.ViewPos, Mirror(t.Position));
    }

    private void DrawBatches(bool transparent)
    {
        if (transparent)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
        }
        int lastLook = -1;
        for (int i = 0; i < m_batchCount; i++)
        {
            var b = m_batches[i];
            if (b.Transparent != transparent || b.Count == 0) continue;
            if (!transparent && Options.Batching) b.SortFrontToBack();
            var look = m_looks[b.LookId];
            if (b.LookId != lastLook)
            {
                ApplyLook(look);
                lastLook = b.LookId;
            }
            if (transparent) RL.BeginBlendMode(look.Kind == ShaderKind.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Draw(b);
            if (transparent) RL.EndBlendMode();
        }
        if (transparent) Rlgl.EnableDepthMask();
        m_stats.Batches += m_batchCount;
    }

    private void Draw(Batch b)
    {
        fixed (Matrix4x4* p = b.Matrices) DrawInstanced(b.Part, p, b.Count);
    }

    // PERF: instance buffers are kept and each is filled once per frame. Making and deleting one per draw (as the
    // library's own instanced call does) makes software renderers finish all queued work at every draw.
    private uint[] m_vbos = new uint[64];
    private int[] m_vboBytes = new int[64];
    private int m_vboNext;
    private uint m_texture;

    private void DrawInstanced(RlMesh mesh, Matrix4x4* matrices, int count) => DrawInstanced(mesh, (float*)matrices, count, 16);

    /// <summary>An instanced draw of <paramref name="count"/> instances of <paramref name="floats"/> floats each, read from the instance slot on as vec4s.</summary>
    private void DrawInstanced(RlMesh mesh, float* instances, int count, int floats)
    {
        if (count <= 0) return;
        int stride = floats * sizeof(float);
        int bytes = count * stride;
        if (m_vboNext == m_vbos.Length)
        {
            Array.Resize(ref m_vbos, m_vbos.Length * 2);
            Array.Resize(ref m_vboBytes, m_vboBytes.Length * 2);
        }
        int slot = m_vboNext++;
        Rlgl.EnableShader(m_program.Shader.Id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(m_program.Shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(m_texture);
        int unit = 0;
        Rlgl.SetUniform(m_program.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (m_vbos[slot] == 0 || m_vboBytes[slot] < bytes)
        {
            if (m_vbos[slot] != 0) Rlgl.UnloadVertexBuffer(m_vbos[slot]);
            int cap = Math.Max(bytes, 64 * sizeof(Matrix4x4));
            m_vbos[slot] = Rlgl.LoadVertexBuffer(null, cap, true);
            m_vboBytes[slot] = cap;
        }
        Rlgl.EnableVertexBuffer(m_vbos[slot]);
        Rlgl.UpdateVertexBuffer(m_vbos[slot], instances, bytes, 0);
        const uint loc = InstanceSlot;
        for (uint i = 0; i < floats / 4; i++)
        {
            Rlgl.EnableVertexAttribute(loc + i);
            Rlgl.SetVertexAttribute(loc + i, 4, 0x1406 /* float */, false, stride, (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor(loc + i, 1);
        }
        Rlgl.DisableVertexBuffer();
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        m_stats.DrawCalls++;
    }

    /// <summary>The variant a look draws with.</summary>
    internal static RaylibShaders.Feature Features(ShaderKind kind, bool texture, float glow, float dissolve)
    {
        var f = kind == ShaderKind.Lit ? RaylibShaders.Feature.Lit : RaylibShaders.Feature.None;
        if (texture) f |= RaylibShaders.Feature.Texture;
        if (glow > 0f) f |= RaylibShaders.Feature.Glow;
        if (dissolve < 0.999f) f |= RaylibShaders.Feature.Dissolve;
        return f;
    }

    /// <summary>
    /// Emission, injury, hit flash and found flash as one factor and one offset on the lit colour: each is a mix
    /// toward a fixed colour by an amount the whole draw shares, so lit * mul + add gives the same pixel.
    /// </summary>
    internal static void FoldLook(Vector3 emission, float injured, float hit, float found, float time, out float mul, out Vector3 add)
    {
        mul = 1f;
        add = emission;
        if (injured > 0f) Mix(ref mul, ref add, new Vector3(0.9f, 0.15f, 0.1f), 0.3f + 0.15f * MathF.Sin(time * 8f));
        if (hit > 0f) Mix(ref mul, ref add, new Vector3(1f, 0.1f, 0.05f), Math.Clamp(hit, 0f, 1f) * 0.85f);
        if (found > 0f && found < 5f) Mix(ref mul, ref add, Vector3.One, 0.6f * (0.5f + 0.5f * MathF.Sin(found * 9.42f)));

        static void Mix(ref float mul, ref Vector3 add, Vector3 toward, float t)
        {
            mul *= 1f - t;
            add = add * (1f - t) + toward * t;
        }
    }

    private void ApplyLook(in Look look)
    {
        Use(Variant(Features(look.Kind, look.Texture != null, look.Glow, look.Dissolve)));
        FoldLook(look.Emission, look.Injured, look.Hit, look.Found, m_time, out float mul, out var add);
        SetColor(U.TintColor, look.Tint);
        SetFloat(U.LookMul, mul);
        SetVec3(U.LookAdd, add);
        SetFloat(U.Glow, look.Glow);
        SetFloat(U.Dissolve, look.Dissolve);
        SetTexture(look.Texture);
    }

    private void DrawShadows()
    {
        bool any = m_shadowCount > 0;
        for (int i = 0; i < m_batchCount && !any; i++) any = m_looks.Count > 0 && !m_batches[i].Transparent && m_looks[m_batches[i].LookId].ShadowVisible > 0f;
        if (!any) return;
        // PERF: a shadow is one flat colour: the flat program, no shading
        Use(m_flat ??= Compile(RaylibShaders.FlatFragment, RaylibShaders.FlatVertex));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        RL.BeginBlendMode(BlendMode.Alpha);
        SetTexture(null);
        // planar shadows of materials that ask for them, in their colour and at their plane
        for (int i = 0; i < m_batchCount; i++)
        {
            var b = m_batches[i];
            if (b.Count == 0 || b.Transparent) continue;
            var look = m_looks[b.LookId];
            if (look.ShadowVisible <= 0f) continue;
            var sc = look.ShadowColor;
            sc.A *= Math.Clamp(look.ShadowVisible, 0f, 1f);
            SetFloat(U.PlaneHeight, look.PlaneHeight);
            SetFloat(U.ClipOffset, look.ClipOffset);
            DrawShadow(b, sc);
        }
        // the engine's own shadows of casters without a planar one, on the ground
        SetFloat(U.PlaneHeight, 0f);
        SetFloat(U.ClipOffset, 0f);
        for (int i = 0; i < m_shadowCount; i++) if (m_shadowBatches[i].Count > 0) DrawShadow(m_shadowBatches[i], s_engineShadow);
        Rlgl.DisableBackfaceCulling();
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// A batch's shadow in <paramref name="colour"/>. PERF: a closed surface flattened onto the ground covers each
    /// pixel once with the faces it turns to the light and once more with the others, so it draws the first set only
    /// at the alpha of two layers of the colour: the same pixels from half the triangles.
    /// </summary>
    private void DrawShadow(Batch b, Color colour)
    {
        if (b.Closed)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFace);
            float through = 1f - colour.A;
            colour.A = 1f - through * through;
        }
        else Rlgl.DisableBackfaceCulling();
        SetColor(U.ShadowColor, colour);
        Draw(b);
    }

    // per cone: centre, half-angle; forward x and z, radius, has eye; colour; eye position, tangent; eye forward,
    // far; eye right, row (the cone program's six instance attributes)
    private const int ConeFloats = 24;
    private float[] m_coneData = new float[8 * ConeFloats];

    private void DrawCones()
    {
        if (m_coneCount == 0) return;
        FinishRows();
        if (m_coneData.Length < m_coneCount * ConeFloats) m_coneData = new float[m_coneCount * 2 * ConeFloats];
        var d = m_coneData;
        for (int i = 0; i < m_coneCount; i++)
        {
            ref var c = ref m_cones[i];
            var t = c.Renderer.Transform;
            int o = i * ConeFloats;
            var centre = Mirror(t.Position);
            var fwd = t.Forward; fwd.Y = 0;
            fwd = Mirror(fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ);
            d[o] = centre.X; d[o + 1] = centre.Y; d[o + 2] = centre.Z;
            d[o + 3] = Math.Clamp(c.Look.ConeFov, 0f, 359f) * 0.5f * MathEx.Deg2Rad;
            d[o + 4] = fwd.X; d[o + 5] = fwd.Z;
            // the fan's radius is a share of 16 units
            d[o + 6] = Math.Max(0f, c.Look.ConeRadius) * 16f;
            // only a depth target's row cuts the cone
            RaylibRenderTarget? eye = c.Look.Texture is RenderTexture { BackendHandle: RaylibRenderTarget rt } && rt.Drawn && rt.Row >= 0 && ReferenceEquals(rt.Owner, this) ? rt : null;
            d[o + 7] = eye != null ? 1f : 0f;
            d[o + 8] = c.Color.R; d[o + 9] = c.Color.G; d[o + 10] = c.Color.B; d[o + 11] = c.Color.A;
            if (eye != null)
            {
                d[o + 12] = eye.EyePos.X; d[o + 13] = eye.EyePos.Y; d[o + 14] = eye.EyePos.Z; d[o + 15] = eye.EyeTanHalf;
                d[o + 16] = eye.EyeFwd.X; d[o + 17] = eye.EyeFwd.Y; d[o + 18] = eye.EyeFwd.Z; d[o + 19] = eye.EyeFar;
                d[o + 20] = eye.EyeRight.X; d[o + 21] = eye.EyeRight.Y; d[o + 22] = eye.EyeRight.Z; d[o + 23] = (eye.Row + 0.5f) / AtlasRows;
            }
            else Array.Clear(d, o + 12, 12);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        RL.BeginBlendMode(BlendMode.Alpha);
        Use(Variant(RaylibShaders.Feature.Cone));
        // every eye's row is in the one depth texture
        m_texture = m_atlas.Id != 0 ? m_atlas.Id : Rlgl.GetTextureIdDefault();
        // PERF: one draw of a fan of exactly each cone's angle and radius, whatever mesh the cone object has: only
        // the cones' own pixels are shaded, and the state is set once for all of them
        fixed (float* p = d) DrawInstanced(m_fan, p, m_coneCount, ConeFloats);
        RL.EndBlendMode();
        Rlgl.EnableDepthMask();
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
            dir = l.Transform.Forward;
            color = new Vector3(l.Color.R, l.Color.G, l.Color.B) * Math.Min(l.Intensity, 2f);
        }
        m_lightDir = Mirror(dir);
        m_lightColor = color;
    }

    // the programs compiled ahead, one a frame (-1: the flat one of the shadows)
    private static readonly int[] s_warm = [(int)RaylibShaders.Feature.Lit, (int)RaylibShaders.Feature.None, -1, (int)RaylibShaders.Feature.Cone];
    private int m_warmed;

    /// <summary>Sets the light for this frame's draws (the window host calls it once per frame).</summary>
    public void BeginFrame()
    {
        if (m_warmed < s_warm.Length)
        {
            var f = s_warm[m_warmed++];
            if (f < 0) m_flat ??= Compile(RaylibShaders.FlatFragment, RaylibShaders.FlatVertex);
            else Variant((RaylibShaders.Feature)f);
        }
        m_vboNext = 0;
        m_time = Time.UnscaledTime;
        SetLight();
    }

    internal void SetTexture(object? tex)
    {
        m_texture = TextureId(tex);
    }

    internal uint TextureId(object? tex)
    {
        switch (tex)
        {
            case RenderTexture rt when !rt.IsGone():
                if (rt.Format == RenderTextureFormat.Depth) FinishRows();
                return Target(rt).Native.Texture.Id;
            case Texture2D t when !t.IsUnloaded: return Upload(t);
            default: return Rlgl.GetTextureIdDefault();
        }
    }

    private uint Upload(Texture2D t)
    {
        if (m_textures.TryGetValue(t, out var e))
        {
            if (e.Version != t.Version)
            {
                fixed (byte* p = t.Pixels) RL.UpdateTexture(e.Native, p);
                m_textures[t] = (e.Native, t.Version);
            }
            return e.Native.Id;
        }
        Raylib_cs.Texture2D native;
        fixed (byte* p = t.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            native = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(native, TextureFilter.Bilinear);
        m_textures[t] = (native, t.Version);
        return native.Id;
    }

    private GpuMesh Gpu(Mesh mesh)
    {
        if (!m_meshes.TryGetValue(mesh, out var g)) m_meshes[mesh] = g = new GpuMesh();
        if (g.Version == mesh.Version)
        {
            if (g.VertexVersion != mesh.VertexVersion) Refresh(mesh, g);
            return g;
        }
        foreach (var part in g.Parts) { var p = part; m_partIds.Remove(p); RL.UnloadMesh(p); }
        g.Version = mesh.Version;
        g.VertexVersion = mesh.VertexVersion;
        g.LocalBounds = mesh.Bounds;
        int n = mesh.SubMeshCount;
        var parts = new List<RlMesh>(n);
        var sources = new List<int[]>(n);
        var closed = new List<bool>(n);
        for (int s = 0; s < n; s++)
        {
            var (start, count) = mesh.GetSubMesh(s);
            if (count < 3) continue;
            parts.Add(UploadPart(mesh, start, count, out var order));
            sources.Add(order);
            closed.Add(mesh.IsClosed(start, count));
        }
        g.Parts = parts.ToArray();
        g.Closed = closed.ToArray();
        g.Sources = sources.ToArray();
        g.Ids = new int[g.Parts.Length];
        for (int i = 0; i < g.Ids.Length; i++) g.Ids[i] = m_nextPartId++;
        return g;
    }

    /// <summary>Rewrites the GPU copy's positions and normals in place (a skinned mesh's new pose); allocates nothing.</summary>
    private static void Refresh(Mesh mesh, GpuMesh g)
    {
        g.VertexVersion = mesh.VertexVersion;
        g.LocalBounds = mesh.Bounds;
        var v = mesh.Vertices;
        var nr = mesh.Normals;
        for (int p = 0; p < g.Parts.Length; p++)
        {
            var part = g.Parts[p];
            var src = g.Sources[p];
            for (int i = 0; i < src.Length; i++)
            {
                int k = src[i];
                var a = (uint)k < (uint)v.Length ? v[k] : Vector3.Zero;
                var q = (uint)k < (uint)nr.Length ? nr[k] : Vector3.UnitY;
                part.Vertices[i * 3] = a.X; part.Vertices[i * 3 + 1] = a.Y; part.Vertices[i * 3 + 2] = a.Z;
                part.Normals[i * 3] = q.X; part.Normals[i * 3 + 1] = q.Y; part.Normals[i * 3 + 2] = q.Z;
            }
            RL.UpdateMeshBuffer(part, 0, part.Vertices, src.Length * 3 * sizeof(float), 0);
            RL.UpdateMeshBuffer(part, 2, part.Normals, src.Length * 3 * sizeof(float), 0);
        }
    }

    /// <summary>
    /// One sub-mesh as its own GPU mesh with only the vertices it uses, indexed (16-bit) when they fit, else
    /// flattened into plain triangles. Vertex data stays in engine space: the instance matrix carries the mirror.
    /// <paramref name="sources"/> gets the mesh vertex behind each GPU vertex.
    /// </summary>
    private static RlMesh UploadPart(Mesh mesh, int start, int count, out int[] sources)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uv;
        var tris = mesh.Triangles;
        count -= count % 3;
        // compact the vertices this part uses
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        for (int i = 0; i < count; i++)
        {
            int k = tris[start + i];
            if (!remap.ContainsKey(k)) { remap[k] = order.Count; order.Add(k); }
        }
        bool indexed = order.Count <= ushort.MaxValue;
        int vc = indexed ? order.Count : count;
        sources = new int[vc];
        var m = new RlMesh { VertexCount = vc, TriangleCount = count / 3 };
        m.Vertices = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(vc * 2 * sizeof(float)));
        for (int i = 0; i < vc; i++)
        {
            int k = indexed ? order[i] : tris[start + i];
            sources[i] = k;
            var p = (uint)k < (uint)v.Length ? v[k] : Vector3.Zero;
            var q = (uint)k < (uint)n.Length ? n[k] : Vector3.UnitY;
            var w = (uint)k < (uint)uv.Length ? uv[k] : Vector2.Zero;
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = q.X; m.Normals[i * 3 + 1] = q.Y; m.Normals[i * 3 + 2] = q.Z;
            m.TexCoords[i * 2] = w.X; m.TexCoords[i * 2 + 1] = 1f - w.Y;
        }
        if (indexed)
        {
            m.Indices = (ushort*)RL.MemAlloc((uint)(count * sizeof(ushort)));
            for (int i = 0; i < count; i++) m.Indices[i] = (ushort)remap[tris[start + i]];
        }
        RL.UploadMesh(ref m, mesh.Dynamic);
        return m;
    }

    private void SetFloat(U u, float v) => RL.SetShaderValue(m_program.Shader, m_program.Loc[(int)u], v, ShaderUniformDataType.Float);
    private void SetVec3(U u, Vector3 v) => RL.SetShaderValue(m_program.Shader, m_program.Loc[(int)u], v, ShaderUniformDataType.Vec3);
    private void SetColor(U u, Color c) => RL.SetShaderValue(m_program.Shader, m_program.Loc[(int)u], new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);

    internal static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static Raylib_cs.Color ToRl(Color c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    public void Dispose()
    {
        StopRows();
        m_effects.Dispose();
        RL.UnloadMesh(m_fan);
        for (int i = 0; i < m_vbos.Length; i++) if (m_vbos[i] != 0) Rlgl.UnloadVertexBuffer(m_vbos[i]);
        foreach (var g in m_meshes.Values) foreach (var p in g.Parts) RL.UnloadMesh(p);
        m_meshes.Clear();
        foreach (var e in m_textures.Values) RL.UnloadTexture(e.Native);
        m_textures.Clear();
        foreach (var rt in m_targets)
        {
            if (rt.BackendHandle is RaylibRenderTarget t) RL.UnloadRenderTexture(t.Native);
            rt.BackendHandle = null;
        }
        m_targets.Clear();
        if (m_atlas.Id != 0) RL.UnloadTexture(m_atlas);
        foreach (var v in m_variants) if (v != null) RL.UnloadShader(v.Shader);
        if (m_flat != null) RL.UnloadShader(m_flat.Shader);
    }

    /// <summary>The camera's view volume in its own space, for sphere tests.</summary>
    private readonly struct Frustum
    {
        private readonly Matrix4x4 m_worldToCam;
        private readonly Vector3 m_pos;
        private readonly float m_near, m_far, m_cx, m_sx, m_cy, m_sy;

        public Frustum(Camera cam, float aspect, float yScale = 1f)
        {
            var t = cam.Transform;
            m_pos = t.Position;
            // camera space without scale: rotation and position only
            m_worldToCam = Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
            m_near = cam.NearClip;
            m_far = cam.FarClip;
            float tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathEx.Deg2Rad);
            float ax = MathF.Atan(tanY * aspect);
            float ay = MathF.Atan(tanY * yScale);
            m_cx = MathF.Cos(ax); m_sx = MathF.Sin(ax);
            m_cy = MathF.Cos(ay); m_sy = MathF.Sin(ay);
        }

        public bool Visible(Vector3 centre, float radius, float cullDistance, bool spherical)
        {
            var c = Vector3.Transform(centre, m_worldToCam);
            if (c.Z < m_near - radius || c.Z > m_far + radius) return false;
            if (m_cx * c.X - m_sx * c.Z > radius || -m_cx * c.X - m_sx * c.Z > radius) return false;
            if (m_cy * c.Y - m_sy * c.Z > radius || -m_cy * c.Y - m_sy * c.Z > radius) return false;
            if (spherical) return Vector3.Distance(centre, m_pos) - radius <= cullDistance;
            return c.Z - radius <= cullDistance;
        }
    }
}
