using System.IO.Compression;

namespace Kalmir.DataTable;

/// <summary>
/// Inflates table assets (one zlib stream each) on the main thread. The stream is read straight into one scratch
/// buffer kept between calls, and the result is the one exact-sized copy the table's rows will live in.
/// </summary>
/// <remarks>
/// The platform inflater checks the stream's Adler-32 trailer when it is there but says nothing when the stream is
/// cut short; a cut that loses table data leaves offsets pointing past the end, which the buffer check of the
/// worker refuses, and a cut that loses only the trailer loses no data.
/// </remarks>
public sealed class TableInflater
{
    /// <summary>Largest inflated table accepted.</summary>
    public const int MaxInflatedBytes = ZlibHelper.DefaultMaxInflatedBytes;

    private byte[] m_Scratch;

    public TableInflater(int initialScratchBytes = 64 * 1024)
    {
        m_Scratch = new byte[Math.Max(initialScratchBytes, 1024)];
    }

    /// <summary>The inflated bytes, or null with the reason when the data is not a zlib stream or inflates past the cap.</summary>
    public byte[]? TryInflate(byte[] compressed, out string? error)
    {
        if (compressed.Length < 6)
        {
            error = $"{compressed.Length} bytes are too short for a zlib stream";
            return null;
        }
        try
        {
            using var input = new MemoryStream(compressed, false);
            using var z = new ZLibStream(input, CompressionMode.Decompress);
            int n = 0;
            while (true)
            {
                if (n == m_Scratch.Length)
                {
                    if (n >= MaxInflatedBytes)
                    {
                        if (z.ReadByte() < 0) break;
                        error = $"the table inflates past {MaxInflatedBytes} bytes";
                        return null;
                    }
                    Array.Resize(ref m_Scratch, (int)Math.Min((long)n * 2, MaxInflatedBytes));
                }
                int read = z.Read(m_Scratch, n, m_Scratch.Length - n);
                if (read == 0) break;
                n += read;
            }
            error = null;
            return m_Scratch.AsSpan(0, n).ToArray();
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }
}
