using System.Collections;
using Engine;

namespace Kalmir;

/// <summary>Runs the timers once per frame, in registration order.</summary>
public sealed class TimeManager : ManagerBase
{
    private readonly PassList<TimeAction> m_TimeActionList = new(16);

    public int Count => m_TimeActionList.Count;

    public override void Init()
    {
    }

    /// <summary>A timer from the class-object pool (a new one when the pool has none), bound to this manager.</summary>
    public TimeAction CreateTimeAction()
    {
        var action = GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<TimeAction>() : new TimeAction();
        action.Attach(this);
        return action;
    }

    internal void RegisterTimeAction(TimeAction action)
    {
        action.m_InList = true;
        m_TimeActionList.Add(action);
    }

    internal void RemoveTimeAction(TimeAction action)
    {
        if (!action.m_InList) return;
        action.m_InList = false;
        m_TimeActionList.Remove(action);
    }

    public bool Contains(TimeAction action) => action.m_InList && m_TimeActionList.Contains(action);

    /// <summary>Removes the first timer whose name equals <paramref name="timeName"/> ignoring case; no callback runs.</summary>
    public void RemoveTimeActionByName(string timeName)
    {
        for (int i = 0; i < m_TimeActionList.SlotCount; i++)
        {
            var a = m_TimeActionList.SlotAt(i);
            if (a != null && string.Equals(a.TimeName, timeName, StringComparison.InvariantCultureIgnoreCase))
            {
                a.IsRuning = false;
                RemoveTimeAction(a);
                return;
            }
        }
    }

    /// <summary>
    /// One step of every timer. A timer whose owner is gone is dropped without callbacks. A timer that ends
    /// (or removes another) during the pass does not end the pass; a failing callback is logged.
    /// </summary>
    public void OnUpdate()
    {
        var list = m_TimeActionList;
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.SlotCount; i++)
            {
                var action = list.SlotAt(i);
                if (action == null) continue;
                if (action.IsOwnerGone)
                {
                    action.IsRuning = false;
                    RemoveTimeAction(action);
                    continue;
                }
                try
                {
                    action.OnUpdate();
                }
                catch (Exception e)
                {
                    Engine.Log.Exception(e, action.Owner as EngineObject, "timer '" + action.TimeName + "'");
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    /// <summary>Calls <paramref name="onComplete"/> one frame later, from a routine on the entry component.</summary>
    public void Yield(BaseAction? onComplete)
    {
        var host = GameEntry.Instance ?? throw new InvalidOperationException("no entry component to run the routine on");
        host.StartRoutine(YieldRoutine(onComplete));
    }

    private static IEnumerator YieldRoutine(BaseAction? onComplete)
    {
        yield return null;
        onComplete?.Invoke();
    }

    public override void Dispose()
    {
        for (int i = 0; i < m_TimeActionList.SlotCount; i++)
            if (m_TimeActionList.SlotAt(i) is { } a) a.m_InList = false;
        m_TimeActionList.Clear();
    }
}
