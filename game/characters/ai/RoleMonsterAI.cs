using System.Collections;
using System.Numerics;
using Curvaldia;
using Engine;
using Kalmir;

/// <summary>
/// The brain of a non-player role; its <see cref="EnumEnemy"/> tells the kind (merchant 0, soldiers 1..100, bosses
/// 101..999, gold runner 1000, hostages above 1100). Its spawn point steps it once a frame (<see cref="DoAI"/>): a
/// soldier decides between calm, alarm response, vigilance and lock from what its sight found and the level's alarm,
/// a boss sweeps, strikes when the agent is close and moves on to its next move point when hit, and the gold runner
/// flees along its escape points. The chosen command is carried out by the handlers in
/// <c>RoleMonsterAI.Commands.cs</c>. Merchants and hostages get a brain but no step.
/// </summary>
public partial class RoleMonsterAI
{
    /// <summary>The command under way and its step code.</summary>
    public struct StateCommand
    {
        public MyCommonEnum.AIMoveType CommandID;
        public int LogicState;
        public int excuteTotalCount;
        public int excuteCurrentCount;

        public StateCommand(MyCommonEnum.AIMoveType command, int logicState, int total, int current)
        {
            CommandID = command;
            LogicState = logicState;
            excuteTotalCount = total;
            excuteCurrentCount = current;
        }
    }

    public enum RoleFSMAttackState { None = 0, PrepareToAttack = 1, RetractAttack = 2 }

    public enum BossRotateType { Left = 0, Right = 1 }

    /// <summary>Within this distance of the agent the role's eye camera renders its cone.</summary>
    public const float EyeDistance = 20f;

    public StateCommand _stateCommand;
    public Curvald? curvald;
    public EndOfPathInstruction pathMoveType;
    public float pathDelayTime = 2f;
    public Transform[] escapePointsList = Array.Empty<Transform>();
    public float rotateDelayTime = 2f;
    public float traveledDistance;
    public MyCommonEnum.EnemyType EnumEnemy;
    public MyCommonEnum.EnemyType m_EnumEnemy;
    public float noticeDistance = 5f;
    public MyCommonEnum.AIMoveType InitAIMoveType;
    public float rotateViewRange;
    /// <summary>Called when the role dies (the level's enemy count).</summary>
    public BaseAction? OnEnemyDie;
    public bool m_IsStartVigilant;
    /// <summary>1 = vigilant, not yet reacted; 2 = reacted; 0 = off.</summary>
    public int m_IsStartVigilantFlag;
    public bool m_IsStartResponse;
    public bool IsFacePlay;
    public float m_NextAttackTime;
    public bool IsBossMove;
    public bool IsBossInjury;
    /// <summary>The role is in its injury reaction; the state gate then lets only <c>Injury</c> through.</summary>
    public bool IsEnemyInjury;
    public float RotateSpeed;
    public float _RotateSpeed = -999f;
    /// <summary>Seconds until vigilance lapses.</summary>
    public float m_PatrolTime = 6f;
    public int m_BossMovePointIndex = -1;
    public int currentEscapePosIndex = -1;
    public Vector3 playerLastPos;
    public Vector3 rotateLeftBound, rotateRightBound, targetRotateVec;
    public RoleFSMAttackState m_AttackState;
    public bool PerpetualAttack;
    public float distance;
    public Point point;
    /// <summary>Fixed-path phase: 0 walking, 1 waiting, 2 turning.</summary>
    public int fixedState = 2;
    public bool skipWait = true;
    public float forwardDistance, offDistance;
    public bool m_isBoundary;
    public float m_LastChangeTime;
    public int rotateDir = 1;
    public BossRotateType bossRotateType = BossRotateType.Left;
    public bool IsRotatingState, NewMobile;
    public Vector3 newPos, lastSeekPos;
    public float RandomMove_delayed;
    public float delayed;
    public bool NormalMove;
    public float ToBorn_delayed;
    public bool ToBorn_NormalMove = true;
    public float LastBossMoveToTime;
    public float BossMoveTimeInterval = 5f;
    public bool m_IsInRotate;

    private readonly RoleCtrl m_Role;
    private readonly CommonEvent.OnActionHandler m_OnGoldManEscape;
    private readonly BaseAction<int> m_OnRotateEnd;
    private readonly BaseAction<MyCommonEnum.RoleFSMState> m_OnEnemyInjuryComplete, m_OnBossInjuryComplete, m_OnPrepareToAttack, m_OnRetractAttack;
    private bool m_EventBound;
    private bool m_VigilantWatch;
    private float m_VigilantUntil;
    private int m_PendingEscapes;
    private string? m_NameSuffix;
    private int m_BossHits;

    public RoleMonsterAI(RoleCtrl role, MyCommonEnum.EnemyType enumEnemy)
    {
        m_Role = role;
        EnumEnemy = m_EnumEnemy = enumEnemy;
        m_OnGoldManEscape = onGoldManEascape;
        m_OnRotateEnd = RotateEnd;
        m_OnEnemyInjuryComplete = OnEnemyInjuryComplete;
        m_OnBossInjuryComplete = OnInjuryComplete;
        m_OnPrepareToAttack = PrepareToAttackCall;
        m_OnRetractAttack = RetractAttackCall;
        if (role.IsAlive()) role.Transform.Rotation = MathEx.FromEuler(0f, 180f, 0f);
        m_BossMovePointIndex = -1;
        _stateCommand = new StateCommand(InitAIMoveType, 100, 0, 0);
        m_IsStartVigilant = false;
        m_IsStartVigilantFlag = 0;
        IsBossInjury = IsBossMove = IsEnemyInjury = false;
        m_AttackState = RoleFSMAttackState.None;
        fixedState = 2;
        forwardDistance = 0f;
        skipWait = true;
        traveledDistance = 0f;
        BindEvent();
    }

    // ---- properties ----

    public RoleCtrl CurrRole => m_Role;

    /// <summary>The role (older name).</summary>
    public RoleCtrl CurrRoleCtrl => m_Role;

    public RoleInfoMonster? RoleInfoMonster => m_Role.IsAlive() ? m_Role.RoleInfo as RoleInfoMonster : null;

    public MyCommonEnum.AIMoveType CommandID
    {
        get => _stateCommand.CommandID;
        set => _stateCommand.CommandID = value;
    }

    public int LogicState
    {
        get => _stateCommand.LogicState;
        set => _stateCommand.LogicState = value;
    }

    private int Kind => (int)EnumEnemy;

    /// <summary>Bosses and the gold runner (101..1000).</summary>
    public bool IsBoss => Kind >= 101 && Kind <= 1000;

    public bool IsHostage => Kind > 1100;

    public bool IsLookPlayer => RoleInfoMonster is { IsLookPlayer: true };

    public bool IsHaveShield => m_Role.IsAlive() && m_Role.ShieldEquipmentCtrl.IsAlive();

    private static RoleCtrl? Player => GameEntry.Data?.UserDataManager.CurrRoleCtrl;

    private static GameLevel? Level => GameEntry.Data?.PVEMapDataManager.OpenLevel;

    private static float Now => Engine.Time.GameTime;

    private static float Dt => Engine.Time.DeltaTime;

    // ---- events ----

    /// <summary>The gold runner hears the escape event (3100).</summary>
    public void BindEvent()
    {
        if (EnumEnemy != MyCommonEnum.EnemyType.GoldenBoy || m_EventBound) return;
        GameEntry.Event?.CommonEvent.AddEventListener(CommonEventId.GOLD_MAN_DO_ESCAPE, m_OnGoldManEscape);
        m_EventBound = true;
    }

    public void UnBindEvent()
    {
        if (!m_EventBound) return;
        GameEntry.Event?.CommonEvent.RemoveEventListener(CommonEventId.GOLD_MAN_DO_ESCAPE, m_OnGoldManEscape);
        m_EventBound = false;
    }

    /// <summary>The sweep bounds: the born point's forward turned half the sweep width either way.</summary>
    public void InitViewBound()
    {
        var forward = m_Role.BornPoint != null ? m_Role.BornPoint.Forward : m_Role.Transform.Forward;
        rotateLeftBound = Vector3.Transform(forward, MathEx.FromEuler(0f, -rotateViewRange / 2f, 0f));
        rotateRightBound = Vector3.Transform(forward, MathEx.FromEuler(0f, rotateViewRange / 2f, 0f));
        targetRotateVec = rotateLeftBound;
    }

    /// <summary>The role opened: its cone shows with the record's angle and reach.</summary>
    public virtual void OnOpen()
    {
        var record = RoleInfoMonster;
        if (m_Role.IsGone() || m_Role.Sector == null || record == null) return;
        var sector = m_Role.Sector.GameObject.GetComponent<Sector>();
        if (sector == null) return;
        sector.SetVisible(true);
        sector.SetAngle(record.ViewAngle);
        sector.SetRadius(record.AttackRange);
    }

    /// <summary>Hides the role's cone and any cone mesh.</summary>
    public virtual void HideSightMesh()
    {
        if (m_Role.IsGone()) return;
        if (m_Role.Sector != null) m_Role.Sector.GameObject.SetActive(false);
        var detect = m_Role.GetComponent<SectorDetect>();
        if (detect?.GoMesh != null) detect.GoMesh.SetActive(false);
    }

    // ---- per frame ----

    /// <summary>One step of the brain.</summary>
    public void DoAI()
    {
        ResetVigilant();
        var role = m_Role;
        if (role.IsGone()) return;
        var player = Player;
        bool playerHere = player.IsAlive();
        float toPlayer = playerHere ? Vector3.Distance(role.Transform.Position, player!.Transform.Position) : float.MaxValue;
        if (role.eye != null)
        {
            bool eyeOn = playerHere && toPlayer < EyeDistance;
            if (role.eye.GameObject.ActiveSelf != eyeOn) role.eye.GameObject.SetActive(eyeOn);
        }
        var record = RoleInfoMonster;
        if (record == null || role.UIRoleHeadBar.IsGone() || record.IsDie) return;
        if (Level == null || GameLogic.GameState != MyCommonEnum.GameState.InTheGame || IsEnemyInjury) return;
        if (role.CurrRoleFSMState == MyCommonEnum.RoleFSMState.Die) return;
        if (playerHere && toPlayer > GameConfig.Instance.EnemyToPlayerDisCheck) return;
        int kind = Kind;
        if (kind >= 1 && kind <= 100) SoldierStep(record, player);
        else if (kind >= 101 && kind <= 999) BossStep(record, player);
        else if (kind == 1000) GoldManStep(player);
    }

    private void SoldierStep(RoleInfoMonster record, RoleCtrl? player)
    {
        var role = m_Role;
        var level = Level!;
        var bar = role.HeadBar;
        role.ShowHeadBarHP(false, false);
        distance = Vector3.Distance(role.Transform.Position, level.TriggerVigilantPosition);
        bool alarm = level.IsAlarmSound;

        if (!m_IsStartVigilant && !alarm && m_AttackState == RoleFSMAttackState.None)
        {
            if (bar != null)
            {
                bar.InitUI();
                if (record.CurrHP > 10) bar.IsShowHp = true;
            }
            var c = CommandID;
            if (c != InitAIMoveType && c != MyCommonEnum.AIMoveType.BACK_TO_BORN_POS && c != MyCommonEnum.AIMoveType.GO_TO_SURVEY)
                _stateCommand = new StateCommand(MyCommonEnum.AIMoveType.BACK_TO_BORN_POS, 100, 1, 0);
            IsFacePlay = false;
        }

        if (alarm && IsFacePlay && m_AttackState == RoleFSMAttackState.None)
        {
            if (m_IsStartResponse)
            {
                if (bar != null) bar.IsDoubt = true;
                if (distance <= 1.25f * role.GetRoleRadius())
                {
                    CommandID = MyCommonEnum.AIMoveType.SEEK_FOR_PLAYER;
                    LogicState = 1;
                    role.StopMove();
                }
                else
                {
                    if (LogicState != 1001)
                    {
                        LogicState = 1000;
                        role.StopMove();
                    }
                    CommandID = MyCommonEnum.AIMoveType.GO_TO_SURVEY;
                }
            }
            else
            {
                if (LogicState != 3001) role.StopMove();
                _stateCommand = new StateCommand(MyCommonEnum.AIMoveType.TURN_TO_PLAYER, 3000, 2000, 0);
            }
            IsFacePlay = false;
        }

        if (record.IsLookPlayer && player.IsAlive())
        {
            role.LockEnemy = player;
            playerLastPos = player!.Transform.Position;
        }

        var locked = role.LockEnemy;
        if (locked != null)
        {
            bool far = player.IsAlive() && Vector3.Distance(role.Transform.Position, player!.Transform.Position) > record.AttackRange + 1f && !alarm;
            if (far || locked.IsGone() || locked.RoleInfo == null || locked.RoleInfo.CurrHP <= 0 || locked.IsShowCactus) role.LockEnemy = null;
        }

        if (m_IsStartVigilant && m_IsStartVigilantFlag == 1 && CommandID != MyCommonEnum.AIMoveType.GO_TO_SURVEY && m_AttackState == RoleFSMAttackState.None)
        {
            if (bar != null) bar.IsDoubt = true;
            role.StopMove();
            CommandID = MyCommonEnum.AIMoveType.GO_TO_SURVEY;
            LogicState = 1000;
            m_IsStartVigilantFlag = 2;
        }

        if (role.LockEnemy != null && m_AttackState == RoleFSMAttackState.None)
        {
            if (record.IsLookPlayer)
            {
                CommandID = MyCommonEnum.AIMoveType.ATTACK;
                LogicState = -1;
            }
            else if (LogicState != 1)
            {
                CommandID = MyCommonEnum.AIMoveType.SEEK_FOR_PLAYER;
                LogicState = 1;
            }
        }

        _AIStateMachine();
    }

    private void BossStep(RoleInfoMonster record, RoleCtrl? player)
    {
        var role = m_Role;
        if (GameLogic.GameState != MyCommonEnum.GameState.InTheGame || record.IsDie) return;
        if (IsBossMove)
        {
            if (role.CurrRoleFSMState != MyCommonEnum.RoleFSMState.Run) role.ChangeState(MyCommonEnum.RoleFSMState.Run);
            if (Now - LastBossMoveToTime > BossMoveTimeInterval)
            {
                var target = Level?.GetBossMovePoint(m_BossMovePointIndex);
                if (target != null) role.SetPostion(target.Transform.Position);
                role.StopMove();
                MoveEnd();
            }
            return;
        }
        if (IsBossInjury) return;
        if (InitAIMoveType == MyCommonEnum.AIMoveType.ROTATE) InitAIMoveType = MyCommonEnum.AIMoveType.BOSS_ROTATE;
        if (record.IsLookPlayer && player.IsAlive())
        {
            if (player!.RoleInfo == null || player.RoleInfo.IsDie)
            {
                role.LockEnemy = null;
            }
            else
            {
                role.LockEnemy = player;
                if (!player.IsShowCactus)
                {
                    float reach = record.AttackRange + 2f * player.GetRoleRadius();
                    if (Vector3.Distance(role.Transform.Position, player.Transform.Position) <= reach)
                    {
                        role.Rotate(player.Transform.Position);
                        if (Now > m_NextAttackTime)
                        {
                            m_NextAttackTime = Now + record.AttackSpeed;
                            role.ToAttack();
                        }
                        return;
                    }
                }
            }
        }
        else if (!record.IsLookPlayer)
        {
            role.LockEnemy = null;
        }
        CommandID = InitAIMoveType;
        _AIStateMachine();
    }

    private void GoldManStep(RoleCtrl? player)
    {
        if (player.IsAlive() && CommandID != MyCommonEnum.AIMoveType.GOLD_MAN_ESCAPE && m_PendingEscapes == 0
            && Vector3.Distance(m_Role.Transform.Position, player!.Transform.Position) < noticeDistance)
            GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.GOLD_MAN_DO_ESCAPE, new GoldmanMSG { delayTime = 0f, name = NameSuffix });
        _AIStateMachine();
    }

    /// <summary>The part of the role object's name from its last ")" on (the whole name without one).</summary>
    public string NameSuffix
    {
        get
        {
            if (m_NameSuffix != null) return m_NameSuffix;
            string name = m_Role.IsAlive() ? m_Role.GameObject.Name : "";
            int i = name.LastIndexOf(')');
            return m_NameSuffix = i >= 0 ? name.Substring(i) : name;
        }
    }

    /// <summary>
    /// The escape event: a living runner whose name suffix matches (or any, for a nameless event) flees to its next
    /// escape point after the event's delay. While one such step is pending further events are ignored, so two
    /// events in quick succession do not skip an escape point.
    /// </summary>
    public void onGoldManEascape(object? userData)
    {
        if (m_Role.IsGone() || RoleInfoMonster is not { IsDie: false }) return;
        var msg = userData as GoldmanMSG;
        if (msg != null && !string.IsNullOrEmpty(msg.name) && msg.name != NameSuffix) return;
        if (m_PendingEscapes > 0 || !m_Role.GameObject.ActiveInHierarchy) return;
        m_PendingEscapes++;
        m_Role.StartRoutine(DelayEscape(msg?.delayTime ?? 0f));
    }

    private IEnumerator DelayEscape(float delayTime)
    {
        try
        {
            if (delayTime > 0f) yield return new WaitForSeconds(delayTime);
            currentEscapePosIndex++;
            if (escapePointsList != null && currentEscapePosIndex < escapePointsList.Length)
                _stateCommand = new StateCommand(MyCommonEnum.AIMoveType.GOLD_MAN_ESCAPE, 6000, 0, 0);
            int last = (escapePointsList?.Length ?? 0) - 1;
            if (currentEscapePosIndex > last) currentEscapePosIndex = last;
        }
        finally
        {
            m_PendingEscapes = 0;
        }
    }

    // ---- turns ----

    /// <summary>Turns toward <paramref name="pos"/> at speed 10 unless a turn is already under way.</summary>
    public void ToRotate(Vector3 pos)
    {
        if (m_IsInRotate) return;
        var mover = m_Role.MoveableObject;
        if (mover == null) return;
        m_IsInRotate = true;
        mover.SetRotateCallback(m_OnRotateEnd);
        mover.RotateTo(pos, 10f);
        // a target straight above or below starts no turn: it ends at once
        if (!mover.rotating) RotateEnd(1);
    }

    public void RotateEnd(int type)
    {
        IsFacePlay = false;
        m_IsInRotate = false;
        if (CommandID == MyCommonEnum.AIMoveType.TURN_TO_PLAYER)
        {
            CommandID = MyCommonEnum.AIMoveType.RANDOM_MOVE;
            LogicState = 10;
        }
    }

    // ---- moves ----

    public virtual void MoveStart()
    {
    }

    /// <summary>The role's path agent reached its target.</summary>
    public virtual void MoveEnd()
    {
        if (CommandID == MyCommonEnum.AIMoveType.RANDOM_MOVE) lastSeekPos = m_Role.Transform.Position;
        _AICommandEnd();
        if (Kind > 100)
        {
            IsBossInjury = false;
            IsBossMove = false;
            if (RoleInfoMonster is { } record) record.IsLock = false;
            m_Role.Transform.Rotation = MathEx.FromEuler(0f, 180f, 0f);
        }
    }

    private void _AICommandEnd()
    {
        var level = Level;
        switch (CommandID)
        {
            case MyCommonEnum.AIMoveType.RANDOM_MOVE:
                if (_stateCommand.excuteCurrentCount < _stateCommand.excuteTotalCount || (level != null && level.IsAlarmSound))
                {
                    _stateCommand.excuteCurrentCount++;
                    CommandID = MyCommonEnum.AIMoveType.RANDOM_MOVE;
                    LogicState = 10;
                }
                else
                {
                    CommandID = MyCommonEnum.AIMoveType.BACK_TO_BORN_POS;
                    LogicState = 100;
                }
                break;
            case MyCommonEnum.AIMoveType.BACK_TO_BORN_POS:
                if (m_Role.BornPoint != null && Vector3.Distance(m_Role.Transform.Position, m_Role.BornPoint.Position) > 1f)
                {
                    CommandID = MyCommonEnum.AIMoveType.BACK_TO_BORN_POS;
                    LogicState = 100;
                }
                else
                {
                    LogicState = 0;
                    m_IsStartResponse = false;
                    CommandID = InitAIMoveType;
                    m_Role.SetAStarPathEnable(false);
                }
                break;
            case MyCommonEnum.AIMoveType.SEEK_FOR_PLAYER:
            case MyCommonEnum.AIMoveType.GO_TO_SURVEY:
                _stateCommand = new StateCommand(MyCommonEnum.AIMoveType.RANDOM_MOVE, 10, 3 + EngineRandom.Range(0, 2), 0);
                m_Role.LockEnemy = null;
                break;
            case MyCommonEnum.AIMoveType.FOCUS_TO_PLAYER:
                if (_stateCommand.excuteCurrentCount < _stateCommand.excuteTotalCount) _stateCommand.excuteCurrentCount++;
                else
                {
                    CommandID = MyCommonEnum.AIMoveType.BACK_TO_BORN_POS;
                    LogicState = 100;
                }
                break;
            case MyCommonEnum.AIMoveType.GOLD_MAN_ESCAPE:
                CommandID = MyCommonEnum.AIMoveType.NONE;
                break;
        }
    }

    /// <summary>Back to the idle command with the fixed path from its start.</summary>
    public void resetCommand()
    {
        _stateCommand = new StateCommand(InitAIMoveType, 100, 0, 0);
        forwardDistance = 0f;
        fixedState = 2;
        skipWait = true;
        traveledDistance = 0f;
    }

    // ---- hits ----

    /// <summary>
    /// The hit reaction. Soldiers turn to the agent, and an <c>Enemy_2</c> also staggers and raises the alarm when
    /// the stagger ends. Bosses and the gold runner (101..1000) stagger, ignore hits and move on to their next move
    /// point, reporting their HP share to the boss bar (3022). Hostages and the merchant get the plain reaction:
    /// they are no boss, and the boss branch would put their health on the boss bar.
    /// </summary>
    public virtual void ToHurt()
    {
        var role = m_Role;
        var record = RoleInfoMonster;
        if (role.IsGone() || record == null) return;
        int kind = Kind;
        if (kind <= 100 || kind > 1000)
        {
            record.IsLock = false;
            CommandID = MyCommonEnum.AIMoveType.TURN_TO_PLAYER;
            LogicState = 3000;
            if (EnumEnemy == MyCommonEnum.EnemyType.Enemy_2 && record.CurrHP > 0)
            {
                record.IsLock = true;
                IsEnemyInjury = true;
                role.ChangeState(MyCommonEnum.RoleFSMState.Injury, m_OnEnemyInjuryComplete);
            }
            return;
        }
        IsBossInjury = true;
        role.IsInAttack = false;
        record.IsLock = true;
        Level?.AnewScan(false);
        role.ChangeState(MyCommonEnum.RoleFSMState.Injury, m_OnBossInjuryComplete);
        float share = record.MaxHP > 0 ? (float)record.CurrHP / record.MaxHP : 0f;
        GameEntry.Event?.CommonEvent.Dispatch(CommonEventId.BoosHpLoss, share);
    }

    private void OnEnemyInjuryComplete(MyCommonEnum.RoleFSMState state)
    {
        var role = m_Role;
        if (role.IsGone()) return;
        m_AttackState = RoleFSMAttackState.None;
        role.IsInAttack = false;
        var entry = GameEntry.Instance;
        // PERF: nobody keeps the handle, so it is a pooled one
        if (entry.IsAlive() && entry!.GameObject.ActiveInHierarchy) entry.RunRoutine(UnlockLater.Take(RoleInfoMonster));
        IsEnemyInjury = false;
        role.ChangeState(MyCommonEnum.RoleFSMState.Idle);
        CommandID = MyCommonEnum.AIMoveType.SEEK_FOR_PLAYER;
        LogicState = 1;
        var level = Level;
        if (level == null) return;
        level.IsAlarmSound = true;
        level.PlayHavePlayAudio();
    }

    // PERF: every injury ends with this wait; the routine is reused rather than a new iterator each time, and one
    // stopped with its host is just dropped
    private sealed class UnlockLater : IEnumerator
    {
        // per thread: the game uses it from its main thread only, and test worlds run side by side
        [ThreadStatic] private static Stack<UnlockLater>? t_Free;
        private static Stack<UnlockLater> s_Free => t_Free ??= new();
        private RoleInfoMonster? m_Record;
        private int m_Step;
        private object? m_Current;

        public static UnlockLater Take(RoleInfoMonster? record)
        {
            var r = s_Free.Count > 0 ? s_Free.Pop() : new UnlockLater();
            r.m_Record = record;
            r.m_Step = 0;
            return r;
        }

        /// <summary>Makes idle ones ahead of a fight, so its injuries take them instead of making their own.</summary>
        public static void Reserve(int idle)
        {
            while (s_Free.Count < idle) s_Free.Push(new UnlockLater());
            WaitCache.Seconds(Delay);
        }

        private const float Delay = 0.4f;

        public object? Current => m_Current;

        public bool MoveNext()
        {
            if (m_Step == 0)
            {
                m_Step = 1;
                m_Current = WaitCache.Seconds(Delay);
                return true;
            }
            if (m_Step != 1) return false;
            m_Step = 2;
            m_Current = null;
            var record = m_Record;
            m_Record = null;
            s_Free.Push(this);
            if (record != null) record.IsLock = false;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Injury ends that may wait at once in a fight (every guard of a level hit within the wait).</summary>
    public static void ReserveInjuryEnds(int count) => UnlockLater.Reserve(count);

    private void OnInjuryComplete(MyCommonEnum.RoleFSMState state) => MoveToNextPoint();

    /// <summary>
    /// The boss damage rule: -1 keeps the hit's own damage (not a boss or gold runner), -2 ignores the hit (locked
    /// until it reaches its next point); otherwise a share of the maximum HP, one per move point plus one, and the
    /// last share takes whatever is left so the boss falls after exactly that many hits.
    /// </summary>
    public virtual int GetSubHpValue(int attackValue)
    {
        if (!IsBoss) return -1;
        var record = RoleInfoMonster;
        if (record == null) return -1;
        if (record.IsLock) return -2;
        var level = Level;
        int count = level != null ? level.BossMovePointCount() : -1;
        int n = count + 1;
        if (n <= 0) return -1;
        record.IsLock = true;
        int share = record.MaxHP / n;
        // an uneven split leaves a remainder: the last of the n hits takes whatever is left
        m_BossHits++;
        return m_BossHits >= n || record.CurrHP <= share ? Math.Max(record.CurrHP, 0) : share;
    }

    /// <summary>A hit boss walks to its next move point and takes up the point's idle command and path.</summary>
    public void MoveToNextPoint()
    {
        if (Kind <= 100 || IsBossMove || m_Role.IsGone()) return;
        var role = m_Role;
        LastBossMoveToTime = Now;
        GameEntry.Audio?.StopAudio(role.AttackAudioSerialId);
        IsBossMove = true;
        if (RoleInfoMonster is { } record) record.IsLock = true;
        m_BossMovePointIndex++;
        var movePoint = Level?.GetBossMovePoint(m_BossMovePointIndex);
        var target = Vector3.Zero;
        if (movePoint != null)
        {
            InitAIMoveType = movePoint.InitAIMoveType;
            curvald = movePoint.curvald;
            pathDelayTime = movePoint.pathDelayTime;
            pathMoveType = movePoint.pathMoveType;
            target = movePoint.Transform.Position;
        }
        GameUtil.OrientedTargetPos(role.Transform, target);
        if (target == Vector3.Zero) return;
        role.MoveTo(target, (RoleInfoMonster?.RunSpeed ?? 0f) * 0.7f, null);
        resetCommand();
    }

    /// <summary>The role died: the level counts it and the agent earns its money.</summary>
    public virtual void ToDie()
    {
        OnEnemyDie?.Invoke();
        if (RoleInfoMonster is { } record) GameEntry.Data?.UserDataManager.AddMoney(record.EnemyMoney);
    }

    // ---- level calls ----

    /// <summary>
    /// A noise at <paramref name="point"/>: within 1.2 times the vigilance scope the role becomes vigilant. Every noise,
    /// heard or not, restarts the clock: <see cref="m_PatrolTime"/> s after the last one vigilance lapses.
    /// </summary>
    public bool CheckVigilantScope(Vector3 point)
    {
        var role = m_Role;
        if (role.IsGone() || !role.GameObject.ActiveInHierarchy) return false;
        var record = RoleInfoMonster;
        var p = role.Transform.Position;
        double dx = p.X - point.X, dy = p.Y - point.Y, dz = p.Z - point.Z;
        double d = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        bool vigilant = record != null && d <= record.ScopeVigilance * 1.2;
        if (vigilant)
        {
            m_IsStartVigilant = true;
            m_IsStartVigilantFlag = 1;
        }
        // PERF: a deadline checked by the brain's own step instead of a fresh timer routine per noise (every guard is
        // asked at every sighting)
        m_VigilantWatch = true;
        m_VigilantUntil = Now + m_PatrolTime;
        return vigilant;
    }

    /// <summary>Vigilance lapses once its time since the last noise is up.</summary>
    public void ResetVigilant()
    {
        if (!m_VigilantWatch || Now < m_VigilantUntil) return;
        m_VigilantWatch = false;
        m_IsStartVigilant = false;
        m_IsStartVigilantFlag = 0;
    }

    /// <summary>The role responds to an alarm at <paramref name="point"/> when it lies within its response range.</summary>
    public void CheckResponseRange(Vector3 point)
    {
        var record = RoleInfoMonster;
        m_IsStartResponse = record != null && m_Role.IsAlive() && Vector3.Distance(m_Role.Transform.Position, point) <= record.ResponseRange;
    }

    public void InitAttackState()
    {
    }
}
