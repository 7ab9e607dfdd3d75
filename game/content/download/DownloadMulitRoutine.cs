namespace Kalmir;

/// <summary>
/// Fetches a list of bundles with up to <see cref="DownloadManager.DownloadRoutineCount"/> transfers at a time and
/// reports files and bytes for the whole list. A bundle that fails for good stops the list: the other transfers
/// end (their work files stay for a resume) and the failure is reported once. Pooled; main thread only.
/// </summary>
public sealed class DownloadMulitRoutine
{
    private readonly List<DownloadRoutine> m_DownloadRoutineList = new();
    private readonly List<string> m_NeedDownloadList = new();
    private Action<int, int, ulong, ulong>? m_OnDownloadMulitUpdate;
    private Action<DownloadMulitRoutine>? m_OnDownloadMulitComplete;
    private Action<DownloadMulitRoutine, string, string>? m_OnDownloadMulitFail;
    private int m_DownloadMulitNeedCount;
    private int m_DownloadMulitCurrCount;
    private ulong m_DownloadMulitTotalSize;
    private ulong m_DownloadMulitCurrSize;
    private readonly Dictionary<string, ulong> m_DownloadMulitCurrSizeDic = new(StringComparer.Ordinal);

    private readonly Action<string, ulong, float> m_OnRoutineUpdate;
    private readonly Action<string, DownloadRoutine> m_OnRoutineComplete;
    private readonly Action<string, string> m_OnRoutineFail;

    private bool m_IsActive;

    internal DownloadManager? Manager;

    public DownloadMulitRoutine()
    {
        m_OnRoutineUpdate = OnDownloadMulitUpdate;
        m_OnRoutineComplete = OnDownloadMulitComplete;
        m_OnRoutineFail = OnDownloadMulitFail;
    }

    public int RunningCount => m_DownloadRoutineList.Count;

    public int WaitingCount => m_NeedDownloadList.Count;

    private DownloadManager Owner => Manager ?? GameEntry.Download;

    /// <summary>
    /// Starts the list. Paths without an entry in the version list are skipped (logged). With nothing to fetch the
    /// list reports (0, 0, 0, 0) and completes before this returns.
    /// </summary>
    public void BeginDownloadMulit(IReadOnlyList<string> lstUrl, Action<int, int, ulong, ulong>? onDownloadMulitUpdate,
        Action<DownloadMulitRoutine>? onDownloadMulitComplete, Action<DownloadMulitRoutine, string, string>? onDownloadMulitFail = null)
    {
        ArgumentNullException.ThrowIfNull(lstUrl);
        m_OnDownloadMulitUpdate = onDownloadMulitUpdate;
        m_OnDownloadMulitComplete = onDownloadMulitComplete;
        m_OnDownloadMulitFail = onDownloadMulitFail;
        m_IsActive = true;
        m_NeedDownloadList.Clear();
        m_DownloadMulitCurrSizeDic.Clear();
        m_DownloadMulitNeedCount = 0;
        m_DownloadMulitCurrCount = 0;
        m_DownloadMulitTotalSize = 0;
        m_DownloadMulitCurrSize = 0;

        DownloadManager owner = Owner;
        for (int i = 0; i < lstUrl.Count; i++)
        {
            string path = lstUrl[i];
            AssetBundleInfoEntity? entry = owner.Catalog?.GetAssetBundleInfo(path);
            // unlisted names, names that would leave the writable folder, and repeats are not fetched
            if (entry == null || !DownloadManager.IsSafeBundleName(path) || m_DownloadMulitCurrSizeDic.ContainsKey(path))
            {
                if (entry == null || !DownloadManager.IsSafeBundleName(path)) GameEntry.LogError("无效资源包=>" + path);
                continue;
            }
            m_DownloadMulitTotalSize += entry.Size;
            m_DownloadMulitNeedCount++;
            m_NeedDownloadList.Add(path);
            m_DownloadMulitCurrSizeDic[path] = 0;
        }

        if (m_DownloadMulitNeedCount == 0)
        {
            CheckComplete();
            return;
        }
        int routines = Math.Min(Math.Max(1, owner.DownloadRoutineCount), m_NeedDownloadList.Count);
        for (int i = 0; i < routines; i++)
        {
            DownloadRoutine routine = owner.TakeRoutine();
            m_DownloadRoutineList.Add(routine);
            BeginNext(routine);
            // a bundle that failed at once ends the list
            if (!m_IsActive) return;
        }
    }

    /// <summary>Begins the first waiting bundle on the routine.</summary>
    private void BeginNext(DownloadRoutine routine)
    {
        string path = m_NeedDownloadList[0];
        m_NeedDownloadList.RemoveAt(0);
        AssetBundleInfoEntity? entry = Owner.Catalog?.GetAssetBundleInfo(path);
        if (entry == null)
        {
            OnDownloadMulitFail(path, "无效资源包=>" + path);
            return;
        }
        routine.BeginDownload(path, entry, m_OnRoutineUpdate, m_OnRoutineComplete, m_OnRoutineFail);
    }

    public void OnUpdate()
    {
        List<DownloadRoutine> list = m_DownloadRoutineList;
        for (int i = 0; i < list.Count; i++)
        {
            DownloadRoutine routine = list[i];
            routine.OnUpdate();
            // the routine may have left the list (or the list ended): go on with the one now at this place
            if (i >= list.Count || !ReferenceEquals(list[i], routine)) i--;
        }
    }

    private void OnDownloadMulitUpdate(string path, ulong bytes, float fraction)
    {
        m_DownloadMulitCurrSizeDic[path] = bytes;
        ulong sum = 0;
        foreach (KeyValuePair<string, ulong> pair in m_DownloadMulitCurrSizeDic) sum += pair.Value;
        m_DownloadMulitCurrSize = Math.Min(sum, m_DownloadMulitTotalSize);
        m_OnDownloadMulitUpdate?.Invoke(m_DownloadMulitCurrCount, m_DownloadMulitNeedCount, m_DownloadMulitCurrSize, m_DownloadMulitTotalSize);
    }

    private void OnDownloadMulitComplete(string path, DownloadRoutine routine)
    {
        if (!m_IsActive) return;
        if (m_NeedDownloadList.Count > 0)
        {
            BeginNext(routine);
        }
        else
        {
            m_DownloadRoutineList.Remove(routine);
            Owner.ReturnRoutine(routine);
        }
        m_DownloadMulitCurrCount++;
        m_OnDownloadMulitUpdate?.Invoke(m_DownloadMulitCurrCount, m_DownloadMulitNeedCount, m_DownloadMulitCurrSize, m_DownloadMulitTotalSize);
        CheckComplete();
    }

    private void CheckComplete()
    {
        if (!m_IsActive || m_DownloadMulitCurrCount != m_DownloadMulitNeedCount) return;
        m_IsActive = false;
        m_DownloadMulitCurrSize = m_DownloadMulitTotalSize;
        m_OnDownloadMulitUpdate?.Invoke(m_DownloadMulitNeedCount, m_DownloadMulitNeedCount, m_DownloadMulitTotalSize, m_DownloadMulitTotalSize);
        Action<DownloadMulitRoutine>? onComplete = m_OnDownloadMulitComplete;
        m_OnDownloadMulitUpdate = null;
        m_OnDownloadMulitComplete = null;
        m_OnDownloadMulitFail = null;
        onComplete?.Invoke(this);
    }

    private void OnDownloadMulitFail(string path, string error)
    {
        if (!m_IsActive) return;
        m_IsActive = false;
        Action<DownloadMulitRoutine, string, string>? onFail = m_OnDownloadMulitFail;
        m_OnDownloadMulitUpdate = null;
        m_OnDownloadMulitComplete = null;
        m_OnDownloadMulitFail = null;
        StopRoutines();
        onFail?.Invoke(this, path, error);
    }

    private void StopRoutines()
    {
        DownloadManager owner = Owner;
        for (int i = 0; i < m_DownloadRoutineList.Count; i++)
        {
            DownloadRoutine routine = m_DownloadRoutineList[i];
            routine.Abort();
            owner.ReturnRoutine(routine);
        }
        m_DownloadRoutineList.Clear();
        m_NeedDownloadList.Clear();
    }

    /// <summary>Stops every transfer (work files stay) and clears the lists; no callback follows.</summary>
    public void Dispose()
    {
        m_IsActive = false;
        m_OnDownloadMulitUpdate = null;
        m_OnDownloadMulitComplete = null;
        m_OnDownloadMulitFail = null;
        StopRoutines();
        m_DownloadMulitCurrSizeDic.Clear();
    }
}
