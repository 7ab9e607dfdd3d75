/*
 * Exercises WebRequests over real connections to LocalServer: delivery, headers, forms, timeouts,
 * cancelling, size limits and lockstep frames. A request is created by Get or PostForm, set up,
 * then sent; its transfer goes on in the background, and its results and callbacks reach the test
 * thread only through Poll. The tests therefore play the frame loop themselves: PumpUntil polls
 * while it waits, and WaitUntil waits without polling, to look at the state before delivery. xUnit
 * builds a new instance of the class for every test, so m_Web is fresh each time, while the server
 * and its abort counter are shared by them all.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Engine.Tests.Storage;

namespace Engine.Tests.Net;

public sealed class WebRequestsTests : IClassFixture<LocalServer>, IDisposable
{
    /// <summary>
    /// An upper limit for a hung test, not an expected duration: the waits return as soon as their
    /// condition holds.
    /// </summary>
    private const int MaxWaitMs = 10_000;

    private readonly LocalServer m_Server;
    private readonly WebRequests m_Web = new();

    public WebRequestsTests(LocalServer server)
    {
        m_Server = server;
    }

    public void Dispose() => m_Web.Dispose();

    /// <summary>Polls like a frame loop until the condition holds; bounded in time.</summary>
    private static bool PumpUntil(WebRequests web, Func<bool> condition, int maxMs = MaxWaitMs)
    {
        // The condition is checked after each Poll, so it sees what that Poll delivered. Passing a
        // condition that is always false simply keeps polling for maxMs, which several tests use
        // to let time pass.
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < maxMs)
        {
            web.Poll();
            if (condition())
            {
                return true;
            }
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>
    /// Waits without calling Poll, so background progress can be observed while nothing is
    /// delivered. Conditions that depend on delivery, such as IsDone, would normally run into the
    /// time limit here; use PumpUntil for those.
    /// </summary>
    private static bool WaitUntil(Func<bool> condition, int maxMs = MaxWaitMs)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < maxMs)
        {
            if (condition())
            {
                return true;
            }
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>
    /// Sends the request and polls m_Web until it ends, whether in success or failure; callers
    /// check Result themselves. Only requests made from m_Web may be passed, since another instance
    /// would not be polled.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.Send();
        Assert.True(PumpUntil(m_Web, () => request.IsDone), "request did not end: " + request.Url);
        return request;
    }

    private static byte[] Concat(byte[] a, byte[] b)
    {
        byte[] all = new byte[a.Length + b.Length];
        a.CopyTo(all, 0);
        b.CopyTo(all, a.Length);
        return all;
    }

    /// <summary>
    /// Lets the worker finish completely before the first Poll. The public state must still look
    /// untouched then, and a single Poll must deliver the body and the completion together, on the
    /// thread that called it.
    /// </summary>
    [Fact]
    public void NothingIsDeliveredBeforePollAndEverythingOnThePollingThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        WebRequest request = m_Web.Get(m_Server.Url("/files/small.txt"));
        request.OnReceive = (r, data, length) => { threads.Add(Environment.CurrentManagedThreadId); return true; };
        request.OnComplete = r => threads.Add(Environment.CurrentManagedThreadId);
        request.Send();

        Assert.True(WaitUntil(() => request.WorkerFinished));
        Assert.False(request.IsDone);
        Assert.Equal(0, request.StatusCode);
        Assert.Equal(0, request.BytesReceived);
        Assert.Empty(threads);
        // The finished transfer still counts as active, because its completion has not been
        // delivered.
        Assert.Equal(1, m_Web.ActiveCount);

        m_Web.Poll();
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.False(request.HasError);
        Assert.Equal("", request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("hello world", request.Text);
        Assert.Equal(11, request.ContentLength);
        Assert.Equal("11", request.GetResponseHeader("content-length"));
        Assert.StartsWith("text/plain", request.GetResponseHeader("Content-Type"));
        // One entry from the single chunk of 11 bytes and one from the completion.
        Assert.Equal(2, threads.Count);
        Assert.All(threads, id => Assert.Equal(mainThread, id));
        Assert.Equal(0, m_Web.ActiveCount);
    }

    /// <summary>
    /// With no bytes to hand over, OnReceive is not called at all. Progress must still reach 1,
    /// although a plain received/total division would be 0/0.
    /// </summary>
    [Fact]
    public void ZeroByteReplyIsASuccessWithEmptyBody()
    {
        int chunks = 0;
        WebRequest request = m_Web.Get(m_Server.Url("/files/empty.bin"));
        request.OnReceive = (r, d, n) => { chunks++; return true; };
        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
        Assert.Equal(0, chunks);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void BodyStreamsInChunksWithAByteCount()
    {
        var received = new MemoryStream();
        var counts = new List<long>();
        WebRequest request = m_Web.Get(m_Server.Url("/files/data.bin"));
        // The chunks go only to the callback, so Bytes stays empty even after a success.
        request.KeepBody = false;
        request.OnReceive = (r, data, length) =>
        {
            // Only the first length bytes belong to this chunk; the array may be longer.
            received.Write(data, 0, length);
            counts.Add(r.BytesReceived);
            return true;
        };
        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(LocalServer.DataSize, request.BytesReceived);
        Assert.Equal(LocalServer.DataSize, request.ContentLength);
        Assert.Equal(m_Server.Data, received.ToArray());
        Assert.True(counts.Count > 1, "expected several chunks");
        // Comparing the counts with their sorted copy proves that BytesReceived never went down
        // between chunks.
        Assert.Equal(counts.OrderBy(c => c), counts);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// Plays a download that breaks off and is continued: the first reply is cut after 300,000
    /// bytes, and the second request asks for the rest from that offset. Joining both parts must
    /// give the exact file, so neither a lost nor a repeated byte goes unnoticed.
    /// </summary>
    [Fact]
    public void RangeResumesAfterTheServerCutsTheReply()
    {
        var workFile = new MemoryStream();
        WebRequest first = m_Web.Get(m_Server.Url("/cut/300000"));
        first.KeepBody = false;
        first.OnReceive = (r, data, length) => { workFile.Write(data, 0, length); return true; };
        Run(first);

        Assert.Equal(WebRequestResult.ConnectionError, first.Result);
        // The status came with the headers before the cut, so it stays 200 although the result is
        // an error. A caller must look at Result, not at the status alone.
        Assert.Equal(200, first.StatusCode);
        Assert.NotEqual("", first.Error);
        Assert.Equal(300000, workFile.Length);
        Assert.Equal(workFile.Length, first.BytesReceived);

        WebRequest resume = m_Web.Get(m_Server.Url("/files/data.bin"));
        resume.SetRequestHeader("Range", "bytes=" + workFile.Length + "-");
        Run(resume);

        Assert.Equal(WebRequestResult.Success, resume.Result);
        Assert.Equal(206, resume.StatusCode);
        // The last position is inclusive, hence the minus one: bytes 300000-1048698/1048699.
        Assert.Equal($"bytes {workFile.Length}-{LocalServer.DataSize - 1}/{LocalServer.DataSize}",
            resume.GetResponseHeader("Content-Range"));
        Assert.Equal(m_Server.Data, Concat(workFile.ToArray(), resume.Bytes));
    }

    /// <summary>
    /// A caller that resumes must tell 206 from 200: here the body starts at byte 0 again, and
    /// appending it to a partial file would corrupt that file.
    /// </summary>
    [Fact]
    public void ServerIgnoringRangeAnswersWholeWith200()
    {
        WebRequest request = m_Web.Get(m_Server.Url("/norange"));
        request.SetRequestHeader("Range", "bytes=1000-");
        Run(request);

        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.GetResponseHeader("Content-Range"));
        Assert.Equal(m_Server.Data, request.Bytes);
    }

    /// <summary>
    /// The fields cover characters with a meaning of their own in form encoding (space, &amp;, =
    /// and +), an empty value and non-ASCII text. They are compared after the server has decoded
    /// them, so the test does not depend on one particular way of escaping.
    /// </summary>
    [Fact]
    public void FormPostSendsUrlEncodedFieldsInOrder()
    {
        KeyValuePair<string, string>[] fields =
        [
            new("json", "{\"deviceModel\":\"a b&c=d+e\",\"t\":17}"),
            new("empty", ""),
            new("ключ", "значение 中文"),
        ];
        WebRequest request = Run(m_Web.PostForm(m_Server.Url("/echo-form"), fields));

        Assert.Equal("POST", request.Method);
        Assert.Equal(WebRequestResult.Success, request.Result);
        // Splits at the first line break only, which parts the content type from the JSON.
        string[] lines = request.Text.Split('\n', 2);
        Assert.StartsWith("application/x-www-form-urlencoded", lines[0]);
        string[][] echoed = JsonSerializer.Deserialize<string[][]>(lines[1])!;
        Assert.Equal(fields.Select(f => new[] { f.Key, f.Value }), echoed);

        // Null fields are accepted and sent as a form without any entries.
        WebRequest empty = Run(m_Web.PostForm(m_Server.Url("/echo-form"), null));
        Assert.Equal(WebRequestResult.Success, empty.Result);
        Assert.EndsWith("[]", empty.Text);
    }

    /// <summary>
    /// The server echoes the header back, which proves that the value arrived unchanged. Once the
    /// request has been sent, a further header throws instead of being silently ignored.
    /// </summary>
    [Fact]
    public void RequestHeadersReachTheServerAndAreFixedOnceSent()
    {
        WebRequest request = m_Web.Get(m_Server.Url("/echo-header/X-Probe"));
        request.SetRequestHeader("X-Probe", "value with spaces, commas; and=equals");
        Run(request);
        Assert.Equal("value with spaces, commas; and=equals", request.Text);

        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
    }

    /// <summary>
    /// The setter itself throws, before anything is sent. A line break in a value would start a
    /// header line of its own, and a space, a colon or nothing at all is not valid in a header
    /// name.
    /// </summary>
    [Theory]
    [InlineData("X-Bad", "a\r\nInjected: yes")]
    [InlineData("X-Bad", "nul\0")]
    [InlineData("Bad Name", "v")]
    [InlineData("Bad:Name", "v")]
    [InlineData("", "v")]
    public void HeaderInjectionIsRefused(string name, string value)
    {
        WebRequest request = m_Web.Get(m_Server.Url("/files/small.txt"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    /// <summary>
    /// The body of an error reply can be read through Text but never goes to OnReceive, so a
    /// callback that writes to a file does not store an error page as content.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(416, "Range Not Satisfiable")]
    [InlineData(500, "Internal Server Error")]
    public void ErrorStatusIsAProtocolErrorAndItsBodyIsNotStreamed(int code, string reason)
    {
        int chunks = 0;
        WebRequest request = m_Web.Get(m_Server.Url("/status/" + code));
        request.OnReceive = (r, d, n) => { chunks++; return true; };
        Run(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.True(request.HasError);
        Assert.Equal(code, request.StatusCode);
        Assert.Equal($"HTTP/1.1 {code} {reason}", request.Error);
        Assert.Equal($"status {code} body", request.Text);
        Assert.Equal(0, chunks);
    }

    /// <summary>
    /// Timeout limits the whole request and IdleTimeout the time without progress; zero switches a
    /// limit off. The rows cover a total limit before any headers, an idle limit in mid-body and a
    /// total limit in mid-body. Bytes that arrived before the timeout stay counted.
    /// </summary>
    [Theory]
    [InlineData("/slow-headers", 300, 0, 0)]
    [InlineData("/stall", 0, 300, LocalServer.StallPrefix)]
    [InlineData("/stall", 400, 0, LocalServer.StallPrefix)]
    public void TimeoutEndsAStalledRequest(string path, int totalMs, int idleMs, int expectedBytes)
    {
        WebRequest request = m_Web.Get(m_Server.Url(path));
        request.Timeout = TimeSpan.FromMilliseconds(totalMs);
        request.IdleTimeout = TimeSpan.FromMilliseconds(idleMs);
        var clock = Stopwatch.StartNew();
        Run(request);

        Assert.Equal(WebRequestResult.Timeout, request.Result);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal(expectedBytes, request.BytesReceived);
        // The lower bound leaves some slack under the 300 ms limit yet rules out an instant
        // failure; the upper one is far below the server's 30 seconds.
        Assert.InRange(clock.ElapsedMilliseconds, 250, 5000);
    }

    [Fact]
    public void AbortStopsTheTransferAndStillCompletesOnce()
    {
        // Earlier tests on the shared server may have raised the counter already, so only the
        // increase is checked.
        int aborted = m_Server.AbortedRequests;
        int completions = 0;
        WebRequest request = m_Web.Get(m_Server.Url("/slow-headers"));
        request.OnComplete = r => completions++;
        request.Send();
        // Gives the request time to reach the server; aborted sooner, it might never be counted
        // there.
        PumpUntil(m_Web, () => false, 100);

        request.Abort();
        // Abort only asks for the end. The completion still comes from a later Poll, so state does
        // not change under the caller.
        Assert.False(request.IsDone);
        Assert.True(PumpUntil(m_Web, () => request.IsDone, 3000));
        // Keeps polling after the end, so that a second completion would show up in the count.
        PumpUntil(m_Web, () => false, 50);

        Assert.Equal(WebRequestResult.Cancelled, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.Equal(1, completions);
        Assert.True(WaitUntil(() => m_Server.AbortedRequests > aborted, 3000), "server still serving");
    }

    /// <summary>
    /// One request is stuck in its body and two are waiting for headers, so cancelling is checked
    /// in both phases. The cancelled requests leave the active count through Poll, as in a normal
    /// end.
    /// </summary>
    [Fact]
    public void CancelAllEndsEveryRunningRequestAsCancelled()
    {
        var requests = new List<WebRequest>();
        for (int i = 0; i < 3; i++)
        {
            WebRequest r = m_Web.Get(m_Server.Url(i == 0 ? "/stall" : "/slow-headers"));
            r.Send();
            requests.Add(r);
        }
        PumpUntil(m_Web, () => false, 100);
        m_Web.CancelAll();

        Assert.True(PumpUntil(m_Web, () => m_Web.ActiveCount == 0, 3000));
        Assert.All(requests, r => Assert.Equal(WebRequestResult.Cancelled, r.Result));
    }

    /// <summary>
    /// Unlike Abort, Dispose is silent: no callback runs afterwards, not even OnComplete. This is
    /// checked for a single request and then for a whole WebRequests instance, and in both cases
    /// the server must notice that the client has gone.
    /// </summary>
    [Fact]
    public void DisposedRequestsAndADisposedSystemRaiseNothingAndStopTheServerWork()
    {
        int aborted = m_Server.AbortedRequests;
        int callbacks = 0;
        WebRequest single = m_Web.Get(m_Server.Url("/stall"));
        single.OnReceive = (r, d, n) => { callbacks++; return true; };
        single.OnComplete = r => callbacks++;
        single.Send();
        // Waits without polling until events are queued, so Dispose has undelivered events to
        // drop; otherwise the test could pass with nothing pending.
        Assert.True(WaitUntil(() => m_Web.QueuedEventCount >= 2));
        single.Dispose();
        Assert.True(PumpUntil(m_Web, () => m_Web.ActiveCount == 0, 3000));
        Assert.Equal(0, callbacks);

        var web = new WebRequests();
        for (int i = 0; i < 3; i++)
        {
            WebRequest r = web.Get(m_Server.Url("/slow-headers"));
            r.OnComplete = _ => callbacks++;
            r.Send();
        }
        PumpUntil(web, () => false, 100);
        web.Dispose();
        Assert.Equal(0, web.Poll());
        Assert.Equal(0, callbacks);
        // Four more than before: the one stalled request and the three from the second instance.
        Assert.True(WaitUntil(() => m_Server.AbortedRequests >= aborted + 4, 3000), "server still serving");
        // Poll on a disposed instance returns 0, but creating a request throws.
        Assert.Throws<ObjectDisposedException>(() => web.Get(m_Server.Url("/files/small.txt")));
    }

    /// <summary>
    /// Returning false from OnReceive and throwing from it both end the transfer as ReceiveStopped
    /// after that chunk. The difference is that the exception is also passed to OnCallbackError,
    /// and does not escape from Poll.
    /// </summary>
    [Fact]
    public void ReceiveCallbackCanStopTheTransfer()
    {
        int chunks = 0;
        WebRequest request = m_Web.Get(m_Server.Url("/files/data.bin"));
        request.OnReceive = (r, d, n) => { chunks++; return false; };
        Run(request);
        // Further polls would reveal chunks that were already queued and still delivered after the
        // stop.
        PumpUntil(m_Web, () => false, 50);

        Assert.Equal(WebRequestResult.ReceiveStopped, request.Result);
        Assert.Equal(1, chunks);
        Assert.True(request.BytesReceived < LocalServer.DataSize);

        var errors = new List<Exception>();
        m_Web.OnCallbackError = (r, ex) => errors.Add(ex);
        WebRequest throwing = m_Web.Get(m_Server.Url("/files/data.bin"));
        throwing.OnReceive = (r, d, n) => throw new InvalidOperationException("boom");
        Run(throwing);
        Assert.Equal(WebRequestResult.ReceiveStopped, throwing.Result);
        Assert.Equal("boom", Assert.Single(errors).Message);
    }

    /// <summary>
    /// An exception in one OnComplete must not escape from Poll or keep other requests from being
    /// delivered. The failing request still counts as done, and its exception is reported once.
    /// </summary>
    [Fact]
    public void FailingCompletionIsReportedAndOtherRequestsGoOn()
    {
        var errors = new List<Exception>();
        m_Web.OnCallbackError = (r, ex) => errors.Add(ex);
        WebRequest bad = m_Web.Get(m_Server.Url("/files/small.txt"));
        bad.OnComplete = r => throw new InvalidOperationException("handler failed");
        WebRequest good = m_Web.Get(m_Server.Url("/files/small.txt"));
        bool goodDone = false;
        good.OnComplete = r => goodDone = true;
        bad.Send();
        good.Send();

        Assert.True(PumpUntil(m_Web, () => bad.IsDone && goodDone));
        Assert.Equal("handler failed", Assert.Single(errors).Message);
        Assert.Equal("hello world", good.Text);
    }

    [Fact]
    public void UnreachableServerIsAConnectionError()
    {
        // Borrows a port that the system has just found free and releases it again, so that
        // nothing should be listening there when the request connects.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        WebRequest request = Run(m_Web.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(0, request.StatusCode);
        Assert.NotEqual("", request.Error);
    }

    /// <summary>
    /// Neither Get nor Send throws on a bad address. The failure arrives through OnComplete like
    /// any other, so callers need only one error path; a single Poll is enough, without waiting for
    /// a worker.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("relative/path.bin")]
    public void BadAddressFailsThroughTheCompletion(string url)
    {
        int completions = 0;
        WebRequest request = m_Web.Get(url);
        request.OnComplete = r => completions++;
        request.Send();
        Assert.False(request.IsDone);
        Assert.Equal(0, completions);

        m_Web.Poll();
        Assert.Equal(1, completions);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Invalid or unsupported URL", request.Error);
    }

    /// <summary>
    /// File addresses use the same interface and report 200 on success, as HTTP would. The space in
    /// the name becomes %20 in the address, so the path must be unescaped before the file is
    /// opened.
    /// </summary>
    [Fact]
    public void LocalFilesAreReadThroughFileAddresses()
    {
        using var folder = new TempFolder();
        string path = folder.File("packaged file.bytes");
        File.WriteAllBytes(path, m_Server.Data);

        WebRequest request = Run(m_Web.Get(new Uri(path).AbsoluteUri));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(m_Server.Data, request.Bytes);

        WebRequest missing = Run(m_Web.Get(new Uri(folder.File("missing.bytes")).AbsoluteUri));
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Contains("missing.bytes", missing.Error);
    }

    /// <summary>
    /// In lockstep mode, the frame in which a reply is delivered must not depend on network speed.
    /// Requests sent in one frame are all complete at the next frame's Poll, which blocks for slow
    /// ones if it has to, and a request sent in the current frame stays pending even if its reply
    /// is already here.
    /// </summary>
    [Fact]
    public void InLockstepAFrameGetsEveryRequestSentBeforeItWholeAndNoneSentInIt()
    {
        FrameDriver.ResetWorld();
        BackgroundWork.Lockstep = true;
        try
        {
            FrameDriver.RunFrame(1.0 / 60.0);
            WebRequest slow = m_Web.Get(m_Server.Url("/delay/300"));
            WebRequest quick = m_Web.Get(m_Server.Url("/files/small.txt"));
            slow.Send();
            quick.Send();
            // the frame that sent them does not see them, however fast the server is
            Assert.True(WaitUntil(() => quick.WorkerFinished));
            m_Web.Poll();
            // The worker has finished, yet the reply is held back because the frame has not
            // changed.
            Assert.False(quick.IsDone);

            FrameDriver.RunFrame(1.0 / 60.0);
            WebRequest later = m_Web.Get(m_Server.Url("/delay/0"));
            // Sent before this frame's Poll, but in the same frame, so it has to wait for the next
            // one.
            later.Send();
            m_Web.Poll();
            // the next frame's poll waited for the slow answer too
            Assert.True(slow.IsDone);
            Assert.Equal(WebRequestResult.Success, slow.Result);
            Assert.Equal("late", slow.Text);
            Assert.True(quick.IsDone);
            Assert.False(later.IsDone);

            FrameDriver.RunFrame(1.0 / 60.0);
            m_Web.Poll();
            Assert.True(later.IsDone);
        }
        finally
        {
            // The lockstep switch is static and would otherwise carry over into other tests.
            BackgroundWork.Reset();
            FrameDriver.ResetWorld();
        }
    }

    /// <summary>
    /// Checks that the worker stops reading once 256 KB are waiting for delivery, so a main thread
    /// that does not poll cannot make memory grow with the 32 MB reply. The pause is of the
    /// client's own making and must not count as idle time.
    /// </summary>
    [Fact]
    public void SlowMainThreadHoldsTheTransferBack()
    {
        const long size = 32L * 1024 * 1024;
        var web = new WebRequests { MaxQueuedBytesPerRequest = 256 * 1024 };
        try
        {
            long sum = 0;
            WebRequest request = web.Get(m_Server.Url("/big/" + size));
            request.KeepBody = false;
            request.IdleTimeout = TimeSpan.FromMilliseconds(300);
            request.OnReceive = (r, d, n) => { sum += n; return true; };
            request.Send();

            // No polls for a while: the transfer must stop at the bound, and not time out meanwhile.
            Assert.True(WaitUntil(() => request.QueuedBytes >= 256 * 1024));
            // Twice the idle timeout, so a timer that kept running during the pause would end the
            // request.
            Thread.Sleep(600);
            // The queue may pass the bound by up to one chunk.
            Assert.InRange(request.QueuedBytes, 256 * 1024, 256 * 1024 + WebRequests.ChunkSize);

            Assert.True(PumpUntil(web, () => request.IsDone, 20_000));
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal(size, sum);
            Assert.Equal(0, request.QueuedBytes);
        }
        finally
        {
            web.Dispose();
        }
    }

    /// <summary>
    /// Even indexes fetch the small text and odd ones the large file, so requests of different
    /// length overlap on one instance. The second half proves that polling with nothing to do
    /// leaves no garbage, which matters for a call made every frame.
    /// </summary>
    [Fact]
    public void RequestsSentTogetherAllCompleteAndAnIdlePollAllocatesNothing()
    {
        var requests = new List<WebRequest>();
        int completions = 0;
        for (int i = 0; i < 8; i++)
        {
            WebRequest r = m_Web.Get(m_Server.Url(i % 2 == 0 ? "/files/small.txt" : "/files/data.bin"));
            r.OnComplete = _ => completions++;
            r.Send();
            requests.Add(r);
        }
        // Requests count as active from Send on, before any Poll.
        Assert.Equal(8, m_Web.ActiveCount);
        Assert.True(PumpUntil(m_Web, () => completions == 8));
        Assert.All(requests, r => Assert.Equal(WebRequestResult.Success, r.Result));
        Assert.Equal(m_Server.Data, requests[1].Bytes);
        Assert.Equal(Encoding.UTF8.GetBytes("hello world"), requests[0].Bytes);

        // A first idle Poll outside the measurement takes any one-time allocation out of the
        // count.
        m_Web.Poll();
        // Counts the calling thread only, so allocations by background workers do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            m_Web.Poll();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The cap is inclusive: 65,536 bytes pass and 65,537 fail. It applies only to bodies kept in
    /// memory, so 1 MB passes when KeepBody is false.
    /// </summary>
    [Theory]
    [InlineData(64 * 1024, true, WebRequestResult.Success)]
    [InlineData(64 * 1024 + 1, true, WebRequestResult.TooLarge)]
    [InlineData(1024 * 1024, false, WebRequestResult.Success)]
    public void KeptBodiesAreCappedAndAnAnnouncedOverlongReplyIsNotRead(int size, bool keepBody, WebRequestResult expected)
    {
        WebRequest request = m_Web.Get(m_Server.Url("/big/" + size));
        request.KeepBody = keepBody;
        request.MaxBodyBytes = 64 * 1024;
        Run(request);

        Assert.Equal(expected, request.Result);
        if (expected == WebRequestResult.TooLarge)
        {
            Assert.Contains("cap", request.Error, StringComparison.Ordinal);
            // The announced length already exceeds the cap, so the request fails without a single
            // body byte being counted.
            Assert.Equal(0, request.BytesReceived);
            Assert.Empty(request.Bytes);
        }
        else
        {
            Assert.Equal(size, request.BytesReceived);
            Assert.Equal(keepBody ? size : 0, request.Bytes.Length);
        }
    }
}
