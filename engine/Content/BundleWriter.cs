/*
 * Collects assets in memory and lays them out as one bundle: header, table, then payloads back to
 * back. Add normalises and checks names and dependencies, so that BuildTable can write them in the
 * form BundleTable.Read accepts. ToArray builds the table first, because the header holds its
 * length and CRC, and applies the XOR last, so the CRCs cover the plain bytes. WriteTo and
 * WriteFile both go through ToArray, which leaves the entries in place and can be called again.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>Builds a bundle file. Entries are written in the order they were added, so equal input gives equal bytes.</summary>
public sealed class BundleWriter
{
    private readonly List<Entry> m_Entries = new();
    /// <summary>
    /// Holds normalised names and compares them ordinally, as the index in BundleTable.Read does;
    /// that method refuses a bundle with a repeated name.
    /// </summary>
    private readonly HashSet<string> m_Names = new(StringComparer.Ordinal);

    private sealed record Entry(string Name, AssetType Type, byte[] Payload, string[] Dependencies);

    public int Count => m_Entries.Count;

    /// <summary>Adds an asset. The name is normalised; a second asset of the same name is refused.
    /// The payload is copied.</summary>
    public void Add(string name, AssetType type, ReadOnlySpan<byte> payload, IEnumerable<string>? dependencies = null)
    {
        // Normalising comes first so that two spellings of one name meet as duplicates below.
        string normal = AssetNames.Normalize(name);
        if (!AssetNames.IsValidNormal(normal)) throw new ArgumentException($"invalid asset name '{name}'", nameof(name));
        if (!AssetTypes.IsDefined((byte)type)) throw new ArgumentException($"unknown asset type {(int)type}", nameof(type));
        CheckStringLength(normal);
        if (!m_Names.Add(normal)) throw new ArgumentException($"asset '{normal}' added twice", nameof(name));

        string[] deps = Array.Empty<string>();
        if (dependencies != null)
        {
            var list = new List<string>();
            foreach (string d in dependencies)
            {
                string nd = AssetNames.Normalize(d);
                // Only the form is checked, so a dependency may live in another bundle.
                if (!AssetNames.IsValidNormal(nd)) throw new ArgumentException($"invalid dependency name '{d}' of '{normal}'");
                CheckStringLength(nd);
                list.Add(nd);
            }
            // The table stores the count as a u16, so 65535 is the highest that fits.
            if (list.Count > ushort.MaxValue) throw new ArgumentException($"asset '{normal}' has too many dependencies");
            deps = list.ToArray();
        }
        m_Entries.Add(new Entry(normal, type, payload.ToArray(), deps));
    }

    /// <summary>Adds a text asset stored as UTF-8 without a byte-order mark.</summary>
    public void AddText(string name, string text, IEnumerable<string>? dependencies = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        Add(name, AssetType.Text, Encoding.UTF8.GetBytes(text), dependencies);
    }

    /// <summary>The whole bundle file, scrambled with <paramref name="xorKey"/> when one is given.</summary>
    public byte[] ToArray(ReadOnlySpan<byte> xorKey = default)
    {
        byte[] table = BuildTable();
        long payloadTotal = 0;
        foreach (Entry e in m_Entries) payloadTotal += e.Payload.Length;
        long total = BundleFormat.HeaderSize + table.Length + payloadTotal;
        // Besides allowing the allocation, this limit keeps the int write position below from
        // overflowing.
        if (total > Array.MaxLength) throw new InvalidOperationException("bundle too large");

        var data = new byte[total];
        Span<byte> span = data;
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], BundleFormat.Version);
        // BundleTable.Read refuses any flags value other than 0.
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 0);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], m_Entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], table.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], Crc32.Compute(table));
        table.CopyTo(span[BundleFormat.HeaderSize..]);
        int pos = BundleFormat.HeaderSize + table.Length;
        // Must run in the same order as BuildTable, with no gaps, or the offsets in the table
        // would point at the wrong bytes.
        foreach (Entry e in m_Entries)
        {
            e.Payload.CopyTo(span[pos..]);
            pos += e.Payload.Length;
        }
        // The key starts at file position 0, header included, which matches the offsets
        // BundleSource.Read passes when descrambling.
        if (!xorKey.IsEmpty) BundleScrambler.Xor(data, xorKey);
        return data;
    }

    /// <summary>
    /// Writes at the stream's current position and leaves the stream open; the whole bundle is
    /// built in memory first.
    /// </summary>
    public void WriteTo(Stream stream, ReadOnlySpan<byte> xorKey = default)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(ToArray(xorKey));
    }

    /// <summary>Writes the bundle to <paramref name="path"/> through a temporary file, so a reader never sees half a bundle.</summary>
    public void WriteFile(string path, ReadOnlySpan<byte> xorKey = default)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Sitting beside the target keeps the move within one directory. If writing fails, the
        // move is not reached and an existing bundle at the path stays as it was.
        string tmp = full + ".tmp";
        File.WriteAllBytes(tmp, ToArray(xorKey));
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>
    /// Writes one record per entry, in the field order TableReader expects. Offsets are running
    /// sums of payload lengths: payloads of 10, 0 and 5 bytes get offsets 0, 10 and 10.
    /// </summary>
    private byte[] BuildTable()
    {
        using var ms = new MemoryStream();
        // Shared by all the numbers; each write takes only the bytes just set, as older ones may
        // remain behind them.
        Span<byte> num = stackalloc byte[8];
        long offset = 0;
        foreach (Entry e in m_Entries)
        {
            WriteString(ms, e.Name);
            ms.WriteByte((byte)e.Type);
            BinaryPrimitives.WriteInt64LittleEndian(num, offset);
            ms.Write(num[..8]);
            BinaryPrimitives.WriteInt32LittleEndian(num, e.Payload.Length);
            ms.Write(num[..4]);
            BinaryPrimitives.WriteUInt32LittleEndian(num, Crc32.Compute(e.Payload));
            ms.Write(num[..4]);
            BinaryPrimitives.WriteUInt16LittleEndian(num, (ushort)e.Dependencies.Length);
            ms.Write(num[..2]);
            foreach (string d in e.Dependencies) WriteString(ms, d);
            offset += e.Payload.Length;
        }
        if (ms.Length > int.MaxValue) throw new InvalidOperationException("bundle table too large");
        return ms.ToArray();
    }

    /// <summary>
    /// The prefix counts bytes, not characters: "é" is stored as count 2 and two bytes. The cast
    /// loses nothing because Add has passed each string through CheckStringLength.
    /// </summary>
    private static void WriteString(MemoryStream ms, string s)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        Span<byte> count = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(count, (ushort)bytes.Length);
        ms.Write(count);
        ms.Write(bytes);
    }

    private static void CheckStringLength(string s)
    {
        // UTF-8 needs at most 3 bytes per char, so a string over the limit has more than 21,000
        // chars and the 40-char slice fits.
        if (Encoding.UTF8.GetByteCount(s) > BundleFormat.MaxStringBytes)
            throw new ArgumentException($"name longer than {BundleFormat.MaxStringBytes} UTF-8 bytes: '{s[..40]}...'");
    }
}
