using Engine;

namespace Kalmir;

/// <summary>
/// The event bus keyed by 16-bit ids. Handlers run synchronously on the raiser's thread in registration order.
/// Safe to raise, add and remove from several threads (table loading raises from workers). A failing handler is
/// logged and the other handlers still run.
/// </summary>
public sealed class CommonEvent
{
    public delegate void OnActionHandler(object? userData);

    /// <summary>A handler of an id raised with a number (<see cref="DispatchNumber"/>): nothing is boxed for it.</summary>
    public delegate void OnIntHandler(int value);

    private readonly ListenerTable<OnActionHandler> m_Table = new();
    private readonly ListenerTable<OnIntHandler> m_IntTable = new();

    /// <summary>Appends the handler to the id's list; no duplicate check, so a handler added twice runs twice.</summary>
    public void AddEventListener(ushort key, OnActionHandler handler) => m_Table.Add(key, handler);

    /// <summary>Removes the first registration equal to the handler (same target and method); quiet when absent.</summary>
    public void RemoveEventListener(ushort key, OnActionHandler handler) => m_Table.Remove(key, handler);

    /// <summary>Appends a number handler to the id's list (run before the id's payload handlers).</summary>
    public void AddNumberListener(ushort key, OnIntHandler handler) => m_IntTable.Add(key, handler);

    public void RemoveNumberListener(ushort key, OnIntHandler handler) => m_IntTable.Remove(key, handler);

    /// <summary>
    /// Raises the id with a number: its number handlers get it as it is, and its payload handlers (when it has any)
    /// a box of it of their own, which they may keep.
    /// </summary>
    public void DispatchNumber(ushort key, int value)
    {
        RunNumberHandlers(key, value);
        // PERF: boxed only for a payload handler
        if (m_Table.HasKey(key)) RunPayloadHandlers(key, value);
    }

    /// <summary>
    /// Calls the id's handlers with the payload; nothing when the id has no listeners. A number payload reaches the
    /// id's number handlers too, first.
    /// </summary>
    public void Dispatch(ushort key, object? userData = null)
    {
        if (userData is int number && m_IntTable.HasKey(key)) RunNumberHandlers(key, number);
        RunPayloadHandlers(key, userData);
    }

    private void RunNumberHandlers(ushort key, int value)
    {
        if (!m_IntTable.BeginWalk(key, out var list)) return;
        try
        {
            int index = 0;
            OnIntHandler? handler;
            while ((handler = m_IntTable.Next(list, ref index)) != null)
            {
                try
                {
                    handler(value);
                }
                catch (Exception e)
                {
                    Log.Exception(e, handler.Target as EngineObject, "event " + key + " handler " + handler.Method.Name);
                }
            }
        }
        finally
        {
            m_IntTable.EndWalk(list);
        }
    }

    private void RunPayloadHandlers(ushort key, object? userData)
    {
        if (!m_Table.BeginWalk(key, out var list)) return;
        try
        {
            int index = 0;
            OnActionHandler? handler;
            while ((handler = m_Table.Next(list, ref index)) != null)
            {
                try
                {
                    handler(userData);
                }
                catch (Exception e)
                {
                    Log.Exception(e, handler.Target as EngineObject, "event " + key + " handler " + handler.Method.Name);
                }
            }
        }
        finally
        {
            m_Table.EndWalk(list);
        }
    }

    /// <summary>True while the id has at least one listener (of either kind).</summary>
    public bool HasListener(ushort key) => m_Table.HasKey(key) || m_IntTable.HasKey(key);

    /// <summary>Registrations of the id, of both kinds (a handler added twice counts twice).</summary>
    public int ListenerCount(ushort key) => m_Table.CountOf(key) + m_IntTable.CountOf(key);

    /// <summary>Ids that have payload listeners.</summary>
    public int IdCount => m_Table.KeyCount;

    public void Dispose()
    {
        m_Table.Clear();
        m_IntTable.Clear();
    }
}
