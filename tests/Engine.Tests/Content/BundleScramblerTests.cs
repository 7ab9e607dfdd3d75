/*
 * Tests the XOR scrambling of bundles, first on plain arrays and then through BundleWriter and
 * BundleSystem. The same key must be given for writing and opening; with no key, a wrong key or a
 * key for a plain bundle, opening has to fail and leave nothing loaded. The key position follows
 * the byte position in the data, which is what lets a part of a bundle be unscrambled alone.
 */
namespace Engine.Tests.Content;

public sealed class BundleScramblerTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so each test has its own
    /// folder.
    /// </summary>
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    [Fact]
    public void XorRepeatsTheKeyFromTheGivenPositionAndIsItsOwnInverse()
    {
        byte[] key = { 1, 2, 3 };
        // XOR with zeros gives the key itself, which makes the repetition readable in the result.
        byte[] data = new byte[7];
        BundleScrambler.Xor(data, key);
        Assert.Equal(new byte[] { 1, 2, 3, 1, 2, 3, 1 }, data);

        byte[] tail = new byte[2];
        // Position 5 in a key of 3 starts at index 5 % 3 = 2, so the bytes are 3 and then,
        // wrapping round, 1.
        BundleScrambler.Xor(tail, key, position: 5);
        Assert.Equal(new byte[] { 3, 1 }, tail);

        byte[] plain = BundleFixtures.Bytes(100);
        byte[] copy = (byte[])plain.Clone();
        BundleScrambler.Xor(copy, BundleFixtures.Key);
        Assert.NotEqual(plain, copy);
        // Undoes the scrambling in two pieces. The second starts at 40, index 5 of the 7-byte key,
        // so it comes out right only if the position is respected.
        BundleScrambler.Xor(copy.AsSpan(0, 40), BundleFixtures.Key, 0);
        BundleScrambler.Xor(copy.AsSpan(40), BundleFixtures.Key, 40);
        Assert.Equal(plain, copy);

        Assert.Throws<ArgumentException>(() => BundleScrambler.Xor(data, ReadOnlySpan<byte>.Empty));
    }

    [Fact]
    public void ScrambledBundleRoundTripsWithItsKeyFromMemoryFileAndAsync()
    {
        BundleWriter writer = BundleFixtures.EveryType();
        byte[] plain = writer.ToArray();
        byte[] scrambled = writer.ToArray(BundleFixtures.Key);
        Assert.Equal(plain.Length, scrambled.Length);
        Assert.NotEqual(plain[..4], scrambled[..4]);
        string path = m_Temp.File("enc.bundle");
        writer.WriteFile(path, BundleFixtures.Key);

        var system = new BundleSystem(new AssetDecoders());
        // Each open from memory gets its own copy of the array, so no result can depend on what
        // another open did with it.
        BundleRequest request = system.LoadFromMemoryAsync((byte[])scrambled.Clone(), "enc-async", BundleFixtures.Key);
        system.Poll();
        Bundle[] bundles =
        {
            system.LoadFromMemory((byte[])scrambled.Clone(), "enc-mem", BundleFixtures.Key),
            system.LoadFromFile(path, BundleFixtures.Key),
            Assert.IsType<Bundle>(request.Bundle),
        };
        foreach (Bundle b in bundles)
        {
            foreach (AssetType type in Enum.GetValues<AssetType>())
                Assert.Equal(BundleFixtures.PayloadOf(type), ((BytesAsset)b.LoadAsset(BundleFixtures.NameOf(type))).Bytes);
        }
    }

    [Fact]
    public void ScrambledBundleWithoutOrWithAWrongKeyFailsNamingTheBundle()
    {
        byte[] scrambled = BundleFixtures.EveryType().ToArray(BundleFixtures.Key);
        byte[] wrong = (byte[])BundleFixtures.Key.Clone();
        wrong[^1] ^= 1; // differs only from byte 6 on: the magic still reads right with this key
        var system = new BundleSystem(new AssetDecoders());

        var none = Assert.Throws<BundleFormatException>(() => system.LoadFromMemory(scrambled, "enc/none"));
        Assert.Contains("enc/none", none.Message);
        // The altered key byte first hits byte 6, the header's flags, which then hold a value the
        // reader does not know; the magic and the version before it still match.
        Assert.Throws<BundleFormatException>(() => system.LoadFromMemory(scrambled, "enc/wrong", wrong));
        Assert.Throws<BundleFormatException>(() => system.LoadFromMemory(BundleFixtures.EveryType().ToArray(), "plain", BundleFixtures.Key));
        Assert.Empty(system.LoadedBundles);
    }

    [Fact]
    public void TheCallersKeyIsCopied()
    {
        var w = new BundleWriter();
        w.AddText("t", "secret text");
        byte[] key = (byte[])BundleFixtures.Key.Clone();
        var system = new BundleSystem(new AssetDecoders());
        Bundle bundle = system.LoadFromMemory(w.ToArray(key), "k", key);
        // Wiped after opening but before the first load: a bundle that kept the caller's array and
        // unscrambled on demand would return damaged text.
        Array.Clear(key);
        Assert.Equal("secret text", ((TextAsset)bundle.LoadAsset("t")).Text);
    }
}
