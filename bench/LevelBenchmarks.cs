using System.Diagnostics;
using Engine;
using Kalmir;

namespace Bench;

/// <summary>
/// The level road on the shipped content, timed: opening a level (despawn of the old one, spawn, roster, graph scan,
/// until every character stands at its point), switching task in the same scene, and the per-frame work of an open
/// level's own components (level services, both elevators, the spawn points) without the characters.
/// `dotnet run -c Release --project bench -- timed levels`.
/// </summary>
public static class LevelBenchmarks
{
    public static int Timed()
    {
        return LevelWorld.Run("levels", (1, 1), () =>
        {
            var map = () => GameEntry.Data.PVEMapDataManager;
            Run(() => map().OpenLevel is { m_LevelId: 201002 } l && Spawned(l) && GameLogic.GameState == MyCommonEnum.GameState.InTheGame, true);

            // warm: one rebuild of the same level first (templates and roles are pooled from then on)
            Rebuild(map());
            var opens = new List<double>();
            for (int i = 0; i < 10; i++) opens.Add(Rebuild(map()));
            opens.Sort();
            Console.WriteLine($"open a level (201002: despawn, spawn, roster of {map().OpenLevel!.arrEnemySpawnPoint.Length}, graph scan): median {opens[5]:0.00} ms, worst {opens[^1]:0.00} ms");

            var switches = new List<double>();
            for (int i = 0; i < 6; i++)
            {
                int task = i % 2 == 0 ? 2 : 3;
                int first = map().TaskGetNextLevel(-1, true, task);
                var sw = Stopwatch.StartNew();
                GameEntry.Data.UserDataManager.Init(true);
                map().SwitchTask(task, null);
                Run(() => map().OpenLevel is { } l && l.m_LevelId == first && Spawned(l), false);
                sw.Stop();
                if (i > 0) switches.Add(sw.Elapsed.TotalMilliseconds);
            }
            switches.Sort();
            Console.WriteLine($"switch task in the same scene (to its first level, roster spawned): median {switches[switches.Count / 2]:0.00} ms, worst {switches[^1]:0.00} ms");

            // a late task's level: partitions, wall blocks and a squad
            GameEntry.Data.UserDataManager.Init(true);
            int late = map().TaskGetNextLevel(-1, true, 22);
            map().SwitchTask(22, null);
            Run(() => map().OpenLevel is { } l && l.m_LevelId == late && Spawned(l), false);
            Rebuild(map());
            var walled = new List<double>();
            for (int i = 0; i < 10; i++) walled.Add(Rebuild(map()));
            walled.Sort();
            var lateLevel = map().OpenLevel!;
            int boxes = lateLevel.Transform.Find("Walls")?.ChildCount ?? 0;
            Console.WriteLine($"open a walled level ({late}: {boxes} wall boxes, roster of {lateLevel.arrEnemySpawnPoint.Length}, graph scan): median {walled[5]:0.00} ms, worst {walled[^1]:0.00} ms");

            var level = map().OpenLevel!;
            var parts = new List<IUpdateComponent> { level };
            if (level.LevelStart != null) parts.Add(level.LevelStart);
            if (level.LevelEnd != null) parts.Add(level.LevelEnd);
            foreach (var p in level.arrEnemySpawnPoint) parts.Add(p);
            foreach (var p in level.arrHostageSpawnPoint) parts.Add(p);
            level.IsAlarmSound = true;
            var (us, bytes) = LevelWorld.Loop(parts, static p => Step(p), 2000, 20000);
            Console.WriteLine($"a frame of an open level's own components ({parts.Count}, alarm on): {us:0.000} us, {bytes:0.##} B allocated");
            return 0;
        });
    }

    private static void Step(List<IUpdateComponent> parts)
    {
        for (int i = 0; i < parts.Count; i++) parts[i].OnUpdate();
    }

    /// <summary>Rebuilds the open level in place (the revive road without its curtain) and times it until its roster stands.</summary>
    private static double Rebuild(PVEMapDataManager map)
    {
        var old = map.OpenLevel;
        var sw = Stopwatch.StartNew();
        map.SwitchGameLevel(null, true);
        Run(() => map.OpenLevel is { } l && !ReferenceEquals(l, old) && l.m_LevelId > 0 && Spawned(l), false);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static bool Spawned(GameLevel level)
    {
        foreach (var p in level.arrEnemySpawnPoint) if (!p._RoleCtrl.IsAlive()) return false;
        foreach (var p in level.arrHostageSpawnPoint) if (!p._RoleCtrl.IsAlive()) return false;
        return true;
    }

    private static void Run(Func<bool> until, bool pace) => LevelWorld.RunUntil(until, "the level bench did not reach its state", pace);
}
