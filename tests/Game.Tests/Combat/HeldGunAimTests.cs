using System.Numerics;
using Engine;
using Game.Tests.Characters;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Combat;

/// <summary>
/// Every held gun, through the shipped skins, clips and weapon templates: in the aiming pose of an attack on a locked
/// target the muzzle points along the shooter's aim (from its focus toward the target's), so flashes and tracers
/// leave the barrel toward the target; and the boss shotgun's middle pellet, which passes the agent off its centre,
/// hurts it on whichever frame of the physics step's cycle it is fired.
/// </summary>
[Collection(TableStoresCollection.Name)]
public sealed class HeldGunAimTests : CombatWorldTests
{
    private const float FewDegrees = 5f;
    private const float Distance = 4f;

    // the agent's gun grades (knives, darts, swords and hammers are not aimed)
    public static TheoryData<int> AgentGuns => new(5, 6, 7, 8, 9, 10, 11, 12, 13, 22, 24, 25, 26, 27);

    // soldiers' and bosses' guns and flamethrowers with the role that carries them (the gas bombs are thrown)
    public static TheoryData<MyCommonEnum.EnemyType, int> EnemyGuns
    {
        get
        {
            var data = new TheoryData<MyCommonEnum.EnemyType, int>();
            int[][] soldiers = [[1, 2, 3], [4, 5], [6, 7], [8, 9]];
            for (int s = 0; s < soldiers.Length; s++)
                foreach (int a in soldiers[s]) data.Add((MyCommonEnum.EnemyType)(s + 1), a);
            foreach (int boss in new[] { 1, 3, 4, 5, 6, 7 })
                for (int tier = 0; tier < 3; tier++) data.Add((MyCommonEnum.EnemyType)(100 + boss), 100 + tier * 10 + boss);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(AgentGuns))]
    public void The_agents_gun_points_at_its_target_in_the_aiming_pose(int grade)
    {
        m_World.PlayerRecord.SpawnEquipment(grade);
        var agent = m_World.SpawnAgent(Vector3.Zero);
        m_World.Frames.RunUntil(() => agent.EquipmentCtrl != null, 3000);
        var soldier = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(Distance * 0.6f, 0, Distance * 0.8f), setup: r => r.MaxHP = r.CurrHP = 1_000_000);
        RoleCtrl.LevelLockOnReadySource = () => true;
        // the agent attacks again and again; the first attack whose clip is playing shows the pose
        m_World.Frames.RunUntil(() => agent.IsInAttack && ClipPlaying(agent), 3000);
        Assert.Same(soldier, agent.LockEnemy);
        AssertAimsAtTarget(agent, soldier);
    }

    [Theory]
    [MemberData(nameof(EnemyGuns))]
    public void An_enemys_gun_points_at_its_target_in_the_aiming_pose(MyCommonEnum.EnemyType kind, int attributeId)
    {
        var agent = m_World.SpawnAgent(Vector3.Zero);
        m_World.PlayerRecord.MaxHP = m_World.PlayerRecord.CurrHP = 1_000_000;
        // to one side, so the shooter turns to aim
        var enemy = m_World.SpawnEnemy(kind, new Vector3(Distance * 0.6f, 0, Distance * 0.8f), setup: r => r.SpawnEquipment(attributeId));
        m_World.Frames.RunUntil(() => enemy.EquipmentCtrl != null, 3000);
        enemy.LockEnemy = agent;
        // an attack whose clip is playing (a clip still loading leaves the first attack in the old pose)
        for (int attempt = 0; ; attempt++)
        {
            m_World.Frames.RunUntilTime(Time.GameTimeDouble + enemy.RoleInfo!.AttackSpeed + 0.05);
            enemy.ToAttack();
            Assert.True(enemy.IsInAttack);
            m_World.Run(2);
            if (ClipPlaying(enemy)) break;
            Assert.True(attempt < 20, "the attack clip never played");
            m_World.Frames.RunUntil(() => !enemy.IsInAttack, 600);
        }
        AssertAimsAtTarget(enemy, agent);
    }

    public static TheoryData<int> FixedStepPhases => new(0, 1, 2, 3, 4, 5);

    [Theory]
    [MemberData(nameof(FixedStepPhases))]
    public void The_boss_shotguns_middle_pellet_hurts_the_agent_whatever_frame_it_leaves_on(int phase)
    {
        // 60 frames a second against 50 physics steps: one frame in six runs no step, and a pellet at 28 units a second
        // then moves 0.93 between two steps, more than its path through the agent 0.13 off the centre
        var agent = m_World.SpawnAgent(Vector3.Zero);
        m_World.PlayerRecord.MaxHP = m_World.PlayerRecord.CurrHP = 1_000_000;
        var boss = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Boss_5, new Vector3(0, 0, Distance), setup: r =>
        {
            r.SpawnEquipment(105);
            r.IsLookPlayer = true;
        });
        m_World.Frames.RunUntil(() => boss.EquipmentCtrl is BossWBS12K, 3000);
        boss.LockEnemy = agent;
        m_World.Frames.RunUntilTime(boss.RoleInfo!.AttackSpeed + 0.05);
        m_World.Run(phase);
        boss.ToAttack();
        double start = Time.GameTimeDouble;
        m_World.Frames.RunUntilTime(start + 1.5);
        int pellets = (1_000_000 - agent.RoleInfo!.CurrHP) / boss.RoleInfo.EquipmentInfo!.Attack;
        Assert.InRange(pellets, 1, boss.RoleInfo.EquipmentInfo.AmmunitionNumber - 2);
        Assert.Empty(m_World.Errors);
    }

    [Fact]
    public void A_boss_bullet_fired_back_through_its_shooter_passes_its_body_bones_and_gun_and_hurts_only_the_agent()
    {
        // the agent behind the boss (a fresh role faces -z): the swept path from the muzzle crosses the boss's own
        // capsule, bones and gun
        var agent = m_World.SpawnAgent(new Vector3(0, 0, Distance));
        m_World.PlayerRecord.MaxHP = m_World.PlayerRecord.CurrHP = 1_000_000;
        var boss = m_World.SpawnEnemy(MyCommonEnum.EnemyType.Boss_5, Vector3.Zero, setup: r =>
        {
            r.SpawnEquipment(105);
            r.MaxHP = r.CurrHP = 1_000_000;
        });
        m_World.Frames.RunUntil(() => boss.EquipmentCtrl is BossWBS12K, 3000);
        var gun = boss.EquipmentCtrl!;
        gun.IsColliderEnabled(true);
        boss.LockEnemy = agent;
        EnemyBossBullet? shot = null;
        m_World.Registry.CreateBulleByPrefabIdId(SysPrefabId.BossBullet, b =>
        {
            b.RoleCtrl = boss;
            b.WeaponName = boss.RoleInfo!.EquipmentInfo!.Name;
            shot = (EnemyBossBullet)b;
            b.LaunchBullet(gun.Muzzle!.Transform.Position, agent.GetFocusPoiont());
        });
        m_World.Frames.RunUntil(() => shot != null, 600);
        int flight = shot!.Flight;
        Assert.True(Vector3.Dot(gun.Muzzle!.Transform.Position - boss.Transform.Position, Vector3.UnitZ) < 0f, "the muzzle is on the far side");
        m_World.Frames.RunUntil(() => !shot.InFlight || shot.Flight != flight, 120);
        m_World.Run(5);
        Assert.Equal(boss.RoleInfo!.EquipmentInfo!.Attack, 1_000_000 - agent.RoleInfo!.CurrHP);
        Assert.Equal(1_000_000, boss.RoleInfo.CurrHP);
        Assert.Empty(m_World.Errors);
    }

    private static bool ClipPlaying(RoleCtrl role)
    {
        // the input now blended in is a loaded clip that was asked for
        var anim = role.m_RoleAnimation;
        foreach (var slot in anim.m_RoleAnimInfoDic.Values)
            if (slot.Index == anim.m_CurrentId) return slot is { IsLoad: true, IsPlaying: true };
        return false;
    }

    // Follows the attack to its last frame (the clip holds the aim there, past the recoil) and checks the barrel.
    private void AssertAimsAtTarget(RoleCtrl shooter, RoleCtrl target)
    {
        var muzzle = shooter.EquipmentCtrl!.Muzzle;
        Assert.NotNull(muzzle);
        Vector3 forward = default, aim = default, at = default;
        while (shooter.IsInAttack)
        {
            forward = muzzle!.Transform.Forward;
            aim = Vector3.Normalize(target.GetFocusPoiont() - shooter.GetFocusPoiont());
            at = muzzle.Transform.Position;
            m_World.Run(1);
        }
        float degrees = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), aim), -1f, 1f)) * MathEx.Rad2Deg;
        Assert.True(degrees <= FewDegrees, $"{shooter.EquipmentCtrl.Name}: the barrel points {forward} against the aim {aim}, {degrees:F1} degrees off");
        // the muzzle is in front of the shooter, above its focus and below its head (bosses' skins are taller)
        var focus = shooter.GetFocusPoiont();
        var head = GameObjectUtil.FindChildEx(shooter.m_CurrSkinTransform, "Bip001 Head");
        Assert.NotNull(head);
        Assert.True(Vector3.Dot(at - focus, aim) > 0.3f, $"muzzle {at} is not in front of {focus}");
        Assert.InRange(at.Y, focus.Y, head!.Position.Y);
        Assert.Empty(m_World.Errors);
    }
}
