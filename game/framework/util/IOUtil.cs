using System.Text;

namespace Kalmir;

/// <summary>Whole-file reads and writes (UTF-8 texts). A missing file reads as empty or none; other errors reach the caller.</summary>
public static class IOUtil
{
    private static readonly UTF8Encoding s_Utf8 = new(false);

    /// <summary>The whole text, or the empty text when the file does not exist.</summary>
    public static string GetFileText(string filePath)
    {
        if (!File.Exists(filePath)) return string.Empty;
        return File.ReadAllText(filePath, Encoding.UTF8);
    }

    /// <summary>
    /// Replaces the file with <paramref name="content"/>: written to a temporary file beside it and moved over it,
    /// so a crash leaves either the old or the new file, never none.
    /// </summary>
    public static void CreateTextFile(string filePath, string content)
    {
        var full = Path.GetFullPath(filePath);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = s_Utf8.GetBytes(content ?? string.Empty);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static void DeleteFile(string filePath)
    {
        if (File.Exists(filePath)) File.Delete(filePath);
    }

    /// <summary>The whole file, or null when it does not exist.</summary>
    public static byte[]? GetFileBuffer(string path)
    {
        if (!File.Exists(path)) return null;
        return File.ReadAllBytes(path);
    }

    /// <summary>
    /// Copies every file of the source that the destination lacks, except ".meta" and ".manifest" files, then
    /// recurses into the subfolders. A missing destination is created with the source folder's attributes.
    /// </summary>
    public static void CopyDirectory(string sourceDirName, string destDirName)
    {
        var source = new DirectoryInfo(sourceDirName);
        if (!source.Exists) throw new DirectoryNotFoundException($"no folder '{sourceDirName}'");
        if (!Directory.Exists(destDirName))
        {
            Directory.CreateDirectory(destDirName);
            File.SetAttributes(destDirName, source.Attributes);
        }
        foreach (var file in source.GetFiles())
        {
            var ext = file.Extension;
            if (ext.Equals(".meta", StringComparison.OrdinalIgnoreCase) || ext.Equals(".manifest", StringComparison.OrdinalIgnoreCase)) continue;
            var target = Path.Combine(destDirName, file.Name);
            if (File.Exists(target)) continue;
            file.CopyTo(target, false);
            File.SetAttributes(target, FileAttributes.Normal);
        }
        foreach (var sub in source.GetDirectories())
            CopyDirectory(sub.FullName, Path.Combine(destDirName, sub.Name));
    }
}
