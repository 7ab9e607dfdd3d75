using System.Numerics;

namespace Engine;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Quad, Custom }

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>The box around this box moved by a matrix (row vectors, as the transforms use).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds { Center = c, Extents = ext };
    }

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>Up to four bones moving one vertex (indices into the renderer's bones) and their weights, which should sum to 1.</summary>
public struct BoneWeight
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;
}

/// <summary>One part of a mesh merge: a mesh (one of its sub-meshes) and where it goes.</summary>
public struct CombineInstance
{
    public Mesh? Mesh;
    public int SubMeshIndex;
    /// <summary>Applied to the part's vertices when the merge uses matrices (row vectors, like the transforms).</summary>
    public Matrix4x4 Transform;

    public CombineInstance(Mesh mesh, int subMeshIndex, Matrix4x4 transform)
    {
        Mesh = mesh;
        SubMeshIndex = subMeshIndex;
        Transform = transform;
    }
}

/// <summary>
/// A mesh: positions, normals, texture coordinates and triangles split into sub-meshes (one material each).
/// The built-in primitives are unit sized and centred (the plane is 10 by 10, the cylinder and capsule 2 tall) and
/// shared; meshes built at run time start empty.
/// </summary>
public sealed class Mesh : EngineObject
{
    private static readonly Dictionary<PrimitiveShape, Mesh> s_primitives = new();
    private Vector3[] m_vertices = [];
    private Vector3[] m_normals = [];
    private Vector2[] m_uv = [];
    private int[] m_triangles = [];
    // start and count of each sub-mesh in m_triangles
    private (int Start, int Count)[] m_subMeshes = [(0, 0)];
    private Bounds m_bounds;
    private BoneWeight[] m_boneWeights = [];
    private Matrix4x4[] m_bindPoses = [];

    public Mesh(string name = "Mesh") { Name = name; Shape = PrimitiveShape.Custom; }

    private Mesh(PrimitiveShape shape) { Name = shape.ToString(); Shape = shape; }

    public PrimitiveShape Shape { get; }

    /// <summary>Built-in meshes are shared; changing one would change every object that shows it.</summary>
    public bool IsPrimitive => Shape != PrimitiveShape.Custom;

    public Vector3[] Vertices
    {
        get => m_vertices;
        set { ThrowIfPrimitive(); m_vertices = value ?? []; RecalculateBounds(); MarkChanged(); }
    }

    public Vector3[] Normals
    {
        get => m_normals;
        set { ThrowIfPrimitive(); m_normals = value ?? []; MarkChanged(); }
    }

    /// <summary>Texture coordinates, one per vertex ((0, 0) bottom-left of the texture).</summary>
    public Vector2[] Uv
    {
        get => m_uv;
        set { ThrowIfPrimitive(); m_uv = value ?? []; MarkChanged(); }
    }

    /// <summary>All triangles (vertex indices, three per triangle); setting makes them the one sub-mesh.</summary>
    public int[] Triangles
    {
        get => m_triangles;
        set
        {
            ThrowIfPrimitive();
            m_triangles = value ?? [];
            m_subMeshes = [(0, m_triangles.Length)];
            MarkChanged();
        }
    }

    /// <summary>Bones and weights per vertex, for a skinned renderer; empty for a rigid mesh.</summary>
    public BoneWeight[] BoneWeights
    {
        get => m_boneWeights;
        set { ThrowIfPrimitive(); m_boneWeights = value ?? []; MarkChanged(); }
    }

    /// <summary>
    /// Per bone, from the mesh's space to that bone's space in the pose the mesh was modelled in (row vectors:
    /// point x pose). Empty: the skinned renderer takes the pose its bones have when it first draws.
    /// </summary>
    public Matrix4x4[] BindPoses
    {
        get => m_bindPoses;
        set { ThrowIfPrimitive(); m_bindPoses = value ?? []; MarkChanged(); }
    }

    /// <summary>Bumped when only positions and normals were rewritten in place (a skin's pose), topology unchanged.</summary>
    internal int VertexVersion { get; private set; }

    /// <summary>Marks positions and normals rewritten in place, keeping the topology.</summary>
    internal void VerticesMoved()
    {
        RecalculateBounds();
        VertexVersion++;
    }

    /// <summary>Positions and normals change every frame (the GPU copy is updated in place).</summary>
    internal bool Dynamic;

    public int SubMeshCount => m_subMeshes.Length;

    public (int Start, int Count) GetSubMesh(int index) => m_subMeshes[index];

    /// <summary>The triangles of one sub-mesh (a copy).</summary>
    public int[] GetTriangles(int subMesh)
    {
        var (s, c) = m_subMeshes[subMesh];
        return m_triangles.AsSpan(s, c).ToArray();
    }

    /// <summary>Sets the mesh's triangles as sub-meshes, in order.</summary>
    public void SetSubMeshes(IReadOnlyList<int[]> subMeshes)
    {
        ThrowIfPrimitive();
        if (subMeshes.Count == 0) { Triangles = []; return; }
        int total = 0;
        for (int i = 0; i < subMeshes.Count; i++) total += subMeshes[i].Length;
        var tris = new int[total];
        var ranges = new (int, int)[subMeshes.Count];
        int at = 0;
        for (int i = 0; i < subMeshes.Count; i++)
        {
            subMeshes[i].CopyTo(tris, at);
            ranges[i] = (at, subMeshes[i].Length);
            at += subMeshes[i].Length;
        }
        m_triangles = tris;
        m_subMeshes = ranges;
        MarkChanged();
    }

    public Bounds Bounds => m_bounds;

    /// <summary>Bumped when the data changes, so a renderer can rebuild its GPU copy.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (m_vertices.Length == 0) { m_bounds = default; return; }
        Vector3 min = m_vertices[0], max = min;
        for (int i = 1; i < m_vertices.Length; i++)
        {
            min = Vector3.Min(min, m_vertices[i]);
            max = Vector3.Max(max, m_vertices[i]);
        }
        m_bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Whether the triangles <paramref name="start"/> .. +<paramref name="count"/> close a surface: every edge, with
    /// vertices taken by position (to a tenth of a millimetre), is crossed once each way. Any line then passes as
    /// many of its front faces as of its back faces.
    /// </summary>
    public bool IsClosed(int start, int count)
    {
        int end = Math.Min(m_triangles.Length, start + count);
        if (start < 0 || end - start < 3) return false;
        var balance = new Dictionary<(Vector3, Vector3), int>();
        for (int t = start; t + 2 < end; t += 3)
            for (int e = 0; e < 3; e++)
            {
                int ia = m_triangles[t + e], ib = m_triangles[t + (e + 1) % 3];
                if ((uint)ia >= (uint)m_vertices.Length || (uint)ib >= (uint)m_vertices.Length) return false;
                Vector3 a = Snap(m_vertices[ia]), b = Snap(m_vertices[ib]);
                if (a == b) continue;
                bool forward = a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z)));
                var key = forward ? (a, b) : (b, a);
                balance[key] = balance.GetValueOrDefault(key) + (forward ? 1 : -1);
            }
        foreach (int v in balance.Values) if (v != 0) return false;
        return balance.Count > 0;

        static Vector3 Snap(Vector3 v) => new(MathF.Round(v.X * 1e4f), MathF.Round(v.Y * 1e4f), MathF.Round(v.Z * 1e4f));
    }

    /// <summary>Smooth normals from the triangles (area-weighted face normals summed per vertex).</summary>
    public void RecalculateNormals()
    {
        ThrowIfPrimitive();
        var n = new Vector3[m_vertices.Length];
        for (int i = 0; i + 2 < m_triangles.Length; i += 3)
        {
            int a = m_triangles[i], b = m_triangles[i + 1], c = m_triangles[i + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
            // clockwise triangles seen from the front in a left-handed space
            var f = Vector3.Cross(m_vertices[b] - m_vertices[a], m_vertices[c] - m_vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        m_normals = n;
        MarkChanged();
    }

    public void Clear()
    {
        ThrowIfPrimitive();
        m_vertices = []; m_normals = []; m_uv = []; m_triangles = [];
        m_subMeshes = [(0, 0)];
        m_bounds = default;
        MarkChanged();
    }

    /// <summary>
    /// Replaces this mesh with the merge of <paramref name="parts"/>. With <paramref name="mergeSubMeshes"/> every
    /// part lands in one sub-mesh; otherwise each part stays its own sub-mesh, in the order given (one material each
    /// on the renderer). Parts without a mesh, or naming a sub-mesh their mesh lacks, are skipped.
    /// </summary>
    public void CombineMeshes(ReadOnlySpan<CombineInstance> parts, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ThrowIfPrimitive();
        int vCount = 0, tCount = 0, used = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            var m = parts[i].Mesh;
            if (m == null || (uint)parts[i].SubMeshIndex >= (uint)m.SubMeshCount) continue;
            vCount += m.m_vertices.Length;
            tCount += m.m_subMeshes[parts[i].SubMeshIndex].Count;
            used++;
        }
        var verts = new Vector3[vCount];
        var norms = new Vector3[vCount];
        var uvs = new Vector2[vCount];
        var tris = new int[tCount];
        var ranges = new (int, int)[mergeSubMeshes ? 1 : Math.Max(used, 1)];
        int vAt = 0, tAt = 0, part = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            var m = parts[i].Mesh;
            if (m == null || (uint)parts[i].SubMeshIndex >= (uint)m.SubMeshCount) continue;
            var mat = parts[i].Transform;
            bool apply = useMatrices && !mat.IsIdentity;
            // a mirroring matrix flips the winding, so the faces keep pointing out
            bool flip = apply && mat.GetDeterminant() < 0;
            for (int v = 0; v < m.m_vertices.Length; v++)
            {
                verts[vAt + v] = apply ? Vector3.Transform(m.m_vertices[v], mat) : m.m_vertices[v];
                var nrm = v < m.m_normals.Length ? m.m_normals[v] : Vector3.UnitY;
                norms[vAt + v] = apply ? SafeNormalize(Vector3.TransformNormal(nrm, NormalMatrix(mat))) : nrm;
                uvs[vAt + v] = v < m.m_uv.Length ? m.m_uv[v] : Vector2.Zero;
            }
            var (s, c) = m.m_subMeshes[parts[i].SubMeshIndex];
            for (int k = 0; k < c; k += 3)
            {
                tris[tAt + k] = m.m_triangles[s + k] + vAt;
                tris[tAt + k + 1] = m.m_triangles[s + (flip ? k + 2 : k + 1)] + vAt;
                tris[tAt + k + 2] = m.m_triangles[s + (flip ? k + 1 : k + 2)] + vAt;
            }
            if (!mergeSubMeshes) ranges[part] = (tAt, c);
            vAt += m.m_vertices.Length;
            tAt += c;
            part++;
        }
        if (mergeSubMeshes) ranges[0] = (0, tCount);
        m_vertices = verts; m_normals = norms; m_uv = uvs; m_triangles = tris; m_subMeshes = ranges;
        RecalculateBounds();
        MarkChanged();
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
        => Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;

    private void ThrowIfPrimitive()
    {
        if (IsPrimitive) throw new InvalidOperationException($"the built-in {Name} mesh is shared and cannot be changed; make a new Mesh");
    }

    public static Mesh Primitive(PrimitiveShape shape)
    {
        if (shape == PrimitiveShape.Custom) throw new ArgumentException("custom meshes are made with new Mesh()");
        lock (s_primitives)
        {
            if (!s_primitives.TryGetValue(shape, out var m))
            {
                s_primitives[shape] = m = new Mesh(shape);
                PrimitiveBuilder.Build(shape, out m.m_vertices, out m.m_normals, out m.m_uv, out m.m_triangles);
                m.m_subMeshes = [(0, m.m_triangles.Length)];
                m.RecalculateBounds();
            }
            return m;
        }
    }

    public static bool TryParsePrimitive(string name, out Mesh mesh)
    {
        if (Enum.TryParse<PrimitiveShape>(name, true, out var shape) && shape != PrimitiveShape.Custom)
        {
            mesh = Primitive(shape);
            return true;
        }
        mesh = null!;
        return false;
    }
}

/// <summary>Holds the mesh a renderer on the same object draws.</summary>
public class MeshFilter : Component
{
    [SerializeField] private Mesh? mesh;

    public Mesh? SharedMesh
    {
        get => mesh;
        set => mesh = value;
    }

    /// <summary>The mesh; a built-in one is replaced by an own copy first, so it can be changed.</summary>
    public Mesh Mesh
    {
        get
        {
            if (mesh == null) mesh = new Mesh(GameObject.Name);
            else if (mesh.IsPrimitive)
            {
                var own = new Mesh(mesh.Name);
                own.CombineMeshes([new CombineInstance(mesh, 0, Matrix4x4.Identity)], true, false);
                mesh = own;
            }
            return mesh;
        }
        set => mesh = value;
    }
}

/// <summary>Vertex data of the built-in shapes, in the engine's left-handed space (triangles clockwise from outside).</summary>
internal static class PrimitiveBuilder
{
    public static void Build(PrimitiveShape s, out Vector3[] v, out Vector3[] n, out Vector2[] uv, out int[] t)
    {
        var vl = new List<Vector3>(); var nl = new List<Vector3>(); var ul = new List<Vector2>(); var tl = new List<int>();
        switch (s)
        {
            case PrimitiveShape.Cube:
                Face(vl, nl, ul, tl, Vector3.UnitX, Vector3.UnitY, 0.5f, 0.5f);
                Face(vl, nl, ul, tl, -Vector3.UnitX, Vector3.UnitY, 0.5f, 0.5f);
                Face(vl, nl, ul, tl, Vector3.UnitY, Vector3.UnitZ, 0.5f, 0.5f);
                Face(vl, nl, ul, tl, -Vector3.UnitY, Vector3.UnitZ, 0.5f, 0.5f);
                Face(vl, nl, ul, tl, Vector3.UnitZ, Vector3.UnitY, 0.5f, 0.5f);
                Face(vl, nl, ul, tl, -Vector3.UnitZ, Vector3.UnitY, 0.5f, 0.5f);
                break;
            case PrimitiveShape.Plane: Grid(vl, nl, ul, tl, 10f, 10); break;
            case PrimitiveShape.Quad:
                // faces -Z (towards a camera looking along +Z)
                Face(vl, nl, ul, tl, -Vector3.UnitZ, Vector3.UnitY, 0f, 0.5f);
                break;
            // PERF: coarse enough for software renderers at the game's camera distance
            case PrimitiveShape.Sphere: Lathe(vl, nl, ul, tl, 12, 8, 0.5f, 0f); break;
            case PrimitiveShape.Capsule: Lathe(vl, nl, ul, tl, 12, 8, 0.5f, 0.5f); break;
            case PrimitiveShape.Cylinder: Cylinder(vl, nl, ul, tl, 12); break;
        }
        v = vl.ToArray(); n = nl.ToArray(); uv = ul.ToArray(); t = tl.ToArray();
    }

    /// <summary>A square face with normal <paramref name="nrm"/> at distance <paramref name="d"/> from the centre.</summary>
    private static void Face(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, Vector3 nrm, Vector3 up, float d, float h)
    {
        // right = up x normal in a left-handed space: looking at the face, x grows to the right
        var right = Vector3.Cross(up, nrm);
        int b = v.Count;
        var c = nrm * d;
        v.Add(c - right * h - up * h); uv.Add(new(0, 0));
        v.Add(c - right * h + up * h); uv.Add(new(0, 1));
        v.Add(c + right * h + up * h); uv.Add(new(1, 1));
        v.Add(c + right * h - up * h); uv.Add(new(1, 0));
        for (int i = 0; i < 4; i++) n.Add(nrm);
        Quad(t, b, b + 1, b + 2, b + 3, nrm, v);
    }

    /// <summary>Two triangles a-b-c, a-c-d, wound so they face <paramref name="nrm"/>.</summary>
    private static void Quad(List<int> t, int a, int b, int c, int d, Vector3 nrm, List<Vector3> v)
    {
        Tri(t, a, b, c, nrm, v);
        Tri(t, a, c, d, nrm, v);
    }

    private static void Tri(List<int> t, int a, int b, int c, Vector3 nrm, List<Vector3> v)
    {
        var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        // a triangle collapsed at a pole is left out
        if (f.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(f, nrm) > 0) { t.Add(a); t.Add(b); t.Add(c); }
        else { t.Add(a); t.Add(c); t.Add(b); }
    }

    private static void Grid(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, float size, int cells)
    {
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                v.Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size));
                n.Add(Vector3.UnitY);
                uv.Add(new Vector2(x / (float)cells, z / (float)cells));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x;
                Quad(t, a, a + cells + 1, a + cells + 2, a + 1, Vector3.UnitY, v);
            }
    }

    /// <summary>A sphere of radius r, split at the equator and pulled apart by 2 * half (a capsule when half > 0).</summary>
    private static void Lathe(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, int seg, int rings, float r, float half)
    {
        int cols = seg + 1;
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            float y = MathF.Cos(phi), rr = MathF.Sin(phi);
            float off = half > 0 ? (i <= rings / 2 ? half : -half) : 0;
            for (int j = 0; j <= seg; j++)
            {
                float th = 2 * MathF.PI * j / seg;
                var nrm = new Vector3(rr * MathF.Cos(th), y, rr * MathF.Sin(th));
                v.Add(nrm * r + new Vector3(0, off, 0));
                n.Add(nrm);
                uv.Add(new Vector2(j / (float)seg, 1f - i / (float)rings));
            }
        }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < seg; j++)
            {
                int a = i * cols + j;
                var mid = (v[a] + v[a + cols + 1]) * 0.5f - new Vector3(0, (v[a].Y + v[a + cols + 1].Y) * 0.5f, 0);
                var outward = (n[a] + n[a + cols + 1]) * 0.5f;
                if (outward.LengthSquared() < 1e-6f) outward = mid;
                Quad(t, a, a + 1, a + cols + 1, a + cols, outward, v);
            }
    }

    private static void Cylinder(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t, int seg)
    {
        for (int j = 0; j <= seg; j++)
        {
            float th = 2 * MathF.PI * j / seg;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            v.Add(d * 0.5f + new Vector3(0, 1, 0)); n.Add(d); uv.Add(new(j / (float)seg, 1));
            v.Add(d * 0.5f - new Vector3(0, 1, 0)); n.Add(d); uv.Add(new(j / (float)seg, 0));
        }
        for (int j = 0; j < seg; j++)
        {
            int a = j * 2;
            Quad(t, a, a + 2, a + 3, a + 1, (n[a] + n[a + 2]) * 0.5f, v);
        }
        foreach (float y in new[] { 1f, -1f })
        {
            int c = v.Count;
            var nrm = new Vector3(0, y, 0);
            v.Add(new Vector3(0, y, 0)); n.Add(nrm); uv.Add(new(0.5f, 0.5f));
            for (int j = 0; j <= seg; j++)
            {
                float th = 2 * MathF.PI * j / seg;
                v.Add(new Vector3(MathF.Cos(th) * 0.5f, y, MathF.Sin(th) * 0.5f)); n.Add(nrm);
                uv.Add(new(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
            }
            for (int j = 0; j < seg; j++)
            {
                int a = c + 1 + j, b = c + 2 + j;
                bool cw = Vector3.Dot(Vector3.Cross(v[a] - v[c], v[b] - v[c]), nrm) > 0;
                if (cw) { t.Add(c); t.Add(a); t.Add(b); } else { t.Add(c); t.Add(b); t.Add(a); }
            }
        }
    }
}
