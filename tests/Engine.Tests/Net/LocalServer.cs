/*
 * Runs a small Kestrel server inside the test process, so that web-request tests meet real HTTP
 * traffic, including replies that stall or break off. InitializeAsync must finish before anything
 * else is used: it writes the sample files, maps the endpoints, starts listening and only then
 * learns the address that Url builds on. The handlers run on server threads and share Data, which
 * they only read, and the counter of aborted requests, which they raise atomically. DisposeAsync
 * stops the server first and then deletes the folder it served from.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Net;

/// <summary>
/// An HTTP server on 127.0.0.1 (a free port) for the web-request tests: static files under /files (ranges
/// served), plus endpoints that fail, stall, cut the connection, ignore ranges or echo what they got.
/// </summary>
public sealed class LocalServer : IAsyncLifetime
{
    /// <summary>
    /// 1,048,699 bytes: an odd size, so no power-of-two buffer divides it evenly and the last read
    /// is a partial one.
    /// </summary>
    public const int DataSize = 1024 * 1024 + 123;
    /// <summary>
    /// Must stay below the 1000 bytes that /stall announces, or the reply would no longer be
    /// incomplete.
    /// </summary>
    public const int StallPrefix = 100;

    private WebApplication? m_App;
    /// <summary>
    /// Raised by handlers on server threads and read by the test thread, hence Interlocked and
    /// Volatile. It is not reset, so tests compare it with a value taken beforehand.
    /// </summary>
    private int m_AbortedRequests;

    /// <summary>
    /// The GUID gives each instance its own folder, so test runs side by side do not overwrite or
    /// delete each other's files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "engine-net-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Empty until InitializeAsync ends, since the port is not known earlier.
    /// </summary>
    public string BaseUrl { get; private set; } = "";
    public byte[] Data { get; private set; } = [];

    /// <summary>Requests to the stalling endpoints that ended because the client went away.</summary>
    public int AbortedRequests => Volatile.Read(ref m_AbortedRequests);

    /// <summary>
    /// The path must start with a slash, because BaseUrl has its trailing one trimmed.
    /// </summary>
    public string Url(string path) => BaseUrl + path;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Root);
        Data = new byte[DataSize];
        // The fixed seed repeats the same bytes, so a failed comparison can be reproduced.
        new Random(1234).NextBytes(Data);
        File.WriteAllBytes(Path.Combine(Root, "data.bin"), Data);
        File.WriteAllBytes(Path.Combine(Root, "empty.bin"), []);
        File.WriteAllText(Path.Combine(Root, "small.txt"), "hello world");

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();

        // Without ServeUnknownFileTypes, a file whose extension has no known content type would be
        // answered with 404.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Root),
            RequestPath = "/files",
            ServeUnknownFileTypes = true,
        });

        app.MapGet("/status/{code:int}", (int code, HttpContext http) =>
        {
            http.Response.StatusCode = code;
            return http.Response.WriteAsync("status " + code + " body");
        });

        // Replies with the content type on the first line and the fields as a JSON array of pairs
        // after it, such as [["a","1"]]. An array keeps the field order visible, and an empty form
        // gives [].
        app.MapPost("/echo-form", async (HttpContext http) =>
        {
            IFormCollection form = await http.Request.ReadFormAsync();
            var pairs = new List<string[]>();
            foreach (KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues> field in form)
            {
                pairs.Add([field.Key, field.Value.ToString()]);
            }
            http.Response.ContentType = "application/json";
            await http.Response.WriteAsync(http.Request.ContentType + "\n" + JsonSerializer.Serialize(pairs));
        });

        app.MapGet("/echo-header/{name}", (string name, HttpContext http) =>
            http.Response.WriteAsync(http.Request.Headers[name].ToString()));

        // Answers "late" after the given milliseconds.
        app.MapGet("/delay/{ms:int}", async (int ms, HttpContext http) =>
        {
            await Task.Delay(ms, http.RequestAborted);
            await http.Response.WriteAsync("late");
        });

        // Never answers; counts the request when the client gives up.
        app.MapGet("/slow-headers", async (HttpContext http) =>
        {
            // Nothing is written here, so the client gets no headers while the delay runs. If it
            // waits out the 30 seconds, the handler ends normally and the counter stays as it was.
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(30), http.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                Interlocked.Increment(ref m_AbortedRequests);
            }
        });

        // Promises 1000 bytes, sends StallPrefix of them, then goes quiet.
        app.MapGet("/stall", async (HttpContext http) =>
        {
            http.Response.ContentLength = 1000;
            await http.Response.Body.WriteAsync(new byte[StallPrefix]);
            // Pushes the headers and the prefix out now; left in a buffer, they might not reach
            // the client before the pause.
            await http.Response.Body.FlushAsync();
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(30), http.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                Interlocked.Increment(ref m_AbortedRequests);
            }
        });

        // Announces the whole file, sends the first part of it and drops the connection.
        app.MapGet("/cut/{cutAt:int}", async (int cutAt, HttpContext http) =>
        {
            // cutAt must lie between 0 and Data.Length, or slicing Data throws.
            http.Response.ContentLength = Data.Length;
            await http.Response.Body.WriteAsync(Data.AsMemory(0, cutAt));
            await http.Response.Body.FlushAsync();
            // Gives the flushed bytes time to reach the client, since an abort may discard what is
            // still in transit.
            await Task.Delay(50);
            http.Abort();
        });

        // Answers every request with the whole file and 200, whatever Range says.
        app.MapGet("/norange", (HttpContext http) =>
        {
            http.Response.ContentLength = Data.Length;
            return http.Response.Body.WriteAsync(Data).AsTask();
        });

        // Sends zeros in 16 KB blocks, the last one cut to fit: 65,537 bytes go out as four full
        // blocks and one single byte. Awaiting each write lets a slow reader hold the loop back.
        app.MapGet("/big/{size:long}", async (long size, HttpContext http) =>
        {
            http.Response.ContentLength = size;
            byte[] block = new byte[16 * 1024];
            for (long sent = 0; sent < size;)
            {
                int n = (int)Math.Min(block.Length, size - sent);
                await http.Response.Body.WriteAsync(block.AsMemory(0, n), http.RequestAborted);
                sent += n;
            }
        });

        await app.StartAsync();
        // Set only after a successful start, so DisposeAsync does not try to stop a server that
        // never ran.
        m_App = app;
        // Read after the start, when the feature holds the port really bound in place of 0.
        string address = app.Services.GetRequiredService<IServer>().Features
            .Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (m_App != null)
        {
            await m_App.StopAsync();
            await m_App.DisposeAsync();
        }
        // A file still held open must not fail the tests, so the folder may be left behind in the
        // temp directory.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
