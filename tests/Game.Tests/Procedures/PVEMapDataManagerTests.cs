/*
 * Checks how the map-progress manager wraps task numbers, finds levels and switches tasks. The
 * wrap tests call a static method and need no world. The others build a ProcedureWorld, load rows
 * through Tables, act on Map and read the outcome from the shared Progress data, so Tables has to
 * run before the first call on Map. Dispose re-initialises the shared TestConfig and then closes
 * the world.
 */
using Game.Tests.DataTables;
using Kalmir;
using static Game.Tests.DataTables.TableStores;

namespace Game.Tests.Procedures;

public class TaskWrapTests
{
    /// <summary>
    /// The second argument is the last task id, 30 for a table of 31 tasks. Ids up to 30 stay as
    /// they are; in the cases past it the result equals 10 plus the last digit: 39 gives 19, 40
    /// gives 10 and 51 gives 11.
    /// </summary>
    [Theory]
    [InlineData(31, 11)]
    [InlineData(32, 12)]
    [InlineData(39, 19)]
    [InlineData(40, 10)]
    [InlineData(41, 11)]
    [InlineData(50, 10)]
    [InlineData(51, 11)]
    [InlineData(59, 19)]
    [InlineData(60, 10)]
    [InlineData(30, 30)]
    [InlineData(0, 0)]
    public void Tasks_past_the_last_of_31_cycle_from_10_on(int asked, int played) =>
        Assert.Equal(played, PVEMapDataManager.WrapTaskId(asked, 30));

    [Fact]
    public void A_table_of_one_task_has_nowhere_to_wrap_to() => Assert.Equal(0, PVEMapDataManager.WrapTaskId(5, 0));
}

/// <summary>The map-progress manager of a run still in its version check, over fixture tables.</summary>
[Collection(TableStoresCollection.Name)]
public class PVEMapDataManagerTests : IDisposable
{
    private const string Roster = "{\"Id\": 4}";
    private readonly ProcedureWorld m_World = new();

    private static PVEMapDataManager Map => GameEntry.Data.PVEMapDataManager;

    private static ShareUserData Progress => GameEntry.Data.UserDataManager.ShareUserData;

    /// <summary>
    /// levels is pasted into the JSON array as it is, so a test can write an empty slot as 0.
    /// </summary>
    private static string TaskRow(int id, int scene, int roster, string levels) =>
        $"{{\"Id\": {id}, \"Name\": \"Contract_{id}\", \"SceneId\": {scene}, \"EnemyMusterId\": {roster}, \"Level\": [{levels}]}}";

    private static void Tables(params string[] tasks)
    {
        // The fixtures must go in while the run is still in its version check; this stops a test
        // whose world has already moved on.
        Assert.Equal(ProcedureState.CheckVersion, GameEntry.Procedure.CurrProcedureState);
        LoadFixtures(("DTTask", Rows(tasks)), ("DTEnemyMuster", Rows(Roster)),
            ("DTSys_Scene", Rows("{\"Id\": 1, \"Name\": \"Office\", \"BGMId\": 1}", "{\"Id\": 2, \"Name\": \"Laboratory\", \"BGMId\": 2}")),
            ("DTSys_SceneDetail", Rows("{\"Id\": 1, \"SceneId\": 1, \"ScenePath\": \"Office\", \"SceneGrade\": 2}",
                "{\"Id\": 2, \"SceneId\": 2, \"ScenePath\": \"Laboratory\", \"SceneGrade\": 2}")));
    }

    public void Dispose()
    {
        // The override test changes this shared instance, so its values are set back before the
        // next test.
        TestConfig.Instance.Init();
        m_World.Dispose();
    }

    [Fact]
    public void Level_list_with_an_empty_slot_answers_by_position_among_the_levels()
    {
        Tables(TaskRow(0, 1, 4, "101, 0, 102, 103"));
        // The empty slot is skipped, so 101, 102 and 103 have the positions 0, 1 and 2. With false
        // the method answers with the level after the given position, so -1 asks for the first.
        Assert.Equal(101, Map.TaskGetNextLevel(-1, false, -1));
        Assert.Equal(102, Map.TaskGetNextLevel(0, false, -1));
        Assert.Equal(103, Map.TaskGetNextLevel(1, false, -1));
        // There is no level after the last position, and 0 says so.
        Assert.Equal(0, Map.TaskGetNextLevel(2, false, -1));
        // With true it answers with the level at the position itself, so 1 gives 102.
        Assert.Equal(102, Map.TaskGetNextLevel(1, true, -1));
        Assert.Equal(3, Map.TaskGetLevelCount());
        // GetLevelIndex gives 2 for level 102, while TaskGetNextLevel finds the same level at
        // position 1, so the two numbers cannot be swapped.
        Assert.Equal(2, Map.GetLevelIndex(102));
        Progress.CurrLevelIndex = 2;
        Assert.True(Map.IsBossLevel());
        Progress.CurrLevelIndex = 1;
        Assert.False(Map.IsBossLevel());

        // Task 7 has no row: the level and the count come back as 0 and the index as -1, without
        // an exception.
        Progress.CurrTask = 7;
        Assert.Equal(0, Map.TaskGetNextLevel(0, true, -1));
        Assert.Equal(0, Map.TaskGetLevelCount());
        Assert.Equal(-1, Map.GetLevelIndex(102));
    }

    [Fact]
    public void Switching_to_another_task_counts_the_contract_clears_the_tasks_props_and_loads_its_map()
    {
        Tables(TaskRow(0, 1, 4, "101"), TaskRow(1, 2, 4, "201, 202"));
        var user = GameEntry.Data.UserDataManager;
        user.AddClickItemsID(5);
        // The contract number starts away from the task id, so its step from 3 to 4 shows that it
        // is counted up and not copied from the task.
        Progress.RealCurrTask = 3;
        int done = 0;

        Map.SwitchTask(1, () => done++);
        Assert.Equal(1, Progress.CurrTask);
        Assert.Equal(4, Progress.RealCurrTask);
        Assert.Equal(2, Progress.CurrMapId);
        Assert.Empty(user.GetClickItemsID());
        Assert.Equal(1, Map.CurrTaskInfo!.Value.Id);
        Assert.Equal(4, Map.CurrEnemyMuster!.Value.Id);
        Assert.Equal(1, Map.SceneSwitchCount);
        // The data above changes within the call, but the map loads over several frames, and the
        // callback runs only when that is done.
        m_World.RunUntil(() => done == 1, 120);
        Assert.True(ProcedureWorld.IsSceneLoaded("Laboratory"));
    }

    [Fact]
    public void Switching_to_the_current_task_keeps_the_contract_number_and_the_tasks_props()
    {
        Tables(TaskRow(0, 1, 4, "101"), TaskRow(1, 2, 4, "201"));
        // The run is already on task 1, so switching to it is a restart: no new contract is
        // counted and the collected props stay.
        Progress.CurrTask = 1;
        Progress.RealCurrTask = 3;
        GameEntry.Data.UserDataManager.AddClickItemsID(5);
        Map.SwitchTask(1, null);
        Assert.Equal(3, Progress.RealCurrTask);
        Assert.Equal([5], GameEntry.Data.UserDataManager.GetClickItemsID());
    }

    [Theory]
    [InlineData(2, 4)]  // no task row
    [InlineData(1, 9)]  // the task's roster has no row
    public void A_task_without_its_row_or_roster_is_refused_and_nothing_changes(int task, int roster)
    {
        // The row for task 3 puts the missing id 2 inside the table's range, so it is a gap and
        // not an id past the end.
        Tables(TaskRow(0, 1, 4, "101"), TaskRow(1, 2, roster, "201"), TaskRow(3, 1, 4, "301"));
        Progress.RealCurrTask = 3;
        Map.SwitchTask(task, () => Assert.Fail("completed"));
        Assert.Equal(0, Progress.CurrTask);
        Assert.Equal(3, Progress.RealCurrTask);
        Assert.Equal(0, Map.SceneSwitchCount);
        Assert.Null(Map.CurrTaskInfo);
        Assert.Contains(m_World.Errors, m => m.Contains("task " + task, StringComparison.Ordinal));
    }

    [Fact]
    public void The_developer_override_picks_the_task_its_contract_number_and_the_level_position()
    {
        Tables(TaskRow(0, 1, 4, "101"), TaskRow(1, 3, 4, "301, 0, 302, 303"));
        TestConfig.Instance.TestTaskId = 1;
        // The value 2 ends up as CurrLevelIndex 1 and level 302, which has position 1 once the
        // empty slot is skipped.
        TestConfig.Instance.TestLevelIndex = 2;
        // Task 0 is asked for, but the override decides: task 1 is played and the contract number
        // becomes 1.
        Map.SwitchTask(0, null);
        Assert.Equal(1, Progress.CurrTask);
        Assert.Equal(1, Progress.RealCurrTask);
        Assert.Equal(1, Progress.CurrLevelIndex);
        Assert.Equal(302, Progress.CurrLevelId);
        Assert.Equal(3, Progress.CurrMapId);
    }
}
