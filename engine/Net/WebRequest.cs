using System.Buffers;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent, or still running.</summary>
    InProgress,
    /// <summary>A reply with a status below 400 was read to its end.</summary>
    Success,
    /// <summary>No connection, a connection lost mid-reply, a bad address or a missing local file.</summary>
    ConnectionError,
    /// <summary>The server replied with status 400 or above.</summary>
    ProtocolError,
    /// <summary>The whole-transfer time limit or the idle limit ran out.</summary>
    Timeout,
    /// <summary>Aborted by the caller.</summary>
    Cancelled,
    /// <summary>The receive callback returned false or threw.</summary>
    ReceiveStopped,
    /// <summary>A kept body was longer than <see cref="WebRequest.MaxBodyBytes"/>.</summary>
    TooLarge,
    /// <summary>The redirects ran past the limit (a loop, most likely).</summary>
    TooManyRedirects,
}

/// <summary>
/// Receives one chunk of the reply body on the main thread. <paramref name="data"/> is a reused buffer
/// valid only during the call; its first <paramref name="length"/> bytes are the chunk. Return false to
/// stop the transfer. Bodies of error replies (status 400 and above) are not passed here.
/// </summary>
public delegate bool WebReceiveHandler(WebRequest request, byte[] data, int length);

/// <summary>Called once on the main thread when a sent request has ended, however it ended.</summary>
public delegate void WebCompleteHandler(WebRequest request);

/// <summary>
/// One GET or form POST. Configure it, <see cref="Send"/> it, then watch <see cref="IsDone"/> or wait for
/// <see cref="OnComplete"/>. Every property reflects what <see cref="WebRequests.Poll"/> has delivered so far,
/// so it never changes between two polls. Main thread only.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const string DefaultReason = "";

    private readonly WebRequests m_Owner;
    private readonly List<KeyValuePair<string, string>>? m_Form;
    private readonly List<KeyValuePair<string, string>> m_Headers = new();
    private readonly CancellationTokenSource m_Abort = new();
    private readonly SemaphoreSlim m_Drained = new(0);

    // Written by the worker before it queues the matching event; read by the main thread when delivering it.
    private int m_WorkerStatus;
    private string m_WorkerStatusLine = DefaultReason;
    private Dictionary<string, string>? m_WorkerHeaders;
    private WebRequestResult m_WorkerResult;
    private string m_WorkerError = string.Empty;

    // Shared between worker and main thread through Interlocked.
    private long m_QueuedBytes;
    private int m_WaitingForDrain;
    private volatile bool m_StopRequested;
    private volatile bool m_WorkerFinished;

    // Main-thread view.
    private Dictionary<string, string> m_ResponseHeaders = m_NoHeaders;
    private byte[] m_Body = Array.Empty<byte>();
    private int m_BodyLength;
    private byte[]? m_Bytes;
    private string? m_Text;
    private bool m_Aborted;
    private bool m_Disposed;
    private bool m_BodyOverflow;

    private static readonly Dictionary<string, string> m_NoHeaders = new(StringComparer.OrdinalIgnoreCase);

    internal WebRequest(WebRequests owner, string url, List<KeyValuePair<string, string>>? form)
    {
        ArgumentNullException.ThrowIfNull(url);
        m_Owner = owner;
        Url = url;
        m_Form = form;
        Timeout = owner.Timeout;
        IdleTimeout = owner.IdleTimeout;
        MaxBodyBytes = owner.MaxBodyBytes;
    }

    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method => m_Form == null ? "GET" : "POST";

    /// <summary>Whole-transfer limit, headers to last byte; zero or infinite means none. Set before sending.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>Longest wait for the next bytes; zero or infinite means none. Time spent waiting for the main
    /// thread to take queued chunks does not count. Set before sending.</summary>
    public TimeSpan IdleTimeout { get; set; }

    /// <summary>Keep the body for <see cref="Bytes"/> and <see cref="Text"/>. Turn off for downloads that
    /// write chunks elsewhere through <see cref="OnReceive"/>.</summary>
    public bool KeepBody { get; set; } = true;

    /// <summary>Longest kept body: a reply announcing or sending more fails as <see cref="WebRequestResult.TooLarge"/>
    /// once that much has arrived. Bodies not kept are not limited here. Set before sending.</summary>
    public long MaxBodyBytes { get; set; }

    public WebReceiveHandler? OnReceive { get; set; }

    public WebCompleteHandler? OnComplete { get; set; }

    /// <summary>Free slot for the owner of the request (for example the routine that sent it).</summary>
    public object? UserData { get; set; }

    public bool IsSent { get; private set; }

    /// <summary>The completion has been delivered; <see cref="Result"/> is final.</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    public bool HasError => IsDone && Result != WebRequestResult.Success;

    /// <summary>Why the request failed, for example "HTTP/1.1 404 Not Found" or "Request timeout"; empty on success.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>HTTP status of the reply (200 for a local file); 0 until headers arrive or when none came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The reply's Content-Length; -1 when absent or not yet known.</summary>
    public long ContentLength { get; private set; } = -1;

    /// <summary>Body bytes delivered so far.</summary>
    public long BytesReceived { get; private set; }

    /// <summary>BytesReceived over ContentLength (0 to 1); 0 while the length is unknown, 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone && Result == WebRequestResult.Success)
            {
                return 1f;
            }
            return ContentLength > 0 ? Math.Min(1f, (float)((double)BytesReceived / ContentLength)) : 0f;
        }
    }

    /// <summary>Reply headers (content headers included), names case-insensitive, repeated values joined by ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => m_ResponseHeaders;

    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return m_ResponseHeaders.TryGetValue(name, out string? value) ? value : null;
    }

    /// <summary>The body once done (kept bodies only; at most <see cref="WebRequests.ErrorBodyLimit"/> of an error reply).
    /// Empty before completion.</summary>
    public byte[] Bytes
    {
        get
        {
            if (!IsDone)
            {
                return Array.Empty<byte>();
            }
            if (m_Bytes == null)
            {
                m_Bytes = m_BodyLength == m_Body.Length ? m_Body : m_Body.AsSpan(0, m_BodyLength).ToArray();
            }
            return m_Bytes;
        }
    }

    /// <summary><see cref="Bytes"/> read as UTF-8 (a leading byte-order mark dropped).</summary>
    public string Text
    {
        get
        {
            if (!IsDone)
            {
                return string.Empty;
            }
            if (m_Text == null)
            {
                ReadOnlySpan<byte> body = m_Body.AsSpan(0, m_BodyLength);
                if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
                {
                    body = body[3..];
                }
                m_Text = Encoding.UTF8.GetString(body);
            }
            return m_Text;
        }
    }

    /// <summary>Adds a request header (for example "Range": "bytes=100-"). Set before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (IsSent)
        {
            throw new InvalidOperationException("Headers must be set before the request is sent.");
        }
        if (!IsToken(name))
        {
            throw new ArgumentException("Not a valid header name: " + name, nameof(name));
        }
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException("Header values may not hold line breaks or NUL.", nameof(value));
        }
        m_Headers.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>Starts the transfer on a worker. A bad address fails through the normal completion.</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        ObjectDisposedException.ThrowIf(m_Owner.IsDisposed, m_Owner);
        if (IsSent)
        {
            throw new InvalidOperationException("A web request is sent once.");
        }
        IsSent = true;
        SentFrame = Time.FrameCount;
        m_Owner.AddActive(this);

        if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
        {
            Finish(WebRequestResult.ConnectionError, "Invalid or unsupported URL: " + Url);
            return;
        }
        if (uri.Scheme == Uri.UriSchemeFile && m_Form != null)
        {
            Finish(WebRequestResult.ConnectionError, "A local file can only be read with GET: " + Url);
            return;
        }
        _ = Task.Run(() => RunAsync(uri));
    }

    /// <summary>Stops the transfer. The completion still comes through the next poll, as cancelled.</summary>
    public void Abort()
    {
        if (!IsSent || IsDone || m_Aborted)
        {
            return;
        }
        m_Aborted = true;
        CancelWorker();
    }

    /// <summary>Aborts the transfer and silences the request: no callback runs after this.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        Abort();
        m_Disposed = true;
        m_Body = Array.Empty<byte>();
        m_BodyLength = 0;
        m_Bytes = null;
        m_Text = null;
    }

    /// <summary>The transfer has queued its completion (it may not be delivered yet). Any thread.</summary>
    internal bool WorkerFinished => m_WorkerFinished;

    /// <summary>The frame in which <see cref="Send"/> was called.</summary>
    internal int SentFrame { get; private set; }

    /// <summary>The transfer holds until the main thread takes what it has queued. Any thread.</summary>
    internal bool WaitingForDrain => Volatile.Read(ref m_WaitingForDrain) == 1;

    /// <summary>Body bytes queued for the main thread and not yet delivered. Any thread.</summary>
    internal long QueuedBytes => Interlocked.Read(ref m_QueuedBytes);

    // ---- main thread, inside WebRequests.Poll ----

    internal void DeliverHeaders()
    {
        if (m_Disposed)
        {
            return;
        }
        StatusCode = m_WorkerStatus;
        m_ResponseHeaders = m_WorkerHeaders ?? m_NoHeaders;
        if (m_ResponseHeaders.TryGetValue("Content-Length", out string? length)
            && long.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out long parsed))
        {
            ContentLength = parsed;
            if (KeepBody && parsed > 0 && parsed <= Math.Min(MaxBodyBytes, 64L * 1024 * 1024))
            {
                m_Body = new byte[parsed];
            }
        }
    }

    internal void DeliverChunk(byte[] buffer, int length)
    {
        long left = Interlocked.Add(ref m_QueuedBytes, -length);
        if (Interlocked.CompareExchange(ref m_WaitingForDrain, 0, 0) == 1 && left <= m_Owner.MaxQueuedBytesPerRequest)
        {
            m_Drained.Release();
        }
        if (m_Disposed || m_Aborted || m_StopRequested)
        {
            return;
        }

        BytesReceived += length;
        if (KeepBody)
        {
            Append(buffer, length);
        }
        bool isError = StatusCode >= 400;
        WebReceiveHandler? receive = OnReceive;
        if (receive == null || isError)
        {
            return;
        }
        bool keepGoing;
        try
        {
            keepGoing = receive(this, buffer, length);
        }
        catch (Exception ex)
        {
            m_Owner.ReportCallbackError(this, ex);
            keepGoing = false;
        }
        if (!keepGoing)
        {
            m_StopRequested = true;
            CancelWorker();
        }
    }

    internal void DeliverComplete()
    {
        if (m_Disposed)
        {
            return;
        }
        WebRequestResult result = m_WorkerResult;
        string error = m_WorkerError;
        if (m_Aborted)
        {
            result = WebRequestResult.Cancelled;
            error = "Request aborted";
        }
        else if (m_StopRequested)
        {
            result = WebRequestResult.ReceiveStopped;
            error = "The receive callback stopped the transfer";
        }
        Result = result;
        Error = result == WebRequestResult.Success ? string.Empty : error;
        IsDone = true;

        WebCompleteHandler? complete = OnComplete;
        if (complete == null)
        {
            return;
        }
        try
        {
            complete(this);
        }
        catch (Exception ex)
        {
            m_Owner.ReportCallbackError(this, ex);
        }
    }

    private void Append(byte[] buffer, int length)
    {
        long limit = StatusCode >= 400 ? WebRequests.ErrorBodyLimit : Math.Min(MaxBodyBytes, int.MaxValue - 64);
        if (m_BodyOverflow || m_BodyLength + (long)length > limit)
        {
            m_BodyOverflow = true;
            length = (int)Math.Max(0, Math.Min(length, limit - (long)m_BodyLength));
        }
        if (m_BodyLength + length > m_Body.Length)
        {
            long grown = Math.Max(m_BodyLength + (long)length, Math.Max(4096, m_Body.Length * 2L));
            Array.Resize(ref m_Body, (int)Math.Min(grown, int.MaxValue - 64));
        }
        Buffer.BlockCopy(buffer, 0, m_Body, m_BodyLength, length);
        m_BodyLength += length;
    }

    private void Finish(WebRequestResult result, string error)
    {
        m_WorkerResult = result;
        m_WorkerError = error;
        m_Owner.Enqueue(new WebRequests.Event(this, WebRequests.EventKind.Complete, null, 0));
        m_WorkerFinished = true;
    }

    private void CancelWorker()
    {
        try
        {
            m_Abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    // ---- worker ----

    private async Task RunAsync(Uri uri)
    {
        using var total = new CancellationTokenSource();
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(m_Abort.Token, total.Token, idle.Token);
        TimeSpan idleLimit = Limit(IdleTimeout);
        if (Limit(Timeout) != System.Threading.Timeout.InfiniteTimeSpan)
        {
            total.CancelAfter(Limit(Timeout));
        }
        var timers = new Timers(idle, idleLimit);
        timers.Restart();

        WebRequestResult result;
        string error;
        try
        {
            (result, error) = uri.IsFile
                ? await RunFileAsync(uri, timers, linked.Token).ConfigureAwait(false)
                : await RunHttpAsync(uri, timers, linked.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (m_Abort.IsCancellationRequested)
            {
                result = WebRequestResult.Cancelled;
                error = "Request aborted";
            }
            else if (total.IsCancellationRequested || idle.IsCancellationRequested)
            {
                result = WebRequestResult.Timeout;
                error = "Request timeout";
            }
            else
            {
                result = WebRequestResult.ConnectionError;
                error = Describe(ex);
            }
        }
        Finish(result, error);
    }

    private async Task<(WebRequestResult, string)> RunHttpAsync(Uri uri, Timers timers, CancellationToken token)
    {
        using var message = new HttpRequestMessage(m_Form == null ? HttpMethod.Get : HttpMethod.Post, uri);
        if (m_Form != null)
        {
            message.Content = new FormUrlEncodedContent(m_Form);
        }
        for (int i = 0; i < m_Headers.Count; i++)
        {
            KeyValuePair<string, string> header = m_Headers[i];
            if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value)
                && !(message.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value) ?? false))
            {
                return (WebRequestResult.ConnectionError, "Header not allowed on this request: " + header.Key);
            }
        }

        using HttpResponseMessage response = await m_Owner.Client
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        int status = (int)response.StatusCode;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers)
        {
            headers[h.Key] = string.Join(", ", h.Value);
        }
        foreach (KeyValuePair<string, IEnumerable<string>> h in response.Content.Headers)
        {
            headers[h.Key] = string.Join(", ", h.Value);
        }
        m_WorkerStatus = status;
        m_WorkerHeaders = headers;
        m_WorkerStatusLine = "HTTP/" + response.Version.ToString(2) + " " + status.ToString(CultureInfo.InvariantCulture)
            + (string.IsNullOrEmpty(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase);
        m_Owner.Enqueue(new WebRequests.Event(this, WebRequests.EventKind.Headers, null, 0));

        // redirects are followed by the handler up to its limit; one still standing here is a loop or a chain too long
        if (status is >= 300 and < 400 && response.Headers.Location != null)
        {
            return (WebRequestResult.TooManyRedirects, "Too many redirects (" + m_WorkerStatusLine + " to " + response.Headers.Location + ")");
        }
        bool isError = status >= 400;
        long cap = !isError && KeepBody ? MaxBodyBytes : long.MaxValue;
        if (response.Content.Headers.ContentLength is long announced && announced > cap)
        {
            return (WebRequestResult.TooLarge, TooLargeText(announced));
        }

        timers.Restart();
        using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        long read = await PumpAsync(body, isError ? WebRequests.ErrorBodyLimit : cap == long.MaxValue ? cap : cap + 1, timers, token).ConfigureAwait(false);
        if (read > cap)
        {
            return (WebRequestResult.TooLarge, TooLargeText(-1));
        }
        return isError ? (WebRequestResult.ProtocolError, m_WorkerStatusLine) : (WebRequestResult.Success, string.Empty);
    }

    private async Task<(WebRequestResult, string)> RunFileAsync(Uri uri, Timers timers, CancellationToken token)
    {
        string path = uri.LocalPath;
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (WebRequestResult.ConnectionError, "Cannot read file " + path + ": " + ex.Message);
        }
        await using (file.ConfigureAwait(false))
        {
            m_WorkerStatus = 200;
            m_WorkerHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = file.Length.ToString(CultureInfo.InvariantCulture),
            };
            m_Owner.Enqueue(new WebRequests.Event(this, WebRequests.EventKind.Headers, null, 0));
            if (KeepBody && file.Length > MaxBodyBytes)
            {
                return (WebRequestResult.TooLarge, TooLargeText(file.Length));
            }
            await PumpAsync(file, long.MaxValue, timers, token).ConfigureAwait(false);
        }
        return (WebRequestResult.Success, string.Empty);
    }

    private string TooLargeText(long announced) => announced >= 0
        ? string.Create(CultureInfo.InvariantCulture, $"Reply of {announced} bytes is over the {MaxBodyBytes} byte cap")
        : string.Create(CultureInfo.InvariantCulture, $"Reply is over the {MaxBodyBytes} byte cap");

    /// <summary>Hands the body to the main thread in chunks until it ends or <paramref name="limit"/> bytes are read; returns the bytes read.</summary>
    private async Task<long> PumpAsync(Stream body, long limit, Timers timers, CancellationToken token)
    {
        long read = 0;
        while (read < limit)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(WebRequests.ChunkSize);
            int n;
            try
            {
                n = await body.ReadAsync(buffer.AsMemory(0, WebRequests.ChunkSize), token).ConfigureAwait(false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }
            if (n == 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return read;
            }
            read += n;
            timers.Restart();
            Interlocked.Add(ref m_QueuedBytes, n);
            m_Owner.Enqueue(new WebRequests.Event(this, WebRequests.EventKind.Chunk, buffer, n));
            await WaitForMainThreadAsync(timers, token).ConfigureAwait(false);
        }
        return read;
    }

    // Holds the transfer while too much is queued for the main thread; the idle limit is paused meanwhile.
    private async Task WaitForMainThreadAsync(Timers timers, CancellationToken token)
    {
        int max = m_Owner.MaxQueuedBytesPerRequest;
        if (Interlocked.Read(ref m_QueuedBytes) <= max)
        {
            return;
        }
        timers.Pause();
        while (true)
        {
            Interlocked.Exchange(ref m_WaitingForDrain, 1);
            if (Interlocked.Read(ref m_QueuedBytes) <= max)
            {
                break;
            }
            await m_Drained.WaitAsync(token).ConfigureAwait(false);
        }
        Interlocked.Exchange(ref m_WaitingForDrain, 0);
        timers.Restart();
    }

    private static TimeSpan Limit(TimeSpan value) =>
        value <= TimeSpan.Zero ? System.Threading.Timeout.InfiniteTimeSpan : value;

    private static string Describe(Exception ex)
    {
        var text = new StringBuilder(ex.Message);
        for (Exception? inner = ex.InnerException; inner != null; inner = inner.InnerException)
        {
            text.Append(" (").Append(inner.Message).Append(')');
        }
        return text.ToString();
    }

    private static bool IsToken(string name)
    {
        if (name.Length == 0)
        {
            return false;
        }
        foreach (char c in name)
        {
            if (c <= ' ' || c >= 127 || "()<>@,;:\\\"/[]?={}".Contains(c))
            {
                return false;
            }
        }
        return true;
    }

    private readonly struct Timers
    {
        private readonly CancellationTokenSource m_Idle;
        private readonly TimeSpan m_IdleLimit;

        public Timers(CancellationTokenSource idle, TimeSpan idleLimit)
        {
            m_Idle = idle;
            m_IdleLimit = idleLimit;
        }

        public void Restart()
        {
            if (m_IdleLimit != System.Threading.Timeout.InfiniteTimeSpan)
            {
                m_Idle.CancelAfter(m_IdleLimit);
            }
        }

        public void Pause() => m_Idle.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);
    }
}
