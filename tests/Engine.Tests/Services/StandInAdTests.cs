/*
 * Exercises the simulated ad networks: loading, failing, showing, rewarding and disposing of ads,
 * plus reading the settings file that tunes them. Knobs builds the settings for a ServiceWorld,
 * the test creates an ad through AdNetworks.Facebook and hooks its callbacks, and frames are then
 * run so those callbacks fire. The callbacks write into local lists or counters, which the tests
 * compare with the expected order.
 */
namespace Engine.Tests.Services;

public sealed class StandInAdTests
{
    /// <summary>
    /// Sets the shared values first and lets the change action override them, so a test names only
    /// what differs. The result is stored under "Facebook", the network these ad tests use.
    /// </summary>
    private static ServiceSettings Knobs(int seed, Action<AdNetworkKnobs>? change = null)
    {
        var s = new ServiceSettings();
        s.Ads.Seed = seed;
        var k = new AdNetworkKnobs { FillRate = 0.5, LoadSeconds = 0, AdSeconds = 2 };
        change?.Invoke(k);
        s.Ads.Networks["Facebook"] = k;
        return s;
    }

    /// <summary>Twenty loads of one unit: F for a fill, x for no fill.</summary>
    private static string Fills(int seed, string unit)
    {
        // A new world per call restarts the random sequence, so two calls with the same seed and
        // unit can be compared.
        using var world = new ServiceWorld(Knobs(seed));
        var sdk = AdNetworks.Facebook;
        sdk.Initialize();
        var ad = sdk.CreateRewardedVideo(unit);
        var seen = new System.Text.StringBuilder();
        ad.Loaded = () => seen.Append('F');
        // A failure other than no fill is written as a question mark, which keeps it from passing
        // as an ordinary miss.
        ad.LoadFailed = e => seen.Append(e == sdk.NoFillError ? 'x' : '?');
        for (int i = 0; i < 20; i++)
        {
            // With LoadSeconds at 0, one frame is enough for the result, so each load adds one
            // letter; the length of 20 checked later depends on this.
            ad.Load();
            world.Frames(1);
        }
        return seen.ToString();
    }

    [Fact]
    public void Fill_or_no_fill_repeats_with_the_seed_and_differs_by_seed_and_unit()
    {
        string a = Fills(3, "unit-a");
        Assert.Equal(20, a.Length);
        Assert.Contains('F', a);
        Assert.Contains('x', a);
        Assert.Equal(a, Fills(3, "unit-a"));
        Assert.NotEqual(a, Fills(4, "unit-a"));
        Assert.NotEqual(a, Fills(3, "unit-b"));
    }

    [Theory]
    [InlineData(true, false, FacebookAudienceSdk.NoConnection)]
    [InlineData(false, true, "SDK not initialised")]
    public void A_load_without_connection_or_a_started_SDK_fails_with_its_error(bool offline, bool initFails, string error)
    {
        // FillRate is 1, so chance cannot cause the failure; only the connection or the failed
        // start can.
        using var world = new ServiceWorld(Knobs(1, k => { k.Offline = offline; k.InitFails = initFails; k.FillRate = 1; }));
        AdNetworks.Facebook.Initialize();
        var ad = AdNetworks.Facebook.CreateInterstitial("i");
        string? failed = null;
        ad.LoadFailed = e => failed = e;
        ad.Load();
        world.Frames(5);
        Assert.Equal(error, failed);
        Assert.False(ad.IsLoaded);
    }

    [Fact]
    public void A_shown_ad_pauses_the_game_earns_its_reward_at_the_end_of_its_countdown_and_reports_it_once_the_panel_is_gone()
    {
        using var world = new ServiceWorld(Knobs(1, k => k.FillRate = 1));
        AdNetworks.Facebook.Initialize();
        var ad = AdNetworks.Facebook.CreateRewardedVideo("r");
        var events = new List<string>();
        ad.Opened = () => events.Add("open");
        // Notes whether the panel was still up when the reward arrived, so a reward given too
        // early shows in the event list.
        ad.Rewarded = () => events.Add(AdPanel.Current == null ? "reward" : "reward under the panel");
        ad.Closed = () => events.Add("close");
        ad.ShowFailed = e => events.Add("fail " + e);
        // Showing before any load must report a failure on the next frame and open nothing.
        ad.Show();
        world.Frames(1);
        Assert.Equal(["fail Ad not loaded"], events);
        events.Clear();

        ad.Load();
        world.Frames(1);
        // A scale other than 1 shows that closing restores the earlier value instead of simply
        // setting 1.
        Time.TimeScale = 0.5f;
        ad.Show("Rebirth");
        var panel = AdPanel.Current!;
        Assert.Equal((0f, "Facebook", "2"), (Time.TimeScale, panel.NetworkName, panel.CountdownText));
        // About one of the two seconds has passed, so this press must be ignored and the same
        // panel stays.
        world.Seconds(1);
        panel.PressClose();
        Assert.Same(panel, AdPanel.Current);
        Assert.Equal(["open"], events);

        // 61 and 67 frames make 128, or about 2.13 seconds, which passes the two-second countdown.
        // It runs down although TimeScale is 0, so it does not depend on scaled game time.
        world.Seconds(1.1);
        Assert.True(panel.CanClose);
        // earned, but the game hears of it only when the viewer has closed the panel
        Assert.True(ad.IsRewardPending);
        world.Seconds(1);
        Assert.Equal(["open"], events);
        panel.PressClose();
        world.Frames(2);
        Assert.Null(AdPanel.Current);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(["open", "reward", "close"], events);
        Assert.False(ad.IsLoaded);
        Assert.False(ad.IsRewardPending);
    }

    [Fact]
    public void A_disposed_ad_reports_nothing_more()
    {
        // The load needs half a second, so it is still under way when the ad is disposed; the
        // second run afterwards would be long enough for a late callback.
        using var world = new ServiceWorld(Knobs(1, k => { k.FillRate = 1; k.LoadSeconds = 0.5; }));
        AdNetworks.Facebook.Initialize();
        var ad = AdNetworks.Facebook.CreateRewardedVideo("r");
        int calls = 0;
        ad.Loaded = () => calls++;
        ad.LoadFailed = _ => calls++;
        ad.Load();
        ad.Dispose();
        world.Seconds(1);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void An_unreadable_knobs_file_gives_the_defaults_and_names_the_file()
    {
        using var world = new ServiceWorld();
        string file = Path.Combine(world.DataDir, ServiceSettings.FileName);
        File.WriteAllText(file, "{ \"ads\": { \"seed\": \"seven\" } }");
        var errors = new List<string>();
        // The sink is shared by the whole process, so it is put back in the finally block even
        // when an assertion fails.
        Log.SetSink((level, m, _) => { if (level == LogLevel.Error) errors.Add(m); });
        try
        {
            var s = ServiceSettings.Load(file);
            // One value of the wrong type does not throw; loading falls back to the default seed
            // of 1 and logs an error naming the file.
            Assert.Equal(1, s.Ads.Seed);
            Assert.Contains(errors, e => e.Contains(file, StringComparison.Ordinal));
        }
        finally
        {
            Log.SetSink(null);
        }
        // Comments and a trailing comma are accepted, and "admob" in the file is found when asked
        // for as "Admob".
        File.WriteAllText(file, "{ // knobs\n \"ads\": { \"seed\": 9, \"networks\": { \"admob\": { \"fillRate\": 0.25 } } }, }");
        var read = ServiceSettings.Load(file);
        Assert.Equal((9, 0.25), (read.Ads.Seed, read.Ads.For("Admob").FillRate));
    }
}
