using Engine;
using Kalmir;

/// <summary>
/// The manager of the engine vendor's ad service: builds no units; at each choice it answers, in the normal stage
/// only, with its lowest-ranked configured placement that the service reports ready.
/// </summary>
public sealed class BrenwickAdsManager : WaterfallsManagerBase
{
    public BrenwickAdsRewardedVideo RewardedVideo = new();

    public void Init()
    {
        if (!IsCanInit()) return;
        var sdk = AdNetworks.Brenwick;
        sdk.Initialize(GameEntry.ParamsSettings.GetGeneralParamData(CommonConst.BrenwickAdsGameId_Android));
        RewardedVideo.Init();
        // the service loads a placement once it has been asked about: ask about every configured one when it is up
        ServiceQueue.Post(WarmUp, sdk.Knobs.InitSeconds);
    }

    private void WarmUp()
    {
        foreach (var list in DicAdTypeIdall.Values)
            for (int i = 0; i < list.Count; i++) AdNetworks.Brenwick.IsReady(list[i].AdId);
    }

    public override AdAllInfo? GetCurrAdAllInfo(MyCommonEnum.ADType type, bool isHighestPrice)
    {
        if (isHighestPrice) return null;
        if (!DicAdTypeIdall.TryGetValue(type.ToString(), out var list)) return null;
        var sdk = AdNetworks.Brenwick;
        AdAllInfo? best = null;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            // every placement is asked, as asking is what keeps the service loading it
            if (sdk.IsReady(e.AdId) && (best == null || e.Index < best.Index)) best = e;
        }
        return best;
    }

    public override void ShowRewarderVideo(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice) =>
        Present(position, callback, MyCommonEnum.ADType.RewarderVideo);

    public override void ShowInterstitial(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice) =>
        Present(position, callback, MyCommonEnum.ADType.Interstitial);

    private void Present(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, MyCommonEnum.ADType type)
    {
        if (RewardedVideo == null) callback?.Invoke(MyCommonEnum.ADState.Fail);
        else RewardedVideo.ShowRewardedVideo(position, callback, type);
    }
}

/// <summary>
/// The listener of the engine vendor's ad service for the game's shows. Its start, finish and error reports act
/// only while a show asked for by the game is on; the result goes to the callback straight from the finish, once.
/// </summary>
public sealed class BrenwickAdsRewardedVideo : IBrenwickAdsListener
{
    public MyCommonEnum.ADType _ADType = MyCommonEnum.ADType.RewarderVideo;
    public BaseAction<MyCommonEnum.ADState>? _CallBack;
    public MyCommonEnum.ADPosition _ADPosition;
    public bool _isEnterShow;

    private static StatisticsManager? Statistics => GameEntry.Statistics;

    public void Init()
    {
        _ADType = MyCommonEnum.ADType.RewarderVideo;
        AdNetworks.Brenwick.AddListener(this);
        _isEnterShow = false;
    }

    public void ShowRewardedVideo(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, MyCommonEnum.ADType type)
    {
        _ADType = type;
        _CallBack = callback;
        _ADPosition = position;
        _isEnterShow = true;
        var sdk = AdNetworks.Brenwick;
        var entry = GameEntry.Ad.BrenwickAdsManagers.GetCurrAdAllInfo(type, false);
        if (!sdk.IsInitialized || entry == null || !sdk.IsReady(entry.AdId))
        {
            _isEnterShow = false;
            Deliver(MyCommonEnum.ADState.Fail);
            return;
        }
        sdk.Show(entry.AdId);
    }

    private void Deliver(MyCommonEnum.ADState state)
    {
        var callback = _CallBack;
        _CallBack = null;
        callback?.Invoke(state);
    }

    public void OnBrenwickAdsReady(string placementId) => Statistics?.AdFill(_ADType, MyCommonEnum.AdSource.Brenwick);

    public void OnBrenwickAdsDidError(string message)
    {
        if (!_isEnterShow) return;
        _isEnterShow = false;
        // no result, but the show is over: the music comes back
        GameEntry.Audio?.PauseBGM(false);
    }

    public void OnBrenwickAdsDidStart(string placementId)
    {
        if (_isEnterShow) Statistics?.AdOpen(_ADType, _ADPosition.ToString(), MyCommonEnum.AdSource.Brenwick);
    }

    public void OnBrenwickAdsDidFinish(string placementId, BrenwickShowResult result)
    {
        if (!_isEnterShow) return;
        _isEnterShow = false;
        GameEntry.Audio?.PauseBGM(false);
        switch (result)
        {
            case BrenwickShowResult.Finished:
                if (_ADType == MyCommonEnum.ADType.RewarderVideo) Statistics?.AdShow(_ADType, _ADPosition.ToString(), MyCommonEnum.AdSource.Brenwick);
                Deliver(MyCommonEnum.ADState.success);
                break;
            case BrenwickShowResult.Failed:
                Statistics?.AdOpenFail(_ADType, _ADPosition.ToString(), MyCommonEnum.AdSource.Brenwick);
                Deliver(MyCommonEnum.ADState.Fail);
                break;
            default:
                // skipped: no result
                _CallBack = null;
                break;
        }
    }
}
