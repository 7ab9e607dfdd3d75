namespace Engine;

/// <summary>
/// One ad object of a stand-in network: <see cref="Load"/> answers with <see cref="Loaded"/> or <see cref="LoadFailed"/>
/// after the unit's delay; <see cref="Show"/> puts a loaded ad on the <see cref="AdPanel"/> and then reports
/// <see cref="Opened"/>, <see cref="Clicked"/>, <see cref="Rewarded"/> (rewarded ads watched to their end; reported
/// when the panel closes, just before <see cref="Closed"/>), <see cref="ShowFailed"/> and <see cref="Closed"/>. A disposed ad reports nothing more. Main thread only.
/// </summary>
public sealed class StandInAd
{
    private readonly StandInAdNetwork m_Network;
    private int m_Generation;

    internal StandInAd(StandInAdNetwork network, AdFormat format, string unitId)
    {
        m_Network = network;
        Format = format;
        UnitId = unitId;
    }

    public AdFormat Format { get; }
    public string UnitId { get; }
    public string NetworkName => m_Network.Name;
    public bool IsLoaded { get; private set; }
    public bool IsLoading { get; private set; }
    public bool IsShowing { get; private set; }
    public bool IsDisposed { get; private set; }
    /// <summary>The placement named by the last show.</summary>
    public string Placement { get; private set; } = "";

    public Action? Loaded;
    public Action<string>? LoadFailed;
    public Action? Opened;
    public Action? Clicked;
    public Action? Rewarded;
    public Action<string>? ShowFailed;
    public Action? Closed;
    /// <summary>Networks that confirm rewards on their server: the confirmation, or its refusal.</summary>
    public Action? RewardServerConfirmed;
    public Action? RewardServerFailed;

    public void Load()
    {
        if (IsDisposed || IsLoading || IsShowing) return;
        var knobs = m_Network.Knobs;
        m_Network.Record("load " + UnitId);
        IsLoading = true;
        IsLoaded = false;
        int gen = m_Generation;
        if (!m_Network.IsInitialized)
        {
            Answer(gen, 0.05, () => Fail("SDK not initialised"));
            return;
        }
        if (knobs.OfflineFor(UnitId))
        {
            Answer(gen, 0.05, () => Fail(m_Network.NoConnectionError));
            return;
        }
        if (UnitId.Length == 0)
        {
            Answer(gen, 0.05, () => Fail("Invalid ad unit id"));
            return;
        }
        bool fills = m_Network.RandomFor(UnitId).NextDouble() < knobs.FillRateOf(UnitId);
        Answer(gen, knobs.LoadSecondsOf(UnitId), () =>
        {
            if (!fills)
            {
                Fail(m_Network.NoFillError);
                return;
            }
            IsLoading = false;
            IsLoaded = true;
            Loaded?.Invoke();
        });
    }

    private void Fail(string error)
    {
        IsLoading = false;
        IsLoaded = false;
        LoadFailed?.Invoke(error);
    }

    private void Answer(int gen, double seconds, Action a) => ServiceQueue.Post(() =>
    {
        if (gen == m_Generation && !IsDisposed) a();
    }, seconds);

    /// <summary>Shows the loaded ad on the panel; not loaded, or while another ad is on screen, it fails.</summary>
    public void Show(string placement = "")
    {
        if (IsDisposed) return;
        Placement = placement ?? "";
        m_Network.Record("show " + UnitId + (Placement.Length > 0 ? " " + Placement : ""));
        int gen = m_Generation;
        var knobs = m_Network.Knobs;
        if (!IsLoaded)
        {
            Answer(gen, 0, () => ShowFailed?.Invoke("Ad not loaded"));
            return;
        }
        IsLoaded = false;
        if (AdPanel.Current != null)
        {
            Answer(gen, 0, () => ShowFailed?.Invoke("Another ad is showing"));
            return;
        }
        if (m_Network.RandomFor(UnitId).NextDouble() < knobs.ShowFailRateOf(UnitId))
        {
            Answer(gen, 0, () => ShowFailed?.Invoke("Ad failed to show"));
            return;
        }
        IsShowing = true;
        AdPanel.Open(this, knobs);
    }

    // called by the panel
    internal void PanelOpened(AdNetworkKnobs knobs)
    {
        if (IsDisposed) return;
        Opened?.Invoke();
    }

    internal void PanelClicked()
    {
        if (!IsDisposed) Clicked?.Invoke();
    }

    internal void PanelWatched(AdNetworkKnobs knobs)
    {
        if (IsDisposed || Format != AdFormat.Rewarded) return;
        // earned now, reported when the panel closes: a full-screen ad keeps the game in the background, so its
        // callbacks reach the game only once it is back in front
        m_RewardEarned = true;
        m_RewardKnobs = knobs;
    }

    /// <summary>A reward earned on the panel, not yet reported.</summary>
    public bool IsRewardPending => m_RewardEarned;

    private bool m_RewardEarned;
    private AdNetworkKnobs? m_RewardKnobs;

    internal void PanelClosed()
    {
        IsShowing = false;
        bool earned = m_RewardEarned;
        var knobs = m_RewardKnobs;
        m_RewardEarned = false;
        m_RewardKnobs = null;
        if (IsDisposed) return;
        // the reward first, then the close, as the networks order them
        if (earned && knobs != null) ReportReward(knobs);
        Closed?.Invoke();
    }

    private void ReportReward(AdNetworkKnobs knobs)
    {
        Rewarded?.Invoke();
        if (knobs.ServerRewardFails) RewardServerFailed?.Invoke();
        else RewardServerConfirmed?.Invoke();
        int gen = m_Generation;
        for (int i = 1; i < knobs.RewardCallbacks; i++) Answer(gen, 0.5 * i, () => Rewarded?.Invoke());
    }

    /// <summary>Releases the ad: it reports nothing more (a panel on screen stays until closed).</summary>
    public void Dispose()
    {
        IsDisposed = true;
        IsLoaded = false;
        IsLoading = false;
        m_Generation++;
    }
}
