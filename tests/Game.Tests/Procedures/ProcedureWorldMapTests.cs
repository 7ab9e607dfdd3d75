/*
 * Runs the whole start into the WorldMap procedure and checks what happens there: the task and map
 * chosen from fresh or saved data, the second half of the bar, the closing of the check-version
 * screen, and the joystick's control of the agent. Each test steps its own ProcedureWorld frame by
 * frame and reads recorded events, user data and scene objects. The waits follow the game's order:
 * the WorldMap state first, then the ready task, then the closed screen, then the level with its
 * own joystick. Asserting before the matching wait would read a stage that has not happened yet.
 */
using System.Numerics;
using Engine;
using Game.Tests.Input;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.Procedures;

public class ProcedureWorldMapTests
{
    /// <summary>
    /// The cast throws while another procedure is current, so a test must reach the WorldMap state
    /// before using this.
    /// </summary>
    private static ProcedureWorldMap WorldMap => (ProcedureWorldMap)GameEntry.Procedure.CurrProcedure!;

    /// <summary>
    /// Preload raises the same event id for the first half of the bar; the procedure name recorded
    /// with each event separates the two.
    /// </summary>
    private static BarEvent[] PlayReports(ProcedureWorld world) =>
        world.Bar.Where(e => e.Id == SysEventId.PreloadUpdate && e.Procedure == nameof(ProcedureState.WorldMap)).ToArray();

    [Fact]
    public void A_fresh_store_starts_task_0_whose_map_loads_and_the_bar_runs_on_past_95_without_a_pause()
    {
        using var world = new ProcedureWorld();
        world.RunUntilState(ProcedureState.WorldMap);
        var s = world.User.ShareUserData;
        Assert.Equal(0, s.CurrTask);
        Assert.Equal(1, s.CurrMapId);
        Assert.Equal(1, GameEntry.Data.PVEMapDataManager.SceneSwitchCount);
        Assert.True(GameEntry.Data.PVEMapDataManager.CurrTaskInfo.HasValue);

        // at a device's pace the map is in long before the bar reaches 95
        // the frame the map object's first level is handed back (the close of the screen counts from there)
        int levelFrame = -1;
        // Returning false lets this sit in front of the stop condition with "||": it is evaluated
        // after each frame without ending the run.
        bool NoteLevel()
        {
            if (levelFrame < 0 && GameEntry.Data.PVEMapDataManager.OpenLevel != null) levelFrame = Time.FrameCount;
            return false;
        }
        // File reads take wall time while each frame advances the game by 1/60 s. The 2 ms pause
        // keeps the bar from outrunning the map load at CPU speed.
        world.RunUntil(() => NoteLevel() || WorldMap.IsTaskReady, 300, paceMs: 2);
        Assert.True(WorldMap.CurrProgress < ProcedureWorldMap.HoldProgress, $"ready only at {WorldMap.CurrProgress}");
        Assert.True(ProcedureWorld.IsSceneLoaded("Office"));
        // the map's music: the scene row's music, fading in
        var music = default(DTSys_AudioList).GetEntityValue(default(DTSys_SceneList).GetEntityValue(1).BGMId);
        Assert.Equal(music.AssetPath, GameEntry.Audio.CurrBGMPath);
        Assert.True(GameEntry.Audio.BGMEvent.IsValid);

        // 4.5 s from 50 to 95, and on past 100 since the map was ready first: one report every frame
        for (int i = 0; i < 6 * 60; i++)
        {
            // 45 points in 4.5 s is 10 a second, so these 360 frames add 60 points and carry the
            // bar from 50 past 100. Stepping singly lets NoteLevel catch the exact frame of the
            // level.
            world.Run(1);
            NoteLevel();
        }
        var reports = PlayReports(world);
        Assert.True(reports[0].Value > 50f);
        for (int i = 1; i < reports.Length; i++)
        {
            // Consecutive frame numbers rule out a pause, and the equal step of about 0.1667 rules
            // out a jump.
            Assert.Equal(reports[i - 1].Frame + 1, reports[i].Frame);
            Assert.Equal(ProcedureWorldMap.ProgressPerSecond / 60f, reports[i].Value - reports[i - 1].Value, 3);
        }
        Assert.True(reports[^1].Value > 100f);

        // the check-version screen closes once, three seconds after the map object's first level, and is gone
        Assert.True(levelFrame > 0, "no level opened");
        var close = Assert.Single(world.Bar, e => e.Id == SysEventId.CloseCheckVersionUI);
        // Three seconds are 180 frames; one frame either way is allowed.
        Assert.InRange(close.Frame - levelFrame, 179, 181);
        Assert.Null(GameObject.Find("UICheckVersionForm"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Without_its_map_scene_the_task_is_never_ready_and_the_bar_holds_below_95()
    {
        // Task 0 uses the Office map, so deleting that bundle from a private copy leaves its load
        // with nothing to finish on.
        string packaged = ProcedureContent.Make(root => File.Delete(ProcedureContent.BundleFile(root, AddressableManager.GetSceneAssetBundlePath("Office"))));
        try
        {
            using var world = new ProcedureWorld(packaged);
            world.RunUntilState(ProcedureState.WorldMap);
            // Ten seconds are 600 frames. The bar needs about 270 to get near 95, which leaves
            // some 330 frames of holding for the checks below.
            world.Run(10 * 60);
            Assert.False(WorldMap.IsTaskReady);
            var reports = PlayReports(world);
            Assert.All(reports, e => Assert.True(e.Value < ProcedureWorldMap.HoldProgress));
            // With steps of about 0.1667, the last value under 95 is roughly 94.83.
            Assert.True(reports[^1].Value > 94f);
            // nothing more is reported while the bar holds, and the check-version screen stays
            Assert.True(reports[^1].Frame < Time.FrameCount - 60);
            Assert.DoesNotContain(world.Bar, e => e.Id == SysEventId.CloseCheckVersionUI);
            Assert.NotNull(GameObject.Find("UICheckVersionForm"));
        }
        finally
        {
            ProcedureContent.TryDelete(packaged);
        }
    }

    [Fact]
    public void A_second_run_reads_the_saved_progress_back_and_loads_the_saved_tasks_map()
    {
        // A folder passed in is not deleted by the world's Dispose, so the save survives into the
        // second run and this test removes it at the end.
        string dataDir = Path.Combine(Path.GetTempPath(), "procs-second-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first world, and with it stops the engine services, before
            // the second one starts them again.
            using (var first = new ProcedureWorld(dataDir: dataDir))
            {
                first.RunUntilState(ProcedureState.WorldMap);
                Assert.Equal(0, first.User.ShareUserData.CurrTask);
                // what a level's save leaves behind: the agent in task 9 with some money
                var s = first.User.ShareUserData;
                // Task, map and contract number get different values, so a mix-up between the
                // fields on reading back would show.
                s.CurrTask = 9;
                s.CurrMapId = 3;
                s.RealCurrTask = 12;
                first.User.AddMoney(345);
                // Saved after the last change, so the file holds all of them.
                first.User.Save(false);
            }

            using var second = new ProcedureWorld(dataDir: dataDir);
            second.RunUntilState(ProcedureState.WorldMap);
            var back = second.User.ShareUserData;
            Assert.Equal(9, back.CurrTask);
            Assert.Equal(345, back.Money);
            // the same task again: the contract number stays
            Assert.Equal(12, back.RealCurrTask);
            Assert.Equal(1, back.CurrJobId);
            Assert.True(second.User.IsEexistJob(1));

            second.RunUntil(() => WorldMap.IsTaskReady, 300);
            Assert.Equal(3, back.CurrMapId);
            Assert.True(ProcedureWorld.IsSceneLoaded("Warehouse"));
            Assert.Equal(default(DTSys_AudioList).GetEntityValue(3).AssetPath, GameEntry.Audio.CurrBGMPath);
            // The saved map is loaded directly; the map of task 0 is not left loaded beside it.
            Assert.False(ProcedureWorld.IsSceneLoaded("Office"));
        }
        finally
        {
            ProcedureContent.TryDelete(dataDir);
        }
    }

    [Fact]
    public void The_joystick_is_bound_on_entry_and_its_callbacks_run_against_no_agent_without_failing()
    {
        using var world = new ProcedureWorld();
        // Built before the run so that it is already registered when the procedure is entered and
        // binds it.
        var joystick = InputWorld.BuildJoystick();
        Assert.Same(joystick, GameEntry.Input.Joystick);
        BaseAction<Vector2> before = _ => { };
        // A known callback is planted so that the later NotSame check proves entry replaced it,
        // not merely that something is set.
        joystick.OnChanged = before;

        world.RunUntilState(ProcedureState.WorldMap);
        Assert.NotNull(joystick.OnDown);
        Assert.NotNull(joystick.OnUp);
        Assert.NotSame(before, joystick.OnChanged);

        // the check-version screen covers the joystick until it closes, three seconds after the map is in
        world.RunUntil(() => world.Bar.Any(e => e.Id == SysEventId.CloseCheckVersionUI), 900);
        world.Run(1);
        Assert.Null(GameObject.Find("UICheckVersionForm"));

        // the level's main screen brings its own joystick, which the procedure binds in turn
        world.RunUntil(() => GameEntry.Input.Joystick != null && !ReferenceEquals(GameEntry.Input.Joystick, joystick), 600);
        joystick = GameEntry.Input.Joystick!;
        // A frame for the procedure to notice the new joystick and bind it.
        world.Run(1);
        Assert.NotNull(joystick.OnDown);

        // a press, a drag and a release through the touch path, with no agent
        GameEntry.Data.RoleDataManager.DespawnAllRole();
        // Both steps are needed: the roles are removed and the user data's reference is cleared,
        // so the callbacks find no agent either way.
        world.User.CurrRoleCtrl = null;
        joystick.SetActive(true);
        int f = InputScript.NextFrame;
        var press = new Vector2(320, 360);
        world.Script.TouchDown(f, 0, press).TouchMove(f + 1, 0, press + new Vector2(60, 40)).TouchMove(f + 3, 0, press + new Vector2(-90, 0)).TouchUp(f + 6, 0);
        // Covers frames f to f + 5, so the finger is still down; the next four frames include the
        // release at f + 6.
        world.Run(6);
        Assert.True(joystick.IsDraging);
        world.Run(4);
        Assert.False(joystick.IsDraging);
        Assert.Null(world.User.CurrRoleCtrl);
        Assert.False(world.User.IsJoystickOnDown);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void On_the_loaded_map_the_level_places_the_agent_and_its_soldier_and_the_joystick_moves_and_turns_the_agent()
    {
        using var world = new ProcedureWorld();
        world.RunUntilState(ProcedureState.WorldMap);
        world.RunUntil(() => world.Bar.Any(e => e.Id == SysEventId.CloseCheckVersionUI), 900);
        world.RunUntil(() => GameLogic.GameState == MyCommonEnum.GameState.InTheGame && GameEntry.Input.Joystick != null, 600);
        world.Run(1);
        var joystick = GameEntry.Input.Joystick!;

        var agent = world.User.CurrRoleCtrl;
        Assert.NotNull(agent);
        Assert.True(agent!.IsMainPlayer);
        Assert.Same(world.User.GetCurrRoleInfoMainPlayer(), agent.RoleInfo);
        var level = GameEntry.Data.PVEMapDataManager.OpenLevel!;
        var roles = GameEntry.Data.RoleDataManager.Roles;
        // One agent plus one soldier for each spawn point.
        Assert.Equal(1 + level.arrEnemySpawnPoint.Length, roles.Count);
        var soldier = roles.First(r => r != agent);
        var point = level.arrEnemySpawnPoint.Single(p => ReferenceEquals(p._RoleCtrl, soldier));
        Assert.Equal(point.m_EnumEnemy, soldier.RoleMonsterAI!.EnumEnemy);
        Assert.Equal(point.Transform.Position.X, soldier.Transform.Position.X, 3);

        // drag right: the agent heads to +x and turns to face it, walking with a sword near the soldier
        var start = agent.Transform.Position;
        // Worked out before the drag, since moving changes the distance. Without equipment the
        // result is false and the run state is expected.
        bool walks = agent.EquipmentCtrl != null && agent.EquipmentCtrl.IsSaberOrHammer
            && Vector3.Distance(start, soldier.Transform.Position) < JoystickSteering.NearEnemyDistance;
        int f = InputScript.NextFrame;
        var press = new Vector2(320, 360);
        world.Script.TouchDown(f, 0, press).TouchMove(f + 1, 0, press + new Vector2(80, 0)).TouchUp(f + 40, 0);
        // Covers f to f + 29, well before the release at f + 40, so the drag is still held when
        // movement is checked.
        world.Run(30);
        Assert.True(world.User.IsJoystickOnDown);
        var moved = agent.Transform.Position - start;
        Assert.True(moved.X > 0.5f, $"moved {moved}");
        Assert.InRange(moved.Z, -0.1f, 0.1f);
        // Rotating +Z gives the facing direction; an X above 0.95 means within about 18 degrees of
        // +x.
        var forward = Vector3.Transform(Vector3.UnitZ, agent.Transform.Rotation);
        Assert.True(forward.X > 0.95f, $"faces {forward}");
        Assert.Equal(walks ? MyCommonEnum.RoleFSMState.Walk : MyCommonEnum.RoleFSMState.Run, agent.CurrRoleFSMState);

        // released: it stops and idles
        world.Run(15);
        Assert.False(world.User.IsJoystickOnDown);
        var stopped = agent.Transform.Position;
        // Ten further frames with an unchanged X show that it stands still, not just that it has
        // slowed.
        world.Run(10);
        Assert.Equal(stopped.X, agent.Transform.Position.X, 3);
        Assert.Equal(MyCommonEnum.RoleFSMState.Idle, agent.CurrRoleFSMState);
        Assert.Empty(world.Errors);
    }
}
