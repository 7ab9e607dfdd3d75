using System.Collections;
using Engine;
using Kalmir;

/// <summary>
/// An ad unit: walks its entries in rank order, asks the network's SDK for an ad one entry at a time, retries failures
/// one second apart for two passes and then after 10 seconds, keeps a loaded ad until it is shown, and passes the
/// result of a show to its callback from its per-frame update, once: the callback is let go after it is called.
/// </summary>
public abstract class ADBase : IUpdateComponent, IDisposable
{
    public int RequestTime;
    public ushort EventIdOffet;
    public MyCommonEnum.ADType _ADType;
    public MyCommonEnum.AdSource _AdSource;
    public string _UnitId = "";
    public List<AdAllInfo>? _ListAdAllInfo = new();
    public AdAllInfo? CurAdInfo;
    public int RequestFailTime;
    public BaseAction<MyCommonEnum.ADState>? _CallBack;
    public MyCommonEnum.ADPosition _ADPosition;
    public MyCommonEnum.ADState _ADState;
    public bool IsDealayLoad;
    public bool EveryTimeFailDealayLoad;
    public float MaxDelayTime = 10f;
    public float EveryTimeFailDelayTime = 1f;
    public int MaxDelayCount = 2;

    public const string UserId = "USER_ID";
    public const string RewardId = "REWARD_ID";

    /// <summary>Retry waits started (short and long), for tests and the log.</summary>
    public int RetryRoutinesStarted { get; private set; }

    protected static StatisticsManager? Statistics => GameEntry.Statistics;

    protected string PositionName => _ADPosition.ToString();

    public virtual void Init(MyCommonEnum.ADPosition position)
    {
        IsDealayLoad = false;
        EveryTimeFailDealayLoad = false;
        _ADPosition = position;
        _ADState = MyCommonEnum.ADState.Node;
        GameEntry.RegisterUpdateComponent(this);
    }

    public virtual void OnUpdate()
    {
        // PERF: three flag tests per frame per unit; no allocation
        var callback = _CallBack;
        if (callback != null && _ADState != MyCommonEnum.ADState.Node)
        {
            var state = _ADState;
            _ADState = MyCommonEnum.ADState.Node;
            // one result per show: a late second report from the network finds no callback
            _CallBack = null;
            callback(state);
        }
        if (IsDealayLoad)
        {
            IsDealayLoad = false;
            RequestTime = 0;
            ClearAllAdState();
            RequestFailTime = 0;
            StartRetry(MaxDelayTime);
        }
        if (EveryTimeFailDealayLoad)
        {
            EveryTimeFailDealayLoad = false;
            StartRetry(EveryTimeFailDelayTime);
        }
    }

    private void StartRetry(float seconds)
    {
        var host = GameEntry.Instance;
        if (host == null) return;
        RetryRoutinesStarted++;
        Routines.Start(host, DeleayLoadAd(seconds));
    }

    /// <summary>Waits <paramref name="seconds"/> of game time (stretched or stopped by the time scale), then requests the next entry.</summary>
    private IEnumerator DeleayLoadAd(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        NetWorkConnectedState();
    }

    public void AddAllAdInfo(List<AdAllInfo>? list)
    {
        if (list == null) return;
        for (int i = 0; i < list.Count; i++) AddAdInfo(list[i]);
    }

    public void AddAdInfo(AdAllInfo entry)
    {
        _ListAdAllInfo ??= new List<AdAllInfo>();
        _ListAdAllInfo.Add(entry);
    }

    public virtual int GetAdIDCount() => _ListAdAllInfo?.Count ?? 0;

    /// <summary>Picks the first entry not yet tried in this pass and counts the request; the adapters then ask their SDK.</summary>
    public virtual void LoadAd(bool showVideo, string userId, string rewardId)
    {
        AdAllInfo? next = null;
        if (_ListAdAllInfo != null)
        {
            for (int i = 0; i < _ListAdAllInfo.Count; i++)
            {
                if (_ListAdAllInfo[i].ADLoadState == MyCommonEnum.ADLoadState.Node)
                {
                    next = _ListAdAllInfo[i];
                    break;
                }
            }
        }
        if (next != null)
        {
            CurAdInfo = next;
            _UnitId = next.AdId;
        }
        else
        {
            _UnitId = "";
        }
        RequestTime++;
        RequestFailTime++;
    }

    /// <summary>The id of the next entry to request (empty when every entry has been tried).</summary>
    public string GetPlacementId()
    {
        if (_ListAdAllInfo == null) return "";
        for (int i = 0; i < _ListAdAllInfo.Count; i++)
            if (_ListAdAllInfo[i].ADLoadState == MyCommonEnum.ADLoadState.Node) return _ListAdAllInfo[i].AdId;
        return "";
    }

    public string[] GetPlacementIds()
    {
        int n = _ListAdAllInfo?.Count ?? 0;
        var ids = new string[n];
        for (int i = 0; i < n; i++)
        {
            var e = _ListAdAllInfo![i];
            ids[i] = e.ADLoadState == MyCommonEnum.ADLoadState.Node ? e.AdId : "";
        }
        return ids;
    }

    public void ChangeCurrAdState(MyCommonEnum.ADLoadState state)
    {
        if (CurAdInfo != null) CurAdInfo.ADLoadState = state;
    }

    public void ClearAllAdState()
    {
        if (_ListAdAllInfo == null) return;
        for (int i = 0; i < _ListAdAllInfo.Count; i++) _ListAdAllInfo[i].ADLoadState = MyCommonEnum.ADLoadState.Node;
    }

    public void NetWorkConnectedState()
    {
        IsDealayLoad = false;
        LoadAd(false, UserId, RewardId);
    }

    /// <summary>A load answered: the current entry is loaded and both counts start again.</summary>
    protected void OnLoadSucceeded()
    {
        ChangeCurrAdState(MyCommonEnum.ADLoadState.LoadSuccess);
        RequestTime = 0;
        RequestFailTime = 0;
    }

    /// <summary>A load failed: a short retry while two passes over the entries are not used up, else the long one.</summary>
    protected void OnLoadFailedRule()
    {
        ChangeCurrAdState(MyCommonEnum.ADLoadState.LoadFail);
        int count = GetAdIDCount();
        if (RequestFailTime < count * MaxDelayCount)
        {
            if (RequestTime >= count)
            {
                RequestTime = 0;
                ClearAllAdState();
            }
            EveryTimeFailDealayLoad = true;
        }
        else
        {
            IsDealayLoad = true;
        }
    }

    /// <summary>A new show: its callback and position, and no stale result from an earlier show.</summary>
    protected void BeginShow(MyCommonEnum.ADPosition position, BaseAction<MyCommonEnum.ADState>? callback)
    {
        _CallBack = callback;
        _ADState = MyCommonEnum.ADState.Node;
        _ADPosition = position;
    }

    /// <summary>A result known at once, given inside the show call.</summary>
    protected void FailAtOnce()
    {
        var callback = _CallBack;
        _CallBack = null;
        callback?.Invoke(MyCommonEnum.ADState.Fail);
    }

    public virtual bool IsLoad() => false;

    public virtual void Hide()
    {
    }

    public virtual void Dispose()
    {
    }
}
