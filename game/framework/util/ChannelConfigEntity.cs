using System.Globalization;
using System.Text.Json;
using Engine;

namespace Kalmir;

/// <summary>
/// The channel configuration: the content version folder and server address from the web account reply, and the
/// platform folder of the content server's layout.
/// </summary>
public sealed class ChannelConfigEntity
{
    /// <summary>The settings key of the platform folder in the content server's paths.</summary>
    public const string PlatformFolderKey = "PlatformFolder";

    /// <summary>The platform folder when the settings name none.</summary>
    public const string DefaultPlatformFolder = "Android";

    public short ChannelId;
    public short InnerVersion;
    /// <summary>Server time in seconds when the reply was made.</summary>
    public long ServerTime;
    /// <summary>Content version folder.</summary>
    public string SourceVersion = "";
    /// <summary>Content server base address.</summary>
    public string SourceUrl = "";
    public string RechargeUrl = "";
    public string TDAppId = "";
    public bool IsOpenTD;
    public short PayServerNo;
    private string? m_RealSourceUrl;

    /// <summary>
    /// The platform folder: the settings' "PlatformFolder" text when set, else "Android". Read when
    /// <see cref="RealSourceUrl"/> is first built.
    /// </summary>
    public string PlatformFolder
    {
        get
        {
            var configured = GameEntry.ParamsSettings.GetGeneralParamData(PlatformFolderKey);
            return string.IsNullOrWhiteSpace(configured) ? DefaultPlatformFolder : configured.Trim();
        }
    }

    /// <summary>
    /// "{SourceUrl}/{SourceVersion}/{platform}/", built on first read and kept: later reads return the same text even
    /// when the fields change. Content file names are appended to it.
    /// </summary>
    public string RealSourceUrl
    {
        get
        {
            if (string.IsNullOrEmpty(m_RealSourceUrl))
                m_RealSourceUrl = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/", SourceUrl, SourceVersion, PlatformFolder);
            return m_RealSourceUrl;
        }
    }
}

/// <summary>The envelope of a web account reply: an error flag and code, and the payload (a JSON text in the reply).</summary>
public sealed class RetValue
{
    public bool HasError;
    public short ErrorCode;
    public object? Value;

    /// <summary>
    /// Reads a reply whose keys are the field names. A text value stays a text; numbers, flags and null become their
    /// values; an object or array is kept as its JSON text. Unknown keys are ignored.
    /// </summary>
    /// <exception cref="JsonException">The text is not a JSON object, or a field has the wrong kind of value.</exception>
    public static RetValue FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("a reply must be a JSON object");
        var r = new RetValue();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case nameof(HasError):
                    r.HasError = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new JsonException("HasError must be true or false"),
                    };
                    break;
                case nameof(ErrorCode):
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt16(out r.ErrorCode))
                        throw new JsonException("ErrorCode must be a 16-bit number");
                    break;
                case nameof(Value):
                    r.Value = p.Value.ValueKind switch
                    {
                        JsonValueKind.String => p.Value.GetString(),
                        JsonValueKind.Number => p.Value.TryGetInt64(out long l) ? (object)l : p.Value.GetDouble(),
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        JsonValueKind.Null => null,
                        _ => p.Value.GetRawText(),
                    };
                    break;
            }
        }
        return r;
    }
}

/// <summary>A descriptive settings asset of the framework; nothing reads it.</summary>
public sealed class AboutUs
{
    public Texture2D? Icon;
    public string Name = "KalmirFramework";
    public string Version = "1.1";
    public string Author = "Kalmir framework team";
    public string Contact = "framework@kalmir.invalid";
    public string MacroSettings = "";
    public string ParamsSettings = "";
    public string AssetBundleSettings = "";
    public string ObjectPool = "";
    public string GameEntry = "";
    public string EventSystem = "";
    public string TableManager = "";
    public string HttpManager = "";
    public string SocketManager = "";
    public string UIManager = "";
    public string LuaManager = "";
    public string AudioManager = "";
}
