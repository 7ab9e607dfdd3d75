using Engine;
using Kalmir;

/// <summary>
/// One loaded bundle or asset, shared through its pool and counted: every load of a main asset spawns it (and its
/// dependencies), every release of an instance unspawns them. Taken from and given back to the class-object pool.
/// </summary>
public sealed class ResourceEntity
{
    /// <summary>Bundle path or asset full name; the key in its pool.</summary>
    public string? ResourceName;

    /// <summary>The asset pool that holds it (assets only).</summary>
    public AssetCategory Category;

    public bool IsAssetBundle;

    /// <summary>The loaded <see cref="Bundle"/>, or the asset: a template's prototype <see cref="GameObject"/>, a
    /// scene's <see cref="SceneAsset"/>, otherwise the engine asset (text, bytes, ...).</summary>
    public object? Target;

    /// <summary>Game time of the last spawn or unspawn.</summary>
    public float LastUseTime;

    public int ReferenceCount;

    /// <summary>The entities of the asset's dependencies, loaded with it.</summary>
    public readonly List<ResourceEntity> DependsResourceList = new();

    // The serial of each dependency when it was added, so a dependency released and reused meanwhile is left alone.
    internal readonly List<int> DependsSerials = new();

    /// <summary>Changes every time the entity is released, so holders can tell a reused entity from the one they hold.</summary>
    internal int Serial { get; private set; }

    /// <summary>The pool manager whose pools hold it; set when it is registered.</summary>
    internal PoolManager? Owner;

    internal void AddDepend(ResourceEntity entity)
    {
        DependsResourceList.Add(entity);
        DependsSerials.Add(entity.Serial);
    }

    public void Spawn()
    {
        LastUseTime = Time.GameTime;
        if (!IsAssetBundle)
        {
            ReferenceCount++;
        }
        else if (Owner != null && ResourceName != null && Owner.CheckAssetBundleIsLock(ResourceName))
        {
            ReferenceCount = 1;
        }
    }

    public void Unspawn()
    {
        LastUseTime = Time.GameTime;
        if (!IsAssetBundle && ReferenceCount > 0) ReferenceCount--;
    }

    /// <summary>Nobody holds it and it has been idle longer than its pool's release interval.</summary>
    public bool GetCanRelease()
    {
        if (ReferenceCount != 0 || Owner == null) return false;
        int interval = IsAssetBundle ? Owner.ReleaseAssetBundleInterval : Owner.ReleaseAssetInterval;
        return Time.GameTime - LastUseTime > interval;
    }

    /// <summary>Unloads a bundle (its loaded assets stay alive), clears the entity and gives it back to the class-object pool.</summary>
    public void Release()
    {
        if (IsAssetBundle && Target is Bundle bundle) bundle.Unload(false);
        PoolManager? owner = Owner;
        ResourceName = null;
        ReferenceCount = 0;
        Target = null;
        DependsResourceList.Clear();
        DependsSerials.Clear();
        Owner = null;
        Serial++;
        owner?.EnqueueClassObject(this);
    }
}
