using Engine;

namespace Kalmir;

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

    /// <summary>Names the game's layers, reads the scene and registers it with the scene manager.</summary>
    public static SceneAsset Register(string? packagedFolder = null)
    {
        LayerTable.Apply();
        string root = Path.GetFullPath(packagedFolder ?? PackagedFolder);
        string path = Path.Combine(root, SceneFile);
        var reader = new ObjectTreeReader(path, (name, type) => ResolveAsset(root, name, type));
        var asset = reader.ReadScene(File.ReadAllText(path), SceneName);
        SceneManager.Register(asset);
        return asset;
    }

    /// <summary>Registers and loads the scene; the entry component wakes (and the managers start) before this returns.</summary>
    public static Scene Load(string? packagedFolder = null)
    {
        Register(packagedFolder);
        return SceneManager.LoadScene(SceneName);
    }

    /// <summary>A packaged file by relative path, read as the asked type; null when there is none or it lies outside the folder.</summary>
    internal static object? ResolveAsset(string root, string name, Type type)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name)) return null;
        string full = Path.GetFullPath(Path.Combine(root, name));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) || !File.Exists(full)) return null;
        if (type == typeof(ParamsSettings)) return ParamsSettings.FromUtf8(File.ReadAllBytes(full), name);
        if (type == typeof(TextAsset) || type == typeof(BytesAsset)) return new TextAsset(File.ReadAllBytes(full));
        return null;
    }
}
