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
