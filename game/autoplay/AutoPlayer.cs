using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// The scripted player (<c>--autoplay</c>): plays from the saved task through every task of the table to the wrap,
/// through the game's own input only. In play it holds a finger on the joystick and steers the agent along the
/// cheapest path over the level's path graph through a map of what the enemies see (<see cref="SneakPlanner"/>) to the
/// next thing worth reaching: a cage to open (after a death in the level, the guards first), a key and then its locked
/// door, the wire of a live power grid, the boss and its guards of a boss level, the gold runner, and at last the exit.
/// It lets go of the stick behind cover while the way ahead is watched, hunts the guard whose sight bars the way from
/// behind, charges a guard that sees it (circling a shield trooper, standing to shoot with a gun), and the agent attacks
/// whatever it locks on by itself. Off play it taps the buttons of whatever screen is up: the tap to start, the prop
/// store's most useful pick and its continue, the death screen's restart and give-up (the retry road) or its revive,
/// the skin recommendation's buy (or no-thanks), the boss shop's affordable offers and its continue, the settlement's
/// go and the money multiplier's no-thanks.
/// It stops (<see cref="Finished"/>) when the task wraps past the table's end, and gives up (<see cref="StuckReason"/>)
/// when nothing has moved on (a level opened or won, a guard down, the goal nearer, a screen tapped) for
/// <see cref="StuckSeconds"/> seconds of game time or one level kills the agent <see cref="MaxDeathsPerLevel"/> times
/// in a row.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    /// <summary>Finger ids (high, so they do not meet a test's fingers): the joystick's and the taps'.</summary>
    public const int StickFinger = 7, TapFinger = 8;

    /// <summary>Where the joystick finger goes down (the joystick's half of a 1280x720 screen) and how far it drags.</summary>
    public static readonly Vector2 Press = new(320f, 420f);
    public const float Drag = 80f;

    /// <summary>Frames between two refreshes of the sight map and the path; a waypoint counts as reached within <see cref="WaypointReach"/> metres.</summary>
    public const int ReplanFrames = 6;
    public const float WaypointReach = 0.4f;

    /// <summary>Frames between two taps on a screen (a screen's buttons often wake up a moment after it opens).</summary>
    public const int TapEvery = 20;

    /// <summary>Game seconds without progress after which the run fails naming the level (by default).</summary>
    public const float DefaultStuckSeconds = 90f;

    /// <summary>Game seconds without progress after which the run fails naming the level.</summary>
    public float StuckSeconds { get; set; } = DefaultStuckSeconds;

    /// <summary>Deaths in one level, without winning it, after which the level counts as one that cannot be won.</summary>
    public const int MaxDeathsPerLevel = 400;

    /// <summary>Seconds without progress after which the player passes over one more of the goals it could reach.</summary>
    public const float RethinkSeconds = 15f;

    /// <summary>Seconds the agent may stand still while the stick is held before it sidesteps.</summary>
    public const float WedgedSeconds = 0.5f;

    private InputScript? m_Script;
    private bool m_Down;
    private int m_Unheld;
    private int m_NextTap;
    private bool m_DeathUp;

    // path
    // PERF: room for the longest path over a level's grid, so following one never grows the list mid-fight
    private readonly List<Vector3> m_Path = new(PathRoom);
    private int m_Waypoint;
    private int m_SinceSearch = ReplanFrames;
    private Vector3 m_Goal;

    // the open level and what it holds, looked up once per level
    private GameLevel? m_Level;
    private int m_LevelId = -1;
    private Cage[] m_Cages = Array.Empty<Cage>();
    private DoorKey[] m_Keys = Array.Empty<DoorKey>();
    private Door[] m_Doors = Array.Empty<Door>();
    private Wire[] m_Wires = Array.Empty<Wire>();
    private Component[] m_Hazards = Array.Empty<Component>();
    private readonly SneakPlanner m_Planner = new();
    private readonly List<Vector3> m_Probe = new(PathRoom);

    private const int PathRoom = 256;

    // sneaking: waiting behind cover, and the guard hunted from behind when waiting does not help
    private float m_Waited;
    private float m_GoAnywayUntil;
    private int m_Hunt = -1;
    private float m_HuntUntil;
    private bool m_GoalIsEnemy;
    private int m_GoalEnemy = -1;
    private int m_LevelStartFrame;
    private int m_WonAtLevelStart;

    // progress and being wedged
    private float m_SinceProgress;
    private float m_BestDistance = float.MaxValue;
    private int m_LastEnemies = -1;
    private int m_LastEnemyHp = int.MaxValue;
    private int m_LastWon;
    private int m_LastTask = -1;
    private Vector3 m_LastPos;
    private float m_Still;
    private float m_SideUntil;
    private int m_Escape;
    private int m_Wedges;
    private const int EscapeCount = 5;
    private int m_DeathsHere;
    private int m_DeathsLevelId = -1;

    private readonly Action<bool> m_OnGameOver;

    /// <summary>One task's figures: frames from its first level's opening to the next task, deaths, retries, the levels won (ids, in order).</summary>
    public sealed class TaskFigures
    {
        public int Task = -1, Frames, Deaths, Retries, Revives;
        public readonly List<int> Won = new(64);
    }

    /// <summary>Per task played, in order (a task played again after a wrap has a second entry).</summary>
    public List<TaskFigures> Tasks { get; } = new();

    private TaskFigures m_Task = new();
    private int m_TaskStartFrame;

    private void BeginTask(int task)
    {
        m_LevelDeaths.Clear();
        m_Task = new TaskFigures { Task = task };
        m_TaskStartFrame = Time.FrameCount;
    }

    private void EndTask()
    {
        if (m_Task.Task < 0) return;
        m_Task.Frames = Time.FrameCount - m_TaskStartFrame;
        Tasks.Add(m_Task);
        m_Task = new TaskFigures();
    }

    /// <summary>The per-task figures as a JSON member (leading comma): <c>"task_figures":[{task, frames, deaths, retries, won: [level ids]}]</c>.</summary>
    public void AppendTaskFigures(System.Text.StringBuilder b)
    {
        b.Append(",\"task_figures\":[");
        // the task under way when the run stopped counts with its frames so far
        int count = Tasks.Count + (m_Task.Task >= 0 ? 1 : 0);
        for (int i = 0; i < count; i++)
        {
            var t = i < Tasks.Count ? Tasks[i] : m_Task;
            int frames = i < Tasks.Count ? t.Frames : Time.FrameCount - m_TaskStartFrame;
            if (i > 0) b.Append(',');
            b.Append("{\"task\":").Append(t.Task).Append(",\"frames\":").Append(frames).Append(",\"deaths\":").Append(t.Deaths)
                .Append(",\"retries\":").Append(t.Retries).Append(",\"revives\":").Append(t.Revives).Append(",\"won\":[");
            for (int k = 0; k < t.Won.Count; k++)
            {
                if (k > 0) b.Append(',');
                b.Append(t.Won[k]);
            }
            b.Append("]}");
        }
        b.Append(']');
    }

    /// <summary>Frames each won level took, from its opening to the next level's, in the order won.</summary>
    public List<int> LevelFrames { get; } = new();

    public int Deaths { get; private set; }

    /// <summary>Death screens left by their restart or give-up (the task starts again).</summary>
    public int Retries { get; private set; }

    /// <summary>Death screens left by the revive (the rewarded ad watched to its end): the level of death is played again.</summary>
    public int Revives { get; private set; }

    /// <summary>Deaths in a row in the task's first level after which its death screen's revive is taken too.</summary>
    public const int ReviveAfterDeaths = 2;

    /// <summary>Revives in a row in a later level before a restart plays the task again.</summary>
    public const int RevivesInARow = 11;

    /// <summary>Tasks the run has left behind (each change of the task that is not a retry).</summary>
    public int TasksDone { get; private set; }

    /// <summary>Tasks to play before the run ends as finished (0: every task to the wrap).</summary>
    public int TaskLimit { get; set; }

    /// <summary>Play goes on past the wrap (the soak): the wrapped tasks are played again and again.</summary>
    public bool KeepPlaying { get; set; }

    /// <summary>Times the task wrapped past the table's end.</summary>
    public int Passes { get; private set; }

    /// <summary>Raised at each wrap, before the run stops or goes on.</summary>
    public event Action<AutoPlayer>? PassEnded;

    /// <summary>Ends the run as finished (the soak has played long enough).</summary>
    public void Stop() => End();

    /// <summary>The run ends as finished; a level won but not yet left counts its frames.</summary>
    private void End()
    {
        if (m_Level != null && GameLogic.LevelsWon > m_WonAtLevelStart) LevelFrames.Add(Time.FrameCount - m_LevelStartFrame);
        m_Level = null;
        EndTask();
        Finished = true;
        Lift();
    }

    /// <summary>The task wrapped past the table's end: every task was played.</summary>
    public bool Finished { get; private set; }

    /// <summary>Why the player gave up (null while it plays); <see cref="StuckLevelId"/> names the level.</summary>
    public string? StuckReason { get; private set; }

    public int StuckLevelId { get; private set; } = -1;

    public int StuckTask { get; private set; } = -1;

    /// <summary>The task the run started at.</summary>
    public int FirstTask { get; private set; } = -1;

    public AutoPlayer() => m_OnGameOver = OnGameOver;

    public static AutoPlayer Create(InputScript script, float stuckSeconds = DefaultStuckSeconds)
    {
        var player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.m_Script = script;
        player.StuckSeconds = stuckSeconds;
        // the count is the run's own (a test process plays several runs)
        player.m_LastWon = GameLogic.LevelsWon;
        DontDestroyOnLoad(player.GameObject);
        GameLogic.GameOver += player.m_OnGameOver;
        return player;
    }

    protected override void OnDestroy() => GameLogic.GameOver -= m_OnGameOver;

    private void OnGameOver(bool failed)
    {
        if (!failed) return;
        Deaths++;
        m_Task.Deaths++;
        if (GameEntry.LogEnabled)
        {
            var agent = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
            Log.Info($"[AutoPlayer] died in level {m_LevelId} at {agent?.Transform.Position} goal {m_Goal} hunt {m_Hunt} seen by {m_SeenBy} reach {AgentReach()}");
        }
        int level = GameEntry.Data?.UserDataManager.ShareUserData.CurrLevelId ?? -1;
        m_LevelDeaths.TryGetValue(level, out int before);
        m_LevelDeaths[level] = before + 1;
        if (level != m_DeathsLevelId)
        {
            m_DeathsLevelId = level;
            m_DeathsHere = 0;
        }
        if (++m_DeathsHere >= MaxDeathsPerLevel) GiveUp($"the agent died {m_DeathsHere} times in a row in this level");
    }

    /// <summary>
    /// Seconds the agent stands at the start of an attempt at a level that has killed it <paramref name="deaths"/> times
    /// in this task: none the first time, then spread over 0 to 3.5 s. A level opens the same way each time and the
    /// player answers the same way, so without a change each retry would replay the same death; a later start meets
    /// the patrols elsewhere on their rounds.
    /// </summary>
    public static float StartWaitSeconds(int deaths)
    {
        if (deaths <= 0) return 0f;
        float f = deaths * 0.618034f;
        return (f - MathF.Floor(f)) * 3.5f;
    }

    private float m_StartWait;

    // deaths per level in the task under way (its levels come round again after each retry)
    private readonly Dictionary<int, int> m_LevelDeaths = new();

    private int LevelDeaths(int level) => m_LevelDeaths.TryGetValue(level, out int n) ? n : 0;

    private void GiveUp(string reason)
    {
        if (StuckReason != null || Finished) return;
        var share = GameEntry.Data?.UserDataManager.ShareUserData;
        StuckReason = reason;
        StuckLevelId = share?.CurrLevelId ?? -1;
        StuckTask = share?.CurrTask ?? -1;
        Lift();
    }

    private void Progress()
    {
        m_SinceProgress = 0f;
        m_Reversals = 0;
    }

    protected override void Update()
    {
        var script = m_Script;
        var data = GameEntry.Data;
        if (script == null || data == null || Finished || StuckReason != null) return;
        var share = data.UserDataManager.ShareUserData;
        if (GameEntry.Procedure?.CurrProcedure is not ProcedureWorldMap) return;

        // task changes: a wrap past the table's end is the end of the run
        if (m_LastTask < 0)
        {
            if (data.PVEMapDataManager.OpenLevel == null) return;
            m_LastTask = FirstTask = share.CurrTask;
            BeginTask(share.CurrTask);
        }
        else if (share.CurrTask != m_LastTask)
        {
            bool wrapped = share.CurrTask < m_LastTask || m_Rewind;
            m_Rewind = false;
            m_LastTask = share.CurrTask;
            TasksDone++;
            m_PassTasks = wrapped ? 0 : m_PassTasks + 1;
            EndTask();
            Progress();
            if (TaskLimit > 0 && !KeepPlaying && TasksDone >= TaskLimit && !wrapped)
            {
                End();
                return;
            }
            if (wrapped)
            {
                Passes++;
                PassEnded?.Invoke(this);
                if (!KeepPlaying)
                {
                    End();
                    return;
                }
            }
            BeginTask(share.CurrTask);
        }

        TrackLevel(data);
        if (GameLogic.LevelsWon != m_LastWon)
        {
            m_LastWon = GameLogic.LevelsWon;
            m_Task.Won.Add(m_LevelId);
            if (GameEntry.LogEnabled) Log.Info($"[AutoPlayer] won level {m_LevelId} (task {share.CurrTask}) at frame {Time.FrameCount}, state {GameLogic.GameState}");
            m_DeathsHere = 0;
            Progress();
        }

        m_SinceProgress += Time.DeltaTime;
        if (m_SinceProgress > StuckSeconds)
        {
            GiveUp($"no progress for {StuckSeconds:0} s of play (game state {GameLogic.GameState}, screens: {OpenFormNames()})");
            return;
        }

        if (TapScreens(script)) return;
        Steer(script, data);
        if (GameEntry.LogEnabled) LogHurt(data);
    }

    /// <summary>A new level is open: its objects are looked up and its frame count starts.</summary>
    private void TrackLevel(DataManager data)
    {
        var level = data.PVEMapDataManager.OpenLevel;
        // a level counts once it is open with its id (a pooled level reads -1 or 0 for a frame while it opens)
        if (level != null && level.m_LevelId <= 0) return;
        if (ReferenceEquals(level, m_Level) && (level == null || level.m_LevelId == m_LevelId)) return;
        if (level == null) return;
        if (m_Level != null && GameLogic.LevelsWon > m_WonAtLevelStart) LevelFrames.Add(Time.FrameCount - m_LevelStartFrame);
        m_Level = level;
        m_LevelId = level?.m_LevelId ?? -1;
        if (GameEntry.LogEnabled) Log.Info($"[AutoPlayer] level {m_LevelId} open at frame {Time.FrameCount}");
        m_LevelStartFrame = Time.FrameCount;
        m_StartWait = StartWaitSeconds(LevelDeaths(m_LevelId));
        m_WonAtLevelStart = GameLogic.LevelsWon;
        m_BestDistance = float.MaxValue;
        m_LastEnemies = -1;
        m_LastEnemyHp = int.MaxValue;
        m_SinceSearch = ReplanFrames;
        m_Path.Clear();
        Progress();
        if (level == null) return;
        m_Cages = level.GetComponentsInChildren<Cage>(true);
        m_Keys = level.GetComponentsInChildren<DoorKey>(true);
        m_Doors = level.GetComponentsInChildren<Door>(true);
        m_Wires = level.GetComponentsInChildren<Wire>(true);
        var hazards = new List<Component>();
        hazards.AddRange(level.GetComponentsInChildren<LaserLine>(true));
        hazards.AddRange(level.GetComponentsInChildren<PowerGrid>(true));
        hazards.AddRange(level.GetComponentsInChildren<DetectionCameraTrigger>(true));
        m_Hazards = hazards.ToArray();
        if (GameEntry.LogEnabled)
        {
            // a cage already open or hostages already following at the start of a level tell of a fault in the retry road
            var cb = new System.Text.StringBuilder($"[AutoPlayer] level {m_LevelId} cages:");
            foreach (var c in m_Cages) cb.Append($" {c.Transform.Position} rescued {c._IsRescue} active {c.GameObject.ActiveInHierarchy};");
            cb.Append($" hostages following {GameEntry.Data?.RoleDataManager.HostageCount()}");
            Log.Info(cb.ToString());
        }
        m_Planner.Reset();
        m_CoverUntil = m_CoverAgainAt = float.NegativeInfinity;
        m_HpSeen = -1;
        m_Hunt = -1;
        m_Waited = 0f;
    }

    // ---- screens

    /// <summary>Taps the next button of the screen that waits for the player; true when a screen holds the view.</summary>
    private bool TapScreens(InputScript script)
    {
        var ui = GameEntry.UI;
        if (ui == null) return false;
        var forms = ui.UIManager.OpenForms;
        Component? target = null;
        bool blocking = false, deathUp = false;
        // the rewarded ad's panel covers everything: closed once its countdown has run out
        var ad = AdPanel.Current;
        if (ad != null)
        {
            blocking = true;
            target = ad.CanClose ? ad.Transform.Find("Close") : null;
            // the screen under it is still up
            deathUp = m_DeathUp;
        }
        for (int i = forms.Count - 1; i >= 0 && target == null; i--)
        {
            var form = forms[i];
            if (!form.IsInitialized || !form.GameObject.ActiveInHierarchy) continue;
            if (ad != null) break;
            switch (form)
            {
                case UIGameMainUI main:
                    var start = main.m_tapToStart;
                    if (start != null && start.GameObject.ActiveInHierarchy) target = start;
                    break;
                case UIRollingStore store:
                    blocking = true;
                    target = StoreButton(store);
                    break;
                case UIDeath death:
                    blocking = true;
                    target = DeathButton(death);
                    deathUp = true;
                    break;
                case UISkinRecommend recommend:
                    blocking = true;
                    // the offered job is affordable and stronger than the one in use (more hit points, a harder blade)
                    target = Live(recommend.m_Buy) ?? Live(recommend.m_NoThanks);
                    break;
                case UIBossEndShop shop:
                    blocking = true;
                    target = BossShopButton(shop);
                    break;
                case UISettlement settlement:
                    blocking = true;
                    target = Live(settlement.m_GO);
                    RewindAtLimit(target);
                    break;
                case UIDoubleTheMoney money:
                    blocking = true;
                    target = Live(money.NOThanks);
                    break;
                case UINoviceTips tips:
                    blocking = true;
                    target = Live(tips.m_Next);
                    break;
            }
        }
        // a death screen left behind: the restart or the give-up was taken, or the revive after its ad
        if (m_DeathUp && !deathUp)
        {
            if (m_ReviveAsked)
            {
                Revives++;
                m_Task.Revives++;
            }
            else
            {
                Retries++;
                m_Task.Retries++;
            }
        }
        if (!deathUp) { m_ReviveAsked = false; m_ReviveTaps = 0; }
        m_DeathUp = deathUp;
        if (blocking || target != null) Lift();
        if (target == null || Time.FrameCount < m_NextTap) return blocking;
        m_NextTap = Time.FrameCount + TapEvery;
        Tap(script, target);
        return true;
    }

    // the soak with a task limit: tasks done since the last wrap, and a rewind under way
    private int m_PassTasks;
    private bool m_Rewind;

    /// <summary>
    /// The soak with a task limit plays those tasks round and round: at the last one's settlement the saved task is
    /// set back to just before the first, so its go opens the first task again (a wrap of the shorter table).
    /// </summary>
    private void RewindAtLimit(Component? go)
    {
        if (go == null || !KeepPlaying || TaskLimit <= 0 || m_PassTasks + 1 < TaskLimit || Time.FrameCount < m_NextTap) return;
        var share = GameEntry.Data?.UserDataManager.ShareUserData;
        if (share == null) return;
        share.CurrTask = FirstTask - 1;
        // the first task opening again is a change of task even when it is the one just played (a table of one)
        m_LastTask = FirstTask - 1;
        m_Rewind = true;
    }

    /// <summary>
    /// The death screen's way on: in the task's first level the restart of the task (the retry road) and, after two
    /// deaths in a row there, the revive; beyond it the revive at once (its rewarded ad watched to the end; headless
    /// frames count the ad's seconds, so runs still repeat).
    /// </summary>
    private Button? DeathButton(UIDeath death)
    {
        bool again = death.m_AgainPanel != null && death.m_AgainPanel.ActiveInHierarchy;
        // beyond the task's first level the revive rebuilds the level of death instead of playing the task again, for a
        // few deaths in a row: then a restart, so the task comes round again with other picks; in the first level it
        // restarts the task as a revive does (after two deaths in a row there); an ad that did not come (the screen
        // stays, with a tip) leaves the restart
        bool later = (GameEntry.Data?.UserDataManager.ShareUserData.CurrLevelIndex ?? 0) > 0;
        bool take = later ? m_DeathsHere % (RevivesInARow + 1) != 0 : m_DeathsHere >= ReviveAfterDeaths;
        if (take && m_ReviveTaps < ReviveTapLimit)
        {
            var revive = Live(again ? death.m_Revive : death.m_KeepPlaying);
            if (revive != null)
            {
                if (Time.FrameCount >= m_NextTap) { m_ReviveAsked = true; m_ReviveTaps++; }
                return revive;
            }
        }
        return again ? Live(death.m_Lose) : Live(death.m_ComeBack);
    }

    // the revive: asked for on this death screen, and taps on it so far (an ad that does not come is not waited for)
    private bool m_ReviveAsked;
    private int m_ReviveTaps;
    private const int ReviveTapLimit = 3;

    /// <summary>
    /// The boss shop: an offer the money affords is bought (a gun or the master key, which the prop store's reels then
    /// draw too), then the continue. A bought offer's button hides, so each is tapped once.
    /// </summary>
    private static Button? BossShopButton(UIBossEndShop shop)
    {
        int money = GameEntry.Data?.UserDataManager.ShareUserData.Money ?? 0;
        for (int i = 0; i < shop.IconMappings.Count && i < 2; i++)
        {
            var buy = Live(i == 0 ? shop.m_PlayLeftButton : shop.m_PlayRightButton);
            if (buy != null && shop.IconMappings[i].PropertyPrices <= money) return buy;
        }
        return Live(shop.m_ContinueButton);
    }

    private static Button? Live(Button? button) => button != null && button.GameObject.ActiveInHierarchy && button.IsInteractable() ? button : null;

    /// <summary>
    /// The prop store: once the reels rest, the free pick goes to the reel whose prop helps most (see
    /// <see cref="PropWorth"/>), then continue.
    /// </summary>
    private Button? StoreButton(UIRollingStore store)
    {
        bool hostages = m_Cages.Length > 0;
        if (!store.IsOnClick)
        {
            for (int i = 0; i < store.m_Rollings.Count; i++)
            {
                var reel = store.m_Rollings[i];
                if (reel.IsMoving) return null;
            }
            Button? best = null;
            int bestWorth = int.MinValue;
            for (int i = 0; i < store.m_Rollings.Count; i++)
            {
                var item = store.m_Rollings[i].GetAxisItem;
                if (item == null || item.Taken) continue;
                var button = Live(item.GetComponentInChildren<Button>(true) ?? item.GetComponent<Button>());
                if (button == null) continue;
                int worth = PropWorth(item.PropId, hostages);
                if (worth > bestWorth) { bestWorth = worth; best = button; }
            }
            if (best != null) return best;
        }
        return Live(store.m_continueGame);
    }

    /// <summary>
    /// How much a prop helps a player that sneaks and fights at close range: a gun most (it fights from beyond a
    /// guard's reach), then the shield, camouflage, healing, sprint shoes, the jammer and the master key; money least.
    /// The launchers' blasts come after the other guns, and last of all where there are hostages to lead out.
    /// </summary>
    public static int PropWorth(int propId, bool hostages) => propId switch
    {
        8 or 11 => hostages ? 1 : 45,               // launchers
        9 or 10 or 12 or 13 => 100,                 // the Max guns
        6 or 7 or 24 or 26 or 27 or 22 => 90,       // guns
        5 or 25 => 80,                              // pistols
        16 => 70,                                   // shield
        18 or 21 => 60,                             // camouflage
        14 or 15 => 50,                             // healing
        17 => 40,                                   // sprint shoes
        19 => 35,                                   // jammer (cameras sleep)
        20 => 30,                                   // master key
        4 or 23 => 20,                              // thrown blades
        _ => 0,                                     // money
    };

    private void Tap(InputScript script, Component target)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)target.Transform).GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f);
        script.Tap(InputScript.NextFrame, TapFinger, centre);
        Progress();
    }

    private string OpenFormNames()
    {
        var ui = GameEntry.UI;
        if (ui == null) return "";
        var names = new List<string>();
        foreach (var f in ui.UIManager.OpenForms)
            if (f is not UIRoleHeadBar && !names.Contains(f.GetType().Name)) names.Add(f.GetType().Name);
        return string.Join(",", names);
    }

    // ---- play

    private void Lift()
    {
        if (m_Down) m_Script?.TouchUp(InputScript.NextFrame, StickFinger);
        m_Down = false;
    }

    private void Steer(InputScript script, DataManager data)
    {
        var level = m_Level;
        var joystick = GameEntry.Input?.Joystick;
        var agent = data.UserDataManager.CurrRoleCtrl;
        bool play = GameLogic.GameState == MyCommonEnum.GameState.InTheGame && joystick.IsAlive() && joystick!.GameObject.ActiveInHierarchy
            && level != null && agent.IsAlive() && agent!.RoleInfo is { IsDie: false };
        if (!play)
        {
            Lift();
            return;
        }
        // a level that killed the agent before: it first lets the guards walk on for a while
        if (m_StartWait > 0f)
        {
            m_StartWait -= Time.DeltaTime;
            Lift();
            return;
        }
        var from = agent!.Transform.Position;
        if (level!.EnemyCount != m_LastEnemies)
        {
            m_LastEnemies = level.EnemyCount;
            m_BestDistance = float.MaxValue;
            Progress();
        }
        // a hit that does not kill (a boss's share) is progress too
        int hp = EnemyHp(level);
        if (hp < m_LastEnemyHp) Progress();
        m_LastEnemyHp = hp;
        WatchFight(agent, from);
        WatchCover(agent, from);
        var next = NextPoint(level, from);
        if (GameEntry.LogEnabled && Time.FrameCount % 120 == 0)
            Log.Info($"[AutoPlayer] level {m_LevelId} agent {from} goal {m_Goal} path {m_Path.Count} wp {m_Waypoint} drag {joystick!.IsDraging} state {agent.CurrRoleFSMState} lock {agent.LockEnemy?.Name} enemies {level.EnemyCount} move {agent.IsMove} speed {RoleCtrl.CurrentPlayerRecord?.MoveSpeed}+{RoleCtrl.CurrentPlayerRecord?.AddSpeed} keys {GameEntry.Data?.UserDataManager.ShareUserData.DoorKeyCount} locked {AnyLockedDoor()} hunt {m_Hunt} seen {m_SeenBy} wait {m_Waited:0.0} {BossState(level)}");
        float goalDistance = Flat(m_Goal - from).Length();
        if (goalDistance < m_BestDistance - 0.5f)
        {
            m_BestDistance = goalDistance;
            Progress();
        }

        if (next is not { } at)
        {
            // behind cover: the stick is let go until the way ahead is out of sight
            Lift();
            m_Still = 0f;
            m_LastPos = from;
            return;
        }

        // standing still with the stick held: a sidestep for a moment
        float dt = Time.DeltaTime;
        if (m_Down && Flat(from - m_LastPos).LengthSquared() < 0.0004f) m_Still += dt;
        else m_Still = 0f;
        m_LastPos = from;
        float now = Time.GameTime;
        if (m_Still > WedgedSeconds)
        {
            // the agent does not slide along a wall it walks into at a slant: each time it stays wedged it tries the
            // next way out, first the two straight parts of the way it wants, then left, right and back
            m_Still = 0f;
            // what it walked into is marked on the sight map's grid: the next paths go round it
            var want = Flat(at - from);
            // not next to the goal (a door or the exit car opens when walked into)
            if (want.LengthSquared() > 1e-4f && Flat(m_Goal - from).Length() > 2.5f)
            {
                want = Vector2.Normalize(want) * 0.7f;
                m_Planner.Block(from + new Vector3(want.X, 0f, want.Y), from);
            }
            m_SideUntil = now + 0.8f;
            m_Escape = m_Wedges++ % EscapeCount;
            m_SinceSearch = ReplanFrames;
            m_HeadingUntil = float.NegativeInfinity;
        }
        else if (m_Still == 0f && now > m_SideUntil + 2f) m_Wedges = 0;
        var flat = Flat(at - from);
        if (now < m_SideUntil) flat = SafeEscape(from, flat, m_Escape);
        // pinned for seconds with the stick held (the sidesteps did not free it): back to the middle of its node and a
        // fresh path from there, each time from a node further round
        if (!m_Down || Flat(from - m_Anchor).LengthSquared() > 0.25f)
        {
            m_Anchor = from;
            m_AnchorTime = now;
        }
        else if (now - m_AnchorTime > PinnedSeconds)
        {
            m_AnchorTime = now;
            m_FreeUntil = now + 0.8f;
            m_FreeTo = FreeNode(level, from, m_Pins++, m_Planner);
            if (GameEntry.LogEnabled) LogNear(from);
            m_SinceSearch = ReplanFrames;
            m_HeadingUntil = float.NegativeInfinity;
        }
        BackOffLockedDoor(from, now);
        if (now < m_FreeUntil) flat = Flat(m_FreeTo - from);
        var aim = flat.LengthSquared() > 1e-4f ? Vector2.Normalize(flat) * Drag : Vector2.Zero;

        int frame = InputScript.NextFrame;
        if (!m_Down)
        {
            script.TouchDown(frame, StickFinger, Press);
            m_Down = true;
            m_Unheld = 0;
            return;
        }
        // a press that landed while a screen covered the joystick is lifted and tried again
        if (!joystick!.IsDraging && ++m_Unheld > 10)
        {
            Lift();
            return;
        }
        if (joystick.IsDraging) m_Unheld = 0;
        script.TouchMove(frame, StickFinger, Press + aim);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // the log's view of a run (--log only): what hurt the agent, and what it was pinned against
    private static readonly Collider[] s_Near = new Collider[32];
    private int m_LastHp = -1;

    /// <summary>Logs each loss of the agent's hit points with the enemies within 16 m: where, what they do, whether they see it.</summary>
    private void LogHurt(DataManager data)
    {
        var agent = data.UserDataManager.CurrRoleCtrl;
        int hp = agent?.RoleInfo?.CurrHP ?? -1;
        if (hp < m_LastHp && hp >= 0 && m_Level != null && agent != null)
        {
            var from = agent.Transform.Position;
            var b = new System.Text.StringBuilder($"[AutoPlayer] hurt {m_LastHp}->{hp} at {from} goal {m_Goal}:");
            var points = m_Level.arrEnemySpawnPoint;
            for (int i = 0; i < points.Length; i++)
            {
                var role = points[i]?._RoleCtrl;
                if (!role.IsAlive() || role!.RoleInfo is not RoleInfoMonster { IsDie: false } m) continue;
                float d = Flat(role.Transform.Position - from).Length();
                if (d > 16f) continue;
                b.Append($" #{i} {role.Transform.Position} d{d:0.0} st {role.CurrRoleFSMState} look {m.IsLookPlayer} range {m.AttackRange};");
            }
            Log.Info(b.ToString());
        }
        m_LastHp = hp;
    }

    /// <summary>Logs what the pinned agent touches (the solid colliders round it that its controller meets) and the path it wants.</summary>
    private void LogNear(Vector3 from)
    {
        var me = GameEntry.Data!.UserDataManager.CurrRoleCtrl!;
        int n = Physics.OverlapCapsule(from + new Vector3(0f, 0.4f, 0f), from + new Vector3(0f, 1.4f, 0f), 0.45f, s_Near);
        var b = new System.Text.StringBuilder($"[AutoPlayer] pinned at {from} goal {m_Goal} path");
        for (int i = m_Waypoint; i < m_Path.Count; i++) b.Append(' ').Append(m_Path[i]);
        b.Append(" near:");
        for (int i = 0; i < n; i++)
        {
            var c = s_Near[i];
            if (c.IsTrigger || c.Transform.IsChildOf(me.Transform) || Physics.GetIgnoreLayerCollision(me.GameObject.Layer, c.GameObject.Layer)) continue;
            var (min, max) = c.Bounds;
            b.Append($" {c.GameObject.Name}/{c.GetType().Name} L{c.GameObject.Layer} par {c.Transform.Parent?.GameObject.Name} [{min} {max}]");
        }
        Log.Info(b.ToString());
    }

    /// <summary>Seconds without leaving half a metre round one spot, the stick held, before the player frees itself.</summary>
    public const float PinnedSeconds = 3f;

    /// <summary>Seconds beside a locked door, a key in hand, before the agent steps back out of its reach.</summary>
    public const float DoorNudgeSeconds = 1.5f;

    private float m_AtDoor;
    private int m_LastKeys;

    /// <summary>
    /// A locked door opens when the agent walks into its reach with a key: one picked up inside the reach (a key next
    /// to its door) opens nothing until the agent has left it. Pressed against a locked door with a key, it steps back
    /// a few metres and comes again.
    /// </summary>
    private void BackOffLockedDoor(Vector3 from, float now)
    {
        int keys = GameEntry.Data?.UserDataManager.ShareUserData.DoorKeyCount ?? 0;
        bool picked = keys > m_LastKeys;
        m_LastKeys = keys;
        if (now < m_FreeUntil || keys <= 0) { m_AtDoor = 0f; return; }
        Door? near = null;
        for (int i = 0; i < m_Doors.Length; i++)
        {
            var d = m_Doors[i];
            if (!d.IsAlive() || d.IsEndDoor || d.IsHaveDoorKey || !d.GameObject.ActiveInHierarchy) continue;
            if (Flat(d.Transform.Position - from).LengthSquared() < 2.6f * 2.6f) { near = d; break; }
        }
        if (near == null) { m_AtDoor = 0f; return; }
        m_AtDoor += Time.DeltaTime;
        // a key just picked up beside its door: out of the door's reach at once, before the hostages close in
        if (!picked && m_AtDoor < DoorNudgeSeconds) return;
        m_AtDoor = 0f;
        // a free spot a couple of metres off, as far from the door as may be and clear of the hostages behind
        var graph = m_Level?.m_AstarPath;
        var door = near.Transform.Position;
        var hostages = GameEntry.Data?.RoleDataManager.ListHostage;
        float best = float.MinValue;
        var to = from;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            var p = from + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 2f;
            if (graph == null || !graph.IsScanned || !graph.NodeAt(p, out int x, out int z) || !graph.IsWalkable(x, z) || !graph.Clear(from, p)) continue;
            float score = Flat(p - door).Length();
            for (int h = 0; hostages != null && h < hostages.Count; h++)
                if (hostages[h].IsAlive() && DistanceToSegment(Flat(hostages[h].Transform.Position), Flat(from), Flat(p)) < 0.7f) score -= 10f;
            if (score > best) { best = score; to = p; }
        }
        m_FreeTo = to;
        m_FreeUntil = now + 1.2f;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    private Vector3 m_Anchor, m_FreeTo;
    private float m_AnchorTime, m_FreeUntil;
    private int m_Pins;

    /// <summary>Where a pinned agent steps to: the centre of its node the first time, then a metre and a half north,
    /// east, south and west in turn (the n-th time), to a walkable node.</summary>
    private static Vector3 FreeNode(GameLevel level, Vector3 from, int n, SneakPlanner planner)
    {
        var graph = level.m_AstarPath;
        if (graph == null || !graph.IsScanned || !graph.NearestWalkable(from, out int x, out int z)) return from;
        if (n == 0) return graph.NodeCenter(x, z);
        for (int k = 0; k < 4; k++)
        {
            int d = (n + k) % 4;
            var step = d switch { 0 => new Vector3(0f, 0f, 1.5f), 1 => new Vector3(1.5f, 0f, 0f), 2 => new Vector3(0f, 0f, -1.5f), _ => new Vector3(-1.5f, 0f, 0f) };
            graph.NodeAt(from + step, out int tx, out int tz);
            // not into a beam (the hostages behind would follow)
            if (graph.IsWalkable(tx, tz) && !planner.Hazard(planner.NodeOf(from + step))) return from + step;
        }
        return graph.NodeCenter(x, z);
    }

    /// <summary>
    /// The first way out from <paramref name="n"/> on whose step no laser beam, grid or camera lies (a sidestep must not
    /// walk the hostages behind into a beam); none at all: the way wanted.
    /// </summary>
    private Vector2 SafeEscape(Vector3 from, Vector2 d, int n)
    {
        for (int k = 0; k < EscapeCount; k++)
        {
            var e = Escape(d, (n + k) % EscapeCount);
            if (e.LengthSquared() < 1e-6f) continue;
            var step = Vector2.Normalize(e) * 0.8f;
            if (!m_Planner.Hazard(m_Planner.NodeOf(from + new Vector3(step.X, 0f, step.Y)))) return e;
        }
        return d;
    }

    /// <summary>Way out number <paramref name="n"/> from a wedge, for the wanted direction <paramref name="d"/>.</summary>
    private static Vector2 Escape(Vector2 d, int n) => n switch
    {
        0 => new Vector2(d.X, 0f),
        1 => new Vector2(0f, d.Y),
        2 => new Vector2(-d.Y, d.X),
        3 => new Vector2(d.Y, -d.X),
        _ => -d,
    };

    /// <summary>
    /// The point to head for now: the next waypoint of the cheapest path to the current goal (the sight map and the
    /// path refreshed every <see cref="ReplanFrames"/> frames); null when the player waits behind cover for the cone
    /// ahead to turn away.
    /// </summary>
    private Vector3? NextPoint(GameLevel level, Vector3 from)
    {
        var graph = level.m_AstarPath;
        m_AgentPos = from;
        m_SeenBy = SeenBy(level, from, out float seenAt);
        if (m_SeenBy >= 0 && m_Hunt != m_SeenBy && seenAt < (AgentReach() >= GunReach ? AgentReach() + ChargeMargin : Math.Max(AgentReach() + ChargeMargin, SightReach(level, m_SeenBy))))
        {
            // seen from close by: go at it rather than turn a back to it
            m_Hunt = m_SeenBy;
            m_HuntUntil = Time.GameTime + HuntSeconds;
            m_SinceSearch = ReplanFrames;
        }
        if (++m_SinceSearch >= ReplanFrames)
        {
            m_SinceSearch = 0;
            m_Waypoint = 0;
            if (graph != null && graph.IsScanned) m_Planner.Refresh(level, graph, m_Hazards, m_Doors, HaveKey(), Escorting());
            PickGoal(level, from, graph);
        }
        while (m_Waypoint < m_Path.Count)
        {
            var d = m_Path[m_Waypoint] - from;
            if (d.X * d.X + d.Z * d.Z > WaypointReach * WaypointReach) break;
            m_Waypoint++;
        }
        var at = m_Waypoint < m_Path.Count ? m_Path[m_Waypoint] : m_Goal;
        if (HoldAndShoot(from)) return null;
        if (InCover && Flat(m_Cover - from).Length() < 0.45f) return null;
        return ShouldWait(from) ? null : at;
    }

    /// <summary>
    /// Whether to stand still: the way ahead (<see cref="LookAhead"/> metres along the path) is seen now or soon while
    /// the agent itself stands unseen. Not near the enemy it goes for, and never longer than <see cref="MaxWait"/>
    /// seconds at a time: then the guard whose sight blocks the way is hunted from behind, or the way taken anyway.
    /// </summary>
    private bool ShouldWait(Vector3 from)
    {
        float now = Time.GameTime;
        // long without progress the waiting itself may be what holds the player: it goes on regardless for a while
        if (!m_Planner.Ready || now < m_GoAnywayUntil || (m_SinceProgress % RethinkSeconds) > RethinkSeconds - 5f) return Waiting(false);
        // an attempt this long has waited enough: a guard that watches the way for good is walked past
        if (Time.FrameCount - m_LevelStartFrame > PatientFrames) return Waiting(false);
        int here = m_Planner.NodeOf(from);
        if (m_Planner.SeenNow(here) || m_SeenBy >= 0) return Waiting(false);
        if (m_GoalIsEnemy && Flat(m_Goal - from).Length() < 3f) return Waiting(false);
        int blocker = -2;
        var p = from;
        float left = LookAhead;
        for (int i = m_Waypoint; i < m_Path.Count && left > 0f && blocker == -2; i++)
        {
            var q = m_Path[i];
            float len = Flat(q - p).Length();
            int steps = Math.Max(1, (int)(Math.Min(len, left) / 0.3f));
            for (int k = 1; k <= steps; k++)
            {
                var x = Vector3.Lerp(p, q, Math.Min(1f, k * 0.3f / Math.Max(len, 1e-3f)));
                int n = m_Planner.NodeOf(x);
                if (n != here && m_Planner.Watched(n))
                {
                    int owner = m_Planner.OwnerAt(n);
                    // the enemy gone for does not hold the player back
                    if (!m_GoalIsEnemy || owner != m_GoalEnemy) { blocker = owner; break; }
                }
            }
            left -= len;
            p = q;
        }
        if (blocker == -2) return Waiting(false);
        m_Waited += Time.DeltaTime;
        if (m_Waited > MaxWait)
        {
            m_Waited = 0f;
            if (blocker >= 0 && m_Hunt != blocker)
            {
                m_Hunt = blocker;
                m_HuntUntil = now + HuntSeconds;
                m_SinceSearch = ReplanFrames;
            }
            else m_GoAnywayUntil = now + 1.5f;
            return false;
        }
        return true;
    }

    /// <summary>
    /// The enemy that sees the agent now (its spawn point index, -1 for none; the nearest of several). One that sees
    /// it from close by is charged: the agent's weapon fires at whatever it locks on.
    /// </summary>
    private int SeenBy(GameLevel level, Vector3 from, out float distance)
    {
        int best = -1;
        distance = float.MaxValue;
        var points = level.arrEnemySpawnPoint;
        for (int i = 0; i < points.Length; i++)
        {
            var role = points[i]?._RoleCtrl;
            if (!role.IsAlive() || role!.RoleInfo is not RoleInfoMonster { IsDie: false, IsLookPlayer: true } || !role.GameObject.ActiveInHierarchy) continue;
            float d = Flat(role.Transform.Position - from).Length();
            if (d < distance) { distance = d; best = i; }
        }
        return best;
    }

    private int m_SeenBy = -1;

    /// <summary>Weapon reach from which the agent stands and shoots at an enemy that sees it instead of running at it.</summary>
    public const float GunReach = 4f;

    /// <summary>Seconds since the agent's last attack within which it keeps standing to shoot.</summary>
    public const float ShotSeconds = 1.5f;

    private float m_LastShot = float.NegativeInfinity;

    /// <summary>
    /// Seen, with a gun, and the agent's weapon on an enemy within its reach: it stands and shoots (it fires at what it
    /// locks on while the stick is let go, and a gun outreaches a guard's).
    /// </summary>
    private bool HoldAndShoot(Vector3 from)
    {
        if (m_SeenBy < 0) return false;
        float reach = AgentReach();
        if (reach < GunReach) return false;
        var agent = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
        var target = agent?.LockEnemy;
        if (!target.IsAlive() || target!.RoleInfo is not RoleInfoMonster { IsDie: false }) return false;
        // only while the gun is at work: a lock it does not fire on (a wall, a shield between) is no reason to stand
        if (agent!.CurrRoleFSMState == MyCommonEnum.RoleFSMState.Attack) m_LastShot = Time.GameTime;
        if (Time.GameTime - m_LastShot > ShotSeconds) return false;
        return Flat(target.Transform.Position - from).Length() <= reach;
    }

    private bool Waiting(bool wait)
    {
        if (!wait) m_Waited = 0f;
        return wait;
    }

    /// <summary>Metres beyond the agent's weapon reach within which an enemy that sees it is charged.</summary>
    public const float ChargeMargin = 3f;

    /// <summary>How far the enemy of a spawn point shoots (0 for none).</summary>
    private static float SightReach(GameLevel level, int index)
        => EnemyAt(level, index)?.RoleInfo is RoleInfoMonster m ? m.AttackRange + 1f : 0f;

    private static float AgentReach()
        => GameEntry.Data?.UserDataManager.CurrRoleCtrl?.RoleInfo?.EquipmentInfo is MainPlayerEquipmentInfo w ? w.AttackRange : 0f;

    /// <summary>Frames of one attempt at a level after which the player no longer waits behind cover.</summary>
    public const int PatientFrames = 60 * 150;

    /// <summary>Metres of the path ahead checked for sight before walking on; seconds of waiting at most.</summary>
    public const float LookAhead = 1.8f, MaxWait = 4f, HuntSeconds = 15f;

    /// <summary>
    /// The first goal the planner finds a way to, in this order: while a cage is closed the nearest guard (from
    /// behind), the nearest closed cage, the nearest key while a
    /// locked door stands, the wire of a live power grid, the guard being hunted (from behind), in a boss level (or
    /// one with no exit) the nearest guard and the boss last, then the exit; with no way to any of them, straight at
    /// the exit.
    /// </summary>
    private void PickGoal(GameLevel level, Vector3 from, GridGraph? graph, bool noSkip = false)
    {
        bool scanned = graph != null && graph.IsScanned && m_Planner.Ready;
        if (InCover && scanned && m_Planner.FindPath(from, m_Cover, m_Probe, out _, out _))
        {
            SetGoal(m_Cover, -1);
            m_Path.Clear();
            m_Path.AddRange(m_Probe);
            return;
        }
        if (m_Hunt >= 0 && (Time.GameTime > m_HuntUntil || EnemyAt(level, m_Hunt) == null)) m_Hunt = -1;
        // long without progress the player passes over the first goals it could reach and tries the next ones, round
        // and round (the count of goals found the last time keeps the skip within them)
        int skip = noSkip ? 0 : (int)(m_SinceProgress / RethinkSeconds);
        if (skip > 0 && m_GoalsFound > 0) skip %= m_GoalsFound + 1;
        int found = 0;
        // PERF: at most a handful of searches every few frames over a grid of a few hundred nodes
        // a freed hostage follows the agent and takes the shots meant for it: after every other death in this level
        // the guards go first where a hostage waits
        bool clearFirst = NearestCage(from) != null && LevelDeaths(m_LevelId) % 2 == 1;
        for (int round = 0; round < 2; round++)
        for (int pass = -1; pass < 7; pass++)
        {
            int enemy = -1;
            Vector3? goal = pass switch
            {
                -1 => clearFirst ? Behind(level, enemy = NearestEnemy(level, from, false, true)) : null,
                0 => NearestCage(from),
                1 => AnyLockedDoor() ? HaveKey() ? NearestLockedDoor(from) : NearestKey(from) : null,
                2 => NearestLiveWire(from),
                3 => m_Hunt >= 0 ? Behind(level, enemy = m_Hunt) : null,
                4 => level.LevelType == MyCommonEnum.LevelType.Boss || level.LevelEnd == null ? Behind(level, enemy = NearestEnemy(level, from, false)) : null,
                5 => skip > 0 ? Behind(level, enemy = NearestEnemy(level, from, true)) : null,
                _ => level.LevelEnd != null ? level.LevelEnd.RidePoint(from.Y) : null,
            };
            if (goal == null) continue;
            if (!scanned)
            {
                SetGoal(goal.Value, enemy);
                m_Path.Clear();
                return;
            }
            if (m_Planner.FindPath(from, goal.Value, m_Probe, out bool reached, out _) && (reached || round == 1))
            {
                found++;
                if (skip-- > 0) continue;
                if (KeepHeading(from, goal.Value)) return;
                SetGoal(goal.Value, enemy);
                m_Path.Clear();
                m_Path.AddRange(m_Probe);
                m_HeadingUntil = Time.GameTime + HoldSeconds;
                return;
            }
        }
        m_GoalsFound = found;
        if (found > 0 && !noSkip)
        {
            // every goal found was passed over: the first again
            PickGoal(level, from, graph, true);
            return;
        }
        m_Path.Clear();
        SetGoal(level.LevelEnd != null ? level.LevelEnd.RidePoint(from.Y) : from, -1);
    }

    private int m_GoalsFound;

    /// <summary>
    /// Seconds a fresh path's way is held: a new path to the same goal that turns back on it waits that long, doubled
    /// for each turn back since the last progress (up to eight times).
    /// </summary>
    public const float HoldHeadingSeconds = 1.5f;

    private float m_HeadingUntil = float.NegativeInfinity;

    /// <summary>
    /// Whether the path being followed stays, rather than the new one just found to the same goal: the new one sets off
    /// the opposite way, and the old one was taken less than <see cref="HoldHeadingSeconds"/> ago. Two ways round an
    /// obstacle can each look cheaper from the node beside the other, and replanning every few frames would then turn
    /// the agent back and forth on one spot for good. A kept path goes on from its point nearest the agent.
    /// </summary>
    private bool KeepHeading(Vector3 from, Vector3 goal)
    {
        if (m_Path.Count < 2 || Flat(goal - m_Goal).LengthSquared() > 1f) return false;
        int near = NearestOnPath(m_Path, from);
        if (near + 1 >= m_Path.Count) return false;
        var kept = Flat(m_Path[near + 1] - from);
        var fresh = m_Probe.Count > 1 ? Flat(m_Probe[1] - from) : Vector2.Zero;
        if (kept.LengthSquared() < 1e-4f || fresh.LengthSquared() < 1e-4f || Vector2.Dot(kept, fresh) >= 0f) return false;
        if (Time.GameTime >= m_HeadingUntil)
        {
            // turning back is allowed; the more often without progress, the longer the next way is held
            m_Reversals++;
            return false;
        }
        m_Waypoint = near + 1;
        return true;
    }

    // ways turned back on since the last progress
    private int m_Reversals;

    private float HoldSeconds => HoldHeadingSeconds * (1 << Math.Min(m_Reversals, 3));

    /// <summary>The index of the path point nearest <paramref name="p"/>.</summary>
    private static int NearestOnPath(List<Vector3> path, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < path.Count; i++)
        {
            float d = Flat(path[i] - p).LengthSquared();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The living enemy of a spawn point (null when none).</summary>
    private static RoleCtrl? EnemyAt(GameLevel level, int index)
    {
        var points = level.arrEnemySpawnPoint;
        if ((uint)index >= (uint)points.Length) return null;
        var role = points[index]?._RoleCtrl;
        return role.IsAlive() && role!.RoleInfo is { IsDie: false } && role.GameObject.ActiveInHierarchy ? role : null;
    }

    /// <summary>
    /// Where to come at an enemy from: a step behind its back. A boss, the gold runner or a guard that sees the agent
    /// anyway: straight at it. A shield trooper that sees the agent cannot be hurt from the front: the player circles
    /// it, heading for a point beside and behind it on the agent's side, which moves on as the trooper turns.
    /// </summary>
    private Vector3? Behind(GameLevel level, int index)
    {
        var role = EnemyAt(level, index);
        if (role == null) return null;
        var p = role.Transform.Position;
        if (m_Around > 0 && index == m_AroundEnemy)
        {
            // close by and still not fighting it (a wall edge or a door leaf between): the next way round
            float a = m_Around * MathF.PI / 4f;
            return p + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * Math.Clamp(AgentReach() * 0.7f, 1f, 3f);
        }
        bool shield = role.RoleInfo is RoleInfoMonster { EquipmentInfo: EnemyEquipmentInfo { ShieldPrefabId: not 0 } };
        bool sees = role.RoleInfo is RoleInfoMonster { IsLookPlayer: true };
        if (role.RoleMonsterAI is { IsBoss: true } || (!shield && sees)) return p;
        var f = Vector3.Normalize(new Vector3(role.Transform.Forward.X, 0f, role.Transform.Forward.Z) + new Vector3(0f, 0f, 1e-4f));
        if (shield && sees && m_AgentPos is { } agent)
        {
            var to = agent - p;
            float side = f.X * to.Z - f.Z * to.X >= 0f ? 1f : -1f;
            // 130 degrees off its facing, on the side the agent is on
            float a = -side * 130f * MathF.PI / 180f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var d = new Vector3(f.X * c + f.Z * s, 0f, -f.X * s + f.Z * c);
            return p + d * OrbitDistance;
        }
        return p - f * BehindDistance;
    }

    /// <summary>Metres from a shield trooper the player circles it at.</summary>
    public const float OrbitDistance = 1.6f;

    private Vector3? m_AgentPos;

    // close to the enemy gone for without fighting it: seconds so, and the way round tried (0: none; 1..7: 45 degrees each)
    private float m_NoFight;
    private int m_Around;
    private int m_AroundEnemy = -1;

    /// <summary>Seconds within reach of the enemy gone for, without attacking, before another side is tried.</summary>
    public const float NoFightSeconds = 1.5f;

    private void WatchFight(RoleCtrl agent, Vector3 from)
    {
        if (!m_GoalIsEnemy || m_GoalEnemy < 0 || m_Level == null)
        {
            m_NoFight = 0f;
            return;
        }
        if (m_GoalEnemy != m_AroundEnemy)
        {
            m_AroundEnemy = m_GoalEnemy;
            m_Around = 0;
            m_NoFight = 0f;
        }
        var enemy = EnemyAt(m_Level, m_GoalEnemy);
        bool close = enemy != null && Flat(enemy.Transform.Position - from).Length() < Math.Max(AgentReach(), 1.5f);
        if (close && agent.CurrRoleFSMState != MyCommonEnum.RoleFSMState.Attack) m_NoFight += Time.DeltaTime;
        else if (!close) m_NoFight = 0f;
        if (m_NoFight > NoFightSeconds)
        {
            m_NoFight = 0f;
            m_Around = m_Around % 7 + 1;
            m_SinceSearch = ReplanFrames;
        }
    }

    /// <summary>Seconds the agent may be hit without hitting back before it runs for cover, and the most it stays there.</summary>
    public const float CoverAfterSeconds = 1f, CoverSeconds = 3f;

    /// <summary>Metres from the enemy gone for within which a hit agent still closes in rather than take cover.</summary>
    public const float CloseInDistance = 3.5f;

    private int m_HpSeen = -1;
    private float m_HurtSince = -1f, m_LastHurt = float.NegativeInfinity, m_LastAttack = float.NegativeInfinity;
    private float m_CoverUntil = float.NegativeInfinity, m_CoverAgainAt = float.NegativeInfinity;
    private Vector3 m_Cover;

    /// <summary>
    /// Hit again and again without hitting back (a gun it cannot reach or lock, two guards at once): the agent runs to
    /// the nearest floor no cone sees and lets go there for a few seconds, so the guards come to it one at a time.
    /// </summary>
    private void WatchCover(RoleCtrl agent, Vector3 from)
    {
        float now = Time.GameTime;
        int hp = agent.RoleInfo?.CurrHP ?? -1;
        if (m_HpSeen >= 0 && hp >= 0 && hp < m_HpSeen)
        {
            if (now - m_LastHurt > 2f) m_HurtSince = now;
            m_LastHurt = now;
        }
        m_HpSeen = hp;
        if (agent.CurrRoleFSMState == MyCommonEnum.RoleFSMState.Attack) m_LastAttack = now;
        if (now < m_CoverUntil || now < m_CoverAgainAt || !m_Planner.Ready) return;
        bool pressed = now - m_LastHurt < 0.3f && now - m_HurtSince > CoverAfterSeconds && now - m_LastAttack > CoverAfterSeconds;
        if (!pressed) return;
        if (m_GoalIsEnemy && m_Level != null && EnemyAt(m_Level, m_GoalEnemy) is { } target
            && Flat(target.Transform.Position - from).Length() < CloseInDistance) return;
        if (!m_Planner.NearestCover(from, 12, out m_Cover)) return;
        m_CoverUntil = now + CoverSeconds;
        m_CoverAgainAt = m_CoverUntil + 4f;
        m_HurtSince = now;
        m_SinceSearch = ReplanFrames;
        if (GameEntry.LogEnabled) Log.Info($"[AutoPlayer] cover from {from} to {m_Cover}");
    }

    private bool InCover => Time.GameTime < m_CoverUntil;

    /// <summary>Metres behind a guard's back the player heads for (its weapon reaches from there).</summary>
    public const float BehindDistance = 1.1f;

    private Vector3? NearestLiveWire(Vector3 from)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < m_Wires.Length; i++)
        {
            var w = m_Wires[i];
            if (w.IsGone() || w.m_isOff || !w.GameObject.ActiveInHierarchy) continue;
            var grid = w.PowerGrid;
            if (grid.IsGone() || !grid!.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(w.Transform.Position, from);
            if (d < bestD) { bestD = d; best = w.Transform.Position; }
        }
        return best;
    }

    private void SetGoal(Vector3 goal, int enemy)
    {
        m_GoalIsEnemy = enemy >= 0;
        m_GoalEnemy = enemy;
        if (Vector3.DistanceSquared(goal, m_Goal) > 1f) m_BestDistance = float.MaxValue;
        m_Goal = goal;
    }

    private Vector3? NearestCage(Vector3 from)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < m_Cages.Length; i++)
        {
            var c = m_Cages[i];
            if (c.IsGone() || c._IsRescue || !c.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, from);
            if (d < bestD) { bestD = d; best = c.Transform.Position; }
        }
        return best;
    }

    /// <summary>Freed hostages follow the agent.</summary>
    private static bool Escorting() => (GameEntry.Data?.RoleDataManager.HostageCount() ?? 0) > 0;

    private static bool HaveKey() => (GameEntry.Data?.UserDataManager.ShareUserData.DoorKeyCount ?? 0) > 0;

    private Vector3? NearestLockedDoor(Vector3 from)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < m_Doors.Length; i++)
        {
            var d = m_Doors[i];
            if (!d.IsAlive() || d.IsEndDoor || d.IsHaveDoorKey || !d.GameObject.ActiveInHierarchy) continue;
            float dist = Vector3.DistanceSquared(d.Transform.Position, from);
            if (dist < bestD) { bestD = dist; best = d.Transform.Position; }
        }
        return best;
    }

    private bool AnyLockedDoor()
    {
        for (int i = 0; i < m_Doors.Length; i++)
        {
            var d = m_Doors[i];
            if (d.IsAlive() && !d.IsEndDoor && !d.IsHaveDoorKey && d.GameObject.ActiveInHierarchy) return true;
        }
        return false;
    }

    private Vector3? NearestKey(Vector3 from)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < m_Keys.Length; i++)
        {
            var k = m_Keys[i];
            if (k.IsGone() || !k.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(k.Transform.Position, from);
            if (d < bestD) { bestD = d; best = k.Transform.Position; }
        }
        return best;
    }

    private static string BossState(GameLevel level)
    {
        var points = level.arrEnemySpawnPoint;
        for (int i = 0; i < points.Length; i++)
        {
            var role = points[i]?._RoleCtrl;
            if (points[i] == null || !points[i].IsBoss || !role.IsAlive() || role!.RoleInfo is not RoleInfoMonster m) continue;
            var ai = role.RoleMonsterAI;
            return $"boss at {role.Transform.Position} hp {m.CurrHP} lock {m.IsLock} move {ai?.IsBossMove} injury {ai?.IsBossInjury} state {role.CurrRoleFSMState} point {ai?.m_BossMovePointIndex}";
        }
        return "";
    }

    private static int EnemyHp(GameLevel level)
    {
        int sum = 0;
        var points = level.arrEnemySpawnPoint;
        for (int i = 0; i < points.Length; i++)
        {
            var role = points[i]?._RoleCtrl;
            if (role.IsAlive() && role!.RoleInfo is { IsDie: false } info) sum += Math.Max(0, info.CurrHP);
        }
        return sum;
    }

    /// <summary>The spawn point index of the nearest living enemy (the boss counted last; -1 for none).</summary>
    private static int NearestEnemy(GameLevel level, Vector3 from, bool bossOnly, bool soldiersOnly = false)
    {
        int best = -1;
        float bestD = float.MaxValue;
        var points = level.arrEnemySpawnPoint;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            if (p == null || (bossOnly && !p.IsBoss) || (soldiersOnly && p.IsBoss)) continue;
            var role = p._RoleCtrl;
            if (!role.IsAlive() || role!.RoleInfo is not { IsDie: false } || role.IsHostage || !role.GameObject.ActiveInHierarchy) continue;
            // the boss is left for last: its guards first
            float d = Vector3.DistanceSquared(role.Transform.Position, from) + (p.IsBoss ? 1e6f : 0f);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

}
