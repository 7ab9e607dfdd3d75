using System.Collections;
using System.Runtime.InteropServices;
using Engine;

namespace Quenfold;

/// <summary>
/// Instances in the order they were added, each at most once, with constant-time append, removal of any entry,
/// membership and first entry. Removed entries leave holes that are closed when the list is next read by index or
/// runs out of room, so a batch of removals costs one pass. Main thread only.
/// </summary>
public sealed class InstanceList : IReadOnlyList<Transform>
{
    // PERF: a slot map instead of List.IndexOf/Remove: pools hold thousands of instances out at once.
    private Transform?[] m_Items = new Transform?[8];
    private readonly Dictionary<Transform, int> m_Slot = new(ReferenceEqualityComparer.Instance);
    private int m_Head;
    private int m_Tail;

    public int Count => m_Slot.Count;

    public bool Contains(Transform item) => m_Slot.ContainsKey(item);

    /// <summary>The oldest entry, or null when empty.</summary>
    public Transform? First => m_Slot.Count == 0 ? null : m_Items[m_Head];

    public Transform this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_Slot.Count) throw new ArgumentOutOfRangeException(nameof(index));
            if (m_Tail - m_Head != m_Slot.Count) Compact();
            return m_Items[m_Head + index]!;
        }
    }

    /// <summary>Appends <paramref name="item"/>; false when it is already in the list.</summary>
    public bool Add(Transform item)
    {
        if (m_Tail == m_Items.Length)
        {
            if (m_Slot.Count <= m_Items.Length / 2) Compact();
            else Array.Resize(ref m_Items, m_Items.Length * 2);
        }
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(m_Slot, item, out bool present);
        if (present) return false;
        slot = m_Tail;
        m_Items[m_Tail++] = item;
        return true;
    }

    /// <summary>Removes <paramref name="item"/>; false when it is not in the list.</summary>
    public bool Remove(Transform item)
    {
        if (!m_Slot.Remove(item, out int slot)) return false;
        m_Items[slot] = null;
        if (m_Slot.Count == 0)
        {
            m_Head = m_Tail = 0;
            return true;
        }
        while (m_Items[m_Head] == null) m_Head++;
        while (m_Items[m_Tail - 1] == null) m_Tail--;
        return true;
    }

    /// <summary>Takes the oldest entry out, or null when empty.</summary>
    public Transform? RemoveFirst()
    {
        Transform? first = First;
        if (first != null) Remove(first);
        return first;
    }

    public void Clear()
    {
        Array.Clear(m_Items, m_Head, m_Tail - m_Head);
        m_Slot.Clear();
        m_Head = m_Tail = 0;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = m_Head; r < m_Tail; r++)
        {
            Transform? t = m_Items[r];
            if (t == null) continue;
            m_Items[w] = t;
            m_Slot[t] = w;
            w++;
        }
        Array.Clear(m_Items, w, m_Tail - w);
        m_Head = 0;
        m_Tail = w;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the entries in order; the list must not change meanwhile.</summary>
    public struct Enumerator : IEnumerator<Transform>
    {
        private readonly InstanceList m_List;
        private int m_Index;

        internal Enumerator(InstanceList list)
        {
            m_List = list;
            m_Index = list.m_Head - 1;
            Current = null!;
        }

        public Transform Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var items = m_List.m_Items;
            while (++m_Index < m_List.m_Tail)
            {
                if (items[m_Index] is { } t)
                {
                    Current = t;
                    return true;
                }
            }
            return false;
        }

        public void Reset() => m_Index = m_List.m_Head - 1;

        public void Dispose()
        {
        }
    }
}
