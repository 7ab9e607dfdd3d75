using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>The user's interface language, as far as the program tells languages apart.</summary>
public enum SystemLanguage
{
    /// <summary>Invariant culture or a language not listed here.</summary>
    Unknown,
    /// <summary>Chinese without a script or region that says which.</summary>
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    English,
    Portuguese,
    Spanish,
    French,
    German,
    Italian,
    Russian,
    Japanese,
    Korean,
    Arabic,
    Turkish,
    Indonesian,
    Thai,
    Vietnamese,
    Hindi,
}

/// <summary>
/// Facts about the device: system language, a per-install id kept in the writable folder, and a model text.
/// Built once at start-up; its properties are then read-only and safe on any thread.
/// </summary>
public sealed class DeviceInfo
{
    public const string DeviceIdFileName = "device-id";
    private const int MaxModelLength = 128;

    public DeviceInfo(string writableFolder)
        : this(writableFolder, CultureInfo.CurrentUICulture)
    {
    }

    public DeviceInfo(string writableFolder, CultureInfo culture)
    {
        ArgumentException.ThrowIfNullOrEmpty(writableFolder);
        ArgumentNullException.ThrowIfNull(culture);
        DeviceId = ReadOrCreateDeviceId(writableFolder);
        DeviceModel = DescribeModel();
        SystemCultureName = culture.Name;
        SystemLanguage = LanguageOf(culture);
    }

    /// <summary>32 lower-case hexadecimal digits, random, created on first run and kept in the writable folder.</summary>
    public string DeviceId { get; }

    /// <summary>Machine and system description on one line, for example "Acme Box 3; Ubuntu 24.04 LTS; X64".</summary>
    public string DeviceModel { get; }

    /// <summary>The culture name the language was read from ("" for the invariant culture), for example "zh-TW".</summary>
    public string SystemCultureName { get; }

    public SystemLanguage SystemLanguage { get; }

    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        string name = culture.Name;
        switch (culture.TwoLetterISOLanguageName)
        {
            case "zh": return ChineseOf(name);
            case "en": return SystemLanguage.English;
            case "pt": return SystemLanguage.Portuguese;
            case "es": return SystemLanguage.Spanish;
            case "fr": return SystemLanguage.French;
            case "de": return SystemLanguage.German;
            case "it": return SystemLanguage.Italian;
            case "ru": return SystemLanguage.Russian;
            case "ja": return SystemLanguage.Japanese;
            case "ko": return SystemLanguage.Korean;
            case "ar": return SystemLanguage.Arabic;
            case "tr": return SystemLanguage.Turkish;
            case "id": return SystemLanguage.Indonesian;
            case "th": return SystemLanguage.Thai;
            case "vi": return SystemLanguage.Vietnamese;
            case "hi": return SystemLanguage.Hindi;
            default: return SystemLanguage.Unknown;
        }
    }

    // The script subtag decides when present; otherwise the region does.
    private static SystemLanguage ChineseOf(string name)
    {
        string[] parts = name.Split('-');
        for (int i = 1; i < parts.Length; i++)
        {
            if (parts[i].Equals("Hans", StringComparison.OrdinalIgnoreCase))
            {
                return SystemLanguage.ChineseSimplified;
            }
            if (parts[i].Equals("Hant", StringComparison.OrdinalIgnoreCase))
            {
                return SystemLanguage.ChineseTraditional;
            }
        }
        for (int i = 1; i < parts.Length; i++)
        {
            switch (parts[i].ToUpperInvariant())
            {
                case "CN":
                case "SG":
                    return SystemLanguage.ChineseSimplified;
                case "TW":
                case "HK":
                case "MO":
                    return SystemLanguage.ChineseTraditional;
            }
        }
        return SystemLanguage.Chinese;
    }

    /// <summary>
    /// Reads the id file of <paramref name="folder"/>, or creates it with a new random id when it is missing
    /// or does not hold one. A missing file is created exclusively, so two processes starting together agree
    /// on one id; an unreadable file is given a moment (another process may be writing it), then replaced.
    /// </summary>
    public static string ReadOrCreateDeviceId(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, DeviceIdFileName);
        lock (m_IdLock)
        {
            for (int attempt = 0; attempt < 20; attempt++)
            {
                string? existing = TryReadId(path);
                if (existing != null)
                {
                    return existing;
                }
                string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                if (!File.Exists(path))
                {
                    try
                    {
                        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                        WriteId(stream, id);
                        return id;
                    }
                    catch (IOException) when (File.Exists(path))
                    {
                        // Another process created it first; read theirs.
                    }
                }
                else if (attempt >= 5)
                {
                    ReplaceInvalid(path, id);
                    return id;
                }
                Thread.Sleep(10);
            }
        }
        throw new IOException("Cannot create the device id file " + path);
    }

    private static readonly object m_IdLock = new();

    private static void WriteId(FileStream stream, string id)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(id + "\n");
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(flushToDisk: true);
    }

    private static void ReplaceInvalid(string path, string id)
    {
        string temp = path + ".tmp-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteId(stream, id);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    private static string? TryReadId(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            string text = File.ReadAllText(path).Trim();
            return IsId(text) ? text : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsId(string text)
    {
        if (text.Length != 32)
        {
            return false;
        }
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsAsciiHexDigitLower(text[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static string DescribeModel()
    {
        var text = new StringBuilder();
        if (OperatingSystem.IsLinux())
        {
            string vendor = ReadFirstLine("/sys/devices/virtual/dmi/id/sys_vendor");
            string product = ReadFirstLine("/sys/devices/virtual/dmi/id/product_name");
            string machine = (vendor + " " + product).Trim();
            if (machine.Length > 0)
            {
                text.Append(machine).Append("; ");
            }
        }
        text.Append(RuntimeInformation.OSDescription).Append("; ").Append(RuntimeInformation.OSArchitecture);
        return Clean(text.ToString());
    }

    private static string ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return string.Empty;
            }
            using var reader = new StreamReader(path);
            return reader.ReadLine()?.Trim() ?? string.Empty;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    private static string Clean(string text)
    {
        var result = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length && result.Length < MaxModelLength; i++)
        {
            result.Append(char.IsControl(text[i]) ? ' ' : text[i]);
        }
        string cleaned = result.ToString().Trim();
        return cleaned.Length == 0 ? "unknown" : cleaned;
    }
}
