namespace Engine;

/// <summary>
/// An opened bundle: a table of named assets over the archive's bytes. Opened through a <see cref="BundleSystem"/>.
/// A bundle opened from a file keeps the file open and reads each payload when it is loaded; <see cref="Unload"/>
/// closes it. Loading the same name twice gives the same asset object while the bundle is open.
/// Main thread only.
/// </summary>
public sealed class Bundle
{
    private readonly BundleSystem m_System;
    private readonly BundleSource m_Source;
    private readonly BundleEntry[] m_Entries;
    private readonly Dictionary<string, int> m_Index;
    private readonly Asset?[] m_Loaded;

    internal Bundle(BundleSystem system, BundleSource source, BundleEntry[] entries, Dictionary<string, int> index)
    {
        m_System = system;
        m_Source = source;
        m_Entries = entries;
        m_Index = index;
        m_Loaded = new Asset?[entries.Length];
    }

    /// <summary>The file path it was opened from, or the name given for a bundle in memory.</summary>
    public string Name => m_Source.BundleName;

    public bool IsUnloaded { get; private set; }

    public int AssetCount => m_Entries.Length;

    /// <summary>Whether the bundle holds an asset of that (case-sensitive) name. Still answers after unloading.</summary>
    public bool Contains(string assetName) => IndexOf(assetName) >= 0;

    /// <summary>Every asset name, in the bundle's order (a new array per call).</summary>
    public string[] GetAllAssetNames()
    {
        var names = new string[m_Entries.Length];
        for (int i = 0; i < names.Length; i++) names[i] = m_Entries[i].Name;
        return names;
    }

    public bool TryGetAssetType(string assetName, out AssetType type)
    {
        int i = IndexOf(assetName);
        type = i >= 0 ? m_Entries[i].Type : default;
        return i >= 0;
    }

    /// <summary>The stored dependency names of an asset. Throws <see cref="AssetNotFoundException"/> for an unknown name.</summary>
    public IReadOnlyList<string> GetDependencies(string assetName) => m_Entries[IndexOrThrow(assetName)].Dependencies;

    /// <summary>Loads and decodes an asset now. Throws <see cref="AssetNotFoundException"/> for an unknown name and
    /// <see cref="BundleException"/> for a damaged payload, a failed decode or an unloaded bundle.</summary>
    public Asset LoadAsset(string assetName)
    {
        ThrowIfUnloaded();
        return LoadAt(IndexOrThrow(assetName));
    }

    /// <summary>Starts an asynchronous load. It is done at a later <see cref="BundleSystem.Poll"/>, never inside this call;
    /// an unknown name or a failure is reported through the request's error.</summary>
    public AssetRequest LoadAssetAsync(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        var request = new AssetRequest(this, assetName, IndexOf(assetName));
        m_System.Enqueue(request);
        return request;
    }

    /// <summary>Loads every asset, in the bundle's order.</summary>
    public Asset[] LoadAllAssets()
    {
        ThrowIfUnloaded();
        var assets = new Asset[m_Entries.Length];
        for (int i = 0; i < assets.Length; i++) assets[i] = LoadAt(i);
        return assets;
    }

    /// <summary>Loads every asset of one type, in the bundle's order.</summary>
    public Asset[] LoadAllAssets(AssetType type)
    {
        ThrowIfUnloaded();
        var assets = new List<Asset>();
        for (int i = 0; i < m_Entries.Length; i++)
        {
            if (m_Entries[i].Type == type) assets.Add(LoadAt(i));
        }
        return assets.ToArray();
    }

    /// <summary>Starts loading every asset; done at a later poll, with the assets in the bundle's order.</summary>
    public AllAssetsRequest LoadAllAssetsAsync()
    {
        var request = new AllAssetsRequest(this);
        m_System.Enqueue(request);
        return request;
    }

    /// <summary>Closes the archive. Assets already loaded stay alive and usable unless
    /// <paramref name="unloadAllLoadedObjects"/> is true, which marks them unloaded. Loads still in progress fail
    /// at the next poll. A second call does nothing.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        m_Source.Dispose();
        for (int i = 0; i < m_Loaded.Length; i++)
        {
            if (unloadAllLoadedObjects) m_Loaded[i]?.MarkUnloaded();
            m_Loaded[i] = null;
        }
        m_System.Forget(this);
    }

    public override string ToString() => $"Bundle '{Name}' ({m_Entries.Length} assets{(IsUnloaded ? ", unloaded" : "")})";

    internal int IndexOf(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        return m_Index.TryGetValue(AssetNames.Normalize(assetName), out int i) ? i : -1;
    }

    internal int EntryLength(int index) => m_Entries[index].Length;

    internal Asset? GetLoaded(int index) => m_Loaded[index];

    internal void ReadPayload(int index, int start, Span<byte> dest) => m_Source.Read(m_Entries[index].Offset + start, dest);

    /// <summary>Checks a fully read payload, decodes and caches it.</summary>
    internal Asset Finish(int index, byte[] payload)
    {
        BundleEntry e = m_Entries[index];
        if (Crc32.Compute(payload) != e.Crc)
            throw new BundleFormatException(Name, $"asset '{e.Name}' is damaged (checksum mismatch)");
        Asset asset = m_System.Decoders.Decode(new AssetPayload(e.Name, e.Type, Name, payload, e.Dependencies));
        if (!IsUnloaded) m_Loaded[index] = asset; // a decoder may have unloaded the bundle
        return asset;
    }

    internal void ThrowIfUnloaded()
    {
        if (IsUnloaded) throw new BundleException(Name, "the bundle was unloaded");
    }

    private Asset LoadAt(int index)
    {
        Asset? loaded = m_Loaded[index];
        if (loaded != null) return loaded;
        var payload = new byte[m_Entries[index].Length];
        ReadPayload(index, 0, payload);
        return Finish(index, payload);
    }

    private int IndexOrThrow(string assetName)
    {
        int i = IndexOf(assetName);
        if (i < 0) throw new AssetNotFoundException(Name, assetName);
        return i;
    }
}
