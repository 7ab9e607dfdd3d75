using System.Collections;
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

public partial class RoleCtrl
{
    /// <summary>Seconds after death before the ragdoll's bodies get their drag.</summary>
    public const float RagdollDragDelay = 1f;
    /// <summary>Seconds after the drag before the ragdoll turns kinematic.</summary>
    public const float RagdollFreezeDelay = 3f;
    public const float RagdollDrag = 15f;

    // The layer of a skin's bone root.
    private const string RoleBonesLayer = "RoleBones";

    private readonly List<Rigidbody> m_ScratchBodies = new();

    /// <summary>
    /// The one damage entry: a hit of <paramref name="attackValue"/> lands after <paramref name="delay"/> seconds of game
    /// time, if the role is still active then and the game is in play. <paramref name="OtherParty"/> is where it came
    /// from (the death push; the player's position when absent); <paramref name="IsPlayEffect"/> adds the stun sound and
    /// lightning. The shield absorbs first.
    /// </summary>
    public void ToHurt(int attackValue, float delay = 0f, Vector3? OtherParty = null, bool IsPlayEffect = false)
    {
        if (RoleMonsterAI != null)
        {
            int replaced = RoleMonsterAI.GetSubHpValue(attackValue);
            if (replaced == -2) return;
            if (replaced >= 0) attackValue = replaced;
        }
        if (IsPlayEffect)
        {
            GameEntry.Audio?.PlayAudio(SysAudioId.Paralysis);
            GameUtil.PlayEffect(SysEffectId.LightningEffect, Transform.Position, Transform);
        }
        if (GameObject.ActiveInHierarchy && Enabled) RunRoutine(HurtRoutine.Take(this, attackValue, delay, OtherParty));
    }

    /// <summary>The delayed hit; it dies with the role's object.</summary>
    public IEnumerator ToHurtCoroutine(int attackValue, float delay, Vector3? OtherParty) =>
        HurtRoutine.Take(this, attackValue, delay, OtherParty);

    // PERF: every hit waits in one of these (pooled) rather than in a new iterator; one stopped with its role is just dropped
    private sealed class HurtRoutine : IEnumerator
    {
        // per thread: the game uses it from its main thread only, and test worlds run side by side
        [ThreadStatic] private static Stack<HurtRoutine>? t_Pool;
        private static Stack<HurtRoutine> s_Pool => t_Pool ??= new();
        private RoleCtrl? m_Role;
        private int m_Attack;
        private float m_Delay;
        private Vector3? m_OtherParty;
        private int m_Step;
        private object? m_Current;

        public static void Reserve(int idle)
        {
            while (s_Pool.Count < idle) s_Pool.Push(new HurtRoutine());
        }

        public static HurtRoutine Take(RoleCtrl role, int attack, float delay, Vector3? otherParty)
        {
            HurtRoutine r = s_Pool.Count > 0 ? s_Pool.Pop() : new HurtRoutine();
            r.m_Role = role;
            r.m_Attack = attack;
            r.m_Delay = delay;
            r.m_OtherParty = otherParty;
            r.m_Step = 0;
            return r;
        }

        public object? Current => m_Current;

        public bool MoveNext()
        {
            if (m_Step == 0)
            {
                m_Step = 1;
                // A zero delay still lands on a later frame.
                m_Current = m_Delay > 0f ? WaitCache.Seconds(m_Delay) : null;
                return true;
            }
            if (m_Step != 1) return false;
            m_Step = 2;
            m_Current = null;
            RoleCtrl role = m_Role!;
            int attack = m_Attack;
            Vector3? otherParty = m_OtherParty;
            m_Role = null;
            s_Pool.Push(this);
            role.LandHurt(attack, otherParty);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
    }

    private void LandHurt(int attackValue, Vector3? OtherParty)
    {
        if (GameObject.IsGone() || !GameObject.ActiveInHierarchy) return;
        if (GameLogic.GameState != MyCommonEnum.GameState.InTheGame) return;
        var info = RoleInfo;
        // A dead role takes no more hits (a second kill would pay out and raise the death twice).
        if (info == null || info.IsDie) return;
        info.SubHP(attackValue);
        if (IsMainPlayer)
        {
            ShowHPBar(true, m_IsAlwaysShowHP);
            BridgeUtilt.Vibrator();
            m_SubHurt = attackValue;
            ChangeInjured();
            if (!IsInAttack) CameraShake(1f, 0f, 0.2f, 100);
        }
        else
        {
            var weapon = RoleCtrl.CurrentPlayerRecord?.EquipmentInfo;
            if (weapon != null && weapon.EquipType == MyCommonEnum.EquipType.Gun) CameraShake(1.2f, 0f, 0.5f, 100);
        }
        RoleMonsterAI?.ToHurt();
        GameUtil.PlayEffect(isGoldman ? SysEffectId.GoldExplodes : SysEffectId.HitBlood, Transform.Position);
        RefreshHeadBar();
        if (info.CurrHP > 0) return;
        int kind = RoleMonsterAI != null ? (int)RoleMonsterAI.EnumEnemy : -1;
        bool isBoss = !IsMainPlayer && kind >= 101 && kind <= 999;
        if (IsMainPlayer || isBoss)
        {
            GameEntry.Audio?.PlayAudio(SysAudioId.Death_6);
            GameLogic.ChangeGameState(MyCommonEnum.GameState.GameOver, IsMainPlayer);
        }
        ToDie(OtherParty);
    }

    /// <summary>Death of the role: its record marked dead, weapons dropped, the skin left as the body, enemies pushed into a ragdoll.</summary>
    public void ToDie(Vector3? OtherParty)
    {
        if (Sector != null) Sector.GameObject.SetActive(false);
        bool enemy = IsEnemy;
        if (IsMainPlayer)
        {
            InitCharacterjointPosition();
            GameEntry.Audio?.PlayAudio(SysAudioId.Death);
        }
        else if (enemy)
        {
            if (!ComboD.Contains(this))
            {
                m_StartTime = 0f;
                ComboD.Enqueue(this);
                NewComboD = ComboD.Count;
                if (ComboD.Count > 1) PlayComboD(ComboD.Count, Kalmir.UIDoubleHit.ShownSeconds);
            }
            BlastDollar(DeathMoneyPieces);
            if (RoleInfo is RoleInfoMonster { UnlockingKey: true }) HandOverDoorKey();
        }
        HideHeadBar();
        if (RoleInfo != null) RoleInfo.IsDie = true;
        if (m_Animator != null) m_Animator.Enabled = false;
        // The skins' bone bodies ride the animation as kinematic bodies; with the animator off they are left to
        // physics, or the body would stand frozen in its last pose.
        SetRagdollKinematic(false);
        if (PathAgent != null) PathAgent.Enabled = false;
        RoleMonsterAI?.HideSightMesh();
        ShowFootPrint(false);
        if (enemy) RoleMonsterAI!.ToDie();
        else if (IsHostage) Hostage?.ToDie();
        SeparateEquipment();
        Enabled = false;
        if (IsMainPlayer || isGoldman) return;
        if (!enemy) return;
        Promote(OtherParty);
        var entry = GameEntry.Instance;
        if (entry.IsAlive() && entry!.GameObject.ActiveInHierarchy)
            RagdollCoroutine = StartSettle(entry, this);
    }

    /// <summary>
    /// A key carrier died: its key goes to the player (one more, whatever the player held) and its marker goes away.
    /// </summary>
    private void HandOverDoorKey()
    {
        var users = GameEntry.Data?.UserDataManager;
        if (users == null)
        {
            UnLoadRoleHeadKey();
            return;
        }
        users.ShareUserData.DoorKeyCount += 1;
        var player = users.CurrRoleCtrl;
        // the agent's marker before the carrier's goes: the carrier's still out keeps the template's pool from
        // emptying (and being unloaded, to load again for the agent's)
        if (player.IsAlive() && player != this) player!.LoadRoleHeadKey();
        UnLoadRoleHeadKey();
        if (player.IsAlive() && player == this) player!.LoadRoleHeadKey();
    }

    /// <summary>The death push away from <paramref name="OtherParty"/> (or the player), harder with the joystick pushed.</summary>
    public void Promote(Vector3? OtherParty)
    {
        float d = JoystickDisplacement();
        var player = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
        Vector3 from = OtherParty ?? (player.IsAlive() ? player!.Transform.Position : Transform.Position);
        var away = Transform.Position - from;
        var awayDir = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.Zero;
        var lifted = awayDir + new Vector3(0f, 0.25f, 0f);
        var u = lifted.LengthSquared() > 1e-12f ? Vector3.Normalize(lifted) : Vector3.UnitY;
        var force = u * (d * 20000f + 30000f);
        if (Ragdoll != null)
        {
            for (int i = 0; i < Ragdoll.Length; i++)
            {
                var body = Ragdoll[i];
                if (body.IsGone()) continue;
                var joint = body.GetComponent<CharacterJoint>();
                if (joint != null) joint.EnableCollision = false;
            }
        }
        if (rigidbodies.IsAlive()) rigidbodies!.AddForce(force);
        var push = awayDir * 250f;
        if (EquipmentCtrl.IsAlive() && EquipmentCtrl!.Rigidbody != null) EquipmentCtrl.Rigidbody.AddForce(push);
        if (ShieldEquipmentCtrl.IsAlive() && ShieldEquipmentCtrl!.Rigidbody != null) ShieldEquipmentCtrl.Rigidbody.AddForce(push);
    }

    /// <summary>The ragdoll settles: drag after 1 s, then after 3 s more its bodies turn kinematic and its colliders off.</summary>
    public IEnumerator RemoveRagdoll() => RagdollSettle.Take(this);

    // the settles' handles with the role each was last given to; a death takes one that is done and no longer its
    // role's (a role keeps its handle only while it settles, or until it is destroyed). Per thread, as test worlds
    // run side by side; a new run forgets them, so a run that ended mid-settle holds no slot.
    [ThreadStatic] private static List<(Routine Handle, RoleCtrl Role)>? t_SettleHandles;
    private static List<(Routine Handle, RoleCtrl Role)> s_SettleHandles => t_SettleHandles ??= new(MaxSettleHandles);

    internal static void ForgetSettleHandles() => t_SettleHandles?.Clear();

    /// <summary>Makes hit routines for <paramref name="hits"/> landing at once, ahead of a level's fight.</summary>
    public static void WarmHits(int hits) => HurtRoutine.Reserve(hits);

    /// <summary>
    /// Makes settle handles (free ones, of no role) and settle bodies for <paramref name="bodies"/> settling at once,
    /// ahead of a level's fight, so deaths close together take them instead of making their own.
    /// </summary>
    public static void WarmSettles(int bodies)
    {
        bodies = Math.Min(bodies, MaxSettleHandles);
        var handles = s_SettleHandles;
        while (handles.Count < bodies) handles.Add((new Routine(), null!));
        RagdollSettle.Reserve(bodies);
    }

    private static Routine StartSettle(Behaviour host, RoleCtrl role)
    {
        int free = -1;
        for (int i = 0; i < s_SettleHandles.Count && free < 0; i++)
        {
            var (handle, owner) = s_SettleHandles[i];
            if (handle.IsDone && (owner.IsGone() || !ReferenceEquals(owner.RagdollCoroutine, handle))) free = i;
        }
        var routine = Routines.Start(host, RagdollSettle.Take(role), free >= 0 ? s_SettleHandles[free].Handle : null);
        if (free >= 0) s_SettleHandles[free] = (routine, role);
        else if (s_SettleHandles.Count < MaxSettleHandles) s_SettleHandles.Add((routine, role));
        return routine;
    }

    // more bodies than this settling at once take handles of their own
    private const int MaxSettleHandles = 16;

    // PERF: a death's settle is a pooled routine body on a reused handle, not a new iterator and handle per death;
    // one stopped with its role (a respawn) is just dropped
    private sealed class RagdollSettle : IEnumerator
    {
        // per thread: the game uses it from its main thread only, and test worlds run side by side
        [ThreadStatic] private static Stack<RagdollSettle>? t_Free;
        private static Stack<RagdollSettle> s_Free => t_Free ??= new();
        // its own waits: the shared wait cache keeps a bounded number of lengths
        private static readonly WaitForSeconds s_DragWait = new(RagdollDragDelay), s_FreezeWait = new(RagdollFreezeDelay);
        private RoleCtrl? m_Role;
        private int m_Step;
        private object? m_Current;

        public static void Reserve(int idle)
        {
            while (s_Free.Count < idle) s_Free.Push(new RagdollSettle());
        }

        public static RagdollSettle Take(RoleCtrl role)
        {
            var r = s_Free.Count > 0 ? s_Free.Pop() : new RagdollSettle();
            r.m_Role = role;
            r.m_Step = 0;
            return r;
        }

        public object? Current => m_Current;

        public bool MoveNext()
        {
            var role = m_Role;
            if (role == null) return false;
            switch (m_Step)
            {
                case 0:
                    m_Step = 1;
                    m_Current = s_DragWait;
                    return true;
                case 1:
                {
                    m_Step = 2;
                    var bodies = role.Ragdoll;
                    if (bodies != null)
                        for (int i = 0; i < bodies.Length; i++)
                            if (bodies[i].IsAlive()) bodies[i].Drag = RagdollDrag;
                    m_Current = s_FreezeWait;
                    return true;
                }
                default:
                {
                    m_Current = null;
                    m_Role = null;
                    s_Free.Push(this);
                    var bodies = role.Ragdoll;
                    if (bodies != null)
                        for (int i = 0; i < bodies.Length; i++)
                            if (bodies[i].IsAlive()) bodies[i].IsKinematic = true;
                    var colliders = role.RagdollCollider;
                    if (colliders != null)
                        for (int i = 0; i < colliders.Length; i++)
                            if (colliders[i].IsAlive()) colliders[i].Enabled = false;
                    role.RagdollCoroutine = null;
                    return false;
                }
            }
        }

        public void Reset() => throw new NotSupportedException();
    }

    /// <summary>Bone root, "Bip001" and the pelvis's trigger box and rigid body, from the skin just loaded.</summary>
    public void AddGetRoot()
    {
        GetRoot = null;
        _Bip001Pelvis = null;
        rigidbodies = null;
        var root = BoneRoot();
        if (root == null) return;
        GetRoot = GameObjectUtil.FindChildEx(root, "Bip001");
        if (GetRoot == null) return;
        var pelvis = GameObjectUtil.FindChildEx(GetRoot, "Bip001 Pelvis");
        if (pelvis == null) return;
        _Bip001Pelvis = pelvis;
        // a reused skin keeps the box from its first load
        if (pelvis.GameObject.GetComponent<BoxCollider>() == null)
        {
            var box = pelvis.GameObject.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1.2f, 1.2f, 1.2f);
        }
        rigidbodies = pelvis.GameObject.GetComponent<Rigidbody>();
    }

    /// <summary>The ragdoll's bodies and capsules under the bone root.</summary>
    public void AddRagdoll()
    {
        var root = BoneRoot();
        if (root == null)
        {
            Ragdoll = Array.Empty<Rigidbody>();
            RagdollCollider = Array.Empty<CapsuleCollider>();
            return;
        }
        Ragdoll = root.GameObject.GetComponentsInChildren<Rigidbody>(true);
        RagdollCollider = root.GameObject.GetComponentsInChildren<CapsuleCollider>(true);
    }

    /// <summary>The first direct child on the bone layer: the skin instance.</summary>
    private Transform? BoneRoot()
    {
        int bonesLayer = Layers.NameToLayer(RoleBonesLayer);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.GameObject.Layer == bonesLayer) return child;
        }
        return null;
    }

    private void SetRagdollKinematic(bool isKinematic)
    {
        var bodies = Ragdoll;
        if (bodies == null) return;
        for (int i = 0; i < bodies.Length; i++)
            if (bodies[i].IsAlive()) bodies[i].IsKinematic = isKinematic;
    }

    /// <summary>Frees the pelvis body of its position and rotation constraints.</summary>
    public void InitCharacterjointPosition()
    {
        if (rigidbodies.IsAlive()) rigidbodies!.Constraints = RigidbodyConstraints.None;
    }

    /// <summary>On: the animator drives the bones; off: they are left to physics.</summary>
    public void AllBonesRigidbodyKinematic(bool isKinematic)
    {
        if (m_Animator != null) m_Animator.Enabled = isKinematic;
    }

    /// <summary>Drops weapon and shield and leaves the skin in the world as the body; the role's own object goes inactive.</summary>
    public void SeparateEquipment()
    {
        if (EquipmentCtrl.IsAlive()) EquipmentCtrl!.Separate();
        if (ShieldEquipmentCtrl.IsAlive())
        {
            ShieldEquipmentCtrl!.Separate();
            GameObjectUtil.SetLayer(ShieldEquipmentCtrl.GameObject, "Equipment");
        }
        if (!m_CurrSkinTransform.IsAlive()) return;
        // the body leaves the role before the role goes inactive, so its bones never switch off on the way
        m_CurrSkinTransform!.SetParent(null, true);
        GameObject.SetActive(false);
        if (isGoldman) m_CurrSkinTransform.GameObject.SetActive(false);
    }

    /// <summary>A burst of <paramref name="number"/> money pieces around the role's focus point.</summary>
    public void BlastDollar(int number)
    {
        if (number <= 0) return;
        var pool = GameEntry.Pool;
        if (pool == null) return;
        var centre = GetFocusPoiont();
        int template = isGoldman ? SysPrefabId.BlastGold : SysPrefabId.BlastDollar;
        int effect = isGoldman ? SysEffectId.PickGold : SysEffectId.PickDollar;
        int step = 360 / number;
        for (int i = 0; i < number; i++)
        {
            double angle = i * step * (Math.PI / 180.0);
            float min = (i / 2) * 0.1f;
            float r = EngineRandom.Range(min, 1.6f);
            var p = new Vector3(centre.X + r * (float)Math.Cos(angle), centre.Y, centre.Z + r * (float)Math.Sin(angle));
            pool.GameObjectSpawn(template, MoneyPiece.Take(p, centre, r * r * r, effect).Placed);
        }
    }

    // PERF: a burst's pieces are placed by pooled orders, not by a closure per piece; an order whose spawn never
    // calls back (its template failed to load) is left to the collector
    private sealed class MoneyPiece
    {
        // per thread: the game uses it from its main thread only, and test worlds run side by side
        [ThreadStatic] private static Stack<MoneyPiece>? t_Free;
        private static Stack<MoneyPiece> s_Free => t_Free ??= new();
        public readonly BaseAction<Transform, bool> Placed;
        private Vector3 m_At, m_Centre;
        private float m_Fly;
        private int m_Effect;

        private MoneyPiece() { Placed = Place; }

        public static MoneyPiece Take(Vector3 at, Vector3 centre, float fly, int effect)
        {
            var piece = s_Free.Count > 0 ? s_Free.Pop() : new MoneyPiece();
            piece.m_At = at; piece.m_Centre = centre; piece.m_Fly = fly; piece.m_Effect = effect;
            return piece;
        }

        /// <summary>Orders made ahead of a level's first burst.</summary>
        public static void Warm(int count)
        {
            while (s_Free.Count < count) s_Free.Push(new MoneyPiece());
        }

        private void Place(Transform instance, bool isNew)
        {
            var (at, centre, fly, effect) = (m_At, m_Centre, m_Fly, m_Effect);
            s_Free.Push(this);
            instance.Position = at;
            var piece = instance.GameObject.GetComponent<global::BlastDollar>();
            if (piece != null)
            {
                piece.effectID = effect;
                piece.Init(centre, fly);
            }
        }
    }

    /// <summary>Pieces of a death's money burst (the pool warms this many per burst).</summary>
    public const int DeathMoneyPieces = 10;

    /// <summary>Makes the orders for <paramref name="bursts"/> bursts ahead of play.</summary>
    public static void WarmMoneyBursts(int bursts) => MoneyPiece.Warm(bursts * DeathMoneyPieces);

    /// <summary>After HP was added: the head bar, the HP bar, the injured look and the healing effect.</summary>
    public virtual void OnAddHP()
    {
        RefreshHeadBar();
        ShowHPBar(true, m_IsAlwaysShowHP);
        ChangeInjured();
        GameUtil.PlayEffect(SysEffectId.TreatmentEffect, Transform.Position, Transform);
    }

    /// <summary>After shield was added: the head bar, the HP bar, the shield effect and glow.</summary>
    public virtual void OnAddShield()
    {
        RefreshHeadBar();
        ShowHPBar(true, m_IsAlwaysShowHP);
        GameUtil.PlayEffect(SysEffectId.ShieldEffect, Transform.Position, Transform);
        IsOpenShieldShader = true;
        StartShieldShader();
    }

    /// <summary>After money was picked up.</summary>
    public void OnAddDollar()
        => GameUtil.PlayEffect(isGoldman ? SysEffectId.PickGold : SysEffectId.GetMoney, Transform.Position, Transform);

    /// <summary>Shows money just gained over the character.</summary>
    public virtual void ShowEatMoney(int money) => ShowEatMoneyOnHeadBar(money);

    /// <summary>Looks: the head bar's money pop-up.</summary>
    partial void ShowEatMoneyOnHeadBar(int money);

    /// <summary>Looks: the planar shadow of the skin on or off.</summary>
    partial void IsCastShadows(bool isOn);

    /// <summary>Switches the planar shadow (the elevator walk turns it off).</summary>
    internal void SetCastShadows(bool isOn) => IsCastShadows(isOn);
}
