/*
 * Checks how an enemy's record is built from the data tables and when that record reports the
 * enemy as attackable. The constructor loads the shipped tables before each case, because both
 * ForEnemy and the expected rows read them. The first theory compares a built record with the
 * table rows it should have copied; the second sets the flags on a bare record.
 */
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Characters;

[Collection(TableStoresCollection.Name)]
public class RoleInfoMonsterTests
{
    public RoleInfoMonsterTests() => TableStores.LoadShipped();

    [Theory]
    // enemy kind, the roster's attribute ids -> the attribute row taken
    [InlineData(1, new int[0], 11)]
    [InlineData(1, new[] { 0, 21, 13 }, 13)]
    [InlineData(2, new[] { 13, 22 }, 22)]
    [InlineData(2, new[] { 13 }, 21)]
    public void The_attribute_row_is_the_rosters_first_of_the_kind_else_the_kinds_own(int kind, int[] roster, int attribute)
    {
        // For kind 1 the roster { 0, 21, 13 } passes over 0 and 21 and gives row 13; for kind 2
        // the roster { 13 } holds no match, so the kind's own row 21 is used.
        var record = RoleInfoMonster.ForEnemy(kind, roster);
        var row = default(DTEnemyAttributeList).GetEntityValue(attribute);
        Assert.Equal((kind, row.HP, row.HP, row.EquipAttributeId), (record.EnemyId, record.MaxHP, record.CurrHP, record.EquipAttributeId));
        var weapon = Assert.IsType<EnemyEquipmentInfo>(record.EquipmentInfo);
        Assert.Equal(MyCommonEnum.EquipType.Gun, weapon.EquipType);
        Assert.Equal(default(DTEnemyEquipAttributeList).GetEntityValue(row.EquipAttributeId).Attack, weapon.Attack);
    }

    [Theory]
    // shield bearer, sees the player, dead, locked -> attackable
    [InlineData(false, true, false, false, true)]
    [InlineData(true, false, false, false, true)]
    [InlineData(true, true, false, false, false)]
    [InlineData(false, false, true, false, false)]
    [InlineData(false, false, false, true, false)]
    public void Only_a_living_unlocked_enemy_is_attackable_and_a_shield_bearer_only_while_it_does_not_see_the_player(
        bool shield, bool sees, bool dead, bool locked, bool attackable)
    {
        // A ShieldPrefabId of 0 makes an enemy without a shield, for which seeing the player
        // changes nothing.
        var record = new RoleInfoMonster { EquipmentInfo = new EnemyEquipmentInfo { ShieldPrefabId = shield ? 103103 : 0 } };
        record.IsLookPlayer = sees;
        record.IsDie = dead;
        record.IsLock = locked;
        Assert.Equal(attackable, record.IsCanAttack());
        Assert.True(new RoleInfoMonster { IsDie = true }.IsCanAttack(), "without a weapon record the test does not apply");
    }
}
