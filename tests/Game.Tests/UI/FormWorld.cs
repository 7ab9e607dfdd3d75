using System.Numerics;
using Engine;
using Game.Tests.Content;
using Game.Tests.DataTables;
using Kalmir;

namespace Game.Tests.UI;

/// <summary>A form that writes its calls into <see cref="Trace"/>: "init", "open:PAYLOAD:shown" (its canvas on or off), "close", "destroy".</summary>
public sealed class TraceForm : UIFormBase
{
    public static readonly List<string> Trace = new();

    protected override void OnInit(object? userData) => Trace.Add(Name + ":init");

    protected override void OnOpen(object? userData) => Trace.Add($"{Name}:open:{userData}:{(CurrCanvas != null && CurrCanvas.Enabled ? "shown" : "hidden")}");

    protected override void OnClose() => Trace.Add(Name + ":close");

    protected override void OnBeforDestroy() => Trace.Add(Name + ":destroy");
}

/// <summary>
/// Form templates served from memory in place of the content loader: counts loads, can hold them until released,
/// and fails for names it does not have.
/// </summary>
internal sealed class FixtureTemplates
{
    private readonly Dictionary<string, GameObject> m_Templates = new(StringComparer.Ordinal);
    private readonly List<(string Path, BaseAction<ResourceEntity?> Done)> m_Held = new();

    public readonly List<string> Loads = new();

    /// <summary>While true, loads wait for <see cref="ReleaseHeld"/>.</summary>
    public bool Hold;

    public int HeldCount => m_Held.Count;

    /// <summary>A template named after the asset: a rectangle with a canvas, a scaler and a <see cref="TraceForm"/>.</summary>
    public void Add(string assetName, int canvasOrder = 0)
    {
        string json = $$"""
            {"root": {"name": "{{assetName}}", "layer": "UI", "transform": "RectTransform", "components": [
              {"type": "Canvas", "overrideSorting": true, "sortingOrder": {{canvasOrder}} },
              {"type": "CanvasScaler"},
              {"type": "TraceForm"}
            ] } }
            """;
        Put(assetName, new ObjectTreeReader(assetName).ReadTemplate(json));
    }

    public void Put(string assetName, GameObject template) => m_Templates[UIManager.GetAssetFullName(assetName)] = template;

    public void Load(string path, BaseAction<ResourceEntity?> done)
    {
        Loads.Add(path);
        if (Hold) m_Held.Add((path, done));
        else Complete(path, done);
    }

    public void ReleaseHeld()
    {
        var held = m_Held.ToArray();
        m_Held.Clear();
        foreach (var (path, done) in held) Complete(path, done);
    }

    private void Complete(string path, BaseAction<ResourceEntity?> done)
        => done(m_Templates.TryGetValue(path, out var t) ? new ResourceEntity { ResourceName = path, Target = t } : null);
}

/// <summary>
/// The start-up scene with every manager on a headless host, form rows loaded, and templates either from memory
/// (<see cref="FixtureTemplates"/>) or from the packaged content through the real loader.
/// </summary>
internal sealed class FormWorld : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> m_Log = new();
    private readonly TempDir? m_Data;

    public readonly HeadlessHost Host;
    public readonly FixtureTemplates Templates = new();

    private FormWorld(int width, int height, bool content, (string Asset, string Json)[]? tables, Action? beforeStart = null)
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        UtilsUI.ResetStatics();
        TraceForm.Trace.Clear();
        beforeStart?.Invoke();
        Engine.Log.SetSink((level, message, _) => { lock (m_Log) m_Log.Add((level, message)); });
        Host = new HeadlessHost(width, height);
        if (content)
        {
            m_Data = new TempDir("forms-data");
            EngineServices.Start(m_Data.Path, StartupScene.PackagedFolder);
        }
        if (tables == null) TableStores.LoadShipped();
        else TableStores.LoadFixtures(tables);
        StartupScene.Load();
        if (content)
        {
            // the start runs for real: its preload reloads every table; once they are in, the world parks past the
            // preload (the play procedure would switch to the saved task's map) and lets loads in flight end
            RunUntil(() => GameEntry.DataTable.IsLoadComplete, 6000);
            GameEntry.Procedure.ChangeState(ProcedureState.GameLevel);
            var resource = GameEntry.Resource;
            RunUntil(() => resource.ResourceLoaderManager.BundleLoadsInProgress == 0 && resource.ResourceManager.StreamingAssetsManager.PendingCount == 0, 6000);
            LoadContentIndex();
        }
        else UI.UIManager.AssetLoader = Templates.Load;
    }

    /// <summary>Fixture rows and in-memory templates.</summary>
    public static FormWorld WithFixtures(string formRowsJson, int width = 1280, int height = 720)
        => new(width, height, false, [("DTSys_UIForm", formRowsJson)]);

    /// <summary>The shipped rows and the packaged templates through the content loader.</summary>
    public static FormWorld WithContent(int width = 1280, int height = 720) => new(width, height, true, null);

    /// <summary>As <see cref="WithContent(int, int)"/>, running <paramref name="beforeStart"/> (service knobs, say) before the start.</summary>
    public static FormWorld WithContent(Action beforeStart) => new(1280, 720, true, null, beforeStart);

    public KalmirUIManager UI => GameEntry.UI;

    public IReadOnlyList<(LogLevel Level, string Message)> LogLines
    {
        get { lock (m_Log) return m_Log.ToArray(); }
    }

    public int Errors(string containing)
    {
        lock (m_Log) return m_Log.Count(l => l.Level == LogLevel.Error && l.Message.Contains(containing, StringComparison.Ordinal));
    }

    /// <summary>The writable list from the packaged version file and the asset index, as the version check sets them.</summary>
    private void LoadContentIndex()
    {
        var resource = GameEntry.Resource;
        string version = "";
        var list = ResourceManager.GetAssetBundleVersionList(File.ReadAllBytes(Path.Combine(StartupScene.PackagedFolder, "AssetBundles", "VersionFile.bytes")), ref version);
        resource.ResourceManager.SetLocalAssetsVersionList(list, version);
        bool done = false;
        resource.InitAssetInfo(() => done = true);
        RunUntil(() => done);
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) HostRunner.RunOne(Host);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            HostRunner.RunOne(Host);
            if (i % 30 == 29) Thread.Sleep(1); // packaged files are read off the main thread
        }
        Assert.Fail($"condition not met within {maxFrames} frames");
        return maxFrames;
    }

    /// <summary>Runs frames until the game time reaches <paramref name="seconds"/>.</summary>
    public void RunUntilTime(double seconds)
    {
        while (Time.GameTimeDouble < seconds - 1e-9) HostRunner.RunOne(Host);
    }

    /// <summary>Opens the form and runs frames until it is open (its first start done), returning it.</summary>
    public UIFormBase Open(int id, object? userData = null)
    {
        UIFormBase? opened = null;
        UI.OpenUIForm(id, userData, f => opened = f);
        RunUntil(() => opened != null);
        return opened!;
    }

    /// <summary>The first open form with the id, or null.</summary>
    public UIFormBase? OpenForm(int id)
    {
        foreach (var f in UI.UIManager.OpenForms) if (f.UIFormId == id) return f;
        return null;
    }

    /// <summary>Taps the centre of a UI rectangle through the scripted input.</summary>
    public void Tap(Component target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Canvas.ForceUpdateCanvases();
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
        Host.Script.Tap(InputScript.NextFrame, 0, centre);
        Frames(4);
    }

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        UtilsUI.ResetStatics();
        if (m_Data != null)
        {
            EngineServices.Stop();
            m_Data.Dispose();
        }
        new HeadlessHost();
        Engine.Log.SetSink(null);
    }
}

/// <summary>DTSys_UIForm rows for fixtures.</summary>
internal static class FormRows
{
    public static string Row(int id, string asset, int group = 1, bool multi = false, int showMode = 0, int freeze = 0, int isLock = 0, int disableLayer = 0)
        => $$"""{"Id": {{id}}, "Desc": "{{asset}}", "Name": "{{asset}}", "UIGroupId": {{group}}, "DisableUILayer": {{disableLayer}}, "IsLock": {{isLock}}, "AssetPath_Chinese": "{{asset}}", "AssetPath_ChineseTraditional": "{{asset}}", "AssetPath_English": "{{asset}}", "CanMulit": {{(multi ? "true" : "false")}}, "ShowMode": {{showMode}}, "FreezeMode": {{freeze}}}""";

    public static string Table(params string[] rows) => TableStores.Rows(rows);
}
