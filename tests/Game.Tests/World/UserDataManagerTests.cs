/*
 * Tests UserDataManager against a real preference store: what Load accepts, what Save writes, and
 * how money, HP, shield, retry and Dispose change the state. Most tests seed or change values,
 * call Save or Load, and then look at the store or at a second run on the same data folder. The
 * order matters, because Save writes nothing until Load has run, and a restart must come before a
 * second Load to prove that the values came from the store. Owned jobs are stored as a decimal bit
 * mask, in which bit n stands for job n.
 */
using System.Text.Json;
using Engine;
using Game.Tests.DataTables;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.World;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. The tests need that,
/// since the tables, managers and engine services are reached through statics.
/// </summary>
[Collection(TableStoresCollection.Name)]
public class UserDataManagerLoadTests
{
    private static DTJob Job(int id) => default(DTJobList).GetEntityValue(id);

    private static DTTask Task(int id) => default(DTTaskList).GetEntityValue(id);

    /// <summary>A store that holds saved progress on task 1 and nothing else.</summary>
    private static void SeedReturningPlayer(Preferences prefs)
    {
        // With a task stored, Load takes these entries as saved progress and reads the other keys,
        // so a test can plant one bad value and see how it is handled.
        prefs.SetInt(CommonConst.CurrTask, 1);
        prefs.SetInt(CommonConst.CurrJobId, 1);
    }

    [Fact]
    public void A_fresh_store_starts_a_new_player_and_holds_exactly_the_five_keys_of_the_first_save()
    {
        using var w = new SavedProgressWorld();
        // Counted before the load so that the later check measures only the keys which the load
        // itself adds.
        int before = w.Prefs.Count;

        w.User.Save(false);
        Assert.Equal(before, w.Prefs.Count); // nothing is written before the load

        w.User.Load();

        var job1 = Job(1);
        var task0 = Task(0);
        Assert.True(w.User.IsDataLoadcomplete);
        Assert.Equal(0, w.Shared.CurrTask);
        Assert.Equal(task0.SceneId, w.Shared.CurrMapId);
        Assert.Equal(task0.Level(0), w.Shared.CurrLevelId);
        Assert.Equal(0, w.Shared.CurrLevelIndex);
        Assert.Equal(-1, w.Shared.PreviousTaskUnlockPropId);
        Assert.Equal(1, w.Shared.CurrJobId);
        Assert.Equal(job1.HP, w.Shared.PlayerHP);
        Assert.Equal(0, w.Shared.Money);
        Assert.Equal([1], w.User.GetAllUnlockJobId());

        // Record keys are built by joining text: the prefix plus the job id names the role record,
        // and that key plus the weapon id names the weapon record.
        string role = CommonConst.DicRoleInfo + "1";
        string weapon = role + job1.EquipmentId;
        // The five are the current job, the owned-job mask, the equipment prop count, the role
        // record and the weapon record. Task, level and money are not among them.
        Assert.Equal(before + 5, w.Prefs.Count);
        Assert.Equal(1, w.Prefs.GetInt(CommonConst.CurrJobId, -1));
        // Job 1 alone sets bit 1, and 1 << 1 is 2. The mask is stored as text, not as an integer.
        Assert.Equal("2", w.Prefs.GetString(CommonConst.DicRoleInfoCount));
        Assert.True(w.Prefs.HasKey(CommonConst.ListEquipmentPropIdCount));
        Assert.Equal(0, w.Prefs.GetInt(CommonConst.ListEquipmentPropIdCount, -1));
        using (var doc = JsonDocument.Parse(w.Prefs.GetString(role)))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("JobId").GetInt32());
            Assert.Equal(job1.HP, doc.RootElement.GetProperty("MaxHP").GetInt32());
            Assert.Equal(job1.EquipmentId, doc.RootElement.GetProperty("EquipmentId").GetInt32());
        }
        using (var doc = JsonDocument.Parse(w.Prefs.GetString(weapon)))
            Assert.Equal(job1.EquipmentId, doc.RootElement.GetProperty("Id").GetInt32());
    }

    [Fact]
    public void Owned_jobs_1_3_and_9_are_stored_as_522_and_read_back_as_exactly_those_rows()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        w.User.AddRoleInfoMainPlayer(JobId.Agents_2); // id 3
        w.User.AddRoleInfoMainPlayer(JobId.Agents_9); // id 9
        // Adding a job that is already owned must change nothing. The mask has one bit for each
        // job: 2 + 8 + 512 = 522.
        w.User.AddRoleInfoMainPlayer(JobId.Agents_2);
        w.User.Save(false);
        Assert.Equal("522", w.Prefs.GetString(CommonConst.DicRoleInfoCount));

        var user = w.RestartAndLoad();
        Assert.Equal([1, 3, 9], user.GetAllUnlockJobId());
        Assert.False(user.IsEexistJob(2));
        foreach (int id in new[] { 1, 3, 9 })
        {
            var record = user.GetRoleInfoMainPlayer(id)!;
            Assert.Equal(id, record.JobId);
            Assert.Equal(Job(id).HP, record.MaxHP);
            Assert.Equal(Job(id).EquipmentId, record.EquipmentId);
            // the weapon record is rebuilt from the weapon tables, not read from the store
            var grade = default(DTEquipFeaturesList).GetEntityValue(record.EquipmentId);
            Assert.Equal(grade.Id, Assert.IsType<MainPlayerEquipmentInfo>(record.EquipmentInfo).Id);
            Assert.Equal(grade.AttackSpeed, record.AttackSpeed);
        }
    }

    /// <summary>
    /// Text that is not a plain unsigned 32-bit number falls back to job 1, and so does a mask that
    /// names no job in the table. "8" has only bit 3, so job 1 is not added to a valid mask.
    /// 4294967295 sets all 32 bits, yet just the jobs with a table row, 1 to 9, come back.
    /// </summary>
    public static TheoryData<string?, int[]> MaskCases => new()
    {
        { "522", [1, 3, 9] },
        { "8", [3] },
        { "4294967295", [1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { null, [1] },          // no mask stored
        { "", [1] },
        { "abc", [1] },
        { "-2", [1] },
        { " 522", [1] },
        { "4294967296", [1] },  // past 32 bits
        { "0", [1] },           // names no job
        { "1024", [1] },        // bit 10: no such row
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void The_owned_job_mask_is_read_defensively(string? mask, int[] owned)
    {
        using var w = new SavedProgressWorld();
        SeedReturningPlayer(w.Prefs);
        // The current job is one of the expected owned jobs, so the fallback for a job that is not
        // owned plays no part. For mask "8" this is job 3.
        w.Prefs.SetInt(CommonConst.CurrJobId, owned[0]);
        if (mask != null) w.Prefs.SetString(CommonConst.DicRoleInfoCount, mask);

        w.User.Load();

        Assert.Equal(owned, w.User.GetAllUnlockJobId());
        // jobs whose record text is missing start from their table row
        Assert.All(owned, id => Assert.Equal(Job(id).HP, w.User.GetRoleInfoMainPlayer(id)!.MaxHP));
    }

    [Fact]
    public void A_mask_stored_as_a_number_instead_of_text_reads_as_job_1_only()
    {
        using var w = new SavedProgressWorld();
        SeedReturningPlayer(w.Prefs);
        // An integer entry is not converted to text, so 522, which would name jobs 1, 3 and 9 as a
        // string, counts as no mask at all.
        w.Prefs.SetInt(CommonConst.DicRoleInfoCount, 522);
        w.User.Load();
        Assert.Equal([1], w.User.GetAllUnlockJobId());
    }

    /// <summary>
    /// Each row is key, stored value, expected value. Level and map ids have a lower bound of 1,
    /// money one of 0, and an unlock prop id below 1 becomes -1, meaning none. The two flags
    /// differ: for IsTaskInitChoiceProp a stored 2 is false, while for RemoveRollingAxis it is
    /// true. An account id of -1 keeps its sign when widened to 64 bits.
    /// </summary>
    public static TheoryData<string, int, int> ClampCases => new()
    {
        { CommonConst.CurrLevelId, 0, 1 },
        { CommonConst.CurrLevelId, 1, 1 },
        { CommonConst.CurrLevelId, 2, 2 },
        { CommonConst.CurrLevelId, 201003, 201003 },
        { CommonConst.CurrMapId, -5, 1 },
        { CommonConst.CurrMapId, 3, 3 },
        { CommonConst.PreviousTaskUnlockPropId, 0, -1 },
        { CommonConst.PreviousTaskUnlockPropId, -7, -1 },
        { CommonConst.PreviousTaskUnlockPropId, 1, 1 },
        { CommonConst.IsTaskInitChoiceProp, 1, 1 },
        { CommonConst.IsTaskInitChoiceProp, 2, 0 },
        { CommonConst.RemoveRollingAxis, 2, 1 },
        { CommonConst.RemoveRollingAxis, 0, 0 },
        { CommonConst.Money, -40, 0 },
        { CommonConst.Money, 1234, 1234 },
        { CommonConst.AccountId, -1, -1 },
        { CommonConst.IsMasterKey, 1, 1 },
        { CommonConst.IsSpyCamouflage, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void Values_are_clamped_as_they_are_read(string key, int stored, int expected)
    {
        using var w = new SavedProgressWorld();
        SeedReturningPlayer(w.Prefs);
        w.Prefs.SetInt(key, stored);
        w.User.Load();

        var s = w.Shared;
        // Flags are turned into 1 or 0 so that one comparison serves every row, and long is needed
        // for the account id. A key without a branch throws, so a new row cannot pass unchecked.
        long read = key switch
        {
            CommonConst.CurrLevelId => s.CurrLevelId,
            CommonConst.CurrMapId => s.CurrMapId,
            CommonConst.PreviousTaskUnlockPropId => s.PreviousTaskUnlockPropId,
            CommonConst.IsTaskInitChoiceProp => w.User.IsTaskInitChoiceProp ? 1 : 0,
            CommonConst.RemoveRollingAxis => s.RemoveRollingAxis ? 1 : 0,
            CommonConst.Money => s.Money,
            CommonConst.AccountId => s.AccountId,
            CommonConst.IsMasterKey => s.IsMasterKey,
            CommonConst.IsSpyCamouflage => s.IsSpyCamouflage,
            _ => throw new ArgumentException(key),
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Malformed_stored_values_read_as_their_defaults()
    {
        using var w = new SavedProgressWorld();
        var p = w.Prefs;
        SeedReturningPlayer(p);
        p.SetString(CommonConst.Money, "lots");
        // A float under an integer key is not rounded or cut to 2; it reads as the default 0.
        p.SetFloat(CommonConst.CurrLevelIndex, 2.5f);
        p.SetString(CommonConst.DicRoleInfoCount, "10"); // jobs 1 and 3
        p.SetInt(CommonConst.CurrJobId, 3);
        // One text fails to parse and the other is an array. In both cases the job stays owned and
        // its record is built from the table row.
        p.SetString(CommonConst.DicRoleInfo + "1", "{not json");
        p.SetString(CommonConst.DicRoleInfo + "3", "[1, 2]");
        p.SetInt(CommonConst.ListEquipmentPropIdCount, int.MaxValue); // a damaged count stops at the last saved entry
        // Entries 7, 7, 8 load as 7 and 8, because a prop id is kept once. Index 3 has no key,
        // which ends the loop long before the stored count.
        p.SetInt(CommonConst.ListEquipmentPropId + "0", 7);
        p.SetInt(CommonConst.ListEquipmentPropId + "1", 7);
        p.SetInt(CommonConst.ListEquipmentPropId + "2", 8);
        // A count stored as text reads as 0, so the list stays empty.
        p.SetString(CommonConst.ListClickPropIdCount, "3");

        w.User.Load();

        Assert.Equal(0, w.Shared.Money);
        Assert.Equal(0, w.Shared.CurrLevelIndex);
        Assert.Equal([1, 3], w.User.GetAllUnlockJobId());
        Assert.Equal(Job(1).HP, w.User.GetRoleInfoMainPlayer(1)!.MaxHP);
        Assert.Equal(Job(3).HP, w.User.GetCurrRoleInfoMainPlayer().MaxHP);
        Assert.Equal([7, 8], w.User.GetUnLockPropId());
        Assert.Empty(w.User.GetClickItemsID());
    }

    /// <summary>
    /// A text that is a JSON object is taken as the record even when it has gaps, so MaxHP becomes
    /// 0 here and not the table value. Only missing text, or text that is no object, brings the
    /// table row in.
    /// </summary>
    [Fact]
    public void A_role_record_with_members_missing_or_of_the_wrong_kind_restores_them_as_0_false_or_empty()
    {
        using var w = new SavedProgressWorld();
        SeedReturningPlayer(w.Prefs);
        // MaxHP is a string and IsDie a number, so both are dropped, and the unknown member is
        // ignored. JobId is absent and comes from the key.
        w.Prefs.SetString(CommonConst.DicRoleInfo + "1", "{\"RoldId\":100001,\"MaxHP\":\"many\",\"IsDie\":1,\"m_CurrHP\":42,\"Unknown\":5}");

        w.User.Load();

        var r = w.User.GetRoleInfoMainPlayer(1)!;
        Assert.Equal(100001, r.RoldId);
        Assert.Equal(42, r.m_CurrHP);
        Assert.Equal(0, r.MaxHP);
        Assert.Equal("", r.NickName);
        Assert.False(r.IsDie);
        Assert.Equal(0f, r.MoveSpeed);
        Assert.Equal(1, r.JobId); // the record belongs to the job it is stored under
        Assert.Null(r.EquipmentInfo); // stored weapon grade 0 has no row
    }

    [Fact]
    public void A_saved_job_that_is_not_owned_falls_back_to_an_owned_one()
    {
        using var w = new SavedProgressWorld();
        SeedReturningPlayer(w.Prefs);
        w.Prefs.SetInt(CommonConst.CurrJobId, 9);
        // Mask 2 holds only job 1, so the stored current job 9 has no record to play with.
        w.Prefs.SetString(CommonConst.DicRoleInfoCount, "2");
        w.User.Load();
        Assert.Equal(1, w.Shared.CurrJobId);
        // The current record must be the same object as the owned one, otherwise changes made
        // through one would not show in the other.
        Assert.Same(w.User.GetRoleInfoMainPlayer(1), w.User.GetCurrRoleInfoMainPlayer());
    }

    [Fact]
    public void An_unreadable_preferences_file_starts_a_new_player()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        w.User.AddMoney(300);
        w.User.Save(false);
        w.Restart();
        // The services have to be down before the file is overwritten, because ending a run writes
        // the store out and would replace the broken text. The start that follows then reads it.
        EngineServices.Stop();
        File.WriteAllText(Path.Combine(w.DataDir, Preferences.DefaultFileName), "{ broken");
        EngineServices.Start(dataDir: w.DataDir);

        w.User.Load();

        Assert.Equal(0, w.Shared.Money);
        Assert.Equal(0, w.Shared.CurrTask);
        // The count is exact: just the keys of a new player's first save, with nothing left from
        // the run that held 300 money.
        Assert.Equal(5, w.Prefs.Count);
    }
}

/// <summary>
/// Covers what Save puts into the store and whether a later run reads it back. The tests call
/// Save(false) except where the quit path is the subject.
/// </summary>
[Collection(TableStoresCollection.Name)]
public class UserDataManagerSaveTests
{
    private static DTJob Job(int id) => default(DTJobList).GetEntityValue(id);

    [Fact]
    public void A_second_run_reads_the_saved_progress_back()
    {
        using var w = new SavedProgressWorld();
        var user = w.User;
        user.Load();
        var s = w.Shared;
        s.AccountId = 0x1_2345_6789L; // only the low 32 bits are stored
        s.CurrTask = 4;
        s.RealCurrTask = 6;
        s.CurrMapId = 1;
        s.CurrLevelId = 201015;
        s.CurrLevelIndex = 3;
        s.PreviousTaskUnlockPropId = 20001;
        s.IsHaveCamouflage = 1;
        s.IsHaveJammers = 1;
        s.AddSpeed = 2;
        s.IsMasterKey = 1;
        s.IsSpyCamouflage = 1;
        s.PlayerHP = 64;
        s.CurrShield = 12;
        user.IsTaskInitChoiceProp = true;
        user.AddMoney(750);
        user.AddRoleInfoMainPlayer(5);
        // Job 5 is added before it becomes the current one. A current job outside the owned mask
        // would be replaced on the next load.
        s.CurrJobId = 5;
        user.AddUnLockPropId(30001);
        user.AddUnLockPropId(30002);
        user.AddClickItemsID(40001);
        // The same id goes into both click lists, and 40002 into the second only, so the checks
        // below would notice if the two shared keys.
        user.AddNoClearClickItemsID(40001);
        user.AddNoClearClickItemsID(40002);
        user.Save(false);

        var back = w.RestartAndLoad();
        var b = back.ShareUserData;
        Assert.True(File.Exists(Path.Combine(w.DataDir, Preferences.DefaultFileName)));
        // 0x1_2345_6789 loses its top digit and comes back as 0x2345_6789.
        Assert.Equal(0x2345_6789L, b.AccountId);
        Assert.Equal((4, 6, 1, 201015, 3, 20001), (b.CurrTask, b.RealCurrTask, b.CurrMapId, b.CurrLevelId, b.CurrLevelIndex, b.PreviousTaskUnlockPropId));
        Assert.Equal((1, 1, 2, 1, 1), (b.IsHaveCamouflage, b.IsHaveJammers, b.AddSpeed, b.IsMasterKey, b.IsSpyCamouflage));
        Assert.Equal((64, 12, 750, 5), (b.PlayerHP, b.CurrShield, b.Money, b.CurrJobId));
        Assert.True(back.IsTaskInitChoiceProp);
        Assert.Equal([1, 5], back.GetAllUnlockJobId());
        Assert.Equal([30001, 30002], back.GetUnLockPropId());
        Assert.Equal([40001], back.GetClickItemsID());
        Assert.Equal([40001, 40002], back.GetNoClearClickItemsID());
        Assert.True(back.UnLockEquipmentProp(30002));
        Assert.Equal(Job(5).HP, back.GetCurrRoleInfoMainPlayer().MaxHP);
    }

    /// <summary>
    /// Task 0 is also where a new player begins, so Load must not take a stored 0 for an empty
    /// store and wipe the progress.
    /// </summary>
    [Fact]
    public void A_player_still_on_the_tutorial_task_keeps_money_jobs_and_boosts()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        int level = w.Shared.CurrLevelId;
        w.User.AddMoney(500);
        w.User.AddRoleInfoMainPlayer(3);
        w.Shared.IsHaveJammers = 1;
        w.Shared.AddSpeed = 3;
        w.User.AddUnLockPropId(30001);
        w.User.Save(false);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, w.Prefs.GetInt(CommonConst.CurrTask, -1));

        var back = w.RestartAndLoad();

        Assert.Equal(0, back.ShareUserData.CurrTask);
        Assert.Equal(500, back.ShareUserData.Money);
        Assert.Equal([1, 3], back.GetAllUnlockJobId());
        Assert.Equal((1, 3), (back.ShareUserData.IsHaveJammers, back.ShareUserData.AddSpeed));
        Assert.Equal([30001], back.GetUnLockPropId());
        Assert.Equal(level, back.ShareUserData.CurrLevelId);
    }

    [Fact]
    public void A_new_player_that_quits_before_anything_is_saved_starts_afresh()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        // No explicit Save was made, so the store has the keys of the first save but no task or
        // level. The second load must again give the first level of task 0 and job 1.
        var back = w.RestartAndLoad();
        Assert.Equal(default(DTTaskList).GetEntityValue(0).Level(0), back.ShareUserData.CurrLevelId);
        Assert.Equal([1], back.GetAllUnlockJobId());
    }

    [Fact]
    public void Saving_with_no_HP_left_stores_the_jobs_table_HP()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        w.User.AddRoleInfoMainPlayer(4);
        w.Shared.CurrJobId = 4;
        // Job 4 is made current so that the stored HP must come from that job's row and not from
        // job 1. Without the replacement, the next run would load a player with 0 HP.
        w.Shared.PlayerHP = 0;
        w.User.Save(false);
        Assert.Equal(Job(4).HP, w.Prefs.GetInt(CommonConst.PlayerHP));
    }

    [Fact]
    public void A_shorter_list_leaves_stale_entries_that_the_count_hides()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        w.User.AddClickItemsID(1);
        w.User.AddClickItemsID(2);
        w.User.Save(false);
        // The getter hands out the manager's own list, not a copy, so Clear changes what the next
        // save writes.
        w.User.GetClickItemsID().Clear();
        w.User.AddClickItemsID(9);
        w.User.Save(false);
        // The second save wrote the 9 at index 0 and a count of 1. Index 1 still holds the old 2,
        // and only the count keeps it from being loaded.
        Assert.Equal(2, w.Prefs.GetInt(CommonConst.ListClickPropId + "1"));

        Assert.Equal([9], w.RestartAndLoad().GetClickItemsID());
    }

    /// <summary>
    /// These strings are the keys in players' stores, leading spaces included. Changing one would
    /// leave the values saved under the old key unread.
    /// </summary>
    [Fact]
    public void Preference_keys_keep_their_stored_spelling()
    {
        Assert.Equal(" IsMasterKey", CommonConst.IsMasterKey);
        Assert.Equal(" IsSpyCamouflage", CommonConst.IsSpyCamouflage);
        Assert.Equal("DicRoleInfoCount", CommonConst.DicRoleInfoCount);
        Assert.Equal("ListEquipmentPropIdCount", CommonConst.ListEquipmentPropIdCount);
        Assert.Equal("ListClickPropIdCount", CommonConst.ListClickPropIdCount);
        Assert.Equal("NoClearListClickPropIdCount", CommonConst.NoClearListClickPropIdCount);
    }

    [Fact]
    public void The_boosts_are_saved_under_the_keys_with_a_leading_space()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        w.Shared.IsMasterKey = 1;
        w.Shared.IsSpyCamouflage = 1;
        w.User.Save(false);
        Assert.Equal(1, w.Prefs.GetInt(" IsMasterKey"));
        Assert.Equal(1, w.Prefs.GetInt(" IsSpyCamouflage"));
        Assert.False(w.Prefs.HasKey("IsMasterKey"));
    }

    [Fact]
    public void The_rescued_hostages_are_saved_when_held_and_read_back_in_order()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        var roles = GameEntry.Data.RoleDataManager;
        Assert.Null(roles.ListLastGameLevelRescueHostage);
        w.User.Save(false);
        // An absent key means no list is held, which differs from "[]", an empty list that is
        // held. Save must keep the two apart.
        Assert.False(w.Prefs.HasKey(CommonConst.ListLastGameLevelRescueHostage)); // no list held, no key

        roles.ListLastGameLevelRescueHostage = [(MyCommonEnum.EnemyType)1102, (MyCommonEnum.EnemyType)1101];
        w.User.Save(false);
        Assert.Equal("[1102,1101]", w.Prefs.GetString(CommonConst.ListLastGameLevelRescueHostage));
        w.RestartAndLoad();
        // The manager is looked up through GameEntry again after the restart, because the local
        // variable was taken from the first run.
        Assert.Equal([(MyCommonEnum.EnemyType)1102, (MyCommonEnum.EnemyType)1101], GameEntry.Data.RoleDataManager.ListLastGameLevelRescueHostage);

        // an empty list held is written as such; an unreadable text leaves no list and says so
        GameEntry.Data.RoleDataManager.ListLastGameLevelRescueHostage = [];
        w.User.Save(false);
        Assert.Equal("[]", w.Prefs.GetString(CommonConst.ListLastGameLevelRescueHostage));
        // The first element is valid, but no partial list may result: the load leaves null and
        // logs a message.
        w.Prefs.SetString(CommonConst.ListLastGameLevelRescueHostage, "[1101,\"x\"]");
        w.RestartAndLoad();
        Assert.Null(GameEntry.Data.RoleDataManager.ListLastGameLevelRescueHostage);
        Assert.Contains(w.Frames.LogLines, l => l.Message.Contains("rescued-hostage list", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stands for a level that stores its own position on quit. It records the flag it was given
    /// and writes 7, a value which the manager does not hold, so the store shows who wrote the
    /// index.
    /// </summary>
    private sealed class QuitSavingLevel : ISavingLevel
    {
        public readonly List<bool> Calls = new();

        public void Save(bool isApplicationQuit)
        {
            Calls.Add(isApplicationQuit);
            EngineServices.Prefs.SetInt(CommonConst.CurrLevelIndex, 7);
        }
    }

    /// <summary>
    /// The level decides only when both flags are true. In the other two rows the manager writes
    /// the position itself.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_quit_save_with_a_level_in_play_leaves_the_position_to_the_level(bool quit, bool levelInPlay)
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        var level = new QuitSavingLevel();
        if (levelInPlay) GameEntry.Data.PVEMapDataManager.CurrGameLevel = level;
        var s = w.Shared;
        (s.CurrTask, s.CurrLevelIndex, s.CurrLevelId, s.Money) = (3, 2, 201007, 40);
        w.User.Save(quit);

        bool levelDecides = quit && levelInPlay;
        Assert.Equal(levelDecides ? [true] : [], level.Calls);
        Assert.Equal(40, w.Prefs.GetInt(CommonConst.Money)); // the rest is written either way
        Assert.Equal(levelDecides ? 7 : 2, w.Prefs.GetInt(CommonConst.CurrLevelIndex));
        // The manager must leave these keys alone when the level decides. The level here writes
        // only the index, and the first save did not write them, so -1 means the key is absent.
        Assert.Equal(levelDecides ? -1 : 201007, w.Prefs.GetInt(CommonConst.CurrLevelId, -1));
        Assert.Equal(levelDecides ? -1 : 3, w.Prefs.GetInt(CommonConst.CurrTask, -1));
    }
}

/// <summary>
/// Covers the manager's changes during play: money with its event, percentage gains of HP and
/// shield, the reset for a retry, and Dispose.
/// </summary>
[Collection(TableStoresCollection.Name)]
public class UserDataManagerMoneyAndHealthTests
{
    /// <summary>
    /// The total is held between 0 and int.MaxValue, while the level money takes the raw amount: 30
    /// - 50 gives a total of 0 but counts -50. Near the top, the sum stops at int.MaxValue and does
    /// not wrap to a negative number. An amount of 0 still raises the event.
    /// </summary>
    [Theory]
    [InlineData(30, 50, 80, 50)]
    [InlineData(30, -50, 0, -50)]
    [InlineData(30, 0, 30, 0)]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue, 100)]
    public void AddMoney_floors_the_total_at_0_counts_the_level_money_and_raises_3006(int start, int amount, int total, int levelMoney)
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        w.Shared.Money = start;

        w.User.AddMoney(amount);

        Assert.Equal(total, w.Shared.Money);
        Assert.Equal(levelMoney, w.User.GetCurrentLevelMoney());
        Assert.Equal(total, Assert.IsType<int>(Assert.Single(w.MoneyEvents)));
    }

    /// <summary>
    /// Subtracting int.MinValue adds 2147483648, which an int cannot hold, so the result must be
    /// capped at int.MaxValue and not wrap. Level money is set to 7 first to show that spending
    /// does not count against it.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 20)]
    [InlineData(30, 50, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(10, int.MinValue, int.MaxValue)]
    public void SubMoney_floors_the_total_at_0_raises_3006_and_leaves_the_level_money(int start, int amount, int total)
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        w.Shared.Money = start;
        w.User.SetCurrentLevelMoney(7);

        w.User.SubMoney(amount);

        Assert.Equal(total, w.Shared.Money);
        Assert.Equal(7, w.User.GetCurrentLevelMoney());
        Assert.Equal(total, Assert.IsType<int>(Assert.Single(w.MoneyEvents)));
    }

    [Fact]
    public void Every_money_change_raises_one_event_with_the_new_total_and_the_agent_shows_what_was_added()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        var agent = new GameObject("agent").AddComponent<RecordingRole>();
        w.User.CurrRoleCtrl = agent;

        w.User.AddMoney(40);
        w.User.SubMoney(15);
        w.User.AddMoney(-100);
        w.User.SubMoney(0);

        // The totals run 0 + 40 = 40, then 25, then 25 - 100 floored to 0, then 0 again. A change
        // that leaves the total as it was still sends an event.
        Assert.Equal([40, 25, 0, 0], w.MoneyEvents.Select(e => (int)e!));
        // Only AddMoney reaches the agent, and it passes the amount asked for: -100 is shown
        // although just 25 could be taken.
        Assert.Equal(["money 40", "money -100"], agent.Calls);
        // 40 - 100 = -60. The 15 spent through SubMoney is left out and no floor applies.
        Assert.Equal(-60, w.User.CurrentLevelMoney);
    }

    [Fact]
    public void HP_and_shield_grow_by_a_whole_percentage_of_the_current_jobs_MaxHP()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        var record = w.User.GetCurrRoleInfoMainPlayer();
        record.MaxHP = 250;
        // No agent is set in this test, so the record works on its own HP and shield and not on
        // the shared ones.
        record.m_CurrHP = 100;

        // 30 percent of MaxHP 250 is 75, and 100 + 75 = 175. The percentage is taken of MaxHP, not
        // of the current HP.
        w.User.AddHP(30);
        Assert.Equal(175, record.CurrHP);
        w.User.AddHP(100);
        Assert.Equal(250, record.CurrHP); // capped

        record.MaxHP = 10;
        // 33 percent of 10 is 3.3, cut to 3 by integer division. The later 500 percent adds 50,
        // giving 53, well above MaxHP.
        w.User.AddShield(33);
        Assert.Equal(3, record.CurrShield);
        w.User.AddShield(500);
        Assert.Equal(53, record.CurrShield); // no cap
    }

    [Fact]
    public void With_an_agent_the_shared_HP_and_shield_grow_the_glow_starts_and_the_agent_reacts_except_for_0()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        var record = w.User.GetCurrRoleInfoMainPlayer();
        var agentObject = new GameObject("agent");
        var agent = agentObject.AddComponent<RecordingRole>();
        // The renderer sits on a child of the agent's object, so the glow must be set on renderers
        // below the agent too.
        var skin = new GameObject("skin");
        skin.Transform.SetParent(agentObject.Transform);
        var renderer = skin.AddComponent<MeshRenderer>();
        agent.RoleInfo = record;
        w.User.CurrRoleCtrl = agent;
        w.Shared.PlayerHP = 10;
        w.Shared.CurrShield = 0;

        // A gain of 0 must return before any effect: the agent gets no call and the material no
        // glow property.
        w.User.AddHP(0);
        w.User.AddShield(0);
        Assert.Empty(agent.Calls);
        Assert.False(renderer.Material.HasProperty(UserDataManager.ShieldGlowProperty));

        w.User.AddHP(30);
        w.User.AddShield(50);

        int maxHp = record.MaxHP;
        // The product is formed before the division. With 30 / 100 first, integer division would
        // make the gain 0.
        Assert.Equal(10 + 30 * maxHp / 100, w.Shared.PlayerHP);
        Assert.Equal(50 * maxHp / 100, w.Shared.CurrShield);
        Assert.Equal(2f, renderer.Material.GetFloat(UserDataManager.ShieldGlowProperty));
        Assert.Equal(["hp", "shield"], agent.Calls);
    }

    [Fact]
    public void A_retry_restores_full_HP_drops_the_boosts_and_gives_the_jobs_own_weapon_back()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        var s = w.Shared;
        var record = w.User.GetCurrRoleInfoMainPlayer();
        // Read before SpawnEquipment below, which changes the record's EquipmentId, so that the
        // job's own weapon can be compared afterwards.
        int ownWeapon = record.EquipmentId;
        s.CurrLevelIndex = 2;
        s.PlayerHP = 5;
        s.CurrShield = 9;
        s.IsHaveJammers = 1;
        s.AddSpeed = 2;
        record.SpawnEquipment(default(DTEquipFeaturesList).GetList()[0].Id);
        record.IsDie = true;
        w.User.CurrRoleCtrl = new GameObject("agent").AddComponent<RecordingRole>();

        // Passing true prepares a retry: the agent is dropped, the level position goes to -1, the
        // boosts go to 0, and the prop choice is offered again. The owned job record is kept and
        // repaired in place.
        w.User.Init(true);

        Assert.Null(w.User.CurrRoleCtrl);
        Assert.Equal((-1, -1), (s.CurrLevelIndex, s.CurrLevelId));
        Assert.Equal((0, 0), (s.IsHaveJammers, s.AddSpeed));
        Assert.True(w.User.IsTaskInitChoiceProp);
        Assert.Equal(record.MaxHP, s.PlayerHP);
        Assert.Equal(0, s.CurrShield);
        Assert.Equal(ownWeapon, record.EquipmentId);
        Assert.False(record.IsDie);

        // Init left the index at -1, so a level has to be chosen before InfoMainPlayer runs. That
        // call writes to the store by itself, as the next lines read the values without any Save.
        s.CurrLevelIndex = 0;
        w.User.InfoMainPlayer();
        Assert.Equal(0, w.Prefs.GetInt(CommonConst.CurrLevelIndex, -1)); // saved at once
        using var doc = JsonDocument.Parse(w.Prefs.GetString(CommonConst.DicRoleInfo + "1"));
        Assert.Equal(ownWeapon, doc.RootElement.GetProperty("EquipmentId").GetInt32());
    }

    [Fact]
    public void Dispose_forgets_the_jobs_and_the_agent_and_zeroes_the_progress()
    {
        using var w = new SavedProgressWorld();
        w.User.Load();
        w.User.AddMoney(90);
        w.User.CurrRoleCtrl = new GameObject("agent").AddComponent<RecordingRole>();

        // Dispose also removes job 1, which Load grants to each new player, so the manager has no
        // current record until it is loaded again.
        w.User.Dispose();

        Assert.Empty(w.User.GetAllUnlockJobId());
        Assert.Null(w.User.CurrRoleCtrl);
        Assert.Equal((0, 0, 0), (w.Shared.Money, w.Shared.CurrJobId, w.Shared.PlayerHP));
    }
}
