/*
 * Checks that chosen body parts are merged into one skinned mesh whose sub-meshes, materials and
 * bones stay in step. Part makes small meshes whose vertices carry the part number, and Skin
 * assembles a skeleton, a target renderer and three parts to choose from. LoadPart then writes to
 * the target renderer, and the tests trace each sub-mesh back to its part through those vertices.
 */
using System.Numerics;
using Engine;
using Kalmir;

namespace Game.Tests.Characters;

/// <summary>Body parts combined onto the skin's one renderer.</summary>
public sealed class RoleSkinComponentTests : IDisposable
{
    public RoleSkinComponentTests() => FrameDriver.ResetWorld();

    public void Dispose() => FrameDriver.ResetWorld();

    // A part whose mesh has one triangle per sub-mesh, its vertices at x = part number, one material per sub-mesh and bones by name.
    private static SkinnedMeshRendererPart Part(Transform parent, int no, int subMeshes, params string[] boneNames)
    {
        var go = new GameObject("Part" + no);
        go.Transform.SetParent(parent);
        var r = go.AddComponent<SkinnedMeshRenderer>();
        var mesh = new Mesh("Part" + no);
        var verts = new Vector3[3 * subMeshes];
        for (int i = 0; i < verts.Length; i++) verts[i] = new Vector3(no, i, 0);
        mesh.Vertices = verts;
        var subs = new List<int[]>();
        // Sub-mesh s owns three vertices of its own, so sub-mesh 1 is the triangle 3, 4, 5.
        for (int s = 0; s < subMeshes; s++) subs.Add([3 * s, 3 * s + 1, 3 * s + 2]);
        mesh.SetSubMeshes(subs);
        r.SharedMesh = mesh;
        r.SharedMaterials = Enumerable.Range(0, subMeshes).Select(s => new Material($"m{no}.{s}")).ToArray();
        // These bones are loose objects outside the skeleton, so the combined renderer can reach
        // the skin's own bones only by matching names.
        r.Bones = boneNames.Select(n => new GameObject(n).Transform).ToArray();
        return new SkinnedMeshRendererPart { No = no, Part = r };
    }

    private static RoleSkinComponent Skin()
    {
        var skin = new GameObject("Skin");
        var root = new GameObject("Bip001");
        root.Transform.SetParent(skin.Transform);
        foreach (var name in new[] { "Bip001 Pelvis", "Bip001 Spine", "Bip001 Head" })
            new GameObject(name).Transform.SetParent(root.Transform);
        var target = new GameObject("Body").AddComponent<SkinnedMeshRenderer>();
        target.Transform.SetParent(skin.Transform);
        target.SharedMesh = new Mesh("CombinedSkin");
        var c = skin.AddComponent<RoleSkinComponent>();
        c.m_RootBone = root.Transform;
        c.m_CurrSkinnedMeshRenderer = target;
        // Gathered after the bones are parented, since a bone added later would be missing from
        // the array; the root is included.
        c.m_BoneTransforms = root.Transform.GetComponentsInChildren<Transform>(true);
        // Two parts share number 2 on purpose: the first has two sub-meshes and the second has
        // one, so picking the wrong one would lose material m2.1. "No Such Bone" matches nothing
        // in the skeleton and must be left out of the combined bones.
        c.Parts = [Part(skin.Transform, 1, 1, "Bip001 Pelvis", "Bip001 Spine"), Part(skin.Transform, 2, 2, "Bip001 Head", "No Such Bone"), Part(skin.Transform, 2, 1)];
        return c;
    }

    [Theory]
    [InlineData(new[] { 2, 1 }, new[] { "m2.0", "m2.1", "m1.0" }, new[] { "Bip001 Head", "Bip001 Pelvis", "Bip001 Spine" })]
    [InlineData(new[] { 1, 2 }, new[] { "m1.0", "m2.0", "m2.1" }, new[] { "Bip001 Pelvis", "Bip001 Spine", "Bip001 Head" })]
    [InlineData(new[] { 7, 1 }, new[] { "m1.0" }, new[] { "Bip001 Pelvis", "Bip001 Spine" })]
    [InlineData(new int[0], new string[0], new string[0])]
    public void Parts_combine_in_the_order_asked_with_their_materials_and_the_skins_own_bones(int[] parts, string[] materials, string[] bones)
    {
        var skin = Skin();
        // Number 7 belongs to no part and is skipped, so { 7, 1 } gives the same result as part 1
        // alone; an empty request leaves no materials and no bones.
        skin.LoadPart(parts);
        var r = skin.m_CurrSkinnedMeshRenderer!;
        Assert.Equal(materials, r.SharedMaterials.Select(m => m.Name));
        Assert.Equal(bones, r.Bones.Select(b => b.Name));
        // Names alone would also match the parts' loose bones, so this makes sure the transforms
        // come from the skin's skeleton.
        Assert.All(r.Bones, b => Assert.True(b.IsChildOf(skin.m_RootBone!)));
        // sub-meshes stay apart, in the same order as the materials: the first vertex of each names its part
        Assert.Equal(materials.Length, materials.Length == 0 ? 0 : r.SharedMesh!.SubMeshCount);
        for (int s = 0; s < materials.Length; s++)
        {
            int first = r.SharedMesh!.GetTriangles(s)[0];
            // The second character of the material name is the part number: "m2.1" gives '2' - '0'
            // = 2, which must equal the vertex's x. This works for single-digit part numbers.
            Assert.Equal(materials[s][1] - '0', (int)r.SharedMesh.Vertices[first].X);
        }
    }

    [Fact]
    public void Part_numbers_pick_the_first_part_with_that_number()
    {
        var skin = Skin();
        // Compared by reference with index 1, because the part at index 2 has the same number.
        Assert.Same(skin.Parts[1].Part, skin.GetPartByNo(2));
        Assert.Null(skin.GetPartByNo(3));
        skin.Parts = [];
        Assert.Null(skin.GetPartByNo(1));
    }
}
