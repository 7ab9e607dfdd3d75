using System.Numerics;
using Engine;
using Game.Tests.Scenes;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Characters;

/// <summary>
/// Every manager over the shipped content and tables, a fresh saved progress (job 1), a static floor, play started
/// (<c>InTheGame</c>); roles are spawned through the role registry from the shipped shell and skins.
/// </summary>
internal sealed class RoleWorld : IDisposable
{
    private readonly ManagersWorld m_World;

    public RoleWorld()
    {
        ManagersWorld.LoadShippedTables();
        m_World = new ManagersWorld();
        User.Load();
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        GameLogic.ChangeGameState(MyCommonEnum.GameState.InTheGame, false);
    }

    public ManagersWorld Frames => m_World;

    public RoleDataManager Registry => GameEntry.Data.RoleDataManager;

    public UserDataManager User => GameEntry.Data.UserDataManager;

    public RoleInfoMainPlayer PlayerRecord => User.GetCurrRoleInfoMainPlayer();

    public IReadOnlyList<string> Errors => m_World.Errors;

    public void Run(int frames) => m_World.Frames(frames);

    /// <summary>Spawns the player's agent at <paramref name="at"/> and waits until it is ready.</summary>
    public RoleCtrl SpawnAgent(Vector3 at = default)
    {
        RoleCtrl? agent = null;
        var record = PlayerRecord;
        Registry.CreatePlayerByRoleId(record.RoldId, role =>
        {
            role.RoleInfo = record;
            User.CurrRoleCtrl = role;
            role.SetPostion(at);
            agent = role;
        }, -1);
        WaitFor(() => agent != null, "the agent's shell");
        return Ready(agent!);
    }

    /// <summary>Spawns an AI role of <paramref name="kind"/> at <paramref name="at"/> and waits until it is ready.</summary>
    public RoleCtrl SpawnEnemy(MyCommonEnum.EnemyType kind, Vector3 at, bool unlockingKey = false, Action<RoleInfoMonster>? setup = null)
    {
        RoleCtrl? spawned = null;
        var record = RoleInfoMonster.ForEnemy((int)kind, null);
        record.UnlockingKey = unlockingKey;
        setup?.Invoke(record);
        Registry.CreatePlayerByRoleId(record.RoldId, role =>
        {
            role.RoleInfo = record;
            role.RoleMonsterAI = new RoleMonsterAI(role, kind);
            role.isGoldman = kind == MyCommonEnum.EnemyType.GoldenBoy;
            role.SetPostion(at);
            spawned = role;
        }, -1);
        WaitFor(() => spawned != null, "the shell of " + kind);
        return Ready(spawned!);
    }

    /// <summary>Waits until the role's skin and weapon have come (the role is ready and in its state machine).</summary>
    private RoleCtrl Ready(RoleCtrl role)
    {
        WaitFor(() => role.m_IsInitComplete && role.m_CurrSkinTransform != null, "the skin and weapon of " + role.Name);
        m_World.Frames(1);
        return role;
    }

    /// <summary>Runs frames until the condition holds (packaged reads may be slow on a loaded machine); fails naming what did not come and the errors logged meanwhile.</summary>
    private void WaitFor(Func<bool> condition, string what)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !condition(); i++)
        {
            if (i > 600 && wall.Elapsed.TotalSeconds > 30)
                Assert.Fail($"{what} did not come within {i} frames: pool loading {GameEntry.Pool.GameObjectPool.IsLoading(SysPrefabId.RoleCtrl)}; errors: {string.Join(" | ", Errors)}");
            m_World.Frames(1);
            if (i % 30 == 29) Thread.Sleep(1);
        }
    }

    /// <summary>Objects of characters in the loaded scenes: shells, skins (pooled ones too) and target points.</summary>
    public static int CharacterObjectCount()
        => CountObjects(t => t.GetComponent<RoleCtrl>() != null || t.GetComponent<Animator>() != null || t.Name == "TargetPoint");

    /// <summary>Objects in the loaded scenes, the persistent one included, inactive ones too, that match.</summary>
    public static int CountObjects(Func<Transform, bool> match)
    {
        int count = 0;
        var roots = new List<GameObject>();
        foreach (var scene in SceneManager.LoadedScenes.Append(SceneManager.PersistentScene).Distinct())
        {
            roots.Clear();
            scene.GetRootGameObjects(roots);
            foreach (var root in roots) count += Tree(root.Transform, match);
        }
        return count;
    }

    private static int Tree(Transform t, Func<Transform, bool> match)
    {
        int n = match(t) ? 1 : 0;
        for (int i = 0; i < t.ChildCount; i++) n += Tree(t.GetChild(i), match);
        return n;
    }

    public void Dispose() => m_World.Dispose();
}
