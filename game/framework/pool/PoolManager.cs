using Engine;

namespace Kalmir;

/// <summary>
/// The framework's single place for reuse: the class-object pool, the scene-object pool, and the bundle and asset
/// pools with the instance-to-asset records. Its per-frame step trims the class-object pool and frees idle assets on
/// their intervals. Main thread, except the class-object pool and the pooled variables, which are locked.
/// </summary>
public sealed class PoolManager : ManagerBase
{
    public readonly ClassObjectPool ClassObjectPool;
    public readonly GameObjectPool GameObjectPool;
    public readonly ResourcePool AssetBundlePool;
    public readonly Dictionary<AssetCategory, ResourcePool> AssetPool;

    private int m_LockedAssetBundleLength;
    private readonly object m_VarObjectLock;

    public int ReleaseClassObjectInterval;
    public float ReleaseClassObjectNextRunTime;
    public int ReleaseAssetBundleInterval;
    public float ReleaseAssetBundleNextRunTime;
    public int ReleaseAssetInterval;
    public float ReleaseAssetNextRunTime;

    public readonly Dictionary<string, ResourceEntity> FontDic;

    private readonly Dictionary<int, HeldResource> m_InstanceResourceDic;

    private readonly struct HeldResource(ResourceEntity entity, int serial)
    {
        public readonly ResourceEntity Entity = entity;
        public readonly int Serial = serial;
    }

    // What Init reads: the settings' grade parameters and, when an entry component is running, its fields.
    // Tests without an entry component set them before Init.
    internal Func<string, int>? GradeParam;
    internal string[] LockedAssetBundle = [];
    internal GameObjectPoolEntity[] PoolGroups = [];
    internal Transform? PoolParent;
    internal Behaviour? RoutineHost;

    /// <summary>Heard after each timed asset pass, with event 1208 (which nobody else hears).</summary>
    internal Action? OnAssetPoolReleased;

    /// <summary>The pool manager the pooled variables use: the most recently made one (the entry component's).</summary>
    internal static PoolManager Current { get; private set; } = null!;

    public PoolManager()
    {
        m_VarObjectLock = new object();
        ClassObjectPool = new ClassObjectPool();
        GameObjectPool = new GameObjectPool(this);
        AssetBundlePool = new ResourcePool("AssetBundlePool", this);
        // PERF: room for a busy level's instances from the start, so it does not grow mid-fight
        m_InstanceResourceDic = new Dictionary<int, HeldResource>(InstanceCapacity);
        FontDic = new Dictionary<string, ResourceEntity>();
        AssetPool = new Dictionary<AssetCategory, ResourcePool>();
        Current = this;
    }

    public override void Init()
    {
        Func<string, int> grade = GradeParam ?? (key => GameEntry.ParamsSettings.GetGradeParamData(key, GameEntry.CurrDeviceGrade));
        ReleaseClassObjectInterval = grade(ConstDefine.Pool_ReleaseClassObjectInterval);
        ReleaseAssetBundleInterval = grade(ConstDefine.Pool_ReleaseAssetBundleInterval);
        ReleaseAssetInterval = grade(ConstDefine.Pool_ReleaseAssetInterval);
        GameEntry? entry = GameEntry.Instance;
        if (entry.IsAlive())
        {
            LockedAssetBundle = entry!.LockedAssetBundle ?? [];
            PoolGroups = entry.GameObjectPoolGroups ?? [];
            PoolParent = entry.PoolParent;
            RoutineHost = entry;
        }

        foreach (AssetCategory category in Enum.GetValues<AssetCategory>())
        {
            if (category == AssetCategory.None) continue;
            AssetPool[category] = new ResourcePool(category.ToString(), this);
        }

        float now = Time.GameTime;
        ReleaseClassObjectNextRunTime = now;
        ReleaseAssetBundleNextRunTime = now;
        ReleaseAssetNextRunTime = now;

        GameObjectPool.StartInit(RoutineHost, PoolGroups, PoolParent);
        m_LockedAssetBundleLength = LockedAssetBundle.Length;

        ClassObjectPool.SetResideCount<HttpRoutine>(3);
        ClassObjectPool.SetResideCount<Dictionary<string, object>>(3);
        ClassObjectPool.SetResideCount<AssetBundleLoaderRoutine>(10);
        ClassObjectPool.SetResideCount<AssetLoaderRoutine>(10);
        ClassObjectPool.SetResideCount<ResourceEntity>(10);
        ClassObjectPool.SetResideCount<MainAssetLoaderRoutine>(30);
    }

    /// <summary>The two timed passes: class-object trim, then the asset release pass.</summary>
    public void OnUpdate()
    {
        float now = Time.GameTime;
        if (now > ReleaseClassObjectNextRunTime + ReleaseClassObjectInterval)
        {
            ReleaseClassObjectNextRunTime = now;
            ReleaseClassObjectPool();
            GameEntry.Log(LogCategory.Normal, "释放类对象池");
        }
        now = Time.GameTime;
        if (now > ReleaseAssetNextRunTime + ReleaseAssetInterval)
        {
            ReleaseAssetNextRunTime = now;
            ReleaseAssetPool();
            GameEntry.Event?.CommonEvent.Dispatch(SysEventId.LuaFullGc);
            OnAssetPoolReleased?.Invoke();
            GameEntry.Log(LogCategory.Normal, "释放Asset池");
        }
    }

    public override void Dispose()
    {
        ClassObjectPool.Dispose();
        GameObjectPool.Dispose();
    }

    // ---- class objects

    public T DequeueClassObject<T>() where T : class, new() => ClassObjectPool.Dequeue<T>();

    public void EnqueueClassObject(object obj) => ClassObjectPool.Enqueue(obj);

    public void SetClassObjectResideCount<T>(byte count) => ClassObjectPool.SetResideCount<T>(count);

    public T DequeueVarObject<T>() where T : VariableBase, new()
    {
        lock (m_VarObjectLock) return ClassObjectPool.Dequeue<T>();
    }

    public void EnqueueVarObject<T>(T item) where T : VariableBase
    {
        lock (m_VarObjectLock) ClassObjectPool.Enqueue(item);
    }

    public void ReleaseClassObjectPool() => ClassObjectPool.Release();

    // ---- scene objects

    public void GameObjectSpawn(int prefabId, BaseAction<Transform, bool>? onComplete = null) => GameObjectPool.Spawn(prefabId, onComplete);

    public void GameObjectDespawn(Transform instance) => GameObjectPool.Despawn(instance);

    /// <summary>Fills the template's pool to <paramref name="count"/> instances ahead of need (see <see cref="GameObjectPool.Warm"/>).</summary>
    public void GameObjectWarm(int prefabId, int count, bool quietly = false) => GameObjectPool.Warm(prefabId, count, quietly);

    public void GameObjectDespawn(byte poolId, Transform instance) => GameObjectPool.Despawn(poolId, instance);

    public void GameObjectRelease(Transform instance) => GameObjectPool.Release(instance);

    // ---- bundles and assets

    /// <summary>Whether the path is one of the entry component's locked bundles (letter case ignored).</summary>
    public bool CheckAssetBundleIsLock(string assetBundleName)
    {
        string[] locked = LockedAssetBundle;
        int n = Math.Min(m_LockedAssetBundleLength, locked.Length);
        for (int i = 0; i < n; i++)
        {
            if (string.Equals(locked[i], assetBundleName, StringComparison.CurrentCultureIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>The release pass of every asset pool, in category order.</summary>
    public void ReleaseAssetPool()
    {
        for (var c = AssetCategory.Reporter; c <= AssetCategory.LevelSources; c++)
        {
            if (AssetPool.TryGetValue(c, out ResourcePool? pool)) pool.Release();
        }
    }

    /// <summary>The release pass of the bundle pool. Nothing runs it: bundles stay loaded for the whole run.</summary>
    public void ReleaseAssetBundlePool() => AssetBundlePool.Release();

    private const int InstanceCapacity = 2048;

    /// <summary>Records which loaded asset the scene object with this instance id was made from.</summary>
    public void RegisterInstanceResource(int instanceId, ResourceEntity resourceEntity)
    {
        ArgumentNullException.ThrowIfNull(resourceEntity);
        m_InstanceResourceDic[instanceId] = new HeldResource(resourceEntity, resourceEntity.Serial);
    }

    /// <summary>Gives back the instance's share of its asset and of the asset's dependencies, and forgets the id.</summary>
    public void ReleaseInstanceResource(int instanceId)
    {
        if (!m_InstanceResourceDic.Remove(instanceId, out HeldResource held)) return;
        UnspawnResourceEntity(held.Entity, held.Serial);
    }

    internal bool HasInstanceResource(int instanceId) => m_InstanceResourceDic.ContainsKey(instanceId);

    /// <summary>
    /// Unspawns the entity's dependencies depth first, then the entity. An entity released (and possibly reused for
    /// another resource) since it was taken is skipped, so a newer record is never lowered by a stale holder.
    /// </summary>
    internal void UnspawnResourceEntity(ResourceEntity entity, int serial)
    {
        if (entity.Serial != serial) return;
        List<ResourceEntity> deps = entity.DependsResourceList;
        for (int i = 0; i < deps.Count; i++) UnspawnResourceEntity(deps[i], entity.DependsSerials[i]);
        if (string.IsNullOrEmpty(entity.ResourceName) || entity.IsAssetBundle) return;
        if (AssetPool.TryGetValue(entity.Category, out ResourcePool? pool) && pool.TryGet(entity.ResourceName, out ResourceEntity pooled)
            && ReferenceEquals(pooled, entity))
        {
            entity.Unspawn();
        }
    }

    /// <summary>Takes one more share of the entity and, depth first, of its dependencies (the mirror of an unspawn).</summary>
    internal void SpawnResourceEntity(ResourceEntity entity)
    {
        List<ResourceEntity> deps = entity.DependsResourceList;
        for (int i = 0; i < deps.Count; i++)
        {
            if (deps[i].Serial == entity.DependsSerials[i]) SpawnResourceEntity(deps[i]);
        }
        if (!string.IsNullOrEmpty(entity.ResourceName) && !entity.IsAssetBundle) entity.Spawn();
    }
}
