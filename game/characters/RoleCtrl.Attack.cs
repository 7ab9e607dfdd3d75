using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The attack cycle every role shares (start, keyframe, completion), the player's lock-on scan and the kill combo.
/// The player never presses an attack button: each frame the agent locks onto an attackable enemy in range with a
/// clear line and attacks at its record's rate.
/// </summary>
public partial class RoleCtrl
{
    public const float ComboWindow = 2f;
    public const float HpBarSeconds = 3f;
    private const int MaxRolesInRange = 64;

    private static readonly long[] s_KeyframeVibration = [75, 75];

    /// <summary>
    /// Replaces the test of whether the agent may lock on (developer aids and tests). Unset, the current level must
    /// exist and its drag-to-move hint must have been closed (the player touched the joystick in it).
    /// </summary>
    public static Func<bool>? LevelLockOnReadySource { get; set; }

    /// <summary>
    /// Replaces the roles of the current level's enemy spawn points for the last-enemy test (tests). Unset, they are
    /// read from the current level.
    /// </summary>
    public static Func<IReadOnlyList<RoleCtrl>>? LevelEnemiesSource { get; set; }

    // PERF: the level's enemies gathered into one reused list
    private static readonly List<RoleCtrl> s_LevelEnemies = new();

    internal static GameLevel? CurrentLevel
    {
        get
        {
            var level = GameEntry.Data?.PVEMapDataManager.CurrGameLevel as GameLevel;
            return level.IsAlive() ? level : null;
        }
    }

    private static bool LevelLockOnReady()
    {
        var source = LevelLockOnReadySource;
        if (source != null) return source();
        return CurrentLevel is { } level && level.GetColseDragToMove();
    }

    private static IReadOnlyList<RoleCtrl>? LevelEnemies()
    {
        var source = LevelEnemiesSource;
        if (source != null) return source();
        var level = CurrentLevel;
        if (level == null) return null;
        s_LevelEnemies.Clear();
        var points = level.arrEnemySpawnPoint;
        for (int i = 0; i < points.Length; i++)
        {
            var role = points[i] != null ? points[i]._RoleCtrl : null;
            if (role.IsAlive()) s_LevelEnemies.Add(role!);
        }
        return s_LevelEnemies;
    }

    private BaseAction<MyCommonEnum.RoleFSMState>? m_OnAttackComplete;
    private BaseAction<MyCommonEnum.RoleFSMState>? m_OnAttackKeyframe;
    private int m_ColCount;
    // PERF: layer masks looked up once (the layer table is fixed for the run)
    private static int s_RoleMask, s_WallMask, s_GlassMask;

    // PERF: reused each frame; sorted in place by distance, farthest first
    private float[]? m_ColDistances;

    partial void MainPlayer()
    {
        if (m_SubHurt > 0.01f && m_PlayerMaterial != null) m_SubHurt = ChangeHittedOn(m_SubHurt);
        PlayComboD();
        if (!m_IsAlwaysShowHP && Time.GameTime - LastShowHPTime > HpBarSeconds) ShowHPBar(false, false);
        if (CurrRoleFSMState == MyCommonEnum.RoleFSMState.Attack) return;
        bool ready = LevelLockOnReady();
        if (!ready || GameLogic.GameState != MyCommonEnum.GameState.InTheGame || IsShowCactus) return;
        var target = LockOnScan();
        if (target == null) return;
        LockEnemy = target;
        ToAttack();
    }

    /// <summary>
    /// The roles on layer "Role" within the weapon's range, farthest first; the first attackable enemy with a clear
    /// line is returned (null when none).
    /// </summary>
    internal RoleCtrl? LockOnScan()
    {
        float range = RoleInfo?.EquipmentInfo is MainPlayerEquipmentInfo w ? w.AttackRange : 0f;
        cols ??= new Collider[MaxRolesInRange];
        m_ColDistances ??= new float[MaxRolesInRange];
        var here = Transform.Position;
        if (s_RoleMask == 0) s_RoleMask = Layers.GetMask(CommonConst.Role);
        m_ColCount = Physics.OverlapSphere(here, range, cols, s_RoleMask);
        for (int i = 0; i < m_ColCount; i++) m_ColDistances[i] = Vector3.Distance(here, cols[i].Transform.Position);
        // insertion sort, farthest first: a handful of roles
        for (int i = 1; i < m_ColCount; i++)
        {
            var c = cols[i];
            float d = m_ColDistances[i];
            int j = i - 1;
            while (j >= 0 && m_ColDistances[j] < d)
            {
                cols[j + 1] = cols[j];
                m_ColDistances[j + 1] = m_ColDistances[j];
                j--;
            }
            cols[j + 1] = c;
            m_ColDistances[j + 1] = d;
        }
        for (int i = 0; i < m_ColCount; i++)
        {
            roleCtrl = cols[i].GetComponent<RoleCtrl>();
            if (roleCtrl == null) continue;
            roleInfoMonster = roleCtrl.RoleInfo as RoleInfoMonster;
            if (roleCtrl.IsHostage || roleCtrl.IsMainPlayer || roleInfoMonster == null || !roleInfoMonster.IsCanAttack()) continue;
            if (IsObstaclesAhead(Transform, roleCtrl.Transform)) continue;
            return roleCtrl;
        }
        return null;
    }

    /// <summary>Whether a wall (or, for swords and hammers, glass) lies between the two.</summary>
    public bool IsObstaclesAhead(Transform from, Transform to)
    {
        var v = to.Position - from.Position;
        float length = v.Length();
        if (length <= 1e-6f) return false;
        if (s_WallMask == 0)
        {
            s_WallMask = Layers.GetMask(CommonConst.Wall, CommonConst.Door, CommonConst.VFXHard);
            s_GlassMask = Layers.GetMask(CommonConst.Glass);
        }
        int mask = EquipmentCtrl.IsAlive() && EquipmentCtrl!.IsSaberOrHammer ? s_WallMask | s_GlassMask : s_WallMask;
        return Physics.Raycast(GetFocusPoiont(), v / length, length, mask);
    }

    /// <summary>Starts an attack on <see cref="LockEnemy"/> when the weapon, record, target, state and rate allow it.</summary>
    public void ToAttack()
    {
        var info = RoleInfo;
        if (EquipmentCtrl.IsGone() || info == null || info.IsDie || LockEnemy.IsGone()) return;
        if (CurrRoleFSMState == MyCommonEnum.RoleFSMState.Injury || IsInAttack) return;
        if (Time.GameTime - m_LastAttackTime < info.AttackSpeed) return;
        m_LastAttackTime = Time.GameTime;
        IsInAttack = true;
        int index = EquipmentCtrl!.GetAttackAniIndex();
        int animId = m_CurrDTRoleAnimCategory is { } category && index >= 0 && index < category.AttackLength ? category.Attack(index) : 0;
        float keyframe = default(DTRoleAnimationList).GetEntity(animId)?.KeyframeTime ?? 0f;
        if (!IsMainPlayer && RoleMonsterAI != null) GameUtil.OrientedTargetPos(Transform, LockEnemy!.Transform.Position);
        EquipmentCtrl.StateAction(false);
        var audio = GameEntry.Audio;
        audio?.StopAudio(AttackAudioSerialId);
        m_OnAttackComplete ??= OnAttackComplete;
        m_OnAttackKeyframe ??= OnAttackKeyframeTime;
        m_CurrRoleFSMManager?.ChangeState(MyCommonEnum.RoleFSMState.Attack, m_OnAttackComplete, keyframe, m_OnAttackKeyframe);
        var weapon = info.EquipmentInfo;
        if (weapon == null || audio == null) return;
        if (weapon.AmmunitionId is AmmunitionId.Knife or AmmunitionId.GasBomb) return;
        if (IsMainPlayer && weapon.EquipType == MyCommonEnum.EquipType.Knife && TheLastEnemy()) return;
        AttackAudioSerialId = audio.PlayAudio(weapon.AudioId);
    }

    public void OnAttackKeyframeTime(MyCommonEnum.RoleFSMState state)
    {
        if (IsMainPlayer)
        {
            m_KeyframeTime = true;
            BridgeUtilt.Vibrator(s_KeyframeVibration);
        }
        if (RoleInfo?.EquipmentInfo is { EquipType: MyCommonEnum.EquipType.Knife })
        {
            CameraShake(1.2f, 0f, 0.5f, 100);
            if (EquipmentCtrl.IsAlive()) EquipmentCtrl!.IsColliderEnabled(true);
        }
        if (EquipmentCtrl.IsAlive()) EquipmentCtrl!.LaunchBullet();
    }

    public void OnAttackComplete(MyCommonEnum.RoleFSMState state)
    {
        m_KeyframeTime = false;
        IsInAttack = false;
        if (EquipmentCtrl.IsAlive()) EquipmentCtrl!.OnAttackComplete();
        MyCommonEnum.RoleFSMState next;
        if (IsMainPlayer)
        {
            bool held = GameEntry.Data?.UserDataManager.IsJoystickOnDown == true;
            if (OwnsCamouflage && !held) IsShowCactus = true;
            next = held ? MyCommonEnum.RoleFSMState.Run : MyCommonEnum.RoleFSMState.Idle;
        }
        else
        {
            next = MyCommonEnum.RoleFSMState.Idle;
            if (RoleInfo is RoleInfoMonster { IsLookPlayer: true } && RoleMonsterAI != null)
            {
                m_CurrRoleFSMManager?.ForceReenter();
                int kind = (int)RoleMonsterAI.EnumEnemy;
                next = kind >= 101 && kind <= 1000 ? MyCommonEnum.RoleFSMState.Idle : MyCommonEnum.RoleFSMState.Attack;
            }
        }
        ChangeState(next);
    }

    /// <summary>Exactly one living enemy is left and the player's weapon kills it with the next hit.</summary>
    public bool TheLastEnemy()
    {
        var enemies = LevelEnemies();
        var player = GameEntry.Data?.UserDataManager.GetCurrRoleInfoMainPlayer();
        if (enemies == null || player?.EquipmentInfo == null) return false;
        RoleCtrl? last = null;
        int alive = 0;
        for (int i = 0; i < enemies.Count; i++)
        {
            var r = enemies[i];
            if (r.IsGone() || r.RoleInfo == null || r.RoleInfo.IsDie) continue;
            alive++;
            last = r;
        }
        return alive == 1 && player.EquipmentInfo.Attack >= last!.RoleInfo!.CurrHP;
    }

    /// <summary>The combo clock, each frame of the player's agent: a window closes 2 s after its last kill.</summary>
    public void PlayComboD()
    {
        if (NewComboD == 0) return;
        m_StartTime += Time.DeltaTime;
        if (m_StartTime <= ComboWindow) return;
        ComboD.Clear();
        NewComboD = 0;
        m_StartTime = 0f;
    }

    partial void PlayComboD(int ComboNumber, float m_Time)
    {
        if (ComboNumber >= 2 && ComboNumber <= 5) GameEntry.Audio?.PlayAudio(ComboNumber + 119);
        var ui = GameEntry.UI;
        if (ui == null) return;
        ui.CloseUIForm(UIFormWindowId.UI_DoubleHit);
        // PERF: one payload, read by the form as it opens
        var payload = t_ComboParams ??= new BaseParams();
        payload.IntParam1 = ComboNumber;
        payload.FloatParam1 = m_Time;
        ui.OpenUIForm(UIFormWindowId.UI_DoubleHit, payload);
    }

    // per thread, like the test worlds that run side by side
    [ThreadStatic] private static BaseParams? t_ComboParams;
}
