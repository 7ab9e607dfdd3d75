/*
 * Compares two source tables with the assets packed so far and throws at the first row that does
 * not fit. Run checks the template rows first, then the role clips; both look names up through
 * ContentPackage.TryGetAsset, so the folders must be packed before it is called. The small readers
 * at the end turn a missing or wrongly typed column into an empty text or zero, and the checks are
 * built on those defaults.
 */
using System.Globalization;
using System.Text.Json;
using Kalmir;

namespace ContentBuilder.Packing;

/// <summary>
/// Checks that what the tables name is packed: every template row of DTSys_Prefab of a category that a folder of the
/// manifest packs, and every clip of DTRoleAnimation, whose length must leave room for the row's keyframe and
/// cut-in time. Runs after the folders are packed; a fault names the table, the row and the asset.
/// </summary>
public static class TableAssetCheck
{
    public const string PrefabTable = "DTSys_Prefab";
    public const string AnimationTable = "DTRoleAnimation";

    /// <summary>Where a role clip lives, "{0}" the row's AnimPath (the game forms the same name).</summary>
    public const string RoleAnimationPath = "Assets/Download/Quillmarn/Role/RolePrefab/{0}.anim";

    private static readonly JsonDocumentOptions s_JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static void Run(ContentPackage package)
    {
        string tables = Path.Combine(package.AssetsFolder, TableStep.SourceFolder);
        CheckPrefabs(package, Path.Combine(tables, PrefabTable + ".json"));
        CheckAnimations(package, Path.Combine(tables, AnimationTable + ".json"));
    }

    private static void CheckPrefabs(ContentPackage package, string file)
    {
        // A missing table is not an error here: there are no rows to check.
        if (!File.Exists(file)) return;
        // the categories some folder of the manifest packs; rows of other categories (level templates) come from
        // their own steps
        var packed = new HashSet<AssetCategory>();
        // Rules without a folder are left out, since FolderPacker packs nothing for them.
        foreach (BundleRule r in package.Manifest.Rules)
        {
            if (r.Folder != null) packed.Add(r.Category);
        }
        using JsonDocument doc = Read(file, PrefabTable);
        foreach (JsonElement row in Rows(doc, PrefabTable))
        {
            // A missing or non-integer column reads as 0, and such a row is skipped unless a
            // folder rule packs the category with that value.
            var wanted = (AssetCategory)Int(row, "AssetCategory");
            if (!packed.Contains(wanted)) continue;
            string path = Text(row, "AssetPath");
            string who = $"{PrefabTable} row {Int(row, "Id")} ({Text(row, "Name")})";
            if (!package.TryGetAsset(path, out AssetCategory category, out _))
            {
                // Turns the asset name back into the file to look for: "Assets/Download/A.prefab"
                // is reported as "assets/Download/A.prefab". Names without the prefix have no such
                // file, so the message stays general.
                string source = path.StartsWith(FolderPacker.AssetNamePrefix, StringComparison.Ordinal)
                    ? "assets/" + path[FolderPacker.AssetNamePrefix.Length..] : "a file under assets/";
                throw new ContentException($"{who}: its template '{path}' is not in the content: {source} is missing or in no bundled folder");
            }
            // The name alone is not enough: the index stores an asset under one category, and the
            // row must ask for that one.
            if (category != wanted)
                throw new ContentException($"{who}: its template '{path}' is packed in category {category}, but the row asks for {wanted}");
        }
    }

    private static void CheckAnimations(ContentPackage package, string file)
    {
        if (!File.Exists(file)) return;
        using JsonDocument doc = Read(file, AnimationTable);
        foreach (JsonElement row in Rows(doc, AnimationTable))
        {
            string animPath = Text(row, "AnimPath");
            string who = $"{AnimationTable} row {Int(row, "Id")} ({animPath})";
            string path = string.Format(CultureInfo.InvariantCulture, RoleAnimationPath, animPath);
            // An empty AnimPath is refused before the lookup; it would otherwise form the file
            // name ".anim".
            if (animPath.Length == 0 || !package.TryGetAsset(path, out AssetCategory category, out string source))
                throw new ContentException($"{who}: its clip '{path}' is not in the content");
            if (category != AssetCategory.RolePrefab)
                throw new ContentException($"{who}: its clip '{path}' is packed in category {category}, but role clips load as {AssetCategory.RolePrefab}");
            // The length comes from the source file under assets/, not from the packed clip. This
            // needs the recorded source to be a path relative to assets/, as FolderPacker passes
            // it.
            float length = ClipLength(Path.Combine(package.AssetsFolder, source), source);
            float keyframe = Float(row, "KeyframeTime"), cutIn = Float(row, "CutInAdvance");
            // Tested before the keyframe, so that length - cutIn below is known to be above 0. A
            // missing CutInAdvance reads as 0 and passes, because ClipLength returns a positive
            // length.
            if (cutIn >= length)
                throw new ContentException($"{who}: CutInAdvance {cutIn:0.###} s is not shorter than the clip ({length:0.###} s, {source})");
            // A 1 s clip with CutInAdvance 0.25 completes at 0.75 s: a keyframe at 0.75 passes and
            // one at 0.8 fails. The small margin keeps float rounding from rejecting a keyframe
            // that sits exactly on the limit.
            if (keyframe > length - cutIn + 1e-4f)
                throw new ContentException($"{who}: KeyframeTime {keyframe:0.###} s falls after the attack completes ({length:0.###} s clip less CutInAdvance {cutIn:0.###} s, {source})");
        }
    }

    private static float ClipLength(string file, string source)
    {
        using JsonDocument doc = Read(file, source);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("length", out JsonElement l)
            || l.ValueKind != JsonValueKind.Number || l.GetSingle() <= 0)
            throw new ContentException($"{source}: a clip needs a \"length\" in seconds above 0");
        return l.GetSingle();
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. Only JSON faults are reworded;
    /// file errors pass through unchanged.
    /// </summary>
    private static JsonDocument Read(string file, string what)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(file), s_JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{what}: not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// Not an iterator method, so the "rows" check runs at the call rather than at the first step
    /// of the loop. The elements read from the document, which must stay open while they are used.
    /// </summary>
    private static IEnumerable<JsonElement> Rows(JsonDocument doc, string table)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("rows", out JsonElement rows) || rows.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{table}: needs a \"rows\" array");
        return rows.EnumerateArray();
    }

    private static string Text(JsonElement row, string column)
        => row.TryGetProperty(column, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>
    /// Fractions and numbers outside the int range also give 0, because TryGetInt32 refuses them.
    /// </summary>
    private static int Int(JsonElement row, string column)
        => row.TryGetProperty(column, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;

    private static float Float(JsonElement row, string column)
        => row.TryGetProperty(column, out JsonElement v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;
}
