using System.Diagnostics.CodeAnalysis;

namespace Kalmir;

/// <summary>
/// Handler lists by 16-bit id, safe to use from several threads at once. Handlers run outside the lock; a walk
/// takes its next handler under the lock just before calling it, so a handler removed during a walk (by itself,
/// by another handler or by another thread) is not called afterwards, and the walk still reaches every later
/// handler. A handler added to the id during a walk is called by that walk.
/// </summary>
internal sealed class ListenerTable<THandler> where THandler : Delegate
{
    private readonly object m_Sync = new();
    private readonly Dictionary<ushort, PassList<THandler>> m_Lists = new();

    public void Add(ushort key, THandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        lock (m_Sync)
        {
            if (!m_Lists.TryGetValue(key, out var list))
            {
                list = new PassList<THandler>(4);
                m_Lists.Add(key, list);
            }
            list.Add(handler);
        }
    }

    /// <summary>Removes the first equal registration (same target and method); drops the id when its list empties.</summary>
    public void Remove(ushort key, THandler? handler)
    {
        if (handler == null) return;
        lock (m_Sync)
        {
            if (!m_Lists.TryGetValue(key, out var list)) return;
            if (list.Remove(handler) && list.Count == 0) m_Lists.Remove(key);
        }
    }

    public bool HasKey(ushort key)
    {
        lock (m_Sync) return m_Lists.ContainsKey(key);
    }

    public int CountOf(ushort key)
    {
        lock (m_Sync) return m_Lists.TryGetValue(key, out var list) ? list.Count : 0;
    }

    public int KeyCount
    {
        get { lock (m_Sync) return m_Lists.Count; }
    }

    /// <summary>Starts a walk of the id's list; false when the id has no listeners.</summary>
    public bool BeginWalk(ushort key, [NotNullWhen(true)] out PassList<THandler>? list)
    {
        lock (m_Sync)
        {
            if (!m_Lists.TryGetValue(key, out list)) return false;
            list.BeginWalk();
            return true;
        }
    }

    /// <summary>The next live handler of a walk, or null at the end.</summary>
    public THandler? Next(PassList<THandler> list, ref int index)
    {
        lock (m_Sync)
        {
            while (index < list.SlotCount)
            {
                var h = list.SlotAt(index++);
                if (h != null) return h;
            }
            return null;
        }
    }

    public void EndWalk(PassList<THandler> list)
    {
        lock (m_Sync) list.EndWalk();
    }

    public void Clear()
    {
        lock (m_Sync)
        {
            foreach (var list in m_Lists.Values) list.Clear();
            m_Lists.Clear();
        }
    }
}
