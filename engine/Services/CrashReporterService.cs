using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Stand-in for the crash reporter and its agent: there is no such service here. Once started with an app id and
/// the exception handler on, every unhandled exception of the process and every exception the engine logs from a
/// failing callback is written as one text file under "crashes/" in the writable folder: app id, user id, time,
/// where it happened, the exception with its stack, and the last breadcrumb lines (<see cref="Log"/>). The same
/// failure is reported once per run, and at most <see cref="MaxReports"/> reports are written.
/// </summary>
public static class CrashReporterService
{
    public const string FolderName = "crashes";
    public const int MaxBreadcrumbs = 64;

    /// <summary>Reports written per run at most; a callback failing every frame must not fill the disk.</summary>
    public const int MaxReports = 50;

    private static readonly object s_lock = new();
    private static readonly Queue<string> s_breadcrumbs = new();
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);
    private static bool s_handlerOn;
    private static int s_reportCount;

    public static bool IsStarted { get; private set; }

    public static bool DebugMode { get; private set; }

    public static string AppId { get; private set; } = "";

    public static string UserId { get; private set; } = "";

    /// <summary>Where reports go, in the writable folder; null while the engine's services are not running (nothing is written then).</summary>
    public static string? Folder => EngineServices.IsStarted ? Path.Combine(EngineServices.Paths.WritableFolder, FolderName) : null;

    public static void ConfigDebugMode(bool on) => DebugMode = on;

    /// <summary>Starts the reporter; an empty app id is accepted (reports then carry an empty id).</summary>
    public static void InitWithAppId(string? appId)
    {
        AppId = appId ?? "";
        IsStarted = true;
    }

    public static void SetUserId(string? id) => UserId = id ?? "";

    /// <summary>Reports unhandled exceptions of the process and exceptions the engine logs.</summary>
    public static void EnableExceptionHandler()
    {
        lock (s_lock)
        {
            if (s_handlerOn) return;
            s_handlerOn = true;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        Engine.Log.ExceptionLogged += OnLogged;
    }

    /// <summary>Adds a breadcrumb line sent with the next report (the last <see cref="MaxBreadcrumbs"/> are kept).</summary>
    public static void Log(string line)
    {
        lock (s_lock)
        {
            s_breadcrumbs.Enqueue(line ?? "");
            while (s_breadcrumbs.Count > MaxBreadcrumbs) s_breadcrumbs.Dequeue();
        }
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) Report(ex, e.IsTerminating ? "unhandled (terminating)" : "unhandled");
    }

    private static void OnLogged(Exception e, string where) => Report(e, where);

    /// <summary>
    /// Writes a report of <paramref name="e"/>; the file's path, or null when not started, already reported in this
    /// run (same place, type and message), past <see cref="MaxReports"/>, or when the write failed.
    /// </summary>
    public static string? Report(Exception e, string where)
    {
        ArgumentNullException.ThrowIfNull(e);
        string? folder = Folder;
        if (!IsStarted || folder == null) return null;
        var text = new StringBuilder(1024);
        string[] crumbs;
        int n;
        lock (s_lock)
        {
            if (s_reportCount >= MaxReports || !s_reported.Add(where + "|" + e.GetType().FullName + "|" + e.Message)) return null;
            crumbs = [.. s_breadcrumbs];
            n = ++s_reportCount;
        }
        DateTime now = DateTime.UtcNow;
        text.Append("app: ").Append(AppId).Append('\n');
        text.Append("user: ").Append(UserId).Append('\n');
        text.Append("time: ").Append(now.ToString("O", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("where: ").Append(where).Append('\n');
        text.Append("exception: ").Append(e.GetType().FullName).Append(": ").Append(e.Message).Append('\n');
        text.Append("stack:\n").Append(e.ToString()).Append('\n');
        text.Append("log:\n");
        foreach (string c in crumbs) text.Append("  ").Append(c).Append('\n');
        try
        {
            Directory.CreateDirectory(folder);
            string file = Path.Combine(folder, "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-"
                + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
            File.WriteAllText(file, text.ToString(), new UTF8Encoding(false));
            return file;
        }
        catch (Exception writeFailure) when (writeFailure is IOException or UnauthorizedAccessException)
        {
            // not through Engine.Log.Exception: that would report again
            Engine.Log.Error("crash report could not be written: " + writeFailure.Message);
            return null;
        }
    }

    /// <summary>Stops reporting and forgets the run's state (a new run in the same process).</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            if (s_handlerOn)
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
                Engine.Log.ExceptionLogged -= OnLogged;
            }
            s_handlerOn = false;
            s_breadcrumbs.Clear();
            s_reported.Clear();
            s_reportCount = 0;
        }
        IsStarted = false;
        DebugMode = false;
        AppId = "";
        UserId = "";
    }
}
