/*
 * Builds one bundle of level templates for each environment folder that holds maps. Run loads the
 * legend, the rosters and the template expander once, then takes each map through parsing,
 * resolving, checking and compiling. The bytes go into the environment's writer and the asset is
 * registered with the package. A problem in any map ends the run with an exception, and a bundle
 * is added only after all its levels are in the writer.
 */
using ContentBuilder.Packing;
using ContentBuilder.Templates;
using Engine;
using Kalmir;

namespace ContentBuilder.Levels;

/// <summary>
/// The level step: compiles every map under assets/levels/&lt;Environment&gt;/ (see <see cref="LevelSource"/> and
/// <see cref="LevelLegend"/>), checks it (<see cref="LevelChecks"/>, <see cref="LevelRosters"/>) and packs the level
/// templates, one bundle per environment, under the names the prefab table gives them:
/// Assets/Download/LevelPrefab/&lt;Environment&gt;/&lt;Name&gt;.prefab in download/levelprefab/&lt;environment&gt;.assetbundle
/// (the bundle must be listed in bundles.json, which gives its flags).
/// </summary>
public static class LevelStep
{
    public const string SourceFolder = "levels";
    public const string AssetFolder = FolderPacker.AssetNamePrefix + "Download/LevelPrefab/";
    public const string BundleFormat = "download/levelprefab/{0}.assetbundle";

    public readonly record struct Result(int Levels, int WallBoxes);

    /// <summary>
    /// The same string is the key into the rosters, so it must equal the prefab table's AssetPath
    /// exactly, letter case included.
    /// </summary>
    public static string AssetName(string environment, string level) => AssetFolder + environment + "/" + level + ".prefab";

    /// <summary>
    /// The environment is put in lower case here but not in the asset name: "Desert" gives
    /// "download/levelprefab/desert.assetbundle".
    /// </summary>
    public static string BundleName(string environment) => string.Format(System.Globalization.CultureInfo.InvariantCulture, BundleFormat, environment.ToLowerInvariant());

    public static Result Run(ContentPackage package)
    {
        string folder = Path.Combine(package.AssetsFolder, SourceFolder);
        // Content without a levels folder is valid and yields a result of zero levels and zero
        // wall boxes.
        if (!Directory.Exists(folder)) return default;
        var legend = LevelLegend.Load(Path.Combine(folder, LevelLegend.FileName), SourceFolder + "/" + LevelLegend.FileName);
        var rosters = LevelRosters.Load(package.AssetsFolder);
        var expander = new TemplateExpander(package.AssetsFolder);
        int levels = 0, walls = 0;
        string[] environments = Directory.GetDirectories(folder);
        // The file system promises no listing order; ordinal sorting here and for the files keeps
        // the processing order the same between machines.
        Array.Sort(environments, StringComparer.Ordinal);
        foreach (string envDir in environments)
        {
            string env = Path.GetFileName(envDir);
            string[] files = Directory.GetFiles(envDir, "*" + LevelSource.Extension);
            if (files.Length == 0) continue;
            Array.Sort(files, StringComparer.Ordinal);
            string bundle = BundleName(env);
            // Tested before any map is compiled, so an unlisted bundle is reported at once.
            if (package.Manifest.FindRuleForBundle(bundle) == null)
                throw new ContentException($"{SourceFolder}/{env}/: its levels pack into '{bundle}', which {BundleManifest.FileName} does not list");
            var writer = new BundleWriter();
            foreach (string file in files)
            {
                string rel = SourceFolder + "/" + env + "/" + Path.GetFileName(file);
                var src = LevelSource.Parse(rel, File.ReadAllText(file));
                string expected = Path.GetFileNameWithoutExtension(file);
                // The asset name is built from the level's name, so a mismatch would pack the map
                // under a name its file does not show.
                if (src.Name != expected) throw src.Fail(1, $"the level is named '{src.Name}' but its file '{expected}{LevelSource.Extension}'");
                string asset = AssetName(env, src.Name);
                var grid = LevelCompiler.Resolve(src, legend);
                // The resolved grid is checked before compiling. The door position is passed as
                // null when the legend has no exit door part.
                LevelChecks.Run(grid, rosters.IsShop(asset), legend.ExitDoorPart != null ? legend.ExitDoorZ : null);
                rosters.Check(grid, asset);
                var compiled = LevelCompiler.Compile(grid, legend, env, expander);
                byte[] bytes = LevelCompiler.ToTemplateBytes(compiled.Root, $"{src.Name}: compiled from {rel}");
                // Dependencies are read from the final bytes, and the same list goes to both the
                // writer and the package.
                IReadOnlyList<string> deps = FolderPacker.ReadTree(rel, bytes, AssetType.Template);
                try
                {
                    writer.Add(asset, AssetType.Template, bytes, deps);
                }
                catch (ArgumentException e)
                {
                    throw new ContentException($"{rel}: {e.Message}");
                }
                package.AddAsset(asset, AssetCategory.LevelPrefab, bundle, deps, rel);
                levels++;
                walls += compiled.WallBoxes;
            }
            package.AddBundle(bundle, writer, SourceFolder + "/" + env);
        }
        return new Result(levels, walls);
    }
}
