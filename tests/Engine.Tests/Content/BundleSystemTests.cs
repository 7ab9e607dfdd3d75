/*
 * Tests the timing and bookkeeping of BundleSystem's async requests. Starting a request only
 * queues it; the work is done by Poll, which reads at most ReadBudgetPerPoll bytes of payload per
 * call and serves requests in start order. Tests therefore start requests, poll by hand and
 * compare progress after each step, so the results do not depend on threads or time.
 */
namespace Engine.Tests.Content;

public sealed class BundleSystemTests : IDisposable
{
    private readonly TempFolder m_Temp = new();

    public void Dispose() => m_Temp.Dispose();

    [Fact]
    public void AsyncOpenFromFileCompletesAtTheNextPoll()
    {
        string path = m_Temp.File("a.bundle");
        BundleFixtures.EveryType().WriteFile(path);
        var system = new BundleSystem(new AssetDecoders());

        BundleRequest request = system.LoadFromFileAsync(path);
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        Assert.Null(request.Bundle);
        Assert.Empty(system.LoadedBundles);

        system.Poll();
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
        Bundle bundle = Assert.IsType<Bundle>(request.Bundle);
        // A bundle opened from a file is named by the path as given.
        Assert.Equal(path, bundle.Name);
        Assert.Equal(Enum.GetValues<AssetType>().Length, bundle.AssetCount);
        Assert.Same(bundle, Assert.Single(system.LoadedBundles));
        Assert.Equal(0, system.PendingRequestCount);

        // A missing file does not throw at the call; the error appears in the request after the
        // next poll, as it does for damaged data.
        BundleRequest missing = system.LoadFromFileAsync(m_Temp.File("missing.bundle"));
        Assert.False(missing.IsDone);
        system.Poll();
        Assert.Contains("missing.bundle", Assert.IsAssignableFrom<BundleException>(missing.Error).Message);
    }

    [Fact]
    public void AsyncAssetLoadAdvancesWithinTheBudgetAndIsDoneOnlyAtALaterPoll()
    {
        byte[] payload = BundleFixtures.Bytes(10_000);
        var w = new BundleWriter();
        w.Add("big", AssetType.Texture, payload);
        string path = m_Temp.File("big.bundle");
        w.WriteFile(path);
        var system = new BundleSystem(new AssetDecoders()) { ReadBudgetPerPoll = 3000 };
        Bundle bundle = system.LoadFromFile(path);

        AssetRequest request = bundle.LoadAssetAsync("big");
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);

        var seen = new List<float>();
        int polls = 0;
        while (!request.IsDone)
        {
            // Bounds the loop, so a request that never finishes fails the test instead of hanging
            // it.
            Assert.True(++polls <= 10, "load never finished");
            system.Poll();
            seen.Add(request.Progress);
        }
        Assert.Equal(4, polls); // 3000 + 3000 + 3000 + 1000 bytes
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f }, seen);
        Assert.Null(request.Error);
        Assert.Equal(payload, ((BytesAsset)request.Asset!).Bytes);
        Assert.Equal(AssetType.Texture, request.Asset!.Type);
    }

    [Fact]
    public void RequestsShareTheBudgetInStartOrder()
    {
        var w = new BundleWriter();
        w.Add("x", AssetType.RawBytes, BundleFixtures.Bytes(100, 1));
        w.Add("y", AssetType.RawBytes, BundleFixtures.Bytes(100, 2));
        w.Add("z", AssetType.RawBytes, ReadOnlySpan<byte>.Empty);
        // The first poll spends 100 bytes on x and the remaining 50 on y, which is then half done.
        // The second poll reads the rest of y.
        var system = new BundleSystem(new AssetDecoders()) { ReadBudgetPerPoll = 150 };
        Bundle bundle = system.LoadFromMemory(w.ToArray(), "budget");
        AssetRequest x = bundle.LoadAssetAsync("x");
        AssetRequest y = bundle.LoadAssetAsync("y");
        AssetRequest z = bundle.LoadAssetAsync("z");

        system.Poll();
        Assert.True(x.IsDone);
        Assert.False(y.IsDone);
        Assert.Equal(0.5f, y.Progress);
        // An empty asset finishes even though y has used up the budget ahead of it.
        Assert.True(z.IsDone); // nothing to read
        system.Poll();
        Assert.True(y.IsDone);
        Assert.Equal(BundleFixtures.Bytes(100, 2), ((BytesAsset)y.Asset!).Bytes);
    }

    [Fact]
    public void LoadAllAsyncReportsProgressAndGivesEveryAssetInOrder()
    {
        var w = new BundleWriter();
        w.Add("a", AssetType.RawBytes, BundleFixtures.Bytes(400, 1));
        w.AddText("b", new string('b', 400));
        w.Add("c", AssetType.Material, BundleFixtures.Bytes(200, 3));
        var system = new BundleSystem(new AssetDecoders()) { ReadBudgetPerPoll = 250 };
        Bundle bundle = system.LoadFromMemory(w.ToArray(), "all");
        // Its 400 bytes cost no budget but are counted only when the request gets to b. The first
        // poll therefore shows 0.25 and not 0.65; the second reads 150 for a, passes b and reads
        // 100 of c, giving 900 of 1000.
        Asset b = bundle.LoadAsset("b"); // already loaded: counted as read

        AllAssetsRequest request = bundle.LoadAllAssetsAsync();
        Assert.Empty(request.Assets);
        var progress = new List<float>();
        while (!request.IsDone)
        {
            Assert.True(progress.Count < 10, "load all never finished");
            system.Poll();
            progress.Add(request.Progress);
        }
        Assert.Equal(new[] { 0.25f, 0.9f, 1f }, progress); // 250 of 1000; 400 + 400 + 100; rest
        Assert.Equal(new[] { "a", "b", "c" }, request.Assets.Select(a => a.Name));
        Assert.Same(b, request.Assets[1]);
        // A later direct load returns the object the request made instead of decoding it again.
        Assert.Same(request.Assets[0], bundle.LoadAsset("a"));
    }

    [Fact]
    public void AnEmptyBundleLoadsAllAtTheNextPoll()
    {
        var system = new BundleSystem(new AssetDecoders());
        Bundle bundle = system.LoadFromMemory(new BundleWriter().ToArray(), "empty");
        AllAssetsRequest request = bundle.LoadAllAssetsAsync();
        // Even with nothing to read the request is not done at once, so callers can rely on
        // completion coming from a poll.
        Assert.False(request.IsDone);
        system.Poll();
        Assert.True(request.IsDone);
        Assert.Empty(request.Assets);
        Assert.Empty(bundle.GetAllAssetNames());
    }

    [Fact]
    public void ARequestStartedDuringAPollWaitsForTheNextPoll()
    {
        var w = new BundleWriter();
        w.Add("first", AssetType.Template, new byte[] { 1 });
        w.Add("second", AssetType.Template, new byte[] { 2 });
        var decoders = new AssetDecoders();
        var system = new BundleSystem(decoders);
        Bundle bundle = system.LoadFromMemory(w.ToArray(), "nested");
        AssetRequest? inner = null;
        // Registered after the bundle was opened and still used, so decoders are looked up when an
        // asset is loaded. It runs inside Poll, which means the second request is added while the
        // system is working through its list.
        decoders.Register(AssetType.Template, p =>
        {
            // Only the first asset starts another load; decoding "second" must not queue more.
            if (p.Name == "first") inner = bundle.LoadAssetAsync("second");
            return new BytesAsset(p.Bytes);
        });

        AssetRequest outer = bundle.LoadAssetAsync("first");
        system.Poll();
        Assert.True(outer.IsDone);
        Assert.NotNull(inner);
        // The default budget would easily cover its single byte, so it is the start during the
        // poll that holds it back.
        Assert.False(inner!.IsDone);
        system.Poll();
        Assert.True(inner.IsDone);
        Assert.Equal(new byte[] { 2 }, ((BytesAsset)inner.Asset!).Bytes);
    }

    [Fact]
    public void PollWithNothingPendingAllocatesNothing()
    {
        var system = new BundleSystem(new AssetDecoders());
        // A first call outside the measurement takes any one-time allocations. The counter covers
        // the current thread only, so tests running in parallel do not disturb it.
        system.Poll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) system.Poll();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
