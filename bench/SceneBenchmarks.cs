using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Bench;

/// <summary>
/// The map switch and the sound burst on the real game, headless: the start-up scene with every manager over the
/// packaged content, run through the real start to its first map. <c>SwitchMap</c> switches to the next map
/// (office, laboratory, warehouse, test room, round again) and runs 1/60 s frames until the switch completes;
/// <c>PlayAndStopHundredSounds</c> plays and stops 100 sounds in one frame. `dotnet run -c Release --project bench --
/// --filter *SceneBenchmarks*`, or `-- timed scenes` for a stopwatch run that fails when a switch takes 1 s or more.
/// </summary>
[MemoryDiagnoser]
public class SceneBenchmarks
{
    private static readonly int[] s_Maps = { SysScene.Office, SysScene.Laboratory, SysScene.Warehouse, SysScene.Test };

    private string m_Data = "";
    private int m_Next;
    private bool m_Done;
    private BaseAction m_OnDone = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Data = StartGame("bench-scenes-");
        m_Next = Array.IndexOf(s_Maps, GameEntry.Scene.CurrLoadSceneId) + 1;
        m_OnDone = () => m_Done = true;
        for (int i = 0; i < s_Maps.Length; i++) SwitchMap(); // every bundle loaded once
    }

    [GlobalCleanup]
    public void Cleanup() => StopGame(m_Data);

    /// <summary>
    /// Runs the real start headless over the packaged content (version check, preload of tables and banks, then the
    /// saved task's map) until that map is in; returns the writable folder it made.
    /// </summary>
    internal static string StartGame(string prefix)
    {
        string data = Path.Combine(Path.GetTempPath(), prefix + Environment.ProcessId);
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        EngineServices.Start(data, StartupScene.PackagedFolder);
        StartupScene.Load();
        // what is measured begins once that map is in, so no switch asks for the map the start is loading
        RunUntil(() => GameEntry.Procedure?.CurrFsm != null && GameEntry.Procedure.CurrProcedureState == ProcedureState.WorldMap
            && GameEntry.Scene.CurrSceneEntity.HasValue && !GameEntry.Scene.IsLoading, "the start's first map");
        return data;
    }

    internal static void StopGame(string data)
    {
        EngineServices.Stop();
        FrameDriver.ResetWorld();
        GameEntry.ResetStatics();
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    internal static void RunUntil(Func<bool> condition, string what)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i > 100_000) throw new InvalidOperationException(what + " did not load");
            FrameDriver.RunFrame(1.0 / 60.0);
            if (i % 50 == 49) Thread.Sleep(1);
        }
    }

    /// <summary>One switch to the next map, to its completion; the frames it took.</summary>
    [Benchmark]
    public int SwitchMap()
    {
        int id = s_Maps[m_Next++ % s_Maps.Length];
        m_Done = false;
        GameEntry.Scene.LoadScene(id, false, m_OnDone, (_, reason) => throw new InvalidOperationException(reason));
        int frames = 0;
        while (!m_Done)
        {
            FrameDriver.RunFrame(1.0 / 60.0);
            if (++frames > 10_000) throw new InvalidOperationException($"the switch to {id} did not complete");
        }
        return frames;
    }

    [Benchmark]
    public void PlayAndStopHundredSounds()
    {
        var audio = GameEntry.Audio;
        for (int i = 0; i < 100; i++)
        {
            int serial = audio.PlayAudio(SysAudioId.PistolShooting + i % 10);
            audio.StopAudio(serial, AudioStopMode.Immediate);
        }
        FrameDriver.RunFrame(1.0 / 60.0);
    }

    /// <summary>Wall time of 40 switches (ten rounds of the maps) and the allocation of 100-sound bursts.</summary>
    public static int Timed()
    {
        var b = new SceneBenchmarks();
        b.Setup();
        try
        {
            var times = new double[40];
            var sw = new Stopwatch();
            for (int i = 0; i < times.Length; i++)
            {
                sw.Restart();
                b.SwitchMap();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            for (int i = 0; i < 50; i++) b.PlayAndStopHundredSounds();
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) b.PlayAndStopHundredSounds();
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            double max = times.Max();
            Array.Sort(times);
            Console.WriteLine($"map switch: median {times[times.Length / 2]:0.00} ms, max {max:0.00} ms wall; 100 sounds played and stopped per frame: {alloc / 100.0:0.##} bytes allocated per frame");
            return max < 1000 && alloc == 0 ? 0 : 1;
        }
        finally
        {
            b.Cleanup();
        }
    }
}
