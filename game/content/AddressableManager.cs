using Engine;
using Kalmir;

/// <summary>
/// The resource facade: owns the version lists (<see cref="ResourceManager"/>) and the loader
/// (<see cref="ResourceLoaderManager"/>); its per-frame step polls packaged-file reads and the loader's routines.
/// </summary>
public sealed class AddressableManager : ManagerBase
{
    /// <summary>The writable folder (set in <see cref="Init"/>).</summary>
    public string LocalFilePath = "";

    public readonly ResourceManager ResourceManager;
    public readonly ResourceLoaderManager ResourceLoaderManager;

    /// <summary>Made by the entry component after the pool manager.</summary>
    public AddressableManager() : this(GameEntry.Pool ?? PoolManager.Current)
    {
        m_UsesEntryServices = true;
    }

    // made by the entry component: downloads and server files go through its download and HTTP managers
    private readonly bool m_UsesEntryServices;

    internal AddressableManager(PoolManager pool)
    {
        ResourceManager = new ResourceManager(new StreamingAssetsManager(), new LocalAssetsManager());
        ResourceLoaderManager = new ResourceLoaderManager(ResourceManager, pool);
        pool.GameObjectPool.Loader = ResourceLoaderManager;
    }

    public override void Init()
    {
        LocalFilePath = EngineServices.IsStarted ? EngineServices.Paths.WritableFolder : "";
        ResourceManager.Init();
        ResourceLoaderManager.Init();
        SceneManager.Source ??= ResourceLoaderManager.FindScene;
        if (m_UsesEntryServices)
        {
            ResourceLoaderManager.DownloadSingle ??= DownloadSingle;
            ResourceLoaderManager.FetchFromServer ??= FetchFromServer;
        }
    }

    /// <summary>Starts the content version check (the procedure <c>CheckVersion</c> calls this).</summary>
    public void InitStreamingAssetsBundleInfo() => ResourceManager.InitStreamingAssetsBundleInfo();

    private static void DownloadSingle(string path, BaseAction<string, bool> onDone)
    {
        DownloadManager? download = GameEntry.Download;
        if (download == null)
        {
            onDone(path, false);
            return;
        }
        download.BeginDownloadSingle(path, null, p => onDone(p, true), (p, _) => onDone(p, false));
    }

    private static void FetchFromServer(string name, BaseAction<byte[]?> onDone)
    {
        HttpManager? http = GameEntry.Http;
        if (http == null)
        {
            onDone(null);
            return;
        }
        http.SendData(ContentServer.GetUrl(name), args => onDone(args.HasError ? null : args.Data), isPost: false, isGetData: true);
    }

    public void InitAssetInfo(BaseAction? onComplete) => ResourceLoaderManager.InitAssetInfo(onComplete);

    /// <summary>The text after the last "/", or the whole path when it has none.</summary>
    public static string GetLastPathName(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>"download/scenes/initscene/{0}.assetbundle" with the scene name in lower case.</summary>
    public static string GetSceneAssetBundlePath(string sceneName) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "download/scenes/initscene/{0}.assetbundle", sceneName.ToLowerInvariant());

    public void OnUpdate()
    {
        ResourceManager.StreamingAssetsManager.Poll();
        ResourceLoaderManager.OnUpdate();
    }

    public override void Dispose()
    {
        ResourceManager.Dispose();
        ResourceLoaderManager.Dispose();
    }
}
