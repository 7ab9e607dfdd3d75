/*
 * Folds input bytes one at a time into a 32-bit checksum through a 256-entry table, built once and
 * only read afterwards.
 */
namespace Engine;

/// <summary>CRC-32 (IEEE 802.3, reflected 0xEDB88320) used to check bundles and sound banks.</summary>
internal static class Crc32
{
    private static readonly uint[] s_Table = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each pass consumes the low bit: n = 128 shifts down to 1, then the eighth pass
            // yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        uint[] table = s_Table;
        for (int i = 0; i < data.Length; i++) crc = table[(crc ^ data[i]) & 0xFF] ^ (crc >> 8);
        // Undoes the all-ones start, so empty input gives 0.
        return ~crc;
    }
}
