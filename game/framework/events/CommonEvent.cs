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

    private readonly ListenerTable<OnActionHandler> m_Table = new();

    /// <summary>Appends the handler to the id's list; no duplicate check, so a handler added twice runs twice.</summary>
    public void AddEventListener(ushort key, OnActionHandler handler) => m_Table.Add(key, handler);

    /// <summary>Removes the first registration equal to the handler (same target and method); quiet when absent.</summary>
    public void RemoveEventListener(ushort key, OnActionHandler handler) => m_Table.Remove(key, handler);

    /// <summary>Calls the id's handlers with the payload; nothing when the id has no listeners.</summary>
    public void Dispatch(ushort key, object? userData = null)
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

    /// <summary>True while the id has at least one listener.</summary>
    public bool HasListener(ushort key) => m_Table.HasKey(key);

    /// <summary>Registrations of the id (a handler added twice counts twice).</summary>
    public int ListenerCount(ushort key) => m_Table.CountOf(key);

    /// <summary>Ids that have listeners.</summary>
    public int IdCount => m_Table.KeyCount;

    public void Dispose() => m_Table.Clear();
}
