using Engine;
using Game.Tests.DataTables;
using Game.Tests.Framework;
using Kalmir;

namespace Game.Tests.World;

/// <summary>
/// The start-up scene with every manager, the shipped tables, and the engine services on a temp data folder.
/// <see cref="Restart"/> ends the run (the store is written out) and starts a new one on the same folder.
/// </summary>
internal sealed class SavedProgressWorld : IDisposable
{
    private FrameworkWorld? m_World;

    public SavedProgressWorld()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "userdata-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        TableStores.LoadShipped();
        Start();
    }

    public string DataDir { get; }

    public UserDataManager User => GameEntry.Data.UserDataManager;

    public ShareUserData Shared => User.ShareUserData;

    public Preferences Prefs => EngineServices.Prefs;

    public FrameworkWorld Frames => m_World!;

    /// <summary>Every 3006 raised in this run, with its payload.</summary>
    public List<object?> MoneyEvents { get; } = new();

    public void Restart()
    {
        Stop();
        Start();
    }

    /// <summary>Ends the run, restarts, and loads the saved progress as the play procedure does.</summary>
    public UserDataManager RestartAndLoad()
    {
        Restart();
        User.Load();
        return User;
    }

    private void Start()
    {
        m_World = new FrameworkWorld();
        EngineServices.Start(dataDir: DataDir);
        MoneyEvents.Clear();
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.Money, OnMoney);
    }

    private void OnMoney(object? userData) => MoneyEvents.Add(userData);

    private void Stop()
    {
        m_World?.Dispose();
        m_World = null;
        EngineServices.Stop();
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>An agent that records the data manager's calls.</summary>
internal sealed class RecordingRole : RoleCtrl
{
    public readonly List<string> Calls = new();

    public override void ShowEatMoney(int money) => Calls.Add("money " + money);

    public override void OnAddHP() => Calls.Add("hp");

    public override void OnAddShield() => Calls.Add("shield");
}
