using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// The scripted player's map of where it is not safe to walk, over the level's path grid, and a cheapest-path search
/// through it. Each refresh reads every living enemy's sight (its position, facing, cone angle and reach, as its
/// sight test uses them) and marks the nodes it sees now, with a little margin, and the nodes it will see a moment
/// later (its facing and position carried on at the speed they changed since the last refresh: sweeps and patrols).
/// Laser beams, live power grids and camera cones mark the nodes under them. A search prefers any detour to a node
/// seen now and most detours to a node seen soon, but never refuses one, so there is always a path when the grid
/// has one.
/// </summary>
public sealed class SneakPlanner
{
    /// <summary>Extra cost (in metres of walking) of a node inside a cone now, soon, under a hazard.</summary>
    public const float SeenCost = 60f, SoonCost = 25f, HazardCost = 40f;

    /// <summary>
    /// Extra cost of a node under a laser beam or a live power grid while freed hostages follow: each beam hurts a
    /// hostage on every entry (a fixed laser's three beams kill one), so almost any detour is better.
    /// </summary>
    public const float EscortHazardCost = 2000f;

    /// <summary>Extra cost of a node the agent was found wedged against, and of one a later scan closed.</summary>
    public const float BlockedCost = 300f, LitterCost = 20f;

    /// <summary>Margins on a cone: extra reach in metres and extra half angle in degrees.</summary>
    public const float ReachMargin = 1f, AngleMargin = 12f;

    /// <summary>How far ahead (seconds) a cone is carried on for the "soon" marks.</summary>
    public const float Lookahead = 0.9f;

    /// <summary>Half the width kept clear beside a straightened stretch of path.</summary>
    public const float Clearance = 0.4f;

    /// <summary>Most enemies followed between refreshes.</summary>
    private const int MaxEnemies = 64;

    private GridGraph? m_Graph;
    private int m_Width, m_Depth;
    private float[] m_Now = Array.Empty<float>();
    private float[] m_Soon = Array.Empty<float>();
    private float[] m_Hazard = Array.Empty<float>();
    // nodes a fixed laser beam was ever seen over in this level: a beam cut short by the agent in it still bars the
    // nodes beyond, so the player does not step out and back in (each entry hurts)
    private bool[] m_Beam = Array.Empty<bool>();
    // nodes the agent was found wedged against in this level (debris, a prop the scan did not see): walked again only at a price
    private bool[] m_Blocked = Array.Empty<bool>();
    // the nodes walkable when the level opened: one a later scan closes (fragments of a broken prop lying about) is
    // still walked, at a price
    private bool[] m_Start = Array.Empty<bool>();
    private bool m_HaveStart;
    private short[] m_Owner = Array.Empty<short>();
    // doorway nodes walked through although the scan saw the closed door: open doors and locked ones a key opens
    private bool[] m_Through = Array.Empty<bool>();
    // doorway nodes of locked doors the player has no key for
    private bool[] m_Shut = Array.Empty<bool>();

    // search buffers
    private float[] m_G = Array.Empty<float>();
    private int[] m_Parent = Array.Empty<int>();
    private int[] m_Stamp = Array.Empty<int>();
    private int[] m_Closed = Array.Empty<int>();
    private int[] m_Heap = Array.Empty<int>();
    private float[] m_HeapF = Array.Empty<float>();
    private int m_HeapCount, m_Search;
    private readonly List<int> m_Nodes = new(1024);

    // the enemies' poses at the last refresh, by spawn point index
    private readonly Vector3[] m_LastPos = new Vector3[MaxEnemies];
    private readonly float[] m_LastYaw = new float[MaxEnemies];
    private readonly RoleCtrl?[] m_LastRole = new RoleCtrl?[MaxEnemies];
    private float m_LastTime;

    private readonly List<Collider> m_Colliders = new(64);

    /// <summary>The enemy whose sight marks a node (its spawn point index), -1 for none or a hazard.</summary>
    public int OwnerAt(int node) => (uint)node < (uint)m_Owner.Length ? m_Owner[node] : -1;

    public bool Ready => m_Graph != null && m_Graph.IsScanned && m_Width > 0;

    public GridGraph? Graph => m_Graph;

    /// <summary>Forgets the last level's poses (a new level opened).</summary>
    public void Reset()
    {
        Array.Clear(m_LastRole);
        Array.Clear(m_Beam);
        Array.Clear(m_Blocked);
        m_HaveStart = false;
        m_Graph = null;
    }

    private void Size(GridGraph graph)
    {
        m_Graph = graph;
        m_Width = graph.Width;
        m_Depth = graph.Depth;
        int n = m_Width * m_Depth;
        if (m_Now.Length == n) return;
        m_Now = new float[n];
        m_Soon = new float[n];
        m_Hazard = new float[n];
        m_Beam = new bool[n];
        m_Blocked = new bool[n];
        m_Start = new bool[n];
        m_HaveStart = false;
        m_Owner = new short[n];
        m_Through = new bool[n];
        m_Shut = new bool[n];
        m_G = new float[n];
        m_Parent = new int[n];
        m_Stamp = new int[n];
        m_Closed = new int[n];
        m_Heap = new int[n];
        m_HeapF = new float[n];
        m_Search = 0;
    }

    /// <summary>Node index of a world point (clamped to the grid), -1 without a grid.</summary>
    public int NodeOf(Vector3 p)
    {
        if (!Ready) return -1;
        m_Graph!.NodeAt(p, out int x, out int z);
        return z * m_Width + x;
    }

    /// <summary>Whether the node is seen by an enemy now.</summary>
    public bool SeenNow(int node) => (uint)node < (uint)m_Now.Length && m_Now[node] > 0f;

    /// <summary>Whether the node is seen now or soon, or under a hazard.</summary>
    public bool Unsafe(int node) => (uint)node < (uint)m_Now.Length && (m_Now[node] > 0f || m_Soon[node] > 0f || m_Hazard[node] > 0f);

    /// <summary>Whether the node is seen now or soon, or a moving beam passes it soon: worth waiting for.</summary>
    public bool Watched(int node) => (uint)node < (uint)m_Now.Length && (m_Now[node] > 0f || m_Soon[node] > 0f);

    public bool Hazard(int node) => (uint)node < (uint)m_Hazard.Length && m_Hazard[node] > 0f;

    public float ExtraCost(int node) => (uint)node < (uint)m_Now.Length ? m_Now[node] + m_Soon[node] + m_Hazard[node] : 0f;

    /// <summary>Marks the cones and hazards of the open level afresh.</summary>
    /// <param name="hazards">Laser beams, power grids and camera cones of the level (their colliders are read).</param>
    /// <param name="doors">The level's doors: open ones, and locked ones while <paramref name="haveKey"/>, are passable.</param>
    /// <param name="escort">Freed hostages follow the agent: beams and grids cost <see cref="EscortHazardCost"/>.</param>
    public void Refresh(GameLevel level, GridGraph graph, Component[] hazards, Door[] doors, bool haveKey, bool escort = false)
    {
        if (!Begin(graph)) return;
        m_HazardCost = escort ? EscortHazardCost : HazardCost;
        for (int i = 0; i < doors.Length; i++)
        {
            var d = doors[i];
            if (d.IsGone() || d.IsEndDoor || !d.GameObject.ActiveInHierarchy) continue;
            if (d.IsHaveDoorKey || haveKey) MarkDoorway(d.Transform, m_Through, 0.9f);
            // a locked door with no key to open it is shut, whatever the last scan saw (one may leave the doors out)
            else MarkDoorway(d.Transform, m_Shut, 1.5f);
        }
        float now = Time.GameTime;
        float dt = now - m_LastTime;
        m_LastTime = now;
        var points = level.arrEnemySpawnPoint;
        for (int i = 0; i < points.Length && i < MaxEnemies; i++)
        {
            var role = points[i]?._RoleCtrl;
            if (!role.IsAlive() || role!.RoleInfo is not RoleInfoMonster { IsDie: false } record || !role.GameObject.ActiveInHierarchy)
            {
                m_LastRole[i] = null;
                continue;
            }
            var ai = role.RoleMonsterAI;
            if (ai == null || ai.IsHostage || record.AttackRange <= 0f || record.ViewAngle <= 0f) continue;
            var pos = role.Transform.Position;
            var fwd = role.Transform.Forward;
            float yaw = MathF.Atan2(fwd.X, fwd.Z);
            float reach = record.AttackRange + ReachMargin;
            float half = record.ViewAngle * 0.5f + AngleMargin;
            m_Eyes.Add(pos);
            Mark(m_Now, i, pos, yaw, reach, half, SeenCost);
            // carried on: the turn and the walk since the last refresh, for the look-ahead
            if (ReferenceEquals(m_LastRole[i], role) && dt > 1e-3f && dt < 1f)
            {
                float turn = WrapAngle(yaw - m_LastYaw[i]) / dt;
                var v = (pos - m_LastPos[i]) / dt;
                if (MathF.Abs(turn) > 0.05f || v.LengthSquared() > 0.01f)
                {
                    for (int k = 1; k <= 3; k++)
                    {
                        float t = Lookahead * k / 3f;
                        Mark(m_Soon, i, pos + v * t, yaw + turn * t, reach, half, SoonCost);
                    }
                }
            }
            // a sweeping guard: the whole sweep is watched soon
            if (ai.InitAIMoveType == MyCommonEnum.AIMoveType.ROTATE && ai.rotateViewRange > 0f && role.BornPoint != null)
            {
                var bf = role.BornPoint.Forward;
                float byaw = MathF.Atan2(bf.X, bf.Z);
                float sweep = ai.rotateViewRange * 0.5f * MathF.PI / 180f;
                Mark(m_Soon, i, pos, byaw - sweep, reach, half, SoonCost);
                Mark(m_Soon, i, pos, byaw + sweep, reach, half, SoonCost);
            }
            m_LastRole[i] = role;
            m_LastPos[i] = pos;
            m_LastYaw[i] = yaw;
        }
        for (int i = 0; i < hazards.Length; i++)
        {
            var h = hazards[i];
            if (h.IsGone() || !h.GameObject.ActiveInHierarchy) continue;
            m_Colliders.Clear();
            h.GetComponentsInChildren(m_Colliders, false);
            // a moving laser's beams sweep: their nodes are marked wider, and as "soon" too, so the player waits for
            // the beam to pass; a fixed beam's nodes are remembered
            bool moving = h is LaserLine { m_Laser: { } l } && Moves(l);
            bool beam = h is LaserLine && !moving;
            for (int c = 0; c < m_Colliders.Count; c++)
            {
                var col = m_Colliders[c];
                if (!col.Enabled || !col.GameObject.ActiveInHierarchy) continue;
                var (min, max) = col.Bounds;
                // a camera's cone does not hurt a hostage
                MarkBox(min, max, moving ? 1.2f : 0.5f, moving, beam, h is DetectionCameraTrigger ? HazardCost : m_HazardCost);
                // a moving beam's whole sweep is kept clear: hostages trailing behind cannot wait for it to pass, and the
                // agent timing a pass among guards dies more often than it goes round
                if (moving && h is LaserLine { m_Laser: { } laser }) MarkSweep(laser, min, max);
            }
        }
        for (int n = 0; n < m_Beam.Length; n++)
            if (m_Beam[n]) m_Hazard[n] = Math.Max(m_Hazard[n], m_HazardCost);
        MarkStandingShells();
        // a hostage still waiting to be freed stands in the way (its body blocks the agent; the scan does not see it)
        var waiting = level.arrHostageSpawnPoint;
        for (int i = 0; waiting != null && i < waiting.Length; i++)
        {
            var role = waiting[i]?._RoleCtrl;
            if (!role.IsAlive() || !role!.GameObject.ActiveInHierarchy || role.Hostage is { IsRescued: true }) continue;
            // a caged one is reached through its cage
            if (waiting[i]!.GetComponentInParent<Cage>(true) != null) continue;
            var p = role.Transform.Position;
            MarkBox(p, p, 0.5f, false, false, HazardCost);
        }
    }

    private float m_HazardCost = HazardCost;

    /// <summary>
    /// Agent shells left standing from earlier attempts are solid and never move: their nodes cost
    /// <see cref="BlockedCost"/>, so paths go round them rather than into the gap between two of them.
    /// </summary>
    private void MarkStandingShells()
    {
        var data = GameEntry.Data;
        if (data == null) return;
        var agent = data.UserDataManager.CurrRoleCtrl;
        // PERF: the registry's live roles, a few dozen, walked without allocating
        for (var node = data.RoleDataManager.Roles.First; node != null; node = node.Next)
        {
            var role = node.Value;
            if (ReferenceEquals(role, agent) || !role.IsAlive() || !role.IsMainPlayer || !role.GameObject.ActiveInHierarchy) continue;
            int n = NodeOf(role.Transform.Position);
            if (n >= 0) m_Hazard[n] = Math.Max(m_Hazard[n], BlockedCost);
        }
        // a weapon dropped by the dead lies on layer "Role", as solid to the agent as a crate it cannot step over
        if (!agent.IsAlive()) return;
        int found = Physics.OverlapSphere(agent!.Transform.Position, DroppedWeaponReach, s_Near, CombatLayers.RoleMask);
        for (int i = 0; i < found; i++)
        {
            var c = s_Near[i];
            if (c.IsTrigger || !c.Enabled || c.Transform.Parent != null || c.GetComponent<EquipmentCtrl>() == null) continue;
            var (min, max) = c.Bounds;
            // a berth of an agent's width: the gap between a weapon and a wall or crate beside it is seldom wide enough
            MarkBox(min, max, 0.7f, false, false, BlockedCost);
        }
    }

    /// <summary>Metres round the agent within which dropped weapons are marked.</summary>
    public const float DroppedWeaponReach = 6f;

    private static readonly Collider[] s_Near = new Collider[64];

    // the doorway a door stands in: along its leaves under a metre either side of its middle, across it half a metre
    private void MarkDoorway(Transform door, bool[] marks, float halfWidth)
    {
        var graph = m_Graph!;
        var c = door.Position;
        var along = door.Right;
        var across = door.Forward;
        const float reach = 1.6f;
        graph.NodeAt(new Vector3(c.X - reach, 0f, c.Z - reach), out int x0, out int z0);
        graph.NodeAt(new Vector3(c.X + reach, 0f, c.Z + reach), out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            var d = graph.NodeCenter(x, z) - c;
            d.Y = 0f;
            // the middle of the doorway only: an open door's leaves stand in its sides
            if (MathF.Abs(Vector3.Dot(d, along)) <= halfWidth && MathF.Abs(Vector3.Dot(d, across)) <= 0.6f) marks[z * m_Width + x] = true;
        }
    }

    // a node it was wedged against stays walkable at a price: what wedged it may have moved on (a hostage, a guard), or
    // the doorway it wedged in may have opened since
    private bool Walkable(int x, int z)
        => (uint)x < (uint)m_Width && (uint)z < (uint)m_Depth && !m_Shut[z * m_Width + x]
            && (m_Through[z * m_Width + x] || m_Start[z * m_Width + x] || m_Graph!.IsWalkable(x, z));

    // walkable at the start, closed by a later scan
    private bool Littered(int n) => m_Start[n] && !m_Through[n] && !m_Graph!.IsWalkable(n % m_Width, n / m_Width);

    /// <summary>The node under <paramref name="p"/> costs <see cref="BlockedCost"/> more for the rest of the level (the agent was wedged against it).
    /// The node <paramref name="keep"/> (the agent's own) never is.</summary>
    public void Block(Vector3 p, Vector3 keep)
    {
        int n = NodeOf(p);
        if (n < 0 || n == NodeOf(keep) || m_Through[n]) return;
        m_Blocked[n] = true;
    }

    /// <summary>Starts a fresh map over the graph: nothing marked (fixed beams seen before stay). False when it is not scanned.</summary>
    public bool Begin(GridGraph graph)
    {
        Size(graph);
        if (!graph.IsScanned) return false;
        if (!m_HaveStart)
        {
            for (int z = 0; z < m_Depth; z++)
            for (int x = 0; x < m_Width; x++)
                m_Start[z * m_Width + x] = graph.IsWalkable(x, z);
            m_HaveStart = true;
        }
        m_Eyes.Clear();
        Array.Clear(m_Through);
        Array.Clear(m_Shut);
        Array.Clear(m_Now);
        Array.Clear(m_Soon);
        Array.Clear(m_Hazard);
        Array.Fill(m_Owner, (short)-1);
        return true;
    }

    /// <summary>
    /// Marks what an eye at <paramref name="eye"/> looking along <paramref name="forward"/> sees within
    /// <paramref name="reach"/> metres and <paramref name="viewAngle"/> degrees (with the margins), walls hiding, as seen
    /// now or soon, for the enemy <paramref name="owner"/>.
    /// </summary>
    public void AddCone(int owner, Vector3 eye, Vector3 forward, float reach, float viewAngle, bool now)
    {
        if (!Ready) return;
        m_Eyes.Add(eye);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        Mark(now ? m_Now : m_Soon, owner, eye, yaw, reach + ReachMargin, viewAngle * 0.5f + AngleMargin, now ? SeenCost : SoonCost);
    }

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }

    // a fixed laser is a moving one whose emitter stands still
    private static bool Moves(Laser laser)
        => laser.LaserMoveSpeed > 0f && laser.MobileLaser.IsAlive() && laser.StartPoint.IsAlive() && laser.EndPoint.IsAlive()
            && Vector3.DistanceSquared(laser.StartPoint!.Transform.Position, laser.EndPoint!.Transform.Position) > 1e-4f;

    // the box a moving beam sweeps between its laser's two end points
    private void MarkSweep(Laser laser, Vector3 min, Vector3 max)
    {
        if (laser.MobileLaser.IsGone() || laser.StartPoint.IsGone() || laser.EndPoint.IsGone()) return;
        var at = laser.MobileLaser!.Transform.Position;
        var a = laser.StartPoint!.Transform.Position - at;
        var b = laser.EndPoint!.Transform.Position - at;
        var lo = Vector3.Min(Vector3.Zero, Vector3.Min(a, b));
        var hi = Vector3.Max(Vector3.Zero, Vector3.Max(a, b));
        MarkBox(min + lo, max + hi, 1f, false, false, m_HazardCost);
    }

    private void MarkBox(Vector3 min, Vector3 max, float grow, bool soon, bool beam, float cost)
    {
        var graph = m_Graph!;
        graph.NodeAt(new Vector3(min.X - grow, 0f, min.Z - grow), out int x0, out int z0);
        graph.NodeAt(new Vector3(max.X + grow, 0f, max.Z + grow), out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            var c = graph.NodeCenter(x, z);
            if (c.X < min.X - grow || c.X > max.X + grow || c.Z < min.Z - grow || c.Z > max.Z + grow) continue;
            int n = z * m_Width + x;
            m_Hazard[n] = Math.Max(m_Hazard[n], cost);
            if (soon) m_Soon[n] = Math.Max(m_Soon[n], SoonCost);
            if (beam) m_Beam[n] = true;
        }
    }

    // the nodes a cone sees: within reach, within the half angle, and with a clear line over the grid
    private void Mark(float[] field, int owner, Vector3 eye, float yaw, float reach, float halfDeg, float cost)
    {
        var graph = m_Graph!;
        float cosHalf = MathF.Cos(Math.Min(halfDeg, 180f) * MathF.PI / 180f);
        var f = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        graph.NodeAt(new Vector3(eye.X - reach, 0f, eye.Z - reach), out int x0, out int z0);
        graph.NodeAt(new Vector3(eye.X + reach, 0f, eye.Z + reach), out int x1, out int z1);
        graph.NodeAt(eye, out int ex, out int ez);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int n = z * m_Width + x;
            if (!graph.IsWalkable(x, z) || field[n] >= cost) continue;
            var c = graph.NodeCenter(x, z);
            var d = new Vector2(c.X - eye.X, c.Z - eye.Z);
            float len = d.Length();
            if (len > reach) continue;
            // the guard's own node and its neighbours: seen unless right behind it
            if (len > 0.75f && Vector2.Dot(d, f) < cosHalf * len) continue;
            if (len > 1.5f && !SightClear(ex, ez, x, z)) continue;
            field[n] = cost;
            if (m_Owner[n] < 0 || field == m_Now) m_Owner[n] = (short)owner;
        }
    }

    // a line of walkable nodes between the two (walls hide, as they block the eye's rays)
    private bool SightClear(int ax, int az, int bx, int bz)
    {
        var graph = m_Graph!;
        int dx = Math.Abs(bx - ax), dz = Math.Abs(bz - az);
        int sx = ax < bx ? 1 : -1, sz = az < bz ? 1 : -1;
        int err = dx - dz;
        int x = ax, z = az;
        while (x != bx || z != bz)
        {
            int e2 = 2 * err;
            if (e2 > -dz) { err -= dz; x += sx; }
            if (e2 < dx) { err += dx; z += sz; }
            if ((x != bx || z != bz) && !Walkable(x, z)) return false;
        }
        return true;
    }

    /// <summary>
    /// The cheapest path from <paramref name="from"/> to <paramref name="to"/> (node corners pulled straight where the
    /// straight line is as safe), into <paramref name="path"/>; false without a walkable start. An end that cannot be
    /// reached gives the path to the reachable node nearest to it, and <paramref name="reached"/> says so.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> path, out bool reached, out float danger)
    {
        path.Clear();
        reached = false;
        danger = 0f;
        var graph = m_Graph;
        if (graph == null || !graph.IsScanned || !graph.NearestWalkable(from, out int sx, out int sz) || !graph.NearestWalkable(to, out int ex, out int ez))
            return false;
        int s = sz * m_Width + sx, e = ez * m_Width + ex;
        int end = Search(s, e);
        reached = end == e;
        m_Nodes.Clear();
        for (int n = end; n != -1; n = m_Parent[n])
        {
            m_Nodes.Add(n);
            danger += m_Now[n] + m_Soon[n] + m_Hazard[n];
        }
        m_Nodes.Reverse();
        // corners: drop a node when the straight line from the last kept one to the next stays clear and as safe
        path.Add(from);
        int keep = 0;
        for (int i = 1; i < m_Nodes.Count; i++)
        {
            if (i + 1 < m_Nodes.Count && StraightOk(m_Nodes[keep], m_Nodes[i + 1])) continue;
            path.Add(Center(m_Nodes[i]));
            keep = i;
        }
        if (reached && m_Nodes.Count > 0)
        {
            var last = Center(e);
            if (Vector3.DistanceSquared(new Vector3(to.X, last.Y, to.Z), last) < 0.5f) path[^1] = new Vector3(to.X, last.Y, to.Z);
        }
        return true;
    }

    private int[] m_Queue = Array.Empty<int>();

    // where the enemies marked since the last refresh stand
    private readonly List<Vector3> m_Eyes = new(64);

    /// <summary>Metres from an enemy within which no floor counts as cover (it turns, or walks round).</summary>
    public const float CoverKeepOff = 3f;

    private bool NearEye(Vector3 p)
    {
        for (int i = 0; i < m_Eyes.Count; i++)
        {
            float dx = m_Eyes[i].X - p.X, dz = m_Eyes[i].Z - p.Z;
            if (dx * dx + dz * dz < CoverKeepOff * CoverKeepOff) return true;
        }
        return false;
    }

    /// <summary>
    /// The nearest node (by walking over the grid, within <paramref name="maxSteps"/> steps) that no cone sees now or
    /// soon, no hazard lies on and no enemy stands within <see cref="CoverKeepOff"/> metres of: cover from the guns that
    /// are hitting the agent. False when there is none.
    /// </summary>
    public bool NearestCover(Vector3 from, int maxSteps, out Vector3 cover)
    {
        cover = from;
        var graph = m_Graph;
        if (graph == null || !graph.IsScanned || !graph.NearestWalkable(from, out int sx, out int sz)) return false;
        if (m_Queue.Length != m_Width * m_Depth) m_Queue = new int[m_Width * m_Depth];
        if (++m_Search == int.MaxValue)
        {
            Array.Clear(m_Stamp);
            Array.Clear(m_Closed);
            m_Search = 1;
        }
        int stamp = m_Search;
        int s = sz * m_Width + sx;
        int head = 0, tail = 0;
        m_Queue[tail++] = s;
        m_Stamp[s] = stamp;
        m_G[s] = 0f;
        while (head < tail)
        {
            int cur = m_Queue[head++];
            if (m_G[cur] > maxSteps) break;
            if (cur != s && !Unsafe(cur) && !m_Blocked[cur] && !NearEye(Center(cur)))
            {
                cover = Center(cur);
                return true;
            }
            int cx = cur % m_Width, cz = cur / m_Width;
            for (int k = 0; k < 4; k++)
            {
                int nx = cx + (k == 0 ? 1 : k == 1 ? -1 : 0), nz = cz + (k == 2 ? 1 : k == 3 ? -1 : 0);
                if (!Walkable(nx, nz)) continue;
                int nb = nz * m_Width + nx;
                if (m_Stamp[nb] == stamp) continue;
                m_Stamp[nb] = stamp;
                m_G[nb] = m_G[cur] + 1f;
                m_Queue[tail++] = nb;
            }
        }
        return false;
    }

    private Vector3 Center(int n) => m_Graph!.NodeCenter(n % m_Width, n / m_Width);

    private bool StraightOk(int a, int b)
    {
        var pa = Center(a);
        var pb = Center(b);
        if (m_Through[a] || m_Through[b] || !m_Graph!.Clear(pa, pb)) return false;
        // and two lines beside it, the agent's half width away, so a pulled corner does not graze a wall
        var along = new Vector3(pb.X - pa.X, 0f, pb.Z - pa.Z);
        float l = along.Length();
        if (l > 1e-4f)
        {
            var side = new Vector3(along.Z, 0f, -along.X) * (Clearance / l);
            if (!m_Graph.Clear(pa + side, pb + side) || !m_Graph.Clear(pa - side, pb - side)) return false;
        }
        // every node the line crosses must be free of marks
        float len = Vector3.Distance(pa, pb);
        int steps = (int)(len / 0.4f) + 1;
        for (int k = 0; k <= steps; k++)
        {
            var p = Vector3.Lerp(pa, pb, k / (float)steps);
            int n = NodeOf(p);
            if (ExtraCost(n) > 0f || m_Blocked[n]) return false;
        }
        return true;
    }

    // Dijkstra with the straight-line estimate (A*): the mark costs only raise a node's price
    private int Search(int s, int e)
    {
        if (++m_Search == int.MaxValue)
        {
            Array.Clear(m_Stamp);
            Array.Clear(m_Closed);
            m_Search = 1;
        }
        var graph = m_Graph!;
        int stamp = m_Search;
        int ex = e % m_Width, ez = e / m_Width;
        m_HeapCount = 0;
        m_G[s] = 0f;
        m_Parent[s] = -1;
        m_Stamp[s] = stamp;
        Push(s, H(s, ex, ez));
        int best = s;
        float bestH = float.MaxValue;
        while (m_HeapCount > 0)
        {
            int cur = Pop();
            if (m_Closed[cur] == stamp) continue;
            m_Closed[cur] = stamp;
            float h = H(cur, ex, ez);
            if (h < bestH) { bestH = h; best = cur; }
            if (cur == e) return e;
            int cx = cur % m_Width, cz = cur / m_Width;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = cx + dx, nz = cz + dz;
                if (!Walkable(nx, nz)) continue;
                int nb = nz * m_Width + nx;
                if (m_Closed[nb] == stamp) continue;
                float step;
                if (dx != 0 && dz != 0)
                {
                    if (!Walkable(nx, cz) || !Walkable(cx, nz)) continue;
                    step = 1.4142f;
                }
                else step = 1f;
                float g = m_G[cur] + step + m_Now[nb] + m_Soon[nb] + m_Hazard[nb] + (m_Blocked[nb] ? BlockedCost : 0f) + (Littered(nb) ? LitterCost : 0f);
                if (m_Stamp[nb] == stamp && g >= m_G[nb]) continue;
                m_Stamp[nb] = stamp;
                m_G[nb] = g;
                m_Parent[nb] = cur;
                Push(nb, g + H(nb, ex, ez));
            }
        }
        return best;
    }

    private float H(int n, int ex, int ez)
    {
        int dx = Math.Abs(n % m_Width - ex), dz = Math.Abs(n / m_Width - ez);
        return Math.Max(dx, dz) + 0.4142f * Math.Min(dx, dz);
    }

    // a plain binary heap with repeated entries (a node may be pushed again at a lower cost; stale ones are skipped)
    private void Push(int node, float f)
    {
        if (m_HeapCount == m_Heap.Length)
        {
            Array.Resize(ref m_Heap, m_Heap.Length * 2 + 16);
            Array.Resize(ref m_HeapF, m_Heap.Length);
        }
        int i = m_HeapCount++;
        m_Heap[i] = node;
        m_HeapF[i] = f;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (m_HeapF[p] <= m_HeapF[i]) break;
            (m_Heap[i], m_Heap[p]) = (m_Heap[p], m_Heap[i]);
            (m_HeapF[i], m_HeapF[p]) = (m_HeapF[p], m_HeapF[i]);
            i = p;
        }
    }

    private int Pop()
    {
        int top = m_Heap[0];
        m_HeapCount--;
        if (m_HeapCount > 0)
        {
            m_Heap[0] = m_Heap[m_HeapCount];
            m_HeapF[0] = m_HeapF[m_HeapCount];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1, r = l + 1, m = i;
                if (l < m_HeapCount && m_HeapF[l] < m_HeapF[m]) m = l;
                if (r < m_HeapCount && m_HeapF[r] < m_HeapF[m]) m = r;
                if (m == i) break;
                (m_Heap[i], m_Heap[m]) = (m_Heap[m], m_Heap[i]);
                (m_HeapF[i], m_HeapF[m]) = (m_HeapF[m], m_HeapF[i]);
                i = m;
            }
        }
        return top;
    }
}

