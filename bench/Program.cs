using System.Diagnostics;
using BenchmarkDotNet.Running;
using Engine;

namespace Bench;

/// <summary>
/// Benchmarks. `dotnet run -c Release --project bench -- timed` runs the quick timed headless measurement
/// (`-- timed tables`: the table load beside JSON parsing; `-- timed scenes`: map switches and sound bursts;
/// `-- timed startup`: process start to the first play frame; `-- timed growth`: pools, objects, frames and
/// transforms at play sizes; `-- timed navanim`: path agents, rescans and animation; `-- timed draw [FRAMES]`: the
/// window's drawing, old settings beside new, under a display (`draw-busiest`, `draw-start`: the busiest level and the start in the window); `-- timed roles`: spawning the shipped skins, guns and
/// effects; `-- timed pool`: the game's scene-object pool with shipped templates; `-- timed physics`: the level-sized physics world and its growth with the collider count; `-- timed chars`: 25 animated roles with head bars; `-- timed rolectrl`: 25 characters' own per-frame work and a shell respawn; `-- timed skin`: CPU skinning of 20 skins; `-- timed objects`: a level in play with 90 level objects; `-- timed blast`: a chain of gas tanks among crates and the frames while their pieces fly; `-- timed ai`: 20 soldiers deciding, moving and looking in a level; `-- timed weapons`: the busiest firefight's weapons and bullets; `-- timed store`: the prop store's spin start and its reels' steps; `-- timed busiest [TASK:LEVEL]`: the busiest level played by the scripted player, whole frames timed; `-- timed soak [MINUTES]`: the scripted player past the wrap, memory and pool figures);
/// any other arguments go to BenchmarkDotNet (for example `-- --filter *FrameDriver*`).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 1 && args[0] == "timed" && args[1] == "tables") return TableBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "scenes") return SceneBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "startup") return StartupBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "growth") return Growth.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "pool") return ScenePoolBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "navanim") return NavAnimWorlds.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "physics") return PhysicsWorlds.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] is "draw" or "draw-one" or "draw-busiest" or "draw-start" or "draw-start-one") return DrawBenchmarks.Timed(args);
        if (args.Length > 1 && args[0] == "timed" && args[1] == "roles") return RoleContentBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "levels") return LevelBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "objects") return LevelObjectBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "chars") return CharacterBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "rolectrl") return RoleCtrlBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "weapons") return WeaponBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "store") return StoreBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "skin") return SkinningBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "endscreens") return EndScreenBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "blast") return BlastBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "ai") return AiBenchmarks.Timed();
        if (args.Length > 1 && args[0] == "timed" && args[1] == "busiest") return BusiestLevelBenchmarks.Timed(args);
        if (args.Length > 1 && args[0] == "timed" && args[1] == "soak") return BusiestLevelBenchmarks.Soak(args);
        if (args.Length > 0 && args[0] == "timed") return Timed();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>Median frame time and steady-state allocation of the 1,000-object scene.</summary>
    private static int Timed()
    {
        Scenes.Build(1000);
        // past the JIT's tiers first, so the figure is of optimised code
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 600) FrameDriver.RunFrame(1.0 / 60.0);
        const int frames = 5000;
        var times = new double[frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            FrameDriver.RunFrame(1.0 / 60.0);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        Console.WriteLine($"frame driver, 1000 objects: median {times[frames / 2]:0.0000} ms, p99 {times[frames * 99 / 100]:0.0000} ms, {(double)alloc / frames:0.##} bytes allocated per frame");
        return 0;
    }
}
