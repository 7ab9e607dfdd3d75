using Google.FlatBuffers;

namespace Kalmir.DataTable;

/// <summary>What the table loaders need from whoever runs the load (the data-table manager, or a test).</summary>
public interface IDataTableHost
{
    /// <summary>Name of the current language (KalmirLanguage name); selects the localisation asset.</summary>
    string LanguageName { get; }

    /// <summary>
    /// Fetches one table asset and hands its inflated bytes to <paramref name="onComplete"/>, or null when the
    /// asset is missing or does not inflate. Main thread.
    /// </summary>
    void GetDataTableBuffer(string tableName, Action<byte[]?> onComplete);

    /// <summary>The table's rows are filed. Called on the worker that filed them.</summary>
    void OnTableFiled(TableLoadEntry entry);

    /// <summary>The table could not be loaded; it files no rows. Called on the main thread or on the worker.</summary>
    void OnTableFailed(TableLoadEntry entry, string reason);
}

/// <summary>One loaded table: the name it is requested and reported by, its version and how its rows are filed.</summary>
public sealed class TableLoadEntry
{
    private readonly Action<ByteBuffer> m_Parse;

    internal TableLoadEntry(string tableName, string eventName, ushort version, string schemaName, Action<ByteBuffer> parse, Action reset)
    {
        TableName = tableName;
        EventName = eventName;
        Version = version;
        Schema = DataTableSchemas.Get(schemaName);
        m_Parse = parse;
        Reset = reset;
    }

    /// <summary>Requested name; the localisation entry's is "Localization/" followed by the language name.</summary>
    public string TableName { get; }
    /// <summary>Name reported when the table is in (and recorded in the loaded-table record).</summary>
    public string EventName { get; }
    public ushort Version { get; }
    public TableSchema Schema { get; }
    internal Action Reset { get; }

    public bool IsLocalization => Schema.Name == "DTSys_Localization";

    /// <summary>The name requested from the host for the given language.</summary>
    public string RequestName(string languageName) => IsLocalization ? "Localization/" + languageName : TableName;

    /// <summary>Asset name inside the table bundle: the text after the last '/'.</summary>
    public string AssetName(string languageName) => GetLastPathName(RequestName(languageName));

    internal void Parse(ByteBuffer buffer) => m_Parse(buffer);

    public static string GetLastPathName(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}

/// <summary>
/// Runs the loads of the tables: each table's bytes arrive from the host on the main thread, are wrapped and
/// parsed there, and one thread-pool task per table verifies the buffer and files its rows into the table's store.
/// Every entry ends in exactly one <see cref="IDataTableHost.OnTableFiled"/> or <see cref="IDataTableHost.OnTableFailed"/>.
/// </summary>
public static class DataTableLoader
{
    private static IDataTableHost? s_Host;

    /// <summary>The host the loaders report to; set before the load starts.</summary>
    public static IDataTableHost? Host
    {
        get => Volatile.Read(ref s_Host);
        set => Volatile.Write(ref s_Host, value);
    }

    /// <summary>Every loaded table, in the order the loads are requested.</summary>
    public static IReadOnlyList<TableLoadEntry> Entries => s_Entries;

    private static readonly TableLoadEntry[] s_Entries =
    {
        Sys_LocalizationListExt.Entry,
        DTSys_AudioListExt.Entry,
        DTSys_CodeListExt.Entry,
        DTSys_EffectListExt.Entry,
        DTSys_PrefabListExt.Entry,
        DTSys_SceneListExt.Entry,
        DTSys_SceneDetailListExt.Entry,
        DTSys_StorySoundListExt.Entry,
        DTSys_UIFormListExt.Entry,
        DTChapterListExt.Entry,
        DTJobListExt.Entry,
        DTRoleListExt.Entry,
        DTRoleAnimationListExt.Entry,
        DTRoleAnimCategoryListExt.Entry,
        DTTaskListExt.Entry,
        DTLevelListExt.Entry,
        DTEquipmentListExt.Entry,
        DTEnemyListExt.Entry,
        DTEquipFeaturesListExt.Entry,
        DTEnemyAttributeListExt.Entry,
        DTEnemyMusterListExt.Entry,
        DTEnemyEquipAttributeListExt.Entry,
        DTEnemyEquipListExt.Entry,
        DTAmmunitionListExt.Entry,
        DTPropListExt.Entry,
        DTOrganListExt.Entry,
        DTDollarListExt.Entry,
        DTManyBrushListExt.Entry,
        DTSingleBrushListExt.Entry,
        DTPropPushListExt.Entry,
        DTPropRefresh_1ListExt.Entry,
        DTPropRefresh_2ListExt.Entry,
        DTPropRefresh_3ListExt.Entry,
        DTPropPricesListExt.Entry,
    };

    /// <summary>Starts one table's load: asks the host for its bytes and parses them when they arrive (main thread).</summary>
    public static void LoadData(TableLoadEntry entry)
    {
        var host = Host ?? throw new InvalidOperationException("no data-table host is set");
        host.GetDataTableBuffer(entry.RequestName(host.LanguageName), bytes => Deliver(host, entry, bytes));
    }

    /// <summary>Wraps inflated bytes at position 0 and hands the root list to the table's filing step (main thread).</summary>
    public static void Deliver(IDataTableHost host, TableLoadEntry entry, byte[]? bytes)
    {
        if (bytes == null)
        {
            host.OnTableFailed(entry, "the table asset is missing or does not inflate");
            return;
        }
        if (bytes.Length < 8)
        {
            host.OnTableFailed(entry, $"the table is {bytes.Length} bytes long, too short for a table buffer");
            return;
        }
        entry.Parse(new ByteBuffer(bytes));
    }

    /// <summary>Starts the worker that verifies a parsed table and files its rows.</summary>
    internal static void File<TList>(TableLoadEntry entry, TList root, Action<TList> file) where TList : struct, IFlatbufferObject
    {
        var host = Host ?? throw new InvalidOperationException("no data-table host is set");
        // in lockstep (headless) the next frame starts once the worker has ended (BackgroundWork)
        Engine.BackgroundWork.Run(() =>
        {
            string? failure = null;
            try
            {
                if (!TableVerifier.Verify(root.ByteBuffer, entry.Schema))
                    failure = "the table buffer is corrupt (not a valid " + entry.Schema.ListName + ")";
                else
                    file(root);
            }
            catch (Exception e)
            {
                failure = "filing the rows failed: " + e.Message;
                // a table is all in or not in at all
                entry.Reset();
            }
            if (failure == null) host.OnTableFiled(entry);
            else host.OnTableFailed(entry, failure);
        });
    }

    /// <summary>Empties every store (tests run several loads in one process).</summary>
    internal static void ResetStores()
    {
        foreach (var e in s_Entries) e.Reset();
    }
}
