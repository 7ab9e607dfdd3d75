/*
 * Timed starts the world, pumps frames through Run until the skin prefab and the head bars are in,
 * then calls Measure twice: first with null arguments for the plain frame, then with the skins'
 * graphs, heads and bars. Those three collections are matched by index, so role i drives bar i.
 * The engine and game state is static, which is why the finally block resets it before the data
 * folder is deleted.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Bench;

/// <summary>
/// `-- timed chars`: 25 shipped agent skins playing and cross-fading the group-1 clips through their role graphs,
/// each with its head bar easing its fills and placed over its head every frame, in the running start-up scene.
/// Reported: the frame with them beside the same frame without them, and the bytes allocated per frame.
/// </summary>
public static class CharacterBenchmarks
{
    private const int Roles = 25;
    private const int Frames = 3000;

    public static int Timed()
    {
        string data = Path.Combine(Path.GetTempPath(), "chars-bench-" + Environment.ProcessId);
        try
        {
            UiBenchmarks.StartWithForm(data, UIFormWindowId.UI_RoleHeadBar);
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 15, -6);
            cam.Transform.EulerAngles = new Vector3(60, 0, 0);
            var bars = new List<UIRoleHeadBar>();
            // Opens 24, since the start call above is given the same form id; the wait below needs
            // exactly 25.
            for (int i = 0; i < Roles - 1; i++)
                GameEntry.UI.OpenUIForm(UIFormWindowId.UI_RoleHeadBar, new BaseParams { FloatParam1 = 1f, BoolParam1 = true }, null);
            GameObject? proto = null;
            GameEntry.Resource.ResourceLoaderManager.LoadMainAsset(AssetCategory.RolePrefab, "Assets/Download/RolePrefab/Role/Agents_1.prefab", e => proto = e?.Target as GameObject);
            // CountBars refills the list as a side effect, so once this wait ends bars holds the
            // 25 forms indexed below.
            Run(() => proto != null && CountBars(bars) == Roles);

            // Has to precede the skins. The bars are already open, so the later difference covers
            // skins, graphs and bar updates.
            double baseline = Measure(null, null, null, out long baseAlloc);

            var graphs = new RoleAnimation[Roles];
            var heads = new Transform[Roles];
            for (int i = 0; i < Roles; i++)
            {
                var skin = GameObject.Instantiate(proto!);
                // Five columns two units apart, centred on the origin: role 7 gets x = 2 * 2 - 4 =
                // 0 and z = 1 * 2 - 4 = -2.
                skin.Transform.Position = new Vector3(i % 5 * 2f - 4f, 0f, i / 5 * 2f - 4f);
                heads[i] = skin.Transform;
                graphs[i] = new RoleAnimation();
                graphs[i].Build("bench-" + i, skin.GetComponentInChildren<Animator>()!, 1);
                bars[i].SetShieldPercent(0.5f);
            }
            // Both clips that Measure switches between must be loaded before any is played.
            Run(() => Array.TrueForAll(graphs, g => g.GetSlot(1003)!.IsLoad && g.GetSlot(1001)!.IsLoad));
            for (int i = 0; i < Roles; i++) graphs[i].PlayAnimByAnimId(1001);

            double loaded = Measure(graphs, heads, bars, out long alloc);
            Console.WriteLine($"{Roles} animated roles with head bars: frame median {loaded:0.0000} ms against {baseline:0.0000} ms without them " +
                $"(+{loaded - baseline:0.0000} ms); {(double)alloc / Frames:0.##} bytes allocated per frame ({(double)baseAlloc / Frames:0.##} without)");
            return 0;
        }
        finally
        {
            FrameDriver.ResetWorld();
            GameEntry.ResetStatics();
            if (EngineServices.IsStarted) EngineServices.Stop();
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    private static int CountBars(List<UIRoleHeadBar> bars)
    {
        // Clearing first lets the wait call this repeatedly without counting a bar twice.
        bars.Clear();
        var open = GameEntry.UI.UIManager.OpenForms;
        for (int i = 0; i < open.Count; i++)
            if (open[i] is UIRoleHeadBar { IsInitialized: true } bar) bars.Add(bar);
        return bars.Count;
    }

    private static void Run(Func<bool> until)
    {
        for (int i = 0; i < 4000 && !until(); i++)
        {
            FrameDriver.RunFrame(1.0 / 60.0);
            if (i % 20 == 19) Thread.Sleep(1);
        }
        // The condition is tested once more because the last of the 4000 frames may have met it.
        if (!until()) throw new InvalidOperationException("the bench world did not come up");
    }

    private static double Measure(RoleAnimation[]? graphs, Transform[]? heads, List<UIRoleHeadBar>? bars, out long alloc)
    {
        var times = new double[Frames];
        var sw = new Stopwatch();
        long alloc0 = 0;
        // first pass warms the JIT's tiers, the second is measured
        for (int pass = 0; pass < 2; pass++)
        {
            // Read after the first pass, so warm-up allocations stay out; the second pass also
            // overwrites the first one's times.
            if (pass == 1) alloc0 = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < Frames; f++)
            {
                sw.Restart();
                if (graphs != null)
                {
                    // every 40 frames a role switches between idle and run, so fades are always under way
                    for (int i = 0; i < graphs.Length; i++)
                    {
                        // The offset of 7 staggers the switches: role 0 switches at frames 0 and
                        // 40, role 1 at 33 and 73, and no two roles share a frame.
                        if ((f + i * 7) % 40 == 0) graphs[i].PlayAnimByAnimId(graphs[i].m_CurrentId == 0 ? 1003 : 1001);
                        graphs[i].UpdateMix(1f / 60f);
                        // Bar i gets a new target on frame i of each 60: at f = 125, bar 5 is set
                        // to 0.2.
                        if (f % 60 == i) bars![i].SetHPPercent((f / 60 % 10) / 10f);
                        bars![i].SetPosition(GameUtil.WorldPointToUIPoint(heads![i].Position + new Vector3(0, 2.2f, 0)));
                    }
                }
                FrameDriver.RunFrame(1.0 / 60.0);
                times[f] = sw.Elapsed.TotalMilliseconds;
            }
        }
        // Total for this thread over the second pass; the caller divides it by Frames.
        alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        return times[Frames / 2];
    }
}
