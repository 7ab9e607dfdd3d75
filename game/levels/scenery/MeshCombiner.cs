using System.Numerics;
using Engine;
using Kalmir;

/// <summary>The merge shared by the scenery's mesh combiners.</summary>
internal static class MeshCombiner
{
    /// <summary>
    /// Merges the meshes the given objects draw (a mesh filter's, else their renderer's own) into a new mesh on
    /// <paramref name="owner"/>, placed in its space, and hides each merged object. The owner's own object may be
    /// among them: it is shown again at the end. Returns the merged mesh, or null when there was nothing to merge.
    /// </summary>
    public static Mesh? Merge(GameObject owner, IReadOnlyList<GameObject> sources)
    {
        var parts = new List<CombineInstance>(sources.Count);
        Material? firstMaterial = null;
        Matrix4x4 toOwner = owner.Transform.WorldToLocal;
        for (int i = 0; i < sources.Count; i++)
        {
            var go = sources[i];
            if (go.IsGone()) continue;
            var renderer = go.GetComponent<MeshRenderer>();
            var mesh = go.GetComponent<MeshFilter>()?.SharedMesh ?? renderer?.Mesh;
            if (mesh == null) continue;
            parts.Add(new CombineInstance(mesh, 0, go.Transform.LocalToWorld * toOwner));
            firstMaterial ??= renderer?.SharedMaterial;
            go.SetActive(false);
        }
        if (parts.Count == 0)
        {
            if (!owner.ActiveSelf) owner.SetActive(true);
            return null;
        }
        var merged = new Mesh(owner.Name + " (merged)");
        merged.CombineMeshes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(parts), true, true);
        var filter = owner.GetComponent<MeshFilter>() ?? owner.AddComponent<MeshFilter>();
        filter.SharedMesh = merged;
        var own = owner.GetComponent<MeshRenderer>();
        if (own == null)
        {
            own = owner.AddComponent<MeshRenderer>();
            own.SharedMaterial = firstMaterial;
        }
        // the renderer draws the filter's mesh, not a mesh of its own
        own.Mesh = null;
        owner.SetActive(true);
        return merged;
    }
}

/// <summary>
/// Merges every mesh on its object and below into one mesh with a mesh collider when it first starts, so a group of
/// scenery draws as one. Floors are left as they are.
/// </summary>
public sealed class CombineAllChild : Behaviour
{
    protected override void Start()
    {
        if (GameObject.Layer == BlastLayers.Floor) return;
        var sources = new List<GameObject>();
        Collect(Transform, sources);
        var merged = MeshCombiner.Merge(GameObject, sources);
        if (merged == null) return;
        var collider = GameObject.AddComponent<MeshCollider>();
        collider.Mesh = merged;
    }

    private static void Collect(Transform t, List<GameObject> into)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<MeshFilter>()?.SharedMesh != null || go.GetComponent<MeshRenderer>()?.Mesh != null) into.Add(go);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}

/// <summary>Merges the listed meshes into one mesh on its object when it first starts (no collider).</summary>
public sealed class CombineSpecChild : Behaviour
{
    public MeshFilter[] meshFilters = [];

    protected override void Start()
    {
        var sources = new List<GameObject>(meshFilters.Length);
        for (int i = 0; i < meshFilters.Length; i++)
            if (meshFilters[i].IsAlive()) sources.Add(meshFilters[i].GameObject);
        MeshCombiner.Merge(GameObject, sources);
    }
}
