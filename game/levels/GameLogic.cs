using System.Collections;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The game state of the open level and the roads out of it: an end of play becomes a failure (death screen), a boss
/// or helicopter victory (the two-second victory routine, then the skin recommendation or the boss shop) or an
/// ordinary level end (the exit elevator rides on). It also restarts play for the map progress: the next task, a
/// retry of the task and a revive in the current level. Hits land only <c>InTheGame</c>.
/// Held as static state (one game state per run); the victory routine and the transition actions run on the entry
/// component so they outlive the level.
/// </summary>
public static class GameLogic
{
    /// <summary>Seconds between the victory and the boss shop.</summary>
    public const float VictoryDelay = 2f;

    /// <summary>Seconds in the background past which a return counts as a new session.</summary>
    public const double SessionGapSeconds = 120.0;

    public static MyCommonEnum.GameState GameState { get; private set; } = MyCommonEnum.GameState.Prepare;

    public static int CurrCrystalCount;

    /// <summary>A task retry is under way: the task switch rebuilds the current task.</summary>
    public static bool IsRetryGame;

    /// <summary>A revive is under way; cleared when the arrival elevator stops.</summary>
    public static bool IsResurrectioGame;

    public static bool IsRetryNeedShowAd = true;

    /// <summary>The open main screen (form 20001); set by the level when the form opens.</summary>
    public static UIFormBase? UIGameMainUI;

    private static DateTime m_dateTime = DateTime.Now;

    /// <summary>The victory routine runs: a further end of play is ignored until the next level opens.</summary>
    private static bool m_InVictory;

    /// <summary>Raised once per change to <c>GameOver</c>, with whether the level was lost.</summary>
    public static event Action<bool>? GameOver;

    /// <summary>Levels won in this run (exit elevators, boss and helicopter victories).</summary>
    public static int LevelsWon { get; private set; }

    /// <summary>How many victory routines have paid out (saved the progress of the next task) in this run.</summary>
    public static int VictoryCount { get; private set; }

    /// <summary>Nothing when the state is already <paramref name="gameState"/>; a change to <c>GameOver</c> ends play.</summary>
    public static void ChangeGameState(MyCommonEnum.GameState gameState, bool isGameFail)
    {
        if (GameState == gameState) return;
        // a boss death or the last boarding while the victory routine runs must not pay out again
        if (m_InVictory && gameState == MyCommonEnum.GameState.GameOver) return;
        GameState = gameState;
        if (gameState != MyCommonEnum.GameState.GameOver) return;
        OnGameOver(isGameFail);
        GameOver?.Invoke(isGameFail);
    }

    /// <summary>Writes the state without running any road (the level opening, the camera's opening move).</summary>
    public static void SetState(MyCommonEnum.GameState gameState)
    {
        GameState = gameState;
        if (gameState == MyCommonEnum.GameState.Prepare) m_InVictory = false;
    }

    public static void GameStart()
    {
        if (GameState != MyCommonEnum.GameState.InTheGame) GameState = MyCommonEnum.GameState.InTheGame;
    }

    /// <summary>The task's first-level prop store will be offered again.</summary>
    public static void Init()
    {
        var data = GameEntry.Data;
        if (data != null) data.UserDataManager.IsTaskInitChoiceProp = false;
    }

    private static PVEMapDataManager? Map => GameEntry.Data?.PVEMapDataManager;

    private static void JoystickActive(bool on)
    {
        var joystick = GameEntry.Input?.Joystick;
        if (joystick.IsAlive()) joystick!.SetActive(on);
    }

    /// <summary>The end of play: the death screen, a victory, or the ordinary level end.</summary>
    public static void OnGameOver(bool isGameFail)
    {
        var map = Map;
        var level = map?.CurrGameLevel as GameLevel;
        var share = GameEntry.Data?.UserDataManager.ShareUserData;
        if (isGameFail)
        {
            var bag = new BaseParams
            {
                IntParam1 = level != null ? level.GetBossIndex() : 1,
                IntParam2 = (share?.CurrLevelIndex ?? 0) + 1,
                IntParam3 = map?.TaskGetLevelCount() ?? 0,
            };
            GameEntry.UI?.OpenUIForm(UIFormWindowId.UI_Death, bag, null);
            if (share != null) GameEntry.Statistics?.FailLevel(share.CurrTask, share.CurrLevelIndex);
            JoystickActive(false);
            return;
        }
        LevelsWon++;
        var type = level != null ? level.LevelType : MyCommonEnum.LevelType.None;
        if (type == MyCommonEnum.LevelType.Boss)
        {
            GameState = MyCommonEnum.GameState.GameSuccess;
            GameEntry.Statistics?.BossDefeated();
            StartVictory();
        }
        else if (type == MyCommonEnum.LevelType.Helicopter)
        {
            GameState = MyCommonEnum.GameState.GameSuccess;
            GameEntry.Data?.RoleDataManager.ClearBackupHostage();
            StartVictory();
            JoystickActive(false);
        }
        else
        {
            if (share != null) GameEntry.Statistics?.FinishLevel(share.CurrTask, share.CurrLevelIndex, -1);
            JoystickActive(false);
        }
    }

    private static void StartVictory()
    {
        m_InVictory = true;
        var entry = GameEntry.Instance;
        if (entry.IsAlive()) entry!.StartRoutine(GameSuccess());
    }

    /// <summary>The victory routine: the level is won and saved at once, the screens follow two seconds later.</summary>
    public static IEnumerator GameSuccess()
    {
        var data = GameEntry.Data;
        if (data == null) yield break;
        if (data.PVEMapDataManager.CurrGameLevel is GameLevel level) level.IsComplete = true;
        var agent = data.UserDataManager.CurrRoleCtrl;
        if (agent.IsAlive()) agent!.ChangeState(MyCommonEnum.RoleFSMState.Idle);
        int recommended = PickRecommendedJob(data.UserDataManager.ShareUserData.Money);
        data.UserDataManager.Save(true);
        VictoryCount++;
        yield return new WaitForSeconds(VictoryDelay);

        GameState = MyCommonEnum.GameState.GameOver;
        var ui = GameEntry.UI;
        if (ui != null)
        {
            if (recommended > 0)
            {
                var bag = new BaseParams { IntParam1 = recommended, ActionParam1 = OpenBossShop };
                ui.OpenUIForm(UIFormWindowId.UI_SkinRecommend, bag, null);
            }
            else OpenBossShop();
        }
        agent = data.UserDataManager.CurrRoleCtrl;
        if (agent.IsAlive()) agent!.ChangeState(MyCommonEnum.RoleFSMState.Idle);
        JoystickActive(false);
    }

    private static readonly BaseAction OpenBossShop = () => GameEntry.UI?.OpenUIForm(UIFormWindowId.UI_BossEndShop, null, OnBossShopOpen);

    // the shop offers what the player has not unlocked yet
    private static readonly BaseAction<UIFormBase> OnBossShopOpen = form =>
        (form as UIBossEndShop)?.SetData(GameEntry.Data?.UserDataManager.GetUnLockPropId());

    /// <summary>
    /// The first unlocked job, in table order, not bought and priced at least 1 and strictly below the money; 0 when
    /// none.
    /// </summary>
    public static int PickRecommendedJob(int money)
    {
        var users = GameEntry.Data?.UserDataManager;
        foreach (var job in default(DTJobList).GetList())
        {
            int price = job.ConversionPrice;
            if (price < 1 || price >= money) continue;
            if (users != null && users.IsEexistJob(job.Id)) continue;
            return job.Id;
        }
        return 0;
    }

    /// <summary>On to the next task behind the transition curtain (the switch wraps past the table's end).</summary>
    public static void NextGameTask()
    {
        var users = GameEntry.Data.UserDataManager;
        users.Init(true);
        int next = users.ShareUserData.CurrTask + 1;
        Cover(() =>
        {
            GameEntry.Data.PVEMapDataManager.SwitchTask(next, null);
            GameEntry.Data.UserDataManager.InfoMainPlayer();
        });
    }

    /// <summary>The task again from its first level.</summary>
    public static void RetryGameTask()
    {
        var users = GameEntry.Data.UserDataManager;
        users.Init(true);
        // the task starts over: hostages freed in the failed attempt do not follow the agent into its first level
        GameEntry.Data.RoleDataManager.ClearBackupHostage();
        IsRetryGame = true;
        Cover(() =>
        {
            GameEntry.Data.PVEMapDataManager.SwitchTask(GameEntry.Data.UserDataManager.ShareUserData.CurrTask, null);
            GameEntry.Data.UserDataManager.InfoMainPlayer();
        });
    }

    /// <summary>The current level rebuilt after a rewarded ad; on the task's first level a retry.</summary>
    public static void ResurrectioGame()
    {
        IsResurrectioGame = true;
        var users = GameEntry.Data.UserDataManager;
        if (users.ShareUserData.CurrLevelIndex == 0)
        {
            RetryGameTask();
            return;
        }
        users.InitPlayer(true);
        users.Save(false);
        Cover(() => GameEntry.Data.PVEMapDataManager.SwitchGameLevel(null, true));
    }

    /// <summary>Covers the view with the transition curtain (no delay, 1 second) and runs the action under it.</summary>
    private static void Cover(BaseAction action)
    {
        var ui = GameEntry.UI;
        if (ui != null) ui.OpenPassingUI(false, action, 0f, 1f);
        else action();
    }

    /// <summary>A return after more than two minutes in the background reports a new session.</summary>
    public static void OnApplicationPause(bool pause, DateTime now)
    {
        if (pause)
        {
            m_dateTime = now;
            return;
        }
        if ((now - m_dateTime).TotalSeconds > SessionGapSeconds) GameEntry.Statistics?.SessinonStart();
    }

    /// <summary>Back to <c>Prepare</c> with no listeners (a new run).</summary>
    internal static void Reset()
    {
        GameState = MyCommonEnum.GameState.Prepare;
        GameOver = null;
        IsRetryGame = false;
        IsResurrectioGame = false;
        UIGameMainUI = null;
        m_InVictory = false;
        VictoryCount = 0;
        LevelsWon = 0;
        m_dateTime = DateTime.Now;
    }
}
