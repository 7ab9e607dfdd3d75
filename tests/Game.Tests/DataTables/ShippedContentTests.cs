/*
 * Runs the shipped tables through the validator and then through the rule methods that read them.
 * The first class only compiles and validates the JSON folder and needs no stores. The play tests
 * fill the class-wide stores with TableStores.LoadShipped and follow ids from row to row: job to
 * weapon to animation category, task to level to enemy set, prop to effect. They share the stores'
 * collection, and each loads first because another test may have left fixtures there.
 */
using Kalmir.DataTable;

namespace Game.Tests.DataTables;

public class ShippedContentTests
{
    [Fact]
    public void ShippedTablesPassTheValidator()
    {
        var errors = new List<TableContentError>();
        var tables = TableCompiler.CompileFolder(RepoFiles.Tables, errors);
        // Compile errors are collected, not thrown, and validation is skipped when there are any,
        // so the message then shows compile errors alone.
        if (errors.Count == 0) errors.AddRange(TableValidator.Validate(tables));
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(40)));
    }
}

/// <summary>The shipped tables, loaded as the game loads them, answer every lookup the game makes.</summary>
[Collection(TableStoresCollection.Name)]
public class ShippedContentPlayTests
{
    [Fact]
    public void ANewGamePlaysJobOneWithItsStartingWeapon()
    {
        TableStores.LoadShipped();
        var job = CharacterTableRules.FromJob(new DTJobList().GetEntityValue(CharacterTableRules.NewGameJobId));
        Assert.True(job.MaxHP > 0);
        // A job's EquipmentId is the id of a weapon grade, a DTEquipFeatures row, not of a weapon
        // kind.
        Assert.True(CharacterTableRules.TryGetWeaponGrade(job.EquipmentId, out var weapon));
        int category = CharacterTableRules.AnimCategoryId(job.RoldId, weapon.RoleActionType);
        Assert.Equal(category, new DTRoleAnimCategoryList().GetEntityValue(category).Id);
        var task0 = new DTTaskList().GetEntity(0);
        // GetLevel gives 0 both for a missing task and for a missing level, so this check covers
        // the two together.
        Assert.NotEqual(0, TaskTableRules.GetLevel(task0, 0, true));
    }

    [Fact]
    public void EveryJobCanHoldEveryWeaponGrade()
    {
        TableStores.LoadShipped();
        foreach (var job in new DTJobList().GetList())
            foreach (var grade in new DTEquipFeaturesList().GetList())
            {
                Assert.True(CharacterTableRules.TryGetWeaponGrade(grade.Id, out var w));
                // Jobs and grades combine freely, so a new role or action type needs a category
                // row for each pairing it creates.
                int id = CharacterTableRules.AnimCategoryId(job.RoleId, w.RoleActionType);
                var cat = new DTRoleAnimCategoryList().GetEntity(id);
                Assert.True(cat.HasValue, $"job {job.Id} with grade {grade.Id} needs category {id}");
                Assert.True(cat.Value.AttackLength >= 5);
            }
    }

    [Fact]
    public void EveryTaskStepsThroughExistingLevelsAndSpawnsItsWholeRoster()
    {
        TableStores.LoadShipped();
        var tasks = new DTTaskList().GetList();
        // Starting at -1 lets the first task award 0; after that, awards must rise strictly in
        // table order.
        int lastAward = -1;
        foreach (var task in tasks)
        {
            int count = TaskTableRules.LevelCount(task);
            Assert.True(count >= 2, $"task {task.Id} has {count} levels");
            for (int i = 0; i < count; i++)
            {
                int level = TaskTableRules.GetLevel(task, i, true);
                Assert.True(new DTLevelList().GetEntity(level).HasValue, $"task {task.Id} level {level}");
                // With true, GetLevel returns the level at step i, and with false the one after
                // it. In a task of three levels, step 2 is the last, so its successor must be 0.
                Assert.Equal(i + 1 < count ? TaskTableRules.GetLevel(task, i + 1, true) : 0, TaskTableRules.GetLevel(task, i, false));
            }
            int boss = TaskTableRules.GetLevel(task, count - 1, true);
            int bossType = new DTLevelList().GetEntityValue(boss).Type;
            // Task 0 is exempt from ending on a level of type 3 or 5.
            if (task.Id > 0) Assert.True(bossType is 3 or 5, $"task {task.Id} ends on level {boss} of type {bossType}");
            Assert.True(task.Award > lastAward);
            lastAward = task.Award;

            var muster = new DTEnemyMusterList().GetEntityValue(task.EnemyMusterId);
            foreach (int enemyType in TableValidator.EnemyTypes)
            {
                int setId = TaskTableRules.ChooseEnemyAttribute(muster, enemyType);
                var set = new DTEnemyAttributeList().GetEntity(setId);
                // The set must belong to the enemy type asked for; a set that exists but names
                // another enemy fails too.
                Assert.True(set.HasValue && set.Value.EnemyId == enemyType, $"task {task.Id} enemy {enemyType}");
                var record = CharacterTableRules.FromEnemy(new DTEnemyList().GetEntityValue(enemyType), set.Value);
                Assert.True(record.MaxHP > 0);
                // An EquipAttributeId of 0 means the enemy has no weapon row, so there is nothing
                // to look up.
                if (record.EquipAttributeId != 0) Assert.True(CharacterTableRules.TryGetEnemyWeapon(record.EquipAttributeId, out _));
            }
        }
    }

    [Fact]
    public void EveryPropCanBeTakenAndTheStoreHasSomethingToOffer()
    {
        TableStores.LoadShipped();
        foreach (var prop in new DTPropList().GetList())
        {
            // The arguments are the prop id, the maximum HP and the current HP, so a restoring
            // pack has room to act.
            var taken = PropStoreRules.Take(prop.Id, 130, 40);
            Assert.NotEqual(PropKind.None, taken.Kind);
            if (taken.Kind == PropKind.SingleBrush) Assert.NotEqual(PropBuff.None, taken.Buff);
        }
        // The array lists props to leave out, so each of the three reels must keep some weight
        // without prop 21.
        for (int reel = 1; reel <= 3; reel++) Assert.True(PropStoreRules.BuildDrawList(reel, new[] { 21 })!.Total > 0);
        Assert.Equal(2, PropStoreRules.BossShopOffers(Array.Empty<int>()).Count);
        // The text is reached in two steps: the code row's Name is the key into the localization
        // table, loaded in English by default.
        Assert.Equal("Drag to move", new DTSys_LocalizationList().GetValue(new DTSys_CodeList().GetEntityValue(SysCode.Drag_To_Move).Name!));
    }
}
