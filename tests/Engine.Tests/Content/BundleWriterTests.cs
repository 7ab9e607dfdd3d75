/*
 * Pins down what BundleWriter accepts and what it produces. Names are normalised before they are
 * compared, bad entries are refused with ArgumentException, and equal input gives equal bytes. The
 * output is checked as an array and as a file written over an earlier one.
 */
namespace Engine.Tests.Content;

public sealed class BundleWriterTests
{
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("dir/")]
    [InlineData(@"\\")]
    public void InvalidNamesAreRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => new BundleWriter().Add(name, AssetType.RawBytes, new byte[1]));
        // Dependency names obey the same rule as the asset's own name; the valid name ok leaves
        // the dependency as the only cause of the refusal.
        Assert.Throws<ArgumentException>(() => new BundleWriter().Add("ok", AssetType.RawBytes, new byte[1], new[] { name }));
    }

    [Fact]
    public void DuplicateNamesAfterNormalisingAndUnknownTypesAreRefused()
    {
        var w = new BundleWriter();
        w.Add("a/b", AssetType.RawBytes, new byte[1]);
        Assert.Throws<ArgumentException>(() => w.Add(@"a\b", AssetType.Text, new byte[1]));
        Assert.Throws<ArgumentException>(() => w.Add("c", (AssetType)0, new byte[1]));
        Assert.Throws<ArgumentException>(() => w.Add("c", (AssetType)11, new byte[1]));
        Assert.Throws<ArgumentException>(() => w.Add(new string('x', 70_000), AssetType.RawBytes, new byte[1]));
        // Only a/b is counted, so a refused Add leaves no entry behind.
        Assert.Equal(1, w.Count);
    }

    [Fact]
    public void OutputIsDeterministicAndStartsWithTheHeader()
    {
        byte[] one = BundleFixtures.EveryType().ToArray();
        byte[] two = BundleFixtures.EveryType().ToArray();
        Assert.Equal(one, two);
        Assert.Equal("KBND"u8.ToArray(), one[..4]);
        Assert.Equal(new byte[] { 1, 0, 0, 0 }, one[4..8]);
        // The integer at byte offset 8 must equal the number of AssetType values, so the fixture
        // has to hold one asset for each.
        Assert.Equal(Enum.GetValues<AssetType>().Length, BitConverter.ToInt32(one, 8));
    }

    [Theory]
    [InlineData("a/b", "a/b")]
    [InlineData(@"a\b\c", "a/b/c")]
    [InlineData("//a///b", "a/b")]
    [InlineData("Assets/UI/x.png", "Assets/UI/x.png")]
    public void NamesNormalise(string input, string expected)
    {
        Assert.Equal(expected, AssetNames.Normalize(input));
    }

    [Fact]
    public void WriteFileReplacesAnExistingBundleWholeAndLeavesNoTemporaryFile()
    {
        using var temp = new TempFolder();
        string path = temp.File("sub/dir/x.bundle");
        var w = new BundleWriter();
        w.AddText("t", "one");
        w.WriteFile(path);
        // The writer stays usable after WriteFile, so the second file holds both t and u.
        w.AddText("u", "two");
        w.WriteFile(path);
        Assert.Equal(w.ToArray(), File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
