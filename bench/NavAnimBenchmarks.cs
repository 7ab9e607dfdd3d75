/*
 * Builds two synthetic worlds, one of agents finding paths on a walled grid and one of blended
 * skeletons, and measures their frames. NavAnimWorlds holds the builders and the console run; the
 * two BenchmarkDotNet classes call the same builders from their setup and then step frames. The
 * world lives behind the static FrameDriver, and each builder resets it first, so one world exists
 * at a time and a graph from BuildNavigation is of use until the next build. Seeded random numbers
 * repeat the layout from run to run.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>Sends its agent to the next of a fixed list of points whenever it arrives.</summary>
public sealed class Wanderer : Behaviour
{
    /// <summary>
    /// Must hold at least one point before Start runs, since the index is taken modulo the length
    /// and a length of zero throws.
    /// </summary>
    public Vector3[] Points = Array.Empty<Vector3>();
    private PathAgent? m_Agent;
    private int m_Next;

    protected override void Start()
    {
        // Looked up here and not per frame; the agent must be on the same object, or the next line
        // fails on null.
        m_Agent = GetComponent<PathAgent>();
        m_Agent!.Destination = Points[m_Next++ % Points.Length];
    }

    protected override void Update()
    {
        // The index is read, then advanced: Start used point 0, the first arrival gives point 1,
        // and after point 15 of 16 the modulo leads back to 0.
        if (m_Agent!.ReachedDestination) m_Agent.Destination = Points[m_Next++ % Points.Length];
    }
}

/// <summary>
/// Worlds of the navigation and animation benchmarks: a 100 by 100 grid with walls and 30 wandering agents that
/// repath once a second; 40 characters of 20 bones, each blending 3 clips.
/// </summary>
public static class NavAnimWorlds
{
    public static GridGraph BuildNavigation(int agents = 30)
    {
        FrameDriver.ResetWorld();
        // The layers get their names before GetMask below looks them up by name.
        Layers.SetName(8, "Floor");
        Layers.SetName(9, "Wall");
        // Walls, agent positions and targets draw from this one sequence, so an added or removed
        // draw shifts everything after it.
        var rng = new Random(18);
        Box(8, new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        for (int i = 0; i < 60; i++)
        {
            bool alongX = rng.Next(2) == 0;
            // Lengths run from 4 to 15; a height of 3 centred at 1.5 stands the wall on the
            // floor's top at y = 0.
            float len = 4f + rng.Next(12);
            var at = new Vector3(rng.Next(-45, 45), 1.5f, rng.Next(-45, 45));
            Box(9, at, alongX ? new Vector3(len, 3, 0.5f) : new Vector3(0.5f, 3, len));
        }
        var graphObject = new GameObject("Graph");
        // Kept inactive until size and mask are set. The floor and walls already exist, and
        // activation has to leave the grid scanned, because RandomWalkable reads it below before a
        // frame has run.
        graphObject.SetActive(false);
        var graph = graphObject.AddComponent<GridGraph>();
        (graph.width, graph.depth, graph.nodeSize) = (100, 100, 1f);
        graph.heightMask = Layers.GetMask("Floor", "Wall");
        graphObject.SetActive(true);

        for (int a = 0; a < agents; a++)
        {
            var go = new GameObject($"Agent {a}");
            go.Transform.Position = RandomWalkable(graph, rng);
            var agent = go.AddComponent<PathAgent>();
            agent.MaxSpeed = 3f;
            agent.repathRate = 1f;
            var points = new Vector3[16];
            for (int p = 0; p < points.Length; p++) points[p] = RandomWalkable(graph, rng);
            go.AddComponent<Wanderer>().Points = points;
        }
        for (int i = 0; i < 120; i++) FrameDriver.RunFrame(1.0 / 60.0); // past starts, first searches and list growth
        return graph;
    }

    private static Vector3 RandomWalkable(GridGraph g, Random rng)
    {
        // Draws cells until one is walkable, so the number of draws depends on the walls; on a
        // grid with no walkable cell this would not return.
        while (true)
        {
            int x = rng.Next(g.Width), z = rng.Next(g.Depth);
            if (g.IsWalkable(x, z)) return g.NodeCenter(x, z);
        }
    }

    private static void Box(int layer, Vector3 center, Vector3 size)
    {
        var go = new GameObject("Box") { Layer = layer };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
    }

    public static void BuildAnimation(int characters = 40, int bones = 20, int clipsEach = 3)
    {
        FrameDriver.ResetWorld();
        var clips = new AnimationClip[clipsEach];
        // Three clips get lengths of 0.6, 0.9 and 1.2 s and phases of 0, 0.25 and 0.5; the
        // characters share them.
        for (int c = 0; c < clipsEach; c++) clips[c] = Clip($"Clip{c}", bones, 0.6f + 0.3f * c, c * 0.25f);
        for (int i = 0; i < characters; i++)
        {
            var skin = new GameObject($"Skin {i}");
            Transform parent = skin.Transform;
            for (int b = 0; b < bones; b++)
            {
                var bone = new GameObject($"Bone{b}");
                // A multiple of 5 starts again at the skin, so 20 bones make four chains of five.
                bone.Transform.SetParent(b % 5 == 0 ? skin.Transform : parent, false); // a few chains, like limbs
                bone.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
                parent = bone.Transform;
            }
            var animator = skin.AddComponent<Animator>();
            var graph = new AnimationGraph($"Skin {i}");
            graph.CreateOutput("output", animator);
            AnimationMixer mixer = graph.CreateMixer(AnimationMixer.MaxInputs);
            // Adds up to 1 for three clips; a fourth would take 0.5 again through the modulo and
            // push the sum to 1.5.
            float[] weights = { 0.5f, 0.3f, 0.2f };
            for (int c = 0; c < clipsEach; c++)
            {
                ClipPlayable p = graph.CreateClip(clips[c]);
                // Staggers the characters so they do not play in step: character 20 on clip 1
                // starts at (1.0 + 0.1) % 0.9 = 0.2 s.
                p.Time = (i * 0.05f + c * 0.1f) % clips[c].Length;
                // Three clips land on inputs 0, 7 and 14, with unconnected inputs between them;
                // the highest index has to stay within MaxInputs.
                mixer.Connect(p, c * 7, weights[c % weights.Length]);
            }
            graph.Play();
        }
        for (int i = 0; i < 10; i++) FrameDriver.RunFrame(1.0 / 60.0);
    }

    // every bone turns on a wave; a third of them also move
    private static AnimationClip Clip(string name, int bones, float length, float phase)
    {
        var text = new System.Text.StringBuilder();
        // Invariant culture keeps the decimal point; a culture with a decimal comma would write
        // 0,6 and break the text.
        text.Append("{ \"length\": ").Append(length.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(", \"bones\": {");
        for (int b = 0; b < bones; b++)
        {
            if (b > 0) text.Append(',');
            // The bone names must match those BuildAnimation gives its objects.
            text.Append($"\"Bone{b}\": {{ \"rotWave\": {{ \"amp\": [20, {b}, 5], \"phase\": {phase.ToString(System.Globalization.CultureInfo.InvariantCulture)} }}");
            // The base equals the bone's rest offset of 0.1, so the bone sways 0.02 around its
            // place.
            if (b % 3 == 0) text.Append(", \"posWave\": { \"base\": [0, 0.1, 0], \"amp\": [0, 0.02, 0] }");
            text.Append('}');
        }
        text.Append("}, \"events\": [ { \"name\": \"Step\", \"time\": 0.1 } ] }");
        return ClipText.Parse(name, text.ToString());
    }

    /// <summary>Average and worst frame and allocation per frame over <paramref name="frames"/> frames.</summary>
    public static (double AvgMs, double MaxMs, double BytesPerFrame) Measure(int frames)
    {
        var sw = new Stopwatch();
        double total = 0, worst = 0;
        // Read after the Stopwatch exists, so the count holds just what the frames allocate on
        // this thread.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            FrameDriver.RunFrame(1.0 / 60.0);
            double ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            worst = Math.Max(worst, ms);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        return (total / frames, worst, (double)alloc / frames);
    }

    /// <summary>`-- timed navanim`: the figures of both worlds, and the time of a full rescan.</summary>
    public static int Timed()
    {
        GridGraph graph = BuildNavigation();
        Measure(1800); // past the JIT's later tiers
        var nav = Measure(3600);
        // Five untimed scans warm the code up before the twenty that are averaged.
        for (int i = 0; i < 5; i++) graph.Scan();
        var sw = Stopwatch.StartNew();
        const int scans = 20;
        for (int i = 0; i < scans; i++) graph.Scan();
        double scanMs = sw.Elapsed.TotalMilliseconds / scans;
        // single searches between random walkable points, the worst ones crossing the whole grid
        var rng = new Random(7);
        var path = new List<Vector3>(64);
        double searchTotal = 0, searchWorst = 0;
        const int searches = 2000;
        for (int i = 0; i < searches; i++)
        {
            // Drawn before the clock restarts, as a draw may take several tries.
            Vector3 from = RandomWalkable(graph, rng), to = RandomWalkable(graph, rng);
            sw.Restart();
            graph.FindPath(from, to, path);
            double ms = sw.Elapsed.TotalMilliseconds;
            searchTotal += ms;
            searchWorst = Math.Max(searchWorst, ms);
        }
        Console.WriteLine($"path search on 100x100: {searchTotal / searches:0.0000} ms average, {searchWorst:0.000} ms worst");
        Console.WriteLine($"navigation, 30 agents on 100x100, repath 1/s: {nav.AvgMs:0.0000} ms per frame average, {nav.MaxMs:0.000} ms worst, {nav.BytesPerFrame:0.##} bytes per frame; full rescan {scanMs:0.00} ms");

        // Resets the world, so the work on the graph has to be finished by now.
        BuildAnimation();
        Measure(1800);
        var anim = Measure(3600);
        Console.WriteLine($"animation, 40 characters x 20 bones x 3 clips: {anim.AvgMs:0.0000} ms per frame average, {anim.MaxMs:0.000} ms worst, {anim.BytesPerFrame:0.##} bytes per frame");
        FrameDriver.ResetWorld();
        return 0;
    }
}

/// <summary>One frame of 30 wandering agents on a 100 by 100 grid (each repathing once a second), and a full rescan.</summary>
[MemoryDiagnoser]
public class NavigationBench
{
    private GridGraph? m_Graph;

    [GlobalSetup]
    public void Setup() => m_Graph = NavAnimWorlds.BuildNavigation();

    [GlobalCleanup]
    public void Cleanup() => FrameDriver.ResetWorld();

    /// <summary>
    /// The world carries on from one call to the next, so a call times whichever frame comes up,
    /// with or without repaths.
    /// </summary>
    [Benchmark]
    public void Frame() => FrameDriver.RunFrame(1.0 / 60.0);

    [Benchmark]
    public void Rescan() => m_Graph!.Scan();
}

/// <summary>One frame of 40 characters of 20 bones, each blending 3 clips.</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    [GlobalSetup]
    public void Setup() => NavAnimWorlds.BuildAnimation();

    [GlobalCleanup]
    public void Cleanup() => FrameDriver.ResetWorld();

    [Benchmark]
    public void Frame() => FrameDriver.RunFrame(1.0 / 60.0);
}
