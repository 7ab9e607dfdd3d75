namespace Kalmir.DataTable;

/// <summary>Kind of a table column as the accessor layer stores it.</summary>
public enum ColumnKind
{
    Int,
    Float,
    UByte,
    Bool,
    String,
    IntVector,
    FloatVector,
    StringVector,
    /// <summary>Vector of row tables; only the rows column of a list type.</summary>
    TableVector,
}

/// <summary>One column of a table: schema name, generated accessor name, kind and slot.</summary>
public sealed class ColumnSchema
{
    public ColumnSchema(string name, ColumnKind kind, int slot, string? elementTable = null)
    {
        Name = name;
        Accessor = AccessorName(name);
        Kind = kind;
        Slot = slot;
        ElementTable = elementTable;
    }

    public string Name { get; }
    public string Accessor { get; }
    public ColumnKind Kind { get; }
    public int Slot { get; }
    /// <summary>Row type of a <see cref="ColumnKind.TableVector"/> column.</summary>
    public string? ElementTable { get; }

    /// <summary>Byte offset of the column's entry in a vtable.</summary>
    public int VTableOffset => 4 + 2 * Slot;

    public bool IsOffset => Kind is ColumnKind.String or ColumnKind.IntVector or ColumnKind.FloatVector
        or ColumnKind.StringVector or ColumnKind.TableVector;

    public bool IsVector => Kind is ColumnKind.IntVector or ColumnKind.FloatVector
        or ColumnKind.StringVector or ColumnKind.TableVector;

    /// <summary>Width in bytes of the value stored inline in the row (offsets count 4).</summary>
    public int InlineSize => Kind is ColumnKind.UByte or ColumnKind.Bool ? 1 : 4;

    /// <summary>Accessor name of a schema name: underscores removed, first letter raised.</summary>
    public static string AccessorName(string schemaName)
    {
        string s = schemaName.Replace("_", "", StringComparison.Ordinal);
        if (s.Length == 0) return s;
        return char.ToUpperInvariant(s[0]) + s[1..];
    }
}

/// <summary>A row type with its list type, as declared in one schema file.</summary>
public sealed class TableSchema
{
    public TableSchema(string name, IReadOnlyList<ColumnSchema> columns, string listName, ColumnSchema rows)
    {
        Name = name;
        Columns = columns;
        ListName = listName;
        Rows = rows;
    }

    /// <summary>Row type name (DTSys_Audio).</summary>
    public string Name { get; }
    public IReadOnlyList<ColumnSchema> Columns { get; }
    /// <summary>List type name (DTSys_AudioList).</summary>
    public string ListName { get; }
    /// <summary>The list type's slot-0 vector of rows (DTSys_Audios, accessor DTSysAudios).</summary>
    public ColumnSchema Rows { get; }

    public ColumnSchema? Find(string columnName)
    {
        for (int i = 0; i < Columns.Count; i++)
            if (Columns[i].Name == columnName) return Columns[i];
        return null;
    }
}
