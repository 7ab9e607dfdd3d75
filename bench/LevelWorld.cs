using System.Diagnostics;
using Engine;
using Kalmir;

namespace Bench;

/// <summary>
/// The shipped game started headless for a timed bench: a fresh data folder, the start scene loaded at the given
/// task and level, and everything stopped and removed afterwards; plus the frame and timing loops the benches share.
/// </summary>
internal static class LevelWorld
{
    /// <summary>Starts the game at <paramref name="play"/>, runs <paramref name="body"/> and tears the world down.</summary>
    public static int Run(string name, (int Task, int LevelIndex) play, Func<int> body)
    {
        string data = Path.Combine(Path.GetTempPath(), name + "-bench-" + Environment.ProcessId);
        try
        {
            ProcedureWorldMap.PlayOverride = play;
            if (EngineServices.IsStarted) EngineServices.Stop();
            EngineServices.Start(data, StartupScene.PackagedFolder);
            StartupScene.Load();
            return body();
        }
        finally
        {
            ProcedureWorldMap.PlayOverride = null;
            FrameDriver.ResetWorld();
            GameEntry.ResetStatics();
            if (EngineServices.IsStarted) EngineServices.Stop();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Runs 60 Hz frames until <paramref name="until"/> holds (6000 at most, with a short sleep every 20 frames when
    /// <paramref name="pace"/> is set); throws with <paramref name="failure"/> when it never does.
    /// </summary>
    public static void RunUntil(Func<bool> until, string failure, bool pace = true)
    {
        for (int i = 0; i < 6000 && !until(); i++)
        {
            FrameDriver.RunFrame(1.0 / 60.0);
            if (pace && i % 20 == 19) Thread.Sleep(1);
        }
        if (!until()) throw new InvalidOperationException(failure);
    }

    /// <summary>
    /// Calls <paramref name="step"/> <paramref name="warm"/> times untimed, then <paramref name="steps"/> times timed;
    /// gives microseconds and bytes allocated per timed call. Pass a static lambda so nothing is captured.
    /// </summary>
    public static (double Micros, double Bytes) Loop<T>(T state, Action<T> step, int warm, int steps)
    {
        for (int i = 0; i < warm; i++) step(state);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) step(state);
        t.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        return (t.Elapsed.TotalMilliseconds * 1000.0 / steps, (double)alloc / steps);
    }
}
