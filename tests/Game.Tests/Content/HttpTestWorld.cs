extern alias builder;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Framework;
using Kalmir;
using Packing = builder::ContentBuilder.Packing;

namespace Game.Tests.Content;

/// <summary>
/// The game started headless with its engine services on temporary folders: a packaged folder holding the start-up
/// scene and a settings file edited by the test (plus whatever the test puts under "AssetBundles/"), and an empty
/// writable folder. Frames advance the manual clock by one fixed step; pumping sleeps a little between frames so the
/// transfers on worker threads move, bounded in wall time. Unless the test asks to watch the content version check,
/// the packaged folder gets an empty version list and the world starts once the check is over, with no request sent.
/// </summary>
internal sealed class HttpTestWorld : IDisposable
{
    public const int MaxWaitMs = 15_000;

    public HttpTestWorld(Action<JsonObject>? editSettings = null, Action<HttpTestWorld>? beforeStart = null,
        string? writableFolder = null, bool quietCheck = true)
    {
        Root = Path.Combine(Path.GetTempPath(), "game-content-" + Guid.NewGuid().ToString("N"));
        PackagedFolder = Path.Combine(Root, "packaged");
        WritableFolder = writableFolder ?? Path.Combine(Root, "writable");
        Directory.CreateDirectory(Path.Combine(PackagedFolder, "scenes"));
        Directory.CreateDirectory(Path.Combine(PackagedFolder, "settings"));
        Directory.CreateDirectory(WritableFolder);
        File.Copy(Path.Combine(StartupScene.PackagedFolder, StartupScene.SceneFile), Path.Combine(PackagedFolder, StartupScene.SceneFile));

        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(StartupScene.PackagedFolder, "settings", "ParamsSettings.json")),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        editSettings?.Invoke(settings);
        File.WriteAllText(Path.Combine(PackagedFolder, "settings", "ParamsSettings.json"), settings.ToJsonString());

        World = new FrameworkWorld(loadStartup: false);
        EngineServices.Start(WritableFolder, PackagedFolder);
        beforeStart?.Invoke(this);
        // the preload that follows the check reads the asset index; a packaged one keeps it off the server
        string index = PackagedBundlePath(ResourceLoaderManager.AssetInfoFileName);
        if (!File.Exists(index))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(index)!);
            File.WriteAllBytes(index, Packing.IndexFiles.WriteAssetInfo([]));
        }
        if (quietCheck && !File.Exists(PackagedBundlePath(ResourceManager.VersionFileName))) WritePackagedVersion("0", []);
        StartupScene.Load(PackagedFolder);
        if (quietCheck) Assert.True(PumpUntil(() => !GameEntry.Resource.ResourceManager.IsChecking), "the version check did not end");
    }

    public string PackagedBundlePath(string relative) => Path.Combine(PackagedFolder, StreamingAssetsManager.SubFolder, relative);

    /// <summary>Writes the packaged "VersionFile.bytes" with the builder's writer.</summary>
    public void WritePackagedVersion(string version, IReadOnlyList<AssetBundleInfoEntity> bundles)
    {
        string path = PackagedBundlePath(ResourceManager.VersionFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, VersionFileBytes(version, bundles));
    }

    public static byte[] VersionFileBytes(string version, IReadOnlyList<AssetBundleInfoEntity> bundles) =>
        Packing.IndexFiles.WriteVersionFile(version,
            bundles.Select(b => new Packing.VersionEntry(b.AssetBundleName, b.MD5, b.Size, b.IsFirstData, b.IsEncrypt)).ToList());

    public FrameworkWorld World { get; }
    public string Root { get; }
    public string PackagedFolder { get; }
    public string WritableFolder { get; }

    /// <summary>Sets a grade parameter to one value for every grade (added when missing).</summary>
    public static void SetGrade(JsonObject settings, string key, int value)
    {
        var list = settings["GradeParams"]!.AsArray();
        foreach (JsonNode? row in list)
        {
            if ((string?)row!["Key"] == key)
            {
                row["LowValue"] = value;
                row["MiddleValue"] = value;
                row["HighValue"] = value;
                return;
            }
        }
        list.Add(new JsonObject { ["Key"] = key, ["LowValue"] = value, ["MiddleValue"] = value, ["HighValue"] = value });
    }

    /// <summary>Sets a general (text) parameter (added when missing).</summary>
    public static void SetGeneral(JsonObject settings, string key, string value)
    {
        var list = settings["GeneralParams"]!.AsArray();
        foreach (JsonNode? row in list)
        {
            if ((string?)row!["Key"] == key)
            {
                row["Value"] = value;
                return;
            }
        }
        list.Add(new JsonObject { ["Key"] = key, ["Value"] = value });
    }

    /// <summary>Where a downloaded file of this listed name lies (the content folder under the writable folder).</summary>
    public string WritablePath(string relative) => Path.Combine(WritableFolder, AppPaths.ContentFolderName, relative);

    /// <summary>Runs frames until the condition holds; false when the wall-time bound ran out first.</summary>
    public bool PumpUntil(Func<bool> condition, int maxMs = MaxWaitMs)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < maxMs)
        {
            if (condition()) return true;
            FrameDriver.RunFrame(FrameworkWorld.Step);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames (sleeping between them) for a span of game time.</summary>
    public void PumpFor(double gameSeconds)
    {
        double until = Time.GameTimeDouble + gameSeconds;
        var clock = Stopwatch.StartNew();
        while (Time.GameTimeDouble < until && clock.ElapsedMilliseconds < MaxWaitMs)
        {
            FrameDriver.RunFrame(FrameworkWorld.Step);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        World.Dispose();
        EngineServices.Stop();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
