using Engine;
using Game.Tests.Content;
using Game.Tests.DataTables;
using Kalmir;

namespace Game.Tests.Scenes;

/// <summary>
/// The start-up scene with every manager, over running engine services (packaged folder of the tests, a fresh
/// writable folder), on the manual 1/60 s clock, past the preload procedure so that sounds and scenes may be asked
/// for. Tables are loaded by the caller before the world is made (shipped ones or fixtures); the preload reloads
/// those. Error log captured.
/// </summary>
internal sealed class ManagersWorld : IDisposable
{
    public const double Step = 1.0 / 60.0;

    private readonly TempDir m_Data = new("managers");
    private readonly List<string> m_Errors = new();

    public ManagersWorld(bool pastPreload = true, string? packaged = null)
    {
        EngineServices.Stop();
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        Log.SetSink((level, message, _) =>
        {
            if (level == LogLevel.Error) lock (m_Errors) m_Errors.Add(message);
        });
        Packaged = packaged ?? StartupScene.PackagedFolder;
        EngineServices.Start(m_Data.Path, Packaged);
        StartupScene.Load(StartupScene.PackagedFolder);
        // the preload reloads the tables: the ones the caller loaded
        GameEntry.DataTable.Source = new StoredTableSource(TableStores.LastLoaded);
        if (!pastPreload) return;
        // the content version check runs first and moves on to the preload by itself
        // (without packaged content it waits for a content server that is not there; the tests go on regardless)
        for (int i = 0; i < 300 && GameEntry.Procedure.CurrProcedureState < ProcedureState.Preload && GameEntry.Resource.ResourceManager.IsChecking; i++)
        {
            FrameDriver.RunFrame(Step);
            if (i % 30 == 29) Thread.Sleep(1);
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (GameEntry.Procedure.CurrProcedureState == ProcedureState.Preload && !GameEntry.DataTable.IsLoadComplete && clock.ElapsedMilliseconds < 15_000)
        {
            FrameDriver.RunFrame(Step);
            Thread.Sleep(1);
        }
        // past the preload, in a procedure of its own: the play procedure would switch to the saved task's map
        GameEntry.Procedure.ChangeState(ProcedureState.GameLevel);
        // loads the preload started finish off the main thread and are filed in a later frame: let them land here,
        // so a test measuring its own frames does not see them
        // (the asset index among them: a role spawned before it is read finds no template)
        var loader = GameEntry.Resource.ResourceLoaderManager;
        var packagedReads = GameEntry.Resource.ResourceManager.StreamingAssetsManager;
        clock.Restart();
        while ((loader.BundleLoadsInProgress > 0 || loader.AssetLoadsInProgress > 0 || EngineServices.Bundles.PendingRequestCount > 0
                || packagedReads.PendingCount > 0)
               && clock.ElapsedMilliseconds < 15_000)
        {
            FrameDriver.RunFrame(Step);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the loads the start had in flight (the asset index, bundles) have ended.</summary>
    public void SettleLoads()
    {
        var resource = GameEntry.Resource;
        RunUntil(() => resource.ResourceLoaderManager.BundleLoadsInProgress == 0 && resource.ResourceManager.StreamingAssetsManager.PendingCount == 0);
    }

    public string Packaged { get; }

    public IReadOnlyList<string> Errors
    {
        get { lock (m_Errors) return m_Errors.ToArray(); }
    }

    public void Frames(int count, double step = Step)
    {
        for (int i = 0; i < count; i++) FrameDriver.RunFrame(step);
    }

    /// <summary>
    /// Runs frames until the condition holds. Packaged reads run off the main thread on wall time, so past
    /// <paramref name="maxFrames"/> the frames go on a millisecond apart for up to 20 s of wall time before the wait
    /// fails (a loaded machine reads slowly). Returns the frames run.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, double step = Step)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; ; i++)
        {
            if (condition()) return i;
            if (i >= maxFrames && wall.Elapsed.TotalSeconds > 20) break;
            FrameDriver.RunFrame(step);
            if (i >= maxFrames || i % 30 == 29) Thread.Sleep(1);
        }
        Assert.Fail($"condition not met within {maxFrames} frames and 20 s");
        return maxFrames;
    }

    /// <summary>Runs frames until the game time reaches <paramref name="seconds"/>.</summary>
    public void RunUntilTime(double seconds)
    {
        while (Time.GameTimeDouble < seconds - 1e-9) FrameDriver.RunFrame(Step);
    }

    /// <summary>Loads the shipped tables into the stores.</summary>
    public static void LoadShippedTables() => TableStores.LoadShipped();

    public void Dispose()
    {
        GameEntry.LogEnabled = false;
        EngineServices.Stop();
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        Log.SetSink(null);
        m_Data.Dispose();
    }
}
