using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// Map and task progression: which task is played, which scene holds it and where in the task's level list the
/// player is. Listens for retry after death, revive and next task from its construction on, so the event manager
/// must exist before it is made. Main thread only.
/// </summary>
public sealed class PVEMapDataManager
{
    /// <summary>Wrapped task ids never fall below this: past the table's end the tutorial and the first tasks are not replayed.</summary>
    public const int FirstWrappedTask = 10;

    /// <summary>The task row of the current task.</summary>
    public DTTask? CurrTaskInfo;

    /// <summary>The current task's enemy roster.</summary>
    public DTEnemyMuster? CurrEnemyMuster;

    /// <summary>The open level (the last one handed back by the pool); it saves its part of the progress on a quit save.</summary>
    public ISavingLevel? CurrGameLevel;

    /// <summary>The map object of the loaded task scene; set when it wakes.</summary>
    public GameMap? CurrGameMap;

    /// <summary>The open level as a level component; null when none is open (or a stand-in holds the slot).</summary>
    public GameLevel? OpenLevel => CurrGameLevel is GameLevel level && !level.IsGone() ? level : null;

    private readonly BaseAction<Transform, bool> m_OnLevelSpawned;
    private int m_SpawningLevelId;
    private BaseAction? m_OnLevelReady;

    private BaseAction? m_OnMapSceneLoaded;
    private BaseAction<int, string>? m_OnMapSceneFailed;
    private readonly BaseAction m_OnSceneLoaded;
    private readonly BaseAction<int, string> m_OnSceneFailed;

    public PVEMapDataManager()
    {
        var bus = (GameEntry.Event ?? throw new InvalidOperationException("the event manager must exist before the map-progress manager")).CommonEvent;
        bus.AddEventListener(CommonEventId.RoleDeath, OnRoleDeath);
        bus.AddEventListener(CommonEventId.KeepPlaying, OnResurrectioGame);
        bus.AddEventListener(CommonEventId.OnGo, OnGo);
        m_OnSceneLoaded = OnSceneLoaded;
        m_OnSceneFailed = OnSceneFailed;
        m_OnLevelSpawned = OnLevelSpawned;
    }

    private static ShareUserData Progress => GameEntry.Data.UserDataManager.ShareUserData;

    private static DTTaskList TaskList => default;

    private static DTEnemyMusterList EnemyMusterList => default;

    private static DTSys_SceneList SceneList => default;

    /// <summary>How many map scenes this manager has asked the scene manager for.</summary>
    public int SceneSwitchCount { get; private set; }

    /// <summary>
    /// A task id past the table's last id (<paramref name="lastTaskId"/>) cycles through the ids from 10 on; an id in
    /// the table is kept. A table of one row has nowhere to wrap to and gives task 0.
    /// </summary>
    public static int WrapTaskId(int taskId, int lastTaskId)
    {
        if (taskId <= lastTaskId) return taskId;
        if (lastTaskId < 1) return 0;
        int r = taskId % lastTaskId;
        int t = r < 11 ? r : r - 10;
        return t > 9 ? t : t + FirstWrappedTask;
    }

    /// <summary>
    /// Switches to a task: a task past the table's end wraps, the contract number counts a change of task, and the
    /// task's map scene loads; <paramref name="onComplete"/> runs when the scene has loaded. A task whose row or roster
    /// is missing is refused (logged) and nothing changes.
    /// </summary>
    /// <param name="onError">(map scene id, reason) when the task cannot be switched or its map does not load.</param>
    public void SwitchTask(int taskId, BaseAction? onComplete, BaseAction<int, string>? onError = null)
    {
        var user = GameEntry.Data.UserDataManager;
        var s = user.ShareUserData;
        var test = TestConfig.Instance;
        bool overridden = test.TestTaskId != -1;
        if (overridden)
        {
            taskId = test.TestTaskId;
            s.RealCurrTask = test.TestTaskId;
        }
        taskId = WrapTaskId(taskId, TaskList.GetList().Count - 1);
        if (taskId != s.CurrTask) user.GetClickItemsID().Clear();

        DTTask? row = TaskList.GetEntity(taskId);
        DTEnemyMuster? muster = row.HasValue ? EnemyMusterList.GetEntity(row.Value.EnemyMusterId) : null;
        if (!overridden && taskId == s.CurrTask && !GameLogic.IsRetryGame && OpenLevel != null) return;
        if (!row.HasValue || !muster.HasValue)
        {
            string reason = row.HasValue
                ? "task " + taskId + " names enemy roster " + row.Value.EnemyMusterId + ", which has no row; the task is not switched"
                : "task " + taskId + " has no row; the task is not switched";
            Engine.Log.Error(reason);
            onError?.Invoke(row.HasValue ? row.Value.SceneId : 0, reason);
            return;
        }

        if (overridden)
        {
            s.CurrTask = taskId;
            s.CurrLevelIndex = test.TestLevelIndex >= 1 ? test.TestLevelIndex - 1 : test.TestLevelIndex == -1 ? -1 : 0;
            s.CurrLevelId = TaskGetNextLevel(s.CurrLevelIndex, true, -1);
            s.CurrMapId = row.Value.SceneId;
        }

        if (taskId != s.CurrTask) s.RealCurrTask++;
        s.CurrTask = taskId;
        CurrTaskInfo = row;
        CurrEnemyMuster = muster;

        GameLogic.Init();
        if (CurrGameMap.IsAlive() && row.Value.SceneId == s.CurrMapId)
        {
            // same scene: the map object opens the task's first level in place
            CurrGameMap!.CreateLevel();
            return;
        }
        SwitchGameMapScene(row.Value.SceneId, onComplete, onError);
    }

    /// <summary>Loads the map scene (no loading form: the screen in front covers it) and runs <paramref name="onComplete"/> when it is in.</summary>
    public void SwitchGameMapScene(int mapId, BaseAction? onComplete, BaseAction<int, string>? onError = null)
    {
        Progress.CurrMapId = mapId;
        m_OnMapSceneLoaded = onComplete;
        m_OnMapSceneFailed = onError;
        SceneSwitchCount++;
        GameEntry.Scene.LoadScene(mapId, false, m_OnSceneLoaded, m_OnSceneFailed);
    }

    private void OnSceneFailed(int sceneId, string reason)
    {
        m_OnMapSceneLoaded = null;
        var failed = m_OnMapSceneFailed;
        m_OnMapSceneFailed = null;
        failed?.Invoke(sceneId, reason);
    }

    private void OnSceneLoaded()
    {
        m_OnMapSceneFailed = null;
        PlayMapMusic();
        var done = m_OnMapSceneLoaded;
        m_OnMapSceneLoaded = null;
        done?.Invoke();
    }

    /// <summary>The map's music from the scene table; the level plays it again when its arrival elevator stops.</summary>
    public static void PlayMapMusic()
    {
        var scene = SceneList.GetEntity(Progress.CurrMapId);
        if (scene.HasValue) GameEntry.Audio.PlayBGM(scene.Value.BGMId);
    }

    /// <summary>
    /// Replaces the open level: a revive builds the same level again; otherwise the next level of the task (the saved
    /// one when no level is open yet). <paramref name="onComplete"/> runs when the new level is made current.
    /// </summary>
    public void SwitchGameLevel(BaseAction? onComplete, bool IsResurrection)
    {
        var s = Progress;
        var test = TestConfig.Instance;
        var open = OpenLevel;
        int levelId;
        if (IsResurrection) levelId = s.CurrLevelId;
        else if (test.TestTaskId == -1 && test.TestLevelIndex == -1)
        {
            levelId = TaskGetNextLevel(s.CurrLevelIndex, false, -1);
            if (levelId == s.CurrLevelId && open != null) return;
            if (open == null)
            {
                if (s.CurrLevelId > 0 && GetLevelIndex(s.CurrLevelId) >= 0) levelId = s.CurrLevelId;
                else
                {
                    // the saved level is not in the task (no row, another task's): resume at the saved position, or
                    // at the task's first level when that position is not in the task either
                    int atIndex = s.CurrLevelIndex >= 0 ? TaskGetNextLevel(s.CurrLevelIndex, true, -1) : 0;
                    bool held = atIndex > 0 && s.CurrLevelIndex < TaskGetLevelCount();
                    levelId = held ? atIndex : TaskGetNextLevel(-1, true, -1);
                    if (!held) s.CurrLevelIndex = -1;
                    s.CurrLevelId = levelId;
                }
            }
        }
        else levelId = test.TestLevelIndex >= 1 ? TaskGetNextLevel(test.TestLevelIndex - 1, true, -1) : TaskGetNextLevel(s.CurrLevelIndex, false, -1);

        if (levelId <= 0)
        {
            // a task whose list has run out (or a saved level the task does not hold): start the task over
            levelId = TaskGetNextLevel(-1, true, -1);
            s.CurrLevelIndex = -1;
            if (levelId <= 0)
            {
                Engine.Log.Error("task " + s.CurrTask + " has no level to open");
                return;
            }
        }
        if (open != null) DespawnLevel(open);
        CreateLevelByLevelId(levelId, onComplete);
        var users = GameEntry.Data.UserDataManager;
        GameEntry.Statistics?.EarnVirtualCurrency(users.CurrentLevelMoney);
        users.CurrentLevelMoney = 0;
    }

    /// <summary>How many level objects this manager has asked the pool for.</summary>
    public int LevelSpawnCount { get; private set; }

    /// <summary>Spawns level <paramref name="LevelId"/> from the pool; <paramref name="callback"/> runs when it is current.</summary>
    public void CreateLevelByLevelId(int LevelId, BaseAction? callback)
    {
        m_SpawningLevelId = LevelId;
        m_OnLevelReady = callback;
        LevelSpawnCount++;
        GameEntry.Pool.GameObjectSpawn(LevelId, m_OnLevelSpawned);
    }

    private void OnLevelSpawned(Transform instance, bool isNew)
    {
        var level = instance.GetComponent<GameLevel>();
        if (level == null)
        {
            Engine.Log.Error("template " + m_SpawningLevelId + " has no level component; it is not opened");
            GameEntry.Pool.GameObjectRelease(instance);
            return;
        }
        var s = Progress;
        int levelId = m_SpawningLevelId;
        if (GetLevelIndex(levelId) == 0) s.CurrLevelIndex = 0;
        else if (s.CurrLevelId != levelId) s.CurrLevelIndex++;
        s.CurrLevelId = levelId;
        CurrGameLevel = level;
        if (!isNew) level.OnOpen();
        var done = m_OnLevelReady;
        m_OnLevelReady = null;
        done?.Invoke();
    }

    /// <summary>Closes the level and destroys its object (a level object is never used twice).</summary>
    public void DespawnLevel(GameLevel gameLevel)
    {
        gameLevel.OnClose();
        GameEntry.Pool.GameObjectRelease(gameLevel.Transform);
    }

    public void CreateEnvironment(int PrefabId, BaseAction<Transform, bool> callback) => GameEntry.Pool.GameObjectSpawn(PrefabId, callback);

    public void DespawnEnvironment(Transform environment) => GameEntry.Pool.GameObjectRelease(environment);

    /// <summary>
    /// A level id of the task's list, counting only non-zero slots: with <paramref name="getCurrIndexLevelId"/> the
    /// level at position <paramref name="curLevelIndex"/> (the first for a negative index), otherwise the one after it;
    /// 0 when there is none or the task has no row. Task -1 is the current task.
    /// </summary>
    public int TaskGetNextLevel(int curLevelIndex, bool getCurrIndexLevelId, int taskId)
        => TaskTableRules.GetLevel(TaskList.GetEntity(taskId == -1 ? Progress.CurrTask : taskId), curLevelIndex, getCurrIndexLevelId);

    /// <summary>Raw position (empty slots counted) of the level in the current task's list; -1 when absent.</summary>
    public int GetLevelIndex(int levelId) => TaskTableRules.FindLevelPosition(TaskList.GetEntity(Progress.CurrTask), levelId);

    /// <summary>The number of non-zero levels of the current task; 0 when it has no row.</summary>
    public int TaskGetLevelCount() => TaskTableRules.LevelCount(TaskList.GetEntity(Progress.CurrTask));

    /// <summary>The open level is the task's last (the boss or helicopter level).</summary>
    public bool IsBossLevel() => TaskTableRules.IsBossLevel(TaskList.GetEntity(Progress.CurrTask), Progress.CurrLevelIndex);

    /// <summary>The death screen's retry: an interstitial unless a rewarded ad was watched in the level, then the task again.</summary>
    private void OnRoleDeath(object? userData)
    {
        var ad = GameEntry.Ad;
        if (ad != null && !ad.m_IsPlayAds) ad.Interstitial?.Show(MyCommonEnum.ADPosition.Level_completes, null);
        GameLogic.RetryGameTask();
    }

    private void OnResurrectioGame(object? userData) => GameLogic.ResurrectioGame();

    /// <summary>The next task: an interstitial, not after the tutorial and not after a rewarded ad, then the switch.</summary>
    private void OnGo(object? userData)
    {
        var ad = GameEntry.Ad;
        if (Progress.CurrTask > 0 && ad != null && !ad.m_IsPlayAds) ad.Interstitial?.Show(MyCommonEnum.ADPosition.Level_completes, null);
        GameLogic.NextGameTask();
    }

    public void Clear()
    {
    }

    public void Dispose()
    {
        var bus = GameEntry.Event?.CommonEvent;
        if (bus == null) return;
        bus.RemoveEventListener(CommonEventId.RoleDeath, OnRoleDeath);
        bus.RemoveEventListener(CommonEventId.KeepPlaying, OnResurrectioGame);
        bus.RemoveEventListener(CommonEventId.OnGo, OnGo);
        CurrGameMap = null;
        CurrGameLevel = null;
    }
}
