/*
 * Build sorts a mesh's triangles into a binary tree of boxes, split by centroid, and Candidates
 * and Ray walk that tree from node 0 with a small stack, skipping each box the query misses. The
 * nodes share one array, and a leaf names a run of m_order, whose entries are base indices into
 * the index list (triangle 5 is stored as 15). The vertex and index arrays are held by reference,
 * so after their contents change Build must run again before the boxes match. With no triangles
 * built, both queries find nothing.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Bounding-volume tree over a mesh collider's world triangles, so rays and overlaps against a large (combined)
/// mesh test the few triangles near them instead of all. Rebuilt when the mesh or its pose changes.
/// </summary>
// PERF: the walk stacks are written before they are read; zeroing them per query is wasted
[System.Runtime.CompilerServices.SkipLocalsInit]
internal sealed class TriangleTree
{
    private const int LeafSize = 4;
    /// <summary>Meshes with fewer triangles than this are walked whole.</summary>
    public const int MinTriangles = 24;

    /// <summary>
    /// A negative Left marks a leaf. Start and Count describe a run of m_order in leaves only; an
    /// inner node's Start is never written and may be left from an earlier build.
    /// </summary>
    private struct Node
    {
        public Vector3 Min, Max;
        public int Left, Right, Start, Count;
    }

    private Node[] m_nodes = new Node[16];
    private int m_nodeCount;
    private int[] m_order = Array.Empty<int>();     // triangle base indices (into the index list)
    /// <summary>
    /// Indexed by triangle number, not by place in m_order, so it stays put while m_order is
    /// shuffled; hence the division by 3 at lookups.
    /// </summary>
    private Vector3[] m_centroids = Array.Empty<Vector3>();
    private Vector3[] m_verts = Array.Empty<Vector3>();
    private int[] m_tris = Array.Empty<int>();

    public void Build(Vector3[] verts, int[] tris)
    {
        m_verts = verts; m_tris = tris;
        int count = tris.Length / 3;
        if (m_order.Length != count) { m_order = new int[count]; m_centroids = new Vector3[count]; }
        for (int t = 0; t < count; t++)
        {
            m_order[t] = t * 3;
            m_centroids[t] = (verts[tris[t * 3]] + verts[tris[t * 3 + 1]] + verts[tris[t * 3 + 2]]) / 3f;
        }
        // Each leaf holds at least one triangle, so the tree has at most 2 * count - 1 nodes: 10
        // triangles need 19 at most. BuildNode relies on this room and never grows the array.
        int maxNodes = Math.Max(1, 2 * count);
        if (m_nodes.Length < maxNodes) m_nodes = new Node[maxNodes];
        m_nodeCount = 0;
        if (count > 0) BuildNode(0, count);
    }

    private int BuildNode(int start, int count)
    {
        // The slot is taken before the children are built, which puts the root at index 0, where
        // the queries start.
        int index = m_nodeCount++;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        // The split uses the bounds of the centroids, kept apart from the node's box, which must
        // enclose whole triangles.
        var cmin = min; var cmax = max;
        for (int k = start; k < start + count; k++)
        {
            int i = m_order[k];
            var a = m_verts[m_tris[i]]; var b = m_verts[m_tris[i + 1]]; var c = m_verts[m_tris[i + 2]];
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            var ce = m_centroids[i / 3];
            cmin = Vector3.Min(cmin, ce); cmax = Vector3.Max(cmax, ce);
        }
        m_nodes[index].Min = min; m_nodes[index].Max = max;
        if (count <= LeafSize)
        {
            m_nodes[index].Left = m_nodes[index].Right = -1;
            m_nodes[index].Start = start; m_nodes[index].Count = count;
            return index;
        }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float split = axis == 0 ? (cmin.X + cmax.X) * 0.5f : axis == 1 ? (cmin.Y + cmax.Y) * 0.5f : (cmin.Z + cmax.Z) * 0.5f;
        int lo = start, hi = start + count - 1;
        // Entries before lo have centroids below the split, and those after hi do not. After a
        // swap lo stays, because the entry brought in has not been tested yet.
        while (lo <= hi)
        {
            var ce = m_centroids[m_order[lo] / 3];
            float v = axis == 0 ? ce.X : axis == 1 ? ce.Y : ce.Z;
            if (v < split) lo++;
            else { (m_order[lo], m_order[hi]) = (m_order[hi], m_order[lo]); hi--; }
        }
        int leftCount = lo - start;
        // When the centroids coincide none is below the split and one side is empty. Halving by
        // count (9 gives 4 and 5) keeps both sides non-empty, so the recursion ends.
        if (leftCount == 0 || leftCount == count) leftCount = count / 2;
        int left = BuildNode(start, leftCount);
        int right = BuildNode(start + leftCount, count - leftCount);
        m_nodes[index].Left = left; m_nodes[index].Right = right; m_nodes[index].Count = 0;
        return index;
    }

    /// <summary>Writes the base index of every triangle whose bounds may touch the box; grows the buffer when needed.</summary>
    public int Candidates(Vector3 min, Vector3 max, ref int[] buffer)
    {
        if (m_nodeCount == 0) return 0;
        int n = 0;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref m_nodes[stack[--sp]];
            // Strict comparisons, so boxes that only touch count as overlapping.
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z) continue;
            if (node.Left < 0)
            {
                // Growing replaces the caller's array through the ref; only the first n entries
                // belong to this query. With 7 of 8 slots used, a leaf of 3 grows it to 16.
                if (n + node.Count > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, n + node.Count));
                for (int k = node.Start; k < node.Start + node.Count; k++) buffer[n++] = m_order[k];
            }
            else if (sp + 2 <= stack.Length)
            {
                stack[sp++] = node.Left;
                stack[sp++] = node.Right;
            }
        }
        return n;
    }

    /// <summary>The nearest triangle the ray meets within <paramref name="maxT"/>: its distance and base index.</summary>
    public bool Ray(Vector3 origin, Vector3 dir, float maxT, out float t, out int triangle)
    {
        // t doubles as the search limit: each hit shortens it, so boxes beyond the nearest hit so
        // far are skipped. On a miss it is still maxT.
        t = maxT; triangle = -1;
        if (m_nodeCount == 0) return false;
        var ray = new Geometry.RaySlab(origin, dir);
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var node = ref m_nodes[stack[--sp]];
            if (!ray.Hit(node.Min, node.Max, t, out _)) continue;
            if (node.Left < 0)
            {
                for (int k = node.Start; k < node.Start + node.Count; k++)
                {
                    int i = m_order[k];
                    // The test includes equality, so a hit exactly at maxT counts, and of two
                    // equally near triangles the one tested later wins.
                    if (Geometry.RayTriangle(origin, dir, m_verts[m_tris[i]], m_verts[m_tris[i + 1]], m_verts[m_tris[i + 2]], out float ti) && ti <= t)
                    {
                        t = ti; triangle = i;
                    }
                }
            }
            else if (sp + 2 <= stack.Length)
            {
                stack[sp++] = node.Left;
                stack[sp++] = node.Right;
            }
        }
        return triangle >= 0;
    }
}
