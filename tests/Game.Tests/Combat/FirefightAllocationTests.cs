using System.Numerics;
using Game.Tests.DataTables;
using Kalmir;

namespace Game.Tests.Combat;

/// <summary>A steady firefight on the main thread: once the pools have warmed up, its frames and shots allocate nothing.</summary>
[Collection(TableStoresCollection.Name)]
public sealed class FirefightAllocationTests : CombatWorldTests
{
    // an assault rifle's bursts against two soldiers' triple shots and heavy bursts and a heavy shotgun
    private const int AgentGrade = 13;
    private static readonly int[] s_SoldierWeapons = [3, 5, 9];
    private const int Tough = 10_000_000;

    [Fact]
    public void A_warm_firefight_of_three_soldiers_and_the_agent_allocates_nothing()
    {
        LockstepWithSounds();
        m_World.PlayerRecord.SpawnEquipment(AgentGrade);
        var agent = m_World.SpawnAgent(Vector3.Zero);
        m_World.Frames.RunUntil(() => agent.EquipmentCtrl != null, 3000);
        var soldiers = new List<RoleCtrl>();
        for (int i = 0; i < s_SoldierWeapons.Length; i++)
        {
            int weapon = s_SoldierWeapons[i];
            var at = CombatMath.Turn(Vector3.UnitZ, -40f + i * 40f) * 5f;
            soldiers.Add(m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1 + i, at, setup: r => r.SpawnEquipment(weapon)));
        }
        foreach (var s in soldiers) m_World.Frames.RunUntil(() => s.EquipmentCtrl != null, 3000);
        bool fighting = true;
        RoleCtrl.LevelLockOnReadySource = () => fighting;
        // the level's play start fills the pools for its roster
        PoolWarmer.WarmForPlay();

        int shots = 0;
        void Frame()
        {
            Heal(agent);
            foreach (var s in soldiers)
            {
                Heal(s);
                ((RoleInfoMonster)s.RoleInfo!).IsLookPlayer = true;
                s.LockEnemy = agent;
                if (!s.IsInAttack) s.ToAttack();
            }
            m_World.Run(1);
            shots += m_World.Registry.Bullets.Count;
        }
        // warm-up: the first shots, hits and sounds, the pools at the fight's size, a sound clean-up
        for (int i = 0; i < 1500; i++) Frame();
        shots = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 900; i++) Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        fighting = false;

        Assert.True(shots > 900, $"the fight had {shots} bullet-frames in flight");
        Assert.True(agent.RoleInfo!.CurrHP < Tough || soldiers.Exists(s => s.RoleInfo!.CurrHP < Tough), "nobody was hit");
        // nothing at all: not per frame, not per shot, and no pool list growing at the fight's busiest moment
        Assert.True(bytes == 0, $"{bytes} B allocated over 900 frames of the warm fight");
    }

    private static void Heal(RoleCtrl role)
    {
        var info = role.RoleInfo!;
        if (info.MaxHP < Tough) info.MaxHP = Tough;
        if (info.CurrHP < info.MaxHP / 2) info.CurrHP = info.MaxHP;
    }
}
