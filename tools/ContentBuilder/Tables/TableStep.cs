using Kalmir.DataTable;

namespace ContentBuilder;

/// <summary>
/// The table step: compiles assets/tables (one JSON file per table), validates the content and produces one
/// zlib-compressed FlatBuffers buffer per table, the assets of the table bundle.
/// </summary>
public static class TableStep
{
    /// <summary>Folder of the table sources inside the assets folder.</summary>
    public const string SourceFolder = "tables";

    /// <summary>The table bundle's assets: (asset name, bytes) for every table; throws when the content has faults.</summary>
    public static IReadOnlyList<(string TableName, byte[] Bytes)> BuildTables(string assets)
    {
        string folder = Path.Combine(assets, SourceFolder);
        try
        {
            return TableContent.Pack(TableContent.CompileAndValidate(folder));
        }
        catch (TableContentException e)
        {
            throw new ContentException("table content: " + e.Message);
        }
    }
}
