extern alias builder;

using System.Text.Json;
using Engine;
using Game.Tests.Codec;
using Kalmir;
using Packing = builder::ContentBuilder.Packing;

namespace Game.Tests.Content;

/// <summary>A component the fixture templates carry: a value, a template reference and a decode mark.</summary>
public class ContentProbe : Behaviour
{
    public int Value;
    public GameObject? Prefab;
    public LoadMark? Mark;
}

/// <summary>A field value whose reader notes, in order, which templates were decoded.</summary>
public sealed class LoadMark
{
    public string Name = "";

    public static readonly List<string> Decoded = new();

    static LoadMark()
    {
        ObjectTreeReader.RegisterConverter(typeof(LoadMark), e =>
        {
            var mark = new LoadMark { Name = e.GetString() ?? "" };
            lock (Decoded) Decoded.Add(mark.Name);
            return mark;
        });
    }

    public static void Install() => Decoded.Clear();
}

/// <summary>A fresh folder under the temp folder, deleted on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir(string prefix = "content")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"game-{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Write(string relative, string text)
    {
        string full = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs the content builder's packing steps (loose copy, folder packing, index files) on a folder.</summary>
public static class ContentBuild
{
    public readonly record struct Result(int ExitCode, string Error);

    public static Result Run(string assets, string output, Action<Packing.ContentPackage>? moreSteps = null)
    {
        try
        {
            var package = Packing.ContentPackage.Begin(assets, output);
            Packing.LooseCopy.Run(package);
            Packing.FolderPacker.Run(package);
            moreSteps?.Invoke(package);
            package.Finish();
            return new Result(0, "");
        }
        catch (builder::ContentBuilder.ContentException e)
        {
            return new Result(1, e.Message);
        }
    }

    public static string BuildOrFail(string assets, string output, Action<Packing.ContentPackage>? moreSteps = null)
    {
        Result r = Run(assets, output, moreSteps);
        Assert.True(r.ExitCode == 0, "content build failed: " + r.Error);
        return output;
    }
}

/// <summary>
/// The test content: a role bundle (scrambled) whose Gun template depends on Smoke, which depends on Spark (both in the
/// effect bundle); a Crate template without dependencies; a text bundle; a per-file scene bundle; and the settings'
/// scrambling key.
/// </summary>
public static class Fixture
{
    public const string Version = "7.2";
    public const string RoleBundle = "download/role.assetbundle";
    public const string EffectBundle = "download/effect.assetbundle";
    public const string TextBundle = "download/text.assetbundle";
    public const string YardBundle = "download/scenes/initscene/yard.assetbundle";
    public const string Gun = "Assets/Download/Role/Gun.prefab";
    public const string Crate = "Assets/Download/Role/Crate.prefab";
    public const string Smoke = "Assets/Download/Effect/Smoke.prefab";
    public const string Spark = "Assets/Download/Effect/Spark.prefab";
    public const string Hello = "Assets/Download/Text/hello.txt";

    private static readonly Lazy<string> s_Packaged = new(() => Build("packaged", "hello from packaged"));
    private static readonly Lazy<string> s_Writable = new(() => Build("writable", "hello from writable"));

    /// <summary>The fixture built once per run (do not change it).</summary>
    public static string Packaged => s_Packaged.Value;

    /// <summary>The same content with another text, for copies placed in the writable folder.</summary>
    public static string WritableVariant => s_Writable.Value;

    public static string BundlesJson(bool encryptRoles = true) => $$"""
        {
          "version": "{{Version}}",
          "loose": ["scenes"],
          "bundles": [
            { "bundle": "{{RoleBundle}}", "folder": "Download/Role", "category": "RolePrefab", "firstData": true, "encrypt": {{(encryptRoles ? "true" : "false")}} },
            { "bundle": "{{EffectBundle}}", "folder": "Download/Effect", "category": "EffectSources", "firstData": true },
            { "bundle": "{{TextBundle}}", "folder": "Download/Text", "category": "DataTable" },
            { "bundle": "download/scenes/initscene/{name}.assetbundle", "folder": "scenes", "category": "Scenes" }
          ]
        }
        """;

    public static string Template(string name, int value, string? prefab = null) => $$"""
        { "root": { "name": "{{name}}", "components": [ { "type": "ContentProbe", "Value": {{value}}, "Mark": "{{name}}"{{(prefab != null ? $", \"Prefab\": {{ \"asset\": \"{prefab}\" }}" : "")}} } ] } }
        """;

    public static void WriteAssets(TempDir dir, string helloText = "hello from packaged")
    {
        dir.Write("bundles.json", BundlesJson());
        dir.Write("settings/Settings.json", JsonSerializer.Serialize(new { GeneralParams = new[] { new { Key = "ScrambleKey", Value = TestScrambleKey.Hex } } }));
        dir.Write("Download/Effect/Spark.prefab", Template("Spark", 1));
        dir.Write("Download/Effect/Smoke.prefab", Template("Smoke", 2, Spark));
        dir.Write("Download/Role/Gun.prefab", Template("Gun", 3, Smoke));
        dir.Write("Download/Role/Crate.prefab", Template("Crate", 4));
        dir.Write("Download/Text/hello.txt", helloText);
        dir.Write("scenes/Yard.scene.json", $$"""{ "objects": [ { "name": "Crate", "components": [ { "type": "ContentProbe", "Prefab": { "asset": "{{Spark}}" } } ] } ] }""");
    }

    private static string Build(string name, string helloText)
    {
        var assets = new TempDir(name + "-assets");
        var output = new TempDir(name + "-out");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { assets.Dispose(); output.Dispose(); };
        WriteAssets(assets, helloText);
        return ContentBuild.BuildOrFail(assets.Path, output.Path);
    }

    public static string BundleFile(string root, string bundle) => Path.Combine(root, "AssetBundles", bundle);
}

/// <summary>Runs the managers once per frame from a component, as the entry component does (pool, then resources).</summary>
public sealed class ManagerTicker : Behaviour
{
    public PoolManager? Pool;
    public AddressableManager? Resource;

    protected override void Update()
    {
        Pool?.OnUpdate();
        Resource?.OnUpdate();
    }
}

/// <summary>
/// Base of tests on the real content path: a fresh world on the manual 1/60 s clock, engine services over a packaged
/// folder and a fresh writable folder, the pool and resource managers, captured error log.
/// </summary>
public abstract class ContentTest : IDisposable
{
    protected readonly List<string> Errors = new();
    protected readonly TempDir Data = new("data");
    protected PoolManager Pool = null!;
    protected AddressableManager Resource = null!;

    protected ResourceLoaderManager Loader => Resource.ResourceLoaderManager;

    protected ContentTest()
    {
        FrameDriver.ResetWorld();
        Log.SetSink((level, message, _) => { if (level == LogLevel.Error) lock (Errors) Errors.Add(message); });
        TestScrambleKey.Install();
        LoadMark.Install();
    }

    /// <param name="packaged">The packaged folder (a built content output).</param>
    /// <param name="configure">Sets the pool manager's settings (grade parameters, locked bundles, groups) before its Init.</param>
    /// <param name="useVersionList">Takes the packaged version list as the writable list, as the version check does.</param>
    protected void Start(string packaged, Action<PoolManager>? configure = null, bool useVersionList = true)
    {
        EngineServices.Start(Data.Path, packaged);
        Pool = new PoolManager();
        configure?.Invoke(Pool);
        Resource = new AddressableManager(Pool);
        Pool.Init();
        Resource.Init();
        if (useVersionList)
        {
            string version = "";
            var list = ResourceManager.GetAssetBundleVersionList(File.ReadAllBytes(Fixture.BundleFile(packaged, "VersionFile.bytes")), ref version);
            Resource.ResourceManager.SetLocalAssetsVersionList(list, version);
        }
        var ticker = new GameObject("Managers").AddComponent<ManagerTicker>();
        ticker.Pool = Pool;
        ticker.Resource = Resource;
    }

    /// <summary>Reads the index and runs frames until it is in.</summary>
    protected void LoadIndex()
    {
        bool done = false;
        Loader.InitAssetInfo(() => done = true);
        RunUntil(() => done);
    }

    protected static void RunFrames(int n, double step = 1.0 / 60.0)
    {
        for (int i = 0; i < n; i++) FrameDriver.RunFrame(step);
    }

    protected static int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            FrameDriver.RunFrame(1.0 / 60.0);
            if (i % 30 == 29) Thread.Sleep(1); // file reads run off the main thread
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
        return maxFrames;
    }

    protected ResourceEntity LoadMain(AssetCategory category, string name)
    {
        ResourceEntity? result = null;
        bool done = false;
        Loader.LoadMainAsset(category, name, e => { result = e; done = true; });
        RunUntil(() => done);
        Assert.NotNull(result);
        return result!;
    }

    protected Bundle? LoadBundle(string path)
    {
        Bundle? result = null;
        bool done = false;
        Loader.LoadAssetBundle(path, null, b => { result = b; done = true; });
        RunUntil(() => done);
        return result;
    }

    public virtual void Dispose()
    {
        Pool?.Dispose();
        Resource?.Dispose();
        EngineServices.Stop();
        FrameDriver.ResetWorld();
        Log.SetSink(null);
        Data.Dispose();
        GC.SuppressFinalize(this);
    }
}
