using System.Globalization;
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

/// <summary>
/// The one character component: the player's agent, soldiers, bosses, the gold runner, hostages and the merchant are
/// all a pooled shell of template 1 carrying this component, told apart by the fields their spawner sets
/// (<see cref="IsMainPlayer"/>, the AI's <see cref="RoleMonsterAI.EnumEnemy"/>, <see cref="isGoldman"/>).
/// This file holds the fields, the life cycle and movement; damage and death, the state gate, the animation graph,
/// skins, the attack cycle and the looks are in the other <c>RoleCtrl.*.cs</c> files.
/// </summary>
/// <remarks>
/// Calls into the animation graph, skins, attack cycle, looks and camera go through the partial hooks at the end of
/// this file: the file of that area implements them, and a hook nobody implements is dropped by the compiler.
/// </remarks>
// PERF: every field but the head-bar anchor is set by code, so a new role's copy carries only that one
[MarkedFieldsOnly]
public partial class RoleCtrl : BaseSprite, IUpdateComponent, ILateUpdateComponent
{
    /// <summary>Frames below this displacement length count as the joystick at rest for footsteps.</summary>
    public const float PaceInterval = 0.23f;

    /// <summary>Role-state id meaning no mixer input.</summary>
    public const int NoAnimInput = -999;

    /// <summary>Empty object marking the path agent's destination; created at the first open.</summary>
    public GameObject? TargetPoint;
    /// <summary>The path agent reported arrival last frame.</summary>
    public bool m_IsAtDestination;
    /// <summary>The path agent whose local avoidance this switches; off at wake, on for AI roles once the skin is ready.</summary>
    public PathAgent? AvoidanceController;
    public PathAgent? PathAgent;
    /// <summary>Pelvis bone of the current skin ("Bip001 Pelvis").</summary>
    public Transform? _Bip001Pelvis;
    /// <summary>Child "Sector": the sight cone.</summary>
    public Transform? Sector;
    /// <summary>Child "eye": the sight cone's camera, its object inactive from wake.</summary>
    public Camera? eye;
    /// <summary>Material of the skin's first skinned mesh.</summary>
    public Material? m_PlayerMaterial;
    /// <summary>Every mesh renderer under the skin (attachments).</summary>
    public MeshRenderer[]? m_ArrMeshRendererWidget;
    public MeshRenderer? m_PlayerWeaponRenderer;
    /// <summary>Hit-flash strength, decaying per frame.</summary>
    public float m_SubHurt;
    /// <summary>Play serial of the last attack sound.</summary>
    public int AttackAudioSerialId;
    public bool m_IsShowCactus;
    /// <summary>The camouflage skin instance.</summary>
    public Transform? SkinCactus;
    /// <summary>The door-key marker above the head.</summary>
    public Transform? HeadKey;
    /// <summary>The AI of a non-player role, set by its spawner.</summary>
    public RoleMonsterAI? RoleMonsterAI;
    public float m_LastAttackTime;
    /// <summary>An attack is under way.</summary>
    public bool IsInAttack;
    /// <summary>The player has entered the level's elevator.</summary>
    public bool ElevatorStatus;
    /// <summary>Anchor of the head bar and the door-key marker, set in the template.</summary>
    [SerializeField] public Transform? m_HeadBarPos;
    /// <summary>The role's head bar form.</summary>
    public UIFormBase? UIRoleHeadBar;
    public bool IsMainPlayer;
    /// <summary>Held weapon.</summary>
    public EquipmentCtrl? EquipmentCtrl;
    /// <summary>Held shield of shield-bearing enemies.</summary>
    public EquipmentCtrl? ShieldEquipmentCtrl;
    /// <summary>The stats record, set by the spawner.</summary>
    public RoleInfoBase? RoleInfo;
    /// <summary>The role this one attacks.</summary>
    public RoleCtrl? LockEnemy;
    /// <summary>Skin and weapon are ready; gates the state machine and the per-kind update.</summary>
    public bool m_IsInitComplete;
    /// <summary>The skin's "Bip001" bone.</summary>
    public Transform? GetRoot;
    /// <summary>Rigid body of the pelvis bone (receives the death push).</summary>
    public Rigidbody? rigidbodies;
    /// <summary>All rigid bodies under the bone root.</summary>
    public Rigidbody[]? Ragdoll;
    /// <summary>All capsule colliders under the bone root.</summary>
    public CapsuleCollider[]? RagdollCollider;
    /// <summary>The running ragdoll settle routine.</summary>
    public Routine? RagdollCoroutine;
    public float m_InitShadowIntensity = 1f;
    /// <summary>The gold runner.</summary>
    public bool isGoldman;
    /// <summary>The enemy spawn point (set by it).</summary>
    public Transform? BornPoint;
    /// <summary>Enemies killed in the current combo window.</summary>
    public static Queue<RoleCtrl> ComboD = new();
    /// <summary>Template id of the current skin.</summary>
    public int m_SkinId;
    public bool m_isSkinId;
    /// <summary>The current skin instance.</summary>
    public Transform? m_CurrSkinTransform;
    public SkinnedMeshRenderer? m_CurrSkinnedMeshRenderer;
    /// <summary>The capsule mover used by <see cref="Move"/>.</summary>
    public CharacterController? CharacterController;
    /// <summary>Loaded clips by animation path.</summary>
    public Dictionary<string, AnimationClip>? m_AnimationClipDic;
    public AnimationGraph? m_PlayableGraph;
    /// <summary>Animator of the skin.</summary>
    public Animator? m_Animator;
    public AnimationMixer? m_AnimationMixerPlayable;
    /// <summary>Mixer input fading out; <see cref="NoAnimInput"/> = none.</summary>
    public int m_ThePreviousId = NoAnimInput;
    /// <summary>Mixer input fading in; <see cref="NoAnimInput"/> = none.</summary>
    public int m_CurrentId = NoAnimInput;
    /// <summary>Cross-fade weight of the previous input.</summary>
    public float m_Mix;
    /// <summary>Cross-fade speed per second.</summary>
    public float m_CurrentMixSpeed;
    /// <summary>Follow-chain mover of hostages.</summary>
    public FollowMovement? HostageFollowMovement;
    /// <summary>Per-role hostage state, created at wake.</summary>
    public Hostage? Hostage;
    /// <summary>The role's row; null when the role id has none.</summary>
    public DTRole? m_CurrDTRole;
    /// <summary>The role's animation category row; null when there is none (every animation id then reads 0).</summary>
    public DTRoleAnimCategory? m_CurrDTRoleAnimCategory;
    /// <summary>Scripted mover used by <see cref="MoveTo"/> and <see cref="Rotate"/>.</summary>
    public MoveableObject? MoveableObject;
    /// <summary>The role's state machine owner.</summary>
    public RoleFSMManager? m_CurrRoleFSMManager;
    /// <summary>The role's body collider.</summary>
    public CapsuleCollider? CapsuleCollider;
    /// <summary>Shield glow is fading.</summary>
    public bool IsOpenShieldShader;
    /// <summary>Child "FootPrint".</summary>
    public TrailRenderer? footPrint;
    /// <summary>The skin load comes from a skin change.</summary>
    public bool m_isChangeSkin;
    /// <summary>Target rotation of the player's agent.</summary>
    public Quaternion Current = Quaternion.Identity;
    /// <summary>"Found" flash value.</summary>
    public float SplashVariant;
    public float LastShowHPTime;
    public bool m_IsAlwaysShowHP;
    /// <summary>Scratch: roles inside the attack range.</summary>
    public Collider[]? cols;
    /// <summary>Scratch of the lock-on scan.</summary>
    public RoleCtrl? roleCtrl;
    /// <summary>Scratch of the lock-on scan.</summary>
    public RoleInfoMonster? roleInfoMonster;
    /// <summary>Which foot sounds next.</summary>
    public bool m_PaceSound;
    /// <summary>Footstep accumulator.</summary>
    public float m_PaceTime;
    /// <summary>Last velocity given to <see cref="Move"/>.</summary>
    public Vector3 m_velocity;
    /// <summary>A <see cref="MoveTo"/> is under way.</summary>
    public bool m_IsInMove;
    /// <summary>The player's attack keyframe has fired and the attack is not complete.</summary>
    public bool m_KeyframeTime;
    /// <summary>Combo window clock.</summary>
    public static float m_StartTime;
    /// <summary>Combo count waiting for its window to close.</summary>
    public static int NewComboD;
    /// <summary>Planar shadow height offset.</summary>
    public float shadowsOffset = 0.03f;

    private bool m_IsSetRotate;
    private bool m_IsMove;
    private BaseAction? m_MoveToCallback;
    private BaseAction<int>? m_OnMoverMoveEnd;
    private BaseAction<int>? m_OnMoverRotateEnd;

    /// <summary>The player's per-frame turn toward <see cref="Current"/> is allowed.</summary>
    public bool IsSetRotate { get => m_IsSetRotate; set => m_IsSetRotate = value; }

    /// <summary><see cref="Move"/> is applied (weapons switch it off during special attacks).</summary>
    public bool IsMove { get => m_IsMove; set => m_IsMove = value; }

    /// <summary>Set by the skin screens on their preview role: no planar shadow and no turn step.</summary>
    public bool IsSkinId { get => m_isSkinId; set => m_isSkinId = value; }

    /// <summary>The skin's animator.</summary>
    public Animator? AnimEngine => m_Animator;

    public AnimationMixer? AnimationMixerPlayable => m_AnimationMixerPlayable;

    /// <summary>The mixer input fading in.</summary>
    public int CurrentAnimId => m_CurrentId;

    /// <summary>A hostage: an AI role of a kind above 1100.</summary>
    public bool IsHostage => RoleMonsterAI != null && (int)RoleMonsterAI.EnumEnemy > 1100;

    /// <summary>An enemy: an AI role of a kind of 1100 or less.</summary>
    public bool IsEnemy => RoleMonsterAI != null && (int)RoleMonsterAI.EnumEnemy <= 1100;

    // ---- life cycle ----

    public override void OnAwake()
    {
        base.OnAwake();
        m_AnimationClipDic = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        m_CurrRoleFSMManager = new RoleFSMManager(this);

        MoveableObject = GetComponent<MoveableObject>();
        HostageFollowMovement = GetComponent<FollowMovement>();
        CapsuleCollider = GetComponent<CapsuleCollider>();
        Hostage = new Hostage(this);

        Sector = GameObjectUtil.FindChildEx(Transform, "Sector");
        var print = GameObjectUtil.FindChildEx(Transform, "FootPrint");
        footPrint = print?.GameObject.GetComponent<TrailRenderer>();
        var eyeNode = GameObjectUtil.FindChildEx(Transform, "eye");
        eye = eyeNode?.GameObject.GetComponent<Camera>();
        if (Sector != null) Sector.GameObject.SetActive(false);
        eyeNode?.GameObject.SetActive(false);
        ShowFootPrint(false);

        PathAgent = GetComponent<PathAgent>();
        AvoidanceController = PathAgent;
        if (AvoidanceController != null) AvoidanceController.avoid = false;

        m_OnMoverMoveEnd ??= OnMoveEnd;
        m_OnMoverRotateEnd ??= OnRotateEnd;
        // PERF: the attack's callbacks are made with the shell, not at its first attack in the fight
        m_OnAttackComplete ??= OnAttackComplete;
        m_OnAttackKeyframe ??= OnAttackKeyframeTime;
        if (MoveableObject != null)
        {
            MoveableObject.SetMoveCallback(m_OnMoverMoveEnd);
            MoveableObject.SetRotateCallback(m_OnMoverRotateEnd);
        }

        CharacterController = GetComponent<CharacterController>();
        IsMainPlayer = false;
        IsSetRotate = true;
        IsMove = true;
    }

    /// <summary>
    /// Runs after every spawn, before a reused object is opened again: the role and animation-category rows, the
    /// skin id and a fresh state machine. <paramref name="RoleActionType"/> -1 takes the category of the role id itself.
    /// </summary>
    public void Init(int roleId, int RoleActionType)
    {
        m_CurrDTRole = default(DTRoleList).GetEntity(roleId);
        int categoryId = AnimCategoryId(roleId, RoleActionType);
        m_CurrDTRoleAnimCategory = default(DTRoleAnimCategoryList).GetEntity(categoryId);
        m_SkinId = m_CurrDTRole?.PrefabId ?? 0;
        m_CurrRoleFSMManager ??= new RoleFSMManager(this);
        m_CurrRoleFSMManager.Init();
    }

    /// <summary>
    /// The animation category id: the role id, or with an action type other than -1 the role id's digits followed by
    /// the type's (101 and 2 give 1012); text that is no whole number, or too large for one, gives 0.
    /// </summary>
    public static int AnimCategoryId(int roleId, int roleActionType)
    {
        if (roleActionType == -1) return roleId;
        string text = roleId.ToString(CultureInfo.InvariantCulture) + roleActionType.ToString(CultureInfo.InvariantCulture);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0;
    }

    /// <summary>Routines a role runs at once in a fight (hits landing close together, its settle).</summary>
    public const int RoutinesAtOnce = 8;

    public override void OnOpen()
    {
        m_IsInitComplete = false;
        base.OnOpen();
        RoleMonsterAI?.OnOpen();
        if (isGoldman || IsHostage)
        {
            m_IsInitComplete = true;
            if (Sector != null) Sector.GameObject.SetActive(false);
        }
        GameEntry.RegisterUpdateComponent(this);
        GameEntry.RegisterLateUpdateComponent(this);
        // PERF: the role's hits, settle and shots run short routines on it; its list is made here, not at the first hit
        Routines.ReserveFor(this, RoutinesAtOnce);
        MakeHeadKeyCallbacks();
        LoadSkin();
        if (TargetPoint.IsGone())
        {
            TargetPoint = new GameObject("TargetPoint");
            TargetPoint.Transform.Position = Transform.Position;
            if (PathAgent != null) PathAgent.Destination = TargetPoint.Transform.Position;
        }
    }

    public override void OnClose()
    {
        base.OnClose();
        IsMainPlayer = false;
        GameEntry.RemoveUpdateComponent(this);
        GameEntry.RemoveLateUpdateComponent(this);
        UnLoadSkin();
        // pooled like the skin: destroyed with a released shell, they would stay counted as handed out for good
        UnLoadCactus();
        m_IsShowCactus = false;
        UnLoadRoleHeadKey();
        RoleInfo = null;
        GiveBackEquipment();
        CloseHeadBar();
        UIRoleHeadBar = null;
        RoleMonsterAI?.HideSightMesh();
        ShowFootPrint(false);
        if (TargetPoint.IsAlive()) EngineObject.Destroy(TargetPoint!);
        TargetPoint = null;
        var entry = GameEntry.Instance;
        if (RagdollCoroutine != null && entry.IsAlive()) entry!.StopRoutine(RagdollCoroutine);
        RagdollCoroutine = null;
        m_IsInMove = false;
        m_MoveToCallback = null;
    }

    public override void OnBeforDestroy()
    {
        base.OnBeforDestroy();
        GameEntry.RemoveUpdateComponent(this);
        GameEntry.RemoveLateUpdateComponent(this);
        if (m_PlayableGraph != null && m_PlayableGraph.IsValid) m_PlayableGraph.Destroy();
        // roles are released, not kept: their machine leaves the machine registry with them
        m_CurrRoleFSMManager?.Dispose();
    }

    /// <summary>The class-wide combo state back to its start (a new run).</summary>
    internal static void ResetStatics()
    {
        ComboD.Clear();
        m_StartTime = 0f;
        NewComboD = 0;
        ForgetSettleHandles();
    }

    /// <summary>The current job's record; null before the progress is loaded.</summary>
    public static RoleInfoMainPlayer? CurrentPlayerRecord
    {
        get
        {
            var users = GameEntry.Data?.UserDataManager;
            return users?.GetRoleInfoMainPlayer(users.ShareUserData.CurrJobId);
        }
    }

    /// <summary>The role registry of the run; null outside a running game.</summary>
    internal static RoleDataManager? Registry => GameEntry.Data?.RoleDataManager;

    // ---- per frame ----

    public void OnUpdate()
    {
        UpdatePlanarShadow();
        UpdateMix();
        UpdateSplash();
        if (GameLogic.GameState == MyCommonEnum.GameState.InTheGame || IsTaskBossLevel()) PlayerTurnStep();
        if (m_CurrRoleFSMManager == null || !m_IsInitComplete) return;
        m_CurrRoleFSMManager.OnUpdate();
        if (IsMainPlayer)
        {
            MainPlayer();
            return;
        }
        if (IsHostage) Hostage?.OnUpdate();
        if (PathAgent != null && PathAgent.ReachedDestination)
        {
            if (!m_IsAtDestination) OnTargetReached();
            m_IsAtDestination = true;
        }
        else
        {
            m_IsAtDestination = false;
        }
    }

    public void OnLateUpdate()
    {
        UpdateHeadBarPos();
        UpdateShieldShader();
    }

    private static bool IsTaskBossLevel()
    {
        var maps = GameEntry.Data?.PVEMapDataManager;
        return maps != null && maps.IsBossLevel();
    }

    /// <summary>Half the remaining turn toward <see cref="Current"/> each frame, whatever the frame time.</summary>
    private void PlayerTurnStep()
    {
        if (!IsSetRotate || IsSkinId || !IsMainPlayer) return;
        var rotation = Transform.Rotation;
        if (rotation == Current) return;
        Transform.Rotation = Quaternion.Slerp(rotation, Current, 0.5f);
    }

    // ---- movement and placement ----

    /// <summary>Length of the joystick's current displacement; 0 without a joystick.</summary>
    internal static float JoystickDisplacement()
    {
        var joystick = GameEntry.Input?.Joystick;
        if (joystick.IsGone()) return 0f;
        var v = joystick!.ChangeValue;
        return new Vector3(v.X, v.Y, 0f).Length();
    }

    /// <summary>One frame's displacement of the agent (or of an injured role), with a constant pull down and footsteps.</summary>
    public void Move(Vector3 velocity)
    {
        m_velocity = velocity;
        if (!IsMove) return;
        float d = JoystickDisplacement();
        float dt = Engine.Time.DeltaTime;
        CharacterController?.Move(new Vector3(velocity.X, velocity.Y - 5f * dt, velocity.Z));
        m_PaceTime += d * dt;
        if (m_PaceTime >= PaceInterval)
        {
            m_PaceTime = 0f;
            GameEntry.Audio?.PlayAudio(m_PaceSound ? SysAudioId.PlayersLeftFoot : SysAudioId.PlayersRightFoot);
            m_PaceSound = !m_PaceSound;
        }
    }

    /// <summary>The displacement weapons use while <see cref="IsMove"/> is off.</summary>
    public void PlayerMove(Vector3 velocity)
    {
        if (IsMove) return;
        float dt = Engine.Time.DeltaTime;
        float s = 60f * dt * JoystickDisplacement();
        CharacterController?.Move(new Vector3(velocity.X * s, (velocity.Y - 9f * dt) * s, velocity.Z * s));
    }

    /// <summary>The rotation the agent turns toward, from Euler angles in degrees.</summary>
    public void SetRotate(Vector3 eulerAngle) => Current = MathEx.FromEuler(eulerAngle);

    /// <summary>The rotation the agent turns toward.</summary>
    public void SetRotate(Quaternion quaternion) => Current = quaternion;

    /// <summary>Faces a point at once, yaw only.</summary>
    public void ToRotateMandatory(Vector3 pos) => GameUtil.OrientedTargetPos(Transform, pos);

    /// <summary>Turns part of the way toward a point.</summary>
    public void SlerpTargetPos(Vector3 pos, float time) => Transform.Rotation = GameUtil.SlerpTargetPos(Transform, pos, time);

    /// <summary>
    /// Moves to a point: an AI role through its path agent at <paramref name="speed"/>, the agent by its scripted
    /// mover at its record's speed. A target at the role's own position (or zero) counts as reached at once.
    /// </summary>
    public void MoveTo(Vector3 targetPos, float speed, BaseAction? callback)
    {
        if (!IsMainPlayer && m_IsInMove)
        {
            ChangeState(MyCommonEnum.RoleFSMState.Run);
            return;
        }
        if (targetPos == Vector3.Zero || targetPos == Transform.Position)
        {
            // Nothing to walk: arrived. Leaving the move flag set here would keep an AI role from ever moving again.
            m_IsInMove = false;
            callback?.Invoke();
            return;
        }
        m_IsInMove = true;
        if (!IsMainPlayer)
        {
            if (PathAgent != null)
            {
                PathAgent.Enabled = true;
                PathAgent.MaxSpeed = speed;
            }
            RoleMonsterAI?.MoveStart();
            ChangeState(MyCommonEnum.RoleFSMState.Run);
        }
        if (TargetPoint.IsAlive())
        {
            TargetPoint!.Transform.Position = targetPos;
            if (PathAgent != null) PathAgent.Destination = targetPos;
            m_IsAtDestination = false;
        }
        if (!IsMainPlayer) return;
        IsSetRotate = false;
        float moveSpeed = RoleInfo?.MoveSpeed ?? 0f;
        m_MoveToCallback = callback;
        if (MoveableObject != null)
        {
            MoveableObject.SetMoveCallback(m_OnPlayerMoveEnd ??= OnPlayerMoveEnd);
            MoveableObject.MoveTo(targetPos, moveSpeed);
            MoveableObject.RotateTo(targetPos, moveSpeed * 2f);
        }
    }

    private BaseAction<int>? m_OnPlayerMoveEnd;

    private void OnPlayerMoveEnd(int reached)
    {
        MoveableObject?.SetMoveCallback(m_OnMoverMoveEnd);
        m_IsInMove = false;
        ChangeState(MyCommonEnum.RoleFSMState.Idle);
        MoveableObject?.RotateTo(Vector3.Zero, (RoleInfo?.MoveSpeed ?? 0f) * 2f);
        var callback = m_MoveToCallback;
        m_MoveToCallback = null;
        callback?.Invoke();
    }

    /// <summary>Ends a move: path agent off, an AI role that does not see the player idles, the mover stops.</summary>
    public void StopMove()
    {
        if (PathAgent != null) PathAgent.Enabled = false;
        m_IsInMove = false;
        if (RoleMonsterAI != null && !IsMainPlayer && !(RoleInfo is RoleInfoMonster { IsLookPlayer: true }))
            ChangeState(MyCommonEnum.RoleFSMState.Idle);
        MoveableObject?.StopMove();
    }

    /// <summary>The path agent arrived.</summary>
    public void OnTargetReached()
    {
        m_IsInMove = false;
        if (RoleMonsterAI == null) return;
        StopMove();
        RoleMonsterAI.MoveEnd();
    }

    /// <summary>Turns toward a point at speed 10.</summary>
    public void Rotate(Vector3 pos) => MoveableObject?.RotateTo(pos, 10f);

    public void StopRotate() => MoveableObject?.StopRotate();

    /// <summary>The path agent's maximum speed.</summary>
    public void SetAgentSpeed(float speed)
    {
        if (PathAgent != null) PathAgent.MaxSpeed = speed;
    }

    public void SetAStarPathEnable(bool isEnable)
    {
        if (PathAgent != null) PathAgent.Enabled = isEnable;
    }

    public void SetPostion(Vector3 position) => Transform.Position = position;

    /// <summary>Radius of the character controller; 0 without one.</summary>
    public float GetRoleRadius() => CharacterController != null ? CharacterController.Radius : 0f;

    /// <summary>The role's position raised by half the controller's height: where weapons and sight rays aim.</summary>
    public Vector3 GetFocusPoiont()
    {
        float half = CharacterController != null ? CharacterController.Height * 0.5f : 0f;
        return Transform.Position + new Vector3(0f, half, 0f);
    }

    public void SetCollider(bool isEnable)
    {
        if (CapsuleCollider != null) CapsuleCollider.Enabled = isEnable;
    }

    /// <summary>Shows or hides the skin instance.</summary>
    public void IsVisible(bool isVisible)
    {
        if (m_CurrSkinTransform.IsAlive()) m_CurrSkinTransform!.GameObject.SetActive(isVisible);
    }

    public void ShowFootPrint(bool isShow)
    {
        if (footPrint != null) footPrint.GameObject.SetActive(isShow);
    }

    /// <summary>Called by spawners after the AI is attached; nothing to do.</summary>
    public void AIToTarget()
    {
    }

    private void OnMoveEnd(int reached)
    {
    }

    private void OnRotateEnd(int reached)
    {
    }

    // ---- weapon ----

    /// <summary>
    /// Equips weapon template <paramref name="PrefabId"/>: the held one goes back to the registry, the new one is
    /// mounted under the skin's "Prop" and <paramref name="baseAction"/> runs. A weapon that arrives after the role
    /// asked for another, or after it closed, goes back to the registry unused.
    /// </summary>
    public void ChoiceEquipment(int PrefabId, BaseAction? baseAction)
    {
        if (IsMainPlayer)
        {
            var record = RoleCtrl.CurrentPlayerRecord;
            if (record != null)
            {
                int type = record.EquipmentInfo is MainPlayerEquipmentInfo info ? (int)info.RoleActionType : -1;
                m_CurrDTRoleAnimCategory = default(DTRoleAnimCategoryList).GetEntity(AnimCategoryId(record.RoldId, type));
            }
        }
        var registry = Registry;
        if (EquipmentCtrl.IsAlive()) registry?.DespawnEquipment(EquipmentCtrl!);
        EquipmentCtrl = null;
        if (registry == null) return;
        int ticket = ++m_EquipmentTicket;
        registry.CreateEquipmentByPrefabIdId(PrefabId, equipment =>
        {
            // asked for another since, closed, or gone: this one is not ours any more
            if (this.IsGone() || ticket != m_EquipmentTicket)
            {
                registry.DespawnEquipment(equipment);
                return;
            }
            GameUtil.AddEquipment(m_CurrSkinTransform, equipment.Transform);
            equipment.RoleCtrl = this;
            EquipmentCtrl = equipment;
            m_PlayerWeaponRenderer = equipment.GetComponentInChildren<MeshRenderer>();
            SetWeaponShadow(!IsSkinId);
            baseAction?.Invoke();
        });
    }

    // Counts weapon requests (and closings), so a weapon that lands late is recognised as stale.
    private int m_EquipmentTicket;

    /// <summary>
    /// Gives the weapon and the shield back to the registry (held or dropped; with the flashes still on them), and
    /// makes a weapon still on its way stale.
    /// </summary>
    private void GiveBackEquipment()
    {
        var registry = Registry;
        if (EquipmentCtrl.IsAlive()) registry?.DespawnEquipment(EquipmentCtrl!);
        if (ShieldEquipmentCtrl.IsAlive()) registry?.DespawnEquipment(ShieldEquipmentCtrl!);
        EquipmentCtrl = null;
        ShieldEquipmentCtrl = null;
        m_PlayerWeaponRenderer = null;
        m_EquipmentTicket++;
    }

    // ---- joystick ----

    /// <summary>The joystick was pressed: the camouflage and the level's drag hint react.</summary>
    public void OnJoystickOnDown()
    {
        CactusOnJoystickDown();
        // the first touch of the joystick in a level closes its drag-to-move hint (and lets the agent lock on)
        if (IsMainPlayer) CurrentLevel?.ColseDragToMove();
    }

    /// <summary>The joystick was released: the camouflage reacts.</summary>
    public void OnJoystickOnUp() => CactusOnJoystickUp();

    // ---- hooks implemented by the other areas' partial files ----

    /// <summary>Animation graph: one frame of the cross-fade.</summary>
    partial void UpdateMix();
    /// <summary>Animation graph: plays the clip of an animation id; the clip's length and cut-in when it is loaded.</summary>
    partial void PlayAnimByAnimId(int animId, ref float clipLength, ref float cutInAdvance);
    /// <summary>Animation graph: plays the clip of a category (the weapon's entry for attacks).</summary>
    partial void PlayAnimByAnimCategory(MyCommonEnum.RoleAnimCategory category, ref float clipLength, ref float cutInAdvance);
    /// <summary>Skins: replaces the skin by template <see cref="m_SkinId"/>; ends by equipping the weapon.</summary>
    partial void LoadSkin();
    /// <summary>Skins: returns the skin instance.</summary>
    partial void UnLoadSkin();
    /// <summary>Attack cycle: the player's per-frame step.</summary>
    partial void MainPlayer();
    /// <summary>Attack cycle: shows a combo count.</summary>
    partial void PlayComboD(int ComboNumber, float m_Time);
    /// <summary>Looks: planar shadow height.</summary>
    partial void UpdatePlanarShadow();
    /// <summary>Looks: the "found" flash.</summary>
    partial void UpdateSplash();
    /// <summary>Looks: head bar follows its anchor.</summary>
    partial void UpdateHeadBarPos();
    /// <summary>Looks: the shield glow fade.</summary>
    partial void UpdateShieldShader();
    /// <summary>Looks: the held weapon's planar shadow switch.</summary>
    partial void SetWeaponShadow(bool isOn);
    /// <summary>Looks: shows or hides the player's HP bar.</summary>
    partial void ShowHPBar(bool IsShow, bool IsAlwaysShowHP);
    /// <summary>Looks: refreshes the head bar's HP and shield fill.</summary>
    partial void RefreshHeadBar();
    /// <summary>Looks: hides the head bar's HP bar and marks.</summary>
    partial void HideHeadBar();
    /// <summary>Looks: closes the head bar form.</summary>
    partial void CloseHeadBar();
    /// <summary>Looks: the injured look by the HP share.</summary>
    partial void ChangeInjured();
    /// <summary>Looks: the door-key marker above the head is shown.</summary>
    public partial void LoadRoleHeadKey();
    /// <summary>Looks: the door-key marker is removed.</summary>
    public partial void UnLoadRoleHeadKey();
    /// <summary>Looks: starts the shield glow.</summary>
    partial void StartShieldShader();
    /// <summary>Looks: the camouflage on joystick press.</summary>
    partial void CactusOnJoystickDown();
    /// <summary>Looks: the camouflage on joystick release.</summary>
    partial void CactusOnJoystickUp();
    /// <summary>Camera: shakes the camera.</summary>
    partial void CameraShake(float proportion, float delay, float duration, int vibrato);
}
