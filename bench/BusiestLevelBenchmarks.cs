using System.Diagnostics;
using Engine;
using Kalmir;

namespace Bench;

/// <summary>
/// The busiest level of the content in play, headless: the scripted player plays it through the real input while
/// each host frame (the whole frame: input, physics, characters, AI, weapons, level objects, UI) is timed (the agent
/// kept alive, so the window is the fight and its kills), after a warm-up; median, 99th percentile and bytes
/// allocated per frame. The same seeded fight is played three times in one process: first on freshly compiled code,
/// then on code the JIT has settled (the figure that stands for a game in play), then profiled, which also gives the
/// scripted player's own time per frame so it can be taken off. Then the soak: `timed soak [MINUTES]` runs the
/// scripted player past the wrap (default 30 minutes of game time) and prints its memory and pool figures.
/// `dotnet run -c Release --project bench -- timed busiest [TASK:LEVEL]`.
/// </summary>
public static class BusiestLevelBenchmarks
{
    /// <summary>Level_3_26 (task 23, second level): the most spawn points and level objects of the shipped maps.</summary>
    public static (int Task, int Level) Busiest = (23, 1);

    public const int WarmFrames = 300, Frames = 1800;

    /// <summary>One pass's figures: per frame wall and thread CPU time, bytes, and the scripted player's own time.</summary>
    private sealed class Pass
    {
        public int LevelId, Guards, Standing, Played, Gcs;
        public long Alloc;
        public readonly double[] Times = new double[Frames], Cpu = new double[Frames], PlayerMs = new double[Frames];
        public readonly long[] FrameBytes = new long[Frames];
        public long[,]? PhaseFrames;
        public readonly List<string> FrameTypes = new();
        public string Outcome => $"level {LevelId}, {Played} frames, {Standing} of {Guards} guards standing at the end";
    }

    public static int Timed(string[] args)
    {
        var at = Busiest;
        if (args.Length > 2)
        {
            var parts = args[2].Split(':');
            at = (int.Parse(parts[0]), parts.Length > 1 ? int.Parse(parts[1]) : 0);
        }
        bool profile = Environment.GetEnvironmentVariable("BENCH_PROFILE") == "1";
        // PERF: the first pass runs much of its code at the tiered JIT's quick first tier (the level is opened
        // straight from the start, so most of the fight's code is new); the same seeded fight is then played again
        // in this process on code the JIT has settled, as a game some minutes in runs it. Both are printed.
        var cold = RunPass(at, profile: false);
        if (cold == null) return 1;
        Print("first pass (fresh code)", cold);
        PrintAllocating(cold);
        // let the background compiler finish what the first pass queued
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        for (int i = 0; i < 50; i++)
        {
            Thread.Sleep(100);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == jitted && i >= 5) break;
            jitted = now;
        }
        var warm = RunPass(at, profile: false);
        if (warm == null) return 1;
        Print("second pass (settled code)", warm);
        PrintAllocating(warm);
        if (warm.Outcome != cold.Outcome) Console.WriteLine($"  the passes played differently: {cold.Outcome} / {warm.Outcome}");
        // the profiled pass: the scripted player's share of each frame (the same fight frame for frame, so its time
        // is taken off the plain pass's frames), and with BENCH_PROFILE=1 where the time and the bytes go
        var prof = RunPass(at, profile: true);
        if (prof == null) return 1;
        if (prof.Outcome != warm.Outcome) Console.WriteLine($"  the profiled pass played differently: {prof.Outcome}");
        int n = Math.Min(prof.Played, warm.Played);
        var logic = new double[n];
        for (int i = 0; i < n; i++) logic[i] = Math.Max(0, warm.Times[i] - prof.PlayerMs[i]);
        var player = prof.PlayerMs.AsSpan(0, n).ToArray();
        Array.Sort(logic);
        Array.Sort(player);
        if (n > 0)
            Console.WriteLine($"second pass less the scripted player (its time per frame from the profiled pass): median {logic[n / 2]:0.000} ms, p99 {logic[Math.Min(n - 1, n * 99 / 100)]:0.000} ms; the player alone median {player[n / 2]:0.000} ms, mean {player.Average():0.000} ms");
        if (profile) PrintProfile(prof);
        return 0;
    }

    private static void Print(string what, Pass p)
    {
        int played = p.Played;
        var times = p.Times.AsSpan(0, played).ToArray();
        var cpu = p.Cpu.AsSpan(0, played).ToArray();
        Array.Sort(times);
        Array.Sort(cpu);
        double median = played > 0 ? times[played / 2] : 0, p99 = played > 0 ? times[Math.Min(played - 1, played * 99 / 100)] : 0;
        Console.WriteLine($"{what}: busiest level {p.LevelId} in play ({p.Guards} guards, {p.Standing} standing at the end): {played} frames, median {median:0.000} ms, p99 {p99:0.000} ms, worst {(played > 0 ? times[played - 1] : 0):0.000} ms, {(played > 0 ? (double)p.Alloc / played : 0):0.##} B/frame, {p.Gcs} gen-0 collections; thread CPU time median {(played > 0 ? cpu[played / 2] : 0):0.000} ms");
    }

    private static void PrintAllocating(Pass p)
    {
        int allocating = 0;
        for (int i = 0; i < p.Played; i++) if (p.FrameBytes[i] > 0) allocating++;
        Console.Write($"  {allocating} of its frames allocated:");
        for (int i = 0, shown = 0; i < p.Played && shown < 60; i++)
            if (p.FrameBytes[i] > 0) { Console.Write($" {i}:{p.FrameBytes[i]}"); shown++; }
        Console.WriteLine();
    }

    /// <summary>Opens the level from a fresh start, warms it up and plays the timed frames.</summary>
    private static Pass? RunPass((int Task, int Level) at, bool profile)
    {
        string data = Path.Combine(Path.GetTempPath(), "busiest-bench-" + Environment.ProcessId);
        try
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
            // one seed, so every run plays the same fight
            EngineRandom.SetSeed(1);
            BackgroundWork.Lockstep = true;
            ProcedureWorldMap.PlayOverride = at;
            if (EngineServices.IsStarted) EngineServices.Stop();
            using var host = new HeadlessHost();
            EngineServices.Start(data, StartupScene.PackagedFolder);
            StartupScene.Load();
            AutoPlayer.Create(host.Script);
            int guard = 0;
            while (!(GameEntry.Data?.PVEMapDataManager.OpenLevel is { m_LevelId: > 0 } && GameLogic.GameState == MyCommonEnum.GameState.InTheGame) && guard++ < 20000)
            {
                HostRunner.RunOne(host);
                if (guard % 20 == 0) Thread.Sleep(1);
            }
            if (GameEntry.Data?.PVEMapDataManager.OpenLevel is not { m_LevelId: > 0 } level) { Console.Error.WriteLine("the level did not open"); return null; }
            var pass = new Pass { LevelId = level.m_LevelId, Guards = level.arrEnemySpawnPoint.Length };
            // the agent does not die, so the whole window is the level's fight (the scripted player charges guards)
            if (GameEntry.Data.UserDataManager.CurrRoleCtrl?.RoleInfo is { } agent) agent.MaxHP = agent.CurrHP = 1_000_000_000;
            for (int i = 0; i < WarmFrames; i++) HostRunner.RunOne(host);
            TraceHandshake("ready", "go");
            FrameProfile.Clear();
            FrameProfile.On = profile;
            const int phases = (int)FrameProfile.Phase.Count;
            var phaseFrames = new long[phases, profile ? Frames : 0];
            var phaseSeen = new long[phases];
            var phaseBytesSeen = new long[phases];
            var playerKey = (typeof(AutoPlayer), "Update");
            long playerSeen = 0;
            double perMs = Stopwatch.Frequency / 1000.0;
            var typeSeen = new Dictionary<(Type Type, string List), long>();
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            int gc0 = GC.CollectionCount(0);
            int played = 0;
            for (; played < Frames; played++)
            {
                if (GameEntry.Data.PVEMapDataManager.OpenLevel is not { } open || open.m_LevelId != pass.LevelId || GameLogic.GameState != MyCommonEnum.GameState.InTheGame) break;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                double c0 = ThreadClock.Milliseconds();
                long t0 = Stopwatch.GetTimestamp();
                TimedFrame(host);
                pass.Times[played] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                pass.Cpu[played] = ThreadClock.Milliseconds() - c0;
                long bytes = pass.FrameBytes[played] = GC.GetAllocatedBytesForCurrentThread() - b0;
                if (!profile) continue;
                for (int p = 0; p < phases; p++) phaseFrames[p, played] = FrameProfile.PhaseTicks[p] - phaseSeen[p];
                Array.Copy(FrameProfile.PhaseTicks, phaseSeen, phases);
                FrameProfile.TypeTicks.TryGetValue(playerKey, out long pt);
                pass.PlayerMs[played] = (pt - playerSeen) / perMs;
                playerSeen = pt;
                if (bytes > 0 && pass.FrameTypes.Count < 80)
                {
                    var line = new System.Text.StringBuilder($"frame {played} {bytes} B:");
                    for (int p = 0; p < phases; p++)
                        if (FrameProfile.PhaseBytes[p] != phaseBytesSeen[p]) line.Append($" {(FrameProfile.Phase)p} {FrameProfile.PhaseBytes[p] - phaseBytesSeen[p]}");
                    line.Append(';');
                    foreach (var kv in FrameProfile.TypeBytes)
                    {
                        typeSeen.TryGetValue(kv.Key, out long was);
                        if (kv.Value != was) line.Append($" {kv.Key.List}/{kv.Key.Type.Name} {kv.Value - was}");
                    }
                    pass.FrameTypes.Add(line.ToString());
                }
                foreach (var kv in FrameProfile.TypeBytes) typeSeen[kv.Key] = kv.Value;
                Array.Copy(FrameProfile.PhaseBytes, phaseBytesSeen, phases);
            }
            pass.Alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            TraceHandshake("done", null);
            pass.Gcs = GC.CollectionCount(0) - gc0;
            FrameProfile.On = false;
            pass.Played = played;
            pass.PhaseFrames = phaseFrames;
            pass.Standing = level.EnemyCount;
            return pass;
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

    private static int s_Passes;

    /// <summary>
    /// With BENCH_TRACE_DIR set, the settled pass (or the pass BENCH_TRACE_PASS numbers from 0) writes "ready" (the
    /// process id) there before its timed frames and
    /// waits for a "go" file, then writes "done" after them, so a tracer can be attached to just those frames.
    /// </summary>
    private static void TraceHandshake(string mark, string? wait)
    {
        string? dir = Environment.GetEnvironmentVariable("BENCH_TRACE_DIR");
        int traced = int.TryParse(Environment.GetEnvironmentVariable("BENCH_TRACE_PASS"), out int p) ? p : 1;
        if (dir == null || s_Passes != traced) { if (wait == null) s_Passes++; return; }
        File.WriteAllText(Path.Combine(dir, mark), Environment.ProcessId.ToString());
        if (wait == null) { s_Passes++; Thread.Sleep(3000); return; }
        while (!File.Exists(Path.Combine(dir, wait))) Thread.Sleep(50);
    }

    // its own frame on the stack, so a sampling profiler tells the timed frames from the load and the warm-up
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void TimedFrame(IHost host) => HostRunner.RunOne(host);

    private static void PrintProfile(Pass pass)
    {
        int played = pass.Played;
        if (played == 0) return;
        var frameBytes = pass.FrameBytes;
        var phaseFrames = pass.PhaseFrames!;
        Console.WriteLine("profiled pass (each phase and callback timed, so slower than the plain pass):");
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
        // what each of the first allocating frames allocated in, by behaviour type and callback list
        for (int i = 0; i < pass.FrameTypes.Count; i++) Console.WriteLine("  " + pass.FrameTypes[i]);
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
