using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Kalmir;
using Kalmir.DataTable;

namespace Bench;

/// <summary>
/// The game's scene-object pool on the real start with the shipped content: a spawn and despawn by template id of
/// a shipped template (the bullet, with its body and trigger; the blood hit effect, drawing only) while
/// <see cref="Out"/> instances of it are out, with every bullet and effect template of the content loaded into the
/// pool groups too. `-- --filter *ScenePool*`, or `-- timed pool` for a stopwatch table.
/// </summary>
[MemoryDiagnoser]
public class ScenePoolBenchmarks
{
    [Params(0, 100, 1000, 5000)]
    public int Out;

    [Params(SysPrefabId.Bullet, SysPrefabId.HitBlood)]
    public int Template;

    private string m_Data = "";
    private Transform? m_Last;
    private BaseAction<Transform, bool> m_OnSpawned = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Data = SceneBenchmarks.StartGame("bench-pool-");
        m_OnSpawned = (t, _) => m_Last = t;
        PoolManager pool = GameEntry.Pool;
        // one instance of every bullet and effect template, so the groups hold their full set of template pools
        int pending = 0;
        foreach (DTSys_Prefab row in default(DTSys_PrefabList).GetList())
        {
            if (row.AssetCategory != (int)AssetCategory.RoleEffectPrefab && row.AssetCategory != (int)AssetCategory.EffectSources) continue;
            pending++;
            pool.GameObjectSpawn(row.Id, (t, _) => { pending--; pool.GameObjectDespawn(t); });
        }
        int bullets = 0;
        // the instances out stand apart, as in flight, so that they do not all touch one another
        for (int i = 0; i < Out + 1; i++)
            pool.GameObjectSpawn(Template, (t, _) =>
            {
                t.Position = new System.Numerics.Vector3(bullets % 100 * 2f, 50f, bullets / 100 * 2f);
                bullets++;
            });
        SceneBenchmarks.RunUntil(() => pending <= 0 && bullets == Out + 1, "the bullet and effect templates");
        // one given back, for the measured spawn to take
        SpawnAndDespawn();
    }

    [GlobalCleanup]
    public void Cleanup() => SceneBenchmarks.StopGame(m_Data);

    [Benchmark]
    public Transform SpawnAndDespawn()
    {
        PoolManager pool = GameEntry.Pool;
        pool.GameObjectSpawn(Template, m_OnSpawned);
        Transform t = m_Last!;
        pool.GameObjectDespawn(t);
        return t;
    }

    public static int Timed()
    {
        Console.WriteLine("scene-object pool, shipped templates   median per spawn+despawn");
        foreach (int template in new[] { SysPrefabId.Bullet, SysPrefabId.HitBlood })
        foreach (int n in new[] { 0, 100, 1000, 5000 })
        {
            var b = new ScenePoolBenchmarks { Out = n, Template = template };
            b.Setup();
            try
            {
                var warm = Stopwatch.StartNew();
                while (warm.ElapsedMilliseconds < 600) b.SpawnAndDespawn();
                const int ops = 20_000;
                var times = new double[9];
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = new Stopwatch();
                for (int r = 0; r < times.Length; r++)
                {
                    sw.Restart();
                    for (int i = 0; i < ops; i++) b.SpawnAndDespawn();
                    times[r] = sw.Elapsed.TotalMilliseconds * 1000.0 / ops;
                }
                long bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (9L * ops);
                Array.Sort(times);
                string name = template == SysPrefabId.Bullet ? "bullet" : "hit effect";
                Console.WriteLine($"{name,-10} {n,5} out                      {times[4],8:0.000} µs  {bytes} B/op");
            }
            finally
            {
                b.Cleanup();
            }
        }
        return 0;
    }
}
