using System.Numerics;
using Engine;
using Game.Tests.Levels;
using Kalmir;
using Kalmir.DataTable;

namespace Game.Tests.AI;

/// <summary>The brains and sight cones in shipped levels: what a guard sees, a corpse's alarm, and a boss's hits.</summary>
public class EnemyLevelTests
{
    private static Color ConeColour(RoleCtrl role)
    {
        var sector = role.Sector!.GameObject.GetComponent<Sector>()!;
        Assert.True(sector.block.TryGetColor(sector._BaseColor, out var c), "the cone has a colour");
        return c;
    }

    /// <summary>Holds the agent <paramref name="ahead"/> in front of the guard (and the guard's eye) for some frames.</summary>
    private static void HoldInFront(LevelWorld w, RoleCtrl guard, RoleCtrl agent, float ahead, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            agent.SetPostion(guard.Transform.Position + guard.Transform.Forward * ahead);
            Physics.SyncTransforms();
            w.World.Run(1);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_guard_sees_the_agent_in_its_cone_locks_it_and_turns_red_but_not_the_disguised_agent(bool disguised)
    {
        using var w = new LevelWorld(1, 0);
        var level = w.OpenedLevel(201001);
        w.TapToStartAndContinue();
        var guard = level.arrEnemySpawnPoint[1]._RoleCtrl!;
        var brain = guard.RoleMonsterAI!;
        var agent = w.Agent!;
        Assert.True(guard.Sector!.GameObject.ActiveSelf, "the guard's cone shows");
        Assert.Equal(Color.White, ConeColour(guard) with { A = 1f });
        agent.IsShowCactus = disguised;
        HoldInFront(w, guard, agent, 3f, 20);

        var record = (RoleInfoMonster)guard.RoleInfo!;
        // the rays reach the agent either way; the disguise keeps it from being locked
        Assert.True(record.IsLookPlayer);
        Assert.Equal(!disguised, guard.LockEnemy == agent);
        Assert.Equal(!disguised, brain.CommandID == MyCommonEnum.AIMoveType.ATTACK);
        Assert.Equal(!disguised, brain.m_IsStartVigilant);
        Assert.Equal(!disguised, level.IsLockPlayer);
        var detect = guard.GetComponent<SectorDetect>()!;
        Assert.Equal(disguised ? detect.White : detect.Red, ConeColour(guard));
    }

    [Fact]
    public void A_guard_behind_a_wall_does_not_see_the_agent()
    {
        using var w = new LevelWorld(1, 0);
        var level = w.OpenedLevel(201001);
        w.TapToStartAndContinue();
        var guard = level.arrEnemySpawnPoint[1]._RoleCtrl!;
        var agent = w.Agent!;
        var wall = new GameObject("Wall") { Layer = Layers.NameToLayer(CommonConst.Wall) };
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.2f);
        for (int i = 0; i < 20; i++)
        {
            var f = guard.Transform.Forward;
            wall.Transform.Position = guard.Transform.Position + f * 1.5f + new Vector3(0, 1f, 0);
            wall.Transform.Rotation = MathEx.LookRotation(f);
            agent.SetPostion(guard.Transform.Position + f * 3f);
            Physics.SyncTransforms();
            w.World.Run(1);
        }
        Assert.False(((RoleInfoMonster)guard.RoleInfo!).IsLookPlayer);
        Assert.Null(guard.LockEnemy);
    }

    [Fact]
    public void A_corpse_in_a_guards_cone_sounds_the_alarm_at_the_corpse_once_for_that_guard()
    {
        using var w = new LevelWorld(1, 0);
        var level = w.OpenedLevel(201001);
        w.TapToStartAndContinue();
        var victim = level.arrEnemySpawnPoint[0]._RoleCtrl!;
        var guard = level.arrEnemySpawnPoint[1]._RoleCtrl!;
        var agent = w.Agent!;
        victim.ToHurt(1_000_000);
        w.World.RunUntil(() => victim.RoleInfo!.IsDie, 30);
        w.World.Run(2);
        // the body held down on the floor where it fell (the death push would throw it about; its bones stay
        // hittable until the ragdoll settles)
        victim.AllBonesRigidbodyKinematic(true);
        var body = victim.m_CurrSkinTransform!;
        var pelvisAt = victim._Bip001Pelvis!.Position;
        body.Position += new Vector3(-6f, 0.15f, -2f) - pelvisAt;
        Physics.SyncTransforms();
        w.World.Run(1);
        Assert.InRange(victim._Bip001Pelvis!.Position.Y, 0f, 0.3f);
        Assert.False(level.IsAlarmSound);
        var pelvis = victim._Bip001Pelvis!.Position;
        var flat = new Vector3(pelvis.X, 0f, pelvis.Z);
        // the guard 3 before the body, facing it; the agent behind the guard, out of its sight
        bool alarm = false;
        for (int i = 0; i < 30 && !alarm; i++)
        {
            var away = Vector3.Normalize(new Vector3(1f, 0f, 0.2f));
            guard.SetPostion(flat + away * 3f);
            guard.Transform.Rotation = MathEx.LookRotation(-away);
            agent.SetPostion(flat + away * 7f);
            Physics.SyncTransforms();
            w.World.Run(1);
            alarm = level.IsAlarmSound;
        }
        Assert.True(alarm, "the alarm sounds");
        Assert.True(Vector3.Distance(level.TriggerVigilantPosition, victim._Bip001Pelvis!.Position) < 0.5f);
        var detect = guard.GetComponent<SectorDetect>()!;
        Assert.Contains(victim, detect.m_ListFindDieEnemyRoleCtrl!);

        // the same guard never reports the same body again
        level.IsAlarmSound = false;
        for (int i = 0; i < 20; i++)
        {
            guard.Transform.Rotation = MathEx.LookRotation(flat - guard.Transform.Position);
            w.World.Run(1);
        }
        Assert.False(level.IsAlarmSound);
    }

    [Theory]
    [InlineData(500)] // four move points: five shares of 100
    [InlineData(503)] // uneven: the last hit takes the 103 left
    [InlineData(7)]   // shares of 1, the last one takes 3
    public void A_boss_falls_after_one_hit_per_move_point_plus_one_and_ignores_hits_while_it_moves(int maxHp)
    {
        using var w = new LevelWorld(1, 4);
        var level = w.OpenedLevel(201004);
        // the bar's form loads off the main thread: wait while it is loading
        UIManager ui = GameEntry.UI.UIManager;
        w.World.RunUntil(() => ui.IsExists(UIFormWindowId.UI_BossHp) || !ui.IsLoading(UIFormWindowId.UI_BossHp), 600);
        Assert.True(ui.IsExists(UIFormWindowId.UI_BossHp), "the boss bar opens with the boss level");
        w.AfterBossLook();
        var boss = level.arrEnemySpawnPoint.Single(p => p.IsBoss)._RoleCtrl!;
        var brain = boss.RoleMonsterAI!;
        var record = (RoleInfoMonster)boss.RoleInfo!;
        record.MaxHP = maxHp;
        record.CurrHP = maxHp;
        record.CurrShield = 0;
        int points = level.BossMovePointCount();
        Assert.Equal(4, points);
        // the agent near enough for the boss to think, out of its reach
        w.Agent!.SetPostion(new Vector3(0f, 0f, -6f));

        int hits = 0;
        while (!record.IsDie && hits < 10)
        {
            boss.ToHurt(1);
            hits++;
            w.World.Run(2);
            if (record.IsDie) break;
            int hp = record.CurrHP;
            Assert.True(record.IsLock && brain.IsBossInjury, "a hit staggers the boss and locks it");
            boss.ToHurt(1);
            w.World.Run(2);
            Assert.Equal(hp, record.CurrHP);
            w.World.RunUntil(() => brain.IsBossMove, 300);
            boss.ToHurt(1);
            w.World.Run(2);
            Assert.Equal(hp, record.CurrHP);
            // on its way for at most the move's time limit
            w.World.RunUntil(() => !record.IsLock, (int)(brain.BossMoveTimeInterval * 60) + 60);
            Assert.False(record.IsLock);
            Assert.Equal(hits - 1, brain.m_BossMovePointIndex);
        }
        Assert.True(record.IsDie);
        Assert.Equal(points + 1, hits);
        Assert.Equal(MyCommonEnum.GameState.GameSuccess, GameLogic.GameState);
    }

    [Theory]
    [InlineData(false, MyCommonEnum.AIMoveType.BACK_TO_BORN_POS)] // calm: a wandering soldier is sent back
    [InlineData(true, MyCommonEnum.AIMoveType.RANDOM_MOVE)]       // the alarm keeps it wandering, whatever the count
    public void A_wandering_soldier_goes_home_when_calm_and_keeps_wandering_while_the_alarm_lasts(bool alarm, MyCommonEnum.AIMoveType next)
    {
        using var w = new LevelWorld(1, 0);
        var level = w.OpenedLevel(201001);
        w.TapToStartAndContinue();
        var guard = level.arrEnemySpawnPoint[0]._RoleCtrl!;
        var brain = guard.RoleMonsterAI!;
        level.IsAlarmSound = alarm;
        // all its legs run: the leg's end decides
        brain._stateCommand = new RoleMonsterAI.StateCommand(MyCommonEnum.AIMoveType.RANDOM_MOVE, 11, 3, 3);
        brain.MoveEnd();
        Assert.Equal(next, brain.CommandID);
        Assert.Equal(alarm ? 10 : 100, brain.LogicState);
        // a soldier on its idle command in calm keeps it
        if (alarm) return;
        brain._stateCommand = new RoleMonsterAI.StateCommand(brain.InitAIMoveType, 0, 0, 0);
        w.World.Run(3);
        Assert.Equal(brain.InitAIMoveType, brain.CommandID);
    }

    [Fact]
    public void A_staggering_soldier_raises_the_alarm_when_its_stagger_ends_and_seeks_the_agent()
    {
        using var w = new LevelWorld(3, 1);
        var level = w.OpenedLevel(201010);
        w.UntilInPlay();
        var guard = level.arrEnemySpawnPoint.First(p => p.m_EnumEnemy == MyCommonEnum.EnemyType.Enemy_2)._RoleCtrl!;
        var brain = guard.RoleMonsterAI!;
        guard.ToHurt(1);
        w.World.RunUntil(() => brain.IsEnemyInjury, 10);
        Assert.False(level.IsAlarmSound);
        w.World.RunUntil(() => !brain.IsEnemyInjury, 300);
        Assert.True(level.IsAlarmSound);
        Assert.True(level._IsFacePlay);
        Assert.Equal(MyCommonEnum.AIMoveType.SEEK_FOR_PLAYER, brain.CommandID);
        // the hit record's lock lifts 0.4 s later
        Assert.True(guard.RoleInfo!.IsLock);
        w.World.Run(30);
        Assert.False(guard.RoleInfo!.IsLock);
    }

    [Fact]
    public void A_freed_hostage_joins_the_chain_behind_the_agent_and_follows_it_through_the_level()
    {
        using var w = new LevelWorld(8, 0);
        var (hostage, agent) = FreedHostage(w);
        Assert.Same(agent.Transform, hostage.HostageFollowMovement!.TargetTF);

        // the agent runs 3 to the side of the hostage and back past it, as its run would carry it
        var start = hostage.Transform.Position;
        var record = RoleCtrl.CurrentPlayerRecord!;
        float speed = record.MoveSpeed + record.AddSpeed;
        agent.SetPostion(start + new Vector3(0.5f, 0f, 0f));
        agent.ChangeState(MyCommonEnum.RoleFSMState.Run);
        var goal = start + new Vector3(3.5f, 0f, 0f);
        while (Vector3.Distance(agent.Transform.Position, goal) > 1e-3f)
        {
            agent.SetPostion(MathEx.MoveTowards(agent.Transform.Position, goal, speed / 60f));
            w.World.Run(1);
        }
        agent.ChangeState(MyCommonEnum.RoleFSMState.Idle);
        w.World.Run(90);
        var at = hostage.Transform.Position;
        Assert.True(at.X - start.X > 1.5f, $"the hostage followed, from {start} to {at}");
        Assert.True(Vector3.Distance(at, agent.Transform.Position) < 3f * hostage.HostageFollowMovement.RecordGap);
        Assert.Equal(MyCommonEnum.RoleFSMState.Idle, hostage.CurrRoleFSMState);
    }

    [Fact]
    public void A_follower_steps_back_from_an_agent_walking_into_it_so_the_chain_cannot_close_the_agent_in()
    {
        using var w = new LevelWorld(8, 0);
        var (hostage, agent) = FreedHostage(w);
        w.World.Run(10);

        // the agent stands just west of the waiting follower and walks east into it for a second
        var start = hostage.Transform.Position;
        agent.SetPostion(start - new Vector3(0.75f, 0f, 0f));
        w.World.Run(1);
        var from = agent.Transform.Position;
        var record = RoleCtrl.CurrentPlayerRecord!;
        float step = (record.MoveSpeed + record.AddSpeed) / 60f;
        float touch = agent.GetRoleRadius() + hostage.GetRoleRadius();
        float closest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            agent.CharacterController!.Move(new Vector3(step, 0f, 0f));
            w.World.Run(1);
            closest = Math.Min(closest, Vector3.Distance(Flat(agent.Transform.Position), Flat(hostage.Transform.Position)));
        }
        var moved = agent.Transform.Position.X - from.X;
        Assert.True(moved > 1.5f, $"the agent walked {moved:0.00} m into its follower");
        Assert.True(hostage.Transform.Position.X > start.X + 1f, $"the follower stood its ground at {hostage.Transform.Position}, from {start}");
        Assert.True(closest > touch - 0.05f, $"the follower came within {closest:0.00} m of the agent (touching at {touch:0.00})");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Level 202013 in play with its hostage freed as its cage frees it, following the agent.</summary>
    private static (RoleCtrl Hostage, RoleCtrl Agent) FreedHostage(LevelWorld w)
    {
        var level = w.OpenedLevel(202013);
        w.TapToStartAndContinue();
        var hostage = level.arrHostageSpawnPoint[0]._RoleCtrl!;
        hostage.Hostage!.IsRescued = true;
        hostage.Hostage.IsSuspendMove = false;
        GameEntry.Data.RoleDataManager.AddHostage(hostage);
        return (hostage, w.Agent!);
    }
}
