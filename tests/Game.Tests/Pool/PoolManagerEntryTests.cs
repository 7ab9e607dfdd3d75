/*
 * Checks the pool settings that a running FrameworkWorld ends up with: release intervals, locked
 * bundles, the six object groups and the reside counts of the class object pool. Each test builds
 * its own world first and then reads the managers through the static GameEntry.
 */
using Engine;
using Game.Tests.Framework;
using Kalmir;

namespace Game.Tests.Pool;

public sealed class PoolManagerEntryTests
{
    [Fact]
    public void The_entry_component_gives_the_pool_manager_its_groups_locked_bundles_and_intervals()
    {
        using var world = new FrameworkWorld();
        PoolManager pool = GameEntry.Pool;

        Assert.Equal((30, 120, 120), (pool.ReleaseClassObjectInterval, pool.ReleaseAssetBundleInterval, pool.ReleaseAssetInterval));
        Assert.True(pool.CheckAssetBundleIsLock("Download/Audio.assetbundle"));
        Assert.False(pool.CheckAssetBundleIsLock("download/datatable.assetbundle"));
        Transform poolParent = GameEntry.Instance!.PoolParent!;
        foreach (byte id in new byte[] { 1, 2, 3, 4, 5, 6 })
        {
            GameObjectPoolEntity group = pool.GameObjectPool.GetGroup(id)!;
            Assert.Same(poolParent, group.Pool!.Transform.Parent);
            // The group must also be found in the registry under its PoolName, as the very same
            // object.
            Assert.Same(group.Pool, Quenfold.PoolManager.Pools[group.PoolName]);
        }
        Assert.Same(pool, PoolManager.Current);
        // The resource loader must share this manager; with another one, its objects would be
        // counted and trimmed elsewhere.
        Assert.Same(pool, GameEntry.Resource.ResourceLoaderManager.Pool);
    }

    [Fact]
    public void The_class_object_pool_keeps_its_reside_counts_through_a_trim()
    {
        using var world = new FrameworkWorld();
        var pool = GameEntry.Pool.ClassObjectPool;
        (Type Type, byte Count)[] expected =
        [
            (typeof(HttpRoutine), 3), (typeof(Dictionary<string, object>), 3), (typeof(AssetBundleLoaderRoutine), 10),
            (typeof(AssetLoaderRoutine), 10), (typeof(ResourceEntity), 10), (typeof(MainAssetLoaderRoutine), 30),
        ];
        foreach (var (type, count) in expected) Assert.Equal(count, pool.ClassObjectCount[type]);

        // five idle HTTP routines trim down to three; a type without a count empties
        var routines = Enumerable.Range(0, 5).Select(_ => pool.Dequeue<HttpRoutine>()).ToList();
        var bags = Enumerable.Range(0, 2).Select(_ => pool.Dequeue<BaseParams>()).ToList();
        // All five routines are taken out before the first goes back. Returning each one at once
        // could hand out the same object again and leave a single idle one.
        routines.ForEach(pool.Enqueue);
        bags.ForEach(pool.Enqueue);
        // The trim leaves three of the five routines, their reside count, and none of the two
        // BaseParams.
        pool.Release();
        Assert.Equal((3, 0), (pool.IdleCount<HttpRoutine>(), pool.IdleCount<BaseParams>()));
    }
}
