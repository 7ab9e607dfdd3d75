namespace Kalmir.DataTable;

/// <summary>
/// One load of every table from a source of compressed table assets: the bookkeeping the data-table
/// manager keeps (loaded-table record, total and completed counts under one lock) and the three
/// notifications the preload waits for. The total is fixed before the first table is requested, so
/// the all-loaded notification comes once, after the last table, whatever order the workers end in;
/// a table that fails is reported by name and still counts, so the count always ends.
/// </summary>
public sealed class TableLoadSession : IDataTableHost
{
    private readonly Action<string, Action<byte[]?>> m_Fetch;
    private readonly object m_Lock = new();
    private readonly Dictionary<string, ushort> m_AlreadyLoadTable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_FailedTables = new(StringComparer.Ordinal);
    private int m_Total;
    private int m_Done;
    private bool m_Started;

    /// <param name="fetchCompressed">asset name → the asset's zlib bytes, or null when the bundle lacks it</param>
    /// <param name="languageName">current language (selects the localisation asset)</param>
    public TableLoadSession(Func<string, byte[]?> fetchCompressed, string languageName)
        : this((name, done) => done(fetchCompressed(name)), languageName)
    {
    }

    /// <param name="fetchCompressed">asks for an asset by name; the answer (zlib bytes or null) may come later, on the main thread</param>
    /// <param name="languageName">current language (selects the localisation asset)</param>
    public TableLoadSession(Action<string, Action<byte[]?>> fetchCompressed, string languageName)
    {
        m_Fetch = fetchCompressed;
        LanguageName = languageName;
    }

    public string LanguageName { get; }

    /// <summary>Raised on the worker that filed a table, with the table's reported name.</summary>
    public event Action<string>? OneTableLoaded;
    /// <summary>Raised for a table that could not be loaded: its reported name and why.</summary>
    public event Action<string, string>? TableLoadFailed;
    /// <summary>Raised once, by whichever thread completes the last table.</summary>
    public event Action? AllTablesLoaded;

    public int TotalTableCount { get { lock (m_Lock) return m_Total; } }
    public int CurrLoadTableCount { get { lock (m_Lock) return m_Done; } }

    /// <summary>Copy of the record of filed tables (reported name → version).</summary>
    public Dictionary<string, ushort> AlreadyLoadTable { get { lock (m_Lock) return new(m_AlreadyLoadTable); } }
    /// <summary>Copy of the failed tables (reported name → reason).</summary>
    public Dictionary<string, string> FailedTables { get { lock (m_Lock) return new(m_FailedTables); } }

    public bool CheckAlreadyLoadTable(string tableName, ushort version)
    {
        lock (m_Lock) return m_AlreadyLoadTable.TryGetValue(tableName, out var v) && v == version;
    }

    /// <summary>Requests every table in load order (main thread). The stores must be empty.</summary>
    public void Start()
    {
        if (m_Started) throw new InvalidOperationException("the tables are loaded once per session");
        m_Started = true;
        var entries = DataTableLoader.Entries;
        lock (m_Lock) m_Total = entries.Count;
        DataTableLoader.Host = this;
        for (int i = 0; i < entries.Count; i++) DataTableLoader.LoadData(entries[i]);
    }

    public void GetDataTableBuffer(string tableName, Action<byte[]?> onComplete)
    {
        m_Fetch(TableLoadEntry.GetLastPathName(tableName),
            compressed => onComplete(compressed == null ? null : TableZlib.TryInflate(compressed)));
    }

    public void OnTableFiled(TableLoadEntry entry)
    {
        lock (m_Lock) m_AlreadyLoadTable[entry.EventName] = entry.Version;
        OneTableLoaded?.Invoke(entry.EventName);
        Complete();
    }

    public void OnTableFailed(TableLoadEntry entry, string reason)
    {
        lock (m_Lock) m_FailedTables[entry.EventName] = reason;
        TableLoadFailed?.Invoke(entry.EventName, reason);
        Complete();
    }

    private void Complete()
    {
        bool last;
        lock (m_Lock)
        {
            m_Done++;
            last = m_Done == m_Total;
        }
        if (last) AllTablesLoaded?.Invoke();
    }
}
