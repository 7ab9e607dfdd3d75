/*
 * Runs the start-up version check through the real entry component against a local HTTP server,
 * then looks at what it leaves behind: events, requests, files, the stored version and the
 * procedure state. A test fills a Scenario with the packaged, writable and server lists; Run
 * publishes the server side, builds the world, hooks the events and pumps until the check has
 * ended. The helpers and assertions then read shared state through GameEntry and EngineServices,
 * so a test holds its world in a using declaration until it is done. The server outlives a single
 * test, so separate folder names keep the routes of different tests apart.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Content;

/// <summary>The start-up content version check, driven by the real entry component against a loopback content server.</summary>
public sealed class VersionCheckTests : IClassFixture<HttpTestServer>
{
    private readonly HttpTestServer m_Server;

    public VersionCheckTests(HttpTestServer server)
    {
        m_Server = server;
        // xUnit makes a new instance for each test case but passes them all the same fixture, so
        // leftovers of an earlier case are cleared here.
        m_Server.ClearCuts();
    }

    /// <summary>
    /// Pairs a list entry with the content it describes. The two agree when they come from Make and
    /// may disagree after WithMd5, which is how a stale entry is staged.
    /// </summary>
    private sealed record Bundle(AssetBundleInfoEntity Entry, byte[] Bytes)
    {
        public string Name => Entry.AssetBundleName;
    }

    /// <summary>
    /// The seed changes both content and length: seed 1 asks for 20,001 bytes, seed 2 for 20,002.
    /// Calling it again with the same name and another seed therefore gives a changed version of
    /// that bundle, with MD5 and Size computed from the new bytes.
    /// </summary>
    private static Bundle Make(string name, int seed, bool firstData = true, int size = 20_000)
    {
        byte[] bytes = HttpTestServer.RandomBytes(size + seed, seed);
        return new Bundle(new AssetBundleInfoEntity
        {
            AssetBundleName = name,
            MD5 = DownloadTestCatalog.Md5(bytes),
            Size = (ulong)bytes.Length,
            IsFirstData = firstData,
        }, bytes);
    }

    /// <summary>
    /// Builds a new entry instead of setting MD5 on the old one, because the copy made by "with"
    /// would share that entry with the static bundles other tests use. Bytes stay the same.
    /// </summary>
    private static Bundle WithMd5(Bundle b, string md5) => b with
    {
        Entry = new AssetBundleInfoEntity { AssetBundleName = b.Name, MD5 = md5, Size = b.Entry.Size, IsFirstData = b.Entry.IsFirstData },
    };

    /// <summary>What a test starts from and what it sees.</summary>
    private sealed class Scenario
    {
        /// <summary>
        /// Used both as the path below the served route and as the filter in BundleHits and
        /// ServerAsked, so it has to be the same name in all of them.
        /// </summary>
        public string Folder = "";
        /// <summary>The server's route: "/files/" serves the folder, the hostile routes of the test server play tricks.</summary>
        public string Served = "/files/";
        /// <summary>
        /// Becomes IsHotUpdateSwitch. When off, a packaged list is enough and the server is not
        /// asked; with nothing on the device the server is asked either way.
        /// </summary>
        public bool HotUpdate;
        /// <summary>
        /// Null means that no packaged list is written, which is not the same as a list without
        /// bundles.
        /// </summary>
        public (string Version, Bundle[] Bundles)? Packaged;
        /// <summary>
        /// Null leaves the writable folder without a list and the preferences without a stored
        /// version.
        /// </summary>
        public (string Version, Bundle[] Bundles)? Writable;
        /// <summary>
        /// When null, Run publishes nothing, and the test either puts its own, possibly
        /// mismatching, replies on the server or wants none there.
        /// </summary>
        public (string Version, Bundle[] Bundles)? Server;
        /// <summary>
        /// Runs last in the world's setup, after the packaged and writable content is in place, so
        /// it can damage or overwrite what was just written.
        /// </summary>
        public Action<HttpTestWorld>? BeforeStart;

        /// <summary>
        /// Event codes in order of arrival, with a run of consecutive 1202 events kept as one
        /// entry.
        /// </summary>
        public readonly List<string> Events = new();
        /// <summary>
        /// One tuple for each 1202 event: bundles finished, bundles in total, bytes done, bytes in
        /// total.
        /// </summary>
        public readonly List<(int, int, ulong, ulong)> Progress = new();
        public string FailText = "";
        /// <summary>
        /// The action carried by the latest failure event; null as long as no check has failed.
        /// </summary>
        public BaseAction? Retry;
    }

    /// <summary>
    /// The listeners are attached after the world is built and before the first pump here, so a
    /// check that advances while pumped is seen from its first event. The caller owns the returned
    /// world and disposes it.
    /// </summary>
    private HttpTestWorld Run(Scenario s, bool waitForEnd = true)
    {
        // Cases of one theory can share a folder, so requests counted for the previous case would
        // otherwise show up in this one.
        m_Server.ClearHits();
        if (s.Server is { } server)
        {
            m_Server.Put(s.Folder + "/VersionFile.bytes", HttpTestWorld.VersionFileBytes(server.Version, server.Bundles.Select(b => b.Entry).ToList()));
            foreach (Bundle b in server.Bundles) m_Server.Put(s.Folder + "/" + b.Name, b.Bytes);
        }
        var world = new HttpTestWorld(settings =>
        {
            settings["IsHotUpdateSwitch"] = s.HotUpdate;
            HttpTestWorld.SetGeneral(settings, ContentServer.UrlKey, m_Server.Url(s.Served + s.Folder + "/"));
            HttpTestWorld.SetGrade(settings, DownloadManager.RetryKey, 2);
            // One retry means two requests in all for a reply that keeps failing, the number the
            // unreachable test asserts. Raising this value breaks that test.
            HttpTestWorld.SetGrade(settings, HttpManager.RetryKey, 1);
            HttpTestWorld.SetGrade(settings, HttpManager.RetryIntervalKey, 1);
        }, w =>
        {
            if (s.Packaged is { } packaged) w.WritePackagedVersion(packaged.Version, packaged.Bundles.Select(b => b.Entry).ToList());
            if (s.Writable is { } writable)
            {
                // Bundles are keyed by name, so listing the same name twice in a scenario throws
                // here.
                var list = writable.Bundles.ToDictionary(b => b.Name, b => b.Entry, StringComparer.Ordinal);
                new LocalAssetsManager().SaveVersionFile(list);
                // The version lives in the preferences, apart from the list file, so a scenario
                // has to store both to look like a finished earlier update.
                EngineServices.Prefs.SetString(LocalAssetsManager.ResourceVersionKey, writable.Version);
                foreach (Bundle b in writable.Bundles)
                {
                    string? path = LocalAssetsManager.GetFullPath(b.Name);
                    // A name that yields no path still has its list entry, but gets no file.
                    if (path == null) continue;
                    // Bundle names contain a subfolder such as "download/", which has to exist
                    // before the write.
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, b.Bytes);
                }
            }
            s.BeforeStart?.Invoke(w);
        }, quietCheck: false);

        CommonEvent bus = GameEntry.Event.CommonEvent;
        bus.AddEventListener(SysEventId.CheckVersionBeginDownload, _ => s.Events.Add("1201"));
        bus.AddEventListener(SysEventId.CheckVersionDownloadUpdate, p =>
        {
            var bag = (BaseParams)p!;
            s.Progress.Add((bag.IntParam1, bag.IntParam2, bag.ULongParam1, bag.ULongParam2));
            // The number of progress events depends on how the download is paced, so only the
            // first of a run is noted. Three updates between 1201 and 1203 still give
            // "1201,1202,1203", while Progress keeps all three.
            if (s.Events.Count == 0 || s.Events[^1] != "1202") s.Events.Add("1202");
        });
        bus.AddEventListener(SysEventId.CheckVersionDownloadComplete, _ => s.Events.Add("1203"));
        bus.AddEventListener(SysEventId.CheckVersionFail, p =>
        {
            var bag = (BaseParams)p!;
            s.Events.Add("1209");
            s.FailText = bag.StringParam1 ?? "";
            s.Retry = bag.ActionParam1;
        });
        // Waits for the end of the check, not for success: the flag also drops after a failure,
        // which is how the failure tests get their FailText and Retry.
        if (waitForEnd) Assert.True(world.PumpUntil(() => !GameEntry.Resource.ResourceManager.IsChecking), "the check did not end");
        return world;
    }

    /// <summary>
    /// Sorted ordinally so that results compare by content and not by dictionary order; a missing
    /// list gives an empty array. The version is read only because the call needs a ref argument.
    /// </summary>
    private static string[] WritableNames()
    {
        string version = "";
        return GameEntry.Resource.ResourceManager.LocalAssetsManager.GetAssetBundleVersionList(ref version)?.Keys
            .Order(StringComparer.Ordinal).ToArray() ?? [];
    }

    /// <summary>
    /// The fallback text tells a version that was never stored apart from any stored one.
    /// </summary>
    private static string ResourceVersion => EngineServices.Prefs.GetString(LocalAssetsManager.ResourceVersionKey, "<none>");

    /// <summary>
    /// Cuts the route and folder off each path: "/files/update/download/a.assetbundle" loses 7
    /// characters, then 7 more for "update/", leaving "download/a.assetbundle". The result is
    /// sorted, so it says nothing about fetch order, but a bundle requested twice appears twice and
    /// fails the comparison.
    /// </summary>
    private string[] BundleHits(string folder) => m_Server.Hits
        .Where(h => h.Path.StartsWith("/files/" + folder + "/", StringComparison.Ordinal) && !h.Path.EndsWith("/VersionFile.bytes", StringComparison.Ordinal))
        .Select(h => h.Path["/files/".Length..][(folder.Length + 1)..]).Order(StringComparer.Ordinal).ToArray();

    private bool ServerAsked(string folder) => m_Server.HitCount("/files/" + folder + "/VersionFile.bytes") > 0;

    /// <summary>
    /// These three are shared by the tests and must not be modified. A and B are first-run data; C
    /// is not, so an update from nothing leaves it out.
    /// </summary>
    private static readonly Bundle A = Make("download/a.assetbundle", 1);
    private static readonly Bundle B = Make("download/b.assetbundle", 2);
    private static readonly Bundle C = Make("download/c.assetbundle", 3, firstData: false);

    /// <summary>
    /// Each name here needs a case of the same spelling in ScenarioTable, whose default branch
    /// throws. The name also serves as the server folder.
    /// </summary>
    public static TheoryData<string> Table => new()
    {
        "off-packaged-no-writable",
        "off-packaged-overwrites-writable",
        "on-no-writable-packaged-equals-server",
        "on-same-version-different-md5",
        "on-versions-differ-nothing-to-fetch",
        "off-nothing-on-device",
        "on-nothing-on-device",
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void ScenarioTable(string name)
    {
        // Same bytes and same size as A, so the MD5 alone tells the two entries apart.
        Bundle changedA = WithMd5(A, "FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF");
        var s = new Scenario { Folder = name };
        // expected: server asked, events, bundles fetched, "ResourceVersion", writable list
        (bool asked, string events, string[] fetched, string version, string[] writable) expect;
        switch (name)
        {
            // The server holds a newer v2, yet with the switch off it is not asked; the packaged
            // list becomes the writable one.
            case "off-packaged-no-writable":
                s.Packaged = ("v1", [A, B]);
                s.Server = ("v2", [A, B]);
                expect = (false, "", [], "v1", [A.Name, B.Name]);
                break;
            // The packaged list replaces the writable one instead of merging with it, so C
            // disappears from the result.
            case "off-packaged-overwrites-writable":
                s.Packaged = ("v1", [A, B]);
                s.Writable = ("v0", [C]);
                expect = (false, "", [], "v1", [A.Name, B.Name]);
                break;
            // The packaged list is copied first and then compared; equal versions end the check
            // without any event.
            case "on-no-writable-packaged-equals-server":
                s.HotUpdate = true;
                s.Packaged = ("v2", [A, B]);
                s.Server = ("v2", [A, B]);
                expect = (true, "", [], "v2", [A.Name, B.Name]);
                break;
            // Equal versions stop the check before MD5s are compared, so the differing entry for A
            // causes no download. The file on disk still has the size its entry gives, unlike in
            // the damaged download test.
            case "on-same-version-different-md5":
                s.HotUpdate = true;
                s.Packaged = ("v1", [A]);
                s.Writable = ("v2", [changedA, B]);
                s.Server = ("v2", [A, B]);
                expect = (true, "", [], "v2", [A.Name, B.Name]);
                break;
            // Different versions bring the download events even with an empty download list, and
            // v2 is still stored at the end.
            case "on-versions-differ-nothing-to-fetch":
                s.HotUpdate = true;
                s.Packaged = ("v1", [A, B]);
                s.Writable = ("v1", [A, B]);
                s.Server = ("v2", [A, B]);
                expect = (true, "1201,1202,1203", [], "v2", [A.Name, B.Name]);
                break;
            // With no list on the device the switch makes no difference: the server is asked and
            // its first-run bundles are fetched. C is left out of both the downloads and the
            // writable list.
            case "off-nothing-on-device":
                s.Server = ("v3", [A, B, C]);
                expect = (true, "1201,1202,1203", [A.Name, B.Name], "v3", [A.Name, B.Name]);
                break;
            case "on-nothing-on-device":
                s.HotUpdate = true;
                s.Server = ("v3", [A, B, C]);
                expect = (true, "1201,1202,1203", [A.Name, B.Name], "v3", [A.Name, B.Name]);
                break;
            default:
                throw new ArgumentException(name);
        }

        using HttpTestWorld world = Run(s);

        // Reaching Preload shows that the check let start-up go on; after a failure the state
        // stays at CheckVersion.
        Assert.Equal(ProcedureState.Preload, GameEntry.Procedure.CurrProcedureState);
        Assert.Equal(expect.asked, ServerAsked(name));
        Assert.Equal(expect.events, string.Join(",", s.Events));
        Assert.Equal(expect.fetched, BundleHits(name));
        Assert.Equal(expect.version, ResourceVersion);
        Assert.Equal(expect.writable, WritableNames());
        foreach (string fetched in expect.fetched)
        {
            Bundle b = new[] { A, B, C }.Single(x => x.Name == fetched);
            Assert.Equal(b.Bytes, File.ReadAllBytes(world.WritablePath(fetched)));
        }
        // The last report has to show everything finished. For A and B that is (2, 2, 40003,
        // 40003), from 20,001 + 20,002 bytes; with nothing to fetch it is all zeros.
        if (expect.events.Length > 0)
        {
            ulong total = (ulong)expect.fetched.Sum(f => new[] { A, B, C }.Single(x => x.Name == f).Bytes.Length);
            Assert.Equal((expect.fetched.Length, expect.fetched.Length, total, total), s.Progress[^1]);
        }
        if (name == "on-same-version-different-md5")
        {
            // no comparison was made: the writable file of the differing bundle is still there
            Assert.True(File.Exists(world.WritablePath(A.Name)));
        }
    }

    /// <summary>
    /// Gives each bundle a different fate. A differs from both local copies and f is in neither, so
    /// both are fetched. B matches the packaged copy again, so the writable file is deleted without
    /// a download. The dropped bundle is gone from the server, so its file is deleted too. Bundle e
    /// is served by the packaged copy and gets no writable entry, and g stays because MD5s compare
    /// without regard to letter case.
    /// </summary>
    [Fact]
    public void NewerServerVersionFetchesChangedBundlesAndDeletesStaleOnes()
    {
        Bundle packagedB = B;
        Bundle serverA = Make(A.Name, 11);                 // changed on the server
        Bundle writableB = Make(B.Name, 12);               // the server went back to the packaged B
        Bundle dropped = Make("download/dropped.assetbundle", 13);
        Bundle e = Make("download/e.assetbundle", 14);     // new first-run bundle, same as packaged
        Bundle f = Make("download/f.assetbundle", 15);     // new first-run bundle, not packaged
        Bundle g = Make("download/g.assetbundle", 16);     // unchanged, MD5 written in the other letter case
        Bundle gLower = WithMd5(g, g.Entry.MD5.ToLowerInvariant());
        var s = new Scenario
        {
            Folder = "update",
            HotUpdate = true,
            Packaged = ("v1", [A, packagedB, e]),
            Writable = ("v1", [A, writableB, dropped, gLower]),
            Server = ("v2", [serverA, packagedB, e, f, g]),
        };

        using HttpTestWorld world = Run(s);

        Assert.Equal(ProcedureState.Preload, GameEntry.Procedure.CurrProcedureState);
        Assert.Equal("1201,1202,1203", string.Join(",", s.Events));
        Assert.Equal([A.Name, f.Name], BundleHits("update"));
        Assert.Equal(serverA.Bytes, File.ReadAllBytes(world.WritablePath(A.Name)));
        Assert.Equal(f.Bytes, File.ReadAllBytes(world.WritablePath(f.Name)));
        Assert.False(File.Exists(world.WritablePath(B.Name)));
        Assert.False(File.Exists(world.WritablePath(dropped.Name)));
        Assert.True(File.Exists(world.WritablePath(g.Name)));
        // the deleted bundles keep their entries; the fetched ones joined with the server's entries
        Assert.Equal([A.Name, B.Name, dropped.Name, f.Name, g.Name], WritableNames());
        Assert.Equal("v2", ResourceVersion);
        ulong total = (ulong)(serverA.Bytes.Length + f.Bytes.Length);
        Assert.Equal((2, 2, total, total), s.Progress[^1]);
        Assert.All(s.Progress, p => Assert.True(p.Item3 <= p.Item4 && p.Item2 == 2));
        // At least one report has to arrive between the two bundles, so progress that jumps from
        // none to both finished would fail here.
        Assert.Contains(s.Progress, p => p.Item1 == 1);
        // bundle entries now come from the server list
        Assert.Equal(serverA.Entry.MD5, GameEntry.Resource.ResourceManager.GetAssetBundleInfo(A.Name)!.MD5);
    }

    /// <summary>
    /// With hot update on, a packaged list does not stand in for an unreachable server: the check
    /// stops and hands out a retry action.
    /// </summary>
    [Fact]
    public void ServerVersionFileThatCannotBeFetchedIsReportedWithARetry()
    {
        m_Server.Delete("unreachable/VersionFile.bytes");
        var s = new Scenario { Folder = "unreachable", HotUpdate = true, Packaged = ("v1", [A]) };

        using HttpTestWorld world = Run(s);

        Assert.Equal("1209", string.Join(",", s.Events));
        Assert.Contains("404", s.FailText, StringComparison.Ordinal);
        // The first request plus the one retry that Run configures.
        Assert.Equal(2, m_Server.HitCount("/files/unreachable/VersionFile.bytes"));
        Assert.Equal(ProcedureState.CheckVersion, GameEntry.Procedure.CurrProcedureState);
        Assert.NotNull(s.Retry);

        // The published version equals the packaged one, so the retry has nothing to download and
        // A's bytes need not be on the server.
        m_Server.Put("unreachable/VersionFile.bytes", HttpTestWorld.VersionFileBytes("v1", [A.Entry]));
        s.Retry!();
        Assert.True(world.PumpUntil(() => GameEntry.Procedure.CurrProcedureState == ProcedureState.Preload));
        Assert.Equal("v1", ResourceVersion);
    }

    [Fact]
    public void BundleThatFailsForGoodIsReportedAndTheRetryFinishesTheUpdate()
    {
        Bundle fresh = Make("download/fresh.assetbundle", 21);
        Bundle broken = Make("download/broken.assetbundle", 22);
        // Server stays null because Run would publish bytes that match their entries, and this
        // test needs one that does not.
        var s = new Scenario { Folder = "broken", HotUpdate = true };
        m_Server.Put("broken/VersionFile.bytes", HttpTestWorld.VersionFileBytes("v5", [fresh.Entry, broken.Entry]));
        m_Server.Put("broken/" + fresh.Name, fresh.Bytes);
        // the server's file does not match its entry
        m_Server.Put("broken/" + broken.Name, HttpTestServer.RandomBytes(100, 5));

        using HttpTestWorld world = Run(s);

        // Compares only the order of first appearance, since events of one kind may come more than
        // once around the failed bundle.
        Assert.Equal(["1201", "1202", "1209"], s.Events.Distinct());
        Assert.Contains(broken.Name, s.FailText, StringComparison.Ordinal);
        Assert.Equal(ProcedureState.CheckVersion, GameEntry.Procedure.CurrProcedureState);
        // The version is stored only after the whole update. Had v5 been written here, a later
        // check would find equal versions and take the incomplete update for a finished one.
        Assert.Equal("<none>", ResourceVersion);

        m_Server.Put("broken/" + broken.Name, broken.Bytes);
        // Cleared so that the assertion below sees the retry alone, which has to go through the
        // full event sequence again.
        s.Events.Clear();
        s.Retry!();
        Assert.True(world.PumpUntil(() => GameEntry.Procedure.CurrProcedureState == ProcedureState.Preload));
        Assert.Equal("1201,1202,1203", string.Join(",", s.Events));
        Assert.Equal(broken.Bytes, File.ReadAllBytes(world.WritablePath(broken.Name)));
        Assert.Equal(fresh.Bytes, File.ReadAllBytes(world.WritablePath(fresh.Name)));
        Assert.Equal("v5", ResourceVersion);
    }

    /// <summary>
    /// Three kinds of damage: text that is no JSON, an entry without MD5 and Size, and JSON whose
    /// root is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"download/a.assetbundle\": {\"AssetBundleName\": \"download/a.assetbundle\"}}")]
    [InlineData("[1, 2]")]
    public void UnreadableWritableListCountsAsAbsent(string text)
    {
        var s = new Scenario
        {
            Folder = "damaged",
            HotUpdate = true,
            Packaged = ("v1", [A, B]),
            Server = ("v1", [A, B]),
            BeforeStart = w =>
            {
                File.WriteAllText(Path.Combine(w.WritableFolder, LocalAssetsManager.VersionFileName), text);
                // The stored version matches the server's, so only the state of the list itself
                // can make the check turn to the packaged copy.
                EngineServices.Prefs.SetString(LocalAssetsManager.ResourceVersionKey, "v1");
            },
        };

        using HttpTestWorld world = Run(s);

        // the packaged list took the damaged copy's place; with equal versions nothing is fetched
        Assert.Equal(ProcedureState.Preload, GameEntry.Procedure.CurrProcedureState);
        Assert.Empty(s.Events);
        Assert.Equal([A.Name, B.Name], WritableNames());
        // No side file may stay behind once the list has been replaced.
        Assert.False(File.Exists(Path.Combine(world.WritableFolder, LocalAssetsManager.VersionFileName + ".tmp")));
    }

    [Fact]
    public void HostileNamesInTheListsTouchNothingOutsideTheWritableFolder()
    {
        var s = new Scenario { Folder = "hostile", HotUpdate = true };
        // Filled in by the setup callback, because the world's root folder is not known before
        // then; the assertions read it after Run.
        string victimDir = "";
        s.BeforeStart = w =>
        {
            victimDir = Path.Combine(w.Root, "victim");
            Directory.CreateDirectory(victimDir);
            File.WriteAllText(Path.Combine(victimDir, "keep.txt"), "precious");
            // the writable list names a file outside; the server drops it (delete list) and changes another (download list)
            var list = new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal)
            {
                ["../victim/keep.txt"] = new() { AssetBundleName = "../victim/keep.txt", MD5 = "00", Size = 8 },
                ["../victim/other.txt"] = new() { AssetBundleName = "../victim/other.txt", MD5 = "00", Size = 8 },
            };
            new LocalAssetsManager().SaveVersionFile(list);
            EngineServices.Prefs.SetString(LocalAssetsManager.ResourceVersionKey, "v1");
        };
        var hostile = new AssetBundleInfoEntity { AssetBundleName = "../victim/other.txt", MD5 = "11", Size = 8, IsFirstData = true };
        // A rooted name needs its own case: Path.Combine drops the folder in front of a rooted
        // second part, so such a name leaves the folder without any "..".
        var rooted = new AssetBundleInfoEntity { AssetBundleName = "/tmp/victim-rooted.txt", MD5 = "22", Size = 8, IsFirstData = true };
        m_Server.Put("hostile/VersionFile.bytes", HttpTestWorld.VersionFileBytes("v2", [hostile, rooted, A.Entry]));
        m_Server.Put("hostile/" + A.Name, A.Bytes);

        using HttpTestWorld world = Run(s);

        // Refused names are passed over and do not fail the check, and A from the same list still
        // arrives.
        Assert.Equal(ProcedureState.Preload, GameEntry.Procedure.CurrProcedureState);
        Assert.Equal("precious", File.ReadAllText(Path.Combine(victimDir, "keep.txt")));
        Assert.Equal(["keep.txt"], Directory.GetFiles(victimDir).Select(Path.GetFileName));
        Assert.False(File.Exists("/tmp/victim-rooted.txt"));
        Assert.Equal([A.Name], BundleHits("hostile"));
        Assert.Equal(A.Bytes, File.ReadAllBytes(world.WritablePath(A.Name)));
    }

    [Fact]
    public void ListedNamesOfThePlayersOwnFilesTouchOnlyTheContentFolder()
    {
        // names of files the game keeps beside its content
        string[] own =
        [
            Preferences.DefaultFileName,
            Preferences.DefaultFileName + Preferences.BackupSuffix,
            DeviceInfo.DeviceIdFileName,
            LocalAssetsManager.VersionFileName,
            LocalAssetsManager.VersionFileName + ".tmp",
        ];
        var s = new Scenario { Folder = "own-files", HotUpdate = true };
        var before = new Dictionary<string, byte[]>();
        s.BeforeStart = w =>
        {
            // the writable list holds them all, so the server's list (which drops or changes them) reaches the delete step
            var list = new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal);
            for (int i = 0; i < own.Length; i++) list[own[i]] = new AssetBundleInfoEntity { AssetBundleName = own[i], MD5 = "00", Size = 3 };
            new LocalAssetsManager().SaveVersionFile(list);
            EngineServices.Prefs.SetString(LocalAssetsManager.ResourceVersionKey, "v1");
            EngineServices.Prefs.SetString("progress", "precious");
            EngineServices.Prefs.Save();
            EngineServices.Prefs.Save();
            File.WriteAllText(Path.Combine(w.WritableFolder, DeviceInfo.DeviceIdFileName), "device-1");
            File.WriteAllText(Path.Combine(w.WritableFolder, LocalAssetsManager.VersionFileName + ".tmp"), "side");
            File.WriteAllText(Path.Combine(w.WritableFolder, Preferences.DefaultFileName + Preferences.BackupSuffix), "{}");
            // Taken last, when all the files have their final content; a file missing at this
            // point throws here rather than weakening the comparison later.
            foreach (string name in own) before[name] = File.ReadAllBytes(Path.Combine(w.WritableFolder, name));
        };
        // the server changes half of them (download list) and drops the rest (delete list)
        var served = new List<AssetBundleInfoEntity>();
        // Takes indexes 0, 2 and 4 for the download list and leaves 1 and 3 for the delete list.
        // The served MD5s differ from the "00" in the writable list, so the three count as
        // changed.
        for (int i = 0; i < own.Length; i += 2)
        {
            byte[] body = [1, 2, 3];
            m_Server.Put("own-files/" + own[i], body);
            served.Add(new AssetBundleInfoEntity { AssetBundleName = own[i], MD5 = DownloadTestCatalog.Md5(body), Size = 3, IsFirstData = true });
        }
        m_Server.Put("own-files/VersionFile.bytes", HttpTestWorld.VersionFileBytes("v2", served));

        using HttpTestWorld world = Run(s);

        Assert.Equal(ProcedureState.Preload, GameEntry.Procedure.CurrProcedureState);
        foreach (string name in own)
        {
            // the list and its side file are rewritten by the check itself
            if (name.StartsWith(LocalAssetsManager.VersionFileName, StringComparison.Ordinal)) continue;
            Assert.True(File.Exists(Path.Combine(world.WritableFolder, name)), name);
            Assert.Equal(before[name], File.ReadAllBytes(Path.Combine(world.WritableFolder, name)));
        }
        Assert.Equal("precious", EngineServices.Prefs.GetString("progress"));
        // the served names landed inside the content folder
        for (int i = 0; i < served.Count; i++)
            Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(EngineServices.Paths.ContentFolder, served[i].AssetBundleName)));
    }

    /// <summary>
    /// The expected value is computed from the name: just the plain bundle name is accepted, the
    /// other two have to be refused.
    /// </summary>
    [Theory]
    [InlineData("download/a.assetbundle.temp")]
    [InlineData("download/../prefs.json")]
    [InlineData("download/a.assetbundle")]
    public void NamesThatCouldMeetAWorkFileOrLeaveTheFolderAreRefused(string name)
    {
        using var world = new HttpTestWorld();
        Assert.Equal(name == "download/a.assetbundle", DownloadManager.IsSafeBundleName(name));
    }

    /// <summary>
    /// The served route takes the place of "/files/", so the version file itself is requested from
    /// a route that misbehaves. The failure text has to name the cause, not just report a failure.
    /// </summary>
    [Theory]
    [InlineData("/endless/", "cap")]
    [InlineData("/loop/", "redirect")]
    public void HostileVersionFileReplyFailsTheCheckWithItsMessage(string served, string reason)
    {
        var s = new Scenario { Folder = "hostile-reply", Served = served, HotUpdate = true, Packaged = ("v1", [A]) };

        using HttpTestWorld world = Run(s);

        Assert.Equal(["1209"], s.Events);
        Assert.Contains(reason, s.FailText, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(ProcedureState.CheckVersion, GameEntry.Procedure.CurrProcedureState);
    }

    /// <summary>
    /// Only the file length gives the damage away. A's 20,001 bytes become 15,001 or 20,011 while
    /// its entry keeps the old Size, and that alone has to bring a download although both sides are
    /// at v3.
    /// </summary>
    [Theory]
    [InlineData(-5000)]
    [InlineData(10)]
    public void DamagedDownloadIsFetchedAgainEvenWhenTheVersionsAgree(int change)
    {
        var s = new Scenario
        {
            Folder = "damaged-on-disk-" + (change < 0 ? "short" : "long"),
            HotUpdate = true,
            Writable = ("v3", [A, B]),
            Server = ("v3", [A, B]),
            BeforeStart = _ =>
            {
                // Run has already written A when this callback runs, so the path resolves and
                // FileMode.Open finds the file.
                string path = LocalAssetsManager.GetFullPath(A.Name)!;
                using var file = new FileStream(path, FileMode.Open);
                file.SetLength(file.Length + change);
            },
        };

        using HttpTestWorld world = Run(s);

        Assert.Equal(ProcedureState.Preload, GameEntry.Procedure.CurrProcedureState);
        // B is intact and must not be fetched along with A.
        Assert.Equal([A.Name], BundleHits(s.Folder));
        Assert.Equal(A.Bytes, File.ReadAllBytes(world.WritablePath(A.Name)));
        Assert.Equal(B.Bytes, File.ReadAllBytes(world.WritablePath(B.Name)));
        Assert.Equal("1201,1202,1203", string.Join(",", s.Events));
        Assert.Equal("v3", ResourceVersion);
    }

    [Fact]
    public void OversizedWritableListIsNotReadAndCountsAsAbsent()
    {
        var s = new Scenario
        {
            Folder = "oversized",
            HotUpdate = true,
            Packaged = ("v1", [A, B]),
            Server = ("v1", [A, B]),
            BeforeStart = w =>
            {
                // valid JSON, but far past any list of ours: padding after an empty object
                using (var file = new FileStream(Path.Combine(w.WritableFolder, LocalAssetsManager.VersionFileName), FileMode.Create))
                {
                    // The file ends up two bytes over MaxListBytes. Trailing spaces are legal
                    // JSON, so without the size limit it would parse as an empty list.
                    file.Write("{}"u8);
                    var padding = new byte[LocalAssetsManager.MaxListBytes];
                    Array.Fill(padding, (byte)' ');
                    file.Write(padding);
                }
                EngineServices.Prefs.SetString(LocalAssetsManager.ResourceVersionKey, "v1");
            },
        };

        using HttpTestWorld world = Run(s);

        Assert.Equal(ProcedureState.Preload, GameEntry.Procedure.CurrProcedureState);
        // An accepted empty list would give no names here; A and B show that the packaged list was
        // used.
        Assert.Equal([A.Name, B.Name], WritableNames());
    }
}
