/*
 * Dresses a character at run time by merging separately modelled body parts into one mesh that
 * follows a single skeleton. Start caches the transforms under the root bone, gives the target
 * renderer a mesh of its own and loads parts 1 and 2. Each later LoadPart call replaces the whole
 * outfit, so a caller passes the full list of parts and not just the changed one. A choice made
 * before Start is overwritten by those first parts.
 */
using System.Numerics;
using Engine;

namespace Kalmir;

/// <summary>A numbered body part of a skin: its own skinned model.</summary>
public sealed class SkinnedMeshRendererPart
{
    public int No;
    public SkinnedMeshRenderer? Part;
}

/// <summary>
/// Builds a skin's visible mesh from numbered body parts: the chosen parts' sub-meshes are combined, in the order
/// asked for, onto one skinned renderer, with their materials and their bones mapped onto the skin's own hierarchy.
/// </summary>
public sealed class RoleSkinComponent : Behaviour
{
    public Transform? m_RootBone;
    public SkinnedMeshRenderer? m_CurrSkinnedMeshRenderer;
    public SkinnedMeshRendererPart[] Parts = [];
    public int m_PartsLen;
    public List<SkinnedMeshRenderer>? m_CurrPartList;
    public List<CombineInstance>? m_CombineInstances;
    public List<Material>? m_Materials;
    public List<Transform>? m_Bones;
    /// <summary>
    /// Snapshot of the hierarchy under m_RootBone, taken once in Start; FindBone searches only this
    /// array, so it does not find a bone added later.
    /// </summary>
    public Transform[] m_BoneTransforms = [];

    private static readonly int[] s_FirstParts = [1, 2];

    protected override void Awake()
    {
        m_CurrPartList = new List<SkinnedMeshRenderer>();
        m_CombineInstances = new List<CombineInstance>();
        m_Materials = new List<Material>();
        m_Bones = new List<Transform>();
    }

    protected override void Start()
    {
        m_PartsLen = Parts.Length;
        m_BoneTransforms = m_RootBone != null ? m_RootBone.GetComponentsInChildren<Transform>(true) : [];
        // CombineMeshes writes into the mesh the renderer holds, so a new one is set first to keep
        // the mesh it came with unchanged.
        if (m_CurrSkinnedMeshRenderer != null) m_CurrSkinnedMeshRenderer.SharedMesh = new Mesh("CombinedSkin");
        LoadPart(s_FirstParts);
    }

    protected override void OnDestroy()
    {
        m_CurrPartList?.Clear();
        m_CombineInstances?.Clear();
        m_Materials?.Clear();
        m_Bones?.Clear();
        m_CurrPartList = null;
        m_CombineInstances = null;
        m_Materials = null;
        m_Bones = null;
        m_RootBone = null;
        m_CurrSkinnedMeshRenderer = null;
    }

    /// <summary>The first part numbered <paramref name="no"/>, or null.</summary>
    public SkinnedMeshRenderer? GetPartByNo(int no)
    {
        // The search ends at the first matching number even if that entry's Part is null; a later
        // duplicate is not tried.
        for (int i = 0; i < Parts.Length; i++)
            if (Parts[i] != null && Parts[i].No == no) return Parts[i].Part;
        return null;
    }

    /// <summary>Shows the parts numbered <paramref name="parts"/>, combined in that order; unknown numbers are skipped.</summary>
    public void LoadPart(IReadOnlyList<int> parts)
    {
        var chosen = m_CurrPartList ??= new List<SkinnedMeshRenderer>();
        var combine = m_CombineInstances ??= new List<CombineInstance>();
        var materials = m_Materials ??= new List<Material>();
        var bones = m_Bones ??= new List<Transform>();
        // The lists are reused between calls, so leftovers from the previous outfit must go first.
        chosen.Clear();
        combine.Clear();
        materials.Clear();
        bones.Clear();
        for (int i = 0; i < parts.Count; i++)
        {
            var part = GetPartByNo(parts[i]);
            if (part != null) chosen.Add(part);
        }
        for (int i = 0; i < chosen.Count; i++)
        {
            var part = chosen[i];
            var shared = part.SharedMaterials;
            if (shared.Length > 0) materials.AddRange(shared);
            else if (part.SharedMaterial != null) materials.Add(part.SharedMaterial);
            var mesh = part.SharedMesh;
            // One entry per sub-mesh, in the same part order as the materials: parts with 2 and 1
            // sub-meshes give 3 entries, matched by 2 + 1 materials.
            if (mesh != null)
                for (int s = 0; s < mesh.SubMeshCount; s++) combine.Add(new CombineInstance(mesh, s, Matrix4x4.Identity));
            for (int b = 0; b < part.Bones.Length; b++)
            {
                // Parts may be rigged to their own copy of the skeleton, so bones are matched by
                // name; one used by two parts is listed twice.
                var own = FindBone(part.Bones[b]?.Name);
                if (own != null) bones.Add(own);
            }
        }
        var target = m_CurrSkinnedMeshRenderer;
        if (target == null) return;
        target.SharedMesh ??= new Mesh("CombinedSkin");
        // Sub-meshes stay separate here, so each keeps its own material.
        target.SharedMesh.CombineMeshes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(combine), false, false);
        target.Bones = bones.ToArray();
        target.SharedMaterials = materials.ToArray();
    }

    private Transform? FindBone(string? name)
    {
        if (name == null) return null;
        for (int i = 0; i < m_BoneTransforms.Length; i++)
            if (m_BoneTransforms[i].Name == name) return m_BoneTransforms[i];
        return null;
    }
}
