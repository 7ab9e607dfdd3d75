/*
 * Compiles small text level maps with the builder's level step, then checks either the packed
 * prefab or the error text. The constructor writes the assets folder a build needs: bundle list,
 * legend, part templates and tables. A test edits the map constant by text replacement, passes it
 * to Build and, on success, reads the level back with ReadPacked. Expected positions follow from
 * the grid: a cell is 1 m, the map's centre is the origin and rows run from north to south. The
 * two folders are the state these steps share, so ReadPacked needs a successful Build before it.
 */
extern alias builder;

using System.Numerics;
using Engine;
using Kalmir;
using LevelStep = builder::ContentBuilder.Levels.LevelStep;

namespace Game.Tests.Content;

/// <summary>The level maps the builder compiles: a small map and its faults, each naming the level and the cell.</summary>
public sealed class LevelMapTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so the
    /// assets and the output are set up anew each time and one case's map never reaches another.
    /// </summary>
    private readonly TempDir m_Assets = new("levels-assets");
    private readonly TempDir m_Out = new("levels-out");

    /// <summary>
    /// Bundle and Asset are written into the fixture (bundles.json and the DTSys_Prefab row) and
    /// used again by ReadPacked to find the level. The Office and Level_9_1 in Asset also match the
    /// folder and file name that Build writes, so these have to change together.
    /// </summary>
    private const string Bundle = "download/levelprefab/office.assetbundle";
    private const string Asset = "Assets/Download/LevelPrefab/Office/Level_9_1.prefab";

    // 9 x 8: the exit north, the arrival south, a wall stub between; a guard with a patrol, the boss and its moves
    private const string Good = """
        // a small test level
        level Level_9_1
        first
        spawn 1 Enemy_1 view=60 key path=p end=Reverse
        path p a:2
        spawn B Boss_1 ai=BOSS_ROTATE face=180
        move m n
        map
        #########
        #...E...#
        #.1..a..#
        #...B.mn#
        #.......#
        #.##....#
        #...A...#
        #########
        """;

    /// <summary>
    /// The good map must compile against this data as it stands. The fault cases change only the
    /// map, never the assets, so a failed build can be put down to the edit.
    /// </summary>
    public LevelMapTests()
    {
        LoadMark.Install();
        m_Assets.Write("bundles.json", $$"""{ "version": "1", "bundles": [ { "bundle": "{{Bundle}}", "category": "LevelPrefab" } ] }""");
        // 'x' and '=' place the same part, but '=' covers three cells. 'M' and 'W' are the same
        // laser, 'W' turned by 90 degrees. 'q' names a part that has no template, which one fault
        // case relies on; the runner test uses 'q' as a mark declared in the map header instead,
        // and there the legend entry does not get in the way.
        m_Assets.Write("levels/legend.json", """
            { "cells": { "#": "wall", ".": "floor", "A": "arrival", "E": "exit",
                         "x": { "part": "level/Block", "blocks": true }, "=": { "part": "level/Block", "blocks": true, "span": 3 },
                         "q": { "part": "level/Nope" },
                         "M": { "part": "level/MobileLaser" }, "W": { "part": "level/MobileLaser", "rot": 90 } },
              "walls": { "height": 2, "colors": { "Office": "#102030" } },
              "exitDoor": { "part": "level/EndDoor", "z": -2.6 } }
            """);
        // The Probe child refers to its sibling by the path "Block/Body". That gives the placement
        // test a reference it can follow, to see that it ends at the placed copy's own Body.
        m_Assets.Write("templates/level/Block.part.json", """
            { "params": { "tint": "#445566" },
              "root": { "name": "Block", "layer": "Wall", "children": [ { "name": "Body", "components": [ { "type": "MeshRenderer", "Mesh": "Cube", "color": "$tint" } ] },
                                                                 { "name": "Probe", "components": [ { "type": "ContentProbe", "Prefab": { "ref": "Block/Body" } } ] } ] } }
            """);
        // the exit car carries the shipped exit door; the moving laser is the shipped one
        m_Assets.Write("templates/level/EndDoor.part.json", File.ReadAllText(Path.Combine(Game.Tests.DataTables.RepoFiles.Root, "assets", "templates", "level", "EndDoor.part.json")));
        // The sweep cases count on this laser's own figures, a 4 m sweep to the north and 6 m
        // beams, so changing the shipped template changes what they must expect.
        m_Assets.Write("templates/level/MobileLaser.part.json", File.ReadAllText(Path.Combine(Game.Tests.DataTables.RepoFiles.Root, "assets", "templates", "level", "MobileLaser.part.json")));
        // task 1 holds the level; its roster names guards (type 1) and bosses 1 and 2, its boss is boss 1
        m_Assets.Write("tables/DTSys_Prefab.json", $$"""{ "rows": [ { "Id": 209001, "Name": "Level_9_1", "AssetCategory": 15, "AssetPath": "{{Asset}}" } ] }""");
        // The tables form a chain: task 1 lists level 209001 and points to muster row 2, whose
        // numbers are ids in DTEnemyAttribute, and each of those rows gives an EnemyId found in
        // DTEnemy. The spawn checks follow this chain, so a new enemy type in a map needs an entry
        // in each link.
        m_Assets.Write("tables/DTLevel.json", """{ "rows": [ { "Id": 209001, "Name": "Level_9_1", "PrefabId": 209001, "Type": 3 } ] }""");
        m_Assets.Write("tables/DTTask.json", """{ "rows": [ { "Id": 1, "BossId": 101, "EnemyMusterId": 2, "Level": [209001, 0] } ] }""");
        // Attribute row 21 (enemy 2) is left out here although it exists below, which is what
        // makes Enemy_2 a fault. Row 1021 (enemy 102) is listed, so Boss_2 does have stats and
        // fails only because the task's BossId is 101.
        m_Assets.Write("tables/DTEnemyMuster.json", """{ "rows": [ { "Id": 2, "EnemyAttribute": [11, 0, 1011, 1021, 1001] } ] }""");
        m_Assets.Write("tables/DTEnemyAttribute.json", """{ "rows": [ { "Id": 11, "EnemyId": 1 }, { "Id": 21, "EnemyId": 2 }, { "Id": 1011, "EnemyId": 101 }, { "Id": 1021, "EnemyId": 102 }, { "Id": 1001, "EnemyId": 1000 } ] }""");
        m_Assets.Write("tables/DTEnemy.json", """{ "rows": [ { "Id": 1 }, { "Id": 2 }, { "Id": 101 }, { "Id": 102 }, { "Id": 1000 } ] }""");
    }

    public void Dispose()
    {
        m_Assets.Dispose();
        m_Out.Dispose();
    }

    /// <summary>
    /// Writes the map to one fixed path, which the fault tests look for in the error text, and runs
    /// only the level step. A bad map comes back as an exit code and an error text, so the caller
    /// has to check ExitCode before reading the output.
    /// </summary>
    private ContentBuild.Result Build(string map)
    {
        m_Assets.Write("levels/Office/Level_9_1.level", map);
        return ContentBuild.Run(m_Assets.Path, m_Out.Path, p => LevelStep.Run(p));
    }

    /// <summary>
    /// Uses a bundle system of its own, with the decoders installed before the bundle is loaded.
    /// Each call loads the level anew, so objects compared by reference must come from a single
    /// call.
    /// </summary>
    private GameObject ReadPacked()
    {
        var bundles = new BundleSystem(new AssetDecoders());
        ContentDecoders.Install(bundles);
        return Assert.IsType<TemplateAsset>(bundles.LoadFromFile(Fixture.BundleFile(m_Out.Path, Bundle)).LoadAsset(Asset)).Root;
    }

    /// <summary>
    /// Reads the good map's features back one by one. Positions are worked out as x = column - 5
    /// and z = 4.5 - row.
    /// </summary>
    [Fact]
    public void A_map_compiles_to_the_level_the_game_reads_with_its_walls_merged_into_boxes_and_its_patrol_on_the_spawn_point()
    {
        LayerTable.Apply();
        ContentBuild.Result r = Build(Good);
        Assert.True(r.ExitCode == 0, r.Error);
        GameObject level = ReadPacked();
        Assert.NotNull(level.GetComponent<GameLevel>());

        var start = level.Transform.Find("LevelStart")!;
        Assert.Equal(new Vector3(0, 0, -2.5f), start.Position); // column 5, row 7 of a 9 x 8 map
        Assert.True(start.GetComponent<LevelStart>()!.IsFirstLevel);
        var door = start.GetComponentInChildren<ElevatorDoor>(true)!;
        Assert.Same(start.FindDeep("Door Left"), door.LeftPos);
        // The exit 'E' is at row 2, column 5: x = 5 - 5 = 0, z = 4.5 - 2 = 2.5.
        Assert.Equal(new Vector3(0, 0, 2.5f), level.Transform.Find("LevelEnd")!.Position);
        Assert.True(level.Transform.Find("LevelEnd/Elevator/EndDoor")!.GetComponent<Door>()!.IsEndDoor);

        // border (top, bottom, two sides) and the stub: five boxes on the wall layer, covering every wall cell once
        var walls = level.Transform.Find("Walls")!;
        // The top and bottom rows are 9 cells long and take in the corners, so the two side boxes
        // are 6 long; the stub is the fifth box.
        Assert.Equal(5, walls.ChildCount);
        float area = 0f;
        for (int i = 0; i < walls.ChildCount; i++)
        {
            var w = walls.GetChild(i);
            Assert.Equal(Layers.NameToLayer("Wall"), w.GameObject.Layer);
            Assert.NotNull(w.GetComponent<BoxCollider>());
            Assert.Equal(2f, w.LocalScale.Y);
            area += w.LocalScale.X * w.LocalScale.Z;
        }
        // 9 + 9 + 6 + 6 + 2 = 32 wall cells of 1 square metre. Boxes that shared the corners would
        // add up to more. The sum is of whole numbers, so comparing floats exactly is fine here.
        Assert.Equal(9 * 2 + 6 * 2 + 2, area);
        // Single also requires that just one box is 2 m wide. The stub fills columns 3 and 4 of
        // row 6, at x = -2 and -1, so its centre is x = -1.5, z = -1.5, and y = 1 is half the wall
        // height of 2.
        var stub = Enumerable.Range(0, walls.ChildCount).Select(walls.GetChild).Single(w => w.LocalScale.X == 2f);
        Assert.Equal(new Vector3(-1.5f, 1f, -1.5f), stub.Position);

        var points = level.Transform.Find("SpawnPoints")!;
        var guard = points.Find("Enemy 1")!.GetComponent<EnemySpawnPoint>()!;
        // Each value comes from the line "spawn 1 Enemy_1 view=60 key path=p end=Reverse": naming
        // a path gives the FIXED_PATH move type, and the bare word "key" sets the unlocking flag.
        Assert.Equal((MyCommonEnum.EnemyType.Enemy_1, MyCommonEnum.AIMoveType.FIXED_PATH, 60f, true), (guard.m_EnumEnemy, guard.AIMoveType, guard.rotateViewRange, guard.m_UnlockingKey));
        Assert.Equal(new Vector3(-2, 0, 1.5f), guard.Transform.Position);
        // the patrol runs from the post to cell 'a', 3 m east, and back, waiting 2 s there
        Assert.Equal(Curvaldia.EndOfPathInstruction.Reverse, guard.pathMoveType);
        var path = guard.GetComponent<Curvaldia.Curvald>()!.bezierPath;
        // Path points are relative to the guard. Cell 'a' (row 3, column 6) is at x = 1 and the
        // guard at x = -2, which gives 3; the 2 in "a:2" becomes the delay checked next.
        Assert.Equal(new Vector3(3, 0, 0), path.points[^1].position);
        Assert.Equal(2f, path.points[^1].delayTime);
        var boss = points.Find("Boss")!;
        Assert.Equal(MyCommonEnum.AIMoveType.BOSS_ROTATE, boss.GetComponent<EnemySpawnPoint>()!.AIMoveType);
        var moves = level.Transform.Find("BossMovePoints")!;
        // Marks 'm' and 'n' are at row 4, columns 7 and 8, so x is 2 and 3 and z is 0.5. The
        // children keep the order of the "move m n" line.
        Assert.Equal(new[] { new Vector3(2, 0, 0.5f), new Vector3(3, 0, 0.5f) }, new[] { moves.GetChild(0).Position, moves.GetChild(1).Position });

        var graph = level.GetComponentInChildren<GridGraph>(true)!;
        // The path-finding grid has one node for each map cell, walls included: 9 wide, 8 deep, 1
        // m apart.
        Assert.Equal((9, 8, 1f), (graph.width, graph.depth, graph.nodeSize));
    }

    [Fact]
    public void A_part_is_placed_at_its_cell_with_its_references_under_the_level()
    {
        LayerTable.Apply();
        ContentBuild.Result r = Build(Good.Replace("#.##....#", "#.##...x#"));
        Assert.True(r.ExitCode == 0, r.Error);
        var block = ReadPacked().Transform.Find("Objects/Block 1")!;
        Assert.Equal(new Vector3(3, 0, -1.5f), block.Position);
        // Same, not Equal: the probe must hold the Body of this very block in the loaded level,
        // not a copy from the template.
        Assert.Same(block.Find("Body")!.GameObject, block.Find("Probe")!.GetComponent<ContentProbe>()!.Prefab);
    }

    [Fact]
    public void A_runner_gets_its_escape_points_in_order()
    {
        LayerTable.Apply();
        // Adds the header lines first, then draws the marks. Only row 5 of the good map reads
        // "#.......#", so the second replacement touches that row alone.
        ContentBuild.Result r = Build(Good.Replace("move m n", "move m n\nspawn G GoldenBoy ai=GOLD_MAN_ESCAPE\nescape G r q").Replace("#.......#", "#G..q..r#"));
        Assert.True(r.ExitCode == 0, r.Error);
        var runner = ReadPacked().Transform.Find("SpawnPoints/Gold Runner")!.GetComponent<EnemySpawnPoint>()!;
        Assert.Equal(MyCommonEnum.AIMoveType.GOLD_MAN_ESCAPE, runner.AIMoveType);
        // The order is that of the line "escape G r q", not of the map, where 'q' comes before 'r'
        // from the west: 'r' in column 8 gives x = 3, 'q' in column 5 gives x = 0.
        Assert.Equal(new[] { new Vector3(3, 0, -0.5f), new Vector3(0, 0, -0.5f) }, runner.escapePointsList.Select(t => t.Position).ToArray());
    }

    /// <summary>(case, replacements in the good map as from/to pairs, the sweep's start and end cells as row, column from 1).</summary>
    public static TheoryData<string, string[], int[]> Sweeps => new()
    {
        // column 2 is open from row 2 to row 7; the part sweeps 4 m north
        { "the part's own way and length where they fit", ["#...A...#", "#M..A...#"], [7, 2, 3, 2] },
        { "the other way when the part's own is walled", ["#...E...#", "#M..E...#"], [2, 2, 6, 2] },
        { "the longer way, cut short to its last open cell", ["#...B.mn#", "#M..B.mn#"], [4, 2, 7, 2] },
        { "a blocking part closes the way", ["#...B.mn#", "#M..B.mn#", "#.##....#", "#x##....#"], [4, 2, 2, 2] },
        { "the part's own way on a tie", ["#...B.mn#", "#M..B.mn#", "#...A...#", "#x..A...#"], [4, 2, 2, 2] },
        { "a turned part sweeps east or west", ["#.......#", "#W......#"], [5, 2, 5, 6] },
    };

    /// <summary>
    /// The expected cells follow one rule: take the part's own direction if its 4 m fit, else the
    /// opposite one if they fit there, else the longer of the two, with the part's own on a tie.
    /// For example, from row 4 of column 2 there are 2 open cells north and 3 south, so the sweep
    /// ends at row 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_moving_laser_sweeps_along_the_open_floor_from_its_cell(string @case, string[] edits, int[] cells)
    {
        LayerTable.Apply();
        string map = Good;
        for (int i = 0; i < edits.Length; i += 2)
        {
            // string.Replace returns the map unchanged when the text is not found. Without this
            // check, an edit that no longer matches would leave the case testing a different map.
            Assert.True(map.Contains(edits[i]), $"{@case}: '{edits[i]}' is not in the map");
            map = map.Replace(edits[i], edits[i + 1]);
        }
        ContentBuild.Result r = Build(map);
        Assert.True(r.ExitCode == 0, r.Error);
        var laser = ReadPacked().Transform.Find("Objects/MobileLaser 1")!.GetComponent<Laser>()!;
        // the 9 x 8 map's cell centres: x = column - 5, z = 4.5 - row
        Vector3 Cell(int row, int col) => new(col - 5, 0, 4.5f - row);
        // Compares by distance because turning a part can leave small float rounding in its
        // children's positions.
        void Near(Vector3 expected, string child)
        {
            var at = laser.Transform.Find(child)!.Position;
            Assert.True(Vector3.Distance(expected, at) < 1e-4f, $"{@case}: {child} at {at}, expected {expected}");
        }
        Near(Cell(cells[0], cells[1]), "StartPoint");
        // The moving part has to begin at the start point, on the cell where the map draws the
        // laser.
        Near(Cell(cells[0], cells[1]), "MobileLaser");
        Near(Cell(cells[2], cells[3]), "EndPoint");
        // the beams stay as the part has them: 6 m, across the sweep
        var beam = laser.GetComponentsInChildren<LaserLine>(true)[0].Transform;
        Assert.Equal(6f, beam.LocalScale.Z);
        // The dot product of two unit vectors is 0 at a right angle, so this holds for sweeps in
        // any direction. It covers the turned 'W' too, where beams and sweep must turn together.
        var along = Vector3.Normalize(laser.Transform.Find("EndPoint")!.Position - laser.Transform.Find("StartPoint")!.Position);
        Assert.True(MathF.Abs(Vector3.Dot(beam.Forward, along)) < 1e-4f, $"{@case}: beams along {beam.Forward}, sweep along {along}");
    }

    /// <summary>(fault, replacements in the good map as from/to pairs, what the error must say).</summary>
    public static TheoryData<string, string[], string> Faults => new()
    {
        { "unknown cell", ["#...B.mn#", "#..QB.mn#"], "cell (row 4, column 4) 'Q' is not in the legend" },
        { "exit walled off", ["#.......#", "#########"], "cannot be reached from the arrival (row 7, column 5) with the doors open" },
        { "exit closed by a blocking part", ["#.......#", "#xxxxxxx#"], "cannot be reached from the arrival" },
        { "doorway closed by a wide part beside it", ["#.......#", "###=.####"], "cannot be reached from the arrival" },
        { "room whose doorway opens under the exit car", ["#.##....#", "###...###"],
            "cell (row 2, column 2) '.' can be reached only through the exit car's door (row 5, columns 4-6)" },
        { "patrol through a wall", ["spawn B", "spawn 2 Enemy_1 path=w\npath w b\nspawn B", "#...A...#", "#.2.A...#", "#.......#", "#.b.....#"],
            "cell (row 6, column 3) '#' lies on path 'w' of spawn '2'" },
        { "declared spawn not drawn", ["spawn 1 Enemy_1", "spawn 3 Enemy_1\nspawn 1 Enemy_1"], "cell '3' is declared in the header but not drawn" },
        { "type the roster has no stats for", ["spawn 1 Enemy_1", "spawn 1 Enemy_2"], "cell (row 3, column 3) '1' spawns Enemy_2 (type 2), but the roster of task 1 (DTEnemyMuster row 2)" },
        { "another task's boss", ["Boss_1", "Boss_2"], "'B' spawns Boss_2 (type 102), but task 1's boss is type 101" },
        { "part that does not exist", ["#.##....#", "#.##...q#"], "cell (row 6, column 8) 'q' places part 'level/Nope'" },
        { "boss level without an exit", ["#...E...#", "#.......#"], "has no exit elevator" },
        { "arrival door against a wall", ["#.##....#", "#.###...#"], "is the arrival elevator, but the cell before its door" },
        { "patrol on an undeclared path", ["path=p end=Reverse", "path=q end=Reverse"], "spawn '1' walks path 'q', which no \"path\" line declares" },
        { "boss move points without a boss", ["spawn B Boss_1 ai=BOSS_ROTATE face=180", "spawn B Enemy_1"], "boss move points but no boss spawn point" },
        { "ragged row", ["#...A...#", "#...A....#"], "map row 7 has 10 cells, the first row 9" },
        { "unknown brain", ["ai=BOSS_ROTATE", "ai=DANCE"], "'DANCE' is not an AI move type" },
        { "name not the file's", ["level Level_9_1", "level Level_9_2"], "named 'Level_9_2' but its file 'Level_9_1.level'" },
        { "moving laser with no room to sweep", ["#.1..a..#", "#x1..a..#", "#...B.mn#", "#M..B.mn#", "#.......#", "#x......#"],
            "cell (row 4, column 2) 'M' is a moving laser with no open floor to sweep along (the cells north and south of it are closed)" },
    };

    /// <summary>
    /// Edits run in order and each sees the result of those before it. In the patrol case, spawn
    /// '2' goes to row 7 and point 'b' to row 5 of column 3, so the straight way between them
    /// crosses the stub at row 6, the cell named in the error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_map_fails_the_build_naming_the_level_and_the_cell(string fault, string[] edits, string expected)
    {
        string map = Good;
        for (int i = 0; i < edits.Length; i += 2)
        {
            Assert.True(map.Contains(edits[i]), $"{fault}: '{edits[i]}' is not in the map");
            map = map.Replace(edits[i], edits[i + 1]);
        }
        ContentBuild.Result r = Build(map);
        // Exactly 1 is expected, not just any failure code, and the checks below then make sure
        // that the build failed for the reason under test.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("levels/Office/Level_9_1.level", r.Error);
        Assert.Contains("Level_9_", r.Error);
        Assert.Contains(expected, r.Error);
    }
}
