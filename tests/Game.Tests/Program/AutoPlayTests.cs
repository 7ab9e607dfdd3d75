using System.Text.Json;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.ProgramRuns;

/// <summary>The scripted player plays the shipped tasks in the headless game through the joystick and the screens' buttons.</summary>
public class AutoPlayTests : IDisposable
{
    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "game-autoplay-" + Guid.NewGuid().ToString("N"));

    public AutoPlayTests() => FrameDriver.ResetWorld();

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        if (Directory.Exists(m_DataDir)) Directory.Delete(m_DataDir, true);
        GC.SuppressFinalize(this);
    }

    private (int Code, JsonElement Json, string Errors) AutoPlay(int seed, params string[] more)
    {
        FrameDriver.ResetWorld();
        string dir = Path.Combine(m_DataDir, Guid.NewGuid().ToString("N"));
        var opts = Program.Parse(["--headless", "--autoplay", "--seed", seed.ToString(), "--data-dir", dir, .. more], out var error);
        Assert.Null(error);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Program.Run(opts!, output, errors);
        var line = output.ToString().Trim();
        Assert.DoesNotContain('\n', line);
        return (code, JsonDocument.Parse(line).RootElement.Clone(), errors.ToString());
    }

    private static void AssertFinished((int Code, JsonElement Json, string Errors) run)
    {
        var j = run.Json;
        string where = j.TryGetProperty("stuck_level", out var stuck) ? $"stuck in level {stuck} ({j.GetProperty("stuck_reason")})" : run.Errors;
        Assert.True(run.Code == 0, $"exit {run.Code}: {where}");
        Assert.Equal("finished", j.GetProperty("autoplay").GetString());
    }

    /// <summary>The tutorial and the first five tasks (four bosses among them) the player gets through on this seed.</summary>
    public const int FirstTasks = 6;

    [Fact]
    public void The_player_plays_the_tutorial_and_the_first_tasks_through_their_screens()
    {
        var run = AutoPlay(1, "--autoplay-tasks", FirstTasks.ToString());
        AssertFinished(run);
        var j = run.Json;
        Assert.Equal(FirstTasks, j.GetProperty("tasks_done").GetInt32());
        Assert.Equal(FirstTasks, j.GetProperty("task").GetInt32());
        // every level of those tasks was won at least once (shop levels are passed through, not won)
        int levels = 0;
        for (int t = 0; t < FirstTasks; t++)
        {
            var task = default(DTTaskList).GetEntity(t)!.Value;
            for (int i = 0; i < task.LevelLength; i++)
                if (default(DTLevelList).GetEntity(task.Level(i)) is { } row && row.Type != (int)MyCommonEnum.LevelType.Shop) levels++;
        }
        var frames = j.GetProperty("level_frames").EnumerateArray().Select(e => e.GetInt32()).ToList();
        Assert.True(j.GetProperty("levels_won").GetInt32() >= levels, $"{j.GetProperty("levels_won")} levels won of {levels}");
        Assert.InRange(frames.Count, levels, j.GetProperty("levels_won").GetInt32());
        Assert.All(frames, f => Assert.InRange(f, 60, 60 * 300));
        // every death screen of a finished run was left, by its restart (a retry) or by its revive
        Assert.Equal(j.GetProperty("deaths").GetInt32(), j.GetProperty("retries").GetInt32() + j.GetProperty("revives").GetInt32());
    }

    [Fact]
    public void A_player_without_progress_for_the_set_seconds_fails_naming_the_level()
    {
        // the arrival ride alone outlasts a quarter second without progress
        var run = AutoPlay(1, "--play", "1", "--stuck-seconds", "0.25");
        Assert.Equal(3, run.Code);
        Assert.Equal("stuck", run.Json.GetProperty("autoplay").GetString());
        Assert.Equal(201001, run.Json.GetProperty("stuck_level").GetInt32());
        Assert.Equal(1, run.Json.GetProperty("stuck_task").GetInt32());
        Assert.Contains("level 201001 of task 1", run.Errors);
    }

    [Fact]
    public void The_soak_with_a_task_limit_replays_those_tasks_and_names_only_the_pools_that_grow_again_and_again()
    {
        // task 1 alone is the table: about 100 s of play a pass, so a minute's soak ends at the second wrap
        var run = AutoPlay(1, "--play", "1", "--autoplay-tasks", "1", "--soak-minutes", "1");
        AssertFinished(run);
        var j = run.Json;
        Assert.True(j.GetProperty("passes").GetInt32() >= 2, j.ToString());
        // every pass plays the whole task: the wrap comes at the settlement that ends it, not at its first level's
        var passes = j.GetProperty("task_figures").EnumerateArray().ToList();
        var firstLevels = passes[0].GetProperty("won").EnumerateArray().Select(l => l.GetInt32()).ToHashSet();
        Assert.True(firstLevels.Count >= 2, j.ToString());
        for (int i = 0; i < passes.Count; i++)
        {
            Assert.Equal(1, passes[i].GetProperty("task").GetInt32());
            // the last entry may be the pass just begun when the soak stopped at the wrap
            var won = passes[i].GetProperty("won").EnumerateArray().Select(l => l.GetInt32()).ToHashSet();
            if (i < passes.Count - 1 || won.Count > 0) Assert.Superset(firstLevels, won);
        }
        var soak = j.GetProperty("soak");
        Assert.Equal(JsonValueKind.Object, soak.GetProperty("end").ValueKind);
        Assert.Equal(j.GetProperty("passes").GetInt32(), soak.GetProperty("wraps").GetArrayLength());
        Assert.True(soak.GetProperty("end").GetProperty("sim_seconds").GetDouble() >= 60.0);

        // a pool first used in a later pass rises once; one that rises at two wraps is named, with its counts
        static Soak.Figures At(params (string Key, int Count)[] pools)
        {
            var census = new PoolCensus();
            foreach (var (key, count) in pools) census.Instances[key] = count;
            return new Soak.Figures(0, 0, 0, 0, census);
        }
        var wraps = new[] { At(("Role/RoleCtrl", 3)), At(("Role/RoleCtrl", 3), ("Weapon/RG6", 1)), At(("Role/RoleCtrl", 4), ("Weapon/RG6", 1)), At(("Role/RoleCtrl", 5), ("Weapon/RG6", 1)) };
        Assert.Equal(["Role/RoleCtrl: 3 3 4 5"], Soak.Growing(wraps));
    }

    [Fact]
    public async Task A_stuck_player_s_process_ends_with_code_3_and_a_line_naming_the_level_on_standard_error()
    {
        var run = await AutoPlayProcess.Run(["--headless", "--autoplay", "--seed", "1", "--play", "1", "--stuck-seconds", "0.25", "--data-dir", Path.Combine(m_DataDir, "process")]);
        Assert.Equal(3, run.Code);
        Assert.Equal(201001, run.Json.GetProperty("stuck_level").GetInt32());
        Assert.Contains("the scripted player is stuck in level 201001 of task 1", run.Errors);
    }

    [Fact]
    public void An_attempt_at_a_level_longer_than_the_level_seconds_is_stuck_even_while_the_player_sees_progress()
    {
        // the tutorial's first level takes about ten seconds of play; the player moves on all the while
        var run = AutoPlay(1, "--level-seconds", "3");
        Assert.Equal(3, run.Code);
        var j = run.Json;
        Assert.Equal("stuck", j.GetProperty("autoplay").GetString());
        Assert.Equal(0, j.GetProperty("stuck_task").GetInt32());
        Assert.Equal(j.GetProperty("level_id").GetInt32(), j.GetProperty("stuck_level").GetInt32());
        Assert.Contains("lasted 3 s of play", j.GetProperty("stuck_reason").GetString());
        Assert.InRange(j.GetProperty("sim_seconds").GetDouble(), 3, 20);
        Assert.Contains($"stuck in level {j.GetProperty("stuck_level").GetInt32()} of task 0", run.Errors);
    }

    [Theory]
    [InlineData("--level-seconds", "0")]
    [InlineData("--stuck-seconds", "0")]
    [InlineData("--stuck-seconds", "soon")]
    [InlineData("--soak-minutes", "30")]
    [InlineData("--autoplay", "--autoplay-tasks", "0")]
    public void Bad_player_options_are_refused(params string[] args)
    {
        Assert.Null(Program.Parse(["--headless", .. args], out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
