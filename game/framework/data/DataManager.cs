namespace Kalmir;

/// <summary>
/// Owns the six game-state managers, made in the order cache, system, user, map progress, role registry, screen
/// data. The map-progress manager listens on the event bus from its construction, so the event manager must exist
/// first. Every 30 seconds of game time it asks the role registry to unload unused role animations.
/// </summary>
public sealed class DataManager : ManagerBase
{
    public const float RoleCheckInterval = 30f;

    private float m_NextRunTime;

    /// <summary>How often the role registry has been asked this run.</summary>
    public int RoleCheckCount { get; private set; }

    public DataManager()
    {
        CacheDataManager = new CacheDataManager();
        SysDataManager = new SysDataManager();
        UserDataManager = new UserDataManager();
        PVEMapDataManager = new PVEMapDataManager();
        RoleDataManager = new RoleDataManager();
        UIDataManager = new UIDataManager();
    }

    public CacheDataManager CacheDataManager { get; }
    public SysDataManager SysDataManager { get; }
    public UserDataManager UserDataManager { get; }
    public PVEMapDataManager PVEMapDataManager { get; }
    public RoleDataManager RoleDataManager { get; }
    public UIDataManager UIDataManager { get; }

    /// <summary>Effects played through the game helpers spawn from the role registry's pools from here on.</summary>
    public override void Init()
    {
        GameUtil.Effects = RoleDataManager;
    }

    public void OnUpdate()
    {
        float now = Engine.Time.GameTime;
        if (now > m_NextRunTime + RoleCheckInterval)
        {
            m_NextRunTime = now;
            RoleCheckCount++;
            RoleDataManager.CheckUnloadRoleAnimation();
        }
    }

    public override void Dispose()
    {
        CacheDataManager.Dispose();
        SysDataManager.Dispose();
        UserDataManager.Dispose();
        PVEMapDataManager.Dispose();
        RoleDataManager.Dispose();
        UIDataManager.Dispose();
        if (ReferenceEquals(GameUtil.Effects, RoleDataManager)) GameUtil.Effects = null;
    }
}
