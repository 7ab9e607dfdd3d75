/*
 * Covers the repeating-key XOR in SecurityUtil and the rules for installing its key. The key is
 * static state shared with other tests, so these tests install only the common one from
 * TestScrambleKey, and the rejected keys must leave it in place.
 */
using Kalmir;

namespace Game.Tests.Codec;

public class SecurityUtilTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the key is installed before every one.
    /// </summary>
    public SecurityUtilTests() => TestScrambleKey.Install();

    [Theory]
    [InlineData(1)]
    [InlineData(22)]
    [InlineData(23)]
    [InlineData(1000)]
    public void Xor_twice_restores_the_input(int length)
    {
        byte[] input = new byte[length];
        // Seeding with the length gives the same input on each run.
        new Random(length).NextBytes(input);
        byte[] buffer = (byte[])input.Clone();
        Assert.Same(buffer, SecurityUtil.Xor(buffer));
        // Holds even for one byte, because the first key byte is 0x3A and so changes whatever it
        // is XORed with.
        Assert.NotEqual(input, buffer);
        SecurityUtil.Xor(buffer);
        Assert.Equal(input, buffer);
    }

    [Fact]
    public void Key_repeats_every_22_bytes()
    {
        // XOR over zeros yields the key stream itself; index 22 is the first byte of the second
        // repetition.
        byte[] zeros = new byte[23];
        SecurityUtil.Xor(zeros);
        Assert.Equal(TestScrambleKey.Bytes, zeros[..22]);
        Assert.Equal(TestScrambleKey.Bytes[0], zeros[22]);
    }

    [Fact]
    public void Empty_buffer_is_returned_untouched()
    {
        byte[] empty = Array.Empty<byte>();
        Assert.Same(empty, SecurityUtil.Xor(empty));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(21)]
    [InlineData(23)]
    public void Key_must_be_22_bytes(int length)
    {
        Assert.Throws<ArgumentException>(() => SecurityUtil.Configure(new byte[length]));
        Assert.True(SecurityUtil.IsConfigured);
        byte[] probe = new byte[1];
        SecurityUtil.Xor(probe);
        Assert.Equal(TestScrambleKey.Bytes[0], probe[0]); // the installed key is kept
    }

    /// <summary>
    /// The second text is valid hex but only three bytes. Assert.Throws wants the exact type, so a
    /// FormatException from hex parsing would fail the first case.
    /// </summary>
    [Theory]
    [InlineData("not hex at all")]
    [InlineData("3A91C4")]
    public void Hex_key_must_be_22_bytes_of_hex(string text)
    {
        Assert.Throws<ArgumentException>(() => SecurityUtil.Configure(text));
    }

    [Fact]
    public void Hex_text_and_bytes_install_the_same_key()
    {
        SecurityUtil.Configure(" " + TestScrambleKey.Hex.ToLowerInvariant() + " ");
        byte[] zeros = new byte[22];
        SecurityUtil.Xor(zeros);
        Assert.Equal(TestScrambleKey.Bytes, zeros);
        Assert.Equal(TestScrambleKey.Bytes, SecurityUtil.Key.ToArray());
    }

    [Fact]
    public void Key_is_copied_on_configure()
    {
        // Cloned so that the flip below cannot alter the array other tests share.
        byte[] key = (byte[])TestScrambleKey.Bytes.Clone();
        SecurityUtil.Configure(key);
        key[0] ^= 0xFF;
        byte[] probe = new byte[1];
        SecurityUtil.Xor(probe);
        Assert.Equal(TestScrambleKey.Bytes[0], probe[0]);
    }
}
