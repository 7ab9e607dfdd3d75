using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Quenfold;

/// <summary>
/// Instances in the order they were added, each at most once, with constant-time append, removal of any entry,
/// membership and first entry. Removed entries leave holes that are closed when the list is next read by index or
/// runs out of room, so a batch of removals costs one pass. Two lists made by <see cref="Pair"/> share one slot map,
/// so moving an instance from one to the other costs one lookup. Main thread only.
/// </summary>
public sealed class InstanceList : IReadOnlyList<Transform>
{
    // PERF: a slot map instead of List.IndexOf/Remove: pools hold thousands of instances out at once.
    // Slots of the second list of a pair are stored complemented (negative), so one map serves both.
    private Transform?[] m_Items = new Transform?[8];
    private readonly Dictionary<Transform, int> m_Slot;
    private readonly bool m_Second;
    private int m_Head;
    private int m_Tail;
    private int m_Count;

    public InstanceList() : this(new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance), false)
    {
    }

    private InstanceList(Dictionary<Transform, int> map, bool second)
    {
        m_Slot = map;
        m_Second = second;
    }

    /// <summary>Two lists that an instance is in at most one of (handed out or given back).</summary>
    public static (InstanceList First, InstanceList Second) Pair()
    {
        var map = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        return (new InstanceList(map, false), new InstanceList(map, true));
    }

    public int Count => m_Count;

    public bool Contains(Transform item) => m_Slot.TryGetValue(item, out int code) && Mine(code);

    /// <summary>The oldest entry, or null when empty.</summary>
    public Transform? First => m_Count == 0 ? null : m_Items[m_Head];

    public Transform this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
            if (m_Tail - m_Head != m_Count) Compact();
            return m_Items[m_Head + index]!;
        }
    }

    private bool Mine(int code) => (code < 0) == m_Second;

    private int Code(int slot) => m_Second ? ~slot : slot;

    private int SlotOf(int code) => m_Second ? ~code : code;

    /// <summary>Appends <paramref name="item"/>; false when it is already here or in the other list of the pair.</summary>
    public bool Add(Transform item)
    {
        Reserve();
        ref int code = ref CollectionsMarshal.GetValueRefOrAddDefault(m_Slot, item, out bool present);
        if (present) return false;
        code = Append(item);
        return true;
    }

    /// <summary>Removes <paramref name="item"/>; false when it is not in this list.</summary>
    public bool Remove(Transform item)
    {
        if (!m_Slot.Remove(item, out int code)) return false;
        if (!Mine(code))
        {
            m_Slot.Add(item, code); // in the other list of the pair: put back
            return false;
        }
        Vacate(SlotOf(code));
        return true;
    }

    /// <summary>Moves <paramref name="item"/> from this list to the end of <paramref name="other"/> of the same pair; false when it is not here.</summary>
    public bool MoveTo(InstanceList other, Transform item)
    {
        other.Reserve();
        ref int code = ref CollectionsMarshal.GetValueRefOrNullRef(m_Slot, item);
        if (Unsafe.IsNullRef(ref code) || !Mine(code)) return false;
        Vacate(SlotOf(code));
        code = other.Append(item);
        return true;
    }

    /// <summary>Moves the oldest entry to the end of <paramref name="other"/> of the same pair; null when empty.</summary>
    public Transform? MoveFirstTo(InstanceList other)
    {
        Transform? first = First;
        if (first != null) MoveTo(other, first);
        return first;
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
        for (int i = m_Head; i < m_Tail; i++)
            if (m_Items[i] is { } t) m_Slot.Remove(t);
        Array.Clear(m_Items, m_Head, m_Tail - m_Head);
        m_Head = m_Tail = m_Count = 0;
    }

    /// <summary>
    /// Room for <paramref name="count"/> entries without growing: entries move through the array and are compacted
    /// only while at most half of it is in use, so it holds twice the count.
    /// </summary>
    public void EnsureCapacity(int count)
    {
        int size = m_Items.Length;
        while (size < count * 2) size *= 2;
        if (size != m_Items.Length) Array.Resize(ref m_Items, size);
    }

    /// <summary>Makes room for one more entry (before a map entry is taken by reference: compaction rewrites the map).</summary>
    private void Reserve()
    {
        if (m_Tail < m_Items.Length) return;
        if (m_Count <= m_Items.Length / 2) Compact();
        else Array.Resize(ref m_Items, m_Items.Length * 2);
    }

    private int Append(Transform item)
    {
        m_Items[m_Tail] = item;
        m_Count++;
        return Code(m_Tail++);
    }

    private void Vacate(int slot)
    {
        m_Items[slot] = null;
        m_Count--;
        if (m_Count == 0)
        {
            m_Head = m_Tail = 0;
            return;
        }
        while (m_Items[m_Head] == null) m_Head++;
        while (m_Items[m_Tail - 1] == null) m_Tail--;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = m_Head; r < m_Tail; r++)
        {
            Transform? t = m_Items[r];
            if (t == null) continue;
            m_Items[w] = t;
            m_Slot[t] = Code(w);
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
