/*
 * Serves configuration files from a local HTTP server and checks which value the game ends up
 * with: the fetched one, one activated by an earlier run, or the default. The server is shared by
 * the whole class, while the constructor runs before each test and puts the good file in place
 * again. Start points the game at the server's folder and names the file to fetch, so a test
 * chooses success or failure by the file name.
 */
using System.Text;
using Engine;
using Game.Tests.Content;
using Kalmir;

namespace Game.Tests.Analytics;

/// <summary>The remote configuration fetched once from a content server on 127.0.0.1, over the game's HTTP layer.</summary>
public sealed class RemoteConfigTests : IClassFixture<HttpTestServer>
{
    /// <summary>
    /// Controler is JSON inside a JSON string, hence the escapes. Its interval of 4 differs from
    /// the packaged 1, which shows where a value came from, and Level_reward is left out so that
    /// its default must apply.
    /// </summary>
    private const string Served = """
        { "Adtest": "False", "Interstitial_test": "1",
          "Controler": "[{\"AdName\":\"Interstitial\",\"Switch\":1,\"Interval\":4}]" }
        """;

    private readonly HttpTestServer m_Server;

    public RemoteConfigTests(HttpTestServer server)
    {
        m_Server = server;
        m_Server.Put("rc/RemoteConfig.json", Encoding.UTF8.GetBytes(Served));
    }

    private HttpTestWorld Start(string file, string? writable = null) => new(s =>
    {
        HttpTestWorld.SetGeneral(s, ContentServer.UrlKey, m_Server.Url("/files/rc/"));
        HttpTestWorld.SetGeneral(s, FirebaseManage.RemoteConfigFileKey, file);
        // Low retry settings keep a failing fetch from drawing out the tests that wait for it.
        HttpTestWorld.SetGrade(s, HttpManager.RetryKey, 1);
        HttpTestWorld.SetGrade(s, HttpManager.RetryIntervalKey, 1);
    }, writableFolder: writable);

    [Fact]
    public void Served_values_override_the_defaults_before_the_ad_manager_reads_them_and_stay_for_a_later_run()
    {
        string writable = Path.Combine(Path.GetTempPath(), "rc-writable-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Other tests of the class fetch from the same server, and the hit count below must
            // cover this run alone.
            m_Server.ClearHits();
            using (var world = Start("RemoteConfig.json", writable))
            {
                Assert.True(world.PumpUntil(() => GameEntry.Ad.IsInit));
                var firebase = FirebaseManage.Instance;
                Assert.Equal(new ConfigValue("1", ValueSource.RemoteValue), RemoteConfigService.GetValue(CommonConst.Interstitial_test));
                Assert.Equal("0", firebase.GetRemoteConfigValue(CommonConst.Level_reward));
                // the ad manager started on the announcement and saw the fetched values
                var ad = GameEntry.Ad;
                Assert.Equal((false, true), (ad.IsWaterfallFlow, ad.InterstitialTest));
                Assert.Equal(4, ad.Interstitial.AdSwitch.Interval);
                Assert.Equal(0, EngineServices.Prefs.GetInt(CommonConst.AdtestInfo, -1));
                world.PumpFor(1);
                // The second pumped before this gives a repeated fetch time to show up as another
                // hit.
                Assert.Equal(1, m_Server.HitCount("/files/rc/RemoteConfig.json"));
                Assert.Equal(1, firebase.FetchCount);
            }

            // the next run's fetch fails; the values activated before are still the ones read
            using var next = Start("missing.json", writable);
            // Waits for the fetch to have failed, not just for the ads to start; only then must
            // the "1" below come from the earlier run.
            Assert.True(next.PumpUntil(() => RemoteConfigService.Info.LastFetchStatus == LastFetchStatus.Failure));
            Assert.Equal("1", FirebaseManage.Instance.GetRemoteConfigValue(CommonConst.Interstitial_test));
        }
        finally
        {
            Procedures.ProcedureContent.TryDelete(writable);
        }
    }

    /// <summary>
    /// missing.json is never put on the server, so there is nothing to download; broken.json
    /// arrives but ends in the middle of an object.
    /// </summary>
    [Theory]
    [InlineData("missing.json")]
    [InlineData("broken.json")]
    public void A_failed_fetch_keeps_the_defaults_and_still_starts_the_ads(string file)
    {
        m_Server.Put("rc/broken.json", "{ \"Adtest\": "u8.ToArray());
        using var world = Start(file);
        Assert.True(world.PumpUntil(() => GameEntry.Ad.IsInit));
        Assert.Equal(LastFetchStatus.Failure, RemoteConfigService.Info.LastFetchStatus);
        Assert.Equal(new ConfigValue("True", ValueSource.DefaultValue), RemoteConfigService.GetValue(CommonConst.Adtest));
        Assert.Equal(new ConfigValue("0", ValueSource.DefaultValue), RemoteConfigService.GetValue(CommonConst.Interstitial_test));
        var ad = GameEntry.Ad;
        Assert.Equal((true, false), (ad.IsWaterfallFlow, ad.InterstitialTest));
        // the settings asset's switches are the defaults
        Assert.Equal(1, ad.Interstitial.AdSwitch.Interval);
        Assert.Equal(GameEntry.ParamsSettings.GetGeneralParamData(CommonConst.Ad_controler), FirebaseManage.Instance.GetRemoteConfigValue(CommonConst.Ad_controler));
    }
}
