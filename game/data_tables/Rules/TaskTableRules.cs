namespace Kalmir.DataTable;

/// <summary>Rules of the task, level and roster tables.</summary>
public static class TaskTableRules
{
    /// <summary>
    /// A level id of a task's chain; 0 elements are holes that neither count nor step. With
    /// <paramref name="current"/> the level at index <paramref name="levelIndex"/>, otherwise the one after it;
    /// 0 when there is none or the task is missing.
    /// </summary>
    public static int GetLevel(DTTask? task, int levelIndex, bool current)
    {
        if (!task.HasValue) return 0;
        var t = task.Value;
        int n = t.LevelLength;
        int i = 0;
        for (int j = 0; j < n; j++)
        {
            int level = t.Level(j);
            if (level == 0) continue;
            if (current ? i >= levelIndex : i > levelIndex) return level;
            i++;
        }
        return 0;
    }

    /// <summary>Number of levels (non-zero elements) of a task; 0 for a missing task.</summary>
    public static int LevelCount(DTTask? task)
    {
        if (!task.HasValue) return 0;
        var t = task.Value;
        int n = t.LevelLength, count = 0;
        for (int j = 0; j < n; j++)
            if (t.Level(j) != 0) count++;
        return count;
    }

    /// <summary>Raw position (holes counted) of the first element equal to <paramref name="levelId"/>; -1 when absent or the task is missing.</summary>
    public static int FindLevelPosition(DTTask? task, int levelId)
    {
        if (!task.HasValue) return -1;
        var t = task.Value;
        int n = t.LevelLength;
        for (int j = 0; j < n; j++)
            if (t.Level(j) == levelId) return j;
        return -1;
    }

    /// <summary>The level at <paramref name="levelIndex"/> is the task's last, its boss level.</summary>
    public static bool IsBossLevel(DTTask? task, int levelIndex) => LevelCount(task) == levelIndex + 1;

    /// <summary>Boss index shown on the screens: BossId - 100, 1 for a missing task.</summary>
    public static int BossIndex(DTTask? task) => task.HasValue ? task.Value.BossId - 100 : 1;

    /// <summary>Kind of the task (TaskLevelType); 0 for a missing task.</summary>
    public static int TaskKind(DTTask? task) => task.HasValue ? task.Value.LevelType : 0;

    /// <summary>
    /// The number N of a task name "prefix_N" (the second field when split at underscores); false when the name has
    /// no underscore or that field is not a number.
    /// </summary>
    public static bool TryGetTaskNumber(string? name, out int number)
    {
        number = 0;
        if (name == null) return false;
        int a = name.IndexOf('_');
        if (a < 0) return false;
        int b = name.IndexOf('_', a + 1);
        var field = b < 0 ? name.AsSpan(a + 1) : name.AsSpan(a + 1, b - a - 1);
        return int.TryParse(field, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out number);
    }

    /// <summary>Step of a task in the cycle of five shown by the boss-end screen: 1 when N ≤ 0, 5 for multiples of 5, else N mod 5.</summary>
    public static int TaskStep(int number)
    {
        if (number <= 0) return 1;
        int m = number % 5;
        return m == 0 ? 5 : m;
    }

    /// <summary>The task shown after <paramref name="currentTask"/>: (current + 1) mod the row count, 0 read as 1.</summary>
    public static int NextTaskShown(int currentTask, int taskCount)
    {
        if (taskCount <= 0) return 1;
        int next = (currentTask + 1) % taskCount;
        return next == 0 ? 1 : next;
    }

    /// <summary>
    /// The DTEnemyAttribute id an enemy of type <paramref name="enemyType"/> gets: the first non-zero roster id whose
    /// set is for that type, else the type's default set; 0 when neither resolves.
    /// </summary>
    public static int ChooseEnemyAttribute(DTEnemyMuster muster, int enemyType)
    {
        int n = muster.EnemyAttributeLength;
        for (int j = 0; j < n; j++)
        {
            int id = muster.EnemyAttribute(j);
            if (id == 0) continue;
            var set = DTEnemyAttributeListExt.Store.Get(id);
            if (set.HasValue && set.Value.EnemyId == enemyType) return id;
        }
        var enemy = DTEnemyListExt.Store.Get(enemyType);
        return enemy.HasValue ? enemy.Value.EnemyAttributeId : 0;
    }
}
