using Engine;

namespace Kalmir;

/// <summary>
/// The download manager: fetches bundles of the version list from the content server into the writable folder,
/// one at a time (<see cref="BeginDownloadSingle"/>) or as a list with a few transfers in parallel
/// (<see cref="BeginDownloadMulit"/>), with resume, retries and progress. Polled once per frame by the entry
/// component. Main thread only.
/// </summary>
public sealed class DownloadManager : ManagerBase
{
    public const string FlushSizeKey = "Download_FlushSize";
    public const string RoutineCountKey = "Download_RoutineCount";
    public const string RetryKey = "Download_Retry";
    public const string RetryIntervalKey = "Download_RetryInterval";

    /// <summary>KiB written to a work file between two flushes.</summary>
    public int FlushSize;

    /// <summary>Transfers a list runs in parallel; below 1 counts as 1.</summary>
    public int DownloadRoutineCount;

    /// <summary>Attempts per bundle, the first included; below 1 counts as 1.</summary>
    public int Retry;

    /// <summary>Seconds of game time after a failed attempt before the next one is looked at.</summary>
    public int RetryInterval;

    private readonly List<DownloadRoutine> m_DownloadSingleRoutineList = new();
    private readonly List<DownloadMulitRoutine> m_DownloadMulitRoutineList = new();

    private readonly Dictionary<DownloadRoutine, SingleCallbacks> m_SingleCallbacks = new();

    private sealed class SingleCallbacks(Action<string>? onComplete, Action<string, string>? onFail)
    {
        public readonly Action<string>? OnComplete = onComplete;
        public readonly Action<string, string>? OnFail = onFail;
    }

    private sealed class MultiCallbacks(Action? onComplete, Action<string, string>? onFail)
    {
        public readonly Action? OnComplete = onComplete;
        public readonly Action<string, string>? OnFail = onFail;
    }

    private readonly Dictionary<DownloadMulitRoutine, MultiCallbacks> m_MultiCallbacks = new();
    private readonly Action<string, DownloadRoutine> m_OnSingleComplete;
    private readonly Action<DownloadMulitRoutine> m_OnMultiComplete;
    private readonly Action<DownloadMulitRoutine, string, string> m_OnMultiFail;

    public DownloadManager()
    {
        m_OnSingleComplete = OnSingleComplete;
        m_OnMultiComplete = OnMultiComplete;
        m_OnMultiFail = OnMultiFail;
    }

    private ResourceManager? m_Catalog;

    /// <summary>The version lists bundles are looked up in and recorded to (the resource facade's, unless set).</summary>
    public ResourceManager? Catalog
    {
        get => m_Catalog ?? GameEntry.Resource?.ResourceManager;
        set => m_Catalog = value;
    }

    public int SingleCount => m_DownloadSingleRoutineList.Count;

    public int MultiCount => m_DownloadMulitRoutineList.Count;

    /// <summary>Bundles being fetched now, single and in lists.</summary>
    public int RunningTransferCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_DownloadSingleRoutineList.Count; i++) if (m_DownloadSingleRoutineList[i].IsDownloading) n++;
            for (int i = 0; i < m_DownloadMulitRoutineList.Count; i++) n += m_DownloadMulitRoutineList[i].RunningCount;
            return n;
        }
    }

    public override void Init()
    {
        ParamsSettings settings = GameEntry.ParamsSettings;
        ParamsSettings.DeviceGrade grade = GameEntry.CurrDeviceGrade;
        FlushSize = settings.GetGradeParamData(FlushSizeKey, grade);
        DownloadRoutineCount = settings.GetGradeParamData(RoutineCountKey, grade);
        Retry = settings.GetGradeParamData(RetryKey, grade);
        RetryInterval = settings.GetGradeParamData(RetryIntervalKey, grade);
    }

    /// <summary>
    /// A bundle name that stays inside the content folder and cannot meet another bundle's work file
    /// (a name ending with ".temp" is refused).
    /// </summary>
    public static bool IsSafeBundleName(string assetBundleName) =>
        !assetBundleName.EndsWith(DownloadRoutine.TempSuffix, StringComparison.OrdinalIgnoreCase)
        && AppPaths.TryCombineUnder(EngineServices.Paths.ContentFolder, assetBundleName, out _);

    /// <summary>
    /// Fetches one bundle of the version list. <paramref name="onComplete"/> gets the path when the file is in place
    /// and recorded; <paramref name="onFail"/> (path, error) when the path is not listed, is refused, or its last
    /// attempt failed. Exactly one of them runs.
    /// </summary>
    public void BeginDownloadSingle(string url, Action<string, ulong, float>? onUpdate = null, Action<string>? onComplete = null,
        Action<string, string>? onFail = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        AssetBundleInfoEntity? entry = Catalog?.GetAssetBundleInfo(url);
        if (entry == null)
        {
            GameEntry.LogError("无效资源包=>" + url);
            onFail?.Invoke(url, "无效资源包=>" + url);
            return;
        }
        DownloadRoutine routine = TakeRoutine();
        m_DownloadSingleRoutineList.Add(routine);
        m_SingleCallbacks[routine] = new SingleCallbacks(onComplete, onFail);
        routine.BeginDownload(url, entry, onUpdate, m_OnSingleComplete, (path, error) => OnSingleFail(routine, path, error));
    }

    /// <summary>
    /// Fetches a list of bundles; unlisted or refused paths are skipped. <paramref name="onUpdate"/> gets files done,
    /// files to fetch, bytes done and bytes in all; <paramref name="onComplete"/> runs when every counted bundle is in,
    /// <paramref name="onFail"/> (path, error) when one of them fails for good, which ends the list.
    /// </summary>
    public void BeginDownloadMulit(IReadOnlyList<string> lstUrl, Action<int, int, ulong, ulong>? onUpdate = null, Action? onComplete = null,
        Action<string, string>? onFail = null)
    {
        ArgumentNullException.ThrowIfNull(lstUrl);
        DownloadMulitRoutine multi = GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<DownloadMulitRoutine>() : new DownloadMulitRoutine();
        multi.Manager = this;
        // listed before it begins: an empty list completes inside the call
        m_DownloadMulitRoutineList.Add(multi);
        m_MultiCallbacks[multi] = new MultiCallbacks(onComplete, onFail);
        multi.BeginDownloadMulit(lstUrl, onUpdate, m_OnMultiComplete, m_OnMultiFail);
    }

    public void OnUpdate()
    {
        // PERF: index walks; an entry that leaves its list during its own step is not skipped over
        List<DownloadRoutine> singles = m_DownloadSingleRoutineList;
        for (int i = 0; i < singles.Count; i++)
        {
            DownloadRoutine routine = singles[i];
            routine.OnUpdate();
            if (i >= singles.Count || !ReferenceEquals(singles[i], routine)) i--;
        }
        List<DownloadMulitRoutine> multis = m_DownloadMulitRoutineList;
        for (int i = 0; i < multis.Count; i++)
        {
            DownloadMulitRoutine multi = multis[i];
            multi.OnUpdate();
            if (i >= multis.Count || !ReferenceEquals(multis[i], multi)) i--;
        }
    }

    internal DownloadRoutine TakeRoutine()
    {
        DownloadRoutine routine = GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<DownloadRoutine>() : new DownloadRoutine();
        routine.Manager = this;
        return routine;
    }

    internal void ReturnRoutine(DownloadRoutine routine)
    {
        routine.Manager = null;
        GameEntry.Pool?.EnqueueClassObject(routine);
    }

    private void OnSingleComplete(string path, DownloadRoutine routine)
    {
        m_DownloadSingleRoutineList.Remove(routine);
        m_SingleCallbacks.Remove(routine, out SingleCallbacks? callbacks);
        ReturnRoutine(routine);
        callbacks?.OnComplete?.Invoke(path);
    }

    private void OnSingleFail(DownloadRoutine routine, string path, string error)
    {
        m_DownloadSingleRoutineList.Remove(routine);
        m_SingleCallbacks.Remove(routine, out SingleCallbacks? callbacks);
        ReturnRoutine(routine);
        callbacks?.OnFail?.Invoke(path, error);
    }

    private void OnMultiComplete(DownloadMulitRoutine multi)
    {
        m_DownloadMulitRoutineList.Remove(multi);
        m_MultiCallbacks.Remove(multi, out MultiCallbacks? callbacks);
        multi.Manager = null;
        GameEntry.Pool?.EnqueueClassObject(multi);
        callbacks?.OnComplete?.Invoke();
    }

    private void OnMultiFail(DownloadMulitRoutine multi, string path, string error)
    {
        m_DownloadMulitRoutineList.Remove(multi);
        m_MultiCallbacks.Remove(multi, out MultiCallbacks? callbacks);
        multi.Manager = null;
        GameEntry.Pool?.EnqueueClassObject(multi);
        callbacks?.OnFail?.Invoke(path, error);
    }

    /// <summary>Stops every transfer (work files stay for a resume at the next start); no callback follows.</summary>
    public override void Dispose()
    {
        for (int i = 0; i < m_DownloadSingleRoutineList.Count; i++) m_DownloadSingleRoutineList[i].Abort();
        m_DownloadSingleRoutineList.Clear();
        m_SingleCallbacks.Clear();
        for (int i = 0; i < m_DownloadMulitRoutineList.Count; i++) m_DownloadMulitRoutineList[i].Dispose();
        m_DownloadMulitRoutineList.Clear();
        m_MultiCallbacks.Clear();
    }
}
