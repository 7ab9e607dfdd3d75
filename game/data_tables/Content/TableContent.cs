namespace Kalmir.DataTable;

/// <summary>The table step of the content build: compile every table source, validate, and compress.</summary>
public static class TableContent
{
    /// <summary>Compiles and validates the sources under <paramref name="folder"/>; throws with every fault found.</summary>
    public static List<CompiledTable> CompileAndValidate(string folder)
    {
        var errors = new List<TableContentError>();
        var tables = TableCompiler.CompileFolder(folder, errors);
        if (errors.Count == 0) errors.AddRange(TableValidator.Validate(tables));
        if (errors.Count > 0) throw new TableContentException(errors);
        return tables;
    }

    /// <summary>The assets of the table bundle: asset name and zlib stream of the table's buffer.</summary>
    public static List<(string TableName, byte[] Bytes)> Pack(IReadOnlyList<CompiledTable> tables)
    {
        var result = new List<(string, byte[])>(tables.Count);
        foreach (var t in tables) result.Add((t.AssetName, TableZlib.Deflate(t.Buffer)));
        return result;
    }
}
