namespace Kalmir;

/// <summary>
/// The content scrambling key, taken from the settings' general parameter "ScrambleKey" (44 hexadecimal digits).
/// The entry component loads it when it wakes and installs it into <see cref="SecurityUtil"/>.
/// </summary>
public static class ScrambleKeyProvider
{
    public const int KeyLength = 22;

    private static volatile byte[]? s_Key;

    /// <summary>A copy of the key, or null before it is loaded.</summary>
    public static byte[]? Key => s_Key is { } k ? (byte[])k.Clone() : null;

    public static bool IsLoaded => s_Key != null;

    /// <summary>Parses the key from the settings; throws when it is missing or not 22 bytes of hexadecimal text.</summary>
    public static byte[] Parse(ParamsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string hex = settings.GetGeneralParamData(ConstDefine.ScrambleKey).Trim();
        if (hex.Length == 0)
            throw new SettingsFormatException(settings.SourceName, ConstDefine.ScrambleKey, "the scrambling key is missing");
        byte[] key;
        try
        {
            key = Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            throw new SettingsFormatException(settings.SourceName, ConstDefine.ScrambleKey, "the scrambling key is not hexadecimal text");
        }
        if (key.Length != KeyLength)
            throw new SettingsFormatException(settings.SourceName, ConstDefine.ScrambleKey, $"the scrambling key must be {KeyLength} bytes, got {key.Length}");
        return key;
    }

    /// <summary>Parses and keeps the key, and installs a copy as the scrambling key.</summary>
    public static void Load(ParamsSettings settings)
    {
        var key = Parse(settings);
        s_Key = key;
        SecurityUtil.Configure((byte[])key.Clone());
    }

    internal static void Reset() => s_Key = null;
}
