namespace Engine;

/// <summary>
/// Layout of a bundle file (all integers little-endian, strings a u16 byte count then UTF-8):
/// <code>
/// header (20 bytes): magic "KBND" | u16 format version | u16 flags (0) | i32 entry count | i32 table length | u32 table CRC-32
/// table: per entry: string name | u8 asset type | i64 payload offset | i32 payload length | u32 payload CRC-32
///                   | u16 dependency count | string dependency names...
/// payloads: offsets are relative to the first byte after the table
/// </code>
/// </summary>
public static class BundleFormat
{
    public const ushort Version = 1;
    public const int HeaderSize = 20;

    /// <summary>"KBND".</summary>
    public static ReadOnlySpan<byte> Magic => "KBND"u8;

    /// <summary>Smallest possible table entry: empty name count, type, offset, length, CRC, dependency count.</summary>
    internal const int MinEntrySize = 2 + 1 + 8 + 4 + 4 + 2;

    internal const int MaxStringBytes = ushort.MaxValue;
}
