namespace ContentBuilder;

public static class Builder
{
    /// <summary>Copies the loose sources (scenes, templates) into the packaged folder, keeping their relative paths.</summary>
    public static int Run(string assets, string output)
    {
        if (!Directory.Exists(assets)) throw new ContentException($"assets folder '{assets}' does not exist");
        Directory.CreateDirectory(output);
        int count = 0;
        foreach (string file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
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
