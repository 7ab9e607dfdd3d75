using Kalmir;
using Engine;

/// <summary>
/// Loads an indexed asset as a counted <see cref="ResourceEntity"/>: its dependencies first (each through a routine
/// of its own, recursively), then its bundle and the asset, unless the asset pool already holds it. Pooled.
/// </summary>
public sealed class MainAssetLoaderRoutine
{
    /// <summary>Deepest dependency chain followed; a deeper one (a circle in a damaged index) fails.</summary>
    public const int MaxDependDepth = 32;

    private AssetEntity? m_CurrAssetEntity;
    private ResourceEntity? m_CurrResourceEntity;
    private readonly List<ResourceEntity> m_DependsResourceList = new();
    private int m_NeedLoadAssetDependCount;
    private int m_CurrLoadAssetDependCount;
    private BaseAction<ResourceEntity?>? m_OnComplete;

    private ResourceLoaderManager? m_Loader;
    private int m_Depth;
    private readonly BaseAction<ResourceEntity?> m_OnDependComplete;
    private readonly BaseAction<Bundle?> m_OnBundleLoaded;
    private readonly BaseAction<object?> m_OnAssetLoaded;

    public MainAssetLoaderRoutine()
    {
        m_OnDependComplete = OnDependComplete;
        m_OnBundleLoaded = OnBundleLoaded;
        m_OnAssetLoaded = OnAssetLoaded;
    }

    internal void Load(ResourceLoaderManager loader, AssetCategory category, string assetFullName, BaseAction<ResourceEntity?>? onComplete, int depth)
    {
        m_Loader = loader;
        m_OnComplete = onComplete;
        m_Depth = depth;
        m_CurrAssetEntity = loader.GetAssetEntity(category, assetFullName);
        if (m_CurrAssetEntity == null)
        {
            Finish(null);
            return;
        }
        if (depth > MaxDependDepth)
        {
            ContentLog.Error($"资源=>{assetFullName} 依赖层级超过 {MaxDependDepth}");
            Finish(null);
            return;
        }
        List<AssetDependsEntity>? depends = m_CurrAssetEntity.DependsAssetList;
        if (depends == null || depends.Count == 0)
        {
            LoadMain();
            return;
        }
        m_NeedLoadAssetDependCount = depends.Count;
        m_CurrLoadAssetDependCount = 0;
        for (int i = 0; i < depends.Count; i++)
        {
            MainAssetLoaderRoutine routine = loader.Pool.DequeueClassObject<MainAssetLoaderRoutine>();
            routine.Load(loader, depends[i].Category, depends[i].AssetFullName, m_OnDependComplete, depth + 1);
        }
    }

    private void OnDependComplete(ResourceEntity? entity)
    {
        if (entity != null) m_DependsResourceList.Add(entity);
        m_CurrLoadAssetDependCount++;
        if (m_CurrLoadAssetDependCount == m_NeedLoadAssetDependCount) LoadMain();
    }

    private void LoadMain()
    {
        AssetEntity entry = m_CurrAssetEntity!;
        ResourceEntity? pooled = m_Loader!.Pool.AssetPool[entry.Category].Spawn(entry.AssetFullName);
        if (pooled != null)
        {
            // the dependencies keep the share this load took of them; the pooled entity lists its own
            Finish(pooled);
            return;
        }
        m_Loader.LoadAssetBundle(entry.AssetBundleName, null, m_OnBundleLoaded);
    }

    private void OnBundleLoaded(Bundle? bundle)
    {
        if (bundle == null)
        {
            Fail();
            return;
        }
        m_Loader!.LoadAsset(m_CurrAssetEntity!.AssetFullName, bundle, null, m_OnAssetLoaded);
    }

    private void OnAssetLoaded(object? asset)
    {
        AssetEntity entry = m_CurrAssetEntity!;
        Kalmir.PoolManager pool = m_Loader!.Pool;
        ResourceEntity? pooled = pool.AssetPool[entry.Category].Spawn(entry.AssetFullName);
        if (pooled != null)
        {
            Finish(pooled); // a parallel load of the same asset finished first
            return;
        }
        if (asset == null)
        {
            Fail();
            return;
        }
        ResourceEntity entity = pool.DequeueClassObject<ResourceEntity>();
        entity.Category = entry.Category;
        entity.IsAssetBundle = false;
        entity.ResourceName = entry.AssetFullName;
        entity.Target = asset;
        entity.ReferenceCount = 0;
        pool.AssetPool[entry.Category].Register(entity);
        for (int i = 0; i < m_DependsResourceList.Count; i++) entity.AddDepend(m_DependsResourceList[i]);
        m_DependsResourceList.Clear();
        m_CurrResourceEntity = entity;
        Finish(entity);
    }

    /// <summary>The asset could not be loaded: the shares taken of its dependencies are given back and the caller gets
    /// nothing; nothing is pooled, so a later request tries again.</summary>
    private void Fail()
    {
        for (int i = 0; i < m_DependsResourceList.Count; i++)
        {
            ResourceEntity dep = m_DependsResourceList[i];
            m_Loader!.Pool.UnspawnResourceEntity(dep, dep.Serial);
        }
        m_DependsResourceList.Clear();
        Finish(null);
    }

    private void Finish(ResourceEntity? entity)
    {
        BaseAction<ResourceEntity?>? onComplete = m_OnComplete;
        ResourceLoaderManager loader = m_Loader!;
        m_CurrAssetEntity = null;
        m_CurrResourceEntity = null;
        m_DependsResourceList.Clear();
        m_NeedLoadAssetDependCount = 0;
        m_CurrLoadAssetDependCount = 0;
        m_OnComplete = null;
        m_Loader = null;
        m_Depth = 0;
        loader.Pool.EnqueueClassObject(this);
        if (onComplete == null) return;
        try
        {
            onComplete(entity);
        }
        catch (Exception e)
        {
            Log.Exception(e, null, "main asset load callback");
        }
    }
}
