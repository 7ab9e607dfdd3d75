using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Quenfold;

namespace Bench;

/// <summary>
/// Costs that must not grow with the number of objects, at play sizes: a pooled spawn and despawn while many
/// instances of the template are out, creating and destroying many objects (as roots and as children of one
/// parent), and moving a parent of many children more than once before anything reads them.
/// `dotnet run -c Release --project bench -- --filter *Growth*`, or `-- timed growth` for a stopwatch table.
/// </summary>
[MemoryDiagnoser]
public class PoolGrowthBenchmarks
{
    [Params(0, 100, 1000, 5000)]
    public int Out;

    private SpawnPool m_Pool = null!;
    private Transform m_Prefab = null!;

    [GlobalSetup]
    public void Setup() => (m_Pool, m_Prefab) = Growth.PoolWithOut(Out);

    [GlobalCleanup]
    public void Cleanup() => FrameDriver.ResetWorld();

    [Benchmark]
    public bool SpawnAndDespawn() => Growth.SpawnAndDespawn(m_Pool, m_Prefab);
}

public enum Shape { Roots, Children }

/// <summary>Creating and destroying 10,000 objects; each measured call is one whole batch.</summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class ObjectGrowthBenchmarks
{
    [Params(10_000)]
    public int Count;

    [Params(Shape.Roots, Shape.Children)]
    public Shape Shape;

    private GameObject[] m_Objects = null!;
    private GameObject? m_Parent;

    [GlobalSetup]
    public void Setup()
    {
        FrameDriver.ResetWorld();
        m_Objects = new GameObject[Count];
    }

    [GlobalCleanup]
    public void Cleanup() => FrameDriver.ResetWorld();

    [IterationSetup(Target = nameof(Destroy))]
    public void MakeBatch() => m_Parent = Growth.Create(m_Objects, Shape);

    [IterationCleanup(Target = nameof(Create))]
    public void DestroyBatch() => Growth.Destroy(m_Objects, m_Parent);

    [Benchmark]
    public void Create() => m_Parent = Growth.Create(m_Objects, Shape);

    /// <summary>Every object destroyed in one frame (the end-of-frame pass).</summary>
    [Benchmark]
    public void Destroy() => Growth.Destroy(m_Objects, m_Parent);
}

/// <summary>A parent of many children moved ten times in a frame before anything reads the children.</summary>
[MemoryDiagnoser]
public class TransformGrowthBenchmarks
{
    [Params(30_000)]
    public int Children;

    private Transform m_Parent = null!;
    private Transform m_Child = null!;

    [GlobalSetup]
    public void Setup() => (m_Parent, m_Child) = Growth.Family(Children);

    [GlobalCleanup]
    public void Cleanup() => FrameDriver.ResetWorld();

    [Benchmark]
    public float MoveTenTimesThenRead() => Growth.MoveTenTimesThenRead(m_Parent, m_Child);
}

/// <summary>The measured operations, shared by the BenchmarkDotNet classes and the timed table.</summary>
public static class Growth
{
    public static (SpawnPool, Transform) PoolWithOut(int count)
    {
        FrameDriver.ResetWorld();
        var pool = new GameObject("CratePool").AddComponent<SpawnPool>();
        var prefab = GameObject.CreatePrototype("Crate");
        prefab.AddComponent<MeshRenderer>().Mesh = Mesh.Primitive(PrimitiveShape.Cube);
        for (int i = 0; i < count; i++) pool.Spawn(prefab.Transform, out _, null);
        var spare = pool.Spawn(prefab.Transform, out _, null)!;
        pool.Despawn(spare);
        FrameDriver.RunFrame(1.0 / 60.0);
        return (pool, prefab.Transform);
    }

    public static bool SpawnAndDespawn(SpawnPool pool, Transform prefab)
    {
        var t = pool.Spawn(prefab, out bool isNew, null)!;
        pool.Despawn(t);
        return isNew;
    }

    /// <summary>Fills <paramref name="objects"/>; the parent when they are children, else null.</summary>
    public static GameObject? Create(GameObject[] objects, Shape shape)
    {
        GameObject? parent = shape == Shape.Children ? new GameObject("Parent") : null;
        for (int i = 0; i < objects.Length; i++)
        {
            var go = new GameObject("Object");
            if (parent != null) go.Transform.SetParent(parent.Transform, false);
            objects[i] = go;
        }
        return parent;
    }

    /// <summary>Destroys every object (children one by one, not through their parent) and runs the frame that does it.</summary>
    public static void Destroy(GameObject[] objects, GameObject? parent)
    {
        for (int i = 0; i < objects.Length; i++) EngineObject.Destroy(objects[i]);
        FrameDriver.RunFrame(1.0 / 60.0);
        if (parent != null) EngineObject.DestroyImmediate(parent);
    }

    public static (Transform parent, Transform child) Family(int children)
    {
        FrameDriver.ResetWorld();
        var parent = new GameObject("Parent").Transform;
        Transform child = parent;
        for (int i = 0; i < children; i++)
        {
            child = new GameObject("Child").Transform;
            child.SetParent(parent, false);
        }
        _ = child.Position;
        return (parent, child);
    }

    private static float s_x;

    public static float MoveTenTimesThenRead(Transform parent, Transform child)
    {
        for (int i = 0; i < 10; i++) parent.LocalPosition = new System.Numerics.Vector3(s_x += 0.001f, 0, 0);
        return child.Position.X;
    }

    /// <summary>The same measurements with a stopwatch, each warmed up past the JIT's tiers first.</summary>
    public static int Timed()
    {
        Console.WriteLine("measure                                   median       per");
        foreach (int n in new[] { 0, 100, 1000, 5000 })
        {
            var (pool, prefab) = PoolWithOut(n);
            Warm(() => SpawnAndDespawn(pool, prefab));
            const int ops = 20_000;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double us = Median(9, () =>
            {
                for (int i = 0; i < ops; i++) SpawnAndDespawn(pool, prefab);
            }) * 1000.0 / ops;
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (9L * ops);
            Row($"pooled spawn+despawn, {n} out", us, "µs", $"{bytes} B/op");
        }

        foreach (var shape in new[] { Shape.Roots, Shape.Children })
        {
            FrameDriver.ResetWorld();
            var objects = new GameObject[10_000];
            GameObject? parent = null;
            var create = new List<double>();
            var destroy = new List<double>();
            var sw = new Stopwatch();
            for (int round = 0; round < 12; round++)
            {
                sw.Restart();
                parent = Create(objects, shape);
                double c = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                Destroy(objects, parent);
                double d = sw.Elapsed.TotalMilliseconds;
                if (round < 3) continue; // warm-up rounds
                create.Add(c);
                destroy.Add(d);
            }
            Row($"create 10,000 {shape.ToString().ToLowerInvariant()}", Median(create), "ms", "");
            Row($"destroy 10,000 {shape.ToString().ToLowerInvariant()}, one frame", Median(destroy), "ms", "");
        }

        foreach (int n in new[] { 1000, 10_000 })
        {
            Scenes.Build(n);
            Warm(() => FrameDriver.RunFrame(1.0 / 60.0));
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            const int frames = 500;
            double us = Median(9, () =>
            {
                for (int i = 0; i < frames; i++) FrameDriver.RunFrame(1.0 / 60.0);
            }) * 1000.0 / frames;
            long bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (9L * frames);
            Row($"frame of {n} updating objects", us, "µs", $"{bytes} B/frame");
        }

        {
            var (parent, child) = Family(30_000);
            Warm(() => MoveTenTimesThenRead(parent, child));
            const int ops = 50;
            double us = Median(9, () =>
            {
                for (int i = 0; i < ops; i++) MoveTenTimesThenRead(parent, child);
            }) * 1000.0 / ops;
            Row("10 moves of a parent of 30,000, one read", us, "µs", "");
        }
        FrameDriver.ResetWorld();
        return 0;
    }

    private static void Row(string what, double value, string unit, string extra)
        => Console.WriteLine($"{what,-42}{value,10:0.000} {unit,-3} {extra}");

    /// <summary>Runs the operation for at least half a second, so tiered compilation has moved it to optimised code.</summary>
    private static void Warm(Action op)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 600) op();
    }

    /// <summary>Median wall milliseconds of <paramref name="rounds"/> runs.</summary>
    private static double Median(int rounds, Action op)
    {
        var times = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < rounds; i++)
        {
            sw.Restart();
            op();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return Median(times);
    }

    private static double Median(List<double> times)
    {
        times.Sort();
        return times[times.Count / 2];
    }
}
