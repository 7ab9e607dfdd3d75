/*
 * Gives a test its own running set of engine services and the means to advance them frame by
 * frame. The constructor clears static state before starting the services, and Dispose stops them
 * before clearing it again, so worlds must not overlap.
 */
namespace Engine.Tests.Services;

/// <summary>A fresh world with the engine's services on a temporary data folder and the stand-ins reset.</summary>
internal sealed class ServiceWorld : IDisposable
{
    public ServiceWorld(ServiceSettings? knobs = null, string? dataDir = null)
    {
        FrameDriver.ResetWorld();
        ResetStandIns();
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "services-" + Guid.NewGuid().ToString("N"));
        OwnsData = dataDir == null;
        EngineServices.Start(DataDir, DataDir);
        // Assigned after Start, so the test's knobs replace whatever settings were current by
        // then.
        ServiceSettings.Current = knobs ?? new ServiceSettings();
    }

    public string DataDir { get; }

    private bool OwnsData { get; }

    public static void ResetStandIns()
    {
        ServiceQueue.Reset();
        ServiceSettings.Reset();
        AnalyticsService.Reset();
        RemoteConfigService.Reset();
        CrashReporterService.Reset();
        AdNetworks.Reset();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) FrameDriver.RunFrame(1.0 / 60.0);
    }

    /// <summary>
    /// Rounds up and adds one frame so the time has surely passed: Seconds(1) runs 61 frames.
    /// </summary>
    public void Seconds(double s) => Frames((int)Math.Ceiling(s * 60) + 1);

    public void Dispose()
    {
        EngineServices.Stop();
        ResetStandIns();
        FrameDriver.ResetWorld();
        // A folder passed in by the caller is left on disk.
        if (OwnsData)
        {
            try { Directory.Delete(DataDir, true); }
            catch (IOException) { }
        }
    }
}
