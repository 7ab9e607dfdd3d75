using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine;

/// <summary>
/// Bounding-volume tree over a set of colliders' world bounds, by registry index: built from a list of indices,
/// refitted when colliders move, and updated along one path when a single collider moves. Arrays are kept and
/// grown, so nothing allocates once warm.
/// </summary>
/// <remarks>
/// Built as a binary tree by binned surface-area splits, then folded into four-wide nodes: each node holds its
/// (up to) four children's boxes side by side, so one visit tests all four at once with vector compares, and a
/// child is either another node or one collider.
/// </remarks>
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

    // the binary tree of the build; a child reference >= 0 is a node, below 0 a leaf, ~(start << 3 | count) over m_items
    private struct BinNode
    {
        public Vector3 LMin, LMax, RMin, RMax;
        public int Left, Right;
    }

    // four children's boxes, one lane each; a child >= 0 is a node, below 0 the collider ~child (a registry index)
    private struct Wide
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public int C0, C1, C2, C3;
        public int Count;
    }

    private BinNode[] m_bin = new BinNode[32];
    private int m_binCount;
    private Wide[] m_wide = new Wide[16];
    private int[] m_parentOf = new int[16];      // wide node -> parent * 4 + lane, -1 for the root
    // per kind of mark: wide node -> lanes leading to a marked collider (Mark)
    private readonly int[][] m_marks = [new int[16], new int[16]];
    private int m_wideCount;
    private Vector3 m_rootMin, m_rootMax;
    private int[] m_items = new int[32];
    private int m_itemCount;
    private Collider?[] m_colliders = Array.Empty<Collider?>();
    // by registry index: the bounds each collider was fitted with, centroids for the build, and the lane holding
    // it (node * 4 + lane)
    private Vector3[] m_boxMin = new Vector3[32], m_boxMax = new Vector3[32], m_centroids = new Vector3[32];
    private int[] m_leafOf = new int[32];

    public int NodeCount => m_wideCount;
    public int ItemCount => m_itemCount;

    private static bool IsLeaf(int child) => child < 0;
    private static int LeafStart(int child) => ~child >> 3;
    private static int LeafCount(int child) => ~child & 7;

    /// <summary>Builds over the colliders at the given registry indices (every one non-null).</summary>
    public void Build(Collider?[] colliders, int registrySize, int[] indices, int count)
    {
        m_colliders = colliders;
        if (m_items.Length < count) m_items = new int[count * 2];
        if (m_boxMin.Length < registrySize)
        {
            int n = Math.Max(registrySize, m_boxMin.Length * 2);
            m_boxMin = new Vector3[n]; m_boxMax = new Vector3[n]; m_centroids = new Vector3[n]; m_leafOf = new int[n];
        }
        m_itemCount = count;
        for (int k = 0; k < count; k++)
        {
            int i = indices[k];
            var c = colliders[i]!;
            m_items[k] = i;
            m_boxMin[i] = c.m_min; m_boxMax[i] = c.m_max;
            m_centroids[i] = (c.m_min + c.m_max) * 0.5f;
        }
        if (m_bin.Length < count) m_bin = new BinNode[count * 2];
        if (m_wide.Length < count + 1) { m_wide = new Wide[count * 2 + 1]; m_parentOf = new int[count * 2 + 1]; }
        m_binCount = 0;
        m_wideCount = 0;
        if (count == 0) return;
        int root = BuildRange(0, count, out m_rootMin, out m_rootMax);
        Fold(root, -1);
    }

    private void RangeBounds(int start, int count, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue); max = new Vector3(float.MinValue);
        for (int k = start; k < start + count; k++)
        {
            int i = m_items[k];
            min = Vector3.Min(min, m_boxMin[i]); max = Vector3.Max(max, m_boxMax[i]);
        }
    }

    /// <summary>Builds the range as a binary subtree; returns its child reference and bounds.</summary>
    private int BuildRange(int start, int count, out Vector3 min, out Vector3 max)
    {
        RangeBounds(start, count, out min, out max);
        if (count <= LeafSize) return ~(start << 3 | count);

        var cmin = new Vector3(float.MaxValue); var cmax = new Vector3(float.MinValue);
        for (int k = start; k < start + count; k++)
        {
            var ce = m_centroids[m_items[k]];
            cmin = Vector3.Min(cmin, ce); cmax = Vector3.Max(cmax, ce);
        }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        float lo0 = axis == 0 ? cmin.X : axis == 1 ? cmin.Y : cmin.Z;
        float span = axis == 0 ? ext.X : axis == 1 ? ext.Y : ext.Z;
        float split = lo0 + span * 0.5f;
        if (span > 1e-6f && count > 2 * LeafSize)
        {
            // PERF: binned surface-area split along the longest axis: rays then walk fewer, tighter boxes
            Span<Vector3> binMin = stackalloc Vector3[Bins];
            Span<Vector3> binMax = stackalloc Vector3[Bins];
            Span<int> binCount = stackalloc int[Bins];
            for (int b = 0; b < Bins; b++) { binCount[b] = 0; binMin[b] = new Vector3(float.MaxValue); binMax[b] = new Vector3(float.MinValue); }
            float scale = Bins / span;
            for (int k = start; k < start + count; k++)
            {
                int i = m_items[k];
                var ce = m_centroids[i];
                float v = axis == 0 ? ce.X : axis == 1 ? ce.Y : ce.Z;
                int b = Math.Clamp((int)((v - lo0) * scale), 0, Bins - 1);
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], m_boxMin[i]); binMax[b] = Vector3.Max(binMax[b], m_boxMax[i]);
            }
            // cost of splitting after bin k: left area x left count + right area x right count
            Span<float> leftCost = stackalloc float[Bins];
            var lmin = new Vector3(float.MaxValue); var lmax = new Vector3(float.MinValue); int ln = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                if (binCount[b] > 0) { lmin = Vector3.Min(lmin, binMin[b]); lmax = Vector3.Max(lmax, binMax[b]); ln += binCount[b]; }
                leftCost[b] = ln == 0 ? float.MaxValue : Area(lmin, lmax) * ln;
            }
            var rmin = new Vector3(float.MaxValue); var rmax = new Vector3(float.MinValue); int rn = 0;
            float best = float.MaxValue; int bestBin = -1;
            for (int b = Bins - 1; b > 0; b--)
            {
                if (binCount[b] > 0) { rmin = Vector3.Min(rmin, binMin[b]); rmax = Vector3.Max(rmax, binMax[b]); rn += binCount[b]; }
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

        // m_bin may not move: it was sized for the whole tree before building
        int index = m_binCount++;
        int left = BuildRange(start, leftCount, out var lbMin, out var lbMax);
        int right = BuildRange(start + leftCount, count - leftCount, out var rbMin, out var rbMax);
        ref var node = ref m_bin[index];
        node.Left = left; node.Right = right;
        node.LMin = lbMin; node.LMax = lbMax; node.RMin = rbMin; node.RMax = rbMax;
        return index;
    }

    private enum Part : byte { Node, Leaf, Item }

    /// <summary>Folds the binary subtree at <paramref name="bref"/> into a wide node; returns its index.</summary>
    private int Fold(int bref, int parentSlot)
    {
        int index = m_wideCount++;
        m_parentOf[index] = parentSlot;
        Span<Part> kind = stackalloc Part[4];
        Span<int> refs = stackalloc int[4];
        Span<Vector3> mins = stackalloc Vector3[4], maxs = stackalloc Vector3[4];
        int n = 0;
        if (IsLeaf(bref)) AddLeafItems(bref, kind, refs, mins, maxs, ref n);
        else
        {
            ref var b = ref m_bin[bref];
            Add(b.Left, b.LMin, b.LMax, kind, refs, mins, maxs, ref n);
            Add(b.Right, b.RMin, b.RMax, kind, refs, mins, maxs, ref n);
            // open the largest part that still fits, until four lanes are full
            while (true)
            {
                int pick = -1; float area = -1f;
                for (int k = 0; k < n; k++)
                {
                    int grows = kind[k] == Part.Node ? 1 : kind[k] == Part.Leaf ? LeafCount(refs[k]) - 1 : -1;
                    if (grows < 0 || n + grows > 4) continue;
                    float a = Area(mins[k], maxs[k]);
                    if (a > area) { area = a; pick = k; }
                }
                if (pick < 0) break;
                var (pk, pr) = (kind[pick], refs[pick]);
                // the last part takes the opened one's place
                n--;
                kind[pick] = kind[n]; refs[pick] = refs[n]; mins[pick] = mins[n]; maxs[pick] = maxs[n];
                if (pk == Part.Leaf) AddLeafItems(pr, kind, refs, mins, maxs, ref n);
                else
                {
                    ref var o = ref m_bin[pr];
                    Add(o.Left, o.LMin, o.LMax, kind, refs, mins, maxs, ref n);
                    Add(o.Right, o.RMin, o.RMax, kind, refs, mins, maxs, ref n);
                }
            }
        }
        var big = new Vector3(float.MaxValue);
        Span<float> lane = stackalloc float[24];
        for (int k = 0; k < 4; k++)
        {
            var lo = k < n ? mins[k] : big; var hi = k < n ? maxs[k] : -big;
            lane[k] = lo.X; lane[4 + k] = lo.Y; lane[8 + k] = lo.Z; lane[12 + k] = hi.X; lane[16 + k] = hi.Y; lane[20 + k] = hi.Z;
        }
        Span<int> child = stackalloc int[4];
        for (int k = 0; k < n; k++)
        {
            if (kind[k] == Part.Item) { child[k] = ~refs[k]; m_leafOf[refs[k]] = index * 4 + k; }
            else child[k] = Fold(kind[k] == Part.Node ? refs[k] : refs[k], index * 4 + k);
        }
        ref var w = ref m_wide[index];
        w.MinX = Vector128.Create(lane[0], lane[1], lane[2], lane[3]);
        w.MinY = Vector128.Create(lane[4], lane[5], lane[6], lane[7]);
        w.MinZ = Vector128.Create(lane[8], lane[9], lane[10], lane[11]);
        w.MaxX = Vector128.Create(lane[12], lane[13], lane[14], lane[15]);
        w.MaxY = Vector128.Create(lane[16], lane[17], lane[18], lane[19]);
        w.MaxZ = Vector128.Create(lane[20], lane[21], lane[22], lane[23]);
        w.C0 = n > 0 ? child[0] : 0; w.C1 = n > 1 ? child[1] : 0; w.C2 = n > 2 ? child[2] : 0; w.C3 = n > 3 ? child[3] : 0;
        w.Count = n;
        return index;
    }

    private static void Add(int bref, Vector3 min, Vector3 max, Span<Part> kind, Span<int> refs, Span<Vector3> mins, Span<Vector3> maxs, ref int n)
    {
        kind[n] = IsLeaf(bref) ? Part.Leaf : Part.Node; refs[n] = bref; mins[n] = min; maxs[n] = max; n++;
    }

    private void AddLeafItems(int leaf, Span<Part> kind, Span<int> refs, Span<Vector3> mins, Span<Vector3> maxs, ref int n)
    {
        int s = LeafStart(leaf), e = s + LeafCount(leaf);
        for (int k = s; k < e; k++)
        {
            int i = m_items[k];
            kind[n] = Part.Item; refs[n] = i; mins[n] = m_boxMin[i]; maxs[n] = m_boxMax[i]; n++;
        }
    }

    private static int Child(ref Wide w, int lane) => Unsafe.Add(ref w.C0, lane);

    private static void SetLane(ref Wide w, int lane, Vector3 min, Vector3 max)
    {
        w.MinX = w.MinX.WithElement(lane, min.X); w.MinY = w.MinY.WithElement(lane, min.Y); w.MinZ = w.MinZ.WithElement(lane, min.Z);
        w.MaxX = w.MaxX.WithElement(lane, max.X); w.MaxY = w.MaxY.WithElement(lane, max.Y); w.MaxZ = w.MaxZ.WithElement(lane, max.Z);
    }

    private static float MinOf(Vector128<float> v)
    {
        var m = Vector128.MinNative(v, Vector128.Shuffle(v, Vector128.Create(2, 3, 0, 1)));
        return Vector128.MinNative(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2))).ToScalar();
    }

    private static float MaxOf(Vector128<float> v)
    {
        var m = Vector128.MaxNative(v, Vector128.Shuffle(v, Vector128.Create(2, 3, 0, 1)));
        return Vector128.MaxNative(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2))).ToScalar();
    }

    // unused lanes hold an empty box (+max, -max), so the four lanes reduce as they are
    private static void Bounds(ref Wide w, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(MinOf(w.MinX), MinOf(w.MinY), MinOf(w.MinZ));
        max = new Vector3(MaxOf(w.MaxX), MaxOf(w.MaxY), MaxOf(w.MaxZ));
    }

    /// <summary>Recomputes every box from the colliders' current bounds, keeping the tree's shape.</summary>
    public void Refit()
    {
        if (m_itemCount == 0) return;
        Span<float> lane = stackalloc float[24];
        // children are folded after their parent, so they have higher indices and are refitted first
        for (int i = m_wideCount - 1; i >= 0; i--)
        {
            ref var w = ref m_wide[i];
            for (int k = 0; k < 4; k++)
            {
                Vector3 min, max;
                if (k >= w.Count) { min = new Vector3(float.MaxValue); max = new Vector3(-float.MaxValue); }
                else
                {
                    int child = Child(ref w, k);
                    if (IsLeaf(child))
                    {
                        int ri = ~child;
                        var c = m_colliders[ri];
                        if (c != null) { m_boxMin[ri] = c.m_min; m_boxMax[ri] = c.m_max; }
                        min = m_boxMin[ri]; max = m_boxMax[ri];
                    }
                    else Bounds(ref m_wide[child], out min, out max);
                }
                lane[k] = min.X; lane[4 + k] = min.Y; lane[8 + k] = min.Z; lane[12 + k] = max.X; lane[16 + k] = max.Y; lane[20 + k] = max.Z;
            }
            w.MinX = Vector128.Create(lane[0], lane[1], lane[2], lane[3]);
            w.MinY = Vector128.Create(lane[4], lane[5], lane[6], lane[7]);
            w.MinZ = Vector128.Create(lane[8], lane[9], lane[10], lane[11]);
            w.MaxX = Vector128.Create(lane[12], lane[13], lane[14], lane[15]);
            w.MaxY = Vector128.Create(lane[16], lane[17], lane[18], lane[19]);
            w.MaxZ = Vector128.Create(lane[20], lane[21], lane[22], lane[23]);
        }
        Bounds(ref m_wide[0], out m_rootMin, out m_rootMax);
    }

    /// <summary>Refits the boxes on the path from the collider at <paramref name="index"/> (one of this tree's) to the root.</summary>
    public void Update(int index)
    {
        var c = m_colliders[index];
        if (c == null) return;
        m_boxMin[index] = c.m_min; m_boxMax[index] = c.m_max;
        int slot = m_leafOf[index];
        int node = slot >> 2;
        SetLane(ref m_wide[node], slot & 3, c.m_min, c.m_max);
        while (true)
        {
            Bounds(ref m_wide[node], out var min, out var max);
            int up = m_parentOf[node];
            if (up < 0) { m_rootMin = min; m_rootMax = max; return; }
            node = up >> 2;
            SetLane(ref m_wide[node], up & 3, min, max);
        }
    }

    /// <summary>Whether the tree was fitted to other bounds than the collider at <paramref name="index"/> (one of its items) has now.</summary>
    public bool Stale(int index, Collider c) => m_boxMin[index] != c.m_min || m_boxMax[index] != c.m_max;

    /// <summary>Calls the visitor for each collider whose bounds touch the box. Returns false when the visitor stopped it.</summary>
    public bool Query<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IBoundsVisitor
    {
        if (m_itemCount == 0) return true;
        var loX = Vector128.Create(min.X); var loY = Vector128.Create(min.Y); var loZ = Vector128.Create(min.Z);
        var hiX = Vector128.Create(max.X); var hiY = Vector128.Create(max.Y); var hiZ = Vector128.Create(max.Z);
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref var w = ref m_wide[stack[--sp]];
            var touch = Vector128.LessThanOrEqual(w.MinX, hiX) & Vector128.GreaterThanOrEqual(w.MaxX, loX)
                      & Vector128.LessThanOrEqual(w.MinY, hiY) & Vector128.GreaterThanOrEqual(w.MaxY, loY)
                      & Vector128.LessThanOrEqual(w.MinZ, hiZ) & Vector128.GreaterThanOrEqual(w.MaxZ, loZ);
            uint bits = touch.ExtractMostSignificantBits() & ((1u << w.Count) - 1u);
            while (bits != 0)
            {
                int k = System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int child = Child(ref w, k);
                if (IsLeaf(child))
                {
                    var c = m_colliders[~child];
                    if (c != null && !visitor.Visit(c)) return false;
                }
                else if (sp < stack.Length) stack[sp++] = child;
            }
        }
        return true;
    }

    /// <summary>
    /// Notes per node which lanes lead to a collider that <paramref name="kind"/> marks (<see cref="Collider.m_listens"/>,
    /// or a solid collider of a sleeping body), for <see cref="QueryMarked"/>.
    /// </summary>
    public void Mark(MarkKind kind)
    {
        ref var marks = ref m_marks[(int)kind];
        if (marks.Length < m_wideCount) marks = new int[m_wide.Length];
        // children are folded after their parent, so they have higher indices and are marked first
        for (int i = m_wideCount - 1; i >= 0; i--)
        {
            ref var w = ref m_wide[i];
            int mask = 0;
            for (int k = 0; k < w.Count; k++)
            {
                int child = Child(ref w, k);
                bool marked = IsLeaf(child) ? Marked(m_colliders[~child], kind) : marks[child] != 0;
                if (marked) mask |= 1 << k;
            }
            marks[i] = mask;
        }
    }

    private static bool Marked(Collider? c, MarkKind kind) => c != null && (kind == MarkKind.Heard
        ? c.m_listens
        : !c.IsTrigger && c.m_body is { m_sleeping: true, IsKinematic: false });

    /// <summary>
    /// <see cref="Query"/> over the colliders of the last <see cref="Mark"/> of <paramref name="kind"/> only (and what
    /// stopped being marked since), in the order the full query meets them.
    /// </summary>
    public bool QueryMarked<TVisitor>(MarkKind kind, Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IBoundsVisitor
    {
        var marks = m_marks[(int)kind];
        if (m_itemCount == 0 || marks[0] == 0) return true;
        var loX = Vector128.Create(min.X); var loY = Vector128.Create(min.Y); var loZ = Vector128.Create(min.Z);
        var hiX = Vector128.Create(max.X); var hiY = Vector128.Create(max.Y); var hiZ = Vector128.Create(max.Z);
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int node = stack[--sp];
            ref var w = ref m_wide[node];
            var touch = Vector128.LessThanOrEqual(w.MinX, hiX) & Vector128.GreaterThanOrEqual(w.MaxX, loX)
                      & Vector128.LessThanOrEqual(w.MinY, hiY) & Vector128.GreaterThanOrEqual(w.MaxY, loY)
                      & Vector128.LessThanOrEqual(w.MinZ, hiZ) & Vector128.GreaterThanOrEqual(w.MaxZ, loZ);
            uint bits = touch.ExtractMostSignificantBits() & (uint)marks[node];
            while (bits != 0)
            {
                int k = System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int child = Child(ref w, k);
                if (IsLeaf(child))
                {
                    var c = m_colliders[~child];
                    if (c != null && !visitor.Visit(c)) return false;
                }
                else if (sp < stack.Length) stack[sp++] = child;
            }
        }
        return true;
    }

    /// <summary>
    /// Walks the colliders whose bounds the ray crosses within the visitor's current length (which it may
    /// shorten), nearer subtrees first, so a first-hit search skips what lies beyond its best hit.
    /// </summary>
    public void Ray<TVisitor>(in WideRay ray, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        if (m_itemCount == 0) return;
        Span<int> stack = stackalloc int[128];
        Span<float> entry = stackalloc float[128];
        Span<float> near = stackalloc float[4];
        int sp = 0;
        stack[sp] = 0; entry[sp++] = 0f;
        while (sp > 0)
        {
            sp--;
            if (entry[sp] > visitor.MaxDistance) continue;
            ref var w = ref m_wide[stack[sp]];
            var tx0 = (w.MinX - ray.OX) * ray.IX; var tx1 = (w.MaxX - ray.OX) * ray.IX;
            var ty0 = (w.MinY - ray.OY) * ray.IY; var ty1 = (w.MaxY - ray.OY) * ray.IY;
            var tz0 = (w.MinZ - ray.OZ) * ray.IZ; var tz1 = (w.MaxZ - ray.OZ) * ray.IZ;
            var tIn = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(tx0, tx1), Vector128.MinNative(ty0, ty1)),
                                          Vector128.MaxNative(Vector128.MinNative(tz0, tz1), Vector128<float>.Zero));
            var tOut = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(tx0, tx1), Vector128.MaxNative(ty0, ty1)),
                                           Vector128.MinNative(Vector128.MaxNative(tz0, tz1), Vector128.Create(visitor.MaxDistance)));
            uint bits = Vector128.LessThanOrEqual(tIn, tOut).ExtractMostSignificantBits() & ((1u << w.Count) - 1u);
            if (bits == 0) continue;
            tIn.CopyTo(near);
            int pushed = sp;
            while (bits != 0)
            {
                int k = System.Numerics.BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                int child = Child(ref w, k);
                if (IsLeaf(child))
                {
                    if (near[k] > visitor.MaxDistance) continue;
                    var c = m_colliders[~child];
                    if (c != null) visitor.Visit(c);
                }
                else if (sp < stack.Length)
                {
                    // kept sorted farthest first below the top, so the nearest is walked next
                    float t = near[k];
                    int at = sp++;
                    while (at > pushed && entry[at - 1] < t) { stack[at] = stack[at - 1]; entry[at] = entry[at - 1]; at--; }
                    stack[at] = child; entry[at] = t;
                }
            }
        }
    }

    /// <summary>The entry distance of the ray into the whole tree's bounds, or +infinity when it misses within <paramref name="maxT"/>.</summary>
    public float Entry(in Geometry.RaySlab ray, float maxT)
        => m_itemCount > 0 && ray.Hit(m_rootMin, m_rootMax, maxT, out float t) ? t : float.PositiveInfinity;
}

/// <summary>A ray set up for the four-wide box test: origin and inverse direction, one per lane.</summary>
internal readonly struct WideRay
{
    public readonly Vector128<float> OX, OY, OZ, IX, IY, IZ;

    public WideRay(Vector3 origin, Vector3 dir)
    {
        OX = Vector128.Create(origin.X); OY = Vector128.Create(origin.Y); OZ = Vector128.Create(origin.Z);
        // a zero component becomes a tiny one, so no 0 x infinity turns a slab test into NaN
        IX = Vector128.Create(1f / Nudge(dir.X)); IY = Vector128.Create(1f / Nudge(dir.Y)); IZ = Vector128.Create(1f / Nudge(dir.Z));
    }

    private static float Nudge(float d) => MathF.Abs(d) >= 1e-20f ? d : d < 0f ? -1e-20f : 1e-20f;
}

/// <summary>
/// The broad phase: one tree for colliders that stay put (no body, not a controller, not seen moving) and one
/// for the rest. The still tree is rebuilt only when its set changes; the moving one at each step.
/// </summary>
internal sealed class Broadphase
{
    public readonly Bvh Still = new(), Moving = new();
    private int[] m_still = new int[32], m_moving = new int[32];

    /// <summary>Rebuilds the moving tree, and the still one too when <paramref name="rebuildStill"/>.</summary>
    public void Build(Collider?[] colliders, int count, bool rebuildStill)
    {
        if (m_still.Length < count) { m_still = new int[count * 2]; m_moving = new int[count * 2]; }
        int ns = 0, nm = 0;
        for (int i = 0; i < count; i++)
        {
            var c = colliders[i];
            if (c == null) continue;
            if (c.m_still) m_still[ns++] = i; else m_moving[nm++] = i;
        }
        if (rebuildStill) Still.Build(colliders, count, m_still, ns);
        Moving.Build(colliders, count, m_moving, nm);
    }

    public void Clear(Collider?[] colliders)
    {
        Still.Build(colliders, 0, m_still, 0);
        Moving.Build(colliders, 0, m_moving, 0);
    }

    public bool Query<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IBoundsVisitor
        => Moving.Query(min, max, ref visitor) && Still.Query(min, max, ref visitor);

    /// <summary>Marks both trees for <see cref="QueryMarked"/>.</summary>
    public void Mark(MarkKind kind)
    {
        Moving.Mark(kind);
        Still.Mark(kind);
    }

    /// <summary>The query over the colliders last marked with <paramref name="kind"/>, in the full query's order.</summary>
    public bool QueryMarked<TVisitor>(MarkKind kind, Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IBoundsVisitor
        => Moving.QueryMarked(kind, min, max, ref visitor) && Still.QueryMarked(kind, min, max, ref visitor);

    public void Ray<TVisitor>(Vector3 origin, Vector3 dir, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        var ray = new WideRay(origin, dir);
        var slab = new Geometry.RaySlab(origin, dir);
        // the nearer tree first, so its hit can cut the other's walk short
        if (Moving.Entry(slab, visitor.MaxDistance) <= Still.Entry(slab, visitor.MaxDistance))
        {
            Moving.Ray(ray, ref visitor);
            Still.Ray(ray, ref visitor);
        }
        else
        {
            Still.Ray(ray, ref visitor);
            Moving.Ray(ray, ref visitor);
        }
    }
}

/// <summary>What a tree's marks pick out: colliders some handler hears, or solid colliders of sleeping bodies.</summary>
internal enum MarkKind { Heard, Sleeper }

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
