using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Kalmir;

/// <summary>
/// Carries one request at a time: a GET, or a form post of one field "json". A failed attempt is retried up to
/// the manager's <see cref="HttpManager.Retry"/> times; the first retry follows at once, later ones (and the final
/// error) <see cref="HttpManager.RetryInterval"/> seconds after their failure. Taken from the class-object pool by
/// <see cref="HttpManager.SendData"/> and given back after its callback. Main thread only.
/// </summary>
public sealed class HttpRoutine
{
    public const string JsonField = "json";

    private HttpSendDataCallBack? m_CallBack;
    private readonly HttpCallBackArgs m_CallBackArgs = new();
    public bool IsBusy { get; private set; }
    private int m_CurrRetry;
    private string m_Url = "";
    private bool m_IsGetData;
    private bool m_IsPost;
    private Dictionary<string, object?>? m_Dic;
    private WebRequest? m_Request;

    internal HttpManager? Owner;

    /// <summary>Retries made for the current request.</summary>
    public int CurrRetry => m_CurrRetry;

    public string Url => m_Url;

    public bool IsGetData => m_IsGetData;

    /// <summary>
    /// Starts a request; ignored while one is in progress. A post's field map <paramref name="dic"/> is owned by the
    /// routine until the request ends: it gets the device and signature entries, and is cleared and given back to the
    /// class-object pool afterwards.
    /// </summary>
    public void SendData(string url, HttpSendDataCallBack? callBack, bool isPost = false, bool isGetData = false, Dictionary<string, object?>? dic = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (IsBusy) return;
        IsBusy = true;
        m_Url = url;
        m_CallBack = callBack;
        m_IsPost = isPost;
        m_IsGetData = isGetData;
        m_Dic = dic;
        m_CurrRetry = 0;
        BeginAttempt();
    }

    private HttpManager Manager => Owner ?? GameEntry.Http;

    private void BeginAttempt()
    {
        if (!EngineServices.IsStarted)
        {
            Finish(true, "no engine services to send the request with", null);
            return;
        }
        WebRequest request;
        if (m_IsPost)
        {
            string json = "";
            if (m_Dic != null)
            {
                HttpManager manager = Manager;
                long t = manager.CurrServerTime();
                string deviceId = HttpManager.DeviceIdentifier;
                m_Dic["deviceIdentifier"] = deviceId;
                m_Dic["deviceModel"] = HttpManager.DeviceModel;
                m_Dic["sign"] = EncryptUtil.Md5(string.Format(CultureInfo.InvariantCulture, "{0}:{1}", t, deviceId));
                m_Dic["t"] = t;
                json = JsonSerializer.Serialize(m_Dic);
            }
            request = EngineServices.Web.PostForm(m_Url, [new KeyValuePair<string, string>(JsonField, json)]);
        }
        else
        {
            request = EngineServices.Web.Get(m_Url);
        }
        // a reply is held in memory whole: one longer than the cap fails the request
        request.MaxBodyBytes = Manager.MaxReplyBytes;
        m_Request = request;
        GameEntry? host = GameEntry.Instance;
        if (host == null)
        {
            // no entry component to run on: the request cannot be watched, so it ends here
            request.Dispose();
            m_Request = null;
            Finish(true, "no entry component to run the request on", null);
            return;
        }
        Routines.Start(host, Request(request));
    }

    private IEnumerator Request(WebRequest request)
    {
        request.Send();
        while (!request.IsDone)
        {
            // aborted at shutdown: the request is no longer this routine's
            if (!ReferenceEquals(m_Request, request)) yield break;
            yield return null;
        }

        if (!request.HasError)
        {
            Finish(false, request.Text, request.Bytes);
            yield break;
        }

        HttpManager manager = Manager;
        if (m_CurrRetry >= 1) yield return new WaitForSeconds(manager.RetryInterval);
        m_CurrRetry++;
        if (m_CurrRetry <= manager.Retry)
        {
            GameEntry.Log(LogCategory.Resource, "request failed url=>{0} error=>{1}, retry {2}", m_Url, request.Error, m_CurrRetry);
            request.Dispose();
            m_Request = null;
            BeginAttempt();
            yield break;
        }
        Finish(true, request.Error, null);
    }

    private void Finish(bool hasError, string value, byte[]? data)
    {
        IsBusy = false;
        HttpSendDataCallBack? callBack = m_CallBack;
        if (callBack != null)
        {
            m_CallBackArgs.HasError = hasError;
            m_CallBackArgs.Value = value;
            m_CallBackArgs.Data = data;
            try
            {
                callBack(m_CallBackArgs);
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, GameEntry.Instance, "HTTP callback for " + m_Url);
            }
        }
        CleanUp();
    }

    private void CleanUp()
    {
        m_CurrRetry = 0;
        m_Url = "";
        m_CallBack = null;
        if (m_Dic != null)
        {
            m_Dic.Clear();
            GameEntry.Pool?.EnqueueClassObject(m_Dic);
            m_Dic = null;
        }
        m_CallBackArgs.Data = null;
        m_Request?.Dispose();
        m_Request = null;
        HttpManager? owner = Owner;
        Owner = null;
        owner?.OnRoutineDone(this);
    }

    /// <summary>Stops the request in progress without a callback (shutdown).</summary>
    internal void Abort()
    {
        m_Request?.Dispose();
        m_Request = null;
        IsBusy = false;
        m_CallBack = null;
        CleanUp();
    }
}
