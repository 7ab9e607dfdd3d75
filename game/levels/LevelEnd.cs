using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The exit elevator: once its door is open the level is won, the agent (and the hostages behind it) step in, the
/// door closes and the car rides up while the level tips and the transition curtain lead to the next level.
/// The exit car's door (<see cref="ElevatorDoor"/>, an end <see cref="Door"/> among its children) opens for the agent
/// and ends the level when its leaves have slid apart.
/// </summary>
public sealed class LevelEnd : Behaviour, IUpdateComponent
{
    /// <summary>The car's front, where the agent stands for the ride, lies this far before the car along -z.</summary>
    public const float FrontOffset = 2f;

    public Transform? Elevator;
    public Transform? ElevatorStart;
    public Transform? ElevatorEnd;
    public Door? ElevatorDoor;
    public float m_Speed = 5f;
    public bool m_IsInMove;
    public Vector3 m_VecMove;
    public bool IsOpenAnim = true;

    /// <summary>The exit has been opened in this level (the road runs once).</summary>
    public bool IsExitOpened { get; private set; }

    private bool m_Registered;
    private BaseAction? m_RoleMoveEnd;
    private BaseAction? m_AfterTips;
    private BaseAction? m_Covered;
    private BaseAction? m_MoveElevator;

    protected override void Awake()
    {
        Elevator ??= Transform.FindDeep("Elevator");
        ElevatorStart ??= Transform.FindDeep("ElevatorStart");
        ElevatorEnd ??= Transform.FindDeep("ElevatorEnd");
        ElevatorDoor ??= GetComponentInChildren<Door>(true);
        m_Speed = GameConfig.Instance.ElevatorMoveSpeed;
        if (Elevator != null && ElevatorStart != null) Elevator.Position = ElevatorStart.Position;
        m_VecMove = Vector3.Zero;
        m_RoleMoveEnd = RoleMoveEnd;
        m_AfterTips = AfterTips;
        m_Covered = Covered;
        GameEntry.RegisterUpdateComponent(this);
        m_Registered = true;
    }

    protected override void OnDestroy()
    {
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
    }

    /// <summary>Where the agent stands for the ride (the car's front, at the agent's height).</summary>
    public Vector3 RidePoint(float height)
    {
        var car = Elevator != null ? Elevator.Position : Transform.Position;
        return new Vector3(car.X, height, car.Z - FrontOffset);
    }

    private static GameLevel? Level => GameEntry.Data.PVEMapDataManager.OpenLevel;

    private static RoleCtrl? Agent
    {
        get
        {
            var agent = GameEntry.Data.UserDataManager.CurrRoleCtrl;
            return agent.IsAlive() ? agent : null;
        }
    }

    /// <summary>The exit door is open: the level is won and the agent walks into the car.</summary>
    public void CurrLevelEnd()
    {
        if (IsExitOpened) return;
        IsExitOpened = true;
        GameLogic.ChangeGameState(MyCommonEnum.GameState.GameOver, false);
        var joystick = GameEntry.Input?.Joystick;
        if (joystick.IsAlive()) joystick!.SetActive(false);
        var agent = Agent;
        var roles = GameEntry.Data.RoleDataManager;
        roles.HostageAllSuspendMove(true);
        var level = Level;
        if (level != null)
        {
            level.IsComplete = true;
            roles.BackupHostage();
            level.OnGameLevelComplete();
        }
        if (agent == null) return;
        agent.IsShowCactus = false;
        agent.ElevatorStatus = true;
        agent.MoveTo(RidePoint(agent.Transform.Position.Y), 1f, m_RoleMoveEnd);
    }

    public void RoleMoveEnd()
    {
        var roles = GameEntry.Data.RoleDataManager;
        if (roles.HostageCount() == 0)
        {
            CloseDoor();
            return;
        }
        roles.HostageAllSuspendMove(false);
        // the hostage chain walks into the car; its last arrival calls HostageMoveEnd
        HostageMoveEnd();
    }

    public void HostageMoveEnd() => CloseDoor();

    /// <summary>The door closes behind the agent and the ride starts.</summary>
    public void CloseDoor()
    {
        ElevatorDoor?.CloseDoor();
        var agent = Agent;
        agent?.ChangeState(MyCommonEnum.RoleFSMState.Idle);
        // with the level-reward switch on (never in a tutorial level) the money multiplier hands back to the ride
        var level = Level;
        var ad = GameEntry.Ad;
        if (ad != null && ad.IsLevelReward && level != null && !level.IsNewHandLevel)
        {
            var bag = GameEntry.Pool != null ? GameEntry.Pool.DequeueClassObject<BaseParams>() : new BaseParams();
            bag.IntParam1 = GameEntry.Data.UserDataManager.CurrentLevelMoney;
            bag.ActionParam1 = m_MoveElevator ??= MoveElevator;
            GameEntry.UI.OpenUIForm(UIFormWindowId.UI_DoubleTheMoney, bag);
            return;
        }
        MoveElevator();
    }

    public void MoveElevator()
    {
        GameEntry.Audio?.PlayAudio(235);
        m_IsInMove = true;
        var level = Level;
        bool tutorial = level != null && level.IsNewHandLevel;
        if (!tutorial)
        {
            GameEntry.UI.OpenLevelTips(true, m_AfterTips);
            return;
        }
        if (GameEntry.Data.UserDataManager.ShareUserData.CurrLevelIndex != 0)
        {
            ElevatorStop();
            return;
        }
        AfterTips();
    }

    private void AfterTips()
    {
        var level = Level;
        if (!IsOpenAnim || (level != null && level.IsNewHandLastLevel)) return;
        IsOpenAnim = false;
        GameEntry.UI.OpenPassingUI(false, m_Covered, 1f, 1f);
    }

    private void Covered()
    {
        IsOpenAnim = true;
        ElevatorStop();
    }

    public void OnUpdate()
    {
        var agent = Agent;
        if (!m_IsInMove || Elevator == null || ElevatorStart == null || ElevatorEnd == null || agent == null) return;
        var dir = ElevatorEnd.Position - ElevatorStart.Position;
        if (dir.LengthSquared() > 0f) dir = Vector3.Normalize(dir);
        m_VecMove = dir * (Engine.Time.DeltaTime * m_Speed);
        agent.SetPostion(agent.Transform.Position + m_VecMove);
        GameEntry.Data.RoleDataManager.HostageFollowElevatorMove(m_VecMove);
        Elevator.Position += m_VecMove;
        if (Elevator.Position.Y < ElevatorEnd.Position.Y) return;
        m_IsInMove = false;
        if (Level != null) IsOpenAnim = true;
    }

    public void ElevatorStop()
    {
        var level = Level;
        if (level == null) return;
        IsOpenAnim = true;
        level.EndElevatorStop();
    }
}
