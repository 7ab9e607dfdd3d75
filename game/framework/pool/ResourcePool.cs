namespace Kalmir;

/// <summary>Loaded resources by name (bundle path or asset full name, case-sensitive), shared and counted. Main thread only.</summary>
public sealed class ResourcePool
{
    private readonly Dictionary<string, ResourceEntity> m_ResourceDic = new(StringComparer.Ordinal);
    private readonly List<string> m_NeedRemoveKeyList = new();
    private readonly PoolManager? m_Owner;

    public ResourcePool(string poolName) : this(poolName, null)
    {
    }

    internal ResourcePool(string poolName, PoolManager? owner)
    {
        PoolName = poolName;
        m_Owner = owner;
    }

    public string PoolName { get; set; }

    public int Count => m_ResourceDic.Count;

    /// <summary>Spawns the entity and adds it under its name. A name already pooled is refused (nothing is spawned).</summary>
    public void Register(ResourceEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        string name = entity.ResourceName ?? throw new ArgumentException("a pooled resource needs a name", nameof(entity));
        if (m_ResourceDic.ContainsKey(name)) throw new InvalidOperationException($"pool '{PoolName}' already holds '{name}'");
        entity.Owner ??= m_Owner;
        entity.Spawn();
        m_ResourceDic.Add(name, entity);
    }

    /// <summary>The pooled entity of that name, spawned; or null.</summary>
    public ResourceEntity? Spawn(string resourceName)
    {
        if (!m_ResourceDic.TryGetValue(resourceName, out ResourceEntity? entity)) return null;
        entity.Spawn();
        return entity;
    }

    public void Unspawn(string resourceName)
    {
        if (m_ResourceDic.TryGetValue(resourceName, out ResourceEntity? entity)) entity.Unspawn();
    }

    /// <summary>The pooled entity of that name without spawning it.</summary>
    public bool TryGet(string resourceName, out ResourceEntity entity) => m_ResourceDic.TryGetValue(resourceName, out entity!);

    /// <summary>Releases and removes every entity whose <see cref="ResourceEntity.GetCanRelease"/> holds.</summary>
    public void Release()
    {
        foreach (KeyValuePair<string, ResourceEntity> pair in m_ResourceDic)
        {
            if (!pair.Value.GetCanRelease()) continue;
            m_NeedRemoveKeyList.Add(pair.Key); // taken first: releasing clears the name
            pair.Value.Release();
        }
        for (int i = 0; i < m_NeedRemoveKeyList.Count; i++) m_ResourceDic.Remove(m_NeedRemoveKeyList[i]);
        m_NeedRemoveKeyList.Clear();
    }

    /// <summary>Releases and removes every entity, releasable or not.</summary>
    public void ReleaseAll()
    {
        foreach (KeyValuePair<string, ResourceEntity> pair in m_ResourceDic) pair.Value.Release();
        m_ResourceDic.Clear();
    }
}

/// <summary>Data-asset records of pool analysis; nothing in the running game makes or reads them.</summary>
public sealed class PoolAnalyze_AssetBundlePool
{
}

public sealed class PoolAnalyze_AssetPool
{
}

public sealed class PoolAnalyze_ClassObjectPool
{
}
