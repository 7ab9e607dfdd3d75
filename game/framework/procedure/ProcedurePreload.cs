using Engine;

namespace Kalmir;

/// <summary>
/// Loads the asset index and every data table together, then the audio banks, then the custom shader bundle, while
/// the first half of the check-version screen's bar fills (1204, 1205 with half the progress, 1206); then goes on to
/// <see cref="ProcedureState.LogOn"/>. A table, the banks or the shader bundle that fails stops the preload and puts
/// the reason on the check-version screen (<see cref="SysEventId.CheckVersionFail"/> with the text in
/// <see cref="BaseParams.StringParam1"/> and no retry); the bar stays where it stood.
/// </summary>
public sealed class ProcedurePreload : ProcedureBase
{
    /// <summary>The bar's speed in progress points per second of game time (the bar shows half the progress).</summary>
    public const float ProgressPerSecond = 50f;

    /// <summary>What the progress runs up to while loads are in flight.</summary>
    public const float LoadingTarget = 99f;

    public const float DoneTarget = 100f;

    /// <summary>Start of every failure text shown on the check-version screen.</summary>
    public const string FailurePrefix = "资源加载失败 ";

    public const byte TablesLoading = 0;
    public const byte TablesLoaded = 1;
    public const byte TablesHandled = 2;

    private float m_TargetProgress;
    private float m_CurrProgress;
    private BaseParams? m_PreloadParams;

    // Set to 1 by the table worker that raises 1001, seen and set to 2 by the frame: Volatile on both sides, so the
    // frame sees the flag no later than the next frame and after every write the worker made before it.
    private byte m_LoadDataTableStatus;

    private readonly object m_FailureLock = new();
    private string? m_Failure; // first failure, any thread; guarded by m_FailureLock
    private bool m_FailureShown;

    private readonly CommonEvent.OnActionHandler m_OnLoadOneDataTableComplete;
    private readonly CommonEvent.OnActionHandler m_OnLoadDataTableComplete;
    private readonly Action<string, string> m_OnTableLoadFailed;
    private readonly BaseAction m_OnBanksLoaded;
    private readonly BaseAction<Bundle?> m_OnShaderBundleLoaded;

    public ProcedurePreload()
    {
        m_OnLoadOneDataTableComplete = OnLoadOneDataTableComplete;
        m_OnLoadDataTableComplete = OnLoadDataTableComplete;
        m_OnTableLoadFailed = OnTableLoadFailed;
        m_OnBanksLoaded = OnBanksLoaded;
        m_OnShaderBundleLoaded = OnShaderBundleLoaded;
    }

    public float CurrProgress => m_CurrProgress;

    public float TargetProgress => m_TargetProgress;

    public byte LoadDataTableStatus => Volatile.Read(ref m_LoadDataTableStatus);

    /// <summary>Why the preload stopped; null while it has not failed.</summary>
    public string? Failure
    {
        get { lock (m_FailureLock) return m_Failure; }
    }

    public override void OnEnter()
    {
        base.OnEnter();
        GameEntry.Log(LogCategory.Procedure, "OnEnter ProcedurePreload");
        var bus = GameEntry.Event.CommonEvent;
        bus.AddEventListener(SysEventId.LoadOneDataTableComplete, m_OnLoadOneDataTableComplete);
        bus.AddEventListener(SysEventId.LoadDataTableComplete, m_OnLoadDataTableComplete);
        GameEntry.DataTable.TableLoadFailed += m_OnTableLoadFailed;

        m_PreloadParams = GameEntry.Pool.DequeueClassObject<BaseParams>();
        m_PreloadParams.Reset();
        m_CurrProgress = 0f;
        Volatile.Write(ref m_LoadDataTableStatus, TablesLoading);
        lock (m_FailureLock) m_Failure = null;
        m_FailureShown = false;

        bus.Dispatch(SysEventId.PreloadBegin);
        m_TargetProgress = LoadingTarget;
        // the index and the tables start together; nothing waits for the index
        GameEntry.Resource.InitAssetInfo(null);
        GameEntry.DataTable.LoadDataAllTable();
    }

    /// <summary>One table is in (a table worker). The data-table manager counts the tables and raises 1001 itself.</summary>
    private void OnLoadOneDataTableComplete(object? userData)
    {
    }

    /// <summary>Every table has ended (the worker of the last one): only the flag; the frame does the rest.</summary>
    private void OnLoadDataTableComplete(object? userData) => Volatile.Write(ref m_LoadDataTableStatus, TablesLoaded);

    /// <summary>A table could not be loaded (main thread or a table worker).</summary>
    private void OnTableLoadFailed(string tableName, string reason) => Fail("数据表 " + tableName + ": " + reason);

    private void Fail(string reason)
    {
        lock (m_FailureLock) m_Failure ??= reason;
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        var bag = m_PreloadParams;
        if (bag == null) return;
        var bus = GameEntry.Event.CommonEvent;

        if (Volatile.Read(ref m_LoadDataTableStatus) == TablesLoaded)
        {
            Volatile.Write(ref m_LoadDataTableStatus, TablesHandled);
            // a failed table counts towards 1001 too; the banks are not asked for then
            if (Failure == null) LoadScriptTables();
        }

        if (m_FailureShown) return;
        string? failure = Failure;
        if (failure != null)
        {
            ShowFailure(bus, failure);
            return;
        }

        if (m_CurrProgress < m_TargetProgress)
        {
            // PERF: the bag is reused every frame; no allocation.
            m_CurrProgress = MathF.Min(m_CurrProgress + ProgressPerSecond * Engine.Time.DeltaTime, m_TargetProgress);
            bag.FloatParam1 = m_CurrProgress * 0.5f;
            bus.Dispatch(SysEventId.PreloadUpdate, bag);
        }

        if (m_TargetProgress >= DoneTarget && m_CurrProgress >= DoneTarget)
        {
            m_CurrProgress = DoneTarget;
            bag.FloatParam1 = DoneTarget * 0.5f;
            bus.Dispatch(SysEventId.PreloadUpdate, bag);
            bus.Dispatch(SysEventId.PreloadComplete);
            m_PreloadParams = null;
            GameEntry.Pool.EnqueueClassObject(bag);
            Manager.ChangeState(ProcedureState.LogOn);
        }
    }

    /// <summary>The game has no script tables: straight on to the audio banks.</summary>
    private void LoadScriptTables() => GameEntry.Audio.LoadBanks(m_OnBanksLoaded);

    private void OnBanksLoaded()
    {
        if (Manager.CurrProcedureState != ProcedureState.Preload || Failure != null) return;
        // the audio manager goes on without a bundle it could not load; the preload does not
        if (!GameEntry.Pool.AssetBundlePool.TryGet(ConstDefine.AudioAssetBundlePath, out _))
        {
            Fail("音频包 " + ConstDefine.AudioAssetBundlePath);
            return;
        }
        GameEntry.Resource.ResourceLoaderManager.LoadAssetBundle(ConstDefine.CusShadersAssetBundlePath, null, m_OnShaderBundleLoaded);
    }

    private void OnShaderBundleLoaded(Bundle? bundle)
    {
        if (Manager.CurrProcedureState != ProcedureState.Preload) return;
        if (bundle == null)
        {
            Fail("着色器包 " + ConstDefine.CusShadersAssetBundlePath);
            return;
        }
        try
        {
            bundle.LoadAllAssets();
        }
        catch (BundleException e)
        {
            Fail("着色器包 " + ConstDefine.CusShadersAssetBundlePath + ": " + e.Message);
            return;
        }
        m_TargetProgress = DoneTarget;
    }

    /// <summary>The check-version screen's error (1209, as a failed version check shows it), without a retry.</summary>
    private void ShowFailure(CommonEvent bus, string failure)
    {
        m_FailureShown = true;
        Engine.Log.Error("preload stopped: " + failure);
        var p = GameEntry.Pool.DequeueClassObject<BaseParams>();
        p.Reset();
        p.StringParam1 = FailurePrefix + failure;
        try
        {
            bus.Dispatch(SysEventId.CheckVersionFail, p);
        }
        finally
        {
            GameEntry.Pool.EnqueueClassObject(p);
        }
    }

    public override void OnLeave()
    {
        base.OnLeave();
        GameEntry.Log(LogCategory.Procedure, "OnLeave ProcedurePreload");
        var bus = GameEntry.Event.CommonEvent;
        bus.RemoveEventListener(SysEventId.LoadOneDataTableComplete, m_OnLoadOneDataTableComplete);
        bus.RemoveEventListener(SysEventId.LoadDataTableComplete, m_OnLoadDataTableComplete);
        GameEntry.DataTable.TableLoadFailed -= m_OnTableLoadFailed;
    }
}
