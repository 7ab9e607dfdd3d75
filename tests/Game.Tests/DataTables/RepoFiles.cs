/*
 * Finds the repository by walking up from the test binaries until a folder holds Game.sln, and
 * builds the other paths from it.
 */
namespace Game.Tests.DataTables;

/// <summary>Paths of the repository the tests were built from.</summary>
internal static class RepoFiles
{
    private static readonly Lazy<string> s_Root = new(() =>
    {
        // Parent is null above the drive root, which ends the loop and leads to the exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    });

    public static string Root => s_Root.Value;
    public static string Schemas => Path.Combine(Root, "game", "data_tables", "Schemas");
    public static string Generated => Path.Combine(Root, "game", "data_tables", "Generated");
    public static string Tables => Path.Combine(Root, "assets", "tables");
}
