/*
 * Exercises the table load session end to end: assets go in by name, rows are filed on worker
 * threads, and events report each table and then the end. Most tests call ResetStores first, build
 * a session over a callback that supplies bytes or null, subscribe, call Start and block on an
 * event until the end arrives. The stores are shared by the whole process, so list handles created
 * afterwards read whatever the last load filed. Remaining tests use small fixture tables to pin
 * row order, duplicate ids, filters and empty tables.
 */
using System.Collections.Concurrent;
using Kalmir.DataTable;

namespace Game.Tests.DataTables;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, which matters because
/// every load here writes the same shared stores.
/// </summary>
[Collection(TableStoresCollection.Name)]
public class DataTableLoaderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryTableReportsOnceOnAWorkerAndTheEndComesOnceAfterTheLast(int seed)
    {
        DataTableLoader.ResetStores();
        var shipped = TableStores.Shipped.Value;
        // Holding the callbacks instead of answering them keeps all requests open until Start has
        // returned, so the test decides when and in what order the answers come.
        var pending = new List<(string Name, Action<byte[]?> Done)>();
        var session = new TableLoadSession((name, done) => pending.Add((name, done)), "English");
        var random = new Random(seed);
        int mainThread = Environment.CurrentManagedThreadId;
        var loaded = new ConcurrentQueue<(string Name, int Thread)>();
        // The -1 separates an end that never ran its handler from one that ran before any table
        // was reported.
        int ends = 0, loadedAtEnd = -1;
        using var finished = new ManualResetEventSlim();
        session.OneTableLoaded += name =>
        {
            // A pause of 0 to 2 ms makes the reports finish at uneven times, so an end raised
            // before the last handler returned would probably record fewer than 34.
            Thread.Sleep(random.Next(0, 3));
            loaded.Enqueue((name, Environment.CurrentManagedThreadId));
        };
        session.AllTablesLoaded += () =>
        {
            loadedAtEnd = loaded.Count;
            Interlocked.Increment(ref ends);
            finished.Set();
        };

        session.Start();
        Assert.Equal(34, pending.Count);
        Assert.Equal(34, session.TotalTableCount);
        // The asset loader answers in a later frame, in any order.
        foreach (var (name, done) in pending.OrderBy(_ => random.Next()).ToList()) done(shipped[name]);

        Assert.True(finished.Wait(TimeSpan.FromSeconds(20)));
        // The wait above returns at the first end event; this pause gives a second one time to
        // raise the count.
        Thread.Sleep(50);
        Assert.Equal(1, ends);
        Assert.Equal(34, loadedAtEnd);
        Assert.Equal(34, loaded.Count);
        Assert.Equal(34, loaded.Select(l => l.Name).Distinct().Count());
        Assert.DoesNotContain(loaded, l => l.Thread == mainThread);
        Assert.Empty(session.FailedTables);
        Assert.Equal(34, session.CurrLoadTableCount);

        var record = session.AlreadyLoadTable;
        Assert.Equal(34, record.Count);
        Assert.Equal((ushort)12, record["DTSys_UIForm"]);
        Assert.Equal((ushort)2, record["DTSys_Localization"]);
        Assert.True(session.CheckAlreadyLoadTable("DTSys_UIForm", 12));
        Assert.False(session.CheckAlreadyLoadTable("DTSys_UIForm", 11));
        // A table's version equals its number of columns, so DTSys_UIForm at 12 has twelve and the
        // check against 11 fails.
        foreach (var e in DataTableLoader.Entries) Assert.Equal(e.Schema.Columns.Count, e.Version);
    }

    [Fact]
    public void TheEndComesOnceWhenTheAssetLoaderAnswersAtOnce()
    {
        int ends = 0, loads = 0;
        DataTableLoader.ResetStores();
        var shipped = TableStores.Shipped.Value;
        // This constructor takes a function that returns the bytes directly, so each request is
        // answered before the next one is made. An end decided from the tables requested so far
        // could then come too early or more than once.
        var session = new TableLoadSession(name => shipped[name], "English");
        using var finished = new ManualResetEventSlim();
        session.OneTableLoaded += _ => Interlocked.Increment(ref loads);
        session.AllTablesLoaded += () => { Interlocked.Increment(ref ends); finished.Set(); };
        session.Start();
        Assert.True(finished.Wait(TimeSpan.FromSeconds(20)));
        Thread.Sleep(50);
        Assert.Equal((1, 34), (ends, Volatile.Read(ref loads)));
    }

    /// <summary>
    /// Each row names the asset to damage, how to turn its bytes into the broken ones (null removes
    /// the asset), and a fragment the failure reason must contain.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]?>, string> BrokenAssets => new()
    {
        { "DTJob", _ => null, "missing" },
        { "DTProp", _ => new byte[] { 1, 2, 3, 4, 5 }, "does not inflate" },
        { "DTTask", _ => TableZlib.Deflate(new byte[] { 1, 0, 0 }), "too short" },
        { "DTLevel", b => TableZlib.Deflate(Corrupt(TableZlib.TryInflate(b)!)), "corrupt" },
        { "English", _ => null, "missing" },
    };

    private static byte[] Corrupt(byte[] buffer)
    {
        // Works on a copy because the caller's array must stay as it was. A 100-byte buffer, for
        // example, gets 164 written over its first four bytes.
        var copy = (byte[])buffer.Clone();
        // the root offset now points past the end of the buffer
        BitConverter.GetBytes(copy.Length + 64).CopyTo(copy, 0);
        return copy;
    }

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void ABrokenTableIsReportedByNameAndTheCountStillEnds(string asset, Func<byte[], byte[]?> breakIt, string reason)
    {
        // The copied dictionary lets this case remove or replace an entry without touching the
        // shipped set that other tests share.
        var assets = new Dictionary<string, byte[]>(TableStores.Shipped.Value);
        var broken = breakIt(assets[asset]);
        if (broken == null) assets.Remove(asset);
        else assets[asset] = broken;
        var failures = new ConcurrentQueue<(string, string)>();
        DataTableLoader.ResetStores();
        var session = new TableLoadSession(name => assets.TryGetValue(name, out var b) ? b : null, "English");
        session.TableLoadFailed += (n, r) => failures.Enqueue((n, r));
        using var finished = new ManualResetEventSlim();
        session.AllTablesLoaded += finished.Set;
        session.Start();

        Assert.True(finished.Wait(TimeSpan.FromSeconds(20)));
        // The text table is requested under the language name but reported under its table name,
        // so only the English case needs translating.
        string reported = asset == "English" ? "DTSys_Localization" : asset;
        var (name, why) = Assert.Single(failures);
        Assert.Equal(reported, name);
        Assert.Contains(reason, why);
        // The progress count includes the failed table and reaches 34, while the record of loaded
        // tables holds only the 33 that succeeded.
        Assert.Equal(34, session.CurrLoadTableCount);
        Assert.Equal(33, session.AlreadyLoadTable.Count);
        Assert.False(session.AlreadyLoadTable.ContainsKey(reported));
    }

    [Fact]
    public void AWorkerThatFailsPartWayReportsTheTableAndLeavesItEmpty()
    {
        // The first row is valid and the second lacks its Key, so the failure comes after one row
        // has already been read.
        var assets = new Dictionary<string, byte[]>(TableStores.Shipped.Value)
        {
            ["English"] = TableStores.Compile("English",
                "{\"schema\": \"DTSys_Localization\", \"rows\": [{\"Key\": \"A.B\", \"Value\": \"x\"}, {\"Value\": \"no key\"}]}"),
        };
        string? failed = null, why = null;
        var session = TableStores.Load(assets);
        foreach (var (n, r) in session.FailedTables) (failed, why) = (n, r);
        Assert.Equal("DTSys_Localization", failed);
        // Rows are numbered from zero in the reason, so the second row is row 1.
        Assert.Contains("row 1 has no Key", why);
        // A.B was in the good row ahead of the bad one; a null here shows that no partly filled
        // table is left behind.
        Assert.Null(new DTSys_LocalizationList().GetValue("A.B"));
        Assert.Equal(34, session.CurrLoadTableCount);
    }

    [Fact]
    public void TheLocalisationTableIsRequestedByLanguageAndReportedByTableName()
    {
        var requested = new List<string>();
        var shipped = TableStores.Shipped.Value;
        DataTableLoader.ResetStores();
        var session = new TableLoadSession(name => { requested.Add(name); return shipped[name]; }, "Portuguese");
        var loaded = new ConcurrentQueue<string>();
        using var finished = new ManualResetEventSlim();
        session.OneTableLoaded += loaded.Enqueue;
        session.AllTablesLoaded += finished.Set;
        session.Start();
        Assert.True(finished.Wait(TimeSpan.FromSeconds(20)));

        // The text asset is requested first, under the language name, and the other tables follow
        // under their own names.
        Assert.Equal("Portuguese", requested[0]);
        Assert.Equal("DTSys_Audio", requested[1]);
        Assert.Contains("DTSys_Localization", loaded);
        Assert.DoesNotContain("Portuguese", loaded);
        var handle = new DTSys_LocalizationList();
        Assert.Equal("Toque para começar", handle.GetValue("Tips.ClickStart"));
        Assert.Null(handle.GetValue("No.Such.Key"));
    }

    [Fact]
    public void RowsAreFiledInFileOrderAndTheLaterDuplicateWinsTheMap()
    {
        // Id 5 appears twice around Id 7, so the list and the id lookup must give different
        // answers: three rows in the list, and the last row for 5 in the lookup.
        TableStores.LoadFixtures(
            ("DTLevel", TableStores.Rows("{\"Id\": 5, \"Name\": \"first\"}", "{\"Id\": 7, \"Name\": \"other\"}", "{\"Id\": 5, \"Name\": \"third\"}")),
            ("DTJob", TableStores.Rows()));
        var levels = new DTLevelList();
        Assert.Equal(new[] { "first", "other", "third" }, levels.GetList().Select(l => l.Name));
        Assert.Same(levels.GetList(), levels.GetList());
        Assert.Equal("third", levels.GetEntity(5)!.Value.Name);
        Assert.Null(levels.GetEntity(6));
        // For an unknown id GetEntity gives null, whereas GetEntityValue gives a default row whose
        // fields read as zero or null.
        var empty = levels.GetEntityValue(6);
        Assert.Equal((0, null, 0), (empty.Id, empty.Name, empty.Type));
        Assert.Empty(new DTJobList().GetList());
        Assert.Equal(0, new DTRoleAnimCategoryList().GetEntityValue(122).AttackLength);
    }

    [Fact]
    public void FiltersReuseOneListPerTable()
    {
        TableStores.LoadFixtures(
            ("DTRoleAnimation", TableStores.Rows("{\"Id\": 1, \"GroupId\": 1}", "{\"Id\": 2, \"GroupId\": 2}", "{\"Id\": 3, \"GroupId\": 1}", "{\"Id\": 4, \"GroupId\": 2}")),
            ("DTSys_SceneDetail", TableStores.Rows("{\"Id\": 1, \"SceneId\": 1, \"SceneGrade\": 2}", "{\"Id\": 2, \"SceneId\": 1, \"SceneGrade\": 1}",
                "{\"Id\": 3, \"SceneId\": 2, \"SceneGrade\": 2}", "{\"Id\": 4, \"SceneId\": 1, \"SceneGrade\": 2}")));
        var anims = new DTRoleAnimationList();
        var first = anims.GetListByGroupId(1);
        // This has to be checked before the next filter call, which refills the same list:
        // afterwards first holds rows 2 and 4.
        Assert.Equal(new[] { 1, 3 }, first.Select(a => a.Id));
        var second = anims.GetListByGroupId(2);
        Assert.Same(first, second);
        Assert.Equal(new[] { 2, 4 }, second.Select(a => a.Id));
        // Both arguments must match: row 2 has the right scene but grade 1, and row 3 has the
        // grade but belongs to scene 2.
        Assert.Equal(new[] { 1, 4 }, new DTSys_SceneDetailList().GetListBySceneId(1, 2).Select(d => d.Id));
        // Grade 0 is compared like any other value, not treated as a wildcard, so scene 1 yields
        // nothing.
        Assert.Empty(new DTSys_SceneDetailList().GetListBySceneId(1, 0));
    }

    [Fact]
    public void ATableWithoutItsRowsVectorLoadsEmpty()
    {
        // Starts and ends the table without adding a field, giving a valid buffer in which the
        // rows vector is absent rather than empty.
        var b = new Google.FlatBuffers.FlatBufferBuilder(16);
        DTOrganList.StartDTOrganList(b);
        b.Finish(DTOrganList.EndDTOrganList(b).Value);
        var assets = new Dictionary<string, byte[]> { ["DTOrgan"] = TableZlib.Deflate(b.SizedByteArray()) };
        var loaded = new ConcurrentQueue<string>();
        DataTableLoader.ResetStores();
        var session = new TableLoadSession(n => assets.TryGetValue(n, out var x) ? x : null, "English");
        session.OneTableLoaded += loaded.Enqueue;
        using var finished = new ManualResetEventSlim();
        session.AllTablesLoaded += finished.Set;
        session.Start();
        Assert.True(finished.Wait(TimeSpan.FromSeconds(20)));
        // Only DTOrgan has bytes. The other tables get null and raise no loaded event, yet the end
        // still comes.
        Assert.Equal(new[] { "DTOrgan" }, loaded);
        Assert.Empty(new DTOrganList().GetList());
    }
}
