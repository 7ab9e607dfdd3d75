/*
 * Shows that the compiler and the validator report bad content at the right table, row and column.
 * The cases for the validator start from the shipped tables, swap in broken fixtures through
 * ValidateWith and look for one expected error. The compiler tests instead pass JSON straight to
 * TableCompiler.Compile, and the last test reads a compiled table back through its accessors.
 * Nothing here uses the table stores, so the class needs no shared collection; the only state its
 * tests share is the compiled shipped content.
 */
using Kalmir.DataTable;

namespace Game.Tests.DataTables;

/// <summary>The validator on the shipped content with one or more tables replaced by small broken fixtures.</summary>
public class TableValidatorTests
{
    /// <summary>
    /// Compiled once and shared by the cases, so the list must not be changed; ValidateWith works
    /// on a copy.
    /// </summary>
    private static readonly Lazy<List<CompiledTable>> s_Shipped = new(() =>
    {
        var errors = new List<TableContentError>();
        var tables = TableCompiler.CompileFolder(RepoFiles.Tables, errors);
        // The baseline must compile without errors, or its faults would mix with those a case
        // expects.
        Assert.Empty(errors);
        return tables;
    });

    /// <summary>
    /// Replaces whole tables by asset name, never single rows, so a fixture with one row also
    /// removes the other shipped rows of that table. References to them may then give further
    /// errors beside the expected one.
    /// </summary>
    private static List<TableContentError> ValidateWith(params (string Asset, string Json)[] fixtures)
    {
        var tables = new List<CompiledTable>(s_Shipped.Value);
        var errors = new List<TableContentError>();
        foreach (var (asset, json) in fixtures)
        {
            tables.RemoveAll(t => t.AssetName == asset);
            var t = TableCompiler.Compile(asset, json, errors);
            if (t != null) tables.Add(t);
        }
        // A fixture must break a validator rule, not the compiler; one that does not compile stops
        // here with its own error.
        Assert.Empty(errors);
        return TableValidator.Validate(tables);
    }

    private static string Rows(params string[] rows) => "{\"rows\": [" + string.Join(",", rows) + "]}";

    /// <summary>
    /// Builds tasks with ids from 0 to count - 1, so a row's index equals its id until one is
    /// skipped. Tasks(20) ends at id 19 and is too short, while Tasks(22, skip: 20) has 21 rows,
    /// enough for the count, and shows only the gap.
    /// </summary>
    private static string Tasks(int count, Func<int, string>? name = null, int skip = -1)
    {
        var rows = new List<string>();
        for (int i = 0; i < count; i++)
        {
            if (i == skip) continue;
            rows.Add($"{{\"Id\": {i}, \"Name\": \"{(name ?? (k => "Contract_" + k))(i)}\", \"SceneId\": 1, \"Award\": 100, \"BossId\": 101, " +
                     $"\"EnemyMusterId\": 1, \"LevelType\": 1, \"Level\": [{201001 + i}]}}");
        }
        return Rows(rows.ToArray());
    }

    /// <summary>
    /// Cases change this row by text replacement, so its spacing matters. The pattern for Id
    /// includes the opening quote, which keeps RoleId and EquipmentId from matching.
    /// </summary>
    private const string Job = "{\"Id\": 1, \"Name\": \"Agents_1\", \"DisplayName\": \"Shadow\", \"RoleId\": 100001, \"EquipmentId\": 101, \"HP\": 100, \"MoveSpeed\": 5, \"ConversionPrice\": 0}";

    /// <summary>
    /// Each entry holds a label, the fixtures, and the table, row, column and message part
    /// expected. Rows are counted from 0; -1 marks an error about the table as a whole, and a null
    /// column one that names no column. In the collision case, role 10 with action type 1 and role
    /// 101 with no type both give 101. The restoring-pack case edits the shipped DTProp.json and
    /// expects row 13, so inserting a prop above that row moves the number.
    /// </summary>
    public static TheoryData<string, (string, string)[], string, int, string?, string> Cases => new()
    {
        { "job names a missing role", new[] { ("DTJob", Rows(Job.Replace("100001", "999"))) }, "DTJob", 0, "RoleId", "DTRole has no row 999" },
        { "job id beyond the save mask", new[] { ("DTJob", Rows(Job, Job.Replace("\"Id\": 1", "\"Id\": 40"))) }, "DTJob", 1, "Id", "0 to 31" },
        { "job id constant without its row", new[] { ("DTJob", Rows(Job)) }, "DTJob", -1, "Id", "JobId.Agents_5 (2) has no row" },
        { "too few tasks", new[] { ("DTTask", Tasks(3)) }, "DTTask", -1, null, "at least 21 tasks" },
        { "one task short of the wrap's task 20", new[] { ("DTTask", Tasks(20)) }, "DTTask", -1, null, "at least 21 tasks" },
        { "task ids with a gap", new[] { ("DTTask", Tasks(22, skip: 20)) }, "DTTask", -1, "Id", "task 20 is missing" },
        { "task name without its number", new[] { ("DTTask", Tasks(21, k => k == 7 ? "Contract7" : "Contract_" + k)) }, "DTTask", 7, "Name", "prefix_N" },
        { "trap row 6 missing", new[] { ("DTOrgan", Rows("{\"Id\": 1}", "{\"Id\": 2}", "{\"Id\": 3}", "{\"Id\": 4, \"AlarmDuration\": 5}", "{\"Id\": 5, \"RotationAngle\": 90}")) },
            "DTOrgan", -1, "Id", "OrganId.Camera_2 (6) has no row" },
        { "two ordinary grades of one weapon kind", new[] { ("DTEquipFeatures", Rows(
            "{\"Id\": 5, \"PrefabId\": 103007, \"EquipType\": 2, \"EquipmentId\": 12007, \"AttackRange\": 10, \"AmmunitionNumber\": 1, \"AmmunitionId\": 1102, \"EquipmentType\": 1}",
            "{\"Id\": 6, \"PrefabId\": 103007, \"EquipType\": 2, \"EquipmentId\": 12007, \"AttackRange\": 10, \"AmmunitionNumber\": 1, \"AmmunitionId\": 1102, \"EquipmentType\": 1}")) },
            "DTEquipFeatures", 1, "EquipmentType", "already has a NoMax grade (5)" },
        { "duplicate sound id", new[] { ("DTSys_Audio", Rows("{\"Id\": 1, \"AssetPath\": \"event:/Music/Bgm1\", \"Volume\": 0.5}", "{\"Id\": 1, \"AssetPath\": \"event:/Music/Bgm2\", \"Volume\": 0.5}")) },
            "DTSys_Audio", 1, "Id", "used by an earlier row" },
        { "role template missing", new[] { ("DTRole", Rows("{\"Id\": 100001, \"PrefabId\": 999, \"AnimGroupId\": 1}")) }, "DTRole", 0, "PrefabId", "template 999 has no DTSys_Prefab row" },
        { "composed category ids collide", new[]
            {
                ("DTJob", Rows(Job.Replace("100001", "10"))),
                ("DTRole", Rows("{\"Id\": 10, \"PrefabId\": 1, \"AnimGroupId\": 1}", "{\"Id\": 101, \"PrefabId\": 1, \"AnimGroupId\": 2}")),
                ("DTEnemy", Rows("{\"Id\": 1, \"RoleId\": 101, \"EnemyAttributeId\": 11}")),
            }, "DTRoleAnimCategory", -1, "Id", "category id 101 is composed by both role 10 with action type 1 and role 101" },
        { "text missing in one language", new[] { ("Chinese", "{\"schema\": \"DTSys_Localization\", \"rows\": [{\"Key\": \"Tips.DragToMove\", \"Value\": \"拖动移动\"}]}") },
            "DTSys_Code", 1, "Name", "key Tips.ClickStart has no Chinese text" },
        { "restoring pack counted as money", new[] { ("DTManyBrush", Rows("{\"Id\": 1, \"IncreasedHp\": 25}", "{\"Id\": 202, \"IncreasedHp\": 50}", "{\"Id\": 203, \"IncreasedShield\": 40}")),
                ("DTProp", File.ReadAllText(Path.Combine(RepoFiles.Tables, "DTProp.json")).Replace("\"PropTypeId\": 201", "\"PropTypeId\": 1")) },
            "DTProp", 13, "PropTypeId", "count the prop as money" },
        { "buff name differs in case", new[] { ("DTSingleBrush", Rows("{\"Id\": 10001, \"Name\": \"movespeed\", \"ImproveMovingSpeed\": 2}")) }, "DTSingleBrush", 0, "Name", "selects no buff" },
        { "template path format", new[] { ("DTSys_Prefab", Rows("{\"Id\": 1, \"AssetCategory\": 8, \"AssetPath\": \"RoleCtrl\"}")) }, "DTSys_Prefab", 0, "AssetPath", "Assets/Download/" },
        { "missing table", new[] { ("DTLevel", "{\"schema\": \"DTAgents\", \"rows\": []}") }, "DTLevel", -1, null, "expected DTLevel" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BrokenContentIsReportedAtItsTableRowAndColumn(string kase, (string, string)[] fixtures, string table, int row, string? column, string message)
    {
        var errors = ValidateWith(fixtures);
        // Any match is enough, because other errors may come from the rows a fixture removed. The
        // row and column must match exactly, but the message only needs to contain the text.
        Assert.True(errors.Any(e => e.Table == table && e.Row == row && e.Column == column && e.Message.Contains(message)),
            kase + ": expected " + table + " row " + row + " column " + column + " '" + message + "', got:\n" + string.Join("\n", errors.Take(20)));
    }

    /// <summary>
    /// Column names are matched by case: Hp is unknown although HP exists. In that case the error
    /// is in the second object, so the row is 1.
    /// </summary>
    [Theory]
    [InlineData("{\"rows\": [{\"Id\": 1, \"HP\": \"lots\"}]}", 0, "HP", "expected a whole number")]
    [InlineData("{\"rows\": [{\"Id\": 1}, {\"Id\": 2, \"Hp\": 3}]}", 1, "Hp", "has no column Hp")]
    [InlineData("{\"rows\": [{\"Id\": 1, \"Id\": 2}]}", 0, "Id", "given twice")]
    [InlineData("{\"rows\": [{\"Id\": 2.5}]}", 0, "Id", "whole number")]
    [InlineData("{\"rows\": [{\"Id\": 1, \"Name\": 5}]}", 0, "Name", "expected a string")]
    public void CompileErrorsNameTheRowAndColumn(string json, int row, string column, string message)
    {
        var errors = new List<TableContentError>();
        // Compile returns null when it finds an error and puts the details in the list; here
        // exactly one is expected, with no follow-on errors.
        Assert.Null(TableCompiler.Compile("DTJob", json, errors));
        var e = Assert.Single(errors);
        Assert.Equal(("DTJob", row, column), (e.Table, e.Row, e.Column));
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"DTJob row {row} (key ", e.ToString());
    }

    /// <summary>
    /// ShowMode must fit a byte, and a flag takes only true or false, not 1. Array elements are
    /// counted from 0, so "x" in second place is element 1.
    /// </summary>
    [Theory]
    [InlineData("DTSys_UIForm", "{\"rows\": [{\"Id\": 1, \"ShowMode\": 300}]}", "ShowMode", "0 to 255")]
    [InlineData("DTSys_UIForm", "{\"rows\": [{\"Id\": 1, \"CanMulit\": 1}]}", "CanMulit", "true or false")]
    [InlineData("DTTask", "{\"rows\": [{\"Id\": 1, \"Level\": [1, \"x\"]}]}", "Level", "element 1")]
    public void CompileChecksEachColumnKind(string table, string json, string column, string message)
    {
        var errors = new List<TableContentError>();
        Assert.Null(TableCompiler.Compile(table, json, errors));
        Assert.Contains(errors, e => e.Column == column && e.Message.Contains(message));
    }

    [Fact]
    public void CompiledColumnsReadBackThroughTheAccessors()
    {
        var errors = new List<TableContentError>();
        // Empty and absent values must stay distinct: "" and [] are written, while null leaves
        // BG_Pic out of the row.
        var t = TableCompiler.Compile("DTChapter",
            "{\"rows\": [{\"Id\": 3, \"ChapterName\": \"\", \"BranchLevelId\": [], \"BranchLevelName\": [\"a\", \"b\"], \"Uvx\": 0.5, \"BG_Pic\": null}]}", errors)!;
        Assert.Empty(errors);
        var row = DTChapterList.GetRootAsDTChapterList(t.View()).DTChapters(0)!.Value;
        Assert.Equal((3, "", 0, "b", 0.5f), (row.Id, row.ChapterName, row.BranchLevelIdLength, row.BranchLevelName(1), row.Uvx));
        // A length of 0 is also what FlatBuffers gives for an absent vector, so only the non-null
        // array proves that the empty one was stored.
        Assert.NotNull(row.GetBranchLevelIdArray());
        Assert.Null(row.BGPic);
        // The same bytes must also pass the structural check against the schema, not just read
        // back correctly.
        Assert.True(TableVerifier.Verify(t.View(), t.Schema));
    }
}
