using System.Numerics;

namespace Engine;

internal enum ShapeKind : byte { Sphere, Capsule, Box, Mesh }

/// <summary>
/// A physics shape on a scene object. It follows its transform (position, rotation and scale) and takes part in
/// queries and the physics step while it is enabled on an active object. A trigger reports overlaps but blocks
/// nothing. A collider belongs to the nearest <see cref="Rigidbody"/> on its object or a parent; without one it is
/// static (it may still be moved by its transform).
/// Shape fields changed at run time are seen by the next physics step or <see cref="Physics.SyncTransforms"/>.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;
    public bool IsTrigger;

    // world shape, refreshed from the transform
    internal ShapeKind m_kind;
    internal Vector3 m_center;
    internal Quaternion m_rotation = Quaternion.Identity;
    internal Vector3 m_half;          // box half sizes
    internal float m_radius;          // sphere and capsule
    internal Vector3 m_p0, m_p1;      // capsule segment ends
    internal Vector3 m_min, m_max;    // world bounds
    internal Vector3[]? m_worldVerts; // mesh
    internal int[]? m_tris;
    internal TriangleTree? m_triTree;  // large meshes only
    internal bool m_convex;
    internal int m_syncedVersion = int.MinValue;
    internal int m_registryIndex = -1;
    internal int m_stamp;             // query de-duplication
    internal Rigidbody? m_body;       // attached body, resolved by the world
    internal Transform? m_bodyParentSeen;
    internal bool m_bodyResolved;
    internal bool m_badShapeLogged;
    // in the broad phase's still tree: no body, not a controller, never seen moved by its transform
    internal bool m_still;
    internal bool m_seenMoving;
    // the body's step moved the world shape since the last refresh
    internal bool m_posed;
    // the object's transform (set when first registered; a component never changes objects)
    internal Transform? m_transform;
    // the centre the world shape was last built from (the other shape fields are kept by each kind)
    private protected Vector3 m_builtCenter;
    // pose in the body's frame (about its centre of mass), for moving the shape with the body inside a step
    internal Vector3 m_localCenter, m_localP0, m_localP1;
    internal Quaternion m_localRotation = Quaternion.Identity;
    // swept trigger sphere: its centre at the last step's contact pass, and that step's number (-1 none)
    internal Vector3 m_sweepFrom;
    internal int m_sweepStep = -1;
    // whether a handler on its object or its body's object hears its pairs, as found in physics step m_listenStep
    internal int m_listenStep = -1;
    internal bool m_listens;
    // bits by MarkKind that the broad phase's marked queries pick out, set before each marking
    internal int m_marks;

    /// <summary>The rigid body this collider moves with, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => m_body;

    /// <summary>World bounds as of the last sync.</summary>
    public (Vector3 min, Vector3 max) Bounds => (m_min, m_max);

    protected override void OnEnable() => PhysicsWorld.Register(this);
    protected override void OnDisable() => PhysicsWorld.Unregister(this);

    /// <summary>Recomputes the world shape from the transform and the shape fields.</summary>
    internal void RefreshShape()
    {
        var t = Transform;
        m_syncedVersion = t.Version;
        m_posed = false;
        m_builtCenter = Center;
        BuildShape(t);
        if (!Geometry.IsFinite(m_min) || !Geometry.IsFinite(m_max))
        {
            if (!m_badShapeLogged) { m_badShapeLogged = true; Log.Error($"collider on '{Name}' has a non-finite pose or size; it is left out of physics", this); }
            // park the shape where nothing reaches it
            m_min = m_max = new Vector3(float.MaxValue);
            m_center = m_p0 = m_p1 = m_min;
            m_radius = 0f; m_half = Vector3.Zero;
        }
    }

    internal abstract void BuildShape(Transform t);

    /// <summary>
    /// Whether the world shape may differ from what <see cref="RefreshShape"/> would build now: the transform moved,
    /// a shape field changed, or the body's step posed it.
    /// </summary>
    internal bool ShapeStale() => m_syncedVersion != Transform.Version || m_posed || Center != m_builtCenter || ShapeFieldsChanged();

    /// <summary>Whether a shape field of this kind changed since the last refresh.</summary>
    private protected virtual bool ShapeFieldsChanged() => true;

    /// <summary>Base indices of the mesh triangles that may touch the box (all of them for a small mesh).</summary>
    internal int MeshCandidates(Vector3 min, Vector3 max, ref int[] buffer)
    {
        var tris = m_tris;
        if (tris == null) return 0;
        if (m_triTree != null) return m_triTree.Candidates(min, max, ref buffer);
        int n = tris.Length / 3;
        if (buffer.Length < n) buffer = new int[Math.Max(n, buffer.Length * 2)];
        for (int i = 0; i < n; i++) buffer[i] = i * 3;
        return n;
    }

    // a negative size reads as its magnitude; a non-finite one parks the collider (see RefreshShape)
    internal static float SafeSize(float v) => MathF.Abs(v);

    internal void SetSphere(Vector3 c, float r)
    {
        m_kind = ShapeKind.Sphere;
        m_center = m_p0 = m_p1 = c;
        m_radius = r;
        var e = new Vector3(r);
        m_min = c - e; m_max = c + e;
    }

    internal void SetCapsule(Vector3 a, Vector3 b, float r)
    {
        m_kind = ShapeKind.Capsule;
        m_p0 = a; m_p1 = b; m_radius = r;
        m_center = (a + b) * 0.5f;
        var e = new Vector3(r);
        m_min = Vector3.Min(a, b) - e; m_max = Vector3.Max(a, b) + e;
    }

    internal void SetBox(Vector3 c, Quaternion rot, Vector3 half)
    {
        m_kind = ShapeKind.Box;
        m_center = c; m_rotation = rot; m_half = half;
        var m = Matrix4x4.CreateFromQuaternion(rot);
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        m_min = c - ext; m_max = c + ext;
    }

    /// <summary>Capsule along a local axis (0 X, 1 Y, 2 Z) through <paramref name="localCenter"/>, scaled by the transform.</summary>
    internal void SetScaledCapsule(Transform t, Vector3 localCenter, float radius, float height, int direction)
    {
        var s = t.LossyScale;
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y), sz = MathF.Abs(s.Z);
        float axisScale = direction == 0 ? sx : direction == 2 ? sz : sy;
        float radialScale = direction == 0 ? MathF.Max(sy, sz) : direction == 2 ? MathF.Max(sx, sy) : MathF.Max(sx, sz);
        float r = SafeSize(radius) * radialScale;
        float h = SafeSize(height) * axisScale;
        float halfSeg = MathF.Max(0f, h * 0.5f - r);
        var axis = direction == 0 ? Vector3.UnitX : direction == 2 ? Vector3.UnitZ : Vector3.UnitY;
        var c = t.TransformPoint(localCenter);
        var worldAxis = Vector3.Transform(axis, t.Rotation);
        m_rotation = t.Rotation;
        SetCapsule(c - worldAxis * halfSeg, c + worldAxis * halfSeg, r);
    }
}

/// <summary>A box of <see cref="Size"/> (local units, scaled by the transform) around <see cref="Collider.Center"/>.</summary>
public class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
    private Vector3 m_builtSize;

    private protected override bool ShapeFieldsChanged() => Size != m_builtSize;

    internal override void BuildShape(Transform t)
    {
        m_builtSize = Size;
        var s = t.LossyScale;
        var half = new Vector3(SafeSize(Size.X * s.X), SafeSize(Size.Y * s.Y), SafeSize(Size.Z * s.Z)) * 0.5f;
        SetBox(t.TransformPoint(Center), t.Rotation, half);
    }
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the largest axis of the transform's scale.</summary>
public class SphereCollider : Collider
{
    public float Radius = 0.5f;
    private float m_builtRadius;

    private protected override bool ShapeFieldsChanged() => !Radius.Equals(m_builtRadius);

    internal override void BuildShape(Transform t)
    {
        m_builtRadius = Radius;
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        SetSphere(t.TransformPoint(Center), SafeSize(Radius) * scale);
    }
}

/// <summary>A capsule of <see cref="Radius"/> and total <see cref="Height"/> along local axis <see cref="Direction"/> (0 X, 1 Y, 2 Z).</summary>
public class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;
    private float m_builtRadius, m_builtHeight;
    private int m_builtDirection;

    private protected override bool ShapeFieldsChanged() => !Radius.Equals(m_builtRadius) || !Height.Equals(m_builtHeight) || Direction != m_builtDirection;

    internal override void BuildShape(Transform t)
    {
        m_builtRadius = Radius; m_builtHeight = Height; m_builtDirection = Direction;
        SetScaledCapsule(t, Center, Radius, Height, Math.Clamp(Direction, 0, 2));
    }
}

/// <summary>
/// A collider from a mesh: a static triangle mesh (also for a combined mesh), or with <see cref="Convex"/> a convex
/// shape for imported meshes, which is solid inside. A built-in primitive mesh becomes the matching exact shape.
/// On a moving rigid body the mesh collides as its local bounding box; queries always use its triangles.
/// </summary>
public class MeshCollider : Collider
{
    public Mesh? Mesh;
    public bool Convex;

    private Mesh? m_builtFrom;
    private int m_builtVersion = -1;
    private Vector3 m_localMin, m_localMax;
    private int m_vertsVersion = int.MinValue, m_vertsMeshVersion;
    private Vector3 m_vertsCenter;
    private Mesh? m_vertsMesh;

    // the fields the world shape was last built from
    private Mesh? m_fieldsMesh;
    private int m_fieldsMeshVersion;
    private bool m_fieldsGone, m_fieldsConvex;

    // PERF: a mesh whose transform, mesh (and its version) and flags are as they were keeps the shape it has; one on
    // a moving body is rebuilt each step
    private protected override bool ShapeFieldsChanged()
    {
        if (m_body is { IsKinematic: false }) return true;
        var mesh = Mesh;
        bool gone = mesh.IsGone();
        return mesh != m_fieldsMesh || gone != m_fieldsGone || Convex != m_fieldsConvex || (!gone && mesh!.Version != m_fieldsMeshVersion);
    }

    internal Vector3 LocalBoundsCenter => (m_localMin + m_localMax) * 0.5f;
    internal Vector3 LocalBoundsSize => m_localMax - m_localMin;

    internal override void BuildShape(Transform t)
    {
        var mesh = Mesh;
        m_fieldsMesh = mesh;
        m_fieldsGone = mesh.IsGone();
        m_fieldsConvex = Convex;
        m_fieldsMeshVersion = m_fieldsGone ? 0 : mesh!.Version;
        if (m_fieldsGone)
        {
            // nothing to collide with: a zero-size sphere at the centre
            SetSphere(t.TransformPoint(Center), 0f);
            m_tris = null; m_triTree = null; m_vertsMesh = null;
            return;
        }
        switch (mesh!.Shape)
        {
            case PrimitiveShape.Cube: BuildBox(t, Vector3.One); return;
            case PrimitiveShape.Plane: BuildBox(t, new Vector3(10f, 0f, 10f)); return;
            case PrimitiveShape.Quad: BuildBox(t, new Vector3(1f, 1f, 0f)); return;
            case PrimitiveShape.Sphere:
            {
                var s = t.LossyScale;
                SetSphere(t.TransformPoint(Center), 0.5f * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))));
                return;
            }
            case PrimitiveShape.Capsule: SetScaledCapsule(t, Center, 0.5f, 2f, 1); return;
            case PrimitiveShape.Cylinder: BuildBox(t, new Vector3(1f, 2f, 1f)); return;
        }
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        if (verts.Length == 0 || tris.Length < 3)
        {
            SetSphere(t.TransformPoint(Center), 0f);
            m_tris = null; m_triTree = null; m_vertsMesh = null;
            return;
        }
        if (m_builtFrom != mesh || m_builtVersion != mesh.Version || m_worldVerts == null || m_worldVerts.Length != verts.Length)
        {
            m_builtFrom = mesh;
            m_builtVersion = mesh.Version;
            m_worldVerts = new Vector3[verts.Length];
            // drop indices that point outside the vertex list
            int valid = 0;
            for (int i = 0; i + 2 < tris.Length; i += 3)
                if ((uint)tris[i] < verts.Length && (uint)tris[i + 1] < verts.Length && (uint)tris[i + 2] < verts.Length) valid++;
            m_tris = new int[valid * 3];
            int w = 0;
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                if ((uint)tris[i] >= verts.Length || (uint)tris[i + 1] >= verts.Length || (uint)tris[i + 2] >= verts.Length) continue;
                m_tris[w++] = tris[i]; m_tris[w++] = tris[i + 1]; m_tris[w++] = tris[i + 2];
            }
            m_localMin = new Vector3(float.MaxValue); m_localMax = new Vector3(float.MinValue);
            foreach (var v in verts) { m_localMin = Vector3.Min(m_localMin, v); m_localMax = Vector3.Max(m_localMax, v); }
        }
        var offset = Center;
        // PERF: the physics step refreshes every collider; a mesh that has not moved keeps its world triangles and tree
        if (m_vertsVersion == t.Version && m_vertsCenter == offset && m_vertsMeshVersion == mesh.Version && m_vertsMesh == mesh && m_kind == ShapeKind.Mesh
            && !(m_body is { IsKinematic: false }))
        {
            m_convex = Convex;
            return;
        }
        var m = t.LocalToWorld;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        var world = m_worldVerts;
        for (int i = 0; i < verts.Length; i++)
        {
            var p = Vector3.Transform(verts[i] + offset, m);
            world[i] = p;
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        m_kind = ShapeKind.Mesh;
        m_convex = Convex;
        // the local bounding box, used when the mesh rides on a moving body
        var ls = t.LossyScale;
        var size = LocalBoundsSize;
        m_half = new Vector3(MathF.Abs(size.X * ls.X), MathF.Abs(size.Y * ls.Y), MathF.Abs(size.Z * ls.Z)) * 0.5f;
        m_center = t.TransformPoint(LocalBoundsCenter + offset);
        m_rotation = t.Rotation;
        m_min = min; m_max = max;
        if (m_tris!.Length / 3 >= TriangleTree.MinTriangles)
        {
            m_triTree ??= new TriangleTree();
            m_triTree.Build(world, m_tris);
        }
        else m_triTree = null;
        m_vertsVersion = t.Version; m_vertsCenter = offset; m_vertsMesh = mesh; m_vertsMeshVersion = mesh.Version;
    }

    private void BuildBox(Transform t, Vector3 size)
    {
        var s = t.LossyScale;
        var half = new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), MathF.Abs(size.Z * s.Z)) * 0.5f;
        SetBox(t.TransformPoint(Center), t.Rotation, half);
        m_tris = null; m_triTree = null; m_vertsMesh = null;
    }
}
