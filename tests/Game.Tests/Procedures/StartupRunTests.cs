using System.Text.Json;
using Engine;
using Kalmir;
using Kalmir.DataTable;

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
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        var options = Program.Parse(["--headless", "--frames", frames.ToString(), "--data-dir", m_DataDir], out var error);
        Assert.Null(error);
        options!.PackagedFolder = packaged;
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(options, output));
        return JsonDocument.Parse(output.ToString().Trim()).RootElement.Clone();
    }

    [Fact]
    public void Six_hundred_headless_frames_reach_the_play_procedure_and_a_second_run_reads_the_saved_progress_back()
    {
        var first = RunHeadless(600, ProcedureContent.Shipped);
        Assert.Equal("WorldMap", first.GetProperty("procedure").GetString());
        Assert.True(first.GetProperty("worldmap_ms").GetDouble() > 0);
        Assert.Equal(0, first.GetProperty("alloc_bytes_per_frame").GetDouble());
        var saved = GameEntry.Data.UserDataManager.ShareUserData;
        Assert.Equal(0, saved.CurrTask);
        Assert.True(ProcedureWorld.IsSceneLoaded("Office"));

        // the store the first run left behind holds its task; the second run takes the saved-progress road
        EngineServices.Start(dataDir: m_DataDir);
        Assert.True(EngineServices.Prefs.HasKey(CommonConst.CurrTask));
        EngineServices.Prefs.SetInt(CommonConst.Money, 250);
        EngineServices.Stop();

        var second = RunHeadless(600, ProcedureContent.Shipped);
        Assert.Equal("WorldMap", second.GetProperty("procedure").GetString());
        var back = GameEntry.Data.UserDataManager.ShareUserData;
        Assert.Equal(250, back.Money);
        Assert.Equal(0, back.CurrTask);
        Assert.Equal(1, back.CurrMapId);
        Assert.Equal(default(DTTaskList).GetEntityValue(0).Level(0), back.CurrLevelId);
    }
}
