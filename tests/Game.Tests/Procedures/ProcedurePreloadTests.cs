/*
 * Starts the game headless and checks its preload stage: the values reported to the bar, the order
 * in which tables, audio bundle and shader bundle arrive, and the stop when one of them is absent.
 * Each test builds its own ProcedureWorld, steps frames until a state or event is reached, then
 * reads the recorded bar events or values sampled after each frame. The failure cases damage a
 * fresh packaged copy, because the default one is shared by other worlds in the run.
 */
using Engine;
using Kalmir;

namespace Game.Tests.Procedures;

public class ProcedurePreloadTests
{
    /// <summary>
    /// Looked up by state key, not taken from the current procedure, so it still answers once the
    /// machine has moved on to WorldMap.
    /// </summary>
    private static ProcedurePreload Preload => (ProcedurePreload)GameEntry.Procedure.CurrFsm!.GetState((sbyte)ProcedureState.Preload)!;

    [Fact]
    public void The_bar_fills_its_first_half_in_at_least_two_seconds_and_ends_on_exactly_50_then_1206()
    {
        using var world = new ProcedureWorld();
        world.RunUntilState(ProcedureState.WorldMap);
        // One more frame lets the play procedure report, which the read of bar[complete + 1] below
        // depends on.
        world.Run(1);

        var bar = world.Bar;
        Assert.Equal(SysEventId.PreloadBegin, bar[0].Id);
        int complete = bar.ToList().FindIndex(e => e.Id == SysEventId.PreloadComplete);
        // Index 0 is the begin event, so with complete at 121 this takes the 120 reports at
        // indexes 1 to 120.
        var preload = bar.Skip(1).Take(complete - 1).ToArray();
        Assert.All(preload, e => Assert.Equal(SysEventId.PreloadUpdate, e.Id));
        Assert.All(preload, e => Assert.False(e.Failed));
        // half of a progress that never falls and never passes its target
        for (int i = 1; i < preload.Length; i++) Assert.True(preload[i].Value >= preload[i - 1].Value, $"the bar fell at report {i}: {string.Join(", ", preload.Select(e => e.Value))}");
        Assert.All(preload, e => Assert.InRange(e.Value, 0f, 50f));
        Assert.Equal(50f, preload[^1].Value);
        Assert.Equal(preload[^1].Frame, bar[complete].Frame);
        // 50 progress points a second, shown halved: two seconds of frames at the least
        Assert.True(preload.Length >= 120, $"{preload.Length} reports");
        // A frame is 1/60 s, so 50 points a second add 0.8333 to the progress and the halved bar
        // first shows 0.4167.
        Assert.Equal(ProcedurePreload.ProgressPerSecond / 60f * 0.5f, preload[0].Value, 4);

        // the play procedure's first report is above 50
        var next = bar[complete + 1];
        Assert.Equal(SysEventId.PreloadUpdate, next.Id);
        Assert.Equal(nameof(ProcedureState.WorldMap), next.Procedure);
        Assert.True(next.Value > 50f);
        Assert.Single(bar, e => e.Id == SysEventId.PreloadBegin);
    }

    [Fact]
    public void Tables_then_banks_then_shader_bundle_each_after_the_one_before()
    {
        using var world = new ProcedureWorld();
        var bundles = GameEntry.Pool.AssetBundlePool;
        int mainThread = Environment.CurrentManagedThreadId;
        int allTablesThread = -1, oneTable = 0, oneTableAtAll = -1;
        var bus = GameEntry.Event.CommonEvent;
        bus.AddEventListener(SysEventId.LoadOneDataTableComplete, _ => Interlocked.Increment(ref oneTable));
        bus.AddEventListener(SysEventId.LoadDataTableComplete, _ =>
        {
            allTablesThread = Environment.CurrentManagedThreadId;
            // Copies the count at the moment of the event; 34 here shows that no single table
            // finished after the overall report. Workers raise these events, hence the interlocked
            // and volatile access.
            oneTableAtAll = Volatile.Read(ref oneTable);
        });

        int tablesFrame = -1, audioFrame = -1, shaderFrame = -1, targetFrame = -1;
        // The probe runs after each frame, and the "< 0" guards keep the first frame at which each
        // condition held.
        world.RunUntil(() =>
        {
            int f = Time.FrameCount;
            if (tablesFrame < 0 && GameEntry.DataTable.CurrLoadTableCount == 34) tablesFrame = f;
            if (audioFrame < 0 && bundles.TryGet(ConstDefine.AudioAssetBundlePath, out _)) audioFrame = f;
            if (shaderFrame < 0 && bundles.TryGet(ConstDefine.CusShadersAssetBundlePath, out _)) shaderFrame = f;
            if (targetFrame < 0 && Preload.TargetProgress >= 100f) targetFrame = f;
            // audioFrame was updated just above, so the frame in which the audio bundle appears is
            // already exempt from the 99 check.
            if (audioFrame < 0 && world.State == ProcedureState.Preload) Assert.Equal(99f, Preload.TargetProgress);
            return world.State == ProcedureState.WorldMap;
        });

        // 1001 once, from a table worker, after all 34 tables
        Assert.NotEqual(mainThread, allTablesThread);
        Assert.Equal(34, oneTableAtAll);
        Assert.Equal(ProcedurePreload.TablesHandled, Preload.LoadDataTableStatus);
        // The test against 0 matters: a tablesFrame left at -1 would otherwise pass as earlier
        // than the audio.
        Assert.True(tablesFrame > 0 && audioFrame > tablesFrame, $"tables {tablesFrame}, audio {audioFrame}");
        Assert.True(shaderFrame > audioFrame, $"audio {audioFrame}, shaders {shaderFrame}");
        Assert.Equal(shaderFrame, targetFrame);
    }

    /// <summary>Marks a table asset to leave out of the table bundle, where the other cases delete a packaged file.</summary>
    private const string TablePrefix = "table:";

    private static void Remove(string root, string removed)
    {
        if (!removed.StartsWith(TablePrefix, StringComparison.Ordinal))
        {
            File.Delete(Path.Combine(root, removed));
            return;
        }
        // A table is an entry inside a bundle, so the bundle is read fully into memory and written
        // back to the same path without that entry.
        string file = ProcedureContent.BundleFile(root, DataTableManager.DataTableBundlePath);
        var bundle = new BundleSystem(new AssetDecoders()).LoadFromMemory(File.ReadAllBytes(file), "tables");
        var writer = new BundleWriter();
        foreach (string name in bundle.GetAllAssetNames())
            if (name != removed[TablePrefix.Length..]) writer.Add(name, AssetType.RawBytes, ((BytesAsset)bundle.LoadAsset(name)).Bytes);
        writer.WriteFile(file);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { TablePrefix + "DTTask", "DTTask" },
        { "AssetBundles/" + ConstDefine.AudioAssetBundlePath, ConstDefine.AudioAssetBundlePath },
        { "AssetBundles/" + ConstDefine.CusShadersAssetBundlePath, ConstDefine.CusShadersAssetBundlePath },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_missing_table_audio_bundle_or_shader_bundle_stops_the_preload_with_its_name_on_the_check_version_screen(string removed, string named)
    {
        string packaged = ProcedureContent.Make(root => Remove(root, removed));
        try
        {
            using var world = new ProcedureWorld(packaged);
            world.RunUntil(() => world.Bar.Any(e => e.Failed), 600);
            var failed = Assert.Single(world.Bar, e => e.Failed);
            Assert.Equal(SysEventId.CheckVersionFail, failed.Id);
            Assert.StartsWith(ProcedurePreload.FailurePrefix, failed.Text);
            Assert.Contains(named, failed.Text);
            Assert.Contains(world.Errors, m => m.Contains(named, StringComparison.Ordinal));

            // the screen keeps the failure: no further reports, no change of procedure
            int reports = world.Bar.Count;
            // 300 frames are five seconds of game time, enough for a late report or state change
            // to show.
            world.Run(300);
            Assert.Equal(reports, world.Bar.Count);
            Assert.Equal(ProcedureState.Preload, world.State);
            Assert.DoesNotContain(world.Bar, e => e.Id == SysEventId.PreloadComplete);
        }
        finally
        {
            ProcedureContent.TryDelete(packaged);
        }
    }
}
