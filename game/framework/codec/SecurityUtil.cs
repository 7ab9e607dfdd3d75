namespace Kalmir;

/// <summary>
/// Repeating-key XOR scrambling of socket bodies and scrambled bundles. The 22-byte key is a
/// setting ("ScrambleKey", hex), installed once at start-up with <see cref="Configure(byte[])"/>;
/// scrambling before that fails.
/// </summary>
public static class SecurityUtil
{
    public const int KeyLength = 22;

    // Replaced as a whole, never changed in place, so readers on other threads see a complete key.
    private static volatile byte[]? xorScale;

    public static bool IsConfigured => xorScale != null;

    /// <summary>The installed key, for code that scrambles by position itself (bundle readers).</summary>
    public static ReadOnlySpan<byte> Key => xorScale ?? throw new InvalidOperationException("scramble key is not configured");

    /// <summary>Installs the key; it must be exactly <see cref="KeyLength"/> bytes.</summary>
    public static void Configure(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != KeyLength)
        {
            throw new ArgumentException($"scramble key must be {KeyLength} bytes, got {key.Length}", nameof(key));
        }
        xorScale = (byte[])key.Clone();
    }

    /// <summary>Installs the key from its hexadecimal text (44 digits, as the settings hold it).</summary>
    public static void Configure(string hexKey)
    {
        ArgumentNullException.ThrowIfNull(hexKey);
        byte[] key;
        try
        {
            key = Convert.FromHexString(hexKey.Trim());
        }
        catch (FormatException)
        {
            throw new ArgumentException("scramble key is not a hexadecimal text", nameof(hexKey));
        }
        Configure(key);
    }

    /// <summary>XORs byte i with key byte (i mod 22), in place, and returns the same array. Its own inverse.</summary>
    public static byte[] Xor(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Xor(buffer.AsSpan());
        return buffer;
    }

    /// <summary>Scrambles a span in place, the key starting at its first byte.</summary>
    public static void Xor(Span<byte> buffer)
    {
        byte[] key = xorScale ?? throw new InvalidOperationException("scramble key is not configured");
        int k = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] ^= key[k];
            if (++k == KeyLength) k = 0;
        }
    }
}
