/*
 * Copies each file below the manifest's loose folders into the output folder, overwriting what is
 * there, and returns the number of copies.
 */
namespace ContentBuilder.Packing;

/// <summary>Copies the manifest's "loose" folders as plain files into the packaged folder, keeping their paths.</summary>
public static class LooseCopy
{
    public static int Run(ContentPackage package)
    {
        int count = 0;
        foreach (string folder in package.Manifest.LooseFolders)
        {
            string source = Path.Combine(package.AssetsFolder, folder);
            if (!Directory.Exists(source))
                throw new ContentException($"{BundleManifest.FileName}: loose folder '{folder}' does not exist under assets/");
            foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                // Relative to the assets folder rather than the loose folder, so file a/b.txt of
                // loose folder a lands at OUT/a/b.txt.
                string dest = Path.Combine(package.OutputFolder, Path.GetRelativePath(package.AssetsFolder, file));
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                File.Copy(file, dest, true);
                count++;
            }
        }
        return count;
    }
}
