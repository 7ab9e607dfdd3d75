using Kalmir;

/// <summary>
/// Base of the two ad kinds: the switch record, the ad-needs report and the choice over the waterfall networks.
/// Every hand-over to a network pauses the music and wraps the caller's callback: a network's Fail reaches the caller
/// as Fail when <c>View_ad</c> is 1 and as FailGiveReward otherwise, and brings the music back (no ad is on screen
/// then); success passes as it is; other states are dropped.
/// </summary>
public abstract class AdTypeBase
{
    public AdSwitch AdSwitch = new();
    public MyCommonEnum.ADType _ADType;

    // PERF: the choice reuses one small array; requests are rare but need not allocate for it
    private readonly AdAllInfo?[] m_Ready = new AdAllInfo?[4];

    /// <summary>The ad-needs report; both kinds call it from their own request.</summary>
    public virtual void Show(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback)
    {
        string text = position.ToString();
        if (position == MyCommonEnum.ADPosition.Refresh_item)
        {
            int levelIndex = GameEntry.Data?.UserDataManager?.ShareUserData?.CurrLevelIndex ?? 0;
            text += levelIndex == 0 ? "_start" : "_store";
        }
        GameEntry.Statistics?.AdNeeds(_ADType, text, MyCommonEnum.AdSource.Mediation);
    }

    /// <summary>What a request that found no ad gives: Fail when View_ad is 1, else FailGiveReward.</summary>
    protected MyCommonEnum.ADState NoAdState => AdSwitch.View_ad == 1 ? MyCommonEnum.ADState.Fail : MyCommonEnum.ADState.FailGiveReward;

    protected static void PauseMusic(bool pause) => GameEntry.Audio?.PauseBGM(pause);

    /// <summary>The callback handed to a network (see the class comment); never null, so a failure always brings the music back.</summary>
    protected BaseAction<MyCommonEnum.ADState> Wrap(BaseAction<MyCommonEnum.ADState>? callback) => state =>
    {
        if (state == MyCommonEnum.ADState.Fail)
        {
            PauseMusic(false);
            callback?.Invoke(NoAdState);
        }
        else if (state == MyCommonEnum.ADState.success)
        {
            callback?.Invoke(MyCommonEnum.ADState.success);
        }
    };

    /// <summary>
    /// Chooses, among the networks' ready entries of this kind in one stage, the lowest rank and hands the request to
    /// its network; true when handed over. Without a ready entry the normal stage answers the no-ad state.
    /// </summary>
    public bool ShowWaterfallFlow(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice)
    {
        var ad = GameEntry.Ad;
        var ready = m_Ready;
        ready[0] = ad.FBManagers.GetCurrAdAllInfo(_ADType, isHighestPrice);
        ready[1] = ad.MobAdManagers.GetCurrAdAllInfo(_ADType, isHighestPrice);
        ready[2] = ad.BrenwickAdsManagers.GetCurrAdAllInfo(_ADType, isHighestPrice);
        ready[3] = ad.MintegralManagers.GetCurrAdAllInfo(_ADType, isHighestPrice);
        AdAllInfo? best = null;
        // the lowest rank wins; on equal ranks the earlier network in this order
        for (int i = 0; i < ready.Length; i++)
        {
            var e = ready[i];
            if (e != null && (best == null || e.Index < best.Index)) best = e;
            ready[i] = null;
        }
        if (best == null)
        {
            if (!isHighestPrice) callback?.Invoke(NoAdState);
            return false;
        }
        switch (best.AdSource)
        {
            case MyCommonEnum.AdSource.Facebook:
                _InternelShowFB(position, callback, isHighestPrice);
                return true;
            case MyCommonEnum.AdSource.Admob:
                _InternelShowAdmob(position, callback, isHighestPrice);
                return true;
            case MyCommonEnum.AdSource.Brenwick:
                if (isHighestPrice) return false;
                _InternelShowBrenwickads(position, callback);
                return true;
            case MyCommonEnum.AdSource.Mintegral:
                if (isHighestPrice) return false;
                _InternelShowMintegral(position, callback);
                return true;
            default:
                if (!isHighestPrice) callback?.Invoke(NoAdState);
                return false;
        }
    }

    public void _InternelShowFB(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice) =>
        HandOver(GameEntry.Ad.FBManagers, position, callback, isHighestPrice);

    public void _InternelShowAdmob(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice) =>
        HandOver(GameEntry.Ad.MobAdManagers, position, callback, isHighestPrice);

    public void _InternelShowBrenwickads(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback) =>
        HandOver(GameEntry.Ad.BrenwickAdsManagers, position, callback, false);

    public void _InternelShowMintegral(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback) =>
        HandOver(GameEntry.Ad.MintegralManagers, position, callback, false);

    private void HandOver(WaterfallsManagerBase network, MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice)
    {
        var wrapped = Wrap(callback);
        PauseMusic(true);
        network.Show(_ADType, position, wrapped, isHighestPrice);
    }
}

/// <summary>The rewarded kind: the high-price waterfall, then mediation, then the normal waterfall.</summary>
public sealed class RewardedVideo : AdTypeBase
{
    public RewardedVideo() => _ADType = MyCommonEnum.ADType.RewarderVideo;

    /// <summary>Asks for a rewarded ad at <paramref name="position"/>. The result may come inside the call, later on the main thread, or not at all.</summary>
    public override void Show(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback)
    {
        // the caller first, then the hook, with the same state
        BaseAction<MyCommonEnum.ADState> request = callback == null ? PlugInCallback : callback + PlugInCallback;
        if (AdSwitch.Switch == 0)
        {
            request(MyCommonEnum.ADState.FailGiveReward);
            return;
        }
        base.Show(position, callback);
        if (ShowWaterfallFlow(position, request, true)) return;

        var iron = GameEntry.Ad.IronSource;
        if (iron.IsRewardedVideoAvailable() && iron.RewardedVideo != null && !iron.IsRewardedVideoPlacementCapped(position.ToString()))
        {
            PauseMusic(true);
            iron.RewardedVideo.Show(position, Wrap(request));
            return;
        }
        ShowWaterfallFlow(position, request, false);
    }

    /// <summary>The result hook: whether a rewarded ad succeeded since the level opened.</summary>
    public void PlugInCallback(MyCommonEnum.ADState state) => GameEntry.Ad.m_IsPlayAds = state == MyCommonEnum.ADState.success;
}

/// <summary>The interstitial kind: shown only while the remote A/B flag is on, paced by the switch's Interval.</summary>
public sealed class Interstitial : AdTypeBase
{
    /// <summary>Pacing counter of the run's interstitial requests.</summary>
    public int _EnterIndex;

    public Interstitial() => _ADType = MyCommonEnum.ADType.Interstitial;

    public override void Show(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback)
    {
        if (AdSwitch.Switch == 0 || !GameEntry.Ad.InterstitialTest)
        {
            callback?.Invoke(MyCommonEnum.ADState.FailGiveReward);
            return;
        }
        base.Show(position, callback);
        int e = _EnterIndex;
        if (e >= 1 && e <= AdSwitch.Interval)
        {
            // skipped by pacing: no result
            _EnterIndex = e + 1;
            return;
        }
        if (e > AdSwitch.Interval) e = 0;
        _EnterIndex = e + 1;

        if (ShowWaterfallFlow(position, callback, true)) return;

        var iron = GameEntry.Ad.IronSource;
        if (iron.IsInterstitialReady() && iron.Interstitial != null && !iron.IsInterstitialPlacementCapped(position.ToString()))
        {
            PauseMusic(true);
            iron.Interstitial.Show(position, Wrap(callback));
            return;
        }
        ShowWaterfallFlow(position, callback, false);
    }
}
