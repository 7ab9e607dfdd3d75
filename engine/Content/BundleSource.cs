/*
 * Serves byte ranges of one bundle from an array or an open file through a single Read method.
 * Read checks the range, lets the subclass fill the buffer through ReadRaw, then undoes the XOR in
 * that buffer alone, so the stored bytes stay as they are and ranges can be read in any order.
 * Whoever creates a source ends its use with Dispose.
 */
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>Random-access bytes of one opened bundle, descrambled on the fly when a key was given.</summary>
internal abstract class BundleSource : IDisposable
{
    private readonly byte[]? m_Key;

    protected BundleSource(string bundleName, byte[]? key)
    {
        BundleName = bundleName;
        m_Key = key;
    }

    public string BundleName { get; }
    public abstract long Length { get; }

    /// <summary>Fills <paramref name="dest"/> from <paramref name="offset"/>; the range must lie inside <see cref="Length"/>.</summary>
    public void Read(long offset, Span<byte> dest)
    {
        // Subtracting on the right avoids overflow: with Length 100 and 30 bytes wanted, offset 70
        // passes and 71 throws. A buffer longer than the bundle makes the right side negative, so
        // no offset passes.
        if (offset < 0 || offset > Length - dest.Length)
            throw new BundleFormatException(BundleName, $"read of {dest.Length} bytes at {offset} runs past the end ({Length} bytes)");
        ReadRaw(offset, dest);
        // The offset sets the key phase: with a 4-byte key, a read at offset 6 starts at key byte
        // 2.
        if (m_Key != null) BundleScrambler.Xor(dest, m_Key, offset);
    }

    /// <summary>
    /// Must fill the whole of dest with the bytes as stored; Read has already checked the range.
    /// </summary>
    protected abstract void ReadRaw(long offset, Span<byte> dest);
    public abstract void Dispose();
}

internal sealed class MemoryBundleSource : BundleSource
{
    private byte[] m_Data;

    public MemoryBundleSource(string bundleName, byte[] data, byte[]? key) : base(bundleName, key)
    {
        m_Data = data;
    }

    public override long Length => m_Data.Length;

    protected override void ReadRaw(long offset, Span<byte> dest) => m_Data.AsSpan((int)offset, dest.Length).CopyTo(dest);

    /// <summary>
    /// Length becomes 0, so a later read of one byte or more fails the range check.
    /// </summary>
    public override void Dispose() => m_Data = Array.Empty<byte>();
}

/// <summary>Keeps the file open and reads payloads when they are asked for; closed by <see cref="Dispose"/>.</summary>
internal sealed class FileBundleSource : BundleSource
{
    private readonly SafeFileHandle m_Handle;
    private readonly long m_Length;

    public FileBundleSource(string path, byte[]? key) : base(path, key)
    {
        try
        {
            m_Handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.RandomAccess);
            m_Length = RandomAccess.GetLength(m_Handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new BundleException(path, $"cannot open file: {e.Message}", e);
        }
    }

    public override long Length => m_Length;

    protected override void ReadRaw(long offset, Span<byte> dest)
    {
        try
        {
            // One call may return fewer bytes than asked for, so the loop goes on until dest is
            // full.
            while (!dest.IsEmpty)
            {
                int n = RandomAccess.Read(m_Handle, dest, offset);
                // This exception type is outside the filter below, so it leaves unwrapped.
                if (n <= 0) throw new BundleFormatException(BundleName, $"file ended at {offset}, shorter than when it was opened ({m_Length} bytes)");
                dest = dest[n..];
                offset += n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            throw new BundleException(BundleName, $"read failed: {e.Message}", e);
        }
    }

    public override void Dispose() => m_Handle.Dispose();
}
