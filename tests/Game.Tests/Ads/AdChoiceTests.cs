/*
 * Drives ad requests through a running game world and checks which network serves them, which
 * states the caller receives and what is reported. A test sets fill or failure knobs, starts an
 * AdsWorld, usually waits until ads have loaded, then calls Show with a callback that collects
 * states in a list. AdPanel.Current tells what was opened, WatchAndClose acts as the viewer, and
 * Analytics reads the events back from the world's data folder. The ad component, the open panel
 * and the time scale are static state, so the panel must be read after Show and before it closes.
 */
using System.Text.Json;
using Engine;
using Kalmir;

namespace Game.Tests.Ads;

/// <summary>
/// Rewarded and interstitial requests through the real game, over the shipped ad configuration: rewarded units
/// Admob and Facebook in the high-price waterfall, then mediation, then Admob, Facebook, Brenwick in the normal one;
/// interstitials Admob high-price, then mediation, then Facebook, Admob, Brenwick.
/// </summary>
public sealed class AdChoiceTests
{
    private const MyCommonEnum.ADState Success = MyCommonEnum.ADState.success;

    /// <summary>Knobs that leave exactly the named stage's network as the first with an ad.</summary>
    private static ServiceSettings RewardedServedBy(string served, Action<AdNetworkKnobs>? each = null)
    {
        // Starts with ads everywhere and takes them away stage by stage: a case empties the stages
        // that come before the one it names. The stages after it keep their ads, so a wrong order
        // in the waterfall shows up as a wrong network.
        var k = Knobs.All(each);
        switch (served)
        {
            case "Admob high":
                break;
            case "Facebook high":
                // Naming the unit empties only the high-price one; Admob's normal unit still has
                // an ad and must not be preferred to Facebook's high-price unit.
                k.NoFill("Admob", "admob-rewarded-high");
                break;
            case "IronSource":
                k.NoFill("Admob", "admob-rewarded-high").NoFill("Facebook", "fan-rewarded-high");
                break;
            case "Admob normal":
                k.NoFill("Admob", "admob-rewarded-high").NoFill("Facebook", "fan-rewarded-high").NoFill("IronSource");
                break;
            case "Brenwick":
                // Without a unit name NoFill covers the high-price and the normal units alike.
                // IronSource is passed over by a cap on Rebirth instead of an empty stock, so this
                // case only holds for requests made at that position.
                k.NoFill("Admob").NoFill("Facebook").With("IronSource", n => n.CappedPlacements = ["Rebirth"]);
                break;
            default:
                // A misspelt stage fails the test here; returning the untouched knobs would
                // quietly test the Admob high-price stage instead.
                throw new ArgumentException(served);
        }
        return k;
    }

    /// <summary>
    /// The columns are the stage name given to RewardedServedBy, then the expected network and
    /// unit. Admob serves two stages, so only the unit tells those rows apart.
    /// </summary>
    public static TheoryData<string, string, string> RewardedStages => new()
    {
        { "Admob high", "Admob", "admob-rewarded-high" },
        { "Facebook high", "Facebook", "fan-rewarded-high" },
        { "IronSource", "IronSource", IronSourceSdk.RewardedUnit },
        { "Admob normal", "Admob", "admob-rewarded-main" },
        { "Brenwick", "Brenwick", "rewardedVideo" },
    };

    [Theory]
    [MemberData(nameof(RewardedStages))]
    public void A_rewarded_request_is_shown_by_the_first_stage_with_an_ad_and_pays_after_the_view(string served, string network, string unit)
    {
        using var world = new AdsWorld(RewardedServedBy(served)).Start();
        world.RunUntilLoaded();
        var results = new List<MyCommonEnum.ADState>();
        // Starts as true so that the later check for false also proves that the callback ran and
        // read the flag.
        bool flagSeenByCaller = true;
        AdsWorld.Ad.RewardedVideo.Show(MyCommonEnum.ADPosition.Rebirth, s =>
        {
            results.Add(s);
            flagSeenByCaller = AdsWorld.Ad.m_IsPlayAds;
        });

        var panel = AdPanel.Current;
        Assert.NotNull(panel);
        Assert.Equal(network, panel.NetworkName);
        Assert.Equal(unit, panel.UnitId);
        Assert.True(world.MusicPaused);
        Assert.Equal(0f, Time.TimeScale);
        // Opening the ad must not pay: the result is due only after the view.
        Assert.Empty(results);

        world.WatchAndClose();
        Assert.Equal([Success], results);
        // the caller sees the flag as it was; right after, it is set
        Assert.False(flagSeenByCaller);
        Assert.True(AdsWorld.Ad.m_IsPlayAds);
        Assert.False(world.MusicPaused);
        Assert.Equal(1f, Time.TimeScale);

        // the reports name the position asked for
        var opened = Analytics.Events(world.DataDir, CommonConst.Ad_open).Last();
        Assert.Equal("Rebirth", opened.GetProperty(CommonConst.Open_position).GetString());
        // An ad served by IronSource is reported under the source name Mediation; the other
        // networks report their own names.
        Assert.Equal(network == "IronSource" ? "Mediation" : network, opened.GetProperty(CommonConst.Open_source).GetString());
        // The open event says No_reward even though this same view ends in success.
        Assert.Equal("No_reward", opened.GetProperty(CommonConst.Level_rewarded).GetString());
    }

    [Theory]
    [InlineData(0, MyCommonEnum.ADState.FailGiveReward)]
    [InlineData(1, MyCommonEnum.ADState.Fail)]
    public void With_no_ad_anywhere_the_request_answers_at_once_by_the_switch_and_the_music_plays_on(int viewAd, MyCommonEnum.ADState expected)
    {
        // A fill rate of 0 leaves the networks without ads, so the answer depends on View_ad
        // alone: 0 gives FailGiveReward, 1 gives Fail.
        var knobs = Knobs.All(k => k.FillRate = 0);
        using var world = new AdsWorld(knobs, editSettings: s => AdsWorld.SetGeneral(s, CommonConst.Controler, JsonNodeOf(
            $$"""[{ "AdName": "RewarderVideo", "Switch": 1, "View_ad": {{viewAd}} }]"""))).Start();
        world.RunUntilLoaded();
        var results = new List<MyCommonEnum.ADState>();
        AdsWorld.Ad.RewardedVideo.Show(MyCommonEnum.ADPosition.Boss_fight, results.Add);
        // No frame runs between Show and this check, so the callback has to be called inside Show
        // itself.
        Assert.Equal([expected], results);
        Assert.Null(AdPanel.Current);
        Assert.False(world.MusicPaused);
        Assert.False(AdsWorld.Ad.m_IsPlayAds);
    }

    [Fact]
    public void A_rewarded_kind_switched_off_gives_the_reward_state_at_once_without_asking_anyone()
    {
        // View_ad is 1 here, which gives Fail when the kind is switched on and no ad is found.
        // Getting FailGiveReward therefore shows that Switch 0 is decided first.
        using var world = new AdsWorld(Knobs.All(), editSettings: s => AdsWorld.SetGeneral(s, CommonConst.Controler,
            JsonNodeOf("""[{ "AdName": "RewarderVideo", "Switch": 0, "View_ad": 1 }]"""))).Start();
        world.RunUntilLoaded();
        // Set beforehand to prove that the switched-off request clears the flag; otherwise the
        // check below would pass on an untouched value.
        AdsWorld.Ad.m_IsPlayAds = true;
        var results = new List<MyCommonEnum.ADState>();
        AdsWorld.Ad.RewardedVideo.Show(MyCommonEnum.ADPosition.Rebirth, results.Add);
        Assert.Equal([MyCommonEnum.ADState.FailGiveReward], results);
        Assert.Null(AdPanel.Current);
        Assert.False(AdsWorld.Ad.m_IsPlayAds);
        // The switch is tested before the need is reported, so a switched-off kind leaves no
        // Ad_needs event of its type.
        Assert.DoesNotContain(Analytics.Events(world.DataDir, CommonConst.Ad_needs), e => e.GetProperty(CommonConst.Needs_type).GetString() == "RewarderVideo");
    }

    [Fact]
    public void The_scene_ad_component_starts_the_vendor_service_and_shows_its_placement_when_ready()
    {
        using var world = new AdsWorld(Knobs.All()).Start();
        var component = new GameObject("Ad").AddComponent<Ad>();
        world.Inner.Run(2);
        // Asked before the ads have loaded, the component opens nothing; the same call succeeds
        // once loading is done, so the early one leaves nothing behind that blocks it.
        component.ShowRewardedVideo();
        Assert.Null(AdPanel.Current);
        world.RunUntilLoaded();
        component.ShowRewardedVideo();
        Assert.Equal(("Brenwick", "Rewarded_refreshitemD"), (AdPanel.Current!.NetworkName, AdPanel.Current.UnitId));
        Assert.Equal("3910472", AdNetworks.Brenwick.GameId);
        world.WatchAndClose();
        Assert.False(world.MusicPaused);
        EngineObject.DestroyImmediate(component.GameObject);
    }

    [Fact]
    public void When_every_network_fails_to_show_its_loaded_ad_the_request_fails_once_and_the_music_resumes()
    {
        // The networks do load their ads and fail only on showing them, which differs from having
        // no fill: a stage is chosen first and breaks afterwards.
        using var world = new AdsWorld(Knobs.All(k => k.ShowFailRate = 1)).Start();
        world.RunUntilLoaded();
        var results = new List<MyCommonEnum.ADState>();
        AdsWorld.Ad.RewardedVideo.Show(MyCommonEnum.ADPosition.Rebirth, results.Add);
        // Gives the failures time to pass from one network to the next. The list must then hold
        // one state for the whole chain, not one per failed network.
        world.RunSeconds(1);
        Assert.Equal([MyCommonEnum.ADState.FailGiveReward], results);
        Assert.Null(AdPanel.Current);
        Assert.False(world.MusicPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    public static TheoryData<string> HandOvers => new() { "Facebook", "Admob", "Brenwick", "Mintegral" };

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void A_hand_over_that_fails_at_once_gives_the_no_ad_state_and_resumes_the_music(string network)
    {
        using var world = new AdsWorld(Knobs.All(k => k.FillRate = 0)).Start();
        world.RunUntilLoaded();
        var results = new List<MyCommonEnum.ADState>();
        // The hand-over methods are called directly, without Show and its choice of stage, so each
        // network's own failure path is reached whatever its place in the order.
        var kind = AdsWorld.Ad.RewardedVideo;
        var position = MyCommonEnum.ADPosition.Rebirth;
        switch (network)
        {
            case "Facebook": kind._InternelShowFB(position, results.Add, false); break;
            case "Admob": kind._InternelShowAdmob(position, results.Add, false); break;
            case "Brenwick": kind._InternelShowBrenwickads(position, results.Add); break;
            // Serves the Mintegral row, but takes any other name too: a network added to HandOvers
            // needs its own case above, or it would test Mintegral again.
            default: kind._InternelShowMintegral(position, results.Add); break;
        }
        Assert.Equal([MyCommonEnum.ADState.FailGiveReward], results);
        Assert.False(world.MusicPaused);
    }

    public static TheoryData<string, string, string> InterstitialServers => new()
    {
        { "Admob", "Admob", "admob-interstitial-high" },
        { "IronSource", "IronSource", IronSourceSdk.InterstitialUnit },
        { "Facebook", "Facebook", "fan-interstitial-main" },
        { "Brenwick", "Brenwick", "video" },
    };

    /// <summary>
    /// Interstitials are asked for only when this remote flag is set; a world started without it
    /// answers with FailGiveReward and opens no panel.
    /// </summary>
    private static readonly Dictionary<string, string> s_InterstitialsOn = new() { [CommonConst.Interstitial_test] = "1" };

    [Theory]
    [MemberData(nameof(InterstitialServers))]
    public void An_interstitial_of_any_network_is_shown_from_the_chosen_unit_and_gives_the_music_back_when_closed(string served, string network, string unit)
    {
        var knobs = Knobs.All();
        // The conditions add up down the order: IronSource needs Admob empty, Facebook needs
        // IronSource empty as well, and Brenwick needs all three empty. The Admob row removes
        // nothing.
        if (served != "Admob") knobs.NoFill("Admob");
        if (served is "Facebook" or "Brenwick") knobs.NoFill("IronSource");
        if (served == "Brenwick") knobs.NoFill("Facebook");
        using var world = new AdsWorld(knobs, s_InterstitialsOn).Start();
        Assert.True(AdsWorld.Ad.InterstitialTest);
        world.RunUntilLoaded();
        var results = new List<MyCommonEnum.ADState>();
        AdsWorld.Ad.Interstitial.Show(MyCommonEnum.ADPosition.Level_completes, results.Add);
        var panel = AdPanel.Current;
        Assert.NotNull(panel);
        Assert.Equal((network, unit), (panel.NetworkName, panel.UnitId));
        Assert.True(world.MusicPaused);

        world.WatchAndClose();
        Assert.Equal([Success], results);
        Assert.False(world.MusicPaused);
        Assert.Equal("Level_completes", Analytics.Events(world.DataDir, CommonConst.Ad_open).Last().GetProperty(CommonConst.Open_position).GetString());
    }

    /// <summary>
    /// The interval is the number of requests skipped between two that go through: with 2, request
    /// 1 passes, 2 and 3 are skipped, 4 passes, 5 and 6 are skipped, 7 passes.
    /// </summary>
    [Theory]
    [InlineData(0, "1,2,3,4,5,6,7")]
    [InlineData(1, "1,3,5,7")]
    [InlineData(2, "1,4,7")]
    public void Interstitials_are_paced_by_the_switch_interval(int interval, string shown)
    {
        // With no fill, a request that passes the pacing is answered at once and opens no panel
        // that would have to be closed before the next. A skipped request never calls back, so the
        // answered numbers are the paced ones.
        using var world = new AdsWorld(Knobs.All(k => k.FillRate = 0), s_InterstitialsOn, s => AdsWorld.SetGeneral(s, CommonConst.Controler,
            JsonNodeOf($$"""[{ "AdName": "Interstitial", "Switch": 1, "Interval": {{interval}} }]"""))).Start();
        var answered = new List<int>();
        for (int i = 1; i <= 7; i++)
        {
            // The loop variable is shared by the lambdas, so a callback that ran after the loop
            // would record 8; the copy keeps each request's own number.
            int n = i;
            AdsWorld.Ad.Interstitial.Show(MyCommonEnum.ADPosition.Level_completes, _ => answered.Add(n));
        }
        Assert.Equal(shown, string.Join(",", answered));
        // every request past the switches is reported as needed, the skipped ones too
        Assert.Equal(7, Analytics.Events(world.DataDir, CommonConst.Ad_needs).Count(e => e.GetProperty(CommonConst.Needs_type).GetString() == "Interstitial"));
    }

    [Fact]
    public void Without_the_remote_interstitial_flag_no_interstitial_is_asked_for()
    {
        // Ads are filled and loaded, so the missing flag is the only reason left for showing
        // nothing.
        using var world = new AdsWorld(Knobs.All()).Start();
        world.RunUntilLoaded();
        var results = new List<MyCommonEnum.ADState>();
        AdsWorld.Ad.Interstitial.Show(MyCommonEnum.ADPosition.Level_completes, results.Add);
        Assert.Equal([MyCommonEnum.ADState.FailGiveReward], results);
        Assert.Null(AdPanel.Current);
        Assert.DoesNotContain(Analytics.Events(world.DataDir, CommonConst.Ad_needs), e => e.GetProperty(CommonConst.Needs_type).GetString() == "Interstitial");
    }

    public static TheoryData<string> DoubleReporters => new() { "Admob high", "Facebook high", "IronSource", "Brenwick" };

    [Theory]
    [MemberData(nameof(DoubleReporters))]
    public void A_network_that_reports_the_reward_twice_pays_once_and_the_next_request_waits_for_its_own_view(string served)
    {
        using var world = new AdsWorld(RewardedServedBy(served, k => k.RewardCallbacks = 2)).Start();
        world.RunUntilLoaded();
        var first = new List<MyCommonEnum.ADState>();
        AdsWorld.Ad.RewardedVideo.Show(MyCommonEnum.ADPosition.Rebirth, first.Add);
        // the viewer stays on the closing screen while the late second report comes
        world.WatchAndClose(linger: 1);
        // Runs on after the panel has closed, so that a second report arriving late would still be
        // caught as a second entry in the list.
        world.RunSeconds(1.5);
        Assert.Equal([Success], first);

        world.RunUntilLoaded();
        var second = new List<MyCommonEnum.ADState>();
        AdsWorld.Ad.RewardedVideo.Show(MyCommonEnum.ADPosition.Rebirth, second.Add);
        Assert.NotNull(AdPanel.Current);
        // The new ad is open but unwatched. A leftover report from the first view that reached
        // this request would pay it here, before its own view.
        world.Inner.Run(5);
        Assert.Empty(second);
        world.WatchAndClose();
        world.RunSeconds(1.5);
        Assert.Equal([Success], second);
        Assert.Equal([Success], first);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_reward_gives_no_result_and_the_music_resumes()
    {
        using var world = new AdsWorld(Knobs.All(k => k.CloseBeforeReward = true)).Start();
        world.RunUntilLoaded();
        var results = new List<MyCommonEnum.ADState>();
        AdsWorld.Ad.RewardedVideo.Show(MyCommonEnum.ADPosition.Refresh_item, results.Add);
        world.RunUntil(() => AdPanel.Current == null, 600);
        world.RunSeconds(0.5);
        // Closing early calls back with neither success nor failure, so code waiting for a state
        // hears nothing; only the music tells that the ad is over.
        Assert.Empty(results);
        Assert.False(world.MusicPaused);
        // the first level of a task asks for a re-spin "at the start"
        Assert.Contains(Analytics.Events(world.DataDir, CommonConst.Ad_needs), e => e.GetProperty(CommonConst.Needs_position).GetString() == "Refresh_item_start");
    }

    internal static System.Text.Json.Nodes.JsonNode JsonNodeOf(string json) => System.Text.Json.Nodes.JsonNode.Parse(json)!;
}

/// <summary>Reads the analytics file the stand-in writes.</summary>
internal static class Analytics
{
    /// <summary>
    /// This method's name hides System.IO.File inside the class, which is why the calls below spell
    /// out the namespace.
    /// </summary>
    public static string File(string dataDir) => Path.Combine(dataDir, AnalyticsService.FolderName, AnalyticsService.EventsFileName);

    /// <summary>
    /// Reads one JSON object per line. A missing file gives an empty list, so checks that an event
    /// is absent also hold when nothing was written. Clone detaches each element from its
    /// JsonDocument, so it stays usable without it.
    /// </summary>
    public static List<JsonElement> Lines(string dataDir)
    {
        string file = File(dataDir);
        if (!System.IO.File.Exists(file)) return [];
        return System.IO.File.ReadAllLines(file).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>The parameters of every event of that name, in order.</summary>
    public static List<JsonElement> Events(string dataDir, string name) =>
        Lines(dataDir).Where(e => e.GetProperty("event").GetString() == name).Select(e => e.GetProperty("params")).ToList();
}

/// <summary>The panel as the viewer uses it: taps through the real input path.</summary>
public sealed class AdPanelTapTests
{
    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so half their sum is the centre wherever the pivot
    /// is: (100, 50) and (300, 90) give (200, 70). A panel must be open and have a child of that
    /// name.
    /// </summary>
    private static System.Numerics.Vector2 ScreenCentre(string name)
    {
        var rect = (RectTransform)AdPanel.Current!.Transform.Find(name)!;
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(corners);
        return RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) * 0.5f);
    }

    [Fact]
    public void The_close_button_works_only_once_the_countdown_has_run_out_and_a_tap_on_the_ad_is_a_click()
    {
        // Emptying Admob's high-price unit makes Facebook serve the ad, the source expected in the
        // click event below.
        using var world = new AdsWorld(Knobs.All(k => k.AdSeconds = 2).NoFill("Admob", "admob-rewarded-high")).Start();
        world.RunUntilLoaded();
        var results = new List<MyCommonEnum.ADState>();
        AdsWorld.Ad.RewardedVideo.Show(MyCommonEnum.ADPosition.Rebirth, results.Add);
        var close = ScreenCentre("Close");
        var body = ScreenCentre("Body");
        world.Inner.Run(2);

        // This tap falls within the two-second countdown and must leave the panel open.
        world.Inner.Script.Tap(InputScript.NextFrame, 0, close);
        world.Inner.Run(4);
        Assert.NotNull(AdPanel.Current);

        world.Inner.Script.Tap(InputScript.NextFrame, 0, body);
        world.Inner.Run(4);
        Assert.Single(Analytics.Events(world.DataDir, CommonConst.Ad_open));
        var click = Assert.Single(Analytics.Events(world.DataDir, CommonConst.Ad_clicks));
        Assert.Equal(("Rebirth", "Facebook"), (click.GetProperty(CommonConst.Clicks_position).GetString(), click.GetProperty(CommonConst.Clicks_source).GetString()));
        // Waiting for CanClose makes the next tap at the same spot differ from the first only in
        // that the countdown is over.
        world.RunUntil(() => AdPanel.Current!.CanClose, 600);
        world.Inner.Script.Tap(InputScript.NextFrame, 0, close);
        world.Inner.Run(4);
        Assert.Null(AdPanel.Current);
        Assert.Equal([MyCommonEnum.ADState.success], results);
        Assert.Equal(1f, Time.TimeScale);
    }
}

/// <summary>The interstitials the map-progress manager asks for on the death screen's retry and on the next task.</summary>
public sealed class ProgressInterstitialTests
{
    /// <summary>
    /// Task 0 holds back the interstitial only for OnGo: a RoleDeath at task 0 still shows one. A
    /// rewarded ad watched before suppresses it for both events.
    /// </summary>
    [Theory]
    [InlineData(CommonEventId.OnGo, 3, false, true)]
    [InlineData(CommonEventId.OnGo, 0, false, false)]
    [InlineData(CommonEventId.OnGo, 3, true, false)]
    [InlineData(CommonEventId.RoleDeath, 0, false, true)]
    [InlineData(CommonEventId.RoleDeath, 3, true, false)]
    public void Retry_and_next_task_show_an_interstitial_except_on_the_tutorial_and_after_a_rewarded_ad(int eventId, int task, bool watchedRewarded, bool shown)
    {
        using var world = new AdsWorld(Knobs.All(), new Dictionary<string, string> { [CommonConst.Interstitial_test] = "1" }).Start();
        world.RunUntilLoaded();
        GameEntry.Data.UserDataManager.ShareUserData.CurrTask = task;
        // Sets directly the flag that a successfully watched rewarded ad leaves behind, without
        // playing one.
        AdsWorld.Ad.m_IsPlayAds = watchedRewarded;
        GameEntry.Event.CommonEvent.Dispatch((ushort)eventId);
        // Checked straight after Dispatch with no frame in between, so the event's handler must
        // open the panel during the call.
        Assert.Equal(shown, AdPanel.Current != null);
        if (!shown) return;
        Assert.Equal("Interstitial", AdPanel.Current!.Format.ToString());
        world.WatchAndClose();
        Assert.False(world.MusicPaused);
    }
}
