using System.Numerics;

namespace Engine;

/// <summary>
/// A grid of square nodes over the level for path finding: <see cref="width"/> by <see cref="depth"/> nodes of
/// <see cref="nodeSize"/> around <see cref="center"/>. A scan decides per node whether it is walkable, from the physics
/// colliders on the layers of <see cref="heightMask"/>: a ray from high above finds the ground under the node, and the
/// node is walkable when that ground is at most <see cref="maxClimb"/> above the grid's height and nothing of the mask
/// stands in the node's cell from there up to <see cref="obstacleHeight"/> above it. So a wall or a closed door whose
/// layer is in the mask blocks its nodes, and one whose layer is left out does not. Rescan whenever obstacles change
/// (<see cref="Scan"/>); it is meant to run during play.
/// </summary>
public sealed partial class GridGraph : Behaviour
{
    public const float DefaultNodeSize = 1f;

    public int width = 20;
    public int depth = 20;
    public float nodeSize = DefaultNodeSize;
    /// <summary>World centre of the grid; its height is the ground height the scan expects.</summary>
    public Vector3 center;
    /// <summary>Layers that are ground or obstacles.</summary>
    public int heightMask = Physics.AllLayers;
    /// <summary>Names of the layers of <see cref="heightMask"/>, for content; when given they replace it on waking.</summary>
    public string[] heightLayers = Array.Empty<string>();
    /// <summary>Whether the scan uses colliders at all; without, every node is walkable.</summary>
    public bool collision = true;
    /// <summary>Height above the ground that must be free of obstacles.</summary>
    public float obstacleHeight = 1.8f;
    /// <summary>Ground this much above the grid's height (a step) is still walkable; above it is an obstacle top.</summary>
    public float maxClimb = 0.4f;
    /// <summary>Width of the free space checked in each node, as a share of the node size.</summary>
    public float diameter = 0.9f;
    /// <summary>Where the scan's ground rays start, above the grid's height.</summary>
    public float scanHeight = 30f;
    public bool scanOnAwake = true;
    /// <summary>Room a straightened path keeps on both sides (world units), so agents do not graze walls' corners.</summary>
    public float clearance = 0.3f;

    private bool[] m_Walkable = Array.Empty<bool>();
    private float[] m_Height = Array.Empty<float>();
    private int m_Width, m_Depth;
    private float m_NodeSize = DefaultNodeSize;
    private Vector3 m_Origin; // world corner of node (0, 0)

    /// <summary>The graph agents use when they have none of their own: the last one enabled.</summary>
    public static GridGraph? Current
    {
        get => s_Current != null && !s_Current.IsGone() ? s_Current : null;
        private set => s_Current = value;
    }

    private static GridGraph? s_Current;

    /// <summary>Bumped by every scan; agents repath when it changes.</summary>
    public int ScanCount { get; private set; }

    public bool IsScanned => m_Walkable.Length > 0;
    public int NodeCount => m_Width * m_Depth;

    protected override void Awake()
    {
        if (heightLayers.Length > 0)
        {
            heightMask = 0;
            for (int i = 0; i < heightLayers.Length; i++)
            {
                int layer = Layers.NameToLayer(heightLayers[i]);
                if (layer < 0) Log.Warning($"grid graph on '{Name}' names layer \"{heightLayers[i]}\", which does not exist", this);
                else heightMask |= 1 << layer;
            }
        }
        if (scanOnAwake) Scan();
    }

    protected override void OnEnable() => Current = this;

    protected override void OnDisable()
    {
        if (s_Current == this) s_Current = null;
    }

    /// <summary>
    /// Changes the node size keeping the covered area: width and depth scale by old size / new size (rounded down),
    /// so 1 to 0.5 doubles them and 0.5 to 1 halves them. Takes effect at the next scan.
    /// </summary>
    public void SetNodeSize(float newSize)
    {
        if (!(newSize > 0f) || !float.IsFinite(newSize)) throw new ArgumentOutOfRangeException(nameof(newSize), newSize, "node size must be above 0");
        if (newSize == nodeSize) return;
        float ratio = nodeSize / newSize;
        width = Math.Max(1, (int)MathF.Floor(width * ratio + 1e-4f));
        depth = Math.Max(1, (int)MathF.Floor(depth * ratio + 1e-4f));
        nodeSize = newSize;
    }

    /// <summary>Scans every node against the colliders as they stand now.</summary>
    public void Scan()
    {
        if (width < 1 || depth < 1 || !(nodeSize > 0f) || !float.IsFinite(nodeSize))
        {
            Log.Error($"grid graph on '{Name}' has no nodes ({width} by {depth} of {nodeSize}); it is not scanned", this);
            width = Math.Max(1, width);
            depth = Math.Max(1, depth);
            if (!(nodeSize > 0f) || !float.IsFinite(nodeSize)) nodeSize = DefaultNodeSize;
        }
        m_Width = width;
        m_Depth = depth;
        m_NodeSize = nodeSize;
        m_Origin = center - new Vector3(m_Width * m_NodeSize * 0.5f, 0f, m_Depth * m_NodeSize * 0.5f);
        int n = m_Width * m_Depth;
        if (m_Walkable.Length != n)
        {
            m_Walkable = new bool[n];
            m_Height = new float[n];
        }
        ResizeSearch(n);
        if (collision) Physics.SyncTransforms();
        float half = m_NodeSize * 0.5f * Math.Clamp(diameter, 0.05f, 1f);
        float boxHeight = Math.Max(0.05f, obstacleHeight - maxClimb);
        var boxHalf = new Vector3(half, boxHeight * 0.5f, half);
        float top = center.Y + scanHeight;
        for (int z = 0; z < m_Depth; z++)
        {
            for (int x = 0; x < m_Width; x++)
            {
                int i = z * m_Width + x;
                Vector3 c = NodeCenterFlat(x, z);
                if (!collision)
                {
                    m_Walkable[i] = true;
                    m_Height[i] = center.Y;
                    continue;
                }
                bool walkable = false;
                float ground = center.Y;
                if (Physics.Raycast(new Vector3(c.X, top, c.Z), -Vector3.UnitY, out RaycastHit hit, scanHeight + maxClimb + 5f, heightMask, QueryTriggerInteraction.Ignore))
                {
                    ground = hit.Point.Y;
                    walkable = ground <= center.Y + maxClimb;
                    if (walkable)
                    {
                        var boxCenter = new Vector3(c.X, ground + maxClimb + boxHeight * 0.5f, c.Z);
                        walkable = !Physics.CheckBox(boxCenter, boxHalf, Quaternion.Identity, heightMask, QueryTriggerInteraction.Ignore);
                    }
                }
                m_Walkable[i] = walkable;
                m_Height[i] = walkable ? ground : center.Y;
            }
        }
        ScanCount++;
    }

    public bool IsWalkable(int x, int z) => (uint)x < (uint)m_Width && (uint)z < (uint)m_Depth && m_Walkable[z * m_Width + x];

    /// <summary>Marks one node walkable or not until the next scan.</summary>
    public void SetWalkable(int x, int z, bool walkable)
    {
        if ((uint)x < (uint)m_Width && (uint)z < (uint)m_Depth) m_Walkable[z * m_Width + x] = walkable;
    }

    public int Width => m_Width;
    public int Depth => m_Depth;
    public float NodeSize => m_NodeSize;

    /// <summary>The node under a world point (clamped to the grid) and whether the point lies on the grid.</summary>
    public bool NodeAt(Vector3 world, out int x, out int z)
    {
        float fx = (world.X - m_Origin.X) / m_NodeSize;
        float fz = (world.Z - m_Origin.Z) / m_NodeSize;
        bool inside = float.IsFinite(fx) && float.IsFinite(fz) && fx >= 0f && fz >= 0f && fx < m_Width && fz < m_Depth;
        x = float.IsFinite(fx) ? Math.Clamp((int)MathF.Floor(fx), 0, Math.Max(0, m_Width - 1)) : 0;
        z = float.IsFinite(fz) ? Math.Clamp((int)MathF.Floor(fz), 0, Math.Max(0, m_Depth - 1)) : 0;
        return inside;
    }

    /// <summary>World centre of a node, on its ground.</summary>
    public Vector3 NodeCenter(int x, int z)
    {
        Vector3 c = NodeCenterFlat(x, z);
        c.Y = (uint)x < (uint)m_Width && (uint)z < (uint)m_Depth && m_Height.Length > 0 ? m_Height[z * m_Width + x] : center.Y;
        return c;
    }

    private Vector3 NodeCenterFlat(int x, int z) => new(m_Origin.X + (x + 0.5f) * m_NodeSize, center.Y, m_Origin.Z + (z + 0.5f) * m_NodeSize);

    /// <summary>
    /// The walkable node nearest to a world point: its own node when walkable, else the nearest by distance found ring
    /// by ring. False when no node is walkable.
    /// </summary>
    public bool NearestWalkable(Vector3 world, out int nx, out int nz)
    {
        NodeAt(world, out int cx, out int cz);
        nx = cx;
        nz = cz;
        if (!IsScanned) return false;
        if (m_Walkable[cz * m_Width + cx]) return true;
        float px = (world.X - m_Origin.X) / m_NodeSize - 0.5f, pz = (world.Z - m_Origin.Z) / m_NodeSize - 0.5f;
        int maxRing = Math.Max(m_Width, m_Depth);
        float best = float.MaxValue;
        for (int r = 1; r <= maxRing; r++)
        {
            // a node of ring r is at least r - 1 nodes away from the point's own node: stop once that beats the best
            if (best < (r - 1) * (r - 1)) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int z = cz + dz;
                if ((uint)z >= (uint)m_Depth) continue;
                bool edgeRow = dz == -r || dz == r;
                for (int dx = -r; dx <= r; dx += edgeRow ? 1 : 2 * r)
                {
                    int x = cx + dx;
                    if ((uint)x >= (uint)m_Width || !m_Walkable[z * m_Width + x]) continue;
                    float d = (x - px) * (x - px) + (z - pz) * (z - pz);
                    if (d < best)
                    {
                        best = d;
                        nx = x;
                        nz = z;
                    }
                }
            }
        }
        return best < float.MaxValue;
    }
}
