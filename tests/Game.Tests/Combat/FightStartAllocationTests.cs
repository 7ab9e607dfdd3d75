using System.Numerics;
using Game.Tests.DataTables;
using Kalmir;

namespace Game.Tests.Combat;

/// <summary>
/// What a level's fight does for the first time with each guard, once its play start has warmed up: every guard's
/// first hits and the ends of its injuries, a key carrier's death handing its key (and a new marker) to the agent,
/// the money and enemy counts the main screen reads: none of it allocates on the main thread. The first round
/// settles what the process makes once (shared caches); the second, on guards of their own, is measured.
/// </summary>
[Collection(TableStoresCollection.Name)]
public sealed class FightStartAllocationTests : CombatWorldTests
{
    [Fact]
    public void New_guards_first_hits_injuries_and_a_key_carriers_death_allocate_nothing()
    {
        LockstepWithSounds();
        var agent = m_World.SpawnAgent(Vector3.Zero);
        var rounds = new List<RoleCtrl>[2];
        for (int r = 0; r < rounds.Length; r++)
        {
            rounds[r] = new List<RoleCtrl>();
            for (int i = 0; i < 3; i++)
                rounds[r].Add(m_World.SpawnEnemy(MyCommonEnum.EnemyType.Enemy_1, new Vector3(-4f + 4f * i, 0f, 3f + 3f * r), unlockingKey: i == 0));
        }
        foreach (var round in rounds) round[0].LoadEnemyRoleHeadKey();
        m_World.Frames.RunUntil(() => rounds.All(g => g[0].HeadKey != null), 600);
        m_World.Run(30);
        // the level's play start fills the pools for its roster
        PoolWarmer.WarmForPlay();
        m_World.Run(30);
        // the main screen reads the money as a number
        int shown = -1;
        CommonEvent.OnIntHandler onMoney = money => shown = money;
        GameEntry.Event.CommonEvent.AddNumberListener(CommonEventId.Money, onMoney);

        // bytes of each step of the measured round, so a failure names where they went
        var steps = new List<(string Step, long Bytes)>(16);
        long mark = 0;
        void Step(string what)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            steps.Add((what, now - mark));
            mark = now;
        }
        void Round(List<RoleCtrl> guards)
        {
            steps.Clear();
            mark = GC.GetAllocatedBytesForCurrentThread();
            // first hits on each, their injuries ending, again
            for (int h = 0; h < 2; h++)
            {
                foreach (var guard in guards) guard.ToHurt(1);
                Step(h == 0 ? "first hits" : "second hits");
                m_World.Run(90);
                Step(h == 0 ? "first injuries" : "second injuries");
            }
            m_World.User.AddMoney(25);
            Step("money");
            // the carrier falls: its key and a marker go to the agent, the body settles, the money flies in
            guards[0].ToHurt(100_000);
            Step("the carrier's fatal hit");
            m_World.Run(5);
            Step("its death");
            m_World.Run(600);
            Step("its fall and money");
        }
        Round(rounds[0]);
        int keys = m_World.User.ShareUserData.DoorKeyCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Round(rounds[1]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GameEntry.Event.CommonEvent.RemoveNumberListener(CommonEventId.Money, onMoney);
        string where = string.Join(", ", steps.Where(s => s.Bytes > 0).Select(s => $"{s.Step} {s.Bytes} B"));

        Assert.All(rounds, g => Assert.True(g[0].RoleInfo!.IsDie));
        Assert.All(rounds, g => Assert.All(g.Skip(1), guard => Assert.False(guard.RoleInfo!.IsDie)));
        Assert.Equal(keys + 1, m_World.User.ShareUserData.DoorKeyCount);
        Assert.NotNull(agent.HeadKey);
        Assert.Equal(m_World.User.ShareUserData.Money, shown);
        Assert.True(bytes == 0, $"{bytes} B allocated by a round of new guards' first hits and a carrier's death: {where}");
    }
}
