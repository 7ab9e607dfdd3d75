using System.Buffers;
using System.Collections.Concurrent;
using System.Net;

namespace Engine;

/// <summary>
/// The web-request system: one HttpClient shared by every request it creates, and the queue through which
/// transfers running on worker threads hand their headers, body chunks and completions to the main thread.
/// Nothing is delivered until <see cref="Poll"/> runs; the frame driver calls it once per frame, and every
/// callback (<see cref="WebRequest.OnReceive"/>, <see cref="WebRequest.OnComplete"/>) runs inside it. In
/// <see cref="BackgroundWork.Lockstep"/> (headless) a poll first waits for the requests sent before its frame and
/// delivers nothing of the requests sent in it.
/// Main thread only, except where a member says otherwise.
/// </summary>
public sealed class WebRequests : IDisposable
{
    /// <summary>Size of the chunks a transfer reads and hands to the main thread.</summary>
    public const int ChunkSize = 64 * 1024;

    /// <summary>At most this much of an error reply's body is kept (for the error text); the rest is not read.</summary>
    public const int ErrorBodyLimit = 64 * 1024;

    /// <summary>Longest kept body given to new requests (bundles read whole from the packaged folder stay far below).</summary>
    public const long DefaultMaxBodyBytes = 256L * 1024 * 1024;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(20);

    internal enum EventKind : byte { Headers, Chunk, Complete }

    internal readonly struct Event
    {
        public Event(WebRequest request, EventKind kind, byte[]? buffer, int length)
        {
            Request = request;
            Kind = kind;
            Buffer = buffer;
            Length = length;
        }

        public readonly WebRequest Request;
        public readonly EventKind Kind;
        public readonly byte[]? Buffer;
        public readonly int Length;
    }

    private readonly HttpClient m_Client;
    private readonly ConcurrentQueue<Event> m_Queue = new();
    private readonly List<WebRequest> m_Active = new();
    // lockstep: events of requests sent in the polling frame, delivered by the next poll
    private readonly List<Event> m_Held = new();
    private volatile bool m_Disposed;
    private bool m_Polling;

    public WebRequests()
    {
        var handler = new SocketsHttpHandler
        {
            // Bodies are passed on byte for byte: ranges and sizes refer to the bytes on the wire.
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Time limits are per request (WebRequest.Timeout, IdleTimeout), not per client.
        m_Client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Whole-transfer time limit given to new requests; zero or infinite means none.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>Longest kept body given to new requests.</summary>
    public long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    /// <summary>Longest wait for the next bytes given to new requests; zero or infinite means none.</summary>
    public TimeSpan IdleTimeout { get; set; } = DefaultIdleTimeout;

    /// <summary>
    /// Bytes a transfer may hold queued for the main thread before it stops reading until <see cref="Poll"/>
    /// catches up, so a slow frame never piles up a whole download in memory.
    /// </summary>
    public int MaxQueuedBytesPerRequest { get; set; } = 16 * ChunkSize;

    /// <summary>Called (inside <see cref="Poll"/>) when a request's callback throws; the frame goes on.</summary>
    public Action<WebRequest, Exception>? OnCallbackError { get; set; }

    /// <summary>Requests sent whose completion has not been delivered yet.</summary>
    public int ActiveCount => m_Active.Count;

    internal HttpClient Client => m_Client;

    internal bool IsDisposed => m_Disposed;

    /// <summary>Events waiting for the next <see cref="Poll"/>. Any thread.</summary>
    internal int QueuedEventCount => m_Queue.Count;

    public WebRequest Get(string url)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        return new WebRequest(this, url, null);
    }

    /// <summary>A POST of url-encoded form fields (in the given order). No fields sends an empty form.</summary>
    public WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>>? fields)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        var copy = new List<KeyValuePair<string, string>>();
        if (fields != null)
        {
            foreach (KeyValuePair<string, string> field in fields)
            {
                ArgumentNullException.ThrowIfNull(field.Key);
                copy.Add(new KeyValuePair<string, string>(field.Key, field.Value ?? string.Empty));
            }
        }
        return new WebRequest(this, url, copy);
    }

    /// <summary>
    /// Delivers what the transfers have queued since the last call, in the order it happened: headers, body
    /// chunks to <see cref="WebRequest.OnReceive"/>, then completions to <see cref="WebRequest.OnComplete"/>.
    /// Returns the number of events handled. Only events queued before the call began are handled, so a
    /// callback that sends a new request cannot keep it running. A call from inside a callback does nothing.
    /// </summary>
    public int Poll()
    {
        if (m_Polling || m_Disposed)
        {
            return 0;
        }
        m_Polling = true;
        try
        {
            if (BackgroundWork.Lockstep) WaitForEarlierRequests();
            return PollQueue();
        }
        finally
        {
            m_Polling = false;
        }
    }

    /// <summary>
    /// Lockstep (headless): each request sent in an earlier frame is waited for until it has queued its completion, or
    /// as much as it may queue, so what a poll delivers depends on the frames and not on the network's speed (a body
    /// longer than <see cref="MaxQueuedBytesPerRequest"/> still arrives over several frames). The requests' own time
    /// limits end the wait for a server that does not answer.
    /// </summary>
    private void WaitForEarlierRequests()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < m_Active.Count; i++)
        {
            WebRequest r = m_Active[i];
            if (r.SentFrame >= frame) continue;
            var spin = new SpinWait();
            while (!r.WorkerFinished && !r.WaitingForDrain) spin.SpinOnce(sleep1Threshold: 20);
        }
    }

    private int PollQueue()
    {
        // PERF: allocation-free when nothing is queued; called every frame.
        int handled = 0;
        bool lockstep = BackgroundWork.Lockstep;
        int frame = Time.FrameCount;
        if (m_Held.Count > 0)
        {
            // held back by the frame that sent their requests; they come before anything newer
            int held = m_Held.Count;
            for (int i = 0; i < held; i++) Deliver(m_Held[i]);
            m_Held.RemoveRange(0, held);
            handled += held;
        }
        int pending = m_Queue.Count;
        for (int n = 0; n < pending; n++)
        {
            if (!m_Queue.TryDequeue(out Event e))
            {
                break;
            }
            if (lockstep && e.Request.SentFrame >= frame)
            {
                m_Held.Add(e);
                continue;
            }
            Deliver(e);
            handled++;
        }
        return handled;
    }

    private void Deliver(in Event e)
    {
        switch (e.Kind)
        {
            case EventKind.Headers:
                e.Request.DeliverHeaders();
                break;
            case EventKind.Chunk:
                e.Request.DeliverChunk(e.Buffer!, e.Length);
                ArrayPool<byte>.Shared.Return(e.Buffer!);
                break;
            case EventKind.Complete:
                m_Active.Remove(e.Request);
                e.Request.DeliverComplete();
                break;
        }
    }

    /// <summary>Aborts every running request; each still completes (as cancelled) through <see cref="Poll"/>.</summary>
    public void CancelAll()
    {
        for (int i = 0; i < m_Active.Count; i++)
        {
            m_Active[i].Abort();
        }
    }

    /// <summary>Cancels all transfers and drops what they queued; no callback runs afterwards.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        for (int i = m_Active.Count - 1; i >= 0; i--)
        {
            m_Active[i].Dispose();
        }
        m_Active.Clear();
        for (int i = 0; i < m_Held.Count; i++)
        {
            if (m_Held[i].Buffer != null) ArrayPool<byte>.Shared.Return(m_Held[i].Buffer!);
        }
        m_Held.Clear();
        DrainQueue();
        m_Client.Dispose();
    }

    internal void AddActive(WebRequest request) => m_Active.Add(request);

    /// <summary>Any thread. After disposal the event is dropped and its buffer returned.</summary>
    internal void Enqueue(in Event e)
    {
        if (m_Disposed)
        {
            if (e.Buffer != null)
            {
                ArrayPool<byte>.Shared.Return(e.Buffer);
            }
            return;
        }
        m_Queue.Enqueue(e);
    }

    internal void ReportCallbackError(WebRequest request, Exception error)
    {
        Action<WebRequest, Exception>? handler = OnCallbackError;
        if (handler != null)
        {
            handler(request, error);
        }
        else
        {
            Console.Error.WriteLine("Web request callback failed (" + request.Url + "): " + error);
        }
    }

    private void DrainQueue()
    {
        int pending = m_Queue.Count;
        for (int i = 0; i < pending && m_Queue.TryDequeue(out Event e); i++)
        {
            if (e.Buffer != null)
            {
                ArrayPool<byte>.Shared.Return(e.Buffer);
            }
        }
    }
}
