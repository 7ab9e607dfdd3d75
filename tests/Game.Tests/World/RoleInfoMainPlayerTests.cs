/*
 * Checks where a player job record keeps its HP and shield. The record of the agent in play reads
 * and writes the shared saved numbers, while records of other jobs and shop previews hold their
 * own. Each test loads a SavedProgressWorld first, then plants odd shared values so that an
 * unwanted write, or a missing one, shows up. The last test needs no world, since it checks the
 * damage rule on a plain RoleInfoBase.
 */
using Engine;
using Game.Tests.DataTables;
using Kalmir.DataTable;

namespace Game.Tests.World;

[Collection(TableStoresCollection.Name)]
public class RoleInfoMainPlayerTests
{
    [Fact]
    public void The_agents_record_reads_and_writes_the_shared_HP_and_shield_another_jobs_record_its_own()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        w.User.AddRoleInfoMainPlayer(3);
        var current = w.User.GetCurrRoleInfoMainPlayer();
        var other = w.User.GetRoleInfoMainPlayer(3)!;
        var agent = new GameObject("agent").AddComponent<RecordingRole>();
        agent.RoleInfo = current;
        w.User.CurrRoleCtrl = agent;
        w.Shared.CurrLevelIndex = 2;
        w.Shared.PlayerHP = 40;
        w.Shared.CurrShield = 6;

        Assert.Equal((40, 6), (current.CurrHP, current.CurrShield));
        // The shield takes 6 of the 10 points and the other 4 come off HP, so 40 becomes 36.
        current.SubHP(10);
        Assert.Equal((36, 0), (w.Shared.PlayerHP, w.Shared.CurrShield));

        other.CurrHP = 55;
        other.CurrShield = 4;
        Assert.Equal((55, 4), (other.CurrHP, other.CurrShield));
        Assert.Equal((36, 0), (w.Shared.PlayerHP, w.Shared.CurrShield));
    }

    [Fact]
    public void A_fresh_record_at_a_tasks_first_level_sets_full_HP_and_clears_the_shield()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        var job = default(DTJobList).GetEntityValue(5);
        w.Shared.CurrLevelIndex = 0;
        w.Shared.PlayerHP = 3;
        w.Shared.CurrShield = 8;

        var record = new RoleInfoMainPlayer(job);

        Assert.Equal(job.HP, w.Shared.PlayerHP);
        Assert.Equal(0, w.Shared.CurrShield);
        Assert.Equal(job.EquipmentId, record.EquipmentId);
        Assert.Equal(job.EquipmentId, Assert.IsType<MainPlayerEquipmentInfo>(record.EquipmentInfo).Id);
    }

    [Fact]
    public void A_shop_preview_record_never_touches_the_saved_HP_or_shield()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        var job = default(DTJobList).GetEntityValue(5);
        w.Shared.CurrLevelIndex = 0;
        w.Shared.PlayerHP = 3;
        w.Shared.CurrShield = 8;

        // The level index is 0 here too, where the ordinary constructor resets the shared numbers,
        // so 3 and 8 survive only because a preview skips that step.
        var preview = RoleInfoMainPlayer.CreatePreview(job);
        preview.SubHP(1);
        preview.CurrShield = 0;

        Assert.Equal((3, 8), (w.Shared.PlayerHP, w.Shared.CurrShield));
        Assert.Equal(job.HP - 1, preview.CurrHP);
        Assert.Equal(job.EquipmentId, Assert.IsType<MainPlayerEquipmentInfo>(preview.EquipmentInfo).Id);
    }

    /// <summary>
    /// Damage 50 against shield 30 leaves 20 for HP, so 100 becomes 80. Damage 200 on 100 HP stops
    /// at 0, and damage 20 is absorbed whole.
    /// </summary>
    [Theory]
    [InlineData(30, 100, 50, 0, 80)]
    [InlineData(0, 100, 200, 0, 0)]
    [InlineData(30, 100, 20, 10, 100)]
    public void SubHP_takes_the_shield_first_and_the_overflow_from_HP(int shield, int hp, int damage, int shieldAfter, int hpAfter)
    {
        var record = new RoleInfoBase { MaxHP = 100, m_CurrHP = hp };
        record.CurrShield = shield;
        record.SubHP(damage);
        Assert.Equal((shieldAfter, hpAfter), (record.CurrShield, record.CurrHP));
    }
}
