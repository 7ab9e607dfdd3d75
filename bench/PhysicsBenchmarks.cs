/*
 * Builds a seeded physics world of static boxes, tumbling bodies, walking controllers and a query
 * load, and times its fixed steps. PhysicsWorlds.Build resets the shared world behind FrameDriver
 * and fills it; from then on Walker, Prober and Blaster drive the load from their fixed-step
 * callbacks as frames are run. Timed prints step times through Measure and single-call times
 * through Queries, both of which build their own world and reset it at the end. PhysicsStepBench
 * uses the same Build under BenchmarkDotNet.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// A level-sized physics world: a floor and static boxes (walls, crates, pillars), rigid bodies tumbling
/// about (a blast every half second keeps them awake), character controllers walking in circles, and each
/// fixed step 1,000 raycasts and 100 sphere overlaps from the controllers' fixed-step callback.
/// </summary>
public static class PhysicsWorlds
{
    /// <summary>
    /// Serves both as the frame time passed to RunFrame and as the time step in Walker, which keeps
    /// one frame to one fixed step.
    /// </summary>
    public const float Step = 0.02f;

    public sealed class Walker : Behaviour
    {
        public CharacterController? Controller;
        public float Phase;

        protected override void FixedUpdate()
        {
            // The heading turns 0.02 rad a step at speed 3, which gives a circle of radius 3 and a
            // lap of about 314 steps, if nothing is in the way. The downward part of the move
            // holds the walker to the floor.
            Phase += Step;
            var dir = new Vector3(MathF.Cos(Phase), 0f, MathF.Sin(Phase));
            Controller!.Move(dir * (3f * Step) + new Vector3(0f, -0.2f, 0f));
        }
    }

    /// <summary>Casts the step's rays and overlaps; kept in one callback so the work per step is fixed.</summary>
    public sealed class Prober : Behaviour
    {
        public int Rays = 1000, Overlaps = 100;
        /// <summary>
        /// A running total that is not reset between steps: a ray adds at most one, an overlap adds
        /// the count it returns.
        /// </summary>
        public long Hits;
        /// <summary>
        /// One buffer reused by the overlaps, so a query needs no new array.
        /// </summary>
        private readonly Collider[] m_found = new Collider[32];
        private int m_round;

        protected override void FixedUpdate()
        {
            m_round++;
            for (int i = 0; i < Rays; i++)
            {
                // Spreads the directions over a full turn and shifts them by 0.01 rad a step: ray
                // 20 in round 1 gets 7.41 % 6.2831 = 1.127.
                float a = (i * 0.37f + m_round * 0.01f) % 6.2831f;
                // 40 columns by 25 rows give 1000 rays an origin of their own, with x from -20 to
                // 19 and z from -20 to 18.4. The slight dip drops a ray about 0.75 over its 15
                // units, so from 1.2 it stays above the floor.
                var origin = new Vector3((i % 40) - 20f, 1.2f, (i / 40 % 25) * 1.6f - 20f);
                if (Physics.Raycast(origin, new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a)), out _, 15f)) Hits++;
            }
            for (int i = 0; i < Overlaps; i++)
                Hits += Physics.OverlapSphere(new Vector3((i % 10) * 4f - 18f, 1f, (i / 10) * 4f - 18f), 1.5f, m_found);
        }
    }

    public sealed class Blaster : Behaviour
    {
        public List<Rigidbody> Bodies = new();
        private int m_step;

        protected override void FixedUpdate()
        {
            // Counts first, so the first blast comes on step 25, at 0.5 s. The step number serves
            // as an angle in radians: step 25 gives about (-1.06, 0, 7.93).
            if (++m_step % 25 != 0) return;
            var at = new Vector3(MathF.Sin(m_step) * 8f, 0f, MathF.Cos(m_step) * 8f);
            for (int i = 0; i < Bodies.Count; i++) Bodies[i].AddExplosionForce(300f, at, 12f, 1f);
        }
    }

    /// <summary>Builds the world; <paramref name="statics"/> static colliders besides the floor.</summary>
    public static Prober Build(int statics, int bodies = 60, int controllers = 25, bool probe = true)
    {
        FrameDriver.ResetWorld();
        var floor = new GameObject("floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        var rng = new Random(17);
        for (int i = 0; i < statics; i++)
        {
            var go = new GameObject("static " + i);
            // walls on a grid, with gaps; some turned
            float x = (i % 20) * 3f - 29f + (float)rng.NextDouble(), z = (i / 20 % 20) * 3f - 29f + (float)rng.NextDouble();
            // Integer division starts a new storey after 400 boxes, a full 20 by 20 grid: box 399
            // is at y = 1, box 400 at 3.5 and box 800 at 6.
            go.Transform.Position = new Vector3(x, 1f + (i / 400) * 2.5f, z);
            go.Transform.EulerAngles = new Vector3(0, rng.Next(4) * 30f, 0);
            var box = go.AddComponent<BoxCollider>();
            box.Size = i % 3 == 0 ? new Vector3(2.5f, 2f, 0.3f) : i % 3 == 1 ? new Vector3(0.6f, 2f, 0.6f) : new Vector3(1f, 1f, 1f);
        }
        var blaster = new GameObject("blaster").AddComponent<Blaster>();
        for (int i = 0; i < bodies; i++)
        {
            var go = new GameObject("body " + i);
            // Eight to a row, with i / 8 as an integer raising each row by 0.8: body 59 starts at
            // (-1.5, 7.6, 4.5).
            go.Transform.Position = new Vector3((i % 8) * 1.5f - 6f, 2f + i / 8 * 0.8f, (i / 8 % 8) * 1.5f - 6f);
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.5f); break;
                case 1: go.AddComponent<SphereCollider>().Radius = 0.3f; break;
                default: { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.2f; c.Height = 0.9f; c.Direction = 0; break; }
            }
            blaster.Bodies.Add(go.AddComponent<Rigidbody>());
        }
        for (int i = 0; i < controllers; i++)
        {
            var go = new GameObject("walker " + i);
            go.Transform.Position = new Vector3((i % 5) * 7f - 14f, 0.05f, (i / 5) * 7f - 14f);
            var cc = go.AddComponent<CharacterController>();
            cc.Radius = 0.4f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0);
            var w = go.AddComponent<Walker>();
            // Set before a step is run, because Walker uses Controller unchecked; the index as
            // phase gives the walkers different headings.
            w.Controller = cc; w.Phase = i;
        }
        var prober = new GameObject("prober").AddComponent<Prober>();
        // A disabled prober gets no fixed-step callback, so the world is the same but without the
        // queries.
        prober.Enabled = probe;
        for (int i = 0; i < 5; i++) FrameDriver.RunFrame(Step);
        return prober;
    }

    /// <summary>Step times: the level world (with its queries, and the step alone) and the growth with the collider count.</summary>
    public static int Timed()
    {
        Measure("level world: 300 static, 60 bodies, 25 controllers, 1,000 rays + 100 overlaps", 300, true);
        Measure("level world, physics step only (no queries)", 300, false);
        Queries();
        // The 86 is the floor, 60 bodies and 25 controllers, which leaves 14, 214 and 914 static
        // boxes.
        foreach (int total in new[] { 100, 300, 1000 })
            Measure($"growth: {total} colliders in all ({total - 86} static), with the queries", total - 86, true);
        return 0;
    }

    /// <summary>Single queries against the level world at rest between steps: time per call.</summary>
    private static void Queries()
    {
        Build(300, probe: false);
        for (int i = 0; i < 100; i++) FrameDriver.RunFrame(Step);
        var found = new Collider[32];
        double rays = 0, spheres = 0;
        long hits = 0;
        var sw = new Stopwatch();
        // No frame runs in these rounds, so they query an unchanged world. Round 0 is left out of
        // the times as warm-up, hence the division by 5, while the hit count includes it.
        for (int round = 0; round < 6; round++)
        {
            sw.Restart();
            for (int i = 0; i < 20000; i++)
            {
                float a = (i * 0.37f) % 6.2831f;
                var origin = new Vector3((i % 40) - 20f, 1.2f, (i / 40 % 25) * 1.6f - 20f);
                if (Physics.Raycast(origin, new Vector3(MathF.Cos(a), -0.05f, MathF.Sin(a)), out _, 15f)) hits++;
            }
            if (round > 0) rays += sw.Elapsed.TotalMilliseconds * 1000 / 20000;
            sw.Restart();
            for (int i = 0; i < 20000; i++)
                hits += Physics.OverlapSphere(new Vector3((i % 10) * 4f - 18f, 1f, (i / 10 % 10) * 4f - 18f), 1.5f, found);
            if (round > 0) spheres += sw.Elapsed.TotalMilliseconds * 1000 / 20000;
        }
        Console.WriteLine($"level world queries: raycast {rays / 5:0.000} us, sphere overlap {spheres / 5:0.000} us per call ({hits} hits)");
        FrameDriver.ResetWorld();
    }

    private static void Measure(string label, int statics, bool probe)
    {
        Build(statics, probe: probe);
        // past the JIT's tiers, and the bodies spread out
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 800) FrameDriver.RunFrame(Step);
        const int steps = 1500;
        // Allocated before the counter is read, so the samples do not show up as bytes per step.
        var times = new double[steps];
        var sw = new Stopwatch();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            FrameDriver.RunFrame(Step); // one frame of one fixed step
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        // On the sorted times the indices are 750, 1350 and 1485.
        Console.WriteLine($"{label}: median {times[steps / 2]:0.000} ms, p90 {times[steps * 9 / 10]:0.000} ms, p99 {times[steps * 99 / 100]:0.000} ms, {(double)alloc / steps:0.##} bytes allocated per step");
        FrameDriver.ResetWorld();
    }
}

/// <summary>One fixed step of the level world (BenchmarkDotNet, with allocations).</summary>
[MemoryDiagnoser]
public class PhysicsStepBench
{
    /// <summary>
    /// Counts the 86 colliders that are not static boxes, so a value has to be at least 86; 385
    /// gives 299 static boxes.
    /// </summary>
    [Params(100, 385, 1000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        PhysicsWorlds.Build(Colliders - 86);
        for (int i = 0; i < 100; i++) FrameDriver.RunFrame(PhysicsWorlds.Step);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameDriver.ResetWorld();

    /// <summary>
    /// The world is not rebuilt between calls, so blasts fall on one call in 25 and enter the
    /// average.
    /// </summary>
    [Benchmark]
    public void StepWithQueries() => FrameDriver.RunFrame(PhysicsWorlds.Step);
}
