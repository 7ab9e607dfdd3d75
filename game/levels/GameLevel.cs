/*
 * Carries one level from opening to closing. OnOpen finds the parts, joins the per-frame update
 * list, takes the level's type from its row, places the agent, spawns the characters and then adds
 * the event listeners. StartElevatorStop starts play at once or leaves that to the camera's event,
 * and EndElevatorStop moves on to the next level. The position in the task lives in the shared
 * Progress; m_LevelId and m_levelIndex are copies taken at opening and set to -1 at closing. Save
 * can write a position ahead of Progress, for a restart to resume from.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The root of a level: places the agent at the arrival elevator, has its spawn points create the enemies and
/// hostages, runs the opening of play (tap to start, the camera's opening move) and, at the end of the exit ride,
/// asks the map for the next level. Spawn points, elevators and the path graph are found among its children.
/// </summary>
public sealed partial class GameLevel : BaseSprite, IUpdateComponent, ISavingLevel
{
    public LevelStart? LevelStart;
    public LevelEnd? LevelEnd;
    public EnemySpawnPoint[] arrEnemySpawnPoint = Array.Empty<EnemySpawnPoint>();
    public EnemySpawnPoint[] arrHostageSpawnPoint = Array.Empty<EnemySpawnPoint>();
    public Transform[] ArrBossMovePoint = Array.Empty<Transform>();
    public bool IsZeroPointFive;
    public GridGraph? m_AstarPath;
    public Transform? focusCameraPoint;

    public Vector3 TriggerVigilantPosition;
    public MyCommonEnum.LevelType LevelType = MyCommonEnum.LevelType.None;
    public bool IsStartElevatorMoveEnd;
    public bool m_IsBuyProp;
    public int m_LevelId;
    public int m_levelIndex = -1;
    public bool m_IsColseDragToMove;
    public bool IsStaticClickAddLevel;
    public List<RoleCtrl> ListDiehostage = new();
    public bool IsComplete;
    public bool m_IsClickStart;

    /// <summary>
    /// True from OnOpen until OnClose or OnBeforDestroy; it keeps the level from entering the
    /// update list twice, and IsOpenForScenery reads it.
    /// </summary>
    private bool m_Registered;
    private bool m_Listening;
    /// <summary>
    /// Created once in the constructor, so Listen adds and removes the same delegates at each
    /// opening and closing without making new ones.
    /// </summary>
    private readonly CommonEvent.OnActionHandler m_OnTapToStart;
    private readonly CommonEvent.OnActionHandler m_OnContinueGame;
    private readonly CommonEvent.OnActionHandler m_OnCameraInitMoveEnd;
    private readonly CommonEvent.OnActionHandler m_OnStaticClickAddLevel;

    public GameLevel()
    {
        m_OnTapToStart = OnTapToStart;
        m_OnContinueGame = OnContinueGame;
        m_OnCameraInitMoveEnd = OnCameraInitMoveEnd;
        m_OnStaticClickAddLevel = OnStaticClickAddLevel;
    }

    private static ShareUserData Progress => GameEntry.Data.UserDataManager.ShareUserData;

    private static PVEMapDataManager Map => GameEntry.Data.PVEMapDataManager;

    public override void OnAwake()
    {
        var map = Map.CurrGameMap;
        if (map.IsAlive()) map!.GameLevel = this;
        FindParts();
    }

    /// <summary>The level's parts among its children (a pooled template may wake inactive).</summary>
    private void FindParts()
    {
        // LevelStart doubles as the mark that the search is done, since both OnAwake and OnOpen
        // come here. A level without one searches again at each opening.
        if (LevelStart != null) return;
        LevelStart ??= GetComponentInChildren<LevelStart>(true);
        LevelEnd ??= GetComponentInChildren<LevelEnd>(true);
        var points = GetComponentsInChildren<EnemySpawnPoint>(true);
        // Hostages are counted first so both arrays get their exact size: five points with two
        // hostages give arrays of three and two, without empty slots.
        int hostages = 0;
        for (int i = 0; i < points.Length; i++) if (points[i].IsHostage) hostages++;
        arrEnemySpawnPoint = new EnemySpawnPoint[points.Length - hostages];
        arrHostageSpawnPoint = new EnemySpawnPoint[hostages];
        for (int i = 0, e = 0, h = 0; i < points.Length; i++)
        {
            if (points[i].IsHostage) arrHostageSpawnPoint[h++] = points[i];
            else arrEnemySpawnPoint[e++] = points[i];
        }
        var moves = GetComponentsInChildren<BossMovePosition>(true);
        ArrBossMovePoint = new Transform[moves.Length];
        for (int i = 0; i < moves.Length; i++) ArrBossMovePoint[i] = moves[i].Transform;
        m_AstarPath ??= GetComponentInChildren<GridGraph>(true);
    }

    /// <summary>The boss index, the task's level count and the open level's type, for the level tips and the camera.</summary>
    private static readonly Func<(int BossIndex, int LevelCount, int LevelType)> s_TipsSource = () =>
    {
        // The open level is looked up at each call, so this static delegate holds on to no level;
        // with none open the result is three zeros.
        var level = GameEntry.Data?.PVEMapDataManager.OpenLevel;
        return level == null ? default : (level.GetBossIndex(), GameEntry.Data!.PVEMapDataManager.TaskGetLevelCount(), (int)level.LevelType);
    };

    public override void OnOpen()
    {
        FindParts();
        KalmirUIManager.LevelTipsSource = s_TipsSource;
        var ad = GameEntry.Ad;
        if (ad != null)
        {
            ad.EnterGameLavel();
            ad.m_IsPlayAds = false;
        }
        FirebaseManage.Instance.DisplayAllKeys();
        var s = Progress;
        GameEntry.Statistics?.StartLevel(s.CurrTask, s.CurrLevelIndex);
        m_IsClickStart = false;
        if (!m_Registered) GameEntry.RegisterUpdateComponent(this);
        m_Registered = true;

        // The position and the type must be set before the steps below: CreatePlayer's callback
        // reads m_levelIndex, while the hostage spawn and AnewScan depend on LevelType.
        m_LevelId = s.CurrLevelId;
        m_levelIndex = s.CurrLevelIndex;
        var row = default(DTLevelList).GetEntity(m_LevelId);
        LevelType = row.HasValue ? (MyCommonEnum.LevelType)row.Value.Type : MyCommonEnum.LevelType.General;
        if (!row.HasValue) Engine.Log.Error("level " + m_LevelId + " has no level row; it opens as a general level", this);
        if (m_levelIndex == 0 && !IsNewHandLevel) GameEntry.Statistics?.EnterFirstFloor();
        if (LevelType == MyCommonEnum.LevelType.Shop) GameEntry.Statistics?.EnterStoreLevel();
        if (LevelType == MyCommonEnum.LevelType.Boss) GameEntry.UI?.CloseUIForm(UIFormWindowId.UI_LevelTips);

        if (GameLogic.GameState != MyCommonEnum.GameState.Prepare) GameLogic.SetState(MyCommonEnum.GameState.Prepare);
        LevelStart?.RiseMove();
        if (IsBossLevel) ShowBossHP();
        // With an agent carried over from the level before, OnPlayerPlaced runs inside this call;
        // otherwise it runs when the new role arrives.
        CreatePlayer(OnPlayerPlaced);
        if (LevelType != MyCommonEnum.LevelType.Shop) GameEntry.Data.RoleDataManager.SpawnHostage();
        SpawnAllEnemy();
        SpawnAllHostage();

        ListDiehostage = new List<RoleCtrl>();
        // Goes through the property, not the field: the setter also resets the lamps, stops the
        // alarm's sound and clears IsFacePlay on the brains already present, so it follows the
        // spawns.
        IsAlarmSound = false;
        m_IsBuyProp = false;
        m_IsPlayAlarm = false;
        m_IsColseDragToMove = false;
        IsComplete = false;
        // Doors count as obstacles in this first scan. A shop level returns from it without
        // scanning.
        AnewScan(true);
        Listen(true);
        GameLogic.IsRetryGame = false;
        IsStartElevatorMoveEnd = false;
        SaveGameLevelInfo();
    }

    private void OnPlayerPlaced()
    {
        GameEntry.Data.RoleDataManager.HostageInitPos();
        if (!this.IsGone()) StartRoutine(MasterKeyLater());
    }

    private IEnumerator MasterKeyLater()
    {
        yield return new WaitForSeconds(1f);
        UpdateMasterKey();
    }

    private void Listen(bool on)
    {
        // Makes repeated calls harmless: OnBeforDestroy after OnClose removes nothing twice, and a
        // second Listen(true) cannot set ObstaclesRemoved back to zero in mid-level.
        if (on == m_Listening) return;
        m_Listening = on;
        ListenPurchases(on);
        ListenScenery(on);
        var bus = GameEntry.Event.CommonEvent;
        if (on)
        {
            bus.AddEventListener(CommonEventId.TapToStart, m_OnTapToStart);
            bus.AddEventListener(CommonEventId.ContinueGame, m_OnContinueGame);
            bus.AddEventListener(CommonEventId.CameraInitMoveEnd, m_OnCameraInitMoveEnd);
            bus.AddEventListener(CommonEventId.StaticClickAddLevel, m_OnStaticClickAddLevel);
        }
        else
        {
            bus.RemoveEventListener(CommonEventId.TapToStart, m_OnTapToStart);
            bus.RemoveEventListener(CommonEventId.ContinueGame, m_OnContinueGame);
            bus.RemoveEventListener(CommonEventId.CameraInitMoveEnd, m_OnCameraInitMoveEnd);
            bus.RemoveEventListener(CommonEventId.StaticClickAddLevel, m_OnStaticClickAddLevel);
        }
    }

    public override void OnClose()
    {
        GameEntry.Audio?.StopAudio(AlarmAudioSerialId);
        // OnPlayDeduct sets m_IsBuyProp and the remembered prop; a boss level that closes without
        // such a purchase forgets the prop of an earlier one.
        if (!m_IsBuyProp && Map.IsBossLevel()) Progress.PreviousTaskUnlockPropId = -1;
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
        Listen(false);
        LevelType = MyCommonEnum.LevelType.None;
        IsStaticClickAddLevel = false;
        // The -1 also stops a main screen that finishes opening after the close: its callback in
        // OpenUI refreshes only while m_LevelId is above zero.
        m_LevelId = -1;
        m_levelIndex = -1;
        Progress.RemoveRollingAxis = false;
        var roles = GameEntry.Data.RoleDataManager;
        // DespawnEnemy below ends with OnClose too, so each enemy point is closed twice here and
        // an override of OnClose must bear the repeat.
        for (int i = 0; i < arrEnemySpawnPoint.Length; i++) arrEnemySpawnPoint[i]?.OnClose();
        roles.DespawnAllBulle();
        CloseBossHP();
        DespawnAllEnemy();
        DespawnAllHostagePoint();
        roles.DespawnHostage();
    }

    public override void OnBeforDestroy()
    {
        // For a level destroyed without being closed: it must still leave the update list and the
        // event bus, which would otherwise go on calling it. After OnClose both steps do nothing.
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
        Listen(false);
    }

    /// <summary>Places the agent at the arrival elevator (spawning it when there is none), then runs <paramref name="callBack"/>.</summary>
    public void CreatePlayer(BaseAction? callBack)
    {
        var users = GameEntry.Data.UserDataManager;
        var existing = users.CurrRoleCtrl;
        // IsAlive asks about the object, not the health: GetDieEnemySkinpPos pairs it with
        // RoleInfo.IsDie to find bodies. An agent that still exists is moved to this level and not
        // spawned again.
        if (existing.IsAlive())
        {
            existing!.GameLevelStart();
            Place(existing);
            callBack?.Invoke();
            return;
        }
        var record = RoleCtrl.CurrentPlayerRecord;
        // Without a player record no agent is spawned and the callback does not run.
        if (record == null) return;
        GameEntry.Data.RoleDataManager.CreatePlayerByRoleId(record.RoldId, role =>
        {
            // The role can arrive after the level has gone; it is then handed back before it
            // becomes the current agent.
            if (this.IsGone())
            {
                GameEntry.Data.RoleDataManager.DespawnRole(role);
                return;
            }
            users.CurrRoleCtrl = role;
            role.RoleInfo = record;
            role.IsMainPlayer = true;
            Place(role);
            var camera = GameEntry.CameraCtrl;
            if (camera != null)
            {
                camera.Transform.Position = role.Transform.Position;
                camera.SetCameraOpen(true);
            }
            role.GameLevelStart();
            // The camera's task opening belongs to the first level of a task after the tutorial,
            // and only while the opening choice is not made (OnContinueGame marks it) and
            // RemoveRollingAxis is off.
            if (m_levelIndex == 0 && !users.IsTaskInitChoiceProp && !IsNewHandLevel && !Progress.RemoveRollingAxis) camera?.InitTask();
            callBack?.Invoke();
        }, -1);
    }

    private void Place(RoleCtrl role)
    {
        role.Transform.Rotation = Quaternion.Identity;
        role.SetRotate(Quaternion.Identity);
        var birth = LevelStart?.BirthPoint;
        // Without an arrival elevator or its birth point the agent stands at the level's own
        // position.
        role.SetPostion(birth != null ? birth.Position : Transform.Position);
    }

    public void SpawnAllEnemy() => m_EnemyCount = Spawn(arrEnemySpawnPoint);

    public void SpawnAllHostage() => m_HostageCount = Spawn(arrHostageSpawnPoint);

    /// <summary>
    /// Returns how many points were asked to spawn, not how many characters have arrived, as those
    /// may come later. Empty entries use up no index: a point, a null and a point get indexes 0 and
    /// 1, and the count is 2.
    /// </summary>
    private static int Spawn(EnemySpawnPoint[] points)
    {
        int index = 0;
        for (int i = 0; i < points.Length; i++)
        {
            if (points[i] == null) continue;
            points[i].SpawnEnemy(index++);
        }
        return index;
    }

    public void DespawnAllEnemy()
    {
        for (int i = 0; i < arrEnemySpawnPoint.Length; i++) arrEnemySpawnPoint[i]?.DespawnEnemy();
    }

    public void DespawnAllHostagePoint()
    {
        for (int i = 0; i < arrHostageSpawnPoint.Length; i++)
        {
            var point = arrHostageSpawnPoint[i];
            // a freed hostage belongs to the chain, which despawns it
            if (point == null || point._RoleCtrl is { Hostage.IsRescued: true }) continue;
            point.DespawnEnemy();
        }
    }

    public void DespawnPlayer()
    {
        var users = GameEntry.Data.UserDataManager;
        if (!users.CurrRoleCtrl.IsAlive()) return;
        GameEntry.Data.RoleDataManager.DespawnRole(users.CurrRoleCtrl);
        users.CurrRoleCtrl = null;
    }

    /// <summary>The arrival elevator has stopped with its door open: the opening of play.</summary>
    public void StartElevatorStop()
    {
        var camera = GameEntry.CameraCtrl;
        // In these two cases the camera goes to look at its target first, and the
        // CameraInitMoveEnd event later opens the screen and starts play. A golden level without a
        // focus point takes the last branch.
        if (LevelType == MyCommonEnum.LevelType.Golden && focusCameraPoint != null) camera?.LookBoss(focusCameraPoint.Position);
        else if (LevelType == MyCommonEnum.LevelType.Boss) camera?.LookBoss(GetLookBossPos());
        else
        {
            OpenUI();
            // Play starts here on later levels and in the tutorial. The first level of any other
            // task waits for the camera's event, unless RemoveRollingAxis is set, which the next
            // line handles.
            if (m_levelIndex != 0 || IsNewHandLevel) OnCameraInitMoveEnd(null);
            if (Progress.RemoveRollingAxis) OnCameraInitMoveEnd(null);
            if (LevelType == MyCommonEnum.LevelType.Shop)
            {
                camera?.ShopAdjust();
                GameEntry.Data.UserDataManager.CurrRoleCtrl?.ChangeState(MyCommonEnum.RoleFSMState.Idle);
            }
        }
        GameEntry.Data.RoleDataManager.HostageRecoveryCanMove();
        // Golden levels have their own music; the others take it from the map's scene row, and
        // without a row no new music is started.
        var scene = default(DTSys_SceneList).GetEntity(Progress.CurrMapId);
        if (LevelType == MyCommonEnum.LevelType.Golden) GameEntry.Audio?.PlayBGM(4);
        else if (scene.HasValue) GameEntry.Audio?.PlayBGM(scene.Value.BGMId);
        GameLogic.IsResurrectioGame = false;
        IsStartElevatorMoveEnd = true;
    }

    private void OnTapToStart(object? userData)
    {
        GameEntry.CameraCtrl?.Rotate(false);
        m_IsClickStart = true;
        OpenUI();
        GameEntry.UI.OpenUIForm(UIFormWindowId.UI_RollingStore, new BaseParams { IntParam1 = 2 }, null);
    }

    private void OnStaticClickAddLevel(object? userData)
    {
        bool flag = userData is bool b && b;
        // One event serves two level types: on a general level it sets RemoveRollingAxis, on a
        // shop level the flag that lets Save skip past the shop. Other types ignore it, and a
        // payload that is not a bool counts as false.
        if (LevelType == MyCommonEnum.LevelType.General) Progress.RemoveRollingAxis = flag;
        else if (LevelType == MyCommonEnum.LevelType.Shop) IsStaticClickAddLevel = flag;
    }

    private void OnContinueGame(object? userData)
    {
        // On the first level, continuing marks the opening choice as made, after which
        // MainScreenFlags shows the drag hint instead of the tap to start.
        if (m_levelIndex == 0)
        {
            GameEntry.Data.UserDataManager.IsTaskInitChoiceProp = true;
            GameEntry.CameraCtrl?.Rotate(true);
        }
        if (LevelType == MyCommonEnum.LevelType.Shop) LevelStart?.ReverseMove();
    }

    /// <summary>The camera's opening move has ended: play starts (not on a shop level).</summary>
    public void OnCameraInitMoveEnd(object? userData)
    {
        // a camera move that ends after the level was won or lost does not start play again
        bool ended = GameLogic.GameState is MyCommonEnum.GameState.GameOver or MyCommonEnum.GameState.GameSuccess;
        // Reached from the camera's event and directly from StartElevatorStop, so it must stand
        // being run again: the state is set only when it is not yet InTheGame. A shop level only
        // gets its screen refreshed.
        if (LevelType != MyCommonEnum.LevelType.Shop && !ended)
        {
            var joystick = GameEntry.Input?.Joystick;
            if (joystick.IsAlive())
            {
                joystick!.SetActive(true);
                joystick.HideUI();
            }
            // the pools fill for the fight before it starts, not at its first shots
            PoolWarmer.WarmForPlay();
            if (GameLogic.GameState != MyCommonEnum.GameState.InTheGame) GameLogic.SetState(MyCommonEnum.GameState.InTheGame);
            CheckCameraValid();
        }
        OpenUI();
    }

    /// <summary>Flag bits of the main screen.</summary>
    public const ulong EnemyNumberPos = 2, MoneyPos = 4, TapToStartFlag = 8, ShopFlag = 16, DragToMoveFlag = 32, LevelShopFlag = 64;

    /// <summary>The main screen's flag bits for this level at this moment.</summary>
    public ulong MainScreenFlags()
    {
        // A shop level gives 4 + 64 = 68, and the types caught by the next line give 2 + 4 = 6.
        if (LevelType == MyCommonEnum.LevelType.Shop) return MoneyPos | LevelShopFlag;
        if (LevelType != MyCommonEnum.LevelType.General && LevelType != MyCommonEnum.LevelType.Boss) return EnemyNumberPos | MoneyPos;
        ulong flags = MoneyPos;
        ulong drag = m_IsColseDragToMove ? 0UL : DragToMoveFlag;
        // A later level with the hint still showing gives 4 + 32 + 2 = 38. A task's first level
        // before the tap gives 4 + 8 + 16 + 2 = 30, or 38 when RemoveRollingAxis is set; after the
        // tap, with no choice made, 6 remains.
        if (m_levelIndex != 0 || IsNewHandLevel) flags |= drag;
        else if (GameEntry.Data.UserDataManager.IsTaskInitChoiceProp) flags |= drag;
        else if (!m_IsClickStart) flags |= Progress.RemoveRollingAxis ? drag : TapToStartFlag | ShopFlag;
        return flags | EnemyNumberPos;
    }

    /// <summary>Opens or refreshes the main screen (form 20001) with the counts and the money.</summary>
    public void OpenUI()
    {
        if (LevelType == MyCommonEnum.LevelType.Shop) GameEntry.UI.OpenUIForm(UIFormWindowId.UI_RollingStore, new BaseParams { IntParam1 = 1 }, null);
        var bag = new BaseParams
        {
            ULongParam1 = MainScreenFlags(),
            IntParam1 = GetTaskLevelType() == MyCommonEnum.TaskLevelType.Hostage ? m_HostageCount : m_EnemyCount,
            IntParam2 = Progress.Money,
        };
        // A main screen that is already there is updated in place; only without one is the form
        // opened.
        if (GameLogic.UIGameMainUI.IsAlive())
        {
            if (GameLogic.UIGameMainUI is UIGameMainUI main) main.UpdateView(bag);
            return;
        }
        GameEntry.UI.OpenUIForm(UIFormWindowId.UI_GameMainUI, bag, form =>
        {
            GameLogic.UIGameMainUI = form;
            // The counts or the money may have changed while the form was opening, so it is filled
            // again with fresh values. The form is stored first, which sends this second call down
            // the update path.
            if (!this.IsGone() && m_LevelId > 0) OpenUI();
        });
    }

    /// <summary>The drag-to-move hint is dismissed once a level, when the joystick first goes down.</summary>
    public void ColseDragToMove()
    {
        if (m_IsColseDragToMove) return;
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.LevelTipsDis);
        // Must be set before OpenUI below, which leaves out the drag bit only once the flag is
        // true. OnOpen clears it for the next level.
        m_IsColseDragToMove = true;
        var joystick = GameEntry.Input?.Joystick;
        if (joystick.IsAlive()) joystick!.ShowUI();
        OpenUI();
    }

    public bool GetColseDragToMove() => m_IsColseDragToMove;

    public void OnGameLevelComplete() => GameEntry.Data.UserDataManager.Save(true);

    /// <summary>The exit ride (or the shop's reverse move) has ended: the tutorial ends, or the next level opens.</summary>
    public void EndElevatorStop()
    {
        // The tutorial's last level only raises OnGo: no ad is shown and no next level is asked
        // for here.
        if (IsNewHandLastLevel)
        {
            GameEntry.Event.CommonEvent.Dispatch(CommonEventId.OnGo);
            return;
        }
        if (!IsNewHandLevel)
        {
            var ad = GameEntry.Ad;
            if (ad != null && !ad.m_IsPlayAds)
            {
                // With IsLevelReward an ad follows every level except a boss level; without it,
                // only a shop or a task's first level. None is shown when m_IsPlayAds is already
                // set, which OnOpen clears.
                bool show = ad.IsLevelReward
                    ? LevelType != MyCommonEnum.LevelType.Boss
                    : LevelType == MyCommonEnum.LevelType.Shop || Progress.CurrLevelIndex == 0;
                if (show) ad.Interstitial?.Show(MyCommonEnum.ADPosition.Level_completes, null);
            }
        }
        var map = Map.CurrGameMap;
        if (map.IsAlive()) map!.CreateLevel();
        else Map.SwitchGameLevel(null, false);
    }

    public void ShowBossHP()
    {
        // the bar's portrait follows the task's boss
        UIBossHp.BossIndexSource ??= static () => GameEntry.Data?.PVEMapDataManager.OpenLevel?.GetBossIndex() ?? 1;
        GameEntry.UI.OpenUIForm(UIFormWindowId.UI_BossHp, null, null);
    }

    public void CloseBossHP() => GameEntry.UI?.CloseUIForm(UIFormWindowId.UI_BossHp);

    public void CloseMainUI()
    {
        GameEntry.UI?.CloseUIForm(UIFormWindowId.UI_GameMainUI);
        // Forgotten at once, so the next OpenUI opens a new form and does not update the closed
        // one.
        GameLogic.UIGameMainUI = null;
    }

    public Vector3 GetLocalScale() => Transform.LocalScale;

    public void CleanUp() => GC.Collect();

    /// <summary>The level's part of the saved progress (where a restart resumes).</summary>
    public void Save(bool isApplicationQuit)
    {
        // Only the stored values can move ahead; Progress stays at the open level. Without
        // isApplicationQuit nothing but RemoveRollingAxis is written here.
        var prefs = EngineServices.Prefs;
        var s = Progress;
        prefs.SetInt(CommonConst.RemoveRollingAxis, s.RemoveRollingAxis ? 1 : 0);
        // Quitting with no health left sends the restart to the first level of the task.
        if (s.PlayerHP <= 0 && isApplicationQuit)
        {
            prefs.SetInt(CommonConst.CurrLevelIndex, 0);
            prefs.SetInt(CommonConst.CurrLevelId, Map.TaskGetNextLevel(0, true, -1));
        }
        // After a pick in the shop a restart resumes behind it: quitting in a shop at index 3
        // stores index 4 and that level's id.
        if (LevelType == MyCommonEnum.LevelType.Shop && isApplicationQuit && IsStaticClickAddLevel)
        {
            prefs.SetInt(CommonConst.CurrLevelIndex, s.CurrLevelIndex + 1);
            // the flag stays until the level closes: every later pick (the ad picks) saves again and must keep
            // the position behind the shop, or a restart would sell the shop again
            prefs.SetInt(CommonConst.CurrLevelId, Map.TaskGetNextLevel(s.CurrLevelIndex + 1, true, -1));
        }
        if (!IsComplete || !isApplicationQuit) return;
        // A completed boss or helicopter level ends its task, so the restart begins the next task
        // at index 0 with the agent's health stored as full.
        if (HasBossPoint || LevelType == MyCommonEnum.LevelType.Helicopter)
        {
            // CurrTask is wrapped to stay within the task list, while RealCurrTask below just
            // grows by one.
            int next = PVEMapDataManager.WrapTaskId(s.CurrTask + 1, default(DTTaskList).GetList().Count - 1);
            var agent = GameEntry.Data.UserDataManager.CurrRoleCtrl;
            if (agent.IsAlive() && agent!.RoleInfo != null) prefs.SetInt(CommonConst.PlayerHP, agent.RoleInfo.MaxHP);
            prefs.SetInt(CommonConst.CurrTask, next);
            prefs.SetInt(CommonConst.RealCurrTask, s.RealCurrTask + 1);
            prefs.SetInt(CommonConst.CurrLevelIndex, 0);
            prefs.SetInt(CommonConst.CurrLevelId, Map.TaskGetNextLevel(0, true, next));
            return;
        }
        // Any other completed level resumes at the one after it, in the same task.
        prefs.SetInt(CommonConst.CurrLevelIndex, s.CurrLevelIndex + 1);
        prefs.SetInt(CommonConst.CurrLevelId, Map.TaskGetNextLevel(s.CurrLevelIndex + 1, true, -1));
    }

    /// <summary>Writes the position of the level just opened.</summary>
    public void SaveGameLevelInfo()
    {
        // Copies Progress as it stands, so a restart in mid-level returns to this level until Save
        // stores a later position.
        var prefs = EngineServices.Prefs;
        var s = Progress;
        prefs.SetInt(CommonConst.CurrLevelIndex, s.CurrLevelIndex);
        prefs.SetInt(CommonConst.CurrLevelId, s.CurrLevelId);
        prefs.SetInt(CommonConst.CurrMapId, s.CurrMapId);
        prefs.SetInt(CommonConst.CurrTask, s.CurrTask);
        prefs.SetInt(CommonConst.RealCurrTask, s.RealCurrTask);
    }
}
