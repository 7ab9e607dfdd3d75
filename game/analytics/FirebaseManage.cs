using Engine;

namespace Kalmir;

/// <summary>
/// The analytics-service wrapper: the dependency check, then analytics, crash-report log lines and one fetch of the
/// remote configuration with the ad configuration of the settings asset as defaults. <see cref="IsGoogleServer"/>
/// guards every event and every configuration read. The services are the engine's stand-ins: events go to a file in
/// the data folder, the configuration comes from the content server (the file named by the general parameter
/// "RemoteConfigFile" under "ContentServerUrl") when both are set, else from "remote_config.json" in the data folder. Every answer comes on the main thread.
/// </summary>
public sealed class FirebaseManage : Singleton<FirebaseManage>
{
    /// <summary>General parameter: the configuration's file on the content server; empty (the default) fetches from the data folder's file instead.</summary>
    public const string RemoteConfigFileKey = "RemoteConfigFile";
    public const string ConfigTestPrefix = "config_test_s";

    /// <summary>The dependency check passed; false until it answers, and for the whole run when it failed.</summary>
    public bool IsGoogleServer;

    private DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    private bool firebaseInitialized;

    public DependencyStatus DependencyStatus => dependencyStatus;

    public bool FirebaseInitialized => firebaseInitialized;

    /// <summary>Fetches started (at most one per run).</summary>
    public int FetchCount { get; private set; }

    /// <summary>Starts the dependency check; <paramref name="callBack"/> runs once when it has answered, passed or not.</summary>
    public void Init(string userid, BaseAction? callBack)
    {
        AnalyticsService.CheckAndFixDependencies(status =>
        {
            dependencyStatus = status;
            if (status != DependencyStatus.Available)
            {
                callBack?.Invoke();
                Engine.Log.Error("Could not resolve all Firebase dependencies: " + status);
                return;
            }
            IsGoogleServer = true;
            InitializeFirebase(userid);
            callBack?.Invoke();
        });
    }

    public void InitializeFirebase(string userid)
    {
        AnalyticsService.SetAnalyticsCollectionEnabled(true);
        AnalyticsService.SetUserProperty("sign_up_method", "Google");
        AnalyticsService.SetUserId(userid);
        CrashReporterService.SetUserId(userid);
        AnalyticsService.SetSessionTimeoutDuration(TimeSpan.FromMinutes(30));
        firebaseInitialized = true;

        var settings = GameEntry.ParamsSettings;
        RemoteConfigService.SetDefaults(
        [
            new(CommonConst.Controler, settings.GetGeneralParamData(CommonConst.Controler)),
            new(CommonConst.Ad_controler, settings.GetGeneralParamData(CommonConst.Ad_controler)),
            new(CommonConst.Ad_controler_Ios, settings.GetGeneralParamData(CommonConst.Ad_controler_Ios)),
            new(CommonConst.Adtest, true),
            new(CommonConst.Level_reward, 0),
            new(CommonConst.Interstitial_test, 0),
        ]);
        FetchDataAsync();
    }

    /// <summary>Fetches the remote configuration once (only while the service is up).</summary>
    public void FetchDataAsync()
    {
        if (!IsGoogleServer) return;
        FetchCount++;
        string file = GameEntry.ParamsSettings.GetGeneralParamData(RemoteConfigFileKey).Trim();
        bool fromServer = file.Length > 0 && ContentServer.RealSourceUrl.Length > 0 && GameEntry.Http != null;
        RemoteConfigService.FetchSource = fromServer ? done => FetchFromContentServer(file, done) : null;
        RemoteConfigService.FetchAsync(TimeSpan.Zero, FetchComplete);
    }

    private static void FetchFromContentServer(string file, Action<string?, string?> done)
    {
        string url = ContentServer.GetUrl(file);
        GameEntry.Http.SendData(url, args =>
        {
            if (args.HasError) done(null, url + ": " + args.Value);
            else done(args.Value ?? "", null);
        });
    }

    /// <summary>
    /// The fetch has ended. A fetched configuration is activated first and announced (1003) once it is active, so the
    /// listeners read what was fetched; a failed, throttled or pending fetch is announced at once.
    /// </summary>
    private void FetchComplete()
    {
        var info = RemoteConfigService.Info;
        GameEntry.Log(LogCategory.Normal, "remote configuration fetch ended: {0}", info.LastFetchStatus);
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                RemoteConfigService.ActivateAsync(_ =>
                {
                    GameEntry.Log(LogCategory.Normal, "remote configuration active, fetched {0:O}", info.FetchTime);
                    Announce();
                });
                return;
            case LastFetchStatus.Failure:
                if (info.LastFetchFailureReason == FetchFailureReason.Throttled)
                    GameEntry.Log(LogCategory.Normal, "remote configuration fetch throttled until {0:O}", info.ThrottledEndTime);
                else
                    GameEntry.Log(LogCategory.Normal, "remote configuration fetch failed: {0}", info.FailureText);
                break;
            default:
                GameEntry.Log(LogCategory.Normal, "remote configuration fetch pending");
                break;
        }
        Announce();
    }

    private static void Announce() => GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.RemoteConfigFetchFetchComplete);

    /// <summary>The key's current value as text (activated, else default); callers check <see cref="IsGoogleServer"/>.</summary>
    public string GetRemoteConfigValue(string key) => RemoteConfigService.GetValue(key).StringValue;

    public void CrashlyticsLog(string s)
    {
        if (!IsGoogleServer) return;
        CrashReporterService.Log(s);
    }

    /// <summary>Writes every configuration key, then the test keys, to the game's log.</summary>
    public void DisplayAllKeys()
    {
        if (!IsGoogleServer) return;
        foreach (string key in RemoteConfigService.Keys) GameEntry.Log(LogCategory.Normal, "config key {0}: {1}", key, GetRemoteConfigValue(key));
        foreach (string key in RemoteConfigService.GetKeysByPrefix(ConfigTestPrefix)) GameEntry.Log(LogCategory.Normal, "config test key {0}", key);
    }

    public void DebugLog(string s) => GameEntry.Log(LogCategory.Normal, s);

    // Sample calls of the service; nothing in the game calls them.
    public void AnalyticsLogin() => LogIfUp("login");
    public void AnalyticsProgress() => LogIfUp("progress", new AnalyticsParameter("percent", "0.4"));
    public void AnalyticsScore() => LogIfUp("post_score", new AnalyticsParameter("score", 42));
    public void AnalyticsGroupJoin() => LogIfUp("join_group", new AnalyticsParameter("group_id", "spoon_welders"));

    public void AnalyticsLevelUp() => LogIfUp("level_up", new AnalyticsParameter("level", 5), new AnalyticsParameter("character", "mrspoon"),
        new AnalyticsParameter("hit_accuracy", "3.14"));

    public void ResetAnalyticsData() => AnalyticsService.SetUserId("");

    public void DisplayAnalyticsInstanceId() => GameEntry.Log(LogCategory.Normal, "analytics instance {0}", AnalyticsService.UserId);

    private void LogIfUp(string name, params AnalyticsParameter[] parameters)
    {
        if (IsGoogleServer) AnalyticsService.LogEvent(name, parameters);
    }
}
