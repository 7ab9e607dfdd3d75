using System.Text.Json;
using Engine;

namespace Kalmir;

/// <summary>
/// The ad manager: owns the two ad kinds, the mediation holder and the four waterfall network managers, and starts
/// advertising once, at the first of: the analytics service's answer when a previous run finished the start
/// ("AdtestInfo" exists), the end of the remote-configuration fetch (1003), or 5 seconds of game time after the
/// first level opened. The start reads the A/B flags, the switches and the ad units, files the units into each
/// network's waterfalls and starts the networks. It runs as an update component.
/// </summary>
public sealed class ADManager : ManagerBase, IUpdateComponent, IDisposable
{
    /// <summary>A rewarded ad ended in success since the current level opened.</summary>
    public bool m_IsPlayAds;

    public RewardedVideo RewardedVideo = null!;
    public Interstitial Interstitial = null!;
    public ISManager IronSource = null!;
    public BrenwickAdsManager BrenwickAdsManagers = null!;
    public FBManager FBManagers = null!;
    public MobAdManager MobAdManagers = null!;
    public MLManagers MintegralManagers = null!;

    public bool IsEnterGame;
    public float FristEnterLevelLastTime;
    public float MaxDeleayTime = 5f;
    public bool IsInit;
    public bool IsWaterfallFlow = true;
    public bool IsLevelReward;
    public bool InterstitialTest;

    private readonly CommonEvent.OnActionHandler m_OnRemoteConfigFetched;

    public ADManager() => m_OnRemoteConfigFetched = RemoteConfigFetchFetchComplete;

    /// <summary>Networks whose start failed, with the error (the other networks start all the same).</summary>
    public IReadOnlyList<string> StartFailures => m_StartFailures;

    private readonly List<string> m_StartFailures = new();

    public override void Init()
    {
        GameEntry.RegisterUpdateComponent(this);
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.RemoteConfigFetchFetchComplete, m_OnRemoteConfigFetched);
        IronSource = new ISManager();
        FBManagers = new FBManager();
        MobAdManagers = new MobAdManager();
        BrenwickAdsManagers = new BrenwickAdsManager();
        MintegralManagers = new MLManagers();
        RewardedVideo = new RewardedVideo();
        Interstitial = new Interstitial();
    }

    /// <summary>The analytics service's dependency check has answered.</summary>
    public void FirebaseBeforeInit()
    {
        if (IsInit) return;
        if (!EngineServices.IsStarted || !EngineServices.Prefs.HasKey(CommonConst.AdtestInfo)) return;
        InternalInit();
    }

    private void RemoteConfigFetchFetchComplete(object? payload)
    {
        if (IsInit) return;
        InternalInit();
    }

    /// <summary>A level has opened; the first call starts the 5-second clock.</summary>
    public void EnterGameLavel()
    {
        if (IsEnterGame) return;
        IsEnterGame = true;
        FristEnterLevelLastTime = Engine.Time.GameTime;
    }

    public void OnUpdate()
    {
        if (IsInit || !IsEnterGame) return;
        if (Engine.Time.GameTime - FristEnterLevelLastTime > MaxDeleayTime) InternalInit();
    }

    private void InternalInit()
    {
        var firebase = FirebaseManage.Instance;
        if (firebase.IsGoogleServer)
        {
            IsWaterfallFlow = firebase.GetRemoteConfigValue(CommonConst.Adtest) == "True";
            IsLevelReward = firebase.GetRemoteConfigValue(CommonConst.Level_reward) == "1";
            InterstitialTest = firebase.GetRemoteConfigValue(CommonConst.Interstitial_test) == "1";
        }
        if (EngineServices.IsStarted)
        {
            var prefs = EngineServices.Prefs;
            if (!prefs.HasKey(CommonConst.AdtestInfo)) prefs.SetInt(CommonConst.AdtestInfo, IsWaterfallFlow ? 1 : 0);
            if (!prefs.HasKey(CommonConst.Level_reward)) prefs.SetInt(CommonConst.Level_reward, IsLevelReward ? 1 : 0);
        }
        IsLevelReward = false;

        foreach (var s in GetControler())
        {
            switch (s.AdName)
            {
                case nameof(MyCommonEnum.ADType.RewarderVideo): RewardedVideo.AdSwitch.SetAllValue(s); break;
                case nameof(MyCommonEnum.ADType.Interstitial): Interstitial.AdSwitch.SetAllValue(s); break;
                case nameof(MyCommonEnum.ADType.Banner): IronSource.BannerAdSwitch.SetAllValue(s); break;
            }
        }
        IsInit = true;

        foreach (var config in GetAllAdConfig())
        {
            AnalysisData(config.AdType, config.HighPriceListAdInfo, true);
            AnalysisData(config.AdType, config.ListAdInfo, false);
        }

        if (!TestConfig.Instance.IsShowAD) return;
        // each network starts on its own: one that fails is noted and the others still start
        StartNetwork("Brenwick", BrenwickAdsManagers.Init);
        StartNetwork("IronSource", IronSource.Init);
        StartNetwork("Admob", MobAdManagers.Init);
        StartNetwork("Facebook", FBManagers.Init);
    }

    private void StartNetwork(string name, Action start)
    {
        try
        {
            start();
        }
        catch (Exception e)
        {
            m_StartFailures.Add(name + ": " + e.Message);
            Engine.Log.Exception(e, GameEntry.Instance, "starting the " + name + " ads");
        }
    }

    private static readonly JsonSerializerOptions s_Json = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private AdSwitch[] GetControler() => ReadConfigText<AdSwitch>(CommonConst.Controler);

    private AdConfig[] GetAllAdConfig() => ReadConfigText<AdConfig>(CommonConst.Ad_controler);

    /// <summary>
    /// The key's JSON array: from remote configuration while the service is up, else (or with the developer switch)
    /// from the settings asset. A text that is not such an array falls back to the settings asset's, and to no
    /// records when that cannot be read either; each fall-back is logged.
    /// </summary>
    private static T[] ReadConfigText<T>(string key)
    {
        string packaged = GameEntry.ParamsSettings.GetGeneralParamData(key);
        string text = FirebaseManage.Instance.IsGoogleServer ? FirebaseManage.Instance.GetRemoteConfigValue(key) : packaged;
        if (TestConfig.Instance.IsLocalControlerAndConfig) text = packaged;
        if (TryParse(text, out T[] records, out string? error)) return records;
        if (string.Equals(text, packaged, StringComparison.Ordinal))
        {
            Engine.Log.Error("ad configuration '" + key + "' cannot be read (" + error + "); none is used");
            return [];
        }
        Engine.Log.Error("ad configuration '" + key + "' cannot be read (" + error + "); the packaged value is used");
        if (TryParse(packaged, out records, out error)) return records;
        Engine.Log.Error("packaged ad configuration '" + key + "' cannot be read (" + error + "); none is used");
        return [];
    }

    private static bool TryParse<T>(string text, out T[] records, out string? error)
    {
        records = [];
        error = null;
        try
        {
            var parsed = JsonSerializer.Deserialize<T?[]>(text, s_Json);
            if (parsed == null)
            {
                error = "empty";
                return false;
            }
            var list = new List<T>(parsed.Length);
            foreach (var r in parsed)
                if (r != null) list.Add(r);
            records = [.. list];
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Files one configured list into the waterfall of each network, keeping every unit's rank.</summary>
    private void AnalysisData(string adType, AdInfo[]? units, bool isHighPrice)
    {
        adType ??= "";
        var fb = FBManagers.AddAdAllInfo(adType, isHighPrice);
        var mob = MobAdManagers.AddAdAllInfo(adType, isHighPrice);
        var brenwick = BrenwickAdsManagers.AddAdAllInfo(adType, isHighPrice);
        var ml = MintegralManagers.AddAdAllInfo(adType, isHighPrice);
        if (units == null) return;
        var type = adType switch
        {
            nameof(MyCommonEnum.ADType.RewarderVideo) => MyCommonEnum.ADType.RewarderVideo,
            nameof(MyCommonEnum.ADType.Interstitial) => MyCommonEnum.ADType.Interstitial,
            nameof(MyCommonEnum.ADType.Banner) => MyCommonEnum.ADType.Banner,
            _ => MyCommonEnum.ADType.Node,
        };
        for (int i = 0; i < units.Length; i++)
        {
            var unit = units[i];
            if (unit == null) continue;
            var entry = new AdAllInfo { Index = i, ADLoadState = MyCommonEnum.ADLoadState.Node, AdId = unit.AdId ?? "", ADType = type };
            switch (unit.AdSource)
            {
                case nameof(MyCommonEnum.AdSource.Facebook): entry.AdSource = MyCommonEnum.AdSource.Facebook; fb.Add(entry); break;
                case nameof(MyCommonEnum.AdSource.Admob): entry.AdSource = MyCommonEnum.AdSource.Admob; mob.Add(entry); break;
                case nameof(MyCommonEnum.AdSource.Brenwick): entry.AdSource = MyCommonEnum.AdSource.Brenwick; brenwick.Add(entry); break;
                case nameof(MyCommonEnum.AdSource.Mintegral): entry.AdSource = MyCommonEnum.AdSource.Mintegral; ml.Add(entry); break;
                // any other network drops the unit; its rank stays taken
            }
        }
    }

    /// <summary>A position by name; any other text (Home_page, Level_reward and Node included) gives item.</summary>
    public static MyCommonEnum.ADPosition StringToADPosition(string text) => text switch
    {
        "item" => MyCommonEnum.ADPosition.item,
        "Boss_fight" => MyCommonEnum.ADPosition.Boss_fight,
        "Rebirth" => MyCommonEnum.ADPosition.Rebirth,
        "Refresh_item" => MyCommonEnum.ADPosition.Refresh_item,
        "Skin" => MyCommonEnum.ADPosition.Skin,
        "Level_completes" => MyCommonEnum.ADPosition.Level_completes,
        _ => MyCommonEnum.ADPosition.item,
    };

    /// <summary>Kinds, managers and SDK objects stay until the process ends.</summary>
    public override void Dispose()
    {
    }

    void IDisposable.Dispose() => Dispose();
}
