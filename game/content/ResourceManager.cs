using Kalmir;

/// <summary>
/// The version lists of the content: packaged, server and writable. The bundle loader asks it whether a bundle is
/// scrambled (<see cref="GetAssetBundleInfo"/>). Reading and comparing the three lists at start-up (the version check)
/// fills them.
/// </summary>
public sealed class ResourceManager
{
    public readonly StreamingAssetsManager StreamingAssetsManager;
    public readonly LocalAssetsManager LocalAssetsManager;

    private string m_StreamingAssetsVersion = "";
    private Dictionary<string, AssetBundleInfoEntity>? m_StreamingAssetsVersionDic;
    private string? m_CDNVersion;
    private Dictionary<string, AssetBundleInfoEntity>? m_CNDVersionDic;
    private string m_LocalAssetsVersion = "";
    private Dictionary<string, AssetBundleInfoEntity>? m_LocalAssetsVersionDic;

    public ResourceManager(StreamingAssetsManager streaming, LocalAssetsManager local)
    {
        StreamingAssetsManager = streaming;
        LocalAssetsManager = local;
    }

    /// <summary>The settings' hot-update switch: with it on, bundle entries come from the server list.</summary>
    internal bool IsHotUpdateSwitch { get; set; }

    public string? CDNVersion => m_CDNVersion;

    public string StreamingAssetsVersion => m_StreamingAssetsVersion;

    public string LocalAssetsVersion => m_LocalAssetsVersion;

    public void Init()
    {
    }

    /// <summary>The bundle's entry in the server list (hot update on) or the writable list; null when it is not listed.</summary>
    public AssetBundleInfoEntity? GetAssetBundleInfo(string assetbundlePath)
    {
        Dictionary<string, AssetBundleInfoEntity>? list = IsHotUpdateSwitch ? m_CNDVersionDic : m_LocalAssetsVersionDic;
        return list != null && list.TryGetValue(assetbundlePath, out AssetBundleInfoEntity? info) ? info : null;
    }

    public void ReadStreamingAssetsBundle(string fileUrl, BaseAction<byte[]?> onComplete) => StreamingAssetsManager.ReadAssetBundle(fileUrl, onComplete);

    /// <summary>
    /// Reads a "VersionFile.bytes" (one zlib stream: record count, version, then name, MD5, size, first-data and
    /// encrypt flags per bundle). A count of 0 leaves <paramref name="version"/> as it was. Damaged data gives null
    /// (logged) and leaves the version unchanged.
    /// </summary>
    public static Dictionary<string, AssetBundleInfoEntity>? GetAssetBundleVersionList(byte[] bytes, ref string version)
    {
        var list = new Dictionary<string, AssetBundleInfoEntity>(StringComparer.Ordinal);
        try
        {
            byte[] data = ZlibHelper.DeCompressBytes(bytes)!;
            using var ms = new MMO_MemoryStream(data, checkedReads: true);
            // per bundle at least: two empty strings, the size and two flags
            int count = ms.ReadCount(0);
            if (count == 0) return list;
            string readVersion = ms.ReadUTF8String().Trim();
            for (int i = 1; i < count; i++)
            {
                var entity = new AssetBundleInfoEntity
                {
                    AssetBundleName = ms.ReadUTF8String(),
                    MD5 = ms.ReadUTF8String(),
                    Size = ms.ReadULong(),
                    IsFirstData = ms.ReadByte() == 1,
                };
                int encrypt = ms.ReadByte();
                if (encrypt < 0) throw new InvalidDataException("version file ends inside a record");
                entity.IsEncrypt = encrypt == 1;
                list[entity.AssetBundleName] = entity;
            }
            version = readVersion;
            return list;
        }
        catch (InvalidDataException e)
        {
            ContentLog.Error("version file is damaged: " + e.Message);
            return null;
        }
    }

    /// <summary>Makes a list the writable list (the version check does this with its copy of the packaged list).</summary>
    internal void SetLocalAssetsVersionList(Dictionary<string, AssetBundleInfoEntity>? list, string version)
    {
        m_LocalAssetsVersionDic = list;
        m_LocalAssetsVersion = version;
    }

    /// <summary>Makes a list the server list.</summary>
    internal void SetCDNVersionList(Dictionary<string, AssetBundleInfoEntity>? list, string? version)
    {
        m_CNDVersionDic = list;
        m_CDNVersion = version;
    }

    /// <summary>Makes a list the packaged list.</summary>
    internal void SetStreamingAssetsVersionList(Dictionary<string, AssetBundleInfoEntity>? list, string version)
    {
        m_StreamingAssetsVersionDic = list;
        m_StreamingAssetsVersion = version;
    }

    public void Dispose() => m_StreamingAssetsVersionDic?.Clear();
}
