using System.Numerics;
using Engine;
using Kalmir;

/// <summary>
/// Developer scene 908 ("firefight"): the agent with an assault rifle in front of a half ring of soldiers and bosses,
/// each with another weapon (submachine guns, a shotgun, a boss gun, the boss shotgun, a gas bomb thrower, a
/// flamethrower), all fighting through the real weapons, bullets and tracer lines. Nobody dies: whoever falls below
/// half health is healed, so the fight goes on for as long as the scene shows; the agent locks on the soldiers only.
/// </summary>
public sealed class DemoFirefight : Behaviour
{
    /// <summary>The agent's weapon grade (the assault rifle).</summary>
    public int AgentGrade = 27;
    public const int Tough = 100_000;

    // kind and weapon attribute row of each opponent, with its place on the ring
    private static readonly (MyCommonEnum.EnemyType Kind, int Weapon, float Angle, float Distance)[] s_Opponents =
    [
        (MyCommonEnum.EnemyType.Enemy_1, 3, -60f, 6f),
        (MyCommonEnum.EnemyType.Enemy_2, 4, -35f, 7f),
        (MyCommonEnum.EnemyType.Enemy_3, 8, -12f, 6f),
        (MyCommonEnum.EnemyType.Boss_2, 102, 12f, 7.5f),
        (MyCommonEnum.EnemyType.Boss_5, 105, 35f, 6.5f),
        (MyCommonEnum.EnemyType.Boss_3, 103, 60f, 4.5f),
    ];

    private readonly List<RoleCtrl> m_Opponents = new();
    private RoleCtrl? m_Agent;
    private bool m_Begun;
    // the player's record as it was, put back when the scene goes (its weapon and health are borrowed)
    private RoleInfoMainPlayer? m_Record;
    private int m_RecordGrade, m_RecordMaxHp, m_RecordHp;

    /// <summary>The agent, once it stands.</summary>
    public RoleCtrl? Agent => m_Agent;

    public IReadOnlyList<RoleCtrl> Opponents => m_Opponents;

    protected override void Start()
    {
        if (GameEntry.Resource == null) return;
        // a map tour skips the preload: the asset index is read here
        GameEntry.Resource.InitAssetInfo(Begin);
    }

    protected override void OnDestroy()
    {
        RoleCtrl.LevelLockOnReadySource = null;
        if (m_Record != null)
        {
            m_Record.SpawnEquipment(m_RecordGrade);
            m_Record.MaxHP = m_RecordMaxHp;
            m_Record.CurrHP = m_RecordHp;
        }
        var registry = GameEntry.Data?.RoleDataManager;
        if (registry == null) return;
        registry.DespawnAllBulle();
        if (m_Agent.IsAlive()) registry.DespawnRole(m_Agent);
        for (int i = 0; i < m_Opponents.Count; i++) registry.DespawnRole(m_Opponents[i]);
    }

    private void Begin()
    {
        if (this.IsGone() || m_Begun) return;
        m_Begun = true;
        var data = GameEntry.Data;
        if (!data.UserDataManager.IsEexistJob(data.UserDataManager.ShareUserData.CurrJobId)) data.UserDataManager.Load();
        var record = data.UserDataManager.GetCurrRoleInfoMainPlayer();
        m_Record = record;
        m_RecordGrade = record.EquipmentId;
        m_RecordMaxHp = record.MaxHP;
        m_RecordHp = record.CurrHP;
        record.SpawnEquipment(AgentGrade);
        record.MaxHP = record.CurrHP = Tough;
        RoleCtrl.LevelLockOnReadySource = static () => true;
        GameLogic.ChangeGameState(MyCommonEnum.GameState.InTheGame, false);
        var home = Transform.Position;
        data.RoleDataManager.CreatePlayerByRoleId(record.RoldId, role =>
        {
            role.RoleInfo = record;
            data.UserDataManager.CurrRoleCtrl = role;
            role.SetPostion(home);
            m_Agent = role;
        }, -1);
        for (int i = 0; i < s_Opponents.Length; i++)
        {
            var (kind, weapon, angle, distance) = s_Opponents[i];
            var info = RoleInfoMonster.ForEnemy((int)kind, null);
            info.SpawnEquipment(weapon);
            info.MaxHP = info.CurrHP = Tough;
            info.IsLookPlayer = true;
            // the agent shoots the soldiers; the bosses, never staggered by its hits, keep throwing and burning
            info.IsLock = (int)kind >= 101;
            var at = home + CombatMath.Turn(Vector3.UnitZ, angle) * distance;
            data.RoleDataManager.CreatePlayerByRoleId(info.RoldId, role =>
            {
                role.RoleInfo = info;
                role.RoleMonsterAI = new RoleMonsterAI(role, kind);
                role.SetPostion(at);
                GameUtil.OrientedTargetPos(role.Transform, home);
                m_Opponents.Add(role);
            }, -1);
        }
    }

    protected override void Update()
    {
        var agent = m_Agent;
        if (agent.IsGone() || !agent!.m_IsInitComplete) return;
        Heal(agent);
        for (int i = 0; i < m_Opponents.Count; i++)
        {
            var r = m_Opponents[i];
            if (r.IsGone() || !r.m_IsInitComplete || r.RoleInfo is not RoleInfoMonster info) continue;
            Heal(r);
            // the sight cones would cover the fight
            if (r.Sector.IsAlive() && r.Sector!.GameObject.ActiveSelf) r.Sector.GameObject.SetActive(false);
            info.IsLookPlayer = true;
            r.LockEnemy = agent;
            if (!r.IsInAttack) r.ToAttack();
        }
    }

    private static void Heal(RoleCtrl role)
    {
        var info = role.RoleInfo;
        if (info != null && !info.IsDie && info.CurrHP < info.MaxHP / 2) info.CurrHP = info.MaxHP;
    }
}
