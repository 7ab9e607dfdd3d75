using System.Security.Cryptography;
using System.Text;

namespace Kalmir;

/// <summary>MD5 digests as 32 upper-case hexadecimal digits.</summary>
public static class EncryptUtil
{
    /// <summary>Digest of the text's UTF-8 bytes; null or empty text gives null.</summary>
    public static string? Md5(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(value)));
    }

    /// <summary>Digest of a file's content; a missing path or file, or any read failure, gives null.</summary>
    public static string? GetFileMD5(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return null;
        try
        {
            using FileStream stream = File.OpenRead(filePath);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }
}
