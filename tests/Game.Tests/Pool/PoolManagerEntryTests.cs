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
            Assert.Same(group.Pool, Quenfold.PoolManager.Pools[group.PoolName]);
        }
        Assert.Same(pool, PoolManager.Current);
        Assert.Same(pool, GameEntry.Resource.ResourceLoaderManager.Pool);
    }
}
