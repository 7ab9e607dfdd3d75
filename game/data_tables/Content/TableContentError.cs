namespace Kalmir.DataTable;

/// <summary>One fault in the table content: which table, row and column, and what is wrong.</summary>
public sealed class TableContentError
{
    public TableContentError(string table, int row, string? rowKey, string? column, string message)
    {
        Table = table;
        Row = row;
        RowKey = rowKey;
        Column = column;
        Message = message;
    }

    /// <summary>Asset name of the table (DTJob, English, ...).</summary>
    public string Table { get; }
    /// <summary>Position of the row in the file, from 0; -1 for a fault of the whole table.</summary>
    public int Row { get; }
    /// <summary>The row's key (its Id or localisation Key) as text, when it has one.</summary>
    public string? RowKey { get; }
    public string? Column { get; }
    public string Message { get; }

    public override string ToString()
    {
        string where = Table;
        if (Row >= 0) where += RowKey != null ? $" row {Row} (key {RowKey})" : $" row {Row}";
        else if (RowKey != null) where += $" key {RowKey}";
        if (Column != null) where += $", column {Column}";
        return where + ": " + Message;
    }
}

/// <summary>The table content failed to compile or validate.</summary>
public sealed class TableContentException : Exception
{
    public TableContentException(IReadOnlyList<TableContentError> errors)
        : base(errors.Count == 1 ? errors[0].ToString() : $"{errors.Count} table content errors:\n" + string.Join("\n", errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<TableContentError> Errors { get; }
}
