namespace Engine;

/// <summary>An item that remembers where it sits in the one <see cref="SlotList{T}"/> holding it.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

/// <summary>
/// An ordered list of items that each sit in at most one such list, with constant-time append, removal and
/// membership: every item keeps its slot, and a removal leaves a hole. Holes are closed in one pass when the list
/// is next read by position or runs out of room, so removing many items (a parent losing its children, a scene
/// losing its roots in one frame) costs one pass instead of one search and shift each. Main thread only.
/// </summary>
internal sealed class SlotList<T> where T : class, ISlotted
{
    // PERF: scene roots and children are added and removed by the ten thousand; List.Remove would search and shift.
    // most transforms have no children: the array comes with the first item
    private T?[] m_Items = [];
    private int m_Tail;
    private int m_Count;

    public int Count => m_Count;

    /// <summary>Items the list holds before it grows (holes included).</summary>
    public int Capacity => m_Items.Length;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
            if (m_Tail != m_Count) Compact();
            return m_Items[index]!;
        }
        set
        {
            T old = this[index];
            if (ReferenceEquals(old, value)) return;
            old.Slot = -1;
            m_Items[index] = value;
            value.Slot = index;
        }
    }

    public bool Contains(T item)
    {
        int s = item.Slot;
        return (uint)s < (uint)m_Tail && ReferenceEquals(m_Items[s], item);
    }

    /// <summary>Appends <paramref name="item"/> unless it is already here.</summary>
    public void Add(T item)
    {
        if (Contains(item)) return;
        if (m_Tail == m_Items.Length)
        {
            if (m_Items.Length > 0 && m_Count <= m_Items.Length / 2) Compact();
            else Array.Resize(ref m_Items, Math.Max(4, m_Items.Length * 2));
        }
        item.Slot = m_Tail;
        m_Items[m_Tail++] = item;
        m_Count++;
    }

    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        m_Items[item.Slot] = null;
        item.Slot = -1;
        m_Count--;
        while (m_Tail > 0 && m_Items[m_Tail - 1] == null) m_Tail--;
        return true;
    }

    /// <summary>The position of <paramref name="item"/>, or -1.</summary>
    public int IndexOf(T item)
    {
        if (!Contains(item)) return -1;
        if (m_Tail != m_Count) Compact();
        return item.Slot;
    }

    /// <summary>Makes room for <paramref name="capacity"/> items in all (a copied tree's known child count).</summary>
    public void Reserve(int capacity)
    {
        if (m_Items.Length < capacity) Array.Resize(ref m_Items, capacity);
    }

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(index));
        Remove(item);
        if (m_Tail != m_Count) Compact();
        if (m_Count == m_Items.Length) Array.Resize(ref m_Items, Math.Max(4, m_Items.Length * 2));
        Array.Copy(m_Items, index, m_Items, index + 1, m_Count - index);
        m_Items[index] = item;
        m_Count++;
        m_Tail = m_Count;
        for (int i = index; i < m_Count; i++) m_Items[i]!.Slot = i;
    }

    public void AddRange(SlotList<T> other)
    {
        for (int i = 0; i < other.m_Tail; i++)
            if (other.m_Items[i] is { } item) Add(item);
    }

    public void Clear()
    {
        // slots are left as they are: an item's slot counts only where the list holds it there, and an item
        // taken over by another list (a replaced transform's children) already has its new one
        Array.Clear(m_Items, 0, m_Tail);
        m_Tail = 0;
        m_Count = 0;
    }

    public T[] ToArray()
    {
        var result = new T[m_Count];
        int w = 0;
        for (int i = 0; i < m_Tail; i++)
            if (m_Items[i] is { } item) result[w++] = item;
        return result;
    }

    /// <summary>Room for <paramref name="room"/> more items past the last, so adding them grows nothing.</summary>
    public void ReserveMore(int room)
    {
        if (m_Items.Length - m_Tail >= room) return;
        Compact();
        if (m_Items.Length - m_Tail < room) Array.Resize(ref m_Items, Math.Max(4, m_Tail + room));
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_Tail; r++)
        {
            T? item = m_Items[r];
            if (item == null) continue;
            m_Items[w] = item;
            item.Slot = w;
            w++;
        }
        Array.Clear(m_Items, w, m_Tail - w);
        m_Tail = w;
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the items in order, skipping holes; the list must not change meanwhile.</summary>
    public struct Enumerator
    {
        private readonly SlotList<T> m_List;
        private int m_Index;

        internal Enumerator(SlotList<T> list)
        {
            m_List = list;
            m_Index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public bool MoveNext()
        {
            var items = m_List.m_Items;
            while (++m_Index < m_List.m_Tail)
            {
                if (items[m_Index] is { } item)
                {
                    Current = item;
                    return true;
                }
            }
            return false;
        }
    }
}
