using Engine;

namespace Kalmir;

/// <summary>Demonstration: adds and at once removes a registration for the scene-loading progress event.</summary>
public sealed class TestLua : Behaviour
{
    protected override void Start()
    {
        CommonEvent.OnActionHandler handler = OnLoadingProgressChange;
        var bus = GameEntry.Event.CommonEvent;
        bus.AddEventListener(SysEventId.LoadingProgressChange, handler);
        bus.RemoveEventListener(SysEventId.LoadingProgressChange, handler);
    }

    private static void OnLoadingProgressChange(object? userData)
    {
    }
}
