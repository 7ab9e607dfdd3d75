using Engine;
using Kalmir.DataTable;
using Kalmir;
using Game.Tests.Procedures;

namespace Game.Tests.Levels;

/// <summary>The real game on the shipped content, started at a chosen task and level position, with level helpers.</summary>
internal sealed class LevelWorld : IDisposable
{
    public ProcedureWorld World { get; }

    /// <param name="dataDir">A data folder to keep (a second run reads what the first saved); a fresh one when null.</param>
    /// <param name="beforeStart">Runs once the engine services are up, before the start-up scene loads.</param>
    public LevelWorld(int task, int levelIndex = 0, bool walk = false, string? dataDir = null, Action? beforeStart = null)
    {
        ProcedureWorldMap.PlayOverride = (task, levelIndex);
        World = new ProcedureWorld(dataDir: dataDir, beforeStart: beforeStart);
        if (walk) LevelWalk.Create(World.Script);
    }

    public PVEMapDataManager Map => GameEntry.Data.PVEMapDataManager;

    public ShareUserData Progress => GameEntry.Data.UserDataManager.ShareUserData;

    public GameLevel? Level => Map.OpenLevel;

    public RoleCtrl? Agent => GameEntry.Data.UserDataManager.CurrRoleCtrl;

    /// <summary>Runs until level <paramref name="levelId"/> is open with its agent placed and its roster spawned.</summary>
    public GameLevel OpenedLevel(int levelId, int maxFrames = 3000)
    {
        World.RunUntil(() => Level != null && Progress.CurrLevelId == levelId && Level.m_LevelId == levelId
            && Agent.IsAlive() && AllSpawned(Level), maxFrames);
        Assert.True(Level != null && Level.m_LevelId == levelId, $"level {levelId} did not open (open: {Progress.CurrLevelId}, errors: {string.Join("; ", World.Errors)})");
        return Level!;
    }

    private static bool AllSpawned(GameLevel level)
    {
        foreach (var p in level.arrEnemySpawnPoint) if (p != null && !p._RoleCtrl.IsAlive()) return false;
        foreach (var p in level.arrHostageSpawnPoint) if (p != null && !p._RoleCtrl.IsAlive()) return false;
        return true;
    }

    /// <summary>Runs until play has started in the open level and its main screen's joystick is on.</summary>
    public void UntilInPlay(int maxFrames = 1200)
    {
        World.RunUntil(() => GameLogic.GameState == MyCommonEnum.GameState.InTheGame && GameEntry.Input.Joystick is { } j && j.GameObject.ActiveSelf, maxFrames);
    }

    /// <summary>On a task's first level: the tap to start, then the prop store handing back (3002), then play.</summary>
    public void TapToStartAndContinue()
    {
        World.RunUntil(() => Level!.IsStartElevatorMoveEnd, 1200);
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.TapToStart);
        World.Run(2);
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.ContinueGame);
        UntilInPlay();
    }

    /// <summary>On a boss level: the camera's look at the boss ends (3015), then play.</summary>
    public void AfterBossLook()
    {
        World.RunUntil(() => Level!.IsStartElevatorMoveEnd, 1200);
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.CameraInitMoveEnd);
        UntilInPlay();
    }

    public static bool FormOpen(int id) => GameEntry.UI.UIManager.IsExists(id);

    /// <summary>Runs until one of the victory screens is open.</summary>
    public void UntilVictoryScreen() => World.RunUntil(() => FormOpen(UIFormWindowId.UI_BossEndShop) || FormOpen(UIFormWindowId.UI_SkinRecommend), 300);

    public void Dispose()
    {
        ProcedureWorldMap.PlayOverride = null;
        World.Dispose();
    }
}
