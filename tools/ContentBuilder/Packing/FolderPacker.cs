/*
 * Turns the files of the manifest's bundled folders into bundle assets and index entries. Run goes
 * through the folder rules, keeps one writer per bundle name and passes each file that belongs to
 * the current rule to PackFile, which prepares the bytes, checks them and registers the asset.
 * Writers are handed to the package after the last rule, so several rules can fill the same
 * bundle. The package must come from ContentPackage.Begin and not be finished yet, because
 * AddAsset and AddBundle throw after Finish.
 */
using System.Text.Json;
using ContentBuilder.Animation;
using ContentBuilder.Templates;
using Engine;

namespace ContentBuilder.Packing;

/// <summary>
/// Packs the folders named in the manifest into bundles. Every file becomes one asset named "Assets/" followed by its
/// path under assets/ (so assets/Download/UI/UIRes/Icon.png is "Assets/Download/UI/UIRes/Icon.png"), typed by its
/// extension, and one index entry in its rule's category. Templates and scenes are checked as JSON, and every
/// <c>{"asset": NAME}</c> value in them becomes a dependency of the asset. Shared parts are expanded first
/// (<see cref="TemplateExpander"/>), and a template of a folder whose rule lists "requireChildren" must hold objects
/// of those names. Clips are checked and packed with their waves expanded (<see cref="ClipStep"/>).
/// </summary>
public static class FolderPacker
{
    /// <summary>
    /// TableAssetCheck cuts this prefix off to turn an asset name back into a path, and its
    /// RoleAnimationPath spells it out, so a change here must be made there too.
    /// </summary>
    public const string AssetNamePrefix = "Assets/";

    private static readonly JsonDocumentOptions s_JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // Longer suffixes first: ".template.json" must win over ".json".
    private static readonly (string Suffix, AssetType Type)[] s_Types =
    {
        (".template.json", AssetType.Template), (".prefab", AssetType.Template),
        (".scene.json", AssetType.Scene),
        (".material.json", AssetType.Material), (".mat", AssetType.Material),
        (".anim.json", AssetType.AnimationClip), (".anim", AssetType.AnimationClip),
        (".mesh.json", AssetType.Mesh), (".mesh", AssetType.Mesh), (".obj", AssetType.Mesh),
        (".png", AssetType.Texture), (".jpg", AssetType.Texture), (".tga", AssetType.Texture),
        (".ttf", AssetType.Font), (".otf", AssetType.Font), (".ttc", AssetType.Font),
        (".bank", AssetType.SoundBank),
        (".json", AssetType.Text), (".txt", AssetType.Text), (".csv", AssetType.Text), (".xml", AssetType.Text),
    };

    /// <summary>The asset type a file name packs as; raw bytes for an unknown extension.</summary>
    public static AssetType TypeOf(string fileName)
    {
        foreach ((string suffix, AssetType type) in s_Types)
        {
            // Case is ignored, so "Icon.PNG" packs as a Texture just like "Icon.png".
            if (fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return type;
        }
        return AssetType.RawBytes;
    }

    public static void Run(ContentPackage package)
    {
        // Sorted by name, so bundles reach the package in the same order however the manifest
        // lists its rules.
        var writers = new SortedDictionary<string, BundleWriter>(StringComparer.Ordinal);
        // The folder or file that first opened each bundle; it names the bundle's origin in
        // collision errors.
        var firstSource = new Dictionary<string, string>(StringComparer.Ordinal);
        var expander = new TemplateExpander(package.AssetsFolder);
        foreach (BundleRule rule in package.Manifest.Rules)
        {
            if (rule.Folder == null) continue;
            string folder = Path.Combine(package.AssetsFolder, rule.Folder);
            if (!Directory.Exists(folder))
                throw new ContentException($"{BundleManifest.FileName}: folder '{rule.Folder}' of bundle '{rule.Bundle}' does not exist under assets/");
            string[] files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
            for (int i = 0; i < files.Length; i++) files[i] = Path.GetRelativePath(package.AssetsFolder, files[i]).Replace('\\', '/');
            // Directory.GetFiles promises no order. Sorting the slash-separated paths gives assets
            // the same order in the bundle on each machine.
            Array.Sort(files, StringComparer.Ordinal);
            // A per-file rule opens its writers in the loop below, one for each file. A shared
            // rule opens one here, unless an earlier rule already opened the same bundle.
            if (!rule.IsPerFile && !writers.ContainsKey(rule.Bundle))
            {
                writers.Add(rule.Bundle, new BundleWriter()); // an empty folder still gives its bundle
                firstSource[rule.Bundle] = rule.Folder;
            }
            foreach (string rel in files)
            {
                // The listing is recursive, so an outer folder also lists the files of a nested
                // folder that has its own rule. Comparing references packs a file under the one
                // rule the manifest picks for it, which relies on FindRuleForFile returning the
                // same instances that Rules holds.
                if (!ReferenceEquals(package.Manifest.FindRuleForFile(rel), rule)) continue; // a deeper rule takes it
                // A per-file bundle is named from the file name without its subfolder, so a/x.png
                // and b/x.png under one rule ask for the same bundle and end in the error below.
                string bundle = rule.IsPerFile ? rule.BundleFor(Path.GetFileName(rel)) : rule.Bundle;
                if (!writers.TryGetValue(bundle, out BundleWriter? writer))
                {
                    writers.Add(bundle, writer = new BundleWriter());
                    firstSource[bundle] = rel;
                }
                else if (rule.IsPerFile)
                {
                    throw new ContentException($"{rel}: its bundle '{bundle}' is also made from {firstSource[bundle]}; per-file bundles need distinct names");
                }
                PackFile(package, writer, rel, bundle, rule, expander);
            }
        }
        // The assets are already in the index at this point. That order is fine because Finish is
        // what checks that each asset's bundle was written.
        foreach ((string bundle, BundleWriter writer) in writers) package.AddBundle(bundle, writer, firstSource[bundle]);
    }

    /// <summary>
    /// The order of steps matters: expansion comes first, so that the dependency scan and the
    /// required-children check see the same bytes that are packed, including whatever shared parts
    /// brought in.
    /// </summary>
    private static void PackFile(ContentPackage package, BundleWriter writer, string rel, string bundle, BundleRule rule, TemplateExpander expander)
    {
        string fullName = AssetNamePrefix + rel;
        AssetType type = TypeOf(rel);
        byte[] bytes = File.ReadAllBytes(Path.Combine(package.AssetsFolder, rel));
        if (type is AssetType.Template or AssetType.Scene) bytes = expander.Expand(rel, bytes);
        if (type == AssetType.AnimationClip) bytes = ClipStep.Compile(rel, bytes);
        // ReadTree also validates the tree, so it has to run before CheckRequiredChildren, which
        // takes the "root" property for granted.
        IReadOnlyList<string> deps = type is AssetType.Template or AssetType.Scene ? ReadTree(rel, bytes, type) : Array.Empty<string>();
        if (type == AssetType.Template && rule.RequiredChildren.Count > 0) CheckRequiredChildren(rel, bytes, rule);
        // The writer reports a rejected asset as ArgumentException without knowing the file, so
        // the path is added here. An asset enters the index after its bundle has accepted it.
        try
        {
            writer.Add(fullName, type, bytes, deps);
        }
        catch (ArgumentException e)
        {
            throw new ContentException($"{rel}: {e.Message}");
        }
        package.AddAsset(fullName, rule.Category, bundle, deps, rel);
    }

    /// <summary>Fails naming the first object name of <see cref="BundleRule.RequiredChildren"/> the template lacks.</summary>
    public static void CheckRequiredChildren(string rel, byte[] bytes, BundleRule rule)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes, s_JsonOptions);
        var names = new HashSet<string>(StringComparer.Ordinal);
        // GetProperty throws when "root" is missing, so callers need bytes that have passed
        // ReadTree as a template. The root object's own name counts as well.
        CollectNames(doc.RootElement.GetProperty("root"), names);
        foreach (string required in rule.RequiredChildren)
        {
            // The comparison is exact, including case, but depth does not matter: a required
            // object may sit at any level of the tree.
            if (!names.Contains(required))
                throw new ContentException($"{rel}: the template has no object named '{required}', which the game looks up by name in every template of {rule.Folder}/");
        }
    }

    /// <summary>
    /// Descends through "children" arrays and nothing else, so a "name" inside some other property
    /// is not taken for an object name. For {"name":"A","children":[{"name":"B"}]} the set becomes
    /// A and B.
    /// </summary>
    private static void CollectNames(JsonElement obj, HashSet<string> names)
    {
        if (obj.ValueKind != JsonValueKind.Object) return;
        if (obj.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String) names.Add(n.GetString()!);
        if (obj.TryGetProperty("children", out JsonElement kids) && kids.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement k in kids.EnumerateArray()) CollectNames(k, names);
        }
    }

    /// <summary>Checks a template or scene file and returns the assets it names, in order of first mention.</summary>
    public static IReadOnlyList<string> ReadTree(string rel, byte[] bytes, AssetType type)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, s_JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{rel}: not valid JSON: {e.Message}");
        }
        // The returned list may outlive the document, because GetString gives independent strings
        // rather than views into the parsed buffer.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (type == AssetType.Template && (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("root", out JsonElement r) || r.ValueKind != JsonValueKind.Object))
                throw new ContentException($"{rel}: a template needs a \"root\" object");
            if (type == AssetType.Scene && (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement o) || o.ValueKind != JsonValueKind.Array))
                throw new ContentException($"{rel}: a scene needs an \"objects\" array");
            var deps = new List<string>();
            // The scan starts at the whole file, so assets named outside "root" or "objects"
            // become dependencies too.
            CollectAssets(root, rel, deps);
            return deps;
        }
    }

    /// <summary>
    /// Walks depth first in file order. {"icon":{"asset":"A"},"list":[{"asset":"B"},{"asset":"A"}]}
    /// gives A, B: the second A is dropped.
    /// </summary>
    private static void CollectAssets(JsonElement e, string rel, List<string> deps)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out JsonElement a))
                {
                    if (a.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(a.GetString()))
                        throw new ContentException($"{rel}: an {{\"asset\": NAME}} value needs the asset's full name");
                    string name = a.GetString()!;
                    if (!deps.Contains(name)) deps.Add(name);
                    // An object with "asset" is a leaf: its other properties are not searched for
                    // further references.
                    return;
                }
                foreach (JsonProperty p in e.EnumerateObject()) CollectAssets(p.Value, rel, deps);
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray()) CollectAssets(item, rel, deps);
                break;
        }
    }
}
