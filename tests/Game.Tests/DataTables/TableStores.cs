using Kalmir.DataTable;

namespace Game.Tests.DataTables;

/// <summary>Tests that fill the class-wide table stores run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TableStoresCollection
{
    public const string Name = "Data-table stores";
}

/// <summary>Loads tables into the stores the way the game does, from compiled content.</summary>
internal static class TableStores
{
    /// <summary>The shipped content as the table bundle holds it: asset name → zlib bytes.</summary>
    public static readonly Lazy<Dictionary<string, byte[]>> Shipped = new(() =>
    {
        var map = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in TableContent.Pack(TableContent.CompileAndValidate(RepoFiles.Tables))) map[name] = bytes;
        return map;
    });

    public static byte[] Compile(string asset, string json)
    {
        var errors = new List<TableContentError>();
        var table = TableCompiler.Compile(asset, json, errors);
        Assert.True(table != null, string.Join("\n", errors));
        return TableZlib.Deflate(table!.Buffer);
    }

    /// <summary>The assets of the last <see cref="Load"/>: a started game's preload reloads these (see <see cref="StoredTableSource"/>).</summary>
    public static IReadOnlyDictionary<string, byte[]> LastLoaded { get; private set; } = new Dictionary<string, byte[]>();

    /// <summary>Empties the stores and loads the given assets; tables left out are reported missing.</summary>
    public static TableLoadSession Load(IReadOnlyDictionary<string, byte[]> assets, string language = "English")
    {
        LastLoaded = assets;
        DataTableLoader.ResetStores();
        var session = new TableLoadSession(name => assets.TryGetValue(name, out var b) ? b : null, language);
        using var done = new ManualResetEventSlim();
        session.AllTablesLoaded += done.Set;
        session.Start();
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)), "the table load did not end");
        return session;
    }

    public static TableLoadSession LoadShipped() => Load(Shipped.Value);

    /// <summary>Loads small fixture tables (asset name, JSON source); every other table is absent.</summary>
    public static TableLoadSession LoadFixtures(params (string Asset, string Json)[] tables)
    {
        var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (asset, json) in tables) assets[asset] = Compile(asset, json);
        return Load(assets);
    }

    public static string Rows(params string[] rows) => "{\"rows\": [" + string.Join(",", rows) + "]}";
}

/// <summary>
/// A data-table source over given assets (asset name → zlib bytes), answering at once: a started game's preload then
/// reloads the tables a test loaded instead of the packaged ones.
/// </summary>
internal sealed class StoredTableSource(IReadOnlyDictionary<string, byte[]> assets) : IDataTableSource
{
    public void Open(Action<bool> onReady) => onReady(true);

    public void LoadAsset(string assetName, Action<byte[]?> onComplete) => onComplete(assets.TryGetValue(assetName, out var b) ? b : null);
}
