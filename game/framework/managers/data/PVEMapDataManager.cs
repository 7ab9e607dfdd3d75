using Kalmir;

/// <summary>
/// Map and task progression. Listens for retry after death, revive and next task from its construction on,
/// so the event manager must exist before it is made.
/// </summary>
public sealed class PVEMapDataManager
{
    public PVEMapDataManager()
    {
        var bus = (GameEntry.Event ?? throw new InvalidOperationException("the event manager must exist before the map-progress manager")).CommonEvent;
        bus.AddEventListener(CommonEventId.RoleDeath, OnRoleDeath);
        bus.AddEventListener(CommonEventId.KeepPlaying, OnKeepPlaying);
        bus.AddEventListener(CommonEventId.OnGo, OnGo);
    }

    private void OnRoleDeath(object? userData)
    {
    }

    private void OnKeepPlaying(object? userData)
    {
    }

    private void OnGo(object? userData)
    {
    }

    public void Dispose()
    {
        var bus = GameEntry.Event?.CommonEvent;
        if (bus == null) return;
        bus.RemoveEventListener(CommonEventId.RoleDeath, OnRoleDeath);
        bus.RemoveEventListener(CommonEventId.KeepPlaying, OnKeepPlaying);
        bus.RemoveEventListener(CommonEventId.OnGo, OnGo);
    }
}
