using System.Numerics;
using Engine;
using Kalmir.DataTable;

namespace Kalmir;

/// <summary>
/// The play procedure, never left: loads the saved progress, switches to the saved task (its map scene loads), binds
/// the joystick and fills the second half of the check-version screen's bar (1205 from 50 up to 95, then on past 100
/// once the task's map is ready); the map object closes the check-version screen after its first level. The joystick
/// comes with the main in-level screen and is bound whenever a new one appears.
/// </summary>
public sealed class ProcedureWorldMap : ProcedureBase
{
    public const float StartProgress = 50f;

    /// <summary>The bar holds here until the task's map is ready.</summary>
    public const float HoldProgress = 95f;

    public const float ReadyTarget = 100f;

    /// <summary>The bar's speed in percent per second of game time.</summary>
    public const float ProgressPerSecond = 10f;

    /// <summary>Developer start (<c>--play TASK[:LEVEL]</c>): the saved progress is moved to this task and level position.</summary>
    public static (int Task, int LevelIndex)? PlayOverride;

    private Joystick? m_BoundJoystick;

    private float m_CurrProgress;
    private BaseParams? m_PreloadParams;
    private float m_TargetProgress;

    private readonly BaseAction m_OnTaskReady;
    private readonly BaseAction<int, string> m_OnTaskFailed;
    private readonly BaseAction<TouchEventData> m_OnClick;
    private readonly BaseAction<TouchEventData> m_OnBeginDrag;
    private readonly BaseAction<TouchEventData> m_OnEndDrag;
    private readonly BaseAction<TouchDirection, TouchEventData> m_OnDrag;
    private readonly BaseAction<ZoomType> m_OnZoom;
    private readonly BaseAction<Vector2> m_OnJoystickDown;
    private readonly BaseAction<Vector2> m_OnJoystickChanged;
    private readonly BaseAction<Vector2> m_OnJoystickUp;

    public ProcedureWorldMap()
    {
        m_OnTaskReady = OnTaskReady;
        m_OnTaskFailed = OnTaskFailed;
        m_OnClick = OnClick;
        m_OnBeginDrag = OnBeginDrag;
        m_OnEndDrag = OnEndDrag;
        m_OnDrag = OnDrag;
        m_OnZoom = OnZoom;
        m_OnJoystickDown = OnJoystickDown;
        m_OnJoystickChanged = OnJoystickChanged;
        m_OnJoystickUp = OnJoystickUp;
    }

    public float CurrProgress => m_CurrProgress;

    public float TargetProgress => m_TargetProgress;

    /// <summary>The task's map has loaded.</summary>
    public bool IsTaskReady => m_TargetProgress >= ReadyTarget;

    /// <summary>Why the task's map could not be had (the start has failed); null while it loads or once it is in.</summary>
    public string? Failure { get; private set; }

    /// <summary>Game time of the first frame in this procedure; negative before it.</summary>
    public double FirstFrameTime { get; private set; } = -1;

    public override void OnEnter()
    {
        base.OnEnter();
        GameEntry.Log(LogCategory.Procedure, "OnEnter ProcedureWorldMap");
        m_CurrProgress = StartProgress;
        m_PreloadParams = GameEntry.Pool.DequeueClassObject<BaseParams>();
        m_PreloadParams.Reset();
        FirstFrameTime = -1;
        Failure = null;

        var user = GameEntry.Data.UserDataManager;
        user.Load();
        if (PlayOverride is { } play) ApplyPlayOverride(play.Task, play.LevelIndex);
        GameEntry.Data.PVEMapDataManager.SwitchTask(user.ShareUserData.CurrTask, m_OnTaskReady, m_OnTaskFailed);

        var input = GameEntry.Input;
        input.OnClick += m_OnClick;
        input.OnBeginDrag += m_OnBeginDrag;
        input.OnEndDrag += m_OnEndDrag;
        input.OnDrag += m_OnDrag;
        input.OnZoom += m_OnZoom;

        m_BoundJoystick = null;
        BindJoystick();
    }

    private void BindJoystick()
    {
        var joystick = GameEntry.Input.Joystick;
        if (ReferenceEquals(joystick, m_BoundJoystick)) return;
        m_BoundJoystick = joystick;
        if (!joystick.IsAlive()) return;
        joystick!.OnDown = m_OnJoystickDown;
        joystick.OnChanged = m_OnJoystickChanged;
        joystick.OnUp = m_OnJoystickUp;
    }

    /// <summary>Moves the loaded progress to task <paramref name="task"/> at level position <paramref name="levelIndex"/> (clamped to the task).</summary>
    public static void ApplyPlayOverride(int task, int levelIndex)
    {
        var map = GameEntry.Data.PVEMapDataManager;
        var s = GameEntry.Data.UserDataManager.ShareUserData;
        int last = default(DTTaskList).GetList().Count - 1;
        task = PVEMapDataManager.WrapTaskId(Math.Max(0, task), last);
        s.CurrTask = task;
        // as the test override: the contract number shown is the task started at
        s.RealCurrTask = task;
        int count = TaskTableRules.LevelCount(default(DTTaskList).GetEntity(task));
        levelIndex = Math.Clamp(levelIndex, 0, Math.Max(0, count - 1));
        s.CurrLevelIndex = levelIndex;
        s.CurrLevelId = map.TaskGetNextLevel(levelIndex, true, task);
    }

    /// <summary>The task's map scene has loaded.</summary>
    private void OnTaskReady()
    {
        m_TargetProgress = ReadyTarget;
        GameEntry.Log(LogCategory.Procedure, "task map ready");
    }

    private void OnTaskFailed(int sceneId, string reason)
    {
        Failure = $"the map (scene {sceneId}) of task {GameEntry.Data.UserDataManager.ShareUserData.CurrTask} did not load: {reason}";
        Engine.Log.Error(Failure);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (FirstFrameTime < 0) FirstFrameTime = Engine.Time.GameTimeDouble;
        BindJoystick();
        var bag = m_PreloadParams;
        if (bag == null) return;
        float step = ProgressPerSecond * Engine.Time.DeltaTime;
        m_CurrProgress += step;
        if (m_CurrProgress < HoldProgress)
        {
            bag.FloatParam1 = m_CurrProgress;
        }
        else
        {
            // the bar holds until the map is ready, then runs on from where it stood
            if (m_TargetProgress < ReadyTarget) return;
            bag.FloatParam1 += step;
        }
        GameEntry.Event.CommonEvent.Dispatch(SysEventId.PreloadUpdate, bag);
    }

    public override void OnLeave()
    {
        base.OnLeave();
        GameEntry.Log(LogCategory.Procedure, "OnLeave ProcedureWorldMap");
        var input = GameEntry.Input;
        input.OnClick -= m_OnClick;
        input.OnBeginDrag -= m_OnBeginDrag;
        input.OnEndDrag -= m_OnEndDrag;
        input.OnDrag -= m_OnDrag;
        input.OnZoom -= m_OnZoom;
    }

    private void OnClick(TouchEventData data)
    {
    }

    private void OnBeginDrag(TouchEventData data)
    {
    }

    private void OnEndDrag(TouchEventData data)
    {
    }

    private void OnDrag(TouchDirection direction, TouchEventData data)
    {
    }

    private void OnZoom(ZoomType type)
    {
    }

    private static RoleCtrl? Agent
    {
        get
        {
            var role = GameEntry.Data.UserDataManager.CurrRoleCtrl;
            return role.IsAlive() ? role : null;
        }
    }

    private void OnJoystickDown(Vector2 position)
    {
        var agent = Agent;
        if (agent == null) return;
        GameEntry.Data.UserDataManager.IsJoystickOnDown = true;
        agent.OnJoystickOnDown();
    }

    private void OnJoystickUp(Vector2 position)
    {
        var agent = Agent;
        if (agent == null) return;
        GameEntry.Data.UserDataManager.IsJoystickOnDown = false;
        agent.ChangeState(MyCommonEnum.RoleFSMState.Idle);
        agent.OnJoystickOnUp();
    }

    /// <summary>
    /// One frame of deflection: idle at rest; otherwise the gait by the weapon (a sword or hammer walks near an enemy),
    /// the clip's pace, the step at the record's speed and the heading.
    /// </summary>
    private void OnJoystickChanged(Vector2 deflection)
    {
        var agent = Agent;
        if (agent == null) return;
        float m = deflection.Length();
        if (m < JoystickSteering.RestLength)
        {
            agent.ChangeState(MyCommonEnum.RoleFSMState.Idle);
            return;
        }
        bool melee = agent.EquipmentCtrl.IsAlive() && agent.EquipmentCtrl!.IsSaberOrHammer;
        bool near = melee && IsEnemyNear(agent);
        var mixer = agent.AnimationMixerPlayable;
        int input = agent.CurrentAnimId;
        bool hasInput = mixer != null && input > 0 && input < mixer.InputCount;
        if (hasInput && !agent.IsInAttack) SetClipSpeed(mixer!, input, m * Engine.Time.TimeScale);
        var step = JoystickSteering.Decide(deflection, melee, near);
        agent.ChangeState(step.State);
        if (near && hasInput) SetClipSpeed(mixer!, input, 1f);
        var record = RoleCtrl.CurrentPlayerRecord;
        float speed = record != null ? record.MoveSpeed + record.AddSpeed : 0f;
        agent.Move(JoystickSteering.Displacement(step.Input, Engine.Time.DeltaTime, speed));
        var euler = MathEx.ToEuler(agent.Transform.Rotation);
        agent.SetRotate(new Vector3(euler.X, step.Yaw, euler.Z));
    }

    private static void SetClipSpeed(AnimationMixer mixer, int input, float speed)
    {
        var clip = mixer.GetInput(input);
        if (clip != null) clip.Speed = speed;
    }

    /// <summary>A living enemy stands within the near distance of the agent.</summary>
    private static bool IsEnemyNear(RoleCtrl agent)
    {
        // PERF: walks the registry's live roles (a few dozen) without allocating.
        var position = agent.Transform.Position;
        float limit = JoystickSteering.NearEnemyDistance;
        foreach (var role in GameEntry.Data.RoleDataManager.Roles)
        {
            if (ReferenceEquals(role, agent) || !role.IsEnemy || role.IsGone()) continue;
            if (role.RoleInfo == null || role.RoleInfo.IsDie) continue;
            if (Vector3.Distance(position, role.Transform.Position) < limit) return true;
        }
        return false;
    }
}
