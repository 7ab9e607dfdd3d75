using Kalmir.DataTable;

namespace Game.Tests.DataTables;

public class ShippedContentTests
{
    [Fact]
    public void ShippedTablesPassTheValidator()
    {
        var errors = new List<TableContentError>();
        var tables = TableCompiler.CompileFolder(RepoFiles.Tables, errors);
        if (errors.Count == 0) errors.AddRange(TableValidator.Validate(tables));
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(40)));
    }
}
