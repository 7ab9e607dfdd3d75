using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kalmir;

/// <summary>
/// Whole-array zlib (RFC 1950, window 15) compression and inflation. Inflation checks the
/// Adler-32 trailer and stops at a size cap, so a truncated, damaged or oversized stream is an
/// <see cref="InvalidDataException"/>, or a false result from <see cref="TryDeCompressBytes"/>.
/// Stateless; safe on any thread.
/// </summary>
public static class ZlibHelper
{
    /// <summary>Cap used by the overloads without one: content index files and data tables stay well below.</summary>
    public const int DefaultMaxInflatedBytes = 64 * 1024 * 1024;

    private const int CopyBlockSize = 2000;

    /// <summary>A complete zlib stream of all of <paramref name="OrgByte"/> at level 0-9; null gives null.</summary>
    public static byte[]? CompressBytes(byte[]? OrgByte, int CompressRate)
    {
        if (OrgByte == null) return null;
        int level = Math.Clamp(CompressRate, 0, 9);
        if (OrgByte.Length == 0)
        {
            // The platform deflater writes nothing at all when given nothing; emit the
            // canonical empty stream so the result is always a finished zlib stream.
            return EmptyStream(level);
        }
        using var input = new MemoryStream(OrgByte, false);
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = level }, leaveOpen: true))
        {
            CopyStream(input, zlib);
        }
        return output.ToArray();
    }

    /// <summary>Inflates a complete zlib stream (at most <see cref="DefaultMaxInflatedBytes"/>); null gives null.</summary>
    public static byte[]? DeCompressBytes(byte[]? CompressedBytes) => DeCompressBytes(CompressedBytes, DefaultMaxInflatedBytes);

    /// <summary>
    /// Inflates a complete zlib stream of at most <paramref name="maxBytes"/> inflated bytes; null gives null.
    /// A damaged, truncated or oversized stream raises <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[]? DeCompressBytes(byte[]? CompressedBytes, int maxBytes)
    {
        if (CompressedBytes == null) return null;
        return Inflate(CompressedBytes, 0, CompressedBytes.Length, maxBytes);
    }

    /// <summary>Inflates <paramref name="count"/> bytes from <paramref name="offset"/> as one zlib stream.</summary>
    public static byte[] DeCompressBytes(byte[] buffer, int offset, int count, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Inflate(buffer, offset, count, maxBytes);
    }

    /// <summary>Inflates without throwing: false with the reason in <paramref name="error"/> for a bad stream.</summary>
    public static bool TryDeCompressBytes(byte[]? CompressedBytes, int maxBytes, out byte[] result, out string? error)
    {
        if (CompressedBytes == null)
        {
            result = Array.Empty<byte>();
            error = "no data";
            return false;
        }
        return TryDeCompressBytes(CompressedBytes, 0, CompressedBytes.Length, maxBytes, out result, out error);
    }

    /// <summary>As <see cref="TryDeCompressBytes(byte[], int, out byte[], out string)"/> for a range of a buffer.</summary>
    public static bool TryDeCompressBytes(byte[] buffer, int offset, int count, int maxBytes, out byte[] result, out string? error)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        result = Array.Empty<byte>();
        try
        {
            result = Inflate(buffer, offset, count, maxBytes);
            error = null;
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Base64 (standard alphabet, padded) of the compressed UTF-8 bytes of the text.</summary>
    public static string CompressString(string SourceString, int CompressRate)
    {
        return Convert.ToBase64String(CompressBytes(Encoding.UTF8.GetBytes(SourceString), CompressRate)!);
    }

    /// <summary>Base64-decodes, inflates and decodes UTF-8: the inverse of <see cref="CompressString"/>.</summary>
    public static string DecompressString(string SourceString)
    {
        return Encoding.UTF8.GetString(DeCompressBytes(Convert.FromBase64String(SourceString))!);
    }

    /// <summary>The UTF-8 decoding of the bytes; nothing is inflated.</summary>
    public static string GetStringByGZIPData(byte[] zipData) => Encoding.UTF8.GetString(zipData);

    /// <summary>Copies <paramref name="input"/> into <paramref name="output"/> in 2000-byte blocks, then flushes the output.</summary>
    public static void CopyStream(Stream input, Stream output)
    {
        byte[] block = new byte[CopyBlockSize];
        int n;
        while ((n = input.Read(block, 0, block.Length)) > 0)
        {
            output.Write(block, 0, n);
        }
        output.Flush();
    }

    private static byte[] Inflate(byte[] buffer, int offset, int count, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        if (count < 6)
        {
            throw new InvalidDataException($"zlib stream of {count} bytes is too short");
        }
        using var input = new MemoryStream(buffer, offset, count, false);
        using var output = new MemoryStream();
        using (var zlib = new ZLibStream(input, CompressionMode.Decompress))
        {
            byte[] block = new byte[CopyBlockSize];
            int n;
            while ((n = zlib.Read(block, 0, block.Length)) > 0)
            {
                if (output.Length + n > maxBytes)
                {
                    throw new InvalidDataException($"inflated data exceeds {maxBytes} bytes");
                }
                output.Write(block, 0, n);
            }
        }
        // The platform inflater accepts a stream cut short without complaint; the trailer
        // must be the last four bytes and match what came out.
        uint expected = BinaryPrimitives.ReadUInt32BigEndian(buffer.AsSpan(offset + count - 4, 4));
        byte[] result = output.ToArray();
        if (Adler32(result) != expected)
        {
            throw new InvalidDataException("zlib stream is truncated or damaged (check value mismatch)");
        }
        return result;
    }

    internal static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 is the longest run before the sums can overflow 32 bits.
            int run = Math.Min(data.Length, 5552);
            for (int i = 0; i < run; i++)
            {
                a += data[i];
                b += a;
            }
            a %= Mod;
            b %= Mod;
            data = data[run..];
        }
        return (b << 16) | a;
    }

    private static byte[] EmptyStream(int level)
    {
        // Header CMF 0x78 (deflate, 32K window) with the level bits the deflater itself uses,
        // an empty final fixed-Huffman block, and the Adler-32 of nothing (1).
        byte flg = level < 2 ? (byte)0x01 : level < 6 ? (byte)0x5E : level == 6 ? (byte)0x9C : (byte)0xDA;
        return new byte[] { 0x78, flg, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 };
    }
}
