/*
 * Pins CRC-16 and MD5 results to fixed expected values, so a change in either algorithm, its text
 * encoding or its output format fails here. CRC cases run over ASCII text and over bytes parsed by
 * Hex, and the two lookup tables are checked entry by entry at their ends. MD5 is checked for
 * strings and for files in a temporary directory.
 */
using System.Text;
using Kalmir;

namespace Game.Tests.Codec;

public class HashTests
{
    [Theory]
    [InlineData("123456789", 0x374B)]
    [InlineData("", 0xFFFF)]
    public void Crc16_of_text(string text, int expected)
    {
        Assert.Equal(expected, Crc16.CalculateCrc16(Encoding.ASCII.GetBytes(text)));
    }

    /// <summary>
    /// The CRC starts at 0xFFFF, which is why empty input returns that value; the two bytes FF FF
    /// cancel it and leave 0.
    /// </summary>
    [Theory]
    [InlineData("01030000000A", 0xC5CD)] // a serial-line request: its check bytes go out as C5 CD
    [InlineData("00", 0xBF40)]
    [InlineData("FFFF", 0x0000)]
    public void Crc16_of_bytes(string hex, int expected)
    {
        Assert.Equal(expected, Crc16.CalculateCrc16(Hex.Parse(hex)));
    }

    [Fact]
    public void Crc16_tables_have_the_published_arrangement()
    {
        Assert.Equal(new byte[] { 0x00, 0xC1, 0x81, 0x40, 0x01, 0xC0, 0x80, 0x41 }, Enumerable.Range(0, 8).Select(i => Crc16.HiTable(i)).ToArray());
        Assert.Equal(new byte[] { 0x00, 0xC0, 0xC1, 0x01, 0xC3, 0x03, 0x02, 0xC2 }, Enumerable.Range(0, 8).Select(i => Crc16.LoTable(i)).ToArray());
        Assert.Equal(new byte[] { 0x41, 0x81, 0x80, 0x40 }, Enumerable.Range(252, 4).Select(i => Crc16.LoTable(i)).ToArray());
    }

    /// <summary>
    /// Digests are uppercase hex over the UTF-8 bytes; null and empty text both give null, not the
    /// digest of zero bytes.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("", null)]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("中文", "A7BAC2239FCDCB3A067903D8077C4A07")]
    public void Md5_of_text(string? text, string? expected)
    {
        Assert.Equal(expected, EncryptUtil.Md5(text));
    }

    [Fact]
    public void Md5_of_a_file_and_of_what_is_not_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "md5-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string file = Path.Combine(dir, "a.bytes");
            // WriteAllText adds no byte order mark, so the file holds just the three bytes of abc
            // and shares the digest above.
            File.WriteAllText(file, "abc");
            Assert.Equal("900150983CD24FB0D6963F7D28E17F72", EncryptUtil.GetFileMD5(file));
            Assert.Null(EncryptUtil.GetFileMD5(Path.Combine(dir, "missing.bytes")));
            Assert.Null(EncryptUtil.GetFileMD5(dir));
            Assert.Null(EncryptUtil.GetFileMD5(""));
            Assert.Null(EncryptUtil.GetFileMD5(null));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
