namespace Kalmir;

/// <summary>
/// Table-driven CRC-16/MODBUS (reflected 0xA001, initial 0xFFFF) in the high/low table arrangement
/// of the serial-line standard; the result has the register's two bytes swapped.
/// </summary>
public static class Crc16
{
    private static readonly byte[] _auchCRCHi = new byte[256];
    private static readonly byte[] _auchCRCLo = new byte[256];

    static Crc16()
    {
        for (int i = 0; i < 256; i++)
        {
            int crc = i;
            for (int bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xA001 : crc >> 1;
            }
            // The "high" table holds the low byte of each register entry, as published.
            _auchCRCHi[i] = (byte)crc;
            _auchCRCLo[i] = (byte)(crc >> 8);
        }
    }

    internal static byte HiTable(int index) => _auchCRCHi[index];
    internal static byte LoTable(int index) => _auchCRCLo[index];

    public static ushort CalculateCrc16(byte[] buffer) => CalculateCrc16(buffer.AsSpan());

    public static ushort CalculateCrc16(ReadOnlySpan<byte> buffer)
    {
        byte high = 0xFF, low = 0xFF;
        for (int i = 0; i < buffer.Length; i++)
        {
            int index = high ^ buffer[i];
            high = (byte)(low ^ _auchCRCHi[index]);
            low = _auchCRCLo[index];
        }
        return (ushort)((high << 8) | low);
    }
}
