using BenchmarkDotNet.Attributes;
using Engine;
using Kalmir;

namespace Bench;

/// <summary>
/// Advertising's per-frame share (the update pass over idle ad units, which every frame runs) and the cost of one
/// analytics event written to its file.
/// </summary>
[MemoryDiagnoser]
public class AdBenchmarks
{
    private string m_Data = "";

    [GlobalSetup]
    public void Setup()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        // the shipped configuration makes 10 units; 32 is a generous configuration
        for (int i = 0; i < 8; i++)
        {
            GameEntry.RegisterUpdateComponent(new FBRewardedVideoAd());
            GameEntry.RegisterUpdateComponent(new FBInterstitialAd());
            GameEntry.RegisterUpdateComponent(new MobAdRewardedVideo());
            GameEntry.RegisterUpdateComponent(new MobAdInterstitial());
        }
        m_Data = Path.Combine(Path.GetTempPath(), "bench-ads-" + Guid.NewGuid().ToString("N"));
        EngineServices.Start(m_Data, m_Data);
        AnalyticsService.SetAnalyticsCollectionEnabled(true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineServices.Stop();
        GameEntry.ResetStatics();
        FrameDriver.ResetWorld();
        try { Directory.Delete(m_Data, true); }
        catch (IOException) { }
    }

    [Benchmark]
    public void UpdatePassOverThirtyTwoIdleAdUnits() => GameEntry.RunUpdatePass();

    [Benchmark]
    public void OneAnalyticsEventLine() => AnalyticsService.LogEvent("Ad_open",
        new AnalyticsParameter("Open_position", "Rebirth"), new AnalyticsParameter("Open_type", "RewarderVideo"),
        new AnalyticsParameter("Open_source", "Admob"), new AnalyticsParameter("Level_rewarded", "No_reward"));
}
