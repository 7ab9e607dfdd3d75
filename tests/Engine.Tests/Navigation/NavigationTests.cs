/*
 * Tests grid path finding and the agents that follow its paths. Some tests build a level from box
 * colliders and let GridGraph scan it; others switch the collision scan off and block nodes by
 * hand, which isolates the search from physics. Graphs are configured while their object is
 * inactive, because activating it wakes the graph and scans with the values set by then. Paths are
 * judged by their end point, by whether segments cross blocked nodes, and by the room they leave;
 * agents are judged by stepping frames and sampling their positions.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Grid scans, paths and agents over a small walled floor built from physics colliders.</summary>
public class NavigationTests : WorldTest
{
    /// <summary>
    /// Box places colliders by these numbers while Level builds its scan mask from the layer names,
    /// so the constructor has to register the names before a level is built.
    /// </summary>
    private const int Floor = 8, Wall = 9, Door = 10;

    public NavigationTests()
    {
        Layers.SetName(Floor, "Floor");
        Layers.SetName(Wall, "Wall");
        Layers.SetName(Door, "Door");
    }

    private static void Box(string name, int layer, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A 20 by 20 floor; a wall across x = 0 from z = -6 to 6 with a door in its middle (|z| &lt; 1).</summary>
    private static GridGraph Level(bool doorsBlock, float nodeSize = 1f, bool wallAcross = false)
    {
        // The box is 1 high and centred at -0.5, which puts the walking surface at y = 0.
        Box("Floor", Floor, new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        float half = wallAcross ? 10f : 6f;
        // Each wall half runs from the doorway to the wall's end. With half = 6 the centre is -3.5
        // and the length 5, so it covers z -6 to -1; with half = 10 it covers -10 to -1 and
        // reaches the floor's edge, leaving no way round.
        Box("WallS", Wall, new Vector3(0, 1.5f, -(half + 1f) / 2f), new Vector3(0.4f, 3, half - 1f));
        Box("WallN", Wall, new Vector3(0, 1.5f, (half + 1f) / 2f), new Vector3(0.4f, 3, half - 1f));
        Box("Door", Door, new Vector3(0, 1f, 0), new Vector3(0.2f, 2, 2));
        var go = new GameObject("Graph");
        go.SetActive(false);
        var g = go.AddComponent<GridGraph>();
        // Width and depth count nodes, not world units: 20 units at a node size of 0.5 make 40
        // nodes.
        g.width = g.depth = (int)(20 / nodeSize);
        g.nodeSize = nodeSize;
        // The door's collider is present either way. Leaving its layer out of the mask is what
        // makes the scan ignore it.
        g.heightMask = Layers.GetMask("Floor", "Wall") | (doorsBlock ? Layers.GetMask("Door") : 0);
        go.SetActive(true); // wakes and scans
        return g;
    }

    private static void AssertWalkablePath(GridGraph g, List<Vector3> path)
    {
        // Looks at pairs of neighbouring points, so a path with fewer than two passes unchecked;
        // the path's end needs its own assertion.
        for (int i = 1; i < path.Count; i++) Assert.True(g.Clear(path[i - 1], path[i]), $"segment {i} crosses a blocked node");
    }

    /// <summary>Nearest approach of the path's segments to a blocked node's square.</summary>
    private static float Room(GridGraph g, List<Vector3> path)
    {
        // Stays at the maximum when no node is blocked or the path has no segment, which counts as
        // unlimited room.
        float room = float.MaxValue;
        float h = g.NodeSize / 2f;
        for (int i = 1; i < path.Count; i++)
        {
            // Samples the segment in steps of a hundredth of its length, so on a segment 10 long
            // the samples lie 0.1 apart.
            for (float t = 0f; t <= 1f; t += 0.01f)
            {
                Vector3 p = Vector3.Lerp(path[i - 1], path[i], t);
                for (int x = 0; x < g.Width; x++)
                    for (int z = 0; z < g.Depth; z++)
                    {
                        if (g.IsWalkable(x, z)) continue;
                        Vector3 c = g.NodeCenter(x, z);
                        // Distance to the node's square, not its centre: subtracting half the node
                        // size and clamping at 0 gives 0.7 for a point 1.2 away along one axis at
                        // size 1, and 0 for a point inside.
                        float dx = Math.Max(0f, MathF.Abs(p.X - c.X) - h), dz = Math.Max(0f, MathF.Abs(p.Z - c.Z) - h);
                        room = Math.Min(room, MathF.Sqrt(dx * dx + dz * dz));
                    }
            }
        }
        return room;
    }

    [Theory]
    [InlineData(false, true)]  // doors ignored: straight through the doorway
    [InlineData(true, false)]  // doors block: around the end of the wall
    public void A_path_goes_around_a_wall_and_through_a_door_only_when_the_scan_ignores_doors(bool doorsBlock, bool throughDoor)
    {
        GridGraph g = Level(doorsBlock);
        var path = new List<Vector3>();
        Assert.True(g.FindPath(new Vector3(-5, 0, 0.2f), new Vector3(5, 0, 0.2f), path));
        AssertWalkablePath(g, path);
        Assert.Equal(new Vector3(5, 0, 0.2f), path[^1]);
        // The largest distance from the centre line tells the two routes apart: the doorway lies
        // within 1, while the wall ends at 6.
        float widest = path.Max(p => MathF.Abs(p.Z));
        if (throughDoor)
        {
            Assert.True(widest < 1f, $"the path strays to z {widest}");
            Assert.Equal(2, path.Count); // smoothed: no zig-zag through the doorway
        }
        else Assert.True(widest >= 6f, $"the path must go round the wall's end, reached only z {widest}");
        Assert.True(Room(g, path) >= g.clearance - 0.01f, $"the path grazes an obstacle ({Room(g, path)} from it)");
    }

    [Fact]
    public void A_rescan_sees_obstacles_that_moved_and_an_unreachable_target_ends_as_near_as_it_can()
    {
        // A blocking door between walls that reach the floor's edges cuts the level in two, so no
        // route exists until the door goes.
        GridGraph g = Level(doorsBlock: true, wallAcross: true);
        var path = new List<Vector3>();
        g.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), path);
        Assert.True(path[^1].X < 0f, "the far side cannot be reached, so the path ends on this side");
        AssertWalkablePath(g, path);

        GameObject.Find("Door")!.SetActive(false);
        // Switching the door off removes its collider from the level; scanning again brings that
        // into the grid and opens the gap.
        g.Scan();
        g.FindPath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), path);
        Assert.Equal(new Vector3(5, 0, 0), path[^1]);
    }

    [Theory]
    [InlineData(30f, 0f, 0.4f, 9.5f, 0.5f)]   // off the grid: the nearest edge node
    [InlineData(0.05f, 0f, 4.2f, 1.5f, 4.5f)] // inside the wall: the nearer free node beside it
    [InlineData(-3.2f, 0f, 2.7f, -3.2f, 2.7f)] // on a walkable node: the point itself
    public void A_target_off_the_grid_or_inside_an_obstacle_goes_to_the_nearest_walkable_node(float tx, float ty, float tz, float ex, float ez)
    {
        // The grid covers -10 to 10 with centres at the halves, so the last column is at 9.5. For
        // the target at x 0.05 the expected node is at 1.5, which is 1.45 away, against 1.55 for
        // the one at -1.5.
        GridGraph g = Level(doorsBlock: true);
        var path = new List<Vector3>();
        Assert.True(g.FindPath(new Vector3(-5, 0, 0.5f), new Vector3(tx, ty, tz), path));
        Vector3 end = path[^1];
        Assert.Equal((ex, ez), (MathF.Round(end.X, 3), MathF.Round(end.Z, 3)));
        AssertWalkablePath(g, path);
    }

    /// <summary>
    /// The switch keeps the covered area: 40 nodes of 1 and 80 nodes of 0.5 both span 40 units.
    /// Halving uses whole numbers, so 41 becomes 20 and the odd node is dropped.
    /// </summary>
    [Theory]
    [InlineData(40, 30, 1f, 0.5f, 80, 60)]  // to 0.5: doubled
    [InlineData(80, 60, 0.5f, 1f, 40, 30)]  // back to 1: halved
    [InlineData(41, 25, 0.5f, 1f, 20, 12)]  // odd sizes halve down
    [InlineData(80, 60, 0.5f, 0.5f, 80, 60)] // already at the size: unchanged
    public void The_node_size_switch_doubles_and_halves_the_grid(int w, int d, float size, float newSize, int ew, int ed)
    {
        var go = new GameObject("Graph");
        go.SetActive(false);
        var g = go.AddComponent<GridGraph>();
        (g.width, g.depth, g.nodeSize, g.collision) = (w, d, size, false);
        // Called before activation, so just the settings change here; the node count below shows
        // that the scan then used them.
        g.SetNodeSize(newSize);
        Assert.Equal((ew, ed, newSize), (g.width, g.depth, g.nodeSize));
        go.SetActive(true);
        Assert.Equal(ew * ed, g.NodeCount);
        Assert.True(g.IsWalkable(ew - 1, ed - 1));
        // Indexes run to ew - 1. One past the edge reads as not walkable and does not throw.
        Assert.False(g.IsWalkable(ew, 0));
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.45f)]
    public void A_straightened_path_keeps_its_clearance_from_the_corner_it_turns_round(float clearance)
    {
        var go = new GameObject("Graph");
        go.SetActive(false);
        // Centring 12 nodes of size 1 on (6, 0, 6) puts the grid's corner at the origin, so node
        // (x, z) covers x to x + 1. Column 5 is then a wall from x 5 to 6.
        var g = go.AddComponent<GridGraph>();
        (g.width, g.depth, g.collision, g.clearance, g.center) = (12, 12, false, clearance, new Vector3(6, 0, 6));
        go.SetActive(true);
        for (int z = 0; z <= 6; z++) g.SetWalkable(5, z, false); // a wall from the near edge to z = 7
        var path = new List<Vector3>();
        // from beside the wall to beyond its end: a pulled string would graze the wall's corner
        g.FindPath(new Vector3(2.5f, 0, 5f), new Vector3(6.5f, 0, 6.5f), path);
        AssertWalkablePath(g, path);
        // Four points are enough for the start, a turn at each of the wall's two corners, and the
        // end.
        Assert.True(path.Count <= 4, $"the path zig-zags: {path.Count} corners");
        Assert.True(Room(g, path) >= clearance - 0.01f, $"the path passes {Room(g, path)} from the wall's corner");
    }

    [Fact]
    public void Diagonal_steps_do_not_cut_blocked_corners_and_repeated_searches_allocate_nothing()
    {
        var go = new GameObject("Graph");
        go.SetActive(false);
        var g = go.AddComponent<GridGraph>();
        (g.width, g.depth, g.collision) = (10, 10, false);
        go.SetActive(true);
        // two nodes touching at one corner: the diagonal between the free ones is closed
        g.SetWalkable(5, 4, false);
        g.SetWalkable(4, 5, false);
        var path = new List<Vector3>();
        g.FindPath(g.NodeCenter(4, 4), g.NodeCenter(5, 5), path);
        // Two points would be the straight diagonal through the closed corner; a detour needs at
        // least one more.
        Assert.True(path.Count >= 3, "the path must step round the blocked corner");
        AssertWalkablePath(g, path);

        var start = g.NodeCenter(0, 0);
        var end = g.NodeCenter(9, 9);
        // Warm-up searches let the reused path list, and whatever is set up on first use, reach
        // their size, so that the count below covers repeated searches alone.
        for (int i = 0; i < 3; i++) g.FindPath(start, end, path);
        // The counter belongs to the current thread, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) g.FindPath(i % 2 == 0 ? start : end, i % 2 == 0 ? end : start, path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Leaves the agent without a destination. Callers set one afterwards, once the graph exists.
    /// </summary>
    private static PathAgent Agent(string name, Vector3 at, float speed = 3f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var a = go.AddComponent<PathAgent>();
        a.MaxSpeed = speed;
        return a;
    }

    [Theory]
    [InlineData(-6f, 0f, 6f, 0f, 6f, 0f, -6f, 0f)]      // head on
    [InlineData(-6f, 0f, 6f, 0f, 0f, -6f, 0f, 6f)]      // crossing at right angles, meeting in the middle
    [InlineData(-6f, 0.2f, 6f, 0.2f, 6f, -0.1f, -6f, -0.1f)] // nearly head on, slightly offset
    public void Two_agents_crossing_do_not_overlap_and_both_arrive(float ax, float az, float atx, float atz, float bx, float bz, float btx, float btz)
    {
        var go = new GameObject("Graph");
        go.SetActive(false);
        var g = go.AddComponent<GridGraph>();
        (g.width, g.depth, g.nodeSize, g.collision) = (40, 40, 0.5f, false);
        go.SetActive(true);
        PathAgent a = Agent("A", new Vector3(ax, 0, az));
        PathAgent b = Agent("B", new Vector3(bx, 0, bz));
        a.Destination = new Vector3(atx, 0, atz);
        b.Destination = new Vector3(btx, 0, btz);

        float closest = float.MaxValue;
        // Stops when both have arrived or after 600 frames, which is 10 seconds at 60 frames a
        // second. The straight way is 12 units, 4 seconds at speed 3, so there is time to give
        // way.
        for (int f = 0; f < 600 && !(a.ReachedDestination && b.ReachedDestination); f++)
        {
            RunFrames(1);
            // Keeps the smallest distance between centres seen after any frame, so a brief overlap
            // on the way is caught as well as one at the end.
            closest = Math.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }
        Assert.True(closest >= a.radius + b.radius - 0.02f, $"the agents came {closest} apart");
        Assert.True(a.ReachedDestination && b.ReachedDestination, "both agents must arrive");
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(atx, 0, atz)) <= a.endReachedDistance + 0.01f);
    }

    [Fact]
    public void An_agent_walks_round_the_wall_at_its_speed_stops_when_switched_off_and_moves_through_its_mover()
    {
        GridGraph g = Level(doorsBlock: true);
        PathAgent a = Agent("Walker", new Vector3(-5, 0, 0), speed: 4f);
        a.Destination = new Vector3(5, 0, 0);
        Vector3 last = a.Transform.Position;
        float fastest = 0f;
        RunUntil(() =>
        {
            // Distance moved in one frame times 60 gives units per second. The peak must come near
            // the limit of 4 without passing it by more than rounding.
            fastest = Math.Max(fastest, Vector3.Distance(last, a.Transform.Position) * 60f);
            Assert.True(g.IsWalkable(NodeX(g, a.Transform.Position), NodeZ(g, a.Transform.Position)), "the agent left the walkable grid");
            last = a.Transform.Position;
            return a.ReachedDestination;
        }, 900);
        Assert.InRange(fastest, 3.5f, 4.01f);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(5, 0, 0)) <= a.endReachedDistance + 0.01f);

        a.Destination = new Vector3(-5, 0, 3);
        // A new destination clears the flag at once, before a frame runs; a caller polling it
        // would otherwise take the old arrival for the new one.
        Assert.False(a.ReachedDestination);
        a.Enabled = false;
        Vector3 at = a.Transform.Position;
        RunFrames(30);
        Assert.Equal(at, a.Transform.Position);

        var moved = Vector3.Zero;
        // With a mover set, the agent hands over its steps and leaves its own transform alone. The
        // steps are summed here: 30 frames at speed 4 give at most 2 units.
        a.Mover = step => moved += step;
        a.Enabled = true;
        RunFrames(30);
        Assert.Equal(at, a.Transform.Position); // the mover moves the character, not the agent
        Assert.InRange(moved.Length(), 1.5f, 2.01f); // half a second at 4
    }

    [Theory]
    [InlineData(true, true)]   // through the character controller: the crate stops it
    [InlineData(false, false)] // straight to the transform: it walks through
    public void An_agent_with_a_character_controller_moves_through_it(bool useController, bool stopped)
    {
        var go = new GameObject("Graph");
        go.SetActive(false);
        var g = go.AddComponent<GridGraph>();
        (g.width, g.depth, g.collision) = (20, 20, false); // the graph knows nothing of the crate
        go.SetActive(true);
        Box("Crate", Wall, new Vector3(0, 1, 0), new Vector3(1, 2, 6));
        PathAgent a = Agent("Guard", new Vector3(-4, 0, 0));
        // Off while the controller is added and configured, so the agent wakes again with the
        // controller and its switch already in place. The capsule is 2 high around 1.05, so its
        // bottom sits 0.05 above the agent's origin.
        a.GameObject.SetActive(false);
        var cc = a.GameObject.AddComponent<CharacterController>();
        (cc.Center, cc.Radius, cc.Height) = (new Vector3(0, 1.05f, 0), 0.3f, 2f);
        a.useCharacterController = useController;
        a.GameObject.SetActive(true);
        a.Destination = new Vector3(4, 0, 0);
        RunFrames(300); // at the crate after 1.1 s; the controller keeps it there, pressing on, for 4 s more
        float x = a.Transform.Position.X;
        Assert.InRange(a.Transform.Position.Y, -0.02f, 0.02f); // moved level with no floor: neither sinks nor rises
        // The crate's near face is at x -0.5 and the controller's radius is 0.3, so its centre
        // should stop at about -0.8.
        if (stopped) Assert.InRange(x, -1f, -0.5f - 0.3f + 0.02f); // against the crate's near face
        else Assert.True(x > 1.5f, $"the agent stopped at x {x}");
    }

    /// <summary>
    /// These two take one index each from NodeAt so that the walking test can ask IsWalkable about
    /// the agent's position within a single expression.
    /// </summary>
    private static int NodeX(GridGraph g, Vector3 p) { g.NodeAt(p, out int x, out _); return x; }
    private static int NodeZ(GridGraph g, Vector3 p) { g.NodeAt(p, out _, out int z); return z; }
}
