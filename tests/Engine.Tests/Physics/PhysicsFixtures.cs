/*
 * Builds the colliders, meshes and ragdoll that physics tests place in a scene. Each collider
 * builder in Make creates a GameObject, puts the layer on it and returns the collider it added, so
 * a test can compare that reference with what a query reports. Shape picks one of those builders
 * by a text key, which lets one theory run over several shapes. RagdollFixture builds a tree of
 * bones from the pelvis outwards, because each joint needs the body it connects to, and returns
 * the bodies in creation order.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Builders for small physics scenes.</summary>
internal static class Make
{
    /// <summary>
    /// The box is centred on the position, so size 1 at x = 5 has its faces at 4.5 and 5.5. The
    /// size goes on the collider and the transform's scale is left alone, so a test can still scale
    /// the object itself.
    /// </summary>
    public static BoxCollider Box(Vector3 position, Vector3 size, int layer = 0, string name = "box")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    public static SphereCollider Sphere(Vector3 position, float radius, int layer = 0, string name = "sphere")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        return c;
    }

    public static CapsuleCollider Capsule(Vector3 position, float radius, float height, int layer = 0, string name = "capsule")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        return c;
    }

    /// <summary>A unit cube (side 1, centred) as a custom triangle mesh.</summary>
    public static Mesh CubeMesh()
    {
        var v = new Vector3[8];
        // Bits 0, 1 and 2 of the index choose the sign of x, y and z. Index 5 is binary 101, which
        // gives (0.5, -0.5, 0.5). The triangle list below relies on this numbering.
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        // Each triangle a, b, c is wound so that the cross product of b - a and c - a points out
        // of the cube. For 0, 2, 1 that is (0,1,0) x (1,0,0) = (0,0,-1), the -z side. Keep this
        // order when editing, or that face turns inwards.
        int[] t =
        [
            0, 2, 1, 1, 2, 3, // -z
            4, 5, 6, 5, 7, 6, // +z
            0, 1, 4, 1, 5, 4, // -y
            2, 6, 3, 3, 6, 7, // +y
            0, 4, 2, 2, 4, 6, // -x
            1, 3, 5, 3, 7, 5, // +x
        ];
        return new Mesh("cube") { Vertices = v, Triangles = t };
    }

    public static MeshCollider MeshBox(Vector3 position, bool convex, int layer = 0, string name = "mesh")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<MeshCollider>();
        c.Mesh = CubeMesh();
        c.Convex = convex;
        return c;
    }

    /// <summary>A flat floor of two triangles, <paramref name="half"/> wide each way, at height <paramref name="y"/>.</summary>
    public static MeshCollider FloorMesh(float y, float half = 20f, int layer = 0)
    {
        // The object keeps its default position, because the height is written into the vertices.
        // Both triangles are wound so that their normals point up.
        var go = new GameObject("floor") { Layer = layer };
        var c = go.AddComponent<MeshCollider>();
        c.Mesh = new Mesh("floor")
        {
            Vertices = [new(-half, y, -half), new(half, y, -half), new(half, y, half), new(-half, y, half)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        return c;
    }

    /// <summary>A tilted plane y = 0.1 x + 0.2 z over [-8, 8] on both axes, as a grid of 2 n n triangles.</summary>
    public static MeshCollider SlopeMesh(int n)
    {
        // A grid of n cells has n + 1 points a side, so n = 16 gives 289 vertices and 512
        // triangles, and n = 1 gives 4 and 2. n must be at least 1, since the coordinates divide
        // by it.
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float x = -8f + 16f * i / n, z = -8f + 16f * j / n;
                verts[j * (n + 1) + i] = new Vector3(x, 0.1f * x + 0.2f * z, z);
            }
        var tris = new List<int>();
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // The four corners of a cell in the row-by-row vertex array: b is one step along
                // x, c one row further along z, d opposite a. With n = 2 and i = j = 1 they are 4,
                // 5, 7 and 8. Both triangles share the edge b-c and face up.
                int a = j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }
        var go = new GameObject("slope");
        var mc = go.AddComponent<MeshCollider>();
        mc.Mesh = new Mesh("slope") { Vertices = verts, Triangles = tris.ToArray() };
        return mc;
    }

    /// <summary>
    /// Must stay the same formula as the vertices in SlopeMesh. As it is linear, flat triangles
    /// match it between grid points too, whatever n is: at (3.3, -2.1) it gives 0.33 - 0.42 =
    /// -0.09.
    /// </summary>
    public static float SlopeHeight(float x, float z) => 0.1f * x + 0.2f * z;

    /// <summary>
    /// Every kind reaches 0.5 from its centre along x, so tests can share one expected distance.
    /// The two mesh kinds use the same cube and differ only in the convex flag.
    /// </summary>
    public static Collider Shape(string kind, Vector3 position, int layer = 0) => kind switch
    {
        "box" => Box(position, Vector3.One, layer),
        "sphere" => Sphere(position, 0.5f, layer),
        "capsule" => Capsule(position, 0.5f, 2f, layer),
        "convex" => MeshBox(position, true, layer),
        "trimesh" => MeshBox(position, false, layer),
        _ => throw new ArgumentException(kind),
    };

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The comparison is strict, and a NaN in either vector makes the distance NaN, which fails the
    /// assertion instead of slipping through.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

/// <summary>A small ragdoll: pelvis, spine, head, two arms and two legs, each a body with its collider, joined by character joints.</summary>
internal static class RagdollFixture
{
    /// <summary>
    /// The list order is pelvis, spine, head, armL, armR, legL, legR. Tests index it, with 0 as the
    /// pelvis and 1 as the spine, so add new bones at the end.
    /// </summary>
    public static List<Rigidbody> Build(Vector3 at, int layer = 0)
    {
        var bodies = new List<Rigidbody>();
        var root = new GameObject("ragdoll") { Layer = layer };
        root.Transform.Position = at;

        // The local offset is relative to the parent bone, so moving a bone here carries its
        // children along. A null joinTo makes a free body without a joint, as for the pelvis.
        Rigidbody Bone(string name, Transform parent, Vector3 local, float mass, Action<GameObject> shape, Rigidbody? joinTo, Vector3 twist)
        {
            var go = new GameObject(name) { Layer = layer };
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = local;
            shape(go);
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = mass;
            if (joinTo != null)
            {
                var j = go.AddComponent<CharacterJoint>();
                j.ConnectedBody = joinTo;
                j.Axis = twist;
                j.SwingAxis = Vector3.UnitZ;
                j.Swing1Limit = 30f; j.Swing2Limit = 30f; j.LowTwistLimit = -20f; j.HighTwistLimit = 20f;
            }
            bodies.Add(rb);
            return rb;
        }

        static Action<GameObject> BoxOf(Vector3 size) => go => go.AddComponent<BoxCollider>().Size = size;
        static Action<GameObject> CapsuleOf(float r, float h, int dir, Vector3 center) => go =>
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.Radius = r; c.Height = h; c.Direction = dir; c.Center = center;
        };

        var pelvis = Bone("pelvis", root.Transform, Vector3.Zero, 3f, BoxOf(new Vector3(0.34f, 0.2f, 0.2f)), null, Vector3.UnitY);
        var spine = Bone("spine", pelvis.Transform, new Vector3(0, 0.3f, 0), 3f, BoxOf(new Vector3(0.36f, 0.36f, 0.2f)), pelvis, Vector3.UnitY);
        // Moves the pivot from the middle of the spine box to its bottom face, half of 0.36 down.
        // The head's anchor does the same with its radius of 0.12.
        spine.GetComponent<CharacterJoint>()!.Anchor = new Vector3(0, -0.18f, 0);
        var head = Bone("head", spine.Transform, new Vector3(0, 0.32f, 0), 1f, go => go.AddComponent<SphereCollider>().Radius = 0.12f, spine, Vector3.UnitY);
        head.GetComponent<CharacterJoint>()!.Anchor = new Vector3(0, -0.12f, 0);
        // Limbs keep their object's origin at the shoulder or hip and push the capsule outwards
        // through its centre, so no anchor is set for them.
        Bone("armL", spine.Transform, new Vector3(-0.2f, 0.12f, 0), 1f, CapsuleOf(0.06f, 0.5f, 0, new Vector3(-0.25f, 0, 0)), spine, -Vector3.UnitX);
        Bone("armR", spine.Transform, new Vector3(0.2f, 0.12f, 0), 1f, CapsuleOf(0.06f, 0.5f, 0, new Vector3(0.25f, 0, 0)), spine, Vector3.UnitX);
        Bone("legL", pelvis.Transform, new Vector3(-0.1f, -0.1f, 0), 2f, CapsuleOf(0.08f, 0.8f, 1, new Vector3(0, -0.4f, 0)), pelvis, -Vector3.UnitY);
        Bone("legR", pelvis.Transform, new Vector3(0.1f, -0.1f, 0), 2f, CapsuleOf(0.08f, 0.8f, 1, new Vector3(0, -0.4f, 0)), pelvis, -Vector3.UnitY);
        return bodies;
    }
}
