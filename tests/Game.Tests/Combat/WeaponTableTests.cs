using System.Numerics;
using Engine;
using Game.Tests.Characters;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Combat;

/// <summary>
/// One attack of every agent weapon grade and every soldier and boss weapon on a locked target, through the shipped
/// templates, tables, skins and clips: the target is hurt once per bullet that reaches it, every tracer line goes back
/// to its pool, the registry holds no bullet after the level's close-down, and time runs at normal speed again.
/// </summary>
[Collection(TableStoresCollection.Name)]
public sealed class WeaponTableTests : CombatWorldTests
{
    private const int ToughHp = 1_000_000;

    // every row of the agent's weapon grades and of the enemies' weapon attributes (checked against the tables below)
    private static readonly int[] s_Grades = [ 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 22, 23, 24, 25, 26, 27, 101, 102, 103, 104, 105, 106, 107, 108, 109];

    public static TheoryData<int> AgentGrades => new(s_Grades);

    private static readonly int[] s_EnemyWeapons =
    [
        1, 2, 3, 4, 5, 6, 7, 8, 9,
        101, 102, 103, 104, 105, 106, 107, 111, 112, 113, 114, 115, 116, 117, 121, 122, 123, 124, 125, 126, 127,
    ];

    public static TheoryData<int> EnemyWeapons => new(s_EnemyWeapons);

    [Fact]
    public void The_tables_cover_every_weapon_row()
    {
        var grades = new List<int>();
        foreach (var row in default(DTEquipFeaturesList).GetList()) grades.Add(row.Id);
        Assert.Equal(grades.Order(), s_Grades.Order());
        var enemy = new List<int>();
        foreach (var row in default(DTEnemyEquipAttributeList).GetList()) enemy.Add(row.Id);
        Assert.Equal(enemy.Order(), s_EnemyWeapons.Order());
    }

    [Theory]
    [MemberData(nameof(AgentGrades))]
    public void One_agent_attack_hurts_its_locked_target_once_per_bullet_and_leaves_nothing_behind(int grade)
    {
        m_World.PlayerRecord.SpawnEquipment(grade);
        var weapon = (MainPlayerEquipmentInfo)m_World.PlayerRecord.EquipmentInfo!;
        var agent = m_World.SpawnAgent(Vector3.Zero);
        m_World.Frames.RunUntil(() => agent.EquipmentCtrl != null, 3000);
        float reach = weapon.AttackRange < 3f ? 1.4f : 4f;
        var soldier = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(0, 0, reach), setup: r => r.MaxHP = r.CurrHP = ToughHp);
        var held = agent.EquipmentCtrl!;
        // one attack: the lock-on is allowed until the attack starts
        bool attacked = false;
        RoleCtrl.LevelLockOnReadySource = () => !attacked;
        m_World.Frames.RunUntil(() => attacked = agent.IsInAttack, 600);
        Assert.Same(soldier, agent.LockEnemy);
        m_World.Frames.RunUntil(() => !agent.IsInAttack, 600);
        // the grenade blows up half a second after it lands
        m_World.Run(90);
        AllLanded();

        // melee weapons strike once; darts of one throw share the list of roles they hurt; an upgraded launcher's grenade
        // throws four children whose blasts reach the target too; each other bullet hurts once
        int expected = held is Saber or Hammer || held is EPDarts ? 1
            : held is EPRG6 ? (weapon.EquipmentType == MyCommonEnum.EquipmentType.NoMax ? 1 : 5)
            : weapon.AmmunitionNumber;
        Assert.Equal(expected, (ToughHp - soldier.RoleInfo!.CurrHP) / weapon.Attack);
        Assert.Equal(0, (ToughHp - soldier.RoleInfo.CurrHP) % weapon.Attack);
        AssertLeftClean();
    }

    [Theory]
    [MemberData(nameof(EnemyWeapons))]
    public void One_enemy_attack_hurts_the_agent_by_its_weapon_rules_and_leaves_nothing_behind(int attributeId)
    {
        var agent = m_World.SpawnAgent(Vector3.Zero);
        m_World.PlayerRecord.MaxHP = m_World.PlayerRecord.CurrHP = ToughHp;
        var soldier = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(0, 0, 4f), setup: r =>
        {
            r.SpawnEquipment(attributeId);
            r.IsLookPlayer = true;
        });
        m_World.Frames.RunUntil(() => soldier.EquipmentCtrl != null, 3000);
        var weapon = (EnemyEquipmentInfo)soldier.RoleInfo!.EquipmentInfo!;
        var held = soldier.EquipmentCtrl!;
        soldier.LockEnemy = agent;
        // past the weapon's attack interval since the start
        m_World.Frames.RunUntilTime(soldier.RoleInfo.AttackSpeed + 0.05);
        soldier.ToAttack();
        Assert.True(soldier.IsInAttack);
        double start = Time.GameTimeDouble;
        // a flamethrower has sprayed since its owner saw the agent
        int hpAtStart = agent.RoleInfo!.CurrHP;
        // the longest flight: a gas bomb's arc and fuse
        m_World.Frames.RunUntilTime(start + weapon.WaitingTime + 2.5);
        if (held is not Flamethrower) AllLanded();
        int lost = ToughHp - agent.RoleInfo!.CurrHP;

        if (held is Flamethrower)
        {
            // burns while it sees the agent: one hurt of 20 per 1 / DamageOver seconds of contact
            float seconds = (float)(Time.GameTimeDouble - start);
            int burnt = hpAtStart - agent.RoleInfo.CurrHP;
            Assert.Equal(0, burnt % Flamethrower.BurnDamage);
            // the flame takes a moment to reach the agent; a burn begun before the start may complete (and one land late)
            Assert.InRange(burnt / Flamethrower.BurnDamage, (int)(weapon.DamageOver * (seconds - 1f)), (int)(weapon.DamageOver * seconds) + 1);
        }
        else if (held is BossWBS12K)
        {
            // the fan spreads sideways by whole steps: the middle pellets meet the agent, the outer ones pass it
            Assert.Equal(0, lost % weapon.Attack);
            Assert.InRange(lost / weapon.Attack, 1, weapon.AmmunitionNumber - 2);
        }
        else
        {
            // soldiers' shots of speed 30 or more hit at launch; boss bullets by their sure-hit ray or by contact;
            // the gas bomb's blast once
            Assert.Equal(weapon.AmmunitionNumber * weapon.Attack, lost);
        }
        AssertLeftClean();
    }

    // bullets' templates load off the main thread on a fresh world: wait for every shot to have ended
    // (a second of quiet: a shot's children may be asked for as it ends)
    private void AllLanded()
    {
        int quiet = 0;
        m_World.Frames.RunUntil(() => (quiet = m_World.Registry.Bullets.Count == 0 ? quiet + 1 : 0) >= 60, 1200);
    }

    private void AssertLeftClean()
    {
        // no tracer line left drawing
        Assert.DoesNotContain(LineRenderer.Active, l => l.GetComponent<PlayerBallistic>() != null);
        // the level's close-down gives back what is still listed; nothing stays listed or registered
        m_World.Registry.DespawnAllBulle();
        Assert.Empty(m_World.Registry.Bullets);
        Assert.DoesNotContain(GameEntry.UpdateComponentsSnapshot(), c => c is AmmunitionCtrl);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(m_World.Errors);
    }
}
