using Engine;

namespace Kalmir;

/// <summary>A packaged file the start cannot go without is missing or cannot be read; the message names it.</summary>
public sealed class PackagedFileException(string file, string reason, Exception? inner = null)
    : Exception($"cannot start: the packaged file '{file}' {reason}", inner)
{
    public string File { get; } = file;
}

/// <summary>
/// The start-up scene: the entry object with <see cref="GameEntry"/>, read from the packaged folder. Its asset
/// references name packaged files by relative path (the settings asset among them).
/// </summary>
public static class StartupScene
{
    public const string SceneName = "Launch";
    public const string SceneFile = "scenes/Launch.scene.json";

    /// <summary>The packaged content folder next to the program.</summary>
    public static string PackagedFolder => Path.Combine(AppContext.BaseDirectory, "Packaged");

    /// <summary>
    /// Names the game's layers, reads the scene and registers it with the scene manager. A missing or damaged scene
    /// file, or settings asset, raises <see cref="PackagedFileException"/>.
    /// </summary>
    public static SceneAsset Register(string? packagedFolder = null)
    {
        LayerTable.Apply();
        string root = Path.GetFullPath(packagedFolder ?? PackagedFolder);
        var asset = ReadPackagedScene(root, SceneFile, SceneName, (name, type) => ResolveAsset(root, name, type));
        SceneManager.Register(asset);
        return asset;
    }

    /// <summary>Reads a packaged scene file; <see cref="PackagedFileException"/> when it is missing or damaged.</summary>
    public static SceneAsset ReadPackagedScene(string root, string relative, string sceneName, Func<string, Type, object?>? resolver = null)
    {
        string path = Path.Combine(root, relative);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackagedFileException(path, e is FileNotFoundException or DirectoryNotFoundException ? "is missing" : "cannot be read: " + e.Message, e);
        }
        try
        {
            return new ObjectTreeReader(path, resolver).ReadScene(text, sceneName);
        }
        catch (PackagedFileException)
        {
            throw;
        }
        catch (Exception e) when (e is ContentFormatException or System.Text.Json.JsonException or FormatException or InvalidDataException
            or InvalidOperationException or KeyNotFoundException or ArgumentException or InvalidCastException)
        {
            throw new PackagedFileException(path, "is damaged: " + e.Message, e);
        }
    }

    /// <summary>Registers and loads the scene; the entry component wakes (and the managers start) before this returns.</summary>
    public static Scene Load(string? packagedFolder = null)
    {
        Register(packagedFolder);
        return SceneManager.LoadScene(SceneName);
    }

    public const string MultisamplingKey = "multisampling";
    public const string ShadowsKey = "shadows";

    /// <summary>
    /// How the window draws on this device, read before the window opens: the entry component's device grade in the
    /// start-up scene and that grade's "multisampling" (samples, 0 off) and "shadows" (1 on) parameters in its
    /// settings asset. Anything missing or unreadable gives the defaults (no multisampling, shadows on).
    /// </summary>
    public static WindowOptions ReadWindowOptions(string? packagedFolder = null)
    {
        try
        {
            string root = Path.GetFullPath(packagedFolder ?? PackagedFolder);
            string path = Path.Combine(root, SceneFile);
            if (!File.Exists(path)) return WindowOptions.Default;
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path), new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            foreach (var obj in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                if (!obj.TryGetProperty("components", out var comps)) continue;
                foreach (var c in comps.EnumerateArray())
                {
                    if (!c.TryGetProperty("type", out var t) || t.GetString() != nameof(GameEntry)) continue;
                    var grade = ParamsSettings.DeviceGrade.Low;
                    if (c.TryGetProperty("m_CurrDeviceGrade", out var g) && g.ValueKind == System.Text.Json.JsonValueKind.String) Enum.TryParse(g.GetString(), out grade);
                    if (!c.TryGetProperty("m_ParamsSettings", out var ps) || !ps.TryGetProperty("asset", out var asset)) return WindowOptions.Default;
                    if (ResolveAsset(root, asset.GetString() ?? "", typeof(ParamsSettings)) is not ParamsSettings settings) return WindowOptions.Default;
                    return new WindowOptions
                    {
                        Multisampling = Grade(settings, MultisamplingKey, grade, 0),
                        Shadows = Grade(settings, ShadowsKey, grade, 1) != 0,
                    };
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or FormatException or SettingsFormatException or PackagedFileException)
        {
            Log.Warning($"window settings could not be read ({e.Message}); the defaults are used");
        }
        return WindowOptions.Default;
    }

    private static int Grade(ParamsSettings settings, string key, ParamsSettings.DeviceGrade grade, int fallback)
    {
        foreach (var p in settings.GradeParams)
            if (string.Equals(p.Key, key, StringComparison.InvariantCultureIgnoreCase)) return p.GetValueByGrade(grade);
        return fallback;
    }

    /// <summary>
    /// A packaged file by relative path, read as the asked type; null when there is none or it lies outside the folder
    /// (the scene that names it then fails to read, naming it). A damaged settings asset raises <see cref="PackagedFileException"/>.
    /// </summary>
    internal static object? ResolveAsset(string root, string name, Type type)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name)) return null;
        string full = Path.GetFullPath(Path.Combine(root, name));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) || !File.Exists(full)) return null;
        if (type == typeof(ParamsSettings)) return ReadSettings(full, name);
        if (type == typeof(TextAsset) || type == typeof(BytesAsset)) return new TextAsset(File.ReadAllBytes(full));
        return null;
    }

    private static ParamsSettings ReadSettings(string full, string name)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PackagedFileException(full, e is FileNotFoundException or DirectoryNotFoundException ? "is missing" : "cannot be read: " + e.Message, e);
        }
        try
        {
            return ParamsSettings.FromUtf8(bytes, name);
        }
        catch (SettingsFormatException e)
        {
            throw new PackagedFileException(full, "is damaged: " + e.Message, e);
        }
    }
}
