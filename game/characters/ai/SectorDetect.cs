using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// An enemy's sight: each frame it decides whether the enemy sees the agent (<see cref="RoleInfoMonster.IsLookPlayer"/>)
/// and whether it spots a dead comrade, which sounds the alarm. Two rays graze the two sides of the agent's body
/// inside the cone, so an agent half behind a wall edge is still seen while a wall, door, other role or hard prop in
/// front hides it. The enemy spawn point switches it on and fills it; the cone turns red while the agent is seen and
/// locked. Off (the template's state) for every other role.
/// </summary>
public sealed class SectorDetect : Behaviour
{
    /// <summary>Rays count hits from here; the attacker's own colliders are skipped.</summary>
    private const int RayBuffer = 8;

    public Transform? Attacked;
    public Color Red = new(1f, 0.18f, 0.12f, 0.55f);
    public Color White = new(1f, 1f, 1f, 0.5f);
    public RoleCtrl? RoleCtrl;
    /// <summary>Holder of a cone mesh when there is one (none is built in play).</summary>
    public GameObject? GoMesh;
    public RoleInfoMonster? RoleInfoMonster;
    public MeshFilter? m_MF;
    public Vector3 m_InitCenter = new(0f, 0.5f, 0f);
    public Vector3 m_InitDrawCenter = new(0f, 0.1f, 0f);
    public int m_GroundMask;
    public bool _IsPlauVigilant;
    public List<RoleCtrl>? m_ListFindDieEnemyRoleCtrl;

    private static int s_PlayerMask, s_CorpseMask, s_RoleLayer, s_BonesLayer;
    private static readonly RaycastHit[] s_Hits = new RaycastHit[RayBuffer];
    private Sector? m_Sector;
    private bool m_IsRed;
    private bool m_ColorSet;

    private static void Masks()
    {
        if (s_PlayerMask != 0) return;
        s_PlayerMask = Layers.GetMask(CommonConst.Wall, CommonConst.Door, CommonConst.Role, CommonConst.VFXHard);
        s_CorpseMask = Layers.GetMask(CommonConst.Wall, CommonConst.Door, CommonConst.RoleBones, CommonConst.VFXHard);
        s_RoleLayer = Layers.NameToLayer(CommonConst.Role);
        s_BonesLayer = Layers.NameToLayer(CommonConst.RoleBones);
    }

    // bodies one guard notes in a level
    private const int CorpsesNoted = 16;

    /// <summary>Fills the sight for a freshly spawned enemy.</summary>
    public void Setup(RoleCtrl role, RoleInfoMonster record, Transform? attacked)
    {
        RoleCtrl = role;
        RoleInfoMonster = record;
        Attacked = attacked;
        _IsPlauVigilant = false;
        // PERF: made with the guard, not at the first body it finds
        (m_ListFindDieEnemyRoleCtrl ??= new List<RoleCtrl>(CorpsesNoted)).EnsureCapacity(CorpsesNoted);
        m_ListFindDieEnemyRoleCtrl.Clear();
        m_ColorSet = false;
        Enabled = true;
    }

    /// <summary>Forgets the enemy (it was despawned) and switches off.</summary>
    public void Clear()
    {
        RoleCtrl = null;
        RoleInfoMonster = null;
        Attacked = null;
        m_ListFindDieEnemyRoleCtrl?.Clear();
        Enabled = false;
    }

    public void Init()
    {
    }

    protected override void Update() => Step();

    /// <summary>One frame of the sight: the player test, the corpse test and the cone's colour.</summary>
    public void Step()
    {
        var record = RoleInfoMonster;
        var role = RoleCtrl;
        // a shell reused for another role keeps this component: only its own enemy's record counts
        if (record == null || role.IsGone() || !ReferenceEquals(role!.RoleInfo, record)) return;
        var agent = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
        if (agent.IsAlive() && Vector3.Distance(role.Transform.Position, agent!.Transform.Position) > GameConfig.Instance.EnemyToPlayerDisCheck) return;
        if (record.IsDie || Attacked.IsGone()) return;
        record.IsLookPlayer = UmbrellaAttact(Transform, Attacked!, record.ViewAngle, record.AttackRange);
        InspectEnemyCorpse(Transform, record.ViewAngle, record.AttackRange);
        var locked = role.LockEnemy;
        if (record.IsLookPlayer && locked != null && !locked.IsShowCactus)
        {
            SetColor(true);
            Vigilant();
        }
        else
        {
            _IsPlauVigilant = false;
            SetColor(false);
        }
    }

    private void SetColor(bool red)
    {
        if (m_ColorSet && red == m_IsRed) return;
        m_IsRed = red;
        m_ColorSet = true;
        m_Sector ??= RoleCtrl?.Sector?.GameObject.GetComponent<Sector>();
        m_Sector?.SetColor(red ? Red : White);
    }

    /// <summary>The player test: whether the agent at <paramref name="attacked"/> is inside the cone and not hidden.</summary>
    public bool UmbrellaAttact(Transform attacker, Transform attacked, float angle, float radius)
    {
        var role = RoleCtrl;
        var agent = GameEntry.Data?.UserDataManager.CurrRoleCtrl;
        if (role.IsGone() || (agent.IsAlive() && Vector3.Distance(role!.Transform.Position, agent!.Transform.Position) >= GameConfig.Instance.EnemyToPlayerDisCheck))
        {
            GoMesh?.SetActive(false);
            return false;
        }
        var from = attacker.Position;
        var to = attacked.Position;
        var d = to - from;
        float a = MathEx.Angle(d, attacker.Forward);
        if (float.IsNaN(a)) a = 0f;
        if (a > angle / 2f) return false;
        Masks();
        m_GroundMask = s_PlayerMask;
        var eye = from + m_InitCenter;
        var side = GameUtil.GetVerticalDir(d);
        var target = attacked.GetComponent<RoleCtrl>();
        float w = (target != null ? target.GetRoleRadius() : 0f) - 0.1f;
        bool seen = false;
        for (int i = 0; i < 2; i++)
        {
            float s = i == 0 ? 1f : -1f;
            var dir = to + s * w * side - from;
            if (dir.LengthSquared() < 1e-12f) continue;
            if (!FirstHit(eye, Vector3.Normalize(dir), radius, s_PlayerMask, attacker, out var hit)) continue;
            if (hit.Collider.GameObject.Layer != s_RoleLayer) continue;
            var hitRole = hit.Collider.GameObject.GetComponent<RoleCtrl>();
            if (hitRole == null || !hitRole.IsMainPlayer) continue;
            seen = true;
            var locked = role!.LockEnemy;
            if (locked != null && !locked.IsShowCactus && locked.RoleInfo is { IsLock: false } && role.RoleMonsterAI is { IsBossInjury: false })
            {
                role.StopMove();
                role.StopRotate();
            }
        }
        return seen;
    }

    /// <summary>The corpse test: the first dead comrade in a cone 15 degrees wider than the sight sounds the alarm once.</summary>
    public void InspectEnemyCorpse(Transform attacker, float angle, float attackRange)
    {
        var level = GameEntry.Data?.PVEMapDataManager.OpenLevel;
        if (level == null) return;
        var dead = level.GetDieEnemySkinpPos();
        if (dead.Count == 0) return;
        Masks();
        m_GroundMask = s_CorpseMask;
        var eye = attacker.Position + m_InitDrawCenter;
        var role = RoleCtrl!;
        RoleCtrl? corpse = null;
        Vector3 pelvisFlat = default;
        for (int i = 0; i < dead.Count; i++)
        {
            var c = dead[i];
            if (c.IsGone() || ReferenceEquals(c, role)) continue;
            var pelvis = c._Bip001Pelvis;
            if (pelvis.IsGone()) continue;
            if (m_ListFindDieEnemyRoleCtrl != null && m_ListFindDieEnemyRoleCtrl.Contains(c)) continue;
            var p = pelvis!.Position;
            var flat = new Vector3(p.X, 0f, p.Z);
            var to = flat - attacker.Position;
            if (MathEx.Angle(to, attacker.Forward) > (angle + 15f) / 2f) continue;
            if (Vector3.Distance(flat, role.Transform.Position) > attackRange) continue;
            corpse = c;
            pelvisFlat = flat;
            break;
        }
        if (corpse == null) return;
        var side = GameUtil.GetVerticalDir(pelvisFlat - attacker.Position);
        for (int i = 0; i < 2; i++)
        {
            float s = i == 0 ? 1f : -1f;
            var dir = pelvisFlat + s * 0.1f * side - eye;
            if (dir.LengthSquared() < 1e-12f) continue;
            if (!FirstHit(eye, Vector3.Normalize(dir), attackRange, s_CorpseMask, attacker, out var hit)) continue;
            if (hit.Collider.GameObject.Layer != s_BonesLayer || hit.Collider.GameObject.GetComponent<RoleCtrl>() != null) continue;
            level.IsAlarmSound = true;
            level.PlayHavePlayAudio();
            level.TriggerVigilantPosition = corpse._Bip001Pelvis!.Position;
            corpse.Splash();
            AddFindDieEnemyRoleCtrl(corpse);
        }
    }

    /// <summary>The nearest hit along the ray that is not part of the looking role itself (its own body holds the eye).</summary>
    private static bool FirstHit(Vector3 origin, Vector3 dir, float length, int mask, Transform self, out RaycastHit hit)
    {
        int n = Physics.RaycastAll(origin, dir, s_Hits, length, mask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var t = s_Hits[i].Collider.Transform;
            if (IsUnder(t, self)) continue;
            hit = s_Hits[i];
            return true;
        }
        hit = default;
        return false;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    /// <summary>Once per sighting, the level's vigilance call.</summary>
    public void Vigilant()
    {
        if (_IsPlauVigilant) return;
        _IsPlauVigilant = true;
        GameEntry.Data?.PVEMapDataManager.OpenLevel?.Vigilant();
    }

    public void AddFindDieEnemyRoleCtrl(RoleCtrl? role)
    {
        if (role == null) return;
        m_ListFindDieEnemyRoleCtrl ??= new List<RoleCtrl>(CorpsesNoted);
        if (!m_ListFindDieEnemyRoleCtrl.Contains(role)) m_ListFindDieEnemyRoleCtrl.Add(role);
    }
}
