namespace Kalmir;

/// <summary>One bundle of a version list, as the downloader needs it.</summary>
public sealed class BundleVersionEntry
{
    public string AssetBundleName { get; set; } = "";
    public string MD5 { get; set; } = "";
    public ulong Size { get; set; }
    public bool IsFirstData { get; set; }
    public bool IsEncrypt { get; set; }
}

/// <summary>Where the downloader looks bundles up and records the ones it has fetched.</summary>
public interface IDownloadCatalog
{
    /// <summary>The bundle's entry, or null when it is not listed.</summary>
    BundleVersionEntry? GetAssetBundleInfo(string assetbundlePath);

    /// <summary>Records a fetched bundle in the writable list.</summary>
    void SaveVersion(BundleVersionEntry entity);
}
