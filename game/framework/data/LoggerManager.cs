using System.Globalization;
using System.Text;

namespace Kalmir;

/// <summary>The engine's log kinds, written into each log line by name.</summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>
/// A buffered text log in the writable folder: lines are written ten at a time and at shutdown; a file holds
/// at most 500 entries before a new one begins. Nothing writes a file until <see cref="Write"/> is used.
/// </summary>
public sealed class LoggerManager : ManagerBase
{
    private const string FileTimeFormat = "yyyy-MM-dd-HH-mm-ss";
    private const string LineTimeFormat = "yyyy-MM-dd HH:mm:ss:fff";

    private List<string> m_LogArray = new();
    private string m_LogPath = "";
    private int m_LogMaxCapacity = 500;
    private int m_CurrLogCount;
    private int m_LogBufferMaxNumber = 10;

    /// <summary>The writable folder that log files go to; set at start-up.</summary>
    public static string WritableFolder { get; set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Agent");

    /// <summary>Local time source; replaceable for tests.</summary>
    internal Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    public string LogPath => m_LogPath;

    public int CurrLogCount => m_CurrLogCount;

    public int BufferedLineCount => m_LogArray.Count;

    public override void Init()
    {
        m_LogArray = new List<string>();
        if (m_LogPath.Length == 0)
            m_LogPath = Path.Combine(WritableFolder, Stamp(FileTimeFormat) + "-Start.txt");
    }

    public void Write(string? writeFileData, LogType type)
    {
        if (m_CurrLogCount >= m_LogMaxCapacity)
        {
            m_LogPath = Path.Combine(WritableFolder, Stamp(FileTimeFormat) + ".txt");
            m_CurrLogCount = 0;
        }
        m_CurrLogCount++;
        if (string.IsNullOrEmpty(writeFileData)) return;
        AppendDataToFile(Stamp(LineTimeFormat) + "|" + type + "|" + writeFileData + "\r\n");
    }

    internal void AppendDataToFile(string line)
    {
        if (!string.IsNullOrEmpty(line)) m_LogArray.Add(line);
        if (m_LogArray.Count > 0 && m_LogArray.Count % m_LogBufferMaxNumber == 0) SyncLog();
    }

    /// <summary>Appends the buffered lines to the current file and empties the buffer; nothing without a path.</summary>
    public void SyncLog()
    {
        if (m_LogPath.Length == 0 || m_LogArray.Count == 0) return;
        string? dir = Path.GetDirectoryName(m_LogPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var sb = new StringBuilder();
        foreach (var line in m_LogArray) sb.Append(line).Append('\n');
        CreateFile(m_LogPath, sb.ToString());
        ClearLogArray();
    }

    internal static void CreateFile(string pathAndName, string info)
    {
        using var stream = new FileStream(pathAndName, FileMode.Append, FileAccess.Write, FileShare.Read);
        var bytes = new UTF8Encoding(false).GetBytes(info);
        stream.Write(bytes, 0, bytes.Length);
    }

    internal void ClearLogArray() => m_LogArray.Clear();

    /// <summary>Empties the buffer without writing it (the entry component flushes first).</summary>
    public override void Dispose() => ClearLogArray();

    private string Stamp(string format) => Clock().ToString(format, CultureInfo.InvariantCulture);
}
