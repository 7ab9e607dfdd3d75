using System.Diagnostics;
using Engine;
using Kalmir;

namespace Bench;

/// <summary>
/// The busiest level of the content in play, headless: the scripted player plays it through the real input while
/// each host frame (the whole frame: input, physics, characters, AI, weapons, level objects, UI) is timed (the agent
/// kept alive, so the window is the fight and its kills), after a
/// warm-up; median, 99th percentile and bytes allocated per frame. Then the soak: `timed soak [MINUTES]` runs the
/// scripted player past the wrap (default 30 minutes of game time) and prints its memory and pool figures.
/// `dotnet run -c Release --project bench -- timed busiest [TASK:LEVEL]`.
/// </summary>
public static class BusiestLevelBenchmarks
{
    /// <summary>Level_3_26 (task 23, second level): the most spawn points and level objects of the shipped maps.</summary>
    public static (int Task, int Level) Busiest = (23, 1);

    public const int WarmFrames = 300, Frames = 1800;

    public static int Timed(string[] args)
    {
        var at = Busiest;
        if (args.Length > 2)
        {
            var parts = args[2].Split(':');
            at = (int.Parse(parts[0]), parts.Length > 1 ? int.Parse(parts[1]) : 0);
        }
        string data = Path.Combine(Path.GetTempPath(), "busiest-bench-" + Environment.ProcessId);
        try
        {
            // one seed, so every run plays the same fight
            EngineRandom.SetSeed(1);
            BackgroundWork.Lockstep = true;
            ProcedureWorldMap.PlayOverride = at;
            if (EngineServices.IsStarted) EngineServices.Stop();
            using var host = new HeadlessHost();
            EngineServices.Start(data, StartupScene.PackagedFolder);
            StartupScene.Load();
            var player = AutoPlayer.Create(host.Script);
            int guard = 0;
            while (!(GameEntry.Data?.PVEMapDataManager.OpenLevel is { m_LevelId: > 0 } && GameLogic.GameState == MyCommonEnum.GameState.InTheGame) && guard++ < 20000)
            {
                HostRunner.RunOne(host);
                if (guard % 20 == 0) Thread.Sleep(1);
            }
            var level = GameEntry.Data!.PVEMapDataManager.OpenLevel!;
            int levelId = level.m_LevelId;
            // the agent does not die, so the whole window is the level's fight (the scripted player charges guards)
            if (GameEntry.Data.UserDataManager.CurrRoleCtrl?.RoleInfo is { } agent) agent.MaxHP = agent.CurrHP = 1_000_000_000;
            for (int i = 0; i < WarmFrames; i++) HostRunner.RunOne(host);
            var times = new double[Frames];
            var cpu = new double[Frames];
            int played = 0;
            var frameBytes = new long[Frames];
            // BENCH_PROFILE=1: where the time and the bytes go, per frame phase and per behaviour type
            bool profile = Environment.GetEnvironmentVariable("BENCH_PROFILE") == "1";
            FrameProfile.Clear();
            FrameProfile.On = profile;
            const int phases = (int)FrameProfile.Phase.Count;
            var phaseFrames = new long[phases, profile ? Frames : 0];
            var phaseSeen = new long[phases];
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            int gc0 = GC.CollectionCount(0);
            for (; played < Frames; played++)
            {
                if (GameEntry.Data.PVEMapDataManager.OpenLevel is not { } open || open.m_LevelId != levelId || GameLogic.GameState != MyCommonEnum.GameState.InTheGame) break;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                double c0 = ThreadClock.Milliseconds();
                long t0 = Stopwatch.GetTimestamp();
                TimedFrame(host);
                times[played] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                cpu[played] = ThreadClock.Milliseconds() - c0;
                frameBytes[played] = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (profile)
                {
                    for (int p = 0; p < phases; p++) phaseFrames[p, played] = FrameProfile.PhaseTicks[p] - phaseSeen[p];
                    Array.Copy(FrameProfile.PhaseTicks, phaseSeen, phases);
                }
            }
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            FrameProfile.On = false;
            if (profile) PrintProfile(played, frameBytes, phaseFrames);
            int gcs = GC.CollectionCount(0) - gc0;
            Array.Sort(times, 0, played);
            Array.Sort(cpu, 0, played);
            double median = played > 0 ? times[played / 2] : 0, p99 = played > 0 ? times[Math.Min(played - 1, played * 99 / 100)] : 0;
            Console.WriteLine($"busiest level {levelId} in play ({level.arrEnemySpawnPoint.Length} guards, {level.EnemyCount} standing at the end): {played} frames, median {median:0.000} ms, p99 {p99:0.000} ms, worst {(played > 0 ? times[played - 1] : 0):0.000} ms, {(played > 0 ? (double)alloc / played : 0):0.##} B/frame, {gcs} gen-0 collections; thread CPU time median {(played > 0 ? cpu[played / 2] : 0):0.000} ms");
            return 0;
        }
        finally
        {
            ProcedureWorldMap.PlayOverride = null;
            BackgroundWork.Reset();
            FrameDriver.ResetWorld();
            GameEntry.ResetStatics();
            if (EngineServices.IsStarted) EngineServices.Stop();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    // its own frame on the stack, so a sampling profiler tells the timed frames from the load and the warm-up
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void TimedFrame(IHost host) => HostRunner.RunOne(host);

    private static void PrintProfile(int played, long[] frameBytes, long[,] phaseFrames)
    {
        if (played == 0) return;
        double perMs = Stopwatch.Frequency / 1000.0;
        var one = new long[played];
        for (int p = 0; p < (int)FrameProfile.Phase.Count; p++)
        {
            for (int i = 0; i < played; i++) one[i] = phaseFrames[p, i];
            Array.Sort(one);
            Console.WriteLine($"  {(FrameProfile.Phase)p,-17} mean {FrameProfile.PhaseTicks[p] / perMs / played,7:0.0000} median {one[played / 2] / perMs,7:0.0000} ms/frame {(double)FrameProfile.PhaseBytes[p] / played,9:0.##} B/frame");
        }
        var types = new List<KeyValuePair<(Type Type, string List), long>>(FrameProfile.TypeTicks);
        types.Sort((a, b) => b.Value.CompareTo(a.Value));
        for (int i = 0; i < Math.Min(20, types.Count); i++)
            Console.WriteLine($"  {types[i].Key.List,-11} {types[i].Key.Type.Name,-32} {types[i].Value / perMs / played,8:0.0000} ms/frame");
        foreach (var kv in FrameProfile.TypeBytes)
            Console.WriteLine($"  bytes {kv.Key.List,-11} {kv.Key.Type.Name,-32} {kv.Value,9} B in all");
        int allocating = 0;
        for (int i = 0; i < played; i++) if (frameBytes[i] > 0) allocating++;
        Console.Write($"  {allocating} frames allocated:");
        for (int i = 0; i < played; i++) if (frameBytes[i] > 0) Console.Write($" {i}:{frameBytes[i]}");
        Console.WriteLine();
    }

    /// <summary>The soak: the game's own headless run with the scripted player playing on for the given minutes.</summary>
    public static int Soak(string[] args)
    {
        string minutes = args.Length > 2 ? args[2] : "30";
        string data = Path.Combine(Path.GetTempPath(), "soak-bench-" + Environment.ProcessId);
        try
        {
            var opts = global::Program.Parse(["--headless", "--autoplay", "--seed", "1", "--soak-minutes", minutes, "--data-dir", data], out var error);
            if (opts == null) { Console.Error.WriteLine(error); return 2; }
            var output = new StringWriter();
            int code = global::Program.Run(opts, output);
            Console.WriteLine(output.ToString().Trim());
            return code;
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
