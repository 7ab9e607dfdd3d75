namespace ContentBuilder;

public static class Builder
{
    /// <summary>
    /// Builds the packaged folder: the table step compiles assets/tables; every other source (scenes, templates)
    /// is copied keeping its relative path.
    /// </summary>
    public static int Run(string assets, string output)
    {
        if (!Directory.Exists(assets)) throw new ContentException($"assets folder '{assets}' does not exist");
        Directory.CreateDirectory(output);
        TableStep.Run(assets, output);
        string tableSources = Path.Combine(assets, TableStep.SourceFolder) + Path.DirectorySeparatorChar;
        int count = 0;
        foreach (string file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            if (file.StartsWith(tableSources, StringComparison.Ordinal)) continue;
            string rel = Path.GetRelativePath(assets, file);
            string dest = Path.Combine(output, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(file, dest, true);
            count++;
        }
        Console.WriteLine($"ContentBuilder: {count} files -> {output}");
        return 0;
    }
}
