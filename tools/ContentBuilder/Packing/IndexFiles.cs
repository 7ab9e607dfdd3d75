using Kalmir;

namespace ContentBuilder.Packing;

/// <summary>One bundle line of "VersionFile.bytes".</summary>
public sealed record VersionEntry(string AssetBundleName, string MD5, ulong Size, bool IsFirstData, bool IsEncrypt);

/// <summary>One dependency of an indexed asset.</summary>
public sealed record IndexDependency(AssetCategory Category, string AssetFullName);

/// <summary>One asset line of "AssetInfo.bytes".</summary>
public sealed record IndexEntry(AssetCategory Category, string AssetFullName, string AssetBundleName, IReadOnlyList<IndexDependency> Dependencies);

/// <summary>Writes the two content index files: each is one zlib stream over the byte stream's little-endian fields.</summary>
public static class IndexFiles
{
    public const string VersionFileName = "VersionFile.bytes";
    public const string AssetInfoFileName = "AssetInfo.bytes";

    /// <summary>Record count (the version record included), the version, then per bundle: name, MD5, size, first-data and
    /// encrypt flags (one byte each, 1 for true).</summary>
    public static byte[] WriteVersionFile(string version, IReadOnlyList<VersionEntry> bundles)
    {
        using var ms = new MMO_MemoryStream();
        ms.WriteInt(bundles.Count + 1);
        ms.WriteUTF8String(version);
        foreach (VersionEntry b in bundles)
        {
            ms.WriteUTF8String(b.AssetBundleName);
            ms.WriteUTF8String(b.MD5);
            ms.WriteULong(b.Size);
            ms.WriteByte(b.IsFirstData ? (byte)1 : (byte)0);
            ms.WriteByte(b.IsEncrypt ? (byte)1 : (byte)0);
        }
        return ZlibHelper.CompressBytes(ms.ToArray(), 9)!;
    }

    /// <summary>Asset count, then per asset: category byte, full name, bundle, dependency count and the dependencies
    /// (category byte and full name each).</summary>
    public static byte[] WriteAssetInfo(IReadOnlyList<IndexEntry> assets)
    {
        using var ms = new MMO_MemoryStream();
        ms.WriteInt(assets.Count);
        foreach (IndexEntry a in assets)
        {
            ms.WriteByte((byte)a.Category);
            ms.WriteUTF8String(a.AssetFullName);
            ms.WriteUTF8String(a.AssetBundleName);
            ms.WriteInt(a.Dependencies.Count);
            foreach (IndexDependency d in a.Dependencies)
            {
                ms.WriteByte((byte)d.Category);
                ms.WriteUTF8String(d.AssetFullName);
            }
        }
        return ZlibHelper.CompressBytes(ms.ToArray(), 9)!;
    }
}
