namespace Engine;

public enum AdFormat { Rewarded, Interstitial, Banner }

/// <summary>One call the game made of a stand-in SDK, at a real time in seconds.</summary>
public readonly record struct AdSdkCall(double Time, string What);

/// <summary>
/// Base of the ad network SDK stand-ins (no real network is reached): start, ad objects that load with fill or no fill
/// after a delay, and shows on the full-screen <see cref="AdPanel"/>. Behaviour comes from the network's knobs
/// (<see cref="AdNetworkKnobs"/>); each ad unit draws from its own random source seeded by the knobs' seed, the
/// network and the unit, so a run repeats. Every answer comes on the main thread in a later frame.
/// </summary>
public abstract class StandInAdNetwork
{
    private readonly Dictionary<string, Random> m_Random = new(StringComparer.Ordinal);
    private readonly List<AdSdkCall> m_Calls = new();

    protected StandInAdNetwork(string name) => Name = name;

    /// <summary>The network's name in the knobs and on the panel.</summary>
    public string Name { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Started, whether it succeeded or not.</summary>
    public bool InitRequested { get; private set; }

    public AdNetworkKnobs Knobs => ServiceSettings.Current.Ads.For(Name);

    /// <summary>The SDK calls made, in order ("init", "load unit", "show unit"...) with their real time, for tests and the log (the latest <see cref="MaxCalls"/> to twice that).</summary>
    public IReadOnlyList<AdSdkCall> Calls => m_Calls;

    /// <summary>The error text of a load without connection.</summary>
    public virtual string NoConnectionError => "Network error";

    public virtual string NoFillError => "No fill";

    /// <summary>Calls kept: the record of a long run keeps its latest ones.</summary>
    public const int MaxCalls = 1000;

    internal void Record(string call)
    {
        // retries go on without end; so that the record cannot grow without bound, the older half goes at twice the cap
        if (m_Calls.Count >= 2 * MaxCalls) m_Calls.RemoveRange(0, m_Calls.Count - MaxCalls);
        m_Calls.Add(new AdSdkCall(Time.UnscaledTimeDouble, call));
    }

    /// <summary>
    /// Starts the SDK; <paramref name="done"/> gets null on success or the error, on a later frame, or inside the call
    /// when <paramref name="atOnce"/>. Throws when the knob says so.
    /// </summary>
    protected void Start(Action<string?>? done, bool atOnce = false)
    {
        var knobs = Knobs;
        Record("init");
        InitRequested = true;
        if (knobs.InitThrows) throw new InvalidOperationException(Name + " SDK failed to start");
        if (atOnce)
        {
            IsInitialized = !knobs.InitFails;
            done?.Invoke(knobs.InitFails ? Name + " SDK could not start" : null);
            return;
        }
        ServiceQueue.Post(() =>
        {
            IsInitialized = !knobs.InitFails;
            done?.Invoke(knobs.InitFails ? Name + " SDK could not start" : null);
        }, knobs.InitSeconds);
    }

    internal Random RandomFor(string unit)
    {
        if (!m_Random.TryGetValue(unit, out var r))
        {
            r = new Random(StableHash(ServiceSettings.Current.Ads.Seed, Name, unit));
            m_Random[unit] = r;
        }
        return r;
    }

    private static int StableHash(int seed, string a, string b)
    {
        // FNV-1a over both texts: the same on every run and machine (string.GetHashCode is not)
        uint h = 2166136261u ^ (uint)seed;
        foreach (char c in a) h = (h ^ c) * 16777619u;
        h = (h ^ '/') * 16777619u;
        foreach (char c in b) h = (h ^ c) * 16777619u;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>A new ad object of this network for <paramref name="unitId"/>.</summary>
    public StandInAd CreateAd(AdFormat format, string unitId) => new(this, format, unitId ?? "");

    public bool IsPlacementCapped(string placement) => Array.IndexOf(Knobs.CappedPlacements, placement) >= 0;
}
