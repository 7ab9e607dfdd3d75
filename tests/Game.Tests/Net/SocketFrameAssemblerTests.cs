/*
 * Checks that SocketFrameAssembler rebuilds whole frames from a byte stream cut at arbitrary
 * points. On the wire a frame is a two-byte little-endian payload length followed by the payload.
 * Frame builds such frames and Feed cuts a stream into chunks, taking out what is complete after
 * each Append. The tests cover chunk sizes, a frame that is still incomplete, and lengths too
 * short to hold a header.
 */
using Kalmir;

namespace Game.Tests.Net;

public class SocketFrameAssemblerTests
{
    /// <summary>
    /// The low byte of the length comes first: 1500 is 0x05DC and gives DC 05. One fill value per
    /// frame makes bytes that stray into a neighbour visible.
    /// </summary>
    private static byte[] Frame(int payloadLength, byte fill)
    {
        byte[] frame = new byte[payloadLength + 2];
        frame[0] = (byte)payloadLength;
        frame[1] = (byte)(payloadLength >> 8);
        for (int i = 2; i < frame.Length; i++) frame[i] = fill;
        return frame;
    }

    private static List<byte[]> Feed(SocketFrameAssembler assembler, byte[] stream, int chunk)
    {
        var frames = new List<byte[]>();
        for (int at = 0; at < stream.Length; at += chunk)
        {
            int n = Math.Min(chunk, stream.Length - at);
            assembler.Append(stream[at..(at + n)], n);
            // One chunk may complete several frames, so the assembler is drained before the next
            // Append. With the largest chunk all four come out after a single call.
            while (assembler.TryTakeFrame(out byte[]? payload, out _))
            {
                frames.Add(payload!);
            }
        }
        return frames;
    }

    /// <summary>
    /// The stream is 6 + 12 + 1502 + 6 = 1526 bytes. Size 1 splits the length field itself, 1024
    /// cuts inside the third frame, and 100000 delivers everything at once.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(1024)]
    [InlineData(100000)]
    public void Frames_come_out_whole_and_in_order_however_the_bytes_arrive(int chunk)
    {
        byte[] stream = Frame(4, 0xA1).Concat(Frame(10, 0xB2)).Concat(Frame(1500, 0xC3)).Concat(Frame(4, 0xD4)).ToArray();
        var assembler = new SocketFrameAssembler();
        List<byte[]> frames = Feed(assembler, stream, chunk);
        Assert.Equal(new[] { 4, 10, 1500, 4 }, frames.Select(f => f.Length));
        Assert.Equal(new byte[] { 0xA1, 0xB2, 0xC3, 0xD4 }, frames.Select(f => f[0]));
        Assert.All(frames, f => Assert.All(f, b => Assert.Equal(f[0], b)));
        // Nothing may be left over, since the stream ends exactly with the last frame.
        Assert.Equal(0, assembler.BufferedLength);
    }

    [Fact]
    public void A_frame_is_taken_only_once_its_last_byte_is_in()
    {
        var assembler = new SocketFrameAssembler();
        assembler.Append(new byte[] { 5, 0 }, 2);
        Assert.False(assembler.TryTakeFrame(out _, out _));
        assembler.Append(new byte[] { 1, 2, 3, 4 }, 4);
        Assert.False(assembler.TryTakeFrame(out _, out _));
        // Two length bytes and four payload bytes: the failed attempts consumed nothing.
        Assert.Equal(6, assembler.BufferedLength);
        assembler.Append(new byte[] { 5, 9 }, 1); // only the first byte counts
        Assert.True(assembler.TryTakeFrame(out byte[]? payload, out _));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, payload);
    }

    [Fact]
    public void Frames_shorter_than_their_header_are_skipped_and_reported()
    {
        var assembler = new SocketFrameAssembler();
        // The lengths are 2, 0 and 4. Four is the smallest that holds flag, id and category, so
        // the third frame is valid with an empty body; its id 11 27 is 0x2711, or 10001.
        byte[] bytes = { 2, 0, 0xAA, 0xBB, 0, 0, 4, 0, 0, 0x11, 0x27, 0 };
        assembler.Append(bytes, bytes.Length);

        // A short frame still returns true, with a null payload and its length in the second out
        // value. A caller must go on taking, because good frames may follow.
        Assert.True(assembler.TryTakeFrame(out byte[]? p1, out int d1));
        Assert.Null(p1);
        Assert.Equal(2, d1);
        Assert.True(assembler.TryTakeFrame(out byte[]? p2, out int d2));
        Assert.Null(p2);
        Assert.Equal(0, d2);
        Assert.True(assembler.TryTakeFrame(out byte[]? p3, out _));
        Assert.Equal(new byte[] { 0, 0x11, 0x27, 0 }, p3);
        Assert.False(assembler.TryTakeFrame(out _, out _));
    }
}
