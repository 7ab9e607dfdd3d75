/*
 * Looks up the key that ContentPackage uses to scramble bundles. Find reads the settings files in
 * sorted order, asks FindGeneralParam for the parameter's text in each, and decodes and measures
 * the first one it gets. The search ends at the first match or the first faulty file, and the
 * reason for a failure goes out through the problem text.
 */
using System.Text.Json;
using Kalmir;

namespace ContentBuilder.Packing;

/// <summary>
/// Finds the bundle scrambling key: the general parameter "ScrambleKey" (hexadecimal) of the settings asset, written as
/// JSON under assets/settings/ (<c>{"GeneralParams": [{"Key": "ScrambleKey", "Value": "..."}]}</c>). Keys are compared
/// without regard to case and the first match wins, as the game's own lookup does.
/// </summary>
public static class ScrambleKeySource
{
    public const string SettingsFolder = "settings";
    public const string KeyName = "ScrambleKey";

    private static readonly JsonDocumentOptions s_JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The key, or null with <paramref name="problem"/> telling why there is none.</summary>
    public static byte[]? Find(string assetsFolder, out string problem)
    {
        string folder = Path.Combine(assetsFolder, SettingsFolder);
        // Set up front as the answer for a missing folder or parameter. It stays set on success
        // too, so callers must judge by the returned key and not by this text.
        problem = $"no general parameter \"{KeyName}\" is set in {SettingsFolder}/*.json";
        if (!Directory.Exists(folder)) return null;
        string[] files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories);
        // Sorting makes "the first match wins" independent of the order in which the file system
        // lists the files.
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            string rel = Path.GetRelativePath(assetsFolder, file).Replace('\\', '/');
            string? hex;
            try
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), s_JsonOptions);
                hex = FindGeneralParam(doc.RootElement);
            }
            catch (JsonException e)
            {
                // A broken file stops the search even if a later one holds the key; files sorted
                // after a match are not read.
                problem = $"{rel} is not valid JSON: {e.Message}";
                return null;
            }
            if (hex == null) continue;
            byte[] key;
            try
            {
                // Surrounding blanks are allowed. An odd number of digits raises FormatException,
                // just as a non-hex character does.
                key = Convert.FromHexString(hex.Trim());
            }
            catch (FormatException)
            {
                problem = $"{rel}: \"{KeyName}\" is not a hexadecimal text";
                return null;
            }
            if (key.Length != SecurityUtil.KeyLength)
            {
                problem = $"{rel}: \"{KeyName}\" must be {SecurityUtil.KeyLength} bytes ({SecurityUtil.KeyLength * 2} hex digits), got {key.Length}";
                return null;
            }
            return key;
        }
        return null;
    }

    /// <summary>
    /// Null means the file does not set the parameter, which lets Find go on to the next file.
    /// </summary>
    private static string? FindGeneralParam(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return null;
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (!p.Name.Equals("GeneralParams", StringComparison.OrdinalIgnoreCase) || p.Value.ValueKind != JsonValueKind.Array) continue;
            foreach (JsonElement entry in p.Value.EnumerateArray())
            {
                if (entry.ValueKind != JsonValueKind.Object) continue;
                string? key = null, value = null;
                foreach (JsonProperty f in entry.EnumerateObject())
                {
                    // Values that are not strings are skipped, so a number given as "Value" counts
                    // as no value.
                    if (f.Value.ValueKind != JsonValueKind.String) continue;
                    if (f.Name.Equals("Key", StringComparison.OrdinalIgnoreCase)) key = f.Value.GetString();
                    else if (f.Name.Equals("Value", StringComparison.OrdinalIgnoreCase)) value = f.Value.GetString();
                }
                // A matching entry without a text value still returns non-null, so the search ends
                // at this entry instead of moving on to a later file.
                if (key != null && key.Equals(KeyName, StringComparison.OrdinalIgnoreCase)) return value ?? "";
            }
        }
        return null;
    }
}
