using System.Numerics;

namespace Engine.Tests.Rendering;

/// <summary>Skinned renderers: vertices follow their bones by weight, in the renderer's space.</summary>
public class SkinningTests : WorldTest
{
    // a strip standing on the renderer's origin: vertex 0 at the foot (lower bone), 1 at the knee (half each), 2 at the top (upper bone)
    private static (SkinnedMeshRenderer r, Transform lower, Transform upper) Leg(bool givenBindPoses)
    {
        var root = new GameObject("leg");
        root.Transform.Position = new Vector3(10, 0, 0);
        var lower = new GameObject("lower").Transform;
        lower.SetParent(root.Transform, false);
        var upper = new GameObject("upper").Transform;
        upper.SetParent(lower, false);
        upper.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh("strip")
        {
            Vertices = [new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Triangles = [0, 1, 2],
            BoneWeights =
            [
                new BoneWeight { BoneIndex0 = 0, Weight0 = 1f },
                new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f },
                new BoneWeight { BoneIndex0 = 1, Weight0 = 1f },
            ],
        };
        if (givenBindPoses)
            mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        var r = root.AddComponent<SkinnedMeshRenderer>();
        r.Mesh = mesh;
        r.Bones = [lower, upper];
        return (r, lower, upper);
    }

    private static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"want {want}, got {got}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // poses taken from the bones at the first draw
    public void Vertices_follow_their_bones_by_weight(bool givenBindPoses)
    {
        var (r, _, upper) = Leg(givenBindPoses);
        var rest = r.Deformed()!;
        Assert.NotSame(r.Mesh, rest);
        Near(new Vector3(0, 2, 0), rest.Vertices[2]);

        // the knee bends 90 degrees about z: the top swings to (-1, 1), the knee vertex halfway between its two bones
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var bent = r.Deformed()!;
        Near(new Vector3(0, 0, 0), bent.Vertices[0]);
        Near(new Vector3(0, 1, 0), bent.Vertices[1]);
        Near(new Vector3(-1, 1, 0), bent.Vertices[2]);
        Near(Vector3.UnitZ, bent.Normals[2]);
        // the shared mesh is left as modelled
        Near(new Vector3(0, 2, 0), r.Mesh!.Vertices[2]);

        // moving the whole object moves nothing in its own space; bending again reuses the same copy
        r.Transform.Position = new Vector3(-5, 3, 0);
        int version = bent.VertexVersion;
        Assert.Same(bent, r.Deformed());
        Near(new Vector3(-1, 1, 0), bent.Vertices[2]);
        upper.LocalRotation = Quaternion.Identity;
        Assert.Same(bent, r.Deformed());
        Assert.NotEqual(version, bent.VertexVersion);
        Near(new Vector3(0, 2, 0), bent.Vertices[2]);
    }

    [Fact]
    public void An_unmoved_pose_is_not_skinned_again_and_bad_bones_leave_vertices_in_place()
    {
        var (r, _, upper) = Leg(true);
        var m = r.Deformed()!;
        int version = m.VertexVersion;
        r.Deformed();
        Assert.Equal(version, m.VertexVersion);

        // a destroyed bone counts as not moved; an index past the bones is ignored
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        EngineObject.DestroyImmediate(upper.GameObject);
        r.Mesh!.BoneWeights = [new BoneWeight { BoneIndex0 = 7, Weight0 = 1f }, r.Mesh.BoneWeights[1], r.Mesh.BoneWeights[2]];
        var after = r.Deformed()!;
        Near(new Vector3(0, 0, 0), after.Vertices[0]);
        Assert.All(after.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));

        // without weights for every vertex the renderer draws its mesh as is
        r.Mesh.BoneWeights = [];
        Assert.Same(r.Mesh, r.Deformed());
        Assert.False(r.Skins);
    }
}
