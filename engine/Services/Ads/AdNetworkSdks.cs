namespace Engine;

/// <summary>The stand-in SDK of each ad network, fresh for every run (<see cref="Reset"/>).</summary>
public static class AdNetworks
{
    public static FacebookAudienceSdk Facebook { get; private set; } = new();
    public static GoogleMobileAdsSdk Admob { get; private set; } = new();
    public static IronSourceSdk IronSource { get; private set; } = new();
    public static BrenwickAdsSdk Brenwick { get; private set; } = new();
    public static MintegralSdk Mintegral { get; private set; } = new();

    public static void Reset()
    {
        Facebook = new();
        Admob = new();
        IronSource = new();
        Brenwick = new();
        Mintegral = new();
        AdPanel.ResetCurrent();
    }
}

/// <summary>Stand-in for the Facebook Audience Network SDK: ad objects by placement id; loads without connection fail with "No network connection".</summary>
public sealed class FacebookAudienceSdk() : StandInAdNetwork("Facebook")
{
    public const string NoConnection = "No network connection";

    private readonly List<string> m_TestDevices = new();

    public override string NoConnectionError => NoConnection;

    public IReadOnlyList<string> TestDevices => m_TestDevices;

    /// <summary>Starts at once: ads may be loaded right after.</summary>
    public void Initialize() => Start(null, atOnce: true);

    public void AddTestDevices(IEnumerable<string> hashes) => m_TestDevices.AddRange(hashes);

    public StandInAd CreateRewardedVideo(string placementId) => CreateAd(AdFormat.Rewarded, placementId);

    public StandInAd CreateInterstitial(string placementId) => CreateAd(AdFormat.Interstitial, placementId);
}

/// <summary>A Google ad request: keywords and extras sent with a load.</summary>
public sealed class MobileAdRequest
{
    public List<string> Keywords { get; } = new();
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
}

/// <summary>Stand-in for the Google Mobile Ads SDK: started once with a completion callback; ads by ad-unit id, each load carries a request.</summary>
public sealed class GoogleMobileAdsSdk() : StandInAdNetwork("Admob")
{
    public bool ChildDirected { get; private set; }
    public IReadOnlyList<string> TestDeviceIds { get; private set; } = [];
    public bool PauseOnBackground { get; set; }
    /// <summary>The request of the last load.</summary>
    public MobileAdRequest? LastRequest { get; private set; }

    public void SetRequestConfiguration(bool childDirected, IReadOnlyList<string> testDeviceIds)
    {
        ChildDirected = childDirected;
        TestDeviceIds = testDeviceIds;
    }

    public void Initialize(Action onComplete) => Start(_ => onComplete());

    public StandInAd CreateRewarded(string unitId) => CreateAd(AdFormat.Rewarded, unitId);

    public StandInAd CreateInterstitial(string unitId) => CreateAd(AdFormat.Interstitial, unitId);

    /// <summary>Loads <paramref name="ad"/> with <paramref name="request"/>.</summary>
    public void Load(StandInAd ad, MobileAdRequest request)
    {
        LastRequest = request;
        ad.Load();
    }
}

/// <summary>
/// Stand-in for the ironSource mediation SDK. Rewarded videos load by themselves once it is started (and again after
/// each show), reporting availability; the interstitial and the banner load when asked. Placements may be capped.
/// </summary>
public sealed class IronSourceSdk() : StandInAdNetwork("IronSource")
{
    public const string RewardedUnit = "rewarded";
    public const string InterstitialUnit = "interstitial";
    public const string BannerUnit = "banner";

    private StandInAd? m_Rewarded;
    private StandInAd? m_Interstitial;
    private StandInAd? m_Banner;
    private bool m_RewardedAvailable;

    public string AppKey { get; private set; } = "";
    public bool ClientSideCallbacks { get; set; }
    public bool BannerDisplayed { get; private set; }
    public (int Width, int Height) BannerSize { get; private set; }

    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoOpened;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<string>? RewardedVideoRewarded;
    public event Action<string>? RewardedVideoShowFailed;
    public event Action? RewardedVideoClicked;

    public event Action? InterstitialReady;
    public event Action<string>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<string>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;

    public event Action? BannerLoaded;
    public event Action<string>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;

    public string AdvertiserId => "00000000-0000-0000-0000-000000000000";

    public void ValidateIntegration() => Record("validate");

    /// <summary>Starts at once (loads asked for right after are served); the rewarded video then loads by itself.</summary>
    public void Init(string appKey)
    {
        AppKey = appKey ?? "";
        Start(error =>
        {
            if (error == null) LoadRewarded();
        }, atOnce: true);
    }

    private void LoadRewarded()
    {
        var ad = CreateAd(AdFormat.Rewarded, RewardedUnit);
        m_Rewarded = ad;
        ad.Loaded = () => SetAvailable(true);
        // mediation retries by itself
        ad.LoadFailed = _ => ServiceQueue.Post(() => { if (ReferenceEquals(m_Rewarded, ad)) ad.Load(); }, 5);
        ad.Opened = () => { RewardedVideoOpened?.Invoke(); RewardedVideoStarted?.Invoke(); };
        ad.Rewarded = () => RewardedVideoRewarded?.Invoke(ad.Placement);
        ad.Clicked = () => RewardedVideoClicked?.Invoke();
        ad.ShowFailed = e => { RewardedVideoShowFailed?.Invoke(e); LoadRewarded(); };
        ad.Closed = () =>
        {
            RewardedVideoEnded?.Invoke();
            RewardedVideoClosed?.Invoke();
            LoadRewarded();
        };
        ad.Load();
    }

    private void SetAvailable(bool available)
    {
        if (m_RewardedAvailable == available) return;
        m_RewardedAvailable = available;
        RewardedVideoAvailabilityChanged?.Invoke(available);
    }

    public bool IsRewardedVideoAvailable() => m_RewardedAvailable && m_Rewarded is { IsLoaded: true };

    public bool IsRewardedVideoPlacementCapped(string placement) => IsPlacementCapped(placement);

    public void ShowRewardedVideo(string placement)
    {
        var ad = m_Rewarded;
        if (ad == null || !IsRewardedVideoAvailable())
        {
            ServiceQueue.Post(() => RewardedVideoShowFailed?.Invoke("No ads to show"));
            return;
        }
        SetAvailable(false);
        ad.Show(placement);
    }

    public void LoadInterstitial()
    {
        var ad = CreateAd(AdFormat.Interstitial, InterstitialUnit);
        m_Interstitial?.Dispose();
        m_Interstitial = ad;
        ad.Loaded = () => InterstitialReady?.Invoke();
        ad.LoadFailed = e => InterstitialLoadFailed?.Invoke(e);
        ad.Opened = () => { InterstitialOpened?.Invoke(); InterstitialShowSucceeded?.Invoke(); };
        ad.Clicked = () => InterstitialClicked?.Invoke();
        ad.ShowFailed = e => InterstitialShowFailed?.Invoke(e);
        ad.Closed = () => InterstitialClosed?.Invoke();
        ad.Load();
    }

    public bool IsInterstitialReady() => m_Interstitial is { IsLoaded: true };

    public bool IsInterstitialPlacementCapped(string placement) => IsPlacementCapped(placement);

    public void ShowInterstitial()
    {
        var ad = m_Interstitial;
        if (ad == null)
        {
            ServiceQueue.Post(() => InterstitialShowFailed?.Invoke("No ads to show"));
            return;
        }
        ad.Show();
    }

    /// <summary>Loads a banner of the given size for the bottom of the screen.</summary>
    public void LoadBanner(int width, int height)
    {
        BannerSize = (width, height);
        var ad = CreateAd(AdFormat.Banner, BannerUnit);
        m_Banner?.Dispose();
        m_Banner = ad;
        ad.Loaded = () => BannerLoaded?.Invoke();
        ad.LoadFailed = e => BannerLoadFailed?.Invoke(e);
        ad.Load();
    }

    public void DisplayBanner()
    {
        Record("display banner");
        BannerDisplayed = m_Banner is { IsLoaded: true };
    }

    public bool IsBannerPlacementCapped(string placement) => IsPlacementCapped(placement);

    /// <summary>The viewer's moves on the banner (the window host draws no banner): a click, which opens and closes its full-screen view.</summary>
    public void ClickBanner()
    {
        if (!BannerDisplayed) return;
        BannerClicked?.Invoke();
        BannerScreenPresented?.Invoke();
        BannerLeftApplication?.Invoke();
        BannerScreenDismissed?.Invoke();
    }
}

public enum BrenwickShowResult { Failed, Skipped, Finished }

/// <summary>What the engine vendor's ad service tells its listeners.</summary>
public interface IBrenwickAdsListener
{
    void OnBrenwickAdsReady(string placementId);
    void OnBrenwickAdsDidError(string message);
    void OnBrenwickAdsDidStart(string placementId);
    void OnBrenwickAdsDidFinish(string placementId, BrenwickShowResult result);
}

/// <summary>
/// Stand-in for the engine vendor's ad service: started with a game id; each placement loads by itself once asked
/// about, reports ready to the listeners, and after a show reports its finish (finished, skipped or failed).
/// </summary>
public sealed class BrenwickAdsSdk() : StandInAdNetwork("Brenwick")
{
    private readonly List<IBrenwickAdsListener> m_Listeners = new();
    private readonly Dictionary<string, StandInAd> m_Placements = new(StringComparer.Ordinal);

    public string GameId { get; private set; } = "";

    public void Initialize(string gameId)
    {
        GameId = gameId ?? "";
        Start(null);
    }

    public void AddListener(IBrenwickAdsListener listener)
    {
        if (!m_Listeners.Contains(listener)) m_Listeners.Add(listener);
    }

    public void RemoveListener(IBrenwickAdsListener listener) => m_Listeners.Remove(listener);

    private void Each(Action<IBrenwickAdsListener> call)
    {
        foreach (var l in m_Listeners.ToArray()) call(l);
    }

    /// <summary>The placement holds a loaded ad; asking starts its loading when it has none.</summary>
    public bool IsReady(string placementId)
    {
        if (!IsInitialized) return false;
        var ad = Placement(placementId);
        if (!ad.IsLoaded && !ad.IsLoading && !ad.IsShowing) ad.Load();
        return ad.IsLoaded;
    }

    private StandInAd Placement(string id)
    {
        if (m_Placements.TryGetValue(id, out var ad)) return ad;
        ad = CreateAd(AdFormat.Rewarded, id);
        m_Placements[id] = ad;
        bool rewarded = false;
        ad.Loaded = () => Each(l => l.OnBrenwickAdsReady(id));
        ad.LoadFailed = e => ServiceQueue.Post(() => { if (!ad.IsLoaded && !ad.IsLoading) ad.Load(); }, 5);
        ad.Opened = () => { rewarded = false; Each(l => l.OnBrenwickAdsDidStart(id)); };
        ad.Rewarded = () => rewarded = true;
        ad.ShowFailed = e =>
        {
            Each(l => l.OnBrenwickAdsDidFinish(id, BrenwickShowResult.Failed));
            ad.Load();
        };
        ad.Closed = () =>
        {
            var result = rewarded ? BrenwickShowResult.Finished : BrenwickShowResult.Skipped;
            int times = Math.Max(1, Knobs.RewardCallbacks);
            // a network that reports twice sends its finish twice
            for (int i = 0; i < times; i++) Each(l => l.OnBrenwickAdsDidFinish(id, result));
            ad.Load();
        };
        return ad;
    }

    public void Show(string placementId)
    {
        if (!IsInitialized)
        {
            ServiceQueue.Post(() => Each(l => l.OnBrenwickAdsDidError("not initialised")));
            return;
        }
        Placement(placementId).Show(placementId);
    }
}

/// <summary>Stand-in for the Mintegral SDK. The game never starts it; it is here so that its units have an SDK to name.</summary>
public sealed class MintegralSdk() : StandInAdNetwork("Mintegral")
{
    public void Init(string appId, string appKey) => Start(null);
}
