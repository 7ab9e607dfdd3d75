using System.Numerics;
using Engine;
using Game.Tests.Characters;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Combat;

/// <summary>The timing and aim of a volley, and when a soldier's shot hits at launch.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class ShotRuleTests : CombatWorldTests
{
    private const int PistolGrade = 5;

    [Fact]
    public void A_volley_of_four_leaves_a_tenth_of_a_second_apart_fanned_minus_20_to_plus_10_degrees_aimed_its_range_away()
    {
        m_World.PlayerRecord.SpawnEquipment(PistolGrade);
        var weapon = m_World.PlayerRecord.EquipmentInfo!;
        weapon.AmmunitionNumber = 4;
        weapon.LaunchAngle = 10;
        weapon.BulletTime = 0.1f;
        var agent = m_World.SpawnAgent(Vector3.Zero);
        m_World.Frames.RunUntil(() => agent.EquipmentCtrl != null, 3000);
        var soldier = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(0, 0, 5f), setup: r => r.MaxHP = r.CurrHP = 1_000_000);
        bool attacked = false;
        RoleCtrl.LevelLockOnReadySource = () => !attacked;
        // a first attack makes the bullets' and lines' objects (their templates load off the main thread)
        m_World.Frames.RunUntil(() => attacked = agent.IsInAttack, 600);
        m_World.Frames.RunUntilTime(Time.GameTimeDouble + 1.5);
        Assert.Empty(m_World.Registry.Bullets);
        attacked = false;
        m_World.Frames.RunUntil(() => attacked = agent.IsInAttack, 600);

        // each launch seen once, by its flight
        var launches = new List<(double At, Vector3 Start, Vector3 End)>();
        var seen = new HashSet<(AmmunitionCtrl, int)>();
        double keyframe = -1;
        for (int i = 0; i < 120; i++)
        {
            m_World.Run(1);
            if (keyframe < 0 && agent.m_KeyframeTime) keyframe = Time.GameTimeDouble;
            foreach (var b in m_World.Registry.Bullets)
                if (b is PlayerBullet p && p.InFlight && seen.Add((p, p.Flight))) launches.Add((Time.GameTimeDouble, p.StartPoint, p.EndPoint));
        }
        Assert.Equal(4, launches.Count);
        // bullet i leaves 0.1 × i after the keyframe (a step comes due at a frame's update)
        for (int i = 0; i < 4; i++) Assert.InRange(launches[i].At - keyframe, 0.1 * i - 1e-6, 0.1 * i + 1.5 / 60);
        var focus = agent.GetFocusPoiont();
        var toEnemy = soldier.GetFocusPoiont() - focus;
        float range = agent.RoleInfo!.AttackRange;
        var angles = launches.Select(l => MathEx.Yaw(l.End - focus) - MathEx.Yaw(toEnemy)).ToArray();
        Assert.Equal([-20f, -10f, 0f, 10f], angles.Select(a => MathF.Round(a, 1)));
        Assert.All(launches, l => Assert.Equal(range, Vector3.Distance(l.End, focus), 2));
    }

    // ammunition row of the soldier's weapon (its speed), whether the soldier sees the agent, whether the agent is hurt
    [Theory]
    [InlineData(AmmunitionId.EnemyBullet, true, true)]
    [InlineData(AmmunitionId.BossBullet2, true, false)]
    [InlineData(AmmunitionId.EnemyBullet, false, false)]
    public void A_soldiers_shot_hurts_at_launch_only_when_it_is_fast_and_its_soldier_sees_the_agent(int ammunition, bool sees, bool hurt)
    {
        var agent = m_World.SpawnAgent(Vector3.Zero);
        var soldier = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(0, 0, 4f), setup: r =>
        {
            r.SpawnEquipment(1);
            r.EquipmentInfo!.AmmunitionId = ammunition;
            r.IsLookPlayer = sees;
        });
        soldier.LockEnemy = agent;
        int hp = agent.RoleInfo!.CurrHP;
        EnemyBullet? shot = null;
        m_World.Registry.CreateBulleByPrefabIdId(SysPrefabId.EnemyBullet, b =>
        {
            b.RoleCtrl = soldier;
            shot = (EnemyBullet)b;
            b.LaunchBullet(soldier.GetFocusPoiont(), agent.GetFocusPoiont());
        });
        m_World.Frames.RunUntil(() => shot != null, 600);
        float speed = default(DTAmmunitionList).GetEntity(ammunition)!.Value.AmmunitionSpeed;
        Assert.Equal(hurt, speed >= EnemyBullet.SureHitSpeed && sees);
        m_World.Frames.RunUntilTime(Time.GameTimeDouble + EnemyBullet.LifeSeconds + 0.05);
        Assert.Equal(hurt ? hp - soldier.RoleInfo!.EquipmentInfo!.Attack : hp, agent.RoleInfo.CurrHP);
        // it never moved, and it and its line are back in their pools
        Assert.False(shot!.InFlight);
        Assert.Empty(m_World.Registry.Bullets);
        Assert.DoesNotContain(LineRenderer.Active, l => l.GetComponent<PlayerBallistic>() != null);
    }
}
