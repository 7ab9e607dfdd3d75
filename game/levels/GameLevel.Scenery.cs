using Engine;
using Kalmir;

/// <summary>The level's side of its scenery: whether props may break now, the fragments' removal (2004).</summary>
public sealed partial class GameLevel
{
    private CommonEvent.OnActionHandler? m_OnObstacleDestroy;

    /// <summary>Broken pieces removed since the level opened.</summary>
    public int ObstaclesRemoved { get; private set; }

    /// <summary>The level is open (between its opening and its closing): its props may break.</summary>
    public bool IsOpenForScenery => m_Registered && !this.IsGone();

    private void ListenScenery(bool on)
    {
        var bus = GameEntry.Event.CommonEvent;
        m_OnObstacleDestroy ??= OnObstacleDestroy;
        if (on)
        {
            ObstaclesRemoved = 0;
            bus.AddEventListener(CommonEventId.ObstacleDestroy, m_OnObstacleDestroy);
        }
        else bus.RemoveEventListener(CommonEventId.ObstacleDestroy, m_OnObstacleDestroy);
    }

    /// <summary>A broken piece is gone; the level only counts it.</summary>
    private void OnObstacleDestroy(object? userData) => ObstaclesRemoved++;
}
