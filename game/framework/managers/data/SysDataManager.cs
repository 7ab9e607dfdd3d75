using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>System data: the channel configuration, the server time derived from it, and system-code texts for dialogs.</summary>
public sealed class SysDataManager
{
    public SysDataManager()
    {
        // the web requests sign with this server time (the HTTP manager is made before the data manager)
        if (GameEntry.Http != null) GameEntry.Http.ServerTimeSource = () => CurrServerTime;
    }

    /// <summary>The channel configuration; empty until the web account reply fills it.</summary>
    public ChannelConfigEntity? CurrChannelConfig { get; set; } = new();

    /// <summary>
    /// The server time in seconds: the configuration's <see cref="ChannelConfigEntity.ServerTime"/> plus the whole
    /// seconds of unscaled engine time since start (those seconds alone without a configuration).
    /// </summary>
    public long CurrServerTime
    {
        get
        {
            long since = (long)Math.Floor(Time.UnscaledTimeDouble);
            var config = CurrChannelConfig;
            return config == null ? since : config.ServerTime + since;
        }
    }

    /// <summary>The text of the system-code row <paramref name="sysCode"/>: "" when there is no such row, else its key's text.</summary>
    public string? GetSysCodeContent(int sysCode)
    {
        DTSys_Code? row = default(DTSys_CodeList).GetEntity(sysCode);
        if (!row.HasValue) return "";
        return GameEntry.Localization != null
            ? GameEntry.Localization.GetString(row.Value.Name ?? "")
            : LocalizationManager.Lookup(row.Value.Name ?? "", null);
    }

    public void Clear()
    {
    }

    public void Dispose()
    {
    }
}
