namespace Kalmir;

/// <summary>
/// Handlers of received socket messages, keyed by message id. Main thread only.
/// A handler may add or remove handlers while a dispatch runs: one removed during the walk is
/// not called afterwards, one added during the walk is called in the same walk.
/// </summary>
public sealed class SocketEvent
{
    public delegate void OnActionHandler(byte[]? buffer);

    // Removed handlers become null entries while a dispatch walks the lists, and the lists are
    // compacted when the outermost dispatch ends, so removing never shifts a list being walked.
    private readonly Dictionary<ushort, List<OnActionHandler?>> dic = new();
    private int m_DispatchDepth;
    private bool m_HasHoles;

    /// <summary>Appends the handler to the id's list; the same handler may be added twice.</summary>
    public void AddEventListener(ushort key, OnActionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!dic.TryGetValue(key, out List<OnActionHandler?>? list))
        {
            list = new List<OnActionHandler?>();
            dic[key] = list;
        }
        list.Add(handler);
    }

    /// <summary>Removes the first equal handler (same method and target); an id left without handlers is dropped.</summary>
    public void RemoveEventListener(ushort key, OnActionHandler handler)
    {
        if (handler == null || !dic.TryGetValue(key, out List<OnActionHandler?>? list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            OnActionHandler? h = list[i];
            if (h == null || !h.Equals(handler)) continue;
            if (m_DispatchDepth > 0)
            {
                list[i] = null;
                m_HasHoles = true;
            }
            else
            {
                list.RemoveAt(i);
            }
            break;
        }
        if (m_DispatchDepth == 0 && list.Count == 0) dic.Remove(key);
    }

    /// <summary>Number of handlers registered for an id.</summary>
    public int ListenerCount(ushort key)
    {
        if (!dic.TryGetValue(key, out List<OnActionHandler?>? list)) return 0;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != null) n++;
        }
        return n;
    }

    /// <summary>Whether the id has a list at all (a list is dropped when its last handler goes).</summary>
    public bool HasKey(ushort key) => dic.ContainsKey(key);

    public void Dispatch(ushort key) => Dispatch(key, null);

    /// <summary>Calls the id's handlers in registration order; an id without handlers does nothing.</summary>
    public void Dispatch(ushort key, byte[]? buffer)
    {
        if (!dic.TryGetValue(key, out List<OnActionHandler?>? list)) return;
        m_DispatchDepth++;
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                list[i]?.Invoke(buffer);
            }
        }
        finally
        {
            if (--m_DispatchDepth == 0 && m_HasHoles) Compact();
        }
    }

    private void Compact()
    {
        m_HasHoles = false;
        List<ushort>? empty = null;
        foreach (KeyValuePair<ushort, List<OnActionHandler?>> pair in dic)
        {
            pair.Value.RemoveAll(static h => h == null);
            if (pair.Value.Count == 0) (empty ??= new List<ushort>()).Add(pair.Key);
        }
        if (empty == null) return;
        foreach (ushort key in empty) dic.Remove(key);
    }

    public void Dispose()
    {
        dic.Clear();
    }
}
