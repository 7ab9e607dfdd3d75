/*
 * Turns a JSON settings text into a ParamsSettings object and answers lookups by key. FromUtf8 and
 * FromAsset both lead to FromJson, which walks the root object once and hands the two parameter
 * arrays to ReadGrade and ReadGeneral. Loading is strict: an unknown field, a wrong value type or
 * an entry without a key throws SettingsFormatException with the source and the field. Lookups are
 * lenient: a missing key is logged and answered with a default.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace Kalmir;

/// <summary>A settings file that cannot be read; names the file and the field.</summary>
public sealed class SettingsFormatException(string file, string field, string problem)
    : Exception($"{file}: {(field.Length > 0 ? $"'{field}': " : "")}{problem}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
}

/// <summary>
/// The settings asset: integer parameters with one value per device grade, string parameters and a few switches.
/// Read from a JSON text asset. Keys are looked up ignoring letter case (invariant culture); the first of
/// duplicate keys wins; a missing key gives 0 or the empty string. Read-only at run time.
/// </summary>
public sealed class ParamsSettings
{
    public enum DeviceGrade { Low = 0, Middle = 1, High = 2 }

    [Serializable]
    public sealed class GradeParamData
    {
        public string Key = "";
        public int LowValue;
        public int MiddleValue;
        public int HighValue;

        /// <summary>
        /// Low and any undefined number fall to LowValue. With values 1, 2 and 3, Middle gives 2,
        /// High gives 3 and (DeviceGrade)7 gives 1.
        /// </summary>
        public int GetValueByGrade(DeviceGrade grade) => grade switch
        {
            DeviceGrade.Middle => MiddleValue,
            DeviceGrade.High => HighValue,
            _ => LowValue,
        };
    }

    [Serializable]
    public sealed class GeneralParamData
    {
        public string Key = "";
        public string Value = "";
    }

    public bool IsHotUpdateSwitch;
    /// <summary>
    /// The only switch that is on when the JSON leaves it out; the others start false.
    /// </summary>
    public bool IsAdSwitch = true;
    public string WebAccountUrl = "";
    public string TestWebAccountUrl = "";
    public bool IsTest;
    public GeneralParamData[] GeneralParams = [];
    public GradeParamData[] GradeParams = [];
    /// <summary>
    /// Both length fields are rewritten at the start of their lookup, so they follow the current
    /// array and carry nothing between calls.
    /// </summary>
    private int m_LenGradeParams;
    private int m_LenGeneralParams;

    /// <summary>Where the settings came from (named in errors).</summary>
    public string SourceName { get; private set; } = "";

    /// <summary>
    /// Scans from the front, so the first match wins. A caller cannot tell a missing key from a
    /// stored 0 except by the logged error.
    /// </summary>
    public int GetGradeParamData(string key, DeviceGrade grade)
    {
        m_LenGradeParams = GradeParams.Length;
        for (int i = 0; i < m_LenGradeParams; i++)
        {
            var p = GradeParams[i];
            if (string.Equals(p.Key, key, StringComparison.InvariantCultureIgnoreCase)) return p.GetValueByGrade(grade);
        }
        GameEntry.LogError("GetGradeParamData Fail key={0}", key);
        return 0;
    }

    /// <summary>
    /// A value written as a JSON array or object comes back as JSON text, which the caller has to
    /// parse. ScrambleKeyProvider relies on the empty result to detect a missing key.
    /// </summary>
    public string GetGeneralParamData(string key)
    {
        m_LenGeneralParams = GeneralParams.Length;
        for (int i = 0; i < m_LenGeneralParams; i++)
        {
            var p = GeneralParams[i];
            if (string.Equals(p.Key, key, StringComparison.InvariantCultureIgnoreCase)) return p.Value;
        }
        GameEntry.LogError("GeneralParams Fail key={0}", key);
        return "";
    }

    /// <summary>
    /// The asset's name becomes SourceName and so appears in load errors.
    /// </summary>
    public static ParamsSettings FromAsset(TextAsset asset) => FromJson(asset.Text, asset.Name);

    /// <summary>
    /// Reads the settings from JSON: the switches and addresses by field name, <c>GradeParams</c> as objects
    /// {Key, LowValue, MiddleValue, HighValue}, <c>GeneralParams</c> as objects {Key, Value}. A general value may be
    /// written as a JSON array or object; it is kept as its JSON text.
    /// </summary>
    public static ParamsSettings FromJson(string json, string sourceName)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted, so the file can be annotated by hand.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // Rethrown as the settings exception so that the message names the source; the field
            // is empty because the fault belongs to the whole text.
            throw new SettingsFormatException(sourceName, "", $"not valid JSON: {e.Message}");
        }
        // The document can be disposed on return because the settings hold only numbers, bools and
        // newly made strings, no JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SettingsFormatException(sourceName, "", "the settings must be a JSON object");
            var s = new ParamsSettings { SourceName = sourceName };
            foreach (var p in root.EnumerateObject())
            {
                // Field names must match in exact case, unlike parameter keys in lookups: "isTest"
                // ends in the default branch and fails the load. A field given twice is applied
                // twice, so the last one wins.
                switch (p.Name)
                {
                    case nameof(IsHotUpdateSwitch): s.IsHotUpdateSwitch = Bool(p.Value, sourceName, p.Name); break;
                    case nameof(IsAdSwitch): s.IsAdSwitch = Bool(p.Value, sourceName, p.Name); break;
                    case nameof(WebAccountUrl): s.WebAccountUrl = Str(p.Value, sourceName, p.Name); break;
                    case nameof(TestWebAccountUrl): s.TestWebAccountUrl = Str(p.Value, sourceName, p.Name); break;
                    case nameof(IsTest): s.IsTest = Bool(p.Value, sourceName, p.Name); break;
                    case nameof(GradeParams): s.GradeParams = ReadGrade(p.Value, sourceName); break;
                    case nameof(GeneralParams): s.GeneralParams = ReadGeneral(p.Value, sourceName); break;
                    default: throw new SettingsFormatException(sourceName, p.Name, "unknown field");
                }
            }
            return s;
        }
    }

    private static GradeParamData[] ReadGrade(JsonElement v, string file)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new SettingsFormatException(file, nameof(GradeParams), "must be an array");
        var r = new GradeParamData[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            // The zero-based position goes into error messages: a bad LowValue in the third entry
            // is reported as GradeParams[2].LowValue.
            string at = $"{nameof(GradeParams)}[{i}]";
            if (e.ValueKind != JsonValueKind.Object) throw new SettingsFormatException(file, at, "must be an object");
            var d = new GradeParamData();
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case nameof(GradeParamData.Key): d.Key = Str(p.Value, file, at + ".Key"); break;
                    case nameof(GradeParamData.LowValue): d.LowValue = Int(p.Value, file, at + ".LowValue"); break;
                    case nameof(GradeParamData.MiddleValue): d.MiddleValue = Int(p.Value, file, at + ".MiddleValue"); break;
                    case nameof(GradeParamData.HighValue): d.HighValue = Int(p.Value, file, at + ".HighValue"); break;
                    default: throw new SettingsFormatException(file, at + "." + p.Name, "unknown field");
                }
            }
            // Checked after the loop because Key may stand anywhere in the object. Grade values
            // left out stay 0.
            if (d.Key.Length == 0) throw new SettingsFormatException(file, at, "needs a Key");
            r[i++] = d;
        }
        return r;
    }

    private static GeneralParamData[] ReadGeneral(JsonElement v, string file)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new SettingsFormatException(file, nameof(GeneralParams), "must be an array");
        var r = new GeneralParamData[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            string at = $"{nameof(GeneralParams)}[{i}]";
            if (e.ValueKind != JsonValueKind.Object) throw new SettingsFormatException(file, at, "must be an object");
            var d = new GeneralParamData();
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case nameof(GeneralParamData.Key): d.Key = Str(p.Value, file, at + ".Key"); break;
                    case nameof(GeneralParamData.Value):
                        // Raw text is kept as written, so [1, 2] is stored as the string "[1, 2]".
                        // Numbers, bools and null are refused; a number has to be quoted.
                        d.Value = p.Value.ValueKind switch
                        {
                            JsonValueKind.String => p.Value.GetString()!,
                            JsonValueKind.Array or JsonValueKind.Object => p.Value.GetRawText(),
                            _ => throw new SettingsFormatException(file, at + ".Value", "must be a string, an array or an object"),
                        };
                        break;
                    default: throw new SettingsFormatException(file, at + "." + p.Name, "unknown field");
                }
            }
            // An empty Key is refused like an absent one, while an absent Value is accepted and
            // stays the empty string.
            if (d.Key.Length == 0) throw new SettingsFormatException(file, at, "needs a Key");
            r[i++] = d;
        }
        return r;
    }

    /// <summary>
    /// Only the JSON literals count; the string "true" and the number 1 are refused.
    /// </summary>
    private static bool Bool(JsonElement v, string file, string field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SettingsFormatException(file, field, "must be true or false"),
    };

    /// <summary>
    /// JSON null has its own value kind and is refused, so GetString cannot return null here.
    /// </summary>
    private static string Str(JsonElement v, string file, string field)
        => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new SettingsFormatException(file, field, "must be a string");

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on anything but a number. It returns
    /// false for 2.5 or 3000000000, which then ends in the same error.
    /// </summary>
    private static int Int(JsonElement v, string file, string field)
        => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw new SettingsFormatException(file, field, "must be a 32-bit integer");

    public static ParamsSettings FromUtf8(byte[] bytes, string sourceName)
    {
        ReadOnlySpan<byte> span = bytes;
        // GetString would keep a byte order mark as a character and the JSON parser would reject
        // it. The mark takes three bytes in UTF-8, hence the slice. A null or empty array gives
        // empty text, which FromJson reports as not valid JSON.
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        return FromJson(Encoding.UTF8.GetString(span), sourceName);
    }
}
