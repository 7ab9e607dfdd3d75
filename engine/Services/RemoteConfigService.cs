using System.Globalization;
using System.Text.Json;

namespace Engine;

public enum LastFetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { Invalid, Throttled, Error }

public enum ValueSource { StaticValue, DefaultValue, RemoteValue }

/// <summary>A configuration value as text, with where it came from.</summary>
public readonly record struct ConfigValue(string StringValue, ValueSource Source);

/// <summary>What the last fetch did.</summary>
public sealed class ConfigInfo
{
    public LastFetchStatus LastFetchStatus { get; internal set; } = LastFetchStatus.Pending;
    public FetchFailureReason LastFetchFailureReason { get; internal set; } = FetchFailureReason.Invalid;
    public DateTime ThrottledEndTime { get; internal set; }
    public DateTime FetchTime { get; internal set; }
    /// <summary>Why the last fetch failed, in words (empty after a success).</summary>
    public string FailureText { get; internal set; } = "";
}

/// <summary>
/// Stand-in for the remote-configuration service. Values are texts: registered defaults, replaced by activated
/// fetched values. A fetch asks <see cref="FetchSource"/> (the game supplies one, for example an HTTP request to its
/// content server); without one it reads "remote_config.json" (a JSON object of keys and values) from the writable
/// folder; with neither the fetch fails. Activated values are kept in "remote_config_active.json", so a later run
/// starts with them as a real client would. Answers come on the main thread. Main thread only.
/// </summary>
public static class RemoteConfigService
{
    public const string LocalFileName = "remote_config.json";
    public const string ActiveFileName = "remote_config_active.json";

    /// <summary>Gets the served configuration: call the continuation with the JSON text, or with null and an error.</summary>
    public delegate void FetchSourceHandler(Action<string?, string?> done);

    private static readonly Dictionary<string, string> s_defaults = new(StringComparer.Ordinal);
    private static Dictionary<string, string>? s_active;
    private static Dictionary<string, string>? s_fetched;

    public static FetchSourceHandler? FetchSource { get; set; }

    public static ConfigInfo Info { get; private set; } = new();

    private static string? WritableFile(string name) => EngineServices.IsStarted ? Path.Combine(EngineServices.Paths.WritableFolder, name) : null;

    /// <summary>Registers the defaults (numbers become their invariant text, flags "True" or "False").</summary>
    public static void SetDefaults(IEnumerable<KeyValuePair<string, object?>> defaults)
    {
        foreach (var (key, value) in defaults) s_defaults[key] = ToText(value);
    }

    private static string ToText(object? value) => value switch
    {
        null => "",
        bool b => b.ToString(), // "True" / "False", as the platform writes flags
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static Dictionary<string, string> Active => s_active ??= ReadValues(WritableFile(ActiveFileName), out _) ?? new(StringComparer.Ordinal);

    /// <summary>The key's value: activated, else default, else empty text.</summary>
    public static ConfigValue GetValue(string key)
    {
        if (Active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
        if (s_defaults.TryGetValue(key, out v)) return new ConfigValue(v, ValueSource.DefaultValue);
        return new ConfigValue("", ValueSource.StaticValue);
    }

    /// <summary>Every key with a default or an activated value, in ordinal order.</summary>
    public static IReadOnlyList<string> Keys
    {
        get
        {
            var keys = new SortedSet<string>(s_defaults.Keys, StringComparer.Ordinal);
            keys.UnionWith(Active.Keys);
            return [.. keys];
        }
    }

    public static IReadOnlyList<string> GetKeysByPrefix(string prefix)
    {
        var result = new List<string>();
        foreach (string k in Keys)
            if (k.StartsWith(prefix, StringComparison.Ordinal)) result.Add(k);
        return result;
    }

    /// <summary>
    /// Fetches the served values (not yet active). <paramref name="done"/> runs on the main thread when the fetch has
    /// ended, whatever its result; <see cref="Info"/> tells how it went.
    /// </summary>
    public static void FetchAsync(TimeSpan cacheExpiration, Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var knobs = ServiceSettings.Current.RemoteConfig;
        if (knobs.Throttled)
        {
            ServiceQueue.Post(() =>
            {
                Failed(FetchFailureReason.Throttled, "throttled");
                Info.ThrottledEndTime = DateTime.UtcNow.AddSeconds(knobs.ThrottleSeconds);
                done();
            });
            return;
        }
        var source = FetchSource;
        if (source == null)
        {
            string? file = WritableFile(LocalFileName);
            ServiceQueue.Post(() =>
            {
                if (file == null || !File.Exists(file)) Failed(FetchFailureReason.Error, "no configuration source");
                else Received(ReadValues(file, out string? error), error ?? "");
                done();
            });
            return;
        }
        bool answered = false;
        source((text, error) =>
        {
            // one answer per fetch; a source that answers twice is ignored the second time
            if (answered) return;
            answered = true;
            ServiceQueue.Post(() =>
            {
                if (text == null) Failed(FetchFailureReason.Error, error ?? "no answer");
                else Received(ParseValues(text, out string? parseError), parseError ?? "");
                done();
            });
        });
    }

    private static void Received(Dictionary<string, string>? values, string error)
    {
        if (values == null)
        {
            Failed(FetchFailureReason.Error, error);
            return;
        }
        s_fetched = values;
        Info.LastFetchStatus = LastFetchStatus.Success;
        Info.FetchTime = DateTime.UtcNow;
        Info.FailureText = "";
    }

    private static void Failed(FetchFailureReason reason, string text)
    {
        Info.LastFetchStatus = LastFetchStatus.Failure;
        Info.LastFetchFailureReason = reason;
        Info.FailureText = text;
    }

    /// <summary>Makes the last fetched values the active ones; <paramref name="done"/> (on the main thread) gets whether anything changed.</summary>
    public static void ActivateAsync(Action<bool>? done)
    {
        ServiceQueue.Post(() =>
        {
            var fetched = s_fetched;
            s_fetched = null;
            if (fetched != null)
            {
                s_active = fetched;
                Save(fetched);
            }
            done?.Invoke(fetched != null);
        });
    }

    private static void Save(Dictionary<string, string> values)
    {
        string? file = WritableFile(ActiveFileName);
        if (file == null) return;
        try
        {
            string tmp = file + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(values));
            File.Move(tmp, file, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"activated configuration could not be kept: {e.Message}");
        }
    }

    private static Dictionary<string, string>? ReadValues(string? file, out string? error)
    {
        error = null;
        if (file == null || !File.Exists(file)) return null;
        try
        {
            return ParseValues(File.ReadAllText(file), out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>A JSON object's members as texts (strings as they are, other values as their JSON text); null when it is not an object.</summary>
    public static Dictionary<string, string>? ParseValues(string json, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the configuration is not a JSON object";
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            return values;
        }
        catch (JsonException e)
        {
            error = "the configuration is not valid JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>Forgets defaults, values and the source (a new run in the same process); the kept file stays.</summary>
    public static void Reset()
    {
        s_defaults.Clear();
        s_active = null;
        s_fetched = null;
        FetchSource = null;
        Info = new ConfigInfo();
    }
}
