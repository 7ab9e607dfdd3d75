/*
 * Drives a SocketTcpRoutine over a real TCP connection, with LoopbackServer and SocketFraming
 * playing the peer. ConnectAndAccept brings both ends up. After that SendMsg only queues, and
 * OnUpdate starts sends and hands received frames to the handlers, which append to m_Received.
 * TestSocketHost collects the logs, errors and connection notices that the tests check. PumpUntil
 * waits while updating the routine; WaitFor waits without updates, for what must happen in the
 * background.
 */
using System.Net.Sockets;
using Game.Tests.Codec;
using Google.Protobuf;
using Kalmir;
using Kalmir.Proto;

namespace Game.Tests.Net;

/// <summary>A routine against a real server socket on 127.0.0.1; every wait is bounded.</summary>
public class SocketLoopbackTests : IDisposable
{
    /// <summary>
    /// 500 rounds of 10 ms bound a wait at about five seconds, plus the time the updates take.
    /// </summary>
    private const int MaxPumps = 500;
    private const int PumpSleepMs = 10;

    private readonly LoopbackServer m_Server = new();
    private readonly TestSocketHost m_Host = new();
    private readonly SocketTcpRoutine m_Routine;
    private readonly List<IMessage> m_Received = new();
    /// <summary>
    /// Set by OnConnectOK and not cleared by itself; a test that connects twice has to reset it
    /// first.
    /// </summary>
    private bool m_ConnectedOk;

    public SocketLoopbackTests()
    {
        // The routine and SocketFraming both scramble through SecurityUtil, so the key has to be
        // in place before the first frame is built.
        TestScrambleKey.Install();
        m_Routine = new SocketTcpRoutine { Host = m_Host, OnConnectOK = () => m_ConnectedOk = true };
        // Both ids feed one list, so the order across message types can be checked as well.
        m_Host.SocketEvent.AddEventListener(15001, body => m_Received.Add(GWS2C_ReturnRegClient.Parser.ParseFrom(body)));
        m_Host.SocketEvent.AddEventListener(25001, body => m_Received.Add(WS2C_ReturnCreateRole.Parser.ParseFrom(body)));
    }

    public void Dispose()
    {
        // Some tests end with the connection already gone, so DisConnect has to accept a routine
        // that is not connected.
        m_Routine.DisConnect();
        m_Server.Dispose();
    }

    /// <summary>Updates the routine as the main thread would until the condition holds.</summary>
    private void PumpUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < MaxPumps; i++)
        {
            // Updating before the check means at least one update runs, even when the condition
            // already holds.
            m_Routine.OnUpdate();
            if (condition()) return;
            Thread.Sleep(PumpSleepMs);
        }
        Assert.Fail($"timed out waiting for {what}; errors: {string.Join(" | ", m_Host.Errors)}");
    }

    /// <summary>
    /// Does not update the routine, so that queued frames stay where they are while a test waits
    /// for them.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        for (int i = 0; i < MaxPumps; i++)
        {
            if (condition()) return;
            Thread.Sleep(PumpSleepMs);
        }
        Assert.Fail("timed out waiting for " + what);
    }

    /// <summary>
    /// Connect returns before the connection is up, so the peer is accepted first and the callback
    /// is then awaited under updates. The caller owns the returned socket and must dispose it.
    /// </summary>
    private Socket ConnectAndAccept()
    {
        m_Routine.Connect("127.0.0.1", m_Server.Port);
        Socket peer = m_Server.Accept();
        PumpUntil(() => m_ConnectedOk, "the connection");
        return peer;
    }

    [Fact]
    public void The_four_messages_cross_both_ways()
    {
        using Socket peer = ConnectAndAccept();
        Assert.Contains("socket连接成功", m_Host.Logs);
        Assert.Equal(new[] { m_Routine }, m_Host.Connected);
        // These handlers join the recording ones under the same ids, so each reply now runs both.
        SocketProtoListener.AddProtoListener(m_Host.SocketEvent);

        var reg = new C2GWS_RegClient { AccountId = 77 };
        var role = new C2WS_CreateRole { JobId = 3, Sex = 2, NickName = new string('名', 100) }; // 300+ bytes: compressed
        Assert.True(m_Routine.SendMsg(reg));
        Assert.True(m_Routine.SendMsg(role));
        // A single update has to send both queued messages.
        m_Routine.OnUpdate();

        SocketFraming.ClientFrame first = SocketFraming.DecodeClient(LoopbackServer.ReadFrame(peer));
        SocketFraming.ClientFrame second = SocketFraming.DecodeClient(LoopbackServer.ReadFrame(peer));
        Assert.Equal((false, (ushort)10001, (byte)0), (first.Compressed, first.Id, first.Category));
        Assert.Equal(reg, C2GWS_RegClient.Parser.ParseFrom(first.Body));
        Assert.Equal((true, (ushort)20001, (byte)2), (second.Compressed, second.Id, second.Category));
        Assert.Equal(role, C2WS_CreateRole.Parser.ParseFrom(second.Body));

        // Two frames in one write, then one frame split across two writes.
        var regReply = new GWS2C_ReturnRegClient { Result = true };
        var roleReply = new WS2C_ReturnCreateRole { Result = true, RoleId = 5 };
        // The largest long takes nine varint bytes, so this also checks that a 64-bit id arrives
        // in full.
        var bigReply = new WS2C_ReturnCreateRole { RoleId = long.MaxValue };
        byte[] both = SocketFraming.Server(15001, 1, regReply.ToByteArray(), compress: false)
            .Concat(SocketFraming.Server(25001, 3, roleReply.ToByteArray(), compress: true)).ToArray();
        peer.Send(both);
        byte[] split = SocketFraming.Server(25001, 3, bigReply.ToByteArray(), compress: true);
        PumpUntil(() => m_Received.Count == 2, "two replies");
        // Three bytes are the length field and the flag, so the routine knows how much is missing
        // and must wait for it.
        peer.Send(split[..3]);
        // The pause lets the first piece arrive by itself; without it TCP could join the two
        // writes and nothing would be split.
        Thread.Sleep(50);
        m_Routine.OnUpdate();
        Assert.Equal(2, m_Received.Count);
        peer.Send(split[3..]);
        PumpUntil(() => m_Received.Count == 3, "the split reply");

        Assert.Equal(new IMessage[] { regReply, roleReply, bigReply }, m_Received);
        Assert.Empty(m_Host.Errors);
    }

    [Fact]
    public void A_burst_is_spread_over_updates_and_short_frames_are_dropped()
    {
        using Socket peer = ConnectAndAccept();
        var burst = new List<byte>();
        burst.AddRange(new byte[] { 2, 0, 0xAA, 0xBB }); // shorter than a frame header
        for (int i = 0; i < 7; i++)
        {
            burst.AddRange(SocketFraming.Server(25001, 3, new WS2C_ReturnCreateRole { RoleId = i }.ToByteArray(), compress: false));
        }
        peer.Send(burst.ToArray());
        // An update here would take frames off the queue before the count could reach seven. The
        // short frame is not counted because it never gets onto the queue.
        WaitFor(() => m_Routine.ReceivedFrameCount == 7, "seven frames on the receive queue");

        m_Routine.OnUpdate();
        // One update hands out six frames at most, so the seventh needs another.
        Assert.Equal(6, m_Received.Count);
        m_Routine.OnUpdate();
        // RoleId 0 encodes to an empty body, so the first frame also shows that a frame of bare
        // header is delivered.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (long)i), m_Received.Cast<WS2C_ReturnCreateRole>().Select(r => r.RoleId));
        Assert.Single(m_Host.Errors, e => e.Contains("shorter than its header"));
    }

    [Fact]
    public void Many_sends_over_many_updates_arrive_whole_in_order_one_at_a_time()
    {
        // Set before connecting. Together with the server's small receive buffer it makes sends
        // stall soon when nobody reads.
        m_Routine.SendBufferSize = 8192;
        using Socket peer = ConnectAndAccept();
        const int Count = 300;
        var ids = new List<long>();
        Exception? readFailure = null;
        // Reading needs its own thread because the test thread has to keep updating the routine.
        // The ids list needs no lock, as it is examined only after the thread has ended.
        var reader = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < Count; i++)
                {
                    SocketFraming.ClientFrame frame = SocketFraming.DecodeClient(LoopbackServer.ReadFrame(peer));
                    ids.Add(frame.Id == 10001
                        ? C2GWS_RegClient.Parser.ParseFrom(frame.Body).AccountId
                        : C2WS_CreateRole.Parser.ParseFrom(frame.Body).JobId);
                }
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the whole test run, so it is kept
                // and asserted on later.
                readFailure = e;
            }
        });
        // The fixed seed gives the same sizes on each run.
        var random = new Random(11);
        for (int i = 0; i < Count; i++)
        {
            // Mixed sizes: small frames that batch, compressed ones, and some larger than a batch.
            IProto proto = (i % 3) switch
            {
                0 => new C2GWS_RegClient { AccountId = i },
                1 => new C2WS_CreateRole { JobId = i, NickName = new string('x', random.Next(150, 260)) },
                _ => new C2WS_CreateRole { JobId = i, NickName = RandomName(random, 3000) },
            };
            Assert.True(m_Routine.SendMsg(proto));
            // Updating on every 17th message mixes sending with queueing, so batches form from a
            // queue that is still growing.
            if (i % 17 == 0) m_Routine.OnUpdate();
        }
        // Nothing has been read yet, so by now sends are waiting on a full connection.
        reader.Start();
        // An empty queue is not enough, since the last bytes may still be under way; the reader
        // ends when it has all 300 frames. It also ends when it fails, so the failure is checked
        // next.
        PumpUntil(() => m_Routine.QueuedFrameCount == 0 && !reader.IsAlive, "every frame to arrive");
        Assert.Null(readFailure);
        Assert.Equal(Enumerable.Range(0, Count).Select(i => (long)i), ids);
        // At most one send may be outstanding at a time, otherwise parts of two batches could mix
        // on the wire.
        Assert.Equal(1, m_Routine.MostSendsOnWire);
        Assert.Empty(m_Host.Errors);
    }

    /// <summary>
    /// The range is 0x4E00 to 0x9FA4, as the upper bound is exclusive, and each character takes
    /// three bytes in UTF-8. 3000 of them are 9000 bytes that compress poorly, which keeps the
    /// frame larger than a batch; a repeated letter would shrink to almost nothing.
    /// </summary>
    private static string RandomName(Random random, int length)
    {
        char[] chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = (char)random.Next(0x4E00, 0x9FA5);
        return new string(chars);
    }

    [Fact]
    public void Peer_closing_is_logged_after_its_last_frame_is_delivered()
    {
        using Socket peer = ConnectAndAccept();
        // Sent ahead of the close on the same stream, so the routine receives the frame before it
        // learns that the peer is gone.
        peer.Send(SocketFraming.Server(15001, 1, new GWS2C_ReturnRegClient { Result = true }.ToByteArray(), compress: false));
        peer.Shutdown(SocketShutdown.Both);
        peer.Close();

        // Both parts are needed: the connection may already be down while the frame still waits
        // for an update.
        PumpUntil(() => m_Received.Count == 1 && !m_Routine.IsConnected, "the last frame and the close");
        string closed = string.Format("服务器{0}断开连接", "127.0.0.1:" + m_Server.Port);
        WaitFor(() => m_Host.Logs.Contains(closed), "the close to be logged");
        // An orderly close by the peer counts as a log entry, not as an error.
        Assert.Empty(m_Host.Errors);
    }

    [Fact]
    public void A_failed_send_is_reported()
    {
        using Socket peer = ConnectAndAccept();
        // Lingering for zero seconds makes Close reset the connection, so that later sends from
        // the routine fail.
        peer.LingerState = new LingerOption(true, 0); // close with a reset
        peer.Close();
        PumpUntil(() =>
        {
            // The condition itself sends. The first sends can still succeed locally before the
            // reset is noticed, so a new message is queued on each round until one fails.
            m_Routine.SendMsg(new C2GWS_RegClient { AccountId = 1 });
            return m_Host.Errors.Any(e => e.StartsWith("socket send to", StringComparison.Ordinal));
        }, "a send failure");
        Assert.Contains(m_Host.Errors, e => e.Contains("bytes lost"));
        Assert.False(m_Routine.IsConnected);
    }

    [Fact]
    public void Connecting_again_while_connected_does_nothing()
    {
        using Socket peer = ConnectAndAccept();
        m_Routine.Connect("127.0.0.1", m_Server.Port);
        // That no second connection comes can only be shown by waiting a while for one.
        Assert.False(m_Server.AcceptsAnotherWithin(TimeSpan.FromMilliseconds(200)));
        m_Routine.SendMsg(new C2GWS_RegClient { AccountId = 9 });
        m_Routine.OnUpdate();
        // The first connection must still carry messages after the ignored call.
        Assert.Equal(9, C2GWS_RegClient.Parser.ParseFrom(SocketFraming.DecodeClient(LoopbackServer.ReadFrame(peer)).Body).AccountId);
        Assert.Single(m_Host.Connected);
    }

    [Fact]
    public void Disconnecting_closes_the_socket_and_the_routine_can_connect_again()
    {
        // No using here, as the peer is disposed in the middle of the test, before the second
        // connection.
        Socket peer = ConnectAndAccept();
        m_Routine.SendMsg(new C2GWS_RegClient { AccountId = 1 }); // queued, dropped by the disconnect
        // No update ran since SendMsg, so the message is still queued and has to be discarded.
        m_Routine.DisConnect();
        Assert.True(LoopbackServer.SeesEndOfStream(peer));
        peer.Dispose();
        Assert.Equal(new[] { m_Routine }, m_Host.Removed);
        Assert.False(m_Routine.IsConnected);
        Assert.Equal(0, m_Routine.QueuedFrameCount);

        // Without this the wait in ConnectAndAccept would be satisfied by the first connection's
        // callback.
        m_ConnectedOk = false;
        using Socket again = ConnectAndAccept();
        m_Routine.SendMsg(new C2GWS_RegClient { AccountId = 2 });
        m_Routine.OnUpdate();
        // Account 2 arrives first, which proves that message 1 was not carried over to the new
        // connection.
        Assert.Equal(2, C2GWS_RegClient.Parser.ParseFrom(SocketFraming.DecodeClient(LoopbackServer.ReadFrame(again)).Body).AccountId);
        Assert.Empty(m_Host.Errors);
    }

    /// <summary>
    /// "::1" is a valid address, but IPv6, and a host name is not looked up; both are refused like
    /// plain nonsense.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("::1")]
    [InlineData("game.example")]
    public void Addresses_that_are_not_ipv4_literals_fail_at_once(string ip)
    {
        m_Routine.Connect(ip, m_Server.Port);
        // Checked without waiting: the failure must be complete when Connect returns.
        Assert.False(m_Routine.IsConnecting);
        Assert.Single(m_Host.Errors, e => e.StartsWith("连接失败=", StringComparison.Ordinal));
        Assert.False(m_Server.AcceptsAnotherWithin(TimeSpan.FromMilliseconds(100)));
    }

    [Fact]
    public void A_refused_connection_is_reported_and_nothing_is_listed()
    {
        m_Routine.Connect("127.0.0.1", LoopbackServer.ClosedPort());
        // A refusal comes back later than the call, unlike a bad address, so it has to be waited
        // for.
        WaitFor(() => m_Host.Errors.Contains("socket连接失败"), "the connect failure");
        Assert.False(m_Routine.IsConnecting);
        Assert.False(m_Routine.IsConnected);
        Assert.Empty(m_Host.Connected);
        // An update after the failure must not raise the success callback.
        m_Routine.OnUpdate();
        Assert.False(m_ConnectedOk);
    }

    [Fact]
    public void A_bad_port_fails_at_once()
    {
        // Ports end at 65535, so this one fails before any connection attempt.
        m_Routine.Connect("127.0.0.1", 70000);
        Assert.Single(m_Host.Errors, e => e.StartsWith("连接失败=", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row makes one limit small and puts the other out of reach, so the reason in the error
    /// shows which limit was hit.
    /// </summary>
    [Theory]
    [InlineData(100, 1 << 30, "frames")]
    [InlineData(1 << 20, 4096, "bytes")]
    public void A_peer_that_floods_the_receive_queue_is_dropped_with_its_reason(int maxFrames, int maxBytes, string reason)
    {
        // The limits are set before connecting so that they apply from the first received byte.
        m_Routine.MaxReceiveQueueFrames = maxFrames;
        m_Routine.MaxReceiveQueueBytes = maxBytes;
        using Socket peer = ConnectAndAccept();
        // The frame is ten bytes: two for the length, one flag, two for the id, one category and
        // four of body. One flood of 2000 is 20,000 bytes and passes either limit.
        byte[] frame = SocketFraming.Server(25001, 3, new WS2C_ReturnCreateRole { RoleId = 1, Result = true }.ToByteArray(), compress: false);
        var flood = new List<byte>();
        for (int i = 0; i < 2000; i++) flood.AddRange(frame);

        // nothing is taken off the queue while the peer keeps sending
        try
        {
            // Repeats only until the drop is reported; the bound keeps a routine that never drops
            // from hanging the test.
            for (int i = 0; i < 50 && !m_Host.Errors.Any(e => e.Contains("dropped")); i++)
            {
                peer.Send(flood.ToArray());
                Thread.Sleep(PumpSleepMs);
            }
        }
        catch (SocketException)
        {
            // the routine closed the connection while the peer was still writing
        }

        WaitFor(() => m_Host.Errors.Any(e => e.Contains("dropped")), "the flooding peer to be dropped");
        Assert.Contains(m_Host.Errors, e => e.Contains("dropped") && e.Contains(reason));
        Assert.False(m_Routine.IsConnected);
        // The frames already queued are thrown away with the connection and do not reach the
        // handlers.
        Assert.Equal(0, m_Routine.ReceivedFrameCount);
        // A reset counts as the end too, which matters because closing with unread data can reset
        // the connection.
        Assert.True(LoopbackServer.SeesEndOfStream(peer));
    }
}
