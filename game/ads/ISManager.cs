/*
 * Runs ironSource rewarded video, interstitial and banner ads through one shared SDK object,
 * AdNetworks.IronSource. ISManager.Init creates the holders, starts the SDK and then lets the
 * holders attach their event handlers and begin loading, so it has to run before a holder is
 * shown. SDK events become statistics calls, music changes and a stored ad state, which the
 * rewarded object hands to its caller from OnUpdate. The interstitial and the banner derive from
 * ADBase and pass load failures to its OnLoadFailedRule.
 */
using Engine;
using Kalmir;

/// <summary>
/// The ironSource mediation holder: starts the SDK (always, with the app key of the settings) and holds its rewarded
/// object, its interstitial unit, its banner unit (started only when the banner switch is exactly 1) and an offerwall
/// holder that nothing starts.
/// </summary>
public sealed class ISManager
{
    public ISBanner? Banner;
    public ISInterstitial? Interstitial;
    public ISOfferwall? Offerwall;
    public IronSourceRewardedVideo? RewardedVideo;
    /// <summary>
    /// Init reads the switch once, so it has to hold its value before Init runs.
    /// </summary>
    public AdSwitch BannerAdSwitch = new();

    private static IronSourceSdk Sdk => AdNetworks.IronSource;

    /// <summary>
    /// Meant to run once: the holders add handlers to the shared SDK's events, so a second run
    /// would leave the first holders' handlers attached beside the new ones.
    /// </summary>
    public void Init()
    {
        Banner = new ISBanner();
        Interstitial = new ISInterstitial();
        Offerwall = new ISOfferwall();
        RewardedVideo = new IronSourceRewardedVideo();
        string appKey = GameEntry.ParamsSettings.GetGeneralParamData(CommonConst.IronSourceAPPKEY);
        var sdk = Sdk;
        // Set ahead of sdk.Init, so the option is in place when the SDK starts.
        sdk.ClientSideCallbacks = true;
        GameEntry.Log(LogCategory.Normal, "ironSource advertiser id {0}", sdk.AdvertiserId);
        sdk.ValidateIntegration();
        sdk.Init(appKey);
        // With a switch of 0 or 2 the Banner object exists but has no handlers and requests
        // nothing.
        if (BannerAdSwitch.Switch == 1) Banner.Init(MyCommonEnum.ADPosition.Home_page);
        RewardedVideo.Init();
        Interstitial.Init(MyCommonEnum.ADPosition.Level_completes);
    }

    /// <summary>
    /// This and the three queries below ask the SDK directly and read no holder, so they do not
    /// show whether a result is still waiting in RewardedVideo.
    /// </summary>
    public bool IsRewardedVideoAvailable() => Sdk.IsRewardedVideoAvailable();

    public bool IsRewardedVideoPlacementCapped(string placementName) => Sdk.IsRewardedVideoPlacementCapped(placementName);

    public bool IsInterstitialReady() => Sdk.IsInterstitialReady();

    public bool IsInterstitialPlacementCapped(string placementName) => Sdk.IsInterstitialPlacementCapped(placementName);
}

/// <summary>The ironSource rewarded object: results pass to the callback from its per-frame update, once per show.</summary>
public sealed class IronSourceRewardedVideo : IUpdateComponent, IDisposable
{
    public MyCommonEnum.ADType _ADType;
    /// <summary>
    /// Held from Show until a result is delivered. Null means that no caller is waiting: rewards
    /// are then ignored and OnUpdate does nothing.
    /// </summary>
    public BaseAction<MyCommonEnum.ADState>? _CallBack;
    public MyCommonEnum.ADPosition _ADPosition;
    /// <summary>
    /// Node stands for no result yet. The SDK handlers set success or Fail, and OnUpdate puts Node
    /// back.
    /// </summary>
    public MyCommonEnum.ADState _ADState;
    public MyCommonEnum.AdSource _AdSource;

    private static StatisticsManager? Statistics => GameEntry.Statistics;

    /// <summary>
    /// The handlers read _ADPosition when an event fires, so statistics carry the position of the
    /// latest Show, not the one at Init.
    /// </summary>
    public void Init()
    {
        _ADType = MyCommonEnum.ADType.RewarderVideo;
        _AdSource = MyCommonEnum.AdSource.Mediation;
        var sdk = AdNetworks.IronSource;
        sdk.RewardedVideoOpened += () => Statistics?.AdOpen(_ADType, _ADPosition.ToString(), _AdSource);
        sdk.RewardedVideoClosed += () => GameEntry.Audio?.PauseBGM(false);
        sdk.RewardedVideoAvailabilityChanged += available =>
        {
            if (available) Statistics?.AdFill(MyCommonEnum.ADType.RewarderVideo, MyCommonEnum.AdSource.Mediation);
        };
        // The reward event, not closing, decides success. Without a waiting callback neither the
        // statistic nor the state is touched.
        sdk.RewardedVideoRewarded += _ =>
        {
            if (_CallBack == null) return;
            Statistics?.AdShow(_ADType, _ADPosition.ToString(), _AdSource);
            _ADState = MyCommonEnum.ADState.success;
        };
        sdk.RewardedVideoShowFailed += _ =>
        {
            _ADState = MyCommonEnum.ADState.Fail;
            Statistics?.AdOpenFail(_ADType, _ADPosition.ToString(), _AdSource);
        };
        sdk.RewardedVideoClicked += () => Statistics?.AdClick(_ADType, _ADPosition.ToString(), _AdSource);
        GameEntry.RegisterUpdateComponent(this);
    }

    /// <summary>
    /// Turns the stored state into the caller's answer. For example, a reward sets success, and the
    /// next update finds a callback and a state other than Node, so it calls callback(success).
    /// </summary>
    public void OnUpdate()
    {
        var callback = _CallBack;
        if (callback == null || _ADState == MyCommonEnum.ADState.Node) return;
        var state = _ADState;
        // State and callback are cleared before the call, so a callback that starts another Show
        // keeps its new values; clearing afterwards would wipe them.
        _ADState = MyCommonEnum.ADState.Node;
        // one result per show: a late second report finds no callback
        _CallBack = null;
        callback(state);
    }

    /// <summary>
    /// Answers Fail before returning when no video can be shown; otherwise the answer comes later
    /// through OnUpdate.
    /// </summary>
    public void Show(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback)
    {
        _CallBack = callback;
        _ADPosition = position;
        // Drops a state left by an earlier show, which OnUpdate would otherwise hand to the new
        // callback.
        _ADState = MyCommonEnum.ADState.Node;
        var sdk = AdNetworks.IronSource;
        string placement = position.ToString();
        if (sdk.IsRewardedVideoAvailable() && !sdk.IsRewardedVideoPlacementCapped(placement))
        {
            sdk.ShowRewardedVideo(placement);
            return;
        }
        // The field is emptied first, so this direct call is the only answer and OnUpdate has
        // nothing left to deliver.
        _CallBack = null;
        callback?.Invoke(MyCommonEnum.ADState.Fail);
    }

    public void Dispose() => GameEntry.RemoveUpdateComponent(this);
}

/// <summary>The ironSource interstitial unit (one entry): success when closed, which also brings the music back.</summary>
public sealed class ISInterstitial : ADBase
{
    public override int GetAdIDCount() => 1;

    public override void Init(MyCommonEnum.ADPosition position)
    {
        base.Init(position);
        _ADType = MyCommonEnum.ADType.Interstitial;
        _AdSource = MyCommonEnum.AdSource.Mediation;
        var sdk = AdNetworks.IronSource;
        sdk.InterstitialReady += () =>
        {
            // A successful load starts both counters again from zero.
            RequestTime = 0;
            RequestFailTime = 0;
            Statistics?.AdFill(MyCommonEnum.ADType.Interstitial, MyCommonEnum.AdSource.Mediation);
        };
        sdk.InterstitialLoadFailed += _ => OnLoadFailedRule();
        sdk.InterstitialOpened += () => Statistics?.AdOpen(_ADType, PositionName, _AdSource);
        sdk.InterstitialClicked += () => Statistics?.AdClick(_ADType, PositionName, _AdSource);
        sdk.InterstitialShowFailed += _ =>
        {
            _ADState = MyCommonEnum.ADState.Fail;
            NetWorkConnectedState();
        };
        // Closing is what counts as success here; no reward event is involved.
        sdk.InterstitialClosed += () =>
        {
            GameEntry.Audio?.PauseBGM(false);
            _ADState = MyCommonEnum.ADState.success;
            NetWorkConnectedState();
        };
        // The first request goes out after the handlers are attached, so even a quick answer
        // reaches them.
        LoadAd(false, UserId, RewardId);
    }

    /// <summary>
    /// The arguments go to the base only; the SDK request carries none of them.
    /// </summary>
    public override void LoadAd(bool showVideo, string userId, string rewardId)
    {
        base.LoadAd(showVideo, userId, rewardId);
        AdNetworks.IronSource.LoadInterstitial();
    }

    public void Show(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback)
    {
        // FailAtOnce takes no arguments, so position and callback have to be handed over before
        // the readiness check.
        BeginShow(position, callback);
        var sdk = AdNetworks.IronSource;
        if (sdk.IsInterstitialReady() && !sdk.IsInterstitialPlacementCapped(position.ToString()))
        {
            sdk.ShowInterstitial();
            return;
        }
        FailAtOnce();
    }

    public override void Dispose() => GameEntry.RemoveUpdateComponent(this);
}

/// <summary>
/// The ironSource banner (one entry) at the bottom of the screen, 400 by 60: shown when loaded, loaded again after the
/// player dismisses its full-screen view. The main screen's banner placeholder is not switched: that screen is not built.
/// </summary>
public sealed class ISBanner : ADBase
{
    public const int Width = 400;
    public const int Height = 60;

    /// <summary>
    /// A compile-time constant with the text "Home_page", the same text that ToString gives for the
    /// enum member.
    /// </summary>
    private const string HomePage = nameof(MyCommonEnum.ADPosition.Home_page);

    public override int GetAdIDCount() => 1;

    /// <summary>
    /// The position argument reaches the base call only; _ADPosition is then fixed to Home_page.
    /// </summary>
    public override void Init(MyCommonEnum.ADPosition position)
    {
        base.Init(position);
        _ADPosition = MyCommonEnum.ADPosition.Home_page;
        _ADType = MyCommonEnum.ADType.Banner;
        _AdSource = MyCommonEnum.AdSource.Mediation;
        var sdk = AdNetworks.IronSource;
        sdk.BannerLoaded += () =>
        {
            Statistics?.AdFill(MyCommonEnum.ADType.Banner, MyCommonEnum.AdSource.Mediation);
            ShowBanner();
        };
        sdk.BannerLoadFailed += _ => OnLoadFailedRule();
        sdk.BannerClicked += () => Statistics?.AdClick(MyCommonEnum.ADType.Banner, HomePage, MyCommonEnum.AdSource.Mediation);
        // A dismissal counts a new need and requests again, as Init does. One start and two
        // dismissals thus make three AdNeeds calls and three requests.
        sdk.BannerScreenDismissed += () =>
        {
            Statistics?.AdNeeds(MyCommonEnum.ADType.Banner, HomePage, MyCommonEnum.AdSource.Mediation);
            LoadAd(false, UserId, RewardId);
        };
        Statistics?.AdNeeds(MyCommonEnum.ADType.Banner, HomePage, MyCommonEnum.AdSource.Mediation);
        LoadAd(false, UserId, RewardId);
    }

    public override void LoadAd(bool showVideo, string userId, string rewardId)
    {
        base.LoadAd(showVideo, userId, rewardId);
        AdNetworks.IronSource.LoadBanner(Width, Height);
    }

    /// <summary>
    /// Runs after every successful load, so each reload counts another open. If the main screen is
    /// null or of another type, the cast gives null and only the placeholder step is skipped.
    /// </summary>
    public void ShowBanner()
    {
        var sdk = AdNetworks.IronSource;
        sdk.IsBannerPlacementCapped(HomePage);
        Statistics?.AdOpen(MyCommonEnum.ADType.Banner, HomePage, MyCommonEnum.AdSource.Mediation);
        sdk.DisplayBanner();
        (GameLogic.UIGameMainUI as UIGameMainUI)?.SetBannerActive(true);
    }

    public override void Dispose() => GameEntry.RemoveUpdateComponent(this);
}

/// <summary>The ironSource offerwall holder: made with the mediation holder, never started.</summary>
public sealed class ISOfferwall : IUpdateComponent, IDisposable
{
    public int userCredits;

    public void OnUpdate()
    {
    }

    public void Dispose() => GameEntry.RemoveUpdateComponent(this);
}
