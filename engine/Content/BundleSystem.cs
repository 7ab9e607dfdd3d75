namespace Engine;

/// <summary>
/// Opens bundles and runs their asynchronous loads. The frame driver calls <see cref="Poll"/> once per frame;
/// every asynchronous request advances only there, in the order it was started, so a request is never done
/// inside the call that started it and a headless run is deterministic. All members are main-thread only.
/// </summary>
public sealed class BundleSystem
{
    /// <summary>Default number of payload bytes read per poll across all requests.</summary>
    public const long DefaultReadBudgetPerPoll = 8L * 1024 * 1024;

    private readonly List<LoadRequest> m_Pending = new();
    private readonly List<Bundle> m_Loaded = new();
    private long m_ReadBudget = DefaultReadBudgetPerPoll;

    public BundleSystem(AssetDecoders? decoders = null)
    {
        Decoders = decoders ?? AssetDecoders.Shared;
    }

    public AssetDecoders Decoders { get; }

    /// <summary>Payload bytes read per poll, shared by the requests in start order; a large asset takes several polls.</summary>
    public long ReadBudgetPerPoll
    {
        get => m_ReadBudget;
        set => m_ReadBudget = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be at least 1");
    }

    /// <summary>Bundles opened and not yet unloaded, in opening order.</summary>
    public IReadOnlyList<Bundle> LoadedBundles => m_Loaded;

    public int PendingRequestCount => m_Pending.Count;

    /// <summary>Opens a bundle file now, descrambling it with <paramref name="xorKey"/> when one is given.
    /// Throws <see cref="BundleException"/> (<see cref="BundleFormatException"/> for bad data).</summary>
    public Bundle LoadFromFile(string path, ReadOnlySpan<byte> xorKey = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        return OpenFile(path, KeyOrNull(xorKey));
    }

    /// <summary>Opens a bundle held in memory. The bundle takes the array over without copying it: do not change it afterwards.
    /// <paramref name="name"/> names the bundle in errors.</summary>
    public Bundle LoadFromMemory(byte[] data, string name, ReadOnlySpan<byte> xorKey = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        return OpenMemory(data, name, KeyOrNull(xorKey));
    }

    /// <summary>Opens a bundle file at the next poll; failures are reported through the request.</summary>
    public BundleRequest LoadFromFileAsync(string path, ReadOnlySpan<byte> xorKey = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new BundleRequest(this, path, null, KeyOrNull(xorKey));
        Enqueue(request);
        return request;
    }

    /// <summary>Opens a bundle held in memory at the next poll (the array is taken over, as with <see cref="LoadFromMemory"/>).</summary>
    public BundleRequest LoadFromMemoryAsync(byte[] data, string name, ReadOnlySpan<byte> xorKey = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(name);
        var request = new BundleRequest(this, name, data, KeyOrNull(xorKey));
        Enqueue(request);
        return request;
    }

    /// <summary>The first loaded bundle holding an asset of that name, or null.</summary>
    public Bundle? FindBundleWithAsset(string assetName)
    {
        for (int i = 0; i < m_Loaded.Count; i++)
        {
            if (m_Loaded[i].Contains(assetName)) return m_Loaded[i];
        }
        return null;
    }

    /// <summary>Unloads every loaded bundle (see <see cref="Bundle.Unload"/>).</summary>
    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        for (int i = m_Loaded.Count - 1; i >= 0; i--) m_Loaded[i].Unload(unloadAllLoadedObjects);
    }

    /// <summary>
    /// Advances the pending requests in start order within <see cref="ReadBudgetPerPoll"/> bytes. Requests started
    /// during this call wait for the next one. Allocates nothing when nothing is pending.
    /// </summary>
    public void Poll()
    {
        int count = m_Pending.Count;
        if (count == 0) return;
        long budget = m_ReadBudget;
        int write = 0;
        // PERF: compacts in place; no per-frame allocation.
        for (int i = 0; i < count; i++)
        {
            LoadRequest r = m_Pending[i];
            if (!r.Advance(ref budget)) m_Pending[write++] = r;
        }
        for (int i = count; i < m_Pending.Count; i++) m_Pending[write++] = m_Pending[i];
        m_Pending.RemoveRange(write, m_Pending.Count - write);
    }

    internal void Enqueue(LoadRequest request) => m_Pending.Add(request);

    internal void Forget(Bundle bundle) => m_Loaded.Remove(bundle);

    internal Bundle OpenFile(string path, byte[]? key) => Open(new FileBundleSource(path, key));

    internal Bundle OpenMemory(byte[] data, string name, byte[]? key) => Open(new MemoryBundleSource(name, data, key));

    private Bundle Open(BundleSource source)
    {
        try
        {
            BundleEntry[] entries = BundleTable.Read(source, out Dictionary<string, int> index);
            var bundle = new Bundle(this, source, entries, index);
            m_Loaded.Add(bundle);
            return bundle;
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    private static byte[]? KeyOrNull(ReadOnlySpan<byte> key) => key.IsEmpty ? null : key.ToArray();
}
