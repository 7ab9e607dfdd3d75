using Kalmir.DataTable;

namespace Kalmir;

/// <summary>Texts the screens look up: localised strings by key and the localised text of a system code.</summary>
public static class UIText
{
    /// <summary>The text of the key in the current language, or null when the key has no entry.</summary>
    public static string? GetString(string key) => default(DTSys_LocalizationList).GetValue(key);

    /// <summary>The localised text named by the system-code row; empty when the row or its text is missing.</summary>
    public static string GetSysCodeContent(int sysCode)
    {
        var row = default(DTSys_CodeList).GetEntity(sysCode);
        string? key = row?.Name;
        if (string.IsNullOrEmpty(key)) return "";
        return GetString(key) ?? "";
    }
}
