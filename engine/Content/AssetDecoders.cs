namespace Engine;

/// <summary>
/// Turns stored payloads into assets, one decoder per <see cref="AssetType"/>. Raw bytes give a
/// <see cref="BytesAsset"/>, text a <see cref="TextAsset"/>; every other type gives a <see cref="BytesAsset"/>
/// carrying its type tag until its area registers a decoder. Register at start-up, before bundles load.
/// </summary>
public sealed class AssetDecoders
{
    private readonly Func<AssetPayload, Asset>[] m_Decoders = new Func<AssetPayload, Asset>[AssetTypes.MaxTag + 1];
    private readonly object m_Lock = new();

    /// <summary>The registry used by bundle systems created without one of their own.</summary>
    public static AssetDecoders Shared { get; } = new();

    public AssetDecoders()
    {
        for (int t = 1; t <= AssetTypes.MaxTag; t++) m_Decoders[t] = DefaultFor((AssetType)t);
    }

    /// <summary>Replaces the decoder of <paramref name="type"/>. The decoder must return a new asset per call.
    /// Exceptions it throws are reported as a failed load naming the bundle and asset.</summary>
    public void Register(AssetType type, Func<AssetPayload, Asset> decoder)
    {
        ArgumentNullException.ThrowIfNull(decoder);
        int t = CheckType(type);
        lock (m_Lock) Volatile.Write(ref m_Decoders[t], decoder);
    }

    /// <summary>Puts back the built-in decoder of <paramref name="type"/>.</summary>
    public void Reset(AssetType type)
    {
        int t = CheckType(type);
        lock (m_Lock) Volatile.Write(ref m_Decoders[t], DefaultFor(type));
    }

    /// <summary>Decodes <paramref name="payload"/> with its type's decoder.</summary>
    public Asset Decode(AssetPayload payload)
    {
        Func<AssetPayload, Asset> decoder = Volatile.Read(ref m_Decoders[CheckType(payload.Type)]);
        Asset asset;
        try
        {
            asset = decoder(payload);
        }
        catch (Exception e)
        {
            throw new BundleException(payload.BundleName, $"asset '{payload.Name}' could not be decoded as {payload.Type}: {e.Message}", e);
        }
        if (asset == null) throw new BundleException(payload.BundleName, $"decoder for {payload.Type} returned nothing for asset '{payload.Name}'");
        asset.Attach(payload);
        return asset;
    }

    private static Func<AssetPayload, Asset> DefaultFor(AssetType type) => type == AssetType.Text ? DecodeText : DecodeBytes;

    private static Asset DecodeBytes(AssetPayload p) => new BytesAsset(p.Bytes);

    private static Asset DecodeText(AssetPayload p) => new TextAsset(p.Bytes);

    private static int CheckType(AssetType type)
    {
        if (!AssetTypes.IsDefined((byte)type)) throw new ArgumentOutOfRangeException(nameof(type), type, "unknown asset type");
        return (int)type;
    }
}
