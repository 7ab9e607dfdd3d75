/*
 * Turns the header and entry table of an opened bundle into an array of entries and a dictionary
 * from asset name to array position. Read checks the header fields first, then the table's size
 * and CRC, and only then walks the records with TableReader. Counts and lengths are therefore
 * tested against the real size before they drive an allocation. Payload bytes are not read here:
 * their ranges are checked, and each payload CRC is only carried along in its entry.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// One table record that has passed the checks. Offset already includes the header and table, so it
/// can go to BundleSource.Read unchanged.
/// </summary>
internal sealed class BundleEntry
{
    public required string Name;
    public required AssetType Type;
    /// <summary>Absolute offset of the payload in the bundle bytes.</summary>
    public required long Offset;
    public required int Length;
    public required uint Crc;
    /// <summary>
    /// Only the form of these names is checked; a dependency need not be in this bundle.
    /// </summary>
    public required string[] Dependencies;
}

/// <summary>Reads and checks the header and the entry table. Every malformed input ends in a <see cref="BundleFormatException"/>.</summary>
internal static class BundleTable
{
    /// <summary>
    /// Throws on invalid bytes instead of putting in replacement characters, which could turn
    /// different damaged names into the same text.
    /// </summary>
    private static readonly UTF8Encoding s_StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static BundleEntry[] Read(BundleSource source, out Dictionary<string, int> index)
    {
        string bundle = source.BundleName;
        long length = source.Length;
        if (length < BundleFormat.HeaderSize)
            throw new BundleFormatException(bundle, $"truncated: {length} bytes, the header alone needs {BundleFormat.HeaderSize}");

        Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
        source.Read(0, header);
        // Comes before the other fields because a wrong key garbles them too, and their errors
        // would mislead.
        if (!header[..4].SequenceEqual(BundleFormat.Magic))
            throw new BundleFormatException(bundle, "not a bundle (bad magic); a scrambled bundle opened without its key or with a wrong one?");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version != BundleFormat.Version)
            throw new BundleFormatException(bundle, $"format version {version} is not supported (expected {BundleFormat.Version})");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        if (flags != 0) throw new BundleFormatException(bundle, $"unknown header flags 0x{flags:X4}");
        int count = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[16..]);
        if (count < 0 || tableLength < 0)
            throw new BundleFormatException(bundle, $"damaged header (entry count {count}, table length {tableLength})");
        // The first length check keeps the right side from going negative. A 100-byte bundle
        // leaves room for a table of at most 80 bytes.
        if (tableLength > length - BundleFormat.HeaderSize)
            throw new BundleFormatException(bundle, $"truncated: table needs {tableLength} bytes, {length - BundleFormat.HeaderSize} present");
        // The smallest entry takes 21 bytes, so a 100-byte table holds at most 4. This bounds the
        // entry array and dictionary allocated below by the real data size.
        if (count > tableLength / BundleFormat.MinEntrySize)
            throw new BundleFormatException(bundle, $"damaged header: {count} entries cannot fit a table of {tableLength} bytes");

        var table = new byte[tableLength];
        source.Read(BundleFormat.HeaderSize, table);
        // A matching CRC shows that the table is as it was written, not that it is well formed, so
        // every record is still checked below.
        if (Crc32.Compute(table) != tableCrc)
            throw new BundleFormatException(bundle, "table checksum mismatch (damaged data, or scrambled with another key)");

        // Widened to long because a table length near the int limit plus the header would
        // overflow.
        long payloadStart = BundleFormat.HeaderSize + (long)tableLength;
        long payloadArea = length - payloadStart;
        var entries = new BundleEntry[count];
        index = new Dictionary<string, int>(count, StringComparer.Ordinal);
        var reader = new TableReader(table, bundle);
        for (int i = 0; i < count; i++)
        {
            string name = reader.ReadString();
            if (!AssetNames.IsValidNormal(name)) throw new BundleFormatException(bundle, $"entry {i} has an invalid name '{name}'");
            byte type = reader.ReadByte();
            if (!AssetTypes.IsDefined(type)) throw new BundleFormatException(bundle, $"asset '{name}' has unknown type tag {type}");
            long offset = reader.ReadInt64();
            int size = reader.ReadInt32();
            uint crc = reader.ReadUInt32();
            // With 50 payload bytes and size 20, offset 30 passes and 31 fails. A size above the
            // area gives a negative limit, which no offset meets; an empty asset may sit exactly
            // at the end.
            if (offset < 0 || size < 0 || offset > payloadArea - size)
                throw new BundleFormatException(bundle, $"asset '{name}' lies outside the data (offset {offset}, length {size}, {payloadArea} bytes of payload; truncated?)");
            int depCount = reader.ReadUInt16();
            string[] deps = depCount == 0 ? Array.Empty<string>() : new string[depCount];
            for (int d = 0; d < depCount; d++)
            {
                deps[d] = reader.ReadString();
                if (!AssetNames.IsValidNormal(deps[d]))
                    throw new BundleFormatException(bundle, $"asset '{name}' has an invalid dependency name '{deps[d]}'");
            }
            // The comparison is ordinal, so names that differ only in case count as two assets.
            if (!index.TryAdd(name, i)) throw new BundleFormatException(bundle, $"asset '{name}' appears twice");
            // Table offsets count from the first payload byte: with a 60-byte table, payloads
            // start at 80 and a stored offset of 5 becomes 85.
            entries[i] = new BundleEntry
            {
                Name = name, Type = (AssetType)type, Offset = payloadStart + offset, Length = size, Crc = crc, Dependencies = deps,
            };
        }
        // Leftover bytes mean that the entry count and the table length disagree.
        if (reader.Remaining != 0) throw new BundleFormatException(bundle, $"{reader.Remaining} unexpected bytes after the last table entry");
        return entries;
    }

    /// <summary>
    /// A forward-only cursor over the table. Calls must follow the field order that
    /// BundleWriter.BuildTable writes, and on one variable, since a copy of the struct would
    /// advance its own m_Pos.
    /// </summary>
    private ref struct TableReader
    {
        private readonly ReadOnlySpan<byte> m_Data;
        private readonly string m_Bundle;
        private int m_Pos;

        public TableReader(ReadOnlySpan<byte> data, string bundle)
        {
            m_Data = data;
            m_Bundle = bundle;
            m_Pos = 0;
        }

        public readonly int Remaining => m_Data.Length - m_Pos;

        private ReadOnlySpan<byte> Take(int n)
        {
            // n is a constant or comes from a u16, so it is not negative here.
            if (n > Remaining) throw new BundleFormatException(m_Bundle, $"table ends early at byte {m_Pos} (needed {n} more)");
            ReadOnlySpan<byte> s = m_Data.Slice(m_Pos, n);
            m_Pos += n;
            return s;
        }

        public byte ReadByte() => Take(1)[0];
        public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

        public string ReadString()
        {
            int n = ReadUInt16();
            ReadOnlySpan<byte> bytes = Take(n);
            try
            {
                return s_StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException e)
            {
                // Take has already moved past the string, so subtracting n points back at its
                // first byte.
                throw new BundleFormatException(m_Bundle, $"table holds a name that is not UTF-8 at byte {m_Pos - n}", e);
            }
        }
    }
}
