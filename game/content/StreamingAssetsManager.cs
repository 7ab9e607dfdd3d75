using Kalmir;
using Engine;

/// <summary>
/// Reads files of the packaged folder's "AssetBundles/" subfolder. A read completes at a later <see cref="Poll"/>
/// (the file is read off the main thread), never inside the call that started it; in lockstep (headless) at the
/// first poll after it (<see cref="BackgroundWork"/>).
/// </summary>
public sealed class StreamingAssetsManager
{
    public const string SubFolder = "AssetBundles";

    private readonly List<PendingRead> m_Pending = new();

    private sealed class PendingRead(Task<byte[]?> task, BaseAction<byte[]?> onComplete)
    {
        public readonly Task<byte[]?> Task = task;
        public readonly BaseAction<byte[]?> OnComplete = onComplete;
    }

    public int PendingCount => m_Pending.Count;

    /// <summary>The packaged file's full path, or null for a name that would leave the packaged folder.</summary>
    public static string? GetFullPath(string fileUrl)
    {
        string root = Path.Combine(EngineServices.Paths.PackagedFolder, SubFolder);
        return AppPaths.TryCombineUnder(root, fileUrl, out string full) ? full : null;
    }

    /// <summary>Reads a packaged file; <paramref name="onComplete"/> gets its bytes, or null when it is missing or unreadable.</summary>
    public void ReadAssetBundle(string fileUrl, BaseAction<byte[]?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        string? path = GetFullPath(fileUrl);
        Task<byte[]?> task = path == null ? System.Threading.Tasks.Task.FromResult<byte[]?>(null) : BackgroundWork.Run(() => ReadOrNull(path));
        m_Pending.Add(new PendingRead(task, onComplete));
    }

    /// <summary>Delivers finished reads in the order they were started; called once per frame.</summary>
    public void Poll()
    {
        // PERF: nothing pending is the common case; no allocation then.
        for (int i = 0; i < m_Pending.Count; i++)
        {
            PendingRead read = m_Pending[i];
            if (!read.Task.IsCompleted) continue;
            m_Pending.RemoveAt(i--);
            byte[]? bytes = read.Task.IsCompletedSuccessfully ? read.Task.Result : null;
            try
            {
                read.OnComplete(bytes);
            }
            catch (Exception e)
            {
                Log.Exception(e, null, "packaged file read callback");
            }
        }
    }

    /// <summary>Waits for reads in progress (tests and shutdown).</summary>
    internal void WaitForPending()
    {
        // in lockstep the reads are held until the next frame starts them
        BackgroundWork.WaitForAll();
        for (int i = 0; i < m_Pending.Count; i++) m_Pending[i].Task.Wait();
    }

    private static byte[]? ReadOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllBytes(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error($"packaged file '{path}' could not be read: {e.Message}");
            return null;
        }
    }
}
