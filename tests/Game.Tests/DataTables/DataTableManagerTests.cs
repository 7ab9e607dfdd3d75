/*
 * Runs the data-table manager inside a headless framework world and checks what it reports on the
 * event bus, in its counters, in the log and through its list handles. A test creates the world,
 * attaches a LoadWatch, optionally replaces the manager's source, starts the load and then runs
 * frames until the end event arrives. The watch must exist before the load starts, because it only
 * sees events raised after it subscribes. Nested sources delay or damage the shipped tables.
 * Separate tests cover the bundle source and the inflater on their own.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Engine;
using Game.Tests.Framework;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.DataTables;

/// <summary>The data-table manager loading the packaged tables in a headless run of the start-up scene.</summary>
[Collection(TableStoresCollection.Name)]
public class DataTableManagerTests
{
    /// <summary>The engine services over the packaged folder and a fresh writable folder, so the bundle loader works.</summary>
    private sealed class PackagedServices : IDisposable
    {
        private readonly Game.Tests.Content.TempDir m_Data = new("tables-data");

        public PackagedServices() => EngineServices.Start(m_Data.Path, StartupScene.PackagedFolder);

        public void Dispose()
        {
            // The services were started over the temporary folder, so they are stopped before that
            // folder is deleted.
            EngineServices.Stop();
            m_Data.Dispose();
        }
    }

    /// <summary>
    /// Serves the shipped bytes from memory, so tests built on it need no PackagedServices.
    /// </summary>
    private static IDataTableSource Shipped() => new StoredTableSource(TableStores.Shipped.Value);

    [Fact]
    public void EveryShippedTableIsFiledOnAWorkerAndTheEndComesOnceAfterTheLast()
    {
        using var world = new FrameworkWorld();
        // Declared after the world and therefore disposed before it, since using declarations
        // unwind in reverse order.
        using var services = new PackagedServices();
        GameEntry.CurrLanguage = KalmirLanguage.English;
        var run = new LoadWatch();
        var dt = GameEntry.DataTable;
        dt.LoadDataAllTable();
        run.WaitForEnd(world);
        // Both repeat calls come after the load has ended and must start nothing. They leave one
        // log line each, and the extra frames give a wrongly restarted load time to show.
        dt.LoadDataAllTable();
        dt.LoadDataTable();
        world.Frames(3);

        Assert.Equal(1, run.Ends);
        Assert.Equal(34, run.LoadedAtEnd);
        // Both sides are sorted because workers may finish in any order; only the set of names is
        // fixed, with none missing or repeated.
        Assert.Equal(Entries.Select(e => e.EventName).Order(), run.Loaded.Select(l => l.Name).Order());
        Assert.DoesNotContain(run.Loaded, l => l.Thread == run.MainThread);
        Assert.Empty(run.Failed);
        Assert.Equal((34, 34, true), (dt.TotalTableCount, dt.CurrLoadTableCount, dt.IsLoadComplete));
        Assert.Equal(1, world.LogLines.Count(l => l.Message.Contains("loaded once per run", StringComparison.Ordinal)));
        Assert.Equal(1, world.LogLines.Count(l => l.Message.Contains("already requested", StringComparison.Ordinal)));

        var record = dt.AlreadyLoadTable;
        Assert.Equal(34, record.Count);
        // The record is keyed by the name used in events and holds the version of the entry that
        // was loaded.
        foreach (var e in Entries) Assert.Equal(e.Version, record[e.EventName]);
        Assert.True(dt.CheckAlreadyLoadTable("DTSys_UIForm", 12));
        Assert.False(dt.CheckAlreadyLoadTable("DTSys_UIForm", 11));

        // every handle reaches its own table: the ids in file order are the source's
        foreach (var (table, ids) in HandleIds())
            Assert.True(SourceIds(table).SequenceEqual(ids()), table + " rows differ from the source");

        var job = dt.JobList.GetEntity(JobId.Agents_5)!.Value;
        Assert.Equal(("Viper", 100005, 800), (job.DisplayName, job.RoleId, job.ConversionPrice));
        var form = dt.Sys_UIFormList.GetEntityValue(1);
        Assert.Equal(("UI_Loading", "UILoading", false), (form.Name, form.AssetPathEnglish, form.CanMulit));
        // An unknown id gives null from GetEntity and a default row with zero fields from
        // GetEntityValue.
        Assert.Null(dt.JobList.GetEntity(999));
        Assert.Equal(0, dt.JobList.GetEntityValue(999).HP);
        Assert.Equal("Tap to start", dt.Sys_LocalizationList.GetValue("Tips.ClickStart"));
    }

    [Fact]
    public void TablesArrivingInLaterFramesInAnyOrderEndOnceAndTheLanguagePicksTheTextAsset()
    {
        using var world = new FrameworkWorld();
        GameEntry.CurrLanguage = KalmirLanguage.Portuguese;
        var source = new DeferredSource(Shipped(), seed: 7);
        // Without this registration no frame would call the source's OnUpdate, and neither the
        // open nor any request would be answered.
        GameEntry.RegisterUpdateComponent(source);
        var run = new LoadWatch();
        GameEntry.DataTable.Source = source;
        GameEntry.DataTable.LoadDataAllTable();
        // The source only remembers the open callback until its first update, so the manager has
        // no tables to count yet.
        Assert.Equal(0, GameEntry.DataTable.TotalTableCount);
        world.Frames(1);
        // opened: every table requested, none answered yet
        Assert.Equal((34, 34), (GameEntry.DataTable.TotalTableCount, source.Requested.Count));
        Assert.Empty(run.Loaded);
        run.WaitForEnd(world);

        Assert.Equal("Portuguese", source.Requested[0]);
        Assert.DoesNotContain("DTSys_Localization", source.Requested);
        // At most five answers go out per frame, so 34 requests take seven answering frames: six
        // of five and one of four.
        Assert.True(source.Frames > 3, "the source answered over several frames");
        Assert.Equal((1, 34), (run.Ends, run.LoadedAtEnd));
        Assert.Contains(run.Loaded, l => l.Name == "DTSys_Localization");
        Assert.Equal("Toque para começar", GameEntry.DataTable.Sys_LocalizationList.GetValue("Tips.ClickStart"));
    }

    /// <summary>
    /// Each row gives the asset to damage, the kind of damage DamagedSource applies, and a fragment
    /// of the expected reason. A truncated stream is expected as corrupt because it still inflates.
    /// </summary>
    public static TheoryData<string, string, string> BrokenTables => new()
    {
        { "DTJob", "missing", "missing" },
        { "DTProp", "garbage", "does not inflate" },
        { "DTLevel", "corrupt", "corrupt" },
        { "DTTask", "truncated", "corrupt" },
        { "DTOrgan", "throws", "source failed" },
        { "English", "missing", "missing" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void ABrokenTableIsReportedByNameAndStillCounts(string asset, string damage, string reason)
    {
        using var world = new FrameworkWorld();
        GameEntry.CurrLanguage = KalmirLanguage.English;
        var source = new DamagedSource(Shipped(), asset, damage);
        var run = new LoadWatch();
        var reported = new ConcurrentQueue<(string Name, string Reason)>();
        var dt = GameEntry.DataTable;
        dt.Source = source;
        dt.TableLoadFailed += (n, r) => reported.Enqueue((n, r));
        dt.LoadDataAllTable();
        run.WaitForEnd(world);

        string name = asset == "English" ? "DTSys_Localization" : asset;
        // A failed table raises no loaded event, so the end sees 33 reports, while the progress
        // counter checked below still reaches 34.
        Assert.Equal((1, 33), (run.Ends, run.LoadedAtEnd));
        Assert.DoesNotContain(run.Loaded, l => l.Name == name);
        var (failedName, why) = Assert.Single(reported);
        Assert.Equal(name, failedName);
        Assert.Contains(reason, why);
        // The event and the FailedTables record must carry the same reason text for the same
        // table.
        Assert.Equal(why, Assert.Single(dt.FailedTables).Value);
        Assert.Equal((34, 34), (dt.TotalTableCount, dt.CurrLoadTableCount));
        Assert.False(dt.AlreadyLoadTable.ContainsKey(name));
        Assert.Equal(1, world.ErrorCount("data table " + name + " was not loaded"));
        // a failed table is all out; the others are in
        Assert.Equal(asset == "DTLevel" ? 0 : SourceIds("DTLevel").Count(), dt.LevelList.GetList().Count);
        // The shipped job table has nine rows. Finding them all while another table is broken
        // shows that a failure stays within its own table.
        Assert.Equal(asset == "DTJob" ? 0 : 9, dt.JobList.GetList().Count);
    }

    [Fact]
    public void ASourceThatCannotOpenFailsEveryTableAndStillEnds()
    {
        using var world = new FrameworkWorld();
        using var services = new PackagedServices();
        var run = new LoadWatch();
        // The path names a bundle that does not exist, so opening fails as a whole instead of one
        // asset at a time.
        GameEntry.DataTable.Source = new BundleTableSource("download/no-such-tables.assetbundle");
        GameEntry.DataTable.LoadDataAllTable();
        run.WaitForEnd(world);
        // The end still comes once although no table loaded; otherwise whoever waits for the end
        // event would hang.
        Assert.Equal((1, 0), (run.Ends, run.LoadedAtEnd));
        Assert.Equal(34, GameEntry.DataTable.FailedTables.Count);
        Assert.Equal(34, GameEntry.DataTable.CurrLoadTableCount);
    }

    /// <summary>Frames until the condition holds; the bundle is read off the main thread, so the bound is wall time.</summary>
    private static void RunUntil(FrameworkWorld world, Func<bool> condition)
    {
        // Running out of time returns quietly instead of failing, so the caller has to assert the
        // condition's outcome itself.
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            world.Frames(1);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void TheBundleSourceHandsOutTheBundlesAssetsByName()
    {
        using var world = new FrameworkWorld();
        using var services = new PackagedServices();
        var source = new BundleTableSource();
        // Null means that no answer has come yet, which keeps a pending open distinct from one
        // that reported false.
        bool? opened = null;
        source.Open(ok => opened = ok);
        RunUntil(world, () => opened != null);
        Assert.True(opened);
        Assert.NotNull(source.DataTableBundle);

        var got = new Dictionary<string, byte[]?>();
        foreach (string name in new[] { "DTJob", "English", "NoSuchTable", "../tables/DTJob", "" })
            source.LoadAsset(name, b => got[name] = b);
        // Misses are stored as null entries, so a count of five means that every name was
        // answered, including the unknown, path-like and empty ones.
        RunUntil(world, () => got.Count == 5);
        // The bundle hands out the stored bytes still compressed, equal to the shipped asset;
        // inflating is left to a later step.
        Assert.Equal(TableStores.Shipped.Value["DTJob"], got["DTJob"]);
        Assert.Equal(TableStores.Shipped.Value["English"], got["English"]);
        Assert.Null(got["NoSuchTable"]);
        Assert.Null(got["../tables/DTJob"]);
        Assert.Null(got[""]);
        // no loose copies beside the bundle
        Assert.False(Directory.Exists(Path.Combine(StartupScene.PackagedFolder, "tables")));
    }

    [Fact]
    public void TheInflaterGrowsItsScratchAndNeverHandsOutSharedBytes()
    {
        // The scratch starts at 1,024 bytes, far below the 100,000 the first input inflates to, so
        // it has to grow.
        var inflater = new TableInflater(initialScratchBytes: 1024);
        var big = new byte[100_000];
        // Only the first 40,000 bytes are random; the remaining 60,000 stay zero and compress
        // well, so the inflated size is much larger than the input.
        new Random(3).NextBytes(big.AsSpan(0, 40_000));
        var small = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

        var first = inflater.TryInflate(ZlibHelper.CompressBytes(big, 6)!, out var e1);
        // The second call runs before the first result is checked. If the results shared the
        // scratch, the bytes 1 to 9 would now sit at the start of first and its comparison would
        // fail.
        var second = inflater.TryInflate(ZlibHelper.CompressBytes(small, 6)!, out var e2);
        Assert.Equal((null, null), (e1, e2));
        Assert.Equal(big, first);
        Assert.Equal(small, second);
        // Failure is a null result with a reason in the out argument, not an exception. Only the
        // two-byte input has its reason pinned.
        Assert.Null(inflater.TryInflate(new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, out var e3));
        Assert.NotNull(e3);
        Assert.Null(inflater.TryInflate(new byte[] { 0x78, 0x9C }, out var e4));
        Assert.Contains("too short", e4);
    }

    private static IReadOnlyList<TableLoadEntry> Entries => DataTableLoader.Entries;

    private static IEnumerable<int> SourceIds(string table)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoFiles.Tables, table + ".json")));
        // ToList reads the ids while the document is still open; a lazy query would run after its
        // disposal and throw.
        return doc.RootElement.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("Id").GetInt32()).ToList();
    }

    /// <summary>
    /// Pairs each table name with a reader of its handle, so a handle wired to the wrong table
    /// shows up as differing ids. The localisation table is left out because its rows are looked up
    /// by a text key. The readers are delegates, so rows are fetched only when the test calls them.
    /// </summary>
    private static (string Table, Func<IEnumerable<int>> Ids)[] HandleIds()
    {
        var dt = GameEntry.DataTable;
        return
        [
            ("DTSys_Audio", () => dt.Sys_AudioList.GetList().Select(r => r.Id)),
            ("DTSys_Code", () => dt.Sys_CodeList.GetList().Select(r => r.Id)),
            ("DTSys_Effect", () => dt.Sys_EffectList.GetList().Select(r => r.Id)),
            ("DTSys_Prefab", () => dt.Sys_PrefabList.GetList().Select(r => r.Id)),
            ("DTSys_Scene", () => dt.Sys_SceneList.GetList().Select(r => r.Id)),
            ("DTSys_SceneDetail", () => dt.Sys_SceneDetailList.GetList().Select(r => r.Id)),
            ("DTSys_StorySound", () => dt.Sys_StorySoundList.GetList().Select(r => r.Id)),
            ("DTSys_UIForm", () => dt.Sys_UIFormList.GetList().Select(r => r.Id)),
            ("DTChapter", () => dt.ChapterList.GetList().Select(r => r.Id)),
            ("DTJob", () => dt.JobList.GetList().Select(r => r.Id)),
            ("DTRole", () => dt.RoleList.GetList().Select(r => r.Id)),
            ("DTRoleAnimation", () => dt.RoleAnimationList.GetList().Select(r => r.Id)),
            ("DTRoleAnimCategory", () => dt.RoleAnimCategoryList.GetList().Select(r => r.Id)),
            ("DTTask", () => dt.TaskList.GetList().Select(r => r.Id)),
            ("DTLevel", () => dt.LevelList.GetList().Select(r => r.Id)),
            ("DTEquipment", () => dt.EquipmentList.GetList().Select(r => r.Id)),
            ("DTEnemy", () => dt.EnemyList.GetList().Select(r => r.Id)),
            ("DTEnemyAttribute", () => dt.EnemyAttributeList.GetList().Select(r => r.Id)),
            ("DTEnemyMuster", () => dt.EnemyMusterList.GetList().Select(r => r.Id)),
            ("DTEquipFeatures", () => dt.EquipFeaturesList.GetList().Select(r => r.Id)),
            ("DTEnemyEquip", () => dt.EnemyEquipList.GetList().Select(r => r.Id)),
            ("DTEnemyEquipAttribute", () => dt.EnemyEquipAttributeList.GetList().Select(r => r.Id)),
            ("DTAmmunition", () => dt.AmmunitionList.GetList().Select(r => r.Id)),
            ("DTOrgan", () => dt.OrganList.GetList().Select(r => r.Id)),
            ("DTDollar", () => dt.DollarList.GetList().Select(r => r.Id)),
            ("DTManyBrush", () => dt.ManyBrushList.GetList().Select(r => r.Id)),
            ("DTSingleBrush", () => dt.SingleBrushList.GetList().Select(r => r.Id)),
            ("DTProp", () => dt.PropList.GetList().Select(r => r.Id)),
            ("DTPropPush", () => dt.PropPushList.GetList().Select(r => r.Id)),
            ("DTPropRefresh_1", () => dt.PropRefresh_1List.GetList().Select(r => r.Id)),
            ("DTPropRefresh_2", () => dt.PropRefresh_2List.GetList().Select(r => r.Id)),
            ("DTPropRefresh_3", () => dt.PropRefresh_3List.GetList().Select(r => r.Id)),
            ("DTPropPrices", () => dt.PropPricesList.GetList().Select(r => r.Id)),
        ];
    }

    /// <summary>Listens on 1002 and 1001 of the run's bus and runs frames until 1001.</summary>
    private sealed class LoadWatch
    {
        /// <summary>
        /// Set by the end listener and waited on by the test thread, so it carries the signal from
        /// one to the other.
        /// </summary>
        private readonly ManualResetEventSlim m_End = new();
        private int m_Ends;

        public LoadWatch()
        {
            var bus = GameEntry.Event.CommonEvent;
            // The event's payload is the table name. The listener runs on the thread that raises
            // the event, so the thread id recorded here is the worker's, and the queue has to
            // accept concurrent writers.
            bus.AddEventListener(SysEventId.LoadOneDataTableComplete, p => Loaded.Enqueue(((string)p!, Environment.CurrentManagedThreadId)));
            bus.AddEventListener(SysEventId.LoadDataTableComplete, _ =>
            {
                // The count is taken before the signal is set, so once the waiting thread wakes it
                // reads a finished value.
                LoadedAtEnd = Loaded.Count;
                Interlocked.Increment(ref m_Ends);
                m_End.Set();
            });
            GameEntry.DataTable.TableLoadFailed += (n, _) => Failed.Enqueue(n);
        }

        /// <summary>
        /// Captured while the watch is being constructed, so the watch has to be created on the
        /// test's main thread for the comparison to mean anything.
        /// </summary>
        public int MainThread { get; } = Environment.CurrentManagedThreadId;
        public ConcurrentQueue<(string Name, int Thread)> Loaded { get; } = new();
        public ConcurrentQueue<string> Failed { get; } = new();
        public int LoadedAtEnd { get; private set; } = -1;
        public int Ends => Volatile.Read(ref m_Ends);

        public void WaitForEnd(FrameworkWorld world)
        {
            var clock = Stopwatch.StartNew();
            // Each round waits up to 1 ms for the signal and then runs a frame. The frames are
            // needed because some sources answer only from their update; a plain blocking wait
            // would never end with them.
            while (!m_End.Wait(1))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "1001 never came");
                world.Frames(1);
            }
            // late duplicates would show here
            Thread.Sleep(30);
        }
    }

    /// <summary>Answers the requests from its per-frame update, a few per frame, in a shuffled order.</summary>
    private sealed class DeferredSource(IDataTableSource inner, int seed) : IDataTableSource, IUpdateComponent
    {
        /// <summary>
        /// Requests wait here with their callbacks until an update picks them.
        /// </summary>
        private readonly List<(string Name, Action<byte[]?> Done)> m_Pending = new();
        private readonly Random m_Random = new(seed);

        public List<string> Requested { get; } = new();
        public int Frames { get; private set; }

        public void Open(Action<bool> onReady) => m_Opened = onReady;

        private Action<bool>? m_Opened;

        public void LoadAsset(string assetName, Action<byte[]?> onComplete)
        {
            // Names are recorded when requested, not when answered, so this list keeps the
            // manager's order despite the shuffle.
            Requested.Add(assetName);
            m_Pending.Add((assetName, onComplete));
        }

        public void OnUpdate()
        {
            if (m_Opened != null)
            {
                // The callback is cleared before it is used, so the open is answered only once.
                // Returning afterwards leaves the requests it triggers for later frames, which
                // lets the test observe all 34 still pending.
                var opened = m_Opened;
                m_Opened = null;
                inner.Open(opened);
                return;
            }
            if (m_Pending.Count == 0) return;
            // Only frames that answer something are counted; the opening frame and idle ones are
            // not.
            Frames++;
            for (int k = 0; k < 5 && m_Pending.Count > 0; k++)
            {
                int i = m_Random.Next(m_Pending.Count);
                var (name, done) = m_Pending[i];
                // The request is removed before it is answered, so a callback that adds another
                // request cannot disturb the chosen index.
                m_Pending.RemoveAt(i);
                inner.LoadAsset(name, done);
            }
        }
    }

    /// <summary>The packaged tables with one asset damaged.</summary>
    private sealed class DamagedSource(IDataTableSource inner, string asset, string damage) : IDataTableSource
    {
        public void Open(Action<bool> onReady) => inner.Open(onReady);

        public void LoadAsset(string assetName, Action<byte[]?> onComplete)
        {
            // Every other asset passes through untouched, which keeps the damage to one table.
            if (assetName != asset)
            {
                inner.LoadAsset(assetName, onComplete);
                return;
            }
            // These three kinds need no real bytes and never reach the inner source. The throwing
            // case leaves the callback uncalled, so the manager has to turn the exception itself
            // into a failed table.
            switch (damage)
            {
                case "missing": onComplete(null); return;
                case "garbage": onComplete(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }); return;
                case "throws": throw new IOException("disk gone");
            }
            byte[]? compressed = null;
            // The bytes are used right after this call, so the inner source has to answer before
            // LoadAsset returns, not in a later frame.
            inner.LoadAsset(assetName, b => compressed = b);
            // Keeps the first two thirds of the compressed bytes, so 900 bytes become 600.
            if (damage == "truncated")
            {
                // the inflater takes a stream cut short without complaint; the buffer check must not
                onComplete(compressed![..(compressed!.Length * 2 / 3)]);
                return;
            }
            // The damage is done to the inflated buffer, which is then compressed again. The
            // stream itself stays valid, so the fault can only be found by checking the buffer: at
            // 100 bytes long, its root offset would read 164.
            var buffer = ZlibHelper.DeCompressBytes(compressed)!;
            // the root offset points past the end of the buffer
            BitConverter.GetBytes(buffer.Length + 64).CopyTo(buffer, 0);
            onComplete(ZlibHelper.CompressBytes(buffer, 6));
        }
    }
}
