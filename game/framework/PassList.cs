namespace Kalmir;

/// <summary>
/// An ordered list that may change while it is being walked. Walks go by slot index; a removal during a walk
/// leaves an empty slot (so the walk neither skips nor repeats an entry) and the slots are closed up when the
/// last walk ends. An entry appended during a walk is reached by that walk. Not locked: the owner guards it.
/// </summary>
internal sealed class PassList<T> where T : class
{
    private static readonly EqualityComparer<T> s_Comparer = EqualityComparer<T>.Default;

    private T?[] m_Items;
    private int m_Slots;
    private int m_Live;
    private int m_Walkers;
    private bool m_Holes;

    public PassList(int capacity = 16)
    {
        m_Items = new T?[Math.Max(4, capacity)];
    }

    /// <summary>Entries in the list (empty slots not counted).</summary>
    public int Count => m_Live;

    /// <summary>Slots a walk visits: entries and the empty slots left by removals during walks.</summary>
    public int SlotCount => m_Slots;

    public T? SlotAt(int index) => m_Items[index];

    public void Add(T item)
    {
        if (m_Slots == m_Items.Length) Array.Resize(ref m_Items, m_Items.Length * 2);
        m_Items[m_Slots++] = item;
        m_Live++;
    }

    /// <summary>Removes the first entry equal to <paramref name="item"/>; false when there is none.</summary>
    public bool Remove(T item)
    {
        for (int i = 0; i < m_Slots; i++)
        {
            var e = m_Items[i];
            if (e != null && s_Comparer.Equals(e, item))
            {
                RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public bool Contains(T item)
    {
        for (int i = 0; i < m_Slots; i++)
        {
            var e = m_Items[i];
            if (e != null && s_Comparer.Equals(e, item)) return true;
        }
        return false;
    }

    /// <summary>How many times <paramref name="item"/> is in the list.</summary>
    public int Occurrences(T item)
    {
        int n = 0;
        for (int i = 0; i < m_Slots; i++)
        {
            var e = m_Items[i];
            if (e != null && s_Comparer.Equals(e, item)) n++;
        }
        return n;
    }

    public void BeginWalk() => m_Walkers++;

    public void EndWalk()
    {
        if (--m_Walkers == 0 && m_Holes) Compact();
    }

    public void Clear()
    {
        Array.Clear(m_Items, 0, m_Slots);
        m_Slots = 0;
        m_Live = 0;
        m_Holes = false;
    }

    /// <summary>Copies the entries in order (for inspection; allocates).</summary>
    public T[] ToArray()
    {
        var r = new T[m_Live];
        int w = 0;
        for (int i = 0; i < m_Slots; i++) if (m_Items[i] is { } e) r[w++] = e;
        return r;
    }

    private void RemoveAt(int index)
    {
        m_Live--;
        if (m_Walkers > 0)
        {
            m_Items[index] = null;
            m_Holes = true;
            return;
        }
        m_Slots--;
        if (index < m_Slots) Array.Copy(m_Items, index + 1, m_Items, index, m_Slots - index);
        m_Items[m_Slots] = null;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_Slots; r++)
        {
            var e = m_Items[r];
            if (e == null) continue;
            m_Items[w++] = e;
        }
        Array.Clear(m_Items, w, m_Slots - w);
        m_Slots = w;
        m_Holes = false;
    }
}
