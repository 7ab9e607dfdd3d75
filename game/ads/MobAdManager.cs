/*
 * Serves Google rewarded and interstitial ads, with one SDK ad object per unit that is replaced at
 * each load. MobAdManager starts the SDK, and its answer leads to InitData, which builds the units
 * and calls their Init, starting the first load. MobADBase holds the shared cycle: LoadAd creates
 * and hooks the ad, Present shows it, and closing or failing lets it go. The subclasses choose the
 * ad to create and the event that counts as success. The banner only counts its load calls.
 */
using Engine;
using Kalmir;

/// <summary>The Google Mobile Ads manager: starts the SDK when it has units; the units are built on the frame after the SDK reports its start.</summary>
public sealed class MobAdManager : WaterfallsManagerBase
{
    public static readonly string[] TestDeviceIds = ["SIMULATOR", "205f8d6fc5acc0fffddba3eb70ccd035", "9ff30e36def3d4b19c9eac3e1f510da1",
        "4c2f0a9e8d7b6a5f4e3d2c1b0a998877", "b1c2d3e4f5a6b7c8d9e0f1a2b3c4d5e6", "7e6d5c4b3a29180f7e6d5c4b3a291807"];

    public void Init()
    {
        if (!IsCanInit()) return;
        var sdk = AdNetworks.Admob;
        sdk.PauseOnBackground = true;
        // The configuration is set before Initialize, so it is in place when the units send their
        // first requests.
        sdk.SetRequestConfiguration(false, TestDeviceIds);
        // the SDK's answer comes on the main thread; the units are built on the next frame, as its event executor does
        sdk.Initialize(() => ServiceQueue.Post(InitData));
    }

    public override ADBase? GetAdBase(MyCommonEnum.ADType type) => type switch
    {
        MyCommonEnum.ADType.Banner => new MobAdBanner(),
        MyCommonEnum.ADType.Interstitial => new MobAdInterstitial(),
        MyCommonEnum.ADType.RewarderVideo => new MobAdRewardedVideo(),
        _ => null,
    };

    /// <summary>
    /// Only a high-price request can fall back. With isHighestPrice true and just a normal unit,
    /// the normal one is shown; with false and just a high-price unit, the callback gets Fail.
    /// </summary>
    public override void ShowRewarderVideo(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice)
    {
        var unit = UnitFor<MobAdRewardedVideo>(MyCommonEnum.ADType.RewarderVideo, isHighestPrice);
        if (unit == null) callback?.Invoke(MyCommonEnum.ADState.Fail);
        else unit.ShowRewardedVideo(position, callback);
    }

    public override void ShowInterstitial(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice)
    {
        var unit = UnitFor<MobAdInterstitial>(MyCommonEnum.ADType.Interstitial, isHighestPrice);
        if (unit == null) callback?.Invoke(MyCommonEnum.ADState.Fail);
        else unit.ShowInterstitialAd(position, callback);
    }
}

/// <summary>Shared shape of the Google units: the ad request, the failure event 2003, release of the SDK ad.</summary>
public abstract class MobADBase : ADBase
{
    public const string Keyword = "brenwick-admob-sample";
    public const string ColorBgExtra = "color_bg";
    public const string ColorBgValue = "9B30FF";

    /// <summary>
    /// The unit's current SDK ad. Null before the first load and after DestroyAd, which IsLoad and
    /// Present both treat as not loaded.
    /// </summary>
    protected StandInAd? m_Ad;

    /// <summary>
    /// Builds a new request for each load, so keywords and extras do not pile up on a shared
    /// object.
    /// </summary>
    public static MobileAdRequest CreateAdRequest()
    {
        var request = new MobileAdRequest();
        request.Keywords.Add(Keyword);
        request.Extras[ColorBgExtra] = ColorBgValue;
        return request;
    }

    protected abstract StandInAd Create(string id);

    /// <summary>Entries are marked loading while their request runs (the interstitial leaves them untouched).</summary>
    protected virtual bool MarksLoading => true;

    /// <summary>
    /// Starts loading at once, so a subclass has to set _ADType before this runs: two do it in
    /// their constructors, the banner ahead of its base call.
    /// </summary>
    public override void Init(MyCommonEnum.ADPosition position)
    {
        base.Init(position);
        LoadAd(false, UserId, RewardId);
    }

    public override void LoadAd(bool showVideo, string userId, string rewardId)
    {
        base.LoadAd(showVideo, userId, rewardId);
        if (MarksLoading) ChangeCurrAdState(MyCommonEnum.ADLoadState.Loading);
        // Lets the previous ad go before m_Ad is overwritten; afterwards the unit would hold no
        // reference to release it by.
        DestroyAd();
        var ad = Create(_UnitId);
        m_Ad = ad;
        ad.Loaded = () =>
        {
            OnLoadSucceeded();
            Statistics?.AdFill(_ADType, MyCommonEnum.AdSource.Admob);
        };
        ad.LoadFailed = OnAdFailedToLoad;
        ad.Opened = () => Statistics?.AdOpen(_ADType, PositionName, MyCommonEnum.AdSource.Admob);
        ad.ShowFailed = OnAdFailedToShow;
        ad.Closed = OnAdClosed;
        Hook(ad);
        // Comes last, so that all handlers, including those from Hook, are attached before an
        // answer can arrive.
        AdNetworks.Admob.Load(ad, CreateAdRequest());
    }

    protected virtual void Hook(StandInAd ad)
    {
    }

    public virtual void DestroyAd()
    {
        m_Ad?.Dispose();
        m_Ad = null;
    }

    /// <summary>
    /// The ad is released and the entry marked failed before the event goes out, so listeners
    /// already find IsLoad false. The retry rule runs after them.
    /// </summary>
    public virtual void OnAdFailedToLoad(string error)
    {
        DestroyAd();
        ChangeCurrAdState(MyCommonEnum.ADLoadState.LoadFail);
        GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.AD_PLAY_FAILE, _ADType);
        OnLoadFailedRule();
    }

    protected virtual void OnAdFailedToShow(string error)
    {
        Statistics?.AdOpenFail(_ADType, PositionName, MyCommonEnum.AdSource.Admob);
        // Fail is stored only while a caller waits, so a failure without one leaves no result
        // behind.
        if (_CallBack != null) _ADState = MyCommonEnum.ADState.Fail;
        DestroyAd();
        ClearAllAdState();
        // Both counters are zero again before NetWorkConnectedState runs.
        RequestTime = 0;
        RequestFailTime = 0;
        NetWorkConnectedState();
    }

    /// <summary>
    /// Sets no result itself: the rewarded unit takes success from its reward event, and the
    /// interstitial adds it in its override.
    /// </summary>
    public virtual void OnAdClosed()
    {
        GameEntry.Audio?.PauseBGM(false);
        DestroyAd();
        ClearAllAdState();
        NetWorkConnectedState();
    }

    protected void Present(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback)
    {
        BeginShow(position, callback);
        // The pattern covers both a missing ad and one whose load has not finished; either way the
        // show fails at once.
        if (m_Ad is not { IsLoaded: true })
        {
            FailAtOnce();
            return;
        }
        m_Ad.Show(PositionName);
    }

    public override bool IsLoad() => m_Ad is { IsLoaded: true };
}

public sealed class MobAdRewardedVideo : MobADBase
{
    public MobAdRewardedVideo()
    {
        _ADType = MyCommonEnum.ADType.RewarderVideo;
        _AdSource = MyCommonEnum.AdSource.Admob;
    }

    protected override StandInAd Create(string id) => AdNetworks.Admob.CreateRewarded(id);

    /// <summary>
    /// LoadAd calls this for each new ad, so every replacement gets its own reward handler. Success
    /// is stored here, whether or not the ad has closed yet.
    /// </summary>
    protected override void Hook(StandInAd ad) => ad.Rewarded = () =>
    {
        Statistics?.AdShow(_ADType, PositionName, MyCommonEnum.AdSource.Admob);
        _ADState = MyCommonEnum.ADState.success;
    };

    /// <summary>Only lets the reference go.</summary>
    public override void DestroyAd() => m_Ad = null;

    public void ShowRewardedVideo(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback) => Present(position, callback);
}

public sealed class MobAdInterstitial : MobADBase
{
    public MobAdInterstitial() => _ADType = MyCommonEnum.ADType.Interstitial;

    /// <summary>
    /// LoadAd therefore skips the Loading mark; load success and load failure are still handled as
    /// in the other units.
    /// </summary>
    protected override bool MarksLoading => false;

    protected override StandInAd Create(string id) => AdNetworks.Admob.CreateInterstitial(id);

    /// <summary>
    /// Closing the ad counts as success for an interstitial.
    /// </summary>
    public override void OnAdClosed()
    {
        base.OnAdClosed();
        _ADState = MyCommonEnum.ADState.success;
    }

    public void ShowInterstitialAd(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback) => Present(position, callback);
}

/// <summary>Google banner unit: made for configured banner units, updated every frame, never asks the SDK for a banner.</summary>
public sealed class MobAdBanner : MobADBase
{
    protected override StandInAd Create(string id) => AdNetworks.Admob.CreateAd(AdFormat.Banner, id);

    /// <summary>
    /// The type is set first because the base Init goes on to call LoadAd, which lands in the
    /// override below.
    /// </summary>
    public override void Init(MyCommonEnum.ADPosition position)
    {
        _ADType = MyCommonEnum.ADType.Banner;
        base.Init(position);
    }

    /// <summary>
    /// Skips the base method, so Create is not reached and m_Ad stays null. Each call raises both
    /// counters by one.
    /// </summary>
    public override void LoadAd(bool showVideo, string userId, string rewardId)
    {
        RequestTime++;
        RequestFailTime++;
    }

    public override bool IsLoad() => false;
}
