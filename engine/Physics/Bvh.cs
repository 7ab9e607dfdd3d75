using System.Numerics;

namespace Engine;

/// <summary>
/// Bounding-volume tree over the registered colliders' world bounds: rebuilt when the set changes or at each
/// physics step, refitted in between when colliders move. Arrays are kept and grown, so neither allocates once warm.
/// </summary>
// PERF: the walk stacks are written before they are read; zeroing them per query is wasted
[System.Runtime.CompilerServices.SkipLocalsInit]
internal sealed class Bvh
{
    private const int LeafSize = 4;
    private const int Bins = 12;

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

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
    // PERF: the bounds each collider was fitted with, by registry index: leaf tests read these flat arrays, not the objects
    private Vector3[] m_boxMin = new Vector3[32], m_boxMax = new Vector3[32];

    public int NodeCount => m_nodeCount;

    public void Build(Collider?[] colliders, int count)
    {
        m_colliders = colliders;
        if (m_items.Length < count) m_items = new int[count * 2];
        if (m_centroids.Length < count) m_centroids = new Vector3[count * 2];
        if (m_boxMin.Length < count) { m_boxMin = new Vector3[count * 2]; m_boxMax = new Vector3[count * 2]; }
        m_itemCount = 0;
        for (int i = 0; i < count; i++)
        {
            var c = colliders[i];
            if (c == null) continue;
            m_items[m_itemCount++] = i;
            m_boxMin[i] = c.m_min; m_boxMax[i] = c.m_max;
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
        float lo0 = axis == 0 ? cmin.X : axis == 1 ? cmin.Y : cmin.Z;
        float span = axis == 0 ? ext.X : axis == 1 ? ext.Y : ext.Z;
        float split = lo0 + span * 0.5f;
        if (span > 1e-6f && count > 2 * LeafSize)
        {
            // PERF: binned surface-area split along the longest axis: rays then walk fewer, tighter boxes
            Span<float> binMin = stackalloc float[Bins * 3];
            Span<float> binMax = stackalloc float[Bins * 3];
            Span<int> binCount = stackalloc int[Bins];
            for (int b = 0; b < Bins; b++)
            {
                binCount[b] = 0;
                for (int a = 0; a < 3; a++) { binMin[b * 3 + a] = float.MaxValue; binMax[b * 3 + a] = float.MinValue; }
            }
            float scale = Bins / span;
            for (int i = start; i < start + count; i++)
            {
                var c = m_colliders[m_items[i]]!;
                var ce = m_centroids[m_items[i]];
                float v = axis == 0 ? ce.X : axis == 1 ? ce.Y : ce.Z;
                int b = Math.Clamp((int)((v - lo0) * scale), 0, Bins - 1);
                binCount[b]++;
                binMin[b * 3] = MathF.Min(binMin[b * 3], c.m_min.X); binMin[b * 3 + 1] = MathF.Min(binMin[b * 3 + 1], c.m_min.Y); binMin[b * 3 + 2] = MathF.Min(binMin[b * 3 + 2], c.m_min.Z);
                binMax[b * 3] = MathF.Max(binMax[b * 3], c.m_max.X); binMax[b * 3 + 1] = MathF.Max(binMax[b * 3 + 1], c.m_max.Y); binMax[b * 3 + 2] = MathF.Max(binMax[b * 3 + 2], c.m_max.Z);
            }
            // cost of splitting after bin k: left area x left count + right area x right count
            Span<float> leftCost = stackalloc float[Bins];
            var lmin = new Vector3(float.MaxValue); var lmax = new Vector3(float.MinValue); int ln = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                if (binCount[b] > 0)
                {
                    lmin = Vector3.Min(lmin, new Vector3(binMin[b * 3], binMin[b * 3 + 1], binMin[b * 3 + 2]));
                    lmax = Vector3.Max(lmax, new Vector3(binMax[b * 3], binMax[b * 3 + 1], binMax[b * 3 + 2]));
                    ln += binCount[b];
                }
                leftCost[b] = ln == 0 ? float.MaxValue : Area(lmin, lmax) * ln;
            }
            var rmin = new Vector3(float.MaxValue); var rmax = new Vector3(float.MinValue); int rn = 0;
            float best = float.MaxValue; int bestBin = -1;
            for (int b = Bins - 1; b > 0; b--)
            {
                if (binCount[b] > 0)
                {
                    rmin = Vector3.Min(rmin, new Vector3(binMin[b * 3], binMin[b * 3 + 1], binMin[b * 3 + 2]));
                    rmax = Vector3.Max(rmax, new Vector3(binMax[b * 3], binMax[b * 3 + 1], binMax[b * 3 + 2]));
                    rn += binCount[b];
                }
                if (rn == 0 || leftCost[b - 1] == float.MaxValue) continue;
                float cost = leftCost[b - 1] + Area(rmin, rmax) * rn;
                if (cost < best) { best = cost; bestBin = b; }
            }
            if (bestBin > 0) split = lo0 + bestBin / scale;
        }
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
                    int ci = m_items[k];
                    var c = m_colliders[ci];
                    if (c == null) continue;
                    m_boxMin[ci] = c.m_min; m_boxMax[ci] = c.m_max;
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

    /// <summary>Whether the tree holds the collider at registry index <paramref name="index"/> with other bounds than it has now.</summary>
    public bool Stale(int index, Collider c)
        => (uint)index >= (uint)m_boxMin.Length || m_boxMin[index] != c.m_min || m_boxMax[index] != c.m_max;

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
                    int i = m_items[k];
                    ref var bmin = ref m_boxMin[i]; ref var bmax = ref m_boxMax[i];
                    if (bmin.X > max.X || bmax.X < min.X || bmin.Y > max.Y || bmax.Y < min.Y || bmin.Z > max.Z || bmax.Z < min.Z) continue;
                    var c = m_colliders[i];
                    if (c != null && !visitor.Visit(c)) return false;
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

    /// <summary>
    /// Walks the colliders whose bounds the ray crosses within the visitor's current length (which it may
    /// shorten), nearer subtrees first, so a first-hit search skips what lies beyond its best hit.
    /// </summary>
    public void Ray<TVisitor>(Vector3 origin, Vector3 dir, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (m_nodeCount == 0) return;
        var ray = new Geometry.RaySlab(origin, dir);
        if (!ray.Hit(m_nodes[0].Min, m_nodes[0].Max, visitor.MaxDistance, out float t0)) return;
        Span<int> stack = stackalloc int[64];
        Span<float> entry = stackalloc float[64];
        int sp = 0;
        stack[sp] = 0; entry[sp++] = t0;
        while (sp > 0)
        {
            sp--;
            if (entry[sp] > visitor.MaxDistance) continue;
            ref var n = ref m_nodes[stack[sp]];
            if (n.Left < 0)
            {
                for (int k = n.Start; k < n.Start + n.Count; k++)
                {
                    int i = m_items[k];
                    if (!ray.Hit(m_boxMin[i], m_boxMax[i], visitor.MaxDistance, out _)) continue;
                    var c = m_colliders[i];
                    if (c != null) visitor.Visit(c);
                }
                continue;
            }
            if (sp + 2 > stack.Length) continue;
            float max = visitor.MaxDistance;
            bool hitL = ray.Hit(m_nodes[n.Left].Min, m_nodes[n.Left].Max, max, out float tl);
            bool hitR = ray.Hit(m_nodes[n.Right].Min, m_nodes[n.Right].Max, max, out float tr);
            if (hitL && hitR)
            {
                // the farther one goes under, so the nearer is walked first
                if (tl <= tr) { stack[sp] = n.Right; entry[sp++] = tr; stack[sp] = n.Left; entry[sp++] = tl; }
                else { stack[sp] = n.Left; entry[sp++] = tl; stack[sp] = n.Right; entry[sp++] = tr; }
            }
            else if (hitL) { stack[sp] = n.Left; entry[sp++] = tl; }
            else if (hitR) { stack[sp] = n.Right; entry[sp++] = tr; }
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
