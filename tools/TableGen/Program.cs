/*
 * Builds the generated sources in memory as a map from file name to text, then either brings the
 * output folder in line with that map or only compares the two. Main settles the options and the
 * repository root, then hands the map to Write or Check. The exit code is 0 on success, 1 for a
 * schema error or outdated output, and 2 for bad arguments or no root.
 */
using Kalmir.DataTable;

namespace TableGen;

/// <summary>
/// Regenerates the data-table accessors from the schemas:
///   dotnet run --project tools/TableGen            writes game/data_tables/Generated/
///   dotnet run --project tools/TableGen -- --check exits 1 when the committed code is out of date
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool check = false;
        string? root = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--check") check = true;
            else if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
            else
            {
                Console.Error.WriteLine("usage: TableGen [--check] [--root REPO]");
                return 2;
            }
        }
        // An explicit --root is used as given, without looking for Game.sln.
        root ??= FindRoot(Directory.GetCurrentDirectory());
        if (root == null)
        {
            Console.Error.WriteLine("TableGen: run inside the repository or pass --root");
            return 2;
        }
        string schemas = Path.Combine(root, "game", "data_tables", "Schemas");
        string output = Path.Combine(root, "game", "data_tables", "Generated");
        try
        {
            var files = TableCodeWriter.WriteAll(FbsSchemaReader.ReadFolder(schemas));
            return check ? Check(files, output) : Write(files, output);
        }
        catch (SchemaException e)
        {
            Console.Error.WriteLine($"TableGen: {e.Message}");
            return 1;
        }
    }

    private static int Write(SortedDictionary<string, string> files, string output)
    {
        Directory.CreateDirectory(output);
        int written = 0;
        foreach (var (name, text) in files)
        {
            string path = Path.Combine(output, name);
            // Skipping identical text leaves the file's timestamp alone and keeps it out of the
            // written count.
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            File.WriteAllText(path, text);
            written++;
        }
        int removed = 0;
        // Deletes leftovers that the map no longer names; the pattern spares files without the
        // .g.cs ending.
        foreach (string stale in Directory.GetFiles(output, "*.g.cs"))
        {
            if (files.ContainsKey(Path.GetFileName(stale))) continue;
            File.Delete(stale);
            removed++;
        }
        Console.WriteLine($"TableGen: {files.Count} files, {written} written, {removed} removed -> {output}");
        return 0;
    }

    /// <summary>
    /// Writes nothing to disk. One differing file plus one leftover makes bad 2, and the exit code
    /// is still 1.
    /// </summary>
    private static int Check(SortedDictionary<string, string> files, string output)
    {
        int bad = 0;
        foreach (var (name, text) in files)
        {
            string path = Path.Combine(output, name);
            if (!File.Exists(path) || File.ReadAllText(path) != text) { Console.Error.WriteLine($"out of date: {name}"); bad++; }
        }
        // GetFiles throws on a missing folder, hence the test; the loop above has already counted
        // its absent files.
        if (Directory.Exists(output))
            foreach (string f in Directory.GetFiles(output, "*.g.cs"))
                if (!files.ContainsKey(Path.GetFileName(f))) { Console.Error.WriteLine($"stale: {Path.GetFileName(f)}"); bad++; }
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// Climbs from dir through its parents and returns the nearest folder holding Game.sln, or null
    /// once past the top.
    /// </summary>
    private static string? FindRoot(string dir)
    {
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Game.sln"))) return d.FullName;
        return null;
    }
}
