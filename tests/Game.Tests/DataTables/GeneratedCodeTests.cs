/*
 * Checks the generated table accessors against the schemas they come from. One test regenerates
 * all the text and compares it with the files in the Generated folder, and another uses reflection
 * to match the DataTableSchemas listing to the compiled types. The other two feed the schema
 * reader and the naming rule short literal inputs. No table store is loaded here, so the tests can
 * run in any order.
 */
using Google.FlatBuffers;
using Kalmir.DataTable;

namespace Game.Tests.DataTables;

public class GeneratedCodeTests
{
    [Fact]
    public void CommittedCodeMatchesTheSchemas()
    {
        var expected = TableCodeWriter.WriteAll(FbsSchemaReader.ReadFolder(RepoFiles.Schemas));
        var problems = new List<string>();
        foreach (var (name, text) in expected)
        {
            string path = Path.Combine(RepoFiles.Generated, name);
            // The comparison is exact over the whole text, so a changed line ending alone reports
            // the file as differing.
            if (!File.Exists(path)) problems.Add("missing " + name);
            else if (File.ReadAllText(path) != text) problems.Add("differs " + name);
        }
        // The loop above starts from the schemas and cannot notice a file whose schema is gone, so
        // this pass goes from the disk back to the expected names.
        foreach (string file in Directory.GetFiles(RepoFiles.Generated, "*.g.cs"))
            if (!expected.ContainsKey(Path.GetFileName(file))) problems.Add("stale " + Path.GetFileName(file));
        Assert.True(problems.Count == 0,
            "generated tables are out of date (" + TableCodeWriter.RegenerateCommand + "): " + string.Join(", ", problems));
    }

    [Fact]
    public void SchemaListingDescribesEveryGeneratedRowAndListType()
    {
        var asm = typeof(DTJob).Assembly;
        // Adding or removing a table means changing this count; without it, a listing that lost
        // entries would still pass the loop below.
        Assert.Equal(54, DataTableSchemas.All.Length);
        foreach (var t in DataTableSchemas.All)
        {
            var row = asm.GetType("Kalmir.DataTable." + t.Name);
            var list = asm.GetType("Kalmir.DataTable." + t.ListName);
            Assert.NotNull(row);
            Assert.NotNull(list);
            Assert.True(typeof(IFlatbufferObject).IsAssignableFrom(row));
            Assert.True(typeof(IFlatbufferObject).IsAssignableFrom(list));
            // GetMember returns an empty array for an unknown name, so FirstOrDefault turns a
            // missing accessor into the null that fails here.
            foreach (var c in t.Columns) Assert.NotNull(row!.GetMember(c.Accessor).FirstOrDefault());
            Assert.NotNull(list!.GetMethod(t.Rows.Accessor));
        }
    }

    /// <summary>
    /// Each text breaks a single rule. In the fifth, A_b loses its underscore and becomes Ab, the
    /// accessor the next column already has.
    /// </summary>
    [Theory]
    [InlineData("namespace Kalmir.DataTable;\ntable T { Id:int; X:double; }\ntable TList { Ts:[T]; }", "type 'double'")]
    [InlineData("namespace Kalmir.DataTable;\ntable T { Id:int; }\ntable Rows { Ts:[T]; }", "must be TList")]
    [InlineData("namespace Kalmir.DataTable;\ntable T { Id:int; }\ntable TList { Items:[T]; }", "must be named Ts")]
    [InlineData("namespace Other;\ntable T { Id:int; }\ntable TList { Ts:[T]; }", "namespace")]
    [InlineData("namespace Kalmir.DataTable;\ntable T { A_b:int; Ab:int; }\ntable TList { Ts:[T]; }", "generated twice")]
    [InlineData("namespace Kalmir.DataTable;\ntable T { Id:int = 3; }\ntable TList { Ts:[T]; }", "defaults")]
    public void SchemaReaderRejectsWhatTheAccessorLayerCannotExpress(string text, string message)
    {
        var e = Assert.Throws<SchemaException>(() => FbsSchemaReader.ReadFile(text, "T.fbs"));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("BG_Pic", "BGPic")]
    [InlineData("isBoss", "IsBoss")]
    [InlineData("AssetPath_CN", "AssetPathCN")]
    [InlineData("DTPropRefresh_1s", "DTPropRefresh1s")]
    [InlineData("Armor_HP_Percentage", "ArmorHPPercentage")]
    public void AccessorNamesDropUnderscoresAndRaiseTheFirstLetter(string schema, string accessor)
    {
        Assert.Equal(accessor, ColumnSchema.AccessorName(schema));
    }
}
