/*
 * Carries the agent and its hostages up into a level, then hands over to that level once the car
 * is at rest. Awake records the resting place and registers for updates, so it has to run before
 * RiseMove, which lowers the car and sets m_IsInMove. While that flag is set, OnUpdate moves car
 * and passengers each frame. On arrival the door's callback, or OnUpdate itself when there is no
 * door, calls StartElevatorStop on the open level. ReverseMove is a separate path that leaves a
 * shop level after a delay.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The arrival elevator: the car drops under its resting place when the level opens and rises with the agent (and the
/// carried-over hostages) into the level; at the top its door slides open and the level's opening goes on.
/// </summary>
public sealed class LevelStart : Behaviour, IUpdateComponent
{
    public Transform? BirthPoint;
    public Transform? Elevator;
    public Transform? ElevatorStart;
    public Transform? ElevatorEnd;
    public bool IsFirstLevel;
    public ElevatorDoor? ElevatorDoor;

    /// <summary>
    /// Units per second; Awake replaces this default with the configured elevator speed.
    /// </summary>
    public float m_Speed = 3f;
    public bool m_IsInMove;
    public Vector3 m_VecMove;
    /// <summary>
    /// True while the ride's opening screens are still due: OnUpdate clears it on the first moving
    /// frame and sets it again on arrival in an open level.
    /// </summary>
    public bool IsOpenAnim = true;
    public Vector3 ElevatorInitPos;

    private bool m_Registered;
    private BaseAction? m_OnDoorOpen;

    protected override void Awake()
    {
        BirthPoint ??= Transform.FindDeep("BirthPoint");
        Elevator ??= Transform.FindDeep("Elevator");
        ElevatorStart ??= Transform.FindDeep("ElevatorStart");
        ElevatorEnd ??= Transform.FindDeep("ElevatorEnd");
        ElevatorDoor ??= GetComponentInChildren<ElevatorDoor>(true);
        m_Speed = GameConfig.Instance.ElevatorMoveSpeed;
        var joystick = GameEntry.Input?.Joystick;
        if (joystick.IsAlive()) joystick!.SetActive(false);
        if (!IsFirstLevel) GameEntry.Audio?.PlayAudio(102);
        m_VecMove = Vector3.Zero;
        // This position is the top of the ride, so it must be read before RiseMove lowers the car.
        if (Elevator != null) ElevatorInitPos = Elevator.Position;
        m_OnDoorOpen = OnDoorOpen;
        GameEntry.RegisterUpdateComponent(this);
        m_Registered = true;
    }

    protected override void OnDestroy()
    {
        if (m_Registered) GameEntry.RemoveUpdateComponent(this);
        m_Registered = false;
    }

    private static ShareUserData Progress => GameEntry.Data.UserDataManager.ShareUserData;

    /// <summary>Puts the car at the bottom of its ride and starts it.</summary>
    public void RiseMove()
    {
        // Only the height comes from ElevatorStart, so a marker standing off to the side does not
        // shift the car.
        if (Elevator != null && ElevatorStart != null)
            Elevator.Position = new Vector3(ElevatorInitPos.X, ElevatorStart.Position.Y, ElevatorInitPos.Z);
        var row = default(DTLevelList).GetEntity(Progress.CurrLevelId);
        if (row.HasValue && row.Value.Type == (int)MyCommonEnum.LevelType.Shop)
        {
            var entry = GameEntry.Instance;
            if (entry.IsAlive()) entry!.StartRoutine(ShopCamera());
        }
        if (Progress.CurrLevelIndex > 0) GameEntry.Audio?.PlayAudio(236);
        m_IsInMove = true;
    }

    private static IEnumerator ShopCamera()
    {
        GameEntry.CameraCtrl?.InitShopAdjust();
        yield return new WaitForSeconds(1f);
        GameEntry.CameraCtrl?.ShopAdjust();
    }

    public void OnUpdate()
    {
        if (!m_IsInMove || Elevator == null || ElevatorStart == null || ElevatorEnd == null) return;
        var agent = GameEntry.Data.UserDataManager.CurrRoleCtrl;
        // Without a living agent the ride pauses with m_IsInMove still set, and resumes once there
        // is one.
        if (!agent.IsAlive()) return;
        var level = GameEntry.Data.PVEMapDataManager.OpenLevel;
        if (IsOpenAnim)
        {
            if (level != null && !level.IsNewHandLevel && !level.IsBossLevel) ShowLevelTips();
            GameEntry.UI?.OpenPassingUI(true, null, 0f, 1f);
            IsOpenAnim = false;
        }
        var dir = ElevatorEnd.Position - ElevatorStart.Position;
        if (dir.LengthSquared() > 0f) dir = Vector3.Normalize(dir);
        // Agent, hostages and car all get this same step, which keeps them together; at speed 3 a
        // 0.02 second frame gives 0.06 units.
        m_VecMove = dir * (Engine.Time.DeltaTime * m_Speed);
        agent!.SetPostion(agent.Transform.Position + m_VecMove);
        GameEntry.Data.RoleDataManager.HostageFollowElevatorMove(m_VecMove);
        Elevator.Position += m_VecMove;
        // The resting height ends the ride, while ElevatorEnd only gives the direction, so it must
        // lie above ElevatorStart or the car never arrives.
        if (Elevator.Position.Y < ElevatorInitPos.Y) return;

        m_IsInMove = false;
        if (level == null) return;
        IsOpenAnim = true;
        // The last step can overshoot: resting at 10 with the car at 10.04, the car snaps back and
        // the agent is lowered by 0.04 too.
        var over = Elevator.Position.Y - ElevatorInitPos.Y;
        Elevator.Position = ElevatorInitPos;
        agent.SetPostion(agent.Transform.Position - new Vector3(0f, over, 0f));
        if (ElevatorDoor != null)
        {
            // Set before the door is switched on, so the callback is in place when the door opens.
            ElevatorDoor.OpenCALL = m_OnDoorOpen;
            ElevatorDoor.IsActionDoor = true;
        }
        else level.StartElevatorStop();
    }

    private static void OnDoorOpen() => GameEntry.Data.PVEMapDataManager.OpenLevel?.StartElevatorStop();

    /// <summary>The level tips (form 20006) for the level at the current position, unless it is a shop stop.</summary>
    public void ShowLevelTips()
    {
        var ui = GameEntry.UI;
        if (ui == null) return;
        // Closing comes before the shop check, so tips still open disappear at a shop stop as
        // well.
        ui.CloseUIForm(UIFormWindowId.UI_LevelTips);
        var row = default(DTLevelList).GetEntity(Progress.CurrLevelId);
        if (row.HasValue && row.Value.Type == (int)MyCommonEnum.LevelType.Shop) return;
        ui.OpenLevelTips(false, null);
    }

    /// <summary>The shop level is left: the view is covered and the level ends 1.2 seconds later.</summary>
    public void ReverseMove()
    {
        GameEntry.UI?.OpenPassingUI(false, null, 0f, 1f);
        GameEntry.CameraCtrl?.InitCameraPos();
        StartRoutine(LeaveShop());
    }

    private static IEnumerator LeaveShop()
    {
        yield return new WaitForSeconds(1.2f);
        // Read after the wait, so the statistics get the progress as it stands when the level
        // ends.
        var s = Progress;
        GameEntry.Statistics?.FinishLevel(s.CurrTask, s.CurrLevelIndex, -1);
        GameEntry.Data.PVEMapDataManager.OpenLevel?.EndElevatorStop();
    }
}
