/*
 * Exercises the role registry without loading characters: how hostages are linked into a following
 * chain, where roles stand in an elevator, and how the chain's kinds are backed up. Hostage builds
 * a role with just the follow movement and AI that the chain needs. The chain tests add hostages
 * in order, and that order decides who follows whom. The engine's world is shared, so it is reset
 * before and after each case.
 */
using System.Numerics;
using Engine;
using Game.Tests.DataTables;
using Kalmir;

namespace Game.Tests.Characters;

/// <summary>The registry's hostage chain and elevator slots, on bare roles.</summary>
[Collection(TableStoresCollection.Name)]
public class RoleRegistryTests : IDisposable
{
    public RoleRegistryTests() => FrameDriver.ResetWorld();

    public void Dispose() => FrameDriver.ResetWorld();

    private static RoleCtrl Hostage(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<FollowMovement>();
        var role = go.AddComponent<RoleCtrl>();
        role.RoleMonsterAI = new RoleMonsterAI(role, MyCommonEnum.EnemyType.Hostage_DoctorMan);
        return role;
    }

    [Theory]
    // chain of three A, B, C; removed index, boarding -> who each remaining one follows ("-" = nobody, "P" = the player)
    [InlineData(1, false, "A:P C:A")]
    [InlineData(0, false, "B:P C:B")]
    [InlineData(0, true, "B:- C:B")]
    [InlineData(2, false, "A:P B:A")]
    public void Removing_a_hostage_relinks_the_one_that_takes_its_place(int removed, bool boarding, string expected)
    {
        using var world = new RoleWorld();
        var player = new GameObject("P").AddComponent<RoleCtrl>();
        // The player has to be set before the first AddHostage, because the head of the chain
        // takes this role as its target.
        world.User.CurrRoleCtrl = player;
        var registry = world.Registry;
        var roles = new[] { Hostage("A"), Hostage("B"), Hostage("C") };
        foreach (var r in roles) registry.AddHostage(r);
        // Adding a hostage already in the chain must change nothing, hence the count of 3 and the
        // unchanged links below.
        registry.AddHostage(roles[0]);
        Assert.Equal(3, registry.HostageCount());
        Assert.Same(player.Transform, roles[0].HostageFollowMovement!.TargetTF);
        Assert.Same(roles[1].Transform, roles[2].HostageFollowMovement!.TargetTF);
        Assert.Same(roles[2], registry.GetCurrHostageNext(roles[1]));
        Assert.Null(registry.GetCurrHostageNext(roles[2]));

        // Removing A makes B the head: it follows the player, or nobody when boarding, while C
        // keeps following B. Removing B hands its target A to C, and removing the tail C relinks
        // nobody.
        registry.RomveHostage(roles[removed], boarding);
        string Follows(RoleCtrl r) => r.HostageFollowMovement!.TargetTF?.Name ?? "-";
        Assert.Equal(expected, string.Join(" ", registry.ListHostage.Select(r => $"{r.Name}:{Follows(r)}")));
        Assert.Null(roles[removed].HostageFollowMovement!.TargetTF);
        // A removal without boarding is recorded in ListDieHostage; a boarding one is not, and the
        // list may then still be null.
        Assert.Equal(boarding ? 0 : 1, registry.ListDieHostage?.Count ?? 0);
    }

    [Fact]
    public void Five_hostages_fill_two_rows_of_four_around_the_player()
    {
        var p = new Vector3(10f, 1f, 20f);
        // The spacing is 0.5 * 1.8 = 0.9. Slots count from 1 and fill a row at +e, -e, +2e, -2e,
        // so slot 1 is at x = 10.9, z = 20.45 and slot 5 opens the second row at x = 10.9, z =
        // 19.55.
        float e = 0.5f * 1.8f;
        var expected = new[]
        {
            new Vector3(10 + e, 1, 20 + 0.5f * e), new Vector3(10 - e, 1, 20 + 0.5f * e),
            new Vector3(10 + 2 * e, 1, 20 + 0.5f * e), new Vector3(10 - 2 * e, 1, 20 + 0.5f * e),
            new Vector3(10 + e, 1, 20 - 0.5f * e),
        };
        for (int i = 0; i < 5; i++)
        {
            var slot = RoleDataManager.ElevatorSlot(p, 0.5f, i + 1, 5);
            Assert.True(Vector3.Distance(expected[i], slot) < 1e-4f, $"slot {i + 1}: {slot}");
        }
        // one row sits on the player's line, three rows at +e, 0, -e
        Assert.Equal(20f, RoleDataManager.ElevatorSlot(p, 0.5f, 3, 4).Z, 4);
        // Slots 1, 5 and 9 are the first of each row of four, giving z = 20.9, 20 and 19.1.
        Assert.Equal(new[] { 20 + e, 20f, 20 - e }, new[] { 1, 5, 9 }.Select(i => RoleDataManager.ElevatorSlot(p, 0.5f, i, 12).Z).ToArray());
    }

    [Fact]
    public void The_backup_keeps_the_chains_kinds_in_order()
    {
        var registry = new RoleDataManager();
        var a = Hostage("A");
        var b = Hostage("B");
        // The two kinds must differ, or a backup in the wrong order would pass.
        b.RoleMonsterAI!.EnumEnemy = MyCommonEnum.EnemyType.Hostage_DoctorWoman;
        registry.AddHostage(a);
        registry.AddHostage(b);
        registry.BackupHostage();
        Assert.Equal([MyCommonEnum.EnemyType.Hostage_DoctorMan, MyCommonEnum.EnemyType.Hostage_DoctorWoman], registry.ListLastGameLevelRescueHostage!);
        registry.ClearBackupHostage();
        Assert.Empty(registry.ListLastGameLevelRescueHostage!);
    }
}
