using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The knobs of the service stand-ins, read from "services.json" in the writable folder when it exists (comments and
/// trailing commas allowed). A missing file gives the defaults; an unreadable one gives the defaults and an error in
/// the log naming the file. Tests may replace <see cref="Current"/> directly.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    private static ServiceSettings? s_current;

    public AnalyticsKnobs Analytics { get; set; } = new();

    public RemoteConfigKnobs RemoteConfig { get; set; } = new();

    public AdKnobs Ads { get; set; } = new();

    /// <summary>The knobs in use; read from the writable folder on first use.</summary>
    public static ServiceSettings Current
    {
        get => s_current ??= Load(EngineServices.IsStarted ? Path.Combine(EngineServices.Paths.WritableFolder, FileName) : null);
        set => s_current = value;
    }

    public static void Reset() => s_current = null;

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>The knobs of <paramref name="path"/>; the defaults when it is null or missing or cannot be read.</summary>
    public static ServiceSettings Load(string? path)
    {
        if (path == null || !File.Exists(path)) return new ServiceSettings();
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"service settings '{path}' could not be read ({e.Message}); the defaults are used");
            return new ServiceSettings();
        }
    }

    public static ServiceSettings Parse(string json) =>
        JsonSerializer.Deserialize<ServiceSettings>(json, JsonOptions) ?? new ServiceSettings();
}

public sealed class AnalyticsKnobs
{
    /// <summary>What the dependency check answers.</summary>
    public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;

    /// <summary>Seconds of real time the check takes.</summary>
    public double CheckSeconds { get; set; }
}

public sealed class RemoteConfigKnobs
{
    /// <summary>Fetches are refused as throttled.</summary>
    public bool Throttled { get; set; }

    /// <summary>Seconds a throttled client must wait, reported with the refusal.</summary>
    public double ThrottleSeconds { get; set; } = 3600;
}
