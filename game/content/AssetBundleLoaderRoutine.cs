using Engine;
using Kalmir;

/// <summary>
/// Loads one bundle, trying its sources in order: the writable folder's file (opened directly when it is listed and
/// not scrambled, else read into memory), the packaged folder, then a download into the writable folder. Scrambled
/// bundles are unscrambled in memory. A writable file that fails to open and no longer has its listed size and MD5 is
/// damaged: it is deleted and the bundle taken from the next source (packaged, else fetched again). Pooled; polled once
/// per frame by the loader.
/// </summary>
public sealed class AssetBundleLoaderRoutine
{
    private AssetBundleInfoEntity? m_CurrAssetBundleInfo;
    private BundleRequest? m_CurrAssetBundleCreateRequest;

    /// <summary>Progress (0 to 1) while the bundle is being opened.</summary>
    public BaseAction<float>? OnAssetBundleCreateUpdate;

    /// <summary>Completion with the bundle, or null when it could not be loaded.</summary>
    public BaseAction<AssetBundleLoaderRoutine, Bundle?>? OnLoadAssetBundleComplete;

    private ResourceLoaderManager? m_Loader;
    private string m_Path = "";
    private bool m_Failed;
    private bool m_Waiting;
    // the current attempt opens the writable folder's file
    private bool m_FromWritable;
    private readonly BaseAction<byte[]?> m_OnPackagedRead;
    private readonly BaseAction<string, bool> m_OnDownloaded;

    public AssetBundleLoaderRoutine()
    {
        m_OnPackagedRead = OnPackagedRead;
        m_OnDownloaded = OnDownloaded;
    }

    public string AssetBundlePath => m_Path;

    internal void LoadAssetBundle(ResourceLoaderManager loader, string path)
    {
        m_Loader = loader;
        m_Path = path;
        m_Failed = false;
        m_Waiting = false;
        m_FromWritable = false;
        m_CurrAssetBundleInfo = loader.ResourceManager.GetAssetBundleInfo(path);

        string? local = LocalAssetsManager.GetFullPath(path);
        if (local == null)
        {
            Fail($"资源包=>{path} 路径无效");
            return;
        }
        if (File.Exists(local))
        {
            m_FromWritable = true;
            if (m_CurrAssetBundleInfo != null && !m_CurrAssetBundleInfo.IsEncrypt)
            {
                m_CurrAssetBundleCreateRequest = loader.Bundles.LoadFromFileAsync(local);
                return;
            }
            LoadFromMemory(loader.ResourceManager.LocalAssetsManager.GetFileBuffer(path));
            return;
        }
        ReadPackaged();
    }

    private void ReadPackaged()
    {
        m_Waiting = true;
        m_Loader!.ResourceManager.StreamingAssetsManager.ReadAssetBundle(m_Path, m_OnPackagedRead);
    }

    /// <summary>
    /// After the writable file failed to open: when it no longer matches its listing it is deleted (true), and the
    /// bundle is looked for again from the packaged folder on. A file that matches, or an unlisted one, stays (false).
    /// </summary>
    private bool DropDamagedWritableFile()
    {
        AssetBundleInfoEntity? entry = m_CurrAssetBundleInfo;
        string? full = LocalAssetsManager.GetFullPath(m_Path);
        if (entry == null || full == null) return false;
        string? problem;
        try
        {
            var info = new FileInfo(full);
            problem = !info.Exists ? null
                : (ulong)info.Length != entry.Size ? $"{info.Length} bytes instead of {entry.Size}"
                : !string.Equals(EncryptUtil.GetFileMD5(full), entry.MD5, StringComparison.OrdinalIgnoreCase) ? "MD5 differs from the listed " + entry.MD5
                : null;
            if (problem == null) return false;
            File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error($"资源包=>{m_Path} is damaged and cannot be deleted: {e.Message}");
            return false;
        }
        ContentLog.Error($"资源包=>{m_Path} on disk is damaged ({problem}): deleted, taken again");
        return true;
    }

    /// <summary>Forgets the engine request.</summary>
    public void Reset() => m_CurrAssetBundleCreateRequest = null;

    /// <summary>One poll: reports progress, or completion (then true).</summary>
    internal bool OnUpdate()
    {
        if (m_Failed)
        {
            m_Failed = false;
            Complete(null);
            return true;
        }
        BundleRequest? request = m_CurrAssetBundleCreateRequest;
        if (request == null) return false;
        if (!request.IsDone)
        {
            OnAssetBundleCreateUpdate?.Invoke(request.Progress);
            return false;
        }
        Bundle? bundle = request.Error == null ? request.Bundle : null;
        m_CurrAssetBundleCreateRequest = null;
        if (bundle == null && m_FromWritable)
        {
            m_FromWritable = false;
            if (DropDamagedWritableFile())
            {
                ReadPackaged();
                return false;
            }
        }
        if (bundle != null) ContentLog.Info($"资源包=>{m_Path} 加载完毕");
        else ContentLog.Error($"资源包=>{m_Path} 加载失败: {request.Error?.Message}");
        Complete(bundle);
        return true;
    }

    /// <summary>Clears the routine before it goes back to the pool.</summary>
    internal void Clear()
    {
        m_CurrAssetBundleInfo = null;
        m_CurrAssetBundleCreateRequest = null;
        OnAssetBundleCreateUpdate = null;
        OnLoadAssetBundleComplete = null;
        m_Loader = null;
        m_Path = "";
        m_Failed = false;
        m_Waiting = false;
        m_FromWritable = false;
    }

    private void OnPackagedRead(byte[]? bytes)
    {
        if (!m_Waiting) return;
        m_Waiting = false;
        if (bytes != null)
        {
            LoadFromMemory(bytes);
            return;
        }
        BaseAction<string, BaseAction<string, bool>>? download = m_Loader!.DownloadSingle;
        if (download == null)
        {
            Fail($"资源包=>{m_Path} 不在本地, 也没有下载源");
            return;
        }
        m_Waiting = true;
        download(m_Path, m_OnDownloaded);
    }

    private void OnDownloaded(string path, bool succeeded)
    {
        if (!m_Waiting) return;
        m_Waiting = false;
        if (!succeeded)
        {
            Fail($"资源包=>{m_Path} 下载失败");
            return;
        }
        LoadFromMemory(m_Loader!.ResourceManager.LocalAssetsManager.GetFileBuffer(m_Path));
    }

    private void LoadFromMemory(byte[]? bytes)
    {
        if (bytes == null)
        {
            Fail($"资源包=>{m_Path} 读取失败");
            return;
        }
        if (m_CurrAssetBundleInfo is { IsEncrypt: true })
        {
            if (!SecurityUtil.IsConfigured)
            {
                Fail($"资源包=>{m_Path} 已加密, 但没有设置密钥");
                return;
            }
            SecurityUtil.Xor(bytes);
        }
        m_CurrAssetBundleCreateRequest = m_Loader!.Bundles.LoadFromMemoryAsync(bytes, m_Path);
    }

    private void Fail(string message)
    {
        ContentLog.Error(message);
        m_Failed = true; // reported at the next poll, never inside the request
    }

    private void Complete(Bundle? bundle) => OnLoadAssetBundleComplete?.Invoke(this, bundle);
}
