using System.Globalization;

namespace Kalmir;

/// <summary>Lenient parsing: a text that is not a number gives 0.</summary>
public static class StringUtil
{
    /// <summary>True for null, empty and white-space-only texts.</summary>
    public static bool IsNullOrEmpty(string? value) => string.IsNullOrWhiteSpace(value);

    public static int ToInt(string? str)
    {
        return int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
    }

    public static long ToLong(string? str)
    {
        return long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : 0;
    }

    public static float ToFloat(string? str)
    {
        return float.TryParse(str, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float value) ? value : 0f;
    }
}
