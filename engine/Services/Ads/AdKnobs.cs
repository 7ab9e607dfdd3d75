namespace Engine;

/// <summary>The ad networks' knobs (the "ads" section of <see cref="ServiceSettings"/>): a seed and one entry per network name.</summary>
public sealed class AdKnobs
{
    private static readonly AdNetworkKnobs s_default = new();

    /// <summary>Seeds every ad unit's random source, so that runs repeat.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Knobs by network name ("Facebook", "Admob", "IronSource", "Brenwick", "Mintegral"); case-insensitive.</summary>
    public Dictionary<string, AdNetworkKnobs> Networks { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    public AdNetworkKnobs For(string network)
    {
        if (Networks.TryGetValue(network, out var k)) return k;
        foreach (var (name, knobs) in Networks)
            if (string.Equals(name, network, StringComparison.OrdinalIgnoreCase)) return knobs;
        return s_default;
    }
}

/// <summary>How one stand-in network behaves. Times are seconds of real (unscaled) time.</summary>
public sealed class AdNetworkKnobs
{
    /// <summary>Starting the SDK throws at once.</summary>
    public bool InitThrows { get; set; }

    /// <summary>The SDK's start answers with a failure.</summary>
    public bool InitFails { get; set; }

    public double InitSeconds { get; set; } = 0.05;

    /// <summary>No network connection: every load fails with the network's connection error.</summary>
    public bool Offline { get; set; }

    public double LoadSeconds { get; set; } = 0.3;

    /// <summary>Chance from 0 to 1 that a load fills.</summary>
    public double FillRate { get; set; } = 1;

    /// <summary>Chance from 0 to 1 that showing a loaded ad fails.</summary>
    public double ShowFailRate { get; set; }

    /// <summary>How long an ad runs before its reward and close button.</summary>
    public double AdSeconds { get; set; } = 5;

    /// <summary>The viewer closes the ad half-way, before its reward.</summary>
    public bool CloseBeforeReward { get; set; }

    /// <summary>How many times the network reports the reward of one view (2: a late duplicate half a second after the first).</summary>
    public int RewardCallbacks { get; set; } = 1;

    /// <summary>The ad closes by itself this long after its close button shows; below 0 it waits for the viewer.</summary>
    public double AutoCloseSeconds { get; set; } = -1;

    /// <summary>The network's server refuses to confirm rewards (networks that confirm them on their side).</summary>
    public bool ServerRewardFails { get; set; }

    /// <summary>Placements the network reports capped (mediation).</summary>
    public string[] CappedPlacements { get; set; } = [];

    /// <summary>Overrides per ad unit or placement id.</summary>
    public Dictionary<string, AdUnitKnobs> Units { get; set; } = new(StringComparer.Ordinal);

    internal double FillRateOf(string unit) => Units.TryGetValue(unit, out var u) && u.FillRate is { } f ? f : FillRate;

    internal double LoadSecondsOf(string unit) => Units.TryGetValue(unit, out var u) && u.LoadSeconds is { } s ? s : LoadSeconds;

    internal double ShowFailRateOf(string unit) => Units.TryGetValue(unit, out var u) && u.ShowFailRate is { } f ? f : ShowFailRate;

    internal bool OfflineFor(string unit) => Units.TryGetValue(unit, out var u) && u.Offline is { } o ? o : Offline;
}

public sealed class AdUnitKnobs
{
    public double? FillRate { get; set; }
    public double? LoadSeconds { get; set; }
    public double? ShowFailRate { get; set; }
    public bool? Offline { get; set; }
}
