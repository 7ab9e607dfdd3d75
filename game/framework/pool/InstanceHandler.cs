using System.Numerics;
using Engine;

namespace Quenfold;

/// <summary>Hooks that create and destroy the instances of groups without hooks of their own.</summary>
public static class InstanceHandler
{
    /// <summary>(template, world position, rotation, resource record) → the new scene object. The last hook's result wins.</summary>
    public static Func<GameObject, Vector3, Quaternion, object?, GameObject>? InstantiateDelegates;

    public static Action<GameObject>? DestroyDelegates;

    internal static GameObject InstantiatePrefab(GameObject prefab, Vector3 pos, Quaternion rot, object? userData)
    {
        Func<GameObject, Vector3, Quaternion, object?, GameObject>? hook = InstantiateDelegates;
        return hook != null ? hook(prefab, pos, rot, userData) : GameObject.Instantiate(prefab, pos, rot);
    }

    internal static void DestroyInstance(GameObject instance)
    {
        Action<GameObject>? hook = DestroyDelegates;
        if (hook != null) hook(instance);
        else EngineObject.Destroy(instance);
    }
}

/// <summary>Template name to template, one name per group.</summary>
public sealed class PrefabsDict
{
    private readonly Dictionary<string, Transform> m_Prefabs = new(StringComparer.Ordinal);

    public int Count => m_Prefabs.Count;

    public bool ContainsKey(string name) => m_Prefabs.ContainsKey(name);

    public bool TryGetValue(string name, out Transform prefab) => m_Prefabs.TryGetValue(name, out prefab!);

    /// <summary>False when the name is already registered (the registration fails).</summary>
    internal bool TryAdd(string name, Transform prefab) => m_Prefabs.TryAdd(name, prefab);

    internal bool Remove(string name) => m_Prefabs.Remove(name);

    internal void Clear() => m_Prefabs.Clear();
}

/// <summary>The registry of groups by pool name.</summary>
public sealed class SpawnPoolsDict
{
    private readonly Dictionary<string, SpawnPool> m_Pools = new(StringComparer.Ordinal);

    public int Count => m_Pools.Count;

    public bool ContainsKey(string poolName) => m_Pools.ContainsKey(poolName);

    public bool TryGetValue(string poolName, out SpawnPool pool) => m_Pools.TryGetValue(poolName, out pool!);

    public SpawnPool this[string poolName] => m_Pools[poolName];

    /// <summary>A new group: a scene object named <paramref name="poolName"/> followed by "Pool", with a <see cref="SpawnPool"/>.</summary>
    public SpawnPool Create(string poolName)
    {
        var go = new GameObject(poolName + "Pool");
        return go.AddComponent<SpawnPool>();
    }

    internal void Add(SpawnPool pool)
    {
        if (!m_Pools.TryAdd(pool.poolName, pool))
        {
            Log.Error($"A pool with the name '{pool.poolName}' already exists. This should only happen if a SpawnPool with this name is added to a scene twice.");
        }
    }

    internal void Remove(SpawnPool pool)
    {
        if (m_Pools.TryGetValue(pool.poolName, out SpawnPool? held) && ReferenceEquals(held, pool)) m_Pools.Remove(pool.poolName);
    }
}

/// <summary>The package's entry point: the registry of groups.</summary>
public static class PoolManager
{
    public static readonly SpawnPoolsDict Pools = new();
}
