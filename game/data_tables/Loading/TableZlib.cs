using System.IO.Compression;

namespace Kalmir.DataTable;

/// <summary>zlib streams (RFC 1950) of the table assets.</summary>
public static class TableZlib
{
    /// <summary>The inflated bytes, or null when <paramref name="data"/> is not a complete zlib stream.</summary>
    public static byte[]? TryInflate(byte[] data)
    {
        try
        {
            using var input = new MemoryStream(data, false);
            using var z = new ZLibStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream(data.Length * 4);
            z.CopyTo(output);
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    public static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream(data.Length / 2 + 16);
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            z.Write(data, 0, data.Length);
        return output.ToArray();
    }
}
