using System.Security.Cryptography;

namespace Game.Tests.Content;

/// <summary>
/// The bundles a download test serves, made the game's server version list once the game has started (the writable
/// list then holds only what the downloader recorded, read back from the writable copy on disk).
/// </summary>
internal sealed class DownloadTestCatalog
{
    public readonly Dictionary<string, AssetBundleInfoEntity> Entries = new(StringComparer.Ordinal);

    public AssetBundleInfoEntity Add(string name, byte[] bytes, string? md5 = null, bool isFirstData = false)
    {
        var entry = new AssetBundleInfoEntity
        {
            AssetBundleName = name,
            MD5 = md5 ?? Md5(bytes),
            Size = (ulong)bytes.Length,
            IsFirstData = isFirstData,
        };
        Entries[name] = entry;
        return entry;
    }

    public static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>Makes these entries the server list.</summary>
    public void Install(ResourceManager resources) =>
        resources.SetCDNVersionList(new Dictionary<string, AssetBundleInfoEntity>(Entries, StringComparer.Ordinal), "1");

    /// <summary>Names in the writable copy on disk.</summary>
    public static string[] Saved(ResourceManager resources)
    {
        string version = "";
        return resources.LocalAssetsManager.GetAssetBundleVersionList(ref version)?.Keys.Order(StringComparer.Ordinal).ToArray() ?? [];
    }
}
