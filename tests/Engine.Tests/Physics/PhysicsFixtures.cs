using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Builders for small physics scenes.</summary>
internal static class Make
{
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
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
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
        var go = new GameObject("floor") { Layer = layer };
        var c = go.AddComponent<MeshCollider>();
        c.Mesh = new Mesh("floor")
        {
            Vertices = [new(-half, y, -half), new(half, y, -half), new(half, y, half), new(-half, y, half)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        return c;
    }

    public static Collider Shape(string kind, Vector3 position, int layer = 0) => kind switch
    {
        "box" => Box(position, Vector3.One, layer),
        "sphere" => Sphere(position, 0.5f, layer),
        "capsule" => Capsule(position, 0.5f, 2f, layer),
        "convex" => MeshBox(position, true, layer),
        "trimesh" => MeshBox(position, false, layer),
        _ => throw new ArgumentException(kind),
    };

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
