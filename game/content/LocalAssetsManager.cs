using Engine;

/// <summary>Files of the writable folder, addressed by relative paths ("/"-separated; paths leaving the folder are refused).</summary>
public sealed class LocalAssetsManager
{
    public static string LocalFolder => EngineServices.Paths.WritableFolder;

    /// <summary>The file's full path, or null for a path that would leave the writable folder.</summary>
    public static string? GetFullPath(string path) => AppPaths.TryCombineUnder(LocalFolder, path, out string full) ? full : null;

    public bool CheckFileExists(string path)
    {
        string? full = GetFullPath(path);
        return full != null && File.Exists(full);
    }

    /// <summary>All bytes of the file, or null when it does not exist or cannot be read.</summary>
    public byte[]? GetFileBuffer(string path)
    {
        string? full = GetFullPath(path);
        if (full == null || !File.Exists(full)) return null;
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ContentLog.Error($"writable file '{path}' could not be read: {e.Message}");
            return null;
        }
    }
}
