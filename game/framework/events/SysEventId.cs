namespace Kalmir;

/// <summary>Framework event ids. They share one table with <see cref="CommonEventId"/>; 1001 to 1003 are in both lists.</summary>
public static class SysEventId
{
    /// <summary>All data tables loaded; raised on a table worker thread. No payload.</summary>
    public const ushort LoadDataTableComplete = 1001;

    /// <summary>One data table loaded; raised on its worker thread. Payload: the table's name.</summary>
    public const ushort LoadOneDataTableComplete = 1002;

    /// <summary>Never raised under this meaning; the id is the remote-configuration fetch's.</summary>
    public const ushort LoadLuaDataTableComplete = 1003;

    /// <summary>Each frame of a scene load. Payload: a bag, IntParam1 = 1, FloatParam1 = progress 0 to 1.</summary>
    public const ushort LoadingProgressChange = 1101;

    public const ushort CheckVersionBeginDownload = 1201;

    /// <summary>Payload: a bag with files done and in all (IntParam1, IntParam2) and bytes done and in all (ULongParam1, ULongParam2).</summary>
    public const ushort CheckVersionDownloadUpdate = 1202;

    public const ushort CheckVersionDownloadComplete = 1203;
    public const ushort PreloadBegin = 1204;

    /// <summary>Payload: a bag whose FloatParam1 is the bar's value in percent.</summary>
    public const ushort PreloadUpdate = 1205;

    public const ushort PreloadComplete = 1206;
    public const ushort CloseCheckVersionUI = 1207;
    public const ushort LuaFullGc = 1208;

    /// <summary>The content version check stopped (server version file, a download). Payload: a bag with the error text
    /// in StringParam1 and the retry in ActionParam1; the bag goes back to the pool after the dispatch.</summary>
    public const ushort CheckVersionFail = 1209;
}
