namespace Kalmir;

/// <summary>
/// The ad manager. It runs as an update component rather than a manager step: its Init puts it in the entry
/// component's update list and listens for the end of the remote-configuration fetch.
/// </summary>
public sealed class ADManager : ManagerBase, IUpdateComponent
{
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
