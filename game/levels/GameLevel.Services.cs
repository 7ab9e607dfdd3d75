using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>The open level's services to the rest of the game: the alarm, doubt and vigilance, the path-graph rescans, the counters and the queries.</summary>
public sealed partial class GameLevel
{
    /// <summary>Audio of the alarm and of a guard's doubt.</summary>
    public const int AlarmAudioId = 101, DoubtAudioId = 205;

    /// <summary>The organ row holding the alarm's duration.</summary>
    public const int AlarmOrganId = 4;

    /// <summary>Seconds a doubt sound keeps further doubts silent.</summary>
    public const float DoubtWindow = 0.3f;

    /// <summary>Layers the path graph stands on or avoids; doors are added when they count as obstacles.</summary>
    public static readonly string[] ScanLayers = { "Glass", "Floor", "Wall", "VFX", "PoisonGas", "VFXHard" };

    public bool _IsFacePlay;
    public bool m_IsAlarmSound;
    public float m_LastEliminateAlarmTime;
    public int m_EnemyCount;
    public int m_HostageCount;
    public bool m_IsPlayAlarm;
    public int AlarmAudioSerialId;
    public bool EnableDoubt = true;
    private float m_DoubtUntil = -1f;
    private List<RoleCtrl>? m_ListDieEnemyRoleCtrl;

    public int EnemyCount => m_EnemyCount;

    public int HostageCount => m_HostageCount;

    /// <summary>The alarm: lamps follow it; on, the guards face where the agent stood; off, the sound stops.</summary>
    public bool IsAlarmSound
    {
        get => m_IsAlarmSound;
        set
        {
            SetAllBlarm(value);
            m_LastEliminateAlarmTime = Engine.Time.GameTime;
            m_IsAlarmSound = value;
            if (value)
            {
                Response();
                if (!m_IsPlayAlarm && GameEntry.Audio != null)
                {
                    AlarmAudioSerialId = GameEntry.Audio.PlayAudio(AlarmAudioId);
                    m_IsPlayAlarm = true;
                }
                return;
            }
            GameEntry.Audio?.StopAudio(AlarmAudioSerialId);
            m_IsPlayAlarm = false;
            IsFacePlay = false;
        }
    }

    public bool IsFacePlay
    {
        get => _IsFacePlay;
        set
        {
            for (int i = 0; i < arrEnemySpawnPoint.Length; i++)
            {
                var brain = arrEnemySpawnPoint[i]?.RoleMonsterAI;
                if (brain == null) continue;
                brain.IsFacePlay = value;
                if (!value) continue;
                brain.CheckResponseRange(TriggerVigilantPosition);
                brain.InitAttackState();
            }
            _IsFacePlay = value;
        }
    }

    /// <summary>A noise at the agent: every guard within its vigilance scope is alerted; a doubt sound when one was and no alarm runs.</summary>
    public void Vigilant()
    {
        if (LevelType == MyCommonEnum.LevelType.Golden) return;
        var agent = GameEntry.Data.UserDataManager.CurrRoleCtrl;
        if (!agent.IsAlive()) return;
        TriggerVigilantPosition = agent!.Transform.Position;
        bool any = false;
        for (int i = 0; i < arrEnemySpawnPoint.Length; i++)
        {
            var brain = arrEnemySpawnPoint[i]?.RoleMonsterAI;
            if (brain != null && brain.CheckVigilantScope(TriggerVigilantPosition)) any = true;
        }
        if (any && !m_IsAlarmSound && agent.RoleInfo is { IsDie: false } && m_EnemyCount > 0) GameEntry.Audio?.PlayAudio(DoubtAudioId);
    }

    /// <summary>Some living guard sees the agent and has it locked.</summary>
    public bool IsLockPlayer
    {
        get
        {
            for (int i = 0; i < arrEnemySpawnPoint.Length; i++)
            {
                var point = arrEnemySpawnPoint[i];
                var role = point?._RoleCtrl;
                if (point?.RoleMonsterAI == null || !role.IsAlive()) continue;
                if (point.RoleMonsterAI.IsLookPlayer && role!.LockEnemy != null && role.LockEnemy.IsMainPlayer && role.RoleInfo is { IsDie: false }) return true;
            }
            return false;
        }
    }

    /// <summary>The agent's position becomes the point alerted guards turn to.</summary>
    public void Response()
    {
        var agent = GameEntry.Data.UserDataManager.CurrRoleCtrl;
        if (agent.IsAlive()) TriggerVigilantPosition = agent!.Transform.Position;
    }

    /// <summary>A guard noticed something: the guards face the point; the first time a doubt sound plays, then 0.3 s of quiet.</summary>
    public void PlayHavePlayAudio()
    {
        bool was = _IsFacePlay;
        IsFacePlay = true;
        if (was || !EnableDoubt) return;
        EnableDoubt = false;
        m_DoubtUntil = Engine.Time.GameTime + DoubtWindow;
        if (m_EnemyCount > 0) GameEntry.Audio?.PlayAudio(DoubtAudioId);
    }

    /// <summary>The alarm's expiry and the end of the doubt window, once a frame.</summary>
    public void OnUpdate()
    {
        float now = Engine.Time.GameTime;
        if (!EnableDoubt && now >= m_DoubtUntil) EnableDoubt = true;
        if (!m_IsAlarmSound) return;
        if (now - m_LastEliminateAlarmTime >= AlarmDuration())
        {
            m_LastEliminateAlarmTime = now;
            IsAlarmSound = false;
        }
    }

    private static int AlarmDuration()
    {
        var row = default(DTOrganList).GetEntity(AlarmOrganId);
        return row.HasValue ? row.Value.AlarmDuration : 0;
    }

    /// <summary>Rescans the path graph over the level's current obstacles; doors count when <paramref name="isHaveDoor"/>.</summary>
    public void AnewScan(bool isHaveDoor)
    {
        if (LevelType == MyCommonEnum.LevelType.Shop || m_AstarPath == null) return;
        int mask = Layers.GetMask(ScanLayers);
        if (isHaveDoor) mask |= Layers.GetMask("Door");
        var graph = m_AstarPath;
        if (graph.collision)
        {
            if (IsZeroPointFive && graph.nodeSize == 1f)
            {
                graph.nodeSize = 0.5f;
                graph.width *= 2;
                graph.depth *= 2;
            }
            else if (!IsZeroPointFive && graph.nodeSize == 0.5f)
            {
                graph.nodeSize = 1f;
                graph.width /= 2;
                graph.depth /= 2;
            }
            graph.heightMask = mask;
        }
        graph.Scan();
    }

    /// <summary>An enemy died: the count goes down (not on hostage tasks) and 3005 tells the main screen.</summary>
    public void EnemyDied()
    {
        if (GetTaskLevelType() == MyCommonEnum.TaskLevelType.Hostage) return;
        m_EnemyCount = Math.Max(0, m_EnemyCount - 1);
        GameEntry.Event.CommonEvent.DispatchNumber(CommonEventId.EnemyNumber, m_EnemyCount);
    }

    /// <summary>A hostage was freed: the count goes down (not on general tasks) and 3005 tells the main screen.</summary>
    public void OnHostageRescue()
    {
        if (GetTaskLevelType() == MyCommonEnum.TaskLevelType.General) return;
        m_HostageCount = Math.Max(0, m_HostageCount - 1);
        GameEntry.Event.CommonEvent.DispatchNumber(CommonEventId.EnemyNumber, m_HostageCount);
    }

    /// <summary>Some spawn point holds a boss.</summary>
    public bool IsBossLevel => HasBossPoint;

    private bool HasBossPoint
    {
        get
        {
            for (int i = 0; i < arrEnemySpawnPoint.Length; i++)
                if (arrEnemySpawnPoint[i] != null && arrEnemySpawnPoint[i].IsBoss) return true;
            return false;
        }
    }

    public bool IsNewHandLevel => Progress.CurrTask <= 0;

    public bool IsNewHandLastLevel => Progress.CurrTask <= 0 && Map.TaskGetLevelCount() == Progress.CurrLevelIndex + 1;

    public int GetBossIndex()
    {
        var row = default(DTTaskList).GetEntity(Progress.CurrTask);
        return row.HasValue ? row.Value.BossId - 100 : 1;
    }

    public MyCommonEnum.TaskLevelType GetTaskLevelType()
    {
        var row = default(DTTaskList).GetEntity(Progress.CurrTask);
        return row.HasValue ? (MyCommonEnum.TaskLevelType)row.Value.LevelType : MyCommonEnum.TaskLevelType.None;
    }

    /// <summary>Where the camera looks at the boss from: above and before its spawn point; the origin without one.</summary>
    public Vector3 GetLookBossPos()
    {
        for (int i = 0; i < arrEnemySpawnPoint.Length; i++)
        {
            var point = arrEnemySpawnPoint[i];
            if (point == null || (int)point.m_EnumEnemy <= 100) continue;
            var p = point.Transform.Position;
            return new Vector3(p.X, p.Y + 4f, p.Z - 6f);
        }
        return Vector3.Zero;
    }

    public BossMovePosition? GetBossMovePoint(int index)
    {
        if (ArrBossMovePoint.Length == 0 || index < 0 || index >= ArrBossMovePoint.Length || ArrBossMovePoint[index] == null) return null;
        return ArrBossMovePoint[index].GetComponent<BossMovePosition>();
    }

    public int BossMovePointCount() => ArrBossMovePoint?.Length ?? -1;

    /// <summary>The dead characters at the enemy spawn points, in point order (one reused list: read it at once).</summary>
    public List<RoleCtrl> GetDieEnemySkinpPos()
    {
        // PERF: room for every guard of the level from the first call, so a new body does not grow it
        var list = m_ListDieEnemyRoleCtrl ??= new List<RoleCtrl>(arrEnemySpawnPoint.Length);
        list.Clear();
        for (int i = 0; i < arrEnemySpawnPoint.Length; i++)
        {
            var role = arrEnemySpawnPoint[i]?._RoleCtrl;
            if (role.IsAlive() && role!.RoleInfo != null && role.RoleInfo.IsDie) list.Add(role);
        }
        return list;
    }

    /// <summary>With the master key (or no player record) every door opens: the door-key count becomes 50.</summary>
    public void UpdateMasterKey()
    {
        var record = RoleCtrl.CurrentPlayerRecord;
        if (record != null && !record.IsMasterKey) return;
        MoveHeadKeysToAgent();
        Progress.DoorKeyCount = 50;
    }

    /// <summary>With jammers held the level's security cameras re-check themselves (and so go to sleep).</summary>
    public void CheckCameraValid()
    {
        if (Progress.IsHaveJammers != 0) CheckAllCameras();
    }
}
