using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;
using Game.Tests.Procedures;

namespace Game.Tests.Levels;

/// <summary>The road through a task on the shipped content: levels open, play starts, each end of play takes its road.</summary>
public class LevelRoadTests
{
    private static bool FormOpen(int id) => LevelWorld.FormOpen(id);

    /// <summary>The last task of the shipped table (its wrap is checked against the table in the test).</summary>
    private const int LastTask = 24;

    private static bool JoystickOn => GameEntry.Input.Joystick is { } j && j.GameObject.ActiveSelf;

    private static void Kill(RoleCtrl role) => role.ToHurt(1_000_000);

    [Fact]
    public void The_tutorial_opens_with_the_agent_in_the_elevator_and_a_walk_to_the_exit_opens_its_second_level()
    {
        using var w = new LevelWorld(0, walk: true);
        var first = w.OpenedLevel(201065);
        Assert.Equal(0, w.Progress.CurrLevelIndex);
        w.UntilInPlay();
        Assert.True(first.IsStartElevatorMoveEnd);
        Assert.True(JoystickOn);
        w.OpenedLevel(201066, 3000);
        Assert.Equal(1, w.Progress.CurrLevelIndex);
        Assert.True(first.IsGone(), "the first level's object is destroyed");
        Assert.Equal(1, GameLogic.LevelsWon);
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void The_walls_of_the_map_stand_on_the_wall_layer_and_the_scanned_path_graph_leads_round_them()
    {
        using var w = new LevelWorld(0);
        var level = w.OpenedLevel(201065);
        var graph = level.m_AstarPath!;
        // the tutorial's hall is cut by a wall at z = 1 from the west side to x = 5, open to the east of it
        var wallCell = new Vector3(0f, 0f, 1f);
        Assert.True(Physics.Raycast(wallCell + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit, 10f));
        Assert.Equal(Layers.NameToLayer(CommonConst.Wall), hit.Collider.GameObject.Layer);
        Assert.True(graph.NodeAt(wallCell, out int x, out int z) && !graph.IsWalkable(x, z));
        Assert.True(graph.NodeAt(new Vector3(8f, 0f, 1f), out x, out z) && graph.IsWalkable(x, z));

        var from = level.LevelStart!.BirthPoint!.Position;
        var to = level.LevelEnd!.RidePoint(0f);
        var path = new List<Vector3>();
        Assert.True(graph.FindPath(from, to, path));
        Assert.True(Length(path) > Vector3.Distance(from, to) + 4f, $"the way round the wall is {Length(path)} m");
        Assert.Contains(path, p => p.X > 5f);
    }

    [Fact]
    public void The_agent_held_against_a_wall_stops_at_it()
    {
        using var w = new LevelWorld(0);
        w.OpenedLevel(201065);
        w.UntilInPlay();
        // straight north from the arrival, into the tutorial's wall across the hall at z = 1 (its face at z = 0.5)
        var script = w.World.Script;
        var joystick = GameEntry.Input.Joystick!;
        // a press that lands while a screen still covers the joystick is lifted and tried again
        for (int attempt = 0; attempt < 20 && !joystick.IsDraging; attempt++)
        {
            script.TouchDown(InputScript.NextFrame, LevelWalk.FingerId, LevelWalk.Press);
            w.World.Run(2);
            script.TouchMove(InputScript.NextFrame, LevelWalk.FingerId, LevelWalk.Press + new Vector2(0f, LevelWalk.Drag));
            w.World.Run(3);
            if (joystick.IsDraging) break;
            script.TouchUp(InputScript.NextFrame, LevelWalk.FingerId);
            w.World.Run(10);
        }
        Assert.True(joystick.IsDraging);
        w.World.Run(4 * 60);
        var p = w.Agent!.Transform.Position;
        Assert.True(p.Z > -2f, $"the agent walked north, to {p}");
        Assert.True(p.Z < 0.5f, $"the agent stands before the wall, at {p}");
        Assert.InRange(p.X, -1f, 1f);
    }

    [Fact]
    public void A_failure_opens_the_death_screen_once_and_the_retry_starts_the_task_over_keeping_the_contract_number()
    {
        using var w = new LevelWorld(1, 1);
        w.OpenedLevel(201002);
        w.UntilInPlay();
        int contract = w.Progress.RealCurrTask;
        Kill(w.Agent!);
        w.World.RunUntil(() => FormOpen(UIFormWindowId.UI_Death), 120);
        Assert.Equal(MyCommonEnum.GameState.GameOver, GameLogic.GameState);
        Assert.False(JoystickOn);
        // a second end of play in the same level changes nothing
        GameLogic.ChangeGameState(MyCommonEnum.GameState.GameOver, false);
        Assert.Equal(0, GameLogic.LevelsWon);

        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.RoleDeath);
        var again = w.OpenedLevel(201001);
        Assert.Equal((1, 0, contract), (w.Progress.CurrTask, w.Progress.CurrLevelIndex, w.Progress.RealCurrTask));
        Assert.False(GameLogic.IsRetryGame);
        Assert.Equal(MyCommonEnum.GameState.Prepare, GameLogic.GameState);
        Assert.Same(again, w.Level);
    }

    [Fact]
    public void A_retry_starts_the_task_without_the_hostages_freed_in_the_failed_attempt()
    {
        using var w = new LevelWorld(16, 1);
        w.OpenedLevel(201033);
        w.UntilInPlay();
        // two freed hostages followed the agent to this level's exit: the next level would bring them along
        GameEntry.Data.RoleDataManager.ListLastGameLevelRescueHostage = new() { MyCommonEnum.EnemyType.Hostage_DoctorMan, MyCommonEnum.EnemyType.Hostage_DoctorWoman };
        Kill(w.Agent!);
        w.World.RunUntil(() => FormOpen(UIFormWindowId.UI_Death), 120);

        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.RoleDeath);
        w.OpenedLevel(201032);
        w.TapToStartAndContinue();
        Assert.Equal(0, GameEntry.Data.RoleDataManager.HostageCount());
        Assert.Empty(GameEntry.Data.RoleDataManager.ListLastGameLevelRescueHostage ?? new());
    }

    [Fact]
    public void A_retry_gives_the_failed_attempts_shell_back_and_the_new_agent_alone_fires_and_is_hurt_as_the_first()
    {
        using var w = new LevelWorld(1, 1);
        var level = w.OpenedLevel(201002);
        w.UntilInPlay();
        var old = w.Agent!;
        var oldGun = old.EquipmentCtrl!;
        FireAtAnEnemy(w, level);
        // a stun leaves its effect under the shell, the shots leave their flashes under the gun; the camouflage and a
        // door key put their pooled markers on it
        old.ToHurt(1, IsPlayEffect: true);
        old.IsShowCactus = true;
        old.OnEatDoorKey();
        w.World.RunUntil(() => old.SkinCactus.IsAlive() && old.HeadKey.IsAlive(), 120);
        Kill(old);
        w.World.RunUntil(() => FormOpen(UIFormWindowId.UI_Death), 120);

        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.RoleDeath);
        Assert.Null(w.Agent);
        Assert.DoesNotContain(old, GameEntry.Data.RoleDataManager.Roles);
        // the dropped gun went back with the shell, without the flashes it carried
        Assert.False(oldGun.GameObject.ActiveInHierarchy);
        Assert.False(HasLiveEffectUnder(oldGun.Transform), "a gun back in its pool carries no live effect");
        w.World.Run(2);
        Assert.Empty(DestroyedButHandedOut());
        level = w.OpenedLevel(201001);
        w.TapToStartAndContinue();
        AssertOneAgentArmedAndVulnerable(w, level, old);
    }

    [Fact]
    public void A_job_bought_in_play_gives_the_gun_and_its_flashes_back_before_the_old_skin_goes_so_the_pools_stay_as_they_were()
    {
        using var w = new LevelWorld(1, 1);
        var level = w.OpenedLevel(201002);
        w.UntilInPlay();
        w.Progress.Money = 5000;
        int guns = -1, flashes = -1;
        // twice: the gun handed out again after the first change must be the one given back
        foreach (int job in (int[])[2, 3])
        {
            FireAtAnEnemy(w, level);
            var agent = w.Agent!;
            var gun = agent.EquipmentCtrl!;
            var oldSkin = agent.m_CurrSkinTransform!;
            if (guns < 0) (guns, flashes) = (PoolInstances("Pistol"), PoolInstances("BulletInjection_Pistol"));
            // what the skin recommendation's buy raises: the job is put on at once
            GameEntry.Event.CommonEvent.Dispatch(CommonEventId.BuyingSkin, new BaseParams { IntParam1 = job, BoolParam1 = false });
            w.World.RunUntil(() => oldSkin.IsGone() && agent.m_CurrSkinTransform != null && agent.EquipmentCtrl.IsAlive()
                && agent.EquipmentCtrl!.Transform.IsChildOf(agent.m_CurrSkinTransform), 600);
            Assert.Equal(job, w.Progress.CurrJobId);
            Assert.True(gun.IsAlive() && !gun.GameObject.ActiveInHierarchy, "the gun is back in its pool, not destroyed with the old skin");
            Assert.False(HasLiveEffectUnder(gun.Transform), "a gun back in its pool carries no live flash");
            Assert.Empty(DestroyedButHandedOut());
        }
        FireAtAnEnemy(w, level);
        Assert.Equal((guns, flashes), (PoolInstances("Pistol"), PoolInstances("BulletInjection_Pistol")));
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void The_next_task_gives_the_winning_shell_back_and_the_new_agent_alone_fires_and_is_hurt_as_the_first()
    {
        using var w = new LevelWorld(1, 4);
        var level = w.OpenedLevel(201004);
        w.AfterBossLook();
        var old = w.Agent!;
        var boss = level.arrEnemySpawnPoint.Single(p => p.IsBoss)._RoleCtrl!;
        for (int hit = 0; hit <= level.BossMovePointCount() && boss.RoleInfo is { IsDie: false }; hit++)
        {
            boss.RoleInfo.IsLock = false;
            Kill(boss);
            w.World.Run(2);
        }
        w.UntilVictoryScreen();
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.OnGo);
        level = w.OpenedLevel(201005);
        w.TapToStartAndContinue();
        AssertOneAgentArmedAndVulnerable(w, level, old);
    }

    /// <summary>
    /// The registry holds one agent shell, the old one is destroyed, and the new one locks on, fires (flashes and
    /// all) and takes a hit like the first agent of a run, with no pool error on the way.
    /// </summary>
    private static void AssertOneAgentArmedAndVulnerable(LevelWorld w, GameLevel level, RoleCtrl old)
    {
        var registry = GameEntry.Data.RoleDataManager;
        var agent = w.Agent!;
        Assert.NotSame(old, agent);
        Assert.True(old.IsGone(), "the old shell is destroyed");
        Assert.Same(agent, Assert.Single(registry.Roles, r => r.RoleMonsterAI == null));
        Assert.True(agent.IsMainPlayer);
        var gun = agent.EquipmentCtrl!;
        Assert.True(gun.IsAlive() && gun.Transform.IsChildOf(agent.Transform) && gun.GameObject.ActiveInHierarchy);
        Assert.Same(agent, gun.RoleCtrl);
        Assert.False(HasLiveEffectUnder(gun.Transform), "the gun brings no flash of an earlier holder along");
        var enemy = FireAtAnEnemy(w, level);
        FireFromUnderTheCamouflage(w, enemy);
        int hp = agent.RoleInfo!.CurrHP;
        agent.ToHurt(7, IsPlayEffect: true);
        w.World.Run(2);
        Assert.Equal(hp - 7, agent.RoleInfo.CurrHP);
        // the flashes' and the stun's timers run out
        w.World.Run((int)(GameUtil.EffectLifetime * 60) + 30);
        Assert.False(HasLiveEffectUnder(gun.Transform));
        Assert.Empty(w.World.Errors);
    }

    /// <summary>
    /// Closes the drag hint with a tap (the agent locks on only after it), sets an enemy down in the agent's reach
    /// and runs until the agent has hit it and its muzzle flash is live under the gun.
    /// </summary>
    private static RoleCtrl FireAtAnEnemy(LevelWorld w, GameLevel level)
    {
        // the screens the road's events were raised over (their buttons would have closed them) leave the joystick free
        foreach (int form in (int[])[UIFormWindowId.UI_Death, UIFormWindowId.UI_BossEndShop, UIFormWindowId.UI_RollingStore])
            GameEntry.UI.CloseUIForm(form);
        w.World.Run(2);
        for (int i = 0; i < 20 && !level.GetColseDragToMove(); i++)
        {
            int frame = InputScript.NextFrame;
            w.World.Script.TouchDown(frame, 3, LevelWalk.Press);
            w.World.Script.TouchUp(frame + 3, 3);
            w.World.Run(6);
        }
        Assert.True(level.GetColseDragToMove());
        var agent = w.Agent!;
        // a gun from the store, so that shots leave flashes under its muzzle
        var record = (RoleInfoMainPlayer)agent.RoleInfo!;
        record.SpawnEquipment(PistolEquipmentId);
        agent.ChoiceEquipment(record.EquipmentInfo!.PrefabId, null);
        w.World.RunUntil(() => agent.EquipmentCtrl is EPPistol, 300);
        var enemy = level.arrEnemySpawnPoint.Select(p => p._RoleCtrl!).First(r => r.RoleInfo is RoleInfoMonster m && m.IsCanAttack());
        enemy.RoleInfo!.MaxHP = enemy.RoleInfo.CurrHP = 1_000_000;
        enemy.SetPostion(agent.Transform.Position + agent.Transform.Forward * (agent.RoleInfo!.AttackRange * 0.5f));
        int hp = enemy.RoleInfo.CurrHP;
        w.World.RunUntil(() => enemy.RoleInfo.CurrHP < hp && HasLiveEffectUnder(agent.EquipmentCtrl!.Transform), 600);
        Assert.Same(enemy, agent.LockEnemy);
        return enemy;
    }

    /// <summary>
    /// An attack under way when the camouflage comes up (the joystick let go) fires with the gun hidden: its flash is
    /// given back unshown. Seven shots later (past the five live flashes a template keeps) and after the flashes'
    /// timers nothing has been given back twice.
    /// </summary>
    private static void FireFromUnderTheCamouflage(LevelWorld w, RoleCtrl enemy)
    {
        var agent = w.Agent!;
        agent.RoleInfo!.MaxHP = agent.RoleInfo.CurrHP = 1_000_000;
        w.World.RunUntil(() => agent.CurrRoleFSMState != MyCommonEnum.RoleFSMState.Attack, 120);
        w.World.RunUntil(() => agent.CurrRoleFSMState == MyCommonEnum.RoleFSMState.Attack, 120);
        int hp = enemy.RoleInfo!.CurrHP;
        agent.IsShowCactus = true;
        w.World.RunUntil(() => enemy.RoleInfo.CurrHP < hp, 120);
        w.World.RunUntil(() => agent.CurrRoleFSMState != MyCommonEnum.RoleFSMState.Attack, 120);
        Assert.False(ListedInItsPool(GameEntry.Instance!.PoolParent!), "a flash given back unshown is not counted live any more");
        agent.IsShowCactus = false;
        int attack = agent.RoleInfo.EquipmentInfo!.Attack;
        hp = enemy.RoleInfo.CurrHP;
        w.World.RunUntil(() => enemy.RoleInfo.CurrHP <= hp - 7 * attack, 1200);
        Assert.Empty(w.World.Errors);
    }

    private const int PistolEquipmentId = 5;

    /// <summary>Pooled instances destroyed with an object they hung under while the pool still counts them handed out.</summary>
    private static List<string> DestroyedButHandedOut()
    {
        var lost = new List<string>();
        for (int id = 0; id <= byte.MaxValue; id++)
        {
            if (GameEntry.Pool.GameObjectPool.GetGroup((byte)id)?.Pool is not { } group) continue;
            foreach (var prefab in group.PrefabPools)
                foreach (var t in prefab.spawned)
                    if (t.IsGone()) lost.Add(prefab.prefabGO?.Name ?? prefab.PrefabPoolId.ToString());
        }
        return lost;
    }

    /// <summary>The instances of template <paramref name="prefabId"/> handed out (living) and in all.</summary>
    private static (int Out, int All) PoolCounts(int prefabId)
    {
        int handedOut = 0, all = 0;
        for (int id = 0; id <= byte.MaxValue; id++)
        {
            if (GameEntry.Pool.GameObjectPool.GetGroup((byte)id)?.Pool?.GetPrefabPool(prefabId) is not { } prefab) continue;
            foreach (var t in prefab.spawned) if (t.IsAlive()) handedOut++;
            all += prefab.totalCount;
        }
        return (handedOut, all);
    }

    /// <summary>The instances, handed out or given back, of the template pools named <paramref name="name"/>.</summary>
    private static int PoolInstances(string name)
    {
        int n = 0;
        for (int id = 0; id <= byte.MaxValue; id++)
        {
            if (GameEntry.Pool.GameObjectPool.GetGroup((byte)id)?.Pool is not { } group) continue;
            foreach (var prefab in group.PrefabPools)
                if (prefab.prefabGO?.Name == name) n += prefab.totalCount;
        }
        return n;
    }

    /// <summary>Whether a pistol flash that is back in its pool is still counted among the live ones.</summary>
    private static bool ListedInItsPool(Transform pools)
    {
        for (int i = 0; i < pools.ChildCount; i++)
        {
            var child = pools.GetChild(i);
            if (!child.GameObject.ActiveSelf && GameEntry.Data.RoleDataManager.EffectContains(EquipmentCtrl.PistolFlash, child)) return true;
            if (ListedInItsPool(child)) return true;
        }
        return false;
    }

    private static bool HasLiveEffectUnder(Transform root)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (GameEntry.Data.RoleDataManager.EffectContains(EquipmentCtrl.PistolFlash, child) || HasLiveEffectUnder(child)) return true;
        }
        return false;
    }

    [Theory]
    [InlineData(1, 201002)] // later level: the same level is built again at the same position
    [InlineData(0, 201001)] // the task's first level: a retry of the task
    public void A_revive_builds_the_level_again(int position, int levelId)
    {
        using var w = new LevelWorld(1, position);
        var before = w.OpenedLevel(levelId);
        if (position == 0) w.TapToStartAndContinue();
        else w.UntilInPlay();
        // a soldier killed first drops his gun, which lies on through the death screen
        var soldier = before.arrEnemySpawnPoint.Select(p => p._RoleCtrl!).First(r => r.EquipmentCtrl != null);
        var gun = soldier.EquipmentCtrl!;
        var guns = PoolCounts(gun.PrefabId);
        Kill(soldier);
        w.World.Run(30);
        Assert.False(gun.Transform.IsChildOf(soldier.Transform), "the gun was dropped");
        Kill(w.Agent!);
        w.World.RunUntil(() => FormOpen(UIFormWindowId.UI_Death), 120);
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.KeepPlaying);
        w.World.RunUntil(() => before.IsGone() && w.Level != null && w.Level.m_LevelId == levelId, 600);
        w.OpenedLevel(levelId);
        Assert.NotSame(before, w.Level);
        Assert.Equal(position, w.Progress.CurrLevelIndex);
        Assert.True(w.Agent.IsAlive());
        // the shell that died was given back: the registry holds the new agent only
        Assert.Same(w.Agent, Assert.Single(GameEntry.Data.RoleDataManager.Roles, r => r.IsMainPlayer));
        // the dropped gun went back and the rebuilt roster took the guns it gave back
        Assert.Equal(guns, PoolCounts(gun.PrefabId));
        Assert.Empty(DestroyedButHandedOut());
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void A_boss_victory_pays_once_keeps_the_joystick_for_two_seconds_opens_the_boss_shop_and_3016_opens_the_next_task_in_place()
    {
        using var w = new LevelWorld(1, 4);
        var level = w.OpenedLevel(201004);
        Assert.True(level.IsBossLevel);
        // the boss level's camera look at the boss ends with 3015
        w.AfterBossLook();
        var boss = level.arrEnemySpawnPoint.Single(p => p.IsBoss)._RoleCtrl!;
        // a boss takes a share of its HP per hit, one per move point plus one, and ignores hits until it arrives
        for (int hit = 0; hit <= level.BossMovePointCount() && boss.RoleInfo is { IsDie: false }; hit++)
        {
            boss.RoleInfo.IsLock = false;
            Kill(boss);
            w.World.Run(2);
        }
        w.World.RunUntil(() => GameLogic.GameState == MyCommonEnum.GameState.GameSuccess, 60);
        Assert.True(JoystickOn, "the joystick stays on until the shop");
        // the boss death and a second end while the victory routine runs: paid once
        GameLogic.ChangeGameState(MyCommonEnum.GameState.GameOver, false);
        Assert.Equal(MyCommonEnum.GameState.GameSuccess, GameLogic.GameState);
        Assert.Equal(2, EngineServices.Prefs.GetInt(CommonConst.CurrTask));
        w.World.Run((int)(GameLogic.VictoryDelay * 60) - 6);
        Assert.Equal(MyCommonEnum.GameState.GameSuccess, GameLogic.GameState);
        w.UntilVictoryScreen();
        Assert.Equal(MyCommonEnum.GameState.GameOver, GameLogic.GameState);
        Assert.Equal(1, GameLogic.VictoryCount);
        Assert.False(JoystickOn);

        int contract = w.Progress.RealCurrTask, scenes = w.Map.SceneSwitchCount;
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.OnGo);
        w.OpenedLevel(201005);
        Assert.Equal((2, 0, contract + 1), (w.Progress.CurrTask, w.Progress.CurrLevelIndex, w.Progress.RealCurrTask));
        Assert.Equal(scenes, w.Map.SceneSwitchCount);
    }

    [Fact]
    public void The_helicopter_victory_switches_the_joystick_off_at_once_and_opens_the_boss_shop()
    {
        using var w = new LevelWorld(4, 4);
        var level = w.OpenedLevel(201016);
        Assert.Equal(MyCommonEnum.LevelType.Helicopter, level.LevelType);
        w.UntilInPlay();
        GameLogic.ChangeGameState(MyCommonEnum.GameState.GameOver, false);
        Assert.Equal(MyCommonEnum.GameState.GameSuccess, GameLogic.GameState);
        Assert.False(JoystickOn);
        w.UntilVictoryScreen();
        Assert.Equal(5, EngineServices.Prefs.GetInt(CommonConst.CurrTask));
    }

    [Fact]
    public void Winning_the_last_task_wraps_to_task_11_and_saves_it()
    {
        using var w = new LevelWorld(LastTask, 4);
        w.World.RunUntil(() => w.Level != null, 1200);
        int last = default(DTTaskList).GetList().Count - 1;
        Assert.Equal(LastTask, last);
        var level = w.OpenedLevel(default(DTTaskList).GetEntityValue(last).GetLevelArray()!.Last(id => id != 0));
        Assert.Equal(MyCommonEnum.LevelType.Helicopter, level.LevelType);
        w.UntilInPlay();
        // the last hostage seated in the helicopter
        GameLogic.ChangeGameState(MyCommonEnum.GameState.GameOver, false);
        w.UntilVictoryScreen();
        int wrapped = PVEMapDataManager.WrapTaskId(last + 1, last);
        Assert.Equal(11, wrapped);
        Assert.Equal(wrapped, EngineServices.Prefs.GetInt(CommonConst.CurrTask));
        GameEntry.Event.CommonEvent.Dispatch(CommonEventId.OnGo);
        var row = default(DTTaskList).GetEntityValue(wrapped);
        w.OpenedLevel(row.GetLevelArray()!.First(id => id != 0), 3000);
        Assert.Equal((wrapped, row.SceneId), (w.Progress.CurrTask, w.Progress.CurrMapId));
    }

    [Fact]
    public void A_level_spawns_its_roster_at_its_points_with_the_tasks_stats_and_3005_counts_down_as_they_die()
    {
        using var w = new LevelWorld(10, 1);
        w.World.RunUntil(() => w.Level != null, 1200);
        var level = w.OpenedLevel(default(DTTaskList).GetEntityValue(10).GetLevelArray()!.Where(id => id != 0).ElementAt(1));
        w.UntilInPlay();
        var points = level.arrEnemySpawnPoint;
        Assert.True(points.Length >= 2, "a mid-table level has a squad");
        Assert.Equal(points.Length, level.EnemyCount);
        var muster = w.Map.CurrEnemyMuster!.Value.GetEnemyAttributeArray();
        foreach (var p in points)
        {
            var role = p._RoleCtrl!;
            Assert.Equal(p.Transform.Position.X, role.Transform.Position.X, 3);
            Assert.Equal(p.Transform.Position.Z, role.Transform.Position.Z, 3);
            Assert.Equal(RoleInfoMonster.ForEnemy((int)p.m_EnumEnemy, muster).MaxHP, role.RoleInfo!.MaxHP);
        }
        var counts = new List<int>();
        CommonEvent.OnActionHandler note = payload => counts.Add((int)payload!);
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.EnemyNumber, note);
        foreach (var p in points)
        {
            Kill(p._RoleCtrl!);
            w.World.Run(3);
        }
        GameEntry.Event.CommonEvent.RemoveEventListener(CommonEventId.EnemyNumber, note);
        Assert.Equal(string.Join(",", Enumerable.Range(0, points.Length).Reverse()), string.Join(",", counts));
        Assert.Equal(0, level.EnemyCount);
        Assert.Equal(points.Length, level.GetDieEnemySkinpPos().Count);
    }

    [Fact]
    public void The_alarm_lasts_its_duration_from_the_last_trigger_and_then_switches_itself_off()
    {
        using var w = new LevelWorld(1, 1);
        var level = w.OpenedLevel(201002);
        w.UntilInPlay();
        int duration = default(DTOrganList).GetEntityValue(GameLevel.AlarmOrganId).AlarmDuration;
        Assert.True(duration > 3);
        level.IsAlarmSound = true;
        Assert.Equal(w.Agent!.Transform.Position, level.TriggerVigilantPosition);
        w.World.Run(3 * 60);
        level.IsAlarmSound = true; // a second trigger extends it
        w.World.Run(duration * 60 - 10);
        Assert.True(level.IsAlarmSound);
        w.World.Run(20);
        Assert.False(level.IsAlarmSound);
        Assert.False(level.IsFacePlay);
    }

    [Fact]
    public void A_rescan_with_doors_routes_around_a_closed_door_and_without_doors_walks_through_it()
    {
        using var w = new LevelWorld(1, 1);
        var level = w.OpenedLevel(201002);
        var graph = level.m_AstarPath!;
        // a door across the whole lane, with a gap at the far left
        var door = new GameObject("Test Door");
        door.Layer = Layers.NameToLayer("Door");
        door.Transform.SetParent(level.Transform, false);
        door.Transform.Position = new Vector3(1f, 1f, 0f);
        door.Transform.LocalScale = new Vector3(20f, 2f, 0.4f);
        door.AddComponent<BoxCollider>();
        var from = new Vector3(0f, 0f, -5f);
        var to = new Vector3(0f, 0f, 5f);
        var path = new List<Vector3>();

        level.AnewScan(false);
        Assert.True(graph.FindPath(from, to, path));
        float through = Length(path);
        level.AnewScan(true);
        Assert.True(graph.FindPath(from, to, path));
        float around = Length(path);
        Assert.True(around > through + 4f, $"around the door {around}, through it {through}");
    }

    private static float Length(List<Vector3> path)
    {
        float sum = 0f;
        for (int i = 1; i < path.Count; i++) sum += Vector3.Distance(path[i - 1], path[i]);
        return sum;
    }

    [Fact]
    public void Starting_at_a_task_makes_it_the_contract_number_the_level_tips_show()
    {
        using var w = new LevelWorld(3, 0);
        w.World.RunUntil(() => LevelWorld.FormOpen(UIFormWindowId.UI_LevelTips), 600);
        Assert.Equal(3, w.Progress.RealCurrTask);
    }
}

/// <summary>Saved progress that names no level of its task.</summary>
public class LevelProgressRepairTests
{
    [Theory]
    [InlineData(999999, 1, 201002, 1)] // a level id without a row: the level at the saved position
    [InlineData(202001, 3, 201003, 3)] // a level of another task: the same
    [InlineData(999999, 9, 201001, 0)] // and a position past the task's end too: the task's first level
    [InlineData(-5, -3, 201001, 0)]
    public void A_saved_level_the_task_does_not_hold_resumes_at_the_saved_position_or_the_first_level(int savedLevelId, int savedIndex, int levelId, int index)
    {
        using var world = new ProcedureWorld(beforeStart: () =>
        {
            EngineServices.Prefs.SetInt(CommonConst.CurrTask, 1);
            EngineServices.Prefs.SetInt(CommonConst.CurrLevelId, savedLevelId);
            EngineServices.Prefs.SetInt(CommonConst.CurrLevelIndex, savedIndex);
        });
        world.RunUntil(() => GameEntry.Data?.PVEMapDataManager.OpenLevel is { m_LevelId: > 0 }, 3000);
        var s = GameEntry.Data.UserDataManager.ShareUserData;
        Assert.Equal((1, levelId, index), (s.CurrTask, s.CurrLevelId, s.CurrLevelIndex));
    }
}
