using Kalmir;

/// <summary>
/// Base of a waterfall network's manager: the network's share of the configured units, by ad-type text and by stage
/// (high-price and normal), and at most one unit per type and stage, built by <see cref="InitData"/>.
/// </summary>
public abstract class WaterfallsManagerBase : IDisposable
{
    public Dictionary<string, List<AdAllInfo>> DicHighPriceAdTypeIdall = new(StringComparer.Ordinal);
    public Dictionary<string, ADBase> DicHighPriceAdInstance = new(StringComparer.Ordinal);
    public Dictionary<string, List<AdAllInfo>> DicAdTypeIdall = new(StringComparer.Ordinal);
    public Dictionary<string, ADBase> DicAdInstance = new(StringComparer.Ordinal);

    // Dictionary keeps insertion order while nothing is removed, which these maps never do.

    /// <summary>Any list of either stage holds an entry: only then is the SDK started.</summary>
    public bool IsCanInit()
    {
        foreach (var list in DicHighPriceAdTypeIdall.Values)
            if (list.Count > 0) return true;
        foreach (var list in DicAdTypeIdall.Values)
            if (list.Count > 0) return true;
        return false;
    }

    /// <summary>The stage's list of the type, made empty when absent. A type configured twice gets the list it already has: the second list's units join it.</summary>
    public List<AdAllInfo> AddAdAllInfo(string adTypeText, bool isHighPrice)
    {
        var map = isHighPrice ? DicHighPriceAdTypeIdall : DicAdTypeIdall;
        if (!map.TryGetValue(adTypeText, out var list))
        {
            list = new List<AdAllInfo>();
            map[adTypeText] = list;
        }
        return list;
    }

    /// <summary>Builds and starts one unit per type and stage that the network serves, high-price first.</summary>
    public virtual void InitData()
    {
        Build(DicHighPriceAdTypeIdall, DicHighPriceAdInstance);
        Build(DicAdTypeIdall, DicAdInstance);
    }

    private void Build(Dictionary<string, List<AdAllInfo>> lists, Dictionary<string, ADBase> units)
    {
        foreach (var (typeText, list) in lists)
        {
            var type = list.Count > 0 ? list[0].ADType : MyCommonEnum.ADType.Node;
            var unit = GetAdBase(type);
            if (unit == null) continue;
            unit.AddAllAdInfo(list);
            units[typeText] = unit;
            unit.Init(ADManager.StringToADPosition(typeText));
        }
    }

    /// <summary>A new unit of the network's class for the type; none when the network does not serve it.</summary>
    public virtual ADBase? GetAdBase(MyCommonEnum.ADType type) => null;

    public void Show(MyCommonEnum.ADType type, MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice)
    {
        switch (type)
        {
            case MyCommonEnum.ADType.Interstitial: ShowInterstitial(position, callback, isHighestPrice); break;
            case MyCommonEnum.ADType.RewarderVideo: ShowRewarderVideo(position, callback, isHighestPrice); break;
            case MyCommonEnum.ADType.Banner:
            case MyCommonEnum.ADType.Offerwall:
                break;
            default: callback?.Invoke(MyCommonEnum.ADState.Fail); break;
        }
    }

    public virtual void ShowRewarderVideo(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice)
    {
    }

    /// <summary>Shows an interstitial from the unit of the stage it was chosen in.</summary>
    public virtual void ShowInterstitial(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback, bool isHighestPrice)
    {
    }

    public ADBase? GetCurrPositionEntity(MyCommonEnum.ADType type, bool isHighestPrice)
    {
        var map = isHighestPrice ? DicHighPriceAdInstance : DicAdInstance;
        return map.TryGetValue(type.ToString(), out var unit) ? unit : null;
    }

    /// <summary>The current entry of the type's unit in that stage when it is loaded; otherwise none.</summary>
    public virtual AdAllInfo? GetCurrAdAllInfo(MyCommonEnum.ADType type, bool isHighPrice)
    {
        var unit = GetCurrPositionEntity(type, isHighPrice);
        var e = unit?.CurAdInfo;
        return e != null && e.ADLoadState == MyCommonEnum.ADLoadState.LoadSuccess ? e : null;
    }

    /// <summary>The unit of the stage asked for, falling back to the other stage's, when it is of class <typeparamref name="T"/>.</summary>
    protected T? UnitFor<T>(MyCommonEnum.ADType type, bool isHighestPrice) where T : ADBase
    {
        if (isHighestPrice && GetCurrPositionEntity(type, true) is T high) return high;
        return GetCurrPositionEntity(type, false) as T;
    }

    public virtual void Dispose()
    {
        DicHighPriceAdTypeIdall.Clear();
        DicHighPriceAdInstance.Clear();
        DicAdTypeIdall.Clear();
        DicAdInstance.Clear();
    }
}
