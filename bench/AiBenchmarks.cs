using System.Diagnostics;
using System.Numerics;
using Curvaldia;
using Engine;
using Kalmir;

namespace Bench;

/// <summary>
/// `-- timed ai`: level 201002 of the shipped content in play, its two soldiers joined by 18 more from spawn points
/// made in the level (20 brains: sweeping sentries and patrols on looping paths), the agent walking a circle among
/// them so they see it, lock, attack, seek, wander and return. Measured per frame: the soldiers' own step (each spawn
/// point's brain step and each sight's player and corpse tests, cones included), and the bytes the whole frame
/// allocates; the path agents walk them in the frame as in play.
/// </summary>
public static class AiBenchmarks
{
    private const int Soldiers = 20;
    private const int Frames = 6000;
    private static int s_AllocatingBrainSteps, s_AllocatingSightSteps;

    public static int Timed()
    {
        return LevelWorld.Run("ai", (1, 1), () =>
        {
            var map = GameEntry.Data.PVEMapDataManager;
            Run(() => map.OpenLevel is { m_LevelId: 201002 } l && Spawned(l.arrEnemySpawnPoint) && GameLogic.GameState == MyCommonEnum.GameState.InTheGame);
            var level = map.OpenLevel!;
            var agent = GameEntry.Data.UserDataManager.CurrRoleCtrl!;
            agent.RoleInfo!.MaxHP = agent.RoleInfo.CurrHP = 1_000_000_000;

            var points = new List<EnemySpawnPoint>(level.arrEnemySpawnPoint);
            for (int i = points.Count; i < Soldiers; i++)
            {
                var go = new GameObject("Bench soldier " + i);
                go.Transform.SetParent(level.Transform, false);
                float a = i * 137.5f;
                go.Transform.Position = new Vector3(MathF.Sin(a * MathEx.Deg2Rad) * (3f + i % 4 * 1.5f), 0f, MathF.Cos(a * MathEx.Deg2Rad) * (2f + i % 3 * 1.5f));
                go.Transform.Rotation = MathEx.FromEuler(0f, a, 0f);
                var point = go.AddComponent<EnemySpawnPoint>();
                point.m_EnumEnemy = MyCommonEnum.EnemyType.Enemy_1 + i % 4;
                point.rotateViewRange = 90f;
                if (i % 2 == 0)
                {
                    point.AIMoveType = MyCommonEnum.AIMoveType.FIXED_PATH;
                    point.pathMoveType = EndOfPathInstruction.Loop;
                    var path = go.AddComponent<Curvald>();
                    path.bezierPath = new BezierPath(new[]
                    {
                        new Point(Vector3.Zero, true, 1f), new Point(new Vector3(1.1f, 0, 0)), new Point(new Vector3(2, 0, 0.9f)),
                        new Point(new Vector3(2, 0, 2), true, 1f), new Point(new Vector3(2, 0, 3.1f)), new Point(new Vector3(0.9f, 0, 4)),
                        new Point(new Vector3(0, 0, 4), true, 1f), new Point(new Vector3(-1.1f, 0, 4)), new Point(new Vector3(-2, 0, 3.1f)),
                        new Point(new Vector3(-2, 0, 2), true, 1f), new Point(new Vector3(-2, 0, 0.9f)), new Point(new Vector3(-1.1f, 0, 0)),
                    }, true, PathSpace.xz);
                    point.curvald = path;
                }
                point.SpawnEnemy(i);
                points.Add(point);
            }
            Run(() => Spawned(points));
            // the level's play start warmed the pools for its own two soldiers; the bench's roster is larger
            PoolWarmer.WarmForPlay();
            var sights = new SectorDetect[Soldiers];
            for (int i = 0; i < Soldiers; i++)
            {
                // the spawn points and sights are stepped here, timed, instead of from the entry's lists and the frame
                GameEntry.RemoveUpdateComponent(points[i]);
                sights[i] = points[i]._RoleCtrl!.GetComponent<SectorDetect>()!;
                sights[i].Enabled = false;
            }

            var clock = new Stopwatch();
            var perFrame = new double[Frames];
            long frameBytes = 0, stepBytes = 0;
            int seen = 0, moving = 0;
            for (int f = 0; f < Frames + 600; f++)
            {
                float t = f / 60f;
                agent.SetPostion(new Vector3(MathF.Cos(t * 0.4f) * 5f, 0f, MathF.Sin(t * 0.4f) * 4f));
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                FrameDriver.RunFrame(1.0 / 60.0);
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                for (int i = 0; i < Soldiers; i++)
                {
                    long x0 = GC.GetAllocatedBytesForCurrentThread();
                    points[i].OnUpdate();
                    long x1 = GC.GetAllocatedBytesForCurrentThread();
                    sights[i].Step();
                    long x2 = GC.GetAllocatedBytesForCurrentThread();
                    if (f < 600) continue;
                    // a step that allocates is counted; in play the only ones are sound starts (gunshots, the doubt sound)
                    if (x1 > x0) s_AllocatingBrainSteps++;
                    if (x2 > x1) s_AllocatingSightSteps++;
                }
                clock.Stop();
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                if (f < 600) continue; // warm-up: first paths, clips and sightings
                perFrame[f - 600] = clock.Elapsed.TotalMilliseconds;
                frameBytes += b1 - b0;
                stepBytes += b2 - b1;
                for (int i = 0; i < Soldiers; i++)
                {
                    var r = points[i]._RoleCtrl!;
                    if (r.RoleInfo is RoleInfoMonster { IsLookPlayer: true }) seen++;
                    if (r.m_IsInMove || points[i].RoleMonsterAI!.CommandID == MyCommonEnum.AIMoveType.FIXED_PATH) moving++;
                }
            }
            long s0 = GC.GetAllocatedBytesForCurrentThread();
            GameEntry.Audio.PlayAudio(GameLevel.DoubtAudioId);
            long soundBytes = GC.GetAllocatedBytesForCurrentThread() - s0;
            Array.Sort(perFrame);
            Console.WriteLine($"{Soldiers} soldiers deciding and looking (cones included): median {perFrame[Frames / 2]:0.0000} ms, " +
                $"95th percentile {perFrame[Frames * 95 / 100]:0.0000} ms per frame; {(double)stepBytes / Frames:0.##} B allocated per frame by their steps, " +
                $"{(double)frameBytes / Frames:0.##} B by the rest of the frame (their shots and effects, path agents, animation, physics)");
            Console.WriteLine($"steps that allocated: {s_AllocatingBrainSteps} brain steps (attacks starting their sound), {s_AllocatingSightSteps} sight steps (vigilance calls playing the doubt sound) of {Frames * Soldiers} each; one sound start allocates {soundBytes} B");
            Console.WriteLine($"per frame on average: {(double)seen / Frames:0.0} soldiers seeing the agent, {(double)moving / Frames:0.0} walking or patrolling");
            return 0;
        });
    }

    private static bool Spawned(IReadOnlyList<EnemySpawnPoint> points)
    {
        foreach (var p in points) if (!p._RoleCtrl.IsAlive() || !p._RoleCtrl!.m_IsInitComplete) return false;
        return true;
    }

    private static void Run(Func<bool> until) => LevelWorld.RunUntil(until, "the ai bench did not reach its state");
}
