using Kalmir;

/// <summary>The switch record of one ad kind (an element of the "Controler" text).</summary>
public sealed class AdSwitch
{
    public string AdName { get; set; } = "";

    /// <summary>Non-zero: the rewarded and interstitial kinds are on; the banner starts only on exactly 1.</summary>
    public int Switch { get; set; } = 1;

    /// <summary>Interstitial pacing: requests skipped after each shown one.</summary>
    public int Interval { get; set; }

    public int Second { get; set; }

    /// <summary>1: a request that finds no ad ends in Fail; otherwise in FailGiveReward.</summary>
    public int View_ad { get; set; }

    /// <summary>Copies the five members of <paramref name="other"/>; nothing when it is null.</summary>
    public void SetAllValue(AdSwitch? other)
    {
        if (other == null) return;
        AdName = other.AdName;
        Switch = other.Switch;
        Interval = other.Interval;
        Second = other.Second;
        View_ad = other.View_ad;
    }
}

/// <summary>The ad units of one ad type (an element of the "Ad_controler" text): two waterfalls, highest priority first.</summary>
public sealed class AdConfig
{
    public string ADPosition { get; set; } = "";
    public string AdType { get; set; } = "";
    public AdInfo[] ListAdInfo { get; set; } = [];
    public AdInfo[] HighPriceListAdInfo { get; set; } = [];
}

/// <summary>One configured ad unit.</summary>
public sealed class AdInfo
{
    public string AdSource { get; set; } = "";
    public string AdId { get; set; } = "";
    public string Platform { get; set; } = "All";
}

/// <summary>A waterfall entry at run time, shared by a network manager's list and the unit that serves it.</summary>
public sealed class AdAllInfo
{
    public string AdId = "";

    /// <summary>Rank in the configured list it came from (lower first), across all networks.</summary>
    public int Index;

    public MyCommonEnum.ADLoadState ADLoadState;
    public MyCommonEnum.AdSource AdSource;
    public MyCommonEnum.ADType ADType;

    public override string ToString() => AdSource + ":" + AdId + "#" + Index + " " + ADLoadState;
}
