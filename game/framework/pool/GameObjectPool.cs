using System.Collections;
using System.Numerics;
using Engine;
using Kalmir.DataTable;
using Quenfold;

namespace Kalmir;

/// <summary>
/// Hands out scene objects by template id: a despawned instance of the template is reused (inside the request, with
/// its pose, parent and state as they were), otherwise the template is loaded through the asset loader and a new
/// instance made; requests for a template that is loading wait and are answered in order when it has loaded.
/// Instances live in pool groups and template pools; emptied template pools are parked for other templates.
/// Main thread only.
/// </summary>
public sealed class GameObjectPool : IDisposable
{
    private readonly Dictionary<byte, GameObjectPoolEntity> m_SpawnPoolDic = new();
    private readonly Dictionary<int, byte> m_InstanceIdPoolIdDic = new();
    private readonly Queue<PrefabPool> m_PrefabPoolQueue = new();
    private readonly Dictionary<int, List<SpawnWaiter>> m_LoadingPrefabPoolDic = new();
    // instances made ahead of need (Warm) that no spawn has handed out yet: they have not started, so their first
    // hand-out counts as new
    private readonly HashSet<int> m_Warmed = new();
    // templates whose next new instance is built ahead of need (KeepSpare)
    private readonly HashSet<int> m_KeepSpare = new();

    private readonly PoolManager m_Pool;
    private readonly Func<GameObject, Vector3, Quaternion, object?, GameObject> m_InstantiateDelegate;
    private readonly Action<GameObject> m_DestroyDelegate;
    private readonly Action<PrefabPool> m_OnPrefabPoolClear;

    /// <summary>One spawn request waiting for its template.</summary>
    internal struct SpawnWaiter
    {
        public BaseAction<Transform, bool>? OnComplete;
    }

    internal GameObjectPool(PoolManager pool)
    {
        m_Pool = pool;
        m_InstantiateDelegate = InstantiateDelegate;
        m_DestroyDelegate = DestroyDelegate;
        m_OnPrefabPoolClear = OnPrefabPoolClear;
        PrefabRows = TableRow;
        // One scene-object pool owns the hooks: a newer one replaces an older one's, so no instance is made twice.
        s_Hooked?.Unhook();
        InstanceHandler.InstantiateDelegates += m_InstantiateDelegate;
        InstanceHandler.DestroyDelegates += m_DestroyDelegate;
        s_Hooked = this;
    }

    private static GameObjectPool? s_Hooked;

    private void Unhook()
    {
        InstanceHandler.InstantiateDelegates -= m_InstantiateDelegate;
        InstanceHandler.DestroyDelegates -= m_DestroyDelegate;
        if (ReferenceEquals(s_Hooked, this)) s_Hooked = null;
    }

    /// <summary>The asset loader templates are loaded through.</summary>
    internal ResourceLoaderManager? Loader { get; set; }

    /// <summary>The template rows by id (the Sys_Prefab table unless set); null when the id has no row.</summary>
    internal Func<int, PrefabRow?> PrefabRows { get; set; }

    // PERF: rows are read once and kept, so a spawn reads no table strings.
    private readonly Dictionary<int, PrefabRow> m_TableRows = new();

    private PrefabRow? TableRow(int prefabId)
    {
        if (m_TableRows.TryGetValue(prefabId, out PrefabRow? row)) return row;
        DTSys_Prefab? entity = DTSys_PrefabListExt.Store.Get(prefabId);
        if (entity == null) return null;
        DTSys_Prefab e = entity.Value;
        row = new PrefabRow
        {
            Id = e.Id, AssetCategory = (AssetCategory)e.AssetCategory, AssetPath = e.AssetPath ?? "", PoolId = e.PoolId,
            CullDespawned = e.CullDespawned, CullAbove = e.CullAbove, CullDelay = e.CullDelay, CullMaxPerPass = e.CullMaxPerPass,
        };
        m_TableRows[prefabId] = row;
        return row;
    }

    public int ParkedPrefabPoolCount => m_PrefabPoolQueue.Count;

    public bool IsLoading(int prefabId) => m_LoadingPrefabPoolDic.ContainsKey(prefabId);

    public GameObjectPoolEntity? GetGroup(byte poolId) => m_SpawnPoolDic.TryGetValue(poolId, out GameObjectPoolEntity? e) ? e : null;

    internal void StartInit(Behaviour? host, GameObjectPoolEntity[] groups, Transform? parent)
    {
        IEnumerator setUp = Init(groups, parent);
        if (host != null && !host.IsGone())
        {
            host.StartRoutine(setUp);
            return;
        }
        while (setUp.MoveNext())
        {
            // without a host the one-frame waits are skipped
        }
    }

    /// <summary>The set-up routine: one group per record, under <paramref name="parent"/>.</summary>
    public IEnumerator Init(GameObjectPoolEntity[] groups, Transform? parent)
    {
        for (int i = 0; i < groups.Length; i++)
        {
            GameObjectPoolEntity entity = groups[i];
            if (entity.Pool != null)
            {
                EngineObject.Destroy(entity.Pool.GameObject);
                yield return null;
                entity.Pool = null;
            }
            SpawnPool pool = Quenfold.PoolManager.Pools.Create(entity.PoolName);
            if (parent != null) pool.Transform.SetParent(parent, false);
            pool.Transform.LocalPosition = Vector3.Zero;
            entity.Pool = pool;
            m_SpawnPoolDic[entity.PoolId] = entity;
        }
    }

    /// <summary>
    /// An instance of template <paramref name="prefabId"/>. The callback gets the instance and whether it is new; for a
    /// reused instance it runs inside this call. A template id without a row, or whose group is missing, is dropped.
    /// </summary>
    public void Spawn(int prefabId, BaseAction<Transform, bool>? onComplete) => Spawn(prefabId, onComplete, ahead: false);

    // ahead: a warm-up's spawn, whose template load (when it needs one) is a quiet one
    private void Spawn(int prefabId, BaseAction<Transform, bool>? onComplete, bool ahead)
    {
        PrefabRow? row = PrefabRows(prefabId);
        if (row == null)
        {
            Log.Error("预设数据不存在 prefabId=" + prefabId);
            return;
        }
        if (!m_SpawnPoolDic.TryGetValue(row.PoolId, out GameObjectPoolEntity? group) || group.Pool == null)
        {
            Log.Error($"template {prefabId} names pool group {row.PoolId}, which does not exist");
            return;
        }
        PrefabPool? prefabPool = group.Pool.GetPrefabPool(row.Id);
        if (prefabPool != null)
        {
            Transform? reused = prefabPool.TrySpawnInstance();
            if (reused != null)
            {
                m_InstanceIdPoolIdDic[reused.GameObject.InstanceId] = row.PoolId;
                onComplete?.Invoke(reused, FirstHandOut(reused, false));
                return;
            }
            if (SpawnFromHeld(prefabId, row, group.Pool, prefabPool, onComplete)) return;
        }
        var waiter = new SpawnWaiter { OnComplete = onComplete };
        if (m_LoadingPrefabPoolDic.TryGetValue(prefabId, out List<SpawnWaiter>? waiting))
        {
            waiting.Add(waiter);
            // a spawn in play joining a warm-up's load waits for it: it is an ordinary load from now on
            if (!ahead) Loader?.WaitFor(row.AssetCategory, row.AssetPath);
            return;
        }
        List<SpawnWaiter> set = m_Pool.DequeueClassObject<List<SpawnWaiter>>();
        set.Add(waiter);
        m_LoadingPrefabPoolDic.Add(prefabId, set);
        LoadTemplate(prefabId, row, ahead);
    }

    /// <summary>
    /// A new instance of a template its pool still holds (loaded, with live instances holding shares of it), made
    /// here with a share of its own instead of going back through the asset loader. False when the pool holds none.
    /// </summary>
    // PERF: the loader's round trip (bundle checks, a closure, the waiter list) was most of a new instance's cost
    private bool SpawnFromHeld(int prefabId, PrefabRow row, SpawnPool spawnPool, PrefabPool prefabPool, BaseAction<Transform, bool>? onComplete)
    {
        ResourceEntity? held = prefabPool.HeldEntity;
        if (held == null || held.Serial != prefabPool.HeldSerial || prefabPool.totalCount == 0 || prefabPool.prefab == null
            || !ReferenceEquals(held.Target, prefabPool.prefabGO) || m_LoadingPrefabPoolDic.ContainsKey(prefabId))
            return false;
        m_Pool.SpawnResourceEntity(held);
        Transform? inst = spawnPool.Spawn(prefabPool.prefab, out bool isNew, held);
        if (inst == null || !isNew)
        {
            // nothing new holds the share taken for it
            m_Pool.UnspawnResourceEntity(held, held.Serial);
            if (inst == null) return true;
        }
        m_InstanceIdPoolIdDic[inst.GameObject.InstanceId] = row.PoolId;
        if (onComplete == null) return true;
        try
        {
            onComplete(inst, FirstHandOut(inst, isNew));
        }
        catch (Exception e)
        {
            Log.Exception(e, inst, $"spawn callback of template {prefabId}");
        }
        return true;
    }

    // a warmed instance has not started yet: handed out for the first time it is new to its taker
    private bool FirstHandOut(Transform instance, bool isNew) => m_Warmed.Remove(instance.GameObject.InstanceId) || isNew;

    /// <summary>Instances made ahead of need and not handed out yet.</summary>
    public int WarmedCount => m_Warmed.Count;

    /// <summary>
    /// Makes the template pool of <paramref name="prefabId"/> hold at least <paramref name="count"/> instances (those it
    /// holds, handed out or not, count; never more than its cull limit, which would destroy them again): the missing
    /// ones are spawned as any spawn is, loading the template when needed, and given back once all have been handed
    /// over. Their first real hand-out reports them new, as they have not started. A template id without a row is
    /// logged and ignored.
    /// </summary>
    public void Warm(int prefabId, int count, bool quietly = false)
    {
        PrefabRow? row = PrefabRows(prefabId);
        if (row == null)
        {
            Log.Error("预设数据不存在 prefabId=" + prefabId);
            return;
        }
        if (row.CullDespawned == 1) count = Math.Min(count, row.CullAbove);
        int held = 0, idle = 0;
        if (m_SpawnPoolDic.TryGetValue(row.PoolId, out GameObjectPoolEntity? group) && group.Pool?.GetPrefabPool(row.Id) is { } prefabPool)
        {
            held = prefabPool.totalCount;
            idle = prefabPool.despawned.Count;
        }
        // spawns of it already waiting for its load will make instances too
        if (m_LoadingPrefabPoolDic.TryGetValue(prefabId, out List<SpawnWaiter>? waiting)) held += waiting.Count;
        int missing = count - held;
        if (missing <= 0) return;
        // the given-back instances are handed out first, so the batch takes them too and makes the missing ones
        var batch = new WarmBatch(this, missing + idle);
        for (int i = 0; i < missing + idle; i++) Spawn(prefabId, batch.OnHandedOver, ahead: quietly);
    }

    /// <summary>The instances of one warm-up: kept handed out until the last arrives, so the missing ones are new.</summary>
    private sealed class WarmBatch(GameObjectPool pool, int expected)
    {
        [ThreadStatic] private static List<ParticleSystem>? t_Particles;
        private static List<ParticleSystem> s_Particles => t_Particles ??= new();
        private readonly List<(Transform Instance, bool IsNew)> m_Made = new(expected);

        public void OnHandedOver(Transform instance, bool isNew)
        {
            m_Made.Add((instance, isNew));
            if (m_Made.Count < expected) return;
            for (int i = 0; i < m_Made.Count; i++)
            {
                var (t, fresh) = m_Made[i];
                if (t.IsGone()) continue;
                pool.Despawn(t);
                // a new one (or one warmed before and never used) has not started: it stays new for its first taker
                if (!fresh) continue;
                pool.m_Warmed.Add(t.GameObject.InstanceId);
                // PERF: spare particle buffers for its effects, so their first plays in the fight make none
                t.GameObject.GetComponentsInChildren(s_Particles, true);
                for (int k = 0; k < s_Particles.Count; k++) s_Particles[k].ReserveSpare();
                s_Particles.Clear();
            }
            m_Made.Clear();
        }
    }

    /// <summary>
    /// Has the template of <paramref name="prefabId"/>, whenever it is attached, keep its next new instance's objects
    /// built ahead of need (at the end of the frame after one was made): for templates whose instances are released
    /// rather than given back, so that every spawn of them makes a new instance. Such an instance is new in every
    /// way (it wakes in the spawn); only the building moved out of the call.
    /// </summary>
    public void KeepSpare(int prefabId)
    {
        if (!m_KeepSpare.Add(prefabId)) return;
        PrefabRow? row = PrefabRows(prefabId);
        if (row != null && m_SpawnPoolDic.TryGetValue(row.PoolId, out GameObjectPoolEntity? group)
            && group.Pool?.GetPrefabPool(row.Id)?.prefabGO is { IsPrototype: true } template)
            template.KeepsSpareCopy = true;
    }

    // PERF: its own method, so the closure is made only when a template is loaded, not on every spawn.
    private void LoadTemplate(int prefabId, PrefabRow row, bool ahead)
    {
        ResourceLoaderManager loader = Loader ?? throw new InvalidOperationException("the scene-object pool has no asset loader");
        BaseAction<ResourceEntity?> loaded = entity => OnTemplateLoaded(prefabId, row, entity);
        if (ahead) loader.LoadMainAssetQuietly(row.AssetCategory, row.AssetPath, loaded);
        else loader.LoadMainAsset(row.AssetCategory, row.AssetPath, loaded);
    }

    private void OnTemplateLoaded(int prefabId, PrefabRow row, ResourceEntity? entity)
    {
        m_LoadingPrefabPoolDic.Remove(prefabId, out List<SpawnWaiter>? waiters);
        waiters ??= new List<SpawnWaiter>();
        Transform? template = (entity?.Target as GameObject)?.Transform;
        if (template == null || !m_SpawnPoolDic.TryGetValue(row.PoolId, out GameObjectPoolEntity? group) || group.Pool == null)
        {
            // Dropped, not cached: the next request loads again.
            Log.Error($"template {prefabId} ('{row.AssetPath}') could not be loaded; {waiters.Count} spawn request(s) dropped");
            if (entity != null) m_Pool.UnspawnResourceEntity(entity, entity.Serial);
            Recycle(waiters);
            return;
        }
        SpawnPool spawnPool = group.Pool;
        // The load's share keeps the template alive for the whole delivery; every new instance holds a share of its
        // own and gives it back when it is released.
        for (int i = 0; i < waiters.Count; i++)
        {
            // A callback may release its instance at once (its role was despawned meanwhile): an emptied pool forgets
            // the template, so the next waiter attaches it again instead of spawning into a pool with no row.
            AttachedPrefabPool(spawnPool, row, template, entity!);
            Transform? inst = spawnPool.Spawn(template, out bool isNew, entity);
            if (inst == null) continue;
            if (isNew) m_Pool.SpawnResourceEntity(entity!);
            m_InstanceIdPoolIdDic[inst.GameObject.InstanceId] = row.PoolId;
            BaseAction<Transform, bool>? onComplete = waiters[i].OnComplete;
            if (onComplete == null) continue;
            try
            {
                onComplete(inst, FirstHandOut(inst, isNew));
            }
            catch (Exception e)
            {
                Log.Exception(e, inst, $"spawn callback of template {prefabId}");
            }
        }
        m_Pool.UnspawnResourceEntity(entity!, entity!.Serial);
        Recycle(waiters);
    }

    /// <summary>The group's template pool for the row, attached (new or from the free queue) when it has none.</summary>
    private PrefabPool AttachedPrefabPool(SpawnPool spawnPool, PrefabRow row, Transform template, ResourceEntity entity)
    {
        PrefabPool? prefabPool = spawnPool.GetPrefabPool(row.Id);
        if (prefabPool != null) return prefabPool;
        if (m_PrefabPoolQueue.Count == 0)
        {
            prefabPool = new PrefabPool(template, row.Id);
            spawnPool.CreatePrefabPool(prefabPool, entity);
        }
        else
        {
            prefabPool = m_PrefabPoolQueue.Dequeue();
            prefabPool.PrefabPoolId = row.Id;
            prefabPool.spawnPool = spawnPool;
            spawnPool.AddPrefabPool(prefabPool);
            prefabPool.prefab = template;
            prefabPool.prefabGO = template.GameObject;
            prefabPool.AddPrefabToDic(template.Name, template);
        }
        prefabPool.OnPrefabPoolClear = m_OnPrefabPoolClear;
        if (m_KeepSpare.Contains(row.Id) && template.GameObject.IsPrototype) template.GameObject.KeepsSpareCopy = true;
        prefabPool.HeldEntity = entity;
        prefabPool.HeldSerial = entity.Serial;
        prefabPool.cullDespawned = row.CullDespawned == 1;
        prefabPool.cullAbove = row.CullAbove;
        prefabPool.cullDelay = row.CullDelay;
        prefabPool.cullMaxPerPass = row.CullMaxPerPass;
        prefabPool.PrepareCulling();
        return prefabPool;
    }

    private void Recycle(List<SpawnWaiter> set)
    {
        set.Clear();
        m_Pool.EnqueueClassObject(set);
    }

    /// <summary>An emptied template pool leaves its group and waits for the next template of any group.</summary>
    private void OnPrefabPoolClear(PrefabPool prefabPool)
    {
        prefabPool.PrefabPoolId = 0;
        prefabPool.HeldEntity = null;
        prefabPool.spawnPool?.RemovePrefabPool(prefabPool);
        m_PrefabPoolQueue.Enqueue(prefabPool);
    }

    /// <summary>Gives an instance back for reuse: parented under its group (world pose kept) and deactivated.</summary>
    public void Despawn(Transform instance)
    {
        if (!m_InstanceIdPoolIdDic.Remove(instance.GameObject.InstanceId, out byte poolId))
        {
            Log.Error($"scene-object pool: '{instance.Name}' was not handed out by the pool (or is already given back)");
            return;
        }
        Despawn(poolId, instance);
    }

    public void Despawn(byte poolId, Transform instance)
    {
        if (!m_SpawnPoolDic.TryGetValue(poolId, out GameObjectPoolEntity? group) || group.Pool == null)
        {
            Log.Error($"scene-object pool: no pool group {poolId} for '{instance.Name}'");
            return;
        }
        instance.SetParent(group.Pool.group, true);
        group.Pool.Despawn(instance);
    }

    /// <summary>
    /// Destroys an instance instead of keeping it; its template's share is given back. Instances of the pool still
    /// handed out under it are logged: destroyed with it, they would count as handed out for good.
    /// </summary>
    public void Release(Transform instance)
    {
        if (!m_InstanceIdPoolIdDic.Remove(instance.GameObject.InstanceId, out byte poolId)
            || !m_SpawnPoolDic.TryGetValue(poolId, out GameObjectPoolEntity? group) || group.Pool == null)
        {
            Log.Error($"scene-object pool: '{instance.Name}' was not handed out by the pool; not released");
            return;
        }
        ReportHandedOutUnder(instance, instance);
        instance.SetParent(group.Pool.group, true);
        group.Pool.Release(instance);
    }

    // PERF: a walk over the released tree (no allocation); releases come at level and role changes, not every frame
    private void ReportHandedOutUnder(Transform released, Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (m_InstanceIdPoolIdDic.ContainsKey(child.GameObject.InstanceId))
                Log.Error($"scene-object pool: '{released.Name}' is released with '{child.Name}' still handed out under it; it is destroyed without going back", child);
            ReportHandedOutUnder(released, child);
        }
    }

    private GameObject InstantiateDelegate(GameObject prefab, Vector3 pos, Quaternion rot, object? userData)
    {
        GameObject go = GameObject.Instantiate(prefab, pos, rot);
        if (userData is ResourceEntity entity) m_Pool.RegisterInstanceResource(go.InstanceId, entity);
        return go;
    }

    private void DestroyDelegate(GameObject instance)
    {
        m_Warmed.Remove(instance.InstanceId);
        EngineObject.Destroy(instance);
        if (Loader != null) Loader.UnLoadGameObject(instance);
        else m_Pool.ReleaseInstanceResource(instance.InstanceId);
    }

    public void Dispose()
    {
        m_SpawnPoolDic.Clear();
        Unhook();
    }
}
