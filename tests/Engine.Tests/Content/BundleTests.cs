/*
 * Checks bundles end to end: a writer or fixture produces the bytes, a BundleSystem opens them
 * from memory or from a file, and assets are read back by name. Synchronous loads return or throw
 * at once, while asynchronous requests are completed by Poll, so a test polls before it checks the
 * result. The unload tests turn on one flag, which decides whether objects already handed out stay
 * usable. Files go under a temporary folder that is disposed with the test instance.
 */
namespace Engine.Tests.Content;

public sealed class BundleTests : IDisposable
{
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    /// <summary>
    /// Builds the cases from the enum itself, so a value added to AssetType is tested without
    /// editing this method; the fixtures must then supply a name, payload and dependencies for it.
    /// </summary>
    public static TheoryData<AssetType> AllTypes()
    {
        var data = new TheoryData<AssetType>();
        foreach (AssetType t in Enum.GetValues<AssetType>()) data.Add(t);
        return data;
    }

    /// <summary>
    /// Opens the same bytes by both routes and expects the same type, name, dependencies and
    /// payload from each.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllTypes))]
    public void EveryTypeTagRoundTripsFromMemoryAndFile(AssetType type)
    {
        byte[] bytes = BundleFixtures.EveryType().ToArray();
        string path = m_Temp.File("all.bundle");
        File.WriteAllBytes(path, bytes);
        var system = new BundleSystem(new AssetDecoders());

        foreach (Bundle bundle in new[] { system.LoadFromMemory(bytes, "mem/all"), system.LoadFromFile(path) })
        {
            string name = BundleFixtures.NameOf(type);
            Assert.True(bundle.TryGetAssetType(name, out AssetType stored));
            Assert.Equal(type, stored);

            Asset asset = bundle.LoadAsset(name);
            Assert.Equal(name, asset.Name);
            Assert.Equal(type, asset.Type);
            Assert.Equal(bundle.Name, asset.BundleName);
            Assert.Equal(BundleFixtures.DepsOf(type), asset.Dependencies);
            Assert.Equal(BundleFixtures.DepsOf(type), bundle.GetDependencies(name));
            // IsAssignableFrom accepts subclasses of BytesAsset, so a TextAsset passes here too;
            // the exact IsType checks below then tie TextAsset to the Text tag alone.
            Assert.Equal(BundleFixtures.PayloadOf(type), Assert.IsAssignableFrom<BytesAsset>(asset).Bytes);
            if (type == AssetType.Text) Assert.Equal(BundleFixtures.TextOf(type), Assert.IsType<TextAsset>(asset).Text);
            else Assert.IsNotType<TextAsset>(asset);
        }
    }

    /// <summary>
    /// Sorted names would begin with a/first, so this order can only come from the writer.
    /// Filtering by Text keeps the relative order, and a zero-length payload loads with empty Bytes
    /// rather than failing.
    /// </summary>
    [Fact]
    public void NamesListsAndLoadAllKeepTheWritersOrder()
    {
        var w = new BundleWriter();
        w.AddText("z/last", "1");
        w.Add("a/first", AssetType.RawBytes, new byte[] { 1 });
        w.Add("empty", AssetType.SoundBank, ReadOnlySpan<byte>.Empty);
        w.AddText("m/mid", "3");
        Bundle bundle = new BundleSystem(new AssetDecoders()).LoadFromMemory(w.ToArray(), "order");

        string[] expected = { "z/last", "a/first", "empty", "m/mid" };
        Assert.Equal(expected, bundle.GetAllAssetNames());
        Assert.Equal(expected, bundle.LoadAllAssets().Select(a => a.Name));
        Assert.Equal(new[] { "z/last", "m/mid" }, bundle.LoadAllAssets(AssetType.Text).Select(a => a.Name));
        Assert.Empty(((BytesAsset)bundle.LoadAsset("empty")).Bytes);
    }

    [Fact]
    public void NamesAreCaseSensitiveAndSlashesAreNormalised()
    {
        var w = new BundleWriter();
        // The leading backslash is dropped and the others become forward slashes, while letter
        // case is kept. Lookups normalise their argument the same way, so both spellings reach one
        // loaded object.
        w.AddText(@"\Assets\UI\Icon.png", "icon");
        Bundle bundle = new BundleSystem(new AssetDecoders()).LoadFromMemory(w.ToArray(), "names");

        Assert.Equal(new[] { "Assets/UI/Icon.png" }, bundle.GetAllAssetNames());
        Assert.True(bundle.Contains(@"Assets\UI\Icon.png"));
        Assert.True(bundle.Contains("Assets//UI/Icon.png"));
        Assert.False(bundle.Contains("assets/ui/icon.png"));
        Assert.Same(bundle.LoadAsset("Assets/UI/Icon.png"), bundle.LoadAsset(@"Assets\UI\Icon.png"));
    }

    [Fact]
    public void UnknownAssetNameIsReportedWithBundleAndAssetNames()
    {
        var w = new BundleWriter();
        w.AddText("known", "x");
        var system = new BundleSystem(new AssetDecoders());
        Bundle bundle = system.LoadFromMemory(w.ToArray(), "download/ui.assetbundle");

        Assert.False(bundle.Contains("Known"));
        Assert.False(bundle.TryGetAssetType("missing", out _));
        var e = Assert.Throws<AssetNotFoundException>(() => bundle.LoadAsset("missing"));
        Assert.Equal("missing", e.AssetName);
        Assert.Contains("download/ui.assetbundle", e.Message);
        Assert.Contains("missing", e.Message);
        Assert.Throws<AssetNotFoundException>(() => bundle.GetDependencies("missing"));

        // A missing name does not throw from the asynchronous call: the request starts out
        // unfinished, and Poll completes it with a null Asset and the exception in Error.
        AssetRequest request = bundle.LoadAssetAsync("missing");
        Assert.False(request.IsDone);
        system.Poll();
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.IsType<AssetNotFoundException>(request.Error);
    }

    [Fact]
    public void LoadingTwiceGivesTheSameObject()
    {
        var w = new BundleWriter();
        w.AddText("t", "text");
        var system = new BundleSystem(new AssetDecoders());
        Bundle bundle = system.LoadFromMemory(w.ToArray(), "same");
        // The synchronous load comes first, so the request and LoadAllAssets must both hand back
        // the object already loaded instead of a second one.
        Asset first = bundle.LoadAsset("t");
        AssetRequest request = bundle.LoadAssetAsync("t");
        system.Poll();
        Assert.Same(first, request.Asset);
        Assert.Same(first, bundle.LoadAllAssets()[0]);
    }

    [Fact]
    public void UnloadKeepingObjectsLeavesLoadedAssetsUsableAndClosesTheArchive()
    {
        var w = new BundleWriter();
        w.AddText("a", "alpha");
        w.Add("b", AssetType.RawBytes, new byte[] { 9, 8, 7 });
        w.Add("c", AssetType.Mesh, BundleFixtures.Bytes(5000));
        string path = m_Temp.File("u.bundle");
        w.WriteFile(path);
        // A budget of 1000 per poll is too small for the 5000-byte mesh, so request c is still
        // pending after one Poll, when the bundle is unloaded.
        var system = new BundleSystem(new AssetDecoders()) { ReadBudgetPerPoll = 1000 };
        Bundle bundle = system.LoadFromFile(path);
        var a = (TextAsset)bundle.LoadAsset("a");
        AssetRequest pendingC = bundle.LoadAssetAsync("c");
        system.Poll();
        Assert.False(pendingC.IsDone);

        bundle.Unload(unloadAllLoadedObjects: false);

        Assert.True(bundle.IsUnloaded);
        Assert.DoesNotContain(bundle, system.LoadedBundles);
        Assert.False(a.IsUnloaded);
        Assert.Equal("alpha", a.Text);
        Assert.Equal("alpha"u8.ToArray(), a.Bytes);
        // Asset b was not loaded before the unload, so it would have to be read from the closed
        // archive. Contains still answers, because the names outlive the archive.
        var e = Assert.Throws<BundleException>(() => bundle.LoadAsset("b"));
        Assert.Contains(path, e.Message);
        Assert.True(bundle.Contains("b"));

        // A request caught by the unload is not left hanging: the next Poll ends it with an error
        // and no asset.
        system.Poll();
        Assert.True(pendingC.IsDone);
        Assert.NotNull(pendingC.Error);
        Assert.Null(pendingC.Asset);

        // The file is no longer held: it can be replaced and opened again, giving new objects.
        var w2 = new BundleWriter();
        w2.AddText("a", "beta");
        w2.WriteFile(path);
        Bundle again = system.LoadFromFile(path);
        Assert.Equal("beta", ((TextAsset)again.LoadAsset("a")).Text);
        Assert.Equal("alpha", a.Text);
    }

    [Fact]
    public void UnloadWithObjectsMarksLoadedAssetsUnloaded()
    {
        var w = new BundleWriter();
        w.AddText("a", "alpha");
        w.Add("b", AssetType.Texture, new byte[] { 1, 2 });
        var system = new BundleSystem(new AssetDecoders());
        Bundle bundle = system.LoadFromMemory(w.ToArray(), "mem");
        var a = (TextAsset)bundle.LoadAsset("a");
        var b = (BytesAsset)bundle.LoadAsset("b");

        bundle.Unload(unloadAllLoadedObjects: true);

        Assert.True(a.IsUnloaded);
        Assert.True(b.IsUnloaded);
        // Name stays readable after a full unload while Text and Bytes throw, so a holder of a
        // stale reference can still tell which asset it was.
        Assert.Equal("a", a.Name);
        Assert.Throws<InvalidOperationException>(() => a.Text);
        Assert.Throws<InvalidOperationException>(() => b.Bytes);
        // A repeated Unload must do no harm; this call passes if it does not throw.
        bundle.Unload(true);
    }

    [Fact]
    public void FindBundleWithAssetSearchesOpenBundlesOnly()
    {
        var system = new BundleSystem(new AssetDecoders());
        var w1 = new BundleWriter();
        w1.Add("scenes/Level01", AssetType.Scene, new byte[] { 1 });
        var w2 = new BundleWriter();
        w2.Add("scenes/Level02", AssetType.Scene, new byte[] { 2 });
        Bundle b1 = system.LoadFromMemory(w1.ToArray(), "one");
        Bundle b2 = system.LoadFromMemory(w2.ToArray(), "two");

        Assert.Same(b2, system.FindBundleWithAsset("scenes/Level02"));
        Assert.Null(system.FindBundleWithAsset("scenes/level02"));
        // Only b1 held Level01, so the lookup turns null as soon as that bundle is unloaded.
        b1.Unload(false);
        Assert.Null(system.FindBundleWithAsset("scenes/Level01"));
        system.UnloadAll(false);
        Assert.Empty(system.LoadedBundles);
        Assert.True(b2.IsUnloaded);
    }
}
