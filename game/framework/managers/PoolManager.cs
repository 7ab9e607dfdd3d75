namespace Kalmir;

/// <summary>The pool manager: the class-object pool, the scene-object pool and the asset and bundle pools.</summary>
public sealed class PoolManager : ManagerBase
{
    private readonly Dictionary<Type, Queue<object>> m_ClassObjectPoolDic = new();

    public override void Init()
    {
    }

    public void OnUpdate()
    {
    }

    /// <summary>An idle object of exactly type <typeparamref name="T"/>, or a new one. Objects are not reset.</summary>
    public T DequeueClassObject<T>() where T : class, new()
    {
        lock (m_ClassObjectPoolDic)
        {
            if (m_ClassObjectPoolDic.TryGetValue(typeof(T), out var queue) && queue.Count > 0) return (T)queue.Dequeue();
        }
        return new T();
    }

    public void EnqueueClassObject(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        lock (m_ClassObjectPoolDic)
        {
            var type = obj.GetType();
            if (!m_ClassObjectPoolDic.TryGetValue(type, out var queue))
            {
                queue = new Queue<object>();
                m_ClassObjectPoolDic.Add(type, queue);
            }
            queue.Enqueue(obj);
        }
    }

    public override void Dispose()
    {
        lock (m_ClassObjectPoolDic) m_ClassObjectPoolDic.Clear();
    }
}
