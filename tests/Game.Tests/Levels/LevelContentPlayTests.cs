using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Levels;

/// <summary>Later levels of the shipped maps, with their patrols, doors, cameras, lasers and money, played for a while.</summary>
public sealed class LevelContentPlayTests
{
    [Theory]
    [InlineData(9, 1)]  // patrols, a camera, a locked door
    [InlineData(16, 4)] // a helicopter level with a caged hostage and lasers
    [InlineData(22, 4)] // a boss level with every kind of trap
    [InlineData(23, 1)] // a gold level
    public void A_late_level_opens_with_its_objects_and_runs_four_seconds_of_play_without_an_error_while_its_patrols_walk(int task, int position)
    {
        using var w = new LevelWorld(task, position);
        w.World.RunUntil(() => w.Level != null, 1200); // the tables are in
        int levelId = default(DTTaskList).GetEntityValue(task).GetLevelArray()![position];
        var level = w.OpenedLevel(levelId);
        if (level.LevelType == MyCommonEnum.LevelType.Boss || level.LevelType == MyCommonEnum.LevelType.Golden) w.AfterBossLook();
        else w.UntilInPlay();
        Assert.True(level.Transform.Find("Objects")!.ChildCount > 0, "the level has objects");
        var patrols = level.arrEnemySpawnPoint.Where(p => p.AIMoveType == MyCommonEnum.AIMoveType.FIXED_PATH && p.GetComponent<Curvaldia.Curvald>() != null).ToList();
        Assert.NotEmpty(patrols);
        w.World.Run(240);
        Assert.Empty(w.World.Errors);
        // no soldier stands where it sees the arrival: the agent waiting there is still in play
        Assert.Equal(MyCommonEnum.GameState.InTheGame, GameLogic.GameState);
        // some patrol has walked off its post along its path
        Assert.True(patrols.Any(p => System.Numerics.Vector3.Distance(p._RoleCtrl!.Transform.Position, p.Transform.Position) > 0.5f), string.Join("; ", patrols.Select(p => $"{p.Name} {p.RoleMonsterAI?.CommandID} at {p._RoleCtrl!.Transform.Position} post {p.Transform.Position} state {GameLogic.GameState}")));
    }
}
