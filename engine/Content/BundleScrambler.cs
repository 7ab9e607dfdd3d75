namespace Engine;

/// <summary>
/// Repeating-key XOR over bundle bytes. Byte i of a file is combined with key byte (i mod key length),
/// so any range can be (de)scrambled on its own given its position in the file. Its own inverse.
/// The key is always supplied by the caller (configuration), never built into the engine.
/// </summary>
public static class BundleScrambler
{
    /// <summary>XORs <paramref name="data"/> in place, taking <paramref name="position"/> as the file offset of data[0].</summary>
    public static void Xor(Span<byte> data, ReadOnlySpan<byte> key, long position = 0)
    {
        if (key.IsEmpty) throw new ArgumentException("scramble key must not be empty", nameof(key));
        if (position < 0) throw new ArgumentOutOfRangeException(nameof(position));
        int k = (int)(position % key.Length);
        for (int i = 0; i < data.Length; i++)
        {
            data[i] ^= key[k];
            if (++k == key.Length) k = 0;
        }
    }
}
