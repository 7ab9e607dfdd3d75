using System.Text.Json.Nodes;
using Engine;
using Kalmir;

namespace Game.Tests.Ads;

/// <summary>The ad manager's start: its three triggers, the A/B flags and their records, the configuration it files, the networks it starts.</summary>
public sealed class AdManagerStartTests
{
    /// <summary>
    /// Only the analytics check fails here; the ad networks still answer, each with a 0.2 s load.
    /// Without analytics no fetch is made, so its announcement cannot start the ads.
    /// </summary>
    private static ServiceSettings Offline()
    {
        var k = Knobs.All();
        k.Analytics.DependencyStatus = DependencyStatus.UnavailableOther;
        return k;
    }

    [Fact]
    public void A_first_run_starts_at_the_fetch_with_its_values_and_records_the_groups_a_later_run_starts_at_the_analytics_answer()
    {
        // Both runs get this one folder, which is how the first run's prefs reach the second. The
        // Guid gives each test run an empty one, as a leftover record would turn the first run
        // into a later one.
        string data = Path.Combine(Path.GetTempPath(), "ads-runs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var remote = new Dictionary<string, string> { [CommonConst.Adtest] = "False", [CommonConst.Level_reward] = "1", [CommonConst.Interstitial_test] = "1" };
            using (var first = new AdsWorld(Knobs.All(), remote, dataDir: data))
            {
                first.RunUntil(() => AdsWorld.Ad.IsInit, 600);
                var ad = AdsWorld.Ad;
                Assert.Equal((false, false, true), (ad.IsWaterfallFlow, ad.IsLevelReward, ad.InterstitialTest));
                // The fallback of -1 tells a missing record from a recorded group 0. Flag and
                // record are separate things: Level_reward "1" is stored as 1 below, while
                // IsLevelReward is expected to be false above.
                Assert.Equal(0, EngineServices.Prefs.GetInt(CommonConst.AdtestInfo, -1));
                Assert.Equal(1, EngineServices.Prefs.GetInt(CommonConst.Level_reward, -1));
            }
            // the next run has no analytics: no fetch, no 1003; the recorded group lets it start at the check's answer
            using var second = new AdsWorld(Offline(), dataDir: data);
            // With the Offline knobs the status should stay UnavailableOther, so IsInit has to end
            // this wait. The first half ends it early if another status turns up, and the next
            // assert then tells the two cases apart.
            second.RunUntil(() => FirebaseManage.Instance.DependencyStatus != DependencyStatus.UnavailableOther || AdsWorld.Ad.IsInit, 600);
            Assert.True(AdsWorld.Ad.IsInit);
            // The waterfall flag is true here although AdtestInfo still holds 0. The record
            // decides when this run may start, not what its flags are.
            Assert.Equal((true, false, false), (AdsWorld.Ad.IsWaterfallFlow, AdsWorld.Ad.IsLevelReward, AdsWorld.Ad.InterstitialTest));
            // the first run's records stay
            Assert.Equal(0, EngineServices.Prefs.GetInt(CommonConst.AdtestInfo, -1));
        }
        finally
        {
            Procedures.ProcedureContent.TryDelete(data);
        }
    }

    [Fact]
    public void Without_analytics_a_first_run_starts_five_seconds_of_game_time_after_the_first_level_opened()
    {
        using var world = new AdsWorld(Offline());
        world.RunUntil(() => world.Inner.State == ProcedureState.WorldMap, 6000);
        // the map's first level tells the ad manager when it opens
        world.RunUntil(() => GameEntry.Data.PVEMapDataManager.OpenLevel is { m_LevelId: > 0 }, 6000);
        double opened = Time.GameTimeDouble;
        var ad = AdsWorld.Ad;
        Assert.False(ad.IsInit);
        // RunSeconds counts unscaled time and the manager's wait counts game time; the two agree
        // only while the time scale is 1.
        world.RunSeconds(4.9);
        // a second level keeps the first one's time
        ad.EnterGameLavel();
        Assert.False(ad.IsInit);
        world.RunUntil(() => ad.IsInit, 60);
        // The lower bound lies a little under 5 because the opening is noticed only after the
        // frame in which it happened. Had the second EnterGameLavel restarted the wait, the start
        // would come near 9.9 s and miss the range.
        Assert.InRange(Time.GameTimeDouble - opened, 4.95, 5.1);
        Assert.False(ad.InterstitialTest);
    }

    [Fact]
    public void The_start_files_the_switches_and_every_unit_by_network_keeping_the_ranks()
    {
        var switches = JsonNode.Parse("""
            [ { "AdName": "Banner", "Switch": 2 }, { "AdName": "RewarderVideo", "Switch": 2, "View_ad": 1 },
              { "AdName": "Interstitial", "Interval": 1 }, { "AdName": "Interstitial", "Interval": 3 }, { "AdName": "Offerwall", "Switch": 0 } ]
            """);
        // Unity is no network of this game, so u1 is dropped, yet it still takes up rank 1 in the
        // list. Skin is there as a type the manager has no ad kind for.
        var units = JsonNode.Parse("""
            [ { "AdType": "RewarderVideo", "ListAdInfo": [
                  { "AdSource": "Facebook", "AdId": "f0" }, { "AdSource": "Unity", "AdId": "u1" },
                  { "AdSource": "Admob", "AdId": "a2" }, { "AdSource": "Mintegral", "AdId": "m3" } ],
                "HighPriceListAdInfo": [ { "AdSource": "Admob", "AdId": "ah0" } ] },
              { "AdType": "Skin", "ListAdInfo": [ { "AdSource": "Admob", "AdId": "s0" } ] } ]
            """);
        using var world = new AdsWorld(Offline(), editSettings: s =>
        {
            // SetGeneral attaches the parsed node itself, and a JsonNode can have only one parent,
            // so each parsed array serves a single edit.
            AdsWorld.SetGeneral(s, CommonConst.Controler, switches);
            AdsWorld.SetGeneral(s, CommonConst.Ad_controler, units);
        });
        world.RunUntil(() => world.Inner.State == ProcedureState.WorldMap, 6000);
        // Starts the five-second wait without waiting for the map to open a level. If the map has
        // already done so, the earlier time counts, and 5.2 s is enough either way.
        AdsWorld.Ad.EnterGameLavel();
        world.RunSeconds(5.2);
        world.RunUntilLoaded();
        var ad = AdsWorld.Ad;
        Assert.True(ad.IsInit);

        Assert.Equal((2, 1), (ad.RewardedVideo.AdSwitch.Switch, ad.RewardedVideo.AdSwitch.View_ad));
        // Two Interstitial entries are configured, with intervals 1 and 3; the later one wins.
        Assert.Equal(3, ad.Interstitial.AdSwitch.Interval);
        Assert.Equal(2, ad.IronSource.BannerAdSwitch.Switch);

        // Writes each filed entry as id#rank:kind, so one string compares content, order and rank
        // together.
        static string Filed(WaterfallsManagerBase m, string type, bool high) =>
            string.Join(" ", m.AddAdAllInfo(type, high).Select(e => e.AdId + "#" + e.Index + ":" + e.ADType));
        Assert.Equal("f0#0:RewarderVideo", Filed(ad.FBManagers, "RewarderVideo", false));
        // The rank is the place in the configured list across all networks, not within one: f0 is
        // 0, u1 is 1, a2 is 2 and m3 is 3. The high-price list counts from 0 on its own, which
        // gives ah0#0 below.
        Assert.Equal("a2#2:RewarderVideo", Filed(ad.MobAdManagers, "RewarderVideo", false));
        Assert.Equal("m3#3:RewarderVideo", Filed(ad.MintegralManagers, "RewarderVideo", false));
        Assert.Equal("ah0#0:RewarderVideo", Filed(ad.MobAdManagers, "RewarderVideo", true));
        Assert.Equal("s0#0:Node", Filed(ad.MobAdManagers, "Skin", false));
        // every network holds a list for each configured type; a type that names no kind gets no unit
        Assert.Empty(ad.BrenwickAdsManagers.AddAdAllInfo("Skin", false));
        Assert.False(ad.MobAdManagers.DicAdInstance.ContainsKey("Skin"));
        Assert.True(ad.MobAdManagers.DicAdInstance.ContainsKey("RewarderVideo"));

        // the banner switch 2 leaves the banner off; Mintegral is filed but never started
        Assert.DoesNotContain(AdNetworks.IronSource.Calls, c => c.What.Contains("banner", StringComparison.Ordinal));
        Assert.Empty(AdNetworks.Mintegral.Calls);
        Assert.Equal(MyCommonEnum.ADLoadState.Node, ad.MintegralManagers.AddAdAllInfo("RewarderVideo", false)[0].ADLoadState);
        // Facebook loads f0, Admob its two units; the dropped unit's id is asked of nobody
        Assert.Contains(AdNetworks.Facebook.Calls, c => c.What == "load f0");
        Assert.Contains(AdNetworks.Admob.Calls, c => c.What == "load a2");
        Assert.Contains(AdNetworks.Admob.Calls, c => c.What == "load ah0");
        Assert.DoesNotContain(Knobs.Networks.SelectMany(CallsOf), c => c.What.Contains("u1", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last arm takes Mintegral and any unknown name as well. A network added to Knobs.Networks
    /// needs its own arm, or checks over all networks would read Mintegral's log in its place.
    /// </summary>
    private static IReadOnlyList<AdSdkCall> CallsOf(string network) => network switch
    {
        "Facebook" => AdNetworks.Facebook.Calls,
        "Admob" => AdNetworks.Admob.Calls,
        "IronSource" => AdNetworks.IronSource.Calls,
        "Brenwick" => AdNetworks.Brenwick.Calls,
        _ => AdNetworks.Mintegral.Calls,
    };

    [Fact]
    public void A_remote_configuration_that_cannot_be_read_falls_back_to_the_packaged_one_and_the_start_runs_once()
    {
        // Unreadable in two ways: the units are cut off in the middle of an object, and the
        // switches are valid JSON but an object where an array is expected.
        var remote = new Dictionary<string, string> { [CommonConst.Ad_controler] = "[{ \"AdType\": ", [CommonConst.Controler] = "{}" };
        using var world = new AdsWorld(Knobs.All(), remote);
        world.RunUntil(() => AdsWorld.Ad.IsInit, 600);
        world.RunUntilLoaded();
        var ad = AdsWorld.Ad;
        // the packaged units: Admob's high-price rewarded unit among them
        Assert.Equal("admob-rewarded-high", ad.MobAdManagers.AddAdAllInfo("RewarderVideo", true)[0].AdId);
        Assert.Equal(1, ad.Interstitial.AdSwitch.Interval);
        Assert.Equal(1, world.Inner.Errors.Count(e => e.Contains("'Ad_controler' cannot be read", StringComparison.Ordinal)));
        Assert.Equal(1, world.Inner.Errors.Count(e => e.Contains("'Controler' cannot be read", StringComparison.Ordinal)));
        // The extra second leaves room for a repeated start to show itself as a second init call.
        world.RunSeconds(1);
        Assert.Equal(1, AdNetworks.IronSource.Calls.Count(c => c.What == "init"));
    }

    /// <summary>
    /// Mintegral is left out because the manager never starts it, so its InitThrows knob could not
    /// take effect.
    /// </summary>
    public static TheoryData<string> FailingStarts => new() { "Brenwick", "IronSource", "Admob", "Facebook" };

    [Theory]
    [MemberData(nameof(FailingStarts))]
    public void A_network_whose_start_throws_does_not_keep_the_others_from_starting(string failing)
    {
        using var world = new AdsWorld(Knobs.All().With(failing, k => k.InitThrows = true));
        world.RunUntil(() => AdsWorld.Ad.IsInit, 600);
        world.RunUntilLoaded();
        Assert.Single(AdsWorld.Ad.StartFailures, f => f.StartsWith(failing, StringComparison.Ordinal));
        foreach (string other in Knobs.Networks.Where(n => n != failing && n != "Mintegral"))
        {
            Assert.Contains(CallsOf(other), c => c.What == "init");
            Assert.Contains(CallsOf(other), c => c.What.StartsWith("load", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(null, "A/B分组：等待分组")]
    [InlineData("0", "A/B分组：0")]
    [InlineData("1", "A/B分组：1")]
    public void The_frame_rate_overlay_shows_the_ad_group_once_the_ads_have_started(string? interstitialTest, string line)
    {
        // A null group means a run without analytics, in which nothing starts the ads within the
        // 1.2 s below and the overlay still reports waiting. The other two cases get the group
        // from the fetch.
        var knobs = interstitialTest == null ? Offline() : Knobs.All();
        var remote = interstitialTest == null ? null : new Dictionary<string, string> { [CommonConst.Interstitial_test] = interstitialTest };
        using var world = new AdsWorld(knobs, remote);
        var label = new GameObject("Fps").AddComponent<Label>();
        label.GameObject.AddComponent<ShowFPS>().m_ShowFpsText = label;
        world.RunSeconds(1.2);
        // The group is the fifth line of the text. The split relies on the overlay ending its
        // lines with \r\n, whatever the platform uses.
        Assert.Equal(line, label.Text.Split("\r\n")[4]);
    }

    [Fact]
    public void The_mediation_banner_shows_when_switched_on_and_loads_again_after_each_dismissal()
    {
        using var world = new AdsWorld(Knobs.All(), editSettings: s => AdsWorld.SetGeneral(s, CommonConst.Controler,
            JsonNode.Parse("""[{ "AdName": "Banner", "Switch": 1 }]""")));
        world.RunUntil(() => AdsWorld.Ad.IsInit, 600);
        world.RunUntilLoaded();
        var sdk = AdNetworks.IronSource;
        Assert.True(sdk.BannerDisplayed);
        Assert.Equal((400, 60), sdk.BannerSize);
        sdk.ClickBanner();
        world.RunUntilLoaded();
        sdk.ClickBanner();
        world.RunUntilLoaded();

        // An event counts when one of its properties equals "Banner". GetString throws on a number
        // or a boolean, so the properties read up to the match must be strings or null.
        static int Count(AdsWorld w, string name) =>
            Analytics.Events(w.DataDir, name).Count(e => e.EnumerateObject().Any(p => p.Value.GetString() == "Banner"));
        // One banner from the start plus one after each of the two clicks makes three loads, fills
        // and openings, but only two clicks.
        Assert.Equal(3, Count(world, CommonConst.Ad_needs));
        Assert.Equal(3, Count(world, CommonConst.Ad_fills));
        Assert.Equal(3, Count(world, CommonConst.Ad_open));
        Assert.Equal(2, Count(world, CommonConst.Ad_clicks));
        Assert.Equal(3, sdk.Calls.Count(c => c.What == "load " + IronSourceSdk.BannerUnit));
    }
}
