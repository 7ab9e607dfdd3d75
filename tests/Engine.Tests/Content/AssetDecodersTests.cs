/*
 * Tests how AssetDecoders turns the stored bytes of an asset into an object when a bundle loads
 * it. Each test sets up a decoder table, opens a small in-memory bundle with it and loads by name,
 * so the decoder runs inside LoadAsset or, for async requests, inside Poll. Covered are custom
 * decoders, the raw fallback, failing decoders and the built-in text decoding.
 */
namespace Engine.Tests.Content;

public sealed class AssetDecodersTests
{
    /// <summary>
    /// Sets nothing but its width; name, type, bundle name and dependencies must be filled in by
    /// the bundle. Freed records that the unload hook ran.
    /// </summary>
    private sealed class FakeTexture : Asset
    {
        public int Width { get; init; }
        public bool Freed { get; private set; }

        protected override void OnUnloaded() => Freed = true;
    }

    /// <summary>
    /// The texture's first byte, 64, serves as the width in the decoder test. Its dependency
    /// "ui/atlas" is not in the bundle, and loading works all the same: dependencies are only
    /// listed.
    /// </summary>
    private static Bundle OpenWith(AssetDecoders decoders, out BundleSystem system)
    {
        var w = new BundleWriter();
        w.Add("ui/icon", AssetType.Texture, new byte[] { 64, 0 }, new[] { "ui/atlas" });
        w.Add("ui/mesh", AssetType.Mesh, new byte[] { 3 });
        system = new BundleSystem(decoders);
        return system.LoadFromMemory(w.ToArray(), "ui");
    }

    [Fact]
    public void ARegisteredDecoderBuildsTheAssetAndTheBundleFillsInItsEntry()
    {
        var decoders = new AssetDecoders();
        decoders.Register(AssetType.Texture, p => new FakeTexture { Width = p.Bytes[0] });
        Bundle bundle = OpenWith(decoders, out _);

        var tex = Assert.IsType<FakeTexture>(bundle.LoadAsset("ui/icon"));
        Assert.Equal(64, tex.Width);
        Assert.Equal("ui/icon", tex.Name);
        Assert.Equal(AssetType.Texture, tex.Type);
        Assert.Equal("ui", tex.BundleName);
        Assert.Equal(new[] { "ui/atlas" }, tex.Dependencies);
        Assert.IsType<BytesAsset>(bundle.LoadAsset("ui/mesh")); // other types keep their raw holder

        bundle.Unload(unloadAllLoadedObjects: true);
        Assert.True(tex.Freed);
    }

    [Fact]
    public void ResetRestoresTheRawHolder()
    {
        var decoders = new AssetDecoders();
        decoders.Register(AssetType.Texture, _ => new FakeTexture());
        decoders.Reset(AssetType.Texture);
        Bundle bundle = OpenWith(decoders, out _);
        Assert.Equal(new byte[] { 64, 0 }, Assert.IsType<BytesAsset>(bundle.LoadAsset("ui/icon")).Bytes);
    }

    [Fact]
    public void AFailingDecoderIsReportedNamingBundleAndAssetAndCanBeRetried()
    {
        var decoders = new AssetDecoders();
        // The decoder captures this variable, so clearing it later makes the same registration
        // succeed without registering again.
        bool fail = true;
        decoders.Register(AssetType.Texture, p => fail ? throw new InvalidDataException("bad pixels") : new FakeTexture());
        Bundle bundle = OpenWith(decoders, out BundleSystem system);

        var e = Assert.Throws<BundleException>(() => bundle.LoadAsset("ui/icon"));
        Assert.Contains("'ui'", e.Message);
        Assert.Contains("ui/icon", e.Message);
        Assert.Contains("bad pixels", e.Message);

        // An async failure is not thrown by Poll but kept in the request, with the decoder's own
        // exception as the inner one.
        AssetRequest request = bundle.LoadAssetAsync("ui/icon");
        system.Poll();
        Assert.IsType<InvalidDataException>(request.Error!.InnerException);

        fail = false;
        Assert.IsType<FakeTexture>(bundle.LoadAsset("ui/icon"));
    }

    [Fact]
    public void ADecoderReturningNothingIsAnError()
    {
        var decoders = new AssetDecoders();
        decoders.Register(AssetType.Texture, _ => null!);
        Bundle bundle = OpenWith(decoders, out _);
        Assert.Contains("returned nothing", Assert.Throws<BundleException>(() => bundle.LoadAsset("ui/icon")).Message);
    }

    [Fact]
    public void TextDropsAByteOrderMarkButKeepsTheStoredBytes()
    {
        var w = new BundleWriter();
        // EF BB BF is the UTF-8 byte order mark; with the three bytes of the text, six are stored.
        // Text must skip the mark, while Bytes must return all six.
        byte[] stored = [0xEF, 0xBB, 0xBF, .. "Añ"u8];
        w.Add("t", AssetType.Text, stored);
        var text = (TextAsset)new BundleSystem(new AssetDecoders()).LoadFromMemory(w.ToArray(), "bom").LoadAsset("t");
        Assert.Equal("Añ", text.Text);
        Assert.Equal(stored, text.Bytes);
    }
}
