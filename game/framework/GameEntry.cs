using System.Globalization;
using Engine;

namespace Kalmir;

/// <summary>What the entry component is doing to a manager (seen by <see cref="GameEntry.LifecycleObserver"/>).</summary>
internal enum ManagerPhase { Constructed, Init, Update, Dispose }

/// <summary>
/// The entry component, one per run, on the entry object of the start-up scene. When it wakes it creates the
/// managers, initialises them and starts the procedure machine; every frame it runs the update components and then
/// the managers' steps, and after all updates the late-update components; when it is destroyed it flushes the log
/// and disposes the managers. The managers are reached through its static properties.
/// </summary>
public sealed class GameEntry : Behaviour
{
    [SerializeField] private ParamsSettings.DeviceGrade m_CurrDeviceGrade = ParamsSettings.DeviceGrade.Low;
    [SerializeField] private ParamsSettings? m_ParamsSettings = null;
    [SerializeField] private KalmirLanguage m_CurrLanguage = KalmirLanguage.Chinese;

    /// <summary>Parent of pooled scene objects.</summary>
    public Transform? PoolParent;

    public GameObjectPoolEntity[] GameObjectPoolGroups = [];

    /// <summary>Bundles that are never released.</summary>
    public string[] LockedAssetBundle = [];

    public int StandardWidth = 1280;
    public int StandardHeight = 720;
    public Camera? UICamera;
    public Component? UIRootCanvas;
    public Component? UIRootCanvasScaler;
    public UIGroup[] UIGroups = [];

    // PERF: flat lists walked by index; removals during a pass leave holes closed up after it.
    private static readonly PassList<IUpdateComponent> s_UpdateList = new(256);
    private static readonly PassList<ILateUpdateComponent> s_LateUpdateList = new(64);

    private bool m_Started;

    public static GameEntry? Instance { get; private set; }

    public static LoggerManager Logger { get; private set; } = null!;
    public static EventManager Event { get; private set; } = null!;
    public static TimeManager Time { get; private set; } = null!;
    public static FsmManager Fsm { get; private set; } = null!;
    public static ProcedureManager Procedure { get; private set; } = null!;
    public static DataTableManager DataTable { get; private set; } = null!;
    public static SocketManager Socket { get; private set; } = null!;
    public static HttpManager Http { get; private set; } = null!;
    public static DataManager Data { get; private set; } = null!;
    public static LocalizationManager Localization { get; private set; } = null!;
    public static PoolManager Pool { get; private set; } = null!;
    public static KalmirSceneManager Scene { get; private set; } = null!;
    public static AddressableManager Resource { get; private set; } = null!;
    public static DownloadManager Download { get; private set; } = null!;
    public static KalmirUIManager UI { get; private set; } = null!;
    public static AudioManager Audio { get; private set; } = null!;
    public static InputManager Input { get; private set; } = null!;
    public static StatisticsManager Statistics { get; private set; } = null!;
    public static ADManager Ad { get; private set; } = null!;

    /// <summary>The settings asset (empty settings when the scene names none).</summary>
    public static ParamsSettings ParamsSettings { get; private set; } = new();

    public static ParamsSettings.DeviceGrade CurrDeviceGrade { get; private set; }

    public static KalmirLanguage CurrLanguage { get; set; }

    /// <summary>The camera controller; it stores itself here when it first runs.</summary>
    public static CameraCtrl? CameraCtrl { get; set; }

    /// <summary>When true, <see cref="Log"/> and <see cref="LogError"/> write to the engine's log; silent otherwise.</summary>
    public static bool LogEnabled { get; set; }

    /// <summary>Sees every construction, initialisation, per-frame step and disposal of a manager, in order.</summary>
    internal static Action<ManagerPhase, ManagerBase>? LifecycleObserver { get; set; }

    public static int UpdateComponentCount => s_UpdateList.Count;

    public static int LateUpdateComponentCount => s_LateUpdateList.Count;

    /// <summary>Appends the component to the update list (no duplicate check: added twice, it runs twice per frame).</summary>
    public static void RegisterUpdateComponent(IUpdateComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        s_UpdateList.Add(component);
    }

    /// <summary>Removes the first occurrence of the component; nothing when it is not there.</summary>
    public static void RemoveUpdateComponent(IUpdateComponent? component)
    {
        if (component != null) s_UpdateList.Remove(component);
    }

    public static void RegisterLateUpdateComponent(ILateUpdateComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        s_LateUpdateList.Add(component);
    }

    public static void RemoveLateUpdateComponent(ILateUpdateComponent? component)
    {
        if (component != null) s_LateUpdateList.Remove(component);
    }

    public static bool IsUpdateComponentRegistered(IUpdateComponent component) => s_UpdateList.Contains(component);

    public static bool IsLateUpdateComponentRegistered(ILateUpdateComponent component) => s_LateUpdateList.Contains(component);

    internal static IUpdateComponent[] UpdateComponentsSnapshot() => s_UpdateList.ToArray();

    /// <summary>The game's log call; writes only when <see cref="LogEnabled"/> is set.</summary>
    public static void Log(LogCategory category, string message, params object?[] args)
    {
        if (!LogEnabled) return;
        Engine.Log.Info("[" + category + "] " + Format(message, args));
    }

    /// <summary>The game's error log call; writes only when <see cref="LogEnabled"/> is set.</summary>
    public static void LogError(string message, params object?[] args)
    {
        if (!LogEnabled) return;
        Engine.Log.Error(Format(message, args));
    }

    private static string Format(string message, object?[]? args)
    {
        if (args == null || args.Length == 0) return message;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, message, args);
        }
        catch (FormatException)
        {
            return message + " " + string.Join(", ", args);
        }
    }

    protected override void Awake()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            Engine.Log.Error("a second entry component woke; it is ignored", this);
            return;
        }
        Instance = this;
        CurrDeviceGrade = m_CurrDeviceGrade;
        if (m_ParamsSettings == null) Engine.Log.Warning("the entry component has no settings asset; every setting reads as 0 or empty", this);
        ParamsSettings = m_ParamsSettings ?? new ParamsSettings();
        CurrLanguage = m_CurrLanguage;
        LayerTable.Apply();
        try
        {
            ScrambleKeyProvider.Load(ParamsSettings);
        }
        catch (SettingsFormatException e)
        {
            Engine.Log.Error(e.Message, this);
        }
        m_Started = true;
        InitManagers();
    }

    private void InitManagers()
    {
        Logger = Made(new LoggerManager());
        Event = Made(new EventManager());
        Time = Made(new TimeManager());
        Fsm = Made(new FsmManager());
        Procedure = Made(new ProcedureManager());
        DataTable = Made(new DataTableManager());
        Socket = Made(new SocketManager());
        Http = Made(new HttpManager());
        // the map-progress manager made by the data manager listens on the event bus: Event comes first
        Data = Made(new DataManager());
        Localization = Made(new LocalizationManager());
        Pool = Made(new PoolManager());
        Scene = Made(new KalmirSceneManager());
        Resource = Made(new AddressableManager());
        Download = Made(new DownloadManager());
        UI = Made(new KalmirUIManager());
        Audio = Made(new AudioManager());
        Input = Made(new InputManager());
        Statistics = Made(new StatisticsManager());
        Ad = Made(new ADManager());

        InitOne(Logger);
        InitOne(Event);
        InitOne(Time);
        InitOne(Fsm);
        InitOne(Procedure);
        InitOne(DataTable);
        InitOne(Socket);
        InitOne(Http);
        InitOne(Data);
        InitOne(Localization);
        InitOne(Pool);
        InitOne(Scene);
        InitOne(Resource);
        InitOne(Download);
        InitOne(UI);
        InitOne(Audio);
        InitOne(Input);
        // the ad manager before analytics, the reverse of their construction
        InitOne(Ad);
        InitOne(Statistics);

        try
        {
            Procedure.ChangeState(ProcedureState.Launch);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, this, "starting the procedures");
        }
    }

    private static T Made<T>(T manager) where T : ManagerBase
    {
        LifecycleObserver?.Invoke(ManagerPhase.Constructed, manager);
        return manager;
    }

    private void InitOne(ManagerBase manager)
    {
        LifecycleObserver?.Invoke(ManagerPhase.Init, manager);
        try
        {
            manager.Init();
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, this, manager.GetType().Name + ".Init");
        }
    }

    protected override void Start()
    {
        if (!m_Started) return;
        Engine.Time.TimeScale = 1f;
        Engine.Time.TargetFrameRate = ParamsSettings.GetGradeParamData(ConstDefine.targetFrameRate, CurrDeviceGrade);
    }

    protected override void Update()
    {
        if (!m_Started) return;
        RunUpdatePass();
        if (Engine.FrameProfile.On) { ProfiledManagers(); return; }

        var observer = LifecycleObserver;
        observer?.Invoke(ManagerPhase.Update, Time);
        try { Time.OnUpdate(); } catch (Exception e) { StepFailed(e, Time); }
        observer?.Invoke(ManagerPhase.Update, Procedure);
        try { Procedure.OnUpdate(); } catch (Exception e) { StepFailed(e, Procedure); }
        observer?.Invoke(ManagerPhase.Update, Socket);
        try { Socket.OnUpdate(); } catch (Exception e) { StepFailed(e, Socket); }
        observer?.Invoke(ManagerPhase.Update, Pool);
        try { Pool.OnUpdate(); } catch (Exception e) { StepFailed(e, Pool); }
        observer?.Invoke(ManagerPhase.Update, Scene);
        try { Scene.OnUpdate(); } catch (Exception e) { StepFailed(e, Scene); }
        observer?.Invoke(ManagerPhase.Update, Resource);
        try { Resource.OnUpdate(); } catch (Exception e) { StepFailed(e, Resource); }
        observer?.Invoke(ManagerPhase.Update, Download);
        try { Download.OnUpdate(); } catch (Exception e) { StepFailed(e, Download); }
        observer?.Invoke(ManagerPhase.Update, UI);
        try { UI.OnUpdate(); } catch (Exception e) { StepFailed(e, UI); }
        observer?.Invoke(ManagerPhase.Update, Audio);
        try { Audio.OnUpdate(); } catch (Exception e) { StepFailed(e, Audio); }
        observer?.Invoke(ManagerPhase.Update, Data);
        try { Data.OnUpdate(); } catch (Exception e) { StepFailed(e, Data); }
        observer?.Invoke(ManagerPhase.Update, Input);
        try { Input.OnUpdate(); } catch (Exception e) { StepFailed(e, Input); }
    }

    protected override void LateUpdate()
    {
        if (!m_Started) return;
        var list = s_LateUpdateList;
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.SlotCount; i++)
            {
                var c = list.SlotAt(i);
                if (c == null) continue;
                try
                {
                    c.OnLateUpdate();
                }
                catch (Exception e)
                {
                    Engine.Log.Exception(e, c as EngineObject, "OnLateUpdate");
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    /// <summary>
    /// Calls every update component in list order. An entry removed during the pass (by itself or by another) is not
    /// called after its removal, and the pass still reaches every later entry; an entry appended during the pass is
    /// called in it. A failing entry is logged and the pass goes on.
    /// </summary>
    internal static void RunUpdatePass()
    {
        var list = s_UpdateList;
        list.BeginWalk();
        try
        {
            for (int i = 0; i < list.SlotCount; i++)
            {
                var c = list.SlotAt(i);
                if (c == null) continue;
                try
                {
                    if (Engine.FrameProfile.On) ProfiledUpdate(c);
                    else c.OnUpdate();
                }
                catch (Exception e)
                {
                    Engine.Log.Exception(e, c as EngineObject, "OnUpdate");
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }

    // the managers' updates as in Update, each timed into the frame profile
    private void ProfiledManagers()
    {
        // profiling only: the delegates are made once
        m_ProfiledManagers ??=
        [
            (Time, Time.OnUpdate), (Procedure, Procedure.OnUpdate), (Socket, Socket.OnUpdate), (Pool, Pool.OnUpdate),
            (Scene, Scene.OnUpdate), (Resource, Resource.OnUpdate), (Download, Download.OnUpdate), (UI, UI.OnUpdate),
            (Audio, Audio.OnUpdate), (Data, Data.OnUpdate), (Input, Input.OnUpdate),
        ];
        foreach (var (m, update) in m_ProfiledManagers) Timed(m, update);
    }

    private (ManagerBase, Action)[]? m_ProfiledManagers;

    private void Timed(ManagerBase m, Action update)
    {
        LifecycleObserver?.Invoke(ManagerPhase.Update, m);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        try { update(); } catch (Exception e) { StepFailed(e, m); }
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t;
        Engine.FrameProfile.AddType(m.GetType(), "manager", ticks, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    private static void ProfiledUpdate(IUpdateComponent c)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        try { c.OnUpdate(); }
        finally
        {
            long ticks = System.Diagnostics.Stopwatch.GetTimestamp() - t;
            Engine.FrameProfile.AddType(c.GetType(), "OnUpdate", ticks, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
    }

    private void StepFailed(Exception e, ManagerBase manager) => Engine.Log.Exception(e, this, manager.GetType().Name + ".OnUpdate");

    protected override void OnDestroy()
    {
        if (!m_Started) return;
        m_Started = false;
        try
        {
            Logger.SyncLog();
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, this, "flushing the log");
        }
        DisposeOne(Logger);
        DisposeOne(Event);
        DisposeOne(Time);
        DisposeOne(Fsm);
        DisposeOne(Procedure);
        DisposeOne(DataTable);
        DisposeOne(Socket);
        DisposeOne(Data);
        DisposeOne(Localization);
        DisposeOne(Pool);
        DisposeOne(Scene);
        DisposeOne(Resource);
        DisposeOne(Download);
        DisposeOne(UI);
        DisposeOne(Audio);
        DisposeOne(Statistics);
        DisposeOne(Ad);
        // the HTTP and input managers are not disposed
    }

    private void DisposeOne(ManagerBase manager)
    {
        LifecycleObserver?.Invoke(ManagerPhase.Dispose, manager);
        try
        {
            manager.Dispose();
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, this, manager.GetType().Name + ".Dispose");
        }
    }

    /// <summary>Forgets the run's static state (lists, managers, instance). For tests that start several runs in one process.</summary>
    internal static void ResetStatics()
    {
        GameUtil.ResetNotices();
        GameLogic.Reset();
        RoleCtrl.ResetStatics();
        EquipmentCtrl.ResetStatics();
        CombatClock.Clear();
        s_UpdateList.Clear();
        s_LateUpdateList.Clear();
        Instance = null;
        Logger = null!;
        Event = null!;
        Time = null!;
        Fsm = null!;
        Procedure = null!;
        DataTable = null!;
        Socket = null!;
        Http = null!;
        Data = null!;
        Localization = null!;
        Pool = null!;
        Scene = null!;
        Resource = null!;
        Download = null!;
        UI = null!;
        Audio = null!;
        Input = null!;
        Statistics = null!;
        Ad = null!;
        ParamsSettings = new ParamsSettings();
        CurrDeviceGrade = ParamsSettings.DeviceGrade.Low;
        CurrLanguage = KalmirLanguage.Chinese;
        CameraCtrl = null;
        LifecycleObserver = null;
        ScrambleKeyProvider.Reset();
        ResetServices();
    }

    /// <summary>The outside services' stand-ins and their wrappers start afresh with the run.</summary>
    private static void ResetServices()
    {
        ServiceQueue.Reset();
        ServiceSettings.Reset();
        AnalyticsService.Reset();
        RemoteConfigService.Reset();
        CrashReporterService.Reset();
        AdNetworks.Reset();
        FirebaseManage.ResetInstance();
    }
}
