using System.Numerics;

namespace Engine;

/// <summary>A* over the grid: 8 neighbours, no cutting of blocked corners, and the path pulled straight where the grid
/// allows. The search buffers belong to the graph and are reused, so a path costs no allocation in steady state.</summary>
public sealed partial class GridGraph
{
    private const int Straight = 10, Diagonal = 14;

    private int[] m_G = Array.Empty<int>();
    private int[] m_Parent = Array.Empty<int>();
    private int[] m_Stamp = Array.Empty<int>();    // search that touched the node
    private int[] m_Closed = Array.Empty<int>();   // search that closed the node
    private int[] m_HeapPos = Array.Empty<int>();
    private int[] m_Heap = Array.Empty<int>();
    private int[] m_HeapF = Array.Empty<int>();
    private int m_HeapCount;
    private int m_Search;
    private readonly List<int> m_Nodes = new();

    /// <summary>Nodes expanded by the last search (for measurements).</summary>
    public int LastExpanded { get; private set; }

    private void ResizeSearch(int n)
    {
        if (m_G.Length == n) return;
        m_G = new int[n];
        m_Parent = new int[n];
        m_Stamp = new int[n];
        m_Closed = new int[n];
        m_HeapPos = new int[n];
        m_Heap = new int[n];
        m_HeapF = new int[n];
        m_Search = 0;
        if (m_Nodes.Capacity < Math.Min(n, 2048)) m_Nodes.Capacity = Math.Min(n, 2048);
    }

    /// <summary>
    /// Fills <paramref name="path"/> (cleared first) with the corners from <paramref name="start"/> to
    /// <paramref name="end"/>. Start and end off the grid or inside an obstacle move to the nearest walkable node; an
    /// end that cannot be reached gives the path to the reachable node nearest to it. False when there is no walkable
    /// start or the grid is not scanned; then the path is empty.
    /// </summary>
    public bool FindPath(Vector3 start, Vector3 end, List<Vector3> path)
    {
        path.Clear();
        if (!IsScanned || !NearestWalkable(start, out int sx, out int sz) || !NearestWalkable(end, out int ex, out int ez)) return false;
        int s = sz * m_Width + sx, e = ez * m_Width + ex;
        bool endOnNode = NodeAt(end, out int tx, out int tz) && tx == ex && tz == ez;

        int reached = Search(s, e);
        m_Nodes.Clear();
        for (int n = reached; n != -1; n = m_Parent[n]) m_Nodes.Add(n);
        m_Nodes.Reverse();

        // the exact points at both ends when they lie in their nodes, node centres otherwise
        Vector3 first = NodeAt(start, out int ax, out int az) && ax == sx && az == sz ? OnGround(start, s) : Center(s);
        Vector3 last = reached == e && endOnNode ? OnGround(end, e) : Center(reached);
        Smooth(first, last, path);
        return true;
    }

    private Vector3 Center(int node) => NodeCenter(node % m_Width, node / m_Width);

    private Vector3 OnGround(Vector3 p, int node) => new(p.X, m_Height[node], p.Z);

    // A* from s toward e; returns e, or the closed node with the least estimate to e when e cannot be reached
    private int Search(int s, int e)
    {
        if (++m_Search == int.MaxValue)
        {
            Array.Clear(m_Stamp);
            Array.Clear(m_Closed);
            m_Search = 1;
        }
        int stamp = m_Search;
        int ex = e % m_Width, ez = e / m_Width;
        m_HeapCount = 0;
        m_G[s] = 0;
        m_Parent[s] = -1;
        m_Stamp[s] = stamp;
        Push(s, Heuristic(s % m_Width, s / m_Width, ex, ez));
        int best = s, bestH = int.MaxValue, expanded = 0;
        while (m_HeapCount > 0)
        {
            int cur = Pop();
            m_Closed[cur] = stamp;
            expanded++;
            int cx = cur % m_Width, cz = cur / m_Width;
            int h = Heuristic(cx, cz, ex, ez);
            if (h < bestH) { bestH = h; best = cur; }
            if (cur == e) break;
            for (int dz = -1; dz <= 1; dz++)
            {
                int nz = cz + dz;
                if ((uint)nz >= (uint)m_Depth) continue;
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx;
                    if ((uint)nx >= (uint)m_Width) continue;
                    int nb = nz * m_Width + nx;
                    if (!m_Walkable[nb] || m_Closed[nb] == stamp) continue;
                    int cost;
                    if (dx != 0 && dz != 0)
                    {
                        // no corner cutting: both sides of a diagonal step must be free
                        if (!m_Walkable[cz * m_Width + nx] || !m_Walkable[nz * m_Width + cx]) continue;
                        cost = Diagonal;
                    }
                    else cost = Straight;
                    int g = m_G[cur] + cost;
                    if (m_Stamp[nb] == stamp && g >= m_G[nb]) continue;
                    m_G[nb] = g;
                    m_Parent[nb] = cur;
                    int f = g + Heuristic(nx, nz, ex, ez);
                    if (m_Stamp[nb] == stamp) DecreaseKey(nb, f);
                    else
                    {
                        m_Stamp[nb] = stamp;
                        Push(nb, f);
                    }
                }
            }
        }
        LastExpanded = expanded;
        return m_Closed[e] == stamp ? e : best;
    }

    private static int Heuristic(int x, int z, int ex, int ez)
    {
        int dx = Math.Abs(x - ex), dz = Math.Abs(z - ez);
        return Straight * (dx + dz) + (Diagonal - 2 * Straight) * Math.Min(dx, dz);
    }

    // string pulling: from each kept corner, go to the farthest later node in straight sight
    private void Smooth(Vector3 first, Vector3 last, List<Vector3> path)
    {
        path.Add(first);
        int count = m_Nodes.Count;
        if (count <= 1)
        {
            if (Vector3.DistanceSquared(first, last) > 1e-8f) path.Add(last);
            return;
        }
        Vector3 from = first;
        int i = 0;
        while (i < count - 1)
        {
            int j = count - 1;
            Vector3 target = last;
            while (j > i + 1 && !ClearWide(from, target))
            {
                j--;
                target = Center(m_Nodes[j]);
            }
            path.Add(target);
            from = target;
            i = j;
        }
    }

    // the segment and two beside it, clearance away on either side
    private bool ClearWide(Vector3 a, Vector3 b)
    {
        if (!Clear(a, b)) return false;
        float c = clearance;
        if (!(c > 0f)) return true;
        Vector3 d = new(b.X - a.X, 0f, b.Z - a.Z);
        float len = d.Length();
        if (len < 1e-5f) return true;
        Vector3 side = new Vector3(d.Z, 0f, -d.X) * (c / len);
        return Clear(a + side, b + side) && Clear(a - side, b - side);
    }

    /// <summary>Whether a straight walk between two points crosses only walkable nodes and no blocked corner.</summary>
    public bool Clear(Vector3 a, Vector3 b)
    {
        // grid traversal of the segment (in node units)
        float ax = (a.X - m_Origin.X) / m_NodeSize, az = (a.Z - m_Origin.Z) / m_NodeSize;
        float bx = (b.X - m_Origin.X) / m_NodeSize, bz = (b.Z - m_Origin.Z) / m_NodeSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int x1 = (int)MathF.Floor(bx), z1 = (int)MathF.Floor(bz);
        if (!IsWalkable(x, z) || !IsWalkable(x1, z1)) return false;
        float dx = bx - ax, dz = bz - az;
        int stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0, stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / dx) : float.MaxValue;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / dz) : float.MaxValue;
        float tMaxX = stepX > 0 ? (x + 1 - ax) * tDeltaX : stepX < 0 ? (ax - x) * tDeltaX : float.MaxValue;
        float tMaxZ = stepZ > 0 ? (z + 1 - az) * tDeltaZ : stepZ < 0 ? (az - z) * tDeltaZ : float.MaxValue;
        int guard = Math.Abs(x1 - x) + Math.Abs(z1 - z) + 2;
        while ((x != x1 || z != z1) && guard-- > 0)
        {
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // through a corner: both side nodes and the diagonal one must be free
                if (!IsWalkable(x + stepX, z) || !IsWalkable(x, z + stepZ)) return false;
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (!IsWalkable(x, z)) return false;
        }
        return true;
    }

    private void Push(int node, int f)
    {
        int i = m_HeapCount++;
        m_Heap[i] = node;
        m_HeapF[i] = f;
        m_HeapPos[node] = i;
        Up(i);
    }

    private int Pop()
    {
        int top = m_Heap[0];
        m_HeapCount--;
        if (m_HeapCount > 0)
        {
            m_Heap[0] = m_Heap[m_HeapCount];
            m_HeapF[0] = m_HeapF[m_HeapCount];
            m_HeapPos[m_Heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private void DecreaseKey(int node, int f)
    {
        int i = m_HeapPos[node];
        m_HeapF[i] = f;
        Up(i);
    }

    private void Up(int i)
    {
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (m_HeapF[p] <= m_HeapF[i]) break;
            Swap(i, p);
            i = p;
        }
    }

    private void Down(int i)
    {
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < m_HeapCount && m_HeapF[l] < m_HeapF[m]) m = l;
            if (r < m_HeapCount && m_HeapF[r] < m_HeapF[m]) m = r;
            if (m == i) return;
            Swap(i, m);
            i = m;
        }
    }

    private void Swap(int a, int b)
    {
        (m_Heap[a], m_Heap[b]) = (m_Heap[b], m_Heap[a]);
        (m_HeapF[a], m_HeapF[b]) = (m_HeapF[b], m_HeapF[a]);
        m_HeapPos[m_Heap[a]] = a;
        m_HeapPos[m_Heap[b]] = b;
    }
}
