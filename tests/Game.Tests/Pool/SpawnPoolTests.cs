/*
 * Covers the life of a SpawnPool group and its PrefabPools: naming and registration, spawning and
 * reuse, culling of idle instances, release and destruction. Tests create a group, spawn from a
 * prototype through the small helpers and then inspect the PrefabPool's lists and counters. Where
 * culling or destruction takes time, RunUntilTime steps the frame driver. The constructor and
 * Dispose reset the world around each test, and the log sink sorts errors and warnings into the
 * two lists that the checks read.
 */
using System.Numerics;
using Engine;
using Quenfold;

namespace Game.Tests.Pool;

public sealed class SpawnPoolTests : IDisposable
{
    private readonly List<string> m_Errors = new();
    private readonly List<string> m_Warnings = new();

    public SpawnPoolTests()
    {
        FrameDriver.ResetWorld();
        Log.SetSink((level, message, _) =>
        {
            if (level == LogLevel.Error) m_Errors.Add(message);
            else if (level == LogLevel.Warning) m_Warnings.Add(message);
        });
    }

    public void Dispose()
    {
        FrameDriver.ResetWorld();
        Log.SetSink(null);
    }

    private static Transform Template(string name) => GameObject.CreatePrototype(name).Transform;

    private static Transform Spawn(SpawnPool group, Transform template, out bool isNew) => group.Spawn(template, out isNew, null)!;

    /// <summary>
    /// Steps whole frames until the game clock reaches seconds, which is an absolute time and not a
    /// duration. The margin of 1e-9 absorbs rounding: six steps of 1/60 may add up to slightly less
    /// than 0.1, and without the margin a seventh frame would run.
    /// </summary>
    private static void RunUntilTime(double seconds, double step)
    {
        while (Time.GameTimeDouble + 1e-9 < seconds) FrameDriver.RunFrame(step);
    }

    [Fact]
    public void A_group_is_an_object_named_after_it_and_registered_without_the_word_Pool()
    {
        SpawnPool enemy = Quenfold.PoolManager.Pools.Create("Enemy");
        // The object name gains the suffix, Enemy to EnemyPool, while the registry name loses it,
        // BulletPool to Bullet.
        Assert.Equal(("EnemyPool", "Enemy"), (enemy.GameObject.Name, enemy.poolName));
        Assert.Same(enemy, Quenfold.PoolManager.Pools["Enemy"]);
        Assert.Same(enemy.Transform, enemy.group);
        Assert.Equal("Bullet", Quenfold.PoolManager.Pools.Create("BulletPool").poolName);

        // A second group under a taken name logs an error but is still returned; the registry
        // entry stays with the first.
        SpawnPool twin = Quenfold.PoolManager.Pools.Create("Enemy");
        Assert.Contains(m_Errors, e => e.Contains("A pool with the name 'Enemy' already exists"));
        Assert.Same(enemy, Quenfold.PoolManager.Pools["Enemy"]);
        Assert.NotNull(Spawn(twin, Template("Grunt"), out _)); // works outside the registry

        // The immediate form is used because the next line checks the registry without running a
        // frame.
        EngineObject.DestroyImmediate(enemy.GameObject);
        Assert.False(Quenfold.PoolManager.Pools.ContainsKey("Enemy"));
    }

    [Theory]
    [InlineData(1, "001")]
    [InlineData(42, "042")]
    [InlineData(999, "999")]
    [InlineData(1000, "1000")]
    [InlineData(12345, "12345")]
    public void Ordinals_read_as_the_pattern_000_gives_them(int n, string expected)
    {
        // Numbers are padded to at least three digits and never cut: 42 gives 042, while 1000
        // keeps its four digits.
        Assert.Equal(expected, PrefabPool.Ordinal(n));
        Assert.Equal(expected, PrefabPool.Ordinal(n)); // the kept string the second time
    }

    [Fact]
    public void New_instances_get_ordinals_and_despawned_ones_come_back_oldest_first()
    {
        SpawnPool group = Quenfold.PoolManager.Pools.Create("Shots");
        // The group is moved before the first spawn, so the position checked below can only come
        // from the group.
        group.Transform.Position = new Vector3(4, 0, 0);
        Transform bullet = Template("Bullet");
        // Array elements are evaluated from left to right, so the ordinals follow the order
        // written here.
        Transform[] shots = { Spawn(group, bullet, out bool firstNew), Spawn(group, bullet, out _), Spawn(group, bullet, out _) };
        Assert.True(firstNew);
        Assert.Equal(new[] { "Bullet001", "Bullet002", "Bullet003" }, shots.Select(s => s.Name));
        Assert.All(shots, s => Assert.Same(group.group, s.Parent));
        Assert.Equal(new Vector3(4, 0, 0), shots[0].Position); // the group's pose

        // Giving back in the order 2, 1, 3 tells reuse by age apart from reuse by ordinal: they
        // must come out as 2, 1, 3.
        group.Despawn(shots[1]);
        group.Despawn(shots[0]);
        group.Despawn(shots[2]);
        Assert.False(shots[0].GameObject.ActiveSelf);
        PrefabPool pp = group.GetPrefabPool(bullet)!;
        Assert.Equal(3, pp.totalCount);
        Assert.Equal(new[] { shots[1], shots[0], shots[2] }, new[] { Spawn(group, bullet, out bool reused), Spawn(group, bullet, out _), Spawn(group, bullet, out _) });
        Assert.False(reused);
        // All three instances are out again, so this spawn has to make a fourth.
        Assert.Equal("Bullet004", Spawn(group, bullet, out _).Name);

        group.Despawn(shots[0]);
        group.Despawn(shots[0]);
        Assert.Contains(m_Errors, e => e.Contains("Bullet001 has already been despawned"));
        group.Despawn(new GameObject("Stranger").Transform);
        Assert.Contains(m_Errors, e => e.Contains("Stranger not found in SpawnPool"));
        // Neither the repeated give-back nor the stranger changes the total, which stays at the
        // four instances made.
        Assert.Equal(4, pp.totalCount);
    }

    [Fact]
    public void Reuse_only_spawns_leave_the_pose_and_create_nothing()
    {
        SpawnPool group = Quenfold.PoolManager.Pools.Create("Props");
        Transform crate = Template("Crate");
        Transform a = Spawn(group, crate, out _);
        PrefabPool pp = group.GetPrefabPool(crate)!;
        // The only instance is out, so there is nothing idle to reuse; the call returns null and
        // the total stays at 1.
        Assert.Null(pp.TrySpawnInstance());
        Assert.Equal(1, pp.totalCount);

        a.Position = new Vector3(1, 2, 3);
        group.Despawn(a);
        Assert.Same(a, pp.TrySpawnInstance());
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), a.Position);

        group.Despawn(a); // through the group's own spawn the pose is reset
        Assert.Same(a, Spawn(group, crate, out _));
        // This group was never moved, so its pose is the origin, and the group's spawn overwrites
        // the position set above.
        Assert.Equal(Vector3.Zero, a.Position);
    }

    [Fact]
    public void A_despawned_instance_destroyed_behind_the_pool_is_skipped()
    {
        SpawnPool group = Quenfold.PoolManager.Pools.Create("Props");
        Transform crate = Template("Crate");
        Transform a = Spawn(group, crate, out _), b = Spawn(group, crate, out _);
        group.Despawn(a);
        group.Despawn(b);
        // The instance is destroyed without the pool being told, so its entry is still first in
        // line when the next spawn looks for an idle one.
        EngineObject.DestroyImmediate(a.GameObject);

        Assert.Same(b, group.GetPrefabPool(crate)!.TrySpawnInstance());
        Assert.Contains(m_Warnings, w => w.Contains("Make sure you didn't delete a despawned instance directly."));
        group.Despawn(b);
        EngineObject.DestroyImmediate(b.GameObject);
        // The only idle entry is now a destroyed one, so the spawn drops it and makes a new
        // instance, leaving the despawned list empty.
        Transform c = Spawn(group, crate, out bool isNew);
        Assert.True(isNew);
        Assert.Empty(group.GetPrefabPool(crate)!.despawned);
        Assert.Single(group.GetPrefabPool(crate)!.spawned, c);
    }

    [Fact]
    public void Culling_destroys_one_surplus_instance_per_delay_down_to_the_keep_count()
    {
        SpawnPool group = Quenfold.PoolManager.Pools.Create("Effects");
        Transform spark = Template("Spark");
        var pp = new PrefabPool(spark, 7) { cullDespawned = true, cullAbove = 2, cullDelay = 3, cullMaxPerPass = 1 };
        group.CreatePrefabPool(pp, null);
        var sparks = Enumerable.Range(0, 5).Select(_ => Spawn(group, spark, out bool _)).ToArray();
        foreach (Transform s in sparks) group.Despawn(s);
        Assert.True(pp.cullingActive);

        // 0.25 is exact in binary, so the summed time hits 3, 6 and 9 seconds without drift.
        const double step = 0.25;
        var counts = new List<(double Time, int Count)>();
        // The samples lie one frame before and right at each 3 second wake. The total goes from 5
        // to 4 at 3 s, to 3 at 6 s and to 2 at 9 s; two is not above cullAbove, so nothing more
        // goes at 12 s.
        foreach (double t in new[] { 2.75, 3.0, 5.75, 6.0, 8.75, 9.0, 11.75, 12.0, 20.0 })
        {
            RunUntilTime(t, step);
            counts.Add((t, pp.totalCount));
        }
        Assert.Equal(new[] { 5, 4, 4, 3, 3, 2, 2, 2, 2 }, counts.Select(c => c.Count));
        Assert.False(pp.cullingActive);
        Assert.Equal(new[] { sparks[3], sparks[4] }, pp.despawned); // the oldest went first
        Assert.True(sparks[0].GameObject.IsDestroyed);
    }

    [Fact]
    public void Releasing_the_last_instance_clears_the_template_pool_and_tells_its_owner()
    {
        SpawnPool group = Quenfold.PoolManager.Pools.Create("Levels");
        Transform level = Template("Level");
        Transform a = Spawn(group, level, out _);
        PrefabPool pp = group.GetPrefabPool(level)!;
        PrefabPool? cleared = null;
        // The callback stores the pool it is given, so the test can check that it was called with
        // this very pool.
        pp.OnPrefabPoolClear = p => cleared = p;

        // This is the pool's only instance, so releasing it empties the pool: the callback runs,
        // prefabGO becomes null and the group forgets the template's name.
        group.Release(a);
        Assert.Same(pp, cleared);
        Assert.Null(pp.prefabGO);
        Assert.False(group.prefabs.ContainsKey("Level"));
        Assert.Empty(group.Spawned);
        // A few frames run before the destruction of the instance is checked.
        RunUntilTime(0.1, 1.0 / 60.0);
        Assert.True(a.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_cull_routine_stops_when_its_template_pool_is_cleared_and_spares_the_next_template()
    {
        SpawnPool group = Quenfold.PoolManager.Pools.Create("Effects");
        Transform smoke = Template("Smoke"), spark = Template("Spark");
        var pp = new PrefabPool(smoke, 3) { cullDespawned = true, cullAbove = 0, cullDelay = 1, cullMaxPerPass = 5 };
        group.CreatePrefabPool(pp, null);
        group.Despawn(Spawn(group, smoke, out _)); // culling starts: wakes at 1 s, then sleeps until 2 s
        RunUntilTime(1.25, 0.25);
        Assert.Equal(0, pp.totalCount);

        // The culled instance is gone, so this spawn makes a new one, and releasing it leaves the
        // pool with none.
        group.Release(Spawn(group, smoke, out _)); // empties and clears the pool while its routine sleeps
        Assert.Null(pp.prefab);

        // the cleared pool takes another template that does not cull
        pp.prefab = spark;
        // Clearing the pool emptied its template fields, so they are filled in by hand before the
        // group can spawn from it again.
        pp.prefabGO = spark.GameObject;
        pp.PrefabPoolId = 4;
        // With culling off, giving kept back starts no new routine. cullAbove is still 0, so the
        // old routine would count kept as surplus if it went on.
        pp.cullDespawned = false;
        Transform kept = Spawn(group, spark, out _);
        group.Despawn(kept);
        // Four seconds lie well past the old routine's wake at 2 s, so it has had its chance to
        // destroy kept.
        RunUntilTime(4, 0.25);
        Assert.Single(pp.despawned, kept);
        Assert.False(kept.GameObject.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_group_destroys_its_instances_and_leaves_the_registry()
    {
        SpawnPool group = Quenfold.PoolManager.Pools.Create("Temp");
        Transform box = Template("Box");
        // One instance stays out and the other is given back, so the destruction is checked for
        // both states.
        Transform a = Spawn(group, box, out _), b = Spawn(group, box, out _);
        group.Despawn(b);
        EngineObject.Destroy(group.GameObject);
        RunUntilTime(0.1, 1.0 / 60.0);
        Assert.True(a.GameObject.IsDestroyed && b.GameObject.IsDestroyed);
        Assert.False(Quenfold.PoolManager.Pools.ContainsKey("Temp"));
        // Tearing down the group with an instance still out must not log an error.
        Assert.Empty(m_Errors);
    }
}
