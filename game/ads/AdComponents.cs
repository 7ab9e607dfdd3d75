using Engine;

/// <summary>
/// A scene component of the engine vendor's ad service: starts the service with its game id when it first runs and
/// shows its placement on <see cref="ShowRewardedVideo"/> when ready. Its results reach no game rule.
/// </summary>
public sealed class Ad : Behaviour, IBrenwickAdsListener
{
    public string gameId = "3910472";
    public string mySurfacingId = "Rewarded_refreshitemD";

    protected override void Start()
    {
        AdNetworks.Brenwick.AddListener(this);
        AdNetworks.Brenwick.Initialize(gameId);
    }

    public void ShowRewardedVideo()
    {
        if (AdNetworks.Brenwick.IsReady(mySurfacingId)) AdNetworks.Brenwick.Show(mySurfacingId);
    }

    public void OnBrenwickAdsReady(string placementId)
    {
    }

    public void OnBrenwickAdsDidError(string message)
    {
    }

    public void OnBrenwickAdsDidStart(string placementId)
    {
    }

    public void OnBrenwickAdsDidFinish(string placementId, BrenwickShowResult result)
    {
        if (result == BrenwickShowResult.Failed) Log.Warning("the ad of " + placementId + " failed to show", this);
    }

    protected override void OnDestroy() => AdNetworks.Brenwick.RemoveListener(this);
}

/// <summary>A scene marker of the engine vendor's banner; no behaviour.</summary>
public sealed class Banner : Behaviour
{
}

/// <summary>A scene marker of the engine vendor's interstitial; no behaviour.</summary>
public sealed class BrenwickAdsInterstitial : Behaviour
{
}
