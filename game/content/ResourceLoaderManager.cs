using Engine;
using Kalmir;

/// <summary>
/// Loads the asset index, bundles, assets and counted main assets. A bundle or an asset asked for again while it is
/// loading joins a waiting list; every waiting callback runs in arrival order when the load ends. Loads complete at a
/// later <see cref="OnUpdate"/>, except a pooled bundle or asset, which is handed out inside the call. Main thread only.
/// </summary>
public sealed class ResourceLoaderManager
{
    public const string AssetInfoFileName = "AssetInfo.bytes";

    private readonly Dictionary<AssetCategory, Dictionary<string, AssetEntity>> m_AssetInfoDic = new();
    private readonly List<AssetBundleLoaderRoutine> m_AssetBundleLoaderList = new();
    private readonly List<AssetLoaderRoutine> m_AssetLoaderList = new();
    private BaseAction? m_InitAssetInfoComplete;
    private readonly Dictionary<string, List<BaseAction<Bundle?>?>> m_LoadingAssetBundle = new(StringComparer.Ordinal);
    private readonly Dictionary<AssetKey, List<BaseAction<object?>?>> m_LoadingAsset = new();
    // assets loaded ahead of need (a pool's warm-up) that nothing waits for yet, by full name
    private readonly HashSet<string> m_QuietAssets = new(StringComparer.Ordinal);

    private readonly BaseAction<AssetBundleLoaderRoutine, Bundle?> m_OnBundleRoutineComplete;
    private readonly BaseAction<AssetLoaderRoutine, object?> m_OnAssetRoutineComplete;
    private readonly BaseAction<byte[]?> m_OnPackagedIndexRead;
    private readonly BaseAction<byte[]?> m_OnServerIndexRead;

    /// <summary>In-flight assets are told apart by bundle and name: two bundles may hold assets of the same name.</summary>
    private readonly record struct AssetKey(Bundle? Bundle, string Name);

    public ResourceLoaderManager(ResourceManager resourceManager, PoolManager pool)
    {
        ResourceManager = resourceManager;
        Pool = pool;
        m_OnBundleRoutineComplete = OnBundleRoutineComplete;
        m_OnAssetRoutineComplete = OnAssetRoutineComplete;
        m_OnPackagedIndexRead = OnPackagedIndexRead;
        m_OnServerIndexRead = OnServerIndexRead;
    }

    public ResourceManager ResourceManager { get; }

    public PoolManager Pool { get; }

    /// <summary>The engine's bundle system the loads go through; the engine services' one unless set.</summary>
    public BundleSystem Bundles
    {
        get => m_Bundles ?? EngineServices.Bundles;
        set => m_Bundles = value;
    }

    private BundleSystem? m_Bundles;
    private BundleSystem? m_DecodersInstalledOn;

    /// <summary>Template and scene decoders on the bundle system in use (once per system).</summary>
    private void EnsureDecoders()
    {
        BundleSystem bundles = Bundles;
        if (ReferenceEquals(bundles, m_DecodersInstalledOn)) return;
        ContentDecoders.Install(bundles);
        m_DecodersInstalledOn = bundles;
    }

    /// <summary>A scene of that name from the loaded bundles, or null (the scene manager's extra source).</summary>
    public SceneAsset? FindScene(string sceneName)
    {
        if (m_Bundles == null && !EngineServices.IsStarted) return null;
        return ContentDecoders.FindScene(Bundles, sceneName);
    }

    /// <summary>
    /// The download source, the last source of a bundle that is nowhere on the device: fetch the bundle path into the
    /// writable folder and call back with the path and whether it succeeded (the download manager's single download).
    /// Without one such a bundle fails to load.
    /// </summary>
    public BaseAction<string, BaseAction<string, bool>>? DownloadSingle { get; set; }

    /// <summary>Fetches a file of the content server by name (for the index when no copy is on the device); null bytes on failure.</summary>
    public BaseAction<string, BaseAction<byte[]?>>? FetchFromServer { get; set; }

    public int BundleLoadsInProgress => m_AssetBundleLoaderList.Count;

    public int AssetLoadsInProgress => m_AssetLoaderList.Count;

    public void Init()
    {
        if (m_Bundles != null || EngineServices.IsStarted) EnsureDecoders();
        foreach (AssetCategory category in Enum.GetValues<AssetCategory>())
        {
            if (!m_AssetInfoDic.ContainsKey(category)) m_AssetInfoDic.Add(category, new Dictionary<string, AssetEntity>(StringComparer.Ordinal));
        }
    }

    // ---- the asset index

    /// <summary>Reads "AssetInfo.bytes" from the writable folder, else the packaged folder, else the content server,
    /// then calls <paramref name="onComplete"/>. A file that cannot be had or read is logged and the callback not called.</summary>
    public void InitAssetInfo(BaseAction? onComplete)
    {
        m_InitAssetInfoComplete = onComplete;
        byte[]? local = ResourceManager.LocalAssetsManager.GetFileBuffer(AssetInfoFileName, LocalAssetsManager.MaxListBytes);
        if (local != null)
        {
            ReadIndex(local, "writable " + AssetInfoFileName);
            return;
        }
        ResourceManager.StreamingAssetsManager.ReadAssetBundle(AssetInfoFileName, m_OnPackagedIndexRead);
    }

    private void OnPackagedIndexRead(byte[]? bytes)
    {
        if (bytes != null)
        {
            ReadIndex(bytes, "packaged " + AssetInfoFileName);
            return;
        }
        if (FetchFromServer == null)
        {
            ContentLog.Error($"{AssetInfoFileName} is on the device nowhere and there is no content server");
            return;
        }
        FetchFromServer(AssetInfoFileName, m_OnServerIndexRead);
    }

    private void OnServerIndexRead(byte[]? bytes)
    {
        if (bytes == null)
        {
            ContentLog.Error($"{AssetInfoFileName} could not be fetched from the content server");
            return;
        }
        ReadIndex(bytes, "server " + AssetInfoFileName);
    }

    private void ReadIndex(byte[] bytes, string source)
    {
        List<AssetEntity> entries;
        try
        {
            entries = ParseIndex(bytes);
        }
        catch (InvalidDataException e)
        {
            ContentLog.Error($"{source} is damaged: {e.Message}");
            return;
        }
        foreach (AssetEntity entry in entries) m_AssetInfoDic[entry.Category][entry.AssetFullName] = entry;
        BaseAction? onComplete = m_InitAssetInfoComplete;
        m_InitAssetInfoComplete = null;
        onComplete?.Invoke();
    }

    /// <summary>Inflates and reads an index file, in file order; entries of unknown categories are skipped.</summary>
    public static List<AssetEntity> ParseIndex(byte[] bytes)
    {
        byte[] data = ZlibHelper.DeCompressBytes(bytes)!;
        using var ms = new MMO_MemoryStream(data, checkedReads: true);
        // per asset at least: category, two string counts, dependency count
        int count = ms.ReadCount(9);
        var entries = new List<AssetEntity>(count);
        for (int i = 0; i < count; i++)
        {
            int category = ReadByteChecked(ms);
            var entity = new AssetEntity
            {
                Category = (AssetCategory)category,
                AssetFullName = ms.ReadUTF8String(),
                AssetBundleName = ms.ReadUTF8String(),
            };
            int depCount = ms.ReadInt();
            if (depCount > 0)
            {
                if ((long)depCount * 3 > ms.Length - ms.Position) throw new InvalidDataException($"dependency count {depCount} of '{entity.AssetFullName}' cannot fit");
                entity.DependsAssetList = new List<AssetDependsEntity>(depCount);
                for (int d = 0; d < depCount; d++)
                {
                    entity.DependsAssetList.Add(new AssetDependsEntity { Category = (AssetCategory)ReadByteChecked(ms), AssetFullName = ms.ReadUTF8String() });
                }
            }
            if (Enum.IsDefined(entity.Category)) entries.Add(entity);
        }
        return entries;
    }

    private static int ReadByteChecked(MMO_MemoryStream ms)
    {
        int b = ms.ReadByte();
        return b >= 0 ? b : throw new InvalidDataException($"index ends early at byte {ms.Position}");
    }

    /// <summary>The index entry, or null (logged) when the asset is not indexed.</summary>
    public AssetEntity? GetAssetEntity(AssetCategory category, string assetFullName)
    {
        if (m_AssetInfoDic.TryGetValue(category, out Dictionary<string, AssetEntity>? byName) && byName.TryGetValue(assetFullName, out AssetEntity? entity))
            return entity;
        ContentLog.Error($"assetFullName=>{assetFullName}不存在");
        return null;
    }

    // ---- bundles

    /// <summary>
    /// One bundle. A pooled bundle is handed out inside the call; one in progress adds the caller to its waiting list;
    /// otherwise a load starts, reporting progress to this first caller's <paramref name="onUpdate"/>. A bundle that
    /// fails gives its callers null and is not pooled, so a later request tries again.
    /// </summary>
    public void LoadAssetBundle(string assetbundlePath, BaseAction<float>? onUpdate, BaseAction<Bundle?>? onComplete)
    {
        ResourceEntity? pooled = Pool.AssetBundlePool.Spawn(assetbundlePath);
        if (pooled != null)
        {
            onComplete?.Invoke(pooled.Target as Bundle);
            return;
        }
        if (m_LoadingAssetBundle.TryGetValue(assetbundlePath, out List<BaseAction<Bundle?>?>? waiting))
        {
            waiting.Add(onComplete);
            return;
        }
        List<BaseAction<Bundle?>?> list = Pool.DequeueClassObject<List<BaseAction<Bundle?>?>>();
        list.Add(onComplete);
        m_LoadingAssetBundle.Add(assetbundlePath, list);

        EnsureDecoders();
        AssetBundleLoaderRoutine routine = Pool.DequeueClassObject<AssetBundleLoaderRoutine>();
        m_AssetBundleLoaderList.Add(routine);
        routine.OnAssetBundleCreateUpdate = onUpdate;
        routine.OnLoadAssetBundleComplete = m_OnBundleRoutineComplete;
        routine.LoadAssetBundle(this, assetbundlePath);
    }

    private void OnBundleRoutineComplete(AssetBundleLoaderRoutine routine, Bundle? bundle)
    {
        string path = routine.AssetBundlePath;
        if (bundle != null)
        {
            ResourceEntity entity = Pool.DequeueClassObject<ResourceEntity>();
            entity.ResourceName = path;
            entity.IsAssetBundle = true;
            entity.Target = bundle;
            entity.ReferenceCount = 0;
            Pool.AssetBundlePool.Register(entity);
        }
        // Leave the in-progress map and the routine list before the callbacks, so a callback that asks again starts afresh.
        m_LoadingAssetBundle.Remove(path, out List<BaseAction<Bundle?>?>? waiting);
        m_AssetBundleLoaderList.Remove(routine);
        routine.Clear();
        Pool.EnqueueClassObject(routine);
        if (waiting == null) return;
        for (int i = 0; i < waiting.Count; i++)
        {
            BaseAction<Bundle?>? callback = waiting[i];
            if (callback == null) continue;
            try
            {
                callback(bundle);
            }
            catch (Exception e)
            {
                Log.Exception(e, null, $"bundle '{path}' callback");
            }
        }
        waiting.Clear();
        Pool.EnqueueClassObject(waiting);
    }

    // ---- assets

    /// <summary>
    /// One asset of a loaded bundle, not counted or pooled: the caller owns it. A request for the same bundle and name
    /// while it is loading joins the waiting list. Without a bundle the load fails at the next poll.
    /// </summary>
    public void LoadAsset(string assetName, Bundle? assetBundle, BaseAction<float>? onUpdate, BaseAction<object?>? onComplete)
    {
        var key = new AssetKey(assetBundle, assetName);
        if (m_LoadingAsset.TryGetValue(key, out List<BaseAction<object?>?>? waiting))
        {
            waiting.Add(onComplete);
            return;
        }
        List<BaseAction<object?>?> list = Pool.DequeueClassObject<List<BaseAction<object?>?>>();
        list.Add(onComplete);
        m_LoadingAsset.Add(key, list);

        AssetLoaderRoutine routine = Pool.DequeueClassObject<AssetLoaderRoutine>();
        m_AssetLoaderList.Add(routine);
        routine.OnAssetUpdate = onUpdate;
        routine.OnLoadAssetComplete = m_OnAssetRoutineComplete;
        routine.LoadAsset(assetName, assetBundle);
    }

    private void OnAssetRoutineComplete(AssetLoaderRoutine routine, object? asset)
    {
        var key = new AssetKey(routine.Bundle, routine.AssetName);
        m_LoadingAsset.Remove(key, out List<BaseAction<object?>?>? waiting);
        m_AssetLoaderList.Remove(routine);
        if (m_QuietAssets.Count > 0) m_QuietAssets.Remove(routine.AssetName);
        string name = routine.AssetName;
        routine.Clear();
        Pool.EnqueueClassObject(routine);
        if (waiting == null) return;
        for (int i = 0; i < waiting.Count; i++)
        {
            BaseAction<object?>? callback = waiting[i];
            if (callback == null) continue;
            try
            {
                callback(asset);
            }
            catch (Exception e)
            {
                Log.Exception(e, null, $"asset '{name}' callback");
            }
        }
        waiting.Clear();
        Pool.EnqueueClassObject(waiting);
    }

    /// <summary>
    /// An indexed asset with its dependencies, as a counted entity from the asset pool of its category. Each call
    /// spawns the asset and, recursively, each dependency once. The callback gets null when the asset is not indexed
    /// or cannot be loaded.
    /// </summary>
    public void LoadMainAsset(AssetCategory assetCategory, string assetFullName, BaseAction<ResourceEntity?>? onComplete)
    {
        WaitFor(assetCategory, assetFullName);
        LoadMain(assetCategory, assetFullName, onComplete);
    }

    private void LoadMain(AssetCategory assetCategory, string assetFullName, BaseAction<ResourceEntity?>? onComplete)
    {
        MainAssetLoaderRoutine routine = Pool.DequeueClassObject<MainAssetLoaderRoutine>();
        routine.Load(this, assetCategory, assetFullName, onComplete, 0);
    }

    /// <summary>Gives back the share of the asset (and its dependencies) that the scene object was made from.</summary>
    public void UnLoadGameObject(GameObject sceneObject) => Pool.ReleaseInstanceResource(sceneObject.InstanceId);

    /// <summary>Polls the bundle loads in list order, then the asset loads. A load that completes ends its list's pass,
    /// so the loads behind it are polled in the next frame; a quiet asset load (<see cref="LoadMainAssetQuietly"/>)
    /// that completes does not, so loading ahead of need never holds back a load something waits for.</summary>
    public void OnUpdate()
    {
        // PERF: index loops over pooled routines; nothing allocates while loads are in progress.
        for (int i = 0; i < m_AssetBundleLoaderList.Count; i++)
        {
            if (m_AssetBundleLoaderList[i].OnUpdate()) break;
        }
        // once a quiet load has landed, the pass goes on over the loads it found behind it only
        int end = -1;
        for (int i = 0; i < (end < 0 ? m_AssetLoaderList.Count : end); i++)
        {
            AssetLoaderRoutine routine = m_AssetLoaderList[i];
            bool quiet = m_QuietAssets.Count > 0 && m_QuietAssets.Contains(routine.AssetName);
            int listed = m_AssetLoaderList.Count;
            if (!routine.OnUpdate()) continue;
            if (!quiet) break;
            // it left the list (the next one moved into its place); loads its completion asked for wait a frame
            end = (end < 0 ? listed : end) - 1;
            i--;
        }
    }

    /// <summary>
    /// <see cref="LoadMainAsset"/> for an asset loaded ahead of need: its completion does not hold back the loads
    /// behind it, so the frames at which the game's other loads land stay what they were without it. A load of the
    /// same asset that something waits for (<see cref="WaitFor"/>, or an asset request for it) makes it an ordinary one.
    /// </summary>
    public void LoadMainAssetQuietly(AssetCategory assetCategory, string assetFullName, BaseAction<ResourceEntity?>? onComplete)
    {
        AssetEntity? entry = GetAssetEntity(assetCategory, assetFullName);
        // one already loading for something that waits for it stays ordinary
        if (entry == null || (!m_QuietAssets.Contains(entry.AssetFullName) && IsAssetLoading(entry.AssetFullName)))
        {
            LoadMain(assetCategory, assetFullName, onComplete);
            return;
        }
        m_QuietAssets.Add(entry.AssetFullName);
        LoadMain(assetCategory, assetFullName, onComplete);
        // handed out inside the call (pooled), or still at its dependencies or its bundle: an ordinary load then
        if (!IsAssetLoading(entry.AssetFullName)) m_QuietAssets.Remove(entry.AssetFullName);
    }

    /// <summary>Something now waits for the asset: a quiet load of it in progress becomes an ordinary one.</summary>
    public void WaitFor(AssetCategory assetCategory, string assetFullName)
    {
        if (m_QuietAssets.Count == 0) return;
        if (GetAssetEntity(assetCategory, assetFullName) is { } entry) m_QuietAssets.Remove(entry.AssetFullName);
    }

    private bool IsAssetLoading(string assetName)
    {
        for (int i = 0; i < m_AssetLoaderList.Count; i++)
            if (string.Equals(m_AssetLoaderList[i].AssetName, assetName, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        foreach (Dictionary<string, AssetEntity> byName in m_AssetInfoDic.Values) byName.Clear();
        m_AssetBundleLoaderList.Clear();
    }
}
