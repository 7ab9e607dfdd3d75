using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// The long run of the scripted player (<c>--soak-minutes M</c>): play goes on past the wrap; at the end of the first
/// pass over the tasks the process memory and the pools are counted, and again at the first wrap after M minutes of
/// game time, where the run stops. Both counts fall at the same point of the road (a wrap), so the pools must match,
/// but for pools first used in a later pass; every wrap's figures are kept, and a pool that grows at two or more of
/// them is named as growing.
/// </summary>
public sealed class Soak
{
    public readonly struct Figures
    {
        public readonly double SimSeconds;
        public readonly long Frames;
        public readonly double WorkingSetMb;
        public readonly double ManagedMb;
        public readonly PoolCensus Pools;

        public Figures(double simSeconds, long frames, double workingSetMb, double managedMb, PoolCensus pools)
        {
            SimSeconds = simSeconds;
            Frames = frames;
            WorkingSetMb = workingSetMb;
            ManagedMb = managedMb;
            Pools = pools;
        }
    }

    private readonly double m_Seconds;

    public Figures? FirstPass { get; private set; }

    public Figures? End { get; private set; }

    public Soak(AutoPlayer player, double minutes)
    {
        m_Seconds = minutes * 60.0;
        player.KeepPlaying = true;
        player.PassEnded += OnPass;
    }

    /// <summary>The figures at every wrap, the first pass's first.</summary>
    public List<Figures> Wraps { get; } = new();

    private void OnPass(AutoPlayer player)
    {
        var now = Measure();
        Wraps.Add(now);
        if (FirstPass == null) FirstPass = now;
        else if (now.SimSeconds >= m_Seconds)
        {
            End = now;
            player.Stop();
        }
    }

    private static Figures Measure()
    {
        // a full collection first: the figure is what stays, not what waits for the collector
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return new Figures(Time.GameTimeDouble, Time.FrameCount, self.WorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, PoolCensus.Take());
    }

    /// <summary>The figures as a JSON member (leading comma).</summary>
    public string Json()
    {
        var b = new StringBuilder(",\"soak\":{");
        Append(b, "first_pass", FirstPass);
        b.Append(',');
        Append(b, "end", End);
        b.Append(",\"pool_differences\":[");
        if (FirstPass is { } a && End is { } z)
        {
            var diffs = PoolCensus.Differences(a.Pools, z.Pools);
            for (int i = 0; i < diffs.Count; i++)
            {
                if (i > 0) b.Append(',');
                b.Append('"').Append(JsonEncodedText.Encode(diffs[i])).Append('"');
            }
        }
        b.Append("],\"wraps\":[");
        for (int i = 0; i < Wraps.Count; i++)
        {
            var w = Wraps[i];
            if (i > 0) b.Append(',');
            b.Append(CultureInfo.InvariantCulture,
                $"{{\"sim_seconds\":{w.SimSeconds:0.#},\"working_set_mb\":{w.WorkingSetMb:0.0},\"managed_mb\":{w.ManagedMb:0.0},\"pool_instances\":{w.Pools.TotalInstances}}}");
        }
        b.Append("],\"pools_growing\":[");
        var growing = Growing(Wraps);
        for (int i = 0; i < growing.Count; i++)
        {
            if (i > 0) b.Append(',');
            b.Append('"').Append(JsonEncodedText.Encode(growing[i])).Append('"');
        }
        b.Append("]}");
        return b.ToString();
    }

    /// <summary>
    /// The pools that grew at two or more wraps after the first pass, with their counts at every wrap: a pool first
    /// used in a later pass (a weapon the store offered only then) grows once, a leak grows again and again.
    /// </summary>
    public static List<string> Growing(IReadOnlyList<Figures> wraps)
    {
        var list = new List<string>();
        if (wraps.Count < 3) return list;
        foreach (var key in wraps[^1].Pools.Instances.Keys)
        {
            int rises = 0;
            for (int i = 1; i < wraps.Count; i++)
            {
                wraps[i - 1].Pools.Instances.TryGetValue(key, out int before);
                wraps[i].Pools.Instances.TryGetValue(key, out int after);
                if (after > before) rises++;
            }
            if (rises < 2) continue;
            var b = new StringBuilder(key).Append(':');
            for (int i = 0; i < wraps.Count; i++)
            {
                wraps[i].Pools.Instances.TryGetValue(key, out int n);
                b.Append(' ').Append(n);
            }
            list.Add(b.ToString());
        }
        return list;
    }

    private static void Append(StringBuilder b, string name, Figures? f)
    {
        b.Append('"').Append(name).Append("\":");
        if (f is not { } x)
        {
            b.Append("null");
            return;
        }
        b.Append(CultureInfo.InvariantCulture,
            $"{{\"sim_seconds\":{x.SimSeconds:0.#},\"frames\":{x.Frames},\"working_set_mb\":{x.WorkingSetMb:0.0},\"managed_mb\":{x.ManagedMb:0.0},\"pool_instances\":{x.Pools.TotalInstances},\"prefab_pools\":{x.Pools.Instances.Count},\"asset_bundles\":{x.Pools.AssetBundles},\"assets\":{x.Pools.Assets}}}");
    }
}
