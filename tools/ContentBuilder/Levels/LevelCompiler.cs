/*
 * Compiles a character map into a JSON template tree in stages. Resolve classifies each character
 * into a LevelGrid and rejects unknown, duplicate or undrawn ones; Compile walks that grid and
 * appends one child per feature to the root; ToTemplateBytes serialises the result. Compile
 * indexes Markers without checking, so its grid must come from Resolve run on the same source.
 * Objects refer to one another by slash-separated name paths starting at the level name, so a
 * node's name and the strings that point at it must change together.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuilder.Templates;

namespace ContentBuilder.Levels;

/// <summary>
/// Turns a level map into the level template the game spawns: the root with its <c>GameLevel</c>, the ground, the
/// arrival (<c>LevelStart</c> with its car, birth point and sliding door) and exit (<c>LevelEnd</c>) elevators, the
/// walls as few static boxes on the wall layer (runs of wall cells merged into rectangles), the spawn points with
/// their patrol paths, the boss's move points, the level objects (template parts expanded in place, a moving laser's
/// sweep fitted to the open floor, <see cref="LaserSweep"/>) and the path graph sized to the map. Cells are 1 m;
/// the map's centre is the level's origin.
/// </summary>
public static class LevelCompiler
{
    /// <summary>The agent stands this far south of the exit car for the ride (as the exit elevator measures it).</summary>
    public const int ExitRideCells = 2;

    public sealed class Compiled
    {
        public required JsonObject Root { get; init; }
        public required LevelGrid Grid { get; init; }
        public int WallBoxes { get; init; }
    }

    /// <summary>What each cell of a map turned out to be, for the checks.</summary>
    public sealed class LevelGrid
    {
        /// <summary>
        /// The parsed map this grid was read from; Compile takes names, declarations and dimensions
        /// from here, so the grid alone carries the level.
        /// </summary>
        public required LevelSource Source { get; init; }
        public required LevelLegend.Cell?[,] Cells { get; init; } // null: a declared marker on floor
        /// <summary>
        /// False for cells whose own part or wall blocks, and for neighbours closed by a wide
        /// blocking part. Such a neighbour keeps its entry in Cells, so the two arrays can disagree
        /// on purpose.
        /// </summary>
        public required bool[,] Walkable { get; init; }
        /// <summary>
        /// Zero-based, and null when the map draws no arrival; Compile then leaves the elevator out
        /// instead of failing.
        /// </summary>
        public (int Row, int Col)? Arrival { get; set; }
        public (int Row, int Col)? Exit { get; set; }
        /// <summary>
        /// Position of each declared marker. Once Resolve returns, every character named by a
        /// spawn, move, escape or path anchor is present, which is what lets Compile and
        /// PathComponent index it directly.
        /// </summary>
        public Dictionary<char, (int Row, int Col)> Markers { get; } = new();
        public int Width => Source.Width;
        public int Depth => Source.Depth;
    }

    /// <summary>
    /// Columns are centred on x = 0: a width of 5 gives -2 to 2, and a width of 4 gives -1.5 to
    /// 1.5, so with an even width no cell centre lies on the origin.
    /// </summary>
    public static float CellX(LevelSource s, int col) => col - (s.Width - 1) * 0.5f;

    /// <summary>
    /// Rows count downwards while z counts upwards, hence the subtraction: with a depth of 5, row 0
    /// is at z = 2 and row 4 at z = -2.
    /// </summary>
    public static float CellZ(LevelSource s, int row) => (s.Depth - 1) * 0.5f - row;

    /// <summary>Reads every cell: declared markers and objects first, then the legend; an unknown character fails naming the cell.</summary>
    public static LevelGrid Resolve(LevelSource src, LevelLegend legend)
    {
        int w = src.Width, d = src.Depth;
        var cells = new LevelLegend.Cell?[d, w];
        var walkable = new bool[d, w];
        var grid = new LevelGrid { Source = src, Cells = cells, Walkable = walkable };
        // The level's own object declarations, looked up before the shared legend so that a level
        // can redefine a legend character for itself.
        var objects = new Dictionary<char, LevelLegend.Cell>();
        foreach ((char c, LevelSource.ObjectDecl o) in src.Objects) objects[c] = LevelLegend.FromObject(o);
        // A set, because one character may serve several roles, such as a move point that is also
        // a path anchor; it is still drawn once. Anchors of paths that no spawn uses are collected
        // too, so they must also be drawn.
        var markers = new HashSet<char>(src.Spawns.Keys);
        foreach (char m in src.Moves) markers.Add(m);
        foreach (List<char> e in src.Escapes.Values) foreach (char m in e) markers.Add(m);
        foreach (LevelSource.PathDecl p in src.Paths.Values)
            foreach ((char a, _) in p.Anchors) markers.Add(a);

        for (int r = 0; r < d; r++)
        {
            for (int col = 0; col < w; col++)
            {
                char ch = src.Rows[r][col];
                // Markers win over objects and the legend. The cell stays null in Cells, so the
                // wall and part passes skip it, and it counts as open floor.
                if (markers.Contains(ch))
                {
                    if (grid.Markers.TryGetValue(ch, out var first))
                        throw Fail(src, r, col, $"is declared once but stands in the map again (first at row {first.Row + 1}, column {first.Col + 1})");
                    grid.Markers[ch] = (r, col);
                    walkable[r, col] = true;
                    continue;
                }
                LevelLegend.Cell? cell = objects.TryGetValue(ch, out var own) ? own
                    : legend.Cells.TryGetValue(ch, out var shared) ? shared
                    : throw Fail(src, r, col, "is not in the legend (assets/levels/legend.json) nor declared in the level's header");
                cells[r, col] = cell;
                // Taken from the cell's own flag only; what wide neighbours close is applied in
                // the second pass, once this loop can no longer overwrite it.
                walkable[r, col] = !cell.Blocks;
                if (cell.Kind == LevelLegend.CellKind.Arrival)
                {
                    if (grid.Arrival is { } a) throw Fail(src, r, col, $"is a second arrival elevator (the first is at row {a.Row + 1}, column {a.Col + 1})");
                    grid.Arrival = (r, col);
                }
                else if (cell.Kind == LevelLegend.CellKind.Exit)
                {
                    if (grid.Exit is { } e) throw Fail(src, r, col, $"is a second exit elevator (the first is at row {e.Row + 1}, column {e.Col + 1})");
                    grid.Exit = (r, col);
                }
            }
        }
        // a wide blocking part also closes the cells beside it along its own x axis
        for (int r = 0; r < d; r++)
        {
            for (int col = 0; col < w; col++)
            {
                // Only legend cells can get here with a span above 1, because
                // LevelLegend.FromObject leaves the span at its default of 1.
                if (cells[r, col] is not { Blocks: true, Span: > 1 } wide) continue;
                // An odd number of quarter turns lays the part's x axis along the map's z axis: 90
                // and -90 give an odd count and close rows, while 0 and 180 close columns. Other
                // angles go to the nearest quarter turn.
                bool alongZ = ((int)MathF.Round(wide.Rotation / 90f) & 1) == 1;
                // Half the span on each side, the centre cell being closed already: a span of 3
                // closes one neighbour each way, a span of 5 closes two.
                for (int k = 1; k <= wide.Span / 2; k++)
                {
                    foreach (int sign in new[] { -1, 1 })
                    {
                        int rr = alongZ ? r + sign * k : r, cc = alongZ ? col : col + sign * k;
                        // Neighbours beyond the map edge are dropped, so a wide part may stand
                        // against the border.
                        if (rr >= 0 && cc >= 0 && rr < d && cc < w) walkable[rr, cc] = false;
                    }
                }
            }
        }
        // Repeats were rejected while reading, so passing this check means each marker stands in
        // the map exactly once.
        foreach (char m in markers)
        {
            if (!grid.Markers.ContainsKey(m))
                throw new ContentException($"{src.File}: {src.Name}: cell '{m}' is declared in the header but not drawn in the map");
        }
        return grid;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write "throw Fail(...)" inside
    /// an expression and the compiler sees that the branch ends. Row and column are zero-based.
    /// </summary>
    public static ContentException Fail(LevelSource src, int row, int col, string problem)
        => new($"{src.File}: {src.Name}: {src.Where(row, col)} {problem}");

    /// <summary>
    /// Builds the tree from a resolved grid. Optional groups are added only when they have content,
    /// while the ground and the graph are always present. A part that cannot be expanded surfaces
    /// as a ContentException naming its cell.
    /// </summary>
    public static Compiled Compile(LevelGrid grid, LevelLegend legend, string environment, TemplateExpander expander)
    {
        LevelSource src = grid.Source;
        string name = src.Name;
        var children = new JsonArray();
        var levelComp = new JsonObject { ["type"] = "GameLevel" };
        if (src.IsHalfNodes) levelComp["IsZeroPointFive"] = true;
        var root = new JsonObject { ["name"] = name, ["components"] = new JsonArray(levelComp), ["children"] = children };

        // The slab is 0.2 thick and centred at -0.1, which puts its top surface at y = 0, the
        // height at which cells are placed.
        children.Add(new JsonObject
        {
            ["name"] = "Ground", ["layer"] = "Floor",
            ["position"] = Vec(0, -0.1f, 0), ["scale"] = Vec(src.Width, 0.2f, src.Depth),
            ["components"] = new JsonArray(new JsonObject { ["type"] = "BoxCollider" }),
        });
        if (grid.Arrival is { } arrival) children.Add(ArrivalElevator(name, Pos(src, arrival), src.IsFirstLevel));
        if (grid.Exit is { } exit)
        {
            var exitCar = ExitElevator(Pos(src, exit));
            if (legend.ExitDoorPart != null)
            {
                // Relies on ExitElevator listing the car as its first child; reordering the
                // children there would hang the door on the wrong node.
                var car = (JsonObject)exitCar["children"]![0]!;
                // A cell made up for the door so that PlacePart can be reused; with no rotation
                // and no parameters, only the part name matters to it.
                var door = new LevelLegend.Cell('E', LevelLegend.CellKind.Part, legend.ExitDoorPart, false, 0f, new Dictionary<string, JsonElement>());
                // The path given here must spell out where the door ends up in the tree, since the
                // part's internal references are rewritten to start with it.
                var placed = PlacePart(src, exit.Row, exit.Col, door, "EndDoor", $"{name}/LevelEnd/Elevator/EndDoor", expander);
                // PlacePart wrote a position in level space, but the door becomes a child of the
                // car, so it is replaced by one local to the car.
                placed["position"] = Vec(0, 0, legend.ExitDoorZ); // in the car, which rides with it
                placed.Remove("rotation");
                ((JsonArray)car["children"]!).Add(placed);
            }
            children.Add(exitCar);
        }

        var walls = WallBoxes(grid);
        if (walls.Count > 0)
        {
            var wallKids = new JsonArray();
            string color = legend.WallColor(environment);
            float h = legend.WallHeight;
            for (int i = 0; i < walls.Count; i++)
            {
                (int r0, int c0, int r1, int c1) = walls[i];
                // The box centre is the midpoint between the first and last cell centres, and the
                // scale below adds 1 because both ends are included. At width 10, columns 2 to 5
                // lie at -2.5 to 0.5, giving centre -1 and length 4.
                float x = (CellX(src, c0) + CellX(src, c1)) * 0.5f, z = (CellZ(src, r0) + CellZ(src, r1)) * 0.5f;
                wallKids.Add(new JsonObject
                {
                    ["name"] = "Wall " + (i + 1).ToString(CultureInfo.InvariantCulture), ["layer"] = "Wall",
                    ["position"] = Vec(x, h * 0.5f, z), ["scale"] = Vec(c1 - c0 + 1, h, r1 - r0 + 1),
                    ["components"] = new JsonArray(
                        new JsonObject { ["type"] = "BoxCollider" },
                        new JsonObject { ["type"] = "MeshRenderer", ["Mesh"] = "Cube", ["color"] = color }),
                });
            }
            children.Add(new JsonObject { ["name"] = "Walls", ["children"] = wallKids });
        }

        if (src.Moves.Count > 0)
        {
            var moves = new JsonArray();
            // Move points are numbered from 0 in declaration order, unlike walls, enemies, escapes
            // and objects, which count from 1.
            for (int i = 0; i < src.Moves.Count; i++)
            {
                var at = grid.Markers[src.Moves[i]];
                moves.Add(new JsonObject
                {
                    ["name"] = "Move " + i.ToString(CultureInfo.InvariantCulture), ["position"] = Pos(src, at),
                    ["components"] = new JsonArray(new JsonObject { ["type"] = "BossMovePosition" }),
                });
            }
            children.Add(new JsonObject { ["name"] = "BossMovePoints", ["children"] = moves });
        }

        if (src.Escapes.Count > 0)
        {
            // One flat list for all runners; EscapeName puts the runner's character in the name,
            // which keeps their points apart and lets each spawn point rebuild the same names for
            // its references.
            var escapes = new JsonArray();
            foreach ((char runner, List<char> cells) in src.Escapes)
                for (int i = 0; i < cells.Count; i++)
                    escapes.Add(new JsonObject { ["name"] = EscapeName(runner, i), ["position"] = Pos(src, grid.Markers[cells[i]]) });
            children.Add(new JsonObject { ["name"] = "EscapePoints", ["children"] = escapes });
        }

        if (src.Spawns.Count > 0)
        {
            var spawns = new JsonArray();
            int soldiers = 0;
            // Sorting by Line fixes both the order of children and the "Enemy N" numbers, rather
            // than leaving them to the dictionary's enumeration order.
            foreach (LevelSource.SpawnDecl s in src.Spawns.Values.OrderBy(s => s.Line))
            {
                var at = grid.Markers[s.Cell];
                string objName = SpawnName(s.EnemyType, ref soldiers);
                var comp = new JsonObject
                {
                    ["type"] = "EnemySpawnPoint", ["m_EnumEnemy"] = s.EnemyType, ["AIMoveType"] = s.AIMoveType,
                    ["rotateViewRange"] = s.View, ["m_UnlockingKey"] = s.Key, ["noticeDistance"] = s.Notice,
                    ["rotateDelayTime"] = s.Turn, ["pathDelayTime"] = s.Wait,
                };
                if (s.Footprint) comp["isShowFootprint"] = true;
                // Escapes are keyed by the spawn's own cell character. The reference paths must
                // match the names given under EscapePoints, so both sides call EscapeName.
                if (src.Escapes.TryGetValue(s.Cell, out List<char>? escape))
                {
                    var refs = new JsonArray();
                    for (int i = 0; i < escape.Count; i++)
                        refs.Add(new JsonObject { ["ref"] = $"{name}/EscapePoints/{EscapeName(s.Cell, i)}", ["component"] = "Transform" });
                    comp["escapePointsList"] = refs;
                }
                // The array holds the same node as comp, so the path setting written to comp below
                // still reaches the output.
                var comps = new JsonArray(comp);
                if (s.Path != null)
                {
                    // Written only for a spawn that has a path; the name must be a key of the
                    // source's paths, as the next step indexes it.
                    comp["pathMoveType"] = s.EndMode;
                    comps.Add(PathComponent(grid, s, src.Paths[s.Path]));
                }
                spawns.Add(new JsonObject
                {
                    ["name"] = objName, ["position"] = Pos(src, at), ["rotation"] = Vec(0, s.Face, 0), ["components"] = comps,
                });
            }
            children.Add(new JsonObject { ["name"] = "SpawnPoints", ["children"] = spawns });
        }

        var objectsKids = new JsonArray();
        // Counts parts by short name, so parts from different folders that share a last segment
        // also share one sequence and their object names do not clash. Numbers follow the scan, so
        // adding a part higher in the map renumbers later ones of that name.
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int r = 0; r < src.Depth; r++)
        {
            for (int c = 0; c < src.Width; c++)
            {
                LevelLegend.Cell? cell = grid.Cells[r, c];
                if (cell is not { Kind: LevelLegend.CellKind.Part }) continue;
                string part = cell.Part!;
                // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the
                // whole name.
                string shortName = part[(part.LastIndexOf('/') + 1)..];
                int n = counts.TryGetValue(shortName, out int k) ? k + 1 : 1;
                counts[shortName] = n;
                string objName = shortName + " " + n.ToString(CultureInfo.InvariantCulture);
                var placed = PlacePart(src, r, c, cell, objName, $"{name}/Objects/{objName}", expander);
                // a moving laser sweeps along the open floor round its cell
                LaserSweep.Apply(grid, r, c, placed);
                objectsKids.Add(placed);
            }
        }
        if (objectsKids.Count > 0) children.Add(new JsonObject { ["name"] = "Objects", ["children"] = objectsKids });

        // Uses the map's cell counts with 1 m nodes around the origin, so it covers the same area
        // as the ground slab.
        children.Add(new JsonObject
        {
            ["name"] = "Graph",
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "GridGraph", ["width"] = src.Width, ["depth"] = src.Depth, ["nodeSize"] = 1,
                ["center"] = Vec(0, 0, 0), ["scanOnAwake"] = false,
            }),
        });
        return new Compiled { Root = root, Grid = grid, WallBoxes = walls.Count };
    }

    /// <summary>
    /// Puts the comment on a first line of its own before the JSON. It must not contain a line
    /// break, or its remainder would land in the JSON, and the reader has to accept comments.
    /// </summary>
    public static byte[] ToTemplateBytes(JsonObject root, string comment)
    {
        // Makes root a child of this document. A JSON node can have only one parent, so root must
        // not already belong to another one, and a second call with the same root throws.
        var doc = new JsonObject { ["root"] = root };
        return Encoding.UTF8.GetBytes("// " + comment + "\n" + doc.ToJsonString());
    }

    private static string EscapeName(char runner, int index) => $"Escape {runner} {(index + 1).ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Names a spawn by its type range. Only types that match no special case, such as 1 to 100 or
    /// 1001 to 1100, advance the counter: types 5, 200 and 7 become "Enemy 1", "Boss" and "Enemy
    /// 2".
    /// </summary>
    private static string SpawnName(int type, ref int soldiers)
    {
        if (type >= 101 && type <= 999) return "Boss";
        if (type == 1000) return "Gold Runner";
        if (type > 1100) return "Hostage";
        if (type == 0) return "Merchant";
        return "Enemy " + (++soldiers).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Wall cells merged into rectangles (row0, col0, row1, col1): runs along each row, then runs of the same span in
    /// the rows below joined. A maze of single cells still gives few boxes per row.
    /// </summary>
    public static List<(int R0, int C0, int R1, int C1)> WallBoxes(LevelGrid grid)
    {
        int w = grid.Width, d = grid.Depth;
        // Marks cells already covered by a box. IsWall treats them as not wall, which keeps the
        // boxes from overlapping.
        var used = new bool[d, w];
        var boxes = new List<(int, int, int, int)>();
        bool IsWall(int r, int c) => grid.Cells[r, c] is { Kind: LevelLegend.CellKind.Wall } && !used[r, c];
        for (int r = 0; r < d; r++)
        {
            for (int c = 0; c < w; c++)
            {
                if (!IsWall(r, c)) continue;
                int c1 = c;
                while (c1 + 1 < w && IsWall(r, c1 + 1)) c1++;
                // Grows downwards only while the next row has a run of exactly this span; a longer
                // run is left whole for its own box. The rows "###", "###", "#.#" give three
                // boxes: one of 3 by 2 and two single cells.
                int r1 = r;
                while (r1 + 1 < d && SpanIsWall(r1 + 1, c, c1) && (c == 0 || !IsWall(r1 + 1, c - 1)) && (c1 == w - 1 || !IsWall(r1 + 1, c1 + 1))) r1++;
                for (int rr = r; rr <= r1; rr++)
                    for (int cc = c; cc <= c1; cc++) used[rr, cc] = true;
                boxes.Add((r, c, r1, c1));
                // Resumes at the end of the run; the loop's own increment then steps past it.
                c = c1;
            }
        }
        return boxes;

        bool SpanIsWall(int r, int c0, int c1)
        {
            for (int c = c0; c <= c1; c++) if (!IsWall(r, c)) return false;
            return true;
        }
    }

    private static JsonObject ArrivalElevator(string level, JsonArray position, bool first)
    {
        // References are full paths from the level root, so this prefix and the two door names
        // below must match the nodes built here.
        string door = level + "/LevelStart/Elevator/";
        // The floor spans -1 to 1 on both axes, and the two door leaves, each 1 wide and centred
        // at -0.5 and 0.5, close its side at z = 1. The start position lies 3 below the end
        // position.
        return new JsonObject
        {
            ["name"] = "LevelStart", ["position"] = position,
            ["components"] = new JsonArray(new JsonObject { ["type"] = "LevelStart", ["IsFirstLevel"] = first }),
            ["children"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "Elevator",
                    ["children"] = new JsonArray(
                        Box("Car Floor", Vec(0, 0.05f, 0), Vec(2, 0.1f, 2), "#3A3F45"),
                        new JsonObject { ["name"] = "BirthPoint" },
                        Box("Door Left", Vec(-0.5f, 1.2f, 1), Vec(1, 2.4f, 0.08f), "#B4BCC4"),
                        Box("Door Right", Vec(0.5f, 1.2f, 1), Vec(1, 2.4f, 0.08f), "#B4BCC4"),
                        new JsonObject
                        {
                            ["name"] = "Door",
                            ["components"] = new JsonArray(new JsonObject
                            {
                                ["type"] = "ElevatorDoor",
                                ["LeftPos"] = new JsonObject { ["ref"] = door + "Door Left", ["component"] = "Transform" },
                                ["RightPos"] = new JsonObject { ["ref"] = door + "Door Right", ["component"] = "Transform" },
                            }),
                        }),
                },
                new JsonObject { ["name"] = "ElevatorStart", ["position"] = Vec(0, -3, 0) },
                new JsonObject { ["name"] = "ElevatorEnd", ["position"] = Vec(0, 0, 0) }),
        };
    }

    /// <summary>
    /// The car stands south of the cell: its floor is centred at z = -1.5 and 2.2 deep, so it runs
    /// from -2.6 to -0.4, with the back panel at the end nearest the cell. Compile appends the exit
    /// door to the car's children, so the car must stay first and keep its array.
    /// </summary>
    private static JsonObject ExitElevator(JsonArray position) => new()
    {
        ["name"] = "LevelEnd", ["position"] = position,
        ["components"] = new JsonArray(new JsonObject { ["type"] = "LevelEnd" }),
        ["children"] = new JsonArray(
            new JsonObject
            {
                ["name"] = "Elevator",
                ["children"] = new JsonArray(
                    Box("Car Floor", Vec(0, 0.05f, -1.5f), Vec(2.2f, 0.1f, 2.2f), "#2F5D50"),
                    Box("Car Back", Vec(0, 1.3f, -0.4f), Vec(2.2f, 2.6f, 0.1f), "#4A4F55"),
                    Box("Lamp", Vec(0, 2.7f, -2.6f), Vec(0.5f, 0.12f, 0.05f), "#7CFC9A")),
            },
            new JsonObject { ["name"] = "ElevatorStart", ["position"] = Vec(0, 0, 0) },
            new JsonObject { ["name"] = "ElevatorEnd", ["position"] = Vec(0, 4, 0) }),
    };

    /// <summary>
    /// A coloured cube with a renderer and no collider, so these pieces are visual only, unlike the
    /// ground and the walls.
    /// </summary>
    private static JsonObject Box(string name, JsonArray pos, JsonArray scale, string color) => new()
    {
        ["name"] = name, ["position"] = pos, ["scale"] = scale,
        ["components"] = new JsonArray(new JsonObject { ["type"] = "MeshRenderer", ["Mesh"] = "Cube", ["color"] = color }),
    };

    /// <summary>
    /// The patrol path as a curve on the spawn point, in its own space: the spawn point is the first anchor, then the
    /// path's cells; straight segments (handles a third of the way along), each anchor with its wait.
    /// </summary>
    private static JsonObject PathComponent(LevelGrid grid, LevelSource.SpawnDecl s, LevelSource.PathDecl path)
    {
        LevelSource src = grid.Source;
        var origin = grid.Markers[s.Cell];
        float ox = CellX(src, origin.Col), oz = CellZ(src, origin.Row);
        // The points are stored relative to the spawn point, which is itself rotated by Face, so
        // level offsets must be turned back by that angle.
        double yaw = s.Face * Math.PI / 180.0;
        float cos = (float)Math.Cos(yaw), sin = (float)Math.Sin(yaw);
        var anchors = new List<(float X, float Z, float Wait)> { (0f, 0f, s.Wait) };
        foreach ((char cell, float wait) in path.Anchors)
        {
            var at = grid.Markers[cell];
            float wx = CellX(src, at.Col) - ox, wz = CellZ(src, at.Row) - oz;
            // Undoes the spawn's yaw. With Face at 90, a cell one metre east, offset (1, 0),
            // becomes (0, 1), straight ahead of the spawn point.
            anchors.Add((wx * cos - wz * sin, wx * sin + wz * cos, wait));
        }
        var points = new JsonArray();
        // A closed path has one more segment, leading back to the first anchor. Three anchors give
        // 3 segments and 9 points when closed, or 2 segments and 7 points when open.
        int segments = path.Closed ? anchors.Count : anchors.Count - 1;
        for (int i = 0; i < anchors.Count; i++)
        {
            var a = anchors[i];
            points.Add(new JsonObject { ["isAnchor"] = true, ["delayTime"] = a.Wait, ["position"] = Vec(a.X, 0, a.Z) });
            // On an open path the last anchor has no outgoing handles, so the list ends with an
            // anchor.
            if (i >= segments) break;
            // The modulo wraps only on a closed path, where the last anchor joins the first.
            var b = anchors[(i + 1) % anchors.Count];
            for (int k = 1; k <= 2; k++)
            {
                // Handles at one and two thirds lie on the line itself, which keeps the curve
                // straight: between x = 0 and x = 3 they stand at 1 and 2.
                float t = k / 3f;
                points.Add(new JsonObject { ["isAnchor"] = false, ["position"] = Vec(a.X + (b.X - a.X) * t, 0, a.Z + (b.Z - a.Z) * t) });
            }
        }
        return new JsonObject
        {
            ["type"] = "Curvald",
            ["editorData"] = new JsonObject
            {
                ["_bezierPath"] = new JsonObject { ["isClosed"] = path.Closed, ["space"] = "xz", ["points"] = points },
            },
        };
    }

    /// <summary>A part placed at a cell: expanded now, its own references moved under the level's object path.</summary>
    private static JsonObject PlacePart(LevelSource src, int row, int col, LevelLegend.Cell cell, string objName, string fullPath, TemplateExpander expander)
    {
        var include = new JsonObject
        {
            ["include"] = cell.Part, ["name"] = objName,
            ["position"] = Pos(src, (row, col)), ["rotation"] = Vec(0, cell.Rotation, 0),
        };
        if (cell.Params.Count > 0)
        {
            var ps = new JsonObject();
            // Goes through the raw text to create fresh nodes that belong to this document,
            // leaving the legend's shared elements untouched.
            foreach ((string k, JsonElement v) in cell.Params) ps[k] = JsonNode.Parse(v.GetRawText());
            include["params"] = ps;
        }
        // The include is wrapped as the root of a small document of its own, and the expanded root
        // is read back from the result.
        byte[] bytes = Encoding.UTF8.GetBytes(new JsonObject { ["root"] = include }.ToJsonString());
        byte[] expanded;
        try
        {
            expanded = expander.Expand(src.File, bytes);
        }
        catch (ContentException e)
        {
            // Expansion errors do not know the map, so the message is rethrown with the cell that
            // placed the part.
            throw Fail(src, row, col, $"places part '{cell.Part}': {e.Message}");
        }
        var obj = (JsonObject)JsonNode.Parse(expanded)!["root"]!;
        // Detaches the node from the parsed document; adding it to the level while it still had a
        // parent would throw.
        obj.Parent?.AsObject().Remove("root");
        // Inside the expanded part, references start at the object's own name; in the level they
        // need the full path, so "Crate 1/Lid" becomes "<level>/Objects/Crate 1/Lid".
        PrefixRefs(obj, objName, fullPath);
        return obj;
    }

    /// <summary>
    /// Walks the whole subtree and edits it in place; plain values and null match no case and end
    /// the recursion.
    /// </summary>
    private static void PrefixRefs(JsonNode? node, string from, string to)
    {
        switch (node)
        {
            case JsonObject o:
                // Matches the object itself or a path below it. Requiring the slash keeps "Crate
                // 10" from being taken for "Crate 1". The write comes before the loop over the
                // properties, because changing an object while enumerating it would throw.
                if (o["ref"] is JsonValue rv && rv.TryGetValue(out string? p) && (p == from || p.StartsWith(from + "/", StringComparison.Ordinal)))
                    o["ref"] = to + p[from.Length..];
                foreach (var kv in o) PrefixRefs(kv.Value, from, to);
                break;
            case JsonArray a:
                foreach (JsonNode? item in a) PrefixRefs(item, from, to);
                break;
        }
    }

    private static JsonArray Pos(LevelSource src, (int Row, int Col) at) => Vec(CellX(src, at.Col), 0, CellZ(src, at.Row));

    /// <summary>
    /// Creates new nodes on each call, which matters because a node cannot be shared between two
    /// parents.
    /// </summary>
    internal static JsonArray Vec(float x, float y, float z) => new(Num(x), Num(y), Num(z));

    private static JsonNode Num(float f)
    {
        // Rounding to four decimals removes the noise of widening a float, so 0.1f is written as
        // 0.1.
        double d = Math.Round(f, 4);
        // Whole values are written as integers, 2 rather than a double; the limit of a million
        // keeps the cast well inside the range of int.
        return d == Math.Floor(d) && Math.Abs(d) < 1e6 ? JsonValue.Create((int)d) : JsonValue.Create(d);
    }
}
