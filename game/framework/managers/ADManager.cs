namespace Kalmir;

/// <summary>
/// The ad manager. It runs as an update component rather than a manager step: its Init puts it in the entry
/// component's update list and listens for the end of the remote-configuration fetch.
/// </summary>
public sealed class ADManager : ManagerBase, IUpdateComponent
{
    /// <summary>
    /// True once the ad start-up has read its configuration; until the ad networks are built it stays false and
    /// the frame-rate overlay shows the test group as pending.
    /// </summary>
    public bool IsInit { get; internal set; }

    /// <summary>The interstitial A/B test group from the ad configuration (meaningful once <see cref="IsInit"/>).</summary>
    public bool InterstitialTest { get; internal set; }

    public override void Init()
    {
        GameEntry.RegisterUpdateComponent(this);
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.RemoteConfigFetchFetchComplete, RemoteConfigFetchFetchComplete);
    }

    public void OnUpdate()
    {
    }

    private void RemoteConfigFetchFetchComplete(object? userData)
    {
    }

    public override void Dispose()
    {
    }
}
