using System.Diagnostics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Bench;

/// <summary>
/// The prop store on the shipped content, timed: a spin's start (24 weighted draws with the landing rules, the
/// reels reset) and the per-step work of the three spinning reels (moves, wraps, fades).
/// `dotnet run -c Release --project bench -- timed store`.
/// </summary>
public static class StoreBenchmarks
{
    public static int Timed()
    {
        return LevelWorld.Run("store", (1, 0), () =>
        {
            Run(() => GameEntry.Data?.PVEMapDataManager.OpenLevel is { IsStartElevatorMoveEnd: true });
            GameEntry.Event.CommonEvent.Dispatch(CommonEventId.TapToStart);
            UIRollingStore? store = null;
            Run(() => (store = Find()) != null && store.m_Rollings.Count == 3 && store.m_Rollings.TrueForAll(r => r.Complete));

            var spins = new List<double>();
            for (int i = 0; i < 200; i++)
            {
                var sw = Stopwatch.StartNew();
                store!.RunLuckDraw(true);
                sw.Stop();
                if (i >= 20) spins.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
            }
            spins.Sort();
            Console.WriteLine($"a spin's start (3 reels x 8 draws with the landing rules): median {spins[spins.Count / 2]:0.0} us, worst {spins[^1]:0.0} us");

            var reels = store!.m_Rollings;
            var (us, bytes) = LevelWorld.Loop(reels, static r => Step(r), 1000, 20000);
            Console.WriteLine($"a fixed step of the three spinning reels: {us:0.000} us, {bytes:0.##} B allocated");
            return 0;
        });
    }

    private static void Step(List<RollingAxis> reels)
    {
        for (int i = 0; i < reels.Count; i++)
        {
            // keep them at full speed: the step measured is the spin itself
            reels[i].m_RunSpeed = RollingAxis.m_Speed;
            reels[i].Move();
        }
    }

    private static UIRollingStore? Find()
    {
        foreach (var f in GameEntry.UI.UIManager.OpenForms) if (f is UIRollingStore s) return s;
        return null;
    }

    private static void Run(Func<bool> until) => LevelWorld.RunUntil(until, "the store bench did not reach its state");
}
