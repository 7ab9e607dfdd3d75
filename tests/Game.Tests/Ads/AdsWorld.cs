using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Procedures;
using Kalmir;

namespace Game.Tests.Ads;

/// <summary>
/// The game started headless from the shipped content (settings optionally edited) with the service stand-ins on the
/// given knobs and the remote configuration of the data folder's file. It runs to the play procedure, where the
/// map's music plays and the ad manager has started; <see cref="RunUntilLoaded"/> then waits for the units' loads.
/// </summary>
internal sealed class AdsWorld : IDisposable
{
    private readonly ProcedureWorld m_World;

    public AdsWorld(ServiceSettings? knobs = null, IReadOnlyDictionary<string, string>? remote = null,
        Action<JsonObject>? editSettings = null, string? dataDir = null)
    {
        string packaged = editSettings == null ? ProcedureContent.Shipped : ProcedureContent.Make(root => EditSettings(root, editSettings));
        m_World = new ProcedureWorld(packaged, dataDir, beforeStart: () =>
        {
            ServiceSettings.Current = knobs ?? new ServiceSettings();
            if (remote != null)
                File.WriteAllText(Path.Combine(EngineServices.Paths.WritableFolder, RemoteConfigService.LocalFileName),
                    System.Text.Json.JsonSerializer.Serialize(remote));
        }, record: false);
    }

    public ProcedureWorld Inner => m_World;

    public string DataDir => m_World.DataDir;

    public static ADManager Ad => GameEntry.Ad;

    /// <summary>Replaces general parameters of the packaged settings.</summary>
    public static void EditSettings(string root, Action<JsonObject> edit)
    {
        string file = Path.Combine(root, "settings", "ParamsSettings.json");
        var settings = JsonNode.Parse(File.ReadAllText(file),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        edit(settings);
        File.WriteAllText(file, settings.ToJsonString());
    }

    /// <summary>Sets a general parameter of the settings (a JSON array or object as its node).</summary>
    public static void SetGeneral(JsonObject settings, string key, JsonNode? value)
    {
        var list = settings["GeneralParams"]!.AsArray();
        foreach (var p in list)
        {
            if ((string?)p!["Key"] != key) continue;
            p["Value"] = value;
            return;
        }
        list.Add(new JsonObject { ["Key"] = key, ["Value"] = value });
    }

    /// <summary>Runs to the play procedure with the music playing and the ad manager started.</summary>
    public AdsWorld Start()
    {
        m_World.RunUntil(() => m_World.State == ProcedureState.WorldMap && GameEntry.Audio.BGMEvent.IsValid && Ad.IsInit, 6000);
        return this;
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real (unscaled) time, which ads count in.</summary>
    public void RunSeconds(double seconds)
    {
        double end = Time.UnscaledTimeDouble + seconds;
        while (Time.UnscaledTimeDouble < end - 1e-9) m_World.Run(1);
    }

    public int RunUntil(Func<bool> done, int maxFrames = 3000) => m_World.RunUntil(done, maxFrames);

    /// <summary>Waits until every started network has answered its first loads (a few seconds of real time).</summary>
    public void RunUntilLoaded() => RunSeconds(3);

    public bool MusicPaused => GameEntry.Audio.BGMEvent.IsPaused;

    /// <summary>Lets the shown ad run out, stays <paramref name="linger"/> seconds and presses its close button.</summary>
    public void WatchAndClose(double linger = 0)
    {
        Assert.NotNull(AdPanel.Current);
        RunUntil(() => AdPanel.Current == null || AdPanel.Current.CanClose, 1200);
        if (linger > 0) RunSeconds(linger);
        AdPanel.Current?.PressClose();
        m_World.Run(3);
    }

    public void Dispose() => m_World.Dispose();
}

/// <summary>Knobs with every network's behaviour set the same, and per-unit or per-network changes on top.</summary>
internal static class Knobs
{
    public static readonly string[] Networks = ["Facebook", "Admob", "IronSource", "Brenwick", "Mintegral"];

    public static ServiceSettings All(Action<AdNetworkKnobs>? each = null, int seed = 7)
    {
        var s = new ServiceSettings();
        s.Ads.Seed = seed;
        foreach (string n in Networks)
        {
            var k = new AdNetworkKnobs { LoadSeconds = 0.2, AdSeconds = 1 };
            each?.Invoke(k);
            s.Ads.Networks[n] = k;
        }
        return s;
    }

    public static ServiceSettings With(this ServiceSettings s, string network, Action<AdNetworkKnobs> change)
    {
        change(s.Ads.Networks[network]);
        return s;
    }

    public static ServiceSettings NoFill(this ServiceSettings s, string network, params string[] units)
    {
        var k = s.Ads.Networks[network];
        if (units.Length == 0) k.FillRate = 0;
        foreach (string u in units) k.Units[u] = new AdUnitKnobs { FillRate = 0 };
        return s;
    }
}
