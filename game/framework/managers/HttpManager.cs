using Engine;

namespace Kalmir;

/// <summary>
/// The HTTP manager: one-shot GETs and form posts with a bounded number of retries, each carried by a pooled
/// <see cref="HttpRoutine"/> running on the entry component. No per-frame work. Main thread only.
/// </summary>
public sealed class HttpManager : ManagerBase
{
    public const string RetryKey = "Http_Retry";
    public const string RetryIntervalKey = "Http_RetryInterval";

    private string m_WebAccountUrl = "";
    private string m_TestWebAccountUrl = "";
    private bool m_IsTest;

    /// <summary>Retries after the first attempt.</summary>
    public int Retry;

    /// <summary>Seconds of game time before the second and later retries, and before the final error of a retried request.</summary>
    public int RetryInterval;

    /// <summary>Largest reply kept in memory (the version file and the asset index are far smaller); a longer one is an error.</summary>
    public const long DefaultMaxReplyBytes = 16L * 1024 * 1024;

    public long MaxReplyBytes = DefaultMaxReplyBytes;

    private readonly List<HttpRoutine> m_Running = new();

    /// <summary>
    /// The signing timestamp in seconds. Until the channel configuration gives a server time this is the whole
    /// seconds of unscaled time since start.
    /// </summary>
    public Func<long>? ServerTimeSource;

    public string RealWebAccountUrl => m_IsTest ? m_TestWebAccountUrl : m_WebAccountUrl;

    /// <summary>Requests in progress.</summary>
    public int RunningCount => m_Running.Count;

    internal static string DeviceIdentifier => EngineServices.IsStarted ? EngineServices.Device.DeviceId : "";

    internal static string DeviceModel => EngineServices.IsStarted ? EngineServices.Device.DeviceModel : "";

    public override void Init()
    {
        ParamsSettings settings = GameEntry.ParamsSettings;
        m_WebAccountUrl = settings.WebAccountUrl;
        m_TestWebAccountUrl = settings.TestWebAccountUrl;
        m_IsTest = settings.IsTest;
        Retry = settings.GetGradeParamData(RetryKey, GameEntry.CurrDeviceGrade);
        RetryInterval = settings.GetGradeParamData(RetryIntervalKey, GameEntry.CurrDeviceGrade);
    }

    public long CurrServerTime()
    {
        Func<long>? source = ServerTimeSource;
        return source != null ? source() : (long)Engine.Time.UnscaledTimeDouble;
    }

    /// <summary>
    /// Sends a GET (or, with <paramref name="isPost"/>, a form post of the field map <paramref name="dic"/>, which the
    /// request then owns) on a routine from the class-object pool. <paramref name="callBack"/> runs exactly once.
    /// </summary>
    public void SendData(string url, HttpSendDataCallBack? callBack, bool isPost = false, bool isGetData = false, Dictionary<string, object?>? dic = null)
    {
        HttpRoutine routine = GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<HttpRoutine>() : new HttpRoutine();
        routine.Owner = this;
        m_Running.Add(routine);
        routine.SendData(url, callBack, isPost, isGetData, dic);
    }

    internal void OnRoutineDone(HttpRoutine routine)
    {
        m_Running.Remove(routine);
        GameEntry.Pool?.EnqueueClassObject(routine);
    }

    /// <summary>Stops the requests in progress; their callbacks do not run.</summary>
    public override void Dispose()
    {
        for (int i = m_Running.Count - 1; i >= 0; i--)
        {
            if (i < m_Running.Count) m_Running[i].Abort();
        }
        m_Running.Clear();
    }
}
