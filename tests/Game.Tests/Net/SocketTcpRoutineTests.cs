/*
 * Tests the inner steps of SocketTcpRoutine one by one. On the way out MakeData builds a frame,
 * SendMsg and EnqueueFrame queue frames, and TakeBatch merges them for one send. On the way in
 * EnqueueReceived queues a payload, and OnUpdate decodes it and dispatches the body through the
 * host's SocketEvent. TestSocketHost collects the errors. Each test gets its own routine, so the
 * queues start empty.
 */
using Game.Tests.Codec;
using Google.Protobuf;
using Kalmir;
using Kalmir.Proto;

namespace Game.Tests.Net;

/// <summary>Framing, batching and decoding of a routine, without a connection.</summary>
public class SocketTcpRoutineTests
{
    private readonly TestSocketHost m_Host = new();
    private readonly SocketTcpRoutine m_Routine;

    public SocketTcpRoutineTests()
    {
        // The expected bytes below depend on this key, so it is installed before any frame is
        // made.
        TestScrambleKey.Install();
        m_Routine = new SocketTcpRoutine { Host = m_Host };
    }

    /// <summary>
    /// Everything but the name takes 4 + 1 + 2 = 7 bytes, so length 200 needs a name of 193. The
    /// two-byte length holds for names of 128 to 16383 bytes, that is for totals of 135 to 16390;
    /// the assertion catches others.
    /// </summary>
    private static C2WS_CreateRole RoleOfEncodedLength(int length)
    {
        // 08 01 10 01 1A, a two-byte length, then the name.
        var role = new C2WS_CreateRole { JobId = 1, Sex = 1, NickName = new string('n', length - 7) };
        Assert.Equal(length, role.CalculateSize());
        return role;
    }

    [Fact]
    public void Empty_registration_is_the_six_byte_frame()
    {
        var proto = new C2GWS_RegClient { AccountId = 0 };
        // 04 00 is the length, 00 the flag for not compressed, 11 27 the id 10001 with its low
        // byte first, and the last 00 the category. The body is empty because AccountId is 0.
        Assert.Equal("040000112700", Hex.Of(m_Routine.MakeData(proto.ProtoId, (byte)proto.Category, proto.ToByteArray())!));
    }

    [Fact]
    public void Small_body_is_scrambled_behind_a_plain_header()
    {
        var proto = new C2WS_CreateRole { JobId = 1, Sex = 1 };
        // The length is 8: one flag, two id bytes, one category and four of body. The id 20001 is
        // 0x4E21, written 21 4E.
        byte[] frame = m_Routine.MakeData(proto.ProtoId, (byte)proto.Category, proto.ToByteArray())!;
        // 08 01 10 01 XOR the first four key bytes 3A 91 C4 07.
        Assert.Equal("0800" + "00" + "214E" + "02" + "3290D406", Hex.Of(frame));
    }

    /// <summary>
    /// 200 is the last length sent as it is, 201 the first that is compressed.
    /// </summary>
    [Theory]
    [InlineData(200, false)]
    [InlineData(201, true)]
    [InlineData(3000, true)]
    public void Bodies_above_200_bytes_are_compressed_before_scrambling(int length, bool compressed)
    {
        C2WS_CreateRole role = RoleOfEncodedLength(length);
        byte[] frame = m_Routine.MakeData(role.ProtoId, (byte)role.Category, role.ToByteArray())!;
        // The length field does not count its own two bytes.
        Assert.Equal(frame.Length - 2, frame[0] | (frame[1] << 8));
        Assert.Equal(compressed ? 1 : 0, frame[2]);
        Assert.Equal("214E02", Hex.Of(frame[3..6]));

        byte[] body = frame[6..];
        // Undone in reverse order: the body was compressed first and scrambled second, so it is
        // unscrambled before it is inflated.
        SecurityUtil.Xor(body);
        if (compressed)
        {
            // 78 01 is the zlib stream header, which shows that the body was compressed before
            // scrambling.
            Assert.Equal("7801", Hex.Of(body[..2]));
            Assert.True(body.Length < length);
            body = ZlibHelper.DeCompressBytes(body)!;
        }
        Assert.Equal(role, C2WS_CreateRole.Parser.ParseFrom(body));
    }

    [Fact]
    public void Sending_leaves_the_callers_buffer_as_it_was()
    {
        byte[] body = { 1, 2, 3 };
        Assert.True(m_Routine.SendMsg(42, 0, body));
        // The same array goes out twice. Had the first call scrambled it in place, the second
        // would start from other bytes and the two frames would differ.
        Assert.True(m_Routine.SendMsg(42, 0, body));
        Assert.Equal(new byte[] { 1, 2, 3 }, body);
        byte[] batch = m_Routine.TakeBatch()!;
        // Each frame is 2 + 4 + 3 = 9 bytes, so equal halves mean equal frames.
        Assert.Equal(batch[..9], batch[9..]);
    }

    [Fact]
    public void Bodies_too_large_for_the_frame_are_refused_with_an_error()
    {
        // With the four header bytes this makes 65535, the largest value a two-byte length can
        // hold. Noise grows a little when compressed, which pushes it over.
        byte[] noise = new byte[65531];
        new Random(5).NextBytes(noise); // does not shrink when compressed
        Assert.False(m_Routine.SendMsg(1, 0, noise));
        byte[] bigNoise = new byte[70000];
        new Random(6).NextBytes(bigNoise);
        Assert.False(m_Routine.SendMsg(1, 0, bigNoise));
        // A refused message leaves nothing in the queue.
        Assert.Equal(0, m_Routine.QueuedFrameCount);
        Assert.Equal(2, m_Host.Errors.Count(e => e.Contains("refused")));

        Assert.True(m_Routine.SendMsg(1, 0, new byte[100_000])); // compresses far below the limit
        Assert.Equal(1, m_Routine.QueuedFrameCount);
    }

    /// <summary>
    /// Batching looks only at the length, so zeros will do.
    /// </summary>
    private static byte[] FrameOfLength(int length) => new byte[length];

    [Fact]
    public void Frames_too_big_for_the_batch_are_held_for_the_next()
    {
        // 600 + 600 does not fit one batch, so the second frame is held and opens the next one.
        // The 2000-byte frame is too big for any batch, but once held it goes out alone.
        m_Routine.EnqueueFrame(FrameOfLength(600));
        m_Routine.EnqueueFrame(FrameOfLength(600));
        m_Routine.EnqueueFrame(FrameOfLength(2000));
        Assert.Equal(600, m_Routine.TakeBatch()!.Length);
        Assert.Equal(600, m_Routine.TakeBatch()!.Length);
        Assert.Equal(2000, m_Routine.TakeBatch()!.Length);
        // Null means there is nothing to send, unlike an empty batch.
        Assert.Null(m_Routine.TakeBatch());
    }

    [Fact]
    public void Small_frames_merge_up_to_the_batch_size_in_order()
    {
        // Ten frames make 1000 bytes and fit; the eleventh would make 1100. Each is filled with
        // its index so that the order shows.
        for (int i = 0; i < 11; i++) m_Routine.EnqueueFrame(Enumerable.Repeat((byte)i, 100).ToArray());
        byte[] first = m_Routine.TakeBatch()!;
        Assert.Equal(1000, first.Length);
        // Every hundredth byte is the first byte of a frame.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => (byte)i), first.Where((_, k) => k % 100 == 0));
        Assert.Equal(Enumerable.Repeat((byte)10, 100), m_Routine.TakeBatch()!);
    }

    [Fact]
    public void An_oversized_head_frame_costs_an_empty_batch_then_goes_alone()
    {
        m_Routine.EnqueueFrame(FrameOfLength(2000));
        m_Routine.EnqueueFrame(FrameOfLength(10));
        // Nothing is held yet, so the big frame is tried against an empty batch, does not fit and
        // is put aside. The caller gets zero bytes, and the next call sends the held frame.
        Assert.Empty(m_Routine.TakeBatch()!);
        Assert.Equal(2000, m_Routine.TakeBatch()!.Length);
        Assert.Equal(10, m_Routine.TakeBatch()!.Length);
        Assert.Null(m_Routine.TakeBatch());
    }

    [Fact]
    public void Frames_wait_in_the_queue_while_there_is_no_connection()
    {
        // True means queued, not sent.
        Assert.True(m_Routine.SendMsg(new C2GWS_RegClient { AccountId = 1 }));
        m_Routine.OnUpdate();
        Assert.Equal(1, m_Routine.QueuedFrameCount);
        Assert.Empty(m_Host.Errors);
    }

    /// <summary>
    /// Cuts off the length field, because EnqueueReceived expects only what follows it.
    /// </summary>
    private static byte[] Payload(byte[] frame) => frame[2..];

    [Fact]
    public void Server_frames_are_decoded_and_dispatched_six_per_update()
    {
        var got = new List<int>();
        // A reply sent to the wrong handler would leave a 1 or 0 in the list instead of a role id.
        m_Host.SocketEvent.AddEventListener(15001, body => got.Add(GWS2C_ReturnRegClient.Parser.ParseFrom(body).Result ? 1 : 0));
        m_Host.SocketEvent.AddEventListener(25001, body => got.Add((int)WS2C_ReturnCreateRole.Parser.ParseFrom(body).RoleId));
        for (int i = 0; i < 7; i++)
        {
            byte[] body = new WS2C_ReturnCreateRole { Result = true, RoleId = 100 + i }.ToByteArray();
            // Odd frames are compressed, so both forms share one queue and must keep their order.
            m_Routine.EnqueueReceived(Payload(SocketFraming.Server(25001, 3, body, compress: i % 2 == 1)));
        }
        m_Routine.OnUpdate();
        Assert.Equal(new[] { 100, 101, 102, 103, 104, 105 }, got);
        Assert.Equal(1, m_Routine.ReceivedFrameCount);
        m_Routine.OnUpdate();
        Assert.Equal(106, got[^1]);
        // An update on an empty queue must not deliver anything again.
        m_Routine.OnUpdate();
        Assert.Equal(7, got.Count);
        Assert.Empty(m_Host.Errors);
    }

    [Fact]
    public void Compressed_frame_with_an_empty_body_reaches_its_handler_empty()
    {
        byte[]? received = null;
        m_Host.SocketEvent.AddEventListener(15001, body => received = body);
        // Only the three bytes of id and category get compressed, so nothing is left for the body
        // after inflating.
        m_Routine.EnqueueReceived(Payload(SocketFraming.Server(15001, 1, Array.Empty<byte>(), compress: true)));
        m_Routine.OnUpdate();
        Assert.NotNull(received);
        // The handler gets an empty array rather than null, so it can parse it without a check.
        Assert.Empty(received);
    }

    [Fact]
    public void Bad_frames_are_dropped_with_an_error_and_the_next_still_arrives()
    {
        int calls = 0;
        m_Host.SocketEvent.AddEventListener(15001, _ => calls++);
        m_Host.SocketEvent.AddEventListener(15002, _ => throw new InvalidOperationException("handler broke"));
        byte[] good = Payload(SocketFraming.Server(15001, 1, new byte[] { 8, 1 }, compress: false));

        m_Routine.EnqueueReceived(new byte[] { 1, 0x78, 0x01, 0xFF, 0xFF, 0xFF }); // does not inflate
        // Id and category alone need three bytes, so two are too few to dispatch.
        m_Routine.EnqueueReceived(Payload(SocketFraming.WithLength(true, ZlibHelper.CompressBytes(new byte[] { 1, 2 }, 1)!))); // inflates to 2 bytes
        // Zeros compress to a small frame, so only the inflated size can reveal that it is too
        // large.
        m_Routine.EnqueueReceived(Payload(SocketFraming.WithLength(true, ZlibHelper.CompressBytes(new byte[2_000_000], 1)!))); // over the cap
        m_Routine.EnqueueReceived(Payload(SocketFraming.Server(15002, 1, Array.Empty<byte>(), compress: false)));
        m_Routine.EnqueueReceived(good);
        var logged = new List<string>();
        Engine.Log.SetSink((_, message, _) => logged.Add(message));
        // Five frames stay below the six per update, so a single call handles them all.
        try { m_Routine.OnUpdate(); }
        finally { Engine.Log.SetSink(null); }

        Assert.Equal(1, calls);
        // The frame whose handler throws was itself valid, so it adds nothing to the host's errors
        // and shows up only in the log.
        Assert.Equal(3, m_Host.Errors.Count); // the three bad frames
        Assert.Contains(logged, e => e.Contains("handler broke")); // the failing handler, logged by the bus
    }
}
