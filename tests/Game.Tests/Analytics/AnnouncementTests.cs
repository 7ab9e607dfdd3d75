/*
 * Runs the game with analytics unavailable, so no real fetch raises RemoteConfigFetchFetchComplete
 * and the test alone decides whether it fires. One test dispatches it in the middle of the preload
 * and expects the ads to start at once while the tables still finish before the audio bundle. The
 * other never dispatches it and expects neither the event nor an ad start.
 */
using Engine;
using Game.Tests.Procedures;
using Kalmir;

namespace Game.Tests.Analytics;

/// <summary>The configuration's announcement (1003) shares its number with a framework id: neither side acts on the other's event.</summary>
public sealed class AnnouncementTests
{
    private static ProcedureWorld Offline() => new(beforeStart: () =>
    {
        var knobs = new ServiceSettings();
        knobs.Analytics.DependencyStatus = DependencyStatus.UnavailableOther;
        ServiceSettings.Current = knobs;
    });

    [Fact]
    public void An_announcement_during_the_preload_starts_the_ads_and_leaves_the_preloads_order_alone()
    {
        using var world = Offline();
        world.RunUntilState(ProcedureState.Preload);
        Assert.False(GameEntry.DataTable.IsLoadComplete);
        var loader = GameEntry.Resource.ResourceLoaderManager;
        // Compared again straight after Dispatch with no frame run in between, so only a listener
        // could have changed it.
        int bundleLoads = loader.BundleLoadsInProgress;
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.RemoteConfigFetchFetchComplete);
        Assert.True(GameEntry.Ad.IsInit);
        // the preload did not take it for its own: no bank load was started by it
        Assert.Equal(bundleLoads, loader.BundleLoadsInProgress);

        // -1 means not seen yet. Each value keeps the first frame in which its condition held, and
        // audio must come in a strictly later frame.
        int tablesFrame = -1, audioFrame = -1;
        world.RunUntil(() =>
        {
            if (tablesFrame < 0 && GameEntry.DataTable.IsLoadComplete) tablesFrame = Time.FrameCount;
            if (audioFrame < 0 && GameEntry.Pool.AssetBundlePool.TryGet(ConstDefine.AudioAssetBundlePath, out _)) audioFrame = Time.FrameCount;
            return world.State == ProcedureState.WorldMap;
        });
        Assert.True(audioFrame > tablesFrame && tablesFrame > 0, $"tables at frame {tablesFrame}, audio at {audioFrame}");
        Assert.Single(world.Bar, e => e.Id == SysEventId.PreloadComplete);
        Assert.DoesNotContain(world.Bar, e => e.Failed);
    }

    [Fact]
    public void The_preloads_run_raises_nothing_the_ad_manager_hears()
    {
        using var world = Offline();
        int heard = 0;
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.RemoteConfigFetchFetchComplete, _ => heard++);
        world.RunUntilState(ProcedureState.WorldMap);
        // Keep this run short: five seconds after the first level opens the ads start without any
        // announcement.
        world.Run(60);
        Assert.Equal(0, heard);
        Assert.False(GameEntry.Ad.IsInit);
    }
}
