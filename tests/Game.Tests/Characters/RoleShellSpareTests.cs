using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;
using Quenfold;
using Kind = Kalmir.MyCommonEnum.EnemyType;

namespace Game.Tests.Characters;

/// <summary>
/// Roles are released, not reused, so every spawn makes a new shell: the pool keeps the next shell built ahead (at a
/// frame's end), and a spawn only copies its fields, places and wakes it.
/// </summary>
[Collection(TableStoresCollection.Name)]
public class RoleShellSpareTests
{
    private static PrefabPool? ShellPool()
    {
        for (int g = 0; g < 256; g++)
        {
            var group = GameEntry.Pool.GameObjectPool.GetGroup((byte)g)?.Pool;
            if (group == null) continue;
            foreach (var pp in group.PrefabPools)
                if (pp.PrefabPoolId == SysPrefabId.RoleCtrl) return pp;
        }
        return null;
    }

    // an object made now has a larger id than everything built before it
    private static int IdNow() => new Material("id probe").InstanceId;

    // spawned as a spawn point does, inside the call (the shell's template is loaded)
    private static RoleCtrl Spawn(RoleWorld world, Kind kind, Vector3 at)
    {
        RoleCtrl? spawned = null;
        var record = RoleInfoMonster.ForEnemy((int)kind, null);
        world.Registry.CreatePlayerByRoleId(record.RoldId, role =>
        {
            role.RoleInfo = record;
            role.RoleMonsterAI = new RoleMonsterAI(role, kind);
            role.SetPostion(at);
            spawned = role;
        }, -1);
        Assert.NotNull(spawned);
        return spawned!;
    }

    [Fact]
    public void Each_shell_comes_from_the_spare_built_after_the_last_one_once_and_two_rounds_leave_the_registries_as_they_were()
    {
        using var world = new RoleWorld();
        var agent = world.SpawnAgent();
        var template = ShellPool()!.prefabGO!;
        var entity = ShellPool()!.HeldEntity!;
        Assert.True(template.KeepsSpareCopy);
        world.Run(1);
        Assert.True(template.SpareCopyReady);
        int machines = GameEntry.Fsm.Count, objects = RoleWorld.CharacterObjectCount(), shares = entity.ReferenceCount;
        int updates = GameEntry.UpdateComponentCount, lates = GameEntry.LateUpdateComponentCount;

        for (int round = 0; round < 2; round++)
        {
            // two spawns in one frame: the first takes the spare, the second is copied whole
            int before = IdNow();
            var first = Spawn(world, Kind.Enemy_1, new Vector3(3f, 0f, 0f));
            var second = Spawn(world, Kind.Enemy_2, new Vector3(-3f, 0f, 0f));
            Assert.False(template.SpareCopyReady); // taken, built again at the frame's end
            world.Frames.RunUntil(() => first.m_IsInitComplete && second.m_IsInitComplete);
            world.Run(1);
            Assert.True(first.InstanceId < before, "the first shell was built ahead");
            Assert.True(second.InstanceId > before, "the second shell was made in its spawn");
            foreach (var role in new[] { first, second })
            {
                Assert.True(role.m_IsInitComplete);
                Assert.Equal(MyCommonEnum.RoleFSMState.Idle, role.CurrRoleFSMState);
                Assert.True(GameEntry.IsUpdateComponentRegistered(role));
                Assert.Equal("RoleCtrl", role.Name[..8]);
            }
            Assert.NotEqual(first.Name, second.Name);
            Assert.Equal(3, world.Registry.Roles.Count);
            world.Run(20);

            world.Registry.DespawnRole(first);
            world.Registry.DespawnRole(second);
            world.Run(2);
            Assert.True(first.IsGone() && second.IsGone());
            Assert.True(template.SpareCopyReady);
            Assert.Same(agent, Assert.Single(world.Registry.Roles));
            Assert.Equal(machines, GameEntry.Fsm.Count);
            Assert.Equal(objects, RoleWorld.CharacterObjectCount());
            Assert.Equal(shares, entity.ReferenceCount);
            Assert.Equal(1, ShellPool()!.totalCount);
            Assert.Equal((updates, lates), (GameEntry.UpdateComponentCount, GameEntry.LateUpdateComponentCount));
        }

        // the last shell released: its template pool is parked, and the next spawn, through the loader, still takes the spare
        world.Registry.DespawnRole(agent);
        world.User.CurrRoleCtrl = null;
        world.Run(2);
        Assert.Null(ShellPool());
        int mark = IdNow();
        var again = world.SpawnEnemy(Kind.Enemy_1, Vector3.Zero);
        Assert.True(again.InstanceId < mark);
        Assert.NotNull(ShellPool());
        Assert.Empty(world.Errors);
    }
}
