/*
 * Pins the results of the character, task and prop-store rules with literal inputs and small
 * fixture tables. CategoryRulesTests calls rules that work from their arguments alone, while the
 * other classes call LoadFixtures first, which empties the class-wide stores and fills them with
 * just the listed tables. Those classes belong to the stores' collection, because two of them
 * running at once would overwrite each other's rows. Expected values follow from the fixture rows,
 * so changing a row usually means reworking the numbers in the tests that load it.
 */
using Kalmir.DataTable;
using static Game.Tests.DataTables.TableStores;

namespace Game.Tests.DataTables;

public class CategoryRulesTests
{
    /// <summary>
    /// The two numbers are joined as text and parsed back: 12 and 2 give 122, and 0 and 2 give
    /// "02", which is 2. An action type of -1 adds nothing and leaves the role id. Text that does
    /// not fit an int gives 0, as with "12-2", or with 2147483648, one above the largest int.
    /// </summary>
    [Theory]
    [InlineData(12, 2, 122)]
    [InlineData(12, -1, 12)]
    [InlineData(100001, 1, 1000011)]
    [InlineData(0, 2, 2)]
    [InlineData(-5, 2, -52)]
    [InlineData(12, -2, 0)]
    [InlineData(214748364, 8, 0)]
    public void CategoryIdJoinsRoleAndActionTypeAsDecimalText(int role, int type, int category)
    {
        Assert.Equal(category, CharacterTableRules.AnimCategoryId(role, type));
    }

    /// <summary>
    /// The kinds that give 2 do not form one range: 12015 and 12017 do, but 12016 between them
    /// gives 1. Kinds outside the set, 0 included, also give 1.
    /// </summary>
    [Theory]
    [InlineData(12017, 2)]
    [InlineData(12016, 1)]
    [InlineData(12008, 2)]
    [InlineData(12009, 2)]
    [InlineData(12010, 2)]
    [InlineData(12015, 2)]
    [InlineData(12020, 2)]
    [InlineData(12019, 1)]
    [InlineData(12001, 1)]
    [InlineData(0, 1)]
    public void LongGunsUseTheRifleActionSet(int kind, int type)
    {
        Assert.Equal(type, CharacterTableRules.RoleActionTypeOfEquipment(kind));
    }

    /// <summary>
    /// The number ends at the next underscore, so Night_12_b gives 12. Null or unparsable names
    /// return false with the number set to 0.
    /// </summary>
    [Theory]
    [InlineData("Contract_7", true, 7)]
    [InlineData("Contract7", false, 0)]
    [InlineData("Contract_x", false, 0)]
    [InlineData("Night_12_b", true, 12)]
    [InlineData(null, false, 0)]
    public void TaskNamesCarryTheirNumberAfterTheFirstUnderscore(string? name, bool ok, int number)
    {
        // Tuple elements are evaluated left to right, so the call has set n before the second
        // element reads it.
        Assert.Equal((ok, number), (TaskTableRules.TryGetTaskNumber(name, out int n), n));
    }

    /// <summary>
    /// Positive numbers run 1 to 5 and start over: 10 gives 5 and 11 gives 1. Zero and negative
    /// numbers give 1, not a step below the range.
    /// </summary>
    [Theory]
    [InlineData(10, 5)]
    [InlineData(7, 2)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(5, 5)]
    [InlineData(11, 1)]
    public void TaskStepCyclesThroughFive(int number, int step) => Assert.Equal(step, TaskTableRules.TaskStep(number));

    /// <summary>
    /// With 25 tasks the ids are 0 to 24, so the task after 24 wraps to 1 and not to 0, which is
    /// the tutorial.
    /// </summary>
    [Theory]
    [InlineData(5, 25, 6)]
    [InlineData(24, 25, 1)]
    [InlineData(0, 25, 1)]
    public void TheNextTaskShownWrapsAndSkipsTheTutorial(int current, int count, int next) =>
        Assert.Equal(next, TaskTableRules.NextTaskShown(current, count));
}

[Collection(TableStoresCollection.Name)]
public class TaskRulesTests
{
    /// <summary>
    /// The zeros at indexes 0 and 2 of Level are holes, which leaves two real levels, 7 and 9.
    /// </summary>
    private const string Task = "{\"Id\": 3, \"Name\": \"Contract_3\", \"BossId\": 103, \"LevelType\": 2, \"Level\": [0, 7, 0, 9]}";

    [Fact]
    public void LevelHolesNeitherCountNorStep()
    {
        LoadFixtures(("DTTask", Rows(Task)));
        var task = new DTTaskList().GetEntity(3);
        // No row has id 4, so this is null and stands for a task that does not exist.
        DTTask? missing = new DTTaskList().GetEntity(4);
        Assert.Equal(2, TaskTableRules.LevelCount(task));
        // The index counts real levels only: step 0 is 7 and step 1 is 9. Passing false asks for
        // the level after that step, and 0 means there is none.
        Assert.Equal(7, TaskTableRules.GetLevel(task, 0, true));
        Assert.Equal(9, TaskTableRules.GetLevel(task, 1, true));
        Assert.Equal(9, TaskTableRules.GetLevel(task, 0, false));
        Assert.Equal(0, TaskTableRules.GetLevel(task, 1, false));
        Assert.Equal(0, TaskTableRules.GetLevel(task, 2, true));
        // Unlike GetLevel, this returns the raw index in the Level array, holes included: level 9
        // is step 1 but position 3. The two numbers must not be mixed.
        Assert.Equal(3, TaskTableRules.FindLevelPosition(task, 9));
        Assert.Equal(-1, TaskTableRules.FindLevelPosition(task, 8));
        // IsBossLevel takes the step number, and only the last real level counts, here step 1 of
        // two.
        Assert.True(TaskTableRules.IsBossLevel(task, 1));
        Assert.False(TaskTableRules.IsBossLevel(task, 0));
        // BossId 103 comes back as boss index 3, while LevelType is returned as it stands.
        Assert.Equal((3, 2), (TaskTableRules.BossIndex(task), TaskTableRules.TaskKind(task)));
        // A missing task gives neutral answers and does not throw; its boss index is 1, not 0.
        Assert.Equal((0, 0, -1, 1, 0), (TaskTableRules.LevelCount(missing), TaskTableRules.GetLevel(missing, 0, true),
            TaskTableRules.FindLevelPosition(missing, 9), TaskTableRules.BossIndex(missing), TaskTableRules.TaskKind(missing)));
    }

    /// <summary>
    /// The roster is 0, 21, 22, 12. Type 2 gets 21, because it comes before 22 in the roster, even
    /// though 22 is that enemy's default. Type 1 gets 12 over its default 11. Type 3 has no set in
    /// the roster and falls back to 31 from its DTEnemy row.
    /// </summary>
    [Theory]
    [InlineData(2, 21)]
    [InlineData(1, 12)]
    [InlineData(3, 31)]
    public void TheRosterGivesEachEnemyTypeItsFirstSetElseTheDefault(int enemyType, int set)
    {
        LoadFixtures(
            ("DTEnemyMuster", Rows("{\"Id\": 1, \"EnemyAttribute\": [0, 21, 22, 12]}")),
            ("DTEnemyAttribute", Rows("{\"Id\": 21, \"EnemyId\": 2}", "{\"Id\": 22, \"EnemyId\": 2}", "{\"Id\": 12, \"EnemyId\": 1}", "{\"Id\": 11, \"EnemyId\": 1}", "{\"Id\": 31, \"EnemyId\": 3}")),
            ("DTEnemy", Rows("{\"Id\": 1, \"EnemyAttributeId\": 11}", "{\"Id\": 2, \"EnemyAttributeId\": 22}", "{\"Id\": 3, \"EnemyAttributeId\": 31}")));
        Assert.Equal(set, TaskTableRules.ChooseEnemyAttribute(new DTEnemyMusterList().GetEntityValue(1), enemyType));
    }
}

[Collection(TableStoresCollection.Name)]
public class CharacterRecordTests
{
    [Fact]
    public void RecordsTakeTheirRowsAndEnemyWeaponsAreAlwaysGuns()
    {
        // Grade 24 names kind 12017 in its EquipmentId, which gives action type 2, and grade 23
        // names 12016, which gives 1. The job's EquipmentId 24 is a grade id, although the column
        // has the same name.
        LoadFixtures(
            ("DTJob", Rows("{\"Id\": 1, \"DisplayName\": \"Shadow\", \"RoleId\": 100001, \"EquipmentId\": 24, \"HP\": 130, \"MoveSpeed\": 6}")),
            ("DTEquipFeatures", Rows("{\"Id\": 24, \"Name\": \"Sniper\", \"PrefabId\": 103017, \"Attack\": 80, \"EquipType\": 2, \"EquipmentId\": 12017, \"AttackRange\": 16, " +
                "\"AmmunitionNumber\": 1, \"AmmunitionId\": 1114, \"EquipmentType\": 1, \"AttackSpeed\": 1.4, \"BallisticWidth\": 0.07}",
                "{\"Id\": 23, \"EquipmentId\": 12016}")),
            ("DTEquipment", Rows("{\"Id\": 12017}", "{\"Id\": 12016}")),
            ("DTEnemyEquipAttribute", Rows("{\"Id\": 4, \"EnemyEquipId\": 2, \"Attack\": 7, \"AmmunitionNumber\": 3, \"BulletTime\": 0.08, \"DamageOver\": 2}")),
            ("DTEnemyEquip", Rows("{\"Id\": 2, \"Name\": \"MP7\", \"PrefabId\": 103102, \"ShieldPrefabId\": 103103}")));
        var job = CharacterTableRules.FromJob(new DTJobList().GetEntityValue(1));
        // The single HP column fills both MaxHP and HP, and NickName comes from DisplayName.
        Assert.Equal((1, 130, 130, "Shadow", 100001, 24, 6), (job.JobId, job.MaxHP, job.HP, job.NickName, job.RoldId, job.EquipmentId, job.MoveSpeed));

        Assert.True(CharacterTableRules.TryGetWeaponGrade(24, out var sniper));
        Assert.Equal((24, 80, 16f, 1.4f, 1, 2, 0.07f), (sniper.Id, sniper.Attack, sniper.AttackRange, sniper.AttackSpeed, sniper.EquipmentType, sniper.RoleActionType, sniper.BallisticWidth));
        Assert.True(CharacterTableRules.TryGetWeaponGrade(23, out var darts));
        Assert.Equal(1, darts.RoleActionType);
        Assert.False(CharacterTableRules.TryGetWeaponGrade(99, out _));

        // The weapon is joined from two rows: attribute row 4 gives attack, ammunition and bullet
        // time, and its EnemyEquipId leads to row 2, which gives the id, name and prefabs.
        // EquipType is in neither fixture row; it is set to the gun constant.
        Assert.True(CharacterTableRules.TryGetEnemyWeapon(4, out var weapon));
        Assert.Equal((2, "MP7", 103103, 7, 3, 0.08f, 2, CharacterTableRules.EquipTypeGun), (weapon.Id, weapon.Name, weapon.ShieldPrefabId, weapon.Attack, weapon.AmmunitionNumber, weapon.BulletTime, weapon.DamageOver, weapon.EquipType));
        Assert.False(CharacterTableRules.TryGetEnemyWeapon(0, out _));
    }

    /// <summary>
    /// Jobs 2 and 3 cost 800 and 1500. With 1000 and job 2 owned, only job 3 is left and costs too
    /// much, so the answer is -1; with 5000 it is 3.
    /// </summary>
    [Theory]
    [InlineData(1000, new int[0], 2)]
    [InlineData(1000, new[] { 2 }, -1)]
    [InlineData(500, new int[0], -1)]
    [InlineData(5000, new[] { 2 }, 3)]
    public void TheRecommendedJobIsTheFirstAffordableUnownedOne(int money, int[] owned, int job)
    {
        LoadFixtures(("DTJob", Rows("{\"Id\": 1, \"ConversionPrice\": 0}", "{\"Id\": 2, \"ConversionPrice\": 800}", "{\"Id\": 3, \"ConversionPrice\": 1500}")));
        // Job 1 is always owned here; at price 0 it would otherwise be the first affordable job in
        // each case.
        var set = new HashSet<int>(owned) { 1 };
        Assert.Equal(job, CharacterTableRules.RecommendJob(set.Contains, money));
    }
}

[Collection(TableStoresCollection.Name)]
public class PropStoreRulesTests
{
    /// <summary>
    /// Returns one chosen number, held inside the requested range; the upper bound is exclusive,
    /// hence maxValue - 1. Only the two-argument Next is replaced, so the fixed number works only
    /// while Draw calls that overload.
    /// </summary>
    private sealed class FixedRandom(int value) : Random
    {
        public override int Next(int minValue, int maxValue) => Math.Clamp(value, minValue, maxValue - 1);
    }

    /// <summary>
    /// Reel 1 has weights 5, 0, 9 and 3, where the 9 belongs to an empty row with PropId 0. Reel 2
    /// exists but has no rows.
    /// </summary>
    private static void LoadReels() => LoadFixtures(
        ("DTPropRefresh_1", Rows("{\"Id\": 1, \"Desc\": \"A\", \"PropId\": 4, \"RefreshProbability\": 5}", "{\"Id\": 2, \"Desc\": \"B\", \"PropId\": 5, \"RefreshProbability\": 0}",
            "{\"Id\": 0, \"PropId\": 0, \"RefreshProbability\": 9}", "{\"Id\": 3, \"Desc\": \"C\", \"PropId\": 6, \"RefreshProbability\": 3}")),
        ("DTPropRefresh_2", Rows()));

    [Fact]
    public void EachRowTakesTheNextNumbersOfTheRunningTotal()
    {
        LoadReels();
        var list = PropStoreRules.BuildDrawList(1, Array.Empty<int>())!;
        Assert.Equal(8, list.Total);
        // Prop 4 takes 1 to 5 and prop 6 takes 6 to 8. Prop 5 has weight 0, so its range starts at
        // 6 and ends at 5 and holds no number. The empty row is left out because a filter was
        // passed, even though the filter is empty.
        Assert.Equal(new[] { (4, 1, 5), (5, 6, 5), (6, 6, 8) }, list.Entries.Select(e => (e.PropId, e.RangeStart, e.RangeEnd)));
        // Prop 5 also starts at 6, so the search must test the end of the range as well, or it
        // would stop there.
        Assert.Equal(6, list.Find(6)!.PropId);
        // 1 and 8 are the lowest and highest numbers of the total, so the two draws check both
        // ends.
        Assert.Equal(4, PropStoreRules.Draw(list, new FixedRandom(1))!.PropId);
        Assert.Equal(6, PropStoreRules.Draw(list, new FixedRandom(8))!.PropId);
        // The fixed seed makes the 2000 draws the same on each run.
        var random = new Random(7);
        for (int i = 0; i < 2000; i++) Assert.NotEqual(5, PropStoreRules.Draw(list, random)!.PropId);
    }

    [Fact]
    public void EmptyRowsEnterOnlyAListBuiltWithoutAnyFilter()
    {
        LoadReels();
        // Null means no filter at all, so the empty row's 9 joins in: 5 + 0 + 9 + 3 = 17. An empty
        // array gives 8.
        Assert.Equal(17, PropStoreRules.BuildDrawList(1, null)!.Total);
        Assert.Equal(new[] { 6 }, PropStoreRules.BuildDrawList(1, new[] { 4, 5 })!.Entries.Select(e => e.PropId));
        // Here the array lists the props to keep, the reverse of BuildDrawList. Id 0 stays out
        // even when listed, and null keeps nothing.
        Assert.Equal(new[] { 4 }, PropStoreRules.BuildDrawListOnly(1, new[] { 4, 0 })!.Entries.Select(e => e.PropId));
        Assert.Empty(PropStoreRules.BuildDrawListOnly(1, null)!.Entries);
        // A reel number without a table gives null, which callers must tell apart from a list
        // whose total is 0.
        Assert.Null(PropStoreRules.BuildDrawList(4, null));
        var empty = PropStoreRules.BuildDrawList(1, new[] { 4, 5, 6 })!;
        Assert.Equal(0, empty.Total);
        Assert.Null(PropStoreRules.Draw(empty, new Random(1)));
        // Draw answers null when there is nothing to draw, while DrawProp turns that into the
        // fallback prop id.
        Assert.Equal(PropStoreRules.FallbackPropId, PropStoreRules.DrawProp(PropStoreRules.BuildDrawList(2, null), new Random(1)));
    }

    /// <summary>
    /// PropType picks the table and PropTypeId the row in it: 1 is DTDollar, 2 DTEquipFeatures, 3
    /// DTManyBrush and 4 DTSingleBrush. Prop 6 has type 7, which matches none of them. Prop 2 is
    /// pushed without a price and prop 4 is pushed twice, which the shop tests rely on.
    /// </summary>
    private static void LoadProps() => LoadFixtures(
        ("DTProp", Rows("{\"Id\": 1, \"Name\": \"Dollar_2\", \"PropType\": 1, \"PropTypeId\": 2}", "{\"Id\": 2, \"Name\": \"Pistol\", \"PropType\": 2, \"PropTypeId\": 5, \"GameName\": \"Pistol\"}",
            "{\"Id\": 3, \"Name\": \"Restorer\", \"PropType\": 3, \"PropTypeId\": 201}", "{\"Id\": 4, \"Name\": \"Speed\", \"PropType\": 4, \"PropTypeId\": 10001, \"GameName\": \"Sprint\"}",
            "{\"Id\": 5, \"Name\": \"Odd\", \"PropType\": 4, \"PropTypeId\": 10002}", "{\"Id\": 6, \"Name\": \"Nothing\", \"PropType\": 7}",
            "{\"Id\": 7, \"Name\": \"Cam\", \"PropType\": 4, \"PropTypeId\": 10003, \"GameName\": \"Camouflage\"}")),
        ("DTDollar", Rows("{\"Id\": 2, \"DollarCount\": 100}")),
        ("DTEquipFeatures", Rows("{\"Id\": 5, \"PrefabId\": 103007}")),
        ("DTManyBrush", Rows("{\"Id\": 201, \"IncreasedHp\": 25, \"IncreasedShield\": 40}")),
        ("DTSingleBrush", Rows("{\"Id\": 10001, \"Name\": \"MoveSpeed\", \"ImproveMovingSpeed\": 2}", "{\"Id\": 10002, \"Name\": \"movespeed\", \"ImproveMovingSpeed\": 9}",
            "{\"Id\": 10003, \"Name\": \"Camouflage\"}")),
        ("DTPropPush", Rows("{\"Id\": 1, \"PropId\": 4}", "{\"Id\": 2, \"PropId\": 4}", "{\"Id\": 3, \"PropId\": 2}", "{\"Id\": 4, \"PropId\": 7}")),
        ("DTPropPrices", Rows("{\"Id\": 11, \"Name\": \"Unlock_Speed\", \"PropertyPrices\": 900, \"PropId\": 4}", "{\"Id\": 12, \"PropertyPrices\": 300, \"PropId\": 7}",
            "{\"Id\": 13, \"Name\": \"Zero\", \"PropertyPrices\": 10, \"PropId\": 0}")));

    [Fact]
    public void TakingAPropAppliesItsKind()
    {
        LoadProps();
        var money = PropStoreRules.Take(1, 100, 100);
        Assert.Equal((PropKind.Dollar, "Dollar", 100, "Dollar_2"), (money.Kind, money.KindName, money.Money, money.PropName));
        var gun = PropStoreRules.Take(2, 100, 100);
        Assert.Equal((PropKind.GeneralEquipment, 5, 103007), (gun.Kind, gun.WeaponGradeId, gun.WeaponPrefabId));
        var pack = PropStoreRules.Take(3, 130, 120);
        // Both bonuses are percentages of the maximum HP: 25% of 130 is 32.5, cut to 32, and 40%
        // is 52. HpAfter stops at the maximum of 130, but HpRestored still reports the full 32.
        Assert.Equal((32, 130, 52), (pack.HpRestored, pack.HpAfter, pack.ShieldAdded));
        Assert.Equal(82, PropStoreRules.Take(3, 130, 50).HpAfter);
        var speed = PropStoreRules.Take(4, 100, 100);
        Assert.Equal((PropBuff.MoveSpeed, 2, "SingleBrush"), (speed.Buff, speed.SpeedBonus, speed.KindName));
        // Buff names are matched by case, so "movespeed" selects no buff and the row's bonus of 9
        // is not applied.
        Assert.Equal((PropBuff.None, 0), (PropStoreRules.Take(5, 100, 100).Buff, PropStoreRules.Take(5, 100, 100).SpeedBonus));
        Assert.Equal((PropKind.None, ""), (PropStoreRules.Take(6, 100, 100).Kind, PropStoreRules.Take(6, 100, 100).KindName));
        // An unknown prop id throws, unlike a known prop of unknown type, which gives kind None
        // and an empty name.
        Assert.Throws<KeyNotFoundException>(() => PropStoreRules.Take(99, 100, 100));
    }

    [Fact]
    public void PropLookupsWalkTheTableInOrder()
    {
        LoadProps();
        // PropTypeToId takes a PropTypeId and returns the prop's Id: 5 leads to prop 2.
        // IdToPropType goes the other way and returns the PropTypeId, 201, not the PropType, 3.
        // Both give -1 when no row matches.
        Assert.Equal((2, -1, 201, -1), (PropStoreRules.PropTypeToId(5), PropStoreRules.PropTypeToId(6), PropStoreRules.IdToPropType(3), PropStoreRules.IdToPropType(42)));
        Assert.True(PropStoreRules.IsMoneyProp(1));
        Assert.False(PropStoreRules.IsMoneyProp(2));
    }

    /// <summary>
    /// Offer 11 costs 900, so 899 fails and changes nothing, while exactly 900 succeeds. Buying an
    /// unlocked prop again still costs the money but does not add it twice. Offer 13 has PropId 0:
    /// it is paid for and 0 is added, but the next draw stays at -1.
    /// </summary>
    [Theory]
    [InlineData(11, 899, new[] { 7 }, false, 899, -1, new[] { 7 })]
    [InlineData(11, 900, new[] { 7 }, true, 0, 4, new[] { 7, 4 })]
    [InlineData(11, 1000, new[] { 7, 4 }, true, 100, 4, new[] { 7, 4 })]
    [InlineData(13, 50, new[] { 7 }, true, 40, -1, new[] { 7, 0 })]
    public void BuyingNeedsTheMoneyAndUnlocksTheProp(int offer, int money, int[] before, bool ok, int moneyAfter, int nextDraw, int[] after)
    {
        LoadProps();
        // Buy adds to the list it is given, so each case works on its own copy.
        var unlocked = new List<int>(before);
        var result = PropStoreRules.Buy(offer, money, unlocked);
        Assert.Equal((ok, moneyAfter, nextDraw), (result.Success, result.MoneyAfter, result.NextDrawPropId));
        Assert.Equal(after, unlocked);
    }

    [Fact]
    public void TheBossShopOffersEachPushedPropOnceAndPassesOverUnpricedOnes()
    {
        LoadProps();
        // The offer's name is the prop's GameName, "Sprint", not its Name, "Speed".
        Assert.Equal(new PropOffer(11, 4, 900, "Sprint"), PropStoreRules.NextOffer(Array.Empty<int>()));
        // prop 2 is pushed but has no price row
        Assert.Equal(new PropOffer(12, 7, 300, "Camouflage"), PropStoreRules.NextOffer(new[] { 4 }));
        // Only prop 2 is left and it has no price, so the search ends with null.
        Assert.Null(PropStoreRules.NextOffer(new[] { 4, 7 }));
        Assert.Equal(new[] { 4, 7 }, PropStoreRules.BossShopOffers(Array.Empty<int>()).Select(o => o.PropId));
        Assert.Equal(new[] { 7 }, PropStoreRules.BossShopOffers(new[] { 4 }).Select(o => o.PropId));
    }
}
