using System.Text.Json;
using Engine;
using Kalmir;

namespace Game.Tests.ProgramRuns;

/// <summary>
/// The headless game with the scripted player is a function of its seed: the start's loads, the map's and every
/// level's are delivered at frames that do not depend on how fast the disk or the machine is.
/// </summary>
public sealed class AutoPlayDeterminismTests : IDisposable
{
    /// <summary>The tutorial and the first two tasks: about 20 000 frames (six minutes of play).</summary>
    private const int Tasks = 3;

    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "game-determinism-" + Guid.NewGuid().ToString("N"));

    public AutoPlayDeterminismTests()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        Directory.CreateDirectory(m_Root);
    }

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        try
        {
            Directory.Delete(m_Root, true);
        }
        catch (IOException)
        {
        }
    }

    private string[] Args(int seed) =>
        ["--headless", "--autoplay", "--seed", seed.ToString(), "--autoplay-tasks", Tasks.ToString(), "--data-dir", Path.Combine(m_Root, Guid.NewGuid().ToString("N"))];

    /// <summary>What must match between two runs of one seed.</summary>
    private static string Outcome(JsonElement j) => string.Join(" ",
        "frames=" + j.GetProperty("frames"), "sim_seconds=" + j.GetProperty("sim_seconds"), "checksum=" + j.GetProperty("checksum"),
        "task=" + j.GetProperty("task"), "levels_won=" + j.GetProperty("levels_won"), "deaths=" + j.GetProperty("deaths"),
        "retries=" + j.GetProperty("retries"), "level_frames=" + j.GetProperty("level_frames").GetRawText(),
        "autoplay=" + j.GetProperty("autoplay"));

    private static async Task<JsonElement> RunProcess(string[] args)
    {
        var run = await AutoPlayProcess.Run(args);
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Errors}");
        return run.Json;
    }

    [Fact]
    public async Task Two_processes_with_one_seed_play_the_same_game_and_another_seed_plays_another()
    {
        // side by side, so the three compete for the machine and finish their loads at different wall times
        var runs = await Task.WhenAll(RunProcess(Args(1)), RunProcess(Args(1)), RunProcess(Args(2)));
        Assert.Equal("finished", runs[0].GetProperty("autoplay").GetString());
        Assert.Equal(Tasks, runs[0].GetProperty("tasks_done").GetInt32());
        Assert.Equal(Outcome(runs[0]), Outcome(runs[1]));
        // the checksum sees what the seed changes (the guards' draws), so the equality above is not a blind one
        Assert.NotEqual(runs[0].GetProperty("checksum").GetDouble(), runs[2].GetProperty("checksum").GetDouble());

        // the game run inside this process (as the other program tests do) plays the same game as its own process
        var opts = Program.Parse(Args(1), out string? error);
        Assert.Null(error);
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.True(Program.Run(opts!, output, errors) == 0, errors.ToString());
        var inProcess = JsonDocument.Parse(output.ToString().Trim()).RootElement;
        Assert.Equal(Outcome(runs[0]), Outcome(inProcess));
    }

    [Fact]
    public async Task Work_asked_for_in_lockstep_is_done_at_the_next_frame_and_not_before()
    {
        FrameDriver.ResetWorld();
        EngineServices.Start(Path.Combine(m_Root, "data"));
        BackgroundWork.Lockstep = true;
        try
        {
            var host = new HeadlessHost();
            var read = BackgroundWork.Run(() => 7);
            var nested = new TaskCompletionSource<Task<int>>();
            var worker = BackgroundWork.Run(() => nested.SetResult(BackgroundWork.Run(() => 8)));
            // however long the frame takes, nothing asked for in it runs before the next one starts
            Thread.Sleep(50);
            Assert.False(read.IsCompleted);
            Assert.False(worker.IsCompleted);
            HostRunner.RunOne(host);
            Assert.True(read.IsCompletedSuccessfully);
            Assert.Equal(7, await read);
            Assert.True(worker.IsCompletedSuccessfully);
            // work started by work is waited for by the same frame
            Task<int> inner = await nested.Task;
            Assert.True(inner.IsCompletedSuccessfully);
            Assert.Equal(8, await inner);
            Assert.Equal(0, BackgroundWork.PendingCount);

            // a failing piece does not stop the frame; its owner sees the fault
            var failing = BackgroundWork.Run(new Func<int>(() => throw new InvalidOperationException("bad read")));
            HostRunner.RunOne(host);
            Assert.True(failing.IsFaulted);
        }
        finally
        {
            BackgroundWork.Reset();
            EngineServices.Stop();
        }
    }
}
