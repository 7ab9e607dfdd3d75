using System.Numerics;
using Engine;

namespace Quenfold;

/// <summary>
/// A pool group: one template pool per template, the parent of its instances, and the list of instances it handed
/// out through <see cref="Spawn"/>. Cull routines of its template pools run on this component. Main thread only.
/// </summary>
public sealed class SpawnPool : Behaviour
{
    public string poolName = "";
    public bool matchPoolScale;
    public bool matchPoolLayer;
    public bool dontReparent;
    public bool dontDestroyOnLoad;
    public bool logMessages;

    /// <summary>This component's transform: the parent of the group's instances.</summary>
    [NonSerializedField] public Transform group = null!;

    [NonSerializedField] public readonly PrefabsDict prefabs = new();

    /// <summary>The group's own hooks; null uses <see cref="InstanceHandler"/>.</summary>
    [NonSerializedField] public Func<GameObject, Vector3, Quaternion, object?, GameObject>? instantiateDelegates;

    [NonSerializedField] public Action<GameObject>? destroyDelegates;

    private readonly List<PrefabPool> m_PrefabPools = new();
    private readonly InstanceList m_Spawned = new();

    // PERF: the template pool holding each instance this group made, so a give-back needs no walk over the
    // group's template pools (a group may hold a hundred templates); an instance it does not know is still walked for.
    private readonly Dictionary<Transform, PrefabPool> m_Holder = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<PrefabPool> PrefabPools => m_PrefabPools;

    /// <summary>Instances handed out through <see cref="Spawn"/> and not yet given back.</summary>
    public IReadOnlyList<Transform> Spawned => m_Spawned;

    protected override void Awake()
    {
        if (dontDestroyOnLoad) DontDestroyOnLoad(GameObject);
        group = Transform;
        if (poolName.Length == 0)
        {
            poolName = GameObject.Name.Replace("Pool", "", StringComparison.Ordinal).Replace("(Clone)", "", StringComparison.Ordinal);
        }
        if (logMessages) Log.Info($"SpawnPool {poolName}: Initializing..");
        PoolManager.Pools.Add(this);
    }

    protected override void OnDestroy()
    {
        if (logMessages) Log.Info($"SpawnPool {poolName}: Destroying...");
        PoolManager.Pools.Remove(this);
        StopAllRoutines();
        m_Spawned.Clear();
        m_Holder.Clear();
        for (int i = 0; i < m_PrefabPools.Count; i++)
        {
            PrefabPool pp = m_PrefabPools[i];
            if (pp.LogMessages) Log.Info($"SpawnPool {poolName}: Cleaning up PrefabPool for {pp.prefabGO?.Name}...");
            pp.SelfDestruct();
        }
        m_PrefabPools.Clear();
        prefabs.Clear();
    }

    /// <summary>The first template pool with that id; template pools with id 0 met on the way are logged.</summary>
    public PrefabPool? GetPrefabPool(int prefabPoolId)
    {
        for (int i = 0; i < m_PrefabPools.Count; i++)
        {
            PrefabPool pp = m_PrefabPools[i];
            if (pp.PrefabPoolId == 0) Log.Error($"SpawnPool {poolName}: PrefabPool PrefabPoolId is 0");
            if (pp.PrefabPoolId == prefabPoolId) return pp;
        }
        return null;
    }

    /// <summary>The first template pool of that template (by its scene object); template pools without one are logged.</summary>
    public PrefabPool? GetPrefabPool(Transform prefab)
    {
        for (int i = 0; i < m_PrefabPools.Count; i++)
        {
            PrefabPool pp = m_PrefabPools[i];
            if (pp.prefabGO == null) Log.Error($"SpawnPool {poolName}: PrefabPool.prefabGO is null");
            else if (ReferenceEquals(pp.prefabGO, prefab.GameObject)) return pp;
        }
        return null;
    }

    /// <summary>Attaches a new template pool; false (logged) when the group already has one for that template.</summary>
    public bool CreatePrefabPool(PrefabPool prefabPool, object? resourceEntity)
    {
        if (prefabPool.prefab == null) throw new ArgumentException("a template pool needs a template", nameof(prefabPool));
        if (GetPrefabPool(prefabPool.prefab) != null)
        {
            Log.Error($"Prefab '{prefabPool.prefab.Name}' is already in  SpawnPool '{poolName}'. Prefabs can be in more than 1 SpawnPool but cannot be in the same SpawnPool twice.");
            return false;
        }
        prefabPool.spawnPool = this;
        m_PrefabPools.Add(prefabPool);
        prefabPool.AddPrefabToDic(prefabPool.prefab.Name, prefabPool.prefab);
        return true;
    }

    public void AddPrefabPool(PrefabPool prefabPool) => m_PrefabPools.Add(prefabPool);

    public void RemovePrefabPool(PrefabPool prefabPool) => m_PrefabPools.Remove(prefabPool);

    /// <summary>An instance of the template at world zero with no rotation, reused (the longest despawned) or new.</summary>
    public Transform? Spawn(Transform prefab, out bool isNewInstance, object? resourceEntity)
    {
        PrefabPool? pp = null;
        for (int i = 0; i < m_PrefabPools.Count; i++)
        {
            if (ReferenceEquals(m_PrefabPools[i].prefabGO, prefab.GameObject))
            {
                pp = m_PrefabPools[i];
                break;
            }
        }
        if (pp == null)
        {
            pp = new PrefabPool(prefab, 0);
            CreatePrefabPool(pp, resourceEntity);
        }
        Transform? inst = pp.SpawnInstance(Vector3.Zero, Quaternion.Identity, out isNewInstance, resourceEntity);
        if (inst == null) return null;
        if (!dontReparent && inst.Parent != group) inst.SetParent(group, true);
        m_Spawned.Add(inst);
        return inst;
    }

    /// <summary>Gives an instance back: deactivated and kept for reuse. Twice, or an instance not held, is logged.</summary>
    public void Despawn(Transform instance)
    {
        PrefabPool? holder = Holder(instance);
        if (holder != null)
        {
            if (holder.TryDespawnInstance(instance))
            {
                m_Spawned.Remove(instance);
                return;
            }
            if (holder.HasDespawned(instance))
            {
                Log.Error($"SpawnPool {poolName}: {instance.Name} has already been despawned. You cannot despawn something more than once!");
                return;
            }
        }
        for (int i = 0; i < m_PrefabPools.Count; i++)
        {
            PrefabPool pp = m_PrefabPools[i];
            if (pp.TryDespawnInstance(instance))
            {
                m_Spawned.Remove(instance);
                return;
            }
            if (pp.HasDespawned(instance))
            {
                Log.Error($"SpawnPool {poolName}: {instance.Name} has already been despawned. You cannot despawn something more than once!");
                return;
            }
        }
        Log.Error($"SpawnPool {poolName}: {instance.Name} not found in SpawnPool");
    }

    /// <summary>Destroys a handed-out instance; a template pool left with none is cleared.</summary>
    public void Release(Transform instance)
    {
        PrefabPool? holder = Holder(instance);
        if (holder != null && holder.HasSpawned(instance))
        {
            holder.ReleaseInstance(instance);
            m_Spawned.Remove(instance);
            return;
        }
        for (int i = 0; i < m_PrefabPools.Count; i++)
        {
            PrefabPool pp = m_PrefabPools[i];
            if (pp.HasSpawned(instance))
            {
                pp.ReleaseInstance(instance);
                break;
            }
            if (pp.HasDespawned(instance))
            {
                Log.Error($"SpawnPool {poolName}: {instance.Name} has already been despawned. You cannot despawn something more than once!");
                return;
            }
        }
        m_Spawned.Remove(instance);
    }

    internal void ForgetSpawned(Transform instance) => m_Spawned.Remove(instance);

    internal void Track(Transform instance, PrefabPool holder)
    {
        m_Holder[instance] = holder;
        // PERF: every instance of the group may be parked under it at once; given back in play, one grows no list
        if (!dontReparent) group.ReserveChildRoom(m_Holder.Count);
    }

    internal void Untrack(Transform instance) => m_Holder.Remove(instance);

    private PrefabPool? Holder(Transform instance)
        => m_Holder.TryGetValue(instance, out PrefabPool? pp) && ReferenceEquals(pp.spawnPool, this) ? pp : null;

    internal GameObject Instantiate(GameObject prefab, Vector3 pos, Quaternion rot, object? userData)
        => instantiateDelegates != null ? instantiateDelegates(prefab, pos, rot, userData) : InstanceHandler.InstantiatePrefab(prefab, pos, rot, userData);

    internal void DestroyInstance(GameObject instance)
    {
        if (destroyDelegates != null) destroyDelegates(instance);
        else InstanceHandler.DestroyInstance(instance);
    }
}
