using System.Numerics;

namespace Engine;

/// <summary>
/// Bounding-volume tree over the registered colliders' world bounds: rebuilt when the set changes or at each
/// physics step, refitted in between when colliders move. Arrays are kept and grown, so neither allocates once warm.
/// </summary>
internal sealed class Bvh
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min, Max;
        public int Left, Right;   // children, or -1 in a leaf
        public int Start, Count;  // leaf range in m_items
    }

    private Node[] m_nodes = new Node[64];
    private int m_nodeCount;
    private int[] m_items = new int[32];
    private Vector3[] m_centroids = new Vector3[32];
    private int m_itemCount;
    private Collider?[] m_colliders = Array.Empty<Collider?>();

    public int NodeCount => m_nodeCount;

    public void Build(Collider?[] colliders, int count)
    {
        m_colliders = colliders;
        if (m_items.Length < count) m_items = new int[count * 2];
        if (m_centroids.Length < count) m_centroids = new Vector3[count * 2];
        m_itemCount = 0;
        for (int i = 0; i < count; i++)
        {
            var c = colliders[i];
            if (c == null) continue;
            m_items[m_itemCount++] = i;
            m_centroids[i] = (c.m_min + c.m_max) * 0.5f;
        }
        int maxNodes = Math.Max(1, 2 * m_itemCount);
        if (m_nodes.Length < maxNodes) m_nodes = new Node[maxNodes * 2];
        m_nodeCount = 0;
        if (m_itemCount == 0) return;
        BuildNode(0, m_itemCount);
    }

    private int BuildNode(int start, int count)
    {
        int index = m_nodeCount++;
        ref var node = ref m_nodes[index];
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        var cmin = min; var cmax = max;
        for (int i = start; i < start + count; i++)
        {
            var c = m_colliders[m_items[i]]!;
            min = Vector3.Min(min, c.m_min); max = Vector3.Max(max, c.m_max);
            var ce = m_centroids[m_items[i]];
            cmin = Vector3.Min(cmin, ce); cmax = Vector3.Max(cmax, ce);
        }
        node.Min = min; node.Max = max;
        if (count <= LeafSize)
        {
            node.Left = node.Right = -1;
            node.Start = start; node.Count = count;
            return index;
        }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float split = axis == 0 ? (cmin.X + cmax.X) * 0.5f : axis == 1 ? (cmin.Y + cmax.Y) * 0.5f : (cmin.Z + cmax.Z) * 0.5f;
        int lo = start, hi = start + count - 1;
        while (lo <= hi)
        {
            var ce = m_centroids[m_items[lo]];
            float v = axis == 0 ? ce.X : axis == 1 ? ce.Y : ce.Z;
            if (v < split) lo++;
            else { (m_items[lo], m_items[hi]) = (m_items[hi], m_items[lo]); hi--; }
        }
        int leftCount = lo - start;
        if (leftCount == 0 || leftCount == count) leftCount = count / 2; // all centroids together: split the range
        int left = BuildNode(start, leftCount);
        int right = BuildNode(start + leftCount, count - leftCount);
        // m_nodes may not move: it was sized for the whole tree before building
        m_nodes[index].Left = left;
        m_nodes[index].Right = right;
        m_nodes[index].Count = 0;
        return index;
    }

    /// <summary>Recomputes every node's bounds from the colliders' current bounds, keeping the tree's shape.</summary>
    public void Refit()
    {
        for (int i = m_nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref m_nodes[i];
            if (n.Left < 0)
            {
                var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
                for (int k = n.Start; k < n.Start + n.Count; k++)
                {
                    var c = m_colliders[m_items[k]];
                    if (c == null) continue;
                    min = Vector3.Min(min, c.m_min); max = Vector3.Max(max, c.m_max);
                }
                n.Min = min; n.Max = max;
            }
            else
            {
                // children are built after their parent, so they have higher indices and are already refitted
                n.Min = Vector3.Min(m_nodes[n.Left].Min, m_nodes[n.Right].Min);
                n.Max = Vector3.Max(m_nodes[n.Left].Max, m_nodes[n.Right].Max);
            }
        }
    }

    /// <summary>Calls the visitor for each collider whose bounds touch the box. Returns false when the visitor stopped it.</summary>
    public bool Query<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IBoundsVisitor
    {
        if (m_nodeCount == 0) return true;
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref m_nodes[stack[--sp]];
            if (n.Min.X > max.X || n.Max.X < min.X || n.Min.Y > max.Y || n.Max.Y < min.Y || n.Min.Z > max.Z || n.Max.Z < min.Z) continue;
            if (n.Left < 0)
            {
                for (int k = n.Start; k < n.Start + n.Count; k++)
                {
                    var c = m_colliders[m_items[k]];
                    if (c == null) continue;
                    if (c.m_min.X > max.X || c.m_max.X < min.X || c.m_min.Y > max.Y || c.m_max.Y < min.Y || c.m_min.Z > max.Z || c.m_max.Z < min.Z) continue;
                    if (!visitor.Visit(c)) return false;
                }
            }
            else if (sp + 2 <= stack.Length)
            {
                stack[sp++] = n.Left;
                stack[sp++] = n.Right;
            }
        }
        return true;
    }

    /// <summary>Walks the colliders whose bounds the ray crosses within the visitor's current length (which it may shorten).</summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 dir, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (m_nodeCount == 0) return;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var n = ref m_nodes[stack[--sp]];
            if (!Geometry.RayAabb(origin, inv, n.Min, n.Max, visitor.MaxDistance, out _)) continue;
            if (n.Left < 0)
            {
                for (int k = n.Start; k < n.Start + n.Count; k++)
                {
                    var c = m_colliders[m_items[k]];
                    if (c == null) continue;
                    if (!Geometry.RayAabb(origin, inv, c.m_min, c.m_max, visitor.MaxDistance, out _)) continue;
                    visitor.Visit(c);
                }
            }
            else if (sp + 2 <= stack.Length)
            {
                stack[sp++] = n.Left;
                stack[sp++] = n.Right;
            }
        }
    }
}

internal interface IBoundsVisitor
{
    /// <summary>Return false to stop the walk.</summary>
    bool Visit(Collider c);
}

internal interface IRayVisitor
{
    float MaxDistance { get; }
    void Visit(Collider c);
}
