/*
 * Ties a log-only listener on the common event bus to this component's lifetime: Start adds it and
 * OnDestroy removes it.
 */
using Engine;

namespace Kalmir;

/// <summary>Demonstration: listens for the registration-complete event while it exists and logs its payload.</summary>
public sealed class TestEvent : Behaviour
{
    private CommonEvent.OnActionHandler? m_OnRegComplete;

    protected override void Start()
    {
        m_OnRegComplete = OnRegComplete;
        GameEntry.Event.CommonEvent.AddEventListener((ushort)CommonEventId.RegComplete, m_OnRegComplete);
    }

    protected override void OnDestroy()
    {
        // The field is still null if Start never ran, and then there is nothing to remove.
        if (m_OnRegComplete != null) GameEntry.Event?.CommonEvent.RemoveEventListener((ushort)CommonEventId.RegComplete, m_OnRegComplete);
    }

    private static void OnRegComplete(object? userData) => Log.Info(userData?.ToString() ?? "null");
}
