using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The data-table manager: loads every data table once per run and hands out the table handles
/// (<c>GameEntry.DataTable.Sys_AudioList.GetEntity(id)</c> and the like).
/// </summary>
/// <remarks>
/// <see cref="LoadDataAllTable"/> opens the table source and requests the 34 tables in load order on the main
/// thread; each table's bytes are inflated and parsed there and one thread-pool task per table files its rows.
/// Every table ends once, filed or failed: a filed table is recorded in <see cref="AlreadyLoadTable"/> and raises
/// <see cref="SysEventId.LoadOneDataTableComplete"/> (1002) with its name from its worker; a failed table is
/// logged, recorded in <see cref="FailedTables"/> and reported through <see cref="TableLoadFailed"/>. Both count,
/// and the table that brings the count to the total raises <see cref="SysEventId.LoadDataTableComplete"/> (1001)
/// under the manager's lock, from whichever thread ended it. The total is fixed before the first request, so
/// 1001 comes once, after every table, however the source and the workers are timed.
/// The rows live in the loaders' stores; nothing here is read before 1001.
/// </remarks>
public sealed class DataTableManager : ManagerBase, IDataTableHost
{
    /// <summary>The bundle the content pipeline packs the table assets into.</summary>
    public const string DataTableBundlePath = "download/datatable.assetbundle";

    // Handles: values of the list types bound to no buffer; each selects the table whose loader operations a
    // caller invokes. The rows are in the loaders' stores.
    public readonly DTSys_LocalizationList Sys_LocalizationList;
    public readonly DTSys_AudioList Sys_AudioList;
    public readonly DTSys_CodeList Sys_CodeList;
    public readonly DTSys_EffectList Sys_EffectList;
    public readonly DTSys_PrefabList Sys_PrefabList;
    public readonly DTSys_SceneList Sys_SceneList;
    public readonly DTSys_SceneDetailList Sys_SceneDetailList;
    public readonly DTSys_StorySoundList Sys_StorySoundList;
    public readonly DTSys_UIFormList Sys_UIFormList;
    public readonly DTChapterList ChapterList;
    public readonly DTJobList JobList;
    public readonly DTRoleList RoleList;
    public readonly DTRoleAnimationList RoleAnimationList;
    public readonly DTRoleAnimCategoryList RoleAnimCategoryList;
    public readonly DTTaskList TaskList;
    public readonly DTLevelList LevelList;
    public readonly DTEquipmentList EquipmentList;
    public readonly DTEnemyList EnemyList;
    public readonly DTEnemyAttributeList EnemyAttributeList;
    public readonly DTEnemyMusterList EnemyMusterList;
    public readonly DTEquipFeaturesList EquipFeaturesList;
    public readonly DTEnemyEquipList EnemyEquipList;
    public readonly DTEnemyEquipAttributeList EnemyEquipAttributeList;
    public readonly DTAmmunitionList AmmunitionList;
    public readonly DTOrganList OrganList;
    public readonly DTDollarList DollarList;
    public readonly DTManyBrushList ManyBrushList;
    public readonly DTSingleBrushList SingleBrushList;
    public readonly DTPropList PropList;
    public readonly DTPropPushList PropPushList;
    public readonly DTPropRefresh_1List PropRefresh_1List;
    public readonly DTPropRefresh_2List PropRefresh_2List;
    public readonly DTPropRefresh_3List PropRefresh_3List;
    public readonly DTPropPricesList PropPricesList;

    private readonly object m_Lock = new();
    private readonly Dictionary<string, ushort> m_AlreadyLoadTable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_FailedTables = new(StringComparer.Ordinal);
    private readonly TableInflater m_Inflater = new();
    private int m_TotalTableCount;
    private int m_CurrLoadTableCount;
    private bool m_LoadStarted;
    private CommonEvent? m_Bus;
    private string m_LanguageName = "";

    /// <summary>Raised for a table that could not be loaded, with its reported name and why; on the main thread or its worker.</summary>
    public event Action<string, string>? TableLoadFailed;

    /// <summary>
    /// Where the table assets come from; set before <see cref="LoadDataAllTable"/> to replace the default
    /// (the table bundle through the bundle loader).
    /// </summary>
    public IDataTableSource? Source { get; set; }

    /// <summary>Name of the language whose localisation table is loaded (fixed when the load starts).</summary>
    public string LanguageName => m_LanguageName;

    /// <summary>Number of tables of this load; fixed before the first table is requested.</summary>
    public int TotalTableCount { get { lock (m_Lock) return m_TotalTableCount; } }

    /// <summary>Number of tables that have ended, filed or failed.</summary>
    public int CurrLoadTableCount { get { lock (m_Lock) return m_CurrLoadTableCount; } }

    /// <summary>True once every table of a started load has ended.</summary>
    public bool IsLoadComplete { get { lock (m_Lock) return m_TotalTableCount > 0 && m_CurrLoadTableCount == m_TotalTableCount; } }

    /// <summary>Copy of the record of filed tables: reported name → version.</summary>
    public Dictionary<string, ushort> AlreadyLoadTable { get { lock (m_Lock) return new(m_AlreadyLoadTable, StringComparer.Ordinal); } }

    /// <summary>Copy of the tables that failed: reported name → reason.</summary>
    public Dictionary<string, string> FailedTables { get { lock (m_Lock) return new(m_FailedTables, StringComparer.Ordinal); } }

    public override void Init()
    {
    }

    public override void Dispose()
    {
        // The tables stay loaded for the whole run; nothing to release.
    }

    /// <summary>Starts the load of every table (main thread, once per run).</summary>
    public void LoadDataAllTable()
    {
        if (m_LoadStarted)
        {
            Log.Warning("the data tables are loaded once per run; the second request is ignored");
            return;
        }
        m_LoadStarted = true;
        m_Bus = GameEntry.Event?.CommonEvent;
        m_LanguageName = GameEntry.CurrLanguage.ToString();
        Source ??= new BundleTableSource();
        // a fresh run starts from empty stores (tests run several in one process)
        DataTableLoader.ResetStores();
        bool answered = false;
        try
        {
            Source.Open(ok =>
            {
                if (answered) return;
                answered = true;
                if (ok) LoadDataTable();
                else FailAll("the table source could not be opened");
            });
        }
        catch (Exception e)
        {
            if (answered) throw;
            answered = true;
            FailAll("the table source could not be opened: " + e.Message);
        }
    }

    /// <summary>Requests every table in load order (main thread; called once the source is open).</summary>
    public void LoadDataTable()
    {
        var entries = DataTableLoader.Entries;
        lock (m_Lock)
        {
            if (m_TotalTableCount > 0)
            {
                Log.Warning("the data tables are already requested");
                return;
            }
            m_TotalTableCount = entries.Count;
        }
        DataTableLoader.Host = this;
        for (int i = 0; i < entries.Count; i++)
        {
            try
            {
                DataTableLoader.LoadData(entries[i]);
            }
            catch (Exception e)
            {
                // GetDataTableBuffer answers every request once; a throw here ends before it
                OnTableFailed(entries[i], "the table could not be requested: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Fetches one table asset from the source by the text after the last '/' of <paramref name="tableName"/>,
    /// inflates it and hands the bytes to <paramref name="onComplete"/> (main thread). A missing asset gives null;
    /// an asset that does not inflate, or a failure of the source or of the parse, ends the table as failed.
    /// </summary>
    public void GetDataTableBuffer(string tableName, Action<byte[]?> onComplete)
    {
        var request = new BufferRequest(this, tableName, onComplete);
        var source = Source;
        if (source == null)
        {
            request.OnAsset(null);
            return;
        }
        try
        {
            source.LoadAsset(TableLoadEntry.GetLastPathName(tableName), request.OnAsset);
        }
        catch (Exception e)
        {
            request.Fail("the table source failed: " + e.Message);
        }
    }

    /// <summary>Records (or overwrites) the table's version under the manager's lock.</summary>
    public void AddToAlreadyLoadTable(string tableName, ushort version)
    {
        lock (m_Lock) m_AlreadyLoadTable[tableName] = version;
    }

    /// <summary>True when the table is recorded with exactly this version.</summary>
    public bool CheckAlreadyLoadTable(string tableName, ushort version)
    {
        lock (m_Lock) return m_AlreadyLoadTable.TryGetValue(tableName, out var v) && v == version;
    }

    void IDataTableHost.OnTableFiled(TableLoadEntry entry)
    {
        AddToAlreadyLoadTable(entry.EventName, entry.Version);
        m_Bus?.Dispatch(SysEventId.LoadOneDataTableComplete, entry.EventName);
        CountOne();
    }

    void IDataTableHost.OnTableFailed(TableLoadEntry entry, string reason) => OnTableFailed(entry, reason);

    private void OnTableFailed(TableLoadEntry entry, string reason)
    {
        lock (m_Lock)
        {
            // a table ends once
            if (m_FailedTables.ContainsKey(entry.EventName) || m_AlreadyLoadTable.ContainsKey(entry.EventName)) return;
            m_FailedTables[entry.EventName] = reason;
        }
        Log.Error("data table " + entry.EventName + " was not loaded: " + reason);
        try
        {
            TableLoadFailed?.Invoke(entry.EventName, reason);
        }
        catch (Exception e)
        {
            Log.Exception(e, null, "table failure handler");
        }
        CountOne();
    }

    private void CountOne()
    {
        lock (m_Lock)
        {
            m_CurrLoadTableCount++;
            // raised under the lock, so exactly once, by the thread that ended the last table
            if (m_CurrLoadTableCount == m_TotalTableCount) m_Bus?.Dispatch(SysEventId.LoadDataTableComplete);
        }
    }

    private void FailAll(string reason)
    {
        var entries = DataTableLoader.Entries;
        lock (m_Lock) m_TotalTableCount = entries.Count;
        for (int i = 0; i < entries.Count; i++) OnTableFailed(entries[i], reason);
    }

    private TableLoadEntry? EntryByRequestName(string tableName)
    {
        var entries = DataTableLoader.Entries;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].RequestName(m_LanguageName) == tableName) return entries[i];
        return null;
    }

    /// <summary>One table's fetch: answers its caller once, whatever the source does.</summary>
    private sealed class BufferRequest(DataTableManager manager, string tableName, Action<byte[]?> onComplete)
    {
        private bool m_Answered;

        public void OnAsset(byte[]? compressed)
        {
            if (m_Answered) return;
            m_Answered = true;
            byte[]? bytes = null;
            if (compressed != null)
            {
                bytes = manager.m_Inflater.TryInflate(compressed, out string? error);
                if (bytes == null)
                {
                    End("the table asset does not inflate (" + error + ")");
                    return;
                }
            }
            try
            {
                onComplete(bytes);
            }
            catch (Exception e)
            {
                End("the table could not be parsed: " + e.Message);
            }
        }

        public void Fail(string reason)
        {
            if (m_Answered) return;
            m_Answered = true;
            End(reason);
        }

        private void End(string reason)
        {
            var entry = manager.EntryByRequestName(tableName);
            if (entry != null) manager.OnTableFailed(entry, reason);
            else Log.Error("data table " + tableName + " was not loaded: " + reason);
        }
    }
}
