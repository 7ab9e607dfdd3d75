/*
 * Checks that ZlibHelper writes standard zlib streams, reads them back and rejects damaged ones.
 * Its output is verified independently, by inflating the body with DeflateStream and recomputing
 * the checksum with ReferenceAdler32, so a matching error in both directions would not pass
 * unnoticed. Later tests cover the cap on inflated size, a stream embedded in a larger buffer, and
 * the string and copy helpers.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kalmir;

namespace Game.Tests.Codec;

public class ZlibHelperTests
{
    public static TheoryData<string, byte[]> Inputs()
    {
        // The fixed seed makes the noise identical on every run.
        var random = new Random(7);
        byte[] noise = new byte[5000];
        random.NextBytes(noise);
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "one byte", new byte[] { 0x42 } },
            { "noise", noise },
            { "repetitive", Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("{\"id\":1,\"name\":\"中\"}", 4000))) },
        };
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Level_one_stream_has_the_zlib_header_and_round_trips(string name, byte[] input)
    {
        byte[] compressed = ZlibHelper.CompressBytes(input, 1)!;
        Assert.True(compressed[0] == 0x78 && compressed[1] == 0x01, name);
        Assert.Equal(input, ZlibHelper.DeCompressBytes(compressed));
    }

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Output_is_a_standard_stream(string name, byte[] input)
    {
        // Read it as raw deflate between the two-byte header and an Adler-32 trailer computed here.
        byte[] compressed = ZlibHelper.CompressBytes(input, 6)!;
        // The two header bytes, read big-endian, must be a multiple of 31: 0x7801 is 30721 = 31 ×
        // 991.
        Assert.Equal(0, ((compressed[0] << 8) | compressed[1]) % 31);
        // The raw body starts after the 2 header bytes and stops before the 4 trailer bytes, hence
        // length less 6.
        using var raw = new DeflateStream(new MemoryStream(compressed, 2, compressed.Length - 6), CompressionMode.Decompress);
        using var output = new MemoryStream();
        raw.CopyTo(output);
        Assert.True(input.AsSpan().SequenceEqual(output.ToArray()), name);
        Assert.Equal(ReferenceAdler32(input), BinaryPrimitives.ReadUInt32BigEndian(compressed.AsSpan(compressed.Length - 4)));
    }

    /// <summary>
    /// Fixed streams keep the reader honest apart from the writer. The last two differ only in the
    /// header's second byte, so both header variants must be accepted; their trailer 00000001 is
    /// the Adler-32 of no data.
    /// </summary>
    [Theory]
    [InlineData("7801cb48cdc9c90700062c0215", "hello")]
    [InlineData("7801030000000001", "")]
    [InlineData("78da030000000001", "")]
    public void Inflates_streams_of_the_reference_deflater(string stream, string text)
    {
        Assert.Equal(text, Encoding.UTF8.GetString(ZlibHelper.DeCompressBytes(Hex.Parse(stream))!));
    }

    [Fact]
    public void Null_gives_null()
    {
        Assert.Null(ZlibHelper.CompressBytes(null, 1));
        Assert.Null(ZlibHelper.DeCompressBytes(null));
    }

    public static TheoryData<string, byte[]> BadStreams()
    {
        byte[] good = ZlibHelper.CompressBytes(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("hello world ", 50))), 1)!;
        byte[] flipped = (byte[])good.Clone();
        // One flipped bit in the middle leaves the length, header and trailer intact, so the fault
        // must be found in the body or by the checksum.
        flipped[good.Length / 2] ^= 0x10;
        return new TheoryData<string, byte[]>
        {
            { "one byte short", good[..^1] },
            { "trailer missing", good[..^4] },
            { "half", good[..(good.Length / 2)] },
            { "damaged", flipped },
            { "garbage", new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 } },
            { "too short", new byte[] { 0x78, 0x01 } },
            { "trailing bytes", good.Concat(new byte[] { 9, 9 }).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void Bad_streams_are_errors_the_caller_sees(string name, byte[] stream)
    {
        Assert.Throws<InvalidDataException>(() => ZlibHelper.DeCompressBytes(stream));
        // The valid text is 600 bytes, far below this cap of 1 MiB, so the refusals come from the
        // damage. The Try form reports failure through an empty array and a message instead of
        // throwing.
        Assert.False(ZlibHelper.TryDeCompressBytes(stream, 1 << 20, out byte[] result, out string? error), name);
        Assert.Empty(result);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Inflating_stops_at_the_size_cap()
    {
        byte[] bomb = ZlibHelper.CompressBytes(new byte[100_000], 9)!;
        Assert.True(bomb.Length < 1000);
        // One byte under the real size fails, while a cap of exactly 100,000 passes below: the cap
        // is inclusive.
        Assert.Throws<InvalidDataException>(() => ZlibHelper.DeCompressBytes(bomb, 99_999));
        Assert.False(ZlibHelper.TryDeCompressBytes(bomb, 50_000, out _, out string? error));
        Assert.Contains("50000", error);
        Assert.Equal(100_000, ZlibHelper.DeCompressBytes(bomb, 100_000)!.Length);
    }

    [Fact]
    public void Inflates_a_stream_inside_a_larger_buffer()
    {
        byte[] stream = ZlibHelper.CompressBytes(new byte[] { 1, 2, 3 }, 1)!;
        byte[] framed = new byte[] { 0xAA, 0xBB }.Concat(stream).Concat(new byte[] { 0xCC }).ToArray();
        // Offset 2 skips the leading bytes and the length leaves out the final 0xCC, which would
        // otherwise count as trailing data. The last argument is the size cap.
        Assert.Equal(new byte[] { 1, 2, 3 }, ZlibHelper.DeCompressBytes(framed, 2, stream.Length, 16));
    }

    [Fact]
    public void Strings_go_through_base64_of_the_compressed_utf8()
    {
        const string text = "等级 {0} — level";
        string packed = ZlibHelper.CompressString(text, 1);
        Assert.Equal(ZlibHelper.CompressBytes(Encoding.UTF8.GetBytes(text), 1), Convert.FromBase64String(packed));
        Assert.Equal(text, ZlibHelper.DecompressString(packed));
        // The argument here is plain UTF-8, not compressed data, and it comes back as the same
        // text.
        Assert.Equal(text, ZlibHelper.GetStringByGZIPData(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void CopyStream_copies_everything_across_blocks()
    {
        // An odd length cannot divide into blocks of even size, so a copy using such blocks must
        // handle a partial last one.
        byte[] data = new byte[4321];
        new Random(3).NextBytes(data);
        using var output = new MemoryStream();
        ZlibHelper.CopyStream(new MemoryStream(data), output);
        Assert.Equal(data, output.ToArray());
    }

    /// <summary>
    /// Adler-32 keeps a running sum a, starting at 1, and a sum b of the successive values of a,
    /// both modulo 65521. For bytes 1, 2: a goes 2, 4 and b goes 2, 6, giving 0x00060004. Reducing
    /// at each step keeps the sums far from uint overflow.
    /// </summary>
    private static uint ReferenceAdler32(byte[] data)
    {
        uint a = 1, b = 0;
        foreach (byte x in data)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        return (b << 16) | a;
    }
}
