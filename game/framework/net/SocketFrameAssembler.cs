using System.Buffers.Binary;

namespace Kalmir;

/// <summary>
/// Reassembles frames from received bytes: each frame is a 16-bit little-endian length N and N
/// bytes. Used by one receive completion at a time.
/// </summary>
internal sealed class SocketFrameAssembler
{
    /// <summary>Flag, message id and category: what every frame must hold after its length.</summary>
    public const int MinFrameLength = 4;

    private readonly MMO_MemoryStream m_ReceiveMS = new();

    /// <summary>Bytes held that do not yet make a whole frame.</summary>
    public int BufferedLength => (int)m_ReceiveMS.Length;

    public void Append(byte[] buffer, int count)
    {
        m_ReceiveMS.Position = m_ReceiveMS.Length;
        m_ReceiveMS.Write(buffer, 0, count);
    }

    /// <summary>
    /// Takes the next whole frame without its length field. False when more bytes are needed.
    /// A frame shorter than <see cref="MinFrameLength"/> is skipped: it comes back as a null
    /// payload with its length in <paramref name="droppedLength"/>.
    /// </summary>
    public bool TryTakeFrame(out byte[]? payload, out int droppedLength)
    {
        payload = null;
        droppedLength = 0;
        int held = (int)m_ReceiveMS.Length;
        if (held < 3) return false;
        byte[] bytes = m_ReceiveMS.GetBuffer();
        int n = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
        if (held < n + 2) return false;
        if (n < MinFrameLength)
        {
            droppedLength = n;
        }
        else
        {
            payload = new byte[n];
            Buffer.BlockCopy(bytes, 2, payload, 0, n);
        }
        int rest = held - (n + 2);
        if (rest > 0) Buffer.BlockCopy(bytes, n + 2, bytes, 0, rest);
        m_ReceiveMS.SetLength(rest);
        return true;
    }

    public void Clear() => m_ReceiveMS.SetLength(0);
}
