using ContentBuilder.Audio;
using ContentBuilder.Levels;
using ContentBuilder.Packing;

namespace ContentBuilder;

/// <summary>The build steps, in order. Each step adds its bundles to the package between Begin and Finish.</summary>
public static class Builder
{
    public static int Run(string assets, string output)
    {
        var package = ContentPackage.Begin(assets, output); // first: reads bundles.json, empties OUT/AssetBundles
        // tables live only in their bundle; drop the loose copies an older build left
        string looseTables = Path.Combine(output, TableStep.SourceFolder);
        if (Directory.Exists(looseTables)) Directory.Delete(looseTables, true);
        int loose = LooseCopy.Run(package);
        FolderPacker.Run(package);
        LevelStep.Result levels = LevelStep.Run(package); // before the table check: the level rows name these templates
        RawBundle.Add(package, RawBundle.DataTableBundle, TableStep.BuildTables(assets), TableStep.SourceFolder);
        AudioStep.Run(package);
        TableAssetCheck.Run(package); // templates and clips the tables name
        package.Finish(); // last: version file and asset index over every bundle written above
        Console.WriteLine($"ContentBuilder: {package.BundleCount} bundles, {package.AssetCount} indexed assets, {loose} loose files, {levels.Levels} levels ({levels.WallBoxes} wall boxes) -> {output}");
        return 0;
    }
}
