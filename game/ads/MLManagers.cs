/*
 * Starts the Mintegral SDK and builds its units when Init is called and at least one unit is
 * configured. The units take their placement ids from the general settings. Both show methods
 * answer Fail at once, whatever the units hold.
 */
using Engine;
using Kalmir;

/// <summary>The Mintegral manager. The ad manager never starts it: its units are filed with their ranks and never load.</summary>
public sealed class MLManagers : WaterfallsManagerBase
{
    public void Init()
    {
        // With no configured unit in either stage, neither the SDK nor InitData is started.
        if (!IsCanInit()) return;
        var settings = GameEntry.ParamsSettings;
        AdNetworks.Mintegral.Init(settings.GetGeneralParamData(CommonConst.MintegralAPPID), settings.GetGeneralParamData(CommonConst.MintegralAPPKEY));
        // Follows the SDK call directly, without waiting for an answer from it.
        InitData();
    }

    /// <summary>
    /// Makes a new unit on each call. Null tells InitData to skip the type, so a configured banner
    /// gets no unit.
    /// </summary>
    public override ADBase? GetAdBase(MyCommonEnum.ADType type) => type switch
    {
        MyCommonEnum.ADType.Interstitial => new MLInterstitialVideo(),
        MyCommonEnum.ADType.RewarderVideo => new MLRewardedVideo(),
        _ => null,
    };

    public override void ShowRewarderVideo(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice) =>
        callback?.Invoke(MyCommonEnum.ADState.Fail);

    public override void ShowInterstitial(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice) =>
        callback?.Invoke(MyCommonEnum.ADState.Fail);

    public override void Dispose() => base.Dispose();
}

/// <summary>
/// Its type is set in the constructor, so it is known before Init; _PlacementId stays empty until
/// Init reads the setting.
/// </summary>
public sealed class MLRewardedVideo : ADBase
{
    public string _PlacementId = "";

    public MLRewardedVideo() => _ADType = MyCommonEnum.ADType.RewarderVideo;

    public override void Init(MyCommonEnum.ADPosition position)
    {
        base.Init(position);
        _PlacementId = GameEntry.ParamsSettings.GetGeneralParamData(CommonConst.MintegralRewardedVideoPlacementId);
    }
}

/// <summary>
/// Works like the rewarded unit, but reads the interstitial placement setting.
/// </summary>
public sealed class MLInterstitialVideo : ADBase
{
    public string _PlacementId = "";

    public MLInterstitialVideo() => _ADType = MyCommonEnum.ADType.Interstitial;

    public override void Init(MyCommonEnum.ADPosition position)
    {
        base.Init(position);
        _PlacementId = GameEntry.ParamsSettings.GetGeneralParamData(CommonConst.MintegralInterstitialVideoPlacementId);
    }
}
