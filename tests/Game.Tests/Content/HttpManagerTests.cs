/*
 * Exercises the game's HTTP manager against a loopback server: GET and POST replies, retries,
 * pooled state, and replies that never come to a proper end. Each test starts a world with its own
 * retry count, sends one or two requests through GameEntry.Http and pumps the world until the
 * callback has run. It then checks what the callback recorded and, in several tests, the server's
 * hit count or the manager's running count. Some pump a little longer first, so that a late retry
 * or a second callback would show.
 */
using System.Text.Json;
using Engine;
using Kalmir;

namespace Game.Tests.Content;

public sealed class HttpManagerTests : IClassFixture<HttpTestServer>
{
    private const int RetryInterval = 2;

    private readonly HttpTestServer m_Server;

    public HttpManagerTests(HttpTestServer server)
    {
        m_Server = server;
        m_Server.Put("hello.txt", "hello world"u8.ToArray());
        m_Server.Put("empty.bin", []);
    }

    /// <summary>
    /// Here retry counts the attempts after the first one: 0 sends one request, 2 sends up to
    /// three.
    /// </summary>
    private static HttpTestWorld Start(int retry) => new(s =>
    {
        HttpTestWorld.SetGrade(s, HttpManager.RetryKey, retry);
        HttpTestWorld.SetGrade(s, HttpManager.RetryIntervalKey, RetryInterval);
    });

    private sealed class Reply
    {
        public int Calls;
        public bool HasError;
        public string Value = "";
        public byte[]? Data;
        public double At;

        public void OnCallBack(HttpCallBackArgs args)
        {
            Calls++;
            HasError = args.HasError;
            Value = args.Value;
            Data = args.Data?.ToArray();
            At = Time.GameTimeDouble;
        }
    }

    /// <summary>
    /// The empty file must come back as an empty text and an empty array; null data would fail the
    /// comparison.
    /// </summary>
    [Theory]
    [InlineData("/files/hello.txt", "hello world")]
    [InlineData("/files/empty.bin", "")]
    public void GetDeliversTextAndBytesOnce(string path, string text)
    {
        using var world = Start(retry: 2);
        Assert.Equal(2, GameEntry.Http.Retry);
        var reply = new Reply();
        GameEntry.Http.SendData(m_Server.Url(path), reply.OnCallBack, isGetData: true);
        Assert.True(world.PumpUntil(() => reply.Calls > 0));
        world.PumpFor(0.2);

        Assert.Equal(1, reply.Calls);
        Assert.False(reply.HasError);
        Assert.Equal(text, reply.Value);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(text), reply.Data);
        Assert.Equal(0, GameEntry.Http.RunningCount);
    }

    [Fact]
    public void WithoutRetriesTheFirstFailureIsFinal()
    {
        using var world = Start(retry: 0);
        m_Server.ClearHits();
        var reply = new Reply();
        GameEntry.Http.SendData(m_Server.Url("/status/404"), reply.OnCallBack);
        Assert.True(world.PumpUntil(() => reply.Calls > 0));
        world.PumpFor(0.3);

        Assert.Equal(1, reply.Calls);
        Assert.True(reply.HasError);
        Assert.Contains("404", reply.Value, StringComparison.Ordinal);
        Assert.Equal(1, m_Server.HitCount("/status/404"));
    }

    /// <summary>
    /// With retry 2 there are three requests. If the first goes out at 0 and fails quickly, the
    /// second follows at about 0, the third at about 2 and the error arrives at about 4 seconds.
    /// </summary>
    [Fact]
    public void RetriesFollowAtOnceThenAfterTheInterval()
    {
        using var world = Start(retry: 2);
        m_Server.ClearHits();
        var reply = new Reply();
        var hitTimes = new List<double>();
        GameEntry.Http.SendData(m_Server.Url("/status/503"), reply.OnCallBack);
        Assert.True(world.PumpUntil(() =>
        {
            while (hitTimes.Count < m_Server.HitCount("/status/503")) hitTimes.Add(Time.GameTimeDouble);
            return reply.Calls > 0;
        }));
        world.PumpFor(0.5);

        Assert.Equal(3, m_Server.HitCount("/status/503"));
        Assert.Equal(1, reply.Calls);
        Assert.True(reply.HasError);
        Assert.Contains("503", reply.Value, StringComparison.Ordinal);
        // the second attempt follows the first failure at once
        Assert.InRange(hitTimes[1] - hitTimes[0], 0, RetryInterval * 0.5);
        // the third, and the error after it, come an interval after their failures
        Assert.InRange(hitTimes[2] - hitTimes[1], RetryInterval, RetryInterval + 1.5);
        Assert.InRange(reply.At - hitTimes[2], RetryInterval, RetryInterval + 1.5);
    }

    /// <summary>
    /// SendData takes over the map: the device fields and the signature are added to what is sent,
    /// and the map goes back to the pool, so a caller must not keep using it.
    /// </summary>
    [Fact]
    public void PostSendsSignedJsonAndGivesTheMapBack()
    {
        using var world = Start(retry: 0);
        GameEntry.Http.ServerTimeSource = () => 1_700_000_123;
        var map = GameEntry.Pool.DequeueClassObject<Dictionary<string, object?>>();
        // This value must be overwritten by the server time. The key is already present, so t
        // stays first in the JSON order checked below.
        map["t"] = "caller's";
        map["level"] = 7;
        var reply = new Reply();
        GameEntry.Http.SendData(m_Server.Url("/echo-json"), reply.OnCallBack, isPost: true, dic: map);
        Assert.True(world.PumpUntil(() => reply.Calls > 0));

        Assert.False(reply.HasError, reply.Value);
        // The endpoint answers with the form's field names, a line break and the json field.
        // Splitting into at most two parts keeps any later line breaks inside the JSON.
        string[] lines = reply.Value.Split('\n', 2);
        Assert.Equal("json", lines[0]);
        using JsonDocument json = JsonDocument.Parse(lines[1]);
        string deviceId = EngineServices.Device.DeviceId;
        Assert.Equal(["t", "level", "deviceIdentifier", "deviceModel", "sign"],
            json.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(1_700_000_123, json.RootElement.GetProperty("t").GetInt64());
        Assert.Equal(7, json.RootElement.GetProperty("level").GetInt32());
        Assert.Equal(deviceId, json.RootElement.GetProperty("deviceIdentifier").GetString());
        Assert.Equal(EngineServices.Device.DeviceModel, json.RootElement.GetProperty("deviceModel").GetString());
        // The signed text is the server time, a colon and the device id, so t and sign must use
        // the same time.
        Assert.Equal(EncryptUtil.Md5("1700000123:" + deviceId), json.RootElement.GetProperty("sign").GetString());

        // the map went back to the pool, cleared
        Assert.Empty(map);
        Assert.Same(map, GameEntry.Pool.DequeueClassObject<Dictionary<string, object?>>());
    }

    /// <summary>
    /// The field is still posted, with an empty value: the endpoint lists its name, and nothing
    /// follows the line break.
    /// </summary>
    [Fact]
    public void PostWithoutMapSendsEmptyJsonField()
    {
        using var world = Start(retry: 0);
        var reply = new Reply();
        GameEntry.Http.SendData(m_Server.Url("/echo-json"), reply.OnCallBack, isPost: true);
        Assert.True(world.PumpUntil(() => reply.Calls > 0));
        Assert.False(reply.HasError, reply.Value);
        Assert.Equal("json\n", reply.Value);
    }

    /// <summary>
    /// Both requests are running before any pumping. One succeeds and one fails, so a reply handed
    /// to the wrong callback would show.
    /// </summary>
    [Fact]
    public void RequestsOfOneFrameUseTheirOwnRoutinesAndBothCallBack()
    {
        using var world = Start(retry: 0);
        var a = new Reply();
        var b = new Reply();
        GameEntry.Http.SendData(m_Server.Url("/files/hello.txt"), a.OnCallBack);
        GameEntry.Http.SendData(m_Server.Url("/status/404"), b.OnCallBack);
        Assert.Equal(2, GameEntry.Http.RunningCount);
        Assert.True(world.PumpUntil(() => a.Calls > 0 && b.Calls > 0));

        Assert.Equal("hello world", a.Value);
        Assert.False(a.HasError);
        Assert.True(b.HasError);
        Assert.Equal(0, GameEntry.Http.RunningCount);
    }

    /// <summary>
    /// The exception is logged once and the routine is still given back, so the running count
    /// returns to 0.
    /// </summary>
    [Fact]
    public void ThrowingCallbackStillReturnsTheRoutine()
    {
        using var world = Start(retry: 0);
        int calls = 0;
        GameEntry.Http.SendData(m_Server.Url("/files/hello.txt"), _ => { calls++; throw new InvalidOperationException("boom"); });
        Assert.True(world.PumpUntil(() => calls > 0));
        world.PumpFor(0.2);
        Assert.Equal(1, calls);
        Assert.Equal(0, GameEntry.Http.RunningCount);
        Assert.Equal(1, world.World.ErrorCount("boom"));
    }

    [Theory]
    [InlineData("/endless/reply.bin", "cap")]
    [InlineData("/loop/reply.bin", "redirect")]
    public void HostileReplyIsAnErrorWithItsReason(string path, string reason)
    {
        using HttpTestWorld world = Start(retry: 0);
        // The endless endpoint would send up to 512 MiB, so a 1 MiB cap is passed long before it
        // stops. The request asks for bytes, yet Data must be null on an error.
        GameEntry.Http.MaxReplyBytes = 1024 * 1024;
        var reply = new Reply();
        GameEntry.Http.SendData(m_Server.Url(path), reply.OnCallBack, isPost: false, isGetData: true);
        Assert.True(world.PumpUntil(() => reply.Calls > 0));

        Assert.True(reply.HasError);
        Assert.Contains(reason, reply.Value, StringComparison.OrdinalIgnoreCase);
        Assert.Null(reply.Data);
    }
}
