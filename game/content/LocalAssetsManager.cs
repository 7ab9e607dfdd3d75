using System.Text.Json;
using Engine;

/// <summary>
/// Downloaded files, addressed by relative paths ("/"-separated) under the content folder, a subfolder of the writable
/// folder that holds nothing else: a path leaving it, or naming a work file, is refused. Also the writable copy of the version list ("VersionFile.bytes" there, as JSON) and the "ResourceVersion" preference.
/// </summary>
public sealed class LocalAssetsManager
{
    public const string VersionFileName = "VersionFile.bytes";
    public const string ResourceVersionKey = "ResourceVersion";

    /// <summary>Largest writable version list or asset index read into memory; a larger file counts as damaged.</summary>
    public const int MaxListBytes = 16 * 1024 * 1024;

    public static string LocalFolder => EngineServices.Paths.WritableFolder;

    /// <summary>Downloaded bundles (and the asset index) live here, under their listed names.</summary>
    public static string ContentFolder => EngineServices.Paths.ContentFolder;

    /// <summary>The writable folder, "/" and "VersionFile.bytes".</summary>
    public string LocalVersionFilePath => LocalFolder + "/" + VersionFileName;

    public bool GetVersionFileExists() => File.Exists(LocalVersionFilePath);

    public void SetResourceVersion(string version) => EngineServices.Prefs.SetString(ResourceVersionKey, version);

    /// <summary>
    /// Writes the writable list whole, as one JSON object keyed by bundle name. The text goes to a side file first
    /// and replaces the copy in one step, so a stop midway leaves the old copy or the new one, never a part.
    /// </summary>
    public void SaveVersionFile(Dictionary<string, AssetBundleInfoEntity> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        string path = LocalVersionFilePath;
        string temp = path + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var json = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = false }))
            {
                json.WriteStartObject();
                foreach (KeyValuePair<string, AssetBundleInfoEntity> pair in list)
                {
                    AssetBundleInfoEntity e = pair.Value;
                    json.WriteStartObject(pair.Key);
                    json.WriteString("AssetBundleName", e.AssetBundleName);
                    json.WriteString("MD5", e.MD5);
                    json.WriteNumber("Size", e.Size);
                    json.WriteBoolean("IsFirstData", e.IsFirstData);
                    json.WriteBoolean("IsEncrypt", e.IsEncrypt);
                    json.WriteEndObject();
                }
                json.WriteEndObject();
                json.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error($"writable version list could not be written: {e.Message}");
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    /// <summary>
    /// <paramref name="version"/> becomes the "ResourceVersion" preference ("" when absent); returns the list parsed
    /// from the writable copy, or null when there is none or it cannot be read as a version list (logged).
    /// </summary>
    public Dictionary<string, AssetBundleInfoEntity>? GetAssetBundleVersionList(ref string version)
    {
        version = EngineServices.Prefs.GetString(ResourceVersionKey, "");
        string path = LocalVersionFilePath;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            long length = new FileInfo(path).Length;
            if (length > MaxListBytes)
            {
                ContentLog.Error($"writable version list of {length} bytes is over the {MaxListBytes} byte cap and is ignored");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error($"writable version list could not be read: {e.Message}");
            return null;
        }
        try
        {
            return ParseVersionList(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            ContentLog.Error($"writable version list is damaged and is ignored: {e.Message}");
            return null;
        }
    }

    private static Dictionary<string, AssetBundleInfoEntity> ParseVersionList(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        var list = new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal);
        foreach (JsonProperty bundle in doc.RootElement.EnumerateObject())
        {
            JsonElement v = bundle.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"entry '{bundle.Name}' is not an object");
            list[bundle.Name] = new AssetBundleInfoEntity
            {
                AssetBundleName = v.GetProperty("AssetBundleName").GetString() ?? throw new InvalidDataException($"entry '{bundle.Name}' has no name"),
                MD5 = v.GetProperty("MD5").GetString() ?? throw new InvalidDataException($"entry '{bundle.Name}' has no MD5"),
                Size = v.GetProperty("Size").GetUInt64(),
                IsFirstData = v.GetProperty("IsFirstData").GetBoolean(),
                IsEncrypt = v.GetProperty("IsEncrypt").GetBoolean(),
            };
        }
        return list;
    }

    /// <summary>The downloaded file's full path, or null for a name that would leave the content folder or name a work file.</summary>
    public static string? GetFullPath(string path) =>
        Kalmir.DownloadManager.IsSafeBundleName(path) && AppPaths.TryCombineUnder(ContentFolder, path, out string full) ? full : null;

    public bool CheckFileExists(string path)
    {
        string? full = GetFullPath(path);
        return full != null && File.Exists(full);
    }

    /// <summary>All bytes of the file, or null when it does not exist, cannot be read or is longer than <paramref name="maxBytes"/>.</summary>
    public byte[]? GetFileBuffer(string path, long maxBytes = int.MaxValue)
    {
        string? full = GetFullPath(path);
        if (full == null || !File.Exists(full)) return null;
        try
        {
            long length = new FileInfo(full).Length;
            if (length > maxBytes)
            {
                ContentLog.Error($"writable file '{path}' of {length} bytes is over the {maxBytes} byte cap and is not read");
                return null;
            }
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error($"writable file '{path}' could not be read: {e.Message}");
            return null;
        }
    }
}
