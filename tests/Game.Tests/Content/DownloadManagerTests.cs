/*
 * Runs the game's download manager against a loopback HTTP server and checks what arrives, what is
 * written and what is asked for. A test usually puts bytes on the server, lists them in a
 * DownloadTestCatalog and calls Start, which boots a world and installs the catalogue as the
 * server version list. It then begins a single or a list download and, unless the call ends at
 * once, pumps the world until a callback or a counter shows the expected point. The URL prefix
 * given to Start picks the server's behaviour: plain files, ignored ranges, stalls, endless bodies
 * or redirect loops.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Content;

public sealed class DownloadManagerTests : IClassFixture<HttpTestServer>
{
    private const int BundleSize = 700_000;

    private readonly HttpTestServer m_Server;

    public DownloadManagerTests(HttpTestServer server)
    {
        m_Server = server;
        // xUnit builds a new instance of the class for each test case but keeps one server for the
        // class, so leftover cuts and hits would spoil the next case's counts.
        m_Server.ClearCuts();
        m_Server.ClearHits();
    }

    /// <summary>
    /// Here retry counts whole attempts: 1 makes the first failure final, 3 allows up to three
    /// requests. The served argument is the URL prefix and so the choice of endpoint, and
    /// beforeStart is handed on to the world for preparing its files.
    /// </summary>
    private HttpTestWorld Start(DownloadTestCatalog catalog, string served = "/files/", int retry = 3, int retryInterval = 2,
        int routines = 2, Action<HttpTestWorld>? beforeStart = null)
    {
        var world = new HttpTestWorld(s =>
        {
            HttpTestWorld.SetGeneral(s, ContentServer.UrlKey, m_Server.Url(served));
            HttpTestWorld.SetGrade(s, DownloadManager.RetryKey, retry);
            HttpTestWorld.SetGrade(s, DownloadManager.RetryIntervalKey, retryInterval);
            HttpTestWorld.SetGrade(s, DownloadManager.RoutineCountKey, routines);
            HttpTestWorld.SetGrade(s, DownloadManager.FlushSizeKey, 64);
        }, beforeStart);
        catalog.Install(GameEntry.Resource.ResourceManager);
        return world;
    }

    /// <summary>
    /// Records how one download ended. Completed and Failed stay null until their callback runs,
    /// and At holds the game time of that moment, for the interval checks.
    /// </summary>
    private sealed class Single
    {
        public string? Completed;
        public string? Failed;
        public string Error = "";
        public double At;

        public void Begin(string path) => GameEntry.Download.BeginDownloadSingle(path, null,
            p => { Completed = p; At = Time.GameTimeDouble; },
            (p, e) => { Failed = p; Error = e; At = Time.GameTimeDouble; });

        public bool Ended => Completed != null || Failed != null;
    }

    /// <summary>
    /// A finished download leaves three things true: the final file has the exact bytes, the work
    /// file is gone and the resume preference is removed.
    /// </summary>
    private static void AssertInPlace(HttpTestWorld world, string name, byte[] expected)
    {
        Assert.Equal(expected, File.ReadAllBytes(world.WritablePath(name)));
        Assert.False(File.Exists(world.WritablePath(name) + DownloadRoutine.TempSuffix));
        Assert.False(EngineServices.Prefs.HasKey(DownloadRoutine.ResumeKey(name)));
    }

    [Theory]
    [InlineData("/files/")]
    [InlineData("/norange/")]
    public void CutTransferIsCompletedOnTheNextAttempt(string served)
    {
        byte[] data = m_Server.Put("download/cut.assetbundle", HttpTestServer.RandomBytes(BundleSize, 1));
        var catalog = new DownloadTestCatalog();
        catalog.Add("download/cut.assetbundle", data);
        using HttpTestWorld world = Start(catalog, served);
        // The cut is used up by one request, so the second attempt reaches the plain file handler.
        // The first reply announces 700,000 bytes and drops after 300,000.
        m_Server.CutAt(served + "download/cut.assetbundle", 300_000);

        var single = new Single();
        single.Begin("download/cut.assetbundle");
        Assert.True(world.PumpUntil(() => single.Ended));

        Assert.Equal("download/cut.assetbundle", single.Completed);
        AssertInPlace(world, "download/cut.assetbundle", data);
        Assert.Equal(["download/cut.assetbundle"], DownloadTestCatalog.Saved(GameEntry.Resource.ResourceManager));
        HttpTestServer.Hit[] hits = m_Server.Hits;
        Assert.Equal(2, hits.Length);
        Assert.Equal("", hits[0].Range);
        // the second attempt asks for the rest; a server that ignores it sends the whole file, which starts the work file again
        Assert.StartsWith("bytes=", hits[1].Range, StringComparison.Ordinal);
        // A range from 0 would mean that nothing of the first transfer was kept. The server
        // records the header before the /norange/ route drops it, so the check holds for both
        // prefixes.
        Assert.NotEqual("bytes=0-", hits[1].Range);
    }

    /// <summary>
    /// The preference holds the MD5 of the bundle that the work file belongs to. The cases show
    /// that it is compared without regard to letter case, and that a different or absent value
    /// means starting over. With /norange/ the range is still asked for but the whole file comes
    /// back, and the result must still be exact.
    /// </summary>
    [Theory]
    [InlineData("/files/", "MATCH", true)]
    [InlineData("/files/", "match-lower", true)]
    [InlineData("/files/", "other", false)]
    [InlineData("/files/", null, false)]
    [InlineData("/norange/", "MATCH", true)]
    public void WorkFileOfAnEarlierRunIsContinuedOnlyForTheSameBundle(string served, string? resumeValue, bool expectRange)
    {
        byte[] data = m_Server.Put("download/resume.assetbundle", HttpTestServer.RandomBytes(BundleSize, 2));
        var catalog = new DownloadTestCatalog();
        AssetBundleInfoEntity entry = catalog.Add("download/resume.assetbundle", data);
        const int partLength = 123_456;
        using HttpTestWorld world = Start(catalog, served, beforeStart: w =>
        {
            string work = w.WritablePath("download/resume.assetbundle") + DownloadRoutine.TempSuffix;
            Directory.CreateDirectory(Path.GetDirectoryName(work)!);
            // a part of the right bytes, or garbage when it belongs to another bundle
            File.WriteAllBytes(work, resumeValue is "MATCH" or "match-lower" ? data[..partLength] : HttpTestServer.RandomBytes(partLength, 99));
            File.WriteAllBytes(w.WritablePath("download/resume.assetbundle"), [1, 2, 3]);
            string? md5 = resumeValue switch { "MATCH" => entry.MD5.ToUpperInvariant(), "match-lower" => entry.MD5.ToLowerInvariant(), _ => resumeValue };
            if (md5 != null) EngineServices.Prefs.SetString(DownloadRoutine.ResumeKey("download/resume.assetbundle"), md5);
        });

        var single = new Single();
        single.Begin("download/resume.assetbundle");
        Assert.True(world.PumpUntil(() => single.Ended));

        Assert.Null(single.Failed);
        AssertInPlace(world, "download/resume.assetbundle", data);
        HttpTestServer.Hit hit = Assert.Single(m_Server.Hits);
        // A matching part gives bytes=123456-, the offset of the first missing byte; otherwise the
        // request carries no Range header, which is recorded as an empty string.
        Assert.Equal(expectRange ? "bytes=" + partLength + "-" : "", hit.Range);
    }

    [Fact]
    public void CorruptDownloadIsRejectedAndRetriedUntilTheAttemptsRunOut()
    {
        byte[] data = m_Server.Put("download/corrupt.assetbundle", HttpTestServer.RandomBytes(50_000, 3));
        var catalog = new DownloadTestCatalog();
        catalog.Add("download/corrupt.assetbundle", data, md5: "0123456789ABCDEF0123456789ABCDEF");
        using HttpTestWorld world = Start(catalog, retry: 2, retryInterval: 1);

        var single = new Single();
        single.Begin("download/corrupt.assetbundle");
        Assert.True(world.PumpUntil(() => single.Ended));

        Assert.Equal("download/corrupt.assetbundle", single.Failed);
        Assert.Contains("MD5", single.Error, StringComparison.Ordinal);
        Assert.Equal(2, m_Server.HitCount("/files/download/corrupt.assetbundle"));
        Assert.False(File.Exists(world.WritablePath("download/corrupt.assetbundle")));
        Assert.False(File.Exists(world.WritablePath("download/corrupt.assetbundle") + DownloadRoutine.TempSuffix));
        Assert.Empty(DownloadTestCatalog.Saved(GameEntry.Resource.ResourceManager));
    }

    [Fact]
    public void WrongSizeIsRejectedEvenWithTheRightDigestText()
    {
        byte[] data = m_Server.Put("download/short.assetbundle", HttpTestServer.RandomBytes(10_000, 4));
        var catalog = new DownloadTestCatalog();
        AssetBundleInfoEntity entry = catalog.Add("download/short.assetbundle", data);
        // The entry is the object held by the catalogue, and the dictionary copy made in Install
        // shares it, so the list says 10,001 bytes while the server sends 10,000. The digest is
        // left correct, which makes the size the only mismatch.
        entry.Size += 1;
        using HttpTestWorld world = Start(catalog, retry: 1);

        var single = new Single();
        single.Begin("download/short.assetbundle");
        Assert.True(world.PumpUntil(() => single.Ended));

        Assert.NotNull(single.Failed);
        Assert.Contains("size", single.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(world.WritablePath("download/short.assetbundle")));
    }

    /// <summary>
    /// The names cover parent steps, absolute paths, backslashes, an empty segment, a drive letter
    /// and the empty string. Each is listed in the catalogue with good bytes, so the refusal comes
    /// from the name itself and not from a missing entry.
    /// </summary>
    [Theory]
    [InlineData("../outside.assetbundle")]
    [InlineData("download/../../outside.assetbundle")]
    [InlineData("/tmp/outside.assetbundle")]
    [InlineData("download\\..\\..\\outside.assetbundle")]
    [InlineData("download//outside.assetbundle")]
    [InlineData("C:/outside.assetbundle")]
    [InlineData("")]
    public void HostileBundleNamesAreRefusedAndNothingIsWrittenOutside(string name)
    {
        byte[] good = m_Server.Put("download/good.assetbundle", HttpTestServer.RandomBytes(20_000, 5));
        var catalog = new DownloadTestCatalog();
        catalog.Add(name, good);
        catalog.Add("download/good.assetbundle", good);
        using HttpTestWorld world = Start(catalog);
        // Taken after the start, so files the world makes while booting are not counted as written
        // by the download.
        string[] before = Directory.GetFileSystemEntries(world.Root, "*", SearchOption.AllDirectories);

        var single = new Single();
        single.Begin(name);
        // There is no pumping between Begin and this check: a refused name fails inside the call.
        Assert.Equal(name, single.Failed);
        Assert.Equal(0, GameEntry.Download.SingleCount);

        bool completed = false;
        int lastDone = -1, lastTotal = -1;
        GameEntry.Download.BeginDownloadMulit([name, "download/good.assetbundle"],
            (done, total, _, _) => { lastDone = done; lastTotal = total; }, () => completed = true);
        Assert.True(world.PumpUntil(() => completed));

        // The refused name is left out of the total, so the list counts 1 of 1 and still
        // completes.
        Assert.Equal((1, 1), (lastDone, lastTotal));
        Assert.Equal(["/files/download/good.assetbundle"], m_Server.Hits.Select(h => h.Path));
        Assert.Equal(["download/good.assetbundle"], DownloadTestCatalog.Saved(GameEntry.Resource.ResourceManager));
        string[] added = Directory.GetFileSystemEntries(world.Root, "*", SearchOption.AllDirectories).Except(before).ToArray();
        Assert.All(added, p => Assert.StartsWith(world.WritableFolder + Path.DirectorySeparatorChar, p, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(world.Root)!, "outside.assetbundle")));
        Assert.False(File.Exists("/tmp/outside.assetbundle"));
        // resume preferences live under their own prefix
        Assert.False(EngineServices.Prefs.HasKey(name));
    }

    /// <summary>
    /// The file is listed but never put on the server, so each attempt gets a 404. With an interval
    /// of 2 seconds the attempts fall at about 0, 0 and 2 seconds and the final failure at about 4;
    /// the upper bounds leave 1.5 seconds of slack.
    /// </summary>
    [Fact]
    public void RetriesAreLookedAtAnIntervalAfterEachFailure()
    {
        var catalog = new DownloadTestCatalog();
        catalog.Add("download/missing.assetbundle", [1, 2, 3]);
        using HttpTestWorld world = Start(catalog, retry: 3, retryInterval: 2);

        var hitTimes = new List<double>();
        var single = new Single();
        double begun = Time.GameTimeDouble;
        single.Begin("download/missing.assetbundle");
        Assert.True(world.PumpUntil(() =>
        {
            while (hitTimes.Count < m_Server.HitCount("/files/download/missing.assetbundle")) hitTimes.Add(Time.GameTimeDouble);
            return single.Ended;
        }));

        Assert.Equal("download/missing.assetbundle", single.Failed);
        Assert.Contains("404", single.Error, StringComparison.Ordinal);
        Assert.Equal(3, hitTimes.Count);
        // the next attempt starts as soon as a failure is seen; a failure is seen no sooner than the interval after the last one
        Assert.InRange(hitTimes[1] - begun, 0, 1.5);
        Assert.InRange(hitTimes[2] - begun, 2.0, 3.5);
        Assert.InRange(single.At - begun, 4.0, 5.5);
        Assert.False(File.Exists(world.WritablePath("download/missing.assetbundle")));
    }

    /// <summary>
    /// A routine setting of 0 still runs one transfer at a time. The unlisted path is dropped from
    /// the totals, leaving 3 files and 100,000 + 101,000 + 102,000 = 303,000 bytes.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    public void ListRunsItsTransfersInParallelAndReportsEveryFile(int routineSetting, int parallel)
    {
        var catalog = new DownloadTestCatalog();
        var datas = new List<byte[]>();
        for (int i = 0; i < 3; i++)
        {
            byte[] data = m_Server.Put($"download/list{i}.assetbundle", HttpTestServer.RandomBytes(100_000 + i * 1000, 10 + i));
            catalog.Add($"download/list{i}.assetbundle", data);
            datas.Add(data);
        }
        ulong total = (ulong)datas.Sum(d => d.Length);
        using HttpTestWorld world = Start(catalog, routines: routineSetting);

        var reports = new List<(int Done, int Total, ulong Bytes, ulong AllBytes)>();
        int completions = 0;
        GameEntry.Download.BeginDownloadMulit(
            ["download/list0.assetbundle", "download/list1.assetbundle", "nowhere/unlisted.assetbundle", "download/list2.assetbundle"],
            (done, all, bytes, allBytes) => reports.Add((done, all, bytes, allBytes)),
            () => completions++);
        // The first transfers start inside the call, so the count is right before any pumping.
        Assert.Equal(parallel, GameEntry.Download.RunningTransferCount);
        Assert.True(world.PumpUntil(() => completions > 0));
        world.PumpFor(0.2);

        Assert.Equal(1, completions);
        Assert.Equal(0, GameEntry.Download.MultiCount);
        for (int i = 0; i < 3; i++) AssertInPlace(world, $"download/list{i}.assetbundle", datas[i]);
        Assert.All(reports, r => Assert.True(r.Bytes <= r.AllBytes && r.AllBytes == total && r.Total == 3));
        int[] done = reports.Select(r => r.Done).ToArray();
        // Sorting changes nothing only if the done count never falls; the next check adds that 1,
        // 2 and 3 are each reported.
        Assert.Equal(done.Order(), done);
        Assert.Equal([1, 2, 3], done.Where(d => d > 0).Distinct());
        Assert.Equal((3, 3, total, total), reports[^1]);
        // the third bundle starts only when one of the first two is in
        HttpTestServer.Hit[] hits = m_Server.Hits;
        Assert.Equal("/files/download/list2.assetbundle", hits[^1].Path);
    }

    /// <summary>
    /// No listed file means no transfer, so both callbacks run inside the call and no pumping is
    /// needed. One report of zeros still comes.
    /// </summary>
    [Fact]
    public void ListOfUnlistedPathsCompletesAtOnceWithZeros()
    {
        using HttpTestWorld world = Start(new DownloadTestCatalog());
        var reports = new List<(int, int, ulong, ulong)>();
        bool completed = false;
        GameEntry.Download.BeginDownloadMulit(["a.assetbundle", "b.assetbundle"], (a, b, c, d) => reports.Add((a, b, c, d)), () => completed = true);

        Assert.True(completed);
        Assert.Equal([(0, 0, 0UL, 0UL)], reports);
        Assert.Equal(0, GameEntry.Download.MultiCount);
    }

    /// <summary>
    /// With one routine the second bundle waits for the first, and with one attempt the 404 for the
    /// unserved bundle ends the list. The waiting bundle is therefore never requested, and the
    /// completion callback does not run.
    /// </summary>
    [Fact]
    public void FailedBundleEndsItsListAndReportsOnce()
    {
        byte[] good = m_Server.Put("download/ok.assetbundle", HttpTestServer.RandomBytes(5_000, 6));
        var catalog = new DownloadTestCatalog();
        catalog.Add("download/ok.assetbundle", good);
        catalog.Add("download/gone.assetbundle", [9]);
        using HttpTestWorld world = Start(catalog, retry: 1, routines: 1);

        var failures = new List<string>();
        bool completed = false;
        GameEntry.Download.BeginDownloadMulit(["download/gone.assetbundle", "download/ok.assetbundle"], null,
            () => completed = true, (path, _) => failures.Add(path));
        Assert.True(world.PumpUntil(() => failures.Count > 0));
        world.PumpFor(0.3);

        Assert.Equal(["download/gone.assetbundle"], failures);
        Assert.False(completed);
        Assert.Equal(0, GameEntry.Download.MultiCount);
        Assert.Equal(0, m_Server.HitCount("/files/download/ok.assetbundle"));
    }

    /// <summary>
    /// The stall endpoint announces 10,000 bytes, sends 1,000 and waits, which holds the transfer
    /// open until the game is destroyed. The listed size equals the announced one, so the length
    /// gives no reason to refuse the reply.
    /// </summary>
    [Fact]
    public void StoppingTheGameCancelsTransfersAndKeepsTheWorkFileForResume()
    {
        var catalog = new DownloadTestCatalog();
        catalog.Add("download/slow.assetbundle", new byte[10 * HttpTestServer.StallPrefix]);
        using HttpTestWorld world = Start(catalog, served: "/stall/");
        // The count belongs to the shared server and the constructor does not reset it, so the
        // check below compares against its value now.
        int abortedBefore = m_Server.AbortedStalls;
        string work = world.WritablePath("download/slow.assetbundle") + DownloadRoutine.TempSuffix;

        ulong received = 0;
        bool ended = false;
        GameEntry.Download.BeginDownloadSingle("download/slow.assetbundle", (_, bytes, _) => received = bytes,
            _ => ended = true, (_, _) => ended = true);
        Assert.True(world.PumpUntil(() => received >= HttpTestServer.StallPrefix));
        EngineObject.Destroy(GameEntry.Instance!.GameObject);
        world.PumpFor(0.1);

        Assert.True(world.PumpUntil(() => m_Server.AbortedStalls > abortedBefore));
        Assert.False(ended);
        // The bytes received are on disk and the resume preference remains, which a later run
        // needs to continue from byte 1,000.
        Assert.Equal(HttpTestServer.StallPrefix, new FileInfo(work).Length);
        Assert.True(EngineServices.Prefs.HasKey(DownloadRoutine.ResumeKey("download/slow.assetbundle")));
    }

    /// <summary>
    /// The endless endpoint announces no length, so only counting the received bytes against the
    /// listed 100,000 can stop it early; the loop endpoint redirects to its own path. In both cases
    /// the reason must reach the error text.
    /// </summary>
    [Theory]
    [InlineData("/endless/", "longer than")]
    [InlineData("/loop/", "redirect")]
    public void HostileReplyFailsTheFileWithItsReasonAndWritesNoMoreThanListed(string served, string reason)
    {
        var catalog = new DownloadTestCatalog();
        AssetBundleInfoEntity entry = catalog.Add("download/hostile.assetbundle", HttpTestServer.RandomBytes(100_000, 8));
        using HttpTestWorld world = Start(catalog, served, retry: 1);
        string work = world.WritablePath(entry.AssetBundleName) + DownloadRoutine.TempSuffix;
        long largest = 0;

        var single = new Single();
        single.Begin(entry.AssetBundleName);
        Assert.True(world.PumpUntil(() =>
        {
            // The size is sampled while the transfer runs, because the work file may be gone by
            // the end.
            if (File.Exists(work)) largest = Math.Max(largest, new FileInfo(work).Length);
            return single.Ended;
        }));

        Assert.Equal(entry.AssetBundleName, single.Failed);
        Assert.Contains(reason, single.Error, StringComparison.OrdinalIgnoreCase);
        Assert.InRange(largest, 0, (long)entry.Size);
        // a work file left for a resume holds nothing past the listed size
        if (File.Exists(work)) Assert.InRange(new FileInfo(work).Length, 0, (long)entry.Size - 1);
        Assert.False(File.Exists(world.WritablePath(entry.AssetBundleName)));
        Assert.Empty(DownloadTestCatalog.Saved(GameEntry.Resource.ResourceManager));
    }
}
