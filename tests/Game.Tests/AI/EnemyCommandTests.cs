using System.Numerics;
using Curvaldia;
using Engine;
using Game.Tests.Characters;
using Game.Tests.DataTables;
using Kalmir;
using Kind = Kalmir.MyCommonEnum.EnemyType;
using Move = Kalmir.MyCommonEnum.AIMoveType;

namespace Game.Tests.AI;

/// <summary>
/// The brains' commands on shipped roles over a plain floor: the sentry sweep, the fixed patrol, vigilance, the
/// gold runner's escape, hit reactions and the hostage's follow step. The brain's command runs once a frame as its
/// spawn point would run it.
/// </summary>
[Collection(TableStoresCollection.Name)]
public class EnemyCommandTests
{
    private static float Yaw(RoleCtrl role) => MathEx.Wrap360(MathEx.ToEuler(role.Transform.Rotation).Y);

    private static Transform Marker(Vector3 at, float yaw)
    {
        var go = new GameObject("Marker");
        go.Transform.Position = at;
        go.Transform.Rotation = MathEx.FromEuler(0f, yaw, 0f);
        return go.Transform;
    }

    /// <summary>Runs the brain's current command once a frame for <paramref name="frames"/> frames.</summary>
    private static void Drive(RoleWorld w, RoleMonsterAI brain, int frames, Action<int>? each = null)
    {
        for (int i = 0; i < frames; i++)
        {
            w.Run(1);
            brain._AIStateMachine();
            each?.Invoke(i);
        }
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(120f)]
    public void The_sweep_turns_between_its_bounds_and_pauses_at_each(float width)
    {
        using var w = new RoleWorld();
        var soldier = w.SpawnEnemy(Kind.Enemy_1, Vector3.Zero);
        soldier.BornPoint = Marker(Vector3.Zero, 0f);
        var brain = soldier.RoleMonsterAI!;
        brain.rotateViewRange = width;
        brain.rotateDelayTime = 2f;
        brain.InitViewBound();
        brain.CommandID = Move.ROTATE;
        soldier.Transform.Rotation = Quaternion.Identity;

        // (frame, yaw) of each frame; a pause is a run of frames without a turn
        var yaws = new List<float>();
        Drive(w, brain, 60 * 14, _ => yaws.Add(Yaw(soldier)));
        var pauses = new List<(int Frames, float Yaw)>();
        int still = 0;
        for (int i = 1; i < yaws.Count; i++)
        {
            if (MathF.Abs(yaws[i] - yaws[i - 1]) < 1e-3f) still++;
            else
            {
                if (still > 30) pauses.Add((still, yaws[i - 1]));
                still = 0;
            }
        }
        Assert.True(pauses.Count >= 2, $"pauses: {string.Join(", ", pauses)}");
        foreach (var (frames, yaw) in pauses)
        {
            // two seconds at 60 frames a second, give or take the frame the pause is checked on
            Assert.InRange(frames, 2 * 60 - 3, 2 * 60 + 3);
            float off = MathF.Abs(MathEx.Wrap360(yaw + 180f) - 180f);
            Assert.InRange(off, width / 2f - 5f, width / 2f + 0.5f);
        }
        // consecutive pauses are at opposite bounds
        float a = MathEx.Wrap360(pauses[0].Yaw + 180f) - 180f, b = MathEx.Wrap360(pauses[1].Yaw + 180f) - 180f;
        Assert.True(MathF.Sign(a) != MathF.Sign(b), $"pauses at {a} and {b}");
        Assert.Empty(w.Errors);
    }

    public static TheoryData<string, Point[], Vector3, Vector3> Patrols => new()
    {
        // shape, curve, the anchor with the 2 s wait, the path's end
        { "straight legs and a hard corner, as the level maps draw them", new[]
        {
            new Point(Vector3.Zero, true, 0f),
            new Point(new Vector3(0, 0, 4 / 3f)), new Point(new Vector3(0, 0, 8 / 3f)),
            new Point(new Vector3(0, 0, 4), true, 2f),
            new Point(new Vector3(4 / 3f, 0, 4)), new Point(new Vector3(8 / 3f, 0, 4)),
            new Point(new Vector3(4, 0, 4), true, 0f),
        }, new Vector3(0, 0, 4), new Vector3(4, 0, 4) },
        { "a rounded corner, the wait where it starts", new[]
        {
            new Point(Vector3.Zero, true, 0f),
            new Point(new Vector3(0, 0, 1)), new Point(new Vector3(0, 0, 2)),
            new Point(new Vector3(0, 0, 3), true, 2f),
            new Point(new Vector3(0, 0, 3.55f)), new Point(new Vector3(0.45f, 0, 4)),
            new Point(new Vector3(1, 0, 4), true, 0f),
            new Point(new Vector3(2, 0, 4)), new Point(new Vector3(3, 0, 4)),
            new Point(new Vector3(4, 0, 4), true, 0f),
        }, new Vector3(0, 0, 3), new Vector3(4, 0, 4) },
    };

    [Theory]
    [MemberData(nameof(Patrols))]
    public void A_patrol_first_turns_toward_its_path_then_walks_it_and_waits_at_its_anchor(string shape, Point[] curve, Vector3 waitAt, Vector3 endAt)
    {
        _ = shape;
        using var w = new RoleWorld();
        var soldier = w.SpawnEnemy(Kind.Enemy_1, Vector3.Zero);
        w.Run(5);
        Assert.NotNull(soldier.HeadBar);
        var marker = Marker(Vector3.Zero, 0f);
        var curvald = marker.GameObject.AddComponent<Curvald>();
        curvald.bezierPath = new BezierPath(curve, false, PathSpace.xz);
        var brain = soldier.RoleMonsterAI!;
        brain.curvald = curvald;
        brain.pathMoveType = EndOfPathInstruction.Stop;
        brain.CommandID = Move.FIXED_PATH;
        // spawned facing away from the path (the brain's own start facing): it turns in place first
        Assert.InRange(Yaw(soldier), 179f, 181f);
        Drive(w, brain, 30);
        Assert.True(Vector3.Distance(soldier.Transform.Position, Vector3.Zero) < 0.05f, "it turns in place before walking");

        var positions = new List<Vector3>();
        Drive(w, brain, 60 * 12, _ => positions.Add(soldier.Transform.Position));
        var end = positions[^1];
        // a stopped path holds the role at its end: it does not walk on past it
        Assert.True(Vector3.Distance(end, endAt) < 0.2f, $"it stands at the path's end, at {end}");
        // it keeps to the drawn legs (no drift toward the next leg along the one before)
        foreach (var p in positions) Assert.True(MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Z - 4f)) < 0.3f, $"off the path at {p}");
        Assert.Equal(MyCommonEnum.RoleFSMState.Idle, soldier.CurrRoleFSMState);
        // the longest stand after it started walking is at the corner and lasts the anchor's 2 s
        int best = 0, run = 0, bestEnd = 0;
        bool walked = false;
        for (int i = 1; i < positions.Count; i++)
        {
            bool moved = Vector3.Distance(positions[i], positions[i - 1]) > 1e-4f;
            walked |= moved;
            if (!walked) continue;
            if (!moved) run++;
            else run = 0;
            if (run > best && Vector3.Distance(positions[i], end) > 1f)
            {
                best = run;
                bestEnd = i;
            }
        }
        Assert.True(Vector3.Distance(positions[bestEnd], waitAt) < 0.3f, $"stood at {positions[bestEnd]}");
        Assert.InRange(best / 60f, 1.9f, 3.5f);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_reversing_patrol_turns_at_its_ends_and_walks_back_and_forth_along_its_leg()
    {
        using var w = new RoleWorld();
        var soldier = w.SpawnEnemy(Kind.Enemy_1, Vector3.Zero);
        w.Run(5);
        var marker = Marker(Vector3.Zero, 270f);
        var curvald = marker.GameObject.AddComponent<Curvald>();
        // 4 ahead of a marker facing west, as a level map's patrol leg: out to x = -4 and back, 1 s at each end
        curvald.bezierPath = new BezierPath(new[]
        {
            new Point(Vector3.Zero, true, 1f),
            new Point(new Vector3(0, 0, 4 / 3f)), new Point(new Vector3(0, 0, 8 / 3f)),
            new Point(new Vector3(0, 0, 4), true, 1f),
        }, false, PathSpace.xz);
        var brain = soldier.RoleMonsterAI!;
        brain.curvald = curvald;
        brain.pathMoveType = EndOfPathInstruction.Reverse;
        brain.CommandID = Move.FIXED_PATH;
        float minX = 0f, maxXAfterEnd = -4f;
        bool reachedEnd = false;
        Drive(w, brain, 60 * 20, _ =>
        {
            var p = soldier.Transform.Position;
            minX = MathF.Min(minX, p.X);
            if (p.X < -3.8f) reachedEnd = true;
            if (reachedEnd) maxXAfterEnd = MathF.Max(maxXAfterEnd, p.X);
            Assert.True(MathF.Abs(p.Z) < 0.1f, $"off the leg at {p}");
        });
        Assert.True(reachedEnd, "it walked out to the far end");
        Assert.True(minX > -4.3f, $"it walked on past the far end, to x = {minX}");
        Assert.True(maxXAfterEnd > -0.5f, $"it came back toward its start, to x = {maxXAfterEnd}");
    }

    [Fact]
    public void A_patrol_whose_anchors_have_no_wait_never_stands_on_the_way()
    {
        using var w = new RoleWorld();
        var soldier = w.SpawnEnemy(Kind.Enemy_1, Vector3.Zero);
        w.Run(5);
        var marker = Marker(Vector3.Zero, 180f);
        var curvald = marker.GameObject.AddComponent<Curvald>();
        // a gentle S toward -z, the way the soldier already faces
        curvald.bezierPath = new BezierPath(new[]
        {
            new Point(Vector3.Zero, true, 0f),
            new Point(new Vector3(0, 0, 2)), new Point(new Vector3(1, 0, 2)),
            new Point(new Vector3(1, 0, 4), true, 0f),
            new Point(new Vector3(1, 0, 6)), new Point(new Vector3(0, 0, 6)),
            new Point(new Vector3(0, 0, 8), true, 0f),
        }, false, PathSpace.xz);
        var brain = soldier.RoleMonsterAI!;
        brain.curvald = curvald;
        brain.pathMoveType = EndOfPathInstruction.Stop;
        brain.CommandID = Move.FIXED_PATH;
        Drive(w, brain, 20);
        var last = soldier.Transform.Position;
        int standing = 0;
        Drive(w, brain, 60 * 3, _ =>
        {
            var p = soldier.Transform.Position;
            if (Vector3.Distance(p, last) < 1e-4f) standing++;
            last = p;
        });
        Assert.True(standing < 10, $"stood {standing} frames");
        Assert.True(soldier.Transform.Position.Z < -3f, $"walked along the path, at {soldier.Transform.Position}");
    }

    public static TheoryData<string, float, float[], bool, float> Vigilance => new()
    {
        // case, distance of the noise, seconds of later noises, vigilant at first, seconds until it lapses
        { "a noise in scope lapses after 6 s", 1f, [], true, 6f },
        { "a second noise at 4 s renews it", 1f, [4f], true, 10f },
        { "a noise out of scope leaves it calm", 1000f, [], false, 0f },
    };

    [Theory]
    [MemberData(nameof(Vigilance))]
    public void Vigilance_lapses_six_seconds_after_the_last_noise(string name, float distance, float[] again, bool vigilant, float lapse)
    {
        _ = name;
        using var w = new RoleWorld();
        var soldier = w.SpawnEnemy(Kind.Enemy_1, Vector3.Zero);
        var brain = soldier.RoleMonsterAI!;
        var noise = new Vector3(distance, 0, 0);
        float start = Time.GameTime;
        Assert.Equal(vigilant, brain.CheckVigilantScope(noise));
        Assert.Equal(vigilant, brain.m_IsStartVigilant);
        Assert.Equal(vigilant ? 1 : 0, brain.m_IsStartVigilantFlag);
        if (!vigilant) return;
        float lapsedAt = -1f;
        int next = 0;
        while (Time.GameTime - start < 12f)
        {
            // the spawn point's step (no level here: the brain only keeps its clocks)
            w.Run(1);
            brain.DoAI();
            if (next < again.Length && Time.GameTime - start >= again[next])
            {
                Assert.True(brain.CheckVigilantScope(noise));
                next++;
            }
            if (lapsedAt < 0f && !brain.m_IsStartVigilant) lapsedAt = Time.GameTime - start;
        }
        Assert.InRange(lapsedAt, lapse - 0.05f, lapse + 0.05f);
        Assert.Equal(0, brain.m_IsStartVigilantFlag);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("no such runner", false)]
    public void The_gold_runner_flees_to_its_next_escape_point_after_the_event_and_ignores_a_second_one_meanwhile(string? name, bool flees)
    {
        using var w = new RoleWorld();
        var runner = w.SpawnEnemy(Kind.GoldenBoy, Vector3.Zero);
        var brain = runner.RoleMonsterAI!;
        brain.escapePointsList = new[] { Marker(new Vector3(5, 0, 0), 0f), Marker(new Vector3(5, 0, 5), 0f) };
        var bus = GameEntry.Event.CommonEvent;
        bus.Dispatch(CommonEventId.GOLD_MAN_DO_ESCAPE, new GoldmanMSG { delayTime = 1f, name = name });
        w.Run(30);
        // a second event while the first step waits changes nothing
        bus.Dispatch(CommonEventId.GOLD_MAN_DO_ESCAPE, new GoldmanMSG { delayTime = 0.2f, name = name });
        Assert.Equal(-1, brain.currentEscapePosIndex);
        w.Run(40);
        Assert.Equal(flees ? 0 : -1, brain.currentEscapePosIndex);
        Assert.Equal(flees, brain.CommandID == Move.GOLD_MAN_ESCAPE);
        w.Run(60);
        Assert.Equal(flees ? 0 : -1, brain.currentEscapePosIndex);
        if (!flees) return;
        brain._AIStateMachine();
        Assert.Equal(6001, brain.LogicState);
        // once the step is over the next event sends it on
        bus.Dispatch(CommonEventId.GOLD_MAN_DO_ESCAPE, new GoldmanMSG { delayTime = 0f });
        w.Run(2);
        Assert.Equal(1, brain.currentEscapePosIndex);
        brain.UnBindEvent();
    }

    public static TheoryData<Kind, Move, bool, bool> Hits => new()
    {
        // kind, command after the hit, staggers (soldier injury), takes the boss reaction (bar event)
        { Kind.Enemy_1, Move.TURN_TO_PLAYER, false, false },
        { Kind.Enemy_2, Move.TURN_TO_PLAYER, true, false },
        { Kind.Boss_1, Move.ROTATE, false, true },
        { Kind.Hostage_DoctorMan, Move.TURN_TO_PLAYER, false, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_brings_the_reaction_of_the_role_kind_and_only_bosses_report_to_the_boss_bar(Kind kind, Move command, bool staggers, bool boss)
    {
        using var w = new RoleWorld();
        w.SpawnAgent(new Vector3(0, 0, -3));
        var role = w.SpawnEnemy(kind, Vector3.Zero);
        var brain = role.RoleMonsterAI!;
        var bars = new List<object?>();
        CommonEvent.OnActionHandler listen = bars.Add;
        GameEntry.Event.CommonEvent.AddEventListener(CommonEventId.BoosHpLoss, listen);
        role.ToHurt(1);
        w.Run(2);
        GameEntry.Event.CommonEvent.RemoveEventListener(CommonEventId.BoosHpLoss, listen);
        Assert.Equal(boss, bars.Count == 1);
        Assert.Equal(boss, brain.IsBossInjury);
        Assert.Equal(staggers, brain.IsEnemyInjury);
        Assert.Equal(staggers || boss, role.CurrRoleFSMState == MyCommonEnum.RoleFSMState.Injury);
        if (!boss) Assert.Equal(command, brain.CommandID);
        if (boss) Assert.Equal((float)role.RoleInfo!.CurrHP / role.RoleInfo.MaxHP, (float)bars[0]!);
    }

    [Fact]
    public void A_freed_hostage_walks_its_leaders_footsteps_about_one_gap_behind_and_stands_when_the_leader_stands()
    {
        using var w = new RoleWorld();
        var agent = w.SpawnAgent(Vector3.Zero);
        var hostage = w.SpawnEnemy(Kind.Hostage_DoctorMan, new Vector3(0, 0, -1));
        var follow = hostage.HostageFollowMovement!;
        hostage.Hostage!.IsRescued = true;
        hostage.Hostage.IsSuspendMove = false;
        follow.TargetTF = agent.Transform;
        hostage.ChangeState(MyCommonEnum.RoleFSMState.Idle);

        // the agent runs 6 along +x then 4 along +z, at its record's speed, as its own run would carry it
        float speed = w.PlayerRecord.MoveSpeed + w.PlayerRecord.AddSpeed;
        agent.ChangeState(MyCommonEnum.RoleFSMState.Run);
        var leg = new[] { new Vector3(6, 0, 0), new Vector3(6, 0, 4) };
        float farthestOff = 0f;
        foreach (var goal in leg)
        {
            while (Vector3.Distance(agent.Transform.Position, goal) > 1e-3f)
            {
                agent.Transform.Position = MathEx.MoveTowards(agent.Transform.Position, goal, speed / 60f);
                w.Run(1);
                var h = hostage.Transform.Position;
                // it keeps to the leader's track; footsteps 0.6 apart, each reached within 0.6, cut the corner a little
                float off = MathF.Min(ToSegment(h, new Vector3(0, 0, 0), new Vector3(6, 0, 0)), ToSegment(h, new Vector3(6, 0, 0), new Vector3(6, 0, 4)));
                // (its first steps cut across from where it stood to the leader's second footstep)
                if (h.X > 1f) farthestOff = MathF.Max(farthestOff, off);
            }
        }
        agent.ChangeState(MyCommonEnum.RoleFSMState.Idle);
        w.Run(120);
        Assert.True(farthestOff < follow.RecordGap, $"left the leader's track by {farthestOff}");
        // it stands once one footstep is left: that footstep lies within a gap of the leader, the hostage within two
        // gaps of it (it was in reach of the footstep before, one gap further back)
        Assert.True(follow.PosList.Count <= follow.StopCount, $"{follow.PosList.Count} footsteps left");
        Assert.True(Vector3.Distance(follow.PosList[0], agent.Transform.Position) <= follow.RecordGap);
        Assert.InRange(Vector3.Distance(hostage.Transform.Position, follow.PosList[0]), follow.RecordGap, 2f * follow.RecordGap + 0.1f);
        var stood = hostage.Transform.Position;
        w.Run(60);
        Assert.Equal(stood, hostage.Transform.Position);
        Assert.Equal(MyCommonEnum.RoleFSMState.Idle, hostage.CurrRoleFSMState);
        Assert.Empty(w.Errors);
    }

    private static float ToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + t * ab);
    }
}
