/*
 * Serves ads from Facebook Audience Network as one branch of the waterfall. Init starts the SDK,
 * then the units are built, and each unit keeps one SDK ad object that it loads ahead of a
 * request. A show request goes from the manager to the unit for that ad type and price stage, and
 * Present either shows the loaded ad or fails at once. SDK events then record the outcome in
 * _ADState instead of invoking the callback themselves, and a close or failed show releases the
 * object and asks for a new ad.
 */
using Engine;
using Kalmir;

/// <summary>The Facebook Audience Network manager: starts the SDK when it has units and builds them.</summary>
public sealed class FBManager : WaterfallsManagerBase
{
    /// <summary>Test-device hashes registered with the SDK's ad settings.</summary>
    public static readonly string[] TestDeviceHashes = ["3f1a2b7c9d0e4f5a", "a8c4e2f09b7d1c36", "5e9d0c1b2a3f4e8d"];

    public void Init()
    {
        if (!IsCanInit()) return;
        var sdk = AdNetworks.Facebook;
        // The SDK starts before InitData because a unit's Init already creates an SDK ad object
        // and loads it.
        sdk.Initialize();
        sdk.AddTestDevices(TestDeviceHashes);
        InitData();
    }

    /// <summary>
    /// Any type other than these three, Node for example, gets null and so no unit.
    /// </summary>
    public override ADBase? GetAdBase(MyCommonEnum.ADType type) => type switch
    {
        MyCommonEnum.ADType.Banner => new FBBannerAd(),
        MyCommonEnum.ADType.Interstitial => new FBInterstitialAd(),
        MyCommonEnum.ADType.RewarderVideo => new FBRewardedVideoAd(),
        _ => null,
    };

    public override void ShowRewarderVideo(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice)
    {
        var unit = UnitFor<FBRewardedVideoAd>(MyCommonEnum.ADType.RewarderVideo, isHighestPrice);
        // Without a unit the request still has to end: this Fail reaches the wrapper from
        // AdTypeBase, which resumes the music and gives the caller Fail when View_ad is 1, or
        // FailGiveReward when it is 0.
        if (unit == null) callback?.Invoke(MyCommonEnum.ADState.Fail);
        else unit.ShowRewardedVideo(position, callback);
    }

    public override void ShowInterstitial(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice)
    {
        var unit = UnitFor<FBInterstitialAd>(MyCommonEnum.ADType.Interstitial, isHighestPrice);
        if (unit == null) callback?.Invoke(MyCommonEnum.ADState.Fail);
        else unit.ShowInterstitial(position, callback);
    }
}

/// <summary>Shared shape of the Facebook units: one SDK ad object per request, released after its close or failure.</summary>
public abstract class FBAdBase : ADBase
{
    /// <summary>
    /// The current request's ad object; null before the first load and after a failed load, a close
    /// or a failed show, until LoadAd creates the next.
    /// </summary>
    protected StandInAd? m_Ad;
    /// <summary>
    /// True from the load report until the ad is shown or a new load starts; Present requires it
    /// together with a non-null m_Ad.
    /// </summary>
    public bool isLoaded;
    public bool didClose;

    protected abstract StandInAd Create(string id);

    public override void Init(MyCommonEnum.ADPosition position)
    {
        base.Init(position);
        LoadAd(false, UserId, RewardId);
    }

    public override void LoadAd(bool showVideo, string userId, string rewardId)
    {
        base.LoadAd(showVideo, userId, rewardId);
        ChangeCurrAdState(MyCommonEnum.ADLoadState.Loading);
        // A reload drops the previous object first, so the unit never holds two.
        m_Ad?.Dispose();
        isLoaded = false;
        var ad = Create(_UnitId);
        m_Ad = ad;
        // Handlers are attached before Load, so an answer that comes inside that call is not lost.
        ad.Loaded = OnLoaded;
        ad.LoadFailed = OnFailed;
        ad.Opened = () => Statistics?.AdOpen(_ADType, PositionName, MyCommonEnum.AdSource.Facebook);
        ad.Clicked = () => Statistics?.AdClick(_ADType, PositionName, MyCommonEnum.AdSource.Facebook);
        ad.ShowFailed = OnShowFailed;
        ad.Closed = OnClosed;
        Hook(ad);
        ad.Load();
    }

    protected virtual void Hook(StandInAd ad)
    {
    }

    private void OnLoaded()
    {
        OnLoadSucceeded();
        isLoaded = true;
        didClose = false;
        Statistics?.AdFill(_ADType, MyCommonEnum.AdSource.Facebook);
    }

    private void OnFailed(string error)
    {
        m_Ad?.Dispose();
        m_Ad = null;
        ChangeCurrAdState(MyCommonEnum.ADLoadState.LoadFail);
        // A missing connection only marks the load as delayed; any other error goes through the
        // failure rule.
        if (error == FacebookAudienceSdk.NoConnection) IsDealayLoad = true;
        else OnLoadFailedRule();
    }

    /// <summary>The SDK could not show the loaded ad: Fail on the next update and a fresh request from the top.</summary>
    private void OnShowFailed(string error)
    {
        _ADState = MyCommonEnum.ADState.Fail;
        ReleaseAndRequest();
    }

    protected abstract void OnClosed();

    protected void ReleaseAndRequest()
    {
        // A null object means this ad was already released, so a second report does not start
        // another request.
        if (m_Ad == null) return;
        m_Ad.Dispose();
        m_Ad = null;
        ClearAllAdState();
        NetWorkConnectedState();
    }

    protected void Present(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback)
    {
        BeginShow(position, callback);
        if (!isLoaded || m_Ad == null)
        {
            FailAtOnce();
            return;
        }
        m_Ad.Show(PositionName);
        isLoaded = false;
    }

    public override bool IsLoad() => m_Ad is { IsLoaded: true };

    public override void Dispose() => m_Ad?.Dispose();
}

/// <summary>Facebook rewarded unit: the reward gives success; a reward the server does not confirm raises 2003.</summary>
public sealed class FBRewardedVideoAd : FBAdBase
{
    public FBRewardedVideoAd()
    {
        _ADType = MyCommonEnum.ADType.RewarderVideo;
        _AdSource = MyCommonEnum.AdSource.Facebook;
    }

    protected override StandInAd Create(string id) => AdNetworks.Facebook.CreateRewardedVideo(id);

    protected override void Hook(StandInAd ad)
    {
        // Only the reward event records success; closing the ad early resumes the music and
        // requests the next ad but sets no result.
        ad.Rewarded = () =>
        {
            Statistics?.AdShow(_ADType, PositionName, MyCommonEnum.AdSource.Facebook);
            _ADState = MyCommonEnum.ADState.success;
        };
        ad.RewardServerFailed = () => GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.AD_PLAY_FAILE, _ADType);
    }

    protected override void OnClosed()
    {
        GameEntry.Audio?.PauseBGM(false);
        didClose = true;
        ReleaseAndRequest();
    }

    public void ShowRewardedVideo(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback) => Present(position, callback);
}

/// <summary>Facebook interstitial unit: its close gives success and brings the music back.</summary>
public sealed class FBInterstitialAd : FBAdBase
{
    public FBInterstitialAd() => _ADType = MyCommonEnum.ADType.Interstitial;

    protected override StandInAd Create(string id) => AdNetworks.Facebook.CreateInterstitial(id);

    protected override void OnClosed()
    {
        GameEntry.Audio?.PauseBGM(false);
        ReleaseAndRequest();
        _ADState = MyCommonEnum.ADState.success;
    }

    public void ShowInterstitial(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback) => Present(position, callback);
}

/// <summary>Facebook banner unit: made for configured banner units, updated every frame, never asks the SDK for a banner.</summary>
public sealed class FBBannerAd : ADBase
{
    public override void Init(MyCommonEnum.ADPosition position)
    {
        // The type is set before the base Init runs, as this class has no constructor to set it.
        _ADType = MyCommonEnum.ADType.Banner;
        base.Init(position);
    }

    public override bool IsLoad() => false;
}
