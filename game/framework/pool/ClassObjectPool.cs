using Engine;

namespace Kalmir;

/// <summary>
/// Idle plain objects, one first-in-first-out queue per exact class. A class's queue exists from the first take of
/// that class; give-backs of a class never taken are dropped. A trim pass (<see cref="Release"/>) keeps at most the
/// class's reside count of idle objects, dropping the longest idle first. The pool never resets what it hands out.
/// Safe on any thread: every operation holds the queue map's lock.
/// </summary>
public sealed class ClassObjectPool : IDisposable
{
    private readonly Dictionary<Type, Queue<object>> m_ClassObjectPoolDic = new();
    // Every idle object, so an object given back twice is queued once.
    private readonly HashSet<object> m_Idle = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, byte> m_ClassObjectCount = new();

    /// <summary>Reside counts by class; a class without an entry keeps none through a trim.</summary>
    public IReadOnlyDictionary<Type, byte> ClassObjectCount => m_ClassObjectCount;

    /// <summary>An idle object of exactly <typeparamref name="T"/>, the oldest first, or a new one.</summary>
    public T Dequeue<T>() where T : class, new()
    {
        lock (m_ClassObjectPoolDic)
        {
            if (!m_ClassObjectPoolDic.TryGetValue(typeof(T), out Queue<object>? queue))
            {
                queue = new Queue<object>();
                m_ClassObjectPoolDic.Add(typeof(T), queue);
            }
            if (queue.Count == 0) return new T();
            object obj = queue.Dequeue();
            m_Idle.Remove(obj);
            return (T)obj;
        }
    }

    /// <summary>Gives an object back. A class never taken is dropped; an object already idle is logged and ignored.</summary>
    public void Enqueue(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        lock (m_ClassObjectPoolDic)
        {
            if (!m_ClassObjectPoolDic.TryGetValue(obj.GetType(), out Queue<object>? queue)) return;
            if (!m_Idle.Add(obj))
            {
                Log.Warning($"class-object pool: {obj.GetType().Name} given back twice; the second give-back is ignored");
                return;
            }
            queue.Enqueue(obj);
        }
    }

    public void SetResideCount<T>(byte count)
    {
        lock (m_ClassObjectPoolDic) m_ClassObjectCount[typeof(T)] = count;
    }

    /// <summary>Idle objects of <typeparamref name="T"/> (for diagnostics and tests).</summary>
    public int IdleCount<T>()
    {
        lock (m_ClassObjectPoolDic) return m_ClassObjectPoolDic.TryGetValue(typeof(T), out Queue<object>? q) ? q.Count : 0;
    }

    /// <summary>The trim pass: every queue keeps at most its reside count, losing its front (longest idle) objects.</summary>
    public void Release()
    {
        lock (m_ClassObjectPoolDic)
        {
            foreach (KeyValuePair<Type, Queue<object>> pair in m_ClassObjectPoolDic)
            {
                int keep = m_ClassObjectCount.TryGetValue(pair.Key, out byte c) ? c : 0;
                Queue<object> queue = pair.Value;
                while (queue.Count > keep) m_Idle.Remove(queue.Dequeue());
            }
        }
    }

    /// <summary>Drops every idle object and every queue; the reside counts stay.</summary>
    public void Dispose()
    {
        lock (m_ClassObjectPoolDic)
        {
            m_ClassObjectPoolDic.Clear();
            m_Idle.Clear();
        }
    }
}
