using Engine;

namespace Kalmir.DataTable;

/// <summary>
/// Table assets as the content builder writes them into the packaged folder: tables/NAME.bytes.
/// Answers at once.
/// </summary>
public sealed class PackagedTableSource : IDataTableSource
{
    public const string TablesFolder = "tables";
    public const string Extension = ".bytes";

    public PackagedTableSource(string packagedFolder)
    {
        Folder = Path.Combine(Path.GetFullPath(packagedFolder), TablesFolder);
    }

    /// <summary>The folder holding the table assets.</summary>
    public string Folder { get; }

    /// <summary>The packaged folder of the running engine, or the one next to the program when the engine services are not started.</summary>
    public static PackagedTableSource ForThisRun() =>
        new(EngineServices.IsStarted ? EngineServices.Paths.PackagedFolder : StartupScene.PackagedFolder);

    public void Open(Action<bool> onReady) => onReady(Directory.Exists(Folder));

    public void LoadAsset(string assetName, Action<byte[]?> onComplete)
    {
        byte[]? bytes = null;
        // the name is one plain file name inside the folder, never a path
        if (assetName.IndexOf('/') < 0 && AppPaths.TryCombineUnder(Folder, assetName + Extension, out string path) && File.Exists(path))
        {
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        onComplete(bytes);
    }
}
