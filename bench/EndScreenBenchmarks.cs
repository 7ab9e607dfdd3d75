using System.Diagnostics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Bench;

/// <summary>
/// Timed headless frames with each end screen open on the packaged content (its sample payload, its animations and
/// loops running): median and p99 frame time and the bytes allocated per frame, against the same start-up scene with
/// only the aim form open.
/// </summary>
internal static class EndScreenBenchmarks
{
    private static readonly (string Name, int Id)[] s_Forms =
    [
        // a first world only warms the start-up path, so the baseline is not charged with it
        ("", UIFormWindowId.UI_Aim),
        ("aim (baseline)", UIFormWindowId.UI_Aim),
        ("death screen", UIFormWindowId.UI_Death),
        ("boss shop", UIFormWindowId.UI_BossEndShop),
        ("settlement", UIFormWindowId.UI_Settlement),
        ("money multiplier", UIFormWindowId.UI_DoubleTheMoney),
        ("level tips", UIFormWindowId.UI_LevelTips),
        ("scroll list (90001)", UIFormWindowId.UI_ScrollDemo),
    ];

    public static int Timed()
    {
        string data = Path.Combine(Path.GetTempPath(), "endscreen-bench-" + Environment.ProcessId);
        try
        {
            foreach (var (name, id) in s_Forms)
            {
                UiBenchmarks.StartWithForm(data, id);
                // past the JIT's tiers and the screens' opening animations
                var warm = Stopwatch.StartNew();
                while (warm.ElapsedMilliseconds < 600) FrameDriver.RunFrame(1.0 / 60.0);
                for (int i = 0; i < 300; i++) FrameDriver.RunFrame(1.0 / 60.0);
                const int frames = 1200;
                var times = new double[frames];
                var sw = new Stopwatch();
                long alloc0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++)
                {
                    sw.Restart();
                    FrameDriver.RunFrame(1.0 / 60.0);
                    times[i] = sw.Elapsed.TotalMilliseconds;
                }
                long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
                Array.Sort(times);
                if (name.Length > 0) Console.WriteLine($"{name}: median {times[frames / 2]:0.000} ms, p99 {times[frames * 99 / 100]:0.000} ms, {(double)alloc / frames:0.#} bytes allocated per frame");
                if (EngineServices.IsStarted) EngineServices.Stop();
                if (Directory.Exists(data)) Directory.Delete(data, true);
            }
        }
        finally
        {
            FrameDriver.ResetWorld();
            if (EngineServices.IsStarted) EngineServices.Stop();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
        return 0;
    }
}
