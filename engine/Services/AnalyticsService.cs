using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdaterequired, UnavailableUpdating, UnavailableOther }

/// <summary>One event parameter: text or 64-bit integer.</summary>
public readonly struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name;
        Text = value;
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name;
        Number = value;
        IsNumber = true;
    }

    public string Name { get; }
    public string? Text { get; }
    public long Number { get; }
    public bool IsNumber { get; }
}

/// <summary>
/// Stand-in for the analytics service: there is no such service here. Its dependency check answers on the main
/// thread with the knob's status (<see cref="AnalyticsKnobs"/>); every logged event is appended as one JSON line to
/// "analytics/events.jsonl" in the writable folder: <c>{"seq":1,"time":"...","user":"...","event":"...","params":{...}}</c>
/// with the parameters in the order given. Main thread only.
/// </summary>
public static class AnalyticsService
{
    public const string FolderName = "analytics";
    public const string EventsFileName = "events.jsonl";

    private static readonly UTF8Encoding s_Utf8 = new(false);
    private static long s_seq;
    private static string s_userId = "";
    private static readonly Dictionary<string, string> s_userProperties = new(StringComparer.Ordinal);

    public static bool CollectionEnabled { get; private set; }

    public static string UserId => s_userId;

    public static TimeSpan SessionTimeout { get; private set; } = TimeSpan.FromMinutes(30);

    public static IReadOnlyDictionary<string, string> UserProperties => s_userProperties;

    /// <summary>The file events go to, in the writable folder; null while the engine's services are not running.</summary>
    public static string? EventsFile => EngineServices.IsStarted ? Path.Combine(EngineServices.Paths.WritableFolder, FolderName, EventsFileName) : null;

    /// <summary>
    /// Checks the service's dependencies; <paramref name="answer"/> runs on the main thread with the status. Without
    /// the engine's services there is no data folder for the events: the check answers <see cref="DependencyStatus.UnavailableMissing"/>.
    /// </summary>
    public static void CheckAndFixDependencies(Action<DependencyStatus> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var knobs = ServiceSettings.Current.Analytics;
        DependencyStatus status = EngineServices.IsStarted ? knobs.DependencyStatus : DependencyStatus.UnavailableMissing;
        ServiceQueue.Post(() => answer(status), knobs.CheckSeconds);
    }

    public static void SetAnalyticsCollectionEnabled(bool enabled) => CollectionEnabled = enabled;

    public static void SetUserProperty(string name, string value) => s_userProperties[name] = value;

    public static void SetUserId(string id) => s_userId = id ?? "";

    public static void SetSessionTimeoutDuration(TimeSpan timeout) => SessionTimeout = timeout;

    /// <summary>Appends the event to the events file; dropped while collection is off. A write that fails is logged.</summary>
    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        string? file = EventsFile;
        if (!CollectionEnabled || file == null) return;
        string line = Format(++s_seq, name, parameters);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.AppendAllText(file, line + "\n", s_Utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"analytics event '{name}' could not be written: {e.Message}");
        }
    }

    private static string Format(long seq, string name, AnalyticsParameter[]? parameters)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", seq);
            w.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("user", s_userId);
            w.WriteString("event", name);
            w.WriteStartObject("params");
            if (parameters != null)
            {
                foreach (var p in parameters)
                {
                    if (p.IsNumber) w.WriteNumber(p.Name, p.Number);
                    else w.WriteString(p.Name, p.Text ?? "");
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Forgets the run's state (user, properties, sequence); the file stays.</summary>
    public static void Reset()
    {
        s_seq = 0;
        s_userId = "";
        s_userProperties.Clear();
        CollectionEnabled = false;
        SessionTimeout = TimeSpan.FromMinutes(30);
    }
}
