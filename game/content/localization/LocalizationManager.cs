using System.Globalization;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The localisation manager: picks the game's language from the device's system language, and resolves keys of
/// the current language's localisation table to texts, formatted with arguments, and system-code ids to their texts.
/// </summary>
public sealed class LocalizationManager : ManagerBase
{
    /// <summary>The device's system language; the engine services' device facts unless set (tests).</summary>
    internal Func<SystemLanguage>? SystemLanguageSource { get; set; }

    /// <summary>
    /// Sets <see cref="GameEntry.CurrLanguage"/> from the system language, replacing the entry component's language.
    /// Runs before any table loads, so the localisation table loaded is that of the chosen language.
    /// </summary>
    public override void Init()
    {
        GameEntry.CurrLanguage = ToGameLanguage(ReadSystemLanguage());
    }

    private SystemLanguage ReadSystemLanguage()
    {
        if (SystemLanguageSource != null) return SystemLanguageSource();
        return EngineServices.IsStarted ? EngineServices.Device.SystemLanguage : DeviceInfo.LanguageOf(CultureInfo.CurrentUICulture);
    }

    /// <summary>Chinese and simplified Chinese, traditional Chinese and Portuguese have their own texts; every other language reads English.</summary>
    public static KalmirLanguage ToGameLanguage(SystemLanguage language) => language switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified => KalmirLanguage.Chinese,
        SystemLanguage.ChineseTraditional => KalmirLanguage.ChineseTraditional,
        SystemLanguage.Portuguese => KalmirLanguage.Portuguese,
        _ => KalmirLanguage.English,
    };

    /// <summary>
    /// The current language's text for <paramref name="key"/>, with "{0}", "{1}", ... replaced by the arguments' text;
    /// null when the key is not in the table. Without arguments the text comes back as it stands, placeholders and all;
    /// a text whose placeholders the arguments do not fit (a stray brace, a missing argument) also comes back unformatted.
    /// </summary>
    public string? GetString(string key, params object?[]? args) => Lookup(key, args);

    /// <summary>
    /// The text of the system-code row <paramref name="id"/>, whose name is the localisation key: "" when the row is
    /// missing or has no name, null when its key is not in the table.
    /// </summary>
    public string? GetLanguageString(int id)
    {
        DTSys_Code? row = default(DTSys_CodeList).GetEntity(id);
        if (!row.HasValue) return "";
        string? name = row.Value.Name;
        return string.IsNullOrEmpty(name) ? "" : Lookup(name, null);
    }

    internal static string? Lookup(string key, object?[]? args)
    {
        string? text = default(DTSys_LocalizationList).GetValue(key ?? "");
        if (text == null || args == null || args.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    public override void Dispose()
    {
    }
}
