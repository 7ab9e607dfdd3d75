/*
 * Compares two ways of getting the game's tables from bytes to filed rows: the game's
 * DataTableManager over compressed buffers, and System.Text.Json over the JSON sources.
 * ShippedTables.Read prepares the bytes of both sides once, and Setup then starts the game
 * objects, hooks the load-complete event and checks that both sides file the same number of rows.
 * On the game's side LoadTables starts a manager and blocks until that event sets m_AllLoaded; on
 * the JSON side each JsonTableLoader parses one file through TableJson and files it with
 * JsonStore. JsonTables ties the parts together, since its order is also the order of the JSON
 * byte arrays. Timed runs the same benchmark methods with a stopwatch.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using BenchmarkDotNet.Attributes;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Bench;

/// <summary>
/// Loading the 34 shipped tables through the data-table manager (inflate, parse, one worker per table filing
/// every row, until 1001) beside parsing the same rows from their JSON sources with System.Text.Json into row
/// classes filed into a list and an id map per table, on one thread and with one task per table.
/// Both sides start from bytes in memory. `dotnet run -c Release --project bench -- --filter *TableBenchmarks*`,
/// or `-- timed tables` for a quick stopwatch run.
/// </summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    private ShippedTables m_Tables = null!;
    /// <summary>
    /// Signals the end of one load. It is shared by all loads of the instance, so they must run one
    /// at a time, and LoadTables resets it before each.
    /// </summary>
    private readonly ManualResetEventSlim m_AllLoaded = new();
    private CommonEvent.OnActionHandler? m_OnAllLoaded;

    [GlobalSetup]
    public void Setup()
    {
        // Compiling the tables and reading the files happens here, so that no benchmark includes
        // disk access.
        m_Tables = ShippedTables.Read();
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        StartupScene.Load();
        // Matches the Localization/English entry of JsonTables, the text file the JSON side
        // parses.
        GameEntry.CurrLanguage = KalmirLanguage.English;
        m_OnAllLoaded = _ => m_AllLoaded.Set();
        // The listener goes on after the resets and the scene load, so that it sits on the event
        // object the loads will use, and before the first LoadTables, which would otherwise wait
        // out its time limit.
        GameEntry.Event.CommonEvent.AddEventListener(SysEventId.LoadDataTableComplete, m_OnAllLoaded);
        // A trial load, so that a broken table stops the run here instead of giving a fast but
        // meaningless time. The message names the failed tables; if only the count differs from
        // 34, that list is empty.
        var check = LoadTables(m_Tables.Source);
        if (check.FailedTables.Count > 0 || check.AlreadyLoadTable.Count != 34)
            throw new InvalidOperationException("the shipped tables do not load: " + string.Join(", ", check.FailedTables.Keys));
        // Entry 0 is the localization file, whose texts are keyed by string and are not in the
        // stores FiledRowCount sums. Its rows are therefore taken off the JSON total before the
        // two are compared. The check covers row counts only, not the values in the rows.
        int jsonRows = JsonSequential() - JsonTables[0].Parse(m_Tables.Json[0], out _);
        if (jsonRows != FiledRowCount()) throw new InvalidOperationException($"the JSON side reads {jsonRows} rows, the stores hold {FiledRowCount()}");
    }

    /// <summary>
    /// Repeats the two resets that open Setup, so the scene and the game's static state do not
    /// carry over to whatever runs next in this process.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
    }

    /// <summary>
    /// The game's load: a fresh manager over the compressed assets, until 1001. The class-wide stores are
    /// emptied, not remade, so from the second run on their lists and maps keep their capacity (the filing runs
    /// on the workers, off the path that decides the time).
    /// </summary>
    [Benchmark(Baseline = true)]
    public int FlatBuffersLoad() => LoadTables(m_Tables.Source).CurrLoadTableCount;

    /// <summary>
    /// Not the shipped format: the same buffers deflated at the fastest level (static Huffman codes, about 30%
    /// larger), which inflate at about twice the speed; shows what that builder setting would give.
    /// </summary>
    [Benchmark]
    public int FlatBuffersLoadFastestDeflate() => LoadTables(m_Tables.FastestSource).CurrLoadTableCount;

    /// <summary>The main-thread share of the load: the 34 inflates alone.</summary>
    [Benchmark]
    public int InflateOnly()
    {
        // One inflater serves all the tables, in turn. A table that fails to inflate to a buffer
        // ends the benchmark with an exception rather than lowering the total. The summed length
        // is returned so that the work has a result that is used.
        var inflater = new TableInflater();
        int total = 0;
        foreach (var (_, bytes) in m_Tables.Compressed) total += inflater.TryInflate(bytes, out _)!.Length;
        return total;
    }

    /// <summary>
    /// Parses and files the tables one after another on the calling thread. Setup also uses the
    /// returned row total for its check against the game's stores.
    /// </summary>
    [Benchmark]
    public int JsonSequential()
    {
        // Takes the filed store of each table, so that the stores of one pass stay reachable while
        // later tables are parsed, as they would in a game that keeps them.
        var results = new object[JsonTables.Length];
        int rows = 0;
        for (int i = 0; i < JsonTables.Length; i++) rows += JsonTables[i].Parse(m_Tables.Json[i], out results[i]);
        return rows;
    }

    /// <summary>
    /// Does the same work as JsonSequential with a thread-pool task per table. The time runs until
    /// the slowest task is done, so one large table can set the lower limit.
    /// </summary>
    [Benchmark]
    public int JsonParallel()
    {
        var results = new object[JsonTables.Length];
        var tasks = new Task<int>[JsonTables.Length];
        for (int i = 0; i < JsonTables.Length; i++)
        {
            // The lambda needs its own copy of the index: a for loop has a single i, which may
            // have moved on by the time the task runs. With k, each task writes its own slot of
            // results and no lock is needed.
            int k = i;
            tasks[i] = Task.Run(() => JsonTables[k].Parse(m_Tables.Json[k], out results[k]));
        }
        // A failure in any of the tasks surfaces here as an AggregateException, before rows are
        // summed.
        Task.WaitAll(tasks);
        int rows = 0;
        foreach (var t in tasks) rows += t.Result;
        return rows;
    }

    /// <summary>
    /// Runs one complete load and returns its manager, whose counters the callers read. The calling
    /// thread is blocked while it waits, so the completion event has to be raised either inside
    /// LoadDataAllTable or on another thread.
    /// </summary>
    private DataTableManager LoadTables(IDataTableSource source)
    {
        // The reset must come before the load starts. Without it the signal of the previous load
        // would end the wait at once, and after LoadDataAllTable it could erase a signal that had
        // already arrived.
        m_AllLoaded.Reset();
        var manager = new DataTableManager { Source = source };
        manager.LoadDataAllTable();
        // A load that never completes becomes an exception after 30 seconds instead of a hang.
        if (!m_AllLoaded.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("1001 never came");
        return manager;
    }

    /// <summary>Rows in the 33 id-keyed stores.</summary>
    private static int FiledRowCount()
    {
        // Finds the stores by reflection: types in Kalmir.DataTable whose name ends in ListExt,
        // with a non-public static field Store that has a public List. A type lacking one of these
        // is passed over without an error, so renaming any of them lowers the sum and shows up as
        // the row mismatch that Setup throws.
        int n = 0;
        foreach (var type in typeof(DataTableManager).Assembly.GetTypes())
        {
            if (type.Namespace != "Kalmir.DataTable" || !type.Name.EndsWith("ListExt", StringComparison.Ordinal)) continue;
            var store = type.GetField("Store", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)?.GetValue(null);
            if (store?.GetType().GetProperty("List")?.GetValue(store) is System.Collections.ICollection list) n += list.Count;
        }
        return n;
    }

    /// <summary>
    /// Medians of the same operations without BenchmarkDotNet: every operation is warmed up until the JIT has
    /// finished with it, then the operations take turns so that noise on the machine reaches all of them alike.
    /// </summary>
    public static int Timed()
    {
        var b = new TableBenchmarks();
        b.Setup();
        // The order matters: the ratios printed at the end pick their medians by position, 0 for
        // the game's load, 3 for JSON on one thread and 4 for JSON with tasks.
        var ops = new (string Name, Func<int> Run)[]
        {
            ("FlatBuffers load (34 tables, until 1001)", b.FlatBuffersLoad),
            ("  same, deflated at the fastest level", b.FlatBuffersLoadFastestDeflate),
            ("  its inflates alone (main thread)", b.InflateOnly),
            ("JSON, one thread", b.JsonSequential),
            ("JSON, one task per table", b.JsonParallel),
        };
        var warm = Stopwatch.StartNew();
        // The clock is checked between rounds only, so each operation gets the same number of
        // warm-up calls and the last round may run past 3 seconds.
        while (warm.Elapsed < TimeSpan.FromSeconds(3))
            foreach (var op in ops) op.Run();
        const int runs = 500;
        var times = new double[ops.Length][];
        var alloc = new long[ops.Length];
        for (int o = 0; o < ops.Length; o++) times[o] = new double[runs];
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            for (int o = 0; o < ops.Length; o++)
            {
                // The count is for the whole process, because the table workers and the JSON tasks
                // allocate on other threads. Passing true asks for a precise figure, which costs
                // time, so both readings are placed outside the span the stopwatch measures.
                long a0 = GC.GetTotalAllocatedBytes(true);
                sw.Restart();
                ops[o].Run();
                times[o][i] = sw.Elapsed.TotalMilliseconds;
                alloc[o] += GC.GetTotalAllocatedBytes(true) - a0;
            }
        }
        var medians = new double[ops.Length];
        for (int o = 0; o < ops.Length; o++)
        {
            Array.Sort(times[o]);
            // With 500 sorted runs the median is element 250 and the p90 is element 450.
            // Allocation is an average instead: the sum over the runs is divided by 500 in whole
            // bytes and then turned into KiB.
            medians[o] = times[o][runs / 2];
            Console.WriteLine($"{ops[o].Name,-44} median {medians[o]:0.000} ms, p90 {times[o][runs * 9 / 10]:0.000} ms, {alloc[o] / runs / 1024.0:0.0} KiB allocated");
        }
        // A ratio above 1 means the JSON side took longer than the game's load.
        Console.WriteLine($"JSON one thread / FlatBuffers: {medians[3] / medians[0]:0.00}x; JSON one task per table / FlatBuffers: {medians[4] / medians[0]:0.00}x");
        b.Cleanup();
        return 0;
    }

    /// <summary>
    /// One entry per JSON file, named by its path under the table sources without the extension.
    /// ShippedTables reads the files in this order, so Json[i] belongs to entry i. The localization
    /// entry must stay first because Setup subtracts entry 0. A new table needs an entry here, a
    /// row class and a JsonSerializable line on TableJson, and the count of 34 in Setup has to
    /// follow.
    /// </summary>
    private static readonly JsonTableLoader[] JsonTables =
    [
        new("Localization/English", b => JsonStore.FileTexts(b)),
        new("DTSys_Audio", b => JsonStore.File(b, TableJson.Default.JsonTableDTSys_AudioRow)),
        new("DTSys_Code", b => JsonStore.File(b, TableJson.Default.JsonTableDTSys_CodeRow)),
        new("DTSys_Effect", b => JsonStore.File(b, TableJson.Default.JsonTableDTSys_EffectRow)),
        new("DTSys_Prefab", b => JsonStore.File(b, TableJson.Default.JsonTableDTSys_PrefabRow)),
        new("DTSys_Scene", b => JsonStore.File(b, TableJson.Default.JsonTableDTSys_SceneRow)),
        new("DTSys_SceneDetail", b => JsonStore.File(b, TableJson.Default.JsonTableDTSys_SceneDetailRow)),
        new("DTSys_StorySound", b => JsonStore.File(b, TableJson.Default.JsonTableDTSys_StorySoundRow)),
        new("DTSys_UIForm", b => JsonStore.File(b, TableJson.Default.JsonTableDTSys_UIFormRow)),
        new("DTChapter", b => JsonStore.File(b, TableJson.Default.JsonTableDTChapterRow)),
        new("DTJob", b => JsonStore.File(b, TableJson.Default.JsonTableDTJobRow)),
        new("DTRole", b => JsonStore.File(b, TableJson.Default.JsonTableDTRoleRow)),
        new("DTRoleAnimation", b => JsonStore.File(b, TableJson.Default.JsonTableDTRoleAnimationRow)),
        new("DTRoleAnimCategory", b => JsonStore.File(b, TableJson.Default.JsonTableDTRoleAnimCategoryRow)),
        new("DTTask", b => JsonStore.File(b, TableJson.Default.JsonTableDTTaskRow)),
        new("DTLevel", b => JsonStore.File(b, TableJson.Default.JsonTableDTLevelRow)),
        new("DTEquipment", b => JsonStore.File(b, TableJson.Default.JsonTableDTEquipmentRow)),
        new("DTEnemy", b => JsonStore.File(b, TableJson.Default.JsonTableDTEnemyRow)),
        new("DTEquipFeatures", b => JsonStore.File(b, TableJson.Default.JsonTableDTEquipFeaturesRow)),
        new("DTEnemyAttribute", b => JsonStore.File(b, TableJson.Default.JsonTableDTEnemyAttributeRow)),
        new("DTEnemyMuster", b => JsonStore.File(b, TableJson.Default.JsonTableDTEnemyMusterRow)),
        new("DTEnemyEquipAttribute", b => JsonStore.File(b, TableJson.Default.JsonTableDTEnemyEquipAttributeRow)),
        new("DTEnemyEquip", b => JsonStore.File(b, TableJson.Default.JsonTableDTEnemyEquipRow)),
        new("DTAmmunition", b => JsonStore.File(b, TableJson.Default.JsonTableDTAmmunitionRow)),
        new("DTProp", b => JsonStore.File(b, TableJson.Default.JsonTableDTPropRow)),
        new("DTOrgan", b => JsonStore.File(b, TableJson.Default.JsonTableDTOrganRow)),
        new("DTDollar", b => JsonStore.File(b, TableJson.Default.JsonTableDTDollarRow)),
        new("DTManyBrush", b => JsonStore.File(b, TableJson.Default.JsonTableDTManyBrushRow)),
        new("DTSingleBrush", b => JsonStore.File(b, TableJson.Default.JsonTableDTSingleBrushRow)),
        new("DTPropPush", b => JsonStore.File(b, TableJson.Default.JsonTableDTPropPushRow)),
        new("DTPropRefresh_1", b => JsonStore.File(b, TableJson.Default.JsonTableDTPropRefresh_1Row)),
        new("DTPropRefresh_2", b => JsonStore.File(b, TableJson.Default.JsonTableDTPropRefresh_2Row)),
        new("DTPropRefresh_3", b => JsonStore.File(b, TableJson.Default.JsonTableDTPropRefresh_3Row)),
        new("DTPropPrices", b => JsonStore.File(b, TableJson.Default.JsonTableDTPropPricesRow)),
    ];
}

/// <summary>The shipped tables in memory: the packaged compressed assets and the JSON sources they were built from.</summary>
internal sealed class ShippedTables
{
    /// <summary>
    /// Asset name to compressed bytes. Source serves from this same dictionary, so InflateOnly and
    /// the full load work on identical input.
    /// </summary>
    public required Dictionary<string, byte[]> Compressed { get; init; }
    /// <summary>
    /// UTF-8 file contents, index for index with TableBenchmarks.JsonTables.
    /// </summary>
    public required byte[][] Json { get; init; }
    public required IDataTableSource Source { get; init; }
    public required IDataTableSource FastestSource { get; init; }

    /// <summary>
    /// Builds both sides from the same source folder, which is why their row counts can be
    /// compared. It needs the repository on disk, not just the built program.
    /// </summary>
    public static ShippedTables Read()
    {
        // the table bundle's assets, compiled from the sources as the content builder does
        string sources = Path.Combine(RepoRoot(), "assets", "tables");
        var compressed = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in TableContent.Pack(TableContent.CompileAndValidate(sources))) compressed[name] = bytes;
        var names = JsonTableNames();
        var json = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++) json[i] = File.ReadAllBytes(Path.Combine(sources, names[i] + ".json"));
        var fastest = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in compressed)
        {
            using var output = new MemoryStream();
            // The packed bytes are inflated and deflated again at the fastest level, so the
            // content is the same and only the compression differs. The inner using closes the
            // ZLibStream before ToArray, since the end of the compressed data is written only when
            // it is disposed.
            using (var z = new ZLibStream(output, CompressionLevel.Fastest, leaveOpen: true))
                z.Write(ZlibHelper.DeCompressBytes(bytes)!);
            fastest[name] = output.ToArray();
        }
        return new ShippedTables
        {
            Compressed = compressed, Json = json, Source = new MemorySource(compressed), FastestSource = new MemorySource(fastest),
        };
    }

    private static string[] JsonTableNames()
    {
        // JsonTables is private to TableBenchmarks, hence the reflection. The field is named by a
        // plain string, so renaming it compiles but fails here at run time.
        var field = typeof(TableBenchmarks).GetField("JsonTables", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var tables = (JsonTableLoader[])field.GetValue(null)!;
        var names = new string[tables.Length];
        for (int i = 0; i < tables.Length; i++) names[i] = tables[i].Name;
        return names;
    }

    private static string RepoRoot()
    {
        // Walks up from the folder of the running program until one holds Game.sln, so it works
        // from any build output depth inside the repository.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Answers at once from memory, as a bundle already in the pool would.</summary>
    private sealed class MemorySource(Dictionary<string, byte[]> assets) : IDataTableSource
    {
        /// <summary>
        /// Both callbacks run on the caller's thread before the method returns, so the measured
        /// load has no waiting for a bundle in it.
        /// </summary>
        public void Open(Action<bool> onReady) => onReady(true);

        /// <summary>
        /// An unknown name is answered with null instead of an exception. A known one gets the
        /// dictionary's own array, not a copy, so repeated loads read the same bytes and must not
        /// change them.
        /// </summary>
        public void LoadAsset(string assetName, Action<byte[]?> onComplete) =>
            onComplete(assets.TryGetValue(assetName, out var b) ? b : null);
    }
}

/// <summary>One JSON source: its path under assets/tables and how its rows are parsed and filed.</summary>
internal sealed class JsonTableLoader(string name, Func<byte[], (object Store, int Rows)> parse)
{
    /// <summary>
    /// Doubles as the file path, so it may contain a folder, as in Localization/English.
    /// </summary>
    public string Name { get; } = name;

    /// <summary>
    /// Hands the store out separately from the row count, so that callers can keep the parsed rows
    /// alive while they add up the counts.
    /// </summary>
    public int Parse(byte[] json, out object store)
    {
        var (s, rows) = parse(json);
        store = s;
        return rows;
    }
}

/// <summary>Rows filed the way the game's stores file them: a list in file order and a map by id, later row wins.</summary>
internal static class JsonStore
{
    /// <summary>
    /// The count returned is that of the list, not of the map. For rows with ids 1, 2, 2 the list
    /// has 3 entries and the map 2, with id 2 leading to the third row, yet 3 is returned; Setup
    /// compares it with the lengths of the game's lists.
    /// </summary>
    public static (object, int) File<TRow>(byte[] json, JsonTypeInfo<JsonTable<TRow>> info) where TRow : class, IJsonRow
    {
        var list = JsonSerializer.Deserialize(json, info)!.Rows;
        // Sized for all rows at the start, so filling the map does not make it grow and the growth
        // does not enter the timing.
        var map = new Dictionary<int, TRow>(list.Count);
        for (int i = 0; i < list.Count; i++) map[list[i].Id] = list[i];
        return ((list, map), list.Count);
    }

    /// <summary>
    /// The text table has string keys, so it is filed apart from the id tables and yields a map
    /// alone, without the list. A later duplicate key replaces the earlier text but still counts as
    /// a row. A value may be null, while a null key throws.
    /// </summary>
    public static (object, int) FileTexts(byte[] json)
    {
        var list = JsonSerializer.Deserialize(json, TableJson.Default.JsonTableDTSys_LocalizationRow)!.Rows;
        var map = new Dictionary<string, string?>(list.Count, StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++) map[list[i].Key!] = list[i].Value;
        return (map, list.Count);
    }
}

/// <summary>
/// Lets JsonStore.File read the key of any row type through its generic constraint, without
/// reflection.
/// </summary>
public interface IJsonRow
{
    int Id { get; }
}

/// <summary>A table source file: {"rows": [ ... ]}.</summary>
public sealed class JsonTable<TRow>
{
    /// <summary>
    /// The attribute is needed because the files write the name in lower case and the serializer
    /// matches names by exact case. A file without the property gives the empty list set here, so
    /// it counts as 0 rows.
    /// </summary>
    [JsonPropertyName("rows")]
    public List<TRow> Rows { get; set; } = new();
}

// Source-generated metadata, so parsing does not have to discover the row types by reflection.
// Each row type needs its own line, from which the generator makes a property named after the
// closed type: JsonTable<DTJobRow> becomes JsonTableDTJobRow, the name used in JsonTables. With no
// options set, columns bind to properties by exact, case-sensitive name, unknown columns are
// ignored and missing ones leave the default value.
[JsonSerializable(typeof(JsonTable<DTSys_AudioRow>))]
[JsonSerializable(typeof(JsonTable<DTSys_CodeRow>))]
[JsonSerializable(typeof(JsonTable<DTSys_EffectRow>))]
[JsonSerializable(typeof(JsonTable<DTSys_PrefabRow>))]
[JsonSerializable(typeof(JsonTable<DTSys_SceneRow>))]
[JsonSerializable(typeof(JsonTable<DTSys_SceneDetailRow>))]
[JsonSerializable(typeof(JsonTable<DTSys_StorySoundRow>))]
[JsonSerializable(typeof(JsonTable<DTSys_UIFormRow>))]
[JsonSerializable(typeof(JsonTable<DTChapterRow>))]
[JsonSerializable(typeof(JsonTable<DTJobRow>))]
[JsonSerializable(typeof(JsonTable<DTRoleRow>))]
[JsonSerializable(typeof(JsonTable<DTRoleAnimationRow>))]
[JsonSerializable(typeof(JsonTable<DTRoleAnimCategoryRow>))]
[JsonSerializable(typeof(JsonTable<DTTaskRow>))]
[JsonSerializable(typeof(JsonTable<DTLevelRow>))]
[JsonSerializable(typeof(JsonTable<DTEquipmentRow>))]
[JsonSerializable(typeof(JsonTable<DTEnemyRow>))]
[JsonSerializable(typeof(JsonTable<DTEquipFeaturesRow>))]
[JsonSerializable(typeof(JsonTable<DTEnemyAttributeRow>))]
[JsonSerializable(typeof(JsonTable<DTEnemyMusterRow>))]
[JsonSerializable(typeof(JsonTable<DTEnemyEquipAttributeRow>))]
[JsonSerializable(typeof(JsonTable<DTEnemyEquipRow>))]
[JsonSerializable(typeof(JsonTable<DTAmmunitionRow>))]
[JsonSerializable(typeof(JsonTable<DTPropRow>))]
[JsonSerializable(typeof(JsonTable<DTOrganRow>))]
[JsonSerializable(typeof(JsonTable<DTDollarRow>))]
[JsonSerializable(typeof(JsonTable<DTManyBrushRow>))]
[JsonSerializable(typeof(JsonTable<DTSingleBrushRow>))]
[JsonSerializable(typeof(JsonTable<DTPropPushRow>))]
[JsonSerializable(typeof(JsonTable<DTPropRefresh_1Row>))]
[JsonSerializable(typeof(JsonTable<DTPropRefresh_2Row>))]
[JsonSerializable(typeof(JsonTable<DTPropRefresh_3Row>))]
[JsonSerializable(typeof(JsonTable<DTPropPricesRow>))]
[JsonSerializable(typeof(JsonTable<DTSys_LocalizationRow>))]
internal sealed partial class TableJson : JsonSerializerContext
{
}

// Row classes with the schemas' columns and types, what a JSON-based loader would hand to the game.
public sealed class DTSys_AudioRow : IJsonRow
{
    /// <summary>
    /// The key under which JsonStore.File files the row. A row without this column would get 0, and
    /// several of them would replace one another in the map while all staying in the list.
    /// </summary>
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
    public string? AssetPath { get; set; }
    /// <summary>
    /// A number in the source, not true or false: the serializer does not turn a JSON boolean into
    /// an int.
    /// </summary>
    public int Is3D { get; set; }
    public float Volume { get; set; }
}

public sealed class DTSys_CodeRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
}

public sealed class DTSys_EffectRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
    public int PrefabId { get; set; }
    public float KeepTime { get; set; }
    public int SoundId { get; set; }
    public int Type { get; set; }
}

public sealed class DTSys_PrefabRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
    public int AssetCategory { get; set; }
    public string? AssetPath { get; set; }
    /// <summary>
    /// Byte columns take whole numbers from 0 to 255; a value of 256 makes the parse of the whole
    /// file fail rather than wrapping to 0.
    /// </summary>
    public byte PoolId { get; set; }
    public byte CullDespawned { get; set; }
    public int CullAbove { get; set; }
    public int CullDelay { get; set; }
    public int CullMaxPerPass { get; set; }
}

public sealed class DTSys_SceneRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
    public string? SceneName { get; set; }
    public int BGMId { get; set; }
    public int SceneType { get; set; }
    /// <summary>
    /// Read from a JSON array of numbers. It is null, not empty, when the column is missing or
    /// null, and no length is checked here.
    /// </summary>
    public float[]? PlayerBornPos { get; set; }
}

public sealed class DTSys_SceneDetailRow : IJsonRow
{
    public int Id { get; set; }
    public int SceneId { get; set; }
    public string? ScenePath { get; set; }
    public int SceneGrade { get; set; }
    public int EnvironPrefabId { get; set; }
}

public sealed class DTSys_StorySoundRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? AssetPath_CN { get; set; }
    public string? AssetPath_EN { get; set; }
}

public sealed class DTSys_UIFormRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
    public byte UIGroupId { get; set; }
    public int DisableUILayer { get; set; }
    public int IsLock { get; set; }
    public string? AssetPath_Chinese { get; set; }
    public string? AssetPath_ChineseTraditional { get; set; }
    public string? AssetPath_English { get; set; }
    /// <summary>
    /// The name has to keep this spelling to match its column, since a corrected one would silently
    /// leave the value false. It takes JSON true or false only, unlike the numeric IsLock above.
    /// </summary>
    public bool CanMulit { get; set; }
    public byte ShowMode { get; set; }
    public byte FreezeMode { get; set; }
}

public sealed class DTChapterRow : IJsonRow
{
    public int Id { get; set; }
    public string? ChapterName { get; set; }
    public int GameLevelCount { get; set; }
    public string? BG_Pic { get; set; }
    /// <summary>
    /// This list and the names below it are separate columns, parsed independently: either can be
    /// null while the other is filled, and nothing here compares their lengths.
    /// </summary>
    public int[]? BranchLevelId { get; set; }
    public string[]? BranchLevelName { get; set; }
    public float Uvx { get; set; }
    public float Uvy { get; set; }
}

public sealed class DTJobRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
    public string? DisplayName { get; set; }
    public int RoleId { get; set; }
    public string? JobDesc { get; set; }
    public int EquipmentId { get; set; }
    public int HP { get; set; }
    public int MoveSpeed { get; set; }
    public int ConversionPrice { get; set; }
}

public sealed class DTRoleRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public int PrefabId { get; set; }
    public int AnimGroupId { get; set; }
}

public sealed class DTRoleAnimationRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public int GroupId { get; set; }
    public string? AnimPath { get; set; }
    /// <summary>
    /// Whole number from 0 to 255, although the int and float columns around it have wider ranges.
    /// </summary>
    public byte InitLoad { get; set; }
    public int Expire { get; set; }
    public float KeyframeTime { get; set; }
    public float MixSpeed { get; set; }
    public float CutInAdvance { get; set; }
    public float AnimSpeed { get; set; }
}

public sealed class DTRoleAnimCategoryRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public int IdleNormalAnimId { get; set; }
    public int WalkAnimId { get; set; }
    public int RunAnimId { get; set; }
    public int DieRunAnimId { get; set; }
    public int SquatAnimId { get; set; }
    public int BossTurnLeft { get; set; }
    public int BossTurnRight { get; set; }
    public int PrepareToAttack { get; set; }
    public int RetractAttack { get; set; }
    public int TurnBackId { get; set; }
    public int InjuryAnimId { get; set; }
    /// <summary>
    /// An array here, while the Attack columns of the equipment, enemy equipment and organ rows are
    /// single numbers. The serializer does not wrap a lone number, so even one entry has to be
    /// written as an array.
    /// </summary>
    public int[]? Attack { get; set; }
}

public sealed class DTTaskRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
    public int SceneId { get; set; }
    public int Award { get; set; }
    public int BossId { get; set; }
    public int EnemyMusterId { get; set; }
    public byte LevelType { get; set; }
    /// <summary>
    /// Null when the column is absent, so a reader must tell that apart from an empty array.
    /// </summary>
    public int[]? Level { get; set; }
}

public sealed class DTLevelRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
    public int PrefabId { get; set; }
    public int Type { get; set; }
}

public sealed class DTEquipmentRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
    public int PrefabId { get; set; }
    public int Attack { get; set; }
    public int EquipType { get; set; }
    public int AudioId { get; set; }
}

public sealed class DTEnemyRow : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int RoleId { get; set; }
    public int EnemyAttributeId { get; set; }
}

public sealed class DTEquipFeaturesRow : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int PrefabId { get; set; }
    public int Attack { get; set; }
    public int EquipType { get; set; }
    public int EquipmentId { get; set; }
    public float AttackRange { get; set; }
    public float Blow { get; set; }
    public int AmmunitionNumber { get; set; }
    public int LaunchAngle { get; set; }
    public int EjectionAngle { get; set; }
    public int AmmunitionId { get; set; }
    public int EquipmentType { get; set; }
    public float BulletTime { get; set; }
    public float AttackSpeed { get; set; }
    public int AudioId { get; set; }
    public float BallisticWidth { get; set; }
}

public sealed class DTEnemyAttributeRow : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int EnemyId { get; set; }
    public int EquipAttributeId { get; set; }
    public int HP { get; set; }
    /// <summary>
    /// Float columns accept both 2 and 2.5. The int columns beside them accept only whole numbers,
    /// and 2.5 there fails the file instead of being rounded.
    /// </summary>
    public float AttackSpeed { get; set; }
    public float MoveSpeed { get; set; }
    public float RunSpeed { get; set; }
    public int ScopeVigilance { get; set; }
    public int ResponseRange { get; set; }
    public int PatrolArea { get; set; }
    public float AttackRange { get; set; }
    public int ViewAngle { get; set; }
    public int ExclamationTime { get; set; }
    public int QuestionTime { get; set; }
    public int EnemyMoney { get; set; }
    public float RotateSpeed { get; set; }
    public float RotationPause { get; set; }
}

public sealed class DTEnemyMusterRow : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    /// <summary>
    /// Several numbers per row, unlike the single EnemyAttributeId of DTEnemyRow.
    /// </summary>
    public int[]? EnemyAttribute { get; set; }
}

public sealed class DTEnemyEquipAttributeRow : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int EnemyEquipId { get; set; }
    public int Attack { get; set; }
    public int LaunchAngle { get; set; }
    public int AmmunitionId { get; set; }
    public int AmmunitionNumber { get; set; }
    public float Blow { get; set; }
    public float WaitingTime { get; set; }
    public int DamageOver { get; set; }
    public int DamageTime { get; set; }
    public float BulletTime { get; set; }
    public int AudioId { get; set; }
}

public sealed class DTEnemyEquipRow : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int PrefabId { get; set; }
    public int ShieldPrefabId { get; set; }
    public int EnemyEquipAttributeId { get; set; }
}

public sealed class DTAmmunitionRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
    public float AmmunitionSpeed { get; set; }
    public int PrefabId { get; set; }
}

public sealed class DTPropRow : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int PropType { get; set; }
    public int PropTypeId { get; set; }
    public string? GameName { get; set; }
}

public sealed class DTOrganRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
    public int Attack { get; set; }
    public int DamageContinue { get; set; }
    public float AttackSpeed { get; set; }
    public int RotationSpeed { get; set; }
    public int RotationAngle { get; set; }
    public int AlarmDuration { get; set; }
    public int AmmunitionId { get; set; }
}

public sealed class DTDollarRow : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int DollarCount { get; set; }
}

public sealed class DTManyBrushRow : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int IncreasedHp { get; set; }
    public int IncreasedShield { get; set; }
}

public sealed class DTSingleBrushRow : IJsonRow
{
    public int Id { get; set; }
    public string? Desc { get; set; }
    public string? Name { get; set; }
    public int ImproveMovingSpeed { get; set; }
    public string? GameDesc { get; set; }
}

public sealed class DTPropPushRow : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int PushOrder { get; set; }
    public int PropId { get; set; }
}

/// <summary>
/// The three refresh tables have the same columns but keep a class each, because each file is filed
/// into its own store and has its own metadata property on TableJson.
/// </summary>
public sealed class DTPropRefresh_1Row : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int PropId { get; set; }
    public int RefreshProbability { get; set; }
}

public sealed class DTPropRefresh_2Row : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int PropId { get; set; }
    public int RefreshProbability { get; set; }
}

public sealed class DTPropRefresh_3Row : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int PropId { get; set; }
    public int RefreshProbability { get; set; }
}

public sealed class DTPropPricesRow : IJsonRow
{
    public int Id { get; set; }
    public string? Name { get; set; }
    public string? Desc { get; set; }
    public int PropertyPrices { get; set; }
    public int PropId { get; set; }
}

/// <summary>
/// Has no Id and so does not implement IJsonRow, which keeps it out of JsonStore.File at compile
/// time; FileTexts files it by Key instead.
/// </summary>
public sealed class DTSys_LocalizationRow
{
    public string? Key { get; set; }
    public string? Value { get; set; }
}
