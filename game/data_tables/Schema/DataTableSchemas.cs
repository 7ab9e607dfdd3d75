/*
 * Looks schemas up by row type name in a map built from All on the first call; Find returns null
 * for an unknown name, Get throws.
 */
namespace Kalmir.DataTable;

public static partial class DataTableSchemas
{
    private static Dictionary<string, TableSchema>? s_ByName;

    /// <summary>The schema of a row type (DTJob), or null.</summary>
    public static TableSchema? Find(string name)
    {
        var map = s_ByName;
        if (map == null)
        {
            map = new Dictionary<string, TableSchema>(StringComparer.Ordinal);
            foreach (var t in All) map[t.Name] = t;
            // Stored only once filled, so a failed build is tried again.
            s_ByName = map;
        }
        return map.TryGetValue(name, out var schema) ? schema : null;
    }

    public static TableSchema Get(string name) =>
        Find(name) ?? throw new ArgumentException("no table schema named " + name, nameof(name));
}
