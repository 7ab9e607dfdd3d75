using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Game.Tests.Content;

/// <summary>
/// A content server on 127.0.0.1 (free port): static files of <see cref="Root"/> under "/files/" with ranges, the same
/// files under "/norange/" with the Range header thrown away (always 200, whole file), failing and echoing
/// endpoints, hostile ones ("/endless/" streams bytes until the client leaves, "/loop/" redirects to itself), and cuts: a file path can be set to drop the connection after a given byte of the file.
/// Every request is recorded with its Range header.
/// </summary>
public sealed class HttpTestServer : IAsyncLifetime
{
    public const int StallPrefix = 1000;

    private WebApplication? m_App;
    private int m_AbortedStalls;
    private readonly ConcurrentQueue<Hit> m_Hits = new();
    private readonly ConcurrentDictionary<string, Cut> m_Cuts = new(StringComparer.Ordinal);

    public sealed record Hit(string Path, string Range);

    private sealed class Cut(long at, int times)
    {
        public readonly long At = at;
        public int Times = times;
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "game-http-" + Guid.NewGuid().ToString("N"));

    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path;

    public Hit[] Hits => m_Hits.ToArray();

    /// <summary>Most one "/endless/" reply sends before it gives up on the client.</summary>
    public const long EndlessLimit = 512L * 1024 * 1024;

    private long m_EndlessSent;

    /// <summary>Bytes sent by the "/endless/" endpoint since the start.</summary>
    public long EndlessSent => Interlocked.Read(ref m_EndlessSent);

    /// <summary>Requests under "/stall/" that ended because the client went away.</summary>
    public int AbortedStalls => Volatile.Read(ref m_AbortedStalls);

    public int HitCount(string path) => m_Hits.Count(h => h.Path == path);

    public void ClearHits() => m_Hits.Clear();

    /// <summary>The next <paramref name="times"/> requests of <paramref name="path"/> (a "/files/" or "/norange/" path) end
    /// after the file's byte <paramref name="at"/>: the headers announce the whole reply, the connection then drops.</summary>
    public void CutAt(string path, long at, int times = 1) => m_Cuts[path] = new Cut(at, times);

    public void ClearCuts() => m_Cuts.Clear();

    /// <summary>Writes a file under the served folder; returns its bytes.</summary>
    public byte[] Put(string relativePath, byte[] bytes)
    {
        string full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return bytes;
    }

    public void Delete(string relativePath)
    {
        string full = Path.Combine(Root, relativePath);
        if (File.Exists(full)) File.Delete(full);
    }

    public static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Root);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            // a client held up by a loaded machine is not one that left: no cut for reading slowly
            o.Limits.MinResponseDataRate = null;
        });
        WebApplication app = builder.Build();

        app.Use(async (http, next) =>
        {
            string path = http.Request.Path.Value ?? "";
            m_Hits.Enqueue(new Hit(path, http.Request.Headers.Range.ToString()));
            if (m_Cuts.TryGetValue(path, out Cut? cut) && Interlocked.Decrement(ref cut.Times) >= 0)
            {
                await ServeCut(http, path, cut.At);
                return;
            }
            if (path.StartsWith("/norange/", StringComparison.Ordinal))
            {
                http.Request.Headers.Remove("Range");
                http.Request.Path = "/files/" + path["/norange/".Length..];
            }
            await next();
        });

        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(Root),
            RequestPath = "/files",
            ServeUnknownFileTypes = true,
        });

        app.MapGet("/status/{code:int}", (int code, HttpContext http) =>
        {
            http.Response.StatusCode = code;
            return http.Response.WriteAsync("status " + code);
        });

        app.MapPost("/echo-json", async (HttpContext http) =>
        {
            IFormCollection form = await http.Request.ReadFormAsync();
            await http.Response.WriteAsync(string.Join(",", form.Keys) + "\n" + form["json"].ToString());
        });

        // a body without end (no length announced): only a client that stops reading ends it. The limit is per
        // reply: once a client has left, writes complete at once without sending until the server notices (late
        // on a loaded machine), and a shared count ran out in that spin and left the next reply empty. However
        // the sending stops, the connection is dropped: returning would end the chunked body and make the
        // bytes so far look like a whole reply.
        app.MapGet("/endless/{**rest}", async (HttpContext http) =>
        {
            var block = new byte[64 * 1024];
            long sent = 0;
            try
            {
                while (sent < EndlessLimit && !http.RequestAborted.IsCancellationRequested)
                {
                    await http.Response.Body.WriteAsync(block, http.RequestAborted);
                    sent += block.Length;
                    Interlocked.Add(ref m_EndlessSent, block.Length);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
            }
            http.Abort();
        });

        app.MapGet("/loop/{**rest}", (HttpContext http) =>
        {
            http.Response.StatusCode = 302;
            http.Response.Headers.Location = http.Request.Path.Value;
            return Task.CompletedTask;
        });

        // promises a large reply, sends StallPrefix bytes, then waits for the client to give up
        app.MapGet("/stall/{**rest}", async (HttpContext http) =>
        {
            http.Response.ContentLength = 10 * StallPrefix;
            await http.Response.Body.WriteAsync(new byte[StallPrefix]);
            await http.Response.Body.FlushAsync();
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(30), http.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                Interlocked.Increment(ref m_AbortedStalls);
            }
        });

        await app.StartAsync();
        m_App = app;
        BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
    }

    private async Task ServeCut(HttpContext http, string path, long at)
    {
        bool ignoreRange = path.StartsWith("/norange/", StringComparison.Ordinal);
        string relative = path[(ignoreRange ? "/norange/" : "/files/").Length..];
        byte[] data = await File.ReadAllBytesAsync(Path.Combine(Root, relative));
        long start = 0;
        string range = http.Request.Headers.Range.ToString();
        if (!ignoreRange && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-')
            && long.TryParse(range.AsSpan(6, range.Length - 7), out long from) && from < data.Length)
        {
            start = from;
            http.Response.StatusCode = 206;
            http.Response.Headers.ContentRange = $"bytes {start}-{data.Length - 1}/{data.Length}";
        }
        http.Response.ContentLength = data.Length - start;
        long end = Math.Clamp(at, start, data.Length);
        await http.Response.Body.WriteAsync(data.AsMemory((int)start, (int)(end - start)));
        await http.Response.Body.FlushAsync();
        await Task.Delay(50);
        http.Abort();
    }

    public async Task DisposeAsync()
    {
        if (m_App != null)
        {
            await m_App.StopAsync();
            await m_App.DisposeAsync();
        }
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
