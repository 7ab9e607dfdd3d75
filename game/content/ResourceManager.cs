using Engine;
using Kalmir;

/// <summary>
/// The version lists of the content: packaged, server and writable. At start-up the check
/// (<see cref="InitStreamingAssetsBundleInfo"/>) reads and compares them, deletes writable files that are out of date,
/// downloads what is missing (events 1201 to 1203) and moves the procedures on to <c>Preload</c>. Afterwards
/// <see cref="GetAssetBundleInfo"/> tells the downloader and the bundle loader a bundle's MD5, size and scrambling.
/// A check that cannot go on raises <see cref="SysEventId.CheckVersionFail"/> with a retry. Main thread only.
/// </summary>
public sealed class ResourceManager : ManagerBase
{
    public const string VersionFileName = "VersionFile.bytes";

    public readonly StreamingAssetsManager StreamingAssetsManager;
    public readonly LocalAssetsManager LocalAssetsManager;

    private readonly List<string> m_NeedDownloadList = new();
    private BaseParams? m_DownloadingParams;
    private string m_StreamingAssetsVersion = "";
    private Dictionary<string, AssetBundleInfoEntity>? m_StreamingAssetsVersionDic;
    private bool m_IsExistsStreamingAssetsBundleInfo;
    private string? m_CDNVersion;
    private Dictionary<string, AssetBundleInfoEntity>? m_CNDVersionDic;
    private string m_LocalAssetsVersion = "";
    private Dictionary<string, AssetBundleInfoEntity>? m_LocalAssetsVersionDic;

    private bool m_IsChecking;
    // writable bundles found damaged by this check (deleted; fetched again unless the packaged copy is current)
    private readonly HashSet<string> m_Damaged = new(StringComparer.Ordinal);
    private bool m_LocalVersionFileUsable;
    private readonly BaseAction<byte[]?> m_OnStreamingVersionRead;
    private readonly HttpSendDataCallBack m_OnCDNVersionRead;
    private readonly Action<int, int, ulong, ulong> m_OnDownloadMulitUpdate;
    private readonly Action m_OnDownloadMulitComplete;
    private readonly Action<string, string> m_OnDownloadMulitFail;
    private readonly BaseAction m_Retry;

    public ResourceManager(StreamingAssetsManager streaming, LocalAssetsManager local)
    {
        StreamingAssetsManager = streaming;
        LocalAssetsManager = local;
        m_OnStreamingVersionRead = OnStreamingVersionRead;
        m_OnCDNVersionRead = OnCDNVersionRead;
        m_OnDownloadMulitUpdate = OnDownloadMulitUpdate;
        m_OnDownloadMulitComplete = OnDownloadMulitComplete;
        m_OnDownloadMulitFail = OnDownloadMulitFail;
        m_Retry = InitStreamingAssetsBundleInfo;
    }

    /// <summary>A check is running (from its start until <c>Preload</c> or a failure).</summary>
    public bool IsChecking => m_IsChecking;

    /// <summary>The settings' hot-update switch: with it on, bundle entries come from the server list.</summary>
    internal bool IsHotUpdateSwitch { get; set; }

    public string? CDNVersion => m_CDNVersion;

    public string StreamingAssetsVersion => m_StreamingAssetsVersion;

    public string LocalAssetsVersion => m_LocalAssetsVersion;

    public override void Init()
    {
        IsHotUpdateSwitch = GameEntry.ParamsSettings.IsHotUpdateSwitch;
    }

    /// <summary>
    /// The bundle's entry in the server list when the hot-update switch is on or the server list was fetched
    /// (there was no packaged list), else in the writable list; null when it is not listed.
    /// </summary>
    public AssetBundleInfoEntity? GetAssetBundleInfo(string assetbundlePath)
    {
        Dictionary<string, AssetBundleInfoEntity>? list = IsHotUpdateSwitch || m_CNDVersionDic != null ? m_CNDVersionDic : m_LocalAssetsVersionDic;
        return list != null && list.TryGetValue(assetbundlePath, out AssetBundleInfoEntity? info) ? info : null;
    }

    /// <summary>Puts the entry into the writable list (made when there is none) and rewrites the writable copy.</summary>
    public void SaveVersion(AssetBundleInfoEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        m_LocalAssetsVersionDic ??= new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal);
        m_LocalAssetsVersionDic[entity.AssetBundleName] = Copy(entity);
        LocalAssetsManager.SaveVersionFile(m_LocalAssetsVersionDic);
    }

    /// <summary>The writable version, and the preference "ResourceVersion", become the server version.</summary>
    public void SetResourceVersion()
    {
        m_LocalAssetsVersion = m_CDNVersion ?? "";
        LocalAssetsManager.SetResourceVersion(m_LocalAssetsVersion);
    }

    // ---- the check

    /// <summary>Starts the check: reads the packaged version file. Ignored while a check is running.</summary>
    public void InitStreamingAssetsBundleInfo()
    {
        if (m_IsChecking) return;
        if (!EngineServices.IsStarted)
        {
            ContentLog.Info("no engine services: the content version check does not run");
            return;
        }
        m_IsChecking = true;
        IsHotUpdateSwitch = GameEntry.ParamsSettings.IsHotUpdateSwitch;
        ReadStreamingAssetsBundle(VersionFileName, m_OnStreamingVersionRead);
    }

    private void OnStreamingVersionRead(byte[]? bytes)
    {
        if (bytes != null)
        {
            string version = m_StreamingAssetsVersion;
            Dictionary<string, AssetBundleInfoEntity>? list = GetAssetBundleVersionList(bytes, ref version);
            if (list != null)
            {
                m_IsExistsStreamingAssetsBundleInfo = true;
                m_StreamingAssetsVersionDic = list;
                m_StreamingAssetsVersion = version;
                if (!IsHotUpdateSwitch)
                {
                    CheckVersionFileExistsInLocal();
                    return;
                }
            }
        }
        InitCDNAssetBundleInfo();
    }

    private void InitCDNAssetBundleInfo()
    {
        HttpManager? http = GameEntry.Http;
        if (http == null)
        {
            Fail("no HTTP manager to ask the content server");
            return;
        }
        http.SendData(ContentServer.GetUrl(VersionFileName), m_OnCDNVersionRead, isPost: false, isGetData: true);
    }

    private void OnCDNVersionRead(HttpCallBackArgs args)
    {
        if (args.HasError)
        {
            Fail(args.Value);
            return;
        }
        string version = m_CDNVersion ?? "";
        Dictionary<string, AssetBundleInfoEntity>? list = GetAssetBundleVersionList(args.Data ?? [], ref version);
        if (list == null)
        {
            Fail("the server's " + VersionFileName + " cannot be read");
            return;
        }
        m_CNDVersionDic = list;
        m_CDNVersion = version;
        CheckVersionFileExistsInLocal();
    }

    private void CheckVersionFileExistsInLocal()
    {
        m_LocalVersionFileUsable = false;
        if (IsHotUpdateSwitch && LocalAssetsManager.GetVersionFileExists())
        {
            InitLocalAssetsBundleInfo();
            // a copy that cannot be read counts as none
            if (m_LocalVersionFileUsable)
            {
                CheckVersionChange();
                return;
            }
        }
        if (m_IsExistsStreamingAssetsBundleInfo) InitVersionFileFormStreamingAssetsToLocal();
        CheckVersionChange();
    }

    private void InitLocalAssetsBundleInfo()
    {
        string version = "";
        Dictionary<string, AssetBundleInfoEntity>? list = LocalAssetsManager.GetAssetBundleVersionList(ref version);
        if (list == null) return;
        m_LocalAssetsVersionDic = list;
        m_LocalAssetsVersion = version;
        m_LocalVersionFileUsable = true;
    }

    private void InitVersionFileFormStreamingAssetsToLocal()
    {
        var copy = new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal);
        foreach (KeyValuePair<string, AssetBundleInfoEntity> pair in m_StreamingAssetsVersionDic!) copy[pair.Key] = Copy(pair.Value);
        m_LocalAssetsVersionDic = copy;
        LocalAssetsManager.SaveVersionFile(copy);
        m_LocalAssetsVersion = m_StreamingAssetsVersion;
        LocalAssetsManager.SetResourceVersion(m_StreamingAssetsVersion);
        m_LocalVersionFileUsable = LocalAssetsManager.GetVersionFileExists();
    }

    private void CheckVersionChange()
    {
        m_Damaged.Clear();
        if (m_LocalVersionFileUsable || (!IsHotUpdateSwitch && LocalAssetsManager.GetVersionFileExists()))
        {
            DeleteDamagedLocalFiles();
            bool sameVersion = m_LocalAssetsVersion.Length > 0 && string.Equals(m_LocalAssetsVersion, m_CDNVersion, StringComparison.Ordinal);
            // a damaged download is fetched again even when the versions agree
            if (!IsHotUpdateSwitch || (sameVersion && m_Damaged.Count == 0))
            {
                GameEntry.Log(LogCategory.Resource, "可写区资源版本号和CDN资源版本号一致");
                EnterPreload();
            }
            else
            {
                GameEntry.Log(LogCategory.Resource, "可写区资源版本号和CDN资源版本号不一致");
                BeginCheckVersionChange();
            }
            return;
        }
        GameEntry.Log(LogCategory.Resource, "下载初始资源");
        DownloadInitResources();
    }

    /// <summary>
    /// Deletes the writable bundles of the writable list whose file no longer has the listed size (a cut write, a damaged
    /// disk) and remembers them, so the comparison fetches them again. Only sizes are read: the MD5 is checked when a
    /// bundle fails to open.
    /// </summary>
    private void DeleteDamagedLocalFiles()
    {
        if (m_LocalAssetsVersionDic == null) return;
        foreach (KeyValuePair<string, AssetBundleInfoEntity> pair in m_LocalAssetsVersionDic)
        {
            string? full = LocalAssetsManager.GetFullPath(pair.Key);
            if (full == null) continue;
            long length;
            try
            {
                var info = new FileInfo(full);
                if (!info.Exists) continue;
                length = info.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if ((ulong)length == pair.Value.Size) continue;
            ContentLog.Error($"writable bundle '{pair.Key}' is {length} bytes instead of {pair.Value.Size}: deleted, fetched again");
            DeleteLocalFile(pair.Key);
            m_Damaged.Add(pair.Key);
        }
    }

    private void BeginCheckVersionChange()
    {
        TakeDownloadingParams();
        Dictionary<string, AssetBundleInfoEntity> cdn = m_CNDVersionDic!;
        var changed = new List<string>();
        var delete = new List<string>();
        var download = new List<string>();
        if (m_LocalAssetsVersionDic != null)
        {
            foreach (KeyValuePair<string, AssetBundleInfoEntity> pair in m_LocalAssetsVersionDic)
            {
                if (cdn.TryGetValue(pair.Key, out AssetBundleInfoEntity? server))
                {
                    if (!SameMD5(server.MD5, pair.Value.MD5) || m_Damaged.Contains(pair.Key)) changed.Add(pair.Key);
                }
                else
                {
                    delete.Add(pair.Key);
                }
            }
        }
        for (int i = 0; i < changed.Count; i++)
        {
            string name = changed[i];
            if (IsPackagedCurrent(name, cdn[name])) delete.Add(name);
            else download.Add(name);
        }
        for (int i = 0; i < delete.Count; i++) DeleteLocalFile(delete[i]);
        foreach (KeyValuePair<string, AssetBundleInfoEntity> pair in cdn)
        {
            if (!pair.Value.IsFirstData) continue;
            if (m_LocalAssetsVersionDic != null && m_LocalAssetsVersionDic.ContainsKey(pair.Key)) continue;
            if (IsPackagedCurrent(pair.Key, pair.Value)) continue;
            if (!download.Contains(pair.Key)) download.Add(pair.Key);
        }
        GameEntry.Event?.CommonEvent.Dispatch(SysEventId.CheckVersionBeginDownload);
        BeginDownload(download);
    }

    private void DownloadInitResources()
    {
        GameEntry.Event?.CommonEvent.Dispatch(SysEventId.CheckVersionBeginDownload);
        TakeDownloadingParams();
        m_NeedDownloadList.Clear();
        foreach (KeyValuePair<string, AssetBundleInfoEntity> pair in m_CNDVersionDic!)
        {
            if (pair.Value.IsFirstData) m_NeedDownloadList.Add(pair.Key);
        }
        if (m_NeedDownloadList.Count > 0) BeginDownload(m_NeedDownloadList);
        else BeginCheckVersionChange();
    }

    private void BeginDownload(List<string> list)
    {
        DownloadManager? download = GameEntry.Download;
        if (download == null)
        {
            Fail("no download manager");
            return;
        }
        download.BeginDownloadMulit(list, m_OnDownloadMulitUpdate, m_OnDownloadMulitComplete, m_OnDownloadMulitFail);
    }

    private void OnDownloadMulitUpdate(int filesDone, int filesTotal, ulong bytesDone, ulong bytesTotal)
    {
        BaseParams? p = m_DownloadingParams;
        if (p == null) return;
        p.IntParam1 = filesDone;
        p.IntParam2 = filesTotal;
        p.ULongParam1 = bytesDone;
        p.ULongParam2 = bytesTotal;
        GameEntry.Event?.CommonEvent.Dispatch(SysEventId.CheckVersionDownloadUpdate, p);
    }

    private void OnDownloadMulitComplete()
    {
        SetResourceVersion();
        GameEntry.Event?.CommonEvent.Dispatch(SysEventId.CheckVersionDownloadComplete);
        GiveBackDownloadingParams();
        EnterPreload();
    }

    private void OnDownloadMulitFail(string path, string error) => Fail("download of " + path + " failed: " + error);

    private void EnterPreload()
    {
        m_IsChecking = false;
        GameEntry.Procedure?.ChangeState(ProcedureState.Preload);
    }

    /// <summary>Ends the check with an error: logged, and raised with the error text and a retry for the check-version screen.</summary>
    private void Fail(string error)
    {
        m_IsChecking = false;
        GiveBackDownloadingParams();
        ContentLog.Error("content version check stopped: " + error);
        GameEntry.Log(LogCategory.Resource, error);
        BaseParams p = TakeParams();
        p.StringParam1 = error;
        p.ActionParam1 = m_Retry;
        try
        {
            GameEntry.Event?.CommonEvent.Dispatch(SysEventId.CheckVersionFail, p);
        }
        finally
        {
            GameEntry.Pool?.EnqueueClassObject(p);
        }
    }

    private void TakeDownloadingParams()
    {
        // a first-run download that finds nothing hands over to the comparison, which takes a fresh record
        GiveBackDownloadingParams();
        m_DownloadingParams = TakeParams();
    }

    private static BaseParams TakeParams()
    {
        BaseParams p = GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<BaseParams>() : new BaseParams();
        p.Reset();
        return p;
    }

    private void GiveBackDownloadingParams()
    {
        BaseParams? p = m_DownloadingParams;
        m_DownloadingParams = null;
        if (p != null) GameEntry.Pool?.EnqueueClassObject(p);
    }

    private bool IsPackagedCurrent(string name, AssetBundleInfoEntity server) =>
        m_StreamingAssetsVersionDic != null && m_StreamingAssetsVersionDic.TryGetValue(name, out AssetBundleInfoEntity? packaged)
        && SameMD5(packaged.MD5, server.MD5);

    private static bool SameMD5(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static void DeleteLocalFile(string name)
    {
        string? full = LocalAssetsManager.GetFullPath(name);
        if (full == null)
        {
            ContentLog.Error("无效资源包=>" + name);
            return;
        }
        try
        {
            if (File.Exists(full)) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error($"writable file '{name}' could not be deleted: {e.Message}");
        }
    }

    private static AssetBundleInfoEntity Copy(AssetBundleInfoEntity e) => new()
    {
        AssetBundleName = e.AssetBundleName,
        MD5 = e.MD5,
        Size = e.Size,
        IsFirstData = e.IsFirstData,
        IsEncrypt = e.IsEncrypt,
    };

    public void ReadStreamingAssetsBundle(string fileUrl, BaseAction<byte[]?> onComplete) => StreamingAssetsManager.ReadAssetBundle(fileUrl, onComplete);

    /// <summary>
    /// Reads a "VersionFile.bytes" (one zlib stream: record count, version, then name, MD5, size, first-data and
    /// encrypt flags per bundle). A count of 0 leaves <paramref name="version"/> as it was. Damaged data gives null
    /// (logged) and leaves the version unchanged.
    /// </summary>
    public static Dictionary<string, AssetBundleInfoEntity>? GetAssetBundleVersionList(byte[] bytes, ref string version)
    {
        var list = new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal);
        try
        {
            byte[] data = ZlibHelper.DeCompressBytes(bytes)!;
            using var ms = new MMO_MemoryStream(data, checkedReads: true);
            // per bundle at least: two empty strings, the size and two flags
            int count = ms.ReadCount(0);
            if (count == 0) return list;
            string readVersion = ms.ReadUTF8String().Trim();
            for (int i = 1; i < count; i++)
            {
                var entity = new AssetBundleInfoEntity
                {
                    AssetBundleName = ms.ReadUTF8String(),
                    MD5 = ms.ReadUTF8String(),
                    Size = ms.ReadULong(),
                    IsFirstData = ms.ReadByte() == 1,
                };
                int encrypt = ms.ReadByte();
                if (encrypt < 0) throw new InvalidDataException("version file ends inside a record");
                entity.IsEncrypt = encrypt == 1;
                list[entity.AssetBundleName] = entity;
            }
            version = readVersion;
            return list;
        }
        catch (InvalidDataException e)
        {
            ContentLog.Error("version file is damaged: " + e.Message);
            return null;
        }
    }

    /// <summary>Makes a list the writable list (the version check does this with its copy of the packaged list).</summary>
    internal void SetLocalAssetsVersionList(Dictionary<string, AssetBundleInfoEntity>? list, string version)
    {
        m_LocalAssetsVersionDic = list;
        m_LocalAssetsVersion = version;
    }

    /// <summary>Makes a list the server list.</summary>
    internal void SetCDNVersionList(Dictionary<string, AssetBundleInfoEntity>? list, string? version)
    {
        m_CNDVersionDic = list;
        m_CDNVersion = version;
    }

    /// <summary>Makes a list the packaged list.</summary>
    internal void SetStreamingAssetsVersionList(Dictionary<string, AssetBundleInfoEntity>? list, string version)
    {
        m_StreamingAssetsVersionDic = list;
        m_StreamingAssetsVersion = version;
    }

    public override void Dispose() => m_StreamingAssetsVersionDic?.Clear();
}
