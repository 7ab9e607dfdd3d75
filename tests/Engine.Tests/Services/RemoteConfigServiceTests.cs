/*
 * Checks how remote configuration values move from a fetch, through activation, into what the game
 * reads, and which source each value reports. Every test builds a ServiceWorld, which resets the
 * static services, then drives RemoteConfigService and runs frames so that its callbacks arrive.
 * Fetched data stays invisible until ActivateAsync runs, and keys it lacks keep their defaults.
 * Because the service is static, a test must finish with its world disposed before another one
 * begins.
 */
namespace Engine.Tests.Services;

public sealed class RemoteConfigServiceTests
{
    /// <summary>
    /// Replaces the service's source with one that answers at once, either with text or with an
    /// error, then runs two frames and insists that the completion callback came. Completion is
    /// reported for failures too, so callers must look at Info for the outcome.
    /// </summary>
    private static void Fetch(ServiceWorld world, string? served, string? error = null)
    {
        RemoteConfigService.FetchSource = done => done(served, error);
        bool ended = false;
        RemoteConfigService.FetchAsync(TimeSpan.Zero, () => ended = true);
        world.Frames(2);
        Assert.True(ended);
    }

    [Fact]
    public void Fetched_values_count_only_once_activated_and_a_later_run_starts_with_them()
    {
        string data;
        using (var world = new ServiceWorld(dataDir: null))
        {
            data = world.DataDir;
            RemoteConfigService.SetDefaults([new("Adtest", true), new("Level_reward", 0), new("Controler", "[]")]);
            Assert.Equal(new ConfigValue("True", ValueSource.DefaultValue), RemoteConfigService.GetValue("Adtest"));

            Fetch(world, """{ "Level_reward": 1, "Extra": "x" }""");
            Assert.Equal(LastFetchStatus.Success, RemoteConfigService.Info.LastFetchStatus);
            // The fetch brought 1, but the default 0 is still read because nothing has been
            // activated yet.
            Assert.Equal("0", RemoteConfigService.GetValue("Level_reward").StringValue);

            // Starts as null so that a callback that never came is told apart from one reporting
            // false.
            bool? changed = null;
            RemoteConfigService.ActivateAsync(c => changed = c);
            world.Frames(1);
            Assert.True(changed);
            Assert.Equal(new ConfigValue("1", ValueSource.RemoteValue), RemoteConfigService.GetValue("Level_reward"));
            Assert.Equal(new ConfigValue("True", ValueSource.DefaultValue), RemoteConfigService.GetValue("Adtest"));
            // The keys join defaults and activated values: Extra exists only remotely, Adtest and
            // Controler only as defaults, and Level_reward in both but listed once.
            Assert.Equal(["Adtest", "Controler", "Extra", "Level_reward"], RemoteConfigService.Keys);
            Assert.Equal(new ConfigValue("", ValueSource.StaticValue), RemoteConfigService.GetValue("Missing"));

            // a second activation with nothing new fetched changes nothing
            RemoteConfigService.ActivateAsync(c => changed = c);
            world.Frames(1);
            Assert.False(changed);

            // the next run, in the same process, with the kept values
            EngineServices.Stop();
            // Clearing the static state between Stop and Start, and setting no defaults
            // afterwards, means the 1 read below can only come from what was kept in the data
            // folder.
            ServiceWorld.ResetStandIns();
            EngineServices.Start(data, data);
            Assert.Equal("1", RemoteConfigService.GetValue("Level_reward").StringValue);
        }
    }

    /// <summary>
    /// Three ways to fail: the source reports an error, the text breaks off in the middle, or it is
    /// valid JSON with an array as its root. Each reason must show up in FailureText.
    /// </summary>
    [Theory]
    [InlineData(null, "connection refused", "connection refused")]
    [InlineData("{ \"Level_reward\": ", null, "not valid JSON")]
    [InlineData("[1, 2]", null, "not a JSON object")]
    public void A_failed_fetch_says_why_and_keeps_the_values_in_use(string? served, string? error, string reason)
    {
        using var world = new ServiceWorld();
        RemoteConfigService.SetDefaults([new("Level_reward", 0)]);
        Fetch(world, served, error);
        Assert.Equal(LastFetchStatus.Failure, RemoteConfigService.Info.LastFetchStatus);
        Assert.Equal(FetchFailureReason.Error, RemoteConfigService.Info.LastFetchFailureReason);
        Assert.Contains(reason, RemoteConfigService.Info.FailureText);
        // Activating after a failed fetch finds nothing to apply, so the default stays; a null
        // callback is accepted.
        RemoteConfigService.ActivateAsync(null);
        world.Frames(1);
        Assert.Equal(new ConfigValue("0", ValueSource.DefaultValue), RemoteConfigService.GetValue("Level_reward"));
    }

    [Fact]
    public void Without_a_source_the_data_folders_file_is_fetched_and_a_throttled_client_is_told_until_when()
    {
        using var world = new ServiceWorld();
        File.WriteAllText(Path.Combine(world.DataDir, RemoteConfigService.LocalFileName), """{ "Interstitial_test": "1" }""");
        bool ended = false;
        RemoteConfigService.FetchAsync(TimeSpan.Zero, () => ended = true);
        world.Frames(1);
        Assert.True(ended);
        Assert.Equal(LastFetchStatus.Success, RemoteConfigService.Info.LastFetchStatus);

        ServiceSettings.Current.RemoteConfig.Throttled = true;
        // Taken before the fetch, so the end time must lie at least 3599 seconds after it, just
        // under one hour.
        var before = DateTime.UtcNow;
        RemoteConfigService.FetchAsync(TimeSpan.Zero, () => { });
        world.Frames(1);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Throttled), (RemoteConfigService.Info.LastFetchStatus, RemoteConfigService.Info.LastFetchFailureReason));
        Assert.True(RemoteConfigService.Info.ThrottledEndTime >= before.AddSeconds(3599));
    }
}
