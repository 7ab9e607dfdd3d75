/*
 * Reads and validates the manifest that says which asset folder goes into which bundle and with
 * which flags. Load fetches the text and Parse turns it into rules through ReadRule, then
 * CheckUnique compares the rules with each other. Errors surface as ContentException naming the
 * file and, within a rule, its index. The two Find methods answer from the finished list: one
 * starts from a bundle path, the other from an asset file.
 */
using System.Text.Json;
using Engine;

namespace ContentBuilder.Packing;

/// <summary>One bundle of the manifest: where its files come from and how it ships.</summary>
public sealed class BundleRule
{
    public const string NamePlaceholder = "{name}";

    /// <summary>Bundle path under "AssetBundles/" (also its name in the version file). With "{name}" every file of the
    /// folder gets its own bundle, "{name}" replaced by the file's name up to its first dot, in lower case.</summary>
    public string Bundle { get; init; } = "";

    /// <summary>Folder under assets/ whose files (subfolders included, unless a subfolder has its own rule) go into the
    /// bundle; null for a bundle written by another step that only takes its flags from here.</summary>
    public string? Folder { get; init; }

    /// <summary>Files of the folder (paths relative to it) this rule leaves out.</summary>
    public IReadOnlyList<string> Exclude { get; init; } = Array.Empty<string>();

    /// <summary>
    /// Stays None when the manifest gives no category, which ReadRule accepts just for rules
    /// without a folder.
    /// </summary>
    public AssetCategory Category { get; init; }

    /// <summary>Object names every template of the folder must hold (the game looks them up by name).</summary>
    public IReadOnlyList<string> RequiredChildren { get; init; } = Array.Empty<string>();

    public bool IsFirstData { get; init; }
    public bool IsEncrypt { get; init; }

    /// <summary>
    /// Follows from the bundle path alone; there is no separate switch in the manifest.
    /// </summary>
    public bool IsPerFile => Bundle.Contains(NamePlaceholder, StringComparison.Ordinal);

    /// <summary>The bundle path of one file of a per-file rule.</summary>
    public string BundleFor(string fileName)
    {
        // "Launch.scene.json" gives the stem "Launch" and the name "launch". A name starting with
        // a dot is kept whole, since cutting at position 0 would leave nothing.
        int dot = fileName.IndexOf('.');
        string stem = dot > 0 ? fileName[..dot] : fileName;
        return Bundle.Replace(NamePlaceholder, stem.ToLowerInvariant(), StringComparison.Ordinal);
    }
}

/// <summary>
/// The folder-to-bundle mapping read from assets/bundles.json:
/// <code>
/// { "version": "1.0.0",
///   "loose": ["scenes"],
///   "bundles": [ { "bundle": "download/scenes/initscene/{name}.assetbundle", "folder": "scenes",
///                  "category": "Scenes", "firstData": true, "encrypt": false, "exclude": ["Launch.scene.json"],
///                  "requireChildren": ["Sector"] } ] }
/// </code>
/// "loose" folders are also copied as plain files into the packaged folder.
/// </summary>
public sealed class BundleManifest
{
    public const string FileName = "bundles.json";

    /// <summary>
    /// Lets the hand-written manifest hold comments and trailing commas, which strict JSON refuses.
    /// </summary>
    private static readonly JsonDocumentOptions s_JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public string Version { get; private init; } = "";
    public IReadOnlyList<string> LooseFolders { get; private init; } = Array.Empty<string>();
    public IReadOnlyList<BundleRule> Rules { get; private init; } = Array.Empty<BundleRule>();

    /// <summary>The rule of a bundle path (for per-file rules, the rule whose pattern produced it), or null.</summary>
    public BundleRule? FindRuleForBundle(string bundlePath)
    {
        // Exact paths are tried in a pass of their own, so a rule for
        // "download/ui/common.assetbundle" wins over "download/ui/{name}.assetbundle" wherever the
        // two stand in the list.
        foreach (BundleRule r in Rules)
        {
            if (!r.IsPerFile && r.Bundle == bundlePath) return r;
        }
        foreach (BundleRule r in Rules)
        {
            if (!r.IsPerFile) continue;
            int at = r.Bundle.IndexOf(BundleRule.NamePlaceholder, StringComparison.Ordinal);
            string prefix = r.Bundle[..at], suffix = r.Bundle[(at + BundleRule.NamePlaceholder.Length)..];
            // The strict length test demands at least one character for the name and keeps prefix
            // and suffix from overlapping. With "download/ui/{name}.assetbundle" both are 12 long,
            // so "download/ui/.assetbundle" at 24 fails and "download/ui/a.assetbundle" at 25
            // matches.
            if (bundlePath.Length > prefix.Length + suffix.Length && bundlePath.StartsWith(prefix, StringComparison.Ordinal)
                && bundlePath.EndsWith(suffix, StringComparison.Ordinal)) return r;
        }
        return null;
    }

    /// <summary>The rule whose folder holds <paramref name="relativeFile"/> ("/"-separated, under assets/): the deepest
    /// folder wins. Null when no rule takes the file.</summary>
    public BundleRule? FindRuleForFile(string relativeFile)
    {
        BundleRule? best = null;
        foreach (BundleRule r in Rules)
        {
            if (r.Folder == null) continue;
            // The added slash keeps folder "scenes" from claiming "scenes2/a.json".
            if (!relativeFile.StartsWith(r.Folder + "/", StringComparison.Ordinal)) continue;
            // An excluded file is passed over by this rule alone; a rule for a parent folder can
            // still take it. The comparison is exact, letter case included.
            if (r.Exclude.Contains(relativeFile[(r.Folder.Length + 1)..])) continue;
            // Both folders are prefixes of the same path, so the longer one is the deeper:
            // "ui/icons" beats "ui" for "ui/icons/a.png".
            if (best == null || r.Folder.Length > best.Folder!.Length) best = r;
        }
        return best;
    }

    public static BundleManifest Load(string assetsFolder)
    {
        string path = Path.Combine(assetsFolder, FileName);
        if (!File.Exists(path)) throw new ContentException($"{FileName} is missing: {path} must map asset folders to bundles");
        return Parse(File.ReadAllText(path), FileName);
    }

    public static BundleManifest Parse(string json, string fileName)
    {
        // Declared outside the try so that the catch covers the parsing alone and the checks below
        // keep their own messages.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{fileName}: not valid JSON: {e.Message}");
        }
        // The document can be disposed on leaving, because the rules hold strings and flags rather
        // than JSON elements.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{fileName}: must be a JSON object");
            string version = "";
            var loose = new List<string>();
            var rules = new List<BundleRule>();
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "version":
                        version = String(p.Value, fileName, "version").Trim();
                        break;
                    case "loose":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{fileName}: \"loose\" must be an array of folders");
                        // Loose folders pass the same Folder test as rule folders, so a trailing
                        // slash is dropped here too.
                        foreach (JsonElement f in p.Value.EnumerateArray()) loose.Add(Folder(String(f, fileName, "loose"), fileName, "loose"));
                        break;
                    case "bundles":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{fileName}: \"bundles\" must be an array");
                        int i = 0;
                        // The index counts from 0 and appears in messages, so the second entry is
                        // reported as bundles[1].
                        foreach (JsonElement b in p.Value.EnumerateArray()) rules.Add(ReadRule(b, fileName, i++));
                        break;
                    default:
                        throw new ContentException($"{fileName}: unknown property \"{p.Name}\"");
                }
            }
            // Tested after the loop because properties may come in any order. The version was
            // trimmed, so one made of spaces counts as empty. "loose" and "bundles" may be absent
            // and then give empty lists.
            if (version.Length == 0) throw new ContentException($"{fileName}: \"version\" (the content version) is missing or empty");
            CheckUnique(rules, fileName);
            return new BundleManifest { Version = version, LooseFolders = loose, Rules = rules };
        }
    }

    /// <summary>
    /// Collects the properties first and checks how they depend on each other afterwards, so their
    /// order in the object does not matter. Unknown names are refused, which catches misspelt
    /// settings.
    /// </summary>
    private static BundleRule ReadRule(JsonElement e, string fileName, int index)
    {
        string where = $"bundles[{index}]";
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{fileName}: {where} must be an object");
        string? bundle = null, folder = null;
        AssetCategory category = AssetCategory.None;
        bool firstData = false, encrypt = false;
        var exclude = new List<string>();
        var required = new List<string>();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "bundle": bundle = String(p.Value, fileName, where + ".bundle"); break;
                case "folder": folder = Folder(String(p.Value, fileName, where + ".folder"), fileName, where + ".folder"); break;
                case "category":
                    string c = String(p.Value, fileName, where + ".category");
                    // TryParse also accepts digits, so "1" would pass as the category with that
                    // value; the int test refuses it and leaves names as the one valid form.
                    if (!Enum.TryParse(c, false, out category) || !Enum.IsDefined(category) || int.TryParse(c, out _))
                        throw new ContentException($"{fileName}: {where}.category: '{c}' is not an asset category ({string.Join(", ", Enum.GetNames<AssetCategory>())})");
                    break;
                case "firstData": firstData = Bool(p.Value, fileName, where + ".firstData"); break;
                case "encrypt": encrypt = Bool(p.Value, fileName, where + ".encrypt"); break;
                case "exclude":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{fileName}: {where}.exclude must be an array of files");
                    foreach (JsonElement f in p.Value.EnumerateArray()) exclude.Add(String(f, fileName, where + ".exclude"));
                    break;
                case "requireChildren":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{fileName}: {where}.requireChildren must be an array of object names");
                    foreach (JsonElement f in p.Value.EnumerateArray()) required.Add(String(f, fileName, where + ".requireChildren"));
                    break;
                default: throw new ContentException($"{fileName}: {where}: unknown property \"{p.Name}\"");
            }
        }
        if (bundle == null) throw new ContentException($"{fileName}: {where} needs a \"bundle\" path");
        // The placeholder is swapped for "x" so that the path test sees an ordinary name:
        // "download/{name}.assetbundle" is tested as "download/x.assetbundle". A brace still
        // present afterwards, as in "{nam}", means a misspelt placeholder. The temp folder is just
        // a base for the test, and the combined path is discarded.
        string probe = bundle.Replace(BundleRule.NamePlaceholder, "x", StringComparison.Ordinal);
        if (!AppPaths.TryCombineUnder(Path.GetTempPath(), probe, out _) || probe.Contains('{') || probe.Contains('}'))
            throw new ContentException($"{fileName}: {where}.bundle: '{bundle}' is not a plain relative path (\"/\"-separated names, no \"..\")");
        // The name comes from a file of the folder, so without a folder there is nothing to put in
        // its place.
        if (bundle.Contains(BundleRule.NamePlaceholder, StringComparison.Ordinal) && folder == null)
            throw new ContentException($"{fileName}: {where}: a \"{{name}}\" bundle needs a \"folder\"");
        // Refuses a written "None" as well as a missing category, since both leave the same value.
        if (folder != null && category == AssetCategory.None)
            throw new ContentException($"{fileName}: {where}: a bundle packed from a folder needs a \"category\"");
        // Excluded paths are relative to the folder and would have no meaning without one.
        if (exclude.Count > 0 && folder == null) throw new ContentException($"{fileName}: {where}: \"exclude\" needs a \"folder\"");
        if (required.Count > 0 && folder == null) throw new ContentException($"{fileName}: {where}: \"requireChildren\" needs a \"folder\"");
        return new BundleRule { Bundle = bundle, Folder = folder, Exclude = exclude, Category = category, RequiredChildren = required, IsFirstData = firstData, IsEncrypt = encrypt };
    }

    /// <summary>
    /// Compares bundle paths as written, so a pattern and a fixed path it could produce may stand
    /// side by side; FindRuleForBundle settles that case. Rules without a folder are left out of
    /// the folder test, so there can be several of them.
    /// </summary>
    private static void CheckUnique(List<BundleRule> rules, string fileName)
    {
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (BundleRule r in rules)
        {
            if (!bundles.Add(r.Bundle)) throw new ContentException($"{fileName}: bundle '{r.Bundle}' is listed twice");
            if (r.Folder != null && !folders.Add(r.Folder)) throw new ContentException($"{fileName}: folder '{r.Folder}' is mapped twice");
        }
    }

    /// <summary>
    /// Returns the folder without trailing slashes. FindRuleForFile appends its own "/", so
    /// "scenes/" kept as written would be compared as "scenes//" and match no file, and CheckUnique
    /// would not see it as equal to "scenes".
    /// </summary>
    private static string Folder(string value, string fileName, string where)
    {
        string f = value.TrimEnd('/');
        if (!AppPaths.TryCombineUnder(Path.GetTempPath(), f, out _))
            throw new ContentException($"{fileName}: {where}: '{value}' is not a plain folder under assets/");
        return f;
    }

    /// <summary>
    /// The kind test excludes JSON null, so the value returned is not null, though it may be empty.
    /// </summary>
    private static string String(JsonElement v, string fileName, string where)
    {
        if (v.ValueKind != JsonValueKind.String) throw new ContentException($"{fileName}: {where} must be a string");
        return v.GetString()!;
    }

    /// <summary>
    /// Takes the JSON literals alone; the string "true" and the number 1 are refused rather than
    /// converted.
    /// </summary>
    private static bool Bool(JsonElement v, string fileName, string where)
    {
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new ContentException($"{fileName}: {where} must be true or false");
        return v.GetBoolean();
    }
}
