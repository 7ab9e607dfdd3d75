/*
 * Drives the statistics manager inside a running AdsWorld and compares the JSON lines it leaves in
 * the analytics file with exact text. Up starts a world and waits for the Firebase dependency
 * check; a test then sets the current task and level in the shared user data, calls
 * GameEntry.Statistics, and reads the file back through Line or PlayLines. The theory takes its
 * call strings from Events and runs them through the switch in Call, so the two lists must agree
 * letter for letter. Two further tests cover a failed dependency check, which leaves no analytics
 * file, and an exception in a frame, which ends in a crash report.
 */
using System.Text.Json;
using Engine;
using Game.Tests.Ads;
using Kalmir;

namespace Game.Tests.Analytics;

/// <summary>
/// The analytics events as the level, store and ad code report them, read back from the analytics file the
/// stand-in writes. The level code is not built yet: the tests call the manager as it will.
/// </summary>
public sealed class StatisticsTests
{
    private static AdsWorld Up(ServiceSettings? knobs = null)
    {
        var world = new AdsWorld(knobs ?? Knobs.All(k => k.FillRate = 0));
        // UnavailableOther is read here as "no answer yet", so settings passed to Up must not ask
        // for that status: the wait could not tell it from a check that is still pending and would
        // run to its limit.
        world.RunUntil(() => FirebaseManage.Instance.DependencyStatus != DependencyStatus.UnavailableOther, 600);
        return world;
    }

    /// <summary>
    /// GetRawText gives the parameters as they stand in the file, so key order, spacing and number
    /// format are part of what the tests compare.
    /// </summary>
    private static string Line(JsonElement e) => e.GetProperty("event").GetString() + " " + e.GetProperty("params").GetRawText();

    /// <summary>
    /// Events whose names begin with "Ad_" are dropped, because the ad code runs in the same world
    /// and could put its own lines between those of the level. Rewarded_open_fail does not have
    /// that prefix and would stay in.
    /// </summary>
    private static List<string> PlayLines(AdsWorld world) =>
        Ads.Analytics.Lines(world.DataDir).Where(e => !e.GetProperty("event").GetString()!.StartsWith("Ad_", StringComparison.Ordinal)).Select(Line).ToList();

    [Fact]
    public void A_scripted_level_start_failure_and_completion_write_their_events_with_the_level_tag()
    {
        using var world = Up();
        var stats = GameEntry.Statistics;
        var shared = GameEntry.Data.UserDataManager.ShareUserData;
        // EnterFirstFloor, EarnVirtualCurrency and BossDefeated are given no level, so their tag
        // can come only from this shared state. It is set to the same level as the explicit
        // arguments below, which makes one tag right for the whole script.
        shared.CurrTask = 3;
        shared.CurrLevelIndex = 1;
        // The level index counts from zero and the tag from one: task 3 with index 1 is written as
        // "3_2".
        stats.StartLevel(3, 1);
        stats.EnterFirstFloor();
        stats.FailLevel(3, 1);
        stats.StartLevel(3, 1);
        stats.EarnVirtualCurrency(130);
        // The 130 passed here does not show up in Level_completes; the amount is reported by the
        // earn event before it, once as the value and once as the end of "3_2_130".
        stats.FinishLevel(3, 1, 130);
        stats.BossDefeated();

        Assert.Equal(
        [
            """Level_starts {"Checkpoint_level_starts":"3_2"}""",
            """Enter_first_floor {"Enter_level":"3_2"}""",
            """Level_fails {"Checkpoint_level_fails":"3_2"}""",
            """Level_starts {"Checkpoint_level_starts":"3_2"}""",
            """earn_virtual_currency {"virtual_currency_name":"Dollar","value":130,"Earn_money":"3_2_130"}""",
            """Level_completes {"Checkpoint_level_completes":"3_2"}""",
            """Boss_defeated {"Boss_level":"3_2"}""",
        ], PlayLines(world));
        var first = Ads.Analytics.Lines(world.DataDir)[0];
        Assert.Equal(EngineServices.Device.DeviceId, first.GetProperty("user").GetString());
    }

    /// <summary>
    /// The first string is a key for Call and is not parsed; the second is the whole expected line.
    /// Calls without a level expect "5_3", which comes from the task 5 and index 2 that the theory
    /// sets. The row with task -1 shows that the number goes into the tag unclamped, as "-1_5".
    /// </summary>
    public static TheoryData<string, string> Events => new()
    {
        { "StartLevel(0,0)", """Level_starts {"Checkpoint_level_starts":"0_1"}""" },
        { "FailLevel(-1,4)", """Level_fails {"Checkpoint_level_fails":"-1_5"}""" },
        { "FinishLevel(5,2,999)", """Level_completes {"Checkpoint_level_completes":"5_3"}""" },
        { "EnterStoreLevel", """Enter_store {"Store_level":"5_3"}""" },
        { "Death", """Death {"Statistics":"5_3"}""" },
        { "SessinonStart", """sessinon_start {}""" },
        { "EnterChooseRole", """Enter_choose_role {"Number_of_clicks":"Statistics","Enter_source":"First_floor"}""" },
        { "ChooseRole(Viper,true)", """Choose_role {"Source_choose_role":"Store","Role":"Viper"}""" },
        { "ChooseRole(Viper,false)", """Choose_role {"Source_choose_role":"Push","Role":"Viper"}""" },
        { "UnLockRole(Viper,true)", """Unlock_role {"Source_unlock_role":"Store","Role_unlock":"Viper"}""" },
        { "EarnVirtualCurrency(0)", """earn_virtual_currency {"virtual_currency_name":"Dollar","value":0,"Earn_money":"5_3_0"}""" },
        { "SpendVirtualCurrency(Shield,40)", """spend_virtual_currency {"item_name":"5_3_Shield","virtual_currency_name":"Dollar","value":40,"Spend_money":"5_3_Shield"}""" },
        { "SelectContent(ManyBrush,Jammer)", """select_content {"content_type":"ManyBrush","item_id":"5_3_Jammer"}""" },
        { "AdNeeds", """Ad_needs {"Needs_position":"Refresh_item_store","Needs_type":"RewarderVideo"}""" },
        { "AdFill", """Ad_fills {"Fill_type":"Interstitial","Fills_source":"Brenwick"}""" },
        { "AdOpen", """Ad_open {"Open_position":"Rebirth","Open_type":"RewarderVideo","Open_source":"Admob","Level_rewarded":"No_reward"}""" },
        { "AdOpenFail", """Rewarded_open_fail {"Fail_source":"Mediation","Fail_position":"Boss_fight"}""" },
        { "AdShow", """Ad_views {"View_position":"Level_reward","View_type":"RewarderVideo","Views_source":"Facebook"}""" },
        { "AdClick", """Ad_clicks {"Clicks_position":"Home_page","Clicks_type":"Banner","Clicks_source":"Mediation"}""" },
    };

    /// <summary>
    /// Turns a key from Events into the real call. A new row needs its case here, with the same
    /// arguments the key shows, as nothing checks that the two match.
    /// </summary>
    private static void Call(StatisticsManager s, string call)
    {
        switch (call)
        {
            case "StartLevel(0,0)": s.StartLevel(0, 0); break;
            case "FailLevel(-1,4)": s.FailLevel(-1, 4); break;
            case "FinishLevel(5,2,999)": s.FinishLevel(5, 2, 999); break;
            case "EnterStoreLevel": s.EnterStoreLevel(); break;
            case "Death": s.Death(); break;
            case "SessinonStart": s.SessinonStart(); break;
            case "EnterChooseRole": s.EnterChooseRole(); break;
            case "ChooseRole(Viper,true)": s.ChooseRole("Viper", true); break;
            case "ChooseRole(Viper,false)": s.ChooseRole("Viper", false); break;
            case "UnLockRole(Viper,true)": s.UnLockRole("Viper", true); break;
            case "EarnVirtualCurrency(0)": s.EarnVirtualCurrency(0); break;
            case "SpendVirtualCurrency(Shield,40)": s.SpendVirtualCurrency("Shield", 40); break;
            case "SelectContent(ManyBrush,Jammer)": s.SelectContent("ManyBrush", "Jammer"); break;
            case "AdNeeds": s.AdNeeds(MyCommonEnum.ADType.RewarderVideo, "Refresh_item_store", MyCommonEnum.AdSource.Mediation); break;
            case "AdFill": s.AdFill(MyCommonEnum.ADType.Interstitial, MyCommonEnum.AdSource.Brenwick); break;
            case "AdOpen": s.AdOpen(MyCommonEnum.ADType.RewarderVideo, "Rebirth", MyCommonEnum.AdSource.Admob); break;
            case "AdOpenFail": s.AdOpenFail(MyCommonEnum.ADType.RewarderVideo, "Boss_fight", MyCommonEnum.AdSource.Mediation); break;
            case "AdShow": s.AdShow(MyCommonEnum.ADType.RewarderVideo, "Level_reward", MyCommonEnum.AdSource.Facebook); break;
            case "AdClick": s.AdClick(MyCommonEnum.ADType.Banner, "Home_page", MyCommonEnum.AdSource.Mediation); break;
            // A key without a case throws, so a forgotten case is reported by its name and not as
            // a missing event.
            default: throw new ArgumentException(call);
        }
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Every_report_sends_its_event_with_its_parameters_in_order(string call, string expected)
    {
        // Initialisation is made to fail through the settings, and the ad rows still expect their
        // lines: the reports do not depend on it.
        using var world = Up(Knobs.All(k => k.InitFails = true));
        var shared = GameEntry.Data.UserDataManager.ShareUserData;
        shared.CurrTask = 5;
        shared.CurrLevelIndex = 2;
        // The start may already have written lines, so their number is taken first and skipped
        // later. Comparing with a one-element list then also proves that the call sent no second
        // event.
        int before = Ads.Analytics.Lines(world.DataDir).Count;
        Call(GameEntry.Statistics, call);
        var lines = Ads.Analytics.Lines(world.DataDir).Skip(before).Select(Line).ToList();
        Assert.Equal([expected], lines);
    }

    [Fact]
    public void With_the_dependency_check_failed_nothing_is_sent_and_the_ad_reports_still_trace()
    {
        var knobs = Knobs.All();
        // The status has to be set before Up, since the check runs during the start. It differs
        // from UnavailableOther, so the wait in Up still ends.
        knobs.Analytics.DependencyStatus = DependencyStatus.UnavailableUpdaterequired;
        using var world = Up(knobs);
        Assert.False(FirebaseManage.Instance.IsGoogleServer);
        Assert.Contains(world.Inner.Errors, e => e == "Could not resolve all Firebase dependencies: UnavailableUpdaterequired");
        var traces = new List<string>();
        // The sink goes in after the start, so the list holds just what the three calls below
        // trace; the prefix keeps other log messages out.
        Log.SetSink((level, message, _) => { if (message.StartsWith("[Statistics]", StringComparison.Ordinal)) traces.Add(message); });
        var stats = GameEntry.Statistics;
        stats.StartLevel(1, 0);
        stats.AdOpen(MyCommonEnum.ADType.Interstitial, "Level_completes", MyCommonEnum.AdSource.Facebook);
        stats.EarnVirtualCurrency(10);
        // The file must be absent, not merely empty: neither the start nor the calls got as far as
        // writing.
        Assert.False(File.Exists(Ads.Analytics.File(world.DataDir)));
        // Three calls leave one trace, so StartLevel and EarnVirtualCurrency say nothing when they
        // are held back, while the ad report still does.
        Assert.Equal(["[Statistics] AdOpen type=Interstitial position=Level_completes source=Facebook"], traces);
        // and no fetch: the configuration stays at nothing fetched
        Assert.Equal(0, FirebaseManage.Instance.FetchCount);
    }

    /// <summary>
    /// Throws whenever it is updated, to stand for a broken component. It belongs to no game
    /// object, which is why the report names '(none)' as the place.
    /// </summary>
    private sealed class Failing : IUpdateComponent
    {
        public void OnUpdate() => throw new InvalidOperationException("the guard lost its weapon");
    }

    [Fact]
    public void An_exception_in_a_frame_reaches_the_crash_reporters_file_with_the_app_user_and_log()
    {
        using var world = Up();
        var failing = new Failing();
        GameEntry.RegisterUpdateComponent(failing);
        world.Inner.Run(1);
        // Removed straight after the one frame, so that it cannot throw again and add to the
        // reports before they are counted.
        GameEntry.RemoveUpdateComponent(failing);

        string folder = Path.Combine(world.DataDir, CrashReporterService.FolderName);
        // Assert.Single fails on no report as well as on two, so one exception must give exactly
        // one file.
        var report = File.ReadAllText(Assert.Single(Directory.GetFiles(folder, "crash-*.txt")));
        Assert.Contains("app: crash-app-7f3a91c2\n", report);
        Assert.Contains("user: " + EngineServices.Device.DeviceId + "\n", report);
        Assert.Contains("exception: System.InvalidOperationException: the guard lost its weapon\n", report);
        Assert.Contains("where: OnUpdate on '(none)'", report);
        Assert.Contains(nameof(Failing), report);
        Assert.Contains("  CrashlyticsLog Test\n", report);
    }
}
