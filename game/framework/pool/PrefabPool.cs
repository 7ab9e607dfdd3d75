using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quenfold;

/// <summary>
/// The instances of one template in one group: handed out and given back, in order. New instances are made when
/// none is given back; surplus given-back instances are culled on a timer when culling is on; the owner hears
/// through <see cref="OnPrefabPoolClear"/> when the pool has become empty. Main thread only.
/// </summary>
public sealed class PrefabPool
{
    public int PrefabPoolId;
    public Action<PrefabPool>? OnPrefabPoolClear;
    public Transform? prefab;
    public GameObject? prefabGO;

    public int preloadAmount = 1;
    public bool preloadTime;
    public int preloadFrames = 2;
    public float preloadDelay;

    public bool limitInstances;
    public int limitAmount = 100;
    public bool limitFIFO;

    public bool cullDespawned;
    public int cullAbove = 50;
    public int cullDelay = 60;
    public int cullMaxPerPass = 5;

    public bool _logMessages;
    public bool forceLoggingSilent;

    public SpawnPool? spawnPool;
    public bool cullingActive;

    // the loaded template asset this pool's instances hold shares of, and its serial when it was loaded
    internal global::ResourceEntity? HeldEntity;
    internal int HeldSerial;

    private readonly InstanceList _spawned;
    private readonly InstanceList _despawned;
    public bool _preloaded;

    // Changes whenever the pool is cleared, so a cull routine of the template it held stops.
    private int m_Generation;
    private Routine? m_CullRoutine;
    private SpawnPool? m_CullHost;
    private WaitForSeconds? m_CullWait;

    public PrefabPool(Transform prefab, int prefabPoolId)
    {
        this.prefab = prefab ?? throw new ArgumentNullException(nameof(prefab));
        prefabGO = prefab.GameObject;
        PrefabPoolId = prefabPoolId;
        (_spawned, _despawned) = InstanceList.Pair();
    }

    public IReadOnlyList<Transform> spawned => _spawned;
    public IReadOnlyList<Transform> despawned => _despawned;

    public int totalCount => _spawned.Count + _despawned.Count;

    internal bool LogMessages => !forceLoggingSilent && (_logMessages || (spawnPool != null && spawnPool.logMessages));

    private string GroupName => spawnPool?.poolName ?? "";

    private string PrefabName => prefabGO?.Name ?? "";

    internal bool HasSpawned(Transform instance) => _spawned.Contains(instance);

    internal bool HasDespawned(Transform instance) => _despawned.Contains(instance);

    /// <summary>Registers the template's name in the owning group.</summary>
    public void AddPrefabToDic(string prefabName, Transform prefab)
    {
        if (spawnPool == null) return;
        if (!spawnPool.prefabs.TryAdd(prefabName, prefab))
            Log.Error($"SpawnPool {spawnPool.poolName}: a template named '{prefabName}' is already registered in this group");
    }

    /// <summary>Reuse only: the longest despawned instance, activated where it stood, or null. Creates nothing.</summary>
    public Transform? TrySpawnInstance()
    {
        RecycleOldestWhenLimited();
        Transform? inst = TakeDespawned();
        if (inst == null) return null;
        inst.GameObject.SetActive(true);
        return inst;
    }

    internal Transform? SpawnInstance(Vector3 pos, Quaternion rot, out bool isNew, object? userData)
    {
        isNew = false;
        RecycleOldestWhenLimited();
        Transform? inst = TakeDespawned();
        if (inst == null)
        {
            isNew = true;
            return SpawnNew(pos, rot, userData);
        }
        inst.SetPositionAndRotation(pos, rot);
        inst.GameObject.SetActive(true);
        return inst;
    }

    private void RecycleOldestWhenLimited()
    {
        if (!limitInstances || !limitFIFO || _spawned.Count < limitAmount || _spawned.Count == 0) return;
        Transform oldest = _spawned.First!;
        TryDespawnInstance(oldest);
        spawnPool?.ForgetSpawned(oldest);
    }

    /// <summary>The first despawned instance that still exists, moved to the handed-out list; one destroyed behind the pool's back is skipped.</summary>
    private Transform? TakeDespawned()
    {
        while (_despawned.MoveFirstTo(_spawned) is { } inst)
        {
            if (!inst.IsGone() && !inst.GameObject.IsGone()) return inst;
            _spawned.Remove(inst);
            spawnPool?.Untrack(inst);
            Log.Warning($"SpawnPool {GroupName} ({PrefabName}): Make sure you didn't delete a despawned instance directly. Skipping it.");
        }
        return null;
    }

    private Transform? SpawnNew(Vector3 pos, Quaternion rot, object? userData)
    {
        if (limitInstances && totalCount >= limitAmount)
        {
            if (LogMessages) Log.Info($"SpawnPool {GroupName} ({PrefabName}): LIMIT REACHED! Not creating new instances! (Returning null)");
            return null;
        }
        SpawnPool owner = spawnPool ?? throw new InvalidOperationException("template pool has no group");
        if (pos == Vector3.Zero) pos = owner.group.Position;
        if (rot == Quaternion.Identity) rot = owner.group.Rotation;
        GameObject go = owner.Instantiate(prefabGO!, pos, rot, userData);
        Transform inst = go.Transform;
        go.Name += Ordinal(totalCount + 1);
        if (!owner.dontReparent && inst.Parent != owner.group) inst.SetParent(owner.group, true);
        if (owner.matchPoolScale) inst.LocalScale = Vector3.One;
        if (owner.matchPoolLayer) SetLayerRecursively(inst, owner.GameObject.Layer);
        _spawned.Add(inst);
        // PERF: both lists hold every instance there is, so moving them back and forth never grows a list in play
        _spawned.EnsureCapacity(totalCount);
        _despawned.EnsureCapacity(totalCount);
        owner.Track(inst, this);
        if (LogMessages) Log.Info($"SpawnPool {GroupName} ({PrefabName}): Spawned new instance '{go.Name}'.");
        return inst;
    }

    // PERF: formatted once each; a custom number format is slow on a cold cache
    private static readonly string?[] s_Ordinals = new string?[1000];

    /// <summary><paramref name="n"/> with the pattern "#000": "001", "999", "1000".</summary>
    internal static string Ordinal(int n)
        => (uint)n < (uint)s_Ordinals.Length
            ? s_Ordinals[n] ??= n.ToString("#000", CultureInfo.InvariantCulture)
            : n.ToString("#000", CultureInfo.InvariantCulture);

    private static void SetLayerRecursively(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i), layer);
    }

    /// <summary>Despawns <paramref name="instance"/> when it is handed out from here; false otherwise.</summary>
    internal bool TryDespawnInstance(Transform instance)
    {
        if (!_spawned.MoveTo(_despawned, instance)) return false;
        if (LogMessages) Log.Info($"SpawnPool {GroupName} ({PrefabName}): Despawning '{instance.Name}'");
        instance.GameObject.SetActive(false);
        if (!cullingActive && cullDespawned && totalCount > cullAbove && spawnPool != null)
        {
            cullingActive = true;
            PrepareCulling();
        }
        return true;
    }

    internal void ReleaseInstance(Transform instance)
    {
        instance.GameObject.SetActive(false);
        _spawned.Remove(instance);
        spawnPool?.Untrack(instance);
        spawnPool?.DestroyInstance(instance.GameObject);
        if (totalCount == 0) Clear();
    }

    /// <summary>
    /// Starts the template's culling routine when it culls and has none running under its group. The routine idles
    /// between passes, so a trigger in play allocates nothing; it is started when the pool is attached.
    /// </summary>
    internal void PrepareCulling()
    {
        if (!cullDespawned || spawnPool == null) return;
        if (m_CullRoutine is { IsRunning: true } && ReferenceEquals(m_CullHost, spawnPool)) return;
        if (m_CullRoutine != null) m_CullHost?.StopRoutine(m_CullRoutine);
        m_CullHost = spawnPool;
        m_CullRoutine = spawnPool.StartRoutine(CullDespawned(m_Generation));
    }

    private IEnumerator CullDespawned(int generation)
    {
        while (generation == m_Generation)
        {
            // idle until a despawn sets culling off again
            if (!cullingActive)
            {
                yield return null;
                continue;
            }
            if (LogMessages) Log.Info($"SpawnPool {GroupName} ({PrefabName}): CULLING TRIGGERED! Waiting {cullDelay}sec to begin checking for despawns...");
            yield return CullWait();
            while (generation == m_Generation)
            {
                if (totalCount <= cullAbove)
                {
                    if (LogMessages) Log.Info($"SpawnPool {GroupName} ({PrefabName}): CULLING FINISHED! Stopping");
                    cullingActive = false;
                    yield return null;
                    if (generation == m_Generation && totalCount == 0)
                    {
                        m_CullRoutine = null;
                        Clear();
                        yield break;
                    }
                    break;
                }
                for (int i = 0; i < cullMaxPerPass && totalCount > cullAbove; i++)
                {
                    if (_despawned.Count == 0)
                    {
                        if (LogMessages) Log.Info($"SpawnPool {GroupName} ({PrefabName}): CULLING waiting for despawn. Checking again in {cullDelay}sec");
                        break;
                    }
                    Transform inst = _despawned.RemoveFirst()!;
                    spawnPool?.Untrack(inst);
                    if (!inst.IsGone() && !inst.GameObject.IsGone()) spawnPool?.DestroyInstance(inst.GameObject);
                    if (LogMessages) Log.Info($"SpawnPool {GroupName} ({PrefabName}): CULLING to {cullAbove} instances. Now at {totalCount}.");
                }
                yield return CullWait();
            }
        }
    }

    private WaitForSeconds CullWait()
    {
        if (m_CullWait == null || m_CullWait.Seconds != cullDelay) m_CullWait = new WaitForSeconds(cullDelay);
        return m_CullWait;
    }

    /// <summary>Forgets the template, stops culling, and tells the owner the pool is free.</summary>
    internal void Clear()
    {
        if (spawnPool != null && prefabGO != null) spawnPool.prefabs.Remove(prefabGO.Name);
        prefab = null;
        prefabGO = null;
        m_Generation++;
        if (m_CullRoutine != null) m_CullHost?.StopRoutine(m_CullRoutine);
        m_CullRoutine = null;
        m_CullHost = null;
        cullingActive = false;
        OnPrefabPoolClear?.Invoke(this);
    }

    /// <summary>Destroys every instance that still exists through the group's hooks (the group is going away).</summary>
    internal void SelfDestruct()
    {
        m_Generation++;
        // the group is going: its routines go with it
        m_CullRoutine = null;
        m_CullHost = null;
        cullingActive = false;
        foreach (Transform inst in _despawned) DestroyIfAlive(inst);
        foreach (Transform inst in _spawned) DestroyIfAlive(inst);
        _despawned.Clear();
        _spawned.Clear();
        prefab = null;
        prefabGO = null;
    }

    private void DestroyIfAlive(Transform inst)
    {
        if (!inst.IsGone() && spawnPool != null) spawnPool.DestroyInstance(inst.GameObject);
    }
}
