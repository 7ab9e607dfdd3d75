using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Kalmir;

/// <summary>
/// Memory stream with little-endian primitives and 16-bit-counted UTF-8 strings.
/// By default a read past the end zero-fills what is missing; with <see cref="CheckedReads"/> on,
/// such a read (and an impossible count) raises <see cref="InvalidDataException"/> instead.
/// Not safe for concurrent use.
/// </summary>
public class MMO_MemoryStream : MemoryStream
{
    /// <summary>Largest UTF-8 byte count a string may have.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    public const string StringTooLongText = "字符串超出范围";

    // PERF: one scratch buffer per stream for every fixed-width read.
    private readonly byte[] m_Scratch = new byte[8];

    /// <summary>An empty stream that grows with every write.</summary>
    public MMO_MemoryStream()
    {
    }

    /// <summary>A fixed-size stream over <paramref name="buffer"/>, read from the start.</summary>
    public MMO_MemoryStream(byte[] buffer) : base(buffer)
    {
    }

    /// <summary>A fixed-size stream over <paramref name="buffer"/>; <paramref name="checkedReads"/> turns on checked reads.</summary>
    public MMO_MemoryStream(byte[] buffer, bool checkedReads) : base(buffer)
    {
        CheckedReads = checkedReads;
    }

    /// <summary>
    /// When true, a read that runs past the end, or a count that cannot fit in what remains,
    /// raises <see cref="InvalidDataException"/>. Use it for content files and anything from outside.
    /// </summary>
    public bool CheckedReads { get; set; }

    private long Remaining => Math.Max(0, Length - Position);

    private ReadOnlySpan<byte> ReadFixed(int width)
    {
        Span<byte> span = m_Scratch.AsSpan(0, width);
        if (CheckedReads && Remaining < width)
        {
            throw new InvalidDataException($"read of {width} bytes at {Position} runs past the end ({Length})");
        }
        span.Clear();
        int got = 0;
        while (got < width)
        {
            int n = Read(m_Scratch, got, width - got);
            if (n <= 0) break;
            got += n;
        }
        return span;
    }

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(ReadFixed(2));
    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(ReadFixed(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(ReadFixed(4));
    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(ReadFixed(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(ReadFixed(8));
    public ulong ReadULong() => BinaryPrimitives.ReadUInt64LittleEndian(ReadFixed(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(ReadFixed(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(ReadFixed(8));

    /// <summary>True only for a stored byte of exactly 1; the end of the stream reads false (or fails when checked).</summary>
    public bool ReadBool()
    {
        if (CheckedReads && Remaining < 1)
        {
            throw new InvalidDataException($"read of a flag at {Position} runs past the end ({Length})");
        }
        return ReadByte() == 1;
    }

    /// <summary>
    /// Reads a signed 32-bit item count. When checked, a negative count, or one whose items
    /// (at least <paramref name="minBytesPerItem"/> each) cannot fit in what remains, is an error.
    /// </summary>
    public int ReadCount(int minBytesPerItem)
    {
        int count = ReadInt();
        if (CheckedReads)
        {
            if (count < 0)
            {
                throw new InvalidDataException($"negative count {count} at {Position - 4}");
            }
            if ((long)count * Math.Max(0, minBytesPerItem) > Remaining)
            {
                throw new InvalidDataException($"count {count} at {Position - 4} cannot fit in the {Remaining} bytes left");
            }
        }
        return count;
    }

    /// <summary>Reads a 16-bit byte count and that many UTF-8 bytes; a count of 0 gives the empty text.</summary>
    public string ReadUTF8String()
    {
        int count = ReadUShort();
        if (count == 0) return string.Empty;
        if (CheckedReads && Remaining < count)
        {
            throw new InvalidDataException($"string of {count} bytes at {Position - 2} runs past the end ({Length})");
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            Array.Clear(rented, 0, count);
            int got = 0;
            while (got < count)
            {
                int n = Read(rented, got, count - got);
                if (n <= 0) break;
                got += n;
            }
            return Encoding.UTF8.GetString(rented, 0, count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public void WriteShort(short value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16LittleEndian(b, value);
        Write(b);
    }

    public void WriteUShort(ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, value);
        Write(b);
    }

    public void WriteInt(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, value);
        Write(b);
    }

    public void WriteUInt(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        Write(b);
    }

    public void WriteLong(long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, value);
        Write(b);
    }

    public void WriteULong(ulong value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        Write(b);
    }

    public void WriteFloat(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        Write(b);
    }

    public void WriteDouble(double value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(b, value);
        Write(b);
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>
    /// Writes the UTF-8 byte count and the bytes; null or empty writes only the count 0.
    /// A text of more than <see cref="MaxStringBytes"/> bytes fails and writes nothing.
    /// </summary>
    public void WriteUTF8String(string? str)
    {
        if (string.IsNullOrEmpty(str))
        {
            WriteUShort(0);
            return;
        }
        int count = Encoding.UTF8.GetByteCount(str);
        if (count > MaxStringBytes)
        {
            throw new ArgumentException(StringTooLongText);
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            Encoding.UTF8.GetBytes(str, 0, str.Length, rented, 0);
            WriteUShort((ushort)count);
            Write(rented, 0, count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }
}
