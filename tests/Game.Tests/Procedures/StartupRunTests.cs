/*
 * Runs the whole game inside the test process through Program.Parse and Program.Run, and judges
 * each run by its exit code, its JSON line and the static game state it leaves behind. RunHeadless
 * resets that state before a run and not after it, so the test can read GameEntry.Data once the
 * run has returned. Both runs share one data folder; between them the test starts the engine
 * services alone on that folder and edits the stored preferences.
 */
using System.Text.Json;
using Engine;
using Kalmir;

namespace Game.Tests.Procedures;

/// <summary>Headless runs of the program itself, on the shipped content with stand-ins for bundles it lacks.</summary>
public class StartupRunTests : IDisposable
{
    private readonly string m_DataDir = Path.Combine(Path.GetTempPath(), "procs-program-" + Guid.NewGuid().ToString("N"));

    public StartupRunTests()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
    }

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        ProcedureContent.TryDelete(m_DataDir);
    }

    private JsonElement RunHeadless(int frames, string? packaged)
    {
        // Drops what the previous run left in memory, so values such as the 250 money seen after
        // the second run can only have come from the data folder.
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        var options = Program.Parse(["--headless", "--frames", frames.ToString(), "--data-dir", m_DataDir], out var error);
        Assert.Null(error);
        options!.PackagedFolder = packaged;
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(options, output));
        // The clone lets the element be used without its JsonDocument.
        return JsonDocument.Parse(output.ToString().Trim()).RootElement.Clone();
    }

    [Fact]
    public void Twenty_seconds_of_headless_frames_reach_the_play_procedure_and_a_second_run_reads_the_saved_progress_back()
    {
        // the second half, measured for allocations, runs after the check-version screen has closed
        var first = RunHeadless(1200, ProcedureContent.Shipped);
        Assert.Equal("WorldMap", first.GetProperty("procedure").GetString());
        Assert.True(first.GetProperty("worldmap_ms").GetDouble() > 0);
        Assert.Equal(0, first.GetProperty("alloc_bytes_per_frame").GetDouble());
        Assert.Equal(0, GameEntry.Data.UserDataManager.ShareUserData.CurrTask);
        Assert.True(ProcedureWorld.IsSceneLoaded("Office"));

        // what a level writes when it opens, and some money: the first run's store then holds saved progress
        EngineServices.Start(dataDir: m_DataDir);
        var prefs = EngineServices.Prefs;
        Assert.Equal("2", prefs.GetString(CommonConst.DicRoleInfoCount));
        Assert.True(prefs.HasKey(CommonConst.DicRoleInfo + "1"));
        prefs.SetInt(CommonConst.CurrTask, 5);
        prefs.SetInt(CommonConst.RealCurrTask, 5);
        prefs.SetInt(CommonConst.CurrMapId, 2);
        prefs.SetInt(CommonConst.CurrLevelIndex, 1);
        prefs.SetInt(CommonConst.CurrLevelId, 202002);
        prefs.SetInt(CommonConst.Money, 250);
        // The services must be down before the second run opens the same folder.
        EngineServices.Stop();

        var second = RunHeadless(600, ProcedureContent.Shipped);
        Assert.Equal("WorldMap", second.GetProperty("procedure").GetString());
        var back = GameEntry.Data.UserDataManager.ShareUserData;
        Assert.Equal(250, back.Money);
        Assert.Equal(5, back.CurrTask);
        Assert.Equal(5, back.RealCurrTask);
        Assert.Equal(1, back.CurrLevelIndex);
        Assert.Equal(202002, back.CurrLevelId);
        // the job record the first run saved is the one played
        Assert.Equal(1, back.CurrJobId);
        Assert.True(GameEntry.Data.UserDataManager.IsEexistJob(1));
        // Saved map 2 brings up Laboratory where the run without saved progress brought up Office,
        // so the stored id reached the scene load and not only the user data.
        Assert.Equal(2, back.CurrMapId);
        Assert.True(ProcedureWorld.IsSceneLoaded("Laboratory"));
    }
}
