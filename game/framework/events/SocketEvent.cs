/*
 * Delivers received message bodies to the handlers registered for a message id. Dispatch walks the
 * id's list in the listener table, running handlers one after another on the caller's thread,
 * outside the table's lock.
 */
using Engine;

namespace Kalmir;

/// <summary>
/// The bus of received network messages, keyed by message id; carries the message body. Same walk rules as
/// <see cref="CommonEvent"/>.
/// </summary>
public sealed class SocketEvent
{
    public delegate void OnActionHandler(byte[]? buffer);

    private readonly ListenerTable<OnActionHandler> m_Table = new();

    public void AddEventListener(ushort key, OnActionHandler handler) => m_Table.Add(key, handler);

    public void RemoveEventListener(ushort key, OnActionHandler handler) => m_Table.Remove(key, handler);

    public void Dispatch(ushort key) => Dispatch(key, null);

    public void Dispatch(ushort key, byte[]? buffer)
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
                    // Handlers all get the same array, not copies, so a change made by one is seen
                    // by the next.
                    handler(buffer);
                }
                catch (Exception e)
                {
                    // A static handler has a null Target, and a target of another type casts to
                    // null; the line is logged either way.
                    Log.Exception(e, handler.Target as EngineObject, "message " + key + " handler " + handler.Method.Name);
                }
            }
        }
        finally
        {
            // Runs only after a successful BeginWalk, keeping the two calls paired.
            m_Table.EndWalk(list);
        }
    }

    public bool HasListener(ushort key) => m_Table.HasKey(key);

    public int ListenerCount(ushort key) => m_Table.CountOf(key);

    public void Dispose() => m_Table.Clear();
}
