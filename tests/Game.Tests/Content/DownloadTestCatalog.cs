using System.Security.Cryptography;
using Kalmir;

namespace Game.Tests.Content;

/// <summary>A version list for the downloader: the entries a test serves, and what the downloader recorded.</summary>
internal sealed class DownloadTestCatalog : IDownloadCatalog
{
    public readonly Dictionary<string, BundleVersionEntry> Entries = new(StringComparer.Ordinal);
    public readonly List<string> Saved = new();

    public BundleVersionEntry Add(string name, byte[] bytes, string? md5 = null)
    {
        var entry = new BundleVersionEntry
        {
            AssetBundleName = name,
            MD5 = md5 ?? Convert.ToHexString(MD5.HashData(bytes)),
            Size = (ulong)bytes.Length,
        };
        Entries[name] = entry;
        return entry;
    }

    public BundleVersionEntry? GetAssetBundleInfo(string assetbundlePath) =>
        Entries.TryGetValue(assetbundlePath, out BundleVersionEntry? e) ? e : null;

    public void SaveVersion(BundleVersionEntry entity) => Saved.Add(entity.AssetBundleName);
}
