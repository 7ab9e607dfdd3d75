using Engine;
using Game.Tests.Framework;
using Kalmir;

namespace Game.Tests.Procedures;

/// <summary>
/// Packaged folders for runs of the whole start: a copy of the shipped content, with stand-ins for the bundles that
/// the shipped content does not hold yet (shader bundle, audio bundle, map scenes), optionally changed further.
/// </summary>
internal static class ProcedureContent
{
    public static readonly string[] MapScenes = ["Office", "Laboratory", "Warehouse"];

    private static readonly Lazy<string> s_Shipped = new(() => Make(null));

    /// <summary>Built once per test run; do not change it.</summary>
    public static string Shipped => s_Shipped.Value;

    /// <summary>A fresh copy; <paramref name="change"/> gets its root before it is used.</summary>
    public static string Make(Action<string>? change)
    {
        string root = Path.Combine(Path.GetTempPath(), "procs-packaged-" + Guid.NewGuid().ToString("N"));
        Copy(StartupScene.PackagedFolder, root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(root);
        AddIfMissing(root, ConstDefine.CusShadersAssetBundlePath, w => w.AddText("Assets/Download/Shaders/Lit.shader.txt", "lit"));
        AddIfMissing(root, ConstDefine.AudioAssetBundlePath, _ => { });
        foreach (string scene in MapScenes)
            AddIfMissing(root, AddressableManager.GetSceneAssetBundlePath(scene),
                w => w.Add("Assets/scenes/" + scene + ".scene.json", AssetType.Scene, System.Text.Encoding.UTF8.GetBytes(
                    "{ \"objects\": [ { \"name\": \"" + scene + "Map\" } ] }")));
        change?.Invoke(root);
        return root;
    }

    public static string BundleFile(string root, string bundle) => Path.Combine(root, "AssetBundles", bundle);

    private static void AddIfMissing(string root, string bundle, Action<BundleWriter> fill)
    {
        string file = BundleFile(root, bundle);
        if (File.Exists(file)) return;
        var writer = new BundleWriter();
        fill(writer);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        writer.WriteFile(file);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    internal static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One report of the check-version screen's events, in the order raised.</summary>
internal readonly record struct BarEvent(ushort Id, float Value, bool Failed, string? Text, int Frame, string Procedure);

/// <summary>
/// A run of the game from its start-up scene: engine services on a packaged folder and a data folder (a fresh temp
/// folder unless given), every manager, and a record of 1204 to 1207 and 1209.
/// </summary>
internal sealed class ProcedureWorld : IDisposable
{
    private readonly FrameworkWorld m_World;
    private readonly bool m_OwnsData;
    private readonly List<BarEvent> m_Bar = new();

    /// <param name="record">Records the bar's events (allocates per report; off for allocation checks).</param>
    public ProcedureWorld(string? packaged = null, string? dataDir = null, Action? beforeStart = null, bool record = true)
    {
        m_World = new FrameworkWorld(loadStartup: false);
        Host = new HeadlessHost();
        Packaged = packaged ?? ProcedureContent.Shipped;
        m_OwnsData = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "procs-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        EngineServices.Start(dataDir: DataDir, packagedFolder: Packaged);
        beforeStart?.Invoke();
        StartupScene.Load(Packaged);
        var bus = GameEntry.Event.CommonEvent;
        if (record)
        foreach (ushort id in (ushort[])[SysEventId.PreloadBegin, SysEventId.PreloadUpdate, SysEventId.PreloadComplete, SysEventId.CloseCheckVersionUI, SysEventId.CheckVersionFail])
        {
            ushort key = id;
            bus.AddEventListener(key, payload => Record(key, payload));
        }
    }

    public string Packaged { get; }

    /// <summary>The host the frames run on; its script feeds touches and keys through the real input path.</summary>
    public HeadlessHost Host { get; }

    public InputScript Script => Host.Script;

    public string DataDir { get; }

    public FrameworkWorld Frames => m_World;

    public ProcedureState State => GameEntry.Procedure.CurrProcedureState;

    public UserDataManager User => GameEntry.Data.UserDataManager;

    public IReadOnlyList<BarEvent> Bar
    {
        get { lock (m_Bar) return m_Bar.ToArray(); }
    }

    private void Record(ushort id, object? payload)
    {
        var bag = payload as BaseParams;
        var e = new BarEvent(id, bag?.FloatParam1 ?? float.NaN, id == SysEventId.CheckVersionFail, bag?.StringParam1, Time.FrameCount, State.ToString());
        lock (m_Bar) m_Bar.Add(e);
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds (checked after each frame); the number of frames run. Table
    /// workers and file reads run on wall time: past <paramref name="maxFrames"/> each frame waits a millisecond, up
    /// to half a minute in all.
    /// </summary>
    /// <param name="paceMs">Milliseconds of wall time every frame waits (a device's pace rather than the CPU's).</param>
    public int RunUntil(Func<bool> done, int maxFrames = 3000, int paceMs = 0)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 1; ; i++)
        {
            HostRunner.RunOne(Host);
            if (done()) return i;
            if (paceMs > 0) Thread.Sleep(paceMs);
            if (i < maxFrames) continue;
            if (wall.Elapsed.TotalSeconds > 30) break;
            Thread.Sleep(1);
        }
        var preload = (ProcedurePreload)GameEntry.Procedure.CurrFsm!.GetState((sbyte)ProcedureState.Preload)!;
        Assert.Fail($"not reached; procedure {State}; tables {GameEntry.DataTable.CurrLoadTableCount}, status {preload.LoadDataTableStatus}, "
            + $"progress {preload.CurrProgress}/{preload.TargetProgress}; errors: {string.Join(" | ", Errors)}");
        return -1;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) HostRunner.RunOne(Host);
    }

    public int RunUntilState(ProcedureState state, int maxFrames = 3000) => RunUntil(() => State == state, maxFrames);

    public IEnumerable<string> Errors => m_World.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>A loaded engine scene of that name.</summary>
    public static bool IsSceneLoaded(string name) => SceneManager.GetSceneByName(name) is { IsLoaded: true };

    public void Dispose()
    {
        EngineServices.Stop();
        Host.Dispose();
        m_World.Dispose();
        if (m_OwnsData) ProcedureContent.TryDelete(DataDir);
    }
}
