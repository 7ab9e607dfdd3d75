/*
 * Feeds damaged bundles to BundleSystem and checks that each failure arrives as a bundle exception
 * with a useful message. Sample gives a small valid bundle; the tests cut it, flip its bytes or
 * overwrite header and table fields, then open it and mostly load everything through
 * OpenAndLoadAll. Table damage is normally stopped by the table checksum, so tests aimed at the
 * checks behind it call Reseal after their edit. Payload damage is found only when the asset is
 * loaded, not when the bundle is opened.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Content;

/// <summary>Damaged input must end in a BundleException naming the bundle: never a hang, an out-of-range crash or wrong data.</summary>
public sealed class BundleCorruptionTests
{
    private const string Name = "download/damaged.assetbundle";

    /// <summary>
    /// Mixes text, a dependency, an empty payload and a mesh that comes last, so the final byte of
    /// the bundle belongs to "d/mesh". The random bytes are seeded, which gives the same bundle on
    /// each call.
    /// </summary>
    private static byte[] Sample()
    {
        var w = new BundleWriter();
        w.AddText("a/text", "hello bundle");
        w.Add("b/raw", AssetType.RawBytes, BundleFixtures.Bytes(37), new[] { "a/text" });
        w.Add("c/empty", AssetType.Font, ReadOnlySpan<byte>.Empty);
        w.Add("d/mesh", AssetType.Mesh, BundleFixtures.Bytes(64, 3));
        return w.ToArray();
    }

    /// <summary>Opens and loads everything; returns the error, or null when all went through.</summary>
    private static BundleException? OpenAndLoadAll(byte[] data)
    {
        // Only BundleException is caught: an index or overflow error from the reader escapes and
        // fails the calling test.
        try
        {
            new BundleSystem(new AssetDecoders()).LoadFromMemory(data, Name).LoadAllAssets();
            return null;
        }
        catch (BundleException e)
        {
            Assert.Contains(Name, e.Message);
            return e;
        }
    }

    [Fact]
    public void EveryTruncationFails()
    {
        byte[] full = Sample();
        // Starts at 0, so empty input is covered, and stops one byte short of the full bundle,
        // which would load.
        for (int length = 0; length < full.Length; length++)
        {
            BundleException? e = OpenAndLoadAll(full[..length]);
            Assert.True(e is BundleFormatException, $"truncated to {length} of {full.Length} bytes: {e?.GetType().Name ?? "no error"}");
        }
    }

    [Fact]
    public void EveryFlippedByteIsDetected()
    {
        byte[] full = Sample();
        for (int i = 0; i < full.Length; i++)
        {
            byte[] damaged = (byte[])full.Clone();
            // XOR with a nonzero value changes the byte whatever it held, so no round of the loop
            // tests undamaged data.
            damaged[i] ^= 0x41;
            Assert.True(OpenAndLoadAll(damaged) is BundleFormatException, $"flip at byte {i} not detected");
        }
    }

    [Fact]
    public void DamagedTablesWithAValidChecksumAreRejectedCleanly()
    {
        // Re-seals the table checksum after each change so that the table's own checks are reached.
        byte[] full = Sample();
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(full.AsSpan(12));
        int detected = 0;
        // The three masks change the lowest bit, the highest bit and all bits, giving small steps
        // as well as huge or negative numbers in the table's fields.
        foreach (byte xor in new byte[] { 0x01, 0x80, 0xFF })
        {
            for (int i = BundleFormat.HeaderSize; i < BundleFormat.HeaderSize + tableLength; i++)
            {
                byte[] damaged = (byte[])full.Clone();
                damaged[i] ^= xor;
                Reseal(damaged);
                // A changed name or dependency may still be a valid table; anything else must be caught.
                if (OpenAndLoadAll(damaged) != null) detected++;
            }
        }
        // There are three variants for each table byte, so this asks for more than a third to be
        // refused. The bound is loose because changed names can be legal.
        Assert.True(detected > tableLength, $"only {detected} of {3 * tableLength} damaged tables were refused");
    }

    /// <summary>
    /// Offsets 4 and 6 are 16-bit fields and the others 32-bit ones. A table length of int.MaxValue
    /// would overflow an int once the header size is added, yet it must still be reported as
    /// truncated.
    /// </summary>
    [Theory]
    [InlineData(8, -1, "damaged header")]
    [InlineData(8, 1_000_000, "cannot fit")]
    [InlineData(12, int.MaxValue, "truncated")]
    [InlineData(12, -5, "damaged header")]
    [InlineData(4, 2, "version 2")]
    [InlineData(6, 1, "flags")]
    public void HeaderFieldsAreChecked(int offset, int value, string message)
    {
        byte[] data = Sample();
        if (offset is 4 or 6) BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(offset), (ushort)value);
        else BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(offset), value);
        var e = Assert.Throws<BundleFormatException>(() => new BundleSystem(new AssetDecoders()).LoadFromMemory(data, Name));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The offset long.MaxValue - 2 plus the 4-byte payload exceeds the range of a long, so a
    /// bounds check that simply adds the two would wrap to a negative end and let the entry pass.
    /// </summary>
    [Fact]
    public void PayloadOutsideTheDataIsRefusedAtOpen()
    {
        var w = new BundleWriter();
        w.Add("only", AssetType.RawBytes, new byte[] { 1, 2, 3, 4 });
        byte[] data = w.ToArray();
        // Entry layout: name (2 + 4 bytes), type, offset at +7 of the table.
        BinaryPrimitives.WriteInt64LittleEndian(data.AsSpan(BundleFormat.HeaderSize + 7), long.MaxValue - 2);
        // Without this the table checksum would refuse the data before the offset is looked at.
        Reseal(data);
        var e = Assert.Throws<BundleFormatException>(() => new BundleSystem(new AssetDecoders()).LoadFromMemory(data, Name));
        Assert.Contains("'only' lies outside", e.Message);
    }

    [Fact]
    public void NotABundleAndMissingFilesAreClearErrors()
    {
        var e = Assert.Throws<BundleFormatException>(() => new BundleSystem(new AssetDecoders()).LoadFromMemory("PK\u0003\u0004 not ours........"u8.ToArray(), Name));
        Assert.Contains("bad magic", e.Message);

        string missing = Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "x.bundle");
        // Assert.Throws wants the exact type, so a missing file must give the base BundleException
        // and not the format error derived from it.
        var io = Assert.Throws<BundleException>(() => new BundleSystem(new AssetDecoders()).LoadFromFile(missing));
        Assert.Contains(missing, io.Message);
    }

    [Fact]
    public void AsyncLoadsReportDamageThroughTheRequest()
    {
        byte[] data = Sample();
        data[^1] ^= 0xFF; // last byte of d/mesh
        var system = new BundleSystem(new AssetDecoders());
        // Opening succeeds despite the damage, since payloads are checked when they are loaded.
        Bundle bundle = system.LoadFromMemory(data, Name);
        AssetRequest one = bundle.LoadAssetAsync("d/mesh");
        AllAssetsRequest all = bundle.LoadAllAssetsAsync();
        BundleRequest open = system.LoadFromMemoryAsync(data[..30], "short");
        // One poll finishes all three requests. A failed request still counts as done with
        // progress 1, and the load of all assets gives none at all, even though the other three
        // are intact.
        system.Poll();

        Assert.Contains("'d/mesh' is damaged", Assert.IsType<BundleFormatException>(one.Error).Message);
        Assert.IsType<BundleFormatException>(all.Error);
        Assert.Empty(all.Assets);
        Assert.Null(open.Bundle);
        Assert.Contains("short", Assert.IsType<BundleFormatException>(open.Error).Message);
        Assert.True(one.IsDone && all.IsDone && open.IsDone);
        Assert.Equal(1f, one.Progress);
    }

    /// <summary>
    /// Recomputes the CRC-32 of the table alone and stores it at 16. It reads the table length at
    /// 12, so that field must still be right; header fields and payloads are not covered.
    /// </summary>
    private static void Reseal(byte[] data)
    {
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(12));
        uint crc = Crc32.Compute(data.AsSpan(BundleFormat.HeaderSize, tableLength));
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(16), crc);
    }
}
