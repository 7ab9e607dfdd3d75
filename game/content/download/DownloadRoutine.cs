using System.Globalization;
using Engine;

namespace Kalmir;

/// <summary>
/// Fetches one bundle into the content folder (the writable folder's subfolder that holds downloads only). The bytes go to a work file (the final path and ".temp") whose
/// bundle MD5 is kept in a preference, so an interrupted download resumes with a "Range" request, at this run or the
/// next. A ranged reply is appended only when the server answers 206; a whole reply (200) starts the work file again.
/// No more than the listed size is written (a longer reply fails the attempt). A finished file must have the listed
/// size and MD5 before it replaces the bundle and joins the writable list.
/// Failed attempts are retried up to <see cref="DownloadManager.Retry"/> attempts in all. Main thread only.
/// </summary>
public sealed class DownloadRoutine
{
    /// <summary>Prefix of the resume preferences; the bundle path follows it.</summary>
    public const string ResumeKeyPrefix = "Download.Resume.";

    public const string TempSuffix = ".temp";

    private WebRequest? m_BrenwickWebRequest;
    private FileStream? m_FileStream;
    private int m_CurrWaitFlushSize;
    private ulong m_TotalSize;
    private ulong m_CurrDownloadedSize;
    private uint m_BeginPos;
    private string m_CurrFileUrl = "";
    private string? m_DownloadLocalFilePath;
    private Action<string, ulong, float>? m_OnUpdate;
    private Action<string, DownloadRoutine>? m_OnComplete;
    private Action<string, string>? m_OnFail;
    private AssetBundleInfoEntity? m_CurrAssetBundleInfo;
    private int m_CurrRetry;
    private float m_PrevRetryTime;
    private DownloadHandler? m_DownloadHandler;

    private readonly DownloadReceiveData m_OnReceive;
    private string m_FinalPath = "";
    private bool m_IsRanged;
    private bool m_FirstChunk;
    private string? m_WriteError;
    private bool m_TooLong;

    internal DownloadManager? Manager;

    public DownloadRoutine()
    {
        m_OnReceive = DownloadHandlerReceiveDataCallBack;
    }

    /// <summary>The bundle path being fetched (empty when idle).</summary>
    public string CurrFileUrl => m_CurrFileUrl;

    /// <summary>Failed attempts of the current bundle.</summary>
    public int CurrRetry => m_CurrRetry;

    /// <summary>An attempt is in progress.</summary>
    public bool IsDownloading => m_BrenwickWebRequest != null;

    private DownloadManager Owner => Manager ?? GameEntry.Download;

    public static string ResumeKey(string assetBundleName) => ResumeKeyPrefix + assetBundleName;

    /// <summary>
    /// Starts fetching a bundle. <paramref name="onFail"/> (path, error) runs once when the bundle cannot be fetched:
    /// a name that would leave the writable folder, or the last attempt failed.
    /// </summary>
    public void BeginDownload(string url, AssetBundleInfoEntity assetBundleInfo, Action<string, ulong, float>? onUpdate,
        Action<string, DownloadRoutine>? onComplete, Action<string, string>? onFail = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(assetBundleInfo);
        Reset();
        m_CurrFileUrl = url;
        m_CurrAssetBundleInfo = assetBundleInfo;
        m_OnUpdate = onUpdate;
        m_OnComplete = onComplete;
        m_OnFail = onFail;
        m_CurrRetry = 0;
        m_PrevRetryTime = 0f;
        m_DownloadLocalFilePath = null;

        if (!DownloadManager.IsSafeBundleName(url) || !AppPaths.TryCombineUnder(EngineServices.Paths.ContentFolder, url, out string finalPath))
        {
            GameEntry.LogError("无效资源包=>" + url);
            Fail("bundle name refused: " + url);
            return;
        }
        m_FinalPath = finalPath;
        try
        {
            if (File.Exists(finalPath)) File.Delete(finalPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail("cannot replace " + url + ": " + e.Message);
            return;
        }
        m_DownloadLocalFilePath = finalPath + TempSuffix;
        DownloadInner();
    }

    /// <summary>The resume decision: continue a work file that belongs to this MD5, else start afresh.</summary>
    private void DownloadInner()
    {
        string workPath = m_DownloadLocalFilePath!;
        AssetBundleInfoEntity entry = m_CurrAssetBundleInfo!;
        Preferences prefs = EngineServices.Prefs;
        string key = ResumeKey(m_CurrFileUrl);
        try
        {
            if (File.Exists(workPath))
            {
                long length = new FileInfo(workPath).Length;
                bool sameBundle = prefs.HasKey(key) && string.Equals(prefs.GetString(key), entry.MD5, StringComparison.OrdinalIgnoreCase);
                // a work file as long as the bundle (or longer) has nothing left to fetch by range: fetch it whole
                bool resumable = sameBundle && length > 0 && length <= uint.MaxValue && (entry.Size == 0 || (ulong)length < entry.Size);
                if (resumable)
                {
                    m_FileStream = new FileStream(workPath, FileMode.Open, FileAccess.Write, FileShare.Read);
                    m_FileStream.Seek(0, SeekOrigin.End);
                    m_BeginPos = (uint)length;
                    StartGet(string.Format(CultureInfo.InvariantCulture, "bytes={0}-", m_BeginPos));
                    return;
                }
                File.Delete(workPath);
            }
            string? folder = Path.GetDirectoryName(workPath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            m_FileStream = new FileStream(workPath, FileMode.Create, FileAccess.Write, FileShare.Read);
            m_BeginPos = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_FileStream?.Dispose();
            m_FileStream = null;
            Fail("cannot write " + workPath + ": " + e.Message);
            return;
        }
        prefs.SetString(key, entry.MD5);
        StartGet(null);
    }

    private void StartGet(string? range)
    {
        WebRequest request = EngineServices.Web.Get(ContentServer.GetUrl(m_CurrFileUrl));
        request.KeepBody = false;
        if (range != null) request.SetRequestHeader("Range", range);
        m_IsRanged = range != null;
        m_FirstChunk = true;
        m_WriteError = null;
        m_TooLong = false;
        m_DownloadHandler = GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<DownloadHandler>() : new DownloadHandler();
        m_DownloadHandler.OnReceiveDataAction += m_OnReceive;
        m_DownloadHandler.Attach(request);
        m_BrenwickWebRequest = request;
        request.Send();
    }

    private bool DownloadHandlerReceiveDataCallBack(byte[] data, int dataLength)
    {
        FileStream? file = m_FileStream;
        WebRequest? request = m_BrenwickWebRequest;
        if (file == null || request == null) return false;
        try
        {
            if (m_FirstChunk)
            {
                m_FirstChunk = false;
                if (m_IsRanged && !IsContinuation(request))
                {
                    // the server sent the whole file, or another part: the work file starts again
                    file.SetLength(0);
                    file.Seek(0, SeekOrigin.Begin);
                    m_BeginPos = 0;
                }
            }
            // never more than the listed size on disk: a longer body is cut there and fails the file
            long room = (long)m_CurrAssetBundleInfo!.Size - file.Position;
            if (dataLength > room)
            {
                if (room > 0) Sava(file, data, (int)room);
                m_TooLong = true;
                m_WriteError = string.Format(CultureInfo.InvariantCulture, "reply longer than the listed {0} bytes", m_CurrAssetBundleInfo.Size);
                return false;
            }
            Sava(file, data, dataLength);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_WriteError = e.Message;
            return false;
        }
    }

    /// <summary>A 206 whose range starts where the work file ends.</summary>
    private bool IsContinuation(WebRequest request)
    {
        if (request.StatusCode != 206) return false;
        string? contentRange = request.GetResponseHeader("Content-Range");
        if (contentRange == null) return true;
        // "bytes 100-999/1000"
        ReadOnlySpan<char> span = contentRange.AsSpan().Trim();
        if (!span.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return false;
        span = span[6..].TrimStart();
        int dash = span.IndexOf('-');
        return dash > 0 && ulong.TryParse(span[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out ulong start) && start == m_BeginPos;
    }

    private void Sava(FileStream file, byte[] data, int dataLength)
    {
        file.Write(data, 0, dataLength);
        m_CurrWaitFlushSize += dataLength;
        if (m_CurrWaitFlushSize >= Owner.FlushSize * 1024)
        {
            m_CurrWaitFlushSize = 0;
            file.Flush();
        }
    }

    /// <summary>Once per frame: progress, then the end of the attempt.</summary>
    public void OnUpdate()
    {
        WebRequest? request = m_BrenwickWebRequest;
        if (request == null) return;
        DownloadManager owner = Owner;
        if (m_CurrRetry > 0 && Engine.Time.GameTime < m_PrevRetryTime + owner.RetryInterval) return;

        if (m_TotalSize == 0 && request.ContentLength > 0) m_TotalSize = (ulong)request.ContentLength;

        if (!request.IsDone)
        {
            ulong received = (ulong)request.BytesReceived;
            if (received > m_CurrDownloadedSize)
            {
                m_CurrDownloadedSize = received;
                m_OnUpdate?.Invoke(m_CurrFileUrl, received, m_TotalSize == 0 ? 0f : (float)((double)received / m_TotalSize));
            }
            return;
        }

        if (request.HasError || m_WriteError != null)
        {
            string error = m_WriteError ?? request.Error;
            // a range past the end cannot be continued, nor a file cut at its listed size: the next attempt starts afresh
            if (request.StatusCode == 416 || m_TooLong) DeleteWorkFile();
            OnAttemptFailed(request.Url, error);
            return;
        }

        m_CurrDownloadedSize = (ulong)request.BytesReceived;
        m_OnUpdate?.Invoke(m_CurrFileUrl, m_CurrDownloadedSize, m_TotalSize == 0 ? 1f : (float)((double)m_CurrDownloadedSize / m_TotalSize));
        GameEntry.Log(LogCategory.Resource, "下载完毕url=>{0}", request.Url);
        string url = request.Url;
        Reset();

        string workPath = m_DownloadLocalFilePath!;
        string? mismatch = CheckWorkFile(workPath, m_CurrAssetBundleInfo!);
        if (mismatch != null)
        {
            DeleteWorkFile();
            OnAttemptFailed(url, mismatch);
            return;
        }
        try
        {
            File.Move(workPath, m_FinalPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            OnAttemptFailed(url, "cannot rename " + workPath + ": " + e.Message);
            return;
        }
        m_DownloadLocalFilePath = null;
        string key = ResumeKey(m_CurrFileUrl);
        if (EngineServices.Prefs.HasKey(key)) EngineServices.Prefs.DeleteKey(key);
        owner.Catalog?.SaveVersion(m_CurrAssetBundleInfo!);
        string path = m_CurrFileUrl;
        Action<string, DownloadRoutine>? onComplete = m_OnComplete;
        ClearBundle();
        onComplete?.Invoke(path, this);
    }

    /// <summary>Null when the work file has the entry's size and MD5; else what is wrong.</summary>
    private static string? CheckWorkFile(string workPath, AssetBundleInfoEntity entry)
    {
        long length;
        try
        {
            length = new FileInfo(workPath).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot read " + workPath + ": " + e.Message;
        }
        if ((ulong)length != entry.Size)
        {
            return string.Format(CultureInfo.InvariantCulture, "size {0} instead of {1}", length, entry.Size);
        }
        string? md5 = EncryptUtil.GetFileMD5(workPath);
        if (md5 == null || !string.Equals(md5, entry.MD5, StringComparison.OrdinalIgnoreCase))
        {
            return "MD5 " + (md5 ?? "unreadable") + " instead of " + entry.MD5;
        }
        return null;
    }

    private void OnAttemptFailed(string url, string error)
    {
        m_CurrRetry++;
        m_PrevRetryTime = Engine.Time.GameTime;
        if (m_CurrRetry >= Math.Max(1, Owner.Retry))
        {
            GameEntry.LogError("下载失败url=>{0} error=>{1}", url, error);
            Reset();
            Fail(error);
            return;
        }
        Reset();
        GameEntry.Log(LogCategory.Resource, "下载完毕url=>{0}失败 当前重试次数{1}", ContentServer.GetUrl(m_CurrFileUrl), m_CurrRetry);
        DownloadInner();
    }

    private void DeleteWorkFile()
    {
        m_FileStream?.Dispose();
        m_FileStream = null;
        string? workPath = m_DownloadLocalFilePath;
        try
        {
            if (workPath != null && File.Exists(workPath)) File.Delete(workPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameEntry.LogError("cannot delete {0}: {1}", workPath, e.Message);
        }
    }

    private void Fail(string error)
    {
        string path = m_CurrFileUrl;
        Action<string, string>? onFail = m_OnFail;
        ClearBundle();
        onFail?.Invoke(path, error);
    }

    private void ClearBundle()
    {
        m_CurrFileUrl = "";
        m_CurrAssetBundleInfo = null;
        m_OnUpdate = null;
        m_OnComplete = null;
        m_OnFail = null;
        m_CurrRetry = 0;
    }

    /// <summary>Ends the current attempt: the transfer is stopped and the work file closed. The bundle stays.</summary>
    public void Reset()
    {
        WebRequest? request = m_BrenwickWebRequest;
        m_BrenwickWebRequest = null;
        request?.Dispose();
        DownloadHandler? handler = m_DownloadHandler;
        m_DownloadHandler = null;
        if (handler != null)
        {
            handler.OnReceiveDataAction -= m_OnReceive;
            GameEntry.Pool?.EnqueueClassObject(handler);
        }
        FileStream? file = m_FileStream;
        m_FileStream = null;
        try
        {
            file?.Dispose();
        }
        catch (IOException e)
        {
            m_WriteError ??= e.Message;
        }
        m_CurrWaitFlushSize = 0;
        m_TotalSize = 0;
        m_CurrDownloadedSize = 0;
    }

    /// <summary>Ends the attempt and forgets the bundle without a callback (shutdown). The work file stays for a resume.</summary>
    internal void Abort()
    {
        Reset();
        ClearBundle();
        m_DownloadLocalFilePath = null;
    }
}
