using System.Text;
using Kalmir;

/// <summary>
/// A count of what the game's pools hold at one moment: per prefab pool of the scene-object pool its instances
/// (spawned and parked), and the resource pools' entries. Two censuses taken at the same point of the road must be
/// equal when nothing leaks.
/// </summary>
public sealed class PoolCensus
{
    /// <summary>Instances per prefab pool, by group and prefab name.</summary>
    public SortedDictionary<string, int> Instances { get; } = new(StringComparer.Ordinal);

    public int AssetBundles { get; private set; }

    public int Assets { get; private set; }

    public int TotalInstances
    {
        get
        {
            int n = 0;
            foreach (var v in Instances.Values) n += v;
            return n;
        }
    }

    public static PoolCensus Take()
    {
        var census = new PoolCensus();
        var pool = GameEntry.Pool;
        if (pool == null) return census;
        for (int id = 0; id <= byte.MaxValue; id++)
        {
            var group = pool.GameObjectPool.GetGroup((byte)id);
            var spawnPool = group?.Pool;
            if (spawnPool == null) continue;
            var prefabs = spawnPool.PrefabPools;
            for (int i = 0; i < prefabs.Count; i++)
            {
                var p = prefabs[i];
                string key = group!.PoolName + "/" + (p.prefabGO?.Name ?? p.PrefabPoolId.ToString());
                census.Instances.TryGetValue(key, out int had);
                census.Instances[key] = had + p.totalCount;
            }
        }
        census.AssetBundles = pool.AssetBundlePool.Count;
        foreach (var assets in pool.AssetPool.Values) census.Assets += assets.Count;
        return census;
    }

    /// <summary>The prefab pools whose counts differ between two censuses, as "name: before -> after".</summary>
    public static List<string> Differences(PoolCensus before, PoolCensus after)
    {
        var list = new List<string>();
        foreach (var (key, n) in after.Instances)
        {
            before.Instances.TryGetValue(key, out int had);
            if (had != n) list.Add($"{key}: {had} -> {n}");
        }
        foreach (var (key, had) in before.Instances)
            if (!after.Instances.ContainsKey(key)) list.Add($"{key}: {had} -> 0");
        return list;
    }
}
