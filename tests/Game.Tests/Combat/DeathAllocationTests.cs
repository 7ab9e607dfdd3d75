using System.Numerics;
using Game.Tests.Characters;
using Game.Tests.DataTables;
using Kalmir;

namespace Game.Tests.Combat;

/// <summary>
/// A guard's death once the level's pools are warm: its hits, its ragdoll falling and settling and its money burst
/// flying into the agent allocate nothing on the main thread.
/// </summary>
[Collection(TableStoresCollection.Name)]
public class DeathAllocationTests : CombatWorldTests
{
    [Fact]
    public void Deaths_after_the_first_allocate_nothing()
    {
        LockstepWithSounds();
        var agent = m_World.SpawnAgent(Vector3.Zero);
        var guards = new List<RoleCtrl>();
        for (int i = 0; i < 5; i++)
            guards.Add(m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(-4f + 2f * i, 0f, 3f), unlockingKey: i == 4));
        m_World.Run(30);
        // the level's play start fills the pools for its roster
        PoolWarmer.WarmForPlay();
        m_World.Run(30);

        void Kill(RoleCtrl guard)
        {
            // a few hits, then the one that kills
            for (int h = 0; h < 3; h++) { guard.ToHurt(1); m_World.Run(5); }
            guard.ToHurt(100_000);
        }
        // warm-up: every guard's first hit (its first routine makes the role's routine list), the first death and
        // the first combo (the first of each makes what later ones reuse)
        foreach (var guard in guards) guard.ToHurt(1);
        m_World.Run(5);
        Kill(guards[0]);
        m_World.Run(20);
        Kill(guards[1]);
        m_World.Run(600);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Kill(guards[2]);
        // past the combo window: two single deaths (a combo's form is not measured)
        m_World.Run(200);
        Kill(guards[3]);
        // the bodies fall, settle and freeze; the money flies in
        m_World.Run(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(guards.Take(4), g => Assert.True(g.RoleInfo!.IsDie));
        Assert.All(guards.Take(4), g => Assert.Null(g.RagdollCoroutine));
        Assert.False(guards[4].RoleInfo!.IsDie);
        Assert.True(agent.RoleInfo!.CurrHP > 0);
        Assert.True(bytes == 0, $"{bytes} B allocated by two deaths after the first");
    }
}

/// <summary>
/// The same deaths in a run that follows one which ended while more bodies than the settle handles settled: the
/// ended run's handles are not kept from this one.
/// </summary>
public sealed class DeathAllocationAfterAnEndedRunTests : DeathAllocationTests
{
    // runs before the base fixture makes this test's world
    private readonly bool m_EndedRun = EndARunWhileBodiesSettle();

    private static bool EndARunWhileBodiesSettle()
    {
        using var world = new RoleWorld();
        world.SpawnAgent(Vector3.Zero);
        var guards = new List<RoleCtrl>();
        for (int i = 0; i < 18; i++)
            guards.Add(world.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(-9f + i, 0f, 4f + (i % 2) * 2f)));
        world.Run(10);
        foreach (var guard in guards) guard.ToHurt(100_000);
        world.Run(30);
        Assert.All(guards, g => Assert.NotNull(g.RagdollCoroutine));
        return true;
    }
}
