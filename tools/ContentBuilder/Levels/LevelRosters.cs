/*
 * Joins six JSON tables into lookups that tell whether a level grid's spawn points agree with the
 * tasks that use the level. Load reads the tables once and fills the dictionaries; IsShop and
 * Check then only read them. An asset path leads to level ids, a level id to its tasks, and a
 * task's muster id to the enemy types it covers. Check walks that chain for each spawn point and
 * throws at the first mismatch.
 */
using System.Text.Json;
using ContentBuilder.Packing;

namespace ContentBuilder.Levels;

/// <summary>
/// What the tables say about the levels: each level template's level rows (by the prefab row naming its asset) with
/// their type, and the tasks that hold them with their roster. A level fits its rosters when every enemy type it
/// spawns is one the roster of every task holding it gives stats for, and a boss point holds that task's boss.
/// </summary>
public sealed class LevelRosters
{
    public const int ShopType = 1;

    /// <summary>
    /// One asset can serve several level rows, so Check tests the spawns against each id in the
    /// list.
    /// </summary>
    private readonly Dictionary<string, List<int>> m_LevelsByAsset = new(StringComparer.Ordinal); // asset -> level ids
    private readonly Dictionary<int, int> m_LevelType = new();
    /// <summary>
    /// Keyed by level id. A level held by two tasks has two entries and must satisfy both.
    /// </summary>
    private readonly Dictionary<int, List<(int Task, int Boss, int Muster)>> m_TasksByLevel = new();
    /// <summary>
    /// Keyed by DTEnemyMuster id; the sets hold enemy types, already translated from the attribute
    /// ids the table lists.
    /// </summary>
    private readonly Dictionary<int, HashSet<int>> m_MusterTypes = new();
    private readonly HashSet<int> m_EnemyRows = new();

    private static readonly JsonDocumentOptions s_Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static LevelRosters Load(string assets)
    {
        var r = new LevelRosters();
        string tables = Path.Combine(assets, TableStep.SourceFolder);
        var prefabAsset = new Dictionary<int, string>();
        foreach (JsonElement row in Rows(tables, TableAssetCheck.PrefabTable)) prefabAsset[Int(row, "Id")] = Text(row, "AssetPath");
        foreach (JsonElement row in Rows(tables, "DTLevel"))
        {
            int id = Int(row, "Id");
            r.m_LevelType[id] = Int(row, "Type");
            // The type is stored before this test, so a level with an unknown prefab id keeps its
            // type but cannot be found by asset.
            if (!prefabAsset.TryGetValue(Int(row, "PrefabId"), out string? asset)) continue;
            if (!r.m_LevelsByAsset.TryGetValue(asset, out var ids)) r.m_LevelsByAsset[asset] = ids = new List<int>();
            ids.Add(id);
        }
        // Muster rows list attribute ids, not enemy types, so this map must be full before they
        // are read. If attribute 12 has EnemyId 3 and there is no attribute 99, a muster listing
        // [12, 0, 99] gives the set {3}.
        var attributeEnemy = new Dictionary<int, int>();
        foreach (JsonElement row in Rows(tables, "DTEnemyAttribute")) attributeEnemy[Int(row, "Id")] = Int(row, "EnemyId");
        foreach (JsonElement row in Rows(tables, "DTEnemy")) r.m_EnemyRows.Add(Int(row, "Id"));
        foreach (JsonElement row in Rows(tables, "DTEnemyMuster"))
        {
            var types = new HashSet<int>();
            foreach (int a in Ints(row, "EnemyAttribute"))
                if (a != 0 && attributeEnemy.TryGetValue(a, out int e)) types.Add(e);
            r.m_MusterTypes[Int(row, "Id")] = types;
        }
        foreach (JsonElement row in Rows(tables, "DTTask"))
        {
            int task = Int(row, "Id");
            foreach (int level in Ints(row, "Level"))
            {
                // Level [5, 0, 7] registers the task under 5 and 7; the zero is skipped.
                if (level == 0) continue;
                if (!r.m_TasksByLevel.TryGetValue(level, out var list)) r.m_TasksByLevel[level] = list = new();
                list.Add((task, Int(row, "BossId"), Int(row, "EnemyMusterId")));
            }
        }
        return r;
    }

    /// <summary>Whether some level row of this asset is a shop stop.</summary>
    public bool IsShop(string asset)
        => m_LevelsByAsset.TryGetValue(asset, out var ids) && ids.Any(id => m_LevelType.TryGetValue(id, out int t) && t == ShopType);

    /// <summary>Fails naming the cell of the first spawn point the tables cannot fill.</summary>
    public void Check(LevelCompiler.LevelGrid grid, string asset)
    {
        LevelSource src = grid.Source;
        if (!m_LevelsByAsset.TryGetValue(asset, out var levelIds)) return; // a map no level row names yet is only compiled
        foreach (LevelSource.SpawnDecl s in src.Spawns.Values)
        {
            var at = grid.Markers[s.Cell];
            if (!m_EnemyRows.Contains(s.EnemyType))
                throw LevelCompiler.Fail(src, at.Row, at.Col, $"spawns {s.EnemyName}, which has no DTEnemy row");
            foreach (int level in levelIds)
            {
                // A level without tasks has no roster to satisfy, so its spawns need only the
                // DTEnemy row tested above.
                if (!m_TasksByLevel.TryGetValue(level, out var tasks)) continue;
                foreach ((int task, int boss, int muster) in tasks)
                {
                    // A task row with no usable EnemyMusterId reads as muster 0 and fails here
                    // unless a row with that id exists.
                    if (!m_MusterTypes.TryGetValue(muster, out var types))
                        throw LevelCompiler.Fail(src, at.Row, at.Col, $"spawns {s.EnemyName} for task {task}, whose roster (DTEnemyMuster row {muster}) does not exist");
                    if (!types.Contains(s.EnemyType))
                        throw LevelCompiler.Fail(src, at.Row, at.Col, $"spawns {s.EnemyName} (type {s.EnemyType}), but the roster of task {task} (DTEnemyMuster row {muster}) gives no stats for that type");
                    // Covered by the roster is not enough for a boss: with BossId 8, a boss of
                    // type 9 passes the test above and fails here.
                    if (LevelChecks.IsBoss(s.EnemyType) && s.EnemyType != boss)
                        throw LevelCompiler.Fail(src, at.Row, at.Col, $"spawns {s.EnemyName} (type {s.EnemyType}), but task {task}'s boss is type {boss}");
                }
            }
        }
    }

    private static IEnumerable<JsonElement> Rows(string folder, string table)
    {
        string file = Path.Combine(folder, table + ".json");
        // A missing table counts as an empty one; malformed JSON still throws.
        if (!File.Exists(file)) return Array.Empty<JsonElement>();
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file), s_Options);
        if (!doc.RootElement.TryGetProperty("rows", out JsonElement rows) || rows.ValueKind != JsonValueKind.Array) return Array.Empty<JsonElement>();
        // Cloning and ToList must both happen before the document is disposed on return, because
        // the elements otherwise read from its buffers and a lazy query would run too late.
        return rows.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    /// <summary>
    /// A missing, non-numeric, fractional or out-of-range value reads as 0, which callers cannot
    /// tell from a written 0.
    /// </summary>
    private static int Int(JsonElement row, string column)
        => row.TryGetProperty(column, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;

    private static string Text(JsonElement row, string column)
        => row.TryGetProperty(column, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>
    /// Entries that are not 32-bit integers are dropped, so a position in the result need not match
    /// the position in the column.
    /// </summary>
    private static IEnumerable<int> Ints(JsonElement row, string column)
    {
        if (!row.TryGetProperty(column, out JsonElement v) || v.ValueKind != JsonValueKind.Array) yield break;
        foreach (JsonElement e in v.EnumerateArray())
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) yield return i;
    }
}
