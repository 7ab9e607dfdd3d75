/*
 * Fixes the binary layout of MMO_MemoryStream and its behaviour at the end of the data. Golden
 * byte cases pin what each writer emits, and a round trip shows that the readers consume the same
 * layout. The remaining tests contrast the two read modes: by default a short read is filled with
 * zeros, while a stream opened with checkedReads throws InvalidDataException. String length limits
 * and the inherited stream operations are covered last.
 */
using Kalmir;

namespace Game.Tests.Codec;

public class MMO_MemoryStreamTests
{
    /// <summary>
    /// Numbers are little-endian: 10001 is 0x2711 and is written as 11 27. A string is a two-byte
    /// count of UTF-8 bytes, not characters, followed by those bytes: "é中" takes 2 + 3 bytes, so
    /// its count is 05 00. Null and empty strings both write a zero count.
    /// </summary>
    public static TheoryData<string, Action<MMO_MemoryStream>, string> WriteCases => new()
    {
        { "int 1", s => s.WriteInt(1), "01000000" },
        { "ushort 10001", s => s.WriteUShort(10001), "1127" },
        { "short -2", s => s.WriteShort(-2), "FEFF" },
        { "uint", s => s.WriteUInt(0xDEADBEEF), "EFBEADDE" },
        { "long -1", s => s.WriteLong(-1), "FFFFFFFFFFFFFFFF" },
        { "ulong", s => s.WriteULong(0x0102030405060708), "0807060504030201" },
        { "float 1", s => s.WriteFloat(1f), "0000803F" },
        { "float -2.5", s => s.WriteFloat(-2.5f), "000020C0" },
        { "double 1", s => s.WriteDouble(1.0), "000000000000F03F" },
        { "bool true", s => s.WriteBool(true), "01" },
        { "bool false", s => s.WriteBool(false), "00" },
        { "string null", s => s.WriteUTF8String(null), "0000" },
        { "string empty", s => s.WriteUTF8String(""), "0000" },
        { "string ascii", s => s.WriteUTF8String("ab"), "02006162" },
        { "string utf8", s => s.WriteUTF8String("é中"), "0500C3A9E4B8AD" },
        { "record", s => { s.WriteInt(3); s.WriteUTF8String("v"); s.WriteBool(true); }, "03000000010076" + "01" },
    };

    [Theory]
    [MemberData(nameof(WriteCases))]
    public void Writes_golden_bytes(string name, Action<MMO_MemoryStream> write, string expected)
    {
        using var stream = new MMO_MemoryStream();
        write(stream);
        // Compared through Assert.True so that a failure reports the case name.
        Assert.True(expected == Hex.Of(stream.ToArray()), name);
    }

    [Fact]
    public void Every_primitive_reads_back_what_was_written()
    {
        using var w = new MMO_MemoryStream();
        w.WriteShort(short.MinValue);
        w.WriteUShort(ushort.MaxValue);
        w.WriteInt(int.MinValue);
        w.WriteUInt(uint.MaxValue);
        w.WriteLong(long.MinValue);
        w.WriteULong(ulong.MaxValue);
        w.WriteFloat(float.NaN);
        w.WriteFloat(-0.1f);
        w.WriteDouble(Math.PI);
        w.WriteBool(true);
        w.WriteUTF8String("Assets/中文/x.png");
        // A null string shares the encoding of an empty one, so it reads back below as "" and the
        // distinction is lost.
        w.WriteUTF8String(null);

        // Checked mode makes a reader that takes too many bytes throw instead of being padded with
        // zeros.
        using var r = new MMO_MemoryStream(w.ToArray(), checkedReads: true);
        Assert.Equal(short.MinValue, r.ReadShort());
        Assert.Equal(ushort.MaxValue, r.ReadUShort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(uint.MaxValue, r.ReadUInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(ulong.MaxValue, r.ReadULong());
        Assert.True(float.IsNaN(r.ReadFloat()));
        Assert.Equal(-0.1f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.True(r.ReadBool());
        Assert.Equal("Assets/中文/x.png", r.ReadUTF8String());
        Assert.Equal("", r.ReadUTF8String());
        // Ending exactly at the length proves that the readers together consumed as many bytes as
        // the writers produced.
        Assert.Equal(r.Length, r.Position);
    }

    /// <summary>
    /// Bytes 2 and 0xFF read as false, so a reader that tests for non-zero would break this. The
    /// fourth read finds no byte and gives false only because the stream is unchecked.
    /// </summary>
    [Fact]
    public void Bool_is_true_only_for_exactly_one()
    {
        using var r = new MMO_MemoryStream(new byte[] { 2, 1, 0xFF });
        Assert.False(r.ReadBool());
        Assert.True(r.ReadBool());
        Assert.False(r.ReadBool());
        Assert.False(r.ReadBool()); // end of stream
    }

    [Fact]
    public void Unchecked_reads_past_the_end_fill_with_zero()
    {
        using var r = new MMO_MemoryStream(new byte[] { 0x34, 0x12 });
        // The two bytes present fill the low half and the missing high half is zero, giving
        // 0x00001234. The position stops at 2, the end of the data, rather than advancing by four.
        Assert.Equal(0x1234, r.ReadInt());
        Assert.Equal(2, r.Position);
        Assert.Equal(0, r.ReadLong());

        // The count promises three bytes but one remains, so the string keeps its length of three
        // and ends in two NUL characters.
        using var s = new MMO_MemoryStream(new byte[] { 3, 0, (byte)'a' });
        Assert.Equal("a\0\0", s.ReadUTF8String());
    }

    /// <summary>
    /// Each entry breaks a different bound. "string count cut" has one byte of the two-byte count,
    /// and "negative count" reads as -1. "impossible count" asks for 0x3E8 = 1000 entries at 4
    /// bytes each, 4000 bytes, with only 8 left after the count.
    /// </summary>
    public static TheoryData<string, byte[], Action<MMO_MemoryStream>> CheckedFailures => new()
    {
        { "int on two bytes", new byte[] { 0x34, 0x12 }, s => s.ReadInt() },
        { "double on seven bytes", new byte[7], s => s.ReadDouble() },
        { "bool at end", Array.Empty<byte>(), s => s.ReadBool() },
        { "string count past end", new byte[] { 5, 0, (byte)'a', (byte)'b' }, s => s.ReadUTF8String() },
        { "string count cut", new byte[] { 5 }, s => s.ReadUTF8String() },
        { "negative count", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, s => s.ReadCount(1) },
        { "impossible count", new byte[] { 0xE8, 0x03, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8 }, s => s.ReadCount(4) },
    };

    [Theory]
    [MemberData(nameof(CheckedFailures))]
    public void Checked_reads_reject_what_cannot_be_there(string name, byte[] data, Action<MMO_MemoryStream> read)
    {
        using var r = new MMO_MemoryStream(data, checkedReads: true);
        var e = Assert.Throws<InvalidDataException>(() => read(r));
        Assert.False(string.IsNullOrEmpty(e.Message), name);
    }

    [Fact]
    public void Counts_that_fit_pass_checked_reads_and_unchecked_counts_are_raw()
    {
        // A count of 2 at 4 bytes each needs 8 bytes, and exactly 8 follow, so the limit is
        // inclusive.
        byte[] data = { 2, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0 };
        using var r = new MMO_MemoryStream(data, checkedReads: true);
        Assert.Equal(2, r.ReadCount(4));

        using var u = new MMO_MemoryStream(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF });
        Assert.Equal(-1, u.ReadCount(4));
    }

    [Fact]
    public void Longest_string_is_65535_utf8_bytes()
    {
        using var s = new MMO_MemoryStream();
        string longest = new string('中', 21845); // 3 bytes each: 65535
        s.WriteUTF8String(longest);
        byte[] bytes = s.ToArray();
        Assert.Equal(0xFF, bytes[0]);
        Assert.Equal(0xFF, bytes[1]);
        Assert.Equal(65537, bytes.Length);

        s.SetLength(0);
        // One more byte makes 65536, beyond what the two-byte count can hold. The length check
        // below shows that the refusal comes before anything, even the count, is written.
        var e = Assert.Throws<ArgumentException>(() => s.WriteUTF8String(longest + "a"));
        Assert.Equal("字符串超出范围", e.Message);
        Assert.Equal(0, s.Length);

        s.Position = 0;
        s.WriteUTF8String(longest);
        s.Position = 0;
        Assert.Equal(longest, s.ReadUTF8String());
    }

    [Fact]
    public void Plain_stream_operations_behave_as_a_memory_stream()
    {
        using var s = new MMO_MemoryStream();
        s.Write(new byte[] { 1, 2, 3 }, 0, 3);
        s.WriteByte(4);
        s.Position = 1;
        byte[] buffer = new byte[10];
        // From position 1 only three of the ten requested bytes remain, so Read returns a short
        // count; ToArray then gives the whole content regardless of position.
        Assert.Equal(3, s.Read(buffer, 0, 10));
        Assert.Equal(-1, s.ReadByte());
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, s.ToArray());
        s.SetLength(0);
        Assert.Equal(0, s.Length);
        Assert.Empty(s.ToArray());
    }
}
