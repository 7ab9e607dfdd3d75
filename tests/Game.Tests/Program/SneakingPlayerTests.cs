using System.Numerics;
using System.Text.Json;
using Engine;
using Kalmir.DataTable;

namespace Game.Tests.ProgramRuns;

/// <summary>
/// The scripted player's sight map and path search over a small floor, and the player itself in shipped levels that
/// take sneaking, fighting and the level objects to win.
/// </summary>
public class SneakingPlayerTests : IDisposable
{
    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "game-sneak-" + Guid.NewGuid().ToString("N"));

    public SneakingPlayerTests() => FrameDriver.ResetWorld();

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        if (Directory.Exists(m_DataDir)) Directory.Delete(m_DataDir, true);
        GC.SuppressFinalize(this);
    }

    private static void Box(Vector3 center, Vector3 size)
    {
        var go = new GameObject("Box");
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>A 20 by 20 floor of 1 m nodes centred on the origin; <paramref name="wallAtZ"/> adds a wall across x from -4 to 4.</summary>
    private static GridGraph Floor(float? wallAtZ = null)
    {
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        if (wallAtZ is { } z) Box(new Vector3(0, 1.5f, z), new Vector3(8, 3, 0.6f));
        var go = new GameObject("Graph");
        go.SetActive(false);
        var g = go.AddComponent<GridGraph>();
        g.width = g.depth = 20;
        go.SetActive(true);
        Assert.True(g.IsScanned);
        return g;
    }

    [Fact]
    public void A_path_goes_round_a_cone_and_through_it_only_when_there_is_no_other_way()
    {
        var graph = Floor();
        var planner = new SneakPlanner();
        Assert.True(planner.Begin(graph));
        // a guard in the middle looking south along the straight way, 7 m and 60 degrees
        planner.AddCone(0, new Vector3(0.5f, 0, 0.5f), -Vector3.UnitZ, 7f, 60f, true);
        Assert.True(planner.SeenNow(planner.NodeOf(new Vector3(0.5f, 0, -4.5f))));
        Assert.False(planner.SeenNow(planner.NodeOf(new Vector3(0.5f, 0, 4.5f))));
        Assert.Equal(0, planner.OwnerAt(planner.NodeOf(new Vector3(0.5f, 0, -4.5f))));

        var path = new List<Vector3>();
        Assert.True(planner.FindPath(new Vector3(-8.5f, 0, -8.5f), new Vector3(8.5f, 0, -8.5f), path, out bool reached, out float danger));
        Assert.True(reached);
        Assert.Equal(0f, danger);
        // no point of the walk, corners or between them, lies in the cone
        for (int i = 1; i < path.Count; i++)
            for (float t = 0f; t <= 1f; t += 0.05f)
                Assert.False(planner.SeenNow(planner.NodeOf(Vector3.Lerp(path[i - 1], path[i], t))), $"segment {i} at {t} is seen");

        // the whole floor watched: the path is still found, and it says how much of it is seen
        planner.AddCone(1, new Vector3(0.5f, 0, 0.5f), Vector3.UnitZ, 30f, 360f, true);
        Assert.True(planner.FindPath(new Vector3(-8.5f, 0, -8.5f), new Vector3(8.5f, 0, -8.5f), path, out reached, out danger));
        Assert.True(reached);
        Assert.True(danger >= SneakPlanner.SeenCost);
    }

    [Fact]
    public void A_wall_hides_what_lies_behind_it_from_the_cone()
    {
        var graph = Floor(wallAtZ: -2f);
        var planner = new SneakPlanner();
        Assert.True(planner.Begin(graph));
        planner.AddCone(3, new Vector3(0.5f, 0, 2.5f), -Vector3.UnitZ, 8f, 40f, false);
        var before = planner.NodeOf(new Vector3(0.5f, 0, 0.5f));
        var behind = planner.NodeOf(new Vector3(0.5f, 0, -4.5f));
        Assert.True(planner.Watched(before));
        Assert.False(planner.SeenNow(before));
        Assert.False(planner.Watched(behind));
        Assert.Equal(-1, planner.OwnerAt(behind));
    }

    [Fact]
    public void Cover_is_the_nearest_floor_no_cone_sees_and_behind_a_wall_when_the_open_floor_is_watched()
    {
        var graph = Floor(wallAtZ: -2f);
        var planner = new SneakPlanner();
        Assert.True(planner.Begin(graph));
        // a guard north of the wall sees a wide cone south down to the wall; the agent stands in it, 2 m off the wall
        planner.AddCone(0, new Vector3(0.5f, 0, 6.5f), -Vector3.UnitZ, 12f, 120f, true);
        var agent = new Vector3(0.5f, 0, 0.5f);
        Assert.True(planner.SeenNow(planner.NodeOf(agent)));
        Assert.True(planner.NearestCover(agent, 12, out var cover));
        Assert.False(planner.Unsafe(planner.NodeOf(cover)));
        // the way round the wall's end is longer than the one to the wall's shadow, which is south of it
        Assert.True(cover.Z < -2f, $"cover at {cover}");
        Assert.InRange(MathF.Abs(cover.X), 0f, 4.5f);

        // the whole floor watched, from both sides of the wall: no cover within reach
        planner.AddCone(1, new Vector3(0.5f, 0, 0.5f), Vector3.UnitZ, 30f, 360f, true);
        planner.AddCone(2, new Vector3(0.5f, 0, -6.5f), Vector3.UnitZ, 30f, 360f, true);
        Assert.False(planner.NearestCover(agent, 12, out _));
    }

    [Fact]
    public void Ground_a_later_scan_closes_is_still_walked_at_a_price_and_walls_of_the_first_scan_are_not()
    {
        var graph = Floor(wallAtZ: 4f);
        var planner = new SneakPlanner();
        Assert.True(planner.Begin(graph));
        var from = new Vector3(0.5f, 0, -8.5f);
        var to = new Vector3(0.5f, 0, 8.5f);
        var path = new List<Vector3>();
        // fragments of a broken prop across the whole floor, and a scan that sees them
        Box(new Vector3(0, 0.5f, -2f), new Vector3(20, 1, 0.6f));
        graph.Scan();
        Assert.False(graph.IsWalkable(10, 8));
        Assert.True(planner.Begin(graph));
        Assert.True(planner.FindPath(from, to, path, out bool reached, out _));
        Assert.True(reached, "the littered row closes the way");
        // the wall of the first scan is still gone round: no point of the walk crosses it
        for (int i = 1; i < path.Count; i++)
            Assert.False(Math.Sign(path[i - 1].Z - 4f) != Math.Sign(path[i].Z - 4f) && Math.Abs((path[i - 1].X + path[i].X) * 0.5f) < 4f,
                $"segment {i} crosses the wall");
        // a fresh planner whose first scan already saw the litter finds no way
        var fresh = new SneakPlanner();
        Assert.True(fresh.Begin(graph));
        Assert.True(fresh.FindPath(from, to, path, out reached, out _));
        Assert.False(reached);
    }

    private (int Code, JsonElement Json) Play(string at, int frames)
    {
        FrameDriver.ResetWorld();
        string dir = Path.Combine(m_DataDir, Guid.NewGuid().ToString("N"));
        var opts = Program.Parse(["--headless", "--autoplay", "--seed", "1", "--data-dir", dir, "--play", at, "--autoplay-tasks", "1", "--frames", frames.ToString()], out var error);
        Assert.Null(error);
        var output = new StringWriter();
        int code = Program.Run(opts!, output, new StringWriter());
        return (code, JsonDocument.Parse(output.ToString().Trim()).RootElement.Clone());
    }

    /// <summary>Shipped levels, each with what it takes, that the player wins within the frames given (seed 1; a death
    /// restarts the task, so the first level won is still the one asked for).</summary>
    public static TheoryData<string, string, int> HardLevels => new()
    {
        // since its doorway no longer opens under the exit car, three guards and an attack camera stand between the
        // hostage and the car: seed 1 wins it after some forty deaths
        { "20:0", "a hostage to free and lead out past fixed and moving lasers, an attack camera, guards, a key and its door", 80000 },
        { "20:1", "a gold runner to chase, lasers, a camera, a key and its door", 1500 },
        { "2:4", "a boss with its guards and move points", 2000 },
        { "16:0", "a caged hostage, guards, and a laser across the only way in", 12000 },
    };

    [Theory]
    [MemberData(nameof(HardLevels))]
    public void The_player_wins_a_hard_level_within_its_frames(string at, string what, int frames)
    {
        var (code, j) = Play(at, frames);
        Assert.Equal(0, code);
        var parts = at.Split(':');
        int level = default(DTTaskList).GetEntity(int.Parse(parts[0]))!.Value.Level(int.Parse(parts[1]));
        // the first level won is the one asked for: a death before it would have restarted the task at its first level
        var won = j.GetProperty("task_figures")[0].GetProperty("won");
        Assert.True(won.GetArrayLength() > 0, $"{at} ({what}): nothing won in {frames} frames: {j}");
        Assert.Equal(level, won[0].GetInt32());
        Assert.InRange(j.GetProperty("level_frames")[0].GetInt32(), 60, frames);
        // each death screen was left by the retry or, beyond the task's first level, the revive (the last may still be up)
        int deaths = j.GetProperty("deaths").GetInt32();
        Assert.InRange(j.GetProperty("retries").GetInt32() + j.GetProperty("revives").GetInt32(), deaths - 1, deaths);
    }
}
