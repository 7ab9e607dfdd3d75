using System.Text.Json;
using Engine;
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

    [Fact]
    public void The_player_plays_every_task_from_the_tutorial_to_the_wrap()
    {
        var run = AutoPlay(1);
        AssertFinished(run);
        var j = run.Json;
        int tasks = default(DTTaskList).GetList().Count;
        Assert.Equal(tasks, j.GetProperty("tasks_done").GetInt32());
        // at least every level of every task was won once, each in a count of frames of its own
        int levels = 0;
        // shop levels are passed through, not won
        foreach (var task in default(DTTaskList).GetList())
            for (int i = 0; i < task.LevelLength; i++)
                if (default(DTLevelList).GetEntity(task.Level(i)) is { } row && row.Type != (int)Kalmir.MyCommonEnum.LevelType.Shop) levels++;
        var frames = j.GetProperty("level_frames").EnumerateArray().Select(e => e.GetInt32()).ToList();
        Assert.True(j.GetProperty("levels_won").GetInt32() >= levels, $"{j.GetProperty("levels_won")} levels won of {levels}");
        Assert.Equal(j.GetProperty("levels_won").GetInt32(), frames.Count);
        Assert.All(frames, f => Assert.InRange(f, 1, 60 * 600));
        // a retry is a death screen left by its restart: never more retries than deaths
        Assert.InRange(j.GetProperty("retries").GetInt32(), 0, j.GetProperty("deaths").GetInt32());
        // the run ended on the wrapped task
        Assert.Equal(PVEMapDataManager.WrapTaskId(tasks, tasks - 1), j.GetProperty("task").GetInt32());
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

    [Theory]
    [InlineData("--stuck-seconds", "0")]
    [InlineData("--stuck-seconds", "soon")]
    [InlineData("--soak-minutes", "30")]
    public void Bad_player_options_are_refused(params string[] args)
    {
        Assert.Null(Program.Parse(["--headless", .. args], out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Two_runs_from_the_same_task_with_the_same_seed_print_the_same_checksum()
    {
        int last = default(DTTaskList).GetList().Count - 1;
        var a = AutoPlay(7, "--play", last.ToString());
        var b = AutoPlay(7, "--play", last.ToString());
        AssertFinished(a);
        AssertFinished(b);
        Assert.Equal(a.Json.GetProperty("checksum").GetDouble(), b.Json.GetProperty("checksum").GetDouble());
        Assert.Equal(a.Json.GetProperty("frames").GetInt32(), b.Json.GetProperty("frames").GetInt32());
        Assert.Equal(a.Json.GetProperty("level_frames").ToString(), b.Json.GetProperty("level_frames").ToString());
    }
}
